using System.Globalization;

namespace Vaultline.Desktop.CommandLine;

/// <summary>What <c>vaultline [play]</c> was asked to do.</summary>
public sealed class PlayOptions
{
    public const string Usage = """
        usage: vaultline [play] [options]
               vaultline <command> [options]

        play options:
          --data-dir DIR        keep the save file, settings and log in DIR
          --seed N              seed of the game's random numbers (default 1)
          --scene NAME          open this scene instead of the first one
          --screenshot FILE     save the window as a PNG file and exit ...
          --at SECONDS          ... after this much game time (default 0)
          --no-vsync            draw as fast as possible and log the time per frame
          --help                show this text
        """;

    public string? DataDir { get; private set; }

    public ulong Seed { get; private set; } = 1;

    public string? Scene { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public double ScreenshotAt { get; private set; }

    public bool NoVsync { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>Parses the arguments after the command name; on failure <paramref name="error"/> says why.</summary>
    public static PlayOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new PlayOptions();
        bool atGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help" or "-h":
                    o.ShowHelp = true;
                    break;
                case "--no-vsync":
                    o.NoVsync = true;
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, a, out var dir, out error)) return null;
                    o.DataDir = dir;
                    break;
                case "--scene":
                    if (!TakeValue(args, ref i, a, out var scene, out error)) return null;
                    o.Scene = scene;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, a, out var file, out error)) return null;
                    o.ScreenshotPath = file;
                    break;
                case "--seed":
                    if (!TakeValue(args, ref i, a, out var seedText, out error)) return null;
                    if (!ulong.TryParse(seedText, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = $"--seed needs a whole number, not '{seedText}'";
                        return null;
                    }
                    o.Seed = seed;
                    break;
                case "--at":
                    if (!TakeValue(args, ref i, a, out var atText, out error)) return null;
                    if (!double.TryParse(atText, NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || !double.IsFinite(at) || at < 0)
                    {
                        error = $"--at needs a number of seconds, not '{atText}'";
                        return null;
                    }
                    o.ScreenshotAt = at;
                    atGiven = true;
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (atGiven && o.ScreenshotPath == null)
        {
            error = "--at needs --screenshot FILE";
            return null;
        }
        return o;
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string option, out string value, out string? error)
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
