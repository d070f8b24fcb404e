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
        var started = StartServer(out var p);
        if (started == null) return null;
        server = p;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Close();
        return started;
    }

    /// <summary>
    /// An Xvfb display of the caller's own, for a test that moves the pointer and types: windows of tests running
    /// alongside would otherwise sit on top of its window. Null when Xvfb cannot be started.
    /// </summary>
    public static PrivateDisplay? StartPrivate()
    {
        var name = StartServer(out var p);
        return name == null || p == null ? null : new PrivateDisplay(name, p);
    }

    public sealed class PrivateDisplay : IDisposable
    {
        private readonly Process process;

        internal PrivateDisplay(string name, Process process)
        {
            Name = name;
            this.process = process;
        }

        public string Name { get; }

        public void Dispose()
        {
            try
            {
                if (!process.HasExited) Terminate(process);
            }
            catch (InvalidOperationException)
            {
                // already gone
            }
            process.Dispose();
        }
    }

    private static readonly object Claiming = new();

    private static string? StartServer(out Process? started)
    {
        started = null;
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null) return null;
        // Two claims from this process must not pick the same number before either server has made its lock.
        lock (Claiming)
        {
            for (int n = 99; n > 60; n--)
            {
                if (!TryClaim(n)) continue;
                var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                var p = Process.Start(psi);
                if (p == null) continue;
                var socket = $"/tmp/.X11-unix/X{n}";
                var until = DateTime.UtcNow.AddSeconds(10);
                while (!File.Exists(socket) && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
                // A socket can belong to another process's server starting on the same number; ours would then exit.
                // On a loaded machine our server can take longer than that to give up, so the display is ours only when
                // its lock names our server once it answers: a display borrowed from another test run closes under us
                // when that run ends.
                if (p.HasExited || !File.Exists(socket) || p.WaitForExit(300) || !Answers($":{n}") || !LockedBy(n, p))
                {
                    if (!p.HasExited) Terminate(p);
                    p.Dispose();
                    continue;
                }
                started = p;
                return $":{n}";
            }
        }
        return null;
    }

    /// <summary>
    /// The socket can exist before the server takes clients: a window opened then fails to find its display. A client
    /// that connects (xdotool, which the window tests use anyway) says it is ready; without xdotool the socket must do.
    /// </summary>
    private static bool Answers(string display)
    {
        var xdotool = FindOnPath("xdotool");
        if (xdotool == null) return true;
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            var psi = new ProcessStartInfo(xdotool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add("getdisplaygeometry");
            psi.Environment["DISPLAY"] = display;
            using var probe = Process.Start(psi);
            if (probe == null) return true;
            if (!probe.WaitForExit(5000)) { probe.Kill(); continue; }
            if (probe.ExitCode == 0) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>Whether display n's lock file holds the process id of this server of ours, still running.</summary>
    private static bool LockedBy(int n, Process p)
    {
        try
        {
            return !p.HasExited && int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int pid) && pid == p.Id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Free when no lock file names a live server; a lock left by a server that died is cleared.</summary>
    private static bool TryClaim(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return true;
        try
        {
            var text = File.ReadAllText(lockFile).Trim();
            if (int.TryParse(text, out int pid) && Directory.Exists($"/proc/{pid}")) return false;
            File.Delete(lockFile);
            File.Delete($"/tmp/.X11-unix/X{n}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // A terminated server removes its lock file and socket; a killed one leaves them behind.
    private static void Close()
    {
        try
        {
            if (server is not { HasExited: false }) return;
            Terminate(server);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
    }

    private static void Terminate(Process p)
    {
        var psi = new ProcessStartInfo("kill") { UseShellExecute = false };
        psi.ArgumentList.Add("-TERM");
        psi.ArgumentList.Add(p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using (var k = Process.Start(psi)) k?.WaitForExit(3000);
        if (!p.WaitForExit(3000)) p.Kill();
    }

    internal static string? FindOnPath(string name)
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
