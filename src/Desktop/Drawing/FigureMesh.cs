using System.Numerics;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Content.Humanoid;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// One runner's mannequin as one mesh per material slot (skin, shorts, shirt), posed on the CPU every frame into
/// buffers made once (the renderer then gathers slots of one material into one draw, <see cref="FigureBatch"/>).
/// Vertices are in world space; each also carries what the patterns read of its own part (its place and normal there, in world units, the axis its
/// stripes follow and how far along the part it lies, counted upward in the world), so a pattern sits on its part
/// and looks as it did part by part.
/// </summary>
public sealed class FigureMesh
{
    public const int Slots = 3;

    /// <summary>Room for this many body parts, every one of them in one slot, at the fine tessellation.</summary>
    public const int MaxParts = 24;

    private readonly List<BodyPart> parts = new(32);

    public FigureMesh()
    {
        int vertices = MaxParts * FigureTemplate.Fine.Vertices.Length;
        int indices = MaxParts * FigureTemplate.Fine.Indices.Length;
        Groups = new FigureGroup[Slots];
        for (int i = 0; i < Slots; i++) Groups[i] = new FigureGroup(vertices, indices);
    }

    /// <summary>
    /// Whether see-through skin under see-through clothing is left out, the clothing then drawn as thick as both
    /// layers together (<see cref="FigureGroup.LayerBeneath"/>): a see-through runner (the ghost, or one between the
    /// camera and the player's) looks as it did with the skin blended under the clothing, for fewer triangles and
    /// fragments. Off, the skin is drawn under such clothing too.
    /// </summary>
    public bool LeaveOutSkinUnderSeeThrough { get; set; } = true;

    /// <summary>Slot 0 the skin, 1 the shorts, 2 the shirt; a group without triangles is not drawn.</summary>
    public FigureGroup[] Groups { get; }

    /// <summary>
    /// Poses every enabled part under <paramref name="renderer"/>'s entity, each joint's matrix taken through
    /// <paramref name="correction"/> (the drawn pose of the runner's body). A part in opaque clothing is drawn in
    /// the clothing's group only, grown by <see cref="HumanoidRenderer.ClothingInflation"/>; under see-through
    /// clothing or none its skin is drawn too, unless both are see-through
    /// (<see cref="LeaveOutSkinUnderSeeThrough"/>). Each part is made as fine as its size on screen needs
    /// (<see cref="FigureTemplate.For"/>), at <paramref name="pixelsPerUnit"/> pixels to a world unit.
    /// </summary>
    public void Pose(HumanoidRenderer renderer, Matrix4x4 correction, float pixelsPerUnit)
    {
        for (int i = 0; i < Slots; i++) Groups[i].Clear();
        var skin = renderer.Material;
        if (skin == null) return;
        Groups[0].Material = skin;
        // Inside grown clothing the skin is always behind it: the clothing's coverage can stand for both layers.
        bool hiddenUnderSeeThrough = LeaveOutSkinUnderSeeThrough && skin.IsTransparent;
        parts.Clear();
        renderer.Entity.GetComponentsInChildren(parts);
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (!part.IsActiveAndEnabled) continue;
            var joint = part.Transform.LocalToWorldMatrix * correction;
            var cover = renderer.CoveringMaterial(part.Layer);
            if (cover == null || (cover.IsTransparent && !hiddenUnderSeeThrough)) Add(Groups[0], part, joint, 0f, pixelsPerUnit);
            if (cover != null)
            {
                var group = Groups[part.Layer];
                group.Material = cover;
                if (hiddenUnderSeeThrough && cover.IsTransparent) group.LayerBeneath = skin.Color.A;
                Add(group, part, joint, HumanoidRenderer.ClothingInflation, pixelsPerUnit);
            }
        }
    }

    private static void Add(FigureGroup group, BodyPart part, Matrix4x4 joint, float inflate, float pixelsPerUnit)
    {
        if (group.PartCount >= MaxParts) return;
        var ax = new Vector3(joint.M11, joint.M12, joint.M13);
        var ay = new Vector3(joint.M21, joint.M22, joint.M23);
        var az = new Vector3(joint.M31, joint.M32, joint.M33);
        float sx = ax.Length(), sy = ay.Length(), sz = az.Length();
        if (sx < 1e-6f || sy < 1e-6f || sz < 1e-6f) return;
        float radius = part.Radius * MathF.Max(sx, MathF.Max(sy, sz)) + inflate;
        float halfLength = part.Shape == BodyPartShape.Sphere ? 0f : MathF.Max(0f, part.Length) * sy * 0.5f;
        var centre = Vector3.Transform(part.Offset, joint);
        bool alongY = halfLength > 0.00025f;
        var t = FigureTemplate.For(radius * pixelsPerUnit, ball: !alongY);
        if (group.VertexCount + t.Vertices.Length > group.Positions.Length) return;
        ax /= sx;
        ay /= sy;
        az /= sz;
        // Stripes run along a part's longest side: a limb's length, or z for a ball. A gradient runs along it
        // from one end to the other, upward in the world whichever way the part hangs.
        float reach = alongY ? halfLength + radius : radius;
        float upward = (alongY ? ay.Y : az.Y) < 0f ? -1f : 1f;
        int first = group.VertexCount;
        // What the patterns read of a part changes only with its shape, which way it hangs and where it lies in
        // the buffers: most frames only the positions and normals are written.
        bool samePart = group.Keep(group.PartCount, new FigureGroup.PartShape(radius, halfLength, upward, t, first, group.IndexCount));
        for (int v = 0; v < t.Vertices.Length; v++)
        {
            var n = t.Normals[v];
            int k = first + v;
            float lift = t.Upper[v] ? halfLength : -halfLength;
            group.Positions[k] = centre + ax * (n.X * radius) + ay * (n.Y * radius + lift) + az * (n.Z * radius);
            group.Normals[k] = ax * n.X + ay * n.Y + az * n.Z;
            if (samePart) continue;
            var local = new Vector3(n.X * radius, n.Y * radius + lift, n.Z * radius);
            group.PatternPositions[k] = new Vector4(local, upward * (alongY ? local.Y : local.Z) / reach);
            group.PatternNormals[k] = new Vector2(n.X, n.Y);
            group.PatternNormalsZ[k] = new Vector2(n.Z, alongY ? 1f : 0f);
        }
        group.VertexCount += t.Vertices.Length;
        group.PartCount++;
        if (!samePart)
        {
            int i0 = group.IndexCount;
            for (int i = 0; i < t.Indices.Length; i++) group.Indices[i0 + i] = (ushort)(first + t.Indices[i]);
        }
        group.IndexCount += t.Indices.Length;
    }
}

/// <summary>One material's share of a posed runner: vertex buffers filled from the start, the rest left over.</summary>
public sealed class FigureGroup
{
    public FigureGroup(int vertices, int indices)
    {
        Positions = new Vector3[vertices];
        Normals = new Vector3[vertices];
        PatternPositions = new Vector4[vertices];
        PatternNormals = new Vector2[vertices];
        PatternNormalsZ = new Vector2[vertices];
        Indices = new ushort[indices];
    }

    public Material? Material { get; set; }

    /// <summary>
    /// The opacity of the see-through skin left out under this see-through clothing (0 when none is): the clothing
    /// is drawn as thick as both.
    /// </summary>
    public float LayerBeneath { get; set; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    /// <summary>Where on its part each vertex lies, in world units (the patterns' coordinates), and in w how far along the part, −1 to 1.</summary>
    public Vector4[] PatternPositions { get; }

    /// <summary>The part's own normal there, x and y here; z in <see cref="PatternNormalsZ"/>, with 1 beside it for a part whose stripes follow its y.</summary>
    public Vector2[] PatternNormals { get; }

    public Vector2[] PatternNormalsZ { get; }

    public ushort[] Indices { get; }

    public int VertexCount { get; set; }

    public int IndexCount { get; set; }

    /// <summary>Parts posed into the group since the last <see cref="Clear"/>.</summary>
    public int PartCount { get; set; }

    // What the buffers hold at each part's place: they are never cleared, only written over.
    private readonly PartShape[] shapes = new PartShape[FigureMesh.MaxParts];

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        PartCount = 0;
        Material = null;
        LayerBeneath = 0f;
    }

    /// <summary>
    /// Counts the times a part's pattern coordinates or indices were written anew (<see cref="Keep"/> false): while
    /// they stand, a batch that held this group keeps its copy of them (<see cref="FigureBatch"/>).
    /// </summary>
    public int Layout { get; private set; }

    /// <summary>Records the shape of the part at <paramref name="slot"/>; true when the buffers already hold it there.</summary>
    internal bool Keep(int slot, PartShape shape)
    {
        bool same = shapes[slot].Holds(shape);
        if (!same)
        {
            shapes[slot] = shape;
            Layout++;
        }
        return same;
    }

    internal readonly record struct PartShape(float Radius, float HalfLength, float Upward, FigureTemplate Template, int First, int FirstIndex)
    {
        /// <summary>
        /// How far, as a share of itself, a part's radius or length may stray from what its patterns were worked out for. A
        /// turned joint's scale comes out of its matrices a few parts in ten million off, differently every frame;
        /// the patterns then stay where they were, as near as the screen can show.
        /// </summary>
        private const float Hair = 1e-5f;

        public bool Holds(PartShape shape) =>
            Template == shape.Template && First == shape.First && FirstIndex == shape.FirstIndex && Upward == shape.Upward &&
            Near(Radius, shape.Radius) && Near(HalfLength, shape.HalfLength);

        private static bool Near(float a, float b) => MathF.Abs(a - b) <= Hair * MathF.Max(MathF.Abs(a), MathF.Abs(b));
    }
}
