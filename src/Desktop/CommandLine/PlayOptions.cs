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
          --level N             development shortcut: start on level N (through the first scene,
                                like a normal start) with the game playing itself, as --autoplay
          --scene NAME          open this scene directly, e.g. "Engine Showcase" (a level opened
                                this way is sent through the first scene to the saved level)
          --autoplay [finger]   the game plays itself: the runner steers like a bot and the
                                screens are tapped for it; with 'finger', a player model steers
                                through the pointer instead, 0.3 s late, seeing only the screen
          --replay FILE         play a recorded race again (the data folder's "races" keeps
                                the last 20): Space pauses, R restarts, F runs at double speed
          --screenshot FILE     save the window as a PNG file and exit ...
          --at SECONDS          ... after this much game time (default 0)
          --no-vsync            draw as fast as possible and log the time per frame
          --window WxH          open the window at this size, e.g. 1280x720 (not remembered)
          --help                show this text

        commands: play (the default), simulate (a race without a window; simulate --help)
        """;

    /// <summary>The game's levels are numbered 1 to this.</summary>
    public const int MaxLevel = Vaultline.Game.Content.LevelGenerator.LevelCount;

    public string? DataDir { get; private set; }

    public ulong Seed { get; private set; } = 1;

    public string? Scene { get; private set; }

    public int? Level { get; private set; }

    public bool Autoplay { get; private set; }

    /// <summary>The autoplay steers through the pointer, as a player's finger would, instead of like a bot.</summary>
    public bool AutoplayFinger { get; private set; }

    /// <summary>Logs the player's runner's position ten times a second of a race (hidden: for tests).</summary>
    public bool TraceRunner { get; private set; }

    /// <summary>Logs the frame cost of every second of a scene, not only its first (hidden: for measuring).</summary>
    public bool TraceFrames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public double ScreenshotAt { get; private set; }

    public bool NoVsync { get; private set; }

    /// <summary>The window's size when asked for on the command line; otherwise it fits the monitor or comes back as left.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    /// <summary>
    /// A pointer script played instead of the mouse, in fixed 1/60 s steps (see <c>PointerScript</c>). Left out of
    /// the usage text: it is for tests and recorded demos, not for players.
    /// </summary>
    public string? InputScriptPath { get; private set; }

    /// <summary>A race record to play in the window instead of the game's start.</summary>
    public string? ReplayPath { get; private set; }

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
                case "--window":
                    if (!OptionValues.Take(args, ref i, a, out var sizeText, out error)) return null;
                    if (!TryParseSize(sizeText, out var size))
                    {
                        error = $"--window needs a size such as 1280x720 (each side 100 to 16384), not '{sizeText}'";
                        return null;
                    }
                    o.WindowSize = size;
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    if (i + 1 < args.Count && args[i + 1] == "finger")
                    {
                        o.AutoplayFinger = true;
                        i++;
                    }
                    else if (i + 1 < args.Count && args[i + 1] == "bot")
                    {
                        i++;
                    }
                    break;
                case "--trace-runner":
                    o.TraceRunner = true;
                    break;
                case "--trace-frames":
                    o.TraceFrames = true;
                    break;
                case "--level":
                    if (!OptionValues.Take(args, ref i, a, out var levelText, out error)) return null;
                    if (!TryParseLevel(levelText, out var level))
                    {
                        error = $"--level needs a level number from 1 to {MaxLevel}, not '{levelText}'";
                        return null;
                    }
                    o.Level = level;
                    break;
                case "--data-dir":
                    if (!OptionValues.Take(args, ref i, a, out var dir, out error)) return null;
                    o.DataDir = dir;
                    break;
                case "--input-script":
                    if (!OptionValues.Take(args, ref i, a, out var script, out error)) return null;
                    o.InputScriptPath = script;
                    break;
                case "--replay":
                    if (!OptionValues.Take(args, ref i, a, out var replay, out error)) return null;
                    o.ReplayPath = replay;
                    break;
                case "--scene":
                    if (!OptionValues.Take(args, ref i, a, out var scene, out error)) return null;
                    o.Scene = scene;
                    break;
                case "--screenshot":
                    if (!OptionValues.Take(args, ref i, a, out var file, out error)) return null;
                    o.ScreenshotPath = file;
                    break;
                case "--seed":
                    if (!OptionValues.Take(args, ref i, a, out var seedText, out error)) return null;
                    if (!ulong.TryParse(seedText, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = $"--seed needs a whole number, not '{seedText}'";
                        return null;
                    }
                    o.Seed = seed;
                    break;
                case "--at":
                    if (!OptionValues.Take(args, ref i, a, out var atText, out error)) return null;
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
        if (o.Level != null && o.Scene != null)
        {
            error = "--level and --scene each choose the first scene; give one of them";
            return null;
        }
        if (o.ReplayPath != null && (o.Level != null || o.Scene != null || o.Autoplay || o.InputScriptPath != null))
        {
            error = "--replay plays the recorded race as it was; it takes no --level, --scene, --autoplay or --input-script";
            return null;
        }
        // Opening a level directly is for looking at it: the race runs on autopilot.
        if (o.Level != null) o.Autoplay = true;
        return o;
    }

    /// <summary>A window size as typed, WIDTHxHEIGHT in whole pixels.</summary>
    public static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        size = default;
        int x = text.IndexOf('x', StringComparison.Ordinal);
        if (x <= 0) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return false;
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        if (w < 100 || h < 100 || w > 16384 || h > 16384) return false;
        size = (w, h);
        return true;
    }

    /// <summary>A level number as typed: decimal digits only, 1 to <see cref="MaxLevel"/>.</summary>
    public static bool TryParseLevel(string text, out int level) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out level) && level >= 1 && level <= MaxLevel;
}
