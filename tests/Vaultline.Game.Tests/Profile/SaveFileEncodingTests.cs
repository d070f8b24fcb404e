/*
 * Checks the bytes of the save encoder against System.Formats.Nrbf, so that an error shared by the
 * game's own encoder and decoder cannot hide. The tests encode a record, decode it through the
 * local Decode helper and look at record kinds, type names, member order and object ids. Null runs
 * are compared byte by byte in the file, because the decoded array shows only that a slot is null
 * and not how that was written.
 */
using System.Formats.Nrbf;
using Vaultline.Game.Profile;
using Vaultline.Game.Profile.Nrbf;

namespace Vaultline.Game.Tests.Profile;

/// <summary>What the save file holds, read with the platform's own decoder rather than ours.</summary>
public sealed class SaveFileEncodingTests
{
    [Fact]
    public void TheFile_IsOneGraphRootedAtData_WithTheMembersInOrder()
    {
        var record = ProfileAssert.Progressed(3);
        var file = SaveFileEncoder.Encode(record);

        Assert.True(NrbfDecoder.StartsWithPayloadHeader(file));
        Assert.Equal((byte)SerializationRecordType.MessageEnd, file[^1]);
        var root = Assert.IsAssignableFrom<ClassRecord>(Decode(file, out var records));

        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, root.RecordType);
        Assert.Equal("Data", root.TypeName.FullName);
        Assert.Equal(SaveFileFormat.LibraryName, root.TypeName.AssemblyName!.FullName);
        Assert.Equal(new[] { "username", "skinMaterial", "shirtMaterial", "shortMaterial", "lastLevel", "levelsUnlocked" }, root.MemberNames);
        Assert.Equal("Ray", root.GetString("username"));
        Assert.Equal("3", root.GetString("lastLevel"));

        var list = root.GetClassRecord("levelsUnlocked")!;
        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, list.RecordType);
        Assert.Equal("System.Collections.Generic.List`1", list.TypeName.GetGenericTypeDefinition().FullName);
        Assert.Equal("LevelItemData", list.TypeName.GetGenericArguments()[0].FullName);
        Assert.Equal(new[] { "_items", "_size", "_version" }, list.MemberNames);
        // The size counts the levels in use, while the array below is as long as the list's
        // capacity. The slots from index 3 on must be null.
        Assert.Equal(3, list.GetInt32("_size"));

        var items = Assert.IsAssignableFrom<SZArrayRecord<SerializationRecord>>(list.GetArrayRecord("_items"));
        Assert.Equal(SerializationRecordType.BinaryArray, items.RecordType);
        Assert.Equal("LevelItemData[]", items.TypeName.FullName);
        // Compared with the list's own capacity and not a fixed number, so the test does not
        // depend on how lists grow.
        Assert.Equal(record.levelsUnlocked.Capacity, items.Length);
        var slots = items.GetArray();
        for (int i = 0; i < slots.Length; i++)
        {
            if (i >= 3)
            {
                Assert.Null(slots[i]);
                continue;
            }
            var entry = Assert.IsAssignableFrom<ClassRecord>(slots[i]);
            Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, entry.RecordType);
            Assert.Equal("LevelItemData", entry.TypeName.FullName);
            Assert.Equal(new[] { "bestTime" }, entry.MemberNames);
            Assert.Equal(record.levelsUnlocked[i].bestTime, entry.GetString("bestTime"));
        }

        // Only records that carry their member types, and no kinds beyond those the graph needs.
        var expectedKinds = new[]
        {
            SerializationRecordType.BinaryLibrary, SerializationRecordType.ClassWithMembersAndTypes,
            SerializationRecordType.SystemClassWithMembersAndTypes, SerializationRecordType.BinaryObjectString,
            SerializationRecordType.BinaryArray,
        };
        // The map is keyed by object id, so nulls, references and the end record, which define no
        // object, are not in it.
        Assert.All(records.Values, r => Assert.Contains(r.RecordType, expectedKinds));
    }

    [Fact]
    public void OneStringObjectUsedTwice_IsWrittenOnceAndReferenced_TwoEqualStringsTwice()
    {
        // The default record uses one string object for shirt and shorts.
        var shared = Decode(SaveFileEncoder.Encode(new Data()), out _) as ClassRecord;
        // Building the string from a span makes a new object with equal text. The encoder must go
        // by object identity, so this one gets an id of its own.
        var separate = Decode(SaveFileEncoder.Encode(new Data { shortMaterial = new string("TottalyTransparent".AsSpan()) }), out _) as ClassRecord;

        // Reading a member follows a reference to the record it points to, so equal ids mean the
        // text was written once.
        Assert.Equal(shared!.GetSerializationRecord("shirtMaterial")!.Id, shared.GetSerializationRecord("shortMaterial")!.Id);
        Assert.NotEqual(separate!.GetSerializationRecord("shirtMaterial")!.Id, separate.GetSerializationRecord("shortMaterial")!.Id);
        Assert.Equal("TottalyTransparent", shared.GetString("shortMaterial"));
        Assert.Equal("TottalyTransparent", separate.GetString("shortMaterial"));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    [InlineData(2, 257)]
    [InlineData(2, 258)]
    [InlineData(3, 300)]
    public void SpareSlots_AreNullsInRuns(int count, int capacity)
    {
        // The capacity is set up front and never exceeded, so the list does not grow. The rows
        // give 0, 1, 1, 255, 256 and 297 spare slots, on both sides of the one-byte limit.
        var levels = new List<LevelItemData>(capacity);
        for (int i = 0; i < count; i++) levels.Add(new LevelItemData("0"));
        // The last level equals the count, which keeps the record acceptable to the game's decoder
        // at the end of the test.
        var file = SaveFileEncoder.Encode(new Data("u", "s", "t", "t", count.ToString(System.Globalization.CultureInfo.InvariantCulture), levels));

        var root = (ClassRecord)Decode(file, out _);
        var items = (SZArrayRecord<SerializationRecord>)root.GetClassRecord("levelsUnlocked")!.GetArrayRecord("_items")!;

        Assert.Equal(capacity, items.Length);
        Assert.Equal(capacity - count, items.GetArray().Count(s => s is null));
        // The run closes the array, just before the first entry's class record: [5][id]["LevelItemData"][1 member].
        byte[] entryClass = [13, .. "LevelItemData"u8, 1, 0, 0, 0];
        // The match begins at 13, the length prefix of the name. Going back 5 bytes passes the
        // four-byte id and reaches the byte with the record kind.
        int entryRecord = file.AsSpan().IndexOf(entryClass) - 5;
        Assert.Equal((byte)SerializationRecordType.ClassWithMembersAndTypes, file[entryRecord]);
        int spare = capacity - count;
        // The shortest form that fits is expected. 255 nulls take two bytes, the kind and a
        // one-byte count, while 256 need the kind and a four-byte count, 0, 1, 0, 0.
        var expectedRun = spare switch
        {
            0 => Array.Empty<byte>(),
            1 => new[] { (byte)SerializationRecordType.ObjectNull },
            < 256 => new[] { (byte)SerializationRecordType.ObjectNullMultiple256, (byte)spare },
            _ => [(byte)SerializationRecordType.ObjectNullMultiple, .. BitConverter.GetBytes(spare)],
        };
        // With spare slots, the bytes just before the entry must be exactly the run. Without any,
        // the array ends in the reference to its last entry, a kind byte and a four-byte id, so
        // that kind is 5 bytes back.
        if (expectedRun.Length > 0) Assert.Equal(expectedRun, file[(entryRecord - expectedRun.Length)..entryRecord]);
        else Assert.Equal((byte)SerializationRecordType.MemberReference, file[entryRecord - 5]);
        // The game's decoder must accept each of these null forms too.
        Assert.NotNull(SaveFileDecoder.Decode(file, out _));
    }

    [Fact]
    public void AnEntryListedTwice_IsOneObjectReferencedTwice()
    {
        // One object in two slots. Its class record must be written once, with both slots
        // referring to it.
        var entry = new LevelItemData("5.00");
        var file = SaveFileEncoder.Encode(new Data("u", "s", "t", "t", "2", new List<LevelItemData> { entry, entry }));

        var slots = ((SZArrayRecord<SerializationRecord>)((ClassRecord)Decode(file, out _)).GetClassRecord("levelsUnlocked")!.GetArrayRecord("_items")!).GetArray();

        // Two separate entries with the same time would have different ids.
        Assert.Equal(slots[0]!.Id, slots[1]!.Id);
    }

    private static SerializationRecord Decode(byte[] file, out IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records)
    {
        using var stream = new MemoryStream(file);
        return NrbfDecoder.Decode(stream, out records);
    }
}
