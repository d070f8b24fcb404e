/*
 * Feeds simulated pointer input into a UI scene and checks when a button reports a click and which
 * tint and state it shows. Input calls such as Press, Move and Release take effect at the next
 * Tick, so each test sets up the pointer, ticks, then looks at the button or the recorded clicks.
 * Build supplies the common scene with one button and a listener that adds to a list; tests that
 * need several elements or a disabled button make their own scene.
 */
using System.Numerics;
using Vaultline.Engine.UI;

namespace Vaultline.Engine.Tests.UI;

public sealed class ButtonClickTests
{
    /// <summary>
    /// The button sits in the middle of the 1080 × 1920 window, covering X 390 to 690 and Y 885 to
    /// 1035, so (540, 960) is its centre.
    /// </summary>
    private static (UiScene Scene, UIButton Button, List<string> Clicks) Build()
    {
        var s = new UiScene();
        var button = s.Element<UIButton>("Replay", Vector2.Zero, new Vector2(300, 150));
        var clicks = new List<string>();
        button.AddListener(() => clicks.Add("Replay"));
        return (s, button, clicks);
    }

    [Fact]
    public void PressAndReleaseOverTheButton_ClicksOnce_OnTheRelease()
    {
        var (s, button, clicks) = Build();
        s.Input.Press(540, 960);
        s.Tick();
        Assert.True(button.IsPressed);
        Assert.Same(button, s.Events.PressTarget);
        Assert.Empty(clicks);
        s.Input.Release();
        s.Tick();
        Assert.Equal(new[] { "Replay" }, clicks);
        Assert.False(button.IsPressed);
        // Frames without new input must not repeat the click.
        s.Tick(3);
        Assert.Single(clicks);
    }

    [Fact]
    public void ATapWithinOneFrame_Clicks()
    {
        var (s, _, clicks) = Build();
        // Press and release both arrive before the one tick, so neither may hide the other.
        s.Input.Tap(540, 960);
        s.Tick();
        Assert.Single(clicks);
    }

    [Theory]
    [InlineData(540f, 1500f)] // released over nothing
    [InlineData(900f, 960f)]  // released over another element
    public void ReleaseAwayFromTheButton_DoesNotClick(float x, float y)
    {
        var (s, button, clicks) = Build();
        // Centred at X 900 and 200 wide, it spans 800 to 1000, clear of the button and under the
        // second release point.
        s.Element<UIImage>("other", new Vector2(360, 0), new Vector2(200, 200));
        s.Input.Press(540, 960);
        s.Tick();
        s.Input.Move(x, y);
        s.Tick();
        Assert.False(button.IsPressed); // pressed look only while over it
        s.Input.Release();
        s.Tick();
        Assert.Empty(clicks);
    }

    [Fact]
    public void APressThatStartedElsewhere_DoesNotClickWhenReleasedOverTheButton()
    {
        var (s, _, clicks) = Build();
        // Nothing lies at (100, 100), so the press has no target and the later release has nothing
        // to click.
        s.Input.Press(100, 100);
        s.Tick();
        s.Input.Move(540, 960);
        s.Tick();
        s.Input.Release();
        s.Tick();
        Assert.Empty(clicks);
    }

    [Fact]
    public void ANonInteractableButton_SwallowsThePressWithoutClicking()
    {
        var s = new UiScene();
        // Lies under the disabled button, as the earlier sibling, and covers the same point. Zero
        // clicks on both shows that the press is not handed down to it.
        var below = s.Element<UIButton>("below", Vector2.Zero, new Vector2(600, 600));
        var button = s.Element<UIButton>("disabled", Vector2.Zero, new Vector2(300, 150));
        int clicks = 0;
        below.AddListener(() => clicks++);
        button.AddListener(() => clicks++);
        button.Interactable = false;
        s.Input.Tap(540, 960);
        s.Tick();
        Assert.Equal(0, clicks);
        Assert.True(s.Events.IsPointerOverUI(540, 960));
        Assert.Equal(button.DisabledColor, button.CurrentTint);
    }

    [Fact]
    public void AButtonInsideAChildImage_TakesThePressOfTheImage()
    {
        var s = new UiScene();
        var button = s.Element<UIButton>("item", Vector2.Zero, new Vector2(300, 300));
        // The icon is drawn over its parent and takes the hit, so the press has to travel up to
        // the button for the click to count.
        s.Element<UIImage>("icon", Vector2.Zero, new Vector2(100, 100), button.Entity);
        int n = 0;
        button.AddListener(() => n++);
        s.Input.Tap(540, 960);
        s.Tick();
        Assert.Equal(1, n);
    }

    [Fact]
    public void HoverAndPressTints_FollowThePointer()
    {
        var (s, button, _) = Build();
        s.Input.Move(540, 960);
        s.Tick();
        Assert.True(button.IsHovered);
        Assert.Equal(button.HoverColor, button.CurrentTint);
        s.Input.Press(540, 960);
        s.Tick();
        Assert.Equal(button.PressedColor, button.CurrentTint);
        s.Input.Release();
        s.Input.Move(10, 10);
        s.Tick();
        Assert.False(button.IsHovered);
        Assert.Equal(button.NormalColor, button.CurrentTint);
    }

    [Fact]
    public void AFailingListener_IsLogged_AndTheFrameGoesOn()
    {
        var (s, button, clicks) = Build();
        var log = new Vaultline.Engine.Core.MemoryLogSink();
        s.Runtime.Log.AddSink(log);
        // The exception must end in the log: if it escaped from Tick, the test would fail with it.
        button.AddListener(() => throw new InvalidOperationException("boom"));
        s.Input.Tap(540, 960);
        s.Tick();
        s.Tick();
        Assert.Single(clicks);
        Assert.True(log.Contains("boom"));
    }

    [Fact]
    public void RemoveAllListeners_LeavesNothingToCall()
    {
        var (s, button, clicks) = Build();
        // Build has already added a listener, so an empty list proves that it was removed.
        button.RemoveAllListeners();
        s.Input.Tap(540, 960);
        s.Tick();
        Assert.Empty(clicks);
    }

    [Fact]
    public void ProcessingTwiceInOneFrame_ClicksOnce()
    {
        var (s, _, clicks) = Build();
        var second = s.Runtime.CreateEntity("Second").AddComponent<Canvas>();
        Assert.NotNull(second);
        s.Input.Tap(540, 960);
        s.Tick();
        // Tick has already handled the tap; a further pass in the same frame must not treat it as
        // new, even with two canvases present.
        s.Events.Process();
        Assert.Single(clicks);
    }
}
