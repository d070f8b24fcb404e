using Vaultline.Desktop.Drawing;
using Vaultline.Engine.Core;
using Vaultline.Engine.Input;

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
}
