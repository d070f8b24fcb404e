using System.Diagnostics;

namespace Vaultline.Desktop.Tests;

/// <summary>The X tools the window tests drive and look at a display with (xdotool, ImageMagick's import).</summary>
internal static class XTools
{
    public static string Xdo(string display, params string[] args) => Run("xdotool", display, args);

    /// <summary>Runs a tool on a display; what it printed, or a failed assertion with what it said.</summary>
    public static string Run(string tool, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        string text = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30000), $"{tool} hung");
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed: {errors.Result}");
        return text;
    }
}
