/*
 * Each call queues a closure over its arguments; Sample applies the screen size, then runs the
 * closures in call order until the queue is empty, so no InputState changes before then.
 */
namespace Vaultline.Engine.Input;

/// <summary>An input source driven by code: tests and the autopilot queue actions that land on the next frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<InputState>> pending = new();
    private int width = 1080, height = 1920;

    /// <summary>
    /// Not queued: the last size set before Sample wins, and SetScreenSize ignores it if either
    /// side is zero or negative.
    /// </summary>
    public void SetScreen(int w, int h)
    {
        width = w;
        height = h;
    }

    public void Press(float x, float y) => pending.Enqueue(s => { s.MovePointer(x, y); s.SetPointerDown(true); });

    public void Move(float x, float y) => pending.Enqueue(s => s.MovePointer(x, y));

    public void Release() => pending.Enqueue(s => s.SetPointerDown(false));

    public void Tap(float x, float y) => pending.Enqueue(s => { s.MovePointer(x, y); s.TapPointer(); });

    public void Key(Key key, bool down) => pending.Enqueue(s => s.SetKey(key, down));

    public void Stick(float x, float y) => pending.Enqueue(s => s.SetGamepadStick(x, y));

    public void Button(GamepadButton button, bool down) => pending.Enqueue(s => s.SetGamepadButton(button, down));

    public void Type(string text) => pending.Enqueue(s => s.TypedText.Append(text));

    /// <summary>
    /// Adds up within a frame: Scroll(1) then Scroll(2) before one Sample raises ScrollDelta by 3.
    /// </summary>
    public void Scroll(float delta) => pending.Enqueue(s => s.ScrollDelta += delta);

    public void Sample(InputState state)
    {
        state.SetScreenSize(width, height);
        while (pending.Count > 0) pending.Dequeue()(state);
    }
}
