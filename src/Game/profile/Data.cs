namespace Vaultline.Game.Profile;

/// <summary>
/// The saved profile record: everything the game remembers between runs. Numbers are kept as decimal
/// strings. Entry i of <see cref="levelsUnlocked"/> belongs to level i + 1, and the profile keeps as
/// many entries as <see cref="lastLevel"/> says.
/// </summary>
public class Data
{
    public string username;
    public string skinMaterial;
    public string shirtMaterial;
    public string shortMaterial;
    public string lastLevel;
    public List<LevelItemData> levelsUnlocked;

    /// <summary>The record of a fresh install: level 1 unlocked without a time, the plain look.</summary>
    public Data()
    {
        username = "username";
        skinMaterial = "PlayerMainMaterial";
        // One string for both: the save file then writes it once and references it from the second member.
        const string transparent = "TottalyTransparent";
        shirtMaterial = transparent;
        shortMaterial = transparent;
        lastLevel = "1";
        levelsUnlocked = new List<LevelItemData> { new LevelItemData("0") };
    }

    public Data(string username, string skinMaterial, string shirtMaterial, string shortMaterial, string lastLevel, List<LevelItemData> levelsUnlocked)
    {
        this.username = username;
        this.skinMaterial = skinMaterial;
        this.shirtMaterial = shirtMaterial;
        this.shortMaterial = shortMaterial;
        this.lastLevel = lastLevel;
        this.levelsUnlocked = levelsUnlocked;
    }
}
