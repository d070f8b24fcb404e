using System.Numerics;
using Vaultline.Engine.Rendering;

namespace Vaultline.Game.Content;

/// <summary>Generated shapes the engine's primitives lack, made once: a faceted cone for peaks, trees and crystals.</summary>
public static class SceneryMeshes
{
    private static readonly Lazy<Mesh> ConeMesh = new(() => MakeCone(8));

    /// <summary>A cone of base diameter 1 from y = 0 to a tip at y = 1, flat-shaded so its facets catch the light.</summary>
    public static Mesh Cone() => ConeMesh.Value;

    private static Mesh MakeCone(int segments)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        var tip = new Vector3(0f, 1f, 0f);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * 0.5f, 0f, MathF.Sin(a0) * 0.5f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.5f, 0f, MathF.Sin(a1) * 0.5f);
            var side = Vector3.Normalize(Vector3.Cross(p1 - tip, p0 - tip));
            if (Vector3.Dot(side, p0 + p1) < 0f) side = -side;
            Face(vertices, normals, indices, tip, p0, p1, side);
            Face(vertices, normals, indices, Vector3.Zero, p0, p1, -Vector3.UnitY);
        }
        return new Mesh("Cone", vertices.ToArray(), normals.ToArray(), indices.ToArray());
    }

    /// <summary>One flat triangle, wound so that (b − a) × (c − a) points along its outward normal.</summary>
    private static void Face(List<Vector3> vertices, List<Vector3> normals, List<int> indices, Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0f) (b, c) = (c, b);
        int i = vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        normals.Add(normal); normals.Add(normal); normals.Add(normal);
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
    }
}
