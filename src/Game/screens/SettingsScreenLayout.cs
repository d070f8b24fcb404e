/*
 * Builds the whole panel in code under a given root and wires its buttons to a SettingsScreen
 * component. Build creates the layer and the component first, then adds rows top to bottom through
 * Stepper or Switch, which both lay out their common part with Row. Each helper also stores its
 * value label in the component's values dictionary under the row's name, which is how the
 * component can reach the text. OpenButton stands apart: it only makes a button, and its caller
 * supplies the action.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using static Vaultline.Game.Screens.ScreenKit;

namespace Vaultline.Game.Screens;

/// <summary>
/// Builds the settings panel: a dimmed backdrop that keeps touches from the race, a card with one row per
/// setting (minus and plus for the levels, one button for the switches) and a DONE button. It starts closed.
/// </summary>
public static class SettingsScreenLayout
{
    public const string PanelName = "SettingsScreen";
    public const string OpenButtonName = "Settings Button";
    public const string DoneButtonName = "Done Button";

    /// <summary>
    /// Each of these names is both the row's entity name and its key in screen.values, so they must
    /// stay distinct: a repeated one would replace the earlier row's label in the dictionary.
    /// </summary>
    public const string Music = "Music";
    public const string Effects = "Effects";
    public const string Steering = "Steering";
    public const string CalmCamera = "Calm Camera";
    public const string Vsync = "Vsync";
    public const string FrameCap = "Frame Cap";
    public const string Fullscreen = "Fullscreen";
    public const string FrameRate = "Frame Rate";
    public const string Adverts = "Adverts";
    public const string Ghost = "Ghost";

    /// <summary>
    /// Distance from one row's centre to the next; the band is drawn 14 shorter, which leaves the
    /// gap between rows.
    /// </summary>
    private const float RowHeight = 122f;
    private const float FirstRowY = 560f;

    public static SettingsScreen Build(Runtime rt, Entity root)
    {
        var panel = Layer(rt, PanelName, root);
        var backdrop = panel.AddComponent<Engine.UI.UIImage>();
        backdrop.Color = ScreenPalette.Backdrop;
        backdrop.Rounded = false;
        // Added before the rows because their buttons bind to this instance's methods and their
        // labels go into its values.
        var screen = panel.AddComponent<SettingsScreen>();

        Shape(rt, "Card", panel, Center, new Vector2(0f, -20f), new Vector2(980f, 1640f), ScreenPalette.Window, 64f);
        Label(rt, "Title", panel, Center, new Vector2(0f, 700f), new Vector2(700f, 120f), "SETTINGS", 96f);

        // Call order is screen order. The ten rows run from y 560 down to 560 - 9 * 122 = -538; an
        // eleventh would sit at -660 and overlap the DONE button centred at -700.
        int row = 0;
        Stepper(rt, panel, screen, row++, Music, "MUSIC", screen.MusicDown, screen.MusicUp);
        Stepper(rt, panel, screen, row++, Effects, "EFFECTS", screen.EffectsDown, screen.EffectsUp);
        Stepper(rt, panel, screen, row++, Steering, "STEERING", screen.SteeringDown, screen.SteeringUp);
        Switch(rt, panel, screen, row++, CalmCamera, "CALM CAMERA", screen.ToggleCalmCamera);
        Switch(rt, panel, screen, row++, Vsync, "VSYNC", screen.ToggleVsync);
        // More than an on/off choice, but one button that advances to the next value needs only
        // the single action Switch takes.
        Switch(rt, panel, screen, row++, FrameCap, "FRAME CAP", screen.NextFrameCap);
        Switch(rt, panel, screen, row++, Fullscreen, "FULLSCREEN", screen.ToggleFullscreen);
        Switch(rt, panel, screen, row++, FrameRate, "SHOW FPS", screen.ToggleFrameRate);
        Switch(rt, panel, screen, row++, Adverts, "ADVERTS", screen.ToggleAdverts);
        Switch(rt, panel, screen, row++, Ghost, "GHOST", screen.ToggleGhost);

        Button(rt, DoneButtonName, panel, Center, new Vector2(0f, -700f), new Vector2(520f, 150f), ScreenPalette.Green, "DONE", 70f, screen.Close);
        panel.SetActive(false);
        // The level's own panel is the one the pause screen and the start screen open.
        rt.Services.Set<ISettingsScreen>(screen);
        return screen;
    }

    /// <summary>The button that opens the panel, placed by the screen that offers it.</summary>
    public static Engine.UI.UIButton OpenButton(Runtime rt, Entity parent, Vector2 anchor, Vector2 position, Vector2 size, Action open) =>
        Button(rt, OpenButtonName, parent, anchor, position, size, ScreenPalette.Purple, "SETTINGS", 46f, open);

    private static float RowY(int row) => FirstRowY - row * RowHeight;

    private static Entity Row(Runtime rt, Entity panel, int row, string name, string caption)
    {
        var line = Rect(rt, name, panel, Center, new Vector2(0f, RowY(row)), new Vector2(900f, RowHeight - 14f)).Entity;
        Shape(rt, "Band", line, Center, Vector2.Zero, new Vector2(900f, RowHeight - 14f), ScreenPalette.Glass, 30f);
        var label = Label(rt, "Caption", line, Left, new Vector2(230f, 0f), new Vector2(420f, 80f), caption, 52f);
        label.Alignment = Engine.UI.TextAlignment.MiddleLeft;
        return line;
    }

    /// <summary>
    /// The controls sit 140 apart; half widths of 55 and 80 leave 5 between the value and each
    /// button. The value starts empty.
    /// </summary>
    private static void Stepper(Runtime rt, Entity panel, SettingsScreen screen, int row, string name, string caption, Action down, Action up)
    {
        var line = Row(rt, panel, row, name, caption);
        Button(rt, "Down", line, Right, new Vector2(-350f, 0f), new Vector2(110f, 92f), ScreenPalette.Blue, "-", 70f, down);
        screen.values[name] = Label(rt, "Value", line, Right, new Vector2(-210f, 0f), new Vector2(160f, 80f), "", 52f);
        Button(rt, "Up", line, Right, new Vector2(-70f, 0f), new Vector2(110f, 92f), ScreenPalette.Blue, "+", 70f, up);
    }

    /// <summary>
    /// The toggle is 390 wide and shares the stepper value's centre, so it covers the same span as
    /// minus, value and plus together. Its own caption serves as the value label.
    /// </summary>
    private static void Switch(Runtime rt, Entity panel, SettingsScreen screen, int row, string name, string caption, Action toggle)
    {
        var line = Row(rt, panel, row, name, caption);
        var button = Button(rt, "Toggle", line, Right, new Vector2(-210f, 0f), new Vector2(390f, 92f), ScreenPalette.Orange, "", 0f, toggle);
        screen.values[name] = Caption(rt, button.Entity, "", 50f, "Value");
        screen.values[name].RectTransform.SizeDelta = new Vector2(-30f, -16f);
    }
}
