/*
 * Tests the simulate command in two ways: by parsing options directly, and by running the whole
 * command in-process with its output and error text captured. The Simulate helper does the
 * running, so the exit code, stdout and stderr can be checked separately without starting a
 * process. The race tests cap the simulated time at a few seconds, so they look at runners under
 * way rather than at a finished race. Positions turns a JSON result into one string, which lets
 * two runs be compared for exact equality.
 */
using System.Text.Json;
using Vaultline.Desktop.CommandLine;

namespace Vaultline.Desktop.Tests;

/// <summary><c>vaultline simulate</c>: its options, its two outputs and its exit codes.</summary>
public sealed class SimulateCommandTests
{
    [Fact]
    public void Options_AreRead()
    {
        var o = SimulateOptions.Parse(new[] { "--level", "12", "--bots", "3", "--seed", "9", "--json", "--max-seconds", "20.5" }, out var error)!;
        Assert.Null(error);
        // A level number is turned into its scene name while parsing, so --level 12 and --scene
        // end up in the same SceneName property.
        Assert.Equal("New Level 12", o.SceneName);
        var sim = o.ToSimulation();
        Assert.Equal("New Level 12", sim.Scene);
        Assert.Equal(12, sim.Level);
        Assert.Equal(3, sim.Bots);
        Assert.Equal(9UL, sim.Seed);
        Assert.Equal(20.5f, sim.MaxSeconds);
        Assert.True(sim.Json);

        var scene = SimulateOptions.Parse(new[] { "--scene", "Obstacle Course" }, out _)!;
        Assert.Equal("Obstacle Course", scene.SceneName);
        // Bots stays null when the option is absent, which keeps "not given" distinct from a
        // request for 0 bots. The seed has a real default, 1.
        Assert.Null(scene.ToSimulation().Bots);
        Assert.Equal(1UL, scene.Seed);
    }

    /// <summary>
    /// The first value of each row only labels a failure message. Levels 0 and 101 sit just outside
    /// the accepted range, while Infinity and NaN are there because both parse as floats and need a
    /// check of their own.
    /// </summary>
    [Theory]
    [InlineData("no race", new string[0])]
    [InlineData("two races", new[] { "--level", "1", "--scene", "Obstacle Course" })]
    [InlineData("level 0", new[] { "--level", "0" })]
    [InlineData("level 101", new[] { "--level", "101" })]
    [InlineData("no level", new[] { "--level" })]
    [InlineData("negative bots", new[] { "--level", "1", "--bots", "-1" })]
    [InlineData("bots as words", new[] { "--level", "1", "--bots", "many" })]
    [InlineData("bad seed", new[] { "--level", "1", "--seed", "x" })]
    [InlineData("zero seconds", new[] { "--level", "1", "--max-seconds", "0" })]
    [InlineData("endless", new[] { "--level", "1", "--max-seconds", "Infinity" })]
    [InlineData("NaN seconds", new[] { "--level", "1", "--max-seconds", "NaN" })]
    [InlineData("unknown option", new[] { "--level", "1", "--fast" })]
    [InlineData("unknown scene", new[] { "--scene", "Nowhere" })]
    [InlineData("more bots than a race holds", new[] { "--level", "1", "--bots", "100", "--max-seconds", "1" })]
    public void BadUsage_ExitsTwoWithAReasonAndPrintsNoResult(string why, string[] args)
    {
        var (code, stdout, stderr) = Simulate(args);
        Assert.True(code == 2, $"{why}: exit {code}");
        // Stdout must stay empty on bad usage, so a script reading the result never takes a
        // message for data; the reason goes to stderr.
        Assert.Equal("", stdout);
        Assert.False(string.IsNullOrWhiteSpace(stderr), why);
    }

    [Fact]
    public void ABigField_RacesEveryBotAsked()
    {
        var (code, stdout, stderr) = Simulate("--level", "50", "--max-seconds", "3", "--bots", "40", "--json");
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout);
        var runners = doc.RootElement.GetProperty("runners");
        // 40 bots and the player make 41 runners.
        Assert.Equal(41, runners.GetArrayLength());
        var names = new HashSet<string>();
        // HashSet.Add returns false for a name already present, so this fails on the first
        // duplicate.
        foreach (var r in runners.EnumerateArray()) Assert.True(names.Add(r.GetProperty("name").GetString()!), "two runners share a name");
        // Two seconds after the release everybody is on the way, nobody has fallen off the start.
        foreach (var r in runners.EnumerateArray()) Assert.Equal(0, r.GetProperty("revives").GetInt32());
    }

    [Fact]
    public void AShortRace_PrintsATableOfEveryRunner()
    {
        var (code, stdout, stderr) = Simulate("--level", "1", "--max-seconds", "4");
        Assert.True(code == 0, stderr);
        // TrimEnd drops the final line break, which would otherwise add an empty last entry and
        // upset the count of runners below.
        var lines = stdout.TrimEnd().Split('\n');
        Assert.StartsWith("New Level 1: ", lines[0]);
        Assert.Contains("ms and", lines[0]);
        Assert.StartsWith("place", lines[1]);
        // The first two lines are the summary and the column headings, so 8 lines in all leave 6
        // runners.
        Assert.Equal(6, lines.Length - 2); // the player and five bots
        Assert.Contains(lines, l => l.Contains(" Player ", StringComparison.Ordinal));
        Assert.DoesNotContain("error", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Json_CarriesTheSameRace_AndTheBotsOptionTrimsTheField()
    {
        var (code, stdout, stderr) = Simulate("--level", "1", "--max-seconds", "4", "--bots", "2", "--json", "--seed", "3");
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout);
        var root = doc.RootElement;
        Assert.Equal("New Level 1", root.GetProperty("scene").GetString());
        // Four seconds and the simulator's second and a half of grace, at 60 frames a second.
        Assert.InRange(root.GetProperty("frames").GetInt32(), 300, 340);
        var runners = root.GetProperty("runners");
        // Two bots and the player: --bots 2 replaces the five bots that level 1 has when the
        // option is left out.
        Assert.Equal(3, runners.GetArrayLength());
        int players = 0;
        foreach (var r in runners.EnumerateArray())
        {
            if (r.GetProperty("tag").GetString() == "Player") players++;
            Assert.True(r.GetProperty("z").GetDouble() > 0.0, "every runner left the start");
        }
        Assert.Equal(1, players);

        // The same seed gives the same race.
        var (_, again, _) = Simulate("--level", "1", "--max-seconds", "4", "--bots", "2", "--json", "--seed", "3");
        using var second = JsonDocument.Parse(again);
        // Names, order and z positions must all match, with no tolerance.
        Assert.Equal(Positions(root), Positions(second.RootElement));
    }

    private static string Positions(JsonElement root)
    {
        var parts = new List<string>();
        // The "R" format writes a double so that it reads back to the same value, so even the
        // smallest drift between runs changes the string. The invariant culture keeps the decimal
        // point the same on every machine.
        foreach (var r in root.GetProperty("runners").EnumerateArray()) parts.Add(r.GetProperty("name").GetString() + "@" + r.GetProperty("z").GetDouble().ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        return string.Join(",", parts);
    }

    private static (int Code, string Stdout, string Stderr) Simulate(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = SimulateCommand.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
