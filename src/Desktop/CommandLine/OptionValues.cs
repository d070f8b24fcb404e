namespace Vaultline.Desktop.CommandLine;

/// <summary>Reading the value that follows an option on the command line.</summary>
internal static class OptionValues
{
    /// <summary>Takes the argument after <paramref name="option"/>; a missing, empty or option-like one is refused.</summary>
    public static bool Take(IReadOnlyList<string> args, ref int i, string option, out string value, out string? error)
    {
        error = null;
        value = "";
        if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            error = $"{option} needs a value";
            return false;
        }
        value = args[++i];
        return true;
    }
}
