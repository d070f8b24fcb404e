namespace Vaultline.Game;

/// <summary>Names shared by the game's subsystems.</summary>
public static class GameInfo
{
    public const string Title = "Vaultline";

    /// <summary>
    /// The game's version as race records know it. Raise it with any change that can alter how a race plays out
    /// (physics, tuning, content, frame order): a record from another version is refused rather than replayed wrong.
    /// </summary>
    public const string Version = "0.1.0";
}
