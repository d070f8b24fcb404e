/*
 * Checks the built-in meshes and the helper that places a box in a scene. The mesh tests fetch
 * each shape by name and verify winding and bounds; the others verify that a shape is one shared
 * instance and that a created box gets its transform, layer, material and collider.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;

namespace Vaultline.Engine.Tests.Rendering;

public sealed class PrimitivesTests
{
    /// <summary>
    /// A name added here also needs an arm in Get, whose fallback returns the plane and would test
    /// the wrong mesh.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "Box", "Sphere", "Capsule", "Cylinder", "Plane" };

    private static Mesh Get(string name) => name switch
    {
        "Box" => Primitives.Box(),
        "Sphere" => Primitives.Sphere(),
        "Capsule" => Primitives.Capsule(),
        "Cylinder" => Primitives.Cylinder(),
        _ => Primitives.Plane(),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryTriangle_WindsClockwiseSeenFromOutside(string shape)
    {
        var mesh = Get(shape);
        Assert.True(mesh.TriangleCount > 0);
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = v[idx[t]];
            var b = v[idx[t + 1]];
            var c = v[idx[t + 2]];
            // The cross product points out of the face on the side the winding marks as front, so
            // it must agree with the vertex normals.
            var face = Vector3.Cross(b - a, c - a);
            // The sum is not normalised, since only the sign of the dot product is used. A
            // triangle with no area gives zero and fails too.
            var outward = mesh.Normals[idx[t]] + mesh.Normals[idx[t + 1]] + mesh.Normals[idx[t + 2]];
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{shape} triangle {t / 3} faces inward");
        }
    }

    /// <summary>
    /// The capsule and cylinder are 2 units high and 1 wide, the plane has no height, and the rest
    /// fill a unit cube.
    /// </summary>
    [Theory]
    [InlineData("Box", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("Sphere", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("Capsule", -0.5f, -1f, -0.5f, 0.5f, 1f, 0.5f)]
    [InlineData("Cylinder", -0.5f, -1f, -0.5f, 0.5f, 1f, 0.5f)]
    [InlineData("Plane", -0.5f, 0f, -0.5f, 0.5f, 0f, 0.5f)]
    public void Bounds_AreCentredWithTheDocumentedSize(string shape, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var (min, max) = Get(shape).Bounds;
        Assert.Equal(new Vector3(x0, y0, z0), min, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(x1, y1, z1), max, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void Shapes_AreSharedAndOnlyTheBoxHasBevelledEdges()
    {
        // Sharing means that a change to one caller's mesh would show up in every user of that
        // shape.
        Assert.Same(Primitives.Box(), Primitives.Box());
        Assert.Same(Primitives.Capsule(), Primitives.Capsule());
        Assert.True(Primitives.Box().BevelEdges);
        Assert.False(Primitives.Sphere().BevelEdges);
    }

    [Fact]
    public void CreateBox_PlacesAScaledUnitBoxUnderItsParent()
    {
        var rt = new Runtime();
        var parent = rt.CreateEntity("Track");
        parent.Transform.Position = new Vector3(0, 0, 100);
        var material = new Material("m", Color.Red);

        // The position is local to the parent: z = 3 under a parent at z = 100 ends up at 103 in
        // the world.
        var box = Primitives.CreateBox(rt, "Hurdle", new Vector3(1, 2, 3), new Vector3(6, 0.5f, 2), material, layer: 3, parent: parent);

        Assert.Equal("Hurdle", box.Name);
        Assert.Equal(3, box.Layer);
        Assert.Same(parent, box.Parent);
        Assert.Equal(new Vector3(1, 2, 103), box.Transform.Position);
        Assert.Equal(new Vector3(6, 0.5f, 2), box.Transform.LocalScale);
        Assert.Same(Primitives.Box(), box.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(new[] { material }, box.GetComponent<MeshRenderer>()!.Materials);
        // The collider keeps unit size because the entity's scale already carries the box's
        // dimensions.
        Assert.Equal(Vector3.One, box.GetComponent<BoxCollider>()!.Size);
        Assert.Null(Primitives.CreateBox(rt, "Decor", Vector3.Zero, Vector3.One, material, collider: false).GetComponent<BoxCollider>());
    }

    /// <summary>
    /// Compares by distance, so that rounding in generated vertices does not fail the bounds test.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within tolerance count as equal and must share a hash code, which only a
        /// constant can ensure here.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
