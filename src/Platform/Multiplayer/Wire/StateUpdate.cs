using System.Numerics;

namespace Vaultline.Platform.Multiplayer.Wire;

/// <summary>
/// One pose of a networked entity from its owner: position, rotation, velocity and its animator's boolean and
/// small integer parameters. The sender's clock stamp (microseconds, UTC) lets the far end measure the relay.
/// </summary>
public struct StateUpdate
{
    public int ViewId;
    public long SentMicros;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Velocity;
    public ushort Bools;
    public byte IntCount;
    public sbyte Int0, Int1, Int2, Int3;

    public const int Size = 1 + 4 + 8 + 12 + 16 + 12 + 2 + 1 + WireLimits.MaxAnimatorInts;

    public readonly sbyte GetInt(int i) => i switch { 0 => Int0, 1 => Int1, 2 => Int2, _ => Int3 };

    public void SetInt(int i, int value)
    {
        sbyte v = (sbyte)Math.Clamp(value, sbyte.MinValue, sbyte.MaxValue);
        switch (i)
        {
            case 0: Int0 = v; break;
            case 1: Int1 = v; break;
            case 2: Int2 = v; break;
            default: Int3 = v; break;
        }
    }

    public readonly void Write(WireWriter w)
    {
        w.Begin(WireKind.State).PutInt32(ViewId).PutInt64(SentMicros).PutVector3(Position).PutQuaternion(Rotation).PutVector3(Velocity)
            .PutUInt16(Bools).PutByte(IntCount);
        for (int i = 0; i < WireLimits.MaxAnimatorInts; i++) w.PutSByte(GetInt(i));
    }

    /// <summary>Reads the body after the kind byte.</summary>
    public static StateUpdate ReadBody(ref WireReader r)
    {
        var s = new StateUpdate
        {
            ViewId = r.ReadInt32(),
            SentMicros = r.ReadInt64(),
            Position = r.ReadVector3(),
            Rotation = r.ReadQuaternion(),
            Velocity = r.ReadVector3(),
            Bools = r.ReadUInt16(),
            IntCount = (byte)r.ReadCount(WireLimits.MaxAnimatorInts),
        };
        for (int i = 0; i < WireLimits.MaxAnimatorInts; i++) s.SetInt(i, r.ReadSByte());
        r.End();
        return s;
    }

    public static long NowMicros() => DateTime.UtcNow.Ticks / 10;
}
