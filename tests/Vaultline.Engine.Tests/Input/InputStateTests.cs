/*
 * Drives a Runtime through a scripted input source and checks what its input state reports frame
 * by frame: press and release edges, held levels, pointer position, typed text, scroll and handled
 * marks. A test queues events on the source, calls Tick so that they are sampled, then reads
 * rt.Input. A further Tick with nothing new queued shows which values last a single frame and
 * which persist. The test framework builds a new instance for each test, so runtime and source
 * start fresh.
 */
using Vaultline.Engine.Core;
using Vaultline.Engine.Input;

namespace Vaultline.Engine.Tests.Input;

public sealed class InputStateTests
{
    private readonly Runtime rt = new(seed: 1);
    private readonly ScriptedInput input = new();

    public InputStateTests() => rt.InputSource = input;

    private (bool Pressed, bool Held, bool Released) Pointer() => (rt.Input.PointerPressed, rt.Input.PointerHeld, rt.Input.PointerReleased);

    [Fact]
    public void APressHoldRelease_GivesEdgesForOneFrameEach()
    {
        input.Press(100, 200);
        rt.Tick(0.02f);
        Assert.Equal((true, true, false), Pointer());
        Assert.Equal((100f, 200f), (rt.Input.PointerX, rt.Input.PointerY));
        input.Move(150, 210);
        rt.Tick(0.02f);
        Assert.Equal((false, true, false), Pointer());
        Assert.Equal(150f, rt.Input.PointerX);
        input.Release();
        rt.Tick(0.02f);
        Assert.Equal((false, false, true), Pointer());
        rt.Tick(0.02f);
        Assert.Equal((false, false, false), Pointer());
    }

    [Fact]
    public void ATapWithinOneFrame_IsBothPressedAndReleased()
    {
        // Press and release arrive in one sample, so both edges show while Held is already false:
        // game code that looked at Held alone would miss this tap.
        input.Tap(5, 6);
        rt.Tick(0.02f);
        Assert.Equal((true, false, true), Pointer());
    }

    [Fact]
    public void Keys_HaveEdgesAndLevels()
    {
        input.Key(Key.Escape, true);
        rt.Tick(0.02f);
        Assert.True(rt.Input.GetKeyDown(Key.Escape));
        Assert.True(rt.Input.GetKey(Key.Escape));
        rt.Tick(0.02f);
        Assert.False(rt.Input.GetKeyDown(Key.Escape));
        Assert.True(rt.Input.GetKey(Key.Escape));
        input.Key(Key.Escape, false);
        rt.Tick(0.02f);
        Assert.True(rt.Input.GetKeyUp(Key.Escape));
        Assert.False(rt.Input.GetKey(Key.Escape));
        Assert.False(rt.Input.GetKey(Key.None));
    }

    [Fact]
    public void AKeyTappedWithinOneFrame_IsPressedAndReleasedThatFrame_ButNotHeld()
    {
        var tapping = new TapSource();
        // Replaces the scripted source set by the constructor, so from here on TapSource alone
        // feeds this runtime.
        rt.InputSource = tapping;
        tapping.Tap = Key.Escape;
        rt.Tick(0.02f);
        Assert.True(rt.Input.GetKeyDown(Key.Escape));
        Assert.True(rt.Input.GetKeyUp(Key.Escape));
        Assert.False(rt.Input.GetKey(Key.Escape));
        rt.Tick(0.02f);
        Assert.False(rt.Input.GetKeyDown(Key.Escape));
    }

    [Fact]
    public void AKeyMarkedHandled_StaysSoForItsFrameOnly()
    {
        input.Key(Key.Escape, true);
        rt.Tick(0.02f);
        Assert.False(rt.Input.WasHandled(Key.Escape));
        rt.Input.MarkHandled(Key.Escape);
        Assert.True(rt.Input.WasHandled(Key.Escape));
        rt.Tick(0.02f);
        Assert.False(rt.Input.WasHandled(Key.Escape));
    }

    private sealed class TapSource : IInputSource
    {
        public Key Tap;

        public void Sample(InputState state)
        {
            if (Tap != Key.None) state.TapKey(Tap);
            // Cleared after sending, so one assignment gives one tap; otherwise the second Tick of
            // the test would see the key go down again.
            Tap = Key.None;
        }
    }

    [Fact]
    public void ScreenSize_ComesFromTheSource_AndBadSizesOrPositionsAreIgnored()
    {
        input.SetScreen(576, 1024);
        rt.Tick(0.02f);
        Assert.Equal((576, 1024), (rt.Input.ScreenWidth, rt.Input.ScreenHeight));
        // A size that is not positive leaves 576 x 1024 in place. A NaN in x drops the whole
        // pointer move, so the valid y of 3 is not stored either and PointerY stays 0.
        rt.Input.SetScreenSize(0, -5);
        rt.Input.MovePointer(float.NaN, 3);
        Assert.Equal(576, rt.Input.ScreenWidth);
        Assert.Equal(0f, rt.Input.PointerY);
    }

    [Fact]
    public void TypedTextAndScroll_LastOneFrame()
    {
        input.Type("ab");
        input.Scroll(2f);
        rt.Tick(0.02f);
        Assert.Equal("ab", rt.Input.TypedText.ToString());
        Assert.Equal(2f, rt.Input.ScrollDelta);
        rt.Tick(0.02f);
        Assert.Equal("", rt.Input.TypedText.ToString());
        Assert.Equal(0f, rt.Input.ScrollDelta);
    }

    [Fact]
    public void InputIsSampledBeforeAnyUpdate()
    {
        var seen = new List<bool>();
        var e = rt.CreateEntity("a");
        e.AttachComponent(new Reader(seen));
        rt.Tick(0.02f);
        input.Press(1, 1);
        rt.Tick(0.02f);
        // One entry per tick: the press queued between the ticks is already visible to the second
        // Update. Sampling after the updates would give false twice.
        Assert.Equal(new[] { false, true }, seen);
    }

    private sealed class Reader(List<bool> seen) : Component
    {
        protected override void Update() => seen.Add(Runtime.Input.PointerPressed);
    }
}
