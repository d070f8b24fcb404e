using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Scene;

namespace Vaultline.Game.Content;

/// <summary>
/// The world around a course: landforms along the horizon, clouds drifting under the track and objects close
/// beside it that pass by as the runners go, all standing on the ground or water plane far below, which the host
/// paints under the horizon (<see cref="SceneLighting.GroundColor"/>): a full-screen surface costs nothing that way. Every material's parts are merged
/// into one mesh on the first frame, so a theme's scenery costs a handful of draw calls whatever its size. The shapes are
/// low-poly ones with only the faces the camera meets (<see cref="SceneryMeshes"/>), so the whole costs the window a few
/// thousand triangles.
/// </summary>
public static class Scenery
{
    public const string RootName = "Scenery";

    /// <summary>Height of the ground or water plane: far enough below for depth, near enough to see what stands on it.</summary>
    public const float GroundY = -26f;

    /// <summary>Side objects keep this far from the course's centre line, clear of every landing and lane.</summary>
    public const float SideClearance = 15f;

    private const float SideSpacing = 11f;

    /// <summary>
    /// Builds the scenery for a course that runs from <paramref name="zStart"/> to <paramref name="zEnd"/>; a showcase
    /// level asks for it <paramref name="dense"/>, with the side objects closer together.
    /// </summary>
    public static Entity Build(Runtime rt, TrackTheme theme, float zStart, float zEnd, ulong seed, bool dense = false)
    {
        var root = rt.CreateEntity(RootName);
        root.Layer = RunnerTuning.DecorLayer;
        var b = new Builder(rt, root, new GameRandom(seed));
        Landforms(b, theme, zStart - 150f, zEnd + 450f);
        Clouds(b, theme, zStart - 60f, zEnd + 250f);
        SideObjects(b, theme, zStart - 40f, zEnd + 120f, zEnd, dense ? SideSpacing * 0.7f : SideSpacing);
        b.Seal();
        return root;
    }

    private static void Landforms(Builder b, TrackTheme theme, float z0, float z1)
    {
        var m = theme.Landform;
        for (float z = z0; z < z1; z += b.Rng.Range(70f, 110f))
        {
            foreach (int side in Sides)
            {
                float x = side * b.Rng.Range(200f, 420f);
                Landform(b, theme.Style, m, new Vector3(x, GroundY, z + b.Rng.Range(-30f, 30f)));
            }
        }
        // A row ahead of the finish closes the view down the track.
        for (float x = -360f; x <= 360f; x += b.Rng.Range(80f, 120f))
            Landform(b, theme.Style, m, new Vector3(x, GroundY, z1 + b.Rng.Range(0f, 80f)));
    }

    private static void Landform(Builder b, SceneryStyle style, Material m, Vector3 at)
    {
        float size = b.Rng.Range(0.75f, 1.3f);
        switch (style)
        {
            case SceneryStyle.Meadow:
            case SceneryStyle.Night:
            case SceneryStyle.Candy:
                b.Part(m, SceneryMeshes.Dome(), at, new Vector3(170f, 40f, 150f) * size);
                break;
            case SceneryStyle.Beach:
                b.Part(m, SceneryMeshes.Dome(), at, new Vector3(150f, 26f, 120f) * size);
                break;
            case SceneryStyle.Ice:
            case SceneryStyle.Volcano:
                b.Part(m, SceneryMeshes.Cone(), at, new Vector3(120f, 80f, 120f) * size);
                break;
            case SceneryStyle.Desert:
                b.Part(m, SceneryMeshes.Mesa(), at, new Vector3(90f, 28f, 70f) * size);
                break;
            case SceneryStyle.City:
                b.Part(m, Primitives.Box(), at + new Vector3(0f, 40f * size, 0f), new Vector3(40f, 80f, 40f) * size);
                b.Part(m, Primitives.Box(), at + new Vector3(35f, 27f * size, 20f), new Vector3(28f, 54f, 28f) * size);
                break;
        }
    }

    /// <summary>Clouds below the track and off to its sides: the camera looks down, so that is where it sees them.</summary>
    private static void Clouds(Builder b, TrackTheme theme, float z0, float z1)
    {
        var m = theme.Cloud;
        bool lights = theme.Style == SceneryStyle.Night;
        for (float z = z0; z < z1; z += b.Rng.Range(28f, 48f))
        {
            int side = b.Rng.Value < 0.5f ? -1 : 1;
            var at = new Vector3(side * b.Rng.Range(24f, 110f), b.Rng.Range(-17f, -8f), z);
            if (lights)
            {
                // Floating lanterns for the night: small glowing balls, a few together.
                for (int i = 0; i < 3; i++)
                    b.Part(m, SceneryMeshes.Ball(), at + new Vector3(b.Rng.Range(-6f, 6f), b.Rng.Range(-2f, 3f), b.Rng.Range(-6f, 6f)), new Vector3(1.4f));
                continue;
            }
            // A few large puffs on a flat base: the camera looks down on them, so their undersides are left out.
            int puffs = b.Rng.Range(3, 5);
            for (int i = 0; i < puffs; i++)
            {
                float s = b.Rng.Range(6f, 11f);
                b.Part(m, SceneryMeshes.Puff(), at + new Vector3(i * s * 0.75f - puffs * s * 0.37f, b.Rng.Range(-1f, 0.5f), b.Rng.Range(-3f, 3f)), new Vector3(s * 1.6f, s * 1.1f, s * 1.3f));
            }
        }
    }

    private static void SideObjects(Builder b, TrackTheme theme, float z0, float z1, float finishZ, float spacing)
    {
        for (float z = z0; z < z1; z += spacing * b.Rng.Range(0.7f, 1.4f))
        {
            foreach (int side in Sides)
            {
                if (b.Rng.Value < 0.2f) continue;
                // The finish pen's walls stand wider than the track.
                float clear = z > finishZ - 4f && z < finishZ + 40f ? 30f : SideClearance;
                float x = side * (clear + b.Rng.Range(0f, 1f) * b.Rng.Range(0f, 24f));
                SideObject(b, theme, new Vector3(x, GroundY, z + b.Rng.Range(-3f, 3f)), side);
            }
        }
    }

    private static void SideObject(Builder b, TrackTheme theme, Vector3 ground, int side)
    {
        var main = theme.SideMain;
        var top = theme.SideTop;
        var r = b.Rng;
        float rise = -GroundY;
        switch (theme.Style)
        {
            case SceneryStyle.Meadow:
            {
                float h = rise + r.Range(-12f, -3f);
                b.Part(main, SceneryMeshes.Post(), ground + new Vector3(0f, h / 2f, 0f), new Vector3(1.6f, h / 2f, 1.6f));
                float crown = r.Range(6f, 10f);
                if (r.Value < 0.5f) b.Part(top, SceneryMeshes.Ball(), ground + new Vector3(0f, h + crown * 0.3f, 0f), new Vector3(crown, crown * 0.9f, crown));
                else b.Part(top, SceneryMeshes.Cone(), ground + new Vector3(0f, h - 3f, 0f), new Vector3(crown, crown * 1.8f, crown));
                break;
            }
            case SceneryStyle.Beach:
            {
                float h = rise + r.Range(-8f, 1f);
                float lean = side * r.Range(3f, 8f);
                var tip = ground + new Vector3(-lean, h, 0f);
                var mid = (ground + tip) / 2f;
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(lean, h));
                b.Part(main, SceneryMeshes.Post(), mid, new Vector3(1.1f, h / 2f, 1.1f), rot);
                b.Part(top, SceneryMeshes.Fronds(), tip, new Vector3(5.6f, 5f, 5.6f) * r.Range(0.9f, 1.15f),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.Range(0f, MathF.Tau)));
                break;
            }
            case SceneryStyle.Ice:
            {
                int spikes = r.Range(1, 4);
                for (int i = 0; i < spikes; i++)
                {
                    float h = rise + r.Range(-10f, 4f) - i * 4f;
                    var tilt = Quaternion.CreateFromYawPitchRoll(0f, r.Range(-0.2f, 0.2f), r.Range(-0.25f, 0.25f));
                    b.Part(main, SceneryMeshes.Cone(), ground + new Vector3(r.Range(-3f, 3f), 0f, r.Range(-3f, 3f)), new Vector3(r.Range(3f, 5f), h, r.Range(3f, 5f)), tilt);
                }
                b.Part(top, SceneryMeshes.Puff(), ground, new Vector3(14f, 5f, 12f) * r.Range(0.7f, 1.3f));
                break;
            }
            case SceneryStyle.Desert:
            {
                if (r.Value < 0.6f)
                {
                    // A trunk and an arm, each an open post under a rounded top, joined by a short post.
                    float h = rise + r.Range(-9f, 1f);
                    b.Part(main, SceneryMeshes.Post(), ground + new Vector3(0f, h / 2f, 0f), new Vector3(2.2f, h / 2f, 2.2f));
                    b.Part(main, SceneryMeshes.Puff(), ground + new Vector3(0f, h, 0f), new Vector3(2.2f));
                    float armY = h * r.Range(0.6f, 0.8f);
                    b.Part(main, SceneryMeshes.Post(), ground + new Vector3(2f, armY + 1.5f, 0f), new Vector3(1.6f, 1.75f, 1.6f));
                    b.Part(main, SceneryMeshes.Puff(), ground + new Vector3(2f, armY + 3.25f, 0f), new Vector3(1.6f));
                    b.Part(main, SceneryMeshes.Post(), ground + new Vector3(1f, armY, 0f), new Vector3(1.4f, 1f, 1.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
                }
                else
                {
                    float s = r.Range(6f, 12f);
                    b.Part(top, Primitives.Box(), ground + new Vector3(0f, rise * 0.45f - s * 0.1f, 0f), new Vector3(s, rise * 0.9f, s * 0.8f),
                        Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.Range(0f, 1.5f)));
                }
                break;
            }
            case SceneryStyle.City:
            {
                float w = r.Range(7f, 13f);
                float h = rise + r.Range(-12f, 8f);
                b.Part(main, Primitives.Box(), ground + new Vector3(side * w * 0.3f, h / 2f, 0f), new Vector3(w, h, w * r.Range(0.8f, 1.2f)));
                b.Part(top, Primitives.Box(), ground + new Vector3(side * w * 0.3f, h + 0.5f, 0f), new Vector3(w * 0.6f, 1f, w * 0.6f));
                break;
            }
            case SceneryStyle.Night:
            {
                float h = rise + r.Range(0f, 4f);
                b.Part(main, SceneryMeshes.Post(), ground + new Vector3(0f, h / 2f, 0f), new Vector3(0.7f, h / 2f, 0.7f));
                b.Part(main, Primitives.Box(), ground + new Vector3(-side * 1.2f, h, 0f), new Vector3(2.8f, 0.4f, 0.5f));
                b.Part(top, SceneryMeshes.Ball(), ground + new Vector3(-side * 2.4f, h - 0.6f, 0f), new Vector3(1.4f));
                break;
            }
            case SceneryStyle.Candy:
            {
                if (r.Value < 0.65f)
                {
                    float h = rise + r.Range(-7f, 1f);
                    b.Part(main, SceneryMeshes.Post(), ground + new Vector3(0f, h / 2f, 0f), new Vector3(0.8f, h / 2f, 0.8f));
                    float d = r.Range(4f, 6f);
                    b.Part(top, SceneryMeshes.Ball(), ground + new Vector3(0f, h + d * 0.4f, 0f), new Vector3(1.2f, d, d));
                }
                else
                {
                    float d = r.Range(10f, 16f);
                    b.Part(top, SceneryMeshes.Ball(), ground + new Vector3(0f, rise * 0.55f, 0f), new Vector3(d, rise * 1.2f, d));
                }
                break;
            }
            case SceneryStyle.Volcano:
            {
                float h = rise + r.Range(-12f, 1f);
                float w = r.Range(3f, 6f);
                b.Part(main, Primitives.Box(), ground + new Vector3(0f, h / 2f, 0f), new Vector3(w, h, w), Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.Range(0f, 1.5f)));
                if (r.Value < 0.5f) b.Part(top, SceneryMeshes.Cone(), ground + new Vector3(0f, h, 0f), new Vector3(w * 0.5f, r.Range(2f, 4f), w * 0.5f));
                break;
            }
        }
    }

    private static readonly int[] Sides = { -1, 1 };

    /// <summary>Collects parts under one merging group per material.</summary>
    private sealed class Builder(Runtime rt, Entity root, GameRandom rng)
    {
        private readonly Dictionary<Material, Entity> groups = new(ReferenceEqualityComparer.Instance);

        public GameRandom Rng { get; } = rng;

        public void Part(Material material, Mesh mesh, Vector3 at, Vector3 scale, Quaternion? rotation = null)
        {
            var part = rt.CreateEntity("Part", Group(material));
            part.Layer = RunnerTuning.DecorLayer;
            part.Transform.LocalPosition = at;
            part.Transform.LocalScale = scale;
            if (rotation is { } q) part.Transform.LocalRotation = q;
            part.AddComponent<MeshFilter>().SharedMesh = mesh;
            part.AddComponent<MeshRenderer>().Materials = new[] { material };
        }

        /// <summary>Each group merges on its first frame; until then its parts draw one by one.</summary>
        public void Seal()
        {
            foreach (var g in groups.Values) g.AddComponent<CombineAllMeshs>();
        }

        private Entity Group(Material material)
        {
            if (groups.TryGetValue(material, out var g)) return g;
            g = rt.CreateEntity(RootName + " " + material.Name, root);
            g.Layer = RunnerTuning.DecorLayer;
            g.AddComponent<MeshFilter>();
            var renderer = g.AddComponent<MeshRenderer>();
            renderer.Materials = new[] { material };
            renderer.ReceivesShadows = false;
            // Scenery stands out of every runner's reach; thousands of far triangles in the physics world would only slow it.
            g.AddComponent<MeshCollider>().Enabled = false;
            groups.Add(material, g);
            return g;
        }
    }
}
