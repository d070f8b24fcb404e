using Vaultline.Desktop.CommandLine;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;

namespace Vaultline.Desktop.Hosting;

/// <summary><c>vaultline [play]</c>: opens the window on the first scene, or the one asked for.</summary>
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

        var dataDir = DataDirectory.Resolve(options.DataDir);
        Directory.CreateDirectory(dataDir);
        // Code that resolves the data directory on its own (the save file) finds the same folder.
        Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, dataDir);

        var log = new DebugLog();
        using var fileSink = new FileLogSink(Path.Combine(dataDir, "vaultline.log"));
        log.AddSink(fileSink);
        log.AddSink(new ConsoleLogSink());

        var runtime = CreateRuntime(options.Seed, log, dataDir);
        var first = FirstScene(runtime, options.Scene);
        if (first == null)
        {
            log.Error($"no scene named '{options.Scene}'; scenes: {string.Join(", ", SceneNames(runtime))}");
            return CommandTable.BadUsage;
        }
        runtime.LoadSceneImmediately(first);

        var window = new GameWindow(runtime, options);
        window.DrawInterface = InterfacePainter.Draw;
        return window.Run();
    }

    /// <summary>A runtime with the window's services and every module's scenes registered.</summary>
    public static Runtime CreateRuntime(ulong seed, DebugLog log, string dataDir)
    {
        var runtime = new Runtime(seed, log);
        runtime.Services.Set(new SettingsStore(Path.Combine(dataDir, SettingsStore.FileName), log));
        runtime.Services.Set(new ResourceLibrary(null, log));
        runtime.Services.Set<IUrlOpener>(new SafeUrlOpener(log));
        runtime.Services.Set<IAppQuitter>(new WindowQuitter(runtime));
        foreach (var module in GameModules.All) module.Register(runtime);
        return runtime;
    }

    /// <summary>The named scene, else the game's first scene, else the showcase.</summary>
    public static string? FirstScene(Runtime runtime, string? requested)
    {
        if (requested != null) return runtime.Scenes.Find(requested)?.Name;
        var first = runtime.Scenes.Find(0);
        return first?.Name ?? (runtime.Scenes.Find(ShowcaseScene) != null ? ShowcaseScene : null);
    }

    private static IEnumerable<string> SceneNames(Runtime runtime)
    {
        foreach (var s in runtime.Scenes.All) yield return s.Name;
    }
}
