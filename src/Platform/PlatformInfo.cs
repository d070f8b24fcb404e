namespace Vaultline.Platform;

/// <summary>What the platform layer reports about itself.</summary>
public static class PlatformInfo
{
    public const string GameVersion = "0.1";
}
