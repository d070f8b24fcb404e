namespace Vaultline.Game.Race;

/// <summary>What the finish hand-over needs of the screens controller on the "MainCanvas" entity.</summary>
public interface IFinishScreen
{
    void DisplayFinishScreen();
}
