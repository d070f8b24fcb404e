namespace Vaultline.Server;

/// <summary>Defaults of the room service.</summary>
public static class ServerInfo
{
    public const int DefaultPort = 27850;
}
