namespace Vaultline.Desktop.Hosting;

/// <summary>A finger played for the player (the autoplay's player model), fed to the window's input in place of the mouse.</summary>
public interface IPointerSource
{
    /// <summary>Asked at the start of every frame after any tap; true with the pointer to use this frame.</summary>
    bool TryPointer(int width, int height, out PointerSample sample);
}
