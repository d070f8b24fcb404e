using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vaultline.Desktop.CommandLine;
using Vaultline.Engine.Core;
using Vaultline.Game;
using Vaultline.Game.Replay;
using Vaultline.Game.Settings;
using Xunit.Abstractions;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// A race in the real window steered by a scripted finger leaves a record that the log names; raced again, the
/// level shows the ghost of that run; the record replays in a new process, headless and in the window, to the
/// same place and time; and a record of another game version is refused.
/// </summary>
public sealed partial class RaceRecordWindowTests : IDisposable
{
    // Game time for a race and for its replay. The window plays in fixed steps, so a loaded machine slows the wall
    // clock's view of a race, not the game's: the limit is read from the game's trace lines (--trace-runner), and
    // the wall-clock limits only guard against a hang.
    private const double RaceGameSeconds = 150;

    private readonly string dir = DataDirectory.CreateTemporary();
    private readonly ITestOutputHelper output;

    public RaceRecordWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [GeneratedRegex(@"^race record: (.+\.vlrace) \(level (\d+), place (\d+), ([0-9.]+) s, ")]
    private static partial Regex RecordLine();

    [GeneratedRegex(@"^replay: the player finished (\d+) in ([0-9.]+) s; recorded (\d+) in ([0-9.]+) s \((.+)\)$")]
    private static partial Regex ReplayLine();

    /// <summary>A tap on the start screen, then drags to either side as a player steers (window pixels of the default window).</summary>
    private static string SteeringScript()
    {
        var s = new StringBuilder("at 1.0 press 288 470\nat 1.05 release 288 470\n");
        for (double t = 3.0; t < 120.0; t += 3.0)
        {
            s.Append(CultureInfo.InvariantCulture, $"at {t:0.00} press 288 760\n");
            s.Append(CultureInfo.InvariantCulture, $"at {t + 0.4:0.00} move 318 760\n");
            s.Append(CultureInfo.InvariantCulture, $"at {t + 1.2:0.00} move 262 760\n");
            s.Append(CultureInfo.InvariantCulture, $"at {t + 1.8:0.00} release 262 760\n");
        }
        return s.ToString();
    }

    [WindowFact]
    public void ARecordedRace_ShowsItsGhostNextTime_AndReplaysToTheSamePlaceAndTime()
    {
        Assert.True(VirtualDisplay.Get() != null, VirtualDisplay.SkipReason);
        var data = Path.Combine(dir, "data");
        var scriptPath = Path.Combine(dir, "steer.script");
        File.WriteAllText(scriptPath, SteeringScript());

        // 1. The race, steered by the script; the log names its record.
        string record;
        int place;
        string time;
        using (var game = new WindowSession("--data-dir", data, "--seed", "5", "--input-script", scriptPath, "--no-vsync", "--trace-runner"))
        {
            int at = game.WaitForLineWithin(l => RecordLine().IsMatch(l), RaceGameSeconds);
            Assert.True(at >= 0, $"no race record line: {game.GaveUp}\n" + game.Output);
            var m = RecordLine().Match(game.Line(at));
            (record, place, time) = (m.Groups[1].Value, int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), m.Groups[4].Value);
            Assert.Equal("1", m.Groups[2].Value);
            game.Stop(TimeSpan.FromSeconds(60));
        }
        Assert.True(File.Exists(record), record);
        output.WriteLine($"{record}: place {place} in {time} s, {new FileInfo(record).Length} bytes");
        Assert.True(File.Exists(new RaceRecordStore(data, new DebugLog()).BestPath(1)), "the race is kept as level 1's best");

        // 2. The same level again, twice from the same moment: with the ghost setting on and off. The runs are the
        // same race frame for frame, so whatever differs between the two pictures is the ghost.
        var dataOff = Path.Combine(dir, "data-ghost-off");
        CopyFolder(data, dataOff);
        var settings = new SettingsStore(Path.Combine(dataOff, SettingsStore.FileName), new DebugLog());
        settings.SetInt(GameSettings.GhostKey, 0);
        settings.Save();
        var withGhost = Screenshot(data, scriptPath, "ghost-on.png");
        var without = Screenshot(dataOff, scriptPath, "ghost-off.png");
        int differing = 0, bluer = 0;
        for (int y = 0; y < withGhost.Height; y++)
            for (int x = 0; x < withGhost.Width; x++)
            {
                var (r1, g1, b1) = withGhost[x, y];
                var (r0, g0, b0) = without[x, y];
                if (Math.Abs(r1 - r0) + Math.Abs(g1 - g0) + Math.Abs(b1 - b0) <= 24) continue;
                differing++;
                // The ghost is an icy blue: where it is drawn, blue gains on red.
                if (b1 - r1 > b0 - r0) bluer++;
            }
        output.WriteLine($"ghost: {differing} pixels differ, {bluer} of them bluer");
        Assert.True(differing > 1500, $"only {differing} pixels show a ghost");
        Assert.True(bluer > differing / 2, $"{bluer} of {differing} differing pixels are bluer");

        // 3. The record in a new process, headless: the same place and time to the last bit.
        var (code, json, stderr) = Run("simulate", "--replay", record, "--json");
        Assert.True(code == 0, stderr);
        using (var doc = JsonDocument.Parse(json))
        {
            var replay = doc.RootElement.GetProperty("replay");
            Assert.Equal(place, replay.GetProperty("place").GetInt32());
            Assert.Equal(time, replay.GetProperty("time").GetSingle().ToString("0.00", CultureInfo.InvariantCulture));
            Assert.True(replay.GetProperty("same").GetBoolean(), json);
        }

        // 4. The record in the window: it opens, plays and finishes as it was.
        using (var game = new WindowSession("--replay", record, "--no-vsync", "--trace-runner"))
        {
            int at = game.WaitForLineWithin(l => ReplayLine().IsMatch(l), RaceGameSeconds);
            Assert.True(at >= 0, $"the replay never finished: {game.GaveUp}\n" + game.Output);
            var m = ReplayLine().Match(game.Line(at));
            Assert.Equal(place.ToString(CultureInfo.InvariantCulture), m.Groups[1].Value);
            Assert.Equal(time, m.Groups[2].Value);
            Assert.Equal("the same race", m.Groups[5].Value);
            game.Stop(TimeSpan.FromSeconds(60));
        }
    }

    [Fact]
    public void ARecordOfAnotherVersion_OrADamagedOne_IsRefusedWithAReason()
    {
        var record = new RaceRecord { Scene = "New Level 1", Level = 1, GameVersion = "0.0.9" };
        var old = Path.Combine(dir, "old.vlrace");
        File.WriteAllBytes(old, RaceRecordCodec.Encode(record));
        var (code, stdout, stderr) = Run("simulate", "--replay", old);
        Assert.Equal(CommandTable.BadUsage, code);
        Assert.Equal("", stdout);
        Assert.Contains($"recorded by Vaultline 0.0.9 and cannot be replayed by version {GameInfo.Version}", stderr, StringComparison.Ordinal);

        var cut = Path.Combine(dir, "cut.vlrace");
        var bytes = RaceRecordCodec.Encode(new RaceRecord { Scene = "New Level 1", Level = 1 });
        File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);
        (code, _, stderr) = Run("simulate", "--replay", cut);
        Assert.Equal(CommandTable.BadUsage, code);
        Assert.Contains("cannot replay", stderr, StringComparison.Ordinal);
    }

    private PngImage Screenshot(string data, string script, string name)
    {
        var path = Path.Combine(dir, name);
        var (code, text) = WindowRun.Run("--data-dir", data, "--seed", "5", "--input-script", script, "--screenshot", path, "--at", "9");
        Assert.True(code == 0 && File.Exists(path), text);
        return PngImage.Load(path);
    }

    private static (int Code, string Stdout, string Stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = args[0] == "simulate" ? SimulateCommand.Run(args[1..], stdout, stderr) : -1;
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
