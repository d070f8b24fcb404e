using System.Globalization;
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using Vaultline.Game.Profile;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Game.Online;

/// <summary>
/// The online lobby "MenuMulti": connects to the room server, shows the rooms, creates or joins one, and sends the
/// room's first player into "New Level Multi" (the second follows through scene sync). Refusals the server
/// explains (another game version, a full server, a bad room name) are written on <see cref="statusText"/>.
/// </summary>
public sealed class Launcher : RoomCallbacks
{
    public const string MultiLevelScene = "New Level Multi";

    public Entity? content;
    public string? roomItemPrefab;
    public TextInput? roomNameInput;
    public Entity? menu;
    public Entity? tryingText;

    /// <summary>Where a refusal or a lost connection is explained; not part of the room list.</summary>
    public UIText? statusText;

    private readonly List<Entity> children = new();

    /// <summary>How many times the room list has been rebuilt, so a watcher can tell a new list from the last.</summary>
    public int RoomListVersion { get; private set; }

    protected override void Awake()
    {
        Runtime.Log.Info("awake");
        var rooms = RoomService;
        if (rooms != null) rooms.AutomaticallySyncScene = true;
    }

    protected override void Start() => Connect();

    public void Connect()
    {
        var rooms = RoomService;
        if (rooms == null)
        {
            Runtime.Log.Error("no room service: the lobby cannot connect");
            return;
        }
        rooms.Disconnect();
        Runtime.Log.Info("try to connect...");
        rooms.OfflineMode = false;
        rooms.GameVersion = LauncherOffline.GameVersion;
        // The profile's name is the one the other player sees over this runner.
        var profile = ProfileStorage.Load(Runtime);
        string username = profile.username;
        if (!string.IsNullOrWhiteSpace(username) && username != new Data().username) rooms.NickName = username;
        // And the saved look is the one the other player sees this runner wear.
        rooms.LocalLook = new PlayerLook(profile.skinMaterial ?? "", profile.shirtMaterial ?? "", profile.shortMaterial ?? "");
        SetStatus("");
        rooms.ConnectUsingSettings();
    }

    public void ConnectOffline()
    {
        Runtime.Log.Info("try to connect Offline...");
        var rooms = RoomService;
        if (rooms == null) return;
        rooms.OfflineMode = true;
        rooms.GameVersion = LauncherOffline.GameVersion;
        rooms.ConnectUsingSettings();
    }

    public override void OnConnectedToMaster()
    {
        Runtime.Log.Info("connected succefully");
        RoomService?.JoinLobby();
        DisplayEssentialGO();
    }

    public void DisplayEssentialGO()
    {
        tryingText?.SetActive(false);
        menu?.SetActive(true);
    }

    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList)
    {
        ClearAllRoomList();
        RoomListVersion++;
        if (content == null || roomItemPrefab == null) return;
        foreach (var room in roomList)
        {
            var item = Runtime.Instantiate(roomItemPrefab, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, content.Transform);
            if (item == null) return;
            SetText(item, "Name", room.Name);
            SetText(item, "Players", room.PlayerCount.ToString(CultureInfo.InvariantCulture) + " /" + room.MaxPlayers.ToString(CultureInfo.InvariantCulture));
            var entry = item;
            item.GetComponent<UIButton>()?.AddListener(() => JoinRoom(entry));
        }
    }

    public void ClearAllRoomList()
    {
        if (content == null) return;
        children.Clear();
        for (int i = 0; i < content.Transform.ChildCount; i++) children.Add(content.Transform.GetChild(i).Entity);
        foreach (var child in children) Runtime.Destroy(child);
        // Destroys land at the end of the frame; detach now so the rebuilt list is the only one under the container.
        foreach (var child in children) child.Transform.SetParent(null);
        children.Clear();
    }

    public void JoinRoom(Entity button)
    {
        var name = button.Find("Name")?.GetComponent<UIText>()?.Text;
        if (name == null)
        {
            Runtime.Log.Error("a room entry without its \"Name\" label");
            return;
        }
        SetStatus("");
        RoomService?.JoinRoom(name);
    }

    public void Create()
    {
        Runtime.Log.Info("Create");
        var options = new RoomOptions { MaxPlayers = 2 };
        SetStatus("");
        RoomService?.CreateRoom(roomNameInput?.Text ?? "", options);
    }

    public void JoinRandom()
    {
        Runtime.Log.Info("start joining");
        SetStatus("");
        RoomService?.JoinRandomRoom();
    }

    public override void OnJoinRandomFailed(RoomErrorCode returnCode, string message)
    {
        Runtime.Log.Info("join failed");
        Create();
    }

    public override void OnCreateRoomFailed(RoomErrorCode returnCode, string message) => SetStatus("CANNOT CREATE: " + message.ToUpperInvariant());

    public override void OnJoinRoomFailed(RoomErrorCode returnCode, string message) => SetStatus("CANNOT JOIN: " + message.ToUpperInvariant());

    public override void OnJoinedRoom()
    {
        Runtime.Log.Info("join succefully");
        StartGame();
    }

    public void StartGame()
    {
        var rooms = RoomService;
        var room = rooms?.CurrentRoom;
        if (rooms == null || room == null)
        {
            Runtime.Log.Error("game not started: not in a room");
            return;
        }
        Runtime.Log.Info("game started // playerCount: " + room.PlayerCount.ToString(CultureInfo.InvariantCulture));
        if (room.PlayerCount == 1) rooms.LoadLevel(MultiLevelScene);
        else SetStatus("JOINING " + room.Name.ToUpperInvariant() + "...");
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        if (cause == DisconnectCause.DisconnectByClient) return;
        string why = RoomService?.DisconnectMessage ?? "";
        SetStatus((why.Length > 0 ? why : CauseText(cause)).ToUpperInvariant());
    }

    public void ReturnToHome()
    {
        var rooms = RoomService;
        if (rooms == null)
        {
            Runtime.LoadScene(PreLoadScene.SceneName);
            return;
        }
        rooms.Disconnect();
        rooms.LoadLevel(PreLoadScene.SceneName);
    }

    private static string CauseText(DisconnectCause cause) => cause switch
    {
        DisconnectCause.ServerUnreachable => "no room server answers",
        DisconnectCause.InvalidServerAddress => "the room server address is not valid",
        DisconnectCause.Timeout => "the room server stopped answering",
        DisconnectCause.IncompatibleVersion => "the server runs another game version",
        _ => "disconnected from the room server",
    };

    private void SetStatus(string text)
    {
        if (statusText != null) statusText.Text = text;
        if (text.Length > 0) Runtime.Log.Info("lobby: " + text);
    }

    private static void SetText(Entity item, string child, string text)
    {
        var label = item.Find(child)?.GetComponent<UIText>();
        if (label != null) label.Text = text;
    }
}
