using System.Numerics;
using Vaultline.Desktop.Drawing;
using Vaultline.Engine.Rendering;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// The drawing code's warm-up runs beside the window, where there is no GL: afterwards the window's first frame
/// lays out its scenery and sorts its draws without compiling any of that code on its own thread.
/// </summary>
public sealed class DrawingWarmUpTests
{
    [Fact]
    public void AfterTheWarmUpOnAThreadWithoutTheGl_TheFirstFramesLayoutAndSortsCompileNothingOnTheWindowsThread()
    {
        // Without a window: a call into the GL here would end the test process.
        RunOnItsOwnThread(SceneRenderer.WarmCode);

        // What a level's first frame hands these: scenery along the course over several cells, and a few dozen draws.
        var parts = new List<(Mesh, Matrix4x4)>();
        for (int i = 0; i < 60; i++)
            parts.Add((Primitives.Box(), Matrix4x4.CreateScale(1f + i % 3) * Matrix4x4.CreateTranslation(i % 2 == 0 ? 15f : -15f, i % 5, i * 4f)));
        var scenery = MeshCombiner.Combine(parts, "scenery");
        var material = new Material("plain", new Color(0.5f, 0.5f, 0.5f));
        var draws = new DrawItem[50];
        for (int i = 0; i < draws.Length; i++) draws[i] = new DrawItem(scenery, material, Matrix4x4.Identity, (i * 31) % 50 + 0.5f);

        long compiled = -1;
        SceneryPacks? packs = null;
        RunOnItsOwnThread(() =>
        {
            long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            packs = SceneryPacks.Lay(scenery);
            foreach (var cell in SceneryCells.Cells(scenery)) SceneryCells.Order(scenery, cell);
            draws.AsSpan().Sort(FrontToBack.Compare);
            draws.AsSpan().Sort(BackToFront.Compare);
            compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        });

        Assert.Equal(0, compiled);
        // The calls did their work: the scenery is laid out and the draws end farthest first.
        Assert.True(packs!.Cells.Length > 1, $"{packs.Cells.Length} cells");
        for (int i = 1; i < draws.Length; i++) Assert.True(draws[i - 1].Distance >= draws[i].Distance);
    }

    private static void RunOnItsOwnThread(Action work)
    {
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { failed = e; }
        });
        thread.Start();
        thread.Join();
        if (failed != null) throw new Xunit.Sdk.XunitException($"failed on its thread: {failed}");
    }
}
