/*
 * Pins the starting values of a profile record and the text form in which a level entry keeps its
 * best time. The tests work on the objects in memory, with no file involved.
 */
using Vaultline.Game.Profile;

namespace Vaultline.Game.Tests.Profile;

public sealed class ProfileRecordTests
{
    [Fact]
    public void TheDefaultRecord_IsAFreshInstall()
    {
        var data = new Data();

        Assert.Equal("username", data.username);
        Assert.Equal("PlayerMainMaterial", data.skinMaterial);
        Assert.Equal("TottalyTransparent", data.shirtMaterial);
        Assert.Equal("TottalyTransparent", data.shortMaterial);
        Assert.Equal("1", data.lastLevel);
        Assert.Equal("0", Assert.Single(data.levelsUnlocked).GetBestTime());
        // Two default records must not share a list, or opening a level in one would open it in
        // the other.
        Assert.NotSame(data.levelsUnlocked, new Data().levelsUnlocked);
    }

    [Theory]
    [InlineData(9.5f, "9.50")]
    [InlineData(8.2f, "8.20")]
    [InlineData(12.345f, "12.35")]
    [InlineData(0.004f, "0.00")]
    [InlineData(123.456f, "123.46")]
    public void SetBestTime_KeepsTwoDecimalsWithAPoint(float seconds, string stored)
    {
        var entry = new LevelItemData("0");

        entry.SetBestTime(seconds);

        Assert.Equal(stored, entry.GetBestTime());
        // The text must also parse back with a point as separator, whatever the machine's culture.
        // A time of 0.004 becomes "0.00", which is different text from the "0" of a fresh entry.
        Assert.Equal(float.Parse(stored, System.Globalization.CultureInfo.InvariantCulture), float.Parse(entry.bestTime, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void ARecordWithThreeLevels_HasEntryIForLevelIPlusOne()
    {
        var data = ProfileAssert.Progressed(3);

        Assert.Equal(3, data.levelsUnlocked.Count);
        Assert.Equal("10.00", data.levelsUnlocked[0].GetBestTime());
        Assert.Equal("0", data.levelsUnlocked[2].GetBestTime());
    }
}
