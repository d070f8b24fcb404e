/*
 * Maps a measurement's name to the function that runs it. TryRun fills the table, looks the name
 * up by exact case and passes the arguments on; the function's result becomes the exit code.
 */
namespace Vaultline.Bench;

/// <summary>The named measurements; each prints its figures with the last line in a fixed form.</summary>
public static class BenchCommands
{
    private static readonly Dictionary<string, Func<string[], int>> Commands = new(StringComparer.Ordinal);

    public static void Register(string name, Func<string[], int> run) => Commands[name] = run;

    public static bool TryRun(string name, string[] args, out int code)
    {
        // Repeated calls are harmless, because Register assigns through the indexer and replaces
        // an entry where Add would throw on the second call.
        RegisterAll();
        code = 0;
        if (!Commands.TryGetValue(name, out var run)) return false;
        code = run(args);
        return true;
    }

    // Each measurement file adds itself here.
    private static void RegisterAll()
    {
        Register("rays", RaysBench.Run);
        Register("frame", FrameBench.Run);
        Register("race", RaceBench.Run);
        Register("draw", DrawBench.Run);
        Register("allocs", AllocBench.Run);
        Register("load", LoadBench.Run);
        Register("solver", SolverBench.Run);
        Register("record", RecordBench.Run);
        Register("rooms", RoomsBench.Run);
        Register("fuzz", FuzzBench.Run);
        Register("first", FirstRaceBench.Run);
    }
}
