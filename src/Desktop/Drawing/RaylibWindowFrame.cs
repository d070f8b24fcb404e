using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vaultline.Desktop.Drawing;

/// <summary>The end of a frame in the Raylib window.</summary>
public sealed class RaylibWindowFrame : IWindowFrame
{
    public static readonly RaylibWindowFrame Instance = new();

    private RaylibWindowFrame() { }

    public void EndDrawing() => Raylib.EndDrawing();

    public void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        GlFlush();
    }

    public void Swap() => Raylib.SwapScreenBuffer();

    public void PollEvents() => Raylib.PollInputEvents();

    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlush();
}
