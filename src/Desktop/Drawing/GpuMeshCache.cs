using Raylib_cs;
using EngineMesh = Vaultline.Engine.Rendering.Mesh;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// Engine meshes uploaded to the GPU once per version. Raylib indexes with 16 bits, so a large mesh
/// (a combined level) is split into chunks. Meshes not drawn for a while are freed.
/// </summary>
public sealed class GpuMeshCache : IDisposable
{
    private const int MaxChunkVertices = 65535;
    private const long EvictAfterFrames = 600;

    private readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> evictScratch = new();
    private long frame;

    public int Count => entries.Count;

    public Mesh[] Get(EngineMesh mesh)
    {
        if (entries.TryGetValue(mesh, out var e))
        {
            if (e.Version == mesh.Version)
            {
                e.LastUsed = frame;
                return e.Chunks;
            }
            Unload(e);
            entries.Remove(mesh);
        }
        var chunks = Upload(mesh);
        entries[mesh] = new Entry { Chunks = chunks, Version = mesh.Version, LastUsed = frame };
        return chunks;
    }

    /// <summary>Call once per frame after drawing.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var (mesh, e) in entries)
            if (frame - e.LastUsed > EvictAfterFrames) evictScratch.Add(mesh);
        foreach (var mesh in evictScratch)
        {
            Unload(entries[mesh]);
            entries.Remove(mesh);
        }
        evictScratch.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Unload(e);
        entries.Clear();
    }

    private static void Unload(Entry e)
    {
        foreach (var m in e.Chunks) Raylib.UnloadMesh(m);
    }

    private static Mesh[] Upload(EngineMesh source)
    {
        var chunks = new List<Mesh>();
        var idx = source.Indices;
        var remap = new Dictionary<int, int>();
        var vertices = new List<int>();
        var indices = new List<ushort>();
        for (int t = 0; t < idx.Length; t += 3)
        {
            if (vertices.Count + 3 > MaxChunkVertices)
            {
                chunks.Add(Build(source, vertices, indices));
                remap.Clear();
                vertices.Clear();
                indices.Clear();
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
        if (indices.Count > 0) chunks.Add(Build(source, vertices, indices));
        return chunks.ToArray();
    }

    private static Mesh Build(EngineMesh source, List<int> vertices, List<ushort> indices)
    {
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
        }
        var ind = m.IndicesAs<ushort>();
        for (int i = 0; i < indices.Count; i++) ind[i] = indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private sealed class Entry
    {
        public Mesh[] Chunks = Array.Empty<Mesh>();
        public int Version;
        public long LastUsed;
    }
}
