using Vaultline.Game.Profile;
using Vaultline.Game.Profile.Nrbf;

namespace Vaultline.Game.Tests.Profile;

/// <summary>
/// Writes a profile graph the way some other writer might: strings shared or repeated, objects defined
/// after or before the references to them or nested inline, nulls one by one or in runs, repeated class
/// descriptions by id. Built on the game's own record writer, with a raw writer for the record kinds the
/// game never writes. The knobs that break the graph (size, root class) feed the rejection tests.
/// </summary>
internal sealed class SaveGraphBuilder
{
    private const int DataId = 1;
    private const int LibraryId = 2;
    private const int ListId = 3;
    private const int ArrayId = 4;
    private const int FirstItemId = 10;

    private readonly Dictionary<string, int> stringIds = new(StringComparer.Ordinal);
    private NrbfWriter writer = null!;
    private BinaryWriter raw = null!;
    private Data data = null!;
    private int nextStringId = 5000;

    public bool ShareStrings { get; init; } = true;
    public NullStyle Nulls { get; init; } = NullStyle.Runs;
    public GraphLayout Layout { get; init; } = GraphLayout.ReferencesFirst;
    public bool RepeatClassById { get; init; }
    public bool ReverseMembers { get; init; }
    /// <summary>The backing array's length; by default the count rounded up to a power of two, as a list grows.</summary>
    public int? Capacity { get; init; }
    public int? SizeOverride { get; init; }
    public string RootClass { get; init; } = SaveFileFormat.DataClass;
    public string LibraryName { get; init; } = SaveFileFormat.LibraryName;

    public byte[] Build(Data record)
    {
        data = record;
        stringIds.Clear();
        using var stream = new MemoryStream();
        using (writer = new NrbfWriter(stream))
        using (raw = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            writer.WriteHeader(DataId);
            writer.WriteLibrary(LibraryId, LibraryName);
            switch (Layout)
            {
                case GraphLayout.ReferencesFirst:
                    WriteData();
                    WriteList();
                    WriteArray();
                    for (int i = 0; i < data.levelsUnlocked.Count; i++) WriteItem(i);
                    break;
                case GraphLayout.DefinitionsFirst:
                    for (int i = data.levelsUnlocked.Count - 1; i >= 0; i--) WriteItem(i);
                    WriteArray();
                    WriteList();
                    WriteData();
                    break;
                case GraphLayout.Nested:
                    WriteData();
                    WriteArray();
                    break;
            }
            writer.WriteMessageEnd();
        }
        return stream.ToArray();
    }

    private int ArrayLength => Capacity ?? (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, data.levelsUnlocked.Count));

    private void WriteData()
    {
        var members = new List<(NrbfMember Member, Action Value)>
        {
            (new(SaveFileFormat.Username, NrbfMemberType.String), () => WriteString(data.username)),
            (new(SaveFileFormat.SkinMaterial, NrbfMemberType.String), () => WriteString(data.skinMaterial)),
            (new(SaveFileFormat.ShirtMaterial, NrbfMemberType.String), () => WriteString(data.shirtMaterial)),
            (new(SaveFileFormat.ShortMaterial, NrbfMemberType.String), () => WriteString(data.shortMaterial)),
            (new(SaveFileFormat.LastLevel, NrbfMemberType.String), () => WriteString(data.lastLevel)),
            (new(SaveFileFormat.LevelsUnlocked, NrbfMemberType.SystemClass(SaveFileFormat.ListClass)), () => WriteObject(ListId, WriteList)),
        };
        if (ReverseMembers) members.Reverse();
        writer.WriteClassWithMembersAndTypes(DataId, RootClass, members.Select(m => m.Member).ToArray(), LibraryId);
        foreach (var (_, value) in members) value();
    }

    private void WriteList()
    {
        NrbfMember[] members =
        {
            new(SaveFileFormat.Items, NrbfMemberType.Class(SaveFileFormat.LevelItemDataArrayClass, LibraryId)),
            new(SaveFileFormat.Size, NrbfMemberType.Int32),
            new(SaveFileFormat.Version, NrbfMemberType.Int32),
        };
        writer.WriteSystemClassWithMembersAndTypes(ListId, SaveFileFormat.ListClass, members);
        // Arrays are never written inline in this format, only referenced.
        writer.WriteReference(ArrayId);
        writer.WriteInt32Value(SizeOverride ?? data.levelsUnlocked.Count);
        writer.WriteInt32Value(7);
    }

    private void WriteArray()
    {
        writer.WriteSingleArray(ArrayId, ArrayLength, NrbfMemberType.Class(SaveFileFormat.LevelItemDataClass, LibraryId));
        int count = Math.Min(data.levelsUnlocked.Count, ArrayLength);
        for (int i = 0; i < count; i++)
        {
            int index = i;
            WriteObject(FirstItemId + i, () => WriteItem(index));
        }
        WriteNulls(ArrayLength - count);
    }

    private void WriteItem(int index)
    {
        // The first entry written carries the class description; with RepeatClassById the others point back to it.
        bool first = Layout == GraphLayout.DefinitionsFirst ? index == data.levelsUnlocked.Count - 1 : index == 0;
        if (RepeatClassById && !first)
        {
            raw.Write((byte)1); // ClassWithId
            raw.Write(FirstItemId + index);
            raw.Write(FirstItemId + (Layout == GraphLayout.DefinitionsFirst ? data.levelsUnlocked.Count - 1 : 0));
        }
        else
        {
            writer.WriteClassWithMembersAndTypes(FirstItemId + index, SaveFileFormat.LevelItemDataClass,
                new[] { new NrbfMember(SaveFileFormat.BestTime, NrbfMemberType.String) }, LibraryId);
        }
        WriteString(data.levelsUnlocked[index].bestTime);
    }

    private void WriteObject(int id, Action define)
    {
        if (Layout == GraphLayout.Nested) define();
        else writer.WriteReference(id);
    }

    private void WriteString(string value)
    {
        if (ShareStrings && stringIds.TryGetValue(value, out int id))
        {
            writer.WriteReference(id);
            return;
        }
        id = nextStringId++;
        stringIds[value] = id;
        writer.WriteString(id, value);
    }

    private void WriteNulls(int count)
    {
        if (count == 0) return;
        switch (Nulls)
        {
            case NullStyle.OneByOne:
                for (int i = 0; i < count; i++) writer.WriteNulls(1);
                break;
            case NullStyle.Runs:
                writer.WriteNulls(count);
                break;
            case NullStyle.LongRun:
                raw.Write((byte)14); // ObjectNullMultiple, whatever the count
                raw.Write(count);
                break;
        }
    }
}

internal enum NullStyle
{
    OneByOne,
    Runs,
    LongRun,
}

internal enum GraphLayout
{
    /// <summary>Each object defined at the top level after the reference that first names it.</summary>
    ReferencesFirst,
    /// <summary>Entries, array and list defined before the references to them; the root comes last.</summary>
    DefinitionsFirst,
    /// <summary>Each class object written inline where it is referenced; the array, which cannot be, follows the root.</summary>
    Nested,
}
