using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vaultline.Desktop.Drawing;

/// <summary>The end of a frame in the Raylib window.</summary>
public sealed class RaylibWindowFrame : IWindowFrame
{
    public static readonly RaylibWindowFrame Instance = new();

    private RaylibWindowFrame() { }

    /// <summary>
    /// Stopwatch ticks spent handing the frame's last batch of shapes to the GL and in the swaps, summed (for the
    /// draw benchmark: the hand-over is short unless the GL makes it wait for the frame's earlier draws).
    /// </summary>
    public static long EndTicks { get; private set; }

    public static long SwapTicks { get; private set; }

    public void EndDrawing() => Raylib.EndDrawing();

    public void Flush()
    {
        long a = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        EndTicks += System.Diagnostics.Stopwatch.GetTimestamp() - a;
        GlFlush();
    }

    public void Swap()
    {
        long a = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.SwapScreenBuffer();
        SwapTicks += System.Diagnostics.Stopwatch.GetTimestamp() - a;
    }

    public void PollEvents() => Raylib.PollInputEvents();

    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlush();
}
