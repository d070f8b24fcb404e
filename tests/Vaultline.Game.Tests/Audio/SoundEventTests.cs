/*
 * Checks that game events raise the right sound cues the right number of times, and that the real
 * sound output sets their volume by source and distance. Race and level tests install the audio
 * director and then a RecordingSounds, which takes over as the runtime's sound service and lists
 * the cues with their sources. The volume tests use GameSounds itself and listen to its output,
 * since it is active only while something is subscribed. In both setups the listener must be in
 * place before the action, because sounds raised earlier are not delivered later.
 */
using System.Numerics;
using Vaultline.Engine.Audio;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;
using Vaultline.Game.Audio;
using Vaultline.Game.Content;
using Vaultline.Game.Race;
using Vaultline.Game.Racer;
using Vaultline.Game.Screens;
using Vaultline.Game.Simulation;
using Vaultline.Game.Tests.Screens;
using Vaultline.Game.Track;

namespace Vaultline.Game.Tests.Audio;

/// <summary>What the game raises is what is heard: every action, every race moment and every press once, bots quieter.</summary>
public sealed class SoundEventTests
{
    private static string ThemeOf(int level) => LevelGenerator.ThemeOf(level).Name;

    // ---- a whole race --------------------------------------------------------------------------------------

    [Fact]
    public void AWholeRace_PlaysEveryActionOfEveryRunnerOnce_AndItsBigMomentsOnce()
    {
        var sim = new RaceSimulator(new SimulationOptions { Level = 9, Seed = 1, MaxSeconds = 120f });
        GameAudioDirector.Install(sim.Runtime, ThemeOf);
        var sounds = RecordingSounds.Install(sim.Runtime); // in place of the real sound, after the director put it there
        var result = sim.Run();

        // Pairs each cue with the runner's own counter of the same action, so the sounds are
        // checked against what the runner did and not against fixed numbers. Fall and Revive share
        // the revives counter, as a fall is expected to lead to one revive.
        var actions = new (SoundCue Cue, Func<RunnerStats, int> Count)[]
        {
            (SoundCue.Jump, s => s.jumps), (SoundCue.Vault, s => s.jumpOvers), (SoundCue.WallRun, s => s.wallSlides),
            (SoundCue.SlideUnder, s => s.slideUnders), (SoundCue.Climb, s => s.climbs), (SoundCue.Booster, s => s.boosts),
            (SoundCue.Fall, s => s.revives), (SoundCue.Revive, s => s.revives), (SoundCue.BulletHit, s => s.hits),
        };
        int heard = 0;
        foreach (var runner in sim.Runners)
        {
            var stats = runner.GetComponent<PlayerControl>()!.Stats;
            foreach (var (cue, count) in actions)
            {
                // Counted by source as well as by cue, so a sound credited to the wrong runner
                // fails even if the totals agree.
                Assert.True(count(stats) == sounds.Count(cue, runner), $"{runner.Name}: {count(stats)} of {cue} done, {sounds.Count(cue, runner)} heard");
                heard += count(stats);
            }
            // Footsteps follow the ground covered: one a stride, give or take flights, slides and revives.
            float run = runner.Transform.Position.Z;
            Assert.InRange(sounds.Count(SoundCue.Footstep, runner), run / RunnerSounds.Stride * 0.3f, run / RunnerSounds.Stride * 1.1f);
        }
        // Without this, a race in which nobody did anything would pass, with zero matching zero
        // throughout.
        Assert.True(heard > 20, $"only {heard} actions in a whole race");
        Assert.Equal(1, sounds.Count(SoundCue.Tap));
        var player = sim.Runners.Single(r => r.CompareTag(PlayerControl.PlayerTag));
        bool won = result.Runners.Single(r => r.Name == player.Name).Place == 1;
        // Exactly one of the two finish sounds plays, chosen by the player's place: first is a
        // win, any other place a loss.
        Assert.Equal(won ? 1 : 0, sounds.Count(SoundCue.FinishWin));
        Assert.Equal(won ? 0 : 1, sounds.Count(SoundCue.FinishLose));
        Assert.True(sounds.Count(SoundCue.PlaceUp) + sounds.Count(SoundCue.PlaceDown) > 0, "the player's place never changed in a whole race");
    }

    // ---- the moments of a level, one at a time -------------------------------------------------------------

    public static TheoryData<string> Moments => new() { "tap to start", "button", "gun shot", "glass", "shop choice" };

    [Theory]
    [MemberData(nameof(Moments))]
    public void AMoment_PlaysItsSoundOnce(string moment)
    {
        using var world = new LevelWorld();
        world.StartGame();
        GameAudioDirector.Install(world.Runtime, ThemeOf);
        // Has to follow the director's installation, which sets the sound service itself and would
        // otherwise replace the recorder.
        var sounds = RecordingSounds.Install(world.Runtime);
        world.Tick(2);
        SoundCue expected;
        switch (moment)
        {
            case "tap to start":
                world.Tap(LevelWorld.OpenSpot);
                world.Tick(3);
                expected = SoundCue.Tap;
                break;
            case "button":
                // Buttons that are switched off are passed over, as the press needs one that can
                // respond.
                world.Press(Buttons(world.Find("StartScreen")).First(b => b.IsActiveAndEnabled).Entity);
                expected = SoundCue.Button;
                break;
            case "gun shot":
                var gun = world.Runtime.Instantiate(TrackObjects.Gun)!;
                // With worldPositionStays false the gun keeps its local offset and so moves to the
                // player, instead of staying where it was created.
                gun.Transform.SetParent(world.Player.Transform, worldPositionStays: false);
                gun.GetComponent<ShootSc>()!.Shoot();
                world.Tick();
                // The source is the gun and not the player holding it, so the sound system has to
                // work out the owner from the parent.
                Assert.Same(gun, sounds.Played.Single(p => p.Cue == SoundCue.GunShot).Source);
                expected = SoundCue.GunShot;
                break;
            case "glass":
                var pane = world.Runtime.CreateEntity("Glass");
                // Raised by 2 with a height of 4, the pane covers the runner from the feet up to
                // 4.
                pane.Transform.Position = world.Player.Transform.Position + new Vector3(0f, 2f, 0f);
                pane.Transform.LocalScale = new Vector3(3f, 4f, 1f);
                pane.AddComponent<BoxCollider>().IsTrigger = true;
                pane.AddComponent<GlassSc>();
                world.Tick(3); // the runner stands in the pane's volume: entered once, then staying
                // The pane is 1 deep, reaching half a unit either side of its centre, so 5 units
                // along the track takes the runner clear of it.
                world.Player.Transform.Position += new Vector3(0f, 0f, 5f);
                world.Tick(3);
                world.Player.Transform.Position -= new Vector3(0f, 0f, 5f);
                world.Tick(3); // entered again: the pane is already broken
                expected = SoundCue.GlassBreak;
                break;
            case "shop choice":
                world.Press(Buttons(world.Find("StartScreen")).First(b => b.Entity.Name.Contains("Shop", StringComparison.OrdinalIgnoreCase)).Entity);
                Assert.True(world.World.TickUntilScene("Shop"));
                world.Tick(3);
                // The press that opened the shop has been recorded as well. Clearing the list
                // leaves the choice alone to be counted, and lets the check below prove that
                // choosing an item does not also play the button sound.
                sounds.Played.Clear();
                var item = world.Runtime.FindComponent<ItemShopPL>()!;
                // The item may carry its button on a child; if none is found, the item's own
                // entity is pressed.
                world.Press(item.Entity.GetComponentInChildren<UIButton>()?.Entity ?? item.Entity);
                expected = SoundCue.ShopChoice;
                Assert.Equal(0, sounds.Count(SoundCue.Button));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(moment), moment, "no such moment");
        }
        // Exactly one, so both a missing sound and a repeated one fail.
        Assert.Equal(1, sounds.Count(expected));
    }

    private static List<UIButton> Buttons(Entity root)
    {
        var buttons = new List<UIButton>();
        root.GetComponentsInChildren(buttons);
        return buttons;
    }

    // ---- how loud -------------------------------------------------------------------------------------------

    [Theory]
    [InlineData("interface", 0f, 1f, 1f)]
    [InlineData("player", 0f, 1f, 1f)]
    [InlineData("player's gun", 0f, 1f, 1f)]
    [InlineData("bot", 3f, GameSounds.BotGain, GameSounds.BotGain)]
    [InlineData("bot's gun", 3f, GameSounds.BotGain, GameSounds.BotGain)]
    [InlineData("bot", 20f, 0.1f, 0.3f)]
    [InlineData("bot", 50f, 0.0001f, 0.02f)]
    [InlineData("bot", 61f, 0f, 0f)]
    public void ABotIsQuieterThanThePlayer_AndFadesWithDistance(string source, float distance, float least, float most)
    {
        var rt = new Runtime(1);
        var sounds = GameSounds.Install(rt);
        var heard = new List<SoundRequest>();
        // Subscribing also switches the sound on: with no listener nothing would be played.
        sounds.Output.SoundPlayed += heard.Add;
        var camera = rt.CreateEntity("Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        var player = rt.CreateEntity("Player");
        player.Tag = PlayerControl.PlayerTag;
        camera.AddComponent<MyPlayer>().SetupPlayer(player);
        var bot = rt.CreateEntity("Bot");
        bot.Tag = PlayerControl.BotTag;
        // Camera and player both stay at the origin, so this is the bot's distance from either of
        // them.
        bot.Transform.Position = new Vector3(0f, 0f, distance);
        Entity? from = source switch
        {
            "interface" => null,
            "player" => player,
            "player's gun" => rt.CreateEntity("Gun", player),
            "bot" => bot,
            "bot's gun" => rt.CreateEntity("Gun", bot),
            _ => throw new ArgumentOutOfRangeException(nameof(source)),
        };

        sounds.Play(SoundCue.Jump, from);

        // A sound too far away may be left out or played at volume 0, and both count as silence
        // here. Single also fails the test if one cue is played twice.
        float volume = heard.Count == 0 ? 0f : heard.Single().Volume;
        Assert.InRange(volume, least, most);
        if (heard.Count > 0) Assert.Same(sounds.Bank[SoundCue.Jump], heard[0].Clip);
    }

    [Fact]
    public void NobodyListening_NothingIsPlayed_AndTheRaceCostsNoSoundWork()
    {
        var rt = new Runtime(1);
        var sounds = GameSounds.Install(rt);
        Assert.False(sounds.Active);
        SoundEvents.Raise(rt, SoundCue.Jump); // must not throw or queue anything
        int heard = 0;
        sounds.Output.SoundPlayed += _ => heard++;
        Assert.True(sounds.Active);
        SoundEvents.Raise(rt, SoundCue.Jump);
        // One and not two: the cue raised while nobody listened was dropped, not kept for the
        // first listener.
        Assert.Equal(1, heard);
    }
}
