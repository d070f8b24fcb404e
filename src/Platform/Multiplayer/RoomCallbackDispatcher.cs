/*
 * Moves room events from whoever posts them to the objects that implement the callback interface.
 * Post only appends to a queue under a lock; Deliver takes events out one by one, rebuilds the
 * receiver list for each from the runtime's components and the targets added by hand, and calls
 * the interface method that matches the event's kind. The lock guards the queue alone, so adding
 * targets, removing them and delivering must stay on one thread.
 */
using Vaultline.Engine.Core;

namespace Vaultline.Platform.Multiplayer;

/// <summary>
/// Queues room events and hands them to the callback receivers in order, on the game thread. Events raised
/// by a receiver while a batch is delivered wait for the next pump, so one pump always ends.
/// </summary>
internal sealed class RoomCallbackDispatcher
{
    private static readonly IReadOnlyList<RoomInfo> NoRooms = Array.Empty<RoomInfo>();

    private readonly Runtime runtime;
    private readonly Queue<RoomEvent> queue = new(16);
    private readonly List<IRoomCallbacks> extraTargets = new(4);
    private readonly List<IRoomCallbacks> targets = new(16);
    private readonly object gate = new();

    public RoomCallbackDispatcher(Runtime runtime) => this.runtime = runtime;

    public int PendingCount
    {
        get
        {
            lock (gate) return queue.Count;
        }
    }

    public void Post(in RoomEvent e)
    {
        lock (gate) queue.Enqueue(e);
    }

    public void AddTarget(IRoomCallbacks target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!extraTargets.Contains(target)) extraTargets.Add(target);
    }

    public void RemoveTarget(IRoomCallbacks target) => extraTargets.Remove(target);

    public void Deliver()
    {
        // With three events queued and a fourth posted by a receiver during the second, the loop
        // still runs three times and leaves one behind.
        int count;
        lock (gate) count = queue.Count;
        for (int n = 0; n < count; n++)
        {
            RoomEvent e;
            // The lock is released before the receivers run, so another thread can post while a
            // slow callback is busy.
            lock (gate) e = queue.Dequeue();
            CollectTargets();
            for (int i = 0; i < targets.Count; i++) Invoke(targets[i], e);
        }
        targets.Clear();
    }

    // Receivers are looked up per event, so one that a callback destroys or disables hears nothing more.
    private void CollectTargets()
    {
        targets.Clear();
        runtime.FindComponents(targets);
        // Runs backwards, so removing an entry does not shift one that is still to be checked.
        for (int i = targets.Count - 1; i >= 0; i--)
            if (targets[i] is Component c && !c.IsActiveAndEnabled) targets.RemoveAt(i);
        // Added targets come after the components found, and one that is in both lists is called
        // once.
        for (int i = 0; i < extraTargets.Count; i++)
            if (!targets.Contains(extraTargets[i])) targets.Add(extraTargets[i]);
    }

    private void Invoke(IRoomCallbacks target, in RoomEvent e)
    {
        // Checked again because an earlier receiver of this same event may have disabled this one,
        // and because added targets skip the filter in CollectTargets.
        if (target is Component c && !c.IsActiveAndEnabled) return;
        try
        {
            switch (e.Kind)
            {
                case RoomEventKind.ConnectedToMaster: target.OnConnectedToMaster(); break;
                case RoomEventKind.JoinedLobby: target.OnJoinedLobby(); break;
                case RoomEventKind.RoomListUpdate: target.OnRoomListUpdate(e.Rooms ?? NoRooms); break;
                case RoomEventKind.CreatedRoom: target.OnCreatedRoom(); break;
                case RoomEventKind.CreateRoomFailed: target.OnCreateRoomFailed(e.Code, e.Message); break;
                case RoomEventKind.JoinedRoom: target.OnJoinedRoom(); break;
                case RoomEventKind.JoinRoomFailed: target.OnJoinRoomFailed(e.Code, e.Message); break;
                case RoomEventKind.JoinRandomFailed: target.OnJoinRandomFailed(e.Code, e.Message); break;
                case RoomEventKind.LeftRoom: target.OnLeftRoom(); break;
                case RoomEventKind.PlayerEnteredRoom: target.OnPlayerEnteredRoom(e.Player!); break;
                case RoomEventKind.PlayerLeftRoom: target.OnPlayerLeftRoom(e.Player!); break;
                case RoomEventKind.Disconnected: target.OnDisconnected(e.Cause); break;
                case RoomEventKind.PlayerAway: target.OnPlayerAway(e.Player!); break;
                case RoomEventKind.PlayerBack: target.OnPlayerBack(e.Player!); break;
                case RoomEventKind.RaceResult: target.OnRaceResult(e.Places!); break;
            }
        }
        catch (Exception ex)
        {
            // A receiver that throws is logged and passed over, so the other receivers and the
            // later events still get their turn.
            runtime.Log.Error($"room callback {e.Kind} of {target} failed: {ex}");
        }
    }
}
