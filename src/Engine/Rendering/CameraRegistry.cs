using Vaultline.Engine.Core;

namespace Vaultline.Engine.Rendering;

/// <summary>Every camera component a runtime has made, in the order they joined their entities; destroyed ones leave at the next lookup.</summary>
internal sealed class CameraRegistry
{
    private readonly LiveComponents<Camera> cameras = new(4);

    public static CameraRegistry Of(Runtime runtime) => runtime.GetOrAddSystem(static _ => new CameraRegistry());

    public void Add(Camera camera) => cameras.Add(camera);

    public Camera? Main()
    {
        Camera? best = null;
        foreach (var cam in cameras.Living())
        {
            var e = cam.Entity;
            // As a walk of the entities would find it: the entity's own first camera, and that one enabled.
            if (!cam.Enabled || !e.ActiveInHierarchy || !e.CompareTag(Camera.MainCameraTag)) continue;
            if (!ReferenceEquals(e.GetComponent<Camera>(), cam)) continue;
            if (best == null || e.serial < best.Entity.serial) best = cam;
        }
        return best;
    }
}
