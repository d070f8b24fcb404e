using System.Globalization;

namespace Vaultline.Game.Online;

/// <summary>
/// A level the host asks the offline start to open instead of the saved one (the window's --level, for
/// development). It is taken once: a later pass through the first scene, such as leaving the online lobby,
/// goes back to the level the profile names.
/// </summary>
public sealed class FirstLevelChoice
{
    private string? level;

    public FirstLevelChoice(int level)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        this.level = level.ToString(CultureInfo.InvariantCulture);
    }

    public bool IsTaken => level == null;

    /// <summary>The chosen level number as the scene name ends in it, or null once it was taken.</summary>
    public string? Take()
    {
        var chosen = level;
        level = null;
        return chosen;
    }
}
