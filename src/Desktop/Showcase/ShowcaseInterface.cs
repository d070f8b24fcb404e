/*
 * Builds the showcase's on-screen controls under one canvas entity and leaves their behaviour to
 * components and callbacks. Build, which ShowcaseScene.Build calls last, lays out the title, fill
 * bar, text field and button itself and hands the list to BuildList. Both make their widgets
 * through Element, which sets up an entity's rectangle before adding the requested component.
 * Nothing built is kept in static state, so another call makes a new set.
 */
using System.Globalization;
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;
using Vaultline.Game.Online;
using Vaultline.Game.Screens;

namespace Vaultline.Desktop.Showcase;

/// <summary>The showcase's user interface: a title, a fill bar, a scrolling list of 100 items, a text field and a button.</summary>
public static class ShowcaseInterface
{
    public const string TitleText = "VAULTLINE";
    public const int ListItems = 100;

    public static readonly Color BarColor = new(0.18f, 0.85f, 0.42f);
    public static readonly Color ButtonColor = new(1f, 0.55f, 0.12f);

    public static void Build(Runtime rt)
    {
        var canvasEntity = rt.CreateEntity("Showcase Canvas");
        canvasEntity.AddComponent<Canvas>();
        // No button leads out of the showcase: Escape goes to the game's start, as it does from the other screens.
        canvasEntity.AddComponent<EscapeGoesBack>().otherwise = () => rt.LoadScene(PreLoadScene.SceneName);

        var title = Element<UIText>(rt, "Title", canvasEntity, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1000, 170));
        title.Text = TitleText;
        title.FontSize = 130;

        // The fill is 20 narrower and 16 lower than this back, so a rim of 10 at each end and 8
        // above and below shows around it. Each corner radius is half its own height (28 of 56, 20
        // of 40), which rounds the ends fully; change the two together.
        var barBack = Element<UIImage>(rt, "Bar Back", canvasEntity, new Vector2(0.5f, 1f), new Vector2(0, -290), new Vector2(760, 56));
        barBack.Color = new Color(0.1f, 0.12f, 0.25f, 0.55f);
        barBack.CornerRadius = 28;
        var bar = Element<UIImage>(rt, "Bar Fill", barBack.Entity, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(740, 40));
        bar.Color = BarColor;
        bar.CornerRadius = 20;
        // ShowcaseFill does nothing while its Bar is null; once set, it overwrites FillAmount on
        // every update.
        bar.Entity.AddComponent<ShowcaseFill>().Bar = bar;

        BuildList(rt, canvasEntity);

        var input = Element<TextInput>(rt, "Name Field", canvasEntity, new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(760, 110));
        input.Placeholder = "Type your name";
        input.CharacterLimit = 16;

        var button = Element<UIButton>(rt, "Tap Button", canvasEntity, new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(560, 150));
        button.NormalColor = ButtonColor;
        button.HoverColor = new Color(1f, 0.64f, 0.25f);
        button.PressedColor = new Color(0.85f, 0.42f, 0.05f);
        var label = Element<UIText>(rt, "Label", button.Entity, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 140));
        label.Text = "TAP ME";
        label.FontSize = 72;
        // The listener captures this local, so the count lives as long as the listener and starts
        // at zero with each Build. It is raised before it is formatted: the first tap shows "TAPS:
        // 1".
        int taps = 0;
        button.AddListener(() => label.Text = "TAPS: " + (++taps).ToString(CultureInfo.InvariantCulture));
    }

    private static void BuildList(Runtime rt, Entity canvas)
    {
        var view = Element<ScrollView>(rt, "List", canvas, new Vector2(0f, 0.5f), new Vector2(170, 60), new Vector2(300, 700));
        view.Color = new Color(0.1f, 0.12f, 0.25f, 0.35f);
        var content = rt.CreateEntity("Content", view.Entity).AddComponent<RectTransform>();
        // Both anchors lie on the view's top edge, one at each corner, so the content spans the
        // view's width; with the pivot at its top, added height extends downwards.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        var layout = content.Entity.AddComponent<VerticalLayout>();
        layout.Spacing = 12;
        layout.Padding = UiPadding.All(12);
        view.Content = content;
        for (int i = 0; i < ListItems; i++)
        {
            var item = Element<UIImage>(rt, $"Item {i + 1}", content.Entity, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 90));
            item.Color = i % 2 == 0 ? new Color(0.2f, 0.45f, 1f, 0.9f) : new Color(0.55f, 0.3f, 1f, 0.9f);
            var text = Element<UIText>(rt, "Text", item.Entity, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 80));
            text.Text = "Level " + (i + 1).ToString(CultureInfo.InvariantCulture);
            text.FontSize = 44;
        }
    }

    /// <summary>
    /// The anchor is a fraction of the parent's rectangle and the position an offset from it: with
    /// (0.5, 1) the title's -150 lies below the top edge, with (0.5, 0) the button's 170 lies above
    /// the bottom.
    /// </summary>
    private static T Element<T>(Runtime rt, string name, Entity parent, Vector2 anchor, Vector2 position, Vector2 size) where T : UIElement, new()
    {
        var e = rt.CreateEntity(name, parent);
        var r = e.AddComponent<RectTransform>();
        r.SetAnchor(anchor);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return e.AddComponent<T>();
    }
}
