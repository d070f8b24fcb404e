using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Platform.Multiplayer;

/// <summary>
/// The room service client of this desktop. It is a frame system of its runtime: every frame, in the
/// animator phase (after Update and the frame routines), it polls its connection and delivers the queued
/// callbacks, so nothing of the network ever touches the game off its thread. Offline mode is complete here;
/// online mode plugs a server link in behind the same operations (<see cref="OnlineSessionFactory"/>); without
/// one an online connect reports <see cref="DisconnectCause.ServerUnreachable"/>.
/// </summary>
public sealed class RoomClient : IRoomService, IFrameSystem
{
    private static readonly IReadOnlyList<RoomInfo> NoRooms = Array.Empty<RoomInfo>();

    private readonly Runtime runtime;
    private readonly RoomServiceSettings settings;
    private readonly RoomCallbackDispatcher dispatcher;
    private readonly NetworkViewRegistry views = new();
    private readonly List<NetworkView> viewScratch = new(4);
    private readonly List<int> idScratch = new(4);
    private RoomSession? session;
    private ClientState stateBeforeJoin = ClientState.ConnectedToMaster;
    private bool offlineMode;

    private RoomClient(Runtime runtime, RoomServiceSettings settings)
    {
        this.runtime = runtime;
        this.settings = settings;
        dispatcher = new RoomCallbackDispatcher(runtime);
        LocalPlayer = new RoomPlayer(RoomPlayer.NoActor, settings.NickName, isLocal: true);
    }

    /// <summary>The runtime's one client: made and registered as its <see cref="IRoomService"/> on first call.</summary>
    public static RoomClient Install(Runtime runtime, RoomServiceSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var client = runtime.GetOrAddSystem(rt => new RoomClient(rt, settings ?? new RoomServiceSettings()));
        runtime.Services.Set<IRoomService>(client);
        return client;
    }

    /// <summary>Makes the online session for a parsed server address; null in a build without the server link.</summary>
    internal Func<RoomClient, string, int, RoomSession>? OnlineSessionFactory { get; set; }

    internal Runtime Runtime => runtime;

    /// <summary>Callbacks waiting for the next pump.</summary>
    public int PendingCallbackCount => dispatcher.PendingCount;

    public bool AutomaticallySyncScene { get; set; }

    public string GameVersion { get; set; } = "";

    public string NickName
    {
        get => LocalPlayer.NickName;
        set => LocalPlayer.NickName = value ?? "";
    }

    public string ServerAddress => settings.ServerAddress;

    public ClientState State { get; private set; }

    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting);

    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.JoinedLobby or ClientState.Joined;

    public bool InLobby => State == ClientState.JoinedLobby;

    public bool InRoom => State == ClientState.Joined && CurrentRoom != null;

    public Room? CurrentRoom { get; private set; }

    public RoomPlayer LocalPlayer { get; }

    public bool IsMasterClient => InRoom && CurrentRoom!.MasterClientActorNumber == LocalPlayer.ActorNumber;

    public IReadOnlyList<RoomInfo> RoomList { get; private set; } = NoRooms;

    public bool OfflineMode
    {
        get => offlineMode;
        set
        {
            if (value == offlineMode) return;
            // Switching modes ends the other connection quietly: the caller asked for the change.
            session?.Close();
            ResetConnection();
            if (!value) return;
            offlineMode = true;
            session = new OfflineRoomSession(this);
            State = ClientState.Connecting;
            session.Connect();
        }
    }

    // ---- the frame pump ------------------------------------------------------------------------------

    public void FrameUpdate(float dt) => Poll();

    /// <summary>Polls the connection and delivers the queued callbacks; the frame loop calls it every frame.</summary>
    public void Poll()
    {
        try
        {
            session?.Poll();
        }
        catch (Exception ex)
        {
            runtime.Log.Error($"the room connection failed: {ex.Message}");
            ReportDisconnected(DisconnectCause.Timeout);
        }
        dispatcher.Deliver();
    }

    public void AddCallbackTarget(IRoomCallbacks target) => dispatcher.AddTarget(target);

    public void RemoveCallbackTarget(IRoomCallbacks target) => dispatcher.RemoveTarget(target);

    // ---- connection ----------------------------------------------------------------------------------

    public bool ConnectUsingSettings()
    {
        if (offlineMode) return true; // the offline connection stands from the moment offline mode is on
        if (State != ClientState.Disconnected) return Refuse("connect", "already connected or connecting");
        State = ClientState.Connecting;
        if (!RoomServiceSettings.TryParseAddress(settings.ServerAddress, out var host, out var port))
        {
            runtime.Log.Error($"room server address '{settings.ServerAddress}' is not host:port (setting {RoomServiceSettings.ServerAddressKey})");
            ReportDisconnected(DisconnectCause.InvalidServerAddress);
            return false;
        }
        var online = OnlineSessionFactory?.Invoke(this, host, port);
        if (online == null)
        {
            runtime.Log.Error($"no room server reachable at {host}:{port}: this build has no online room link");
            ReportDisconnected(DisconnectCause.ServerUnreachable);
            return false;
        }
        session = online;
        session.Connect();
        return true;
    }

    public void Disconnect()
    {
        if (session == null && State == ClientState.Disconnected) return;
        session?.Close();
        ReportDisconnected(DisconnectCause.DisconnectByClient);
    }

    // ---- lobby and rooms -----------------------------------------------------------------------------

    public bool JoinLobby()
    {
        if (State == ClientState.JoinedLobby) return true;
        if (State != ClientState.ConnectedToMaster || session == null) return Refuse("join the lobby", StateText());
        session.JoinLobby();
        return true;
    }

    public bool CreateRoom(string? roomName, RoomOptions? options = null)
    {
        if (!BeginJoin("create a room")) return false;
        session!.CreateRoom(roomName, options ?? new RoomOptions());
        return true;
    }

    public bool JoinRoom(string roomName)
    {
        if (string.IsNullOrEmpty(roomName)) return Refuse("join a room", "no room name given");
        if (!BeginJoin("join a room")) return false;
        session!.JoinRoom(roomName);
        return true;
    }

    public bool JoinRandomRoom()
    {
        if (!BeginJoin("join a random room")) return false;
        session!.JoinRandomRoom();
        return true;
    }

    public bool LeaveRoom()
    {
        if (!InRoom || session == null) return Refuse("leave the room", "not in a room");
        session.LeaveRoom();
        return true;
    }

    private bool BeginJoin(string what)
    {
        if (State is not (ClientState.ConnectedToMaster or ClientState.JoinedLobby) || session == null)
            return Refuse(what, StateText());
        stateBeforeJoin = State;
        State = ClientState.Joining;
        return true;
    }

    // ---- levels --------------------------------------------------------------------------------------

    public bool LoadLevel(string sceneName)
    {
        if (!runtime.LoadScene(sceneName)) return false;
        PublishLevel(sceneName);
        return true;
    }

    public bool LoadLevel(int buildIndex)
    {
        if (!runtime.LoadScene(buildIndex)) return false;
        PublishLevel(runtime.Scenes.Find(buildIndex)!.Name);
        return true;
    }

    private void PublishLevel(string sceneName)
    {
        if (!AutomaticallySyncScene || !IsMasterClient) return;
        CurrentRoom!.SceneName = sceneName;
        session?.PublishLevel(sceneName);
    }

    // ---- networked entities --------------------------------------------------------------------------

    public Entity? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group = 0)
    {
        if (!InRoom)
        {
            runtime.Log.Error($"cannot create networked '{templateName}': not in a room");
            return null;
        }
        if (!runtime.Templates.Contains(templateName))
        {
            runtime.Log.Error($"no template named '{templateName}'");
            return null;
        }
        // One construction scope around the template and its ids, so every Awake already sees its owner.
        using (runtime.Construct())
        {
            var root = runtime.Instantiate(templateName, position, rotation);
            if (root == null) return null;
            viewScratch.Clear();
            root.GetComponentsInChildren(viewScratch, includeInactive: true);
            if (viewScratch.Count == 0) viewScratch.Add(root.AddComponent<NetworkView>());
            idScratch.Clear();
            for (int i = 0; i < viewScratch.Count; i++)
            {
                int id = views.AllocateInstanceId(LocalPlayer.ActorNumber, idScratch);
                if (id == 0)
                {
                    runtime.Log.Error($"cannot create networked '{templateName}': actor {LocalPlayer.ActorNumber} has no free view id");
                    runtime.Destroy(root);
                    return null;
                }
                idScratch.Add(id);
                viewScratch[i].AssignInstance(id, LocalPlayer.ActorNumber, group, templateName);
            }
            session?.PublishInstance(viewScratch[0]);
            viewScratch.Clear();
            return root;
        }
    }

    public NetworkView? FindView(int viewId) => views.Find(viewId);

    public void RegisterView(NetworkView view) => views.Register(view, runtime.ActiveScene, runtime.Log);

    public void UnregisterView(NetworkView view) => views.Unregister(view);

    // ---- reports from the session ------------------------------------------------------------------

    internal void ReportConnected()
    {
        State = ClientState.ConnectedToMaster;
        dispatcher.Post(new RoomEvent(RoomEventKind.ConnectedToMaster));
    }

    internal void ReportJoinedLobby(IReadOnlyList<RoomInfo> rooms)
    {
        State = ClientState.JoinedLobby;
        dispatcher.Post(new RoomEvent(RoomEventKind.JoinedLobby));
        ReportRoomList(rooms);
    }

    internal void ReportRoomList(IReadOnlyList<RoomInfo> rooms)
    {
        RoomList = rooms;
        dispatcher.Post(new RoomEvent(RoomEventKind.RoomListUpdate, Rooms: rooms));
    }

    internal void ReportEnteredRoom(Room room, int localActorNumber, bool created)
    {
        LocalPlayer.ActorNumber = localActorNumber;
        if (room.FindPlayer(localActorNumber) == null) room.AddPlayer(LocalPlayer);
        CurrentRoom = room;
        State = ClientState.Joined;
        if (created) dispatcher.Post(new RoomEvent(RoomEventKind.CreatedRoom));
        dispatcher.Post(new RoomEvent(RoomEventKind.JoinedRoom));
        FollowRoomScene();
    }

    internal void ReportJoinFailed(RoomEventKind kind, RoomErrorCode code, string message)
    {
        State = stateBeforeJoin;
        dispatcher.Post(new RoomEvent(kind, Code: code, Message: message));
    }

    internal void ReportLeftRoom()
    {
        ClearRoom();
        State = ClientState.ConnectedToMaster;
        dispatcher.Post(new RoomEvent(RoomEventKind.LeftRoom));
    }

    internal void ReportPlayerEntered(RoomPlayer player)
    {
        CurrentRoom?.AddPlayer(player);
        dispatcher.Post(new RoomEvent(RoomEventKind.PlayerEnteredRoom, Player: player));
    }

    internal void ReportPlayerLeft(int actorNumber)
    {
        var player = CurrentRoom?.FindPlayer(actorNumber);
        if (player == null || !CurrentRoom!.RemovePlayer(actorNumber)) return;
        dispatcher.Post(new RoomEvent(RoomEventKind.PlayerLeftRoom, Player: player));
    }

    /// <summary>The master client of our room loaded a level through the service.</summary>
    internal void ReportRoomScene(string sceneName)
    {
        if (CurrentRoom == null) return;
        CurrentRoom.SceneName = sceneName;
        FollowRoomScene();
    }

    internal void ReportDisconnected(DisconnectCause cause)
    {
        bool wasInRoom = InRoom;
        ResetConnection();
        if (wasInRoom) dispatcher.Post(new RoomEvent(RoomEventKind.LeftRoom));
        dispatcher.Post(new RoomEvent(RoomEventKind.Disconnected, Cause: cause));
    }

    private void FollowRoomScene()
    {
        var scene = CurrentRoom?.SceneName;
        if (!AutomaticallySyncScene || IsMasterClient || scene == null || scene == runtime.ActiveSceneName) return;
        runtime.LoadScene(scene);
    }

    private void ResetConnection()
    {
        session = null;
        offlineMode = false;
        ClearRoom();
        RoomList = NoRooms;
        State = ClientState.Disconnected;
    }

    private void ClearRoom()
    {
        CurrentRoom = null;
        LocalPlayer.ActorNumber = RoomPlayer.NoActor;
    }

    private bool Refuse(string what, string why)
    {
        runtime.Log.Error($"room service: cannot {what}: {why}");
        return false;
    }

    private string StateText() => $"the client is {State}{(offlineMode ? " (offline)" : "")}";
}
