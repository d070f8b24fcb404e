using System.Formats.Nrbf;
using System.Globalization;
using System.Runtime.Serialization;
using System.Text;

namespace Vaultline.Game.Profile.Nrbf;

/// <summary>
/// Reads a save file's bytes back into a profile record, or says why it cannot. The bytes are untrusted:
/// the decoder resolves the format (shared or repeated strings, references before or after definitions,
/// nulls one by one or in runs), and everything it does not bound, sizes and counts, is bounded here.
/// A record is returned only when every caller can use it as it stands.
/// </summary>
internal static class SaveFileDecoder
{
    private static readonly PayloadOptions Options = new();

    public static Data? Decode(byte[] bytes, out string failure)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > SaveFileFormat.MaxFileBytes)
        {
            failure = $"file of {bytes.Length} bytes is larger than {SaveFileFormat.MaxFileBytes}";
            return null;
        }

        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var root = NrbfDecoder.Decode(stream, Options, leaveOpen: false);
            // Inside the same guard: the decoder resolves member references only when a member is read.
            return ReadData(root, out failure);
        }
        // The decoder's failures on hostile bytes are not one closed set: a negative string length is an
        // IOException, others are serialization, format or range errors. Whatever it throws, the file is unreadable.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            failure = "not a readable object graph: " + e.Message;
            return null;
        }
    }

    private static Data? ReadData(SerializationRecord root, out string failure)
    {
        if (root is not ClassRecord data || !IsClass(data, SaveFileFormat.DataClass))
        {
            failure = "the root object is not a Data record";
            return null;
        }
        if (!TryGetString(data, SaveFileFormat.Username, out var username)
            || !TryGetString(data, SaveFileFormat.SkinMaterial, out var skin)
            || !TryGetString(data, SaveFileFormat.ShirtMaterial, out var shirt)
            || !TryGetString(data, SaveFileFormat.ShortMaterial, out var shorts)
            || !TryGetString(data, SaveFileFormat.LastLevel, out var lastLevel))
        {
            failure = "a string member of Data is missing or not a string";
            return null;
        }
        var levels = ReadLevels(data, out failure);
        if (levels is null) return null;

        // Every caller counts levels by lastLevel and reads that many entries; the first scene is named from its
        // text as it stands, so "05" or " 5" would name no scene at all.
        if (!SaveFileFormat.TryParseLevel(lastLevel, out int last))
        {
            failure = $"lastLevel \"{lastLevel}\" is not a level number from 1 to {SaveFileFormat.MaxLevelCount}";
            return null;
        }
        if (last > levels.Count)
        {
            failure = $"lastLevel {last} has only {levels.Count} level entries";
            return null;
        }

        failure = "";
        return new Data(username, skin, shirt, shorts, lastLevel, levels);
    }

    private static List<LevelItemData>? ReadLevels(ClassRecord data, out string failure)
    {
        if (GetMember(data, SaveFileFormat.LevelsUnlocked) is not ClassRecord list || !IsLevelList(list))
        {
            failure = "levelsUnlocked is not a list of LevelItemData";
            return null;
        }
        if (GetMember(list, SaveFileFormat.Items) is not SZArrayRecord<SerializationRecord> items
            || GetMember(list, SaveFileFormat.Size) is not int size)
        {
            failure = "the level list has no backing array or count";
            return null;
        }
        // Check the lengths before the decoder expands the array: a few bytes of null runs can claim millions of slots.
        if (items.Length > SaveFileFormat.MaxListCapacity)
        {
            failure = $"the level array's length {items.Length} is over {SaveFileFormat.MaxListCapacity}";
            return null;
        }
        if (size < 0 || size > items.Length || size > SaveFileFormat.MaxLevelCount)
        {
            failure = $"the level count {size} does not fit an array of {items.Length} (at most {SaveFileFormat.MaxLevelCount} levels)";
            return null;
        }

        var slots = items.GetArray(allowNulls: true);
        var levels = new List<LevelItemData>(size);
        for (int i = 0; i < size; i++)
        {
            if (slots[i] is not ClassRecord entry || !IsClass(entry, SaveFileFormat.LevelItemDataClass)
                || !TryGetString(entry, SaveFileFormat.BestTime, out var bestTime))
            {
                failure = $"level entry {i} is not a LevelItemData with a bestTime";
                return null;
            }
            if (!float.TryParse(bestTime, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            {
                failure = $"level entry {i} has the best time \"{bestTime}\", not a number";
                return null;
            }
            levels.Add(new LevelItemData(bestTime));
        }
        failure = "";
        return levels;
    }

    private static bool IsLevelList(ClassRecord list)
    {
        var type = list.TypeName;
        if (!type.IsConstructedGenericType) return false;
        if (type.GetGenericTypeDefinition().FullName != SaveFileFormat.ListDefinition) return false;
        var arguments = type.GetGenericArguments();
        return arguments.Length == 1 && arguments[0].FullName == SaveFileFormat.LevelItemDataClass;
    }

    private static bool IsClass(ClassRecord record, string className) =>
        string.Equals(record.TypeName.FullName, className, StringComparison.Ordinal);

    private static bool TryGetString(ClassRecord record, string member, out string value)
    {
        if (GetMember(record, member) is string s)
        {
            value = s;
            return true;
        }
        value = "";
        return false;
    }

    // A member another writer left out reads as missing rather than throwing; references are resolved by the decoder.
    private static object? GetMember(ClassRecord record, string member) =>
        record.HasMember(member) ? record.GetRawValue(member) : null;
}
