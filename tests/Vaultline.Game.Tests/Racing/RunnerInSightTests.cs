using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;
using Vaultline.Game.Race;
using Vaultline.Game.Tests.Screens;

namespace Vaultline.Game.Tests.Racing;

/// <summary>
/// The player never loses sight of their runner: bots in front of the camera turn see-through, labels keep a
/// readable size on screen below the top bar and give way to nearer ones, and the runner wears a "YOU" marker.
/// </summary>
public sealed class RunnerInSightTests : IDisposable
{
    private readonly LevelWorld level = new(startUp: false);

    public RunnerInSightTests()
    {
        level.Input.SetScreen(576, 1024);
        level.Open(2);
        level.Tap(LevelWorld.OpenSpot * (576f / 1080f));
        level.HoldBots();
        level.TickSeconds(1f);
    }

    public void Dispose() => level.Dispose();

    private Vector3 Eye => Camera.Main(level.Runtime)!.Transform.Position;

    private static OverheadLabel LabelOf(Entity runner) => runner.Find("Overhead")!.GetComponent<OverheadLabel>()!;

    /// <summary>Puts a held bot at a point relative to the player's runner.</summary>
    private void Place(Entity bot, Vector3 fromPlayer)
    {
        var body = bot.GetComponent<Rigidbody>()!;
        body.Position = level.Player.Transform.Position + fromPlayer;
        bot.Transform.Position = body.Position;
    }

    /// <summary>Holds the player's runner too, so the scene stands still while the labels settle.</summary>
    private void HoldPlayer() => level.Player.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.FreezeAll;

    // ---- see-through runners -----------------------------------------------------------------------------

    [Fact]
    public void ABotBetweenTheCameraAndTheRunner_TurnsSeeThrough_AndGetsItsOwnLookBackOnceAside()
    {
        HoldPlayer();
        var bot = level.Bots[0];
        var renderer = bot.GetComponentInChildren<Renderer>()!;
        var own = renderer.Materials;
        var seeThrough = Camera.Main(level.Runtime)!.GetComponent<CameraPlayerTransparent>()!;

        // A few metres in front of the camera, straight between it and the runner.
        Place(bot, new Vector3(0f, 0f, -4f));
        level.Tick(2);
        Assert.All(renderer.Materials, m => Assert.Same(seeThrough.transparentMaterial, m));
        Assert.Contains(bot, seeThrough.transparentRunners);

        Place(bot, new Vector3(8f, 0f, 4f));
        level.Tick(2);
        Assert.Same(own, renderer.Materials);
        Assert.Empty(seeThrough.transparentRunners);
        Assert.NotSame(seeThrough.transparentMaterial, renderer.Materials[0]);
    }

    [Theory]
    [InlineData(0f, -4f, true)] // right in front, on the line of sight
    [InlineData(0.6f, -3f, true)] // a little beside it, covering part of the runner
    [InlineData(0f, -5f, true)] // low in the picture, over the runner's legs
    [InlineData(0f, -8f, false)] // just below the camera: under the runner in the picture
    [InlineData(3f, -4f, false)] // well beside it
    [InlineData(0f, 3f, false)] // beyond the runner
    [InlineData(0f, -20f, false)] // behind the camera
    [InlineData(0.8f, 0.2f, false)] // level with the runner, beside it
    public void BlocksSight_OnlyForARunnerNearerTheCameraThatCoversTheRunnerOnScreen(float x, float z, bool blocks)
    {
        var rt = new Runtime(1);
        var eye = rt.CreateEntity("Main Camera");
        eye.Transform.Position = new Vector3(0f, 9f, -14f);
        eye.Transform.LookAt(new Vector3(0f, 2f, 0f));
        var camera = eye.AddComponent<Camera>();
        var own = rt.CreateEntity("Player");
        var runner = rt.CreateEntity("Bot");
        runner.Transform.Position = new Vector3(x, 0f, z);

        Assert.Equal(blocks, CameraPlayerTransparent.BlocksSight(camera, runner, own));
        Assert.False(CameraPlayerTransparent.BlocksSight(camera, own, own), "the player's runner never hides itself");
    }

    // ---- labels ----------------------------------------------------------------------------------------

    [Fact]
    public void Labels_NearOrFar_KeepAReadableSize_InsideTheScreen_AndBelowTheTopBar()
    {
        HoldPlayer();
        var bots = level.Bots;
        Place(bots[0], new Vector3(0f, 0f, 2f));
        Place(bots[1], new Vector3(2f, 0f, 150f));
        Place(bots[2], new Vector3(-14f, 0f, 1f)); // off the left edge
        Place(bots[3], new Vector3(0f, 0f, -9f)); // right under the camera
        level.Tick(3);

        var canvas = level.Runtime.FindWithTag("MainCanvas")!.GetComponent<Canvas>()!;
        float k = canvas.ScaleFactor;
        float top = OverheadLabels.TopReserved * k;
        // The canvas of a label is 160 reference units high.
        float least = 160f * k * OverheadLabels.MinScale, most = 160f * k * OverheadLabels.MaxScale;
        int seen = 0;
        foreach (var bot in bots.Take(4))
        {
            var label = LabelOf(bot);
            if (!label.Canvas!.TryGetScreenRect(out var rect)) continue;
            seen++;
            Assert.InRange(rect.Height, least - 0.01f, most + 0.01f);
            Assert.True(rect.Y >= top - 0.01f, $"{bot.Name}'s label at {rect} reaches into the top bar (down to {top})");
            Assert.True(rect.X >= 0f && rect.Right <= 576f && rect.Bottom <= 1024f, $"{bot.Name}'s label at {rect} leaves the screen");
        }
        Assert.True(seen >= 3, $"only {seen} labels in front of the camera");
    }

    [Fact]
    public void ALabelOverlappingANearerOne_Fades_AndShowsAgainOnceClear()
    {
        HoldPlayer();
        var bots = level.Bots;
        Place(bots[0], new Vector3(4f, 0f, 10f));
        Place(bots[1], new Vector3(4f, 0f, 11f));
        level.Tick(2);
        LabelOf(bots[0]).Canvas!.TryGetScreenRect(out var nearRect);
        LabelOf(bots[1]).Canvas!.TryGetScreenRect(out var farRect);
        Assert.True(OverheadLabels.Overlap(nearRect, farRect), "the fixture's labels must overlap");

        level.TickSeconds(0.5f);
        Assert.Equal(1f, LabelOf(bots[0]).Alpha);
        Assert.Equal(OverheadLabels.FadedAlpha, LabelOf(bots[1]).Alpha);
        var name = bots[1].Find("Overhead/Name")!.GetComponent<UIText>()!;
        Assert.True(name.Color.A < 0.3f, "the faded label's name is drawn faded");

        Place(bots[1], new Vector3(-4f, 0f, 11f));
        level.TickSeconds(0.5f);
        Assert.Equal(1f, LabelOf(bots[1]).Alpha);
    }

    [Fact]
    public void ThePlayersMarker_NeverGivesWay_EvenToANearerBot()
    {
        HoldPlayer();
        var bot = level.Bots[0];
        Place(bot, new Vector3(0f, 0f, -1f));
        level.TickSeconds(0.5f);
        var you = LabelOf(level.Player);
        LabelOf(bot).Canvas!.TryGetScreenRect(out var botRect);
        you.Canvas!.TryGetScreenRect(out var youRect);
        Assert.True(OverheadLabels.Overlap(botRect, youRect), "the fixture's labels must overlap");

        Assert.Equal(1f, you.Alpha);
        Assert.Equal(OverheadLabels.FadedAlpha, LabelOf(bot).Alpha);
    }

    [Fact]
    public void ThePlayersRunner_WearsTheYouMarker_AndNoBotDoes()
    {
        var marker = level.Player.Find("Overhead/" + OverheadLabel.YouMarkerName);
        Assert.NotNull(marker);
        Assert.True(marker.ActiveInHierarchy);
        Assert.Equal(OverheadLabel.YouColor, marker.GetComponent<UIImage>()!.Color);
        Assert.Equal("YOU", marker.GetComponentInChildren<UIText>()!.Text);
        Assert.All(level.Bots, b => Assert.Null(b.Find("Overhead/" + OverheadLabel.YouMarkerName)));
    }
}
