using System.Globalization;
using Vaultline.Game.Profile;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Game.Online;

/// <summary>
/// The offline start of the first scene: connects the room service in its offline mode, joins a one-player room
/// and loads the level the saved profile reached, so single play runs inside a room like online play.
/// </summary>
public sealed class LauncherOffline : RoomCallbacks
{
    public const string GameVersion = "0.1";
    public const string LevelPrefix = "New Level ";

    protected override void Awake()
    {
        Runtime.Log.Info("awake");
        var rooms = Service();
        if (rooms != null) rooms.AutomaticallySyncScene = true;
    }

    protected override void Start() => ConnectOffline();

    public void ConnectOffline()
    {
        Runtime.Log.Info("try to connect Offline...");
        var rooms = Service();
        if (rooms == null) return;
        rooms.OfflineMode = true;
        rooms.GameVersion = GameVersion;
        rooms.ConnectUsingSettings();
    }

    public override void OnConnectedToMaster()
    {
        Runtime.Log.Info("connected succefully");
        JoinRandom();
    }

    public void JoinRandom()
    {
        Runtime.Log.Info("start joining");
        Service()?.JoinRandomRoom();
    }

    public override void OnJoinedRoom()
    {
        Runtime.Log.Info("join succefully");
        StartGame();
    }

    public void StartGame()
    {
        var rooms = Service();
        var room = rooms?.CurrentRoom;
        if (rooms == null || room == null)
        {
            Runtime.Log.Error("game not started: not in a room");
            return;
        }
        byte playerCount = room.PlayerCount;
        Runtime.Log.Info("game started // playerCount: " + playerCount.ToString(CultureInfo.InvariantCulture));
        string level = Runtime.Services.Get<FirstLevelChoice>()?.Take() ?? ProfileStorage.Load(Runtime).lastLevel;
        if (rooms.LoadLevel(LevelPrefix + level)) return;
        // A saved level this build has no scene for (a save from a build with more levels, an edited file) would
        // leave the player on the empty first scene for good; send them to the nearest level that exists.
        string fallback = LevelPrefix + FallbackLevel(level).ToString(CultureInfo.InvariantCulture);
        Runtime.Log.Error($"no scene for the level '{level}'; loading '{fallback}' instead");
        rooms.LoadLevel(fallback);
    }

    /// <summary>The last level for a number beyond it, the first for anything else.</summary>
    public static int FallbackLevel(string level) =>
        int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > Screens.UIOperations.MaxLevel
            ? Screens.UIOperations.MaxLevel
            : 1;

    private IRoomService? Service()
    {
        var rooms = RoomService;
        if (rooms == null) Runtime.Log.Error("no room service: the offline start cannot run");
        return rooms;
    }
}
