using Vaultline.Engine.Input;

namespace Vaultline.Game.Racer;

/// <summary>
/// A/D and the arrow keys. Steering ramps up while a key is held, so a tap nudges the runner and a hold steers
/// it as hard as a quarter-screen drag; letting go eases back to straight within a tenth of a second.
/// </summary>
public sealed class KeyboardDriver : IRunnerDriver
{
    /// <summary>Seconds of holding from straight to full steering.</summary>
    public const float RampTime = 0.3f;

    /// <summary>Seconds from full steering back to straight once no key is held.</summary>
    public const float ReleaseTime = 0.1f;

    /// <summary>Full steering as a fraction of <c>swipeSpeed</c>: the same as a drag of a quarter of the screen.</summary>
    public const float FullSteer = 0.25f;

    /// <summary>Current steering in [-1, 1].</summary>
    public float Level { get; private set; }

    /// <summary>−1 left, +1 right, 0 for none or both.</summary>
    public static int Direction(InputState input)
    {
        bool left = input.GetKey(Key.A) || input.GetKey(Key.Left) || input.GetKeyDown(Key.A) || input.GetKeyDown(Key.Left);
        bool right = input.GetKey(Key.D) || input.GetKey(Key.Right) || input.GetKeyDown(Key.D) || input.GetKeyDown(Key.Right);
        return (right ? 1 : 0) - (left ? 1 : 0);
    }

    /// <summary>Whether the keys ask for anything this frame or the steering has not yet eased back.</summary>
    public bool Active(InputState input) => Direction(input) != 0 || Level != 0f;

    public void Drive(PlayerControl runner, RunnerControl control) =>
        Steer(runner.Runtime.Input, runner.Runtime.Time.DeltaTime, runner.swipeSpeed, control);

    public void Steer(InputState input, float dt, int swipeSpeed, RunnerControl control)
    {
        int dir = Direction(input);
        if (dir != 0)
        {
            // Turning from one side to the other passes straight at once rather than ramping through.
            if (Level * dir < 0f) Level = 0f;
            Level = Math.Clamp(Level + dir * dt / RampTime, -1f, 1f);
        }
        else
        {
            float step = dt / ReleaseTime;
            Level = Level > 0f ? MathF.Max(0f, Level - step) : MathF.Min(0f, Level + step);
        }
        control.horMove = Level * FullSteer * swipeSpeed;
    }

    public void Restart(PlayerControl runner, RunnerControl control)
    {
        Level = 0f;
        control.horMove = 0f;
    }
}
