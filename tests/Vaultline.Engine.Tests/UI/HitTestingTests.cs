/*
 * Checks which element the UI event system finds under a screen point. Tests build overlapping
 * elements in a scene and call Pick, or IsPointerOverUI where it matters only whether something is
 * hit. The answer depends on canvas sort order, then on position in the hierarchy, and elements
 * can drop out through their own switches, a hit filter or a surrounding viewport. The two nested
 * components are filters that refuse hits by position and by entity state.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;

namespace Vaultline.Engine.Tests.UI;

public sealed class HitTestingTests
{
    /// <summary>
    /// Accepts points from X 540 rightwards, the middle of the 1080 pixel window, so one element
    /// can be tested on both sides of the line.
    /// </summary>
    private sealed class RefuseLeftHalf : Component, IHitFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => screenPoint.X >= 540f;
    }

    /// <summary>
    /// The middle of the default window, where elements placed at offset zero are centred.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void OverlappingElements_TheLaterSiblingIsOnTop()
    {
        var s = new UiScene();
        var back = s.Element<UIImage>("back", Vector2.Zero, new Vector2(400, 400));
        var front = s.Element<UIButton>("front", Vector2.Zero, new Vector2(200, 200));
        Assert.Same(front, s.Events.Pick(Centre));
        // The front reaches 100 pixels from the centre and the back 200, so an offset of 150 hits
        // the back alone and 300 misses both.
        Assert.Same(back, s.Events.Pick(Centre + new Vector2(150, 0)));
        Assert.Null(s.Events.Pick(Centre + new Vector2(300, 0)));
    }

    [Fact]
    public void AChild_IsOverItsParent_AndAnEarlierSiblingsChildIsUnderALaterSibling()
    {
        var s = new UiScene();
        var panel = s.Element<UIImage>("panel", Vector2.Zero, new Vector2(600, 600));
        var button = s.Element<UIButton>("button", Vector2.Zero, new Vector2(100, 100), panel.Entity);
        Assert.Same(button, s.Events.Pick(Centre));
        // A later sibling of the panel lies over the panel's whole subtree, so the button loses
        // the hit although it is nested deeper.
        var cover = s.Element<UIImage>("cover", Vector2.Zero, new Vector2(800, 800));
        Assert.Same(cover, s.Events.Pick(Centre));
    }

    [Fact]
    public void RaycastTargetOff_AndTextByDefault_LetThePointerThrough()
    {
        var s = new UiScene();
        var button = s.Element<UIButton>("button", Vector2.Zero, new Vector2(300, 300));
        // The label and the glass both come after the button and cover it, so the pick reaches it
        // just because neither takes hits.
        var label = s.Element<UIText>("label", Vector2.Zero, new Vector2(300, 300));
        var glass = s.Element<UIImage>("glass", Vector2.Zero, new Vector2(300, 300));
        glass.RaycastTarget = false;
        Assert.False(label.RaycastTarget);
        Assert.Same(button, s.Events.Pick(Centre));
    }

    [Fact]
    public void InactiveOrDisabledElements_TakeNoHits()
    {
        var s = new UiScene();
        var button = s.Element<UIButton>("button", Vector2.Zero, new Vector2(300, 300));
        // The entity's active state and the component's Enabled flag are separate switches; either
        // one alone takes the element out of hit testing.
        button.Entity.SetActive(false);
        Assert.False(s.Events.IsPointerOverUI(540, 960));
        button.Entity.SetActive(true);
        button.Enabled = false;
        Assert.False(s.Events.IsPointerOverUI(540, 960));
        button.Enabled = true;
        Assert.True(s.Events.IsPointerOverUI(540, 960));
    }

    [Fact]
    public void AHitFilter_RefusesPointsAndLetsTheElementBelowTakeThem()
    {
        var s = new UiScene();
        var back = s.Element<UIImage>("back", Vector2.Zero, new Vector2(400, 400));
        var front = s.Element<UIButton>("front", Vector2.Zero, new Vector2(400, 400));
        var filter = front.Entity.AddComponent<RefuseLeftHalf>();
        // X 440 is refused by the filter and falls to the back image; X 640 is accepted.
        Assert.Same(back, s.Events.Pick(Centre - new Vector2(100, 0)));
        Assert.Same(front, s.Events.Pick(Centre + new Vector2(100, 0)));
        filter.Enabled = false; // a disabled filter is not asked
        Assert.Same(front, s.Events.Pick(Centre - new Vector2(100, 0)));
    }

    [Fact]
    public void HigherSortOrderCanvas_TakesThePointerFirst_WhateverTheOrderOfCreation()
    {
        var s = new UiScene();
        var low = s.Element<UIButton>("low", Vector2.Zero, new Vector2(300, 300));
        var overlay = s.Runtime.CreateEntity("Overlay").AddComponent<Canvas>();
        var high = s.Element<UIButton>("high", Vector2.Zero, new Vector2(300, 300), overlay.Entity);
        // The overlay was created later but has the lower order here, so the sort order has to win
        // over creation.
        s.Canvas.SortOrder = 5;
        overlay.SortOrder = 1;
        Assert.Same(low, s.Events.Pick(Centre));
        overlay.SortOrder = 10;
        Assert.Same(high, s.Events.Pick(Centre));
        // Canvases are kept in ascending order, with the topmost last. The changed order must be
        // picked up without rebuilding the scene.
        Assert.Same(overlay, s.Events.Canvases[^1]);
        overlay.Entity.SetActive(false);
        Assert.Same(low, s.Events.Pick(Centre));
    }

    [Fact]
    public void ElementsScrolledOutOfAViewport_CannotBeHitThroughIt()
    {
        var s = new UiScene();
        var view = s.Element<ScrollView>("view", Vector2.Zero, new Vector2(400, 400));
        var item = s.Element<UIButton>("item", new Vector2(0, 400), new Vector2(200, 200), view.Entity); // above the viewport
        // The item spans Y 460 to 660 and the viewport 760 to 1160. The point at Y 560 is inside
        // the item but outside the viewport, so nothing is hit.
        Assert.Null(s.Events.Pick(Centre - new Vector2(0, 400)));
        item.RectTransform.AnchoredPosition = Vector2.Zero;
        Assert.Same(item, s.Events.Pick(Centre));
        // 150 off the centre is beyond the item's half size of 100 but within the viewport's 200,
        // so the view itself takes the hit.
        Assert.Same(view, s.Events.Pick(Centre + new Vector2(150, 150)));
    }

    [Fact]
    public void IgnoringRaycastsWhileInactive_AnElementOnAnInactiveEntityTakesNoHits()
    {
        var s = new UiScene();
        var panel = s.Element<UIImage>("panel", Vector2.Zero, new Vector2(400, 400));
        panel.Entity.AddComponent<ActiveOnlyFilter>();
        Assert.True(s.Events.IsPointerOverUI(540, 960));
        panel.Entity.SetActive(false);
        Assert.False(s.Events.IsPointerOverUI(540, 960));
    }

    /// <summary>
    /// Answers from the entity's state and not from the point, so it lets hits through for as long
    /// as the entity is active.
    /// </summary>
    private sealed class ActiveOnlyFilter : Component, IHitFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => Entity.ActiveInHierarchy;
    }
}
