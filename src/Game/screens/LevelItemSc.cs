using Vaultline.Engine.Core;

namespace Vaultline.Game.Screens;

/// <summary>One item of the level list: knows its level's scene and loads it when its button is pressed.</summary>
public sealed class LevelItemSc : Component
{
    public string lvlName = "New Level 1";

    public void SetLevelName(string lvlName) => this.lvlName = lvlName;

    public void loadThisLevel() => SceneRoute.LoadLevel(Runtime, lvlName);
}
