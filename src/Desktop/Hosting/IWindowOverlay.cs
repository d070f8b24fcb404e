using Vaultline.Engine.Core;

namespace Vaultline.Desktop.Hosting;

/// <summary>
/// Something the window draws over the game and its interface (adverts, toasts), which may keep the pointer
/// from the game while it covers it.
/// </summary>
public interface IWindowOverlay
{
    /// <summary>Draws in window pixels, after the scene and the interface.</summary>
    void Draw(Runtime runtime, int width, int height);

    /// <summary>Offered every frame's pointer before the game sees it; true keeps it from the game and from the overlays below.</summary>
    bool TakePointer(Runtime runtime, in PointerSample pointer, int width, int height);
}
