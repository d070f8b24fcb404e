using System.Text;

namespace Vaultline.Engine.Input;

/// <summary>
/// Input of the current frame. The primary pointer is the first finger on a phone and the left mouse
/// button here: pressed and released are edges of this frame, held is the level.
/// </summary>
public sealed class InputState
{
    private readonly bool[] keyDown = new bool[(int)Key.Count];
    private readonly bool[] keyPressed = new bool[(int)Key.Count];
    private readonly bool[] keyReleased = new bool[(int)Key.Count];
    private readonly bool[] keyHandled = new bool[(int)Key.Count];
    private readonly StringBuilder typed = new(16);
    private readonly bool[] padDown = new bool[(int)GamepadButton.Count];
    private readonly bool[] padPressed = new bool[(int)GamepadButton.Count];

    public bool PointerPressed { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public float PointerX { get; private set; }
    public float PointerY { get; private set; }

    public float ScrollDelta { get; set; }

    public int ScreenWidth { get; private set; } = 1080;
    public int ScreenHeight { get; private set; } = 1920;

    /// <summary>Characters typed this frame, for text fields.</summary>
    public StringBuilder TypedText => typed;

    public bool GetKey(Key key) => keyDown[(int)key];
    public bool GetKeyDown(Key key) => keyPressed[(int)key];
    public bool GetKeyUp(Key key) => keyReleased[(int)key];

    /// <summary>
    /// Marks this frame's press of a key as used by the game, so the host does not also act on it (Escape
    /// pauses a race instead of closing the window). Cleared every frame.
    /// </summary>
    public void MarkHandled(Key key)
    {
        int i = (int)key;
        if (i > 0 && i < keyHandled.Length) keyHandled[i] = true;
    }

    public bool WasHandled(Key key) => keyHandled[(int)key];

    /// <summary>The first gamepad's left stick, each axis in [-1, 1]; x positive to the right, y positive down.</summary>
    public float GamepadLeftX { get; private set; }
    public float GamepadLeftY { get; private set; }

    public bool GetGamepadButton(GamepadButton button) => padDown[(int)button];
    public bool GetGamepadButtonDown(GamepadButton button) => padPressed[(int)button];

    /// <summary>Sets the left stick; values outside [-1, 1] are clamped and a non-number counts as centred.</summary>
    public void SetGamepadStick(float x, float y)
    {
        GamepadLeftX = float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) : 0f;
        GamepadLeftY = float.IsFinite(y) ? Math.Clamp(y, -1f, 1f) : 0f;
    }

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        int i = (int)button;
        if (i <= 0 || i >= padDown.Length) return;
        if (down && !padDown[i]) padPressed[i] = true;
        padDown[i] = down;
    }

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public void MovePointer(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return;
        PointerX = x;
        PointerY = y;
    }

    /// <summary>Sets the held state; edges follow from the change.</summary>
    public void SetPointerDown(bool down)
    {
        if (down && !PointerHeld) PointerPressed = true;
        if (!down && PointerHeld) PointerReleased = true;
        PointerHeld = down;
    }

    /// <summary>A tap within one frame: press and release edges both set, held stays false.</summary>
    public void TapPointer()
    {
        PointerPressed = true;
        PointerReleased = true;
        PointerHeld = false;
    }

    /// <summary>A key pressed and let go within one frame: its press and release edges both set, not held.</summary>
    public void TapKey(Key key)
    {
        int i = (int)key;
        if (i <= 0 || i >= keyDown.Length || keyDown[i]) return;
        keyPressed[i] = true;
        keyReleased[i] = true;
    }

    /// <summary>Sets the pointer's edges and level as they were, for a replay of recorded input.</summary>
    public void SetPointerState(bool pressed, bool held, bool released)
    {
        PointerPressed = pressed;
        PointerHeld = held;
        PointerReleased = released;
    }

    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (i <= 0 || i >= keyDown.Length) return;
        if (down && !keyDown[i]) keyPressed[i] = true;
        if (!down && keyDown[i]) keyReleased[i] = true;
        keyDown[i] = down;
    }

    internal void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        ScrollDelta = 0f;
        typed.Clear();
        Array.Clear(keyPressed);
        Array.Clear(keyReleased);
        Array.Clear(keyHandled);
        Array.Clear(padPressed);
    }
}
