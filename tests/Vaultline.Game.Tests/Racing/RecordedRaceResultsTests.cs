using System.Text.Json.Nodes;
using Vaultline.Game.Simulation;

namespace Vaultline.Game.Tests.Racing;

/// <summary>
/// Whole races of a few levels and seeds give exactly the results recorded in Recorded/race-results.json: every
/// runner's place, time, action counts and unrounded final position. Work that only makes a frame cheaper (rays
/// cast when read, bodies left asleep) must leave them alone; a change of the game's rules is recorded again with
/// VAULTLINE_RECORD_RACES=1 from a build whose results are known to be right.
/// </summary>
public sealed class RecordedRaceResultsTests
{
    private const string RecordVariable = "VAULTLINE_RECORD_RACES";

    // Short and long levels, levels with glass, gun and boosters, and a field of sixteen that starts in two rows.
    public static readonly TheoryData<int, ulong, int> Races = new()
    {
        { 1, 1, 5 },
        { 27, 4, 5 },
        { 50, 1, 5 },
        { 100, 2, 5 },
        { 50, 3, 15 },
    };

    private static string FixturePath(bool source) => source
        ? Path.Combine(SourceDirectory(), "Racing", "Recorded", "race-results.json")
        : Path.Combine(AppContext.BaseDirectory, "Racing", "Recorded", "race-results.json");

    [Fact]
    public void Every_recorded_race_repeats_exactly()
    {
        var recorded = new JsonObject();
        var mismatches = new List<string>();
        JsonObject? fixture = Environment.GetEnvironmentVariable(RecordVariable) == "1"
            ? null
            : JsonNode.Parse(File.ReadAllText(FixturePath(source: false)))!.AsObject();
        foreach (var row in Races)
        {
            int level = (int)row[0];
            ulong seed = (ulong)row[1];
            int bots = (int)row[2];
            string key = $"level {level} seed {seed} bots {bots}";
            var result = Results(level, seed, bots);
            recorded[key] = result;
            if (fixture == null) continue;
            var expected = fixture[key];
            Assert.True(expected != null, $"{key} is not recorded; record the races again");
            if (!JsonNode.DeepEquals(expected, result)) mismatches.Add($"{key}:\n  recorded {Compact(expected)}\n  now      {Compact(result)}");
        }
        if (fixture == null)
        {
            File.WriteAllText(FixturePath(source: true), recorded.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
            return;
        }
        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches));
    }

    /// <summary>The simulator's JSON without the cost of a frame, which no two runs share.</summary>
    private static JsonNode Results(int level, ulong seed, int bots)
    {
        // Raced as `simulate` races, without posing the runners: the look must never change a result.
        var sim = new RaceSimulator(new SimulationOptions { Level = level, Seed = seed, Bots = bots, Poses = false });
        var json = JsonNode.Parse(sim.Run().ToJson())!.AsObject();
        json.Remove("msPerFrame");
        json.Remove("bytesPerFrame");
        return json;
    }

    private static string Compact(JsonNode? node) => node?.ToJsonString() ?? "null";

    private static string SourceDirectory([System.Runtime.CompilerServices.CallerFilePath] string path = "") =>
        Path.GetDirectoryName(Path.GetDirectoryName(path)!)!;
}
