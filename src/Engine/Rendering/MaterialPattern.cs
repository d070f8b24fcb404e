namespace Vaultline.Engine.Rendering;

public enum MaterialPattern
{
    Solid,
    Stripes,
    Checks,
    Dots,
}
