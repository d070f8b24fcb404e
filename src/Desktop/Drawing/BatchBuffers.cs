using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// Raylib's batch of immediate-mode shapes (sky, shadows, particles, the interface) with several vertex buffers
/// taken in turn instead of its one. With one, each time the batch is drawn within a frame it rewrites a buffer
/// that the frame's earlier draws still read, and a software GL then stops and rasterises everything drawn so
/// far before the main thread may go on; with buffers in turn, the frame reaches the GL whole, rasterised while
/// the main thread makes the next frame (see <see cref="FramePresenter"/>). Install once the window is open;
/// dispose before it closes.
/// </summary>
public sealed unsafe class BatchBuffers : IDisposable
{
    /// <summary>Quads each buffer holds, as many as Raylib's own batch.</summary>
    private const int Elements = 8192;

    private RenderBatch* batch;

    private BatchBuffers(int buffers)
    {
        batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(buffers, Elements);
        Rlgl.SetRenderBatchActive(batch);
    }

    public static BatchBuffers Install(int buffers = 4) => new(buffers);

    public void Dispose()
    {
        if (batch == null) return;
        // Back to Raylib's own batch, which the window's closing frees.
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*batch);
        NativeMemory.Free(batch);
        batch = null;
    }
}
