using Vaultline.Engine.Core;

namespace Vaultline.Engine.Rendering;

/// <summary>
/// Every renderer and particle effect a runtime has made, in the order they joined their entities, so that the
/// host draws from a list instead of walking every entity (a runner alone has a hundred entities that draw
/// nothing). Destroyed ones leave the lists as they are read, the order of the rest kept.
/// </summary>
public sealed class RendererRegistry
{
    private readonly LiveComponents<Renderer> renderers = new(256);
    private readonly LiveComponents<ParticleEffect> effects = new(16);

    public static RendererRegistry Of(Runtime runtime) => runtime.GetOrAddSystem(static _ => new RendererRegistry());

    internal void Add(Renderer renderer) => renderers.Add(renderer);

    internal void Add(ParticleEffect effect) => effects.Add(effect);

    /// <summary>The renderers not destroyed, enabled or not, on active entities or not.</summary>
    public ReadOnlySpan<Renderer> Renderers => renderers.Living();

    /// <summary>The particle effects not destroyed.</summary>
    public ReadOnlySpan<ParticleEffect> Effects => effects.Living();
}
