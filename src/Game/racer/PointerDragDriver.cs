using Vaultline.Engine.Input;

namespace Vaultline.Game.Racer;

/// <summary>
/// The finger: a drag steers by its offset from where it was pressed, a whole screen width giving
/// <c>swipeSpeed</c>; lifting the finger stops the steering. A press and a release in one frame give 0.
/// </summary>
public sealed class PointerDragDriver : IRunnerDriver
{
    public void Drive(PlayerControl runner, RunnerControl control) => Steer(runner.Runtime.Input, runner.swipeSpeed, control);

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
