namespace Vaultline.Game.Profile.Nrbf;

/// <summary>
/// The names the save file records for the profile graph, and the limits a reader holds untrusted files to.
/// Writer and reader share them, so a file this game writes is always one it reads.
/// </summary>
internal static class SaveFileFormat
{
    public const string LibraryName = "Vaultline.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    public const string DataClass = "Data";
    public const string LevelItemDataClass = "LevelItemData";
    public const string LevelItemDataArrayClass = "LevelItemData[]";
    public const string ListDefinition = "System.Collections.Generic.List`1";
    public const string ListClass = ListDefinition + "[[" + LevelItemDataClass + ", " + LibraryName + "]]";

    public const string Username = "username";
    public const string SkinMaterial = "skinMaterial";
    public const string ShirtMaterial = "shirtMaterial";
    public const string ShortMaterial = "shortMaterial";
    public const string LastLevel = "lastLevel";
    public const string LevelsUnlocked = "levelsUnlocked";
    public const string Items = "_items";
    public const string Size = "_size";
    public const string Version = "_version";
    public const string BestTime = "bestTime";

    /// <summary>A full record of a thousand levels takes a few tens of kilobytes; nothing larger is a save file.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Ten times the game's levels: room for growth, but a bound on what one file can make us allocate.</summary>
    public const int MaxLevelCount = 1000;

    /// <summary>
    /// A level number as the record stores it: a plain decimal from 1 to <see cref="MaxLevelCount"/>, digits
    /// only, no sign, spaces or leading zeros, so the text is exactly what the level's scene name ends with.
    /// (A level past this build's last is readable; the offline start then opens the last level.)
    /// </summary>
    public static bool TryParseLevel(string? text, out int level)
    {
        level = 0;
        if (string.IsNullOrEmpty(text) || text.Length > 4 || text[0] == '0') return false;
        foreach (char c in text)
        {
            if (!char.IsAsciiDigit(c)) return false;
            level = level * 10 + (c - '0');
        }
        if (level <= MaxLevelCount) return true;
        level = 0;
        return false;
    }

    /// <summary>A list's backing array may be larger than its count (capacity doubles), but not without bound.</summary>
    public const int MaxListCapacity = 4096;
}
