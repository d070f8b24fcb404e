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

    /// <summary>The root of a scene's screens: the canvas tagged "MainCanvas", over the world and under the overlays.</summary>
    public static Entity MainCanvas(Runtime rt)
    {
        var root = rt.CreateEntity("MainCanvas");
        root.Tag = UIOperations.CanvasTag;
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpace;
        canvas.SortOrder = 10;
        return root;
    }

    /// <summary>
    /// A scroll view on <paramref name="viewRect"/> and the content it scrolls, pinned to its top and as wide as it;
    /// the caller gives the content its layout.
    /// </summary>
    public static RectTransform ScrollContent(Runtime rt, RectTransform viewRect, Color? color = null)
    {
        var view = viewRect.Entity.AddComponent<ScrollView>();
        if (color is { } c) view.Color = c;
        var content = rt.CreateEntity("Content", viewRect.Entity).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        view.Content = content;
        return content;
    }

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
