namespace Vaultline.Platform.Cloud;

/// <summary>The standard event names the analytics service knows.</summary>
public static class AnalyticsEvents
{
    public const string Login = "login";
}
