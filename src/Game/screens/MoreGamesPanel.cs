/*
 * Assembles entity trees in code and wires them to one MoreGameControl, which does the work at run
 * time. Build makes the card under the start screen and fills in the control's references, then
 * BuildMenu hangs the panel on the canvas and BuildRow adds a row per table entry. All of this has
 * to be done before the control's Start, which picks a game, fills the card and hides the panel.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;
using static Vaultline.Game.Screens.ScreenKit;

namespace Vaultline.Game.Screens;

/// <summary>
/// Builds the more-games promotion of a start screen: a card with one game's picture, title and tagline that
/// opens its store page and the panel, and the panel itself, a scrolling list of every game of the table with
/// a button to its page. The panel sits on the canvas over the screens and starts hidden.
/// </summary>
public static class MoreGamesPanel
{
    public const string CardName = "More Games";
    public const string MenuName = "MoreGameMenu";
    public const string CloseButtonName = "Close Button";
    public const string GetButtonName = "Get";

    private static readonly Color Row = new(0.24f, 0.38f, 0.88f);

    /// <summary>
    /// The returned control lives on the card itself, so the card is both the promotion and the
    /// owner of the panel's open and close actions.
    /// </summary>
    public static MoreGameControl Build(Runtime rt, Entity canvasRoot, Entity startScreen)
    {
        var card = Rect(rt, CardName, startScreen, Bottom, new Vector2(0f, 425f), new Vector2(780f, 150f)).Entity.AddComponent<UIButton>();
        Style(card, ScreenPalette.Window, 54f);
        var control = card.Entity.AddComponent<MoreGameControl>();
        card.AddListener(control.GameBtn);

        control._imageGame = Shape(rt, "Picture", card.Entity, Left, new Vector2(80f, 0f), new Vector2(120f, 120f), Color.White, 30f);
        // Title and tagline stay empty until the control's Start writes the drawn game into them.
        // Both span 160 to 700 from the card's left edge (430 ± 270), clear of the picture, which
        // ends at 140.
        control._nameGame = Text(rt, "Title", card.Entity, new Vector2(430f, 26f), new Vector2(540f, 60f), "", 50f);
        control._desGame = Text(rt, "Tagline", card.Entity, new Vector2(430f, -30f), new Vector2(540f, 42f), "", 30f);
        var ribbon = Shape(rt, "Ribbon", card.Entity, TopRight, new Vector2(-110f, 0f), new Vector2(200f, 50f), ScreenPalette.Gold, 25f).Entity;
        Caption(rt, ribbon, "MORE GAMES", 30f);
        // The length of this array is the bound of the control's random draw, so it must be set
        // before Start runs.
        control._imageGameToLink = MoreGamesTable.Pictures();

        control._MoreGameMenu = BuildMenu(rt, canvasRoot, control);
        return control;
    }

    /// <summary>
    /// The menu is returned active; it is the control's Start that hides it.
    /// </summary>
    private static Entity BuildMenu(Runtime rt, Entity canvasRoot, MoreGameControl control)
    {
        var menu = Layer(rt, MenuName, canvasRoot);
        var backdrop = menu.AddComponent<UIImage>();
        backdrop.Color = ScreenPalette.Backdrop;
        backdrop.Rounded = false;

        var window = Rect(rt, "Window", menu, Center, Vector2.Zero, new Vector2(980f, 1600f)).Entity;
        var face = window.AddComponent<UIImage>();
        face.Color = ScreenPalette.Window;
        face.CornerRadius = 64f;
        // The pop sits on the menu rather than the window, so showing the menu restarts it; it
        // does nothing while its window is null.
        menu.AddComponent<MoreGamesPop>().window = window.Transform;
        Label(rt, "Title", window, Top, new Vector2(0f, -100f), new Vector2(640f, 120f), "MORE GAMES", 96f);
        Button(rt, CloseButtonName, window, TopRight, new Vector2(-95f, -95f), new Vector2(130f, 130f), ScreenPalette.Red, "X", 72f, control.CloseMoreGamePanelBtn);

        var viewRect = rt.CreateEntity("Scroll View", window).AddComponent<RectTransform>();
        viewRect.AnchorMin = Vector2.Zero;
        viewRect.AnchorMax = Vector2.One;
        // With stretched anchors the size is relative to the window: 980 - 60 = 920 wide and 1600
        // - 280 = 1320 high. Moved down 95, the view leaves 235 above for the title and close
        // button and 45 below.
        viewRect.SizeDelta = new Vector2(-60f, -280f);
        viewRect.AnchoredPosition = new Vector2(0f, -95f);
        var content = ScrollContent(rt, viewRect, ScreenPalette.Glass);
        var list = content.Entity.AddComponent<VerticalLayout>();
        list.Spacing = 18f;
        list.Padding = UiPadding.All(20f);

        foreach (var game in MoreGameControl.Games) BuildRow(rt, content.Entity, game, control);
        return menu;
    }

    private static void BuildRow(Runtime rt, Entity content, MoreGamesEntry game, MoreGameControl control)
    {
        // The list's layout places the row, so the position here is only a start. The width is the
        // view's 920 less 20 of padding on each side.
        var row = Rect(rt, game.Title, content, Center, Vector2.Zero, new Vector2(880f, 170f)).Entity;
        var face = row.AddComponent<UIImage>();
        face.Color = Row;
        face.CornerRadius = 40f;
        face.RaycastTarget = false;
        var picture = Shape(rt, "Picture", row, Left, new Vector2(85f, 0f), new Vector2(136f, 136f), Color.White, 30f);
        picture.Picture = game.Picture;
        Text(rt, "Title", row, new Vector2(400f, 28f), new Vector2(460f, 62f), game.Title, 50f);
        Text(rt, "Tagline", row, new Vector2(400f, -30f), new Vector2(460f, 44f), game.Tagline, 30f);
        string link = game.StoreLink;
        // Calls OpenGame with this row's own address, not GameBtn, which would open the game drawn
        // for the card.
        Button(rt, GetButtonName, row, Right, new Vector2(-95f, 0f), new Vector2(150f, 110f), ScreenPalette.Green, "GET", 52f, () => control.OpenGame(link));
    }

    /// <summary>A left-aligned label whose centre is <paramref name="position"/> from the parent's left edge.</summary>
    private static UIText Text(Runtime rt, string name, Entity parent, Vector2 position, Vector2 size, string text, float fontSize)
    {
        var label = Label(rt, name, parent, Left, position, size, text, fontSize);
        label.Alignment = TextAlignment.MiddleLeft;
        return label;
    }
}
