using System.Globalization;
using System.Text.RegularExpressions;
using Vaultline.Desktop.Hosting;
using Vaultline.Engine.Core;
using Vaultline.Engine.Input;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// What the load trace counts, on a runtime of three small scenes driven as the window drives it: a first scene
/// that routes straight on to a level, whose load is then timed from the start; a tap that asks for a scene, timed
/// from the frame that read it, with the scene's slow build inside its time; the frame that built a scene is not
/// its first frame on screen (it drew the old one).
/// </summary>
public sealed partial class LoadTraceTests
{
    private const int BuildMs = 40;
    private const float Dt = 1f / 60f;

    private sealed class TapSource : IInputSource
    {
        public bool Tap;

        public void Sample(InputState state)
        {
            if (Tap) state.TapPointer();
            Tap = false;
        }
    }

    [Fact]
    public void ALoadIsTimedFromWhatAskedForIt_ThroughTheRoutingScene_ToTheFirstFrameThatShowsIt()
    {
        var log = new DebugLog();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var rt = new Runtime(1, log);
        var input = new TapSource();
        rt.InputSource = input;
        rt.Scenes.Add("_route", r => r.LoadScene("Slow"));
        rt.Scenes.Add("Slow", _ => Thread.Sleep(BuildMs));
        rt.Scenes.Add("Quick", _ => { });
        var trace = LoadTrace.Install(rt);
        rt.LoadSceneImmediately("_route");
        var shown = new List<string>();

        void Frame()
        {
            trace.FrameBegins();
            rt.Tick(Dt);
            int before = lines.Lines.Count;
            trace.FrameShown(0.005);
            for (int i = before; i < lines.Lines.Count; i++) shown.Add(lines.Lines[i].Line);
        }

        Frame();
        Assert.Equal("Slow", rt.ActiveSceneName);
        Assert.Empty(shown);
        Frame();
        var first = Timed(Assert.Single(shown));
        Assert.Equal(("Slow", "the start"), (first.Scene, first.After));
        Assert.True(first.Build >= BuildMs && first.Total >= first.Build, shown[0]);

        // A tap in a frame asks for the quick scene: timed from that frame, on screen one frame later.
        shown.Clear();
        input.Tap = true;
        rt.LoadScene("Quick");
        Frame();
        Assert.Empty(shown);
        Frame();
        var tapped = Timed(Assert.Single(shown));
        Assert.Equal(("Quick", "the tap"), (tapped.Scene, tapped.After));

        // Without a tap it is a request; the slow build is inside the time.
        shown.Clear();
        rt.LoadScene("Slow");
        Frame();
        Frame();
        var asked = Timed(Assert.Single(shown));
        Assert.Equal(("Slow", "the request"), (asked.Scene, asked.After));
        Assert.True(asked.Total >= BuildMs && asked.Build >= BuildMs, shown[0]);

        // A second later the first second's frames are said, with the cost the window gave for each.
        shown.Clear();
        // Frames go on until the line comes: a loaded machine can sleep past any fixed stretch of wall time without a
        // frame after the second's end. The limit only guards against a hang.
        var giveUp = DateTime.UtcNow.AddSeconds(30);
        while (shown.Count == 0 && DateTime.UtcNow < giveUp)
        {
            Frame();
            Thread.Sleep(20);
        }
        Assert.True(shown.Count > 0, "no line about the first second's frames within 30 s");
        for (int i = 0; i < 5; i++) Frame();
        Assert.Matches(@"^frames of 'Slow' from 0 s: \d+ frames, 5\.00 ms per frame, slowest 5\.0 ms$", Assert.Single(shown));
    }

    // A traced runtime whose first scene routes straight on to <paramref name="level"/>; "Next" is there to go on to.
    private static (Runtime Rt, LoadTrace Trace, MemoryLogSink Lines) Routed(string level)
    {
        var log = new DebugLog();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var rt = new Runtime(1, log);
        rt.Scenes.Add("_route", r => r.LoadScene(level));
        rt.Scenes.Add(level, _ => { });
        rt.Scenes.Add("Next", _ => { });
        var trace = LoadTrace.Install(rt);
        rt.LoadSceneImmediately("_route");
        return (rt, trace, lines);
    }

    // The window shows a frame at its own end only when it is a new scene's first, the one timed on screen; a
    // steady scene's frames (and the frame that built a scene, which drew the old one) are shown as the next begins.
    [Fact]
    public void OnlyANewScenesFirstFrame_IsToBeShownAsItEnds()
    {
        var (rt, trace, lines) = Routed("Level");
        var frames = new List<(bool AtItsEnd, bool Timed)>();
        void Frame()
        {
            trace.FrameBegins();
            rt.Tick(Dt);
            bool atEnd = trace.FirstFrameOfScene;
            int before = lines.Lines.Count;
            trace.FrameShown(0.004);
            frames.Add((atEnd, lines.Lines.Skip(before).Any(l => l.Line.StartsWith("scene '", StringComparison.Ordinal))));
        }
        for (int i = 0; i < 6; i++) Frame();
        rt.LoadScene("Next");
        for (int i = 0; i < 6; i++) Frame();
        Assert.Equal(2, frames.Count(f => f.Timed));
        Assert.All(frames, f => Assert.Equal(f.Timed, f.AtItsEnd));
    }

    // A level tapped away within its first second (frames can be fast enough for a quick player) still has its
    // first frames said, and how long it was on screen; the next level is timed as before.
    [Fact]
    public void ASceneLeftWithinItsFirstSecond_StillHasItsFirstFramesSaid()
    {
        var (rt, trace, lines) = Routed("Quick");
        void Frame()
        {
            trace.FrameBegins();
            rt.Tick(Dt);
            trace.FrameShown(0.004);
        }
        for (int i = 0; i < 5; i++) Frame();
        rt.LoadScene("Next");
        Frame();
        Frame();
        var said = lines.Lines.Select(l => l.Line).Where(l => l.StartsWith("scene '") || l.StartsWith("frames of '")).ToList();
        Assert.True(said.Count == 3, string.Join("\n", said));
        Assert.StartsWith("scene 'Quick' on screen ", said[0]);
        Assert.Matches(@"^frames of 'Quick' from 0 s: 3 frames, 4\.00 ms per frame, slowest 4\.0 ms, left after 0\.\d\d s$", said[1]);
        Assert.StartsWith("scene 'Next' on screen ", said[2]);
    }

    // The window opens while the runtime is made on a worker (a slow one here); the first level's line is followed
    // by the start's steps, each from the process's start and in the order they happened.
    [Fact]
    public void TheFirstLevelsLine_IsFollowedByTheStartsSteps_InTheOrderTheyHappened()
    {
        var log = new DebugLog();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var rt = new Runtime(1, log);
        rt.Scenes.Add("_route", r => r.LoadScene("Level"));
        rt.Scenes.Add("Level", _ => { });
        var trace = LoadTrace.Install(rt);
        long opening = System.Diagnostics.Stopwatch.GetTimestamp();
        Thread.Sleep(BuildMs);
        long open = System.Diagnostics.Stopwatch.GetTimestamp();
        rt.LoadSceneImmediately("_route");
        rt.Tick(0f);
        Thread.Sleep(BuildMs);
        trace.RuntimeMade();
        trace.WindowOpened(opening, open);
        trace.FrameBegins();
        rt.Tick(Dt);
        trace.FrameShown(0.005);

        var line = lines.Lines.Select(l => l.Line).Single(l => l.StartsWith("start of 'Level': ", StringComparison.Ordinal));
        var m = Regex.Match(line, @"^start of 'Level': window opening from (\d+) to (\d+) ms, runtime and level made by (\d+) ms, its first frame from (\d+) to (\d+) ms$");
        Assert.True(m.Success, line);
        var at = Enumerable.Range(1, 5).Select(i => double.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture)).ToArray();
        Assert.True(at[1] - at[0] >= BuildMs - 1 && at[2] - at[1] >= BuildMs - 1, line);
        Assert.True(at[3] >= at[2] && at[4] >= at[3], line);
        Assert.Equal(Timed(lines.Lines.Select(l => l.Line).Single(l => l.StartsWith("scene 'Level'", StringComparison.Ordinal))).Total, at[4]);
    }

    private static (string Scene, string After, double Total, double Build) Timed(string line)
    {
        var m = LoadLine().Match(line);
        Assert.True(m.Success, line);
        return (m.Groups[1].Value, m.Groups[3].Value, double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"^scene '([^']+)' on screen (\d+) ms after (the start|the tap|the request): \d+ ms to the build, build (\d+) ms, first frame \d+ ms$")]
    private static partial Regex LoadLine();
}
