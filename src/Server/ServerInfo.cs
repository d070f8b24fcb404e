namespace Vaultline.Server;

/// <summary>Defaults of the room service.</summary>
public static class ServerInfo
{
    public const int DefaultPort = 27850;

    /// <summary>Clients of another game version are refused at connect.</summary>
    public const string GameVersion = "0.1";
}
