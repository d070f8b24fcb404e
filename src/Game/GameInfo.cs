namespace Vaultline.Game;

/// <summary>Names shared by the game's subsystems.</summary>
public static class GameInfo
{
    public const string Title = "Vaultline";
}
