using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vaultline.Desktop.Audio;
using Vaultline.Desktop.Drawing;
using Vaultline.Engine.Core;
using Vaultline.Engine.Input;
using Vaultline.Desktop.CommandLine;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Settings;

namespace Vaultline.Desktop.Hosting;

/// <summary>
/// The Raylib window around one runtime: each loop turn ticks the runtime, whose draw step paints the
/// scene, the user interface and then the window's overlays. Closing the window, Escape where the game does not
/// use it, a quit request or an interrupt or terminate signal (Ctrl+C in the terminal, a test that has seen enough) ends the loop, so the
/// window closes and the log is finished either way.
/// </summary>
public sealed class GameWindow
{
    public const int DefaultWidth = 576;
    public const int DefaultHeight = 1024;

    private readonly Runtime runtime;
    private readonly PlayOptions options;
    private SceneRenderer? scene;
    private RaylibAudio? audio;
    private bool captured;
    private bool captureFailed;
    private readonly Stopwatch frameClock = new();
    private long measuredFrames;
    private double measuredSeconds;
    private volatile bool signalled;
    private Vaultline.Engine.Input.IInputSource? liveInput;

    public GameWindow(Runtime runtime, PlayOptions options, WindowOverlays? overlays = null)
    {
        this.runtime = runtime;
        this.options = options;
        Overlays = overlays ?? new WindowOverlays();
    }

    /// <summary>Paints the user interface over the scene; set by the host.</summary>
    public Action<Runtime>? DrawInterface { get; set; }

    /// <summary>Drawn over the interface (adverts, toasts); each may keep the pointer from the game.</summary>
    public WindowOverlays Overlays { get; }

    /// <summary>Taps made for the player (the autoplay); null when only the mouse plays.</summary>
    public ITapSource? Pointer { get; set; }

    /// <summary>A race record played instead of the game's start (--replay); null for a normal game.</summary>
    public WindowReplay? Replay { get; set; }

    /// <summary>A pointer script that replaces the mouse (--input-script); null when the mouse is the finger.</summary>
    public ScriptedPointer? Script { get; set; }

    /// <summary>Runs until the window closes; returns the process exit code.</summary>
    public int Run()
    {
        // Raylib crashes when it cannot reach a display, so look before opening the window.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            runtime.Log.Error("no display to open the window on (DISPLAY is not set)");
            return 1;
        }
        bool screenshot = options.ScreenshotPath != null;
        var flags = ConfigFlags.ResizableWindow;
        // Multisampling doubles the cost of a frame on a software renderer, where it is not worth it.
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") != "1") flags |= ConfigFlags.Msaa4xHint;
        if (!screenshot && !options.NoVsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Vaultline");
        if (!Raylib.IsWindowReady())
        {
            runtime.Log.Error("the window could not be opened (is there a display?)");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!screenshot && !options.NoVsync) Raylib.SetTargetFPS(60);
        try
        {
            scene = new SceneRenderer(runtime.Log);
            var settings = GameSettings.Of(runtime);
            audio = RaylibAudio.Open(runtime, () => new AudioVolumes(settings.MusicVolume, settings.EffectsVolume));
            var router = new PointerRouter(runtime, Overlays, Pointer);
            var input = Script != null ? new RaylibInput(router, Script, runtime.Time) : new RaylibInput(router);
            if (Script == null && !input.CatchesQuickClicks) runtime.Log.Info("clicks shorter than a frame cannot be seen on this display");
            runtime.InputSource = input;
            runtime.Draw = DrawFrame;
            liveInput = runtime.InputSource;
            if (Replay != null && !Replay.Begin()) return 1;
            // A screenshot or scripted run steps game time by a fixed 1/60 s, so the picture and the frames the
            // script's presses land on are the same on any machine.
            float? fixedDt = screenshot || Script != null ? 1f / 60f : null;
            using var interrupt = OnSignal(PosixSignal.SIGINT);
            using var terminate = OnSignal(PosixSignal.SIGTERM);
            var gameClock = new FrameClock();
            while (!Raylib.WindowShouldClose() && !signalled)
            {
                frameClock.Restart();
                float dt = fixedDt ?? gameClock.Next(Raylib.GetFrameTime());
                if (Replay != null) Replay.Frame(dt);
                else runtime.Tick(dt);
                audio?.Update(dt);
                if (runtime.Time.FrameCount > 30)
                {
                    measuredFrames++;
                    measuredSeconds += frameClock.Elapsed.TotalSeconds;
                }
                if (runtime.QuitRequested || captured || captureFailed || EscapeQuits()) break;
                // While a record plays, the game hears the recorded keys, not these.
                if (Replay is { Done: false } && Raylib.IsKeyPressed(KeyboardKey.Escape)) break;
            }
            if (measuredFrames > 0)
                runtime.Log.Info(FormattableString.Invariant($"{measuredFrames} frames, {measuredSeconds * 1000.0 / measuredFrames:0.00} ms per frame{(options.NoVsync || screenshot ? " (no vsync)" : "")}"));
        }
        finally
        {
            runtime.Draw = null;
            audio?.Dispose();
            (liveInput as IDisposable)?.Dispose();
            scene?.Dispose();
            InterfacePainter.Unload();
            Raylib.CloseWindow();
        }
        if (signalled) runtime.Log.Info("stopped by a signal");
        return captureFailed ? 1 : 0;
    }

    // Escape closes the window only where the game has no use for it (a level pauses or asks first).
    private bool EscapeQuits() => runtime.Input.GetKeyDown(Key.Escape) && !runtime.Input.WasHandled(Key.Escape);

    // The handler runs on another thread: it only raises the flag the loop reads, and keeps the runtime from
    // being torn down under the loop.
    private PosixSignalRegistration? OnSignal(PosixSignal signal)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                signalled = true;
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    private void DrawFrame()
    {
        if (runtime.Input.GetKeyDown(Key.F3))
        {
            var lines = DebugLines.Of(runtime);
            lines.Enabled = !lines.Enabled;
        }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        try
        {
            scene!.Draw(runtime, w, h);
            DrawInterface?.Invoke(runtime);
            Overlays.Draw(runtime, w, h);
            Replay?.DrawBadge(w, h);
            if (options.ScreenshotPath != null && !captured && runtime.Time.TimeAsDouble + 1e-6 >= options.ScreenshotAt)
            {
                if (ScreenCapture.SavePng(options.ScreenshotPath))
                {
                    captured = true;
                    runtime.Log.Info($"saved screenshot {options.ScreenshotPath}");
                }
                else
                {
                    captureFailed = true;
                    runtime.Log.Error($"could not save screenshot {options.ScreenshotPath}");
                }
            }
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }
}
