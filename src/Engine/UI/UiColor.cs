using Vaultline.Engine.Rendering;

namespace Vaultline.Engine.UI;

public static class UiColor
{
    /// <summary>Component-wise product: how a tint darkens or fades a base colour.</summary>
    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
