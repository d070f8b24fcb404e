namespace Vaultline.Desktop.Hosting;

/// <summary>Where the game's 9 : 16 view sits in the window, in window pixels.</summary>
public readonly record struct ViewRect(int X, int Y, int Width, int Height)
{
    public bool FillsWindow(int windowWidth, int windowHeight) => X == 0 && Y == 0 && Width == windowWidth && Height == windowHeight;

    /// <summary>A window pixel in view pixels.</summary>
    public (float X, float Y) ToView(float x, float y) => (x - X, y - Y);
}
