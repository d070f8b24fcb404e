using System.Text;
using Raylib_cs;
using Vaultline.Engine.Core;
using Vaultline.Engine.Input;

namespace Vaultline.Desktop.Hosting;

/// <summary>
/// The window's mouse and keyboard as the engine's input: the left button is the finger, routed past the
/// window's overlays first. A pointer script, when given, is the finger instead of the mouse and takes the same path.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private readonly PointerRouter pointer;
    private readonly ScriptedPointer? script;
    private readonly GameTime? clock;

    private readonly X11ClickWatch? clicks;

    public RaylibInput(PointerRouter pointer)
    {
        this.pointer = pointer;
        clicks = X11ClickWatch.TryOpen();
    }

    /// <summary>The script plays in the game time of <paramref name="clock"/>.</summary>
    public RaylibInput(PointerRouter pointer, ScriptedPointer script, GameTime clock)
    {
        this.pointer = pointer;
        this.script = script;
        this.clock = clock;
    }

    /// <summary>Where the game's view sits in the window; the pointer is handed over in view pixels. Null: the whole window.</summary>
    public Func<ViewRect>? View { get; set; }

    public void Sample(InputState state)
    {
        var view = View?.Invoke() ?? new ViewRect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        int width = view.Width, height = view.Height;
        state.SetScreenSize(width, height);
        PointerSample sample;
        if (script != null)
        {
            // A script names window pixels, as a recorded mouse would.
            var raw = script.Sample(clock!.TimeAsDouble);
            var (sx, sy) = view.ToView(raw.X, raw.Y);
            sample = raw with { X = sx, Y = sy };
        }
        else
        {
            var window = Raylib.GetMousePosition();
            var (mx, my) = view.ToView(window.X, window.Y);
            var mouse = new System.Numerics.Vector2(mx, my);
            bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left), down = Raylib.IsMouseButtonDown(MouseButton.Left);
            bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
            // A click whose press and release both fell between two frames is a tap, not nothing.
            if (clicks != null && clicks.MissedClick(pressed || down || released) && Raylib.IsCursorOnScreen()
                && mouse.X >= 0f && mouse.Y >= 0f && mouse.X < width && mouse.Y < height)
                (pressed, released) = (true, true);
            sample = new PointerSample(mouse.X, mouse.Y, pressed, down, released);
        }
        pointer.Route(sample, state, width, height);
        state.ScrollDelta += Raylib.GetMouseWheelMove();

        foreach (var (key, rl) in KeyMap) state.SetKey(key, Raylib.IsKeyDown(rl) || Raylib.IsKeyPressed(rl));
        // A key struck and let go between two frames shows only in the queue of presses: a tap, not nothing.
        for (int k = Raylib.GetKeyPressed(); k > 0; k = Raylib.GetKeyPressed())
            foreach (var (key, rl) in KeyMap)
                if ((int)rl == k) state.TapKey(key);
        SampleGamepad(state);

        Span<char> utf16 = stackalloc char[2];
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (!Rune.TryCreate(c, out var rune)) continue;
            int n = rune.EncodeToUtf16(utf16);
            state.TypedText.Append(utf16[..n]);
        }
    }

    /// <summary>Whether clicks shorter than a frame are caught (an X server with raw button events).</summary>
    public bool CatchesQuickClicks => clicks != null;

    public void Dispose() => clicks?.Dispose();

    private static readonly (Vaultline.Engine.Input.GamepadButton Button, Raylib_cs.GamepadButton Raylib)[] PadMap =
    {
        (Vaultline.Engine.Input.GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (Vaultline.Engine.Input.GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (Vaultline.Engine.Input.GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (Vaultline.Engine.Input.GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (Vaultline.Engine.Input.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (Vaultline.Engine.Input.GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
    };

    // The first pad only; an unplugged pad reads as a centred stick and no buttons.
    private static void SampleGamepad(InputState state)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            state.SetGamepadStick(0f, 0f);
            foreach (var (button, _) in PadMap) state.SetGamepadButton(button, false);
            return;
        }
        state.SetGamepadStick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        foreach (var (button, rl) in PadMap) state.SetGamepadButton(button, Raylib.IsGamepadButtonDown(0, rl) || Raylib.IsGamepadButtonPressed(0, rl));
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Space, KeyboardKey.Space), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        };
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.D0 + i, KeyboardKey.Zero + i));
        return map.ToArray();
    }
}
