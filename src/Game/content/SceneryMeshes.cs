using System.Numerics;
using Vaultline.Engine.Rendering;

namespace Vaultline.Game.Content;

/// <summary>
/// Low-poly shapes for the scenery, made once. Scenery stands far off or flies past, so each shape has only the
/// faces the camera can meet: a hill or a cloud seen from above needs no underside, a trunk standing on the ground
/// or in a crown needs no caps.
/// </summary>
public static class SceneryMeshes
{
    private static readonly Lazy<Mesh> ConeMesh = new(() => MakeCone(8));
    private static readonly Lazy<Mesh> DomeMesh = new(() => MakeRound("Dome", 12, 6, 3));
    private static readonly Lazy<Mesh> PuffMesh = new(() => MakeRound("Puff", 8, 4, 2));
    private static readonly Lazy<Mesh> BallMesh = new(() => MakeRound("Ball", 6, 4, 4));
    private static readonly Lazy<Mesh> PostMesh = new(() => MakePrism("Post", 6, cap: false));
    private static readonly Lazy<Mesh> MesaMesh = new(() => MakePrism("Mesa", 8, cap: true));
    private static readonly Lazy<Mesh> FrondsMesh = new(() => MakeFronds(5));

    /// <summary>A cone of base diameter 1 from y = 0 to a tip at y = 1, flat-shaded so its facets catch the light.</summary>
    public static Mesh Cone() => ConeMesh.Value;

    /// <summary>
    /// The upper half of a sphere of diameter 1 centred on the origin, open below: scaled like a sphere standing
    /// half in the ground, it draws the same hill, island or floe for a fifth of the triangles.
    /// </summary>
    public static Mesh Dome() => DomeMesh.Value;

    /// <summary>A coarser dome for a cloud's puffs, which the camera only sees from above.</summary>
    public static Mesh Puff() => PuffMesh.Value;

    /// <summary>A six-sided sphere of diameter 1 with an eighth of the triangles of the engine's: a crown, a lamp, a sweet.</summary>
    public static Mesh Ball() => BallMesh.Value;

    /// <summary>A six-sided open tube of diameter 1 and height 2 centred on the origin, scaled like the engine's cylinder.</summary>
    public static Mesh Post() => PostMesh.Value;

    /// <summary>An eight-sided flat-topped block of diameter 1 and height 2 centred on the origin (a mesa, a stone).</summary>
    public static Mesh Mesa() => MesaMesh.Value;

    /// <summary>
    /// A palm's crown: fronds of length 1 drooping from the origin, each a thin two-faced blade, so a crown costs
    /// tens of triangles instead of a ball per leaf.
    /// </summary>
    public static Mesh Fronds() => FrondsMesh.Value;

    private static Mesh MakeCone(int segments)
    {
        var m = new MeshBuilder();
        var tip = new Vector3(0f, 1f, 0f);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * 0.5f, 0f, MathF.Sin(a0) * 0.5f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.5f, 0f, MathF.Sin(a1) * 0.5f);
            var side = Vector3.Normalize(Vector3.Cross(p1 - tip, p0 - tip));
            if (Vector3.Dot(side, p0 + p1) < 0f) side = -side;
            m.Flat(tip, p0, p1, side);
            m.Flat(Vector3.Zero, p0, p1, -Vector3.UnitY);
        }
        return m.Build("Cone");
    }

    /// <summary>Rings 0 to <paramref name="toRing"/> of a smooth sphere of diameter 1 split into <paramref name="rings"/> from the top.</summary>
    private static Mesh MakeRound(string name, int segments, int rings, int toRing)
    {
        var m = new MeshBuilder();
        int stride = segments + 1;
        for (int r = 0; r <= toRing; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                m.Add(n * 0.5f, n);
            }
        }
        for (int r = 0; r < toRing; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * stride + s;
                // The pole's first triangle shrinks to a line; the builder leaves it out.
                m.Triangle(a, a + 1, a + stride + 1);
                m.Triangle(a, a + stride + 1, a + stride);
            }
        return m.Build(name);
    }

    private static Mesh MakePrism(string name, int sides, bool cap)
    {
        var m = new MeshBuilder();
        var top = new Vector3(0f, 1f, 0f);
        for (int s = 0; s < sides; s++)
        {
            float a0 = MathF.Tau * s / sides, a1 = MathF.Tau * (s + 1) / sides;
            var p0 = new Vector3(MathF.Cos(a0) * 0.5f, -1f, MathF.Sin(a0) * 0.5f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.5f, -1f, MathF.Sin(a1) * 0.5f);
            var q0 = p0 + new Vector3(0f, 2f, 0f);
            var q1 = p1 + new Vector3(0f, 2f, 0f);
            var side = Vector3.Normalize(new Vector3(p0.X + p1.X, 0f, p0.Z + p1.Z));
            m.Flat(p0, p1, q1, side);
            m.Flat(p0, q1, q0, side);
            if (cap) m.Flat(top, q0, q1, Vector3.UnitY);
        }
        return m.Build(name);
    }

    private static Mesh MakeFronds(int count)
    {
        var m = new MeshBuilder();
        for (int f = 0; f < count; f++)
        {
            float a = MathF.Tau * f / count;
            var along = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var across = new Vector3(-along.Z, 0f, along.X);
            // Rising a little from the crown, then drooping to the tip: two segments, widest in the middle.
            var root = Vector3.Zero;
            var mid = along * 0.5f + new Vector3(0f, 0.08f, 0f);
            var tip = along + new Vector3(0f, -0.35f, 0f);
            var left = mid + across * 0.3f - new Vector3(0f, 0.05f, 0f);
            var right = mid - across * 0.3f - new Vector3(0f, 0.05f, 0f);
            foreach (var (p, q, r) in new[] { (root, mid, left), (root, right, mid), (mid, tip, left), (mid, right, tip) })
            {
                var up = Vector3.Normalize(Vector3.Cross(q - p, r - p));
                if (up.Y < 0f) up = -up;
                m.Flat(p, q, r, up);
                m.Flat(p, q, r, -up);
            }
        }
        return m.Build("Fronds");
    }

    /// <summary>One triangle with a normal of its own, so neighbouring faces keep a crisp edge.</summary>
    private static void Flat(this MeshBuilder m, Vector3 a, Vector3 b, Vector3 c, Vector3 normal) =>
        m.Triangle(m.Add(a, normal), m.Add(b, normal), m.Add(c, normal));
}
