namespace Vaultline.Desktop.CommandLine;

/// <summary>
/// The subcommands of the executable. A first argument that is an option means "play"; anything else
/// must name a command. Exit codes: 0 done, 1 failed, 2 bad command line.
/// </summary>
public static class CommandTable
{
    public const int BadUsage = 2;

    private static readonly Dictionary<string, Func<string[], int>> Commands = new(StringComparer.Ordinal)
    {
        ["play"] = Hosting.PlayCommand.Run,
        ["simulate"] = SimulateCommand.Run,
        ["server"] = ServerCommand.Run,
        ["drawcheck"] = DrawCheckCommand.Run,
        ["mergecheck"] = MergeCheckCommand.Run,
        ["scenerycheck"] = SceneryCheckCommand.Run,
        ["labelcheck"] = LabelCheckCommand.Run,
        ["seethroughcheck"] = SeeThroughCheckCommand.Run,
    };

    public static IEnumerable<string> Names => Commands.Keys;

    public static void Add(string name, Func<string[], int> run) => Commands[name] = run;

    public static int Dispatch(string[] args)
    {
        if (args.Length == 0 || args[0].StartsWith('-')) return Commands["play"](args);
        if (Commands.TryGetValue(args[0], out var run)) return run(args[1..]);
        Console.Error.WriteLine($"unknown command '{args[0]}' (commands: {string.Join(", ", Commands.Keys)})");
        Console.Error.WriteLine(PlayOptions.Usage);
        return BadUsage;
    }
}
