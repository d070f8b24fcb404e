using System.Numerics;

namespace Vaultline.Engine.Core;

/// <summary>Small math helpers with the engine's conventions: Euler angles in degrees, applied z, then x, then y.</summary>
public static class EngineMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    public static float Clamp01(float v) => Clamp(v, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static void RequireFinite(Vector3 v, string what)
    {
        if (!IsFinite(v)) throw new ArgumentException($"{what} must be finite, got {v}", what);
    }

    public static void RequireFinite(float v, string what)
    {
        if (!float.IsFinite(v)) throw new ArgumentException($"{what} must be finite, got {v}", what);
    }

    public static Quaternion NormalizeRotation(Quaternion q)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
            throw new ArgumentException($"rotation must be finite, got {q}");
        float len = q.Length();
        if (len < 1e-12f) throw new ArgumentException("rotation must not be a zero quaternion");
        return MathF.Abs(len - 1f) < 1e-6f ? q : Quaternion.Normalize(q);
    }

    /// <summary>Rotation from Euler degrees (x pitch, y yaw, z roll), roll applied first and yaw last.</summary>
    public static Quaternion FromEulerDegrees(Vector3 euler) =>
        Quaternion.CreateFromYawPitchRoll(euler.Y * Deg2Rad, euler.X * Deg2Rad, euler.Z * Deg2Rad);

    public static Quaternion FromEulerDegrees(float x, float y, float z) => FromEulerDegrees(new Vector3(x, y, z));

    /// <summary>Euler degrees in [0, 360) for a rotation, inverse of <see cref="FromEulerDegrees(Vector3)"/>.</summary>
    /// <remarks>
    /// Pitch comes from atan2, which stays accurate next to ±90° where asin does not. Yaw comes from the forward
    /// axis, or, when forward is vertical (gimbal lock, where only yaw ∓ roll is defined), from the right axis with
    /// no roll. Roll is then whatever rotation about z is left once yaw and pitch are taken out, so the three
    /// angles always rebuild the rotation, even where yaw alone is poorly determined.
    /// </remarks>
    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        float horizontal = MathF.Sqrt(f.X * f.X + f.Z * f.Z);
        float x = MathF.Atan2(-f.Y, horizontal);
        float y;
        if (horizontal > GimbalThreshold)
        {
            y = MathF.Atan2(f.X, f.Z);
        }
        else
        {
            var r = Vector3.Transform(Vector3.UnitX, q);
            y = MathF.Atan2(-r.Z, r.X);
        }
        var yawPitch = Quaternion.CreateFromYawPitchRoll(y, x, 0f);
        var roll = Quaternion.Inverse(yawPitch) * q;
        float z = 2f * MathF.Atan2(roll.Z, roll.W);
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    // Below this the horizontal part of forward is float noise and says nothing about yaw.
    private const float GimbalThreshold = 1e-5f;

    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        if (d >= 360f) d -= 360f;
        return d;
    }

    /// <summary>Signed angle in (-180, 180].</summary>
    public static float WrapSigned(float degrees)
    {
        float d = Wrap360(degrees);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Rotation whose forward (+z) is <paramref name="forward"/> and whose up is as near <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // forward is parallel to up: pick any perpendicular right.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Cross(f, r);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        if (len <= maxDelta || len < 1e-9f) return target;
        return current + d / len * maxDelta;
    }

    /// <summary>Frame-rate independent exponential approach; damping is the time to cover most of the gap.</summary>
    public static float DampFactor(float damping, float dt) => damping <= 0f ? 1f : 1f - MathF.Exp(-dt * 4f / damping);
}
