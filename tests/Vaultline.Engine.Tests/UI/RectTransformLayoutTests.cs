/*
 * Checks how UI rectangles are resolved into screen pixels from canvas scale, anchors, pivot,
 * offset, size and parent. Tests build a scene of a given window size, set the layout values on a
 * rect and compare GetScreenRect with a rectangle worked out by hand. Layout values are in canvas
 * units with Y pointing up, while the screen results are in pixels with Y pointing down from the
 * top-left corner, so the expected Y values are flipped. AssertRect does the comparison.
 */
using System.Numerics;
using Vaultline.Engine.UI;

namespace Vaultline.Engine.Tests.UI;

public sealed class RectTransformLayoutTests
{
    // ---- the canvas scale -------------------------------------------------------------------------

    [Theory]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(576, 1024, 0.5f, 0.533333f)]     // the default portrait window: both ratios agree
    [InlineData(1920, 1080, 0.5f, 1f)]           // landscape: sqrt(1.777 × 0.5625)
    [InlineData(1920, 1080, 0f, 1.777778f)]      // match width
    [InlineData(1920, 1080, 1f, 0.5625f)]        // match height
    public void ScreenCanvas_ScalesLikeMatchWidthOrHeight(int w, int h, float match, float expected)
    {
        // The scale blends w/1080 and h/1920 as powers: widthRatio^(1 − match) ×
        // heightRatio^match. For 1920 × 1080 the ratios are 1.7778 and 0.5625, so match 0 gives
        // the first, match 1 the second, and 0.5 gives the root of their product, 1.
        var s = new UiScene(w, h);
        s.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, s.Canvas.ScaleFactor, 4);
        Assert.True(s.Canvas.TryGetScreenRect(out var rect));
        Assert.Equal(new UiRect(0, 0, w, h), rect);
    }

    // ---- anchors, pivots, stretch -----------------------------------------------------------------

    [Fact]
    public void CentredRect_OnThePortraitWindow_IsScaledAboutTheCentre()
    {
        var s = new UiScene(576, 1024);
        var r = s.Rect("box", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 960));
        // At scale 0.5333, 540 × 960 units become 288 × 512 pixels. Centring leaves (576 − 288) /
        // 2 = 144 on the left and (1024 − 512) / 2 = 256 above.
        AssertRect(new UiRect(144, 256, 288, 512), r.GetScreenRect());
    }

    [Theory]
    // anchor, pivot, anchored position, size → expected rect on a 1080 × 1920 window
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, 200f, 100f, 0f, 0f, 200f, 100f)]          // top-left corner, pivot top-left
    [InlineData(1f, 0f, 1f, 0f, 0f, 0f, 200f, 100f, 880f, 1820f, 200f, 100f)]     // bottom-right corner, pivot bottom-right
    [InlineData(0.5f, 1f, 0.5f, 1f, 0f, -50f, 300f, 100f, 390f, 50f, 300f, 100f)] // hanging 50 below the top, y up
    [InlineData(0.5f, 0.5f, 0f, 0f, 10f, 20f, 100f, 100f, 550f, 840f, 100f, 100f)]     // pivot bottom-left, offset right and up
    public void PointAnchors_PlaceThePivotAtTheAnchorPlusOffset(
        float ax, float ay, float px, float py, float x, float y, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        // Take the last case: the centre anchor is pixel (540, 960), and the offset (10, 20) moves
        // it right and up to (550, 940). The bottom-left pivot sits there, so the top edge is 940
        // − 100 = 840.
        var s = new UiScene();
        var r = s.Rect("r", null, new Vector2(ax, ay), new Vector2(x, y), new Vector2(w, h));
        r.Pivot = new Vector2(px, py);
        AssertRect(new UiRect(ex, ey, ew, eh), r.GetScreenRect());
    }

    [Fact]
    public void StretchedRect_FollowsItsParentWithMargins_InAnyWindow()
    {
        foreach (var (w, h) in new[] { (576, 1024), (1920, 1080) })
        {
            var s = new UiScene(w, h);
            // Margins and height are in canvas units, so the expected pixels are multiplied by
            // this factor, while the window width w is already in pixels.
            float k = s.Canvas.ScaleFactor;
            var bar = s.Rect("bar", null, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            // Anchors on both top corners span the parent's width. SizeDelta is added to that
            // span, so −40 shortens the bar by 40 units; vertically the span is zero and 200 is
            // the height itself.
            bar.AnchorMin = new Vector2(0, 1);
            bar.AnchorMax = new Vector2(1, 1);
            bar.Pivot = new Vector2(0.5f, 1);
            bar.SizeDelta = new Vector2(-40, 200); // 20 units of margin each side, 200 tall
            AssertRect(new UiRect(20 * k, 0, w - 40 * k, 200 * k), bar.GetScreenRect());

            var child = s.Rect("fill", bar.Entity, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            child.Stretch();
            AssertRect(bar.GetScreenRect(), child.GetScreenRect());
        }
    }

    [Fact]
    public void LocalScale_GrowsTheRectAndItsChildrenAboutThePivot()
    {
        var s = new UiScene();
        var panel = s.Rect("panel", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        panel.Pivot = new Vector2(0, 0);
        var label = s.Rect("label", panel.Entity, new Vector2(1, 1), Vector2.Zero, new Vector2(100, 100));
        // The panel's bottom-left pivot stays at (540, 960), so doubling extends it right and up
        // to a top edge of 560. Its top-right corner, where the label is centred, moves to (1340,
        // 560); the label doubles to 200 × 200 and starts 100 before that point on both axes.
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        AssertRect(new UiRect(540, 960 - 400, 800, 400), panel.GetScreenRect());
        AssertRect(new UiRect(540 + 800 - 100, 960 - 400 - 100, 200, 200), label.GetScreenRect());
        Assert.Equal(new Vector2(2, 2), label.GetScreenScale());
    }

    [Fact]
    public void EntitiesWithoutARect_PassTheirParentsRectThrough()
    {
        var s = new UiScene();
        // The group has no RectTransform, so the rect inside it is anchored to the canvas
        // rectangle and lands in the window's top-left corner.
        var group = s.Runtime.CreateEntity("group", s.CanvasEntity);
        var r = s.Rect("r", group, new Vector2(0, 1), Vector2.Zero, new Vector2(100, 100));
        r.Pivot = new Vector2(0, 1);
        AssertRect(new UiRect(0, 0, 100, 100), r.GetScreenRect());
    }

    [Fact]
    public void RectOnNoCanvas_IsEmpty()
    {
        // A bare runtime has no canvas to lay the rect out on; the result is an empty rectangle
        // rather than an exception.
        var rt = new Vaultline.Engine.Core.Runtime();
        var r = rt.CreateEntity("loose").AddComponent<RectTransform>();
        Assert.True(r.GetScreenRect().IsEmpty);
    }

    [Fact]
    public void SetScreenPosition_PutsThePivotOnThePixel()
    {
        var s = new UiScene(576, 1024);
        // The scaled window and a parent off the centre make sure that the pixel is converted
        // through both scale and parent, not simply stored as the offset.
        var panel = s.Rect("panel", null, new Vector2(0.2f, 0.7f), new Vector2(30, 40), new Vector2(500, 500));
        var label = s.Rect("label", panel.Entity, new Vector2(0, 0), Vector2.Zero, new Vector2(80, 40));
        label.SetScreenPosition(new Vector2(100, 300));
        // The label's pivot is in its middle, so the rectangle's centre must equal the requested
        // pixel.
        var rect = label.GetScreenRect();
        Assert.Equal(100f, rect.Center.X, 3);
        Assert.Equal(300f, rect.Center.Y, 3);
        Assert.Equal(100f, label.GetScreenPosition().X, 3);
        Assert.Equal(300f, label.GetScreenPosition().Y, 3);
    }

    [Theory]
    [InlineData(0f, 1f)]    // stretched vertically: the anchors' span counts
    [InlineData(1f, 1f)]    // point anchors: the size delta is the height
    public void SetHeight_GivesThatHeightWhateverTheAnchors(float minY, float maxY)
    {
        var s = new UiScene();
        var r = s.Rect("r", null, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        r.AnchorMin = new Vector2(0, minY);
        r.AnchorMax = new Vector2(1, maxY);
        // With anchors from 0 to 1 the span is already 1920 units, so the size delta has to become
        // 640 − 1920 = −1280. With both at 1 the span is zero and the delta is 640.
        r.SetHeight(640);
        Assert.Equal(640f, r.GetSize().Y, 3);
    }

    /// <summary>
    /// Compares to two decimal places, which absorbs the rounding that scale factors such as 0.5333
    /// bring in.
    /// </summary>
    internal static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
