using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;

namespace Vaultline.Engine.Physics;

/// <summary>
/// Gives a shape that is out of the world the id a newly made shape would get. Jitter2 keys contacts and orders its
/// deterministic solve by shape id; a kept shape put back under its old id would meet its old contacts and take an
/// earlier place than the shape it stands for.
/// </summary>
internal static class ShapeIds
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = nameof(Shape.ShapeId))]
    private static extern ref ulong IdOf(Shape shape);

    public static void Renew(RigidBodyShape shape)
    {
        if (shape.RigidBody != null) throw new InvalidOperationException("a shape in the world keeps its id");
        IdOf(shape) = World.RequestId();
    }
}
