using System.Globalization;

namespace Vaultline.Desktop.CommandLine;

/// <summary>The <c>--level N --frames F</c> options of the off-screen drawing checks, and the display they need.</summary>
internal static class LevelFramesOptions
{
    /// <summary>
    /// Reads the options into <paramref name="level"/> and <paramref name="frames"/> (left as given when absent);
    /// on a bad command line or without a display says why and gives the exit code in <paramref name="exit"/>.
    /// </summary>
    public static bool TryParse(string[] args, string command, ref int level, ref int frames, out int exit)
    {
        exit = CommandTable.BadUsage;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (!int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < 1)
            {
                Console.Error.WriteLine($"{args[i]} needs a positive whole number, not '{args[i + 1]}'");
                return false;
            }
            if (args[i] == "--level" && v <= Game.Content.LevelGenerator.LevelCount) level = v;
            else if (args[i] == "--frames") frames = v;
            else
            {
                Console.Error.WriteLine($"unknown option '{args[i]}' ({command} takes --level N and --frames F)");
                return false;
            }
        }
        if (args.Length % 2 != 0)
        {
            Console.Error.WriteLine($"'{args[^1]}' needs a value");
            return false;
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine($"{command} needs a display (DISPLAY is not set)");
            exit = 1;
            return false;
        }
        exit = 0;
        return true;
    }
}
