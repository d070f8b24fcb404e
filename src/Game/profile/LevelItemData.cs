using System.Globalization;

namespace Vaultline.Game.Profile;

/// <summary>One unlocked level's record: its best winning time, or "0" while it has none.</summary>
public class LevelItemData
{
    public string bestTime;

    public LevelItemData(string bestTime)
    {
        this.bestTime = bestTime;
    }

    public string GetBestTime() => bestTime;

    /// <summary>Stores the time with two decimals and the invariant separator, the form every reader parses back.</summary>
    public void SetBestTime(float bestTime)
    {
        this.bestTime = bestTime.ToString("0.00", CultureInfo.InvariantCulture);
    }
}
