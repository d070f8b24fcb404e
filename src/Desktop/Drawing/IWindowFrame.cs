namespace Vaultline.Desktop.Drawing;

/// <summary>The window's own steps at the end of a frame, as <see cref="FramePresenter"/> takes them (Raylib's in the window, a recorder in tests).</summary>
public interface IWindowFrame
{
    /// <summary>Draws what is batched, shows the frame, waits out a frame cap and polls the window's events (Raylib's end of drawing).</summary>
    void EndDrawing();

    /// <summary>Hands what is batched to the GL, which starts on it without waiting.</summary>
    void Flush();

    /// <summary>Shows the drawn frame, once the GL has finished it.</summary>
    void Swap();

    void PollEvents();
}
