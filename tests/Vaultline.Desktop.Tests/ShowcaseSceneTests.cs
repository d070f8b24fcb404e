/*
 * Builds the showcase scene without a window and checks its camera placement, then checks how the
 * starting scene is chosen. RunShowcase is the shared path: it creates a runtime, gives it
 * scripted input and a fixed screen size, loads the scene and ticks it to the asked time. It is
 * static and internal because the screenshot test calls it too, to learn where things should
 * appear in the picture. Each test instance has its own temporary data folder, deleted on dispose.
 */
using System.Numerics;
using Vaultline.Desktop.CommandLine;
using Vaultline.Desktop.Hosting;
using Vaultline.Engine.Core;
using Vaultline.Engine.Input;
using Vaultline.Engine.Rendering;

namespace Vaultline.Desktop.Tests;

public sealed class ShowcaseSceneTests : IDisposable
{
    private readonly string dataDir = DataDirectory.CreateTemporary();
    private readonly MemoryLogSink sink = new();

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>The showcase as the window runs it for a screenshot: 576 × 1024, frames of 1/60 s.</summary>
    internal static Runtime RunShowcase(string dataDir, float seconds, ILogSink? sink = null)
    {
        var log = new DebugLog();
        // The sink joins the log before the runtime exists, so errors logged while creating it or
        // loading the scene are caught too.
        if (sink != null) log.AddSink(sink);
        var rt = PlayCommand.CreateRuntime(new HostContext(dataDir, new PlayOptions()), log);
        var input = new ScriptedInput();
        input.SetScreen(576, 1024);
        rt.InputSource = input;
        Assert.True(rt.LoadSceneImmediately(PlayCommand.ShowcaseScene));
        while (rt.Time.TimeAsDouble + 1e-6 < seconds) rt.Tick(1f / 60f);
        // The 1e-6 slack in the loop absorbs rounding in the summed frame times: 2 seconds should
        // take 120 ticks, not one more because the sum fell just short.
        return rt;
    }

    [Fact]
    public void Showcase_BuildsWithoutErrors_AndTheCameraFollowsFromBehindAndAbove()
    {
        var rt = RunShowcase(dataDir, 2f, sink);
        Assert.Empty(sink.Errors);

        var camera = Camera.Main(rt)!;
        var runner = rt.Find("Showcase Runner")!.Transform.Position;
        var cam = camera.Transform.Position;
        Assert.True(cam.Y > runner.Y + 3f, "camera above the runner");
        Assert.True(cam.Z < runner.Z - 5f, "camera behind the runner");
        Assert.InRange(camera.FieldOfView, 55f, 65f);

        var onScreen = camera.WorldToScreenPoint(runner);
        Assert.InRange(onScreen.X, 0f, 576f);
        // Screen y grows downwards from the top, so 512 to 1024 is the lower half of the picture.
        Assert.InRange(onScreen.Y, 512f, 1024f);
    }

    [Theory]
    [InlineData(null, PlayCommand.ShowcaseScene)]
    [InlineData(PlayCommand.ShowcaseScene, PlayCommand.ShowcaseScene)]
    [InlineData("No Such Scene", null)]
    public void FirstScene_IsTheAskedOneOrTheFirstOfTheTable(string? requested, string? expected)
    {
        var rt = PlayCommand.CreateRuntime(new HostContext(dataDir, new PlayOptions()), new DebugLog());
        var first = rt.Scenes.Find(0)!.Name;
        // With no request the expected name comes from entry 0 of the runtime's own scene table,
        // so the first row's second value is not used. An unknown name must give null.
        Assert.Equal(requested == null ? first : expected, PlayCommand.FirstScene(rt, requested));
    }
}
