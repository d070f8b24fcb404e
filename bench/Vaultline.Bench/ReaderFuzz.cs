/*
 * Runs a set of parsers over damaged copies of valid input and returns one row of figures for each
 * parser. The public Run walks Readers, which pairs a parser with its seed documents; the private
 * Run picks a seed, has Mutate edit a copy and hands it to Measure, which catches what the parser
 * throws and counts the bytes allocated. The edits are drawn from a generator with a given seed,
 * so the same seed and documents give the same inputs again. Adding or reordering draws in Mutate
 * changes the inputs that follow.
 */
using System.Diagnostics;
using System.Text;
using Vaultline.Engine.Core;
using Vaultline.Game.Profile;
using Vaultline.Game.Profile.Nrbf;
using Vaultline.Platform.Cloud;
using Vaultline.Platform.Notifications;

namespace Vaultline.Bench;

/// <summary>
/// Feeds every reader of untrusted data-folder bytes (the save decoder and the JSON readers) seeded mutations of
/// valid files, and measures each input: no exception may escape, and the worst time and allocation per input
/// are reported. Shared by a small run in the game's tests and a large one from the bench ("fuzz").
/// </summary>
public static class ReaderFuzz
{
    private const int WarmUp = 20;

    // An input this slow is timed twice more and keeps its fastest time: a slow reader is slow every time, while a
    // shared machine's pause (another process, a collection) falls on one run only.
    private const double RetimeMilliseconds = 20;

    /// <summary>One reader's run.</summary>
    public sealed record Figures(string Reader, int Count, int Escaped, string? FirstEscape, double MaxMilliseconds, long MaxAllocatedBytes);

    /// <summary>
    /// Seeds must hold at least one document, since Run indexes it by remainder and by random.Next.
    /// Read drops the parser's result; throwing or not is what counts.
    /// </summary>
    private sealed record Reader(string Name, byte[][] Seeds, Action<byte[]> Read);

    public static IReadOnlyList<Figures> Run(int countPerReader, int seed)
    {
        var results = new List<Figures>();
        // Each reader gets a fresh generator from the same seed, so a new reader in the list
        // leaves the inputs of the others as they were.
        foreach (var reader in Readers()) results.Add(Run(reader, countPerReader, seed));
        return results;
    }

    private static Figures Run(Reader reader, int count, int seed)
    {
        var random = new Random(seed);
        // Warm-up results are dropped, so compiling the parser on first use does not show up as
        // the slowest input.
        for (int i = 0; i < WarmUp; i++) Measure(reader, Mutate(random, reader.Seeds[i % reader.Seeds.Length]), out _);
        // Starting the generator again makes the measured inputs depend on the seed and not on
        // WarmUp.
        random = new Random(seed);
        int escaped = 0;
        string? first = null;
        double maxMs = 0;
        long maxBytes = 0;
        var clock = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            var input = Mutate(random, reader.Seeds[random.Next(reader.Seeds.Length)]);
            clock.Restart();
            long bytes = Measure(reader, input, out var escape);
            double ms = clock.Elapsed.TotalMilliseconds;
            // Times of 35 and 4 ms keep 4 and stop after one retry; 35, 30 and 28 keep 28. The
            // byte count and the exception stay those of the first run.
            for (int again = 0; again < 2 && ms > RetimeMilliseconds; again++)
            {
                clock.Restart();
                Measure(reader, input, out _);
                ms = Math.Min(ms, clock.Elapsed.TotalMilliseconds);
            }
            if (escape != null)
            {
                escaped++;
                first ??= $"{escape.GetType().Name}: {escape.Message} (input {Convert.ToHexString(input.AsSpan(0, Math.Min(input.Length, 64)))})";
            }
            maxMs = Math.Max(maxMs, ms);
            maxBytes = Math.Max(maxBytes, bytes);
        }
        return new Figures(reader.Name, count, escaped, first, maxMs, maxBytes);
    }

    /// <summary>
    /// Returns the bytes allocated by this thread during the call, collected or not; work a parser
    /// put on another thread would not be in it. The exception comes back through escape so that
    /// one input does not end the run.
    /// </summary>
    private static long Measure(Reader reader, byte[] input, out Exception? escape)
    {
        escape = null;
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            reader.Read(input);
        }
        catch (Exception e)
        {
            escape = e;
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// An iterator: a reader's seeds are built when the loop in Run asks for it, after the reader
    /// before it has finished.
    /// </summary>
    private static IEnumerable<Reader> Readers()
    {
        yield return new Reader("save file", SaveSeeds(), b => SaveFileDecoder.Decode(b, out _));
        yield return new Reader("settings.json", [Utf8("""{"int":{"TimeShowAdsGameOver":45,"audio.volume":80},"float":{"cloud.fetch_interval":60.5,"music":0.25},"string":{"cloud.config_source":"remote.json","name":"Zoë ☃"}}""")],
            b => SettingsStore.FromBytes(b, out _));
        yield return new Reader("notifications.json", [NotificationSeed()], b => NotificationStore.Parse(b, [], [], out _));
        yield return new Reader("remote configuration", [Utf8("""{"config_test_string":"remote","config_test_int":7,"config_test_float":2.5,"config_test_bool":true,"time_show_ads_gameover":5}""")],
            b => RemoteConfigDocument.Parse(b, out _));
        yield return new Reader("push message", [Utf8("""{"from":"sender","messageId":"m-1","data":{"k":"v"},"notification":{"title":"T","body":"line one\nline two"}}""")],
            b => PushMessage.Parse(b, "id", out _));
    }

    /// <summary>
    /// Three sizes of valid save: no levels added, 4 added and 39 added, so edits land in short and
    /// in long files.
    /// </summary>
    private static byte[][] SaveSeeds()
    {
        var five = new Data { lastLevel = "5", username = "Ray", shirtMaterial = "ShirtRed" };
        for (int i = 1; i < 5; i++) five.levelsUnlocked.Add(new LevelItemData("12.50"));
        var forty = new Data { lastLevel = "40" };
        for (int i = 1; i < 40; i++) forty.levelsUnlocked.Add(new LevelItemData(i % 3 == 0 ? "0" : "9.75"));
        return [SaveFileEncoder.Encode(new Data()), SaveFileEncoder.Encode(five), SaveFileEncoder.Encode(forty)];
    }

    // A store as the service writes it, so the seed is valid whatever the format's details.
    private static byte[] NotificationSeed()
    {
        var dir = DataDirectory.CreateTemporary();
        try
        {
            var store = new NotificationStore(new DataFolder(dir), dir);
            var channel = new NotificationChannel { Id = "channel_id", Name = "Default Channel", Description = "Generic notifications", Importance = NotificationImportance.High };
            var note = new LocalNotification { Title = "Help me Zorvak Hero!", Text = "New York in under threat", FireTime = new DateTimeOffset(2026, 12, 25, 14, 0, 0, TimeSpan.Zero), SmallIcon = "icon_small", LargeIcon = "icon_large" };
            store.Save([channel], [new ScheduledNotification { Id = 1, ChannelId = "channel_id", Notification = note }], 2);
            // The bytes must be read before the finally block deletes the folder, which it does on
            // failure too.
            return File.ReadAllBytes(store.Path);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    private static readonly byte[] Interesting = [0x00, 0x01, 0x7F, 0x80, 0xFE, 0xFF, (byte)'"', (byte)'\\', (byte)'{', (byte)'}', (byte)'[', (byte)':'];
    private static readonly int[] ExtremeInts = [0, -1, 1, int.MaxValue, int.MinValue, 0x7FFFFF, 0x10000000];
    private static readonly string[] Tokens = ["\\ud800", "\\udc00", "\"", "{", "[", "]", "}", "1e400", "-0", "null", "\uFEFF", "\\u0000", "\n", "\u2028", "\u00e9", "\\"];

    /// <summary>One to four edits of a seed: flipped bits, odd bytes, inserted, removed, repeated or cut parts, extreme 32-bit fields, stray JSON tokens.</summary>
    public static byte[] Mutate(Random r, byte[] seed)
    {
        // A copy, because the seeds are used again for later inputs.
        var b = new List<byte>(seed);
        int edits = 1 + r.Next(4);
        for (int e = 0; e < edits; e++)
        {
            int at = b.Count == 0 ? 0 : r.Next(b.Count);
            // A case whose guard fails falls to default, as does 8. On an empty buffer default has
            // a length of 0 and does nothing, and at is 0, so the inserting cases still work.
            switch (r.Next(9))
            {
                case 0 when b.Count > 0: b[at] ^= (byte)(1 << r.Next(8)); break;
                case 1 when b.Count > 0: b[at] = Interesting[r.Next(Interesting.Length)]; break;
                case 2:
                    for (int i = 1 + r.Next(8); i > 0; i--) b.Insert(at, (byte)r.Next(256));
                    break;
                case 3 when b.Count > 0: b.RemoveRange(at, Math.Min(b.Count - at, 1 + r.Next(16))); break;
                case 4: b.RemoveRange(at, b.Count - at); break;
                case 5 when b.Count > 0:
                    int len = Math.Min(b.Count - at, 1 + r.Next(32));
                    b.InsertRange(r.Next(b.Count), b.GetRange(at, len));
                    break;
                case 6 when b.Count >= 4:
                    int v = ExtremeInts[r.Next(ExtremeInts.Length)];
                    int o = r.Next(b.Count - 3);
                    // Lowest byte first: 0x7FFFFF is written as FF FF 7F 00.
                    b[o] = (byte)v; b[o + 1] = (byte)(v >> 8); b[o + 2] = (byte)(v >> 16); b[o + 3] = (byte)(v >> 24);
                    break;
                case 7: b.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[r.Next(Tokens.Length)])); break;
                default:
                    for (int i = Math.Min(b.Count - at, 1 + r.Next(8)); i > 0; i--) b[at + i - 1] = (byte)r.Next(256);
                    break;
            }
        }
        return b.ToArray();
    }
}
