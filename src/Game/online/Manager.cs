using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Game.Online;

/// <summary>Creates this client's networked runner at its start slot on the multiplayer level's first frame.</summary>
public sealed class Manager : NetworkBehaviour
{
    public string _playerPrefab = NetRunnerTemplate.Name;
    public SpawnSlot spawnPos1 = new(new Vector3(-1.3f, 0f, 0f), Quaternion.Identity);
    public SpawnSlot spawnPos2 = new(new Vector3(1.3f, 0f, 0f), Quaternion.Identity);

    /// <summary>The runner this client made, once <see cref="Spawn"/> ran.</summary>
    public Entity? Spawned { get; private set; }

    protected override void Start() => Spawn();

    public void Spawn()
    {
        var rooms = RoomService;
        var room = rooms?.CurrentRoom;
        if (rooms == null || room == null)
        {
            Runtime.Log.Error("no runner spawned: the multiplayer level was opened outside a room");
            return;
        }
        // The room's first player takes the first slot. When both are already in the room as the level loads the
        // count alone would put both runners on the second slot, one inside the other, so the master keeps the first.
        var slot = room.PlayerCount == 1 || rooms.IsMasterClient ? spawnPos1 : spawnPos2;
        Spawned = rooms.Instantiate(_playerPrefab, slot.Position, slot.Rotation, 0);
    }
}
