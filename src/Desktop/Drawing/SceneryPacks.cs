using System.Numerics;
using Raylib_cs;
using EngineMesh = Vaultline.Engine.Rendering.Mesh;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// A scenery mesh's cells (<see cref="SceneryCells"/>) drawn together: the cells share packs of vertices as large as
/// a 16-bit index reaches (one pack for each scenery mesh the game builds), and each frame a pack's index buffer is
/// written with the leading runs of its cells in view, cell after cell, and drawn in one call. The software GL
/// spends several microseconds of the calling thread on every draw call whatever its size, so the cells can be
/// short (<see cref="SceneryCells.PackedLength"/>): what stands beside or behind the eye, out of view, is then left
/// out of the draw instead of being transformed and clipped.
/// </summary>
public sealed class SceneryPacks
{
    private const int MaxPackVertices = 65535;

    /// <summary>The cells, in drawing order: each names its pack and where its triangles begin in the pack's order.</summary>
    public GpuChunk[] Cells { get; }

    public Pack[] Packs { get; }

    private SceneryPacks(GpuChunk[] cells, Pack[] packs)
    {
        Cells = cells;
        Packs = packs;
    }

    /// <summary>One vertex buffer of the mesh's vertices and an index buffer written each frame.</summary>
    public sealed class Pack(int[] vertices, ushort[] order)
    {
        /// <summary>The uploaded buffers (none until <see cref="SceneryPacks.Upload"/>).</summary>
        public Mesh Mesh;

        /// <summary>The source mesh's vertex for each of the pack's.</summary>
        public int[] Vertices { get; } = vertices;

        /// <summary>Every triangle of the pack's cells, cell after cell, each cell's as <see cref="SceneryCells.Order"/> ordered them.</summary>
        public ushort[] Order { get; } = order;

        /// <summary>This frame's indices: the runs of the cells drawn.</summary>
        public ushort[] Frame { get; } = new ushort[order.Length];

        /// <summary>Triangles written into <see cref="Frame"/> this frame.</summary>
        public int Written;
    }

    /// <summary>Cuts the mesh into cells of <paramref name="cellLength"/>, orders each and lays them out in packs (nothing uploaded).</summary>
    public static SceneryPacks Lay(EngineMesh source, float cellLength = SceneryCells.PackedLength)
    {
        var idx = source.Indices;
        var cells = new List<GpuChunk>();
        var packs = new List<Pack>();
        // Each source vertex's place in the pack being laid, or -1: made once, not grown.
        var remap = new int[source.Vertices.Length];
        Array.Fill(remap, -1);
        var vertices = new List<int>(Math.Min(source.Vertices.Length, MaxPackVertices));
        var indices = new List<ushort>(idx.Length);
        foreach (var triangles in SceneryCells.Cells(source, cellLength))
        {
            var thresholds = SceneryCells.Order(source, triangles);
            int first = 0, start = indices.Count / 3;
            for (int i = 0; i < triangles.Count; i++)
            {
                int t = triangles[i];
                if (vertices.Count + 3 > MaxPackVertices)
                {
                    // The pack is full: what is written of this cell closes it, the rest begins the next.
                    if (i > first) cells.Add(Cell(source, indices, vertices, thresholds, first, i, start, packs.Count));
                    packs.Add(new Pack(vertices.ToArray(), indices.ToArray()));
                    foreach (int v in vertices) remap[v] = -1;
                    vertices.Clear();
                    indices.Clear();
                    first = i;
                    start = 0;
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = idx[t + k];
                    int local = remap[v];
                    if (local < 0)
                    {
                        local = remap[v] = vertices.Count;
                        vertices.Add(v);
                    }
                    indices.Add((ushort)local);
                }
            }
            if (triangles.Count > first) cells.Add(Cell(source, indices, vertices, thresholds, first, triangles.Count, start, packs.Count));
        }
        if (indices.Count > 0) packs.Add(new Pack(vertices.ToArray(), indices.ToArray()));
        return new SceneryPacks(cells.ToArray(), packs.ToArray());
    }

    /// <summary>The cell of a cell's triangles <paramref name="from"/> to <paramref name="to"/>, written from triangle <paramref name="start"/> of pack <paramref name="pack"/>.</summary>
    private static GpuChunk Cell(EngineMesh source, List<ushort> indices, List<int> vertices, float[] thresholds, int from, int to, int start, int pack)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = start * 3; i < (start + to - from) * 3; i++)
        {
            var p = source.Vertices[vertices[indices[i]]];
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        var (always, rest) = SceneryCells.Leading(thresholds, from, to);
        return new GpuChunk(default, lo, hi, always, rest, pack, start, to - from);
    }

    /// <summary>Hands each pack's vertices to the GPU, with its index buffer dynamic: it is written every frame.</summary>
    public void Upload(EngineMesh source)
    {
        foreach (var pack in Packs)
        {
            var m = new Mesh(pack.Vertices.Length, pack.Order.Length / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocIndices();
            var pos = m.VerticesAs<Vector3>();
            var nor = m.NormalsAs<Vector3>();
            for (int i = 0; i < pack.Vertices.Length; i++)
            {
                pos[i] = source.Vertices[pack.Vertices[i]];
                nor[i] = source.Normals[pack.Vertices[i]];
            }
            pack.Order.CopyTo(m.IndicesAs<ushort>());
            Raylib.UploadMesh(ref m, true);
            pack.Mesh = m;
        }
    }

    /// <summary>
    /// Writes each pack's indices for this frame: of every cell in view (its bounds placed by <paramref name="world"/>),
    /// its leading run for the eye when <paramref name="trim"/> (<see cref="SceneryCells.Visible"/>), else all of it.
    /// </summary>
    public void Gather(in ViewFrustum frustum, in Matrix4x4 world, Vector3 eye, bool trim)
    {
        for (int p = 0; p < Packs.Length; p++) Packs[p].Written = 0;
        for (int i = 0; i < Cells.Length; i++)
        {
            ref readonly var cell = ref Cells[i];
            ViewFrustum.WorldBox(cell.Min, cell.Max, world, out var centre, out var half);
            if (!frustum.IntersectsBox(centre, half)) continue;
            int n = trim ? SceneryCells.Visible(cell, eye) : cell.Count;
            if (n == 0) continue;
            var pack = Packs[cell.Pack];
            Array.Copy(pack.Order, cell.First * 3, pack.Frame, pack.Written * 3, n * 3);
            pack.Written += n;
        }
    }

    public void Unload()
    {
        foreach (var p in Packs)
            if (p.Mesh.VaoId != 0) Raylib.UnloadMesh(p.Mesh);
    }
}
