using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Scene;

namespace Vaultline.Game.Content;

/// <summary>Gates over the track: the finish arch and the arches along the course that the camera sees through.</summary>
public static class Decor
{
    private static readonly Material Banner = new("Banner", Color.White) { SecondaryColor = new Color(0.1f, 0.1f, 0.12f), Pattern = MaterialPattern.Checks, PatternScale = 1f };

    /// <summary>Posts and a chequered banner, merged into one mesh that is also its collision shape.</summary>
    public static Entity FinishArch(Runtime rt, TrackTheme theme, float z) => Arch(rt, "FinishArch", z, 13f, 12f, theme.Obstacle, Banner);

    /// <summary>
    /// A gate over the track, high above the runners. It stands on the decor layer, which no sensor sees: a runner
    /// thrown high by a booster bumps off its banner instead of trying to climb it.
    /// </summary>
    public static Entity Arch(Runtime rt, string name, float z, float halfSpan, float height, Material posts, Material top)
    {
        var root = rt.CreateEntity(name);
        root.Layer = RunnerTuning.DecorLayer;
        Primitives.CreateBox(rt, "PostL", new Vector3(-halfSpan, height / 2f - 1f, z), new Vector3(1f, height + 2f, 1f), posts, RunnerTuning.DecorLayer, root, collider: false);
        Primitives.CreateBox(rt, "PostR", new Vector3(halfSpan, height / 2f - 1f, z), new Vector3(1f, height + 2f, 1f), posts, RunnerTuning.DecorLayer, root, collider: false);
        Primitives.CreateBox(rt, "Top", new Vector3(0f, height + 1f, z), new Vector3(halfSpan * 2f + 1f, 2f, 1f), top, RunnerTuning.DecorLayer, root, collider: false);
        root.AddComponent<MeshFilter>();
        root.AddComponent<MeshRenderer>().Materials = new[] { top };
        root.AddComponent<MeshCollider>();
        root.AddComponent<CombineAllMeshs>();
        return root;
    }
}
