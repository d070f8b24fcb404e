using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vaultline.Engine.Rendering;

namespace Vaultline.Engine.Physics;

/// <summary>
/// A static triangle mesh (level geometry). It never moves with a body: under a Rigidbody it still stands
/// as static geometry. Triangles are one-sided for ray casts: a ray meets only their front faces.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? sharedMesh;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            if (ReferenceEquals(sharedMesh, value)) return;
            sharedMesh = value;
            ShapeChanged();
        }
    }

    internal override bool StaticOnly => true;

    internal override void CreateShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var mesh = sharedMesh;
        if (mesh == null || mesh.TriangleCount == 0) return;
        var vertices = new JVector[mesh.Vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] = JitterMath.ToJ(offset + Vector3.Transform(mesh.Vertices[i] * scale, rotation));
        var triangles = new TriangleMesh(vertices, mesh.Indices, ignoreDegenerated: true);
        for (int i = 0; i < triangles.Indices.Length; i++) into.Add(new ColliderTriangleShape(this, triangles, i));
    }
}
