using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vaultline.Desktop.Ui;

/// <summary>
/// A plain texture that holds what a texture target drew, for the interface to sample instead of the target.
/// Mesa's software GL keeps a finished batch of work that drew into a target on its list until it reuses that
/// batch, and it treats a texture it finds there as still being drawn: each frame that samples such a target then
/// waits, mid-interface, for everything the frame drew before (the whole 3D scene). A copy is never drawn into,
/// so sampling it never waits.
/// <para>
/// The copy itself waits for all the work queued before it (the software GL copies on the calling thread, once
/// the scenes queued ahead are rasterised), as does a blit that turns the rows over: the time is counted here.
/// </para>
/// </summary>
internal sealed class SampledCopy
{
    private const int GlTexture2D = 0x0DE1;

    private Texture2D texture;

    /// <summary>Off, the interface samples the targets themselves (for the draw benchmark to compare against).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Copies made, the time the thread that asked for them spent on them, and the longest (stopwatch ticks).</summary>
    public static long Copies { get; private set; }

    public static long CopyTicks { get; private set; }

    public static long LongestCopyTicks { get; set; }

    /// <summary>The texture to sample for <paramref name="target"/>: the copy, once there is one.</summary>
    public Texture2D Sampled(in RenderTexture2D target) => Enabled && texture.Id != 0 ? texture : target.Texture;

    /// <summary>
    /// Copies rows <paramref name="glY"/> to <paramref name="glY"/> + <paramref name="height"/> (counted from the
    /// bottom, as the GL counts) of <paramref name="target"/>, which must be the target being drawn into now
    /// (between its begin and end), into the copy, made first at the target's size.
    /// </summary>
    public void CopyFrom(in RenderTexture2D target, int glY, int height)
    {
        int w = target.Texture.Width, h = target.Texture.Height;
        if (texture.Id == 0 || texture.Width != w || texture.Height != h)
        {
            Release();
            unsafe
            {
                uint id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                texture = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            glY = 0;
            height = h;
        }
        glY = Math.Clamp(glY, 0, h);
        height = Math.Clamp(height, 0, h - glY);
        if (texture.Id == 0 || height == 0) return;
        long began = Stopwatch.GetTimestamp();
        // What the target's batch holds goes to the GL before the copy reads it.
        Rlgl.DrawRenderBatchActive();
        GlBindTexture(GlTexture2D, texture.Id);
        GlCopyTexSubImage2D(GlTexture2D, 0, 0, glY, 0, glY, w, height);
        GlBindTexture(GlTexture2D, 0);
        long took = Stopwatch.GetTimestamp() - began;
        Copies++;
        CopyTicks += took;
        if (took > LongestCopyTicks) LongestCopyTicks = took;
    }

    public void Release()
    {
        if (texture.Id != 0) Rlgl.UnloadTexture(texture.Id);
        texture = default;
    }

    [DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static extern void GlBindTexture(int target, uint texture);

    [DllImport("libGL.so.1", EntryPoint = "glCopyTexSubImage2D")]
    private static extern void GlCopyTexSubImage2D(int target, int level, int xoffset, int yoffset, int x, int y, int width, int height);
}
