using System.Runtime.InteropServices;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Rendering;

/// <summary>
/// Every renderer and particle effect a runtime has made, in the order they joined their entities, so that the
/// host draws from a list instead of walking every entity (a runner alone has a hundred entities that draw
/// nothing). Destroyed ones leave the lists as they are read, the order of the rest kept.
/// </summary>
public sealed class RendererRegistry
{
    private readonly List<Renderer> renderers = new(256);
    private readonly List<ParticleEffect> effects = new(16);

    public static RendererRegistry Of(Runtime runtime) => runtime.GetOrAddSystem(static _ => new RendererRegistry());

    internal void Add(Renderer renderer) => renderers.Add(renderer);

    internal void Add(ParticleEffect effect) => effects.Add(effect);

    /// <summary>The renderers not destroyed, enabled or not, on active entities or not.</summary>
    public ReadOnlySpan<Renderer> Renderers => Living(renderers);

    /// <summary>The particle effects not destroyed.</summary>
    public ReadOnlySpan<ParticleEffect> Effects => Living(effects);

    private static ReadOnlySpan<T> Living<T>(List<T> list) where T : Component
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsAlive || !c.Entity.IsAlive) continue;
            if (kept != i) list[kept] = c;
            kept++;
        }
        if (kept < list.Count) list.RemoveRange(kept, list.Count - kept);
        return CollectionsMarshal.AsSpan(list);
    }
}
