using System.Numerics;

namespace Vaultline.Engine.Rendering;

/// <summary>Merges meshes into one, each placed by its own matrix: a level object of many parts drawn and collided as one.</summary>
public static class MeshCombiner
{
    /// <summary>
    /// Every vertex is transformed by its part's row-vector matrix (v × M), every normal by the inverse transpose
    /// and renormalised, and indices are offset past the parts before. A mirroring matrix (negative determinant)
    /// also flips its triangles' winding, so the merged faces keep facing out.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<(Mesh Mesh, Matrix4x4 LocalToWorld)> parts, string name = "Combined")
    {
        ArgumentNullException.ThrowIfNull(parts);
        int vertexCount = 0;
        int indexCount = 0;
        for (int p = 0; p < parts.Count; p++)
        {
            var mesh = parts[p].Mesh ?? throw new ArgumentException($"part {p} has no mesh", nameof(parts));
            vertexCount += mesh.Vertices.Length;
            indexCount += mesh.Indices.Length;
        }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var indices = new int[indexCount];
        int vBase = 0;
        int iBase = 0;
        for (int p = 0; p < parts.Count; p++)
        {
            var (mesh, m) = parts[p];
            var normalMatrix = Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : m;
            for (int v = 0; v < mesh.Vertices.Length; v++)
            {
                vertices[vBase + v] = Vector3.Transform(mesh.Vertices[v], m);
                var n = Vector3.TransformNormal(mesh.Normals[v], normalMatrix);
                float len = n.Length();
                normals[vBase + v] = len > 1e-12f ? n / len : Vector3.Zero;
            }
            bool mirrored = m.GetDeterminant() < 0f;
            var src = mesh.Indices;
            for (int i = 0; i < src.Length; i += 3)
            {
                indices[iBase + i] = src[i] + vBase;
                indices[iBase + i + 1] = (mirrored ? src[i + 2] : src[i + 1]) + vBase;
                indices[iBase + i + 2] = (mirrored ? src[i + 1] : src[i + 2]) + vBase;
            }
            vBase += mesh.Vertices.Length;
            iBase += src.Length;
        }
        return new Mesh(name, vertices, normals, indices);
    }
}
