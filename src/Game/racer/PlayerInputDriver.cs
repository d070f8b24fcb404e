using Vaultline.Engine.Input;

namespace Vaultline.Game.Racer;

/// <summary>
/// The local player's hands: the finger (mouse), the keys and the gamepad, of which only the one last used steers,
/// so two devices never fight over the runner. A finger on the screen always wins; a key or a stick takes over
/// when it is used, and keeps the runner until another device is.
/// </summary>
public sealed class PlayerInputDriver : IRunnerDriver
{
    public enum Device { None, Pointer, Keyboard, Gamepad }

    public PointerDragDriver Pointer { get; } = new();
    public KeyboardDriver Keyboard { get; } = new();
    public GamepadDriver Gamepad { get; } = new();

    public Device Current { get; private set; }

    public void Drive(PlayerControl runner, RunnerControl control)
    {
        var input = runner.Runtime.Input;
        Pointer.Follow(runner.Runtime);
        // A press on a button is no hand on the runner: the keys or the stick keep steering through it.
        bool finger = (input.PointerPressed || input.PointerHeld || input.PointerReleased) && !Pointer.OnInterface;
        if (finger) Switch(Device.Pointer, runner, control);
        else if (KeyboardDriver.Direction(input) != 0) Switch(Device.Keyboard, runner, control);
        else if (GamepadDriver.Tilt(input) != 0f) Switch(Device.Gamepad, runner, control);

        switch (Current)
        {
            case Device.Pointer: Pointer.Drive(runner, control); break;
            case Device.Keyboard: Keyboard.Drive(runner, control); break;
            case Device.Gamepad: Gamepad.Drive(runner, control); break;
        }
    }

    private void Switch(Device device, PlayerControl runner, RunnerControl control)
    {
        if (Current == device) return;
        // The device handing over forgets its state, so coming back to it later starts from straight.
        Keyboard.Restart(runner, control);
        Current = device;
    }

    public void Restart(PlayerControl runner, RunnerControl control)
    {
        Pointer.Restart(runner, control);
        Keyboard.Restart(runner, control);
        Gamepad.Restart(runner, control);
    }
}
