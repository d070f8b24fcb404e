using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Platform.Multiplayer;

/// <summary>
/// The room-based multiplayer service as the game sees it: a connection (online to the room server, or the
/// offline mode that needs no network), a lobby with its room list, rooms with a player limit, level loading
/// that the other members follow, and networked entities with an owner. One instance per runtime, found as
/// <c>runtime.Services.Get&lt;IRoomService&gt;()</c>. Every operation is called on the game thread; the
/// results come back later through <see cref="IRoomCallbacks"/>, delivered by the client's per-frame pump.
/// Operations that cannot run in the current state return false and write an error line, changing nothing.
/// </summary>
public interface IRoomService
{
    /// <summary>When on, a level the master client loads through <see cref="LoadLevel(string)"/> is loaded by every member of the room, also by those who join later.</summary>
    bool AutomaticallySyncScene { get; set; }

    /// <summary>Setting it on connects at once without any network (the connected callback follows); it stays on until <see cref="Disconnect"/>.</summary>
    bool OfflineMode { get; set; }

    /// <summary>Only clients of the same version see each other's rooms.</summary>
    string GameVersion { get; set; }

    /// <summary>The local player's name, shown to the others of a room.</summary>
    string NickName { get; set; }

    /// <summary>What the local player's runner wears; every networked instance the player makes carries it to the others.</summary>
    PlayerLook LocalLook { get; set; }

    /// <summary>The room server address from the settings, "host:port".</summary>
    string ServerAddress { get; }

    ClientState State { get; }

    /// <summary>Why the last connection ended or was refused, as the server or the client put it; empty when it stands.</summary>
    string DisconnectMessage { get; }

    /// <summary>The finish order of the current room's race so far; empty until someone finishes.</summary>
    IReadOnlyList<RacePlace> RaceResult { get; }

    /// <summary>A connection stands (offline or to the server), whatever it is doing.</summary>
    bool IsConnected { get; }

    /// <summary>Connected and not in the middle of an operation: the next call can be made.</summary>
    bool IsConnectedAndReady { get; }

    bool InLobby { get; }

    bool InRoom { get; }

    /// <summary>The room the local player is in, or null.</summary>
    Room? CurrentRoom { get; }

    /// <summary>Always present; its actor number is <see cref="RoomPlayer.NoActor"/> outside a room.</summary>
    RoomPlayer LocalPlayer { get; }

    bool IsMasterClient { get; }

    /// <summary>The room list of the latest room-list callback.</summary>
    IReadOnlyList<RoomInfo> RoomList { get; }

    /// <summary>Connects using the stored settings: at once in offline mode, otherwise to <see cref="ServerAddress"/>; a connection that fails reports the disconnected callback with its cause.</summary>
    bool ConnectUsingSettings();

    /// <summary>Closes any connection, the offline one included, and turns offline mode off.</summary>
    void Disconnect();

    bool JoinLobby();

    /// <summary>A null or empty name lets the service choose one.</summary>
    bool CreateRoom(string? roomName, RoomOptions? options = null);

    bool JoinRoom(string roomName);

    bool JoinRandomRoom();

    bool LeaveRoom();

    /// <summary>Loads a scene of the runtime's table at the end of this frame (and in the room, with scene sync on, makes the members follow).</summary>
    bool LoadLevel(string sceneName);

    bool LoadLevel(int buildIndex);

    /// <summary>Tells the room that the local player's runner finished; the server's order comes back as <see cref="IRoomCallbacks.OnRaceResult"/>. Offline it is the only finisher.</summary>
    bool ReportFinish(float raceTime);

    /// <summary>Creates a networked instance of a template, owned by the local player; needs a room.</summary>
    Entity? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group = 0);

    /// <summary>The live view with this id, or null.</summary>
    NetworkView? FindView(int viewId);

    /// <summary>Called by a view when it wakes; gives scene views their id.</summary>
    void RegisterView(NetworkView view);

    void UnregisterView(NetworkView view);

    /// <summary>Adds a callback receiver that is not a component (components receive calls without this).</summary>
    void AddCallbackTarget(IRoomCallbacks target);

    void RemoveCallbackTarget(IRoomCallbacks target);
}
