using System.Runtime.InteropServices;

namespace Vaultline.Desktop.Hosting;

/// <summary>
/// Sees left-button clicks that the window library loses. It keeps only the button's state at each frame, so a
/// press and release that both arrive between two frames (a quick click, a touchpad tap) leave no trace there.
/// This watch reads the X server's raw button events on a connection of its own and reports a click whose
/// press the window never saw. Where there is no X server or no input extension it stays silent.
/// </summary>
public sealed class X11ClickWatch : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int LeftButton = 1;

    private IntPtr display;
    private readonly int opcode;
    private readonly IntPtr eventBuffer;
    private bool pressUnseen;

    private X11ClickWatch(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        // An XEvent is 24 longs; the cookie of a generic event lives in the same buffer.
        eventBuffer = Marshal.AllocHGlobal(24 * 8);
    }

    /// <summary>A watch on the default X display, or null where raw button events cannot be had.</summary>
    public static X11ClickWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0 || !SelectRawButtons(d))
            {
                XCloseDisplay(d);
                return null;
            }
            return new X11ClickWatch(d, op);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads the events that came since the last call. True when a left click went down and up without the window
    /// having seen it down; <paramref name="windowSawButton"/> says whether the window saw the button pressed, held
    /// or released this frame, in which case the click is its own.
    /// </summary>
    public bool MissedClick(bool windowSawButton)
    {
        if (display == IntPtr.Zero) return false;
        bool missed = false;
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer) != GenericEvent || Marshal.ReadInt32(eventBuffer, 32) != opcode) continue;
            if (XGetEventData(display, eventBuffer) == 0) continue;
            try
            {
                int type = Marshal.ReadInt32(eventBuffer, 36);
                var data = Marshal.ReadIntPtr(eventBuffer, 48);
                if (data == IntPtr.Zero || Marshal.ReadInt32(data, 56) != LeftButton) continue;
                if (type == XIRawButtonPress) pressUnseen = true;
                else if (type == XIRawButtonRelease && pressUnseen)
                {
                    missed = true;
                    pressUnseen = false;
                }
            }
            finally
            {
                XFreeEventData(display, eventBuffer);
            }
        }
        if (windowSawButton)
        {
            pressUnseen = false;
            return false;
        }
        return missed;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
        Marshal.FreeHGlobal(eventBuffer);
    }

    private static bool SelectRawButtons(IntPtr d)
    {
        // From 2.1 on, raw events reach every client that asks, also while the window holds the button's grab.
        int major = 2, minor = 2;
        if (XIQueryVersion(d, ref major, ref minor) != 0 || (major == 2 && minor < 1)) return false;
        var bits = new byte[4];
        bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
        var pinned = GCHandle.Alloc(bits, GCHandleType.Pinned);
        try
        {
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = bits.Length, Mask = pinned.AddrOfPinnedObject() };
            if (XISelectEvents(d, XDefaultRootWindow(d), ref mask, 1) != 0) return false;
        }
        finally
        {
            pinned.Free();
        }
        XFlush(d);
        return true;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, ulong window, ref XIEventMask masks, int count);
}
