using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.Rendering.Cameras;

namespace Vaultline.Desktop.Showcase;

/// <summary>
/// A straight track of boxes in contrasting colours running along +z, obstacles on it, a runner walking
/// down its middle and the main camera following it from behind and above.
/// </summary>
public static class ShowcaseScene
{
    public const float TrackWidth = 6f;
    public const float SegmentLength = 12f;
    public const int SegmentCount = 24;
    public const float RunSpeed = 4f;

    public static void Build(Runtime rt)
    {
        var library = rt.Services.Get<ResourceLibrary>() ?? new ResourceLibrary(null, rt.Log);
        var trackA = library.LoadMaterialOrMissing("Track/TrackMain");
        var trackB = library.LoadMaterialOrMissing("Track/TrackAlternate");
        var wall = library.LoadMaterialOrMissing("Track/Wall");
        var obstacle = library.LoadMaterialOrMissing("Track/Obstacle");
        var glass = library.LoadMaterialOrMissing("Transparent/SeeThrough");

        var track = rt.CreateEntity("Track");
        for (int i = 0; i < SegmentCount; i++)
        {
            float z = i * SegmentLength;
            Primitives.CreateBox(rt, $"Segment {i}", new Vector3(0, -0.5f, z + SegmentLength * 0.5f), new Vector3(TrackWidth, 1f, SegmentLength), i % 2 == 0 ? trackA : trackB, parent: track);
            if (i > 0 && i % 3 == 0) Primitives.CreateBox(rt, $"Hurdle {i}", new Vector3(0, 0.4f, z + 2f), new Vector3(TrackWidth, 0.8f, 0.5f), obstacle, parent: track);
            if (i % 4 == 2) Primitives.CreateBox(rt, $"Wall {i}", new Vector3(TrackWidth * 0.5f + 0.25f, 1.5f, z + SegmentLength * 0.5f), new Vector3(0.5f, 3f, SegmentLength * 0.8f), wall, parent: track);
        }
        Primitives.CreateBox(rt, "Glass", new Vector3(-1.5f, 1f, 20f), new Vector3(2f, 2f, 0.3f), glass, parent: track);

        var runner = BuildRunner(rt, library);
        var cameraEntity = rt.CreateEntity("Main Camera");
        cameraEntity.Tag = Camera.MainCameraTag;
        cameraEntity.AddComponent<Camera>();
        var vcamEntity = rt.CreateEntity("Follow Camera");
        var vcam = vcamEntity.AddComponent<VirtualCamera>();
        vcam.Follow = runner.Transform;
        vcam.LookAt = runner.Transform.Find("LookAt") ?? runner.Transform;
        vcam.FollowOffset = new Vector3(0f, 6f, -9f);
        vcam.Damping = 0.25f;

        var sparks = rt.CreateEntity("Sparks", runner);
        sparks.Transform.LocalPosition = new Vector3(0, 0.1f, -0.3f);
        var effect = sparks.AddComponent<ParticleEffect>();
        effect.Looping = true;
        effect.RatePerSecond = 40f;
        effect.Lifetime = 0.8f;
        effect.StartSpeed = 2.5f;
        effect.StartSize = 0.35f;
        effect.EndSize = 0.05f;
        effect.Gravity = 0.6f;
        effect.StartColor = new Color(1f, 0.85f, 0.2f);
        effect.EndColor = new Color(1f, 0.3f, 0.1f, 0f);

        ShowcaseInterface.Build(rt);
    }

    private static Entity BuildRunner(Runtime rt, ResourceLibrary library)
    {
        var root = rt.CreateEntity("Showcase Runner");
        root.Transform.Position = new Vector3(0, 0, 6f);
        var body = library.LoadMaterialOrMissing("PlMaterials/PlayerMainMaterial");
        var shirt = library.LoadMaterialOrMissing("PlMaterials/ShirtRedStripes");
        Primitives.CreateSphere(rt, "Head", new Vector3(0, 1.65f, 0), 0.35f, body, parent: root);
        var torso = rt.CreateEntity("Torso", root);
        torso.Transform.LocalPosition = new Vector3(0, 1.15f, 0);
        torso.Transform.LocalScale = new Vector3(0.5f, 0.35f, 0.3f);
        torso.AddComponent<MeshFilter>().SharedMesh = Primitives.Capsule();
        torso.AddComponent<MeshRenderer>().Materials = new[] { shirt };
        var look = rt.CreateEntity("LookAt", root);
        look.Transform.LocalPosition = new Vector3(0, 1.2f, 4f);
        root.AddComponent<ShowcaseWalker>();
        return root;
    }
}
