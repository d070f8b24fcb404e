using Vaultline.Desktop.CommandLine;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Content;
using Vaultline.Game.Online;
using Vaultline.Game.Replay;

namespace Vaultline.Desktop.Hosting;

/// <summary>
/// <c>vaultline [play]</c>: opens the window on the game's first scene, which starts the saved level (or the
/// one --level names), or on the scene --scene names.
/// </summary>
public static class PlayCommand
{
    public const string ShowcaseScene = "Engine Showcase";

    public static int Run(string[] args)
    {
        var options = PlayOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(PlayOptions.Usage);
            return CommandTable.BadUsage;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(PlayOptions.Usage);
            return 0;
        }

        ScriptedPointer? script = null;
        if (options.InputScriptPath != null)
        {
            var loaded = PointerScript.Load(options.InputScriptPath, out var scriptError);
            if (loaded == null)
            {
                Console.Error.WriteLine(scriptError);
                return CommandTable.BadUsage;
            }
            script = new ScriptedPointer(loaded);
        }

        RaceRecord? record = null;
        if (options.ReplayPath != null)
        {
            record = RaceRecordCodec.ReadFile(options.ReplayPath, out var why);
            if (record == null)
            {
                Console.Error.WriteLine($"cannot replay {options.ReplayPath}: {why}");
                return CommandTable.BadUsage;
            }
        }

        // A replay runs on a folder of its own: a replayed win (perhaps someone else's) must not reach the save.
        var dataDir = record != null ? DataDirectory.CreateTemporary() : DataDirectory.Resolve(options.DataDir);
        // A folder that cannot be made or written is said once by the game's start-up, which then plays without saving.
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        // Code that resolves the data directory on its own finds the same folder.
        Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, dataDir);
        // Named in the process's environment before any other thread may read it; a replay's folder is thrown away.
        if (record == null) ComposeCache.Install(dataDir);

        // Whether the display answers, and the work the start does beside the window, found and begun on a thread of
        // its own: this thread goes on at once to what the window needs first.
        var displayProblem = StartAside(options);

        var log = new DebugLog();
        using var fileSink = FileLogSink.TryOpen(Path.Combine(dataDir, "vaultline.log"));
        if (fileSink != null) log.AddSink(fileSink);
        log.AddSink(new ConsoleLogSink());

        var host = new HostContext(dataDir, options);
        // The display's answer is in by now, as a rule: it is asked for while the log and the settings are read.
        if (!DisplayAnswers(displayProblem)) return 1;
        // The usual start makes its runtime (every module, the content, the first scene) on a worker while this
        // thread opens the window: each takes about as long as the other and neither needs the other.
        if (options.Scene == null && record == null) return RunWhileOpening(host, log, script);
        var runtime = CreateRuntime(host, log);
        var first = FirstScene(runtime, options.Scene);
        if (first == null)
        {
            log.Error($"no scene named '{options.Scene}'; scenes: {string.Join(", ", SceneNames(runtime))}");
            return CommandTable.BadUsage;
        }
        var loads = LoadTrace.Install(runtime);
        // A replay opens the recorded level itself, through the first scene.
        if (record == null) runtime.LoadSceneImmediately(first);

        var window = new GameWindow(runtime, options, host.Overlays) { Script = script };
        Finish(window, runtime, loads);
        if (record != null) window.Replay = new WindowReplay(runtime, record, options.ReplayPath!);
        return window.Run();
    }

    private static int RunWhileOpening(HostContext host, DebugLog log, ScriptedPointer? script)
    {
        var runtime = NewRuntime(host, log);
        Task<(LoadTrace Loads, Drawing.StaticTrack.Plan Track)>? making = null;
        var window = new GameWindow(runtime, host.Options, host.Overlays) { Script = script };
        // The window has read its settings by then and touches the runtime again only once the worker is done.
        window.Opening = () => making = Task.Run(() =>
        {
            // The screens are traced from the window's first frame, when the window shows them and takes input; the
            // level's own first frame is made here before then.
            RegisterModules(runtime, host, traceScreens: false);
            // The cloud client's and the reminder's start wait for the first picture: the level is shown sooner.
            Game.Services.AfterFirstPicture.Install(runtime);
            var loads = LoadTrace.Install(runtime);
            runtime.LoadSceneImmediately(FirstScene(runtime, null)!);
            EnterFirstLevel(runtime);
            // The track's static pieces stand still from here: merged now, the first frame only hands them to the GL.
            var track = Drawing.StaticTrack.Prepare(runtime);
            loads.RuntimeMade();
            return (loads, track);
        });
        window.RuntimeReady = () => making!.IsCompleted;
        window.Opened = () =>
        {
            var (loads, track) = making!.GetAwaiter().GetResult();
            window.PreparedTrack = track;
            ScreenTrace.Install(runtime);
            Finish(window, runtime, loads);
        };
        int code = window.Run();
        // A window closed before the held start work had its turn still has it done: the token kept, the login
        // recorded, the reminder scheduled, as in a longer run.
        if (making is { IsCompletedSuccessfully: true }) runtime.Services.Get<Game.Services.AfterFirstPicture>()?.RunNow();
        return code;
    }

    /// <summary>
    /// Begins the start's work beside the window on one thread: first the display check (the window must not be tried
    /// on a display that does not answer), then the interface font's glyphs, the sound effects rendered by the
    /// synthesiser and the set-up of the notifications' JSON (the runtime's maker would wait a tenth of a second for
    /// each otherwise), the code warm-up of the first level, the GL driver, and last the drawing code's warm-up. Each
    /// thread this one starts costs it nothing.
    /// </summary>
    private static Task<string?> StartAside(PlayOptions options)
    {
        var display = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        bool warmUp = options.Scene == null || LevelGenerator.LevelOf(options.Scene) > 0;
        var aside = new Thread(() =>
        {
            string? problem = null;
            try { problem = DisplayCheck.Problem(); }
            catch (Exception) { /* the window's own check has the last word */ }
            display.SetResult(problem);
            if (problem != null) return;
            Ui.UiFont.PrepareInBackground();
            _ = Task.Run(() => Game.Audio.SoundBank.Shared);
            Platform.Notifications.LocalNotificationService.PrepareInBackground();
            // The first level build is mostly compilation: compile it on another thread while the window opens.
            if (warmUp) Game.Simulation.CodeWarmUp.Start(options.Level ?? 50);
            // Last, once every other job is under way: the window's thread waits on any library being loaded.
            try { GlDriverPreload.Run(); }
            catch (Exception) { /* the GL loads its driver itself, as before */ }
            // Then the drawing's own code the first frame would otherwise compile on the window's thread.
            try { Drawing.SceneRenderer.WarmCode(); }
            catch (Exception) { /* the first frame compiles it, as before */ }
        })
        {
            IsBackground = true,
            Name = "start aside",
        };
        aside.Start();
        return display.Task;
    }

    private static bool DisplayAnswers(Task<string?> problem)
    {
        var display = problem.GetAwaiter().GetResult();
        if (display == null) return true;
        Console.Error.WriteLine("error: " + display);
        return false;
    }

    /// <summary>Frames the first scene may take to send the game on to its level (it takes two: connect, join).</summary>
    internal const int RoutingFrames = 8;

    /// <summary>
    /// Runs the first scene's frames until it has sent the game on to a level, with no time passing and nothing
    /// drawn or heard: those frames would otherwise be the window's first, each showing the empty first scene
    /// while the player waits for the level. A first scene that stays (no level to go to) is left to the window.
    /// </summary>
    internal static void EnterFirstLevel(Runtime runtime)
    {
        for (int i = 0; i < RoutingFrames && runtime.ActiveScene is { BuildIndex: 0 }; i++) runtime.Tick(0f);
        // The level's own first frame too, where its parts start (its screens laid out, its runners readied): it
        // would otherwise be the bulk of the window's first turn, before a pixel of the level is drawn.
        if (runtime.ActiveScene is { BuildIndex: > 0 }) runtime.Tick(0f);
    }

    // What the window needs of a made runtime. The modules' overlays (the adverts) come first; the notification
    // cards draw over them.
    private static void Finish(GameWindow window, Runtime runtime, LoadTrace loads)
    {
        var options = window.Options;
        loads.EverySecond = options.TraceFrames;
        window.Loads = loads;
        window.DrawInterface = InterfacePainter.Draw;
        window.Overlays.Add(new Ui.ToastPainter());
        window.Overlays.Add(new Ui.SaveNoticePainter());
        if (options.Autoplay) window.Pointer = AutoplayPilot.Install(runtime, finger: options.AutoplayFinger);
        if (options.TraceRunner) RunnerTrace.Install(runtime);
    }

    /// <summary>A runtime with the window's services and every module's scenes registered.</summary>
    public static Runtime CreateRuntime(HostContext host, DebugLog log)
    {
        var runtime = NewRuntime(host, log);
        RegisterModules(runtime, host);
        return runtime;
    }

    private static Runtime NewRuntime(HostContext host, DebugLog log)
    {
        var runtime = new Runtime(host.Options.Seed, log);
        runtime.Services.Set(new SettingsStore(Path.Combine(host.DataDirectory, SettingsStore.FileName), log));
        runtime.Services.Set(new ResourceLibrary(null, log));
        runtime.Services.Set<IUrlOpener>(new SafeUrlOpener(log));
        runtime.Services.Set<IAppQuitter>(new WindowQuitter(runtime));
        return runtime;
    }

    private static void RegisterModules(Runtime runtime, HostContext host, bool traceScreens = true)
    {
        foreach (var module in GameModules.All) module.Register(runtime, host);
        if (traceScreens) ScreenTrace.Install(runtime);
    }

    /// <summary>
    /// The named scene, else the game's first scene (build index 0), else the showcase. A level scene named
    /// here is still entered: its guard sends the game through the first scene.
    /// </summary>
    public static string? FirstScene(Runtime runtime, string? requested)
    {
        if (requested != null) return runtime.Scenes.Find(requested)?.Name;
        var first = runtime.Scenes.Find(0);
        return first?.Name ?? (runtime.Scenes.Find(ShowcaseScene) != null ? ShowcaseScene : null);
    }

    private static IEnumerable<string> SceneNames(Runtime runtime)
    {
        foreach (var s in runtime.Scenes.All)
        {
            // A hundred level names say less than one line about them.
            if (LevelGenerator.LevelOf(s.Name) > 1) continue;
            yield return LevelGenerator.LevelOf(s.Name) == 1 ? $"{LauncherOffline.LevelPrefix}1..{LevelGenerator.LevelCount} (use --level N)" : s.Name;
        }
    }
}
