using System.Runtime.InteropServices;
using Raylib_cs;
using Vaultline.Engine.Core;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// Puts the window's frames on the screen from a thread of its own, through a second GL context sharing the window
/// context's objects. Mesa's software GL keeps one queue per context, and a swap waits for everything handed to its
/// context: the window's context waited, in each swap, for the frame just drawn to be rasterised, so handing the next
/// frame to the GL could only begin after it. Here the main thread draws each frame into one of two targets of the
/// view's size (colour and depth), ends it with a fence and a flush and goes straight on to the next frame; this
/// thread waits for the fence, clears the bars of a window wider than the view, copies the target into the view's
/// place in the window's back buffer and swaps, in its own context, whose swap waits only for that copy. A target is drawn into again once its frame is on the screen: at most one frame
/// waits to be shown while the next is drawn, as with the frame shown as the next begins.
/// Only for a software GL (a hardware GL rasterises on its own, and a swap there does not hold the main thread up).
/// </summary>
public sealed class PresenterThread : IDisposable
{
    /// <summary>Set to "off" to keep the window's own swap; "refuse" acts as if the second context could not be made (to check the way back); "drawn-copy" keeps the targets in the GL's own layout (to compare the copy's cost).</summary>
    public const string Variable = "VAULTLINE_PRESENTER";

    private readonly IntPtr display, presenterContext;
    private readonly ulong drawable;
    private readonly Gl gl;
    private readonly Thread thread;
    private readonly object gate = new();
    private readonly RenderTexture2D[] targets = new RenderTexture2D[2];
    private readonly IntPtr[] fences = new IntPtr[2];
    // Each handed-over frame's target texture and size as it was drawn, and where in the window it goes.
    private readonly Placed[] drawn = new Placed[2];
    private (int X, int Y, int WindowWidth, int WindowHeight) placing;

    private record struct Placed(uint Texture, int Width, int Height, int X, int Y, int WindowWidth, int WindowHeight);
    // Frames handed to this thread, and of them those on the screen; frame n is drawn into target n % 2.
    private long posted, shown;
    private bool stopping, began, warm;
    private string? failure;
    private bool inTarget, disposed;
    // Targets kept top row first in the window's byte order, so the GL copies one into the window as memory
    // (a copy it would otherwise draw as a textured quad, at about ten times the processor time).
    private bool windowLayout;

    private PresenterThread(IntPtr display, ulong drawable, IntPtr presenterContext, Gl gl)
    {
        (this.display, this.drawable, this.presenterContext, this.gl) = (display, drawable, presenterContext, gl);
        thread = new Thread(Loop) { IsBackground = true, Name = "frame presenter" };
    }

    /// <summary>Frames put on the screen by this thread so far.</summary>
    public long Shown
    {
        get
        {
            lock (gate) return shown;
        }
    }

    /// <summary>Bytes allocated on the thread so far, as of its last frame shown (a frame should allocate none).</summary>
    public long AllocatedBytes => Interlocked.Read(ref allocated);

    private long allocated, copyTicks;

    /// <summary>Stopwatch ticks the thread spent copying frames into the window and swapping, summed.</summary>
    public long CopyTicks => Interlocked.Read(ref copyTicks);

    /// <summary>Why the thread stopped presenting, once it has; the window then swaps its own frames again.</summary>
    public string? Failure
    {
        get
        {
            lock (gate) return failure;
        }
    }

    /// <summary>Whether the GL in use is a software rasteriser, which the thread is for.</summary>
    private static bool SoftwareGl()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        var name = Marshal.PtrToStringAnsi(Glx.glGetString(0x1F01)) ?? "";
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Makes the second context on the window's (current on this thread, after the window opened) and starts the
    /// thread; null, with the reason in the log, when any of it fails: the window then swaps its own frames. Null
    /// as well under a hardware GL, which the thread is not for.
    /// </summary>
    public static PresenterThread? TryStart(DebugLog log)
    {
        var setting = Environment.GetEnvironmentVariable(Variable);
        if (setting == "off" || !SoftwareGl()) return null;
        string? why = null;
        PresenterThread? made = null;
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            if (setting == "refuse") why = "refused by " + Variable;
            else made = Make(setting != "drawn-copy", out why);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            why = e.Message;
        }
        if (made == null)
        {
            log.Info($"frames swapped by the window itself: no presenting context ({why})");
            return null;
        }
        log.Info(FormattableString.Invariant($"frames presented from a second GL context on their own thread (set up in {System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds:0.0} ms{(made.windowLayout ? ", targets in the window's layout" : "")})"));
        return made;
    }

    private static PresenterThread? Make(bool tryWindowLayout, out string? why)
    {
        IntPtr display = Glx.glXGetCurrentDisplay(), context = Glx.glXGetCurrentContext();
        ulong drawable = Glx.glXGetCurrentDrawable();
        why = display == 0 || context == 0 || drawable == 0 ? "no current GLX context" : null;
        if (why != null) return null;
        var gl = Gl.Load(out why);
        if (gl == null) return null;
        int id = 0, screen = 0;
        if (Glx.glXQueryContext(display, context, GlxFbConfigId, ref id) != 0 || Glx.glXQueryContext(display, context, GlxScreen, ref screen) != 0)
        {
            why = "the window's context cannot be queried";
            return null;
        }
        int[] wanted = { GlxFbConfigId, id, 0 };
        int count = 0;
        IntPtr configs = Glx.glXChooseFBConfig(display, screen, wanted, ref count);
        if (configs == 0 || count < 1)
        {
            why = "the window's frame buffer configuration is not found";
            return null;
        }
        IntPtr config = Marshal.ReadIntPtr(configs);
        Glx.XFree(configs);
        IntPtr shared = Glx.glXCreateNewContext(display, config, GlxRgbaType, context, 1);
        if (shared == 0)
        {
            why = "the second context cannot be made";
            return null;
        }
        var made = new PresenterThread(display, drawable, shared, gl) { windowLayout = tryWindowLayout && gl.CanFlipRows() };
        made.thread.Start();
        lock (made.gate)
        {
            while (!made.began && made.failure == null) Monitor.Wait(made.gate);
            why = made.failure;
        }
        if (why == null) return made;
        made.thread.Join();
        Glx.glXDestroyContext(display, shared);
        return null;
    }

    /// <summary>Whether a frame is being drawn into one of the targets (between <see cref="BeginFrame"/> and <see cref="EndFrame"/>).</summary>
    public bool InTarget => inTarget;

    /// <summary>
    /// Begins drawing a frame into the next target, of the view's size, once that target's last frame is on the
    /// screen; the thread puts it at <paramref name="view"/> in the window of <paramref name="windowWidth"/> ×
    /// <paramref name="windowHeight"/>, with bars beside it when the window is wider. Call after Raylib's begin of
    /// drawing; the frame is then drawn as in a window of the view's size. False when the thread has stopped.
    /// </summary>
    public bool BeginFrame(Hosting.ViewRect view, int windowWidth, int windowHeight)
    {
        int width = view.Width, height = view.Height;
        int index;
        lock (gate)
        {
            while (failure == null && posted - shown >= targets.Length) Monitor.Wait(gate);
            if (failure != null) return false;
            index = (int)(posted % targets.Length);
        }
        ref var target = ref targets[index];
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(width, height);
            if (target.Id == 0) return false;
            if (windowLayout) LayOutAsWindow(target);
        }
        Raylib.BeginTextureMode(target);
        inTarget = true;
        placing = (view.X, view.Y, windowWidth, windowHeight);
        return true;
    }

    // The colour storage made again from B, G, R, A bytes (the GL then keeps it in that order, the window's), and
    // the target's rows flipped as a window's are; drawing, reading back and the copy's rectangle stay as they were.
    private void LayOutAsWindow(RenderTexture2D target)
    {
        Glx.glBindTexture(Texture2D, target.Texture.Id);
        Glx.glTexImage2D(Texture2D, 0, (int)Rgba, target.Texture.Width, target.Texture.Height, 0, Bgra, UnsignedByte, 0);
        Glx.glBindTexture(Texture2D, 0);
        gl.BindFramebuffer(Framebuffer, target.Id);
        gl.FramebufferParameteri(Framebuffer, FlipRows, 1);
        gl.BindFramebuffer(Framebuffer, 0);
    }

    /// <summary>The target being drawn into, for a pass that leaves it for a target of its own and comes back.</summary>
    public RenderTexture2D Current => targets[(int)(posted % targets.Length)];

    /// <summary>Ends the frame begun by <see cref="BeginFrame"/>: hands it to the GL and to this thread, without waiting.</summary>
    public void EndFrame()
    {
        if (!inTarget) return;
        inTarget = false;
        int index = (int)(posted % targets.Length);
        Raylib.EndTextureMode();
        IntPtr fence = gl.FenceSync(SyncGpuCommandsComplete, 0);
        Glx.glFlush();
        lock (gate)
        {
            fences[index] = fence;
            drawn[index] = new Placed(targets[index].Texture.Id, targets[index].Texture.Width, targets[index].Texture.Height, placing.X, placing.Y, placing.WindowWidth, placing.WindowHeight);
            posted++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until every frame handed over is on the screen (before the window swaps or reads the screen itself).</summary>
    public void WaitShown()
    {
        lock (gate)
            while (failure == null && (shown < posted || !warm)) Monitor.Wait(gate);
    }

    // The GL builds its code for a copy into the window on the first one: made here, beside the window's thread,
    // not as the first frame handed over waits to be shown. The back buffer it writes is drawn over by any frame
    // the window draws there itself, which waits for this (through WaitShown) before it begins.
    private void WarmUp(uint fbo)
    {
        uint texture = 0;
        Glx.glGenTextures(1, ref texture);
        Glx.glBindTexture(Texture2D, texture);
        Glx.glTexImage2D(Texture2D, 0, Rgba8, 4, 4, 0, Rgba, UnsignedByte, 0);
        gl.BindFramebuffer(ReadFramebuffer, fbo);
        gl.FramebufferTexture2D(ReadFramebuffer, ColorAttachment0, Texture2D, texture, 0);
        gl.BindFramebuffer(DrawFramebuffer, 0);
        gl.BlitFramebuffer(0, 0, 4, 4, 0, 0, 4, 4, ColorBufferBit, Nearest);
        Glx.glFinish();
        gl.FramebufferTexture2D(ReadFramebuffer, ColorAttachment0, Texture2D, 0, 0);
        Glx.glDeleteTextures(1, ref texture);
    }

    private void Loop()
    {
        var fbos = new uint[targets.Length];
        try
        {
            if (Glx.glXMakeContextCurrent(display, drawable, drawable, presenterContext) == 0)
            {
                Fail("the second context cannot be made current on the window");
                return;
            }
            gl.GenFramebuffers(fbos.Length, fbos);
            // Frame buffer objects are not shared: this context's own read the targets with their rows flipped too.
            if (windowLayout)
            {
                foreach (uint fbo in fbos)
                {
                    gl.BindFramebuffer(ReadFramebuffer, fbo);
                    gl.FramebufferParameteri(ReadFramebuffer, FlipRows, 1);
                }
                gl.BindFramebuffer(ReadFramebuffer, 0);
            }
            var bar = WindowView.BarColor;
            Glx.glClearColor(bar.R / 255f, bar.G / 255f, bar.B / 255f, 1f);
            lock (gate)
            {
                began = true;
                Monitor.PulseAll(gate);
            }
            WarmUp(fbos[0]);
            lock (gate)
            {
                warm = true;
                Monitor.PulseAll(gate);
            }
            while (true)
            {
                int index;
                IntPtr fence;
                Placed size;
                lock (gate)
                {
                    while (!stopping && shown == posted) Monitor.Wait(gate);
                    if (shown == posted) break;
                    index = (int)(shown % targets.Length);
                    fence = fences[index];
                    size = drawn[index];
                }
                if (fence != 0)
                {
                    // The frame's pixels: its target is read once the window's context has rasterised it.
                    while (gl.ClientWaitSync(fence, SyncFlushCommandsBit, 100_000_000) == TimeoutExpired) { }
                    gl.DeleteSync(fence);
                }
                long copyBegan = System.Diagnostics.Stopwatch.GetTimestamp();
                gl.BindFramebuffer(ReadFramebuffer, fbos[index]);
                // Attached every frame: a target made again at a new size may get the name of the one it replaced,
                // and this framebuffer would still hold the old texture by that name.
                gl.FramebufferTexture2D(ReadFramebuffer, ColorAttachment0, Texture2D, size.Texture, 0);
                gl.BindFramebuffer(DrawFramebuffer, 0);
                // The bars: one clear of the whole window, the GL's cheapest, before the view goes between them.
                if (size.Width != size.WindowWidth || size.Height != size.WindowHeight) Glx.glClear(ColorBufferBit);
                // The GL counts rows from the bottom.
                int bottom = size.WindowHeight - (size.Y + size.Height);
                gl.BlitFramebuffer(0, 0, size.Width, size.Height, size.X, bottom, size.X + size.Width, bottom + size.Height, ColorBufferBit, Nearest);
                // The swap waits for this context's copy alone; after it, the target may be drawn into again.
                Glx.glXSwapBuffers(display, drawable);
                Interlocked.Add(ref copyTicks, System.Diagnostics.Stopwatch.GetTimestamp() - copyBegan);
                Interlocked.Exchange(ref allocated, GC.GetAllocatedBytesForCurrentThread());
                lock (gate)
                {
                    fences[index] = 0;
                    shown++;
                    Monitor.PulseAll(gate);
                }
            }
            gl.DeleteFramebuffers(fbos.Length, fbos);
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
        finally
        {
            Glx.glXMakeContextCurrent(display, 0, 0, 0);
        }
    }

    private void Fail(string why)
    {
        lock (gate)
        {
            failure ??= why;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Shows what was handed over, stops and joins the thread and frees the targets; call before the window closes, on the window's thread.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        thread.Join();
        Glx.glXDestroyContext(display, presenterContext);
        for (int i = 0; i < targets.Length; i++)
        {
            if (fences[i] != 0) gl.DeleteSync(fences[i]);
            fences[i] = 0;
            if (targets[i].Id != 0) Raylib.UnloadRenderTexture(targets[i]);
            targets[i] = default;
        }
    }

    private const int GlxScreen = 0x800C, GlxFbConfigId = 0x8013, GlxRgbaType = 0x8014;
    private const uint SyncGpuCommandsComplete = 0x9117, SyncFlushCommandsBit = 1, TimeoutExpired = 0x911B;
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorAttachment0 = 0x8CE0, Texture2D = 0x0DE1, ColorBufferBit = 0x4000, Nearest = 0x2600;
    private const int Rgba8 = 0x8058;
    private const uint Rgba = 0x1908, Bgra = 0x80E1, UnsignedByte = 0x1401, Framebuffer = 0x8D40, FlipRows = 0x8BBB;

    // The GL 3 entry points, from the GL's own table (they dispatch to the context current on the calling thread).
    private sealed unsafe class Gl
    {
        public delegate* unmanaged<uint, uint, IntPtr> fenceSync;
        public delegate* unmanaged<IntPtr, uint, ulong, uint> clientWaitSync;
        public delegate* unmanaged<IntPtr, void> deleteSync;
        public delegate* unmanaged<int, uint*, void> genFramebuffers;
        public delegate* unmanaged<int, uint*, void> deleteFramebuffers;
        public delegate* unmanaged<uint, uint, void> bindFramebuffer;
        public delegate* unmanaged<uint, uint, uint, uint, int, void> framebufferTexture2D;
        public delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;
        public delegate* unmanaged<uint, uint, int, void> framebufferParameteri;

        public static Gl? Load(out string? why)
        {
            var gl = new Gl();
            string? missing = null;
            IntPtr Find(string name)
            {
                IntPtr p = Glx.glXGetProcAddress(name);
                if (p == 0) missing ??= name + " is missing";
                return p;
            }
            gl.fenceSync = (delegate* unmanaged<uint, uint, IntPtr>)Find("glFenceSync");
            gl.clientWaitSync = (delegate* unmanaged<IntPtr, uint, ulong, uint>)Find("glClientWaitSync");
            gl.deleteSync = (delegate* unmanaged<IntPtr, void>)Find("glDeleteSync");
            gl.genFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenFramebuffers");
            gl.deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteFramebuffers");
            gl.bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindFramebuffer");
            gl.framebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)Find("glFramebufferTexture2D");
            gl.blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer");
            why = missing;
            // Optional (a GL 4.3 entry point): without it the targets keep the GL's own layout.
            gl.framebufferParameteri = (delegate* unmanaged<uint, uint, int, void>)Glx.glXGetProcAddress("glFramebufferParameteri");
            return why == null ? gl : null;
        }

        public IntPtr FenceSync(uint condition, uint flags) => fenceSync(condition, flags);
        public uint ClientWaitSync(IntPtr sync, uint flags, ulong timeout) => clientWaitSync(sync, flags, timeout);
        public void DeleteSync(IntPtr sync) => deleteSync(sync);
        public void GenFramebuffers(int n, uint[] ids)
        {
            fixed (uint* p = ids) genFramebuffers(n, p);
        }
        public void DeleteFramebuffers(int n, uint[] ids)
        {
            fixed (uint* p = ids) deleteFramebuffers(n, p);
        }
        public void BindFramebuffer(uint target, uint id) => bindFramebuffer(target, id);
        public void FramebufferParameteri(uint target, uint name, int value) => framebufferParameteri(target, name, value);

        // Whether a frame buffer object can keep its rows top first (Mesa's flip, as its windows do): tried on
        // an empty one, on the calling thread's context.
        public bool CanFlipRows()
        {
            if (framebufferParameteri == null) return false;
            for (int i = 0; i < 16 && Glx.glGetError() != 0; i++) { }
            uint[] probe = new uint[1];
            GenFramebuffers(1, probe);
            BindFramebuffer(Framebuffer, probe[0]);
            framebufferParameteri(Framebuffer, FlipRows, 1);
            bool flipped = Glx.glGetError() == 0;
            BindFramebuffer(Framebuffer, 0);
            DeleteFramebuffers(1, probe);
            return flipped;
        }
        public void FramebufferTexture2D(uint target, uint attachment, uint textarget, uint texture, int level) => framebufferTexture2D(target, attachment, textarget, texture, level);
        public void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter) =>
            blitFramebuffer(sx0, sy0, sx1, sy1, dx0, dy0, dx1, dy1, mask, filter);
    }

    private static class Glx
    {
        private const string Lib = "libGL.so.1";

        [DllImport(Lib)] public static extern IntPtr glXGetCurrentDisplay();
        [DllImport(Lib)] public static extern IntPtr glXGetCurrentContext();
        [DllImport(Lib)] public static extern ulong glXGetCurrentDrawable();
        [DllImport(Lib)] public static extern int glXQueryContext(IntPtr display, IntPtr context, int attribute, ref int value);
        [DllImport(Lib)] public static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, int[] attributes, ref int count);
        [DllImport(Lib)] public static extern IntPtr glXCreateNewContext(IntPtr display, IntPtr config, int renderType, IntPtr share, int direct);
        [DllImport(Lib)] public static extern int glXMakeContextCurrent(IntPtr display, ulong draw, ulong read, IntPtr context);
        [DllImport(Lib)] public static extern void glXSwapBuffers(IntPtr display, ulong drawable);
        [DllImport(Lib)] public static extern void glXDestroyContext(IntPtr display, IntPtr context);
        [DllImport(Lib)] public static extern IntPtr glXGetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);
        [DllImport(Lib)] public static extern IntPtr glGetString(uint name);
        [DllImport(Lib)] public static extern void glFlush();
        [DllImport(Lib)] public static extern uint glGetError();
        [DllImport(Lib)] public static extern void glFinish();
        [DllImport(Lib)] public static extern void glClear(uint mask);
        [DllImport(Lib)] public static extern void glClearColor(float r, float g, float b, float a);
        [DllImport(Lib)] public static extern void glGenTextures(int n, ref uint texture);
        [DllImport(Lib)] public static extern void glDeleteTextures(int n, ref uint texture);
        [DllImport(Lib)] public static extern void glBindTexture(uint target, uint texture);
        [DllImport(Lib)] public static extern void glTexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, IntPtr pixels);
        [DllImport("libX11.so.6")] public static extern int XFree(IntPtr data);
    }
}
