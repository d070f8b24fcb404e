/*
 * Assembles the showcase world in one pass: the track, the runner, the cameras and then the
 * interface. BuildTrack lays boxes along +z from the constants here, and BuildRunner returns the
 * root entity that the follow camera tracks. After that the components drive the scene:
 * ShowcaseWalker moves the root along z, carrying the model, the look-at point and the sparks as
 * its children. The walker also reads RunSpeed, SegmentCount and SegmentLength, so changing those
 * alters its run as well.
 */
using System.Numerics;
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.Rendering.Cameras;
using Vaultline.Game.Content.Humanoid;

namespace Vaultline.Desktop.Showcase;

/// <summary>
/// A straight track of boxes in contrasting colours running along +z with obstacles and side walls, the
/// runner mannequin running down its middle through every move, sparks at its heels, and the main camera
/// following it from behind and above.
/// </summary>
public static class ShowcaseScene
{
    public const float TrackWidth = 12f;
    /// <summary>
    /// Segment i covers z from 20i to 20i + 20, so the 20 segments reach from 0 to 400.
    /// ShowcaseWalker turns back a fixed 20 before that end, at 380.
    /// </summary>
    public const float SegmentLength = 20f;
    public const int SegmentCount = 20;
    public const float RunSpeed = 8f;
    public const float StartZ = 8f;

    public static void Build(Runtime rt)
    {
        // Without a registered library a new one is made, so the builders below always get an
        // instance.
        var library = rt.Services.Get<ResourceLibrary>() ?? new ResourceLibrary(null, rt.Log);
        BuildTrack(rt, library);
        var runner = BuildRunner(rt, library);

        var cameraEntity = rt.CreateEntity("Main Camera");
        cameraEntity.Tag = Camera.MainCameraTag;
        cameraEntity.AddComponent<Camera>();
        var vcam = rt.CreateEntity("Follow Camera").AddComponent<VirtualCamera>();
        vcam.Follow = runner.Transform;
        // Found by name among the runner's children, so this string must match the entity
        // BuildRunner creates, and the runner must be built first.
        vcam.LookAt = runner.Transform.Find("LookAt");
        vcam.Damping = 0.25f;

        ShowcaseInterface.Build(rt);
    }

    private static void BuildTrack(Runtime rt, ResourceLibrary library)
    {
        var trackA = library.LoadMaterialOrMissing("Track/TrackMain");
        var trackB = library.LoadMaterialOrMissing("Track/TrackAlternate");
        var wall = library.LoadMaterialOrMissing("Track/Wall");
        var obstacle = library.LoadMaterialOrMissing("Track/Obstacle");
        var start = library.LoadMaterialOrMissing("Track/Start");
        var glass = library.LoadMaterialOrMissing("Transparent/SeeThrough");

        var track = rt.CreateEntity("Track");
        for (int i = 0; i < SegmentCount; i++)
        {
            float z = i * SegmentLength;
            // Segment 0 has its own material; after it even segments take trackA and odd ones
            // trackB.
            var floor = i == 0 ? start : i % 2 == 0 ? trackA : trackB;
            // One unit thick and centred at -0.5, the floor has its top at y = 0, the height the
            // runner, hurdles and walls stand on.
            Primitives.CreateBox(rt, $"Segment {i}", new Vector3(0, -0.5f, z + SegmentLength * 0.5f), new Vector3(TrackWidth, 1f, SegmentLength), floor, parent: track);
            if (i > 0 && i % 2 == 1) Primitives.CreateBox(rt, $"Hurdle {i}", new Vector3(0, 1f, z + 14f), new Vector3(TrackWidth, 2f, 0.6f), obstacle, layer: 3, parent: track);
            if (i % 3 == 2)
            {
                // Walls come at i = 2, 5, 8 and so on, which alternate between even and odd and so
                // switch sides: 2 at +x, 5 at -x. Centred at 6.5 and 1 thick, a wall has its inner
                // face at 6, flush with the floor's edge.
                float side = i % 2 == 0 ? 1f : -1f;
                Primitives.CreateBox(rt, $"Wall {i}", new Vector3(side * (TrackWidth * 0.5f + 0.5f), 3f, z + SegmentLength * 0.5f), new Vector3(1f, 6f, SegmentLength * 0.8f), wall, layer: 3, parent: track);
            }
        }
        Primitives.CreateBox(rt, "Glass", new Vector3(-3.5f, 2f, 40f), new Vector3(4f, 4f, 0.4f), glass, parent: track);
    }

    private static Entity BuildRunner(Runtime rt, ResourceLibrary library)
    {
        var root = rt.CreateEntity("Showcase Runner");
        // Set before the walker is added, because its Start records this z as the point each lap
        // returns to.
        root.Transform.Position = new Vector3(0, 0, StartZ);
        var model = HumanoidModel.Build(rt, root);
        var renderer = model.GetComponent<HumanoidRenderer>()!;
        renderer.Materials = new[]
        {
            library.LoadMaterialOrMissing("PlMaterials/PlayerMainMaterial"),
            library.LoadMaterialOrMissing("PlMaterials/ShortsNavySolid"),
            library.LoadMaterialOrMissing("PlMaterials/ShirtRedStripes"),
        };
        root.AddComponent<Animator>().Controller = ShowcaseAnimations.Create();

        var look = rt.CreateEntity("LookAt", root);
        // Eight units ahead of the root and two up, so the camera aims past the runner, about one
        // second of running at RunSpeed.
        look.Transform.LocalPosition = new Vector3(0, 2f, 8f);
        root.AddComponent<ShowcaseWalker>();

        var sparks = rt.CreateEntity("Sparks", root);
        sparks.Transform.LocalPosition = new Vector3(0, 0.2f, -0.6f);
        var effect = sparks.AddComponent<ParticleEffect>();
        effect.Looping = true;
        // At 40 a second and 0.7 seconds of life, about 28 sparks are alive at once.
        effect.RatePerSecond = 40f;
        effect.Lifetime = 0.7f;
        effect.StartSpeed = 3f;
        effect.StartSize = 0.7f;
        effect.EndSize = 0.1f;
        effect.Gravity = 0.6f;
        effect.StartColor = new Color(1f, 0.85f, 0.2f);
        effect.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
        return root;
    }
}
