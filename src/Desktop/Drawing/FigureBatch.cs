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

    // What the buffers (and the GL's copy, once sent) hold beside the posed positions and normals: the slots
    // gathered, each with its group's layout, sizes and the opacity beneath it (a group posed with its last parts
    // left out keeps its layout but is shorter, and moves every slot after it). A batch of the same slots as the last
    // frame's rewrites and sends only what posing moves.
    private readonly FigureGroup?[] heldGroups = new FigureGroup?[MaxSlots];
    private readonly int[] heldLayouts = new int[MaxSlots];
    private readonly float[] heldBeneath = new float[MaxSlots];
    private readonly int[] heldVertices = new int[MaxSlots];
    private readonly int[] heldIndices = new int[MaxSlots];
    private int heldSlots;
    private bool heldSent;
    private bool sameLayout;

    // Slots one batch holds at most: a slot has at least one part of at least a few dozen vertices.
    private const int MaxSlots = 256;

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
        sameLayout = true;
    }

    public bool HasRoomFor(FigureGroup group) =>
        VertexCount + group.VertexCount <= MaxVertices && IndexCount + group.IndexCount <= MaxIndices && Slots < MaxSlots;

    /// <summary>
    /// Whether what was gathered since <see cref="Begin"/> is laid out as what was last sent: the same slots in the
    /// same order, none reshaped, so only the positions and normals need sending.
    /// </summary>
    public bool KeepsLayout => heldSent && sameLayout && Slots == heldSlots;

    /// <summary>Appends a posed slot after those already gathered (see-through slots blend in this order).</summary>
    public void Add(FigureGroup group)
    {
        int n = group.VertexCount, first = VertexCount, slot = Slots;
        group.Positions.AsSpan(0, n).CopyTo(positions.AsSpan(first));
        group.Normals.AsSpan(0, n).CopyTo(normals.AsSpan(first));
        float beneathOpacity = group.LayerBeneath;
        // Every earlier slot the same, this one the same group unchanged: its pattern coordinates and indices
        // already stand where they would be written.
        sameLayout = sameLayout && slot < heldSlots && ReferenceEquals(heldGroups[slot], group) &&
            heldLayouts[slot] == group.Layout && heldBeneath[slot] == beneathOpacity &&
            heldVertices[slot] == n && heldIndices[slot] == group.IndexCount;
        if (!sameLayout)
        {
            group.PatternPositions.AsSpan(0, n).CopyTo(patternPositions.AsSpan(first));
            group.PatternNormals.AsSpan(0, n).CopyTo(patternNormals.AsSpan(first));
            float beneath = 2f * MathF.Round(Math.Clamp(beneathOpacity, 0f, 1f) * BeneathSteps);
            var z = group.PatternNormalsZ;
            for (int i = 0; i < n; i++) patternNormalsZ[first + i] = new Vector2(z[i].X, z[i].Y + beneath);
            var from = group.Indices;
            int count = group.IndexCount;
            for (int i = 0; i < count; i++) indices[IndexCount + i] = (ushort)(first + from[i]);
            heldGroups[slot] = group;
            heldLayouts[slot] = group.Layout;
            heldBeneath[slot] = beneathOpacity;
            heldVertices[slot] = n;
            heldIndices[slot] = group.IndexCount;
            // The slots after this one are written anew too, and what was held there is no longer.
            heldSlots = slot + 1;
            heldSent = false;
        }
        VertexCount += n;
        IndexCount += group.IndexCount;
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
        Raylib.UpdateMeshBuffer<Vector3>(gpu, 2, normals.AsSpan(0, n), 0);
        if (!KeepsLayout)
        {
            Raylib.UpdateMeshBuffer<Vector2>(gpu, 1, patternNormals.AsSpan(0, n), 0);
            Raylib.UpdateMeshBuffer<Vector4>(gpu, 4, patternPositions.AsSpan(0, n), 0);
            Raylib.UpdateMeshBuffer<Vector2>(gpu, 5, patternNormalsZ.AsSpan(0, n), 0);
            Raylib.UpdateMeshBuffer<ushort>(gpu, 6, indices.AsSpan(0, IndexCount), 0);
            Sent();
        }
        gpu.TriangleCount = IndexCount / 3;
    }

    /// <summary>Records that the GL's copy holds everything gathered (<see cref="Upload"/> sent it all).</summary>
    internal void Sent()
    {
        heldSlots = Slots;
        heldSent = true;
    }

    internal ReadOnlySpan<Vector3> Normals => normals;

    internal ReadOnlySpan<Vector4> PatternPositions => patternPositions;

    internal ReadOnlySpan<Vector2> PatternNormals => patternNormals;

    public void Dispose()
    {
        if (gpu.VaoId != 0) Raylib.UnloadMesh(gpu);
        gpu = default;
        heldSent = false;
        heldSlots = 0;
        Array.Clear(heldGroups);
    }
}
