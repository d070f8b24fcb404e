using System.ComponentModel;
using System.Diagnostics;

namespace Vaultline.Platform.Notifications;

/// <summary>Runs desktop helper programs with an argument list, never through a shell, and finds them on PATH.</summary>
internal static class DesktopProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>The full path of an executable named <paramref name="name"/> on PATH, or null.</summary>
    public static string? Find(string name, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue; // a relative PATH entry would run whatever sits in the current folder
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The exit code, or -1 with <paramref name="error"/> when it could not be run or took too long.</summary>
    public static int Run(string executable, IReadOnlyList<string> arguments, out string error)
    {
        var psi = new ProcessStartInfo(executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(psi);
            if (process == null)
            {
                error = $"{executable} did not start";
                return -1;
            }
            var stderr = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(Timeout))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                error = $"{executable} did not finish within {Timeout.TotalSeconds:0} s";
                return -1;
            }
            error = stderr.Wait(TimeSpan.FromSeconds(1)) ? Trim(stderr.Result) : "";
            return process.ExitCode;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            error = $"{executable} could not be run: {ex.Message}";
            return -1;
        }
    }

    private static string Trim(string text)
    {
        text = text.Trim().Replace('\n', ' ').Replace('\r', ' ');
        return text.Length > 300 ? text[..300] : text;
    }
}
