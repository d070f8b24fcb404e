/*
 * Joins a game runtime, a room client and a callback recorder into one player that a test drives
 * by hand. The constructor prepares scenes and entity templates but does not connect; the rigs do
 * that through Client. Time moves only in Tick, so a test alternates ticks with server polls and
 * watches Calls, Views or Client until its condition holds.
 */
using Vaultline.Engine.Core;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Server.Tests;

/// <summary>One game runtime with the real room client pointed at a loopback server, ticked by hand.</summary>
internal sealed class NetClient
{
    /// <summary>
    /// Game seconds per tick, fixed whatever the wall clock says: 60 ticks make one game second,
    /// even when the pump loops run them faster.
    /// </summary>
    public const float Dt = 1f / 60f;
    public const string RunnerTemplate = "Runner";
    public const string MarkerTemplate = "Marker";

    public NetClient(int port, string nick, string gameVersion = "0.1")
    {
        Runtime = new Runtime(seed: 3);
        // Attached before the room client is installed, so lines logged during the install are
        // caught too.
        Runtime.Log.AddSink(Log);
        Client = RoomClient.Install(Runtime, new RoomServiceSettings { ServerAddress = $"127.0.0.1:{port}", NickName = nick });
        // LoopbackRig may replace this value after construction, before it connects the client.
        Client.DisconnectTimeoutMs = 1500;
        Runtime.Scenes.Add("_PreLoadScene", rt => rt.CreateEntity("FromZero"));
        Runtime.Scenes.Add("MenuMulti", rt => rt.CreateEntity("Lobby"));
        Runtime.Scenes.Add("New Level Multi", rt => rt.CreateEntity("Course"));
        Runtime.Templates.Register(RunnerTemplate, rt =>
        {
            var root = rt.CreateEntity("Player - Runner");
            root.Tag = "Player";
            root.AddComponent<NetworkView>();
            root.AddComponent<NetworkStateSync>();
            return root;
        });
        // A networked entity that sends no poses, for tests of entity traffic alone.
        Runtime.Templates.Register(MarkerTemplate, rt =>
        {
            var root = rt.CreateEntity("Marker");
            root.AddComponent<NetworkView>();
            return root;
        });
        Runtime.LoadSceneImmediately("MenuMulti");
        Recorder = Runtime.CreateEntity("Recorder").AddComponent<Recorder>();
        // Tests change scene and go on reading Calls, so the recorder must outlive the scene it
        // was created in.
        Runtime.DontDestroyOnLoad(Recorder.Entity);
        // Lets a guest follow the host's LoadLevel: tests wait for the guest's active scene to
        // change without loading it there.
        Client.AutomaticallySyncScene = true;
        Client.GameVersion = gameVersion;
    }

    public Runtime Runtime { get; }

    public RoomClient Client { get; }

    public MemoryLogSink Log { get; } = new();

    public Recorder Recorder { get; }

    public List<string> Calls => Recorder.Calls;

    public void Tick() => Runtime.Tick(Dt);

    /// <summary>The runners of the given owner in this runtime.</summary>
    public List<NetworkView> Views()
    {
        var found = new List<NetworkView>();
        Runtime.FindComponents(found);
        // No filter by owner or template: the client's own entities and its copies of other
        // players' both count, so two players with one runner each give 2 on either side.
        found.RemoveAll(v => v.IsSceneView || !v.IsAlive);
        return found;
    }
}

/// <summary>Writes every room callback as a short line.</summary>
internal sealed class Recorder : RoomCallbacks
{
    /// <summary>
    /// In order of arrival and not cleared here, so a wait on Contains is also met by an earlier
    /// entry of the same text.
    /// </summary>
    public List<string> Calls { get; } = new();

    public IReadOnlyList<RoomInfo> LastList { get; private set; } = Array.Empty<RoomInfo>();

    public IReadOnlyList<RacePlace> LastResult { get; private set; } = Array.Empty<RacePlace>();

    public override void OnConnectedToMaster() => Calls.Add("connected");
    public override void OnJoinedLobby() => Calls.Add("lobby");

    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList)
    {
        LastList = roomList;
        Calls.Add($"rooms {roomList.Count}");
    }

    public override void OnCreatedRoom() => Calls.Add("created");
    public override void OnCreateRoomFailed(RoomErrorCode returnCode, string message) => Calls.Add($"create failed {returnCode}");
    public override void OnJoinedRoom() => Calls.Add("joined");
    /// <summary>
    /// Only the code goes into the line, as in "join failed RoomDoesNotExist", which tests match
    /// exactly; the message is dropped.
    /// </summary>
    public override void OnJoinRoomFailed(RoomErrorCode returnCode, string message) => Calls.Add($"join failed {returnCode}");
    public override void OnJoinRandomFailed(RoomErrorCode returnCode, string message) => Calls.Add($"random failed {returnCode}");
    public override void OnLeftRoom() => Calls.Add("left");
    public override void OnPlayerEnteredRoom(RoomPlayer newPlayer) => Calls.Add($"entered {newPlayer.NickName}");
    public override void OnPlayerLeftRoom(RoomPlayer otherPlayer) => Calls.Add($"player left {otherPlayer.NickName}");
    public override void OnPlayerAway(RoomPlayer otherPlayer) => Calls.Add($"away {otherPlayer.NickName}");
    public override void OnPlayerBack(RoomPlayer otherPlayer) => Calls.Add($"back {otherPlayer.NickName}");
    public override void OnDisconnected(DisconnectCause cause) => Calls.Add($"disconnected {cause}");

    public override void OnRaceResult(IReadOnlyList<RacePlace> places)
    {
        LastResult = places;
        Calls.Add($"result {places.Count}");
    }
}
