using System.Numerics;

namespace Vaultline.Engine.Tests.Core;

internal static class TransformAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance) Assert.Fail($"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation: q and −q are one rotation.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-5f)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        if (1f - dot > tolerance) Assert.Fail($"expected rotation {expected}, got {actual} (|dot| {dot})");
    }
}
