using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;

namespace Vaultline.Engine.UI;

/// <summary>
/// Something drawn on a canvas that may take the pointer. It lives on an entity with a
/// <see cref="UI.RectTransform"/>; one is added on creation if the entity has none.
/// </summary>
public abstract class UIElement : Component
{
    private RectTransform? rect;

    protected UIElement(bool raycastTarget) => RaycastTarget = raycastTarget;

    /// <summary>Whether pointer tests consider this element at all.</summary>
    public bool RaycastTarget { get; set; }

    public Color Color { get; set; } = Color.White;

    public RectTransform RectTransform => rect is { IsAlive: true } ? rect : rect = GetComponent<RectTransform>() ?? Entity.AddComponent<RectTransform>();

    /// <summary>The canvas this element is drawn on, or null when it is on none.</summary>
    public Canvas? Canvas => Entity.GetComponentInParent<Canvas>();

    protected override void Awake() => _ = RectTransform;
}
