using Raylib_cs;
using EngineMesh = Vaultline.Engine.Rendering.Mesh;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// Engine meshes uploaded to the GPU once per version. Raylib indexes with 16 bits, so a large mesh
/// (a combined level) is split into chunks; a mesh that runs a long way along one axis (scenery merged along
/// the whole course) is also split into sections along it, each with its own bounds, so that the sections
/// out of view are not drawn. Meshes not drawn for a while are freed.
/// </summary>
public sealed class GpuMeshCache : IDisposable
{
    private const int MaxChunkVertices = 65535;

    /// <summary>Length of a section of a long mesh: a few of them lie in view down the course.</summary>
    public const float SectionLength = 200f;
    private const long EvictAfterFrames = 600;

    private readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    // Scenery's cells apart, so that the draw benchmark can draw a mesh both ways in one run without uploading it again.
    private readonly Dictionary<EngineMesh, Entry> sceneryEntries = new(ReferenceEqualityComparer.Instance);
    // The same cells drawn in packs, one call each (see SceneryPacks).
    private readonly Dictionary<EngineMesh, PackedEntry> packedEntries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> evictScratch = new();
    private long frame;

    public int Count => entries.Count + sceneryEntries.Count + packedEntries.Count;

    /// <summary>The scenery mesh's cells uploaded in packs (<see cref="SceneryPacks"/>).</summary>
    public SceneryPacks GetPacked(EngineMesh mesh)
    {
        if (Current(packedEntries, mesh) is { } e) return e.Packs;
        var packs = SceneryPacks.Lay(mesh);
        packs.Upload(mesh);
        packedEntries[mesh] = new PackedEntry { Packs = packs, Version = mesh.Version, LastUsed = frame };
        return packs;
    }

    /// <summary>
    /// The mesh's uploaded chunks; <paramref name="scenery"/> asks for scenery's cells (<see cref="SceneryCells"/>)
    /// instead of plain sections.
    /// </summary>
    public GpuChunk[] Get(EngineMesh mesh, bool scenery = false)
    {
        var cache = scenery ? sceneryEntries : entries;
        if (Current(cache, mesh) is { } e) return e.Chunks;
        var chunks = Upload(mesh, scenery);
        cache[mesh] = new Entry { Chunks = chunks, Version = mesh.Version, LastUsed = frame };
        return chunks;
    }

    /// <summary>The mesh's upload if it is of the mesh's current version (marked used), else null, a stale one freed.</summary>
    private T? Current<T>(Dictionary<EngineMesh, T> cache, EngineMesh mesh) where T : Uploaded
    {
        if (!cache.TryGetValue(mesh, out var e)) return null;
        if (e.Version == mesh.Version)
        {
            e.LastUsed = frame;
            return e;
        }
        e.Unload();
        cache.Remove(mesh);
        return null;
    }

    /// <summary>Call once per frame after drawing.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        Evict(entries);
        Evict(sceneryEntries);
        Evict(packedEntries);
    }

    private void Evict<T>(Dictionary<EngineMesh, T> cache) where T : Uploaded
    {
        foreach (var (mesh, e) in cache)
            if (frame - e.LastUsed > EvictAfterFrames) evictScratch.Add(mesh);
        foreach (var mesh in evictScratch)
        {
            cache[mesh].Unload();
            cache.Remove(mesh);
        }
        evictScratch.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) e.Unload();
        foreach (var e in sceneryEntries.Values) e.Unload();
        foreach (var e in packedEntries.Values) e.Unload();
        entries.Clear();
        sceneryEntries.Clear();
        packedEntries.Clear();
    }

    private static GpuChunk[] Upload(EngineMesh source, bool scenery)
    {
        var chunks = new List<GpuChunk>();
        var idx = source.Indices;
        var remap = new Dictionary<int, int>();
        var vertices = new List<int>();
        var indices = new List<ushort>();
        var parts = scenery ? SceneryCells.Cells(source) : Sections(source);
        foreach (var triangles in parts)
        {
            var thresholds = scenery ? SceneryCells.Order(source, triangles) : null;
            int first = 0;
            for (int i = 0; i < triangles.Count; i++)
            {
                int t = triangles[i];
                if (vertices.Count + 3 > MaxChunkVertices)
                {
                    chunks.Add(Build(source, vertices, indices, thresholds, first));
                    remap.Clear();
                    vertices.Clear();
                    indices.Clear();
                    first = i;
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = idx[t + k];
                    if (!remap.TryGetValue(v, out int local))
                    {
                        local = vertices.Count;
                        remap[v] = local;
                        vertices.Add(v);
                    }
                    indices.Add((ushort)local);
                }
            }
            if (indices.Count > 0) chunks.Add(Build(source, vertices, indices, thresholds, first));
            remap.Clear();
            vertices.Clear();
            indices.Clear();
        }
        return chunks.ToArray();
    }

    /// <summary>
    /// The mesh's triangles (by first index) in sections along its longest side, by where each triangle's centre
    /// lies; a mesh not much longer than a section is one section.
    /// </summary>
    public static List<List<int>> Sections(EngineMesh source)
    {
        var idx = source.Indices;
        var (min, max) = source.Bounds;
        var size = max - min;
        int axis = size.Z >= size.X && size.Z >= size.Y ? 2 : size.Y >= size.X ? 1 : 0;
        float length = axis == 2 ? size.Z : axis == 1 ? size.Y : size.X;
        int count = length > 2f * SectionLength ? (int)MathF.Ceiling(length / SectionLength) : 1;
        var sections = new List<List<int>>(count);
        for (int i = 0; i < count; i++) sections.Add(new List<int>());
        float start = axis == 2 ? min.Z : axis == 1 ? min.Y : min.X;
        for (int t = 0; t < idx.Length; t += 3)
        {
            int s = 0;
            if (count > 1)
            {
                var c = (source.Vertices[idx[t]] + source.Vertices[idx[t + 1]] + source.Vertices[idx[t + 2]]) / 3f;
                float along = axis == 2 ? c.Z : axis == 1 ? c.Y : c.X;
                s = Math.Clamp((int)((along - start) / SectionLength), 0, count - 1);
            }
            sections[s].Add(t);
        }
        return sections;
    }

    /// <param name="thresholds">For a scenery cell, its triangles' thresholds in order, of which this chunk's start at <paramref name="first"/>.</param>
    private static GpuChunk Build(EngineMesh source, List<int> vertices, List<ushort> indices, float[]? thresholds, int first)
    {
        var lo = new System.Numerics.Vector3(float.MaxValue);
        var hi = new System.Numerics.Vector3(float.MinValue);
        var m = new Mesh(vertices.Count, indices.Count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocIndices();
        var pos = m.VerticesAs<System.Numerics.Vector3>();
        var nor = m.NormalsAs<System.Numerics.Vector3>();
        for (int i = 0; i < vertices.Count; i++)
        {
            pos[i] = source.Vertices[vertices[i]];
            nor[i] = source.Normals[vertices[i]];
            lo = System.Numerics.Vector3.Min(lo, pos[i]);
            hi = System.Numerics.Vector3.Max(hi, pos[i]);
        }
        var ind = m.IndicesAs<ushort>();
        for (int i = 0; i < indices.Count; i++) ind[i] = indices[i];
        Raylib.UploadMesh(ref m, false);
        if (thresholds == null) return new GpuChunk(m, lo, hi);
        var (always, rest) = SceneryCells.Leading(thresholds, first, first + indices.Count / 3);
        return new GpuChunk(m, lo, hi, always, rest);
    }

    /// <summary>What one mesh's upload keeps: the version it was made of, when it was last drawn, and how to free it.</summary>
    private abstract class Uploaded
    {
        public int Version;
        public long LastUsed;

        public abstract void Unload();
    }

    private sealed class PackedEntry : Uploaded
    {
        public SceneryPacks Packs = null!;

        public override void Unload() => Packs.Unload();
    }

    private sealed class Entry : Uploaded
    {
        public GpuChunk[] Chunks = Array.Empty<GpuChunk>();

        public override void Unload()
        {
            foreach (var c in Chunks) Raylib.UnloadMesh(c.Mesh);
        }
    }
}
