using System.Diagnostics;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// An X display for window tests: the session's own DISPLAY, or an Xvfb server started here and stopped
/// when the tests end. Null when neither is available.
/// </summary>
internal static class VirtualDisplay
{
    private static readonly Lazy<string?> Display = new(Open);
    private static Process? server;

    public static string? Get() => Display.Value;

    public static string SkipReason => "no X display: set DISPLAY or install Xvfb to run the window tests";

    private static string? Open()
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own)) return own;
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null) return null;
        for (int n = 99; n > 80; n--)
        {
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi);
            if (p == null) continue;
            var socket = $"/tmp/.X11-unix/X{n}";
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(socket) && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
            if (p.HasExited || !File.Exists(socket))
            {
                if (!p.HasExited) p.Kill();
                p.Dispose();
                continue;
            }
            server = p;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Close();
            return $":{n}";
        }
        return null;
    }

    private static void Close()
    {
        try
        {
            if (server is { HasExited: false }) server.Kill();
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
