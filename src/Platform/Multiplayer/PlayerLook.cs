namespace Vaultline.Platform.Multiplayer;

/// <summary>
/// What a player's runner wears, by material name (skin, shirt, shorts). It travels with the runner's creation
/// record so the other players dress their copy the same; the names come from another machine, so the game
/// looks each one up among its own materials and falls back to its default for any it does not have.
/// </summary>
public readonly record struct PlayerLook(string Skin, string Shirt, string Shorts)
{
    /// <summary>No look sent: the receiver dresses the runner in its defaults.</summary>
    public static readonly PlayerLook None = new("", "", "");
}
