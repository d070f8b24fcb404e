/*
 * Turns the game's room requests into calls on the current session, and the session's answers into
 * state changes and queued callbacks. Requests check State, then hand over to the session; the
 * session answers through the Report methods, which update State, the room and the local actor
 * number before they post an event. Poll runs the session, then creates waiting remote entities,
 * then delivers events, so a receiver already sees the new state. The expected order is Install,
 * then ConnectUsingSettings or OfflineMode, then a lobby or room request, then Instantiate inside
 * a room. ResetConnection is the common way back to the disconnected state.
 */
using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Platform.Multiplayer;

/// <summary>
/// The room service client of this desktop. It is a frame system of its runtime: every frame, in the
/// animator phase (after Update and the frame routines), it polls its connection and delivers the queued
/// callbacks, so nothing of the network ever touches the game off its thread. Offline mode needs no network;
/// online mode talks to the room server over LiteNetLib behind the same operations. Networked entities made by
/// other players are created here once this client shows the room's level, and their poses are handed to their
/// <see cref="NetworkStateSync"/>.
/// </summary>
public sealed class RoomClient : IRoomService, IFrameSystem
{
    private static readonly IReadOnlyList<RoomInfo> NoRooms = Array.Empty<RoomInfo>();

    private readonly Runtime runtime;
    private readonly RoomServiceSettings settings;
    private readonly RoomCallbackDispatcher dispatcher;
    private readonly NetworkViewRegistry views = new();
    /// <summary>
    /// Reused by Instantiate instead of allocating on each call; it holds the views of one entity
    /// at a time.
    /// </summary>
    private readonly List<NetworkView> viewScratch = new(4);
    private readonly List<int> idScratch = new(4);
    /// <summary>
    /// Entities of other players that wait for the room's level to be on screen. Leaving the room
    /// or a new level from the master empties the list.
    /// </summary>
    private readonly List<Wire.InstanceRecord> pendingInstances = new(4);
    private readonly List<NetworkView> viewsOfOwner = new(4);
    /// <summary>
    /// Swapped as a whole and never edited here, so a list that a caller got earlier keeps its
    /// content.
    /// </summary>
    private IReadOnlyList<RacePlace> raceResult = Array.Empty<RacePlace>();
    private RoomSession? session;
    /// <summary>
    /// Allows one start of the embedded server per connect; ConnectUsingSettings clears it again.
    /// </summary>
    private bool localServerTried;
    /// <summary>
    /// Where a failed join returns to, so a player who was in the lobby is still in it afterwards.
    /// </summary>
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
        // The settings count only when this call makes the client; a later call gets the existing
        // one and its argument goes unused.
        var client = runtime.GetOrAddSystem(rt => new RoomClient(rt, settings ?? new RoomServiceSettings()));
        runtime.Services.Set<IRoomService>(client);
        return client;
    }

    /// <summary>Makes the online session for a parsed server address; tests swap in a link of their own.</summary>
    internal Func<RoomClient, string, int, RoomSession>? OnlineSessionFactory { get; set; } =
        static (client, host, port) => new OnlineRoomSession(client, host, port, client.PacketLayer);

    /// <summary>A packet layer under the link (fault tests put loss and delay there).</summary>
    public LiteNetLib.Layers.PacketLayerBase? PacketLayer { get; set; }

    /// <summary>How long the server may stay silent before the link counts as lost.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Wall-clock microseconds, for stamping and interpolating poses; tests set their own.</summary>
    public Func<long> ClockMicros { get; set; } = Wire.StateUpdate.NowMicros;

    /// <summary>Whether the link to the server is down and being re-established with this client's place kept.</summary>
    public bool IsRejoining => session is OnlineRoomSession { Rejoining: true };

    internal Runtime Runtime => runtime;

    /// <summary>Callbacks waiting for the next pump.</summary>
    public int PendingCallbackCount => dispatcher.PendingCount;

    /// <summary>
    /// Works on both sides: the master publishes the levels it loads and the other members follow.
    /// It is read when a level is loaded or reported, so switching it on does not load anything by
    /// itself.
    /// </summary>
    public bool AutomaticallySyncScene { get; set; }

    public string GameVersion { get; set; } = "";

    public string NickName
    {
        get => LocalPlayer.NickName;
        set => LocalPlayer.NickName = value ?? "";
    }

    /// <summary>
    /// Read when Instantiate runs, so a change reaches only entities made after it.
    /// </summary>
    public PlayerLook LocalLook { get; set; } = PlayerLook.None;

    public string ServerAddress => settings.ServerAddress;

    public ClientState State { get; private set; }

    public string DisconnectMessage { get; private set; } = "";

    public IReadOnlyList<RacePlace> RaceResult => raceResult;

    /// <summary>
    /// Joining counts as connected but not as ready, so during a join this is true while
    /// IsConnectedAndReady is false.
    /// </summary>
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting);

    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.JoinedLobby or ClientState.Joined;

    public bool InLobby => State == ClientState.JoinedLobby;

    public bool InRoom => State == ClientState.Joined && CurrentRoom != null;

    public Room? CurrentRoom { get; private set; }

    public RoomPlayer LocalPlayer { get; }

    /// <summary>
    /// InRoom is tested first, which guarantees a current room and gives false outside one.
    /// </summary>
    public bool IsMasterClient => InRoom && CurrentRoom!.MasterClientActorNumber == LocalPlayer.ActorNumber;

    public IReadOnlyList<RoomInfo> RoomList { get; private set; } = NoRooms;

    public bool OfflineMode
    {
        get => offlineMode;
        set
        {
            // Setting the current value again must not drop a running connection.
            if (value == offlineMode) return;
            // Switching modes ends the other connection quietly: the caller asked for the change.
            session?.Close();
            ResetConnection();
            if (!value) return;
            // Comes after ResetConnection, which clears the flag. State is set before Connect, so
            // a ReportConnected raised from inside Connect is not overwritten.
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
            // Closed before ReportDisconnected, which lets go of the session. The Disconnected
            // event it posts is delivered further down in this same call, unless older events fill
            // the queue ahead of it, and then after them.
            session?.Close();
            DisconnectMessage = ex.Message;
            ReportDisconnected(DisconnectCause.Timeout);
        }
        // Done before delivery, so receivers of this pump can already find the entities that were
        // waiting.
        RealizePendingInstances();
        dispatcher.Deliver();
    }

    public void AddCallbackTarget(IRoomCallbacks target) => dispatcher.AddTarget(target);

    public void RemoveCallbackTarget(IRoomCallbacks target) => dispatcher.RemoveTarget(target);

    // ---- connection ----------------------------------------------------------------------------------

    public bool ConnectUsingSettings()
    {
        if (offlineMode) return true; // the offline connection stands from the moment offline mode is on
        // A refusal only logs and returns false. The failures further down also queue a
        // Disconnected event with a cause.
        if (State != ClientState.Disconnected) return Refuse("connect", "already connected or connecting");
        State = ClientState.Connecting;
        DisconnectMessage = "";
        localServerTried = false;
        if (!RoomServiceSettings.TryParseAddress(settings.ServerAddress, out var host, out var port))
        {
            runtime.Log.Error($"room server address '{settings.ServerAddress}' is not host:port (setting {RoomServiceSettings.ServerAddressKey})");
            DisconnectMessage = $"the room server address '{settings.ServerAddress}' is not host:port";
            ReportDisconnected(DisconnectCause.InvalidServerAddress);
            return false;
        }
        // The factory may be unset or return null; both end as an unreachable server.
        var online = OnlineSessionFactory?.Invoke(this, host, port);
        if (online == null)
        {
            runtime.Log.Error($"no room server reachable at {host}:{port}: this build has no online room link");
            ReportDisconnected(DisconnectCause.ServerUnreachable);
            return false;
        }
        // Stored before Connect, so the session is already in place for anything Connect reports
        // back.
        session = online;
        // A free local port means nobody serves there: start the embedded server before the first attempt, rather
        // than after LiteNetLib's connect attempts have all timed out.
        TryStartLocalServer(host, port);
        try
        {
            session.Connect();
        }
        catch (Exception ex)
        {
            runtime.Log.Error($"cannot reach the room server at {host}:{port}: {ex.Message}");
            session.Close();
            DisconnectMessage = $"cannot reach {host}:{port}";
            ReportDisconnected(DisconnectCause.ServerUnreachable);
            return false;
        }
        // True means only that the attempt has begun; the outcome arrives later through
        // ReportConnected or ReportDisconnected.
        return true;
    }

    public void Disconnect()
    {
        // Already disconnected with no session: returning here avoids a second Disconnected event.
        // From offline mode the call goes on and also switches that mode off.
        if (session == null && State == ClientState.Disconnected) return;
        session?.Close();
        ReportDisconnected(DisconnectCause.DisconnectByClient);
    }

    // ---- lobby and rooms -----------------------------------------------------------------------------

    public bool JoinLobby()
    {
        // Repeating the request in the lobby succeeds without asking the session again, so no
        // second JoinedLobby event follows.
        if (State == ClientState.JoinedLobby) return true;
        if (State != ClientState.ConnectedToMaster || session == null) return Refuse("join the lobby", StateText());
        session.JoinLobby();
        return true;
    }

    public bool CreateRoom(string? roomName, RoomOptions? options = null)
    {
        // A true result from BeginJoin guarantees a session, which the null-forgiving call below
        // relies on.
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
        // Nothing changes here yet; the room stays current until the session calls ReportLeftRoom.
        session.LeaveRoom();
        return true;
    }

    /// <summary>
    /// Shared entry check of the three join requests. It moves State to Joining, so a second
    /// request before the answer is refused. A failed join from the lobby goes JoinedLobby,
    /// Joining, JoinedLobby.
    /// </summary>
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
        // The level is published only after the runtime accepted it, so a name it refuses never
        // reaches the other members.
        if (!runtime.LoadScene(sceneName)) return false;
        PublishLevel(sceneName);
        return true;
    }

    public bool LoadLevel(int buildIndex)
    {
        if (!runtime.LoadScene(buildIndex)) return false;
        // The room knows its level by name, so the index is translated; LoadScene has just
        // accepted it, hence the lookup is taken to succeed.
        PublishLevel(runtime.Scenes.Find(buildIndex)!.Name);
        return true;
    }

    private void PublishLevel(string sceneName)
    {
        // Other members, or a master with scene sync off, load the level for themselves only.
        if (!AutomaticallySyncScene || !IsMasterClient) return;
        // Set here too, because RealizePendingInstances compares it with the active scene on the
        // master as well.
        CurrentRoom!.SceneName = sceneName;
        raceResult = Array.Empty<RacePlace>();
        session?.PublishLevel(sceneName);
    }

    public bool ReportFinish(float raceTime)
    {
        if (!InRoom) return Refuse("report a finish", "not in a room");
        if (offlineMode || session is OfflineRoomSession)
        {
            // Offline there is nobody to race, so the player gets place 1 at once; the result
            // still goes through the queue and is heard at the next delivery. Online, the time
            // goes to the session and the places come back through ReportRaceResult.
            ReportRaceResult(new[] { new RacePlace(LocalPlayer.ActorNumber, LocalPlayer.NickName, 1, raceTime) });
            return true;
        }
        session?.ReportFinish(raceTime);
        return true;
    }

    /// <summary>Sends a pose of an entity this client owns; nothing happens offline or outside a room.</summary>
    public void SendState(in Wire.StateUpdate state)
    {
        if (!InRoom || offlineMode) return;
        session?.SendState(state);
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
            // Inactive children are included because their views need ids too, even if they are
            // enabled much later.
            root.GetComponentsInChildren(viewScratch, includeInactive: true);
            // A template without any view gets one on its root, so there is at least one id to
            // publish.
            if (viewScratch.Count == 0) viewScratch.Add(root.AddComponent<NetworkView>());
            idScratch.Clear();
            for (int i = 0; i < viewScratch.Count; i++)
            {
                // The ids picked so far for this entity are passed along, so the allocator can
                // avoid giving the same one to two of its views.
                int id = views.AllocateInstanceId(LocalPlayer.ActorNumber, idScratch);
                // Zero is the allocator's answer for no free id. The whole entity is destroyed, so
                // none is left with only some views numbered.
                if (id == 0)
                {
                    runtime.Log.Error($"cannot create networked '{templateName}': actor {LocalPlayer.ActorNumber} has no free view id");
                    runtime.Destroy(root);
                    return null;
                }
                idScratch.Add(id);
                viewScratch[i].AssignInstance(id, LocalPlayer.ActorNumber, group, templateName, LocalLook);
            }
            // Reached only when each view has its id, so a failed creation is never announced to
            // the room.
            session?.PublishInstance(viewScratch[0]);
            viewScratch.Clear();
            return root;
        }
    }

    public NetworkView? FindView(int viewId) => views.Find(viewId);

    public void RegisterView(NetworkView view) => views.Register(view, runtime.ActiveScene, runtime.Log);

    public void UnregisterView(NetworkView view) => views.Unregister(view);

    // ---- reports from the session ------------------------------------------------------------------

    internal void Log(string line) => runtime.Log.Info(line);

    internal void LogError(string line) => runtime.Log.Error(line);

    /// <summary>
    /// Uses the same clock as the pose stamps, so replacing ClockMicros moves both; 2,500,000
    /// microseconds give 2.5.
    /// </summary>
    internal double NowSeconds() => ClockMicros() / 1e6;

    /// <summary>Starts the embedded server once per connect, when the address is this machine's and one is installed.</summary>
    internal bool TryStartLocalServer(string host, int port)
    {
        if (localServerTried || !IsLoopback(host)) return false;
        // Set before the attempt, so a missing service or a failed start is not tried again during
        // this connect.
        localServerTried = true;
        var local = runtime.Services.Get<ILocalRoomServer>();
        if (local == null) return false;
        try
        {
            return local.EnsureRunning(port);
        }
        catch (Exception ex)
        {
            // A failed start is only logged; ConnectUsingSettings ignores the result and still
            // tries to connect.
            runtime.Log.Error($"could not start a room server on port {port}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Judges the text alone and looks up no names: lower-case "localhost" and literal loopback
    /// addresses pass, and another host name gives false even if it points to this machine.
    /// </summary>
    public static bool IsLoopback(string host) =>
        host == "localhost" || (System.Net.IPAddress.TryParse(host, out var a) && System.Net.IPAddress.IsLoopback(a));

    /// <summary>The link ended for good: refused, closed by the server, or lost beyond the rejoin time.</summary>
    internal void ReportLinkEnded(DisconnectCause cause, string message)
    {
        // ResetConnection leaves this text alone, so a receiver can still read it in
        // OnDisconnected.
        DisconnectMessage = message;
        if (message.Length > 0) runtime.Log.Info($"room service disconnected: {message}");
        ReportDisconnected(cause);
    }

    internal void ReportPlayerAway(int actorNumber, bool away)
    {
        var player = CurrentRoom?.FindPlayer(actorNumber);
        // An unchanged status posts nothing, so being reported away twice in a row gives one
        // PlayerAway event.
        if (player == null || player.IsAway == away) return;
        player.IsAway = away;
        dispatcher.Post(new RoomEvent(away ? RoomEventKind.PlayerAway : RoomEventKind.PlayerBack, Player: player));
    }

    internal void ReportMasterChanged(int actorNumber)
    {
        // An actor that is not in the room's list is ignored, so the master role is not given to
        // someone FindPlayer cannot return.
        if (CurrentRoom != null && CurrentRoom.FindPlayer(actorNumber) != null) CurrentRoom.MasterClientActorNumber = actorNumber;
    }

    /// <summary>Another player made a networked entity; it is created once this client shows the room's level.</summary>
    internal void ReportRemoteInstance(in Wire.InstanceRecord rec)
    {
        // Skips records that arrive outside a room, the local player's own entities, and ids that
        // already have a view.
        if (CurrentRoom == null || rec.OwnerActor == LocalPlayer.ActorNumber || views.Find(rec.ViewId) != null) return;
        // The same id may be reported again while it still waits; the first record is kept.
        for (int i = 0; i < pendingInstances.Count; i++)
            if (pendingInstances[i].ViewId == rec.ViewId) return;
        pendingInstances.Add(rec);
    }

    internal void ReportState(in Wire.StateUpdate state)
    {
        var view = views.Find(state.ViewId);
        // Poses for entities still waiting to be created are dropped here too, since they have no
        // view yet. For its own entities this client is the source, so incoming poses must not
        // move them.
        if (view == null || view.IsMine) return;
        view.Entity.GetComponent<NetworkStateSync>()?.Receive(state, ClockMicros());
    }

    internal void ReportRaceResult(IReadOnlyList<RacePlace> places)
    {
        // Stored before the event is posted, so the RaceResult property is already filled when the
        // callback runs.
        raceResult = places;
        dispatcher.Post(new RoomEvent(RoomEventKind.RaceResult, Places: places));
    }

    /// <summary>The link came back in time: the same room and actor, nothing for the game to redo.</summary>
    internal void ReportRejoined(Room room, int localActorNumber)
    {
        // The existing Room object stays, along with its players, so references held by the game
        // remain valid. Only the local actor number, the away flags and the master are taken from
        // the new one.
        if (CurrentRoom == null) return;
        LocalPlayer.ActorNumber = localActorNumber;
        foreach (var p in room.Players)
        {
            var known = CurrentRoom.FindPlayer(p.ActorNumber);
            // Goes through the normal report, so a player whose status changed while the link was
            // down raises an event and the others do not.
            if (known != null) ReportPlayerAway(p.ActorNumber, p.IsAway);
        }
        CurrentRoom.MasterClientActorNumber = room.MasterClientActorNumber;
    }

    private void RealizePendingInstances()
    {
        if (pendingInstances.Count == 0) return;
        var scene = CurrentRoom?.SceneName;
        if (CurrentRoom == null) { pendingInstances.Clear(); return; }
        // The records stay queued for a later frame until the level is known and shown. The
        // pending check matters when the same level is being reloaded: the names match, but an
        // entity made now would land in the scene about to be replaced.
        if (scene == null || scene != runtime.ActiveSceneName || runtime.IsSceneLoadPending) return;
        for (int i = 0; i < pendingInstances.Count; i++) CreateRemote(pendingInstances[i]);
        pendingInstances.Clear();
    }

    private void CreateRemote(in Wire.InstanceRecord rec)
    {
        // Checked again because time has passed since the record was queued: the id may be in use
        // by now, or the owner may have left.
        if (views.Find(rec.ViewId) != null || CurrentRoom?.FindPlayer(rec.OwnerActor) == null) return;
        if (!runtime.Templates.Contains(rec.TemplateName))
        {
            runtime.Log.Error($"the room made a '{rec.TemplateName}', a template this game does not have");
            return;
        }
        using (runtime.Construct())
        {
            var root = runtime.Instantiate(rec.TemplateName, rec.Position, rec.Rotation);
            if (root == null) return;
            var view = root.GetComponent<NetworkView>() ?? root.AddComponent<NetworkView>();
            // Id, owner and look come from the record rather than from the local allocator and
            // LocalLook, so the id matches the one that later poses carry.
            view.AssignInstance(rec.ViewId, rec.OwnerActor, rec.Group, rec.TemplateName, rec.Look);
        }
    }

    /// <summary>Everything an actor made goes with it.</summary>
    private void DestroyViewsOf(int actorNumber)
    {
        viewsOfOwner.Clear();
        // Gathered into a separate list first, so views that unregister during destruction do not
        // disturb the loop.
        views.CollectOwnedBy(actorNumber, viewsOfOwner);
        for (int i = 0; i < viewsOfOwner.Count; i++) runtime.Destroy(viewsOfOwner[i].Entity);
        viewsOfOwner.Clear();
        // Entities still waiting go as well, so none of them can appear after their owner has
        // left.
        pendingInstances.RemoveAll(p => p.OwnerActor == actorNumber);
    }

    internal void ReportConnected()
    {
        State = ClientState.ConnectedToMaster;
        dispatcher.Post(new RoomEvent(RoomEventKind.ConnectedToMaster));
    }

    internal void ReportJoinedLobby(IReadOnlyList<RoomInfo> rooms)
    {
        // One report gives two callbacks, JoinedLobby and then RoomListUpdate with the first list.
        State = ClientState.JoinedLobby;
        dispatcher.Post(new RoomEvent(RoomEventKind.JoinedLobby));
        ReportRoomList(rooms);
    }

    internal void ReportRoomList(IReadOnlyList<RoomInfo> rooms)
    {
        // The property shows the newest list, while each queued event carries the list it was
        // posted with.
        RoomList = rooms;
        dispatcher.Post(new RoomEvent(RoomEventKind.RoomListUpdate, Rooms: rooms));
    }

    internal void ReportEnteredRoom(Room room, int localActorNumber, bool created)
    {
        // The number must be set first: FindPlayer and AddPlayer below both go by it. If the room
        // has no master yet, adding the local player also makes it the master.
        LocalPlayer.ActorNumber = localActorNumber;
        if (room.FindPlayer(localActorNumber) == null) room.AddPlayer(LocalPlayer);
        CurrentRoom = room;
        State = ClientState.Joined;
        raceResult = Array.Empty<RacePlace>();
        // A creator hears CreatedRoom before JoinedRoom; a player who joins hears only the second.
        if (created) dispatcher.Post(new RoomEvent(RoomEventKind.CreatedRoom));
        dispatcher.Post(new RoomEvent(RoomEventKind.JoinedRoom));
        // Last, because it asks IsMasterClient, which needs the room, State and the actor number
        // set above.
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
        // Leads back to the master connection even if the player came from the lobby, so JoinLobby
        // has to be called again for that.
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
        // The player is looked up before removal because the event carries it. Removal may also
        // pass on the master role, so receivers of PlayerLeftRoom already see the new master.
        if (player == null || !CurrentRoom!.RemovePlayer(actorNumber)) return;
        DestroyViewsOf(actorNumber);
        dispatcher.Post(new RoomEvent(RoomEventKind.PlayerLeftRoom, Player: player));
    }

    /// <summary>The master client of our room loaded a level through the service.</summary>
    internal void ReportRoomScene(string sceneName)
    {
        if (CurrentRoom == null) return;
        CurrentRoom.SceneName = sceneName;
        // The entities and results of the former level went with it.
        pendingInstances.Clear();
        raceResult = Array.Empty<RacePlace>();
        FollowRoomScene();
    }

    internal void ReportDisconnected(DisconnectCause cause)
    {
        // Read before ResetConnection wipes the room. A player who was in one hears LeftRoom first
        // and then Disconnected.
        bool wasInRoom = InRoom;
        ResetConnection();
        if (wasInRoom) dispatcher.Post(new RoomEvent(RoomEventKind.LeftRoom));
        dispatcher.Post(new RoomEvent(RoomEventKind.Disconnected, Cause: cause));
    }

    private void FollowRoomScene()
    {
        var scene = CurrentRoom?.SceneName;
        // The master decides the level and so does not follow, and a level already on screen is
        // not loaded a second time.
        if (!AutomaticallySyncScene || IsMasterClient || scene == null || scene == runtime.ActiveSceneName) return;
        runtime.LoadScene(scene);
    }

    /// <summary>
    /// Only lets go of the session without closing it, so the callers in this class that end a live
    /// link call Close first. It posts no events; ReportDisconnected adds them.
    /// </summary>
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
        pendingInstances.Clear();
        raceResult = Array.Empty<RacePlace>();
        CurrentRoom = null;
        // The LocalPlayer object outlives the room and keeps its nickname; only its number is
        // given back.
        LocalPlayer.ActorNumber = RoomPlayer.NoActor;
    }

    /// <summary>
    /// Changes no state and posts no event, so a refused request shows only in the log and in the
    /// false result.
    /// </summary>
    private bool Refuse(string what, string why)
    {
        runtime.Log.Error($"room service: cannot {what}: {why}");
        return false;
    }

    private string StateText() => $"the client is {State}{(offlineMode ? " (offline)" : "")}";
}
