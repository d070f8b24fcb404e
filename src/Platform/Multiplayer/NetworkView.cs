using Vaultline.Engine.Core;

namespace Vaultline.Platform.Multiplayer;

/// <summary>
/// Marks an entity as networked: its id in the room and which player owns it. Views built with a scene are
/// owned by the room (actor 0) and so by its master client; views of networked instances by their creator.
/// </summary>
public sealed class NetworkView : Component
{
    public const int RoomOwned = 0;

    public int ViewId { get; private set; }

    public int OwnerActorNumber { get; private set; } = RoomOwned;

    /// <summary>The interest group it was created in (0 for everyone).</summary>
    public byte Group { get; private set; }

    /// <summary>The template a networked instance was made from; null for a scene view.</summary>
    public string? TemplateName { get; private set; }

    public bool IsSceneView => TemplateName == null;

    /// <summary>The look the owner wore when it made this instance (<see cref="PlayerLook.None"/> for a scene view).</summary>
    public PlayerLook Look { get; private set; } = PlayerLook.None;

    /// <summary>
    /// Whether this device simulates the entity. Without a room service, and in offline mode, everything is
    /// local; online, the owner's device does, and the master client for room-owned views.
    /// </summary>
    public bool IsMine
    {
        get
        {
            var service = Runtime.Services.Get<IRoomService>();
            if (service == null || service.OfflineMode) return true;
            if (OwnerActorNumber == RoomOwned) return service.IsMasterClient;
            return OwnerActorNumber == service.LocalPlayer.ActorNumber;
        }
    }

    internal void AssignInstance(int viewId, int ownerActorNumber, byte group, string templateName, PlayerLook look)
    {
        ViewId = viewId;
        OwnerActorNumber = ownerActorNumber;
        Group = group;
        TemplateName = templateName;
        Look = look;
    }

    internal void AssignSceneId(int viewId) => ViewId = viewId;

    protected override void Awake() => Runtime.Services.Get<IRoomService>()?.RegisterView(this);

    protected override void OnDestroy() => Runtime.Services.Get<IRoomService>()?.UnregisterView(this);

    public override string ToString() => $"view {ViewId} of actor {OwnerActorNumber} on '{Entity?.Name}'";
}
