using System.Diagnostics;

namespace Vaultline.Desktop.Tests;

/// <summary>Runs the real executable on a display and reads what it drew.</summary>
internal static class WindowRun
{
    public static (int Exit, string Output) Run(params string[] args) => RunOn(VirtualDisplay.Get() ?? "", args);

    public static (int Exit, string Output) RunOn(string display, params string[] args)
    {
        // When many window tests start at once the X server can turn a connection away for a moment, before the
        // game has drawn anything: that run is tried again, up to twice.
        for (int attempt = 0; ; attempt++)
        {
            var (exit, output) = RunOnce(display, args);
            if (exit == 0 || attempt == 2 || !DisplayTurnedAway(output)) return (exit, output);
            Thread.Sleep(500);
        }
    }

    private static bool DisplayTurnedAway(string output) =>
        output.Contains("Failed to open display", StringComparison.Ordinal) ||
        output.Contains("cannot be opened: no X server answers there", StringComparison.Ordinal);

    private static (int Exit, string Output) RunOnce(string display, string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "vaultline");
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(6)))
        {
            p.Kill();
            return (-1, "timed out");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Pixels of a rectangle (clipped to the picture) that match.</summary>
    public static int Count(PngImage image, int x0, int y0, int w, int h, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x0 + w); x++)
            {
                var (r, g, b) = image[x, y];
                if (match(r, g, b)) n++;
            }
        return n;
    }
}
