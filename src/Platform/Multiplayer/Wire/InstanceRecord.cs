using System.Numerics;

namespace Vaultline.Platform.Multiplayer.Wire;

/// <summary>
/// A networked entity as the room remembers it, so that a player who joins later gets its copy too; with the look
/// its owner wore when creating it.
/// </summary>
public readonly record struct InstanceRecord(int OwnerActor, int ViewId, string TemplateName, Vector3 Position, Quaternion Rotation, byte Group, PlayerLook Look)
{
    public void WriteBody(WireWriter w) => w.PutInt32(OwnerActor).PutInt32(ViewId)
        .PutString(TemplateName, WireLimits.MaxTemplateNameChars).PutVector3(Position).PutQuaternion(Rotation).PutByte(Group)
        .PutString(Look.Skin, WireLimits.MaxLookNameChars).PutString(Look.Shirt, WireLimits.MaxLookNameChars).PutString(Look.Shorts, WireLimits.MaxLookNameChars);

    public static InstanceRecord ReadBody(ref WireReader r) =>
        new(r.ReadInt32(), r.ReadInt32(), r.ReadString(WireLimits.MaxTemplateNameChars), r.ReadVector3(), r.ReadQuaternion(), r.ReadByte(),
            new PlayerLook(r.ReadString(WireLimits.MaxLookNameChars), r.ReadString(WireLimits.MaxLookNameChars), r.ReadString(WireLimits.MaxLookNameChars)));
}
