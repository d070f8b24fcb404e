namespace Vaultline.Platform.Notifications;

/// <summary>A due notification shown over the game window for a few seconds; times are the runtime's unscaled time.</summary>
public sealed class NotificationToast
{
    public NotificationToast(int id, string title, string text, double shownAt, double expiresAt)
    {
        Id = id;
        Title = title;
        Text = text;
        ShownAt = shownAt;
        ExpiresAt = expiresAt;
    }

    public int Id { get; }

    public string Title { get; }

    public string Text { get; }

    public double ShownAt { get; }

    public double ExpiresAt { get; }

    /// <summary>0 to 1: fades in over the first quarter second and out over the last half second.</summary>
    public float Opacity(double now)
    {
        double fadeIn = (now - ShownAt) / 0.25;
        double fadeOut = (ExpiresAt - now) / 0.5;
        return (float)Math.Clamp(Math.Min(fadeIn, fadeOut), 0.0, 1.0);
    }
}
