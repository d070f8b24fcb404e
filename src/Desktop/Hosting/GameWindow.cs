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
    private bool captured, presenterTried;
    private bool captureFailed;
    private readonly Stopwatch frameClock = new();
    private long measuredFrames;
    private double measuredSeconds;
    private volatile bool signalled;
    private bool fixedRun;
    private GameSettings? settings;
    private SettingsStore? store;
    private int appliedVersion = -1;
    private WindowPlacement? windowed;
    private readonly WindowView viewPass = new();
    private readonly FrameRateReadout readout = new();
    private readonly FramePresenter presenter = new(RaylibWindowFrame.Instance);
    private double drawSeconds, lastFrameStart;
    private int fullscreenReport;
    private int seenWidth, seenHeight, reportedWidth, reportedHeight, steadyFrames;

    private Vaultline.Engine.Input.IInputSource? liveInput;

    public GameWindow(Runtime runtime, PlayOptions options, WindowOverlays? overlays = null)
    {
        this.runtime = runtime;
        this.options = options;
        Overlays = overlays ?? new WindowOverlays();
    }

    /// <summary>
    /// Runs just before the window is opened, once the window has read the settings it opens with: a host may go
    /// on making the runtime on another thread from here, as long as it has finished by the end of <see cref="Opened"/>.
    /// </summary>
    public Action? Opening { get; set; }

    /// <summary>
    /// Whether what the host makes between <see cref="Opening"/> and <see cref="Opened"/> is ready; null when it
    /// makes nothing meanwhile. Until it is, the window readies the GL for the first frame.
    /// </summary>
    public Func<bool>? RuntimeReady { get; set; }

    /// <summary>Runs once the window is open, before the window uses the runtime any further.</summary>
    public Action? Opened { get; set; }

    /// <summary>The first scene's static track merged by the host while the window opened (by <see cref="Opened"/>); null for none.</summary>
    public StaticTrack.Plan? PreparedTrack { get; set; }

    public PlayOptions Options => options;

    /// <summary>Paints the user interface over the scene; set by the host.</summary>
    public Action<Runtime>? DrawInterface { get; set; }

    /// <summary>Drawn over the interface (adverts, toasts); each may keep the pointer from the game.</summary>
    public WindowOverlays Overlays { get; }

    /// <summary>Taps made for the player (the autoplay); null when only the mouse plays.</summary>
    public ITapSource? Pointer { get; set; }

    /// <summary>A race record played instead of the game's start (--replay); null for a normal game.</summary>
    public WindowReplay? Replay { get; set; }

    /// <summary>Times each scene from the input that asked for it to its first frame on screen; null for none.</summary>
    public LoadTrace? Loads { get; set; }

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
        // A screenshot or scripted run plays in fixed steps on the default window, so it looks the same anywhere.
        fixedRun = screenshot || Script != null;
        settings = GameSettings.Of(runtime);
        store = runtime.Services.Get<SettingsStore>();
        var placement = fixedRun || options.WindowSize != null || store == null ? null : WindowPlacement.Load(store);
        (int Width, int Height)? size = options.WindowSize ?? (fixedRun ? (DefaultWidth, DefaultHeight) : placement is { } p ? (p.Width, p.Height) : null);

        var flags = ConfigFlags.ResizableWindow;
        // Multisampling doubles the cost of a frame on a software renderer, where it is not worth it.
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") != "1") flags |= ConfigFlags.Msaa4xHint;
        if (!screenshot && !options.NoVsync && settings.Vsync) flags |= ConfigFlags.VSyncHint;
        // A window still to be fitted to its monitor opens hidden, so it never shows at the wrong size.
        if (size == null) flags |= ConfigFlags.HiddenWindow;
        // Before the first call into Raylib, which may wait while another thread loads a library.
        Opening?.Invoke();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        var (openW, openH) = size ?? (DefaultWidth, DefaultHeight);
        long openingBegan = Stopwatch.GetTimestamp();
        Raylib.InitWindow(openW, openH, "Vaultline");
        long openingEnded = Stopwatch.GetTimestamp();
        if (!Raylib.IsWindowReady())
        {
            runtime.Log.Error("the window could not be opened (is there a display?)");
            return 1;
        }
        var batchBuffers = BatchBuffers.Install();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        PlaceOnMonitor(size == null, placement);
        try
        {
            scene = new SceneRenderer(runtime.Log);
            // While the host still makes the runtime, the GL gets ready for the first level's first frame: the
            // interface's font is handed over as soon as its glyphs are drawn (every first frame shows text; the
            // programs warmed last may not be the level's), then the programs are built.
            if (RuntimeReady is { } ready)
            {
                bool font = false;
                while (!ready())
                {
                    if (!font && Ui.UiFont.Ready)
                    {
                        Ui.UiFont.EnsureLoaded(runtime.Log);
                        font = true;
                    }
                    else if (!scene.WarmUpStep()) break;
                }
            }
            Opened?.Invoke();
            scene.AdoptStaticTrack(PreparedTrack);
            PreparedTrack = null;
            Loads?.WindowOpened(openingBegan, openingEnded);
            ApplySettings();
            var music = settings;
            audio = RaylibAudio.Open(runtime, () => new AudioVolumes(music.MusicVolume, music.EffectsVolume));
            var router = new PointerRouter(runtime, Overlays, Pointer);
            var input = Script != null ? new RaylibInput(router, Script, runtime.Time) : new RaylibInput(router);
            input.View = CurrentView;
            if (Script == null && !input.CatchesQuickClicks) runtime.Log.Info("clicks shorter than a frame cannot be seen on this display");
            runtime.InputSource = input;
            runtime.Draw = DrawFrame;
            liveInput = runtime.InputSource;
            if (Replay != null && !Replay.Begin()) return 1;
            float? fixedDt = fixedRun ? 1f / 60f : null;
            using var interrupt = OnSignal(PosixSignal.SIGINT);
            using var terminate = OnSignal(PosixSignal.SIGTERM);
            var gameClock = new FrameClock();
            var wall = Stopwatch.StartNew();
            while (!Raylib.WindowShouldClose() && !signalled)
            {
                double frameStart = wall.Elapsed.TotalSeconds;
                frameClock.Restart();
                Loads?.FrameBegins();
                drawSeconds = 0;
                // The turn's own measure of the last frame: Raylib's is kept only by its own end of drawing.
                float dt = fixedDt ?? gameClock.Next(frameStart - lastFrameStart);
                presenter.BeginTurn();
                if (Replay != null) Replay.Frame(dt);
                else runtime.Tick(dt);
                audio?.Update(dt);
                FollowWindowKeys();
                if (appliedVersion != settings.Version) ApplySettings();
                ReportFullscreen();
                ReportResize();
                RememberPlacement();
                // A new scene's first frame is timed to the frame on screen, so it goes there at once; any other
                // frame is shown as the next one begins, its pixels made while the next turn's step runs.
                bool firstOfScene = Loads is { FirstFrameOfScene: true };
                if (firstOfScene) presenter.Present();
                double work = frameClock.Elapsed.TotalSeconds;
                Loads?.FrameShown(work);
                // Under a software GL, flat out, the frames go to the screen from a second context on their own
                // thread, set up once the first scene is on the screen: its set-up and the GL's first copy stay off
                // the start. Under vsync or a frame cap it waits until the settings turn them off.
                if (!presenterTried && presenter.Deferred && (firstOfScene || Loads == null || runtime.Time.FrameCount > 120))
                {
                    presenterTried = true;
                    presenter.Thread = PresenterThread.TryStart(runtime.Log);
                }
                readout.Add(frameStart - lastFrameStart, work - drawSeconds, drawSeconds);
                lastFrameStart = frameStart;
                if (runtime.Time.FrameCount > 30)
                {
                    measuredFrames++;
                    measuredSeconds += work;
                }
                if (runtime.QuitRequested || captured || captureFailed || EscapeQuits()) break;
                // While a record plays, the game hears the recorded keys, not these.
                if (Replay is { Done: false } && Raylib.IsKeyPressed(KeyboardKey.Escape)) break;
            }
            if (measuredFrames > 0)
                runtime.Log.Info(FormattableString.Invariant($"{measuredFrames} frames, {measuredSeconds * 1000.0 / measuredFrames:0.00} ms per frame{(options.NoVsync || screenshot ? " (no vsync)" : "")}; {presenter.ShownAsNextBegan} of {presenter.Ended} frames shown as the next began, {presenter.ShownByThread} by the presenter thread"));
        }
        finally
        {
            runtime.Draw = null;
            // Joined before anything of the window goes: it draws into the window's drawable.
            presenter.Thread?.Dispose();
            presenter.Thread = null;
            if (!fixedRun && options.WindowSize == null && store != null) windowed?.Save(store);
            audio?.Dispose();
            (liveInput as IDisposable)?.Dispose();
            scene?.Dispose();
            viewPass.Dispose();
            InterfacePainter.Unload();
            batchBuffers.Dispose();
            Raylib.CloseWindow();
        }
        if (signalled) runtime.Log.Info("stopped by a signal");
        return captureFailed ? 1 : 0;
    }

    private ViewRect CurrentView() => WindowLayout.View(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    // The first start fits the window to its monitor; a later one comes back where it was left, as long as that
    // is still on a monitor and fits it.
    private void PlaceOnMonitor(bool fit, WindowPlacement? placement)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var origin = Raylib.GetMonitorPosition(monitor);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (fit) (w, h) = WindowLayout.FirstSize(mw, mh);
        else if (!fixedRun && options.WindowSize == null) (w, h) = WindowLayout.FitInside(w, h, mw, mh);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
        bool restore = placement != null && placement.X >= origin.X && placement.Y >= origin.Y
            && placement.X + Math.Min(w, 100) <= origin.X + mw && placement.Y + 40 <= origin.Y + mh;
        if (restore) Raylib.SetWindowPosition(placement!.X, placement.Y);
        else if (fit || placement != null) Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + Math.Max(0, (mh - h) / 2));
        if (fit) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (placement is { Maximized: true }) Raylib.MaximizeWindow();
        (seenWidth, seenHeight) = (reportedWidth, reportedHeight) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        runtime.Log.Info(FormattableString.Invariant($"window {reportedWidth} x {reportedHeight} on a {mw} x {mh} monitor"));
    }

    // F11 switches fullscreen and F2 the frame-rate readout; both go through the settings, so the settings
    // screen shows them and the next start keeps them.
    private void FollowWindowKeys()
    {
        var input = runtime.Input;
        if (input.GetKeyDown(Key.F11)) settings!.SetFullscreen(!settings.Fullscreen);
        if (input.GetKeyDown(Key.F2)) settings!.SetShowFrameRate(!settings.ShowFrameRate);
    }

    private void ApplySettings()
    {
        var s = settings!;
        appliedVersion = s.Version;
        // Flat out, a frame is shown as the next one begins drawing, the next frame's step made while its pixels
        // are; a frame that waits for vsync or a cap is shown at once, as later would only show the input later.
        presenter.Deferred = fixedRun || options.NoVsync || (!s.Vsync && s.FrameCap == 0);
        if (!fixedRun && !options.NoVsync)
        {
            if (s.Vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(s.FrameCap);
        }
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (s.Fullscreen == full) return;
        if (s.Fullscreen) RememberPlacement();
        Raylib.ToggleBorderlessWindowed();
        // The system takes a frame or two to give the window its new size; say it once it has.
        fullscreenReport = 10;
    }

    // A drag of the window's edge resizes it every frame: the log hears of the size it settles on.
    private void ReportResize()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != seenWidth || h != seenHeight)
        {
            (seenWidth, seenHeight) = (w, h);
            steadyFrames = 0;
            return;
        }
        if (steadyFrames++ != 5 || (w == reportedWidth && h == reportedHeight)) return;
        (reportedWidth, reportedHeight) = (w, h);
        runtime.Log.Info(FormattableString.Invariant($"window resized to {w} x {h}"));
    }

    private void ReportFullscreen()
    {
        if (fullscreenReport == 0 || --fullscreenReport > 0) return;
        runtime.Log.Info(FormattableString.Invariant($"fullscreen {(settings!.Fullscreen ? "on" : "off")}: window {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()}"));
    }

    // The windowed size and place, for the next start: a fullscreen window's own are not worth keeping.
    private void RememberPlacement()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized()) return;
        bool maximized = Raylib.IsWindowMaximized();
        var at = Raylib.GetWindowPosition();
        if (maximized && windowed != null)
        {
            if (!windowed.Maximized) windowed = windowed with { Maximized = true };
            return;
        }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (windowed is { } last && last.X == (int)at.X && last.Y == (int)at.Y && last.Width == w && last.Height == h && last.Maximized == maximized) return;
        windowed = new WindowPlacement((int)at.X, (int)at.Y, w, h, maximized);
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
        long began = Stopwatch.GetTimestamp();
        if (runtime.Input.GetKeyDown(Key.F3))
        {
            var lines = DebugLines.Of(runtime);
            lines.Enabled = !lines.Enabled;
        }
        // A frame that ends in a scene load would only show the old scene once more, and the player waits for the
        // new one: it is drawn next frame instead (the frame before it is put on the screen now). The window's
        // input is still read as the next turn begins, so the press that asked for the load is not seen again by
        // the new scene.
        if (runtime.IsSceneLoadPending)
        {
            presenter.Present();
            return;
        }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var view = WindowLayout.View(w, h);
        // Worked out while the GL still rasterises the last frame, which goes on the screen just after.
        scene!.Prepare(runtime, view.Width, view.Height);
        bool capture = options.ScreenshotPath != null && !captured && runtime.Time.TimeAsDouble + 1e-6 >= options.ScreenshotAt;
        // A new scene's first frame (timed to the screen) and a screenshot's (read from the window's picture, bars
        // and all) are drawn into the window itself.
        presenter.AtOnce = capture || Loads is { FirstFrameOfScene: true };
        presenter.BeginDrawing();
        InterfacePainter.Prepare();
        Raylib.BeginDrawing();
        // Into a target of the view's size, the frame is drawn as in a window of that size; the presenter thread
        // puts it between the bars.
        var (x0, y0) = (view.X, view.Y);
        if (presenter.BeginView(view, w, h)) (x0, y0, w, h) = (0, 0, view.Width, view.Height);
        viewPass.Outer = presenter.Target;
        try
        {
            // A window wider than the view draws the game into the view's part of it, between bars.
            viewPass.Begin(x0, y0, view.Width, view.Height, w, h);
            scene!.Draw(runtime, view.Width, view.Height);
            DrawInterface?.Invoke(runtime);
            Overlays.Draw(runtime, view.Width, view.Height);
            Replay?.DrawBadge(view.Width, view.Height);
            viewPass.End(w, h);
            if (settings is { ShowFrameRate: true }) readout.Draw(x0 + 8, y0 + 8, Math.Max(12, view.Height / 60));
            if (capture)
            {
                if (ScreenCapture.SavePng(options.ScreenshotPath!))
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
            // Ended already unless something in the view threw: the window's own projection again either way.
            viewPass.End(w, h);
            drawSeconds = Stopwatch.GetElapsedTime(began).TotalSeconds;
            presenter.EndFrame();
        }
    }
}
