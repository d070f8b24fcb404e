/*
 * Gives the profile tests value comparison for Data records and one ready-made progressed record.
 * IsDefault goes through SameRecord with a new Data, so both follow the same field list.
 */
using Vaultline.Game.Profile;

namespace Vaultline.Game.Tests.Profile;

internal static class ProfileAssert
{
    public static void SameRecord(Data expected, Data actual)
    {
        Assert.Equal(expected.username, actual.username);
        Assert.Equal(expected.skinMaterial, actual.skinMaterial);
        Assert.Equal(expected.shirtMaterial, actual.shirtMaterial);
        Assert.Equal(expected.shortMaterial, actual.shortMaterial);
        Assert.Equal(expected.lastLevel, actual.lastLevel);
        // Compares the times in order, and a different number of levels fails too.
        Assert.Equal(expected.levelsUnlocked.Select(l => l.bestTime), actual.levelsUnlocked.Select(l => l.bestTime));
    }

    public static void IsDefault(Data actual) => SameRecord(new Data(), actual);

    /// <summary>A record of a player well into the game, with times and a material of their own.</summary>
    public static Data Progressed(int lastLevel)
    {
        var levels = new List<LevelItemData>();
        // The last entry holds "0", the others 10 + i * 1.25. Progressed(3) gives "10.00",
        // "11.25", "0".
        for (int i = 0; i < lastLevel; i++) levels.Add(new LevelItemData(i == lastLevel - 1 ? "0" : (10 + i * 1.25).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));
        return new Data("Ray", "PlayerMainMaterial", "ShirtRed", "ShortBlue", lastLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), levels);
    }
}
