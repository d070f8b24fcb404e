namespace Vaultline.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Covers the window, scaled from the reference resolution.</summary>
    ScreenSpace,

    /// <summary>Hangs at its entity's world position, facing the camera, sized by distance.</summary>
    WorldSpace,
}
