using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.Rendering.Cameras;
using Vaultline.Game.Race;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Settings;

/// <summary>
/// Puts the game-side settings into the level as soon as they change or a level opens: the player's steering
/// (<c>swipeSpeed</c> scaled around the value the runner came with) and the calm camera (a slower follow
/// and look-at, so the view no longer jolts on climbs and wall runs).
/// </summary>
public sealed class SettingsApplier : ILateFrameSystem
{
    /// <summary>The follow and look-at damping of the calm camera, in seconds.</summary>
    public const float CalmFollowDamping = 0.6f;
    public const float CalmLookAtDamping = 0.35f;

    private readonly Runtime runtime;
    private readonly GameSettings settings;
    private int appliedVersion = -1;
    private PlayerControl? steered;
    private int templateSwipe;
    private VirtualCamera? camera;
    private float templateDamping, templateLookAtDamping;

    private SettingsApplier(Runtime runtime)
    {
        this.runtime = runtime;
        settings = GameSettings.Of(runtime);
    }

    public static SettingsApplier Install(Runtime runtime) => runtime.GetOrAddSystem(static rt => new SettingsApplier(rt));

    public void AfterLateUpdate(float dt)
    {
        var player = Camera.Main(runtime)?.GetComponent<MyPlayer>()?.player?.GetComponent<PlayerControl>();
        var vcam = runtime.GetSystem<CameraBrain>()?.Live;
        if (player == steered && vcam == camera && appliedVersion == settings.Version) return;
        if (player != steered)
        {
            steered = player;
            templateSwipe = player?.swipeSpeed ?? 0;
        }
        if (vcam != camera)
        {
            camera = vcam;
            templateDamping = vcam?.Damping ?? 0f;
            templateLookAtDamping = vcam?.LookAtDamping ?? 0f;
        }
        appliedVersion = settings.Version;
        if (steered != null) steered.swipeSpeed = SteeredSwipe(templateSwipe, settings.SteeringSensitivity);
        if (camera != null)
        {
            camera.Damping = settings.CalmCamera ? MathF.Max(templateDamping, CalmFollowDamping) : templateDamping;
            camera.LookAtDamping = settings.CalmCamera ? MathF.Max(templateLookAtDamping, CalmLookAtDamping) : templateLookAtDamping;
        }
    }

    /// <summary>The steering strength for a sensitivity: the template's value scaled, never below 1.</summary>
    public static int SteeredSwipe(int template, float sensitivity) => Math.Max(1, (int)MathF.Round(template * GameSettings.Steering(sensitivity)));
}
