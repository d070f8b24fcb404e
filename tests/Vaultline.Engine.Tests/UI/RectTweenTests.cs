/*
 * Checks that the runtime's tweens can move a UI rect by its anchored position, just as they move
 * a transform. Each test places a banner at Y 480, starts a local move to 300 and then lets it
 * run, completes it or destroys its entity.
 */
using System.Numerics;
using Vaultline.Engine.UI;

namespace Vaultline.Engine.Tests.UI;

public sealed class RectTweenTests
{
    [Fact]
    public void AMoveOfY_MovesTheAnchoredPositionOnly_AndLandsOnItsEnd()
    {
        var s = new UiScene();
        var banner = s.Rect("ComingSoon", null, new Vector2(0.5f, 0.5f), new Vector2(40, 480), new Vector2(600, 120));
        s.Runtime.Tweens.MoveY(banner, 300, 0.25f, local: true);
        s.Tick(6);
        float y = banner.AnchoredPosition.Y;
        // The bounds leave out both ends, so the move must have started and not yet finished.
        Assert.InRange(y, 300.001f, 479.999f);
        Assert.Equal(40f, banner.AnchoredPosition.X);
        s.Tick(20);
        Assert.Equal(new Vector2(40, 300), banner.AnchoredPosition);
        // the screen rectangle follows: 180 units lower on a 1080 × 1920 window
        Assert.Equal(960f - 300f - 60f, banner.GetScreenRect().Y, 2);
    }

    [Fact]
    public void CompletingTheEntitysTweens_JumpsTheRectToItsEnd()
    {
        var s = new UiScene();
        var banner = s.Rect("ComingSoon", null, new Vector2(0.5f, 0.5f), new Vector2(0, 480), new Vector2(600, 120));
        s.Runtime.Tweens.MoveY(banner, 300, 0.25f, local: true);
        s.Tick();
        // Completing by entity has to find a tween whose target is the rect; the count of 1
        // confirms it.
        Assert.Equal(1, s.Runtime.Tweens.Complete(banner.Entity));
        Assert.Equal(300f, banner.AnchoredPosition.Y);
    }

    [Fact]
    public void ADestroyedRect_IsNoLongerMoved()
    {
        var s = new UiScene();
        var banner = s.Rect("ComingSoon", null, new Vector2(0.5f, 0.5f), new Vector2(0, 480), new Vector2(600, 120));
        s.Runtime.Tweens.MoveY(banner, 300, 0.25f, local: true);
        s.Runtime.Destroy(banner.Entity);
        // Ticking on after the destruction gives the tween system the chance to drop the move,
        // leaving no active tween.
        s.Tick(30);
        Assert.Equal(0, s.Runtime.Tweens.ActiveCount);
    }
}
