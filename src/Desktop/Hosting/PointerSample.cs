namespace Vaultline.Desktop.Hosting;

/// <summary>The window's primary pointer in one frame, in window pixels: a press and a release may both fall in it.</summary>
public readonly record struct PointerSample(float X, float Y, bool Pressed, bool Down, bool Released)
{
    /// <summary>A press and release within one frame at a point.</summary>
    public static PointerSample Tap(float x, float y) => new(x, y, Pressed: true, Down: false, Released: true);
}
