using Vaultline.Engine.Core;
using Vaultline.Engine.Input;
using Vaultline.Game.Content;
using Vaultline.Game.Online;
using Vaultline.Game.Profile;
using Vaultline.Game.Racer;
using Vaultline.Game.Settings;

namespace Vaultline.Game.Replay;

/// <summary>
/// Plays a race record on a runtime: the clocks and the random numbers are put back where they stood when the
/// level loaded, the level is built again, and each recorded frame is ticked with its own frame time, time
/// scale and input. The bots steer by their own seeded steering, so the whole race comes out as it was.
/// </summary>
public sealed class RaceReplay
{
    // The first scene opens the level within a few frames; a game that never gets there is not replaying.
    private const int MaxStartFrames = 600;

    private readonly Runtime runtime;
    private readonly ReplayInput input = new();
    private IInputSource? liveInput;
    private int frame;

    public RaceReplay(Runtime runtime, RaceRecord record)
    {
        this.runtime = runtime;
        Record = record;
    }

    public RaceRecord Record { get; }

    /// <summary>Frames played so far.</summary>
    public int Frame => frame;

    public bool Done => frame >= Record.Frames.Count;

    /// <summary>
    /// Starts the game at its first scene, as a player does, and opens the recorded level through it; the moment the
    /// level begins to build, the clocks and the random numbers are put back where the record found them. The
    /// player's runner is dressed as it was, and the runtime's input comes from the record until <see cref="Done"/>.
    /// The runtime must carry the game's start-up. False (logged) when this game cannot open the record's level.
    /// </summary>
    public bool Begin()
    {
        if (runtime.Scenes.Find(Record.Scene) == null || Record.Level < 1)
        {
            runtime.Log.Error($"replay: this game has no level '{Record.Scene}'");
            return false;
        }
        frame = 0;
        // The steering setting scales the drag; the replay steers with the player's, as the window applies it.
        GameSettings.Of(runtime).SetSteeringSensitivity(Record.Steering);
        SettingsApplier.Install(runtime);
        if (runtime.InputSource != input) liveInput = runtime.InputSource;
        input.Frame = new RecordedFrame(0f, 1f, false, false, false, 0f, 0f, Record.Frames.Count > 0 ? Record.Frames[0].ScreenWidth : 1080,
            Record.Frames.Count > 0 ? Record.Frames[0].ScreenHeight : 1920, 0, 0f, 0f, 0);
        runtime.InputSource = input;
        bool reached = false;
        void Restore(SceneDefinition scene)
        {
            if (scene.Name != Record.Scene || reached) return;
            reached = true;
            runtime.RestoreClock(Record.Clock);
            runtime.Random.RestoreState(Record.RandomState);
        }
        runtime.SceneLoading += Restore;
        try
        {
            if (runtime.Find(StartFromSceneZero.FromZeroName) != null)
            {
                // Played again: the first scene's services are up already, so the level opens straight away.
                runtime.LoadSceneImmediately(Record.Scene);
            }
            else
            {
                runtime.Services.Set(new FirstLevelChoice(Record.Level));
                if (!runtime.LoadSceneImmediately(PreLoadScene.SceneName)) return false;
                for (int i = 0; i < MaxStartFrames && !reached; i++) runtime.Tick(1f / 60f);
            }
        }
        finally
        {
            runtime.SceneLoading -= Restore;
        }
        if (!reached || runtime.ActiveSceneName != Record.Scene)
        {
            runtime.Log.Error($"replay: the game did not open '{Record.Scene}' (it is on '{runtime.ActiveSceneName}')");
            return false;
        }
        var player = runtime.FindWithTag(PlayerControl.PlayerTag);
        if (player != null)
        {
            if (Record.Autopilot) Autopilot.Attach(player);
            Dress(player);
        }
        return true;
    }

    /// <summary>Ticks the next recorded frame; false once every frame has been played (input is then live again).</summary>
    public bool Step()
    {
        if (Done)
        {
            Finish();
            return false;
        }
        var f = Record.Frames[frame++];
        input.Frame = f;
        runtime.Time.TimeScale = f.TimeScale;
        runtime.Tick(f.Dt);
        if (Done) Finish();
        return true;
    }

    private void Finish()
    {
        if (runtime.InputSource == input) runtime.InputSource = liveInput;
    }

    private void Dress(Entity player)
    {
        var data = player.GetComponent<PlayerData>();
        var dresser = player.GetComponent<HandleMaterials>();
        if (data == null || dresser == null || Record.Shirt.Length == 0) return;
        // Looks only: materials draw no random numbers and move nothing.
        data.skinMaterial = AppearanceMaterials.Load(runtime, Record.Skin);
        data.shirtMaterial = AppearanceMaterials.Load(runtime, Record.Shirt);
        data.shortMaterial = AppearanceMaterials.Load(runtime, Record.Shorts);
        dresser.ApplieMaterials(data.skinMaterial, data.shirtMaterial, data.shortMaterial);
    }
}
