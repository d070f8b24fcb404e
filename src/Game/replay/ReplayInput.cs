using Vaultline.Engine.Input;

namespace Vaultline.Game.Replay;

/// <summary>Feeds a recorded frame's input to the runtime in place of the mouse, the keys and the pad.</summary>
public sealed class ReplayInput : IInputSource
{
    public RecordedFrame Frame { get; set; }

    public void Sample(InputState state)
    {
        var f = Frame;
        state.SetScreenSize(f.ScreenWidth, f.ScreenHeight);
        state.MovePointer(f.PointerX, f.PointerY);
        state.SetPointerState(f.PointerPressed, f.PointerHeld, f.PointerReleased);
        for (int k = 1; k < (int)Key.Count && k < 64; k++) state.SetKey((Key)k, (f.KeysDown & (1UL << k)) != 0);
        state.SetGamepadStick(f.StickX, f.StickY);
        for (int b = 1; b < (int)GamepadButton.Count && b < 32; b++) state.SetGamepadButton((GamepadButton)b, (f.PadButtons & (1u << b)) != 0);
    }
}
