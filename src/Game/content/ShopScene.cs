using System.Numerics;
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Content.Humanoid;
using Vaultline.Game.Profile;
using Vaultline.Game.Shop;

namespace Vaultline.Game.Content;

/// <summary>
/// The scene "Shop": the player's runner on a turntable in a small round studio, a camera that frames it in the
/// upper part of the screen, and the shop's shelves of every shirt, shorts and skin material of the appearance
/// folder below.
/// </summary>
public static class ShopScene
{
    public const string SceneName = "Shop";

    /// <summary>Not "Player - StickMan", which the start guard removes from guarded scenes.</summary>
    public const string ShowcaseName = "Player Showcase";

    public static readonly Vector3 CameraPosition = new(0f, 5.5f, 23.5f);
    public static readonly Vector3 CameraTarget = new(0f, -1.73f, 0f);
    public const float TurntableTop = 0.5f;

    private static readonly Color Sky = new(0.58f, 0.52f, 0.96f);
    private static readonly Material Floor = new("Shop/Floor", new Color(0.47f, 0.42f, 0.86f)) { SecondaryColor = new Color(0.52f, 0.47f, 0.9f), Pattern = MaterialPattern.Checks, PatternScale = 0.25f };
    private static readonly Material Plinth = new("Shop/Turntable", new Color(1f, 0.8f, 0.2f)) { SecondaryColor = Color.White, Pattern = MaterialPattern.Stripes, PatternScale = 0.6f };
    private static readonly Material Rim = new("Shop/TurntableRim", new Color(0.95f, 0.95f, 1f));

    public static void Register(Runtime rt) => rt.Scenes.Add(SceneName, Build);

    public static void Build(Runtime rt)
    {
        var cameraEntity = rt.CreateEntity("Main Camera");
        cameraEntity.Tag = Camera.MainCameraTag;
        cameraEntity.Transform.Position = CameraPosition;
        cameraEntity.Transform.LookAt(CameraTarget);
        var camera = cameraEntity.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.BackgroundColor = Sky;

        Primitives.CreateCylinder(rt, "Floor", new Vector3(0f, -0.25f, 0f), 60f, 0.5f, Floor);
        var turntable = rt.CreateEntity("Turntable");
        turntable.AddComponent<Turntable>();
        Primitives.CreateCylinder(rt, "Rim", new Vector3(0f, TurntableTop * 0.5f - 0.05f, 0f), 6.4f, TurntableTop - 0.1f, Rim, parent: turntable);
        Primitives.CreateCylinder(rt, "Plate", new Vector3(0f, TurntableTop * 0.5f, 0f), 6f, TurntableTop, Plinth, parent: turntable);

        var runner = BuildShowcaseRunner(rt, turntable);
        ShopInterface.Build(rt, runner, ShopCatalog.Offers(AppearanceMaterials.All(rt)));
    }

    /// <summary>The runner's mannequin with its profile and appearance: tagged "Player", so it wears the saved look.</summary>
    public static Entity BuildShowcaseRunner(Runtime rt, Entity turntable)
    {
        var runner = rt.CreateEntity(ShowcaseName, turntable);
        runner.Tag = PlayerData.PlayerTag;
        runner.Transform.LocalPosition = new Vector3(0f, TurntableTop, 0f);
        var model = HumanoidModel.Build(rt, runner);
        runner.AddComponent<Animator>().Controller = ShowcaseAnimator.Controller;
        runner.AddComponent<PlayerData>();
        runner.AddComponent<HandleMaterials>().model = model;
        return runner;
    }
}
