using System.Numerics;
using EngineMesh = Vaultline.Engine.Rendering.Mesh;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// How the scenery, merged per material along a whole course, goes to the GPU: in cells (sections along the course,
/// with the far landforms on either side in bands of their own, so that those out of view beside the course are left
/// out), and within a cell its triangles ordered so that each frame draws only a leading run of them.
/// </summary>
/// <remarks>
/// The software rasteriser shades every vertex of a draw on the calling thread before it turns away the faces that
/// look away from the eye, and about half of the scenery does. The race camera keeps to a narrow region (above the
/// course, behind the runner it follows, looking ahead): a face looking away from every eye of that region that has
/// not yet come level with the face stays out of the draw while the eye is there. Each triangle is given the furthest
/// along the course the eye may be for it to look away (<see cref="Threshold"/>); a cell holds first the triangles
/// that may face that region from anywhere in it, then the others by that distance, so that the triangles an eye
/// may see are a leading run (<see cref="Visible"/>). An eye outside the region draws every triangle. Nothing is
/// left out that the GPU would not have turned away itself, so the picture stays the same.
/// </remarks>
public static class SceneryCells
{
    /// <summary>Length of a cell along the course.</summary>
    public const float SectionLength = GpuMeshCache.SectionLength;

    /// <summary>Distance from the course's line beyond which the far landforms stand: they get bands of their own.</summary>
    public const float FarSide = 150f;

    /// <summary>
    /// The sideways and height range the race camera keeps to while it follows a runner on the course (it follows
    /// half the runner's sideways place, 9 units above it).
    /// </summary>
    public static readonly Vector2 EyeX = new(-8f, 8f);

    public static readonly Vector2 EyeY = new(-5f, 80f);

    /// <summary>
    /// Length of a cell drawn together with the others of its pack (<see cref="SceneryPacks"/>): short, so that what
    /// stands beside or behind the eye out of view is left out of the draw, which then costs no call of its own.
    /// </summary>
    public const float PackedLength = 40f;

    /// <summary>
    /// The mesh's triangles (by first index) in cells: sections of <paramref name="length"/> along z from its start,
    /// split in x at ±<see cref="FarSide"/>.
    /// </summary>
    public static List<List<int>> Cells(EngineMesh source, float length = SectionLength)
    {
        var idx = source.Indices;
        var v = source.Vertices;
        float start = source.Bounds.Min.Z;
        var cells = new Dictionary<(int Section, int Band), List<int>>();
        for (int t = 0; t < idx.Length; t += 3)
        {
            var c = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3f;
            var key = ((int)MathF.Floor((c.Z - start) / length), c.X < -FarSide ? -1 : c.X > FarSide ? 1 : 0);
            if (!cells.TryGetValue(key, out var list)) cells.Add(key, list = new List<int>());
            list.Add(t);
        }
        var keys = cells.Keys.ToList();
        keys.Sort();
        var result = new List<List<int>>(keys.Count);
        foreach (var k in keys) result.Add(cells[k]);
        return result;
    }

    /// <summary>
    /// Of the ordered triangles <paramref name="from"/> to <paramref name="to"/> (thresholds from <see cref="Order"/>),
    /// how many at their start every eye draws, and the rising thresholds of the rest: what a cell keeps.
    /// </summary>
    public static (int Always, float[] Thresholds) Leading(float[] thresholds, int from, int to)
    {
        int always = 0;
        while (from + always < to && thresholds[from + always] == float.NegativeInfinity) always++;
        return (always, thresholds[(from + always)..to]);
    }

    /// <summary>
    /// Orders a cell's triangles: first those an eye of the camera's region may see from anywhere (nearest along the
    /// course first, so that nearer faces are drawn before what they hide), then the rest by <see cref="Threshold"/>;
    /// gives each triangle's threshold in the new order.
    /// </summary>
    public static float[] Order(EngineMesh source, List<int> triangles)
    {
        int n = triangles.Count;
        var v = source.Vertices;
        var idx = source.Indices;
        var alwaysKeys = new float[n];
        var alwaysItems = new int[n];
        var laterKeys = new float[n];
        var laterItems = new int[n];
        int always = 0, later = 0;
        foreach (int t in triangles)
        {
            float threshold = Threshold(source, t);
            if (threshold > float.NegativeInfinity)
            {
                laterKeys[later] = threshold;
                laterItems[later++] = t;
            }
            else
            {
                alwaysKeys[always] = v[idx[t]].Z + v[idx[t + 1]].Z + v[idx[t + 2]].Z;
                alwaysItems[always++] = t;
            }
        }
        Array.Sort(alwaysKeys, alwaysItems, 0, always);
        Array.Sort(laterKeys, laterItems, 0, later);
        var thresholds = new float[n];
        for (int i = 0; i < always; i++)
        {
            triangles[i] = alwaysItems[i];
            thresholds[i] = float.NegativeInfinity;
        }
        for (int i = 0; i < later; i++)
        {
            triangles[always + i] = laterItems[i];
            thresholds[always + i] = laterKeys[i];
        }
        return thresholds;
    }

    /// <summary>
    /// The furthest along the course (z) an eye within <see cref="EyeX"/> and <see cref="EyeY"/> may be for the
    /// triangle starting at index <paramref name="t"/> to face away from it: negative infinity when some eye of the
    /// region sees its face however far back, positive infinity when none ever does.
    /// </summary>
    public static float Threshold(EngineMesh source, int t)
    {
        var idx = source.Indices;
        var a = source.Vertices[idx[t]];
        var b = source.Vertices[idx[t + 1]];
        var c = source.Vertices[idx[t + 2]];
        // The engine's front faces: their corners turn this way round the outward normal.
        var n = Vector3.Cross(b - a, c - a);
        float length = n.Length();
        if (!(length > 1e-12f)) return float.NegativeInfinity;
        n /= length;
        // A face looks toward an eye e when n·(e − a) > 0; the most any eye of the region at or before z makes of
        // it is reached at a corner of the region.
        double reach = (n.X > 0f ? n.X * (double)EyeX.Y : n.X * (double)EyeX.X) + (n.Y > 0f ? n.Y * (double)EyeY.Y : n.Y * (double)EyeY.X)
            - Vector3.Dot(n, a);
        // Kept clear of the exact edge by a millimetre: a face seen edge-on draws nothing either way.
        const double margin = 1e-3;
        if (n.Z > 0f) return (float)((-reach - margin) / n.Z);
        // A wall along the course (its normal's slight lean back from rounding is worth at most a centimetre
        // within ten kilometres) looks away from the whole region or from none of it.
        return n.Z > -1e-6f && reach < -0.01 ? float.PositiveInfinity : float.NegativeInfinity;
    }

    /// <summary>How many of a chunk's leading triangles an eye at <paramref name="eye"/> may see face-on.</summary>
    public static int Visible(in GpuChunk chunk, Vector3 eye)
    {
        var thresholds = chunk.Thresholds;
        if (thresholds == null) return chunk.TriangleCount;
        if (eye.X < EyeX.X || eye.X > EyeX.Y || eye.Y < EyeY.X || eye.Y > EyeY.Y) return chunk.TriangleCount;
        // The thresholds rise: count those the eye has passed.
        int lo = 0, hi = thresholds.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (thresholds[mid] < eye.Z) lo = mid + 1;
            else hi = mid;
        }
        return chunk.Always + lo;
    }
}
