using System.Globalization;
using Vaultline.Engine.Core;
using System.Text;
using Vaultline.Engine.UI;
using Vaultline.Game.Online;
using Vaultline.Game.Screens;

namespace Vaultline.Desktop.Hosting;

/// <summary>
/// Writes to the log which screen of a level opens, when in game time, and what it says: the start screen's level,
/// the finish screen's place and time, the race time as the pause screen opens and closes, the online lobby's menu
/// and every room list it shows. A player's log then tells how a race went, and a test watching the window
/// knows what it shows. Runs after every LateUpdate; it writes only when a screen opens.
/// </summary>
public sealed class ScreenTrace : ILateFrameSystem
{
    /// <summary>What the trace calls the level list when it opens.</summary>
    public const string LevelListName = "LevelList";

    private readonly Runtime runtime;
    private UIOperations? screens;
    private RacePause? pause;
    private bool startOpen, playingOpen, finishOpen, pauseOpen, levelsOpen, settingsOpen;
    private Entity? settingsPanel;
    private Launcher? lobby;
    private bool lobbyOpen;
    private int roomListVersion;

    private ScreenTrace(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.SceneLoaded += OnSceneLoaded;
        // Installed on a scene already made, it traces that scene's screens from its next frame on.
        Find();
    }

    /// <summary>Once per runtime; a second call returns the same trace.</summary>
    public static ScreenTrace Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(static rt => new ScreenTrace(rt));
    }

    private void OnSceneLoaded(SceneDefinition scene) => Find();

    private void Find()
    {
        screens = runtime.FindComponent<UIOperations>();
        pause = screens?.GetComponent<RacePause>();
        settingsPanel = screens?.Entity.Find(SettingsScreenLayout.PanelName);
        startOpen = playingOpen = finishOpen = pauseOpen = levelsOpen = settingsOpen = false;
        lobby = runtime.FindComponent<Launcher>();
        lobbyOpen = false;
        roomListVersion = 0;
    }

    public void AfterLateUpdate(float dt)
    {
        if (lobby != null && lobby.IsAlive) TraceLobby();
        if (screens == null || !screens.IsAlive) return;
        if (Opened(screens.StartScreen, ref startOpen))
            Write(LevelScreens.StartScreenName, Text(screens.levelText));
        if (Opened(screens.PlayingScreen, ref playingOpen))
            Write(LevelScreens.PlayingScreenName, "");
        bool wasSettings = settingsOpen;
        if (Opened(settingsPanel, ref settingsOpen))
            Write(SettingsScreenLayout.PanelName, "");
        else if (wasSettings && !settingsOpen) Closed(SettingsScreenLayout.PanelName);
        bool levels = screens.anim != null && screens.anim.GetBool(UIOperations.DisplayingLevels);
        if (levels && !levelsOpen) Write(LevelListName, "");
        else if (!levels && levelsOpen) Closed(LevelListName);
        levelsOpen = levels;
        // The pause screen says the race time on opening and on closing, so a watcher sees the clock stood still.
        bool wasPaused = pauseOpen;
        if (Opened(pause?.PauseScreen, ref pauseOpen))
            Write(LevelScreens.PauseScreenName, Text(screens.timeText));
        else if (wasPaused && !pauseOpen)
            Write(LevelScreens.PauseScreenName, Text(screens.timeText), "closed at");
        if (Opened(screens.FinishScreen, ref finishOpen))
        {
            var place = screens.FinishScreen!.Find(UIOperations.PlaceLabelName)?.GetComponent<UIText>();
            string time = Text(screens.finalTimeText);
            Write(LevelScreens.FinishScreenName, "place " + Text(place) + Text(screens.twoCharFinish) + (time.Length > 0 ? ", " + time : ""));
        }
    }

    private void TraceLobby()
    {
        if (Opened(lobby!.menu, ref lobbyOpen)) Write(MenuMultiScene.SceneName, "");
        if (lobby.RoomListVersion == roomListVersion) return;
        roomListVersion = lobby.RoomListVersion;
        var list = new StringBuilder();
        var content = lobby.content?.Transform;
        for (int i = 0; content != null && i < content.ChildCount; i++)
        {
            var entry = content.GetChild(i).Entity;
            if (list.Length > 0) list.Append("; ");
            list.Append(Text(entry.Find("Name")?.GetComponent<UIText>())).Append(' ').Append(Text(entry.Find("Players")?.GetComponent<UIText>()));
        }
        string at = runtime.Time.TimeAsDouble.ToString("0.00", CultureInfo.InvariantCulture);
        runtime.Log.Info($"room list at {at} s: {(list.Length > 0 ? list.ToString() : "empty")}");
    }

    /// <summary>True in the frame the screen becomes visible.</summary>
    private static bool Opened(Entity? screen, ref bool open)
    {
        bool now = screen is { ActiveInHierarchy: true };
        bool opened = now && !open;
        open = now;
        return opened;
    }

    private static string Text(UIText? text) => text?.Text ?? "";

    private void Closed(string screen) => runtime.Log.Info($"screen '{screen}' closed");

    private void Write(string screen, string says, string when = "at")
    {
        string at = runtime.Time.TimeAsDouble.ToString("0.00", CultureInfo.InvariantCulture);
        runtime.Log.Info(says.Length > 0 ? $"screen '{screen}' {when} {at} s: {says}" : $"screen '{screen}' {when} {at} s");
    }
}
