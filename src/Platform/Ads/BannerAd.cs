namespace Vaultline.Platform.Ads;

/// <summary>A banner at the top or bottom of the screen. It shows itself when loaded unless hidden; hide and show only toggle it.</summary>
public sealed class BannerAd : Advert
{
    private bool wanted = true;

    internal BannerAd(HouseAdClient client, string unitId, AdSize size, AdPosition position)
        : base(client, AdFormat.Banner, unitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>On screen now: loaded, not hidden, not destroyed.</summary>
    public bool IsVisible => wanted && IsLoaded();

    /// <summary>Where the window draws it, centred across the screen.</summary>
    public AdRect Rect
    {
        get
        {
            float x = (AdRect.ReferenceWidth - Size.Width) * 0.5f;
            float y = Position == AdPosition.Top ? 0f : AdRect.ReferenceHeight - Size.Height;
            return new AdRect(x, y, Size.Width, Size.Height);
        }
    }

    internal bool ImpressionCounted { get; set; }

    public void Show()
    {
        if (IsDestroyed) return;
        wanted = true;
        Client.OnBannerShown(this);
    }

    public void Hide() => wanted = false;
}
