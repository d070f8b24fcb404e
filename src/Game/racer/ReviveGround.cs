using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;

namespace Vaultline.Game.Racer;

/// <summary>
/// Where a revived runner can stand: solid track at the wanted distance along the track. A runner that left the
/// ground at a side edge is put back far enough inside that edge to stand; one whose point lies over a gap is put
/// back on the nearest floor behind it.
/// </summary>
public static class ReviveGround
{
    /// <summary>Track geometry: layers 0 and 3.</summary>
    public const int TrackMask = 9;

    /// <summary>Floor needed on each side of the runner's feet.</summary>
    public const float Footing = 1f;

    private const float Step = 0.5f;
    private const int SideSteps = 24;
    private const int BackSteps = 24;
    private const float Above = 4f;
    private const float Depth = 8f;

    // One list for every probe of a search (dozens per revive): a revive mid-race allocates nothing. A search never
    // runs inside another, and each thread races its own runtime.
    [ThreadStatic]
    private static List<RaycastHit>? hitScratch;

    /// <summary>Makes the search's scratch on the calling thread, where the race will run: a first revive then makes nothing.</summary>
    public static void Prepare() => hitScratch ??= new List<RaycastHit>(32);

    /// <summary>
    /// The nearest standing place to <paramref name="wanted"/>: first sideways toward the track's middle (x 0),
    /// then further back along z. Without any floor in reach it returns <paramref name="wanted"/> unchanged.
    /// </summary>
    public static Vector3 Find(Runtime rt, Vector3 wanted)
    {
        var world = PhysicsWorld.Of(rt);
        for (int back = 0; back <= BackSteps; back++)
        {
            float z = wanted.Z - back * Step;
            float inward = wanted.X > 0f ? -1f : 1f;
            for (int side = 0; side <= SideSteps; side++)
            {
                float x = wanted.X + inward * side * Step;
                // Past the middle the search would only cross back over ground it has tried.
                if (side > 0 && MathF.Sign(x) != MathF.Sign(wanted.X) && MathF.Abs(x) > Step) break;
                if (Stands(world, new Vector3(x, wanted.Y, z), out float y)) return new Vector3(x, y, z);
            }
        }
        return wanted;
    }

    // Floor under the feet and a foot's width either side, all at about the height the runner left the ground.
    private static bool Stands(PhysicsWorld world, Vector3 at, out float y)
    {
        y = at.Y;
        if (!Floor(world, at, out float centre)) return false;
        if (!Floor(world, at + new Vector3(-Footing, 0f, 0f), out float left) || MathF.Abs(left - centre) > 0.3f) return false;
        if (!Floor(world, at + new Vector3(Footing, 0f, 0f), out float right) || MathF.Abs(right - centre) > 0.3f) return false;
        y = centre;
        return true;
    }

    // The upward face nearest the height the runner left the ground at, so an overhead bar or a hurdle's top is
    // not taken for the floor.
    private static bool Floor(PhysicsWorld world, Vector3 at, out float y)
    {
        y = 0f;
        var hits = hitScratch ??= new List<RaycastHit>(32);
        world.RaycastAll(at + new Vector3(0f, Above, 0f), -Vector3.UnitY, Above + Depth, TrackMask, hits);
        float best = float.PositiveInfinity;
        for (int i = 0; i < hits.Count; i++)
        {
            var hit = hits[i];
            if (hit.Normal.Y < 0.7f || hit.Point.Y < at.Y - 3f || hit.Point.Y > at.Y + 0.5f) continue;
            float off = MathF.Abs(hit.Point.Y - at.Y);
            if (off < best)
            {
                best = off;
                y = hit.Point.Y;
            }
        }
        hits.Clear(); // holds no collider of a level after it
        return best < float.PositiveInfinity;
    }
}
