using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;

namespace Vaultline.Engine.Rendering;

/// <summary>
/// Where things are drawn: a transform under a dynamic rigid body is shown at the body's pose interpolated
/// between its last two physics steps, so motion simulated at 50 Hz looks smooth at 60 frames a second.
/// Game logic keeps reading the simulated pose.
/// </summary>
public static class InterpolatedPose
{
    /// <summary>
    /// The matrix that takes a simulated world pose under <paramref name="transform"/>'s nearest rigid body
    /// to its drawn pose (identity without a body).
    /// </summary>
    public static Matrix4x4 Correction(Transform transform)
    {
        var body = transform.Entity.GetComponentInParent<Rigidbody>();
        return body == null ? Matrix4x4.Identity : Correction(body);
    }

    /// <summary>Kinematic bodies follow their transform, which already moves every frame, so only dynamic ones are corrected.</summary>
    public static Matrix4x4 Correction(Rigidbody body)
    {
        if (body.IsKinematic || !body.IsActiveAndEnabled) return Matrix4x4.Identity;
        var t = body.Transform;
        var drawn = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(body.InterpolatedRotation) * Matrix4x4.CreateTranslation(body.InterpolatedPosition);
        return t.WorldToLocal * drawn;
    }

    public static Matrix4x4 WorldMatrix(Transform transform) => transform.LocalToWorldMatrix * Correction(transform);

    public static Vector3 Position(Transform transform) => Vector3.Transform(transform.Position, Correction(transform));
}
