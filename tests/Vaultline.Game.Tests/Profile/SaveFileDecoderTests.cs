/*
 * Checks that the save file decoder accepts each listed encoding of a profile graph and turns down
 * bad ones with a reason instead of an exception. SaveGraphBuilder writes the foreign encodings
 * and the graphs with broken rules, while SaveFileEncoder supplies valid files that the tests then
 * cut short or overwrite. Decode returns null on rejection and puts the reason in its out
 * argument, so the tests look at both. The random damage uses fixed seeds, so a failing case can
 * be run again.
 */
using Vaultline.Game.Profile;
using Vaultline.Game.Profile.Nrbf;

namespace Vaultline.Game.Tests.Profile;

public sealed class SaveFileDecoderTests
{
    // ---- encodings another writer may produce ----------------------------------------------------

    private static readonly Dictionary<string, SaveGraphBuilder> Builders = new()
    {
        ["shared strings, references first"] = new SaveGraphBuilder(),
        ["repeated strings"] = new SaveGraphBuilder { ShareStrings = false },
        ["nulls one by one"] = new SaveGraphBuilder { Nulls = NullStyle.OneByOne },
        ["nulls in a long run record"] = new SaveGraphBuilder { Nulls = NullStyle.LongRun },
        ["over 255 nulls"] = new SaveGraphBuilder { Capacity = 600 },
        ["no spare slots"] = new SaveGraphBuilder { Capacity = 5 },
        ["definitions before references"] = new SaveGraphBuilder { Layout = GraphLayout.DefinitionsFirst },
        ["definitions first, repeated strings"] = new SaveGraphBuilder { Layout = GraphLayout.DefinitionsFirst, ShareStrings = false },
        ["objects nested inline"] = new SaveGraphBuilder { Layout = GraphLayout.Nested },
        ["nested, nulls one by one"] = new SaveGraphBuilder { Layout = GraphLayout.Nested, Nulls = NullStyle.OneByOne },
        ["class descriptions repeated by id"] = new SaveGraphBuilder { RepeatClassById = true },
        ["by id, definitions first"] = new SaveGraphBuilder { RepeatClassById = true, Layout = GraphLayout.DefinitionsFirst },
        ["by id, nested"] = new SaveGraphBuilder { RepeatClassById = true, Layout = GraphLayout.Nested },
        ["members in another order"] = new SaveGraphBuilder { ReverseMembers = true },
        ["another library name"] = new SaveGraphBuilder { LibraryName = "Profiles, Version=2.0.0.0, Culture=neutral, PublicKeyToken=null" },
    };

    /// <summary>
    /// Hands out the names only, and each test looks its builder up by name. The builder type is
    /// internal and could not appear in this public signature.
    /// </summary>
    public static TheoryData<string> Variants => new(Builders.Keys);

    [Theory]
    [MemberData(nameof(Variants))]
    public void EveryValidEncoding_DecodesToTheSameRecord(string variant)
    {
        // The builders are static and serve both theories. Build clears the string table each
        // time, but string ids go on counting, so a second build has other ids for the same
        // content.
        var builder = Builders[variant];
        // Five entries give a default array of eight slots, so three nulls follow them. With a
        // capacity of 600 there are 595 nulls, and with a capacity of 5 none.
        var record = ProfileAssert.Progressed(5);
        // Makes two members equal, so that builders that share strings write the second as a
        // reference and the others write the text again.
        record.shortMaterial = record.shirtMaterial;

        var decoded = SaveFileDecoder.Decode(builder.Build(record), out var failure);

        Assert.True(decoded is not null, variant + ": " + failure);
        ProfileAssert.SameRecord(record, decoded);
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void EveryValidEncodingOfTheDefaultRecord_DecodesToTheDefault(string variant)
    {
        // One entry fills a default array of one slot, so here only the variant with 600 slots and
        // the one with 5 write nulls, and no class description is repeated by id.
        var builder = Builders[variant];
        var decoded = SaveFileDecoder.Decode(builder.Build(new Data()), out var failure);

        Assert.True(decoded is not null, variant + ": " + failure);
        ProfileAssert.IsDefault(decoded);
    }

    // ---- graphs that are not a usable record ----------------------------------------------------

    public static TheoryData<string, byte[], string> Rejected()
    {
        // The base for the rows. Each row that edits it goes through With, so the record itself
        // stays valid for the rows after it.
        var three = ProfileAssert.Progressed(3);
        // The third column is text the reason must contain. Each row should break one rule only:
        // the size of 1001 sits in an array of 2000 slots, so the array length is not what rejects
        // it. The 50,000,000 slots are a single null run, which keeps that file small. Entry
        // numbers in reasons start at 0, so "entry 1" is the second level.
        var data = new TheoryData<string, byte[], string>
        {
            { "root of another class", new SaveGraphBuilder { RootClass = "PlayerSettings" }.Build(three), "root" },
            { "size larger than the array", new SaveGraphBuilder { Capacity = 4, SizeOverride = 5 }.Build(three), "count 5" },
            { "negative size", new SaveGraphBuilder { SizeOverride = -1 }.Build(three), "count -1" },
            { "size over the level limit", new SaveGraphBuilder { Capacity = 2000, SizeOverride = 1001 }.Build(three), "count 1001" },
            { "array over the capacity limit", new SaveGraphBuilder { Capacity = 50_000_000, Nulls = NullStyle.LongRun }.Build(three), "length 50000000" },
            { "lastLevel beyond the entries", new SaveGraphBuilder().Build(With(three, d => d.lastLevel = "4")), "lastLevel 4" },
            { "lastLevel not a number", new SaveGraphBuilder().Build(With(three, d => d.lastLevel = "three")), "lastLevel" },
            { "lastLevel zero", new SaveGraphBuilder().Build(With(three, d => d.lastLevel = "0")), "lastLevel" },
            { "best time not a number", new SaveGraphBuilder().Build(With(three, d => d.levelsUnlocked[1].bestTime = "fast")), "entry 1" },
            { "no levels", new SaveGraphBuilder().Build(With(three, d => d.levelsUnlocked.Clear())), "lastLevel 3" },
            { "a string as root", StringRoot(), "root" },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(Rejected))]
    public void AGraphThatIsNotAUsableRecord_IsRejectedWithAReason(string variant, byte[] file, string reason)
    {
        var decoded = SaveFileDecoder.Decode(file, out var failure);

        // A null result alone is not enough, as the reason must name the rule that was broken.
        Assert.True(decoded is null, variant);
        Assert.Contains(reason, failure, StringComparison.Ordinal);
    }

    [Fact]
    public void AnEntryOfAnotherClass_IsRejected()
    {
        var file = SaveFileEncoder.Encode(ProfileAssert.Progressed(2));
        // Same length, other name: the entries' class description now names "LevelItemDatb".
        var text = System.Text.Encoding.UTF8.GetBytes("LevelItemData\u0001");
        // The trailing 1 is the low byte of the member count that follows the name in a class
        // record. It keeps the search away from longer type names that contain this one, such as
        // the array's.
        int at = file.AsSpan().IndexOf(text);
        // IndexOf gives -1 when nothing matches, and the next line would then patch an unrelated
        // byte.
        Assert.True(at > 0);
        // Offset 12 is the last of the 13 letters. The length prefix stays right, so only the name
        // check can reject the file.
        file[at + 12] = (byte)'b';

        Assert.Null(SaveFileDecoder.Decode(file, out var failure));
        Assert.Contains("entry 0", failure, StringComparison.Ordinal);
    }

    [Fact]
    public void AStringThatIsNotUtf8_IsRejected()
    {
        var file = SaveFileEncoder.Encode(ProfileAssert.Progressed(2));
        int at = file.AsSpan().IndexOf("Ray"u8);
        // Replaces the "a" of "Ray". The byte 0xFF never occurs in UTF-8, and the string's length
        // is unchanged, so the records around it still line up.
        file[at + 1] = 0xFF;

        Assert.Null(SaveFileDecoder.Decode(file, out var failure));
        Assert.Contains("not a readable object graph", failure, StringComparison.Ordinal);
    }

    // ---- damaged bytes never throw -------------------------------------------------------------

    [Theory]
    [InlineData(1, 1)]
    [InlineData(40, 1)]
    [InlineData(1000, 61)]
    public void EveryPrefixOfAValidFile_IsRejected(int levels, int step)
    {
        var file = SaveFileEncoder.Encode(ProfileAssert.Progressed(levels));
        // Starts one byte short, which drops only the end record, and works down. A step of 1
        // tries each length to the empty file, while 61 samples the lengths of the big file.
        for (int length = file.Length - 1; length >= 0; length -= step)
        {
            Assert.Null(SaveFileDecoder.Decode(file.AsSpan(0, length).ToArray(), out var failure));
            Assert.NotEmpty(failure);
        }
    }

    [Theory]
    [InlineData(0x00)]
    [InlineData(0x01)]
    [InlineData(0x7F)]
    [InlineData(0x80)]
    [InlineData(0xFF)]
    public void AnyOneByteDamage_GivesARecordOrARejection_NeverAnException(byte value)
    {
        var valid = SaveFileEncoder.Encode(ProfileAssert.Progressed(3));
        for (int at = 0; at < valid.Length; at++)
        {
            // A fresh copy for each position keeps the damage to one byte. Where the byte already
            // has this value the file stays valid, which is one reason a record is an accepted
            // result.
            var damaged = (byte[])valid.Clone();
            damaged[at] = value;
            var decoded = SaveFileDecoder.Decode(damaged, out _);
            // A damaged string may still decode; what comes back must keep the record's rule.
            if (decoded is not null) Assert.True(decoded.levelsUnlocked.Count >= int.Parse(decoded.lastLevel, System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    [InlineData(23)]
    [InlineData(24)]
    public void RandomDamageToManyBytes_NeverThrows(int seed)
    {
        // Nested objects and class descriptions by id make the decoder follow more kinds of
        // record. Six entries mean five that point back to the first one's description.
        var valid = new SaveGraphBuilder { Layout = GraphLayout.Nested, RepeatClassById = true }.Build(ProfileAssert.Progressed(6));
        var random = new Random(seed);
        for (int round = 0; round < 500; round++)
        {
            var damaged = (byte[])valid.Clone();
            // Next excludes its upper bound, so a round overwrites one to five bytes, possibly the
            // same one twice.
            for (int k = random.Next(1, 6); k > 0; k--) damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
            // There is no assertion because an exception from Decode fails the test, and either
            // result is accepted.
            SaveFileDecoder.Decode(damaged, out _);
        }
    }

    private static Data With(Data record, Action<Data> change)
    {
        // The entries are copied one by one because they are mutable objects. With a copied list
        // alone, setting a best time to "fast" would change the source record as well.
        var copy = new Data(record.username, record.skinMaterial, record.shirtMaterial, record.shortMaterial, record.lastLevel,
            record.levelsUnlocked.Select(l => new LevelItemData(l.bestTime)).ToList());
        change(copy);
        return copy;
    }

    private static byte[] StringRoot()
    {
        using var stream = new MemoryStream();
        // The writer is disposed before the bytes are taken, so nothing it may hold back is
        // missing. ToArray works even if that closed the stream.
        using (var writer = new NrbfWriter(stream))
        {
            writer.WriteHeader(1);
            // Has the id that the header names as root, so the root is found but is a string and
            // not a class. Its text is the class name, which must not be enough.
            writer.WriteString(1, "Data");
            writer.WriteMessageEnd();
        }
        return stream.ToArray();
    }
}
