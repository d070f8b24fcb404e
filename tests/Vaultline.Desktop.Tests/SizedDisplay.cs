using System.Diagnostics;
using System.Globalization;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// An Xvfb display of a given screen size, for the tests of how the window fits a screen, and xdotool to drive it
/// as a person would (resize the window, press keys, click). Stopped on dispose.
/// </summary>
internal sealed class SizedDisplay : IDisposable
{
    private readonly Process? server;

    public SizedDisplay(int width, int height)
    {
        Width = width;
        Height = height;
        if (Find("Xvfb") is not { } xvfb || Find("xdotool") == null) return;
        for (int n = 79; n > 60; n--)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi);
            if (p == null) continue;
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                if (!p.HasExited) p.Kill();
                p.Dispose();
                continue;
            }
            server = p;
            Display = $":{n}";
            return;
        }
    }

    /// <summary>How long a button or key stays down: longer than a frame of a window on a busy machine.</summary>
    public const int HoldMilliseconds = 700;

    public int Width { get; }
    public int Height { get; }

    /// <summary>Null when Xvfb or xdotool is missing or no display could be started.</summary>
    public string? Display { get; }

    public static string SkipReason => "Xvfb and xdotool are needed for the window-size tests";

    /// <summary>Runs xdotool on this display and returns what it printed.</summary>
    public string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display!;
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        LastError = error.Result.Trim();
        return output.Trim();
    }

    /// <summary>What the last xdotool run wrote to its error stream.</summary>
    public string LastError { get; private set; } = "";

    /// <summary>The game's window, waiting for it to be mapped.</summary>
    public string Window(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            var ids = Xdotool("search", "--onlyvisible", "--name", "^Vaultline$");
            if (ids.Length > 0) return ids.Split('\n')[0];
            Thread.Sleep(200);
        }
        throw new TimeoutException("the game's window never showed");
    }

    public void Click(string window, float x, float y)
    {
        // As a person clicks: the button stays down for a moment, longer than a slow frame.
        Xdotool("mousemove", "--window", window, X(x), X(y));
        Thread.Sleep(200);
        Xdotool("mousedown", "1");
        Thread.Sleep(HoldMilliseconds);
        Xdotool("mouseup", "1");
    }

    public void Key(string window, string key)
    {
        Xdotool("windowfocus", "--sync", window);
        Xdotool("keydown", "--window", window, key);
        Thread.Sleep(HoldMilliseconds);
        Xdotool("keyup", "--window", window, key);
    }

    private static string X(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public void Dispose()
    {
        if (server is not { HasExited: false }) return;
        var psi = new ProcessStartInfo("kill") { UseShellExecute = false };
        psi.ArgumentList.Add("-TERM");
        psi.ArgumentList.Add(server.Id.ToString(CultureInfo.InvariantCulture));
        using (var k = Process.Start(psi)) k?.WaitForExit(3000);
        if (!server.WaitForExit(3000)) server.Kill();
        server.Dispose();
    }
}
