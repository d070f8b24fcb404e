/*
 * Decodes one received message from front to back over a borrowed span, without copying it. Each
 * read checks the remaining length through Need, decodes little-endian at position and moves
 * position on, so callers must ask for fields in exactly the order WireWriter put them and finish
 * with End. The cursor lives in the struct itself: helpers take the reader by ref, because a copy
 * would advance alone and leave the caller rereading the same bytes.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Vaultline.Platform.Multiplayer.Wire;

/// <summary>
/// Reads one message with a bounds check on every field. Anything out of bounds throws
/// <see cref="WireFormatException"/>, which the receiving handler turns into dropping the sender.
/// </summary>
public ref struct WireReader
{
    /// <summary>
    /// Throws on invalid bytes, where Encoding.UTF8 would silently put replacement characters in
    /// their place.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> data;
    private int position;

    public WireReader(ReadOnlySpan<byte> data)
    {
        if (data.Length > WireLimits.MaxMessageBytes) throw new WireFormatException($"message of {data.Length} bytes is over the limit");
        this.data = data;
        position = 0;
    }

    public readonly int Remaining => data.Length - position;

    public WireKind ReadKind()
    {
        byte b = ReadByte();
        // Gaps in the enum are refused as well: 53 lies between Instantiated and RaceResult but is
        // not defined.
        if (!Enum.IsDefined((WireKind)b)) throw new WireFormatException($"unknown message kind {b}");
        return (WireKind)b;
    }

    public byte ReadByte()
    {
        Need(1);
        return data[position++];
    }

    /// <summary>
    /// Keeps the bit pattern, so byte 255 comes back as -1, mirroring PutSByte.
    /// </summary>
    public sbyte ReadSByte() => unchecked((sbyte)ReadByte());

    public bool ReadBool()
    {
        byte b = ReadByte();
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new WireFormatException($"flag byte {b} is neither 0 nor 1"),
        };
    }

    public ushort ReadUInt16()
    {
        Need(2);
        ushort v = BinaryPrimitives.ReadUInt16LittleEndian(data[position..]);
        position += 2;
        return v;
    }

    public short ReadInt16() => unchecked((short)ReadUInt16());

    public int ReadInt32()
    {
        Need(4);
        int v = BinaryPrimitives.ReadInt32LittleEndian(data[position..]);
        position += 4;
        return v;
    }

    public uint ReadUInt32() => unchecked((uint)ReadInt32());

    public long ReadInt64()
    {
        Need(8);
        long v = BinaryPrimitives.ReadInt64LittleEndian(data[position..]);
        position += 8;
        return v;
    }

    public ulong ReadUInt64() => unchecked((ulong)ReadInt64());

    /// <summary>A finite number within ±<paramref name="limit"/>.</summary>
    public float ReadSingle(float limit = WireLimits.MaxCoordinate)
    {
        Need(4);
        float v = BinaryPrimitives.ReadSingleLittleEndian(data[position..]);
        position += 4;
        // The finite test is needed beside the range test, since NaN > limit is false and would
        // pass.
        if (!float.IsFinite(v) || MathF.Abs(v) > limit) throw new WireFormatException($"number {v} out of bounds");
        return v;
    }

    /// <summary>
    /// C# evaluates arguments left to right, so this consumes X, Y, Z in the order PutVector3
    /// writes them.
    /// </summary>
    public Vector3 ReadVector3() => new(ReadSingle(), ReadSingle(), ReadSingle());

    /// <summary>A rotation, renormalised; one far from unit length is refused.</summary>
    public Quaternion ReadQuaternion()
    {
        var q = new Quaternion(ReadSingle(2f), ReadSingle(2f), ReadSingle(2f), ReadSingle(2f));
        float len = q.Length();
        // A zero quaternion is stopped here, before Normalize would divide by its length; (0, 0,
        // 0, 1.2) passes and becomes (0, 0, 0, 1).
        if (len < 0.5f || len > 1.5f) throw new WireFormatException("rotation is not a unit quaternion");
        return Quaternion.Normalize(q);
    }

    /// <summary>
    /// The prefix counts UTF-8 bytes while maxChars counts decoded UTF-16 units, so the limit can
    /// only be checked after decoding.
    /// </summary>
    public string ReadString(int maxChars)
    {
        int bytes = ReadByte();
        Need(bytes);
        string s;
        try
        {
            s = StrictUtf8.GetString(data.Slice(position, bytes));
        }
        catch (DecoderFallbackException)
        {
            throw new WireFormatException("text is not UTF-8");
        }
        position += bytes;
        if (s.Length > maxChars) throw new WireFormatException($"text of {s.Length} characters is over its limit of {maxChars}");
        return s;
    }

    /// <summary>A count byte no larger than <paramref name="max"/>.</summary>
    public int ReadCount(int max)
    {
        int n = ReadByte();
        if (n > max) throw new WireFormatException($"count {n} is over its limit of {max}");
        return n;
    }

    /// <summary>Every message is read whole: trailing bytes mean the sender and we disagree on its shape.</summary>
    public readonly void End()
    {
        if (position != data.Length) throw new WireFormatException($"{data.Length - position} bytes left over");
    }

    /// <summary>
    /// Throws before position moves. With 10 bytes and position 8, Need(2) passes and Need(4)
    /// throws.
    /// </summary>
    private readonly void Need(int n)
    {
        if (n < 0 || position + n > data.Length) throw new WireFormatException("message ends early");
    }
}
