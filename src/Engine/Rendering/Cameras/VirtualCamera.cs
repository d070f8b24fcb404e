using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Rendering.Cameras;

/// <summary>
/// A camera placement the main camera takes while this is the live one (the highest <see cref="Priority"/>
/// among the enabled): it sits at <see cref="Follow"/> + <see cref="FollowOffset"/> and turns toward
/// <see cref="LookAt"/>, each eased over its damping time. Without a follow target it keeps its own position,
/// without a look-at target its own rotation.
/// </summary>
public sealed class VirtualCamera : Component
{
    public Transform? Follow { get; set; }

    public Transform? LookAt { get; set; }

    /// <summary>From the follow target to the camera, in world space.</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 9f, -14f);

    /// <summary>Seconds to cover most of a change of the follow point; 0 follows rigidly.</summary>
    public float Damping { get; set; } = 0.3f;

    /// <summary>Seconds to cover most of a change of the look direction; 0 turns at once.</summary>
    public float LookAtDamping { get; set; }

    /// <summary>
    /// A jump of the follow point longer than this within one frame (a teleport, such as a revive) is taken at once
    /// rather than eased, so the camera keeps its offset instead of swinging through the level. 0 always eases.
    /// </summary>
    public float SnapDistance { get; set; }

    /// <summary>
    /// The share of the targets' sideways (x) position the camera takes, 1 for all of it. Below 1 the camera stays
    /// nearer the middle of the track, so a target that moves sideways moves across the view instead of the view
    /// moving with it.
    /// </summary>
    public float SideFollow { get; set; } = 1f;

    public int Priority { get; set; } = 10;

    /// <summary>Vertical field of view in degrees given to the main camera; 0 or less leaves the camera's own.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The eased pose, kept here so that a camera switch and back does not jump.</summary>
    internal Vector3 StatePosition;
    internal Quaternion StateRotation = Quaternion.Identity;
    internal bool HasState;
    internal Vector3 LastTarget;

    /// <summary>Order of enabling, so that of two equal priorities the later enabled wins.</summary>
    internal long EnableOrder;

    /// <summary>Where the camera goes with no easing.</summary>
    /// <summary>Targets under a rigid body count at their drawn (interpolated) pose, so the camera and the runner do not judder against each other.</summary>
    public Vector3 TargetPosition => Follow != null ? Side(InterpolatedPose.Position(Follow)) + FollowOffset : Transform.Position;

    /// <summary>Where the camera looks: the look-at target, taken sideways by <see cref="SideFollow"/>.</summary>
    public Vector3 LookPoint => LookAt != null ? Side(InterpolatedPose.Position(LookAt)) : Transform.Position;

    private Vector3 Side(Vector3 p) => SideFollow == 1f ? p : p with { X = p.X * SideFollow };

    /// <summary>Forgets the eased pose so the next frame snaps to the targets (after a teleport of the target).</summary>
    public void Snap() => HasState = false;

    protected override void OnEnable()
    {
        HasState = false;
        Runtime.GetOrAddSystem(rt => new CameraBrain(rt)).Register(this);
    }

    protected override void OnDisable() => Runtime.GetSystem<CameraBrain>()?.Unregister(this);
}
