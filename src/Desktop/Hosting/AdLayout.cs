using Vaultline.Engine.UI;
using Vaultline.Platform.Ads;

namespace Vaultline.Desktop.Hosting;

/// <summary>
/// Where the adverts' reference rectangles (1080 × 1920) land in a window of any shape: scaled like the game's
/// canvases, the banner across the full width at its edge, the close button kept at the top right corner.
/// </summary>
public static class AdLayout
{
    /// <summary>Window pixels per reference unit, the same as a screen canvas that matches width and height halfway.</summary>
    public static float Scale(int width, int height)
    {
        if (width <= 0 || height <= 0) return 0f;
        return MathF.Sqrt(width / AdRect.ReferenceWidth * (height / AdRect.ReferenceHeight));
    }

    public static UiRect Banner(AdRect banner, AdPosition position, int width, int height)
    {
        float k = Scale(width, height);
        float w = banner.Width / AdRect.ReferenceWidth * width;
        float x = banner.X / AdRect.ReferenceWidth * width;
        float h = MathF.Min(banner.Height * k, height);
        return new UiRect(x, position == AdPosition.Top ? 0f : height - h, w, h);
    }

    public static UiRect FullScreen(int width, int height) => new(0f, 0f, Math.Max(0, width), Math.Max(0, height));

    /// <summary>The close button, its distance from the top and right edges scaled like its size.</summary>
    public static UiRect CloseButton(AdRect button, int width, int height)
    {
        float k = Scale(width, height);
        float right = (AdRect.ReferenceWidth - button.X - button.Width) * k;
        float size = button.Width * k;
        return new UiRect(width - right - size, button.Y * k, size, button.Height * k);
    }
}
