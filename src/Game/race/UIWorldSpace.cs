/*
 * Projects a world point through the main camera in each late update and puts this element's
 * rectangle at the resulting screen position.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;

namespace Vaultline.Game.Race;

/// <summary>Keeps a screen-space element over a world point, after every frame's moves.</summary>
public sealed class UIWorldSpace : Component
{
    public Transform? attachTo;
    private RectTransform? rect;

    protected override void Awake() => rect = GetComponent<RectTransform>();

    protected override void LateUpdate()
    {
        var cam = Camera.Main(Runtime);
        // Without a target, main camera or rectangle, the element is left where it is.
        if (attachTo == null || cam == null || rect == null) return;
        var p = cam.WorldToScreenPoint(attachTo.Position);
        rect.SetScreenPosition(new Vector2(p.X, p.Y));
    }
}
