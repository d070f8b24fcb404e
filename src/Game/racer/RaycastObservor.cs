using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;

namespace Vaultline.Game.Racer;

/// <summary>
/// One straight ray sensor: aims once from its two markers on its first frame, then every frame takes the ray from
/// the start marker's current position and publishes whether it hit track geometry (layers 0 and 3).
/// </summary>
/// <remarks>
/// Many sensors are read only now and then, some never. So the frame's ray is fixed in <c>Update</c>, as
/// always, but cast only when one of its results is first read, or when the physics world is about to change the
/// geometry it could meet; either way the answer is the one a cast in <c>Update</c> would have given.
/// </remarks>
public sealed class RaycastObservor : Component, IDeferredQuery
{
    /// <summary>Track geometry lives on layers 0 and 3; nothing else is sensed.</summary>
    public const int TrackLayerMask = 9;

    private static readonly Color HitColor = new(0.1f, 0.9f, 0.2f);
    private static readonly Color MissColor = new(0.95f, 0.15f, 0.1f);

    public Transform? startRaycast;
    public Transform? endRaycast;
    public float rayDistance;
    public Vector3 rayDir;

    private (Vector3 origin, Vector3 direction) frameRay;
    private RaycastHit hit;
    private Color color = MissColor;
    private bool hitted;
    private bool pending;
    private bool waiting; // in the physics world's list of deferred queries
    private PhysicsWorld? physics;
    private DebugLines? debugLines;
    private bool aimed;

    /// <summary>The ray of the latest frame.</summary>
    public (Vector3 origin, Vector3 direction) ray => frameRay;

    /// <summary>The nearest hit of the latest frame's ray.</summary>
    public RaycastHit rayHit
    {
        get
        {
            Resolve();
            return hit;
        }
    }

    /// <summary>Green after a hit, red after a miss; only for the debug drawing.</summary>
    public Color rayColor
    {
        get
        {
            Resolve();
            return color;
        }
    }

    /// <summary>True when the latest frame's ray hit a collider.</summary>
    public bool Hitted
    {
        get
        {
            if (forced is bool f) return f;
            Resolve();
            return hitted;
        }
    }

    // Tests of the rules that read sensors set a sensor's answer instead of building the geometry for it.
    private bool? forced;

    internal void Force(bool? hit) => forced = hit;

    protected override void Start()
    {
        physics = PhysicsWorld.Of(Runtime);
        debugLines = DebugLines.Of(Runtime);
        if (startRaycast == null || endRaycast == null) return;
        var s = startRaycast.Position;
        var e = endRaycast.Position;
        var d = e - s;
        rayDistance = d.Length();
        rayDir = rayDistance > 0f ? d / rayDistance : Vector3.Zero;
        aimed = true;
    }

    protected override void Update()
    {
        if (!aimed || startRaycast == null || physics == null)
        {
            pending = false;
            hitted = false;
            return;
        }
        // A result of last frame's ray that nobody read is dropped with it.
        pending = false;
        frameRay = (Origin(startRaycast), rayDir);
        if (rayDistance <= 0f)
        {
            hitted = false;
            color = MissColor;
        }
        else if (!debugLines!.Enabled && (waiting || physics.TryDefer(TrackLayerMask, this)))
        {
            // Once in the world's list a sensor stays there until the world answers it, so it is listed once.
            waiting = true;
            pending = true;
        }
        else
        {
            Cast();
        }
        if (debugLines!.Enabled) debugLines.Add(frameRay.origin, frameRay.origin + rayDir * rayDistance, color);
    }

    // The marker's world position from its parent's placement, which the runner's sensors share: the marker's own
    // matrix (scale, turn, move, then the parent's) would give the same point at several times the cost.
    private static Vector3 Origin(Transform marker) =>
        marker.Parent is { } parent ? Vector3.Transform(marker.LocalPosition, parent.LocalToWorldMatrix) : marker.LocalPosition;

    /// <summary>Distance along the ray to the latest hit; meaningful only after a hit.</summary>
    public float distanceToPointHit() => rayHit.Distance;

    /// <summary>The physics world answers the frame's ray before it changes the geometry the ray could meet.</summary>
    void IDeferredQuery.Resolve()
    {
        waiting = false;
        Resolve();
    }

    private void Resolve()
    {
        if (!pending) return;
        pending = false;
        Cast();
    }

    private void Cast()
    {
        hitted = physics!.Raycast(frameRay.origin, rayDir, out hit, rayDistance, TrackLayerMask);
        color = hitted ? HitColor : MissColor;
    }
}
