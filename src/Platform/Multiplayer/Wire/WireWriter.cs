/*
 * Builds one outgoing message at a time in a fixed buffer that is reused. Begin or BeginRaw resets
 * the length, the Put methods chain and append through Take, and the result is then taken from
 * Span, Buffer with Length, or ToArray. The order of the Put calls is the wire format, so it must
 * change together with the matching WireReader calls. One buffer and one length serve the whole
 * instance, so two messages cannot be built in it at once.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Vaultline.Platform.Multiplayer.Wire;

/// <summary>
/// Writes one message into a reused buffer, little-endian. Strings are one length byte and UTF-8, cut at a
/// character boundary to their limit, so a writer never produces what a reader refuses.
/// </summary>
public sealed class WireWriter
{
    private readonly byte[] buffer = new byte[WireLimits.MaxMessageBytes];
    private int length;

    public int Length => length;

    /// <summary>
    /// A view of the live buffer: the next Begin overwrites what it shows, so use ToArray to keep a
    /// message.
    /// </summary>
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);

    /// <summary>
    /// The whole array; only the first Length bytes belong to the current message, and older bytes
    /// may follow them.
    /// </summary>
    public byte[] Buffer => buffer;

    public WireWriter Begin(WireKind kind)
    {
        length = 0;
        return PutByte((byte)kind);
    }

    /// <summary>Starts without a kind byte (the connect request).</summary>
    public WireWriter BeginRaw()
    {
        length = 0;
        return this;
    }

    public WireWriter PutByte(byte v)
    {
        Take(1)[0] = v;
        return this;
    }

    public WireWriter PutSByte(sbyte v) => PutByte(unchecked((byte)v));

    public WireWriter PutBool(bool v) => PutByte(v ? (byte)1 : (byte)0);

    public WireWriter PutUInt16(ushort v)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
        return this;
    }

    public WireWriter PutInt16(short v) => PutUInt16(unchecked((ushort)v));

    public WireWriter PutInt32(int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
        return this;
    }

    public WireWriter PutUInt32(uint v) => PutInt32(unchecked((int)v));

    public WireWriter PutInt64(long v)
    {
        BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);
        return this;
    }

    public WireWriter PutUInt64(ulong v) => PutInt64(unchecked((long)v));

    public WireWriter PutTicket(JoinTicket ticket) => PutUInt64(ticket.High).PutUInt64(ticket.Low);

    public WireWriter PutSingle(float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
        return this;
    }

    public WireWriter PutVector3(Vector3 v) => PutSingle(v.X).PutSingle(v.Y).PutSingle(v.Z);

    public WireWriter PutQuaternion(Quaternion q) => PutSingle(q.X).PutSingle(q.Y).PutSingle(q.Z).PutSingle(q.W);

    /// <summary>
    /// Null is written as an empty string, a single zero byte.
    /// </summary>
    public WireWriter PutString(string? s, int maxChars)
    {
        s ??= "";
        if (s.Length > maxChars) s = s[..maxChars];
        int bytes = Encoding.UTF8.GetByteCount(s);
        // The length prefix is one byte, so text over 255 bytes loses characters from its end: 160
        // three-byte characters take 480 bytes and are cut to 85, exactly 255.
        while (bytes > byte.MaxValue)
        {
            s = s[..^1];
            bytes = Encoding.UTF8.GetByteCount(s);
        }
        var into = Take(1 + bytes);
        into[0] = (byte)bytes;
        Encoding.UTF8.GetBytes(s, into[1..]);
        return this;
    }

    public WireWriter PutBytes(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Take(bytes.Length));
        return this;
    }

    public byte[] ToArray() => Span.ToArray();

    /// <summary>The next <paramref name="count"/> bytes of the message, counted as written.</summary>
    private Span<byte> Take(int count)
    {
        // Checked before length moves, so a refused write leaves the message as it was.
        if (length + count > buffer.Length)
            throw new InvalidOperationException($"message longer than {WireLimits.MaxMessageBytes} bytes");
        // The slice may still hold an earlier message's bytes, so callers must fill all of it.
        var span = buffer.AsSpan(length, count);
        length += count;
        return span;
    }
}
