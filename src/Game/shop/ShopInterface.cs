using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;
using Vaultline.Game.Screens;
using static Vaultline.Game.Screens.ScreenKit;

namespace Vaultline.Game.Shop;

/// <summary>
/// Builds the shop's interface: the "MainCanvas" with the shop controller, the title, a shelf per part of the
/// look (shirts, shorts, skin) behind tabs, an item per offer showing its material, and the button back to
/// the level beside the title. The upper part of the screen stays clear for the showcase runner, and the
/// bottom edge for the banner advert.
/// </summary>
public static class ShopInterface
{
    public const string ReturnButtonName = "Return Button";
    public const string SelectedMarkName = "Selected";
    public const string ScrollBarName = "Scroll Bar";

    /// <summary>Short enough that a fourth row shows its top under three whole ones, so a shelf looks like more lies below.</summary>
    public static readonly Vector2 CellSize = new(290f, 200f);

    private static readonly (ItemShopPL.MaterialType Type, string Name, string Caption)[] Shelves =
    {
        (ItemShopPL.MaterialType.Shirt, "Shirts", "SHIRTS"),
        (ItemShopPL.MaterialType.Short, "Shorts", "SHORTS"),
        (ItemShopPL.MaterialType.Skin, "Skin", "SKIN"),
    };

    private static readonly Color Card = new(0.24f, 0.38f, 0.88f);

    public static UIShopOperations Build(Runtime rt, Entity player, IReadOnlyList<ShopOffer> offers)
    {
        var root = MainCanvas(rt);
        var shop = root.AddComponent<UIShopOperations>();
        shop.player = player;
        var selection = root.AddComponent<UIShopSelection>();

        Shape(rt, "Title Band", root, TopLeft, new Vector2(250f, -110f), new Vector2(400f, 140f), ScreenPalette.Shade, 70f);
        Label(rt, "Title", root, TopLeft, new Vector2(250f, -110f), new Vector2(360f, 124f), "SHOP", 100f);

        var window = Shape(rt, "Shelves", root, Bottom, new Vector2(0f, 640f), new Vector2(1010f, 800f), ScreenPalette.Window, 60f).Entity;
        // The window takes the pointer, so a drag on the shelves never turns the runner.
        window.GetComponent<UIImage>()!.RaycastTarget = true;

        var tabs = root.AddComponent<UIShopTabs>();
        tabs.pages = new Entity[Shelves.Length];
        tabs.tabs = new UIButton[Shelves.Length];
        for (int i = 0; i < Shelves.Length; i++)
        {
            int page = i;
            var (type, name, caption) = Shelves[i];
            tabs.tabs[i] = Button(rt, name + " Tab", root, Bottom, new Vector2((i - 1) * 330f, 1110f), new Vector2(310f, 120f),
                ScreenPalette.Blue, caption, 54f, () => tabs.Show(page));
            tabs.pages[i] = BuildShelf(rt, window, name, type, offers, selection);
        }

        // At the top: the banner advert shown with the shop takes the bottom edge.
        var back = Button(rt, ReturnButtonName, root, TopRight, new Vector2(-270f, -110f), new Vector2(460f, 140f), ScreenPalette.Green, "", 0f, shop.ReturnToHome);
        var backCaption = Caption(rt, back.Entity, "PLAY", 56f);
        backCaption.RectTransform.SizeDelta = new Vector2(-40f, -24f);
        back.Entity.AddComponent<UIShopReturnCaption>().caption = backCaption;
        root.AddComponent<EscapeGoesBack>().back = back;
        return shop;
    }

    private static Entity BuildShelf(Runtime rt, Entity window, string name, ItemShopPL.MaterialType type, IReadOnlyList<ShopOffer> offers, UIShopSelection selection)
    {
        var viewRect = rt.CreateEntity(name + " Shelf", window).AddComponent<RectTransform>();
        viewRect.Stretch();
        viewRect.SizeDelta = new Vector2(-40f, -40f);
        var content = ScrollContent(rt, viewRect);
        var grid = content.Entity.AddComponent<GridLayout>();
        grid.CellSize = CellSize;
        grid.Spacing = new Vector2(22f, 20f);
        grid.Columns = 3;
        grid.Padding = UiPadding.All(16f);

        foreach (var offer in offers)
            if (offer.Type == type) BuildItem(rt, content.Entity, offer, selection);

        // Beside the grid's right edge, inside the view so it stays put while the items scroll.
        var track = Shape(rt, ScrollBarName, viewRect.Entity, Right, new Vector2(-6f, 0f), new Vector2(12f, 700f), ScreenPalette.Shade, 6f).RectTransform;
        var thumb = Shape(rt, "Thumb", track.Entity, Top, Vector2.Zero, new Vector2(12f, 200f), ScreenPalette.Gold, 6f).RectTransform;
        thumb.Pivot = new Vector2(0.5f, 1f);
        var bar = viewRect.Entity.AddComponent<ShelfScrollBar>();
        bar.view = viewRect.Entity.GetComponent<ScrollView>();
        bar.track = track;
        bar.thumb = thumb;
        return viewRect.Entity;
    }

    private static void BuildItem(Runtime rt, Entity content, ShopOffer offer, UIShopSelection selection)
    {
        var root = Rect(rt, "Item " + offer.Material.Name, content, Center, Vector2.Zero, CellSize).Entity;
        // The faces are children, so the button itself stays clear and only sinks them when pressed.
        var button = root.AddComponent<UIButton>();
        Style(button, Color.Clear, 44f);
        var mark = Shape(rt, SelectedMarkName, root, Center, Vector2.Zero, CellSize + new Vector2(18f, 18f), ScreenPalette.Gold, 50f).Entity;
        mark.SetActive(false);
        Shape(rt, "Card", root, Center, Vector2.Zero, CellSize, Card, 42f);
        MaterialSwatch.Build(rt, root, new Vector2(0f, 20f), 128f, offer.Material);
        Label(rt, "Name", root, Center, new Vector2(0f, -72f), new Vector2(262f, 44f), offer.Caption, 32f);

        var item = root.AddComponent<ItemShopPL>();
        item.material = offer.Material;
        item.type = offer.Type;
        button.AddListener(item.ApplicMaterial);
        selection.Add(item, mark);
    }
}
