using System.Globalization;
using Raylib_cs;

namespace Vaultline.Desktop.Hosting;

/// <summary>
/// Frames per second and milliseconds per frame, split into the game's update and the drawing, averaged over
/// half a second so the numbers can be read. The text changes twice a second, not every frame.
/// </summary>
public sealed class FrameRateReadout
{
    public const float Period = 0.5f;

    private double updateSum, drawSum, wallSum;
    private int frames;
    // The last half second's figures, written out only when the readout is shown: a hidden one makes no text.
    private double fps, ms, updateMs, drawMs;
    private bool stale;
    private string text = "";

    /// <summary>The last half second's figures as shown; empty until half a second has passed.</summary>
    public string Text
    {
        get
        {
            if (stale)
            {
                text = string.Create(CultureInfo.InvariantCulture, $"{fps:0} fps  {ms:0.0} ms  (update {updateMs:0.0}, draw {drawMs:0.0})");
                stale = false;
            }
            return text;
        }
    }

    /// <summary>One frame, in seconds: from the last frame's start to this one's, the game's work and the drawing.</summary>
    public void Add(double frameSeconds, double updateSeconds, double drawSeconds)
    {
        wallSum += frameSeconds;
        drawSum += drawSeconds;
        updateSum += updateSeconds;
        frames++;
        if (wallSum < Period) return;
        (fps, ms, updateMs, drawMs) = (frames / wallSum, wallSum * 1000 / frames, updateSum * 1000 / frames, drawSum * 1000 / frames);
        stale = true;
        wallSum = drawSum = updateSum = 0;
        frames = 0;
    }

    public void Draw(int x, int y, int fontSize)
    {
        var shown = Text;
        if (shown.Length == 0) return;
        int width = Raylib.MeasureText(shown, fontSize);
        Raylib.DrawRectangle(x, y, width + fontSize, fontSize * 3 / 2, new Raylib_cs.Color(0, 0, 0, 160));
        Raylib.DrawText(shown, x + fontSize / 2, y + fontSize / 4, fontSize, new Raylib_cs.Color(120, 255, 140, 255));
    }
}
