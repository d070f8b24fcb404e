using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;

namespace Vaultline.Game.Screens;

/// <summary>Small builders for the screens' rectangles, labels, shapes and buttons, in reference units (1080 × 1920).</summary>
internal static class ScreenKit
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    public static RectTransform Rect(Runtime rt, string name, Entity parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = rt.CreateEntity(name, parent).AddComponent<RectTransform>();
        rect.SetAnchor(anchor);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static Entity Layer(Runtime rt, string name, Entity parent)
    {
        var e = rt.CreateEntity(name, parent);
        e.AddComponent<RectTransform>().Stretch();
        return e;
    }

    /// <summary>A shape that lets the pointer through, so decoration never swallows a touch.</summary>
    public static UIImage Shape(Runtime rt, string name, Entity parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius)
    {
        var image = Rect(rt, name, parent, anchor, position, size).Entity.AddComponent<UIImage>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        return image;
    }

    public static UIText Label(Runtime rt, string name, Entity parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize)
    {
        var label = Rect(rt, name, parent, anchor, position, size).Entity.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.ShrinkToFit = true;
        return label;
    }

    /// <summary>A label filling its parent.</summary>
    public static UIText Caption(Runtime rt, Entity parent, string text, float fontSize, string name = "Label")
    {
        var e = Layer(rt, name, parent);
        var label = e.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.ShrinkToFit = true;
        return label;
    }

    public static UIButton Button(Runtime rt, string name, Entity parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, string caption, float fontSize, Action onClick)
    {
        var button = Rect(rt, name, parent, anchor, position, size).Entity.AddComponent<UIButton>();
        Style(button, color, MathF.Min(size.X, size.Y) * 0.32f);
        if (caption.Length > 0) Caption(rt, button.Entity, caption, fontSize).RectTransform.SizeDelta = new Vector2(-36f, -24f);
        button.AddListener(onClick);
        return button;
    }

    public static void Style(UIButton button, Color color, float radius)
    {
        button.Color = color;
        button.CornerRadius = radius;
    }
}
