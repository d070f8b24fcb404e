using Vaultline.Engine.Input;

namespace Vaultline.Game.Racer;

/// <summary>
/// The gamepad's left stick: tilt steers in proportion, full tilt as hard as a quarter-screen drag. A small
/// dead zone keeps a worn stick from drifting the runner.
/// </summary>
public sealed class GamepadDriver : IRunnerDriver
{
    public const float DeadZone = 0.15f;

    /// <summary>Full tilt as a fraction of <c>swipeSpeed</c>.</summary>
    public const float FullSteer = KeyboardDriver.FullSteer;

    /// <summary>The stick's sideways tilt after the dead zone, rescaled so steering starts from 0 at its edge.</summary>
    public static float Tilt(InputState input)
    {
        float x = input.GamepadLeftX;
        float a = MathF.Abs(x);
        if (a <= DeadZone) return 0f;
        return MathF.Sign(x) * MathF.Min(1f, (a - DeadZone) / (1f - DeadZone));
    }

    public void Drive(PlayerControl runner, RunnerControl control) => Steer(runner.Runtime.Input, runner.swipeSpeed, control);

    public static void Steer(InputState input, int swipeSpeed, RunnerControl control) =>
        control.horMove = Tilt(input) * FullSteer * swipeSpeed;

    public void Restart(PlayerControl runner, RunnerControl control) => control.horMove = 0f;
}
