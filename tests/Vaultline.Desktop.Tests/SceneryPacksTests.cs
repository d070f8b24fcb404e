using System.Numerics;
using Vaultline.Desktop.Drawing;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Content;
using Vaultline.Game.Simulation;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// Scenery cells drawn in packs: every triangle is laid out once within 16-bit indices, and each frame's indices
/// hold every triangle the eye may see in view, leaving out what lies out of view or faces away.
/// </summary>
public sealed class SceneryPacksTests
{
    /// <summary>Each triangle a pack holds, as the source mesh's corner indices (in the pack's order).</summary>
    private static IEnumerable<(int, int, int)> Triangles(SceneryPacks.Pack pack, ReadOnlySpan<ushort> indices)
    {
        var list = new List<(int, int, int)>();
        for (int i = 0; i < indices.Length; i += 3)
            list.Add((pack.Vertices[indices[i]], pack.Vertices[indices[i + 1]], pack.Vertices[indices[i + 2]]));
        return list;
    }

    private static (int, int, int) Source(Mesh mesh, int t) => (mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2]);

    [Fact]
    public void AMeshBeyondOnePacksIndices_IsLaidOutInPacksThatHoldEveryTriangleOnce_ACellSplitBetweenThem()
    {
        // 2,800 boxes of 24 corners in one short stretch: more corners than a 16-bit index reaches, all in one cell.
        var parts = new List<(Mesh, Matrix4x4)>();
        for (int i = 0; i < 2800; i++)
            parts.Add((Primitives.Box(), Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation((i % 2 == 0 ? 20f : -20f) + i % 7, -10f + i % 11, i % 30)));
        var mesh = MeshCombiner.Combine(parts, "many boxes");

        var packs = SceneryPacks.Lay(mesh);

        Assert.True(packs.Packs.Length >= 2, $"{packs.Packs.Length} packs");
        Assert.All(packs.Packs, p => Assert.InRange(p.Vertices.Length, 1, 65535));
        var laid = packs.Packs.SelectMany(p => Triangles(p, p.Order)).OrderBy(t => t).ToList();
        var source = Enumerable.Range(0, mesh.TriangleCount).Select(t => Source(mesh, t * 3)).OrderBy(t => t).ToList();
        Assert.Equal(source, laid);
        // The cells cover each pack's order exactly, one after another, and a cell's thresholds rise after its run for every eye.
        foreach (var group in packs.Cells.GroupBy(c => c.Pack))
        {
            int next = 0;
            foreach (var cell in group)
            {
                Assert.Equal(next, cell.First);
                next += cell.Count;
                Assert.Equal(cell.Count - cell.Always, cell.Thresholds!.Length);
                Assert.Equal(cell.Thresholds.OrderBy(x => x), cell.Thresholds);
            }
            Assert.Equal(packs.Packs[group.Key].Order.Length / 3, next);
        }
    }

    [Theory]
    [InlineData(50)]
    [InlineData(100)]
    public void EachFramesIndices_HoldEveryTriangleFacingTheEyeInView_AndLeaveOutMuchOfTheRest(int level)
    {
        var sim = new RaceSimulator(new SimulationOptions { Level = level, Seed = 1 });
        sim.Load();
        var rt = sim.Runtime;
        var meshes = new List<(Mesh Mesh, SceneryPacks Packs)>();
        var failures = new List<string>();
        int kept = 0, total = 0, moments = 0;
        // Moments through the race, the race camera where it is, the window's shape.
        for (int frame = 0; moments < 6 && frame < 60 * 60; frame++)
        {
            rt.Tick(1f / 60f);
            sim.Observe();
            if (frame == 0)
                meshes = RendererRegistry.Of(rt).Renderers.ToArray()
                    .Where(r => r is MeshRenderer && r.IsActiveAndEnabled && r.Entity.Layer == RunnerTuning.DecorLayer && r.Entity.Name.StartsWith(Scenery.RootName + " ", StringComparison.Ordinal))
                    .Select(r => r.Entity.GetComponent<MeshFilter>()!.SharedMesh!)
                    .Select(m => (m, SceneryPacks.Lay(m)))
                    .ToList();
            if (sim.ReleaseTime < 0f || frame % 150 != 0) continue;
            moments++;
            var camera = Camera.Main(rt)!;
            var viewProjection = ViewMatrices.View(camera) * ViewMatrices.Projection(camera.FieldOfView, 576f / 1024f, camera.NearClip, camera.FarClip);
            var frustum = ViewFrustum.From(viewProjection);
            var eye = camera.Transform.Position;
            foreach (var (mesh, packs) in meshes)
            {
                packs.Gather(frustum, Matrix4x4.Identity, eye, trim: true);
                var gathered = packs.Packs.SelectMany(p => Triangles(p, p.Frame.AsSpan(0, p.Written * 3))).ToHashSet();
                kept += gathered.Count;
                total += mesh.TriangleCount;
                for (int t = 0; t < mesh.Indices.Length; t += 3)
                {
                    var a = mesh.Vertices[mesh.Indices[t]];
                    var n = Vector3.Cross(mesh.Vertices[mesh.Indices[t + 1]] - a, mesh.Vertices[mesh.Indices[t + 2]] - a);
                    bool faces = Vector3.Dot(n, eye - a) > 1e-4f * n.Length();
                    bool inView = Enumerable.Range(0, 3).Any(k => StrictlyInside(Vector4.Transform(new Vector4(mesh.Vertices[mesh.Indices[t + k]], 1f), viewProjection)));
                    if (faces && inView && !gathered.Contains(Source(mesh, t)) && failures.Count < 10)
                        failures.Add($"eye {eye}: triangle {t / 3} of {mesh.Name} faces the eye in view but was left out");
                }
            }
        }
        Assert.Equal(6, moments);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Out of view behind and beside the eye, or turned away: well over half of a course's scenery.
        Assert.InRange(kept, 1, total / 2);
    }

    private static bool StrictlyInside(Vector4 clip) =>
        clip.W > 0f && MathF.Abs(clip.X) < clip.W && MathF.Abs(clip.Y) < clip.W && MathF.Abs(clip.Z) < clip.W;
}
