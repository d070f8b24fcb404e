using Vaultline.Engine.Core;
using Vaultline.Engine.Input;

namespace Vaultline.Desktop.Hosting;

/// <summary>
/// Hands one frame's pointer to the game: a tap made for the player replaces the mouse, and the window's
/// overlays are offered it first. A pointer an overlay takes reaches the game as a finger lifted, so a drag
/// that an advert interrupts ends instead of sticking.
/// </summary>
public sealed class PointerRouter
{
    private readonly Runtime runtime;
    private readonly WindowOverlays overlays;

    public PointerRouter(Runtime runtime, WindowOverlays overlays, ITapSource? taps)
    {
        this.runtime = runtime;
        this.overlays = overlays;
        Taps = taps;
    }

    public ITapSource? Taps { get; }

    public void Route(PointerSample mouse, InputState state, int width, int height)
    {
        var pointer = mouse;
        if (Taps != null && Taps.TryTap(runtime, width, height, out float x, out float y)) pointer = PointerSample.Tap(x, y);
        else if (Taps is IPointerSource finger && finger.TryPointer(width, height, out var played)) pointer = played;
        if (overlays.TakePointer(runtime, pointer, width, height))
        {
            state.SetPointerDown(false);
            return;
        }
        state.MovePointer(pointer.X, pointer.Y);
        if (pointer.Pressed && !pointer.Down) state.TapPointer(); // a click shorter than a frame
        else state.SetPointerDown(pointer.Down);
    }
}
