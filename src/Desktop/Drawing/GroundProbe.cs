using System.Numerics;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// The world boxes of this frame's opaque meshes, to find the ground under a runner for its blob shadow
/// without asking physics: drawing must not depend on colliders.
/// </summary>
public sealed class GroundProbe
{
    private readonly List<(Vector3 Min, Vector3 Max)> boxes = new(512);

    public void Clear() => boxes.Clear();

    public void Add(Vector3 localMin, Vector3 localMax, Matrix4x4 world)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? localMin.X : localMax.X, (i & 2) == 0 ? localMin.Y : localMax.Y, (i & 4) == 0 ? localMin.Z : localMax.Z);
            var w = Vector3.Transform(corner, world);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        boxes.Add((min, max));
    }

    /// <summary>The highest top at or below <paramref name="point"/> + a step, or null over a gap.</summary>
    public float? GroundBelow(Vector3 point, float maxDrop = 30f, float step = 0.4f)
    {
        float? best = null;
        for (int i = 0; i < boxes.Count; i++)
        {
            var (min, max) = boxes[i];
            if (point.X < min.X || point.X > max.X || point.Z < min.Z || point.Z > max.Z) continue;
            float top = max.Y;
            if (top > point.Y + step || top < point.Y - maxDrop) continue;
            if (best == null || top > best.Value) best = top;
        }
        return best;
    }
}
