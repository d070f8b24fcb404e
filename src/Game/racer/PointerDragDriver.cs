using Vaultline.Engine.Core;
using Vaultline.Engine.Input;
using Vaultline.Engine.UI;

namespace Vaultline.Game.Racer;

/// <summary>
/// The finger: a drag steers by its offset from where it was pressed, a whole screen width giving
/// <c>swipeSpeed</c>; lifting the finger stops the steering. A press and a release in one frame give 0.
/// A press that lands on the interface (the pause button) is the button's until the finger lifts: it never steers.
/// </summary>
public sealed class PointerDragDriver : IRunnerDriver
{
    private long followedFrame = -1;

    /// <summary>The finger down now, or lifting this frame, came down on an element of the interface.</summary>
    public bool OnInterface { get; private set; }

    public void Drive(PlayerControl runner, RunnerControl control)
    {
        Follow(runner.Runtime);
        if (!OnInterface) Steer(runner.Runtime.Input, runner.swipeSpeed, control);
    }

    /// <summary>Notes, once a frame, where this frame's press landed; a finger that is up belongs to nothing.</summary>
    public void Follow(Runtime runtime)
    {
        long frame = runtime.Time.FrameCount;
        if (frame == followedFrame) return;
        followedFrame = frame;
        var input = runtime.Input;
        if (input.PointerPressed) OnInterface = UIEventSystem.Get(runtime).IsPointerOverUI(input.PointerX, input.PointerY);
        else if (!input.PointerHeld && !input.PointerReleased) OnInterface = false;
    }

    /// <summary>The drag rule on its own, in the order press, hold, release.</summary>
    public static void Steer(InputState input, int swipeSpeed, RunnerControl control)
    {
        if (input.PointerPressed) control.startX = input.PointerX;
        if (input.PointerHeld) control.horMove = (input.PointerX - control.startX) / input.ScreenWidth * swipeSpeed;
        if (input.PointerReleased) control.horMove = 0f;
    }

    public void Restart(PlayerControl runner, RunnerControl control)
    {
        control.startX = runner.Runtime.Input.PointerX;
        control.horMove = 0f;
    }
}
