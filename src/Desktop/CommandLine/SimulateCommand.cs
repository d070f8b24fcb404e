using Vaultline.Engine.Core;
using Vaultline.Game.Content;
using Vaultline.Game.Replay;
using Vaultline.Game.Simulation;

namespace Vaultline.Desktop.CommandLine;

/// <summary>
/// <c>vaultline simulate</c>: one whole race without a window, printed as a table or JSON on standard output.
/// Exit codes: 0 the race ran, 1 it failed, 2 bad command line (a scene that does not exist included).
/// </summary>
public static class SimulateCommand
{
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var options = SimulateOptions.Parse(args, out var error);
        if (options == null)
        {
            stderr.WriteLine(error);
            stderr.WriteLine(SimulateOptions.Usage);
            return CommandTable.BadUsage;
        }
        if (options.ShowHelp)
        {
            stdout.WriteLine(SimulateOptions.Usage);
            return 0;
        }

        // Standard output carries the result only; the game's log goes to standard error.
        var log = new DebugLog();
        log.AddSink(new WriterLogSink(stderr, options.Verbose));
        RaceSimulator simulator;
        if (options.ReplayPath != null)
        {
            var record = RaceRecordCodec.ReadFile(options.ReplayPath, out var why);
            if (record == null)
            {
                stderr.WriteLine($"cannot replay {options.ReplayPath}: {why}");
                return CommandTable.BadUsage;
            }
            simulator = new RaceSimulator(record, options.ToSimulation() with { Scene = record.Scene, Level = record.Level, Bots = null }, log);
            return Race(simulator, record.Scene, options, stdout, stderr);
        }
        simulator = new RaceSimulator(options.ToSimulation(), log);
        if (!SceneExists(options.SceneName))
        {
            stderr.WriteLine($"no scene named '{options.SceneName}' (levels are \"{LevelGenerator.ScenePrefix}1\" to \"{LevelGenerator.ScenePrefix}{LevelGenerator.LevelCount}\", or use --level N)");
            return CommandTable.BadUsage;
        }
        return Race(simulator, options.SceneName, options, stdout, stderr);
    }

    private static int Race(RaceSimulator simulator, string scene, SimulateOptions options, TextWriter stdout, TextWriter stderr)
    {
        SimulationResult result;
        try
        {
            result = simulator.Run();
        }
        catch (ArgumentException ex)
        {
            stderr.WriteLine($"cannot race '{scene}': {Reason(ex)}");
            return CommandTable.BadUsage;
        }
        catch (Exception ex)
        {
            stderr.WriteLine($"the race of '{scene}' failed: {ex}");
            return 1;
        }
        stdout.Write(options.Json ? result.ToJson() + Environment.NewLine : result.ToText());
        return 0;
    }

    /// <summary>The message alone, without the parameter name and value the runtime appends.</summary>
    private static string Reason(ArgumentException ex)
    {
        var text = ex.Message;
        int cut = text.IndexOf(" (Parameter '", StringComparison.Ordinal);
        if (cut >= 0) text = text[..cut];
        int line = text.IndexOf('\n');
        return (line >= 0 ? text[..line] : text).Trim();
    }

    /// <summary>Looks the scene up in the game's table as the simulator will register it.</summary>
    private static bool SceneExists(string name)
    {
        var probe = new Runtime();
        GameContent.Register(probe);
        return probe.Scenes.Find(name) != null;
    }
}
