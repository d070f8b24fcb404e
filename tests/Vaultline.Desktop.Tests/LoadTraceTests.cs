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
        var until = DateTime.UtcNow.AddSeconds(1.2);
        while (DateTime.UtcNow < until)
        {
            Frame();
            Thread.Sleep(20);
        }
        Assert.Matches(@"^frames of 'Slow' from 0 s: \d+ frames, 5\.00 ms per frame, slowest 5\.0 ms$", Assert.Single(shown));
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
