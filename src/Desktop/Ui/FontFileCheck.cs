using System.Buffers.Binary;

namespace Vaultline.Desktop.Ui;

/// <summary>
/// Checks a font file's table directory before the native rasteriser sees it: that reader trusts its input
/// and crashes the process on a damaged or wrong file, where we want a log line and the built-in font.
/// </summary>
internal static class FontFileCheck
{
    private const int MaxTables = 256;
    private static readonly string[] RequiredTables = { "cmap", "head", "hhea", "hmtx", "maxp" };

    public static bool LooksValid(ReadOnlySpan<byte> file, out string reason)
    {
        reason = "";
        if (file.Length < 12)
        {
            reason = "too short";
            return false;
        }
        uint version = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (version != 0x00010000 && version != Tag("OTTO") && version != Tag("true"))
        {
            reason = "not a TrueType or OpenType font";
            return false;
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        if (tables == 0 || tables > MaxTables || 12 + 16 * tables > file.Length)
        {
            reason = "bad table directory";
            return false;
        }
        int found = 0;
        for (int i = 0; i < tables; i++)
        {
            var entry = file.Slice(12 + 16 * i, 16);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(entry);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + length > file.Length)
            {
                reason = "a table runs past the end of the file";
                return false;
            }
            for (int r = 0; r < RequiredTables.Length; r++)
                if (tag == Tag(RequiredTables[r])) found |= 1 << r;
        }
        if (found != (1 << RequiredTables.Length) - 1)
        {
            reason = "required tables missing";
            return false;
        }
        return true;
    }

    private static uint Tag(string s) => (uint)s[0] << 24 | (uint)s[1] << 16 | (uint)s[2] << 8 | s[3];
}
