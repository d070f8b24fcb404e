using BenchmarkDotNet.Running;

namespace Vaultline.Bench;

/// <summary>Entry point: a named headless measurement ("frame", "rays", ...) or BenchmarkDotNet's switcher.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && BenchCommands.TryRun(args[0], args[1..], out int code)) return code;
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
