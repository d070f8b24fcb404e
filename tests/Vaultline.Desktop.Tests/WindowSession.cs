using System.Diagnostics;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// The real executable running on the test display, its log read as it is written, so a test can wait for what the
/// window reports and then stop it the way a terminal's Ctrl+C would (a terminate signal, which closes the window).
/// </summary>
internal sealed class WindowSession : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly object gate = new();

    public WindowSession(params string[] args) : this(null, args)
    {
    }

    /// <summary>The executable on a display of the caller's own rather than the shared test display.</summary>
    public static WindowSession OnDisplay(string display, params string[] args) => new(display, args);

    /// <summary>The same, with variables of its own in its environment.</summary>
    public static WindowSession OnDisplay(string display, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        new(display, args, environment);

    private WindowSession(string? display, string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "vaultline"))
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display ?? VirtualDisplay.Get() ?? "";
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        if (environment != null)
            foreach (var (name, value) in environment) psi.Environment[name] = value;
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Everything written so far, one line each.</summary>
    public string Output
    {
        get
        {
            lock (gate) return string.Join("\n", lines);
        }
    }

    public bool HasExited => process.HasExited;

    public int ProcessId => process.Id;

    /// <summary>The first line from index <paramref name="from"/> on that matches, waiting for it at most <paramref name="timeout"/>; -1 if none came.</summary>
    public int WaitForLine(Func<string, bool> match, TimeSpan timeout, int from = 0)
    {
        var until = DateTime.UtcNow + timeout;
        bool exitSeen = false;
        lock (gate)
        {
            while (true)
            {
                for (; from < lines.Count; from++)
                    if (match(lines[from])) return from;
                // After the exit the readers get one more moment to hand over the last lines.
                if (exitSeen || DateTime.UtcNow > until) return -1;
                exitSeen = process.HasExited;
                Monitor.Wait(gate, exitSeen ? 300 : 100);
            }
        }
    }

    /// <summary>Why the latest <see cref="WaitForLineWithin"/> gave up, for the failure message.</summary>
    public string GaveUp { get; private set; } = "";

    /// <summary>
    /// The first line from <paramref name="from"/> on that matches, waiting as long as the game makes progress: -1
    /// once the game's own clock (the " at T s" of its trace lines, read from the first such line on) has run
    /// <paramref name="gameSeconds"/> without a match, or the log has been silent for <paramref name="silence"/>
    /// (a hang), or <paramref name="cap"/> has passed. A loaded machine slows the window's fixed-step frames, not its
    /// clock, so the limit is on the game's time and the wall-clock ones only guard against a hang.
    /// </summary>
    public int WaitForLineWithin(Func<string, bool> match, double gameSeconds, int from = 0, TimeSpan? silence = null, TimeSpan? cap = null)
    {
        var now = DateTime.UtcNow;
        var until = now + (cap ?? TimeSpan.FromMinutes(15));
        var quiet = silence ?? TimeSpan.FromSeconds(90);
        var lastLine = now;
        double? start = null, clock = null;
        bool exitSeen = false;
        GaveUp = "";
        lock (gate)
        {
            while (true)
            {
                for (; from < lines.Count; from++)
                {
                    lastLine = DateTime.UtcNow;
                    if (match(lines[from])) return from;
                    var t = GameClock.Match(lines[from]);
                    if (!t.Success) continue;
                    clock = double.Parse(t.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                    start ??= clock;
                    if (clock - start > gameSeconds)
                    {
                        GaveUp = $"no match within {gameSeconds} s of game time (from {start:0.000} s to {clock:0.000} s)";
                        return -1;
                    }
                }
                now = DateTime.UtcNow;
                if (exitSeen)
                {
                    GaveUp = $"the game exited (its clock at {clock} s)";
                    return -1;
                }
                if (now - lastLine > quiet)
                {
                    GaveUp = $"the log was silent for {quiet.TotalSeconds} s (the game's clock at {clock} s)";
                    return -1;
                }
                if (now > until)
                {
                    GaveUp = $"still no match after {(cap ?? TimeSpan.FromMinutes(15)).TotalMinutes} minutes (the game's clock at {clock} s)";
                    return -1;
                }
                exitSeen = process.HasExited;
                Monitor.Wait(gate, exitSeen ? 300 : 100);
            }
        }
    }

    private static readonly System.Text.RegularExpressions.Regex GameClock = new(@" at ([0-9]+\.[0-9]+) s\b", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    public string Line(int index)
    {
        lock (gate) return lines[index];
    }

    /// <summary>Sends the terminate signal and waits for the exit code.</summary>
    public int Stop(TimeSpan timeout)
    {
        if (!process.HasExited)
        {
            var psi = new ProcessStartInfo("kill") { UseShellExecute = false };
            psi.ArgumentList.Add("-TERM");
            psi.ArgumentList.Add(process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var kill = Process.Start(psi);
            kill?.WaitForExit(5000);
        }
        return WaitForExit(timeout);
    }

    /// <summary>The exit code, or -1 (and the process killed) when it did not end in time.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill();
            process.WaitForExit();
            return -1;
        }
        process.WaitForExit(); // drains the asynchronous readers
        return process.ExitCode;
    }

    private void Add(string? line)
    {
        if (line == null) return;
        lock (gate)
        {
            lines.Add(line);
            Monitor.PulseAll(gate);
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
    }
}
