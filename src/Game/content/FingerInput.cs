using Vaultline.Engine.Input;

namespace Vaultline.Game.Content;

/// <summary>A headless screen touched only by a <see cref="FingerPilot"/>: its finger is the pointer.</summary>
public sealed class FingerInput : IInputSource
{
    private readonly int width, height;

    public FingerInput(FingerPilot pilot, int width = 576, int height = 1024)
    {
        Pilot = pilot ?? throw new ArgumentNullException(nameof(pilot));
        this.width = width;
        this.height = height;
    }

    public FingerPilot Pilot { get; }

    public void Sample(InputState state)
    {
        state.SetScreenSize(width, height);
        var touch = Pilot.Next(width, height);
        state.MovePointer(touch.X, touch.Y);
        state.SetPointerDown(touch.Down);
    }
}
