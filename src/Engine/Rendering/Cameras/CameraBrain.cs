using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Rendering.Cameras;

/// <summary>
/// After every LateUpdate, puts the main camera at the pose of the live virtual camera: the enabled one
/// with the highest priority, the latest enabled on a tie. Easing uses the frame's game time, so the same
/// damping looks the same at any frame rate.
/// </summary>
public sealed class CameraBrain : ILateFrameSystem
{
    private readonly Runtime runtime;
    private readonly List<VirtualCamera> cameras = new();
    private long enableCounter;

    public CameraBrain(Runtime runtime) => this.runtime = runtime;

    /// <summary>The virtual camera the main camera followed last frame.</summary>
    public VirtualCamera? Live { get; private set; }

    internal void Register(VirtualCamera camera)
    {
        camera.EnableOrder = ++enableCounter;
        if (!cameras.Contains(camera)) cameras.Add(camera);
    }

    internal void Unregister(VirtualCamera camera)
    {
        cameras.Remove(camera);
        if (Live == camera) Live = null;
    }

    public void AfterLateUpdate(float dt)
    {
        var live = PickLive();
        if (live == null) return;
        var camera = Camera.Main(runtime);
        if (camera == null) return;
        if (live != Live)
        {
            live.HasState = false;
            Live = live;
        }
        Advance(live, dt);
        camera.Transform.SetPositionAndRotation(live.StatePosition, live.StateRotation);
        if (live.FieldOfView > 0f) camera.FieldOfView = live.FieldOfView;
    }

    private VirtualCamera? PickLive()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.EnableOrder > best.EnableOrder)) best = c;
        }
        return best;
    }

    private static void Advance(VirtualCamera v, float dt)
    {
        var targetPosition = v.TargetPosition;
        bool snap = !v.HasState || (v.SnapDistance > 0f && Vector3.DistanceSquared(targetPosition, v.LastTarget) > v.SnapDistance * v.SnapDistance);
        v.LastTarget = targetPosition;
        v.StatePosition = snap ? targetPosition : Vector3.Lerp(v.StatePosition, targetPosition, EngineMath.DampFactor(v.Damping, dt));

        var targetRotation = v.Transform.Rotation;
        if (v.LookAt != null)
        {
            var dir = v.LookPoint - v.StatePosition;
            targetRotation = dir.LengthSquared() > 1e-10f ? EngineMath.LookRotation(dir, Vector3.UnitY) : v.StateRotation;
        }
        v.StateRotation = snap ? targetRotation : Quaternion.Slerp(v.StateRotation, targetRotation, EngineMath.DampFactor(v.LookAtDamping, dt));
        v.HasState = true;
    }
}
