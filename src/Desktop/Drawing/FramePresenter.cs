namespace Vaultline.Desktop.Drawing;

/// <summary>
/// Ends the window's frames without waiting for their pixels: a frame's last draws are handed to the GL, which
/// rasterises them on its own threads (Mesa's software GL does not wait in a flush; it waits in the swap), and the
/// frame is put on the screen as the next frame's drawing begins. The next frame's input, fixed steps and updates
/// run on the main thread meanwhile, instead of while the raster threads wait for them. Each turn of the window's
/// loop still polls the window's events once, before the runtime reads its input, and a frame is always shown
/// before the window draws anything else. Off (<see cref="Deferred"/> false, as under vsync or a frame cap, where a
/// frame waits for its slot anyway and showing it later would only show the player's input later), a frame ends
/// as Raylib's own end of drawing ends it: shown, the cap waited out, the events polled.
/// </summary>
public sealed class FramePresenter
{
    private readonly IWindowFrame window;
    private bool polled;

    public FramePresenter(IWindowFrame window) => this.window = window;

    public bool Deferred { get; set; } = true;

    /// <summary>
    /// Puts the deferred frames on the screen from a second context on its own thread, when set (a software GL);
    /// without it, or once it has failed, or while frames are not deferred, the window swaps its own.
    /// </summary>
    public PresenterThread? Thread { get; set; }

    /// <summary>
    /// Set for a frame to be shown as it ends (a new scene's first, timed to the screen): drawn into the back buffer
    /// and swapped by the window, sooner than a copy made on another thread.
    /// </summary>
    public bool AtOnce { get; set; }

    /// <summary>Whether the frame about to be drawn goes to the presenter thread.</summary>
    public bool Threaded => Deferred && !AtOnce && Thread is { Failure: null };

    /// <summary>Frames put on the screen by the presenter thread.</summary>
    public long ShownByThread => Thread?.Shown ?? 0;

    /// <summary>A frame drawn and handed to the GL but not yet on the screen.</summary>
    public bool Pending { get; private set; }

    /// <summary>
    /// Begins a turn of the window's loop, before the runtime's frame: polls the window's events, unless the last
    /// frame's end polled them. The runtime's drawing then calls <see cref="BeginDrawing"/> and <see cref="EndFrame"/>.
    /// </summary>
    public void BeginTurn()
    {
        if (!polled) window.PollEvents();
        polled = false;
    }

    /// <summary>Frames ended so far, and of them those shown as the next one began (the rest at their own end).</summary>
    public long Ended { get; private set; }

    public long ShownAsNextBegan { get; private set; }

    /// <summary>Shows the frame still pending; call before the window draws anything.</summary>
    public void BeginDrawing()
    {
        if (Pending) ShownAsNextBegan++;
        // The presenter thread's frames wait only for their target, in the view's begin.
        if (Threaded && !Pending) return;
        Present();
    }

    /// <summary>
    /// Begins the frame's picture: in the next target of the presenter thread when frames go there, a target of the
    /// view's size that the thread puts at <paramref name="view"/> in the window of <paramref name="windowWidth"/> ×
    /// <paramref name="windowHeight"/> (true: draw as in a window of the view's size); else in the back buffer as
    /// before (false). Call just after Raylib's begin of drawing.
    /// </summary>
    public bool BeginView(Hosting.ViewRect view, int windowWidth, int windowHeight) =>
        Threaded && Thread!.BeginFrame(view, windowWidth, windowHeight);

    /// <summary>The presenter's target being drawn into; null when the frame is drawn into the back buffer.</summary>
    public Raylib_cs.RenderTexture2D? Target => Thread is { InTarget: true } t ? t.Current : null;

    /// <summary>Ends the window's drawing, in place of Raylib's end of drawing.</summary>
    public void EndFrame()
    {
        Ended++;
        if (Thread is { InTarget: true } thread)
        {
            thread.EndFrame();
            return;
        }
        if (Deferred)
        {
            window.Flush();
            Pending = true;
            return;
        }
        window.EndDrawing();
        polled = true;
    }

    /// <summary>Puts the pending frame on the screen, waiting for its pixels.</summary>
    public void Present()
    {
        // Before the window swaps or reads the screen itself, what the presenter thread holds goes first.
        Thread?.WaitShown();
        if (!Pending) return;
        Pending = false;
        window.Swap();
    }
}
