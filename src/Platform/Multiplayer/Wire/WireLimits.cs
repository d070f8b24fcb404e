namespace Vaultline.Platform.Multiplayer.Wire;

/// <summary>
/// The bounds every message is read against. Messages stay below one datagram, so nothing needs LiteNetLib's
/// fragmentation and its fragment count can be kept tiny on both ends.
/// </summary>
public static class WireLimits
{
    /// <summary>Bumped whenever a message changes shape; a peer of another version is refused at connect.</summary>
    public const byte ProtocolVersion = 2;

    /// <summary>"VLRS": the first four bytes of a connect request, so stray traffic is refused before anything else is read.</summary>
    public const uint ConnectMagic = 0x56_4C_52_53;

    public const int MaxMessageBytes = 1024;
    public const int MaxFragments = 4;

    public const int MaxRoomNameChars = 32;
    public const int MaxNickNameChars = 24;
    public const int MaxGameVersionChars = 16;
    public const int MaxSceneNameChars = 64;
    public const int MaxTemplateNameChars = 64;
    public const int MaxMessageChars = 160;
    public const int MaxAddressChars = 64;

    /// <summary>A material name of a runner's look; the game's own are far shorter.</summary>
    public const int MaxLookNameChars = 32;

    /// <summary>Room entries per room-list page: a page of full-length names still fits one message.</summary>
    public const int RoomsPerPage = 16;

    public const int MaxPlayersPerRoom = 2;

    /// <summary>Networked entities one player may own at once.</summary>
    public const int MaxInstancesPerPlayer = 16;

    public const int MaxAnimatorBools = 16;
    public const int MaxAnimatorInts = 4;

    /// <summary>Largest absolute coordinate or velocity a state may carry; a level is far smaller.</summary>
    public const float MaxCoordinate = 100_000f;

    /// <summary>
    /// A room name is at most <see cref="MaxRoomNameChars"/> printable characters; an empty one is allowed (the
    /// server names the room). Returns null when the name is fine, otherwise why it is refused.
    /// </summary>
    public static string? CheckRoomName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Length > MaxRoomNameChars) return $"a room name has at most {MaxRoomNameChars} characters";
        foreach (char c in name)
            if (char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD' || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
                return "a room name may hold printable characters only";
        return null;
    }
}
