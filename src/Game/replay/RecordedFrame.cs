namespace Vaultline.Game.Replay;

/// <summary>
/// One frame of a recorded race: the frame time the game ran with, its time scale, and the input it sampled
/// (pointer edges and position, window size, keys held, the first gamepad's stick and buttons).
/// </summary>
public readonly record struct RecordedFrame(
    float Dt,
    float TimeScale,
    bool PointerPressed,
    bool PointerHeld,
    bool PointerReleased,
    float PointerX,
    float PointerY,
    int ScreenWidth,
    int ScreenHeight,
    ulong KeysDown,
    float StickX,
    float StickY,
    uint PadButtons);
