using System.Collections;
using System.Globalization;
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;

namespace Vaultline.Game.Race;

/// <summary>The runner's side of the ranking: shows its place, keeps its final place, and runs the player's race timer.</summary>
public sealed class HandleClassement : Component
{
    public float time;
    public bool start;
    public UIText? classementText;
    public int numInList;
    public Animator? canvasAnim;
    public int finalPlace;

    // Place numbers are small; cache their texts so a ranking step allocates nothing.
    private static readonly string[] PlaceTexts = Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public void setClassementTextObj(UIText txt) => classementText = txt;

    public void setClassement(int c, int total)
    {
        numInList = c - 1;
        if (classementText != null)
            classementText.Text = c >= 0 && c < PlaceTexts.Length ? PlaceTexts[c] : c.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The race timer; the caller runs it as a routine of its own.</summary>
    public IEnumerator calculateTime(UIText textTime)
    {
        start = true;
        while (start)
        {
            time += Runtime.Time.FrameDeltaTime;
            textTime.Text = FormatTime(time);
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>"0.00" followed by "s": seconds only, two decimals.</summary>
    public static string FormatTime(float seconds)
    {
        // The timer shows a new text every frame; the texts are made once and kept, so a race allocates nothing.
        // Rounded as the formatter rounds a float: to seven digits first, then half away from zero.
        if (!(seconds >= 0f && seconds < TimeTexts.Length / 100f)) return Format(seconds);
        if (!timeTextsMade) MakeTimeTexts();
        int i = (int)Math.Round((decimal)seconds * 100m, MidpointRounding.AwayFromZero);
        if (i >= TimeTexts.Length) return Format(seconds);
        return TimeTexts[i] ??= string.Create(CultureInfo.InvariantCulture, $"{i / 100}.{i % 100:00}s");
    }

    private static string Format(float seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture) + "s";

    // Ten minutes of texts, all made the first time one is asked for (a few milliseconds), so that no later frame
    // makes a text; a
    // reference written twice by two runtimes is harmless.
    private static readonly string?[] TimeTexts = new string?[60000];
    private static volatile bool timeTextsMade;
    private static readonly Lock TimeTextsLock = new();

    private static void MakeTimeTexts()
    {
        if (timeTextsMade) return;
        // Two runtimes racing at once (tests) wait for one maker rather than both making texts mid-race.
        using var _ = TimeTextsLock.EnterScope();
        if (timeTextsMade) return;
        for (int i = 0; i < TimeTexts.Length; i++)
            TimeTexts[i] ??= string.Create(i / 100 >= 100 ? 7 : i / 100 >= 10 ? 6 : 5, i, static (span, n) =>
            {
                int whole = n / 100, cents = n % 100, at = span.Length - 4;
                span[at] = '.';
                span[at + 1] = (char)('0' + cents / 10);
                span[at + 2] = (char)('0' + cents % 10);
                span[at + 3] = 's';
                for (int k = at - 1; k >= 0; k--, whole /= 10) span[k] = (char)('0' + whole % 10);
            });
        timeTextsMade = true;
    }

    public float getFinalTime()
    {
        start = false;
        return time;
    }

    public void PlayHitCanvasAnim() => canvasAnim?.SetTrigger("Hit");

    public void PlayPlusCanvasAnim() => canvasAnim?.SetTrigger("Plus");
}
