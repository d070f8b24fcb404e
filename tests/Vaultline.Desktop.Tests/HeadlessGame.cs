using Vaultline.Desktop.CommandLine;
using Vaultline.Desktop.Hosting;
using Vaultline.Engine.Core;
using Vaultline.Engine.Input;
using Vaultline.Game.Screens;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// The window's runtime without the window: the same modules from the same command line on a fresh data
/// folder, a 576 × 1024 screen, and a mouse whose presses go through the window's overlays and autoplay taps
/// as the real one does. Ticked at 60 frames a second.
/// </summary>
internal sealed class HeadlessGame : IDisposable
{
    public const float Dt = 1f / 60f;
    public const int Width = 576;
    public const int Height = 1024;

    private readonly bool ownsDir;

    /// <summary>A game on a fresh data folder, removed again on dispose.</summary>
    public static HeadlessGame Start(params string[] args) => new(null, args);

    /// <summary>A game on a data folder the caller owns.</summary>
    public static HeadlessGame StartIn(string dataDir, params string[] args) => new(dataDir, args);

    private HeadlessGame(string? dataDir, string[] args)
    {
        ownsDir = dataDir == null;
        DataDir = dataDir ?? DataDirectory.CreateTemporary();
        Options = PlayOptions.Parse(args, out var error) ?? throw new ArgumentException(error);
        var log = new DebugLog();
        log.AddSink(Log);
        var host = new HostContext(DataDir, Options);
        Runtime = PlayCommand.CreateRuntime(host, log);
        Overlays = host.Overlays;
        Adverts = FindOverlay<AdvertOverlay>(Overlays) ?? throw new InvalidOperationException("the game module adds no advert overlay");
        Pilot = Options.Autoplay ? AutoplayPilot.Install(Runtime) : null;
        Mouse = new Mouse(new PointerRouter(Runtime, Overlays, Pilot));
        Runtime.InputSource = Mouse;
        var first = PlayCommand.FirstScene(Runtime, Options.Scene) ?? throw new ArgumentException($"no scene '{Options.Scene}'");
        Runtime.LoadSceneImmediately(first);
        // As the window does: it opens on the level the first scene sends the game to.
        if (Options.Scene == null) PlayCommand.EnterFirstLevel(Runtime);
    }

    public string DataDir { get; }

    public PlayOptions Options { get; }

    public Runtime Runtime { get; }

    public MemoryLogSink Log { get; } = new();

    /// <summary>The overlays the modules gave the window.</summary>
    public WindowOverlays Overlays { get; }

    public AdvertOverlay Adverts { get; }

    public AutoplayPilot? Pilot { get; }

    public Mouse Mouse { get; }

    public UIOperations? Screens => Runtime.FindComponent<UIOperations>();

    public bool RaceStarted => Screens?.PlayingScreen is { ActiveSelf: true };

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(Dt);
    }

    /// <summary>Ticks until the condition holds, at most <paramref name="seconds"/> of game time; false if it never did.</summary>
    public bool TickUntil(Func<bool> condition, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Dt);
        for (int i = 0; i < frames && !condition(); i++) Runtime.Tick(Dt);
        return condition();
    }

    public bool TickUntilScene(string name, float seconds = 2f) => TickUntil(() => Runtime.ActiveSceneName == name, seconds);

    private static T? FindOverlay<T>(WindowOverlays overlays) where T : class, IWindowOverlay
    {
        for (int i = 0; i < overlays.Count; i++)
            if (overlays[i] is T found) return found;
        return null;
    }

    public void Dispose()
    {
        if (ownsDir) Directory.Delete(DataDir, recursive: true);
    }
}
