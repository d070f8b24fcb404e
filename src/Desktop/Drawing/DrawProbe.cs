using Raylib_cs;
using Vaultline.Desktop.Hosting;
using Vaultline.Engine.Core;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// A window for measuring the drawing: a runtime's frame drawn as the game window draws it (scene, interface,
/// swap), and a bare frame of the same window (clear, sky gradient, swap) to compare it with. Off screen, the
/// window stays hidden and every frame is drawn into a texture of the window's size instead.
/// </summary>
public sealed class DrawProbe : IDisposable
{
    private readonly SceneRenderer scene;
    private readonly Runtime runtime;

    private RenderTexture2D target;
    private readonly bool offscreen;

    public DrawProbe(Runtime runtime, int width = GameWindow.DefaultWidth, int height = GameWindow.DefaultHeight, bool offscreen = false)
    {
        this.runtime = runtime;
        this.offscreen = offscreen;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (offscreen) Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "Vaultline draw probe");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        if (offscreen) target = Raylib.LoadRenderTexture(width, height);
        scene = new SceneRenderer(runtime.Log);
        runtime.Draw = DrawGame;
    }

    public SceneRenderer Scene => scene;

    /// <summary>Bytes allocated by the scene's drawing, the interface's and the swap, summed over every frame so far.</summary>
    public long SceneBytes { get; private set; }

    public long InterfaceBytes { get; private set; }

    public long SwapBytes { get; private set; }

    /// <summary>One game frame: the runtime ticks and its draw step paints the scene and the interface.</summary>
    public void GameFrame(float dt) => runtime.Tick(dt);

    /// <summary>The same moment drawn again without ticking: the scene and interface as they stand.</summary>
    public void Redraw() => DrawGame();

    /// <summary>The least a frame of this window costs: clear, the sky's gradient, swap.</summary>
    public static void BareFrame()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(140, 200, 250, 255));
        Raylib.DrawRectangleGradientV(0, 0, w, h / 2, new Color(60, 120, 255, 255), new Color(140, 200, 250, 255));
        Raylib.EndDrawing();
    }

    private void DrawGame()
    {
        long t0 = GC.GetAllocatedBytesForCurrentThread();
        InterfacePainter.Prepare();
        Raylib.BeginDrawing();
        if (offscreen) Raylib.BeginTextureMode(target);
        scene.Draw(runtime, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        long t1 = GC.GetAllocatedBytesForCurrentThread();
        if ((scene.Passes & DrawPasses.Interface) != 0) InterfacePainter.Draw(runtime);
        scene.StageDone?.Invoke(DrawPasses.Interface);
        long t2 = GC.GetAllocatedBytesForCurrentThread();
        if (offscreen) Raylib.EndTextureMode();
        Raylib.EndDrawing();
        scene.StageDone?.Invoke(DrawPasses.None);
        long t3 = GC.GetAllocatedBytesForCurrentThread();
        SceneBytes += t1 - t0;
        InterfaceBytes += t2 - t1;
        SwapBytes += t3 - t2;
    }

    public void Dispose()
    {
        runtime.Draw = null;
        if (offscreen) Raylib.UnloadRenderTexture(target);
        scene.Dispose();
        InterfacePainter.Unload();
        Raylib.CloseWindow();
    }
}
