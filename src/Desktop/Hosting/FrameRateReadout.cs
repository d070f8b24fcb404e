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

    public string Text { get; private set; } = "";

    /// <summary>One frame, in seconds: from the last frame's start to this one's, the game's work and the drawing.</summary>
    public void Add(double frameSeconds, double updateSeconds, double drawSeconds)
    {
        wallSum += frameSeconds;
        drawSum += drawSeconds;
        updateSum += updateSeconds;
        frames++;
        if (wallSum < Period) return;
        Text = string.Create(CultureInfo.InvariantCulture,
            $"{frames / wallSum:0} fps  {wallSum * 1000 / frames:0.0} ms  (update {updateSum * 1000 / frames:0.0}, draw {drawSum * 1000 / frames:0.0})");
        wallSum = drawSum = updateSum = 0;
        frames = 0;
    }

    public void Draw(int x, int y, int fontSize)
    {
        if (Text.Length == 0) return;
        int width = Raylib.MeasureText(Text, fontSize);
        Raylib.DrawRectangle(x, y, width + fontSize, fontSize * 3 / 2, new Raylib_cs.Color(0, 0, 0, 160));
        Raylib.DrawText(Text, x + fontSize / 2, y + fontSize / 4, fontSize, new Raylib_cs.Color(120, 255, 140, 255));
    }
}
