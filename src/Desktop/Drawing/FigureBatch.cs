using System.Numerics;
using Raylib_cs;
using EngineMaterial = Vaultline.Engine.Rendering.Material;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// Posed runner slots of one material gathered into one mesh and drawn at once: under the software GL each draw
/// costs the drawing thread a fixed setup besides its triangles, and a see-through runner's three slots share one
/// material. Its buffers are made once at full size and refilled every frame. Each vertex carries, beside its part's
/// pattern coordinates, the opacity of a see-through layer left out beneath its own slot
/// (<see cref="FigureGroup.LayerBeneath"/>), which used to be a value of the whole draw.
/// </summary>
public sealed class FigureBatch : IDisposable
{
    /// <summary>Vertices one batch holds: two runners' slots at their finest, or many at race distances.</summary>
    public const int MaxVertices = 8192;

    /// <summary>Closed surfaces have about twice as many triangles as vertices.</summary>
    public const int MaxIndices = MaxVertices * 6;

    /// <summary>Steps of the opacity beneath a slot as carried per vertex (it rides with a 0/1 flag in one float).</summary>
    public const float BeneathSteps = 1024f;

    private readonly Vector3[] positions = new Vector3[MaxVertices];
    private readonly Vector3[] normals = new Vector3[MaxVertices];
    private readonly Vector4[] patternPositions = new Vector4[MaxVertices];
    private readonly Vector2[] patternNormals = new Vector2[MaxVertices];
    private readonly Vector2[] patternNormalsZ = new Vector2[MaxVertices];
    private readonly ushort[] indices = new ushort[MaxIndices];
    private Raylib_cs.Mesh gpu;

    public EngineMaterial? Material { get; private set; }

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>Slots gathered since <see cref="Begin"/>.</summary>
    public int Slots { get; private set; }

    public Raylib_cs.Mesh Gpu => gpu;

    /// <summary>What is gathered, from the start of each buffer: <see cref="VertexCount"/> vertices, <see cref="IndexCount"/> indices.</summary>
    public ReadOnlySpan<Vector3> Positions => positions;

    public ReadOnlySpan<Vector2> PatternNormalsZ => patternNormalsZ;

    public ReadOnlySpan<ushort> Indices => indices;

    public void Begin(EngineMaterial material)
    {
        Material = material;
        VertexCount = 0;
        IndexCount = 0;
        Slots = 0;
    }

    public bool HasRoomFor(FigureGroup group) =>
        VertexCount + group.VertexCount <= MaxVertices && IndexCount + group.IndexCount <= MaxIndices;

    /// <summary>Appends a posed slot after those already gathered (see-through slots blend in this order).</summary>
    public void Add(FigureGroup group)
    {
        int n = group.VertexCount, first = VertexCount;
        group.Positions.AsSpan(0, n).CopyTo(positions.AsSpan(first));
        group.Normals.AsSpan(0, n).CopyTo(normals.AsSpan(first));
        group.PatternPositions.AsSpan(0, n).CopyTo(patternPositions.AsSpan(first));
        group.PatternNormals.AsSpan(0, n).CopyTo(patternNormals.AsSpan(first));
        float beneath = 2f * MathF.Round(Math.Clamp(group.LayerBeneath, 0f, 1f) * BeneathSteps);
        var z = group.PatternNormalsZ;
        for (int i = 0; i < n; i++) patternNormalsZ[first + i] = new Vector2(z[i].X, z[i].Y + beneath);
        var from = group.Indices;
        int count = group.IndexCount;
        for (int i = 0; i < count; i++) indices[IndexCount + i] = (ushort)(first + from[i]);
        VertexCount += n;
        IndexCount += count;
        Slots++;
    }

    /// <summary>Sends what was gathered to the GL (the draw that reads it follows).</summary>
    public void Upload()
    {
        if (gpu.VaoId == 0)
        {
            gpu = LitShader.WorldSpaceMesh(MaxVertices, MaxIndices / 3);
            Raylib.UploadMesh(ref gpu, true);
        }
        int n = VertexCount;
        Raylib.UpdateMeshBuffer<Vector3>(gpu, 0, positions.AsSpan(0, n), 0);
        Raylib.UpdateMeshBuffer<Vector2>(gpu, 1, patternNormals.AsSpan(0, n), 0);
        Raylib.UpdateMeshBuffer<Vector3>(gpu, 2, normals.AsSpan(0, n), 0);
        Raylib.UpdateMeshBuffer<Vector4>(gpu, 4, patternPositions.AsSpan(0, n), 0);
        Raylib.UpdateMeshBuffer<Vector2>(gpu, 5, patternNormalsZ.AsSpan(0, n), 0);
        Raylib.UpdateMeshBuffer<ushort>(gpu, 6, indices.AsSpan(0, IndexCount), 0);
        gpu.TriangleCount = IndexCount / 3;
    }

    public void Dispose()
    {
        if (gpu.VaoId != 0) Raylib.UnloadMesh(gpu);
        gpu = default;
    }
}
