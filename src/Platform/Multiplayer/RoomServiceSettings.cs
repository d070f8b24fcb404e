using Vaultline.Engine.Core;

namespace Vaultline.Platform.Multiplayer;

/// <summary>Where the room service connects, read from the settings store; the defaults reach a server on this machine.</summary>
public sealed class RoomServiceSettings
{
    public const string ServerAddressKey = "room.server_address";
    public const string NickNameKey = "room.nickname";
    public const string DefaultServerAddress = "127.0.0.1:27850";
    public const string DefaultNickName = "Player";

    /// <summary>"host:port" of the room server.</summary>
    public string ServerAddress { get; init; } = DefaultServerAddress;

    public string NickName { get; init; } = DefaultNickName;

    public static RoomServiceSettings FromStore(SettingsStore? store) => store == null
        ? new RoomServiceSettings()
        : new RoomServiceSettings
        {
            ServerAddress = store.GetString(ServerAddressKey, DefaultServerAddress),
            NickName = store.GetString(NickNameKey, DefaultNickName),
        };

    /// <summary>Splits "host:port"; false for an empty host or a port outside 1..65535.</summary>
    public static bool TryParseAddress(string? address, out string host, out int port)
    {
        host = "";
        port = 0;
        if (string.IsNullOrWhiteSpace(address)) return false;
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || colon == address.Length - 1) return false;
        host = address[..colon].Trim();
        if (host.Length == 0) return false;
        return int.TryParse(address.AsSpan(colon + 1), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535;
    }
}
