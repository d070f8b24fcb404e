using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Vaultline.Engine.Core;
using Vaultline.Game.Content;

namespace Vaultline.Bench;

/// <summary>
/// Level loads in a fresh process: the first (which compiles the building code), then others, each timed from the
/// request to the end of the level's first frame, and the race frame of a fresh level through its first fifteen
/// seconds. It runs in a process of its own with the game's compilation settings (the game's runtime configuration
/// file, which the bench's own settings do not share), as the game starts: with the warm-up unless --cold.
/// Last line: "load: first F ms, then M ms (median of N)".
/// <c>load --compare [--rounds R]</c> runs the same in R processes for each compilation setting worth knowing and
/// prints a table of medians: a setting is right when both the first load and the frames of the first second are
/// small.
/// </summary>
public static class LoadBench
{
    private const string ChildFlag = "--measure";
    private const string GameConfig = "vaultline.runtimeconfig.json";

    /// <summary>Compilation settings as the runtime's environment variables, which override its configuration file.</summary>
    private static readonly (string Name, bool Warm, string[] Env)[] Settings =
    {
        ("game (tiers, no PGO, no delay) + warm-up", true, Array.Empty<string>()),
        ("game settings, no warm-up", false, Array.Empty<string>()),
        ("tiers off + warm-up", true, new[] { "TieredCompilation=0" }),
        ("tiers off, no warm-up", false, new[] { "TieredCompilation=0" }),
        ("tiers, runtime defaults", true, new[] { "TieredPGO=1", "TC_CallCountingDelayMs=100" }),
        ("tiers, no PGO", true, new[] { "TC_CallCountingDelayMs=100" }),
        ("tiers, no call-counting delay", true, new[] { "TieredPGO=1" }),
        ("tiers, no quick JIT for loops", true, new[] { "TieredPGO=1", "TC_CallCountingDelayMs=100", "TC_QuickJitForLoops=0" }),
    };

    public static int Run(string[] args)
    {
        if (args.Contains(ChildFlag)) return Measure(args);
        if (args.Contains("--compare")) return Compare(Option(args, "--rounds", 3));
        var (code, output) = Child(Array.Empty<string>(), warm: !args.Contains("--cold"), args);
        Console.Write(output);
        return code;
    }

    private static int Option(string[] args, string name, int fallback) =>
        int.TryParse(args.SkipWhile(a => a != name).Skip(1).FirstOrDefault(), NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    // This bench again, in a process of its own on the game's runtime configuration, the environment deciding the rest.
    private static (int Code, string Output) Child(string[] env, bool warm, string[] passOn)
    {
        string dir = AppContext.BaseDirectory;
        string dotnet = Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", "..", OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        var psi = new ProcessStartInfo(File.Exists(dotnet) ? dotnet : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", "--runtimeconfig", Path.Combine(dir, GameConfig), Path.Combine(dir, "Vaultline.Bench.dll"), "load", ChildFlag }) psi.ArgumentList.Add(a);
        if (warm) psi.ArgumentList.Add("--warm");
        foreach (var a in passOn.Where(a => a != "--cold" && a != "--warm")) psi.ArgumentList.Add(a);
        foreach (var name in new[] { "TieredCompilation", "TieredPGO", "TC_CallCountingDelayMs", "TC_QuickJitForLoops", "ReadyToRun" })
        {
            psi.Environment.Remove("DOTNET_" + name);
            psi.Environment.Remove("COMPlus_" + name);
        }
        foreach (var e in env)
        {
            int eq = e.IndexOf('=', StringComparison.Ordinal);
            psi.Environment["DOTNET_" + e[..eq]] = e[(eq + 1)..];
        }
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }

    private static int Compare(int rounds)
    {
        var inv = CultureInfo.InvariantCulture;
        var figures = Settings.Select(_ => new List<double[]>()).ToArray();
        // Round by round, so a busy spell of the machine falls on every setting alike.
        for (int r = 0; r < rounds; r++)
            for (int s = 0; s < Settings.Length; s++)
            {
                var (code, output) = Child(Settings[s].Env, Settings[s].Warm, Array.Empty<string>());
                var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("figures ", StringComparison.Ordinal));
                if (code != 0 || line == null)
                {
                    Console.Error.WriteLine($"{Settings[s].Name}: failed ({code})\n{output}");
                    return 1;
                }
                figures[s].Add(line["figures ".Length..].Split(' ').Select(v => double.Parse(v, inv)).ToArray());
            }
        Console.WriteLine(string.Create(inv, $"median of {rounds} processes each; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end"));
        Console.WriteLine($"{"setting",-44} {"start",7} {"first",7} {"later",7} {"f 0-1s",7} {"f 1-2s",7} {"f 2-5s",7} {"f10-15s",7}");
        for (int s = 0; s < Settings.Length; s++)
        {
            var m = Enumerable.Range(0, 7).Select(i => Stats.Median(figures[s].Select(f => f[i]).ToArray())).ToArray();
            Console.WriteLine(string.Create(inv, $"{Settings[s].Name,-44} {m[0],7:0.0} {m[1],7:0.0} {m[2],7:0.0} {m[3],7:0.000} {m[4],7:0.000} {m[5],7:0.000} {m[6],7:0.000}"));
        }
        Console.WriteLine("start: process start to the first level's first frame; first, later: level loads; f: race frame of a fresh level, ms");
        return 0;
    }

    private static int Measure(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        if (args.Contains("--warm"))
        {
            // As the game does: the warm-up starts with the process, the window takes a moment to open.
            Game.Simulation.CodeWarmUp.Start();
            Thread.Sleep(Option(args, "--window-ms", 250));
        }
        long start = Stopwatch.GetTimestamp();
        var rt = new Runtime(1);
        GameContent.Register(rt);
        double setup = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var times = new List<double>();
        double sinceStart = 0;
        int[] levels = { 50, 51, 12, 99, 50, 3, 77 };
        foreach (int level in levels)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.LoadSceneImmediately(LevelGenerator.SceneName(level));
            rt.Tick(1f / 60f);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (times.Count == 1)
            {
                using var self = Process.GetCurrentProcess();
                sinceStart = (DateTime.Now - self.StartTime).TotalMilliseconds;
            }
        }
        Console.WriteLine(string.Create(inv, $"runtime and content {setup:0.0} ms; loads {string.Join(", ", times.Select((t, i) => $"level {levels[i]} {t:0.0} ms"))}"));
        // Frame cost from the first frame of a fresh level on: the first second against later ones.
        var sim = new Game.Simulation.RaceSimulator(new Game.Simulation.SimulationOptions { Level = 60, Seed = 1 });
        long l0 = Stopwatch.GetTimestamp();
        sim.Load();
        double firstLoad60 = Stopwatch.GetElapsedTime(l0).TotalMilliseconds;
        var frameMs = new double[900];
        for (int i = 0; i < frameMs.Length; i++)
        {
            long f0 = Stopwatch.GetTimestamp();
            sim.Runtime.Tick(1f / 60f);
            frameMs[i] = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
            sim.Observe();
        }
        double Mean(int from, int to) => frameMs[from..to].Average();
        Console.WriteLine(string.Create(inv, $"level 60 in a new runtime: load {firstLoad60:0.0} ms; frames 0-59 {Mean(0, 60):0.000} ms, 60-119 {Mean(60, 120):0.000} ms, 120-299 {Mean(120, 300):0.000} ms, 600-899 {Mean(600, 900):0.000} ms"));
        var later = times.Skip(1).ToArray();
        Console.WriteLine(string.Create(inv, $"figures {sinceStart:0.0} {times[0]:0.0} {Stats.Median(later):0.0} {Mean(0, 60):0.000} {Mean(60, 120):0.000} {Mean(120, 300):0.000} {Mean(600, 900):0.000}"));
        Console.WriteLine(string.Create(inv, $"load: first {times[0]:0.0} ms, then {Stats.Median(later):0.0} ms (median of {later.Length})"));
        return 0;
    }
}
