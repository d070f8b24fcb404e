/*
 * Turns the arguments after "simulate" into one checked object, and that object into the
 * simulator's own options. Parse fills a new instance from left to right, refusing a bad value as
 * soon as it meets one, and judges combinations of options only after the loop, when all are
 * known. A null result goes with an error text for the user. The setters are private, so callers
 * get the values as Parse left them and go on to SceneName and ToSimulation.
 */
using System.Globalization;
using Vaultline.Game.Content;
using Vaultline.Game.Simulation;

namespace Vaultline.Desktop.CommandLine;

/// <summary>What <c>vaultline simulate</c> was asked to race.</summary>
public sealed class SimulateOptions
{
    /// <summary>
    /// The limits and defaults in this text are typed by hand, while Parse checks against
    /// PlayOptions.MaxLevel, RunnerLineUp.MaxBots and MaxRaceSeconds. A change to one of those
    /// needs a change here.
    /// </summary>
    public const string Usage = """
        usage: vaultline simulate (--level N | --scene NAME | --replay FILE) [options]

        races a level without a window, the player's runner on autopilot, and prints each
        runner's place, time, actions and revives, with the cost of a frame

          --level N             race level N (1 to 100)
          --scene NAME          race this scene, e.g. "Obstacle Course"
          --replay FILE         race a recorded race again from its record (in the data
                                folder's "races"), and say whether it ends as it did
          --bots K              race K bots (0 to 99; more than the scene holds start in rows)
          --seed S              seed of the race's random numbers (default 1)
          --max-seconds T       stop after T seconds of game time (default 240)
          --pilot P             who plays the player's runner: bot (the default, the bots'
                                steering), finger (a player model on the pointer, 0.3 s late,
                                seeing only the screen) or hands-off (nobody steers)
          --json                print the result as JSON
          --verbose             copy the game's log to standard error
          --help                show this text
        """;

    /// <summary>An hour of game time: far beyond any course, short of a run that never ends.</summary>
    public const float MaxRaceSeconds = 3600f;

    /// <summary>
    /// Null means the option was not given; the checks at the end of Parse rely on that.
    /// </summary>
    public int? Level { get; private set; }

    /// <summary>
    /// Kept as typed; Parse does not test whether such a scene exists.
    /// </summary>
    public string? Scene { get; private set; }

    /// <summary>
    /// Null leaves the number of bots unstated, which differs from 0, a request for none.
    /// </summary>
    public int? Bots { get; private set; }

    /// <summary>
    /// When set, Level, Scene and Bots are all null in a parsed result.
    /// </summary>
    public string? ReplayPath { get; private set; }

    public ulong Seed { get; private set; } = 1;

    /// <summary>
    /// The default is read from a new SimulationOptions, so the two cannot drift apart.
    /// </summary>
    public float MaxSeconds { get; private set; } = new SimulationOptions().MaxSeconds;

    public bool Json { get; private set; }

    public RacePilot Pilot { get; private set; } = RacePilot.Bot;

    public bool Verbose { get; private set; }

    /// <summary>
    /// When set, the combination checks were skipped, so there may be no level or scene and
    /// SceneName may be empty.
    /// </summary>
    public bool ShowHelp { get; private set; }

    /// <summary>The scene to race: the level's scene, or the named one.</summary>
    public string SceneName => Level is int level ? LevelGenerator.SceneName(level) : Scene ?? "";

    /// <summary>
    /// A level travels both as its number and, through SceneName, as its scene's name. ReplayPath,
    /// Verbose and ShowHelp are not carried over and stay with the caller.
    /// </summary>
    public SimulationOptions ToSimulation() => new()
    {
        Scene = SceneName,
        Level = Level,
        Bots = Bots,
        Seed = Seed,
        MaxSeconds = MaxSeconds,
        Json = Json,
        Pilot = Pilot,
        // Nothing draws a simulated race.
        Poses = false,
    };

    /// <summary>Parses the arguments after "simulate"; on failure <paramref name="error"/> says why.</summary>
    public static SimulateOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new SimulateOptions();
        // The index goes to OptionValues.Take by reference, so an option and its value are used up
        // together. When an option is repeated the last one wins: "--seed 1 --seed 2" leaves 2.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string text;
            switch (a)
            {
                // Does not end the loop, so "--help --foo" still fails on the unknown option.
                case "--help" or "-h":
                    o.ShowHelp = true;
                    break;
                case "--replay":
                    if (!OptionValues.Take(args, ref i, a, out text, out error)) return null;
                    if (string.IsNullOrWhiteSpace(text))
                    {
                        error = "--replay needs the path of a race record";
                        return null;
                    }
                    o.ReplayPath = text;
                    break;
                case "--json":
                    o.Json = true;
                    break;
                case "--verbose":
                    o.Verbose = true;
                    break;
                case "--level":
                    if (!OptionValues.Take(args, ref i, a, out text, out error)) return null;
                    if (!PlayOptions.TryParseLevel(text, out var level))
                    {
                        error = $"--level needs a level number from 1 to {PlayOptions.MaxLevel}, not '{text}'";
                        return null;
                    }
                    o.Level = level;
                    break;
                case "--pilot":
                    if (!OptionValues.Take(args, ref i, a, out text, out error)) return null;
                    // The match is exact and case-sensitive: "Bot" is refused.
                    switch (text)
                    {
                        case "bot": o.Pilot = RacePilot.Bot; break;
                        case "finger": o.Pilot = RacePilot.Finger; break;
                        case "hands-off": o.Pilot = RacePilot.HandsOff; break;
                        default:
                            error = $"--pilot needs bot, finger or hands-off, not '{text}'";
                            return null;
                    }
                    break;
                case "--scene":
                    if (!OptionValues.Take(args, ref i, a, out text, out error)) return null;
                    o.Scene = text;
                    break;
                case "--bots":
                    if (!OptionValues.Take(args, ref i, a, out text, out error)) return null;
                    // Digits only, so "-1" stops here and the next check needs just the upper
                    // limit. A number too large for an int also stops here, with the message about
                    // a whole number.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var bots))
                    {
                        error = $"--bots needs a whole number of bots, not '{text}'";
                        return null;
                    }
                    if (bots > RunnerLineUp.MaxBots)
                    {
                        error = $"--bots needs a number of bots from 0 to {RunnerLineUp.MaxBots}, not '{text}'";
                        return null;
                    }
                    o.Bots = bots;
                    break;
                case "--seed":
                    if (!OptionValues.Take(args, ref i, a, out text, out error)) return null;
                    // Zero is a valid seed, and the upper limit is that of a ulong.
                    if (!ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = $"--seed needs a whole number, not '{text}'";
                        return null;
                    }
                    o.Seed = seed;
                    break;
                case "--max-seconds":
                    if (!OptionValues.Take(args, ref i, a, out text, out error)) return null;
                    // The Float style allows exponents, so "1e3" gives 1000 seconds. IsFinite is
                    // needed for NaN, which would slip past both comparisons because each is false
                    // for it. Exactly 3600 is accepted.
                    if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var max) || !float.IsFinite(max) || max <= 0f || max > MaxRaceSeconds)
                    {
                        error = $"--max-seconds needs a number of seconds above 0 and at most {MaxRaceSeconds}, not '{text}'";
                        return null;
                    }
                    o.MaxSeconds = max;
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // Comes before the combination checks, or "--help" alone would be refused for lacking a
        // level or scene.
        if (o.ShowHelp) return o;
        // Returns before the demand for a level or scene, since the record names its own. Even
        // "--bots 0" is refused here, because the test is for null and not for zero.
        if (o.ReplayPath != null)
        {
            if (o.Level != null || o.Scene != null || o.Bots != null)
            {
                error = "--replay races the recorded level with its own runners; it takes no --level, --scene or --bots";
                return null;
            }
            return o;
        }
        if (o.Level == null && o.Scene == null)
        {
            error = "simulate needs --level N or --scene NAME";
            return null;
        }
        // Without this check SceneName would take the level and silently drop the named scene.
        if (o.Level != null && o.Scene != null)
        {
            error = "--level and --scene each choose the race; give one of them";
            return null;
        }
        return o;
    }
}
