using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Game.Content;
using Vaultline.Game.Racer;
using Vaultline.Game.Simulation;
using Vaultline.Game.Track;

namespace Vaultline.Game.Tests.Racing;

/// <summary>Glass stands still and costs nothing until a runner breaks it; its parts fall, then lie still, out of the physics.</summary>
public sealed class GlassPaneTests
{
    [Fact]
    public void In_a_race_every_pane_breaks_falls_and_settles()
    {
        var sim = new RaceSimulator(new SimulationOptions { Level = 50, Seed = 1 });
        sim.Load();
        var rt = sim.Runtime;
        var panes = new List<GlassSc>();
        foreach (var e in rt.Entities)
            if (e.GetComponent<GlassSc>() is { } g) panes.Add(g);
        Assert.NotEmpty(panes);
        var start = new Dictionary<Rigidbody, Vector3>();
        foreach (var pane in panes)
            foreach (var part in pane.glassParts)
            {
                // Before the race a part is static geometry: its body is off and its collider stands alone.
                Assert.False(part!.Enabled);
                Assert.Null(part.Entity.GetComponent<BoxCollider>()!.AttachedRigidbody);
                start[part] = part.Transform.Position;
            }

        while (rt.Time.Time < 75f)
        {
            rt.Tick(1f / 60f);
            sim.Observe();
        }

        int fell = 0;
        foreach (var (part, at) in start)
        {
            if (!part.IsAlive) continue; // dropped into a fall zone
            Assert.False(part.Enabled, $"a part of a pane at z {at.Z} never came to rest");
            // Lying still it is only seen: no obstacle for the runners behind.
            Assert.False(part.Entity.GetComponent<BoxCollider>()!.Enabled);
            if (part.Transform.Position.Y < at.Y - 0.2f) fell++;
        }
        Assert.True(fell > start.Count / 2, $"only {fell} of {start.Count} parts fell");
    }

    [Theory]
    [InlineData(PlayerControl.BotTag, true)]
    [InlineData(PlayerControl.PlayerTag, true)]
    [InlineData("Untagged", false)]
    public void A_runner_breaks_the_pane_and_an_empty_slot_is_skipped(string tag, bool breaks)
    {
        var rt = new Runtime(5);
        PhysicsWorld.Of(rt).Gravity = new Vector3(0f, -30f, 0f);
        var kit = new TrackKit(rt, TrackTheme.All[0]);
        kit.Floor(-10f, 30f, 12f);
        var pane = TrackObjects.GlassPane(kit, 10f, 6f);
        pane.glassParts = new[] { pane.glassParts[0], null, pane.glassParts[2] };
        var runner = rt.CreateEntity("runner");
        runner.Tag = tag;
        runner.Layer = RunnerTuning.RunnerLayer;
        runner.Transform.Position = new Vector3(0f, 1f, 0f);
        var body = runner.AddComponent<Rigidbody>();
        body.UseGravity = false;
        runner.AddComponent<SphereCollider>().Radius = 0.5f;
        body.Velocity = new Vector3(0f, 0f, 10f);
        for (int i = 0; i < 40; i++) rt.Tick(1f / 60f); // through the volume, 5.5 units on
        Assert.Equal(breaks, pane.glassParts[0]!.Enabled || pane.glassParts[0]!.Transform.Position.Y < 0.7f);
        Assert.Equal(breaks, pane.glassParts[2]!.UseGravity);
    }
}
