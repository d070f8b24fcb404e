using Vaultline.Engine.Core;

namespace Vaultline.Desktop.Hosting;

/// <summary>Taps made for the player (the autoplay), fed to the window's input as if the mouse had made them.</summary>
public interface ITapSource
{
    /// <summary>Asked at the start of every frame; true with a point in window pixels to tap there this frame.</summary>
    bool TryTap(Runtime runtime, int width, int height, out float x, out float y);
}
