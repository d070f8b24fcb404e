using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using static Vaultline.Game.Screens.ScreenKit;

namespace Vaultline.Game.Screens;

/// <summary>
/// The level list's three item kinds, as templates: an unlocked level (green, with its best time), the level being
/// played (gold in a white frame) and a locked level (grey, with a padlock, whose press shows the coming-soon
/// banner). Every item has the children "Number" and "Time" or "Lock" that the list fills in.
/// </summary>
public static class LevelItemTemplates
{
    public const string Unlocked = "Level Item Unlocked";
    public const string Locked = "Level Item Locked";
    public const string Current = "Level Item Current";

    /// <summary>The bar along an item's foot painted in its level's theme colour.</summary>
    public const string ThemeChild = "Theme Edge/Theme";

    public static readonly Vector2 CellSize = new(200f, 200f);

    public static void Register(Runtime rt)
    {
        rt.Templates.Register(Unlocked, r => BuildOpen(r, Unlocked, current: false));
        rt.Templates.Register(Current, r => BuildOpen(r, Current, current: true));
        rt.Templates.Register(Locked, BuildLocked);
    }

    private static Entity BuildOpen(Runtime rt, string name, bool current)
    {
        var root = Root(rt, name, out var button);
        var item = root.AddComponent<LevelItemSc>();
        if (current)
        {
            // The frame and face are drawn by children, so the button itself stays clear and only sinks them when pressed.
            button.Color = Engine.Rendering.Color.Clear;
            Shape(rt, "Frame", root, Center, Vector2.Zero, CellSize, Engine.Rendering.Color.White, 56f);
            Shape(rt, "Face", root, Center, Vector2.Zero, CellSize - new Vector2(22f, 22f), ScreenPalette.Gold, 46f);
        }
        else
        {
            Style(button, ScreenPalette.Green, 52f);
        }
        ThemeBar(rt, root);
        Label(rt, "Number", root, Center, new Vector2(0f, 24f), new Vector2(180f, 100f), "", 92f);
        Label(rt, "Time", root, Center, new Vector2(0f, -56f), new Vector2(176f, 56f), "", 40f);
        button.AddListener(item.loadThisLevel);
        return root;
    }

    private static Entity BuildLocked(Runtime rt)
    {
        var root = Root(rt, Locked, out var button);
        root.AddComponent<LevelItemSc>();
        Style(button, ScreenPalette.Locked, 52f);
        ThemeBar(rt, root);
        Label(rt, "Number", root, Center, new Vector2(0f, 30f), new Vector2(180f, 100f), "", 80f).Color = new Engine.Rendering.Color(0.9f, 0.92f, 1f);
        var lockIcon = Rect(rt, "Lock", root, Center, new Vector2(0f, -52f), new Vector2(64f, 64f)).Entity;
        // A padlock of three shapes: the shackle ring (an outer and an inner rounded rectangle), then the body.
        Shape(rt, "Shackle", lockIcon, Center, new Vector2(0f, 14f), new Vector2(40f, 44f), ScreenPalette.LockMetal, 20f);
        Shape(rt, "Shackle Hole", lockIcon, Center, new Vector2(0f, 14f), new Vector2(22f, 30f), ScreenPalette.Locked, 11f);
        Shape(rt, "Body", lockIcon, Center, new Vector2(0f, -10f), new Vector2(56f, 40f), ScreenPalette.LockMetal, 10f);
        lockIcon.SetActive(false);
        button.AddListener(() => root.GetComponentInParent<UIOperations>()?.ComingSoon());
        return root;
    }

    /// <summary>A rounded bar across the item's top, white-edged so a pale theme still shows on a green face.</summary>
    private static void ThemeBar(Runtime rt, Entity root)
    {
        var edge = Shape(rt, "Theme Edge", root, Center, new Vector2(0f, 82f), new Vector2(132f, 26f), Engine.Rendering.Color.White, 13f);
        Shape(rt, "Theme", edge.Entity, Center, Vector2.Zero, new Vector2(120f, 16f), ScreenPalette.Shade, 8f);
    }

    private static Entity Root(Runtime rt, string name, out UIButton button)
    {
        var root = rt.CreateEntity(name);
        root.AddComponent<RectTransform>().SizeDelta = CellSize;
        button = root.AddComponent<UIButton>();
        return root;
    }
}
