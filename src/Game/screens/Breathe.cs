using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Game.Screens;

/// <summary>Swells and settles its rectangle gently, to draw the eye to a hint.</summary>
public sealed class Breathe : Component
{
    public float amount = 0.06f;
    public float period = 1.2f;

    protected override void Update()
    {
        float k = 1f + amount * MathF.Sin(Runtime.Time.Time * MathF.Tau / period);
        Transform.LocalScale = new Vector3(k, k, 1f);
    }
}
