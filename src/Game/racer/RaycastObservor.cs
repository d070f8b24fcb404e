using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;

namespace Vaultline.Game.Racer;

/// <summary>
/// One straight ray sensor: aims once from its two markers on its first frame, then casts every frame from the
/// start marker's current position and publishes whether it hit track geometry (layers 0 and 3).
/// </summary>
public sealed class RaycastObservor : Component
{
    /// <summary>Track geometry lives on layers 0 and 3; nothing else is sensed.</summary>
    public const int TrackLayerMask = 9;

    private static readonly Color HitColor = new(0.1f, 0.9f, 0.2f);
    private static readonly Color MissColor = new(0.95f, 0.15f, 0.1f);

    public Transform? startRaycast;
    public Transform? endRaycast;
    public float rayDistance;
    public Vector3 rayDir;
    public (Vector3 origin, Vector3 direction) ray;
    public RaycastHit rayHit;
    public Color rayColor = MissColor;
    public bool Hitted;

    private PhysicsWorld? physics;
    private bool aimed;

    protected override void Start()
    {
        physics = PhysicsWorld.Of(Runtime);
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
            Hitted = false;
            return;
        }
        var origin = startRaycast.Position;
        ray = (origin, rayDir);
        Hitted = rayDistance > 0f && physics.Raycast(origin, rayDir, out rayHit, rayDistance, TrackLayerMask);
        rayColor = Hitted ? HitColor : MissColor;
        DebugLines.Of(Runtime).Add(origin, origin + rayDir * rayDistance, rayColor);
    }

    /// <summary>Distance along the ray to the latest hit; meaningful only after a hit.</summary>
    public float distanceToPointHit() => rayHit.Distance;
}
