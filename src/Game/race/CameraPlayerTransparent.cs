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

    /// <summary>A runner's height, from its feet to the top of its head, in world units.</summary>
    public const float RunnerHeight = 4.3f;

    /// <summary>A runner's width on screen as a part of its height there.</summary>
    public const float RunnerWidthOfHeight = 0.4f;

    /// <summary>Runners other than the player's that stand between the camera and the player's runner, see-through now.</summary>
    public readonly List<Entity> transparentRunners = new();
    private readonly List<Material[]> transparentRunnersOriginalMaterial = new();
    // Made once per runner: runners cross the line of sight often, and a race frame allocates nothing.
    private readonly Dictionary<Entity, Material[]> seeThroughLooks = new();

    private PhysicsWorld? physics;
    private Classement? ranking;
    private int preparedFor;
    private MyPlayer? holder;
    private Camera? eye;

    protected override void Start()
    {
        physics = PhysicsWorld.Of(Runtime);
        ranking = GetComponent<Classement>();
        holder = GetComponent<MyPlayer>();
        eye = GetComponent<Camera>();
        PrepareLooks();
        const int Room = 16;
        transparentObjects.Capacity = Math.Max(transparentObjects.Capacity, Room);
        transparentObjectsOriginalMaterial.Capacity = Math.Max(transparentObjectsOriginalMaterial.Capacity, Room);
        rayHits.Capacity = Math.Max(rayHits.Capacity, Room);
        hittedObjects.Capacity = Math.Max(hittedObjects.Capacity, Room);
        for (int i = 0; i < Room; i++) spareKept.Push(new ListOfMaterials(Array.Empty<Material>()));
        if (transparentMaterial != null)
            for (int n = 1; n <= 8; n++) SeeThroughSlots(n);
    }

    /// <summary>Looks and room for every runner the ranking holds, made while the runners still wait (again if more join).</summary>
    private void PrepareLooks()
    {
        if (ranking == null) return;
        int count = ranking.players.Count + ranking.finishedPlayers.Count;
        if (count <= preparedFor) return;
        preparedFor = count;
        transparentRunners.Capacity = Math.Max(transparentRunners.Capacity, count);
        transparentRunnersOriginalMaterial.Capacity = Math.Max(transparentRunnersOriginalMaterial.Capacity, count);
        seeThroughLooks.EnsureCapacity(count);
        for (int i = 0; i < ranking.players.Count; i++) SeeThroughLook(ranking.players[i]);
        for (int i = 0; i < ranking.finishedPlayers.Count; i++) SeeThroughLook(ranking.finishedPlayers[i]);
    }

    private Material[]? SeeThroughLook(Entity runner)
    {
        if (transparentMaterial == null) return null;
        if (seeThroughLooks.TryGetValue(runner, out var look)) return look;
        var renderer = runner.GetComponentInChildren<Renderer>();
        if (renderer == null) return null;
        look = new ListOfMaterials(renderer.Materials.Length, transparentMaterial).GetMats();
        seeThroughLooks[runner] = look;
        return look;
    }

    protected override void Update()
    {
        if (player == null || startRay == null || physics == null) return;
        var origin = startRay.Position;
        var to = player.Position - origin;
        rayDistance = to.Length();
        rayDir = rayDistance > 0f ? to / rayDistance : Vector3.UnitZ;
        ray = (origin, rayDir);
        RunnersPass();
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
    /// Runners are tested on screen rather than along the ray: a body nearer the camera that covers part of the
    /// player's runner in the picture hides it, even off the ray. They swap materials the same way, once on
    /// entering and once on leaving.
    /// </summary>
    private void RunnersPass()
    {
        var own = holder?.player;
        PrepareLooks();
        if (ranking != null && transparentMaterial != null && eye != null && own != null)
        {
            Consider(ranking.players, own);
            Consider(ranking.finishedPlayers, own);
        }
        for (int i = transparentRunners.Count - 1; i >= 0; i--)
        {
            var runner = transparentRunners[i];
            if (runner.IsAlive && transparentMaterial != null && eye != null && own != null && BlocksSight(eye, runner, own)) continue;
            var renderer = runner.IsAlive ? runner.GetComponentInChildren<Renderer>() : null;
            if (renderer != null) renderer.Materials = transparentRunnersOriginalMaterial[i];
            transparentRunners.RemoveAt(i);
            transparentRunnersOriginalMaterial.RemoveAt(i);
        }
    }

    private void Consider(List<Entity> runners, Entity own)
    {
        for (int i = 0; i < runners.Count; i++)
        {
            var runner = runners[i];
            if (!runner.IsAlive || transparentRunners.Contains(runner) || !BlocksSight(eye!, runner, own)) continue;
            var renderer = runner.GetComponentInChildren<Renderer>();
            var look = SeeThroughLook(runner);
            if (renderer == null || look == null || look.Length != renderer.Materials.Length) continue;
            transparentRunners.Add(runner);
            transparentRunnersOriginalMaterial.Add(renderer.Materials);
            renderer.Materials = look;
        }
    }

    /// <summary>Whether a runner stands nearer the camera than the player's runner and covers part of it on screen.</summary>
    internal static bool BlocksSight(Camera camera, Entity runner, Entity own)
    {
        if (runner == own || !runner.ActiveInHierarchy) return false;
        if (!ScreenBox(camera, own.Transform.Position, out var target, out float targetDepth)) return false;
        if (!ScreenBox(camera, runner.Transform.Position, out var box, out float depth)) return false;
        // Level with the player's runner or beyond it hides nothing.
        if (depth >= targetDepth - 0.5f) return false;
        // The outer fifth of each box is mostly air around the limbs.
        const float inset = 0.2f;
        float tx = target.Width * inset, bx = box.Width * inset;
        return box.X + bx < target.Right - tx && target.X + tx < box.Right - bx && box.Y < target.Bottom && target.Y < box.Bottom;
    }

    /// <summary>The window rectangle a standing runner takes, and its distance along the view; false behind the camera.</summary>
    private static bool ScreenBox(Camera camera, Vector3 feet, out UiBox box, out float depth)
    {
        var low = camera.WorldToScreenPoint(feet);
        var high = camera.WorldToScreenPoint(feet + new Vector3(0f, RunnerHeight, 0f));
        depth = low.Z;
        box = default;
        if (low.Z <= camera.NearClip || high.Z <= camera.NearClip) return false;
        float top = MathF.Min(low.Y, high.Y), bottom = MathF.Max(low.Y, high.Y);
        float width = (bottom - top) * RunnerWidthOfHeight;
        box = new UiBox(low.X - width * 0.5f, top, width, bottom - top);
        return true;
    }

    private readonly record struct UiBox(float X, float Y, float Width, float Height)
    {
        public float Right => X + Width;
        public float Bottom => Y + Height;
    }

    private bool StillHit(Entity e)
    {
        for (int i = 0; i < hittedObjects.Count; i++) if (hittedObjects[i].Entity == e) return true;
        return false;
    }

    // Obstacles turn see-through and back all race: the kept arrays' holders are reused, and the see-through slots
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
}
