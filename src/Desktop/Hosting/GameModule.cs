using Vaultline.Game.Content;
using Vaultline.Game.Online;
using Vaultline.Game.Replay;
using Vaultline.Engine.Core;
using Vaultline.Game.Screens;
using Vaultline.Game.Settings;

namespace Vaultline.Desktop.Hosting;

/// <summary>
/// The real game: its scenes and templates, its start (save folder, room service in offline mode, house
/// adverts, the guard of the level scenes), the adverts drawn over the window, the level the command line
/// asked for, the autopilot and the room server the window starts when none answers on this machine.
/// </summary>
public sealed class GameModule : IGameModule
{
    public void Register(Runtime runtime, HostContext host)
    {
        GameContent.Register(runtime);
        GameStartup.Install(runtime, host.DataDirectory);
        GameAudioDirector.Install(runtime, level => LevelGenerator.ThemeOf(level).Name);
        SettingsApplier.Install(runtime);
        // Two windows on one machine race with no set-up: the first to find nobody at a local address serves the room.
        runtime.Services.Set<Platform.Multiplayer.ILocalRoomServer>(new Server.EmbeddedRoomServer(runtime.Log.Info));
        // A replay is not a new race to keep.
        if (host.Options.ReplayPath == null) RaceRecorder.Install(runtime, new RaceRecordStore(host.DataDirectory, runtime.Log));
        host.Overlays.Add(new AdvertOverlay());
        runtime.InputSampled += input => AdvertOverlay.TakeEscape(runtime, input);
        if (host.Options.Level is int level) runtime.Services.Set(new FirstLevelChoice(level));
        if (host.Options.Autoplay) AutoplayPilot.Install(runtime);
    }
}
