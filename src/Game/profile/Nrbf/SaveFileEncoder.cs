namespace Vaultline.Game.Profile.Nrbf;

/// <summary>
/// Encodes a profile record as the save file's object graph, in the order the common binary formatter
/// writes it: the root with its strings inline, then the list, its backing array and the entries, each
/// defined at the top level after the reference that first names it. A string or entry that occurs twice
/// as the same object is written once and referenced afterwards.
/// </summary>
internal sealed class SaveFileEncoder
{
    private const int RootId = 1;
    private const int LibraryId = 2;

    private static readonly NrbfMember[] DataMembers =
    {
        new(SaveFileFormat.Username, NrbfMemberType.String),
        new(SaveFileFormat.SkinMaterial, NrbfMemberType.String),
        new(SaveFileFormat.ShirtMaterial, NrbfMemberType.String),
        new(SaveFileFormat.ShortMaterial, NrbfMemberType.String),
        new(SaveFileFormat.LastLevel, NrbfMemberType.String),
        new(SaveFileFormat.LevelsUnlocked, NrbfMemberType.SystemClass(SaveFileFormat.ListClass)),
    };

    private static readonly NrbfMember[] ListMembers =
    {
        new(SaveFileFormat.Items, NrbfMemberType.Class(SaveFileFormat.LevelItemDataArrayClass, LibraryId)),
        new(SaveFileFormat.Size, NrbfMemberType.Int32),
        new(SaveFileFormat.Version, NrbfMemberType.Int32),
    };

    private static readonly NrbfMember[] LevelItemMembers =
    {
        new(SaveFileFormat.BestTime, NrbfMemberType.String),
    };

    private static readonly NrbfMemberType LevelItemElement = NrbfMemberType.Class(SaveFileFormat.LevelItemDataClass, LibraryId);

    private readonly NrbfWriter writer;
    private readonly Dictionary<string, int> stringIds = new(ReferenceEqualityComparer.Instance);
    private int nextId = LibraryId + 1;

    private SaveFileEncoder(NrbfWriter writer)
    {
        this.writer = writer;
    }

    public static byte[] Encode(Data data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var stream = new MemoryStream();
        using (var writer = new NrbfWriter(stream))
        {
            new SaveFileEncoder(writer).WriteGraph(data);
        }
        return stream.ToArray();
    }

    private void WriteGraph(Data data)
    {
        writer.WriteHeader(RootId);
        writer.WriteLibrary(LibraryId, SaveFileFormat.LibraryName);

        writer.WriteClassWithMembersAndTypes(RootId, SaveFileFormat.DataClass, DataMembers, LibraryId);
        WriteStringValue(data.username);
        WriteStringValue(data.skinMaterial);
        WriteStringValue(data.shirtMaterial);
        WriteStringValue(data.shortMaterial);
        WriteStringValue(data.lastLevel);
        // The list is the root's last member, so its definition can follow the reference straight away.
        if (data.levelsUnlocked is { } levels)
        {
            int listId = nextId++;
            writer.WriteReference(listId);
            WriteList(listId, levels);
        }
        else
        {
            writer.WriteNulls(1);
        }
        writer.WriteMessageEnd();
    }

    private void WriteList(int listId, List<LevelItemData> levels)
    {
        int arrayId = nextId++;
        writer.WriteSystemClassWithMembersAndTypes(listId, SaveFileFormat.ListClass, ListMembers);
        writer.WriteReference(arrayId);
        writer.WriteInt32Value(levels.Count);
        // The list's own change counter is private; after n additions to a new list it reads n.
        writer.WriteInt32Value(levels.Count);

        // The array keeps the list's capacity, its slots past the count null, as the list itself holds them.
        int capacity = Math.Max(levels.Capacity, levels.Count);
        writer.WriteSingleArray(arrayId, capacity, LevelItemElement);
        var entryIds = new Dictionary<LevelItemData, int>(ReferenceEqualityComparer.Instance);
        var entriesInOrder = new List<(int Id, LevelItemData Entry)>(levels.Count);
        int nulls = 0;
        for (int i = 0; i < levels.Count; i++)
        {
            var entry = levels[i];
            if (entry is null)
            {
                nulls++;
                continue;
            }
            if (nulls > 0) writer.WriteNulls(nulls);
            nulls = 0;
            if (!entryIds.TryGetValue(entry, out int id))
            {
                id = nextId++;
                entryIds.Add(entry, id);
                entriesInOrder.Add((id, entry));
            }
            writer.WriteReference(id);
        }
        nulls += capacity - levels.Count;
        if (nulls > 0) writer.WriteNulls(nulls);

        foreach (var (id, entry) in entriesInOrder)
        {
            writer.WriteClassWithMembersAndTypes(id, SaveFileFormat.LevelItemDataClass, LevelItemMembers, LibraryId);
            WriteStringValue(entry.bestTime);
        }
    }

    private void WriteStringValue(string? value)
    {
        if (value is null)
        {
            writer.WriteNulls(1);
        }
        else if (stringIds.TryGetValue(value, out int id))
        {
            writer.WriteReference(id);
        }
        else
        {
            id = nextId++;
            stringIds.Add(value, id);
            writer.WriteString(id, value);
        }
    }
}
