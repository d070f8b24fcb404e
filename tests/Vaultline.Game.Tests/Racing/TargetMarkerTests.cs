using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Content;
using Vaultline.Game.Race;
using Vaultline.Game.Racer;
using Vaultline.Game.Simulation;
using Vaultline.Game.Track;

namespace Vaultline.Game.Tests.Racing;

/// <summary>The ring under the runner one place ahead of the player, and the gun pickup that marks the bots running through it.</summary>
public sealed class TargetMarkerTests
{
    /// <summary>A ranking on the main camera and a player's runner marking others, placed by hand.</summary>
    private sealed class Field
    {
        public readonly Runtime Rt = new(1);
        public readonly Classement Ranking;
        public readonly Entity Player;
        public readonly RaycastTarget Target;
        public readonly Dictionary<string, Entity> Runners = new();

        public Field(params string[] others)
        {
            TrackObjects.Register(Rt);
            var cam = Rt.CreateEntity("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
            Ranking = cam.AddComponent<Classement>();
            foreach (var name in others) Runners[name] = Rt.CreateEntity(name);
            Player = Rt.CreateEntity("Player");
            Player.AddComponent<HandleClassement>();
            Target = Player.AddComponent<RaycastTarget>();
            Target.targetPrefab = null;
            Target.targetSc = Rt.Instantiate(TrackObjects.TargetMarker)!.GetComponent<TargetSc>();
            Target.handleClassement = Player.GetComponent<HandleClassement>();
            Target.classement = Ranking;
            Runners["Player"] = Player;
        }

        /// <summary>Running runners leader first, finished ones in finishing order; places as the ranking gives them.</summary>
        public void Rank(string running, string finished = "")
        {
            Ranking.players = running.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => Runners[n]).ToList();
            Ranking.finishedPlayers = finished.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => Runners[n]).ToList();
            int i = Ranking.players.IndexOf(Player);
            int place = i >= 0 ? Ranking.finishedPlayers.Count + i + 1 : Ranking.finishedPlayers.IndexOf(Player) + 1;
            // The place holder keeps the place minus one.
            Player.GetComponent<HandleClassement>()!.numInList = place - 1;
        }

        public string? Marked => Target.targetSc!.following ? Target.targetSc.Transform.Parent?.Entity.Name : null;
    }

    // Running and finished runners, leader first; who the player's ring is on after a pass ("-" nobody).
    [Theory]
    [InlineData("A Player B C", "", "A")]
    [InlineData("A B C D Player", "", "D")]
    [InlineData("B Player C", "A", "B")]
    [InlineData("C Player", "A B", "C")]
    public void TheRing_MarksTheRunnerStillRacingOnePlaceAhead(string running, string finished, string expected)
    {
        var field = new Field("A", "B", "C", "D");
        field.Rank(running, finished);
        field.Target.Retarget();
        Assert.Equal(expected == "-" ? null : expected, field.Marked);
        Assert.Equal(new Vector3(4f, 0.2f, 4f), field.Target.targetSc!.Transform.LocalScale);
    }

    [Fact]
    public void OnceEveryoneAheadHasFinished_OrThePlayerHas_TheRingGoesOff()
    {
        var field = new Field("A", "B", "C");
        field.Rank("A B Player C");
        field.Target.Retarget();
        Assert.Equal("B", field.Marked);

        // B crosses the line: the index of places now names the player itself; the ring leaves the finished runner.
        field.Rank("Player C", "A B");
        field.Target.Retarget();
        Assert.Null(field.Marked);
        Assert.Equal(Vector3.Zero, field.Target.targetSc!.Transform.LocalScale);

        // The leader of the race, before anyone finishes, keeps whatever the ring was on.
        var leader = new Field("A", "B");
        leader.Rank("A Player B");
        leader.Target.Retarget();
        leader.Rank("Player A B");
        leader.Target.Retarget();
        Assert.Equal("A", leader.Marked);

        // And once the player is through, nobody is marked.
        leader.Rank("B", "Player A");
        leader.Target.Retarget();
        Assert.Null(leader.Marked);
    }

    [Fact]
    public void InARace_ThePlayersRunnerMarksTheOneAhead_AndTheGunPickupMarksABot()
    {
        // A level with a gun pickup past the first twenty, whose bots start at full speed and overtake.
        int level = 24;
        var sim = new RaceSimulator(new SimulationOptions { Level = level, Seed = 1, MaxSeconds = 120f });
        sim.Load();
        var rt = sim.Runtime;
        var player = rt.FindWithTag(PlayerControl.PlayerTag)!;
        var target = player.GetComponent<RaycastTarget>();
        Assert.NotNull(target);
        Assert.NotNull(target!.targetSc);
        var catcher = rt.FindComponent<CatchTarget>();
        Assert.NotNull(catcher);
        Assert.NotNull(catcher!.targetSc);
        Assert.NotSame(target.targetSc, catcher.targetSc);

        var ranking = Camera.Main(rt)!.GetComponent<Classement>()!;
        bool markedAhead = false;
        bool botMarked = false;
        while (rt.Time.Time < 110f && !(markedAhead && botMarked))
        {
            rt.Tick(1f / 60f);
            sim.Observe();
            if (ranking.finishedPlayers.Count == 0 && target.targetSc!.following && target.targetSc.Transform.Parent is { } on)
            {
                // The ring rides on a runner that is, or was half a second ago, ahead of the player.
                Assert.NotSame(player.Transform, on);
                markedAhead |= on.Position.Z > player.Transform.Position.Z;
            }
            botMarked |= catcher.targetSc!.following && catcher.targetSc.Transform.Parent?.Entity.CompareTag(PlayerControl.BotTag) == true;
        }
        Assert.True(markedAhead, "the player's ring never sat on a runner ahead");
        Assert.True(botMarked, "no bot running through the gun pickup was marked");
    }
}
