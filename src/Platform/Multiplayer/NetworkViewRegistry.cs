using Vaultline.Engine.Core;

namespace Vaultline.Platform.Multiplayer;

/// <summary>
/// The live views by id. Scene views are numbered 1, 2, ... in the order a scene builds them, afresh for each
/// scene, so every member of a room gives the same view the same id; a networked instance's views take ids
/// from its owner's block (actor × <see cref="IdsPerActor"/> + n), so no two owners ever pick the same id.
/// </summary>
internal sealed class NetworkViewRegistry
{
    public const int IdsPerActor = NetworkIds.IdsPerActor;

    private readonly Dictionary<int, NetworkView> views = new();
    private SceneDefinition? sceneOfIds;
    private int nextSceneId = 1;
    private int nextInstanceSeq = 1;

    public int Count => views.Count;

    public NetworkView? Find(int viewId) => views.TryGetValue(viewId, out var v) && v.IsAlive ? v : null;

    public void Register(NetworkView view, SceneDefinition? activeScene, DebugLog log)
    {
        if (view.ViewId == 0)
        {
            if (!ReferenceEquals(activeScene, sceneOfIds))
            {
                sceneOfIds = activeScene;
                nextSceneId = 1;
            }
            // A view kept across a scene load may already hold the id this scene would give next.
            while (views.ContainsKey(nextSceneId)) nextSceneId++;
            view.AssignSceneId(nextSceneId++);
        }
        else if (views.TryGetValue(view.ViewId, out var other) && other != view && other.IsAlive)
        {
            log.Error($"network view id {view.ViewId} of '{view.Entity.Name}' is already used by '{other.Entity.Name}'");
            return;
        }
        views[view.ViewId] = view;
    }

    public void Unregister(NetworkView view)
    {
        if (views.TryGetValue(view.ViewId, out var v) && v == view) views.Remove(view.ViewId);
    }

    public void CollectOwnedBy(int actorNumber, List<NetworkView> into)
    {
        foreach (var v in views.Values)
            if (v.IsAlive && !v.IsSceneView && v.OwnerActorNumber == actorNumber) into.Add(v);
    }

    /// <summary>A free id in the actor's block, or 0 when the block is full.</summary>
    public int AllocateInstanceId(int actorNumber, ICollection<int> alsoTaken)
    {
        for (int tries = 1; tries < IdsPerActor; tries++)
        {
            int seq = nextInstanceSeq;
            nextInstanceSeq = nextInstanceSeq % (IdsPerActor - 1) + 1;
            int id = actorNumber * IdsPerActor + seq;
            if (!views.ContainsKey(id) && !alsoTaken.Contains(id)) return id;
        }
        return 0;
    }
}
