using System.Numerics;

namespace Vaultline.Desktop.Drawing;

/// <summary>The six planes of a camera's view volume, from its view × projection matrix (row-vector form, OpenGL depth).</summary>
public struct ViewFrustum
{
    private Vector4 left, right, bottom, top, near, far;

    public static ViewFrustum From(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new ViewFrustum
        {
            left = c4 + c1,
            right = c4 - c1,
            bottom = c4 + c2,
            top = c4 - c2,
            near = c4 + c3,
            far = c4 - c3,
        };
    }

    /// <summary>False only when the box lies wholly outside one plane; a box near a corner may pass.</summary>
    public readonly bool IntersectsBox(Vector3 centre, Vector3 half) =>
        Inside(left, centre, half) && Inside(right, centre, half) && Inside(bottom, centre, half) &&
        Inside(top, centre, half) && Inside(near, centre, half) && Inside(far, centre, half);

    public readonly bool IntersectsSphere(Vector3 centre, float radius) => IntersectsBox(centre, new Vector3(radius));

    /// <summary>The world box around a local box carried by a matrix.</summary>
    public static void WorldBox(Vector3 min, Vector3 max, in Matrix4x4 world, out Vector3 centre, out Vector3 half)
    {
        var c = (min + max) * 0.5f;
        var e = (max - min) * 0.5f;
        centre = Vector3.Transform(c, world);
        half = new Vector3(
            MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z,
            MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z,
            MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z);
    }

    private static bool Inside(Vector4 plane, Vector3 c, Vector3 h)
    {
        // The box's corner farthest along the plane's normal.
        float d = plane.X * c.X + plane.Y * c.Y + plane.Z * c.Z + plane.W;
        float r = MathF.Abs(plane.X) * h.X + MathF.Abs(plane.Y) * h.Y + MathF.Abs(plane.Z) * h.Z;
        return d + r >= 0f;
    }
}
