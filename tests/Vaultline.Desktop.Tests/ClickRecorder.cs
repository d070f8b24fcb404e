using System.Globalization;
using System.Numerics;
using System.Text;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// Clicks a headless twin of the window and writes each press and release as a pointer script line. The window
/// steps the same fixed 1/60 s frames as the twin, so a line timed half a frame before the twin's next frame lands
/// on that same frame there.
/// </summary>
internal sealed class ClickRecorder
{
    /// <summary>How long the finger stays down, in frames: longer than one frame, as a real click.</summary>
    public const int HoldFrames = 3;

    private readonly HeadlessGame twin;
    private readonly StringBuilder script = new();

    public ClickRecorder(HeadlessGame twin) => this.twin = twin;

    public string Script => script.ToString();

    /// <summary>Presses at the point in the twin's next frame, releases there <see cref="HoldFrames"/> frames later.</summary>
    public void Click(Vector2 point)
    {
        Write("press", point);
        twin.Mouse.Press(point.X, point.Y);
        twin.Tick(HoldFrames);
        Write("release", point);
        twin.Mouse.Release();
        twin.Tick();
    }

    private void Write(string action, Vector2 point)
    {
        double at = twin.Runtime.Time.TimeAsDouble + HeadlessGame.Dt * 0.5;
        script.Append(CultureInfo.InvariantCulture, $"at {at:0.00000} {action} {point.X:0.###} {point.Y:0.###}\n");
    }
}
