using System.Globalization;

namespace Vaultline.Desktop.Hosting;

/// <summary>
/// A recorded pointer for tests and demos (--input-script FILE): one step a line, <c>at SECONDS press X Y</c>,
/// <c>at SECONDS move X Y</c> (a drag, while the finger is down) or <c>at SECONDS release X Y</c>, in game seconds
/// and window pixels. Blank lines and lines starting with '#' are
/// skipped. The whole file is refused at the first line that is not exactly that, goes back in time, presses a
/// finger that is down or lifts one that is up, so a typo never plays half a script.
/// </summary>
public sealed class PointerScript
{
    /// <summary>Larger files are refused unread: a script is a few lines, and a wrong path could name anything.</summary>
    public const long MaxFileBytes = 1 << 20;

    private readonly PointerScriptStep[] steps;

    private PointerScript(PointerScriptStep[] steps) => this.steps = steps;

    public IReadOnlyList<PointerScriptStep> Steps => steps;

    public static PointerScript? Load(string path, out string? error)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"input script {path}: no such file";
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                error = $"input script {path}: {info.Length} bytes, more than the {MaxFileBytes} a script may have";
                return null;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"input script {path}: {ex.Message}";
            return null;
        }
        var script = Parse(text, out error);
        if (script == null) error = $"input script {path}: {error}";
        return script;
    }

    /// <summary>The script in <paramref name="text"/>; null with the line and the reason in <paramref name="error"/>.</summary>
    public static PointerScript? Parse(string text, out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        error = null;
        var steps = new List<PointerScriptStep>();
        bool down = false;
        double last = 0;
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length != 5 || words[0] != "at" || (words[2] != "press" && words[2] != "release" && words[2] != "move"))
            {
                error = $"line {number}: '{line}' is not 'at SECONDS press|move|release X Y'";
                return null;
            }
            if (!double.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double at) || !double.IsFinite(at) || at < 0)
            {
                error = $"line {number}: '{words[1]}' is not a number of seconds";
                return null;
            }
            if (at < last)
            {
                error = $"line {number}: {words[1]} s comes before the line above it";
                return null;
            }
            if (!TryCoordinate(words[3], out float x) || !TryCoordinate(words[4], out float y))
            {
                error = $"line {number}: '{words[3]} {words[4]}' is not a point in window pixels";
                return null;
            }
            if (words[2] == "move")
            {
                if (!down)
                {
                    error = $"line {number}: a move while the finger is up";
                    return null;
                }
                last = at;
                steps.Add(new PointerScriptStep(at, true, x, y, Move: true));
                continue;
            }
            bool press = words[2] == "press";
            if (press == down)
            {
                error = press ? $"line {number}: a press while the finger is already down" : $"line {number}: a release while the finger is up";
                return null;
            }
            down = press;
            last = at;
            steps.Add(new PointerScriptStep(at, press, x, y));
        }
        return new PointerScript(steps.ToArray());
    }

    private static bool TryCoordinate(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value >= 0f;
}
