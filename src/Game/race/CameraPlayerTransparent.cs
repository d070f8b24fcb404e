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

    private PhysicsWorld? physics;

    protected override void Start() => physics = PhysicsWorld.Of(Runtime);

    protected override void Update()
    {
        if (player == null || startRay == null || physics == null) return;
        var origin = startRay.Position;
        var to = player.Position - origin;
        rayDistance = to.Length();
        rayDir = rayDistance > 0f ? to / rayDistance : Vector3.UnitZ;
        ray = (origin, rayDir);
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
                transparentObjectsOriginalMaterial.Add(new ListOfMaterials(renderer.Materials));
                renderer.Materials = new ListOfMaterials(renderer.Materials.Length, transparentMaterial).GetMats();
            }
            rayColor = Color.Green;
        }
        for (int i = transparentObjects.Count - 1; i >= 0; i--)
        {
            var e = transparentObjects[i];
            if (StillHit(e)) continue;
            var renderer = e.GetComponent<Renderer>();
            if (renderer != null) renderer.Materials = transparentObjectsOriginalMaterial[i].GetMats();
            transparentObjects.RemoveAt(i);
            transparentObjectsOriginalMaterial.RemoveAt(i);
        }
    }

    private bool StillHit(Entity e)
    {
        for (int i = 0; i < hittedObjects.Count; i++) if (hittedObjects[i].Entity == e) return true;
        return false;
    }
}
