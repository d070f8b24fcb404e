using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Game.Screens;

/// <summary>Pops a panel's window in when the panel is shown: from a little smaller to its full size, easing out.</summary>
public sealed class MoreGamesPop : Component
{
    public Transform? window;
    public float duration = 0.22f;
    public float from = 0.8f;

    private float elapsed;

    protected override void OnEnable()
    {
        elapsed = 0f;
        Apply(0f);
    }

    protected override void Update()
    {
        if (elapsed >= duration) return;
        elapsed += Runtime.Time.UnscaledDeltaTime;
        Apply(MathF.Min(1f, elapsed / duration));
    }

    private void Apply(float t)
    {
        if (window == null) return;
        float eased = 1f - (1f - t) * (1f - t) * (1f - t);
        float k = from + (1f - from) * eased;
        window.LocalScale = new Vector3(k, k, 1f);
    }
}
