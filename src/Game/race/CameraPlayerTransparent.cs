using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Race;

/// <summary>Keeps the runner visible: whatever stands between the ray start and the runner turns see-through until the view is clear.</summary>
public sealed class CameraPlayerTransparent : Component
{
    public Transform? player;
    public float rayDistance;
    public List<RaycastHit> rayHits = new();
    public (Vector3 origin, Vector3 direction) ray;
    public Color rayColor = Color.Red;
    public Vector3 rayDir;
    public Material? transparentMaterial;
    public bool Hitted;
    public List<Collider> hittedObjects = new();
    public List<Entity> transparentObjects = new();
    public List<ListOfMaterials> transparentObjectsOriginalMaterial = new();
    public Transform? startRay;

    /// <summary>How close to the line of sight a runner's body may come before it turns see-through, in world units.</summary>
    public const float RunnerSightRadius = 1.6f;

    /// <summary>Height of a runner's middle above its feet, where its body is tested against the line of sight.</summary>
    public const float RunnerMiddle = 2.2f;

    /// <summary>Runners other than the player's that stand between the camera and the player's runner, see-through now.</summary>
    public readonly List<Entity> transparentRunners = new();
    private readonly List<ListOfMaterials> transparentRunnersOriginalMaterial = new();

    private PhysicsWorld? physics;
    private Classement? ranking;
    private MyPlayer? holder;

    protected override void Start()
    {
        physics = PhysicsWorld.Of(Runtime);
        ranking = GetComponent<Classement>();
        holder = GetComponent<MyPlayer>();
        // Room for a crowd behind the player from the first frame of the race.
        const int Room = 16;
        transparentObjects.Capacity = Math.Max(transparentObjects.Capacity, Room);
        transparentObjectsOriginalMaterial.Capacity = Math.Max(transparentObjectsOriginalMaterial.Capacity, Room);
        transparentRunners.Capacity = Math.Max(transparentRunners.Capacity, Room);
        transparentRunnersOriginalMaterial.Capacity = Math.Max(transparentRunnersOriginalMaterial.Capacity, Room);
        for (int i = 0; i < Room; i++) spareKept.Push(new ListOfMaterials(Array.Empty<Material>()));
        if (transparentMaterial != null)
            for (int n = 1; n <= 8; n++) SeeThroughSlots(n);
    }

    protected override void Update()
    {
        if (player == null || startRay == null || physics == null) return;
        var origin = startRay.Position;
        var to = player.Position - origin;
        rayDistance = to.Length();
        rayDir = rayDistance > 0f ? to / rayDistance : Vector3.UnitZ;
        ray = (origin, rayDir);
        RunnersPass(origin, player.Position);
        SeeThroughPass();
        DebugLines.Of(Runtime).Add(origin, origin + rayDir * rayDistance, rayColor);
    }

    /// <summary>
    /// One pass; a hit without a renderer (or no see-through material) ends it where it stands, and the next
    /// frame starts anew. It returns rather than throws: the pass runs every frame, often with such a hit.
    /// </summary>
    private void SeeThroughPass()
    {
        physics!.RaycastAll(ray.origin, rayDir, rayDistance, RaycastObservor.TrackLayerMask, rayHits);
        Hitted = false;
        rayColor = Color.Red;
        // Reused rather than new: the pass runs every frame.
        hittedObjects.Clear();
        for (int i = 0; i < rayHits.Count; i++)
        {
            Hitted = true;
            var collider = rayHits[i].Collider;
            if (!hittedObjects.Contains(collider)) hittedObjects.Add(collider);
            var e = collider.Entity;
            if (!transparentObjects.Contains(e))
            {
                var renderer = e.GetComponent<Renderer>();
                if (renderer == null || transparentMaterial == null) return;
                transparentObjects.Add(e);
                transparentObjectsOriginalMaterial.Add(Keep(renderer.Materials));
                renderer.Materials = SeeThroughSlots(renderer.Materials.Length);
            }
            rayColor = Color.Green;
        }
        for (int i = transparentObjects.Count - 1; i >= 0; i--)
        {
            var e = transparentObjects[i];
            if (StillHit(e)) continue;
            var renderer = e.GetComponent<Renderer>();
            if (renderer != null) renderer.Materials = transparentObjectsOriginalMaterial[i].GetMats();
            spareKept.Push(transparentObjectsOriginalMaterial[i]);
            transparentObjects.RemoveAt(i);
            transparentObjectsOriginalMaterial.RemoveAt(i);
        }
    }

    /// <summary>
    /// Runners are tested against a thick line of sight rather than the ray: a body beside the ray still hides
    /// most of the player's runner. They swap materials the same way, once on entering and once on leaving.
    /// </summary>
    private void RunnersPass(Vector3 eye, Vector3 target)
    {
        var own = holder?.player;
        if (ranking != null && transparentMaterial != null)
        {
            Consider(ranking.players, own, eye, target);
            Consider(ranking.finishedPlayers, own, eye, target);
        }
        for (int i = transparentRunners.Count - 1; i >= 0; i--)
        {
            var runner = transparentRunners[i];
            if (runner.IsAlive && transparentMaterial != null && BlocksSight(runner, own, eye, target)) continue;
            var renderer = runner.IsAlive ? runner.GetComponentInChildren<Renderer>() : null;
            if (renderer != null) renderer.Materials = transparentRunnersOriginalMaterial[i].GetMats();
            spareKept.Push(transparentRunnersOriginalMaterial[i]);
            transparentRunners.RemoveAt(i);
            transparentRunnersOriginalMaterial.RemoveAt(i);
        }
    }

    private void Consider(List<Entity> runners, Entity? own, Vector3 eye, Vector3 target)
    {
        for (int i = 0; i < runners.Count; i++)
        {
            var runner = runners[i];
            if (!runner.IsAlive || transparentRunners.Contains(runner) || !BlocksSight(runner, own, eye, target)) continue;
            var renderer = runner.GetComponentInChildren<Renderer>();
            if (renderer == null) continue;
            transparentRunners.Add(runner);
            transparentRunnersOriginalMaterial.Add(Keep(renderer.Materials));
            renderer.Materials = SeeThroughSlots(renderer.Materials.Length);
        }
    }

    /// <summary>Whether a runner's middle lies near the segment from the eye to the player's runner, between the two.</summary>
    internal static bool BlocksSight(Entity runner, Entity? own, Vector3 eye, Vector3 target)
    {
        if (runner == own || !runner.ActiveInHierarchy) return false;
        var middle = runner.Transform.Position + new Vector3(0f, RunnerMiddle, 0f);
        var line = target - eye;
        float lengthSquared = line.LengthSquared();
        if (lengthSquared < 1e-6f) return false;
        float t = Vector3.Dot(middle - eye, line) / lengthSquared;
        // Just in front of the player's runner still hides it; a runner level with it or beyond does not.
        float length = MathF.Sqrt(lengthSquared);
        if (t <= 0f || t >= 1f - RunnerSightRadius * 0.5f / length) return false;
        return Vector3.DistanceSquared(middle, eye + line * t) < RunnerSightRadius * RunnerSightRadius;
    }

    // Objects turn see-through and back all race: the kept arrays' holders are reused, and the see-through slots
    // are one shared array per slot count (nothing writes into a renderer's slots), so a swap allocates nothing.
    private readonly Stack<ListOfMaterials> spareKept = new();
    private readonly Dictionary<int, Material[]> seeThroughSlots = new();

    private ListOfMaterials Keep(Material[] mats)
    {
        if (spareKept.Count == 0) return new ListOfMaterials(mats);
        var kept = spareKept.Pop();
        kept.mats = mats;
        return kept;
    }

    private Material[] SeeThroughSlots(int count)
    {
        if (!seeThroughSlots.TryGetValue(count, out var slots) || (count > 0 && slots[0] != transparentMaterial))
            seeThroughSlots[count] = slots = new ListOfMaterials(count, transparentMaterial!).GetMats();
        return slots;
    }

    private bool StillHit(Entity e)
    {
        for (int i = 0; i < hittedObjects.Count; i++) if (hittedObjects[i].Entity == e) return true;
        return false;
    }
}
