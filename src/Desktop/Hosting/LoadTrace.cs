using System.Diagnostics;
using System.Globalization;
using Vaultline.Engine.Core;

namespace Vaultline.Desktop.Hosting;

/// <summary>
/// Writes to the log how long each scene took to reach the screen: from the input that asked for it (a tap on a
/// level item, NEXT, RETRY; or the process start for the first level) to the end of the first frame drawn of the
/// new scene, with the scene's build and its first frame apart. The first scene only routes the game to a level,
/// so a load through it is timed to the level it leads to. One second after a scene's first frame a second line
/// says how long its frames took in that second (every second with <see cref="EverySecond"/>), so a slow start
/// shows as well as a slow load.
/// Per frame it only stores a time stamp and adds up a frame's cost: nothing is allocated but the lines.
/// </summary>
public sealed class LoadTrace
{
    /// <summary>Where the timing starts: what the player did to ask for the scene.</summary>
    public enum Origin { Start, Tap, Request }

    private readonly Runtime runtime;
    private long frameBegan;
    private bool pending = true, awaitingDraw;
    private Origin origin = Origin.Start;
    private long originAt, buildBegan, buildEnded;
    private string sceneName = "";
    // The process's start in steps, said with the first level's line once the window has told them.
    private long windowOpening, windowOpen, runtimeMade;

    // Frame costs after a scene's first frame, summed per second of wall time.
    private bool counting;
    private long secondBegan, firstShown;
    private int frames;
    private double frameSum, frameMax;

    private LoadTrace(Runtime runtime, long processStarted)
    {
        this.runtime = runtime;
        originAt = processStarted;
        frameBegan = Stopwatch.GetTimestamp();
        runtime.SceneLoading += OnSceneLoading;
        runtime.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>
    /// Starts tracing before the first scene is built; the first load is timed from the process start (or from
    /// now when the system cannot say when the process started).
    /// </summary>
    public static LoadTrace Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return new LoadTrace(runtime, ProcessStart());
    }

    /// <summary>Also write the frame cost of every later second of a scene (--trace-frames), not only its first.</summary>
    public bool EverySecond { get; set; }

    /// <summary>
    /// Whether the frame begun last is a newly built scene's first (the one <see cref="FrameShown"/> will time): the
    /// window puts it on the screen as it ends, so it is timed there. Every other frame is shown as the next begins.
    /// </summary>
    public bool FirstFrameOfScene => awaitingDraw && frameBegan > buildEnded;

    /// <summary>The window says when it began and finished opening (stopwatch time stamps), for the start's line.</summary>
    public void WindowOpened(long began, long ended)
    {
        windowOpening = began;
        windowOpen = ended;
    }

    /// <summary>The host says when it has made the runtime and built its first level, for the start's line.</summary>
    public void RuntimeMade() => runtimeMade = Stopwatch.GetTimestamp();

    /// <summary>The window calls this as a frame begins, before input is read: a tap in it is timed from here.</summary>
    public void FrameBegins() => frameBegan = Stopwatch.GetTimestamp();

    /// <summary>The window calls this once the frame is on screen, with the frame's cost in seconds.</summary>
    public void FrameShown(double frameSeconds)
    {
        long now = Stopwatch.GetTimestamp();
        // Only a frame begun after the build shows the new scene: the frame that built it drew the old one.
        if (awaitingDraw && frameBegan > buildEnded)
        {
            awaitingDraw = pending = false;
            Write(now);
            counting = true;
            firstShown = secondBegan = now;
            frames = 0;
            frameSum = frameMax = 0;
            return;
        }
        if (!counting) return;
        frames++;
        frameSum += frameSeconds;
        if (frameSeconds > frameMax) frameMax = frameSeconds;
        if (Stopwatch.GetElapsedTime(secondBegan, now).TotalSeconds < 1.0) return;
        WriteSecond();
        secondBegan = now;
        frames = 0;
        frameSum = frameMax = 0;
        counting = EverySecond;
    }

    private void OnSceneLoading(SceneDefinition scene)
    {
        long now = Stopwatch.GetTimestamp();
        if (!pending)
        {
            // Scene loads happen at the end of the frame that asked for them: the ask came with this frame's input.
            var input = runtime.Input;
            origin = input.PointerReleased || input.PointerPressed ? Origin.Tap : Origin.Request;
            originAt = frameBegan;
            pending = true;
        }
        // A scene left within its first second still has its first frames said, with how long it was seen: a player
        // who taps on quickly saw them too.
        if (counting && frames > 0 && secondBegan == firstShown) WriteSecond(leftAt: now);
        counting = awaitingDraw = false;
        sceneName = scene.Name;
        buildBegan = now;
    }

    private void OnSceneLoaded(SceneDefinition scene)
    {
        buildEnded = Stopwatch.GetTimestamp();
        // The first scene passes straight on to a level: the wait goes on to that level's first frame.
        awaitingDraw = scene.BuildIndex != 0;
    }

    private void Write(long shown)
    {
        var inv = CultureInfo.InvariantCulture;
        double total = Ms(originAt, shown), wait = Ms(originAt, buildBegan), build = Ms(buildBegan, buildEnded), first = Ms(buildEnded, shown);
        string after = origin switch { Origin.Start => "the start", Origin.Tap => "the tap", _ => "the request" };
        runtime.Log.Info(string.Create(inv, $"scene '{sceneName}' on screen {total:0} ms after {after}: {wait:0} ms to the build, build {build:0} ms, first frame {first:0} ms"));
        // What the start held back until a picture is on screen may go on now.
        runtime.Services.Get<Game.Services.AfterFirstPicture>()?.Open();
        // The first level's wait in the steps of the start, each from the process's start: the window opens while
        // the runtime is made on another thread; the first frame waits for both.
        if (origin == Origin.Start && windowOpen != 0)
        {
            string made = runtimeMade != 0 ? string.Create(inv, $", runtime and level made by {Ms(originAt, runtimeMade):0} ms") : "";
            runtime.Log.Info(string.Create(inv,
                $"start of '{sceneName}': window opening from {Ms(originAt, windowOpening):0} to {Ms(originAt, windowOpen):0} ms{made}, its first frame from {Ms(originAt, frameBegan):0} to {total:0} ms"));
        }
    }

    private void WriteSecond(long leftAt = 0)
    {
        var inv = CultureInfo.InvariantCulture;
        double mean = frames > 0 ? frameSum * 1000.0 / frames : 0;
        double from = Stopwatch.GetElapsedTime(firstShown, secondBegan).TotalSeconds;
        string left = leftAt != 0 ? string.Create(inv, $", left after {Stopwatch.GetElapsedTime(firstShown, leftAt).TotalSeconds:0.00} s") : "";
        runtime.Log.Info(string.Create(inv, $"frames of '{sceneName}' from {from:0} s: {frames} frames, {mean:0.00} ms per frame, slowest {frameMax * 1000.0:0.0} ms{left}"));
    }

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    // The process's start as a stopwatch time stamp: the runtime's own start-up is part of a player's wait.
    private static long ProcessStart()
    {
        long now = Stopwatch.GetTimestamp();
        try
        {
            using var self = Process.GetCurrentProcess();
            var since = DateTime.Now - self.StartTime;
            if (since < TimeSpan.Zero || since > TimeSpan.FromMinutes(10)) return now;
            return now - (long)(since.TotalSeconds * Stopwatch.Frequency);
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return now;
        }
    }
}
