/*
 * Assembles a complete runner entity in code, for the player or for a bot, and registers both as
 * templates that RunnerLineUp instantiates by name. Build adds the physics body, model and
 * animator first, then creates the ray sensors and hands them to the components that read them.
 * The bot flag picks the differences: tag, control, overhead label, and steering sensors for a bot
 * or a target sight for the player. The helpers create child entities under the root, so sensors,
 * effects and labels travel with the runner.
 */
using System.Numerics;
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;
using Vaultline.Game.Bots;
using Vaultline.Game.Content.Humanoid;
using Vaultline.Game.Race;
using Vaultline.Game.Racer;
using Vaultline.Game.Track;

namespace Vaultline.Game.Content;

/// <summary>Builds the runner and the bot: body, capsule, state machine, sensors, model, overhead place label and effects.</summary>
public static class RunnerTemplate
{
    public const string PlayerTemplate = "Runner";
    public const string BotTemplate = "Bot";

    /// <summary>
    /// Must run before RunnerLineUp.Place, which asks for these template names. The template key is
    /// not the entity's name: "Runner" builds an entity called "Player".
    /// </summary>
    public static void Register(Runtime rt)
    {
        rt.Templates.Register(PlayerTemplate, r => Build(r, "Player", bot: false));
        rt.Templates.Register(BotTemplate, r => Build(r, "Bot", bot: true));
    }

    public static Entity Build(Runtime rt, string name, bool bot)
    {
        var root = rt.CreateEntity(name);
        root.Tag = bot ? PlayerControl.BotTag : PlayerControl.PlayerTag;
        root.Layer = RunnerTuning.RunnerLayer;

        var body = root.AddComponent<Rigidbody>();
        body.Mass = RunnerTuning.Mass;
        // The runner is built fully frozen and Build never lifts this, so it holds its place on
        // the start block until other code changes the constraints.
        body.Constraints = RigidbodyConstraints.FreezeAll;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = RunnerTuning.CapsuleRadius;
        capsule.Height = PlayerControl.FullHeight;
        capsule.Center = PlayerControl.FullCenter;
        // The capsule adds no friction of its own, so rubbing along floors and walls does not eat
        // into the speed that PlayerControl's settings give.
        capsule.Friction = 0f;
        // Slides and tucks change the capsule's height, then its centre: every mix of the three shapes is made now.
        foreach (float h in PlayerControl.CapsuleHeights)
            foreach (var c in PlayerControl.CapsuleCenters)
                capsule.Prepare(h, c);

        var model = HumanoidModel.Build(rt, root);
        var animator = root.AddComponent<Animator>();
        animator.Controller = RunnerAnimator.Controller;

        var lookAt = rt.CreateEntity("LookAt", root);
        lookAt.Transform.LocalPosition = Vector3.Zero;

        var group = rt.CreateEntity("Sensors", root);
        // Sensors are looked up by exact, case-sensitive name. A name missing from
        // SensorLayout.Runner throws KeyNotFoundException in the wiring below, while a repeated
        // name silently keeps only the last sensor.
        var sensors = new Dictionary<string, RaycastObservor>(StringComparer.Ordinal);
        foreach (var ray in SensorLayout.Runner) sensors[ray.Name] = CreateSensor(rt, group, ray);

        var control = root.AddComponent<PlayerControl>();
        control.speed = RunnerTuning.Speed;
        control.movingSpeed = RunnerTuning.MovingSpeed;
        control.swipeSpeed = RunnerTuning.SwipeSpeed;
        control.jumpForce = RunnerTuning.JumpForce;
        control.jumpOverForce = RunnerTuning.JumpOverForce;
        control.climbUp = RunnerTuning.ClimbUp;
        control.climbForceForward = RunnerTuning.ClimbForceForward;
        control.speedSliding = RunnerTuning.SpeedSliding;
        control.stickToWallForce = RunnerTuning.StickToWallForce;
        control.lookAtF = lookAt;
        // Bots get the same control component and the same tuning as the player; this flag is what
        // sets them apart here.
        control.NOT_CONTROLLING = bot;
        control.rayGround = sensors["rayGround"];
        control.rayJump = sensors["rayJump"];
        control.rayJumpSides = sensors["rayJumpSides"];
        control.rayWall = sensors["rayWall"];
        control.rayWallRight = sensors["rayWallRight"];
        control.rayWallLeft = sensors["rayWallLeft"];
        control.rayWallDisGround = sensors["rayWallDisGround"];
        control.raySlidLeft = sensors["raySlidLeft"];
        control.raySlidRight = sensors["raySlidRight"];
        control.raySlidJumpOne = sensors["raySlidJumpOne"];
        control.raySlidJumpTwo = sensors["raySlidJumpTwo"];
        control.rayObstacleSmall = sensors["rayObstacleSmall"];
        control.rayObstacleMedium = sensors["rayObstacleMedium"];
        control.rayObstacleHigh = sensors["rayObstacleHigh"];

        var speedAdjust = root.AddComponent<PlayerSpeedAdjust>();
        // This takes the parent entity of the whole sensor group, not single rays, so sensors
        // added to SensorLayout.Runner come under it too.
        speedAdjust.raycasts = group;
        speedAdjust.BoostEffect = CreateEffect(rt, root, "BoostEffect", new Vector3(0f, 1.5f, -0.6f), new Color(0.3f, 0.9f, 1f), looping: true);
        speedAdjust.plusEffect = CreateEffect(rt, root, "PlusEffect", new Vector3(0f, 2.5f, 0f), new Color(1f, 0.85f, 0.2f), looping: false);

        root.AddComponent<PlayerUpdateStates>();
        root.AddComponent<RunnerSounds>();

        var holding = root.AddComponent<HoldingObjects>();
        var crownPoint = rt.CreateEntity("CrownPoint", root);
        // Measured from the root, this is above the 4.3 units a runner is tall and below the
        // overhead canvas at 5.6.
        crownPoint.Transform.LocalPosition = new Vector3(0f, 4.75f, 0f);
        holding.crownPosition = crownPoint.Transform;
        var gunPoint = rt.CreateEntity("GunPoint", root);
        gunPoint.Transform.LocalPosition = new Vector3(0.75f, 2.6f, 0.6f);
        holding.gunPosition = gunPoint.Transform;

        var handle = root.AddComponent<HandleClassement>();
        // A bot's name text starts as the entity name passed in, "Bot" from Register. RunnerLineUp
        // renames the entity afterwards, which does not touch this text; PlayerData gets hold of
        // it through nameTxt below.
        var (canvas, label) = CreateOverheadLabel(rt, root, bot, bot ? name : "");
        handle.classementText = label;
        handle.canvasAnim = canvas;

        if (bot) AddBotSteering(rt, root);
        else AddTargetSight(rt, root);
        var profile = root.AddComponent<Profile.PlayerData>();
        // The path repeats the entity names used in CreateOverheadLabel, so it must follow any
        // rename there; otherwise nameTxt ends up null without an error. The player has no "Name"
        // entity, hence the check.
        if (bot) profile.nameTxt = root.Find("Overhead/Name")?.GetComponent<UIText>();
        root.AddComponent<Profile.HandleMaterials>().model = model;
        return root;
    }

    /// <summary>
    /// The player's runner marks the runner one place ahead with a flat ring, hidden while a sight line from head
    /// height to it meets the track (a climb block, a wall) in between.
    /// </summary>
    private static void AddTargetSight(Runtime rt, Entity root)
    {
        // The sight has a group of its own, outside "Sensors", so PlayerSpeedAdjust is not handed
        // it with the others. As built, the line runs level at height 2.6 from 0.6 to 8 units
        // ahead, 7.4 units long.
        var group = rt.CreateEntity("TargetSight", root);
        var sight = CreateSensor(rt, group, new SensorLayout.Ray("rayTarget", new Vector3(0f, 2.6f, 0.6f), new Vector3(0f, 2.6f, 8f)));
        var target = root.AddComponent<RaycastTarget>();
        target.rayTarget = sight;
        target.targetPrefab = TrackObjects.TargetMarker;
    }

    /// <summary>
    /// Gives a bot a second set of rays and the AIMoving component that reads them. The dictionary
    /// is separate from the one in Build, so a bot ray may share a name with a runner ray, but each
    /// name used below must exist in SensorLayout.Bot.
    /// </summary>
    internal static void AddBotSteering(Runtime rt, Entity root)
    {
        var group = rt.CreateEntity("BotSensors", root);
        var s = new Dictionary<string, RaycastObservor>(StringComparer.Ordinal);
        foreach (var ray in SensorLayout.Bot) s[ray.Name] = CreateSensor(rt, group, ray);
        var ai = root.AddComponent<AIMoving>();
        ai.rayForwardDown = s["rayForwardDown"];
        ai.rayRight = s["rayRight"];
        ai.rayRightForwardNear = s["rayRightForwardNear"];
        ai.rayLeft = s["rayLeft"];
        ai.rayLeftForwardNear = s["rayLeftForwardNear"];
        ai.rayRightForward = s["rayRightForward"];
        ai.rayLeftForward = s["rayLeftForward"];
        ai.rayUp = s["rayUp"];
        ai.rayDown = s["rayDown"];
        ai.rayForward = s["rayForward"];
        // Steering starts switched off, so a bot does not steer itself until something enables the
        // component.
        ai.Enabled = false;
    }

    /// <summary>
    /// Turns a ray into an entity with two child points. Because the ends are transforms and not
    /// fixed vectors, the ray moves and turns with the runner; group and sensor entities are given
    /// no offset, so the layout's coordinates count from the runner's root.
    /// </summary>
    private static RaycastObservor CreateSensor(Runtime rt, Entity group, SensorLayout.Ray ray)
    {
        var e = rt.CreateEntity(ray.Name, group);
        var start = rt.CreateEntity("Start", e);
        start.Transform.LocalPosition = ray.Start;
        var end = rt.CreateEntity("End", e);
        end.Transform.LocalPosition = ray.End;
        var sensor = e.AddComponent<RaycastObservor>();
        sensor.startRaycast = start.Transform;
        sensor.endRaycast = end.Transform;
        return sensor;
    }

    /// <summary>
    /// Makes one of two kinds: a looping stream, or a single burst when looping is false.
    /// PlayOnAwake is off, so neither shows until it is played.
    /// </summary>
    private static ParticleEffect CreateEffect(Runtime rt, Entity root, string name, Vector3 at, Color color, bool looping)
    {
        var e = rt.CreateEntity(name, root);
        e.Transform.LocalPosition = at;
        var fx = e.AddComponent<ParticleEffect>();
        fx.PlayOnAwake = false;
        fx.Looping = looping;
        fx.Duration = looping ? 1f : 0.4f;
        fx.RatePerSecond = looping ? 40f : 0f;
        // A stream of 40 a second with a 0.5 s lifetime keeps about 20 particles alive, and a
        // burst makes 24, so both fit under the cap of 64.
        fx.Burst = looping ? 0 : 24;
        fx.Lifetime = 0.5f;
        fx.StartSpeed = 4f;
        fx.StartSize = 0.35f;
        fx.EndSize = 0.05f;
        fx.StartColor = color;
        // The end colour is the same hue at zero alpha, so particles fade out while they shrink.
        fx.EndColor = color.WithAlpha(0f);
        fx.Gravity = 0.2f;
        fx.MaxParticles = 64;
        return fx;
    }

    /// <summary>
    /// Builds the world-space canvas over the head and returns its animator and the place text,
    /// which Build passes to HandleClassement. The name text is not returned; Build finds it by
    /// path.
    /// </summary>
    private static (Animator Anim, UIText Label) CreateOverheadLabel(Runtime rt, Entity root, bool bot, string botName)
    {
        var canvasEntity = rt.CreateEntity("Overhead", root);
        canvasEntity.Transform.LocalPosition = new Vector3(0f, 5.6f, 0f);
        var canvas = canvasEntity.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvasEntity.AddComponent<RectTransform>().SizeDelta = new Vector2(300f, 160f);

        var labelEntity = rt.CreateEntity("Label", canvasEntity);
        var rect = labelEntity.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(300f, 110f);
        var label = labelEntity.AddComponent<UIText>();
        label.FontSize = 96f;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = Color.White;
        label.Text = "";

        if (bot)
        {
            var nameEntity = rt.CreateEntity("Name", canvasEntity);
            var nameRect = nameEntity.AddComponent<RectTransform>();
            nameRect.SizeDelta = new Vector2(300f, 50f);
            // With centred anchors the place text covers -55 to 55 and the name, 50 high around
            // -80, covers -105 to -55, so they meet without overlapping.
            nameRect.AnchoredPosition = new Vector2(0f, -80f);
            var nameText = nameEntity.AddComponent<UIText>();
            nameText.FontSize = 40f;
            nameText.Alignment = TextAlignment.MiddleCenter;
            nameText.Color = new Color(1f, 1f, 1f, 0.9f);
            nameText.Text = botName;
        }

        else
        {
            // The player's own runner is marked in a colour no bot wears, so it is found at a glance in a crowd.
            var marker = rt.CreateEntity(OverheadLabel.YouMarkerName, canvasEntity);
            var markerRect = marker.AddComponent<RectTransform>();
            markerRect.SizeDelta = new Vector2(210f, 96f);
            var badge = marker.AddComponent<UIImage>();
            badge.Color = OverheadLabel.YouColor;
            // Half the badge's height of 96, which rounds its ends fully into a pill.
            badge.CornerRadius = 48f;
            badge.RaycastTarget = false;
            var youText = rt.CreateEntity("Label", marker);
            var youRect = youText.AddComponent<RectTransform>();
            // The text fills the badge, so resizing the marker keeps "YOU" centred.
            youRect.Stretch();
            var you = youText.AddComponent<UIText>();
            you.Text = "YOU";
            you.FontSize = 66f;
            you.Alignment = TextAlignment.MiddleCenter;
            you.Color = Color.White;
        }

        // The animator sits on the canvas entity, above both texts, not on the runner's root,
        // which has its own Animator for the body.
        var anim = canvasEntity.AddComponent<Animator>();
        anim.Controller = OverheadAnimator.Controller;
        canvasEntity.AddComponent<OverheadLabel>().IsPlayer = !bot;
        return (anim, label);
    }
}
