using System.Runtime.InteropServices;

namespace Vaultline.Engine.Core;

/// <summary>
/// Components of one kind in the order they joined their entities, so that a system reads a list instead of walking
/// every entity. Destroyed ones leave the list as it is read, the order of the rest kept.
/// </summary>
internal sealed class LiveComponents<T>(int capacity) where T : Component
{
    private readonly List<T> items = new(capacity);

    public void Add(T component) => items.Add(component);

    /// <summary>The components not destroyed, enabled or not, on active entities or not.</summary>
    public ReadOnlySpan<T> Living()
    {
        int kept = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (!c.IsAlive || !c.Entity.IsAlive) continue;
            if (kept != i) items[kept] = c;
            kept++;
        }
        if (kept < items.Count) items.RemoveRange(kept, items.Count - kept);
        return CollectionsMarshal.AsSpan(items);
    }
}
