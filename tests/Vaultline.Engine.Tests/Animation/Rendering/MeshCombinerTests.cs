/*
 * Checks that MeshCombiner.Combine merges parts, each with its own matrix, into one mesh. Small
 * hand-made parts go in, and the expected vertices, indices, normals and bounds are worked out by
 * hand. Results that pass through a rotation are compared by distance, because the sine and cosine
 * of a float angle are not exact.
 */
using System.Numerics;
using Vaultline.Engine.Rendering;

namespace Vaultline.Engine.Tests.Rendering;

public sealed class MeshCombinerTests
{
    private static Mesh Triangle() => new(
        "tri",
        new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) },
        new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
        new[] { 0, 1, 2 });

    [Fact]
    public void Combine_PlacesEveryPartByItsMatrix_AndOffsetsIndices()
    {
        var moved = Matrix4x4.CreateTranslation(10, 0, 0);
        var turned = Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 5, 0);

        var mesh = MeshCombiner.Combine(new List<(Mesh, Matrix4x4)> { (Triangle(), moved), (Triangle(), turned) }, "Wall");

        Assert.Equal("Wall", mesh.Name);
        Assert.Equal(6, mesh.Vertices.Length);
        // The second triangle's indices 0, 1, 2 are raised by the three vertices placed before it.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, mesh.Indices);
        Assert.Equal(new Vector3(11, 0, 0), mesh.Vertices[1]);
        // Row vectors: rotate about y first, then move up: (1,0,0) → (0,0,-1) → (0,5,-1).
        AssertNear(new Vector3(0, 5, -1), mesh.Vertices[4]);
        AssertNear(new Vector3(-1, 0, 0), mesh.Normals[3]); // -z turned a quarter about y
        // The moved part spans x 10 to 11 and y 0 to 1; the turned one spans y 5 to 6 and z -1 to
        // 0. The bounds must enclose both.
        AssertNear(new Vector3(0, 0, -1), mesh.Bounds.Min);
        AssertNear(new Vector3(11, 6, 0), mesh.Bounds.Max);
    }

    [Fact]
    public void Combine_TransformsNormalsByTheInverseTranspose()
    {
        // A slanted face under a non-uniform scale: the normal must stay perpendicular to the scaled face.
        var n = Vector3.Normalize(new Vector3(1, 1, 0));
        var part = new Mesh("slope", new[] { new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 1, 1) }, new[] { n, n, n }, new[] { 0, 1, 2 });

        var mesh = MeshCombiner.Combine(new List<(Mesh, Matrix4x4)> { (part, Matrix4x4.CreateScale(4, 1, 1)) });

        // The edge (-1,1,0) becomes (-4,1,0), and the inverse transpose takes the normal to the
        // direction (1/4,1,0), so the dot product is -1 + 1 = 0. The plain matrix would give
        // (4,1,0) and -16 + 1.
        var edge = mesh.Vertices[1] - mesh.Vertices[0];
        Assert.Equal(0f, Vector3.Dot(edge, mesh.Normals[0]), 4);
        // Without normalizing again, the length would be about 0.73.
        Assert.Equal(1f, mesh.Normals[0].Length(), 4);
    }

    [Fact]
    public void Combine_FlipsTheWindingOfMirroredParts()
    {
        var mesh = MeshCombiner.Combine(new List<(Mesh, Matrix4x4)> { (Triangle(), Matrix4x4.Identity), (Triangle(), Matrix4x4.CreateScale(-1, 1, 1)) });

        // A scale of -1 on one axis turns the triangle's facing round, so 3, 4, 5 is written as 3,
        // 5, 4. The unmirrored part keeps its order.
        Assert.Equal(new[] { 0, 1, 2, 3, 5, 4 }, mesh.Indices);
    }

    [Fact]
    public void Combine_OfNothing_IsAnEmptyMesh()
    {
        var mesh = MeshCombiner.Combine(Array.Empty<(Mesh, Matrix4x4)>());

        Assert.Empty(mesh.Vertices);
        Assert.Equal("Combined", mesh.Name);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
