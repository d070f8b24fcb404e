using System.Runtime.InteropServices;

namespace Vaultline.Desktop.Hosting;

/// <summary>
/// Loads the software GL driver beside the window's thread while that thread still readies the window. The driver
/// brings a compiler library of about a hundred megabytes whose loading takes 25 to 30 ms, and the window's GL set-up
/// otherwise loads it in the middle of the window's opening. Loaded once, it stays: the GL set-up then finds it
/// already there. A hardware GL picks its own driver, which is not known before the GL asks the display, so only a
/// GL told to draw in software (as a machine without a graphics card is) has its driver loaded ahead.
/// </summary>
public static class GlDriverPreload
{
    /// <summary>The software driver's file name in the GL's driver folder.</summary>
    public const string DriverFile = "swrast_dri.so";

    // Where distributions keep the GL's drivers when LIBGL_DRIVERS_PATH does not say: Debian and Ubuntu's
    // architecture folders, then Fedora's and openSUSE's, then Arch's.
    private static readonly string[] DriverFolders =
    {
        "/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri",
    };

    /// <summary>Loads the driver when the GL will draw in software; returns whether it was loaded.</summary>
    public static bool Run()
    {
        var path = DriverPath(Environment.GetEnvironmentVariable, File.Exists);
        return path != null && NativeLibrary.TryLoad(path, out _);
    }

    /// <summary>
    /// The software driver the GL will load, or null when it will not load it (a hardware GL, another system) or the
    /// driver cannot be found. The folders are the GL's own search: LIBGL_DRIVERS_PATH when set, else the usual ones.
    /// </summary>
    public static string? DriverPath(Func<string, string?> env, Func<string, bool> exists)
    {
        if (!OperatingSystem.IsLinux() || !DrawsInSoftware(env)) return null;
        var folders = env("LIBGL_DRIVERS_PATH") is { Length: > 0 } listed ? listed.Split(':', StringSplitOptions.RemoveEmptyEntries) : DriverFolders;
        foreach (var folder in folders)
        {
            var path = Path.Combine(folder, DriverFile);
            if (exists(path)) return path;
        }
        return null;
    }

    /// <summary>Whether the GL is told to draw in software, read as the GL reads it.</summary>
    public static bool DrawsInSoftware(Func<string, string?> env)
    {
        var value = env("LIBGL_ALWAYS_SOFTWARE");
        return value != null && (value == "1" || value.Equals("true", StringComparison.OrdinalIgnoreCase)
            || value.Equals("yes", StringComparison.OrdinalIgnoreCase) || value.Equals("y", StringComparison.OrdinalIgnoreCase));
    }
}
