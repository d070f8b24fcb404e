using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Rendering;

/// <summary>
/// Shared low-poly shapes, made once: a unit cube, a sphere of diameter 1, a capsule and a cylinder of
/// diameter 1 and height 2 (along y), and a 1 × 1 plane facing up; all centred on the origin.
/// </summary>
public static class Primitives
{
    private const int RoundSegments = 16;
    private const int SphereRings = 10;
    // Far away a round part fills a few pixels: a third of the triangles draws it as well.
    private const int CoarseSegments = 8;
    private const int CoarseRings = 6;

    private static readonly Lazy<Mesh> BoxMesh = new(MakeBox);
    private static readonly Lazy<Mesh> SphereMesh = new(MakeSphere);
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => MakeCapsule(0.5f, 1f));
    private static readonly Lazy<Mesh> CylinderMesh = new(MakeCylinder);
    private static readonly Lazy<Mesh> PlaneMesh = new(MakePlane);
    private static readonly Dictionary<long, Mesh> SizedCapsules = new();
    private static readonly Dictionary<long, Mesh> CoarseCapsules = new();
    private static readonly Lazy<Mesh> CoarseSphereMesh = new(() => MakeSphere(CoarseSegments, CoarseRings));

    public static Mesh Box() => BoxMesh.Value;

    public static Mesh Sphere() => SphereMesh.Value;

    /// <summary>The unit sphere with fewer triangles, for things seen from afar.</summary>
    public static Mesh CoarseSphere() => CoarseSphereMesh.Value;

    public static Mesh Capsule() => CapsuleMesh.Value;

    public static Mesh Cylinder() => CylinderMesh.Value;

    public static Mesh Plane() => PlaneMesh.Value;

    /// <summary>
    /// A capsule along y with end caps of <paramref name="radius"/> whose centres lie <paramref name="length"/>
    /// apart, so it keeps round ends at any proportions. Shared per size to the millimetre.
    /// </summary>
    public static Mesh Capsule(float radius, float length) => Capsule(radius, length, coarse: false);

    /// <summary>The same capsule, with a third of the triangles when <paramref name="coarse"/> (for things seen from afar).</summary>
    public static Mesh Capsule(float radius, float length, bool coarse)
    {
        int r = Math.Max(1, (int)MathF.Round(radius * 1000f));
        int l = Math.Max(0, (int)MathF.Round(length * 1000f));
        var key = ((long)r << 32) | (uint)l;
        var cache = coarse ? CoarseCapsules : SizedCapsules;
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var mesh))
            {
                mesh = coarse ? MakeCapsule(r / 1000f, l / 1000f, CoarseSegments, CoarseRings) : MakeCapsule(r / 1000f, l / 1000f);
                cache.Add(key, mesh);
            }
            return mesh;
        }
    }

    /// <summary>
    /// An entity drawn as a box of <paramref name="size"/> centred on <paramref name="center"/> (world space
    /// when there is no parent), with a unit box collider scaled along with it when asked.
    /// </summary>
    public static Entity CreateBox(Runtime rt, string name, Vector3 center, Vector3 size, Material material,
        int layer = 0, Entity? parent = null, bool collider = true)
    {
        var e = CreateShape(rt, name, Box(), center, size, material, layer, parent);
        if (collider) e.AddComponent<Physics.BoxCollider>();
        return e;
    }

    /// <summary>A sphere of diameter <paramref name="diameter"/>; drawn only, no collider.</summary>
    public static Entity CreateSphere(Runtime rt, string name, Vector3 center, float diameter, Material material,
        int layer = 0, Entity? parent = null) =>
        CreateShape(rt, name, Sphere(), center, new Vector3(diameter), material, layer, parent);

    /// <summary>A cylinder of <paramref name="diameter"/> and <paramref name="height"/>; drawn only, no collider.</summary>
    public static Entity CreateCylinder(Runtime rt, string name, Vector3 center, float diameter, float height, Material material,
        int layer = 0, Entity? parent = null) =>
        CreateShape(rt, name, Cylinder(), center, new Vector3(diameter, height * 0.5f, diameter), material, layer, parent);

    private static Entity CreateShape(Runtime rt, string name, Mesh mesh, Vector3 center, Vector3 scale, Material material,
        int layer, Entity? parent)
    {
        var e = rt.CreateEntity(name, parent);
        e.Layer = layer;
        e.Transform.LocalPosition = center;
        e.Transform.LocalScale = scale;
        e.AddComponent<MeshFilter>().SharedMesh = mesh;
        e.AddComponent<MeshRenderer>().Materials = new[] { material };
        return e;
    }

    private static Mesh MakeBox()
    {
        var b = new MeshBuilder();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Two axes across the face; corners go round it.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int i0 = b.Add(c - u * 0.5f - v * 0.5f, n);
            int i1 = b.Add(c + u * 0.5f - v * 0.5f, n);
            int i2 = b.Add(c + u * 0.5f + v * 0.5f, n);
            int i3 = b.Add(c - u * 0.5f + v * 0.5f, n);
            b.Quad(i0, i1, i2, i3);
        }
        var mesh = b.Build("Box");
        mesh.BevelEdges = true;
        return mesh;
    }

    private static Mesh MakeSphere() => MakeSphere(RoundSegments, SphereRings);

    private static Mesh MakeSphere(int segments, int rings)
    {
        var b = new MeshBuilder();
        AddSphereBand(b, 0.5f, Vector3.Zero, 0, rings, rings, segments);
        return b.Build("Sphere");
    }

    private static Mesh MakeCapsule(float radius, float length) => MakeCapsule(radius, length, RoundSegments, SphereRings);

    private static Mesh MakeCapsule(float radius, float length, int segments, int rings)
    {
        var b = new MeshBuilder();
        int half = rings / 2;
        // Top hemisphere raised by half the length, bottom lowered by it, joined by a wall of the same segments.
        AddSphereBand(b, radius, new Vector3(0, length * 0.5f, 0), 0, half, rings, segments);
        if (length > 0f) AddWall(b, radius, -length * 0.5f, length * 0.5f, segments);
        AddSphereBand(b, radius, new Vector3(0, -length * 0.5f, 0), half, rings, rings, segments);
        return b.Build("Capsule");
    }

    private static Mesh MakeCylinder()
    {
        var b = new MeshBuilder();
        AddWall(b, 0.5f, -1f, 1f);
        AddCap(b, 0.5f, 1f, Vector3.UnitY);
        AddCap(b, 0.5f, -1f, -Vector3.UnitY);
        return b.Build("Cylinder");
    }

    private static Mesh MakePlane()
    {
        var b = new MeshBuilder();
        var up = Vector3.UnitY;
        b.Quad(b.Add(new(-0.5f, 0, -0.5f), up), b.Add(new(0.5f, 0, -0.5f), up), b.Add(new(0.5f, 0, 0.5f), up), b.Add(new(-0.5f, 0, 0.5f), up));
        return b.Build("Plane");
    }

    /// <summary>Rings <paramref name="fromRing"/>..<paramref name="toRing"/> of a sphere split into <paramref name="rings"/> from the top.</summary>
    private static void AddSphereBand(MeshBuilder b, float radius, Vector3 center, int fromRing, int toRing, int rings, int segments = RoundSegments)
    {
        int first = -1;
        for (int r = fromRing; r <= toRing; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                int i = b.Add(center + n * radius, n);
                if (first < 0) first = i;
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < toRing - fromRing; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = first + r * stride + s;
                b.Quad(a, a + 1, a + stride + 1, a + stride);
            }
    }

    private static void AddWall(MeshBuilder b, float radius, float bottom, float top, int segments = RoundSegments)
    {
        int first = -1;
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2f * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            int i = b.Add(n * radius + new Vector3(0, top, 0), n);
            b.Add(n * radius + new Vector3(0, bottom, 0), n);
            if (first < 0) first = i;
        }
        for (int s = 0; s < segments; s++)
        {
            int a = first + s * 2;
            b.Quad(a, a + 2, a + 3, a + 1);
        }
    }

    private static void AddCap(MeshBuilder b, float radius, float y, Vector3 normal)
    {
        int center = b.Add(new Vector3(0, y, 0), normal);
        int first = -1;
        for (int s = 0; s <= RoundSegments; s++)
        {
            float theta = 2f * MathF.PI * s / RoundSegments;
            int i = b.Add(new Vector3(MathF.Cos(theta) * radius, y, MathF.Sin(theta) * radius), normal);
            if (first < 0) first = i;
        }
        for (int s = 0; s < RoundSegments; s++) b.Triangle(center, first + s, first + s + 1);
    }
}
