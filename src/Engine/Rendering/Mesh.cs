using System.Numerics;

namespace Vaultline.Engine.Rendering;

/// <summary>
/// A triangle mesh in its own local space: positions, normals and triangle indices. Front faces wind
/// clockwise seen from outside, so <c>Vector3.Cross(b - a, c - a)</c> points along the outward normal.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices)
    {
        if (normals.Length != vertices.Length) throw new ArgumentException("one normal per vertex is needed", nameof(normals));
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must come in triangles", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length) throw new ArgumentException($"index {indices[i]} is outside the {vertices.Length} vertices", nameof(indices));
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        Bounds = ComputeBounds(vertices);
    }

    public static Mesh Empty(string name = "Empty") => new(name, Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<int>());

    public string Name { get; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public int[] Indices { get; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Darken the edges of the bounding box as if bevelled: for boxes, so that faces of one colour stay apart.</summary>
    public bool BevelEdges { get; set; }

    public (Vector3 Min, Vector3 Max) Bounds { get; }

    /// <summary>Bumped when the host must upload the mesh again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    private static (Vector3, Vector3) ComputeBounds(Vector3[] v)
    {
        if (v.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = v[0];
        var max = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        return (min, max);
    }
}
