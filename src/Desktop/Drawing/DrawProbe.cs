using Raylib_cs;
using Vaultline.Desktop.Hosting;
using Vaultline.Engine.Core;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// A window for measuring the drawing: a runtime's frame drawn as the game window draws it (scene, interface,
/// swap; a window wider than the view with the view between bars), and a bare frame of the same window (clear, sky gradient, swap) to compare it with. Off screen, the
/// window stays hidden and every frame is drawn into a texture of the window's size instead.
/// </summary>
public sealed class DrawProbe : IDisposable
{
    private readonly SceneRenderer scene;
    private readonly Runtime runtime;

    private RenderTexture2D target;
    private readonly BatchBuffers batchBuffers;
    private readonly bool offscreen;
    private readonly WindowView windowView = new();
    private readonly ViewRect view;
    private readonly PresenterThread? presenterThread;

    public DrawProbe(Runtime runtime, int width = GameWindow.DefaultWidth, int height = GameWindow.DefaultHeight, bool offscreen = false)
    {
        this.runtime = runtime;
        this.offscreen = offscreen;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (offscreen) Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "Vaultline draw probe");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        batchBuffers = BatchBuffers.Install();
        if (offscreen) target = Raylib.LoadRenderTexture(width, height);
        // Frames presented from their own thread, as the game window does under a software GL.
        else presenterThread = PresenterThread.TryStart(runtime.Log);
        Presenter.Thread = presenterThread;
        scene = new SceneRenderer(runtime.Log);
        // A window wider than the game's view draws it between bars, as the game window does.
        view = WindowLayout.View(width, height);
        // The interface is laid out for the view it is drawn in, as the game window's input sampling tells it.
        runtime.Input.SetScreenSize(view.Width, view.Height);
        runtime.Draw = DrawGame;
    }

    public SceneRenderer Scene => scene;

    /// <summary>
    /// Whether the scene's frame is worked out before the last frame is shown, as the game window does; off, it is
    /// worked out as its drawing begins (to measure what that gains).
    /// </summary>
    public bool PrepareFirst { get; set; } = true;

    /// <summary>
    /// Whether the frames are put on the screen from the presenter thread (when it could be started), as the game
    /// window does, or swapped by the window itself.
    /// </summary>
    public bool PresentFromThread
    {
        get => Presenter.Thread != null;
        set
        {
            Presenter.Present();
            Presenter.Thread = value ? presenterThread : null;
        }
    }

    /// <summary>Whether the presenter thread could be started.</summary>
    public bool HasPresenterThread => presenterThread != null;

    /// <summary>Stopwatch ticks the presenter thread spent copying and swapping (0 without one).</summary>
    public long PresenterCopyTicks => presenterThread?.CopyTicks ?? 0;

    /// <summary>Bytes allocated on the presenter thread so far (0 without one).</summary>
    public long PresenterBytes => presenterThread?.AllocatedBytes ?? 0;

    /// <summary>Ends and shows the frames as the game window does.</summary>
    public FramePresenter Presenter { get; } = new(RaylibWindowFrame.Instance);

    /// <summary>Bytes allocated by the scene's drawing, the interface's and the swap, summed over every frame so far.</summary>
    public long SceneBytes { get; private set; }

    public long InterfaceBytes { get; private set; }

    public long SwapBytes { get; private set; }

    /// <summary>
    /// Waits for the GPU before and after the interface, so <see cref="InterfaceTicks"/> holds what the interface
    /// alone costs, its rasterising included (profiling only: the waits cost the frame its overlap).
    /// </summary>
    public bool TimeInterface { get; set; }

    /// <summary>Stopwatch ticks spent drawing the interface while <see cref="TimeInterface"/> is on, summed.</summary>
    public long InterfaceTicks { get; private set; }

    /// <summary>What the GPU did for the interface while <see cref="TimeInterface"/> is on, summed; null without the driver's counters.</summary>
    public PipelineCounters? InterfaceCounters { get; private set; }

    /// <summary>Of those, the ticks until the interface's last call returned, before the wait for the GPU.</summary>
    public long InterfaceSubmitTicks { get; private set; }

    /// <summary>
    /// Called at the end of every drawing of a game frame, inside the runtime's draw step, where the frame can be
    /// read back (<see cref="Capture"/>) and drawn again (<see cref="Redraw"/>) before anything of the frame moves on.
    /// </summary>
    public Action? AfterDraw { get; set; }

    /// <summary>
    /// Stopwatch ticks of every frame drawn so far, summed, from the last frame's swap to the scene's first draw
    /// (the labels drawn into their textures, the view begun), of the scene's handing to the GL and of the
    /// interface's: the main thread's work between the swap and the frame's flush.
    /// </summary>
    public long BeforeSceneTicks { get; private set; }

    public long SceneTicks { get; private set; }

    public long InterfaceHandTicks { get; private set; }

    /// <summary>Wall time of every game frame so far, and of their drawing (scene, interface and swap) within it.</summary>
    public TimeSpan GameFrameTime { get; private set; }

    public TimeSpan DrawTime { get; private set; }

    /// <summary>One game frame: the runtime ticks and its draw step paints the scene and the interface.</summary>
    public void GameFrame(float dt)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // A turn of the game window's loop: the window's events, then the runtime's frame.
        Presenter.BeginTurn();
        runtime.Tick(dt);
        GameFrameTime += System.Diagnostics.Stopwatch.GetElapsedTime(t0);
    }

    /// <summary>Puts the last frame drawn on the screen if it is not there yet (the end of a measured block of frames).</summary>
    public void Present() => Presenter.Present();

    /// <summary>The same moment drawn again without ticking: the scene and interface as they stand.</summary>
    public void Redraw() => DrawOnce();

    /// <summary>The least a frame of this window costs: clear, the sky's gradient, swap.</summary>
    public void BareFrame()
    {
        Presenter.Present();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(140, 200, 250, 255));
        Raylib.DrawRectangleGradientV(0, 0, w, h / 2, new Color(60, 120, 255, 255), new Color(140, 200, 250, 255));
        Raylib.EndDrawing();
    }

    private void DrawGame()
    {
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawGameOnce();
        DrawTime += System.Diagnostics.Stopwatch.GetElapsedTime(began);
    }

    private void DrawGameOnce()
    {
        DrawOnce();
        if (AfterDraw is { } after)
        {
            // A redraw from inside the callback draws once more without calling it again.
            AfterDraw = null;
            try
            {
                after();
            }
            finally
            {
                AfterDraw = after;
            }
        }
    }

    private void DrawOnce()
    {
        long t0 = GC.GetAllocatedBytesForCurrentThread();
        // As the game window does: the frame worked out while the last one is still being rasterised.
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (PrepareFirst) scene.Prepare(runtime, view.Width, view.Height);
        Presenter.BeginDrawing();
        long shown = System.Diagnostics.Stopwatch.GetTimestamp();
        InterfacePainter.Prepare();
        Raylib.BeginDrawing();
        var (x0, y0) = (view.X, view.Y);
        if (offscreen) Raylib.BeginTextureMode(target);
        // The presenter thread's target is of the view's size: drawn as in a window of that size.
        else if (Presenter.BeginView(view, w, h)) (x0, y0, w, h) = (0, 0, view.Width, view.Height);
        windowView.Outer = offscreen ? target : Presenter.Target;
        windowView.Begin(x0, y0, view.Width, view.Height, w, h);
        long sceneBegan = System.Diagnostics.Stopwatch.GetTimestamp();
        scene.Draw(runtime, view.Width, view.Height);
        long sceneEnded = System.Diagnostics.Stopwatch.GetTimestamp();
        BeforeSceneTicks += sceneBegan - shown;
        SceneTicks += sceneEnded - sceneBegan;
        long t1 = GC.GetAllocatedBytesForCurrentThread();
        long began = 0;
        if (TimeInterface)
        {
            InterfaceCounters ??= PipelineCounters.TryCreate();
            began = WaitForGpu();
            InterfaceCounters?.Begin();
        }
        long interfaceBegan = System.Diagnostics.Stopwatch.GetTimestamp();
        if ((scene.Passes & DrawPasses.Interface) != 0) InterfacePainter.Draw(runtime);
        InterfaceHandTicks += System.Diagnostics.Stopwatch.GetTimestamp() - interfaceBegan;
        scene.StageDone?.Invoke(DrawPasses.Interface);
        if (TimeInterface)
        {
            long submitted = System.Diagnostics.Stopwatch.GetTimestamp();
            InterfaceTicks += WaitForGpu() - began;
            InterfaceSubmitTicks += submitted - began;
            InterfaceCounters?.End();
        }
        windowView.End(w, h);
        long t2 = GC.GetAllocatedBytesForCurrentThread();
        if (offscreen) Raylib.EndTextureMode();
        Presenter.EndFrame();
        scene.StageDone?.Invoke(DrawPasses.None);
        long t3 = GC.GetAllocatedBytesForCurrentThread();
        SceneBytes += t1 - t0;
        InterfaceBytes += t2 - t1;
        SwapBytes += t3 - t2;
    }

    /// <summary>
    /// The last frame drawn off screen as RGBA bytes, top row first, into <paramref name="pixels"/> (width × height
    /// × 4); false when the probe draws on screen.
    /// </summary>
    public unsafe bool Capture(byte[] pixels)
    {
        if (!offscreen) return false;
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8 || pixels.Length < image.Width * image.Height * 4) return false;
            // A texture target holds its picture from the bottom row up.
            int row = image.Width * 4;
            var data = new ReadOnlySpan<byte>(image.Data, row * image.Height);
            for (int y = 0; y < image.Height; y++) data.Slice((image.Height - 1 - y) * row, row).CopyTo(pixels.AsSpan(y * row, row));
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static long WaitForGpu()
    {
        Rlgl.DrawRenderBatchActive();
        GlFinish();
        return System.Diagnostics.Stopwatch.GetTimestamp();
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    public void Dispose()
    {
        runtime.Draw = null;
        presenterThread?.Dispose();
        if (offscreen) Raylib.UnloadRenderTexture(target);
        windowView.Dispose();
        scene.Dispose();
        InterfacePainter.Unload();
        batchBuffers.Dispose();
        Raylib.CloseWindow();
    }
}
