/*
 * Prints one line of triangle counts for each active scenery mesh as the main camera sees it, so
 * that culling by section, by cell and by triangle can be compared. Print filters the renderers,
 * tests sections and cells through InView, then walks the triangles of the cells in view for the
 * last two counts, with InRegion deciding whether their thresholds apply. It also times the making
 * of cells and packs. A main camera must exist.
 */
using System.Globalization;
using System.Numerics;
using Vaultline.Desktop.Drawing;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Content;

namespace Vaultline.Bench;

/// <summary>
/// What of the scenery one frame's camera sees, per merged mesh: its triangles, those in the whole sections in view,
/// those in the cells in view, those of them the cells draw for this eye, and those that face the eye.
/// </summary>
public static class SceneryCensus
{
    public static void Print(Runtime rt)
    {
        var inv = CultureInfo.InvariantCulture;
        var camera = Camera.Main(rt)!;
        var frustum = ViewFrustum.From(ViewMatrices.View(camera) * ViewMatrices.Projection(camera));
        var eye = camera.Transform.Position;
        Console.WriteLine(string.Create(inv, $"  scenery census, eye {eye}: triangles; in sections in view; in cells in view; drawn by the cells; facing the eye"));
        foreach (var renderer in RendererRegistry.Of(rt).Renderers)
        {
            // The space after the root name is part of the match, so an entity named exactly
            // RootName is skipped.
            if (renderer is not MeshRenderer || !renderer.IsActiveAndEnabled || !renderer.Entity.Name.StartsWith(Scenery.RootName + " ", StringComparison.Ordinal)) continue;
            var mesh = renderer.Entity.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh == null || mesh.Indices.Length == 0) continue;
            int inSections = 0, inCells = 0, drawn = 0, facing = 0;
            foreach (var section in GpuMeshCache.Sections(mesh))
                if (InView(mesh, section, frustum)) inSections += section.Count;
            foreach (var cell in SceneryCells.Cells(mesh))
            {
                if (!InView(mesh, cell, frustum)) continue;
                inCells += cell.Count;
                SceneryCells.Order(mesh, cell);
                foreach (int t in cell)
                {
                    var a = mesh.Vertices[mesh.Indices[t]];
                    var n = Vector3.Cross(mesh.Vertices[mesh.Indices[t + 1]] - a, mesh.Vertices[mesh.Indices[t + 2]] - a);
                    // Only the sign matters, so the normal stays unnormalised; an edge-on or
                    // zero-area triangle gives 0 and is not counted.
                    if (Vector3.Dot(n, eye - a) > 0f) facing++;
                    // With a threshold of 5 and the eye at Z 3, a triangle is left out inside the
                    // region but counted outside it, where thresholds are ignored.
                    if (SceneryCells.Threshold(mesh, t) < eye.Z || !InRegion(eye)) drawn++;
                }
            }
            // What the cells cost to make when the mesh is first uploaded (the upload itself aside).
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            // Goes over all cells, in view or not, so the work timed does not depend on the
            // camera.
            foreach (var cell in SceneryCells.Cells(mesh)) SceneryCells.Order(mesh, cell);
            double makeMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            var packs = SceneryPacks.Lay(mesh);
            double packMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Console.WriteLine(string.Create(inv, $"    {renderer.Entity.Name,-28} {mesh.TriangleCount,6} {inSections,6} {inCells,6} {drawn,6} {facing,6}; cells made in {makeMs:0.00} ms; short cells laid in {packs.Packs.Length} packs in {packMs:0.00} ms"));
        }
    }

    private static bool InRegion(Vector3 eye) =>
        eye.X >= SceneryCells.EyeX.X && eye.X <= SceneryCells.EyeX.Y && eye.Y >= SceneryCells.EyeY.X && eye.Y <= SceneryCells.EyeY.Y;

    /// <summary>
    /// Each entry of the list is the position in Indices of a triangle's first corner; the other
    /// two follow it.
    /// </summary>
    private static bool InView(Mesh mesh, List<int> triangles, ViewFrustum frustum)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (int t in triangles)
            for (int k = 0; k < 3; k++)
            {
                lo = Vector3.Min(lo, mesh.Vertices[mesh.Indices[t + k]]);
                hi = Vector3.Max(hi, mesh.Vertices[mesh.Indices[t + k]]);
            }
        // The box goes in as centre and half size: corners 2 and 6 on an axis give 4 and 2.
        return frustum.IntersectsBox((lo + hi) * 0.5f, (hi - lo) * 0.5f);
    }
}
