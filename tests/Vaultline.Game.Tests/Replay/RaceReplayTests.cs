using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Input;
using Vaultline.Game.Race;
using Vaultline.Game.Racer;
using Vaultline.Game.Replay;
using Vaultline.Game.Tests.Online;
using Vaultline.Game.Tests.Screens;

namespace Vaultline.Game.Tests.Replay;

/// <summary>
/// A level raced through the real start with a scripted finger and an uneven frame rate, recorded, and played
/// back on another runtime: the player ends with the same place and time and every runner where it was.
/// </summary>
public sealed class RaceReplayTests
{
    private sealed record Played(RaceRecord Record, string? Path, Dictionary<string, Vector3> Positions, string DataDir, List<string> Log);

    // Frame times of a machine that does not keep a steady 60: the record must carry them.
    private static readonly float[] UnevenFrames = { 1f / 60f, 1f / 58f, 1f / 61f, 1f / 45f, 1f / 60f, 1f / 75f };

    private static Played PlayLevelOne(LevelWorld world)
    {
        RaceRecorder.Install(world.Runtime, new RaceRecordStore(world.World.DataDir, world.Runtime.Log));
        world.StartGame();
        return Race(world);
    }

    private static Played Race(LevelWorld world)
    {
        var recorder = RaceRecorder.Install(world.Runtime, null);
        Dictionary<string, Vector3>? positions = null;
        recorder.Recorded += (_, _) => positions = Positions(world.Runtime);
        world.TickSeconds(0.5f);
        world.Tap(LevelWorld.OpenSpot);
        // Steer as a player does: drags to one side and the other, let go now and then.
        int frame = 0;
        for (float x = 540f; positions == null && frame < 60 * 120; frame++)
        {
            int phase = frame % 240;
            if (phase == 20) world.Input.Press(x = 540f, 1200f);
            else if (phase is > 20 and < 120) world.Input.Move(x += (phase < 70 ? 3f : -4f), 1200f);
            else if (phase == 120) world.Input.Release();
            world.Runtime.Tick(UnevenFrames[frame % UnevenFrames.Length]);
        }
        Assert.True(positions != null, "the player never finished the recorded race");
        world.Tick();
        return new Played(recorder.LastRecord!, recorder.LastPath, positions!, world.World.DataDir, world.World.Lines());
    }

    private static Dictionary<string, Vector3> Positions(Runtime rt)
    {
        var all = rt.FindAllWithTag(PlayerControl.PlayerTag);
        all.AddRange(rt.FindAllWithTag(PlayerControl.BotTag));
        return all.ToDictionary(e => e.Name, e => e.Transform.Position);
    }

    [Fact]
    public void ARecordedRace_ReplaysOnAnotherRuntime_ToTheSamePlaceTimeAndPositions()
    {
        using var live = new LevelWorld(seed: 7);
        var played = PlayLevelOne(live);
        var record = played.Record;
        Assert.Equal(1, record.Level);
        Assert.InRange(record.Place, 1, 6);
        Assert.True(record.Time > 10f, $"race time {record.Time}");
        Assert.NotNull(played.Path);
        Assert.Contains(played.Log, l => l.Contains("race record: " + played.Path, StringComparison.Ordinal));
        Assert.True(record.Ghost.Count > record.Time / record.GhostInterval * 0.9f, $"{record.Ghost.Count} ghost samples");

        // Through the file, on a runtime with another seed and its own data folder.
        var decoded = RaceRecordCodec.Decode(File.ReadAllBytes(played.Path!), out var error);
        Assert.True(decoded != null, error);
        using var other = new GameTestWorld(seed: 99);
        var replay = new RaceReplay(other.Runtime, decoded!);
        Assert.True(replay.Begin(), string.Join("\n", other.Lines()));
        while (replay.Step()) { }

        AssertSameEnd(played, other.Runtime);

        // Restarted on the same runtime, as the window's restart does.
        Assert.True(replay.Begin(), string.Join("\n", other.Lines()));
        while (replay.Step()) { }
        AssertSameEnd(played, other.Runtime);
    }

    [Fact]
    public void TheSecondRaceOfALevel_RunsBesideTheFirstRunsGhost_ShowsTheGap_AndStillReplaysExactly()
    {
        using var live = new LevelWorld(seed: 11);
        var first = PlayLevelOne(live);
        var screens = live.Screens;
        screens.Replay();
        live.TickUntilReloaded(screens);

        var recorder = RaceRecorder.Install(live.Runtime, null);
        var ghost = recorder.Ghost;
        Assert.NotNull(ghost);
        Assert.Equal(first.Record.Time, ghost!.Run!.Time);
        // Drawn see-through, and it has no body: nothing in the race can touch it.
        var renderers = new List<Vaultline.Engine.Rendering.Renderer>();
        ghost.Entity.GetComponentsInChildren(renderers);
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.All(r.Materials, m => Assert.True(m.IsTransparent)));
        Assert.Null(ghost.Entity.GetComponentInChildren<Vaultline.Engine.Physics.Collider>());

        var second = Race(live);
        // The ghost stands where the first run's player stood at the race time now on the player's timer.
        var (expected, _, _) = GhostRunner.At(first.Record, live.PlayerPlace.time);
        Assert.True(Vector3.Distance(expected, ghost.Transform.Position) < 0.5f, $"ghost at {ghost.Transform.Position}, the best run at {expected}");
        Assert.True(ghost.Transform.Position.Z > 100f, "the ghost never left the start");
        var gap = live.Screens.FinishScreen!.Find(Vaultline.Game.Screens.LevelScreens.GapToBestName)!.GetComponent<Vaultline.Engine.UI.UIText>()!.Text;
        Assert.Equal(RaceRecorder.GapText(second.Record.Time, first.Record.Time), gap);
        Assert.Matches(@"^[+-]\d+\.\d\d s$", gap);

        using var other = new GameTestWorld(seed: 5);
        var replay = new RaceReplay(other.Runtime, second.Record);
        Assert.True(replay.Begin());
        while (replay.Step()) { }
        AssertSameEnd(second, other.Runtime);
    }

    [Theory]
    [InlineData(31.42f, 30f, "+1.42 s")]
    [InlineData(29.65f, 30f, "-0.35 s")]
    [InlineData(30f, 30f, "+0.00 s")]
    public void TheGap_ReadsAsAPlayerExpects(float time, float best, string text) =>
        Assert.Equal(text, RaceRecorder.GapText(time, best));

    private static void AssertSameEnd(Played played, Runtime rt)
    {
        var player = rt.FindWithTag(PlayerControl.PlayerTag)!.GetComponent<HandleClassement>()!;
        Assert.Equal(played.Record.Place, player.finalPlace);
        Assert.Equal(played.Record.Time, player.time);
        var replayed = Positions(rt);
        Assert.Equal(played.Positions.Count, replayed.Count);
        foreach (var (name, at) in played.Positions) Assert.True(replayed[name] == at, $"{name}: {at} live, {replayed[name]} replayed");
    }

    [Fact]
    public void TheRecord_OfALevelRace_IsSmall_AndKeptAsTheLevelsBest()
    {
        using var live = new LevelWorld(seed: 3);
        var played = PlayLevelOne(live);
        long bytes = new FileInfo(played.Path!).Length;
        // A few kilobytes a minute, steering all the way.
        Assert.True(bytes < 4096 * Math.Max(1f, played.Record.Time / 60f), $"{bytes} bytes for {played.Record.Time:0.0} s");
        var best = new RaceRecordStore(played.DataDir, new DebugLog()).Best(1);
        Assert.NotNull(best);
        Assert.Equal(played.Record.Time, best!.Time);
    }
}
