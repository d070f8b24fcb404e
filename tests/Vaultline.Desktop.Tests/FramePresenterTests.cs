using Vaultline.Desktop.Drawing;
using Vaultline.Engine.Core;
using Vaultline.Engine.Input;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// The window's frame ends in the runtime's frame order: the window's events polled once per turn before the input
/// is read, every frame shown once before the next one draws, and flat out the next frame's step made while the
/// last frame is still being rasterised.
/// </summary>
public sealed class FramePresenterTests
{
    private sealed class Recorder : IWindowFrame
    {
        public readonly List<string> Log = new();

        public void EndDrawing() => Log.Add("end-drawing");

        public void Flush() => Log.Add("flush");

        public void Swap() => Log.Add("swap");

        public void PollEvents() => Log.Add("poll");
    }

    private sealed class RecordedInput(List<string> log) : IInputSource
    {
        public void Sample(InputState state) => log.Add("input");
    }

    private sealed class Step : Component
    {
        public List<string>? Log;

        protected override void Update() => Log?.Add("step");
    }

    /// <summary>
    /// Turns of the window's loop as the game window takes them, one per letter of <paramref name="turns"/>: D a
    /// frame ended deferred, A one ended at once, L a frame that ends in a scene load and is not drawn.
    /// </summary>
    private static List<string> Run(string turns)
    {
        var window = new Recorder();
        var presenter = new FramePresenter(window);
        var rt = new Runtime(seed: 1);
        rt.InputSource = new RecordedInput(window.Log);
        rt.CreateEntity("step").AddComponent<Step>().Log = window.Log;
        bool skip = false;
        rt.Draw = () =>
        {
            if (skip)
            {
                presenter.Present();
                return;
            }
            presenter.BeginDrawing();
            window.Log.Add("draw");
            presenter.EndFrame();
        };
        foreach (char turn in turns)
        {
            presenter.Deferred = turn != 'A';
            skip = turn == 'L';
            window.Log.Add("|");
            presenter.BeginTurn();
            rt.Tick(1f / 60f);
        }
        return window.Log;
    }

    [Fact]
    public void FlatOut_TheNextStepRunsBeforeTheLastFrameIsShown()
    {
        var log = Run("DDD");
        Assert.Equal(
            "| poll input step draw flush | poll input step swap draw flush | poll input step swap draw flush",
            string.Join(' ', log));
    }

    [Fact]
    public void AtOnce_AFrameIsShownAsItEnds_AndItsEndPollsTheEvents()
    {
        var log = Run("AAA");
        Assert.Equal(
            "| poll input step draw end-drawing | input step draw end-drawing | input step draw end-drawing",
            string.Join(' ', log));
    }

    [Theory]
    [InlineData("DADDA")]
    [InlineData("ADDAA")]
    [InlineData("DLDD")]
    [InlineData("DDLLA")]
    [InlineData("ALAD")]
    public void AnyMixOfTurns_PollsOncePerInput_AndShowsEveryFrameOnceBeforeTheNextDraws(string turns)
    {
        var log = Run(turns);
        bool polled = false, pending = false;
        int inputs = 0, draws = 0;
        foreach (var e in log)
        {
            switch (e)
            {
                case "poll":
                    Assert.False(polled, $"events polled twice before one input read: {string.Join(' ', log)}");
                    polled = true;
                    break;
                case "end-drawing":
                    Assert.False(polled);
                    polled = true;
                    break;
                case "input":
                    Assert.True(polled, $"input read without the events polled: {string.Join(' ', log)}");
                    polled = false;
                    inputs++;
                    break;
                case "draw":
                    Assert.False(pending, $"drew over a frame not yet shown: {string.Join(' ', log)}");
                    draws++;
                    break;
                case "flush":
                    pending = true;
                    break;
                case "swap":
                    Assert.True(pending, $"swapped with no frame drawn: {string.Join(' ', log)}");
                    pending = false;
                    break;
            }
        }
        Assert.Equal(turns.Length, inputs);
        Assert.Equal(turns.Count(t => t != 'L'), draws);
    }

    /// <summary>
    /// The game window itself, flat out, as a player without vsync gets it: only a new scene's first frame (the one
    /// the load trace times on screen) is shown as it ends; every other frame as the next one begins.
    /// </summary>
    [WindowFact]
    public void TheGameWindowFlatOut_ShowsItsFramesAsTheNextBegins()
    {
        Assert.True(VirtualDisplay.Get() != null, VirtualDisplay.SkipReason);
        var dir = DataDirectory.CreateTemporary();
        try
        {
            var (exit, output) = WindowRun.Run("--level", "1", "--autoplay", "--no-vsync", "--data-dir", Path.Combine(dir, "data"),
                "--screenshot", Path.Combine(dir, "shot.png"), "--at", "2");
            Assert.True(exit == 0, $"exit code {exit}:\n{output}");
            var said = Regex.Match(output, @"; (\d+) of (\d+) frames shown as the next began, (\d+) by the presenter thread");
            Assert.True(said.Success, $"no count of the frames shown:\n{output}");
            long late = long.Parse(said.Groups[1].Value, CultureInfo.InvariantCulture);
            long ended = long.Parse(said.Groups[2].Value, CultureInfo.InvariantCulture);
            long byThread = long.Parse(said.Groups[3].Value, CultureInfo.InvariantCulture);
            // The start's first scene and the level: a few first frames at most, of a hundred and more. The
            // presenter thread's frames never hold the next one up either.
            Assert.True(ended >= 100 && late + byThread >= ended - 5, $"{late} of {ended} frames shown as the next began, {byThread} by the thread:\n{output}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
