using System.Globalization;
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using Vaultline.Game.Profile;
using Vaultline.Game.Race;

namespace Vaultline.Game.Screens;

public sealed partial class UIOperations
{
    public const string PlaceLabelName = "Place";
    public const string NextLevelGroupPath = "verticalGroup/Next Level";

    /// <summary>
    /// The finish screen, opened when the player's runner crosses the line: its place with the ordinal suffix;
    /// after a win also its time, the next-level button, the unlock of the next level and a new best time, which
    /// the profile stores. Every finish shows the banner and asks for an interstitial.
    /// </summary>
    public void DisplayFinishScreen()
    {
        StartScreen?.SetActive(false);
        PlayingScreen?.SetActive(false);
        FinishScreen?.SetActive(true);

        var race = RaceSession.Of(Runtime);
        var result = race.SettlePlayer(thisLevel, MaxLevel);
        if (result == null)
        {
            Runtime.Log.Error("finish screen: no player's runner with a place");
            return;
        }
        int place = result.Place;
        if (twoCharFinish != null) twoCharFinish.Text = OrdinalSuffix(place);
        var placeLabel = FinishScreen?.Find(PlaceLabelName)?.GetComponent<UIText>();
        if (placeLabel != null) placeLabel.Text = place.ToString(CultureInfo.InvariantCulture);

        if (!result.Won)
        {
            // A loss stores nothing and leaves the timer running behind the hidden playing screen.
            if (finalTimeText != null) finalTimeText.Text = "";
            Runtime.Log.Info("Lose");
            Adverts.ShowBanner(Runtime);
            Adverts.ShowInterstitial(Runtime);
            return;
        }

        Runtime.Log.Info("Win");
        Adverts.ShowBanner(Runtime);
        Adverts.ShowInterstitial(Runtime);
        if (finalTimeText != null) finalTimeText.Text = FinishTimeText(result.Time);
        // The last level has no next one to offer: its finish shows replay alone.
        bool hasNext = thisLevel < MaxLevel;
        FinishScreen?.Find(NextLevelGroupPath)?.SetActive(hasNext);
        if (finishNxtLvl != null) finishNxtLvl.Text = hasNext ? (thisLevel + 1).ToString(CultureInfo.InvariantCulture) : "";
        if (result.NewBestTime) newBestTime?.SetActive(true);
    }

    /// <summary>"st", "nd" and "rd" for the first three places, "th" for every other (11, 12 and 13 included).</summary>
    public static string OrdinalSuffix(int place) => place switch
    {
        1 => "st",
        2 => "nd",
        3 => "rd",
        _ => "th",
    };

    public static string FinishTimeText(float seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture) + " Seconds";

    private PlayerData? PlayerProfile() => PlayerRunner()?.GetComponent<PlayerData>();
}
