/*
 * Copies components one by one in the same order, with no change of axes or scale.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Vaultline.Engine.Physics;

/// <summary>Conversions between the engine's System.Numerics types and Jitter2's own.</summary>
internal static class JitterMath
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Does not normalize q here, so pass a unit quaternion to get a pure rotation.
    /// </summary>
    public static JMatrix RotationMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(ToJ(q));
}
