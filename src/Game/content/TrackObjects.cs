/*
 * Builds the objects that stand on a course or fly over it, in two ways. Register files builder
 * methods with the runtime's templates under string names, and the objects point to one another by
 * those names: a gun's shooter holds the bullet's, a bullet the explosion's. The other public
 * methods place boosters, glass and gun pickups directly through a TrackKit, which supplies the
 * runtime, the parent and the trigger volumes. Register has to run before a template is asked for
 * by name.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Bots;
using Vaultline.Game.Track;

namespace Vaultline.Game.Content;

/// <summary>Templates and placements of the track objects: booster pads, guns and bullets, markers, the crown, glass and pickups.</summary>
public static class TrackObjects
{
    /// <summary>
    /// These strings are template keys, also stored in fields such as bulletPrefab and
    /// objectPrefab. The entity names inside the builders are separate literals, so changing a key
    /// does not rename the entity.
    /// </summary>
    public const string Crown = "Crown";
    public const string Gun = "Gun";
    public const string Bullet = "Bullet";
    public const string Explosion = "Explosion";
    public const string TargetMarker = "TargetMarker";
    public const string BoosterPadTemplate = "BoosterPad";

    /// <summary>Bullets fly on a layer of their own: they hit runners and track, not trigger volumes' layer.</summary>
    public const int BulletLayer = 10;

    private static readonly Material GoldMat = new("Gold", Color.Gold);
    private static readonly Material GunMat = new("Gun", new Color(0.15f, 0.15f, 0.2f));
    private static readonly Material BulletMat = new("Bullet", new Color(1f, 0.3f, 0.1f));
    private static readonly Material MarkerMat = new("Marker", new Color(1f, 0.1f, 0.2f, 0.7f));
    private static readonly Material BoostMat = new("Boost", new Color(0.2f, 1f, 0.9f)) { SecondaryColor = new Color(1f, 1f, 1f), Pattern = MaterialPattern.Stripes, PatternScale = 1.5f };
    private static readonly Material GlassMat = new("Glass", new Color(0.7f, 0.9f, 1f, 0.45f));
    private static readonly Material PickupMat = new("Pickup", new Color(1f, 0.9f, 0.2f, 0.35f));

    public static void Register(Runtime rt)
    {
        rt.Templates.Register(Crown, BuildCrown);
        rt.Templates.Register(Gun, BuildGun);
        rt.Templates.Register(Bullet, BuildBullet);
        rt.Templates.Register(Explosion, BuildExplosion);
        rt.Templates.Register(TargetMarker, BuildMarker);
    }

    private static Entity BuildCrown(Runtime rt)
    {
        var root = rt.CreateEntity("Crown");
        root.Layer = RunnerTuning.DecorLayer;
        Primitives.CreateCylinder(rt, "Band", new Vector3(0f, 0.25f, 0f), 1.3f, 0.5f, GoldMat, RunnerTuning.DecorLayer, root);
        for (int i = 0; i < 5; i++)
        {
            // Points stand 72 degrees apart, starting at +z: i = 0 gives (0, 0.7, 0.55), i = 1
            // about (0.52, 0.7, 0.17).
            float a = i * MathF.Tau / 5f;
            Primitives.CreateSphere(rt, "Point", new Vector3(MathF.Sin(a) * 0.55f, 0.7f, MathF.Cos(a) * 0.55f), 0.3f, GoldMat, RunnerTuning.DecorLayer, root);
        }
        return root;
    }

    private static Entity BuildGun(Runtime rt)
    {
        var root = rt.CreateEntity("Gun");
        root.Layer = RunnerTuning.DecorLayer;
        Primitives.CreateBox(rt, "Barrel", new Vector3(0f, 0f, 0.4f), new Vector3(0.3f, 0.3f, 1.2f), GunMat, RunnerTuning.DecorLayer, root, collider: false);
        Primitives.CreateBox(rt, "Grip", new Vector3(0f, -0.3f, 0f), new Vector3(0.25f, 0.5f, 0.3f), GunMat, RunnerTuning.DecorLayer, root, collider: false);
        var spawn = rt.CreateEntity("SpawnPoint", root);
        // The barrel is centred at z = 0.4 and 1.2 long, so it ends at z = 1. Spawning at 1.6 puts
        // a bullet clear of it.
        spawn.Transform.LocalPosition = new Vector3(0f, 0f, 1.6f);
        var shooter = root.AddComponent<ShootSc>();
        shooter.bulletPrefab = Bullet;
        shooter.spawnPoint = spawn.Transform;
        // A newly built gun is wired up but does not shoot until its shooter is enabled.
        shooter.Enabled = false;
        return root;
    }

    private static Entity BuildBullet(Runtime rt)
    {
        var root = Primitives.CreateSphere(rt, "Bullet", Vector3.Zero, 0.4f, BulletMat, BulletLayer);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 3.5f;
        var solid = root.AddComponent<SphereCollider>();
        // Radii are in the sphere's local space: 0.5 at scale 0.4 is 0.2 units, the size of the
        // visible ball.
        solid.Radius = 0.5f;
        // The lock-on trigger sits on a child, apart from the solid collider, and takes its scale
        // from the bullet.
        var detect = rt.CreateEntity("Detect", root);
        detect.Layer = BulletLayer;
        var volume = detect.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        // The lock-on volume is small: the scale is 0.4, so 6 here is about 2.4 units around the bullet.
        volume.Radius = 6f;
        var bullet = root.AddComponent<BulletSc>();
        bullet.explose = Explosion;
        return root;
    }

    private static Entity BuildExplosion(Runtime rt)
    {
        var root = rt.CreateEntity("Explosion");
        var fx = root.AddComponent<ParticleEffect>();
        // With a rate of zero, all particles come from this one burst.
        fx.Burst = 30;
        fx.RatePerSecond = 0f;
        fx.Looping = false;
        fx.Duration = 0.5f;
        fx.Lifetime = 0.6f;
        fx.StartSpeed = 6f;
        fx.StartSize = 0.6f;
        fx.EndSize = 0.1f;
        fx.StartColor = new Color(1f, 0.6f, 0.1f);
        fx.EndColor = new Color(1f, 0.2f, 0.1f, 0f);
        fx.PlayOnAwake = true;
        root.AddComponent<Scene.PEDestoryTimed>();
        // Emission lasts 0.5 s and a particle 0.6 s, so the effect is over by about 1.1 s, before
        // the entity goes.
        rt.Destroy(root, 1.5f);
        return root;
    }

    private static Entity BuildMarker(Runtime rt)
    {
        var root = Primitives.CreateCylinder(rt, "TargetMarker", Vector3.Zero, 1f, 1f, MarkerMat, RunnerTuning.DecorLayer);
        // Zero scale keeps the marker invisible until something gives it a size.
        root.Transform.LocalScale = Vector3.Zero;
        root.AddComponent<TargetSc>();
        return root;
    }

    /// <summary>A pad on the track with a bot detection zone ahead of it that draws bots to its centre line.</summary>
    public static BoosterSc BoosterPad(TrackKit kit, Vector3 at, float trackWidth)
    {
        var rt = kit.Runtime;
        // The slab is only the look and has no collider; the trigger zone below, with the same 3
        // by 4 footprint, does the reacting.
        var look = Primitives.CreateBox(rt, "BoosterPad", at + new Vector3(0f, 0.06f, 0f), new Vector3(3f, 0.12f, 4f), BoostMat, RunnerTuning.DecorLayer, kit.Parent, collider: false);
        var fx = look.AddComponent<ParticleEffect>();
        fx.PlayOnAwake = false;
        fx.Burst = 20;
        fx.Looping = false;
        fx.Lifetime = 0.7f;
        fx.StartSpeed = 5f;
        fx.StartSize = 0.4f;
        fx.StartColor = new Color(0.3f, 1f, 0.9f);
        fx.EndColor = new Color(0.3f, 1f, 0.9f, 0f);
        var pad = kit.Zone<BoosterSc>("Booster", at + new Vector3(-1.5f, 0f, -2f), at + new Vector3(1.5f, 3f, 2f));
        pad.boostActiveEffect = fx;
        // The zone ends where the pad's volume starts: for a pad at z = 100 it spans 84 to 98 and
        // the pad 98 to 102. At 7 units wide, it also takes in bots well off the pad's line.
        kit.Zone<BoosterBotDetectionSc>("BoosterDetection", new Vector3(at.X - 3.5f, 0f, at.Z - 16f), new Vector3(at.X + 3.5f, 4f, at.Z - 2f));
        _ = trackWidth;
        return pad;
    }

    /// <summary>A pane of loose parts across the track, with the volume that breaks it just before.</summary>
    public static GlassSc GlassPane(TrackKit kit, float z, float width)
    {
        var rt = kit.Runtime;
        // Runners travel towards +z, so they enter this volume before the pane; it ends 1 unit
        // short of it.
        var glass = kit.Zone<GlassSc>("Glass", new Vector3(-width / 2f, 0f, z - 4f), new Vector3(width / 2f, 5f, z - 1f));
        var parts = new List<Rigidbody?>();
        // Rounding up keeps columns at most 2 units wide: a width of 7 gives 4 columns of 1.75,
        // centred at -2.625, -0.875, 0.875 and 2.625. A width of zero gives no parts.
        int columns = (int)MathF.Ceiling(width / 2f);
        float w = width / columns;
        for (int c = 0; c < columns; c++)
        {
            for (int r = 0; r < 3; r++)
            {
                // Rows are centred at 0.8, 2.3 and 3.8. Parts are 1.42 high on a 1.5 pitch, which
                // leaves the same 0.08 gap as between columns, so neighbours do not touch.
                var center = new Vector3(-width / 2f + w * (c + 0.5f), 0.8f + r * 1.5f, z);
                var part = Primitives.CreateBox(rt, "GlassPart", center, new Vector3(w - 0.08f, 1.42f, 0.15f), GlassMat, RunnerTuning.DecorLayer, kit.Parent, collider: false);
                part.AddComponent<BoxCollider>();
                var body = part.AddComponent<Rigidbody>();
                body.UseGravity = false;
                body.Mass = 0.3f;
                // Until the pane breaks its parts stand as static geometry: no solver work for a pane nobody
                // has reached. Breaking switches each body on.
                body.Enabled = false;
                parts.Add(body);
            }
        }
        // Parts are stored column by column from the left, bottom row first: index = c * 3 + r.
        glass.glassParts = parts.ToArray();
        return glass;
    }

    /// <summary>A pickup volume that holds a gun for the player's runner.</summary>
    public static CollectableSc GunPickup(TrackKit kit, Vector3 at)
    {
        var rt = kit.Runtime;
        // The volume reaches past the 2.5-unit glow, by 0.75 on each side and 0.25 in front and
        // behind, so a runner need not touch the visible box.
        var pickup = kit.Zone<CollectableSc>("GunPickup", at + new Vector3(-2f, 0f, -1.5f), at + new Vector3(2f, 4f, 1.5f));
        pickup.objectPrefab = Gun;
        var look = Primitives.CreateBox(rt, "PickupGlow", at + new Vector3(0f, 1.5f, 0f), new Vector3(2.5f, 3f, 2.5f), PickupMat, RunnerTuning.DecorLayer, kit.Parent, collider: false);
        _ = look;
        return pickup;
    }
}
