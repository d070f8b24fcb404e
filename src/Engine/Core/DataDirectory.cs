namespace Vaultline.Engine.Core;

/// <summary>The per-application persistent data folder.</summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "VAULTLINE_DATA_DIR";

    /// <summary>--data-dir wins, then VAULTLINE_DATA_DIR, then $XDG_DATA_HOME/vaultline, then ~/.local/share/vaultline.</summary>
    public static string Resolve(string? commandLineOverride = null, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(commandLineOverride)) return Path.GetFullPath(commandLineOverride);
        var fromEnv = env(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "vaultline");
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "vaultline");
    }

    /// <summary>Resolves from a command line: "--data-dir PATH" or "--data-dir=PATH", then the environment as above.</summary>
    public static string ResolveFromCommandLine(IReadOnlyList<string> args, Func<string, string?>? env = null) => Resolve(FindOverride(args), env);

    /// <summary>The value of the last --data-dir option, or null when there is none.</summary>
    public static string? FindOverride(IReadOnlyList<string> args)
    {
        const string Option = "--data-dir";
        string? found = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == Option && i + 1 < args.Count) found = args[++i];
            else if (a.StartsWith(Option + "=", StringComparison.Ordinal)) found = a[(Option.Length + 1)..];
        }
        return found;
    }

    /// <summary>A fresh empty folder under the system's temporary folder, for tests and simulations.</summary>
    public static string CreateTemporary()
    {
        var path = Path.Combine(Path.GetTempPath(), "vaultline-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }
}
