/*
 * Turns a RaceRecord into bytes and back. Encode writes a plain header, then a deflated body;
 * Decode checks size, header and game version before it inflates the body and hands it to
 * ReadBody. No field carries a name or tag, so ReadBody must read in exactly the order Encode
 * writes, and a change to one needs the same change to the other. Writer and Reader hold the byte
 * forms both sides share. Reader throws nothing when data runs out: it sets Failed, which stays
 * set, and the callers turn that into a reason.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Vaultline.Engine.Core;

namespace Vaultline.Game.Replay;

/// <summary>
/// The race record file: a short plain header (magic, format, game version) and a deflated body in which every
/// frame stores only what changed since the one before, so a minute of racing takes a few kilobytes. A record is
/// untrusted input: sizes, counts and values are bounded, and a bad file gets a reason, never an exception.
/// </summary>
public static class RaceRecordCodec
{
    public const string Extension = ".vlrace";
    public const byte FormatVersion = 1;

    // Bounds far above any real race (an hour at 60 frames a second) that still keep a hostile file small in memory.
    public const int MaxFileBytes = 4 << 20;
    public const int MaxBodyBytes = 32 << 20;
    public const int MaxFrames = 60 * 60 * 60;
    /// <summary>
    /// An hour of ghost samples at 20 a second, 72,000 in all.
    /// </summary>
    public const int MaxGhostSamples = 60 * 60 * 20;
    public const int MaxGhostStates = 64;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters; Writer.Text cuts at it and the reader refuses
    /// anything longer.
    /// </summary>
    private const int MaxText = 128;
    private const int MaxKeys = 64;

    private static ReadOnlySpan<byte> Magic => "VLRC"u8;

    /// <summary>
    /// One bit for each group of fields that changed since the previous frame; a clear bit means
    /// the group is not stored. The eight groups fill the byte, so a ninth would need a wider flag
    /// field and another format number.
    /// </summary>
    private const byte HasDt = 0x01, HasScale = 0x02, HasPointer = 0x04, HasX = 0x08, HasY = 0x10, HasScreen = 0x20, HasKeys = 0x40, HasPad = 0x80;

    /// <summary>
    /// What the first frame is compared with, in Encode and ReadBody alike. A first frame with time
    /// scale 1 on a 1080 by 1920 screen stores neither, so changing a value here changes what
    /// existing files mean.
    /// </summary>
    private static readonly RecordedFrame Blank = new(0f, 1f, false, false, false, 0f, 0f, 1080, 1920, 0, 0f, 0f, 0);

    /// <summary>
    /// Throws on a null record. The order of the writes below is the file format.
    /// </summary>
    public static byte[] Encode(RaceRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var head = new Writer();
        foreach (var b in Magic) head.Byte(b);
        head.Byte(FormatVersion);
        head.Text(record.GameVersion);

        var body = new Writer();
        body.Text(record.Scene);
        // A varint is unsigned: a negative number cast to ulong would become a huge one, so it is
        // stored as 0. The other counts and numbers below are clamped for the same reason.
        body.VarInt((ulong)Math.Max(0, record.Level));
        body.U64(record.Seed);
        body.U64(record.RandomState);
        var c = record.Clock;
        body.F64(c.Time);
        body.F64(c.FixedTime);
        body.F64(c.UnscaledTime);
        body.VarInt((ulong)Math.Max(0, c.FrameCount));
        body.VarInt((ulong)Math.Max(0, c.FixedStepCount));
        body.F64(c.FixedRemainder);
        body.F32(c.TimeScale);
        body.Text(record.Skin);
        body.Text(record.Shirt);
        body.Text(record.Shorts);
        body.F32(record.Steering);
        body.Byte(record.Autopilot ? (byte)1 : (byte)0);
        body.VarInt((ulong)Math.Max(0, record.Place));
        body.F32(record.Time);

        body.VarInt((ulong)record.Frames.Count);
        var prev = Blank;
        foreach (var f in record.Frames)
        {
            byte flags = 0;
            // Floats are compared by their bits because a replay needs them exact: 0 and -0 are
            // equal as values but differ here, and an unchanged NaN counts as unchanged.
            if (Bits(f.Dt) != Bits(prev.Dt)) flags |= HasDt;
            if (Bits(f.TimeScale) != Bits(prev.TimeScale)) flags |= HasScale;
            if (PointerBits(f) != PointerBits(prev)) flags |= HasPointer;
            if (Bits(f.PointerX) != Bits(prev.PointerX)) flags |= HasX;
            if (Bits(f.PointerY) != Bits(prev.PointerY)) flags |= HasY;
            if (f.ScreenWidth != prev.ScreenWidth || f.ScreenHeight != prev.ScreenHeight) flags |= HasScreen;
            if (f.KeysDown != prev.KeysDown) flags |= HasKeys;
            if (Bits(f.StickX) != Bits(prev.StickX) || Bits(f.StickY) != Bits(prev.StickY) || f.PadButtons != prev.PadButtons) flags |= HasPad;
            body.Byte(flags);
            if ((flags & HasDt) != 0) body.F32(f.Dt);
            if ((flags & HasScale) != 0) body.F32(f.TimeScale);
            if ((flags & HasPointer) != 0) body.Byte(PointerBits(f));
            // Stored relative to the previous frame's position, so the decoder must pass the same
            // previous value to Reader.Coordinate.
            if ((flags & HasX) != 0) body.Coordinate(f.PointerX, prev.PointerX);
            if ((flags & HasY) != 0) body.Coordinate(f.PointerY, prev.PointerY);
            if ((flags & HasScreen) != 0)
            {
                body.VarInt((ulong)Math.Max(0, f.ScreenWidth));
                body.VarInt((ulong)Math.Max(0, f.ScreenHeight));
            }
            if ((flags & HasKeys) != 0) body.VarInt(f.KeysDown);
            if ((flags & HasPad) != 0)
            {
                body.F32(f.StickX);
                body.F32(f.StickY);
                body.VarInt(f.PadButtons);
            }
            prev = f;
        }

        body.F32(record.GhostInterval);
        body.VarInt((ulong)record.GhostStates.Count);
        foreach (var s in record.GhostStates) body.Text(s);
        body.VarInt((ulong)record.Ghost.Count);
        // Ghost positions are stored as steps between whole centimetres, starting from 0. Each
        // step is taken between rounded values, so rounding errors do not add up along the path:
        // 1.234 m then 1.251 m gives 123 and then a step of 2.
        long px = 0, py = 0, pz = 0;
        foreach (var g in record.Ghost)
        {
            // Centimetres are plenty for a ghost that is only drawn.
            long x = Centimetres(g.X), y = Centimetres(g.Y), z = Centimetres(g.Z);
            body.SignedVarInt(x - px);
            body.SignedVarInt(y - py);
            body.SignedVarInt(z - pz);
            (px, py, pz) = (x, y, z);
            // A full turn becomes 256 steps, so 90 degrees is 64. An angle just below 360, such as
            // 359.9, rounds to 256, which the byte cast wraps to 0, the same direction.
            body.Byte((byte)(int)MathF.Round(Wrap360(g.Yaw) / 360f * 256f));
            body.VarInt((ulong)Math.Max(0, g.State));
        }

        using var output = new MemoryStream();
        output.Write(head.Span);
        // The deflate stream writes its last block when it is disposed, so it has to close before
        // ToArray. leaveOpen keeps the output stream open past that.
        using (var deflate = new DeflateStream(output, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(body.Span);
        return output.ToArray();
    }

    /// <summary>Reads only the plain header: the game version a file was written by, or null when it is no record.</summary>
    public static string? ReadGameVersion(ReadOnlySpan<byte> file)
    {
        // The version comes back even when it is not this game's. A file with another format
        // number gives null, as does one without the magic.
        var r = new Reader(file);
        return ReadHead(ref r, out var version, out _) ? version : null;
    }

    /// <summary>The record in <paramref name="file"/>, or null with the reason it cannot be replayed.</summary>
    public static RaceRecord? Decode(ReadOnlySpan<byte> file, out string? error)
    {
        error = null;
        if (file.Length > MaxFileBytes)
        {
            error = $"the file is {file.Length} bytes, more than a race record can be";
            return null;
        }
        var head = new Reader(file);
        if (!ReadHead(ref head, out var version, out error)) return null;
        // Checked before anything is inflated, and it must match exactly: the frames repeat the
        // race only on the same game version.
        if (version != GameInfo.Version)
        {
            error = $"this race was recorded by Vaultline {version} and cannot be replayed by version {GameInfo.Version}";
            return null;
        }
        byte[] body;
        try
        {
            // The header has no stored length; the compressed part begins wherever ReadHead
            // stopped reading.
            body = Inflate(file[head.Position..]);
        }
        catch (InvalidDataException)
        {
            error = "the record is damaged (its compressed part does not read)";
            return null;
        }
        // Inflate stops soon after passing the limit instead of throwing, so a length above it is
        // the sign of an oversized body.
        if (body.Length > MaxBodyBytes)
        {
            error = "the record unpacks to more than a race record can hold";
            return null;
        }
        var r = new Reader(body);
        var record = new RaceRecord { GameVersion = version };
        if (!ReadBody(ref r, record, out error)) return null;
        // ReadBody can return true after running out of data, because its loops simply stop on
        // Failed. Without this test a record cut short in its ghost would pass as whole.
        if (r.Failed)
        {
            error = "the record is damaged (it ends too early)";
            return null;
        }
        return record;
    }

    /// <summary>The record in the file, or null with the reason (a missing file, another game version, damage).</summary>
    public static RaceRecord? ReadFile(string path, out string why)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                why = "there is no such file";
                return null;
            }
            // The size is taken from the file's entry, before ReadAllBytes would load it all into
            // memory.
            if (info.Length > MaxFileBytes)
            {
                why = $"the file is {info.Length} bytes, more than a race record can be";
                return null;
            }
            var record = Decode(File.ReadAllBytes(path), out var error);
            // An empty reason goes with a record that was read; a null record has its reason from
            // Decode.
            why = error ?? "";
            return record;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// The reader is a struct, so it is passed by ref: otherwise only a copy would advance and
    /// Decode would not find the start of the body.
    /// </summary>
    private static bool ReadHead(ref Reader r, out string version, out string? error)
    {
        version = "";
        error = null;
        for (int i = 0; i < Magic.Length; i++)
        {
            if (r.Byte() != Magic[i] || r.Failed)
            {
                error = "this is not a Vaultline race record";
                return false;
            }
        }
        byte format = r.Byte();
        // Byte returns 0 when the data has ended, so Failed picks the message: a header cut short
        // is not reported as format 0.
        if (r.Failed || format != FormatVersion)
        {
            error = r.Failed ? "the record is damaged (its header is cut short)" : $"the record has format {format}; this game reads format {FormatVersion}";
            return false;
        }
        var text = r.Text(MaxText);
        if (text == null)
        {
            error = "the record is damaged (its version does not read)";
            return false;
        }
        version = text;
        return true;
    }

    private static bool ReadBody(ref Reader r, RaceRecord rec, out string? error)
    {
        // A general reason stands until the last step clears it, so no early return can leave the
        // error empty.
        error = "the record is damaged";
        rec.Scene = r.Text(MaxText) ?? "";
        // Limited before the cast, so a large varint cannot turn into a negative int:
        // 3,000,000,000 becomes 100,000.
        rec.Level = (int)Math.Min(r.VarInt(), 100_000);
        rec.Seed = r.U64();
        rec.RandomState = r.U64();
        double time = r.F64(), fixedTime = r.F64(), unscaled = r.F64();
        long frameCount = (long)Math.Min(r.VarInt(), long.MaxValue), fixedSteps = (long)Math.Min(r.VarInt(), long.MaxValue);
        double remainder = r.F64();
        float scale = r.F32();
        // The range tests are written as a negated "inside the range" because comparisons with NaN
        // are false: NaN fails the inner test and is refused, where "remainder < 0 || remainder >=
        // 1" would let it through.
        if (!double.IsFinite(time) || !double.IsFinite(fixedTime) || !double.IsFinite(unscaled) || time < 0 || fixedTime < 0 || unscaled < 0
            || !(remainder >= 0 && remainder < 1) || !(scale >= 0 && scale <= 100))
        {
            error = "the record is damaged (its clock is impossible)";
            return false;
        }
        rec.Clock = new RuntimeClock(time, fixedTime, unscaled, frameCount, fixedSteps, remainder, scale);
        rec.Skin = r.Text(MaxText) ?? "";
        rec.Shirt = r.Text(MaxText) ?? "";
        rec.Shorts = r.Text(MaxText) ?? "";
        rec.Steering = r.F32();
        // When the data ran out, Steering reads as 0. Skipping this message then leaves the report
        // to the Failed test below.
        if (!(rec.Steering >= 0.1f && rec.Steering <= 10f) && !r.Failed)
        {
            error = "the record is damaged (its steering setting is impossible)";
            return false;
        }
        rec.Autopilot = r.Byte() == 1;
        rec.Place = (int)Math.Min(r.VarInt(), 1000);
        rec.Time = r.F32();
        if (r.Failed || rec.Scene.Length == 0 || !float.IsFinite(rec.Time))
        {
            error = "the record is damaged (its race does not read)";
            return false;
        }

        ulong frames = r.VarInt();
        // Tested before the loop, so the stored count cannot make the list grow past the limit;
        // exactly MaxFrames is still accepted.
        if (frames > MaxFrames)
        {
            error = $"the record holds {frames} frames, more than a race can have";
            return false;
        }
        var prev = Blank;
        for (ulong i = 0; i < frames && !r.Failed; i++)
        {
            byte flags = r.Byte();
            // Starts as a copy of the previous frame, so each group whose flag is clear keeps its
            // last value.
            var f = prev;
            if ((flags & HasDt) != 0) f = f with { Dt = r.F32() };
            if ((flags & HasScale) != 0) f = f with { TimeScale = r.F32() };
            if ((flags & HasPointer) != 0)
            {
                byte p = r.Byte();
                f = f with { PointerPressed = (p & 1) != 0, PointerHeld = (p & 2) != 0, PointerReleased = (p & 4) != 0 };
            }
            if ((flags & HasX) != 0) f = f with { PointerX = r.Coordinate(prev.PointerX) };
            if ((flags & HasY) != 0) f = f with { PointerY = r.Coordinate(prev.PointerY) };
            // The limit of 100,000 only makes the cast to int sound; sizes above 16384 are refused
            // by the check below.
            if ((flags & HasScreen) != 0) f = f with { ScreenWidth = (int)Math.Min(r.VarInt(), 100_000), ScreenHeight = (int)Math.Min(r.VarInt(), 100_000) };
            if ((flags & HasKeys) != 0) f = f with { KeysDown = r.VarInt() };
            if ((flags & HasPad) != 0) f = f with { StickX = r.F32(), StickY = r.F32(), PadButtons = (uint)Math.Min(r.VarInt(), uint.MaxValue) };
            // The whole frame is checked, including values carried over. As with the clock, the
            // negated ranges also refuse NaN.
            if (!(f.Dt >= 0f && f.Dt <= 1f) || !(f.TimeScale >= 0f && f.TimeScale <= 100f) || !float.IsFinite(f.PointerX) || !float.IsFinite(f.PointerY)
                || f.ScreenWidth is <= 0 or > 16384 || f.ScreenHeight is <= 0 or > 16384 || !float.IsFinite(f.StickX) || !float.IsFinite(f.StickY))
            {
                error = $"the record is damaged (frame {i} is impossible)";
                return false;
            }
            rec.Frames.Add(f);
            prev = f;
        }

        rec.GhostInterval = r.F32();
        // GhostRunner.At divides the race time by this interval, so zero and near-zero values must
        // not get through.
        if (!(rec.GhostInterval > 0.005f && rec.GhostInterval <= 10f) && !r.Failed)
        {
            error = "the record is damaged (its ghost does not read)";
            return false;
        }
        ulong states = r.VarInt();
        if (states > MaxGhostStates)
        {
            error = "the record is damaged (its ghost does not read)";
            return false;
        }
        for (ulong i = 0; i < states && !r.Failed; i++) rec.GhostStates.Add(r.Text(MaxText) ?? "");
        ulong samples = r.VarInt();
        if (samples > MaxGhostSamples)
        {
            error = "the record is damaged (its ghost is longer than a race)";
            return false;
        }
        long x = 0, y = 0, z = 0;
        for (ulong i = 0; i < samples && !r.Failed; i++)
        {
            // Adds up Encode's steps in centimetres; they become metres again only when the sample
            // is made.
            x += r.SignedVarInt();
            y += r.SignedVarInt();
            z += r.SignedVarInt();
            // Undoes Encode's 256 steps: 64 gives 90 degrees. The yaw is therefore right to about
            // 0.7 degrees.
            float yaw = r.Byte() * (360f / 256f);
            int state = (int)Math.Min(r.VarInt(), int.MaxValue);
            // A state outside the name table falls back to the first name. With an empty table 0
            // is outside too, which GhostRunner.Place checks before it indexes.
            if (state >= rec.GhostStates.Count) state = 0;
            rec.Ghost.Add(new GhostSample(x / 100f, y / 100f, z / 100f, yaw, state));
        }
        error = null;
        return true;
    }

    /// <summary>
    /// Damaged data makes the deflate stream throw InvalidDataException, which Decode catches. The
    /// result may pass MaxBodyBytes by up to one buffer, and Decode refuses it.
    /// </summary>
    private static byte[] Inflate(ReadOnlySpan<byte> compressed)
    {
        using var input = new MemoryStream(compressed.ToArray());
        using var deflate = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[16384];
        int n;
        while ((n = deflate.Read(buffer, 0, buffer.Length)) > 0)
        {
            output.Write(buffer, 0, n);
            // Stop a small file that unpacks to gigabytes before it fills the memory.
            if (output.Length > MaxBodyBytes) break;
        }
        return output.ToArray();
    }

    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    /// <summary>
    /// Bit 1 is pressed, 2 held, 4 released; ReadBody tests the same bits.
    /// </summary>
    private static byte PointerBits(in RecordedFrame f) =>
        (byte)((f.PointerPressed ? 1 : 0) | (f.PointerHeld ? 2 : 0) | (f.PointerReleased ? 4 : 0));

    /// <summary>
    /// Non-finite values become 0, and the clamp keeps the result within a billion centimetres
    /// either way, so the steps between samples stay far from overflowing a long.
    /// </summary>
    private static long Centimetres(float v) => float.IsFinite(v) ? (long)MathF.Round(Math.Clamp(v, -1e7f, 1e7f) * 100f) : 0;

    private static float Wrap360(float degrees)
    {
        if (!float.IsFinite(degrees)) return 0f;
        float d = degrees % 360f;
        // C#'s remainder keeps the sign of the dividend, so -90 stays -90 and needs the added turn
        // to become 270.
        return d < 0f ? d + 360f : d;
    }

    // ---- bytes ---------------------------------------------------------------------------------------

    private sealed class Writer
    {
        private readonly MemoryStream stream = new();

        /// <summary>
        /// The stream's buffer is usually longer than what was written, so it is cut to Length.
        /// Take the span after the last write: a later one may move the stream to a new buffer.
        /// </summary>
        public ReadOnlySpan<byte> Span => stream.GetBuffer().AsSpan(0, (int)stream.Length);

        public void Byte(byte b) => stream.WriteByte(b);

        /// <summary>
        /// Seven bits a byte, lowest first, with the high bit set while more follow: 300 becomes
        /// 0xAC 0x02, and anything below 128 takes one byte.
        /// </summary>
        public void VarInt(ulong v)
        {
            while (v >= 0x80)
            {
                stream.WriteByte((byte)(v | 0x80));
                v >>= 7;
            }
            stream.WriteByte((byte)v);
        }

        /// <summary>
        /// Zigzag puts the sign in the lowest bit, so small steps either way stay short: 0, -1, 1,
        /// -2 become 0, 1, 2, 3.
        /// </summary>
        public void SignedVarInt(long v) => VarInt((ulong)((v << 1) ^ (v >> 63)));

        public void U64(ulong v)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteUInt64LittleEndian(b, v);
            stream.Write(b);
        }

        public void F32(float v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(b, v);
            stream.Write(b);
        }

        public void F64(double v)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteDoubleLittleEndian(b, v);
            stream.Write(b);
        }

        public void Text(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s ?? "");
            int n = Math.Min(bytes.Length, MaxText);
            VarInt((ulong)n);
            stream.Write(bytes, 0, n);
        }

        /// <summary>Whole pixel positions (the mouse's) as a small step from the last one; anything else as it is.</summary>
        public void Coordinate(float v, float previous)
        {
            // Whole numbers below 2^20 are exact in a float and in a long, so adding the step back
            // restores the same bits. Negative zero is left out because it would return as plain
            // 0; NaN and fractions fail the floor test.
            if (v == MathF.Floor(v) && previous == MathF.Floor(previous) && MathF.Abs(v) < 1 << 20 && MathF.Abs(previous) < 1 << 20
                && Bits(v) != Bits(-0f))
            {
                // The lowest bit tells the two forms apart: 0 for a step, 1 for a raw float. From
                // 500 to 503 the step 3 becomes 6 by zigzag and 12 after the shift, one byte in
                // all.
                VarInt((ulong)SignedToZigzag((long)v - (long)previous) << 1);
                return;
            }
            VarInt(1);
            F32(v);
        }

        private static ulong SignedToZigzag(long v) => (ulong)((v << 1) ^ (v >> 63));
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> data;
        private int pos;

        public Reader(ReadOnlySpan<byte> data)
        {
            this.data = data;
            pos = 0;
            Failed = false;
        }

        public bool Failed { get; private set; }

        public readonly int Position => pos;

        public byte Byte()
        {
            if (pos >= data.Length)
            {
                Failed = true;
                return 0;
            }
            return data[pos++];
        }

        public ulong VarInt()
        {
            ulong v = 0;
            // At most ten bytes, enough for 64 bits. If the tenth still says more follow, the
            // number is malformed and the reader fails.
            for (int shift = 0; shift < 64; shift += 7)
            {
                byte b = Byte();
                if (Failed) return 0;
                v |= (ulong)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) return v;
            }
            Failed = true;
            return 0;
        }

        public long SignedVarInt()
        {
            ulong z = VarInt();
            // Undoes the zigzag: 5 gives 2 ^ -1, which is -3.
            return (long)(z >> 1) ^ -(long)(z & 1);
        }

        private ReadOnlySpan<byte> Take(int n)
        {
            // Compares with what is left instead of adding n to pos, so the sum cannot overflow. A
            // failure also moves to the end, so that later Byte calls fail too.
            if (Failed || data.Length - pos < n)
            {
                Failed = true;
                pos = data.Length;
                return default;
            }
            var s = data.Slice(pos, n);
            pos += n;
            return s;
        }

        public ulong U64()
        {
            var s = Take(8);
            return Failed ? 0 : BinaryPrimitives.ReadUInt64LittleEndian(s);
        }

        public float F32()
        {
            var s = Take(4);
            return Failed ? 0f : BinaryPrimitives.ReadSingleLittleEndian(s);
        }

        public double F64()
        {
            var s = Take(8);
            return Failed ? 0 : BinaryPrimitives.ReadDoubleLittleEndian(s);
        }

        public string? Text(int max)
        {
            ulong n = VarInt();
            // The length is tested as a ulong, before the cast to int could cut a huge one down to
            // something plausible.
            if (Failed || n > (ulong)max)
            {
                Failed = true;
                return null;
            }
            var s = Take((int)n);
            if (Failed) return null;
            try
            {
                // The strict decoder throws on malformed UTF-8 instead of putting in replacement
                // characters; the catch turns that into Failed and null.
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(s);
            }
            catch (DecoderFallbackException)
            {
                Failed = true;
                return null;
            }
        }

        public float Coordinate(float previous)
        {
            ulong v = VarInt();
            if ((v & 1) != 0) return F32();
            // Undoes Writer.Coordinate: 12 has a clear low bit, the shift gives 6, and the zigzag
            // gives 3 to add to the previous position.
            long delta = (long)((v >> 1) >> 1) ^ -(long)((v >> 1) & 1);
            return (float)((long)previous + delta);
        }
    }
}
