using System.Numerics;

namespace Vaultline.Engine.Tests.Core;

internal static class TransformAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance) Assert.Fail($"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Same rotation, judged by where it sends the three axes: linear in the angle between the two, unlike
    /// 1 − |q·p|, which is quadratic and would pass a tenth of a degree as equal.
    /// </summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        float worst = 0f;
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            worst = MathF.Max(worst, Vector3.Distance(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual)));
        if (worst > tolerance) Assert.Fail($"expected rotation {expected}, got {actual} (axes differ by {worst})");
    }
}
