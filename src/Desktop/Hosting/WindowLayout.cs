namespace Vaultline.Desktop.Hosting;

/// <summary>
/// The window's geometry rules: its first size on a monitor, and where the 9 : 16 view sits in a window of any
/// size. A window wider than 9 : 16 gets bars at the sides; a taller one gives the whole window to the game,
/// whose interface anchors to the edges like a tall phone.
/// </summary>
public static class WindowLayout
{
    public const float Aspect = 9f / 16f;

    /// <summary>The share of the monitor's height the first window takes.</summary>
    public const float MonitorShare = 0.9f;

    /// <summary>Height kept free for a title bar and a panel: the work area is never the whole monitor.</summary>
    public const int DesktopMargin = 64;

    public const int MinHeight = 320;

    /// <summary>The first window on a monitor: about 90 % of its usable height, 9 : 16, never larger than it.</summary>
    public static (int Width, int Height) FirstSize(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (GameWindow.DefaultWidth, GameWindow.DefaultHeight);
        int height = (int)MathF.Round(MathF.Min(monitorHeight * MonitorShare, monitorHeight - DesktopMargin));
        height = Math.Max(Math.Min(MinHeight, monitorHeight), height);
        int width = (int)MathF.Round(height * Aspect);
        if (width > monitorWidth)
        {
            width = monitorWidth;
            height = (int)MathF.Round(width / Aspect);
        }
        return (width, height);
    }

    /// <summary>A size the window should take, shrunk (keeping its shape) until it fits the monitor.</summary>
    public static (int Width, int Height) FitInside(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (width, height);
        float scale = MathF.Min(1f, MathF.Min((float)monitorWidth / width, (float)monitorHeight / height));
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    /// <summary>The 9 : 16 view inside a window: centred with bars at the sides when the window is wider.</summary>
    public static ViewRect View(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int wide = (int)MathF.Round(windowHeight * Aspect);
        if (windowWidth <= wide) return new ViewRect(0, 0, windowWidth, windowHeight);
        return new ViewRect((windowWidth - wide) / 2, 0, wide, windowHeight);
    }
}
