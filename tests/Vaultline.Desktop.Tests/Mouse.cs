using Vaultline.Desktop.Hosting;
using Vaultline.Engine.Input;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// A mouse for <see cref="HeadlessGame"/>: held state and position, with the edges worked out per frame like the window's;
/// and key taps, each pressed and let go within the next frame.
/// </summary>
internal sealed class Mouse : IInputSource
{
    private readonly PointerRouter router;
    private bool down, wasDown, tap;
    private readonly List<Key> keys = new();

    public Mouse(PointerRouter router) => this.router = router;

    public float X { get; private set; }

    public float Y { get; private set; }

    /// <summary>What the game saw of the pointer last frame.</summary>
    public (bool Pressed, bool Held, bool Released) Seen { get; private set; }

    public void Press(float x, float y)
    {
        (X, Y) = (x, y);
        down = true;
    }

    public void Move(float x, float y) => (X, Y) = (x, y);

    public void Release() => down = false;

    /// <summary>Down and up within the next frame.</summary>
    public void Tap(float x, float y)
    {
        (X, Y) = (x, y);
        tap = true;
    }

    /// <summary>Down and up within the next frame.</summary>
    public void TapKey(Key key) => keys.Add(key);

    public void Sample(InputState state)
    {
        foreach (var k in keys) state.TapKey(k);
        keys.Clear();
        state.SetScreenSize(HeadlessGame.Width, HeadlessGame.Height);
        bool pressed = (down && !wasDown) || tap;
        bool released = (!down && wasDown) || tap;
        router.Route(new PointerSample(X, Y, pressed, down, released), state, HeadlessGame.Width, HeadlessGame.Height);
        wasDown = down;
        tap = false;
        Seen = (state.PointerPressed, state.PointerHeld, state.PointerReleased);
    }
}
