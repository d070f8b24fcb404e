using System.Runtime.InteropServices;

namespace Vaultline.Desktop.Hosting;

/// <summary>
/// Looks for the display before the window is opened: the windowing library goes on after it fails to connect
/// and the first drawing call then crashes the process, so a display that does not answer must be found first
/// and reported in one line.
/// </summary>
public static unsafe class DisplayCheck
{
    /// <summary>Null when a window can be tried; otherwise why not, in one line.</summary>
    public static string? Problem(Func<string, string?>? env = null)
    {
        if (!OperatingSystem.IsLinux()) return null;
        env ??= Environment.GetEnvironmentVariable;
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY")) ? "no display to open the window on (DISPLAY is not set)" : null;
        }
        // Without the X client library there is nothing to ask; the window's own check then has the last word.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        // The library stays loaded: the window opens through it right after.
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return null;
        // NULL asks for the display DISPLAY names, exactly as the windowing library will.
        // Called through plain function pointers: a marshalled delegate would be compiled at start for these two calls.
        nint connection = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
        if (connection == 0) return $"the display '{Engine.Core.LogText.Escape(display)}' cannot be opened: no X server answers there";
        ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
        return null;
    }
}
