namespace Vaultline.Platform.Multiplayer;

/// <summary>
/// One connection of the room client: the offline one, or (later) the link to the room server. The client
/// checks states before calling; a session reports results back through the client's Report methods, which
/// queue the callbacks.
/// </summary>
internal abstract class RoomSession
{
    protected RoomSession(RoomClient client) => Client = client;

    protected RoomClient Client { get; }

    public abstract void Connect();

    /// <summary>Ends the connection without reporting; the client reports the disconnect itself.</summary>
    public abstract void Close();

    public abstract void JoinLobby();

    public abstract void CreateRoom(string? roomName, RoomOptions options);

    public abstract void JoinRoom(string roomName);

    public abstract void JoinRandomRoom();

    public abstract void LeaveRoom();

    /// <summary>The master client loaded a level with scene sync on: the others of the room should follow.</summary>
    public virtual void PublishLevel(string sceneName) { }

    /// <summary>A networked instance was made here: the others of the room should make its copy.</summary>
    public virtual void PublishInstance(NetworkView root) { }

    /// <summary>A pose of an entity this client owns, for the others of the room.</summary>
    public virtual void SendState(in Wire.StateUpdate state) { }

    /// <summary>The local player's runner crossed the finish line after this many seconds of race.</summary>
    public virtual void ReportFinish(float raceTime) { }

    /// <summary>Called every frame on the game thread before the callbacks are delivered.</summary>
    public virtual void Poll() { }
}
