/*
 * Covers the settings in two halves. The first works on a bare runtime over a temporary settings
 * file: values are set, clamped, stored and read back through a second runtime, and damaged or
 * out-of-range files are loaded. The second runs a real level with SettingsApplier installed and
 * checks that steering and camera follow the settings. There a change reaches the game on a tick,
 * so each set is followed by one before anything is read.
 */
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering.Cameras;
using Vaultline.Game.Racer;
using Vaultline.Game.Settings;
using Vaultline.Game.Tests.Screens;

namespace Vaultline.Game.Tests.Settings;

/// <summary>The player's settings: each one stored and read back, kept inside its range, and put into the game at once.</summary>
public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each row of a theory starts with an
    /// empty folder and no settings file.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vaultline-settings-").FullName;

    private string FilePath => Path.Combine(dir, SettingsStore.FileName);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Each call builds a new runtime and store over the same file. A second call therefore knows
    /// only what the first one wrote, which is how the tests play the next start.
    /// </summary>
    private GameSettings Open()
    {
        var rt = new Runtime(1);
        rt.Services.Set(new SettingsStore(FilePath));
        return GameSettings.Of(rt);
    }

    // ---- stored and clamped ------------------------------------------------------------------------------

    // What is set, what the game should then hold (clamped), read back from a fresh start.
    public static TheoryData<string, float, float> Values => new()
    {
        { "music", 0.3f, 0.3f },
        { "music", 1.7f, 1f },
        { "music", -0.2f, 0f },
        { "music", float.NaN, 0f },
        { "effects", 0.55f, 0.55f },
        { "effects", 4f, 1f },
        { "steering", 1.5f, 1.5f },
        { "steering", 0.1f, GameSettings.MinSteering },
        { "steering", 9f, GameSettings.MaxSteering },
        { "steering", float.PositiveInfinity, 1f },
        { "frame cap", 120f, 120f },
        { "frame cap", 100f, 90f },   // the nearest cap offered
        { "frame cap", 5000f, 240f },
        { "frame cap", 0f, 0f },      // no cap
        { "frame cap", -3f, 0f },
        { "calm camera", 1f, 1f },
        { "vsync", 0f, 0f },
        { "fullscreen", 1f, 1f },
        { "show frame rate", 1f, 1f },
        { "adverts", 0f, 0f },
        { "ghost", 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ASetting_IsKeptInItsRange_AndStoredForTheNextStart(string setting, float value, float expected)
    {
        var settings = Open();
        int before = settings.Version;
        Set(settings, setting, value);
        Assert.Equal(expected, Read(settings, setting), 4);
        // The version rises by one for a set even if the value ends where it began: infinite
        // steering falls back to 1, which is also the default.
        Assert.Equal(before + 1, settings.Version);
        Assert.Equal(expected, Read(Open(), setting), 4);
    }

    /// <summary>
    /// Carries every setting as a float so that one theory serves them all. For the switches
    /// anything but 0 means on, and the frame cap loses its fraction in the cast. An unknown name
    /// throws, so a mistyped row fails instead of testing nothing.
    /// </summary>
    private static void Set(GameSettings s, string setting, float value)
    {
        switch (setting)
        {
            case "music": s.SetMusicVolume(value); break;
            case "effects": s.SetEffectsVolume(value); break;
            case "steering": s.SetSteeringSensitivity(value); break;
            case "frame cap": s.SetFrameCap((int)value); break;
            case "calm camera": s.SetCalmCamera(value != 0f); break;
            case "vsync": s.SetVsync(value != 0f); break;
            case "fullscreen": s.SetFullscreen(value != 0f); break;
            case "show frame rate": s.SetShowFrameRate(value != 0f); break;
            case "adverts": s.SetAdverts(value != 0f); break;
            case "ghost": s.SetGhost(value != 0f); break;
            default: throw new ArgumentOutOfRangeException(nameof(setting), setting, "no such setting");
        }
    }

    /// <summary>
    /// The counterpart of Set: switches come back as 1 or 0, to be compared with the expected
    /// column. A new setting needs a case in both methods.
    /// </summary>
    private static float Read(GameSettings s, string setting) => setting switch
    {
        "music" => s.MusicVolume,
        "effects" => s.EffectsVolume,
        "steering" => s.SteeringSensitivity,
        "frame cap" => s.FrameCap,
        "calm camera" => s.CalmCamera ? 1f : 0f,
        "vsync" => s.Vsync ? 1f : 0f,
        "fullscreen" => s.Fullscreen ? 1f : 0f,
        "show frame rate" => s.ShowFrameRate ? 1f : 0f,
        "adverts" => s.Adverts ? 1f : 0f,
        "ghost" => s.Ghost ? 1f : 0f,
        _ => throw new ArgumentOutOfRangeException(nameof(setting), setting, "no such setting"),
    };

    [Fact]
    public void AFreshStart_HasTheDefaults()
    {
        var s = Open();
        Assert.Equal(GameSettings.DefaultMusicVolume, s.MusicVolume);
        Assert.Equal(GameSettings.DefaultEffectsVolume, s.EffectsVolume);
        Assert.Equal(1f, s.SteeringSensitivity);
        Assert.Equal(GameSettings.DefaultFrameCap, s.FrameCap);
        Assert.True(s.Vsync && s.Adverts && s.Ghost);
        Assert.False(s.CalmCamera || s.Fullscreen || s.ShowFrameRate);
    }

    /// <summary>
    /// The rows fail at different depths: text that is not JSON, JSON whose root is a list, and a
    /// proper object with unusable values. In the last, "loud" is no number, 1e39 is beyond the
    /// float range (about 3.4e38) and 99999999999 is beyond an int.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"float\": {\"musicVolume\": \"loud\", \"steeringSensitivity\": 1e39}, \"int\": {\"frameCap\": 99999999999}}")]
    [InlineData("\u0000\u0001\u0002")]
    public void ADamagedSettingsFile_GivesTheDefaults(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = Open();
        Assert.Equal(GameSettings.DefaultMusicVolume, s.MusicVolume);
        Assert.Equal(1f, s.SteeringSensitivity);
        Assert.Equal(GameSettings.DefaultFrameCap, s.FrameCap);
        // And the game can store its settings again.
        s.SetMusicVolume(0.2f);
        Assert.Equal(0.2f, Open().MusicVolume);
    }

    [Fact]
    public void OutOfRangeValuesInTheFile_AreClampedOnLoad()
    {
        File.WriteAllText(FilePath, "{\"float\": {\"musicVolume\": 3.5, \"effectsVolume\": -1, \"steeringSensitivity\": 0.01}, \"int\": {\"frameCap\": 7}}");
        var s = Open();
        Assert.Equal(1f, s.MusicVolume);
        Assert.Equal(0f, s.EffectsVolume);
        Assert.Equal(GameSettings.MinSteering, s.SteeringSensitivity);
        // 7 is nearer to 0 than to 30, but 0 means no cap, so a small positive value goes to the
        // lowest real cap instead of removing the limit.
        Assert.Equal(30, s.FrameCap);
    }

    [Fact]
    public void TheFrameCapButton_GoesRoundEveryCapOffered()
    {
        var s = Open();
        var seen = new List<int>();
        // As many steps as there are caps, starting from the default. Any cap visited twice would
        // leave another out, and the last step has to land on the default again. Both lists are
        // sorted because the round starts at the default, not at the head of the list.
        for (int i = 0; i < GameSettings.FrameCaps.Length; i++)
        {
            s.SetFrameCap(s.NextFrameCap());
            seen.Add(s.FrameCap);
        }
        Assert.Equal(GameSettings.FrameCaps.OrderBy(c => c), seen.OrderBy(c => c));
        Assert.Equal(GameSettings.DefaultFrameCap, s.FrameCap);
    }

    // ---- applied at once -------------------------------------------------------------------------------------

    [Fact]
    public void Steering_ScalesThePlayersSwipeSpeedAroundItsOwn_OnTheNextFrame_AndBotsKeepTheirs()
    {
        using var world = new LevelWorld();
        world.StartGame();
        SettingsApplier.Install(world.Runtime);
        var control = world.Player.GetComponent<PlayerControl>()!;
        var bot = world.Bots[0].GetComponent<PlayerControl>()!;
        // Read while the sensitivity is still 1, so these are the unscaled speeds that the later
        // checks are measured against.
        int template = control.swipeSpeed, botSwipe = bot.swipeSpeed;
        var settings = GameSettings.Of(world.Runtime);

        settings.SetSteeringSensitivity(2f);
        world.Tick();
        Assert.Equal(template * 2, control.swipeSpeed);
        // Going from 2 to 0.5 tells the two ways of scaling apart: halving the doubled speed would
        // give the template speed again, while scaling the template gives half of it.
        settings.SetSteeringSensitivity(0.5f);
        world.Tick();
        Assert.Equal((int)MathF.Round(template * 0.5f), control.swipeSpeed); // from the template, not from the last value
        settings.SetSteeringSensitivity(1f);
        world.Tick();
        Assert.Equal(template, control.swipeSpeed);
        Assert.Equal(botSwipe, bot.swipeSpeed);
    }

    [Fact]
    public void TheCalmCamera_FollowsMoreSlowly_AndOffGivesTheLevelsOwnCameraBack()
    {
        using var world = new LevelWorld();
        world.StartGame();
        SettingsApplier.Install(world.Runtime);
        world.Tick();
        var vcam = world.Runtime.GetSystem<CameraBrain>()!.Live!;
        // The level's own damping has to be remembered before the calm camera is switched on,
        // since the same camera object is changed in place and must get these exact values back.
        float own = vcam.Damping, ownLook = vcam.LookAtDamping;
        var settings = GameSettings.Of(world.Runtime);

        settings.SetCalmCamera(true);
        world.Tick();
        // Following must become slower than the level's own. The look-at damping only has to reach
        // the calm minimum, so a level that already has a higher one passes too.
        Assert.True(vcam.Damping >= SettingsApplier.CalmFollowDamping && vcam.Damping > own);
        Assert.True(vcam.LookAtDamping >= SettingsApplier.CalmLookAtDamping);
        settings.SetCalmCamera(false);
        world.Tick();
        Assert.Equal(own, vcam.Damping);
        Assert.Equal(ownLook, vcam.LookAtDamping);
    }

    [Fact]
    public void AStoredSteering_IsAppliedInTheNextLevel_FromItsFirstFrames()
    {
        using var world = new LevelWorld();
        // Set before the applier is installed and before the level exists, so the speed can only
        // come from the value already held, not from a change seen during play.
        GameSettings.Of(world.Runtime).SetSteeringSensitivity(1.5f);
        SettingsApplier.Install(world.Runtime);
        world.StartGame();
        world.Tick();
        Assert.Equal(SettingsApplier.SteeredSwipe(Vaultline.Game.Content.RunnerTuning.SwipeSpeed, 1.5f), world.Player.GetComponent<PlayerControl>()!.swipeSpeed);
        // Guards the check above, which would also pass if SteeredSwipe returned the speed
        // unchanged.
        Assert.True(world.Player.GetComponent<PlayerControl>()!.swipeSpeed > Vaultline.Game.Content.RunnerTuning.SwipeSpeed);
    }
}
