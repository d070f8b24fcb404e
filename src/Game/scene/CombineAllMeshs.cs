/*
 * Bakes the active meshes under an entity into one, for drawing and for collision. Start runs
 * combineMeshs, where Collect walks the tree into the shared holders list; each mesh is then
 * paired with its world matrix, its entity switched off, and the merged mesh given to the entity's
 * own MeshFilter and MeshCollider.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;

namespace Vaultline.Game.Scene;

/// <summary>Merges every visible mesh of the entity's tree into one mesh on the entity, which also becomes its collision shape.</summary>
public sealed class CombineAllMeshs : Component
{
    private readonly List<MeshFilter> holders = new();

    protected override void Start() => combineMeshs();

    public void combineMeshs()
    {
        holders.Clear();
        Collect(Entity);
        var parts = new List<(Mesh Mesh, Matrix4x4 LocalToWorld)>(holders.Count);
        foreach (var holder in holders)
        {
            if (holder.SharedMesh != null) parts.Add((holder.SharedMesh, holder.Transform.LocalToWorldMatrix));
            holder.Entity.SetActive(false);
        }
        var own = GetComponent<MeshFilter>();
        var collider = GetComponent<MeshCollider>();
        if (own == null || collider == null)
        {
            Runtime.Log.Error($"'{Name}' cannot combine its meshes: it needs its own mesh holder and mesh collider");
            Entity.SetActive(true);
            return;
        }
        own.SharedMesh = MeshCombiner.Combine(parts, Name + " combined");
        collider.SharedMesh = own.SharedMesh;
        // Collect starts at this entity, so its own MeshFilter was in the list and the loop
        // switched it off too.
        Entity.SetActive(true);
    }

    private void Collect(Entity e)
    {
        // An inactive entity ends the walk for its whole branch.
        if (!e.ActiveInHierarchy) return;
        var holder = e.GetComponent<MeshFilter>();
        if (holder != null) holders.Add(holder);
        for (int i = 0; i < e.Transform.ChildCount; i++) Collect(e.Transform.GetChild(i).Entity);
    }
}
