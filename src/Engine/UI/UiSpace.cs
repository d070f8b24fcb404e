namespace Vaultline.Engine.UI;

/// <summary>
/// How one rectangle's own units map to window pixels: its bottom-left corner lands at (OriginX, OriginY),
/// one unit to the right is ScaleX pixels, one unit up is ScaleY pixels up the window. UI rectangles only
/// translate and scale, so this is the whole transform.
/// </summary>
internal readonly record struct UiSpace(float OriginX, float OriginY, float ScaleX, float ScaleY, float Width, float Height)
{
    public UiRect ScreenRect => UiRect.FromCorners(OriginX, OriginY, OriginX + Width * ScaleX, OriginY - Height * ScaleY);
}
