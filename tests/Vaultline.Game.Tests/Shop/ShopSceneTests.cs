/*
 * Loads the shop scene into a test world and checks what it shows, what a choice does to the
 * runner and the saved profile, and where the return button leads. Each test starts with OpenShop,
 * which can write a profile first, then loads the scene and runs one frame. Showcase, Items and
 * Item search the running scene at each use, so they need that call before them. Choices are made
 * either by calling ApplicMaterial on an item or through Choose, which goes by tab, drag and
 * press. Results are read from the runner's material slots, the profile file and the error log.
 */
using System.Numerics;
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;
using Vaultline.Game.Content;
using Vaultline.Game.Content.Humanoid;
using Vaultline.Game.Profile;
using Vaultline.Game.Screens;
using Vaultline.Game.Shop;
using Vaultline.Game.Tests.Profile;
using Vaultline.Game.Tests.Screens;
using MaterialType = Vaultline.Game.Screens.ItemShopPL.MaterialType;

namespace Vaultline.Game.Tests.Shop;

public sealed class ShopSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so scene, profile and log start
    /// afresh in this world and Dispose ends it after the case.
    /// </summary>
    private readonly LevelWorld level = new(startUp: false);

    public void Dispose() => level.Dispose();

    private Runtime Runtime => level.Runtime;

    /// <summary>Opens the shop directly on this saved record and runs its first frame.</summary>
    private UIShopOperations OpenShop(Data? saved = null)
    {
        // The profile has to be written before the scene loads, because the runner is dressed from
        // it as the shop opens. With null nothing is written and the shop opens on whatever record
        // the world already has.
        if (saved != null) level.World.SaveProfile(saved);
        Assert.True(Runtime.LoadSceneImmediately(ShopScene.SceneName));
        level.Tick();
        return Runtime.FindWithTag(UIOperations.CanvasTag)!.GetComponent<UIShopOperations>()!;
    }

    private Entity Showcase => Runtime.FindWithTag(PlayerData.PlayerTag)!;

    /// <summary>
    /// The slots run skin, shorts, shirt, as the name lists expected in the tests below show. Tests
    /// index the array with the HandleMaterials slot constants, so a change of order has to reach
    /// both.
    /// </summary>
    private static Material[] Slots(Entity runner) => runner.Find(HumanoidJoints.Model)!.GetComponent<HumanoidRenderer>()!.Materials;

    private static string[] SlotNames(Entity runner) => Slots(runner).Select(m => m.Name).ToArray();

    private List<ItemShopPL> Items()
    {
        // Collects items from the whole scene, whichever tab is open. The order of the entities
        // matters to the long-shelf test, which takes the first and last shirt found as the first
        // and last on the shelf.
        var items = new List<ItemShopPL>();
        foreach (var e in Runtime.Entities)
            if (e.IsAlive && e.GetComponent<ItemShopPL>() is { } item) items.Add(item);
        return items;
    }

    /// <summary>
    /// The type is part of the search because TottalyTransparent is offered on both the shirt and
    /// the shorts shelf. Single throws when no item or more than one matches, so a missing or
    /// doubled item fails here.
    /// </summary>
    private ItemShopPL Item(MaterialType type, string material) =>
        Items().Single(i => i.type == type && i.material!.Name == material);

    /// <summary>
    /// Sorting makes the comparison independent of shelf order, and ordinal rules make it
    /// independent of the machine's culture. Duplicates are kept, so an item offered twice shows up
    /// as a difference.
    /// </summary>
    private static string[] Names(IEnumerable<Material> materials) => materials.Select(m => m.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    /// <summary>Shows the item's shelf and presses the item where the player sees it.</summary>
    private void Choose(ItemShopPL item)
    {
        var tabs = Runtime.FindWithTag(UIOperations.CanvasTag)!.GetComponent<UIShopTabs>()!;
        // The enum's number picks the tab: 1 opens tab 0, 2 opens tab 1, and any other value opens
        // tab 2, the skin shelf.
        tabs.Show((int)item.type switch { 1 => 0, 2 => 1, _ => 2 });
        // An item below the visible rows cannot be pressed until its shelf has been dragged, so
        // the drag has to come before the press.
        level.DragIntoView(item.Entity);
        level.Press(item.Entity);
    }

    // ---- what the shop shows -------------------------------------------------------------------------

    [Fact]
    public void TheShopScene_IsPartOfTheGame_WithItsControllerOnTheMainCanvas_AndTheRunnerTaggedPlayer()
    {
        var shop = OpenShop();

        Assert.NotNull(Runtime.Scenes.Find("Shop"));
        // The controller and the tag lookup must agree on the runner, since some tests reach it
        // through shop.player and others through Showcase.
        Assert.Same(Showcase, shop.player);
        Assert.NotNull(Showcase.GetComponent<PlayerData>());
        Assert.Same(Showcase.Find(HumanoidJoints.Model), Showcase.GetComponent<HandleMaterials>()!.model);
        Assert.Empty(level.World.Log.Errors);
    }

    /// <summary>
    /// Works out the expected stock from the folder by name, so a new material without a shop item
    /// fails the test. Two names escape the prefixes: TottalyTransparent counts as both shirt and
    /// shorts, and PlayerMainMaterial counts as skin.
    /// </summary>
    [Fact]
    public void TheShelves_OfferEveryShirtAndShortsMaterialOfTheFolder_TheNoneChoiceOnBoth_AndTheSkin()
    {
        OpenShop();
        var all = AppearanceMaterials.All(Runtime);
        var items = Items();

        string[] Offered(MaterialType type) => Names(items.Where(i => i.type == type).Select(i => i.material!));
        Assert.Equal(Names(all.Where(m => m.Name.StartsWith("Shirt", StringComparison.Ordinal) || m.Name == "TottalyTransparent")), Offered(MaterialType.Shirt));
        Assert.Equal(Names(all.Where(m => m.Name.StartsWith("Shorts", StringComparison.Ordinal) || m.Name == "TottalyTransparent")), Offered(MaterialType.Short));
        Assert.Equal(Names(all.Where(m => m.Name.StartsWith("Skin", StringComparison.Ordinal) || m.Name == "PlayerMainMaterial")), Offered(MaterialType.Skin));
        // The minimum counts keep the comparisons above from passing on two empty lists.
        Assert.True(Offered(MaterialType.Skin).Length >= 6);
        Assert.True(Offered(MaterialType.Shirt).Length >= 8);
        Assert.True(Offered(MaterialType.Short).Length >= 6);
        // The items carry the folder's own materials, so the names they save find them again.
        Assert.All(items, i => Assert.Same(AppearanceMaterials.Load(Runtime, i.material!.Name), i.material));
    }

    /// <summary>
    /// Each row names a shirt, its pattern and the caption. The caption drops the leading "Shirt"
    /// and splits the rest into capitals, so ShirtGreenSolid reads GREEN SOLID, while
    /// TottalyTransparent has the caption NONE.
    /// </summary>
    [Theory]
    [InlineData("ShirtGreenSolid", MaterialPattern.Solid, "GREEN SOLID")]
    [InlineData("ShirtBlueStripes", MaterialPattern.Stripes, "BLUE STRIPES")]
    [InlineData("ShirtOrangeChecks", MaterialPattern.Checks, "ORANGE CHECKS")]
    [InlineData("ShirtCyanDots", MaterialPattern.Dots, "CYAN DOTS")]
    [InlineData("ShirtNavyPinstripes", MaterialPattern.Pinstripes, "NAVY PINSTRIPES")]
    [InlineData("ShirtLimeDiagonal", MaterialPattern.Diagonal, "LIME DIAGONAL")]
    [InlineData("ShirtRedStars", MaterialPattern.Stars, "RED STARS")]
    [InlineData("ShirtOliveCamo", MaterialPattern.Camo, "OLIVE CAMO")]
    [InlineData("ShirtSunsetGradient", MaterialPattern.Gradient, "SUNSET GRADIENT")]
    [InlineData("TottalyTransparent", MaterialPattern.Solid, "NONE")]
    public void EveryItem_ShowsItsMaterial_ColourPatternAndName(string name, MaterialPattern pattern, string caption)
    {
        OpenShop();
        var item = Item(MaterialType.Shirt, name);
        var material = item.material!;
        var face = item.Entity.Find("Swatch Frame/" + MaterialSwatch.FaceName)!;
        var marks = new List<UIImage>();
        face.GetComponentsInChildren(marks);
        // The face carries a UIImage of its own. Taking it out leaves just the marks drawn over
        // it, which the counts and colours below depend on.
        marks.RemoveAll(m => m.Entity == face);

        Assert.Equal(pattern, material.Pattern);
        Assert.Equal(caption, item.Entity.Find("Name")!.GetComponent<UIText>()!.Text);
        // This case must return early: the invisible material has the Solid pattern, and the Solid
        // branch below demands that there are no marks at all.
        if (material.IsInvisible)
        {
            // "Nothing" shows as a checkerboard rather than as an invisible square.
            Assert.NotEmpty(marks);
            Assert.Equal(1f, face.GetComponent<UIImage>()!.Color.A);
            return;
        }
        // The swatch is expected to be opaque whatever the material's own alpha, so the alpha is
        // replaced by 1 before comparing.
        Assert.Equal(material.Color with { A = 1f }, face.GetComponent<UIImage>()!.Color);
        if (pattern == MaterialPattern.Solid) Assert.Empty(marks);
        else if (pattern == MaterialPattern.Gradient)
        {
            // Bands from the first colour up to the second, the top one in the second colour itself.
            Assert.True(marks.Count >= 3);
            // Anchored positions grow upwards, so the largest Y is the top band. Screen rectangles
            // in the tests below grow downwards instead.
            var top = marks.MaxBy(m => m.RectTransform.AnchoredPosition.Y)!;
            Assert.Equal(material.SecondaryColor with { A = 1f }, top.Color);
            // As many distinct colours as bands means that no two bands look alike.
            Assert.Equal(marks.Count, marks.Select(m => m.Color).Distinct().Count());
        }
        else
        {
            Assert.NotEmpty(marks);
            Assert.All(marks, m => Assert.Equal(material.SecondaryColor with { A = 1f }, m.Color));
        }
        if (pattern == MaterialPattern.Dots) Assert.All(marks, m => Assert.True(m.Rounded));
        // The marks lie over the swatch, so they must not be raycast targets, or a press on the
        // pattern could land on a mark and not on the item.
        Assert.All(marks, m => Assert.False(m.RaycastTarget));
    }

    [Fact]
    public void ALongShelf_ShowsItsTopRowsAndABar_AndADragBringsItsLastItemIntoReach()
    {
        OpenShop();
        var canvas = Runtime.FindWithTag(UIOperations.CanvasTag)!;
        var shelf = canvas.Find("Shelves/Shirts Shelf")!;
        var bar = shelf.GetComponent<ShelfScrollBar>()!;
        var thumb = shelf.Find(ShopInterface.ScrollBarName + "/Thumb")!.GetComponent<RectTransform>()!;
        var shirts = Items().Where(i => i.type == MaterialType.Shirt).ToList();
        var first = shirts[0].Entity;
        var last = shirts[^1].Entity;
        level.Tick();

        // More shirts than three rows hold: the first row can be pressed, the last cannot until the shelf moves.
        Assert.True(shirts.Count > 9, $"only {shirts.Count} shirts");
        // An empty reachable rectangle means that no part of the item can be pressed at its
        // present place.
        Assert.False(LevelWorld.Reachable(first).IsEmpty);
        Assert.True(LevelWorld.Reachable(last).IsEmpty);
        Assert.True(shelf.Find(ShopInterface.ScrollBarName)!.ActiveInHierarchy);
        Assert.InRange(bar.VisibleShare, 0.2f, 0.95f);
        // Screen Y grows downwards, so a thumb that has moved down the bar must later report a
        // larger value than this one.
        float topY = thumb.GetScreenRect().Y;

        level.DragIntoView(last);
        // The first item may have left the view entirely or may still be cut off at the edge.
        // Either outcome proves that the shelf moved, so the test does not depend on the exact row
        // height.
        Assert.True(LevelWorld.Reachable(first).IsEmpty || LevelWorld.Reachable(first).Height < first.GetComponent<RectTransform>()!.GetScreenRect().Height);
        Assert.True(thumb.GetScreenRect().Y > topY, "the bar's thumb did not follow the drag down the shelf");
        level.Press(last);
        Assert.Equal(shirts[^1].material!.Name, SlotNames(Showcase)[HandleMaterials.ShirtSlot]);

        // The skin shelf fits in its view: no bar.
        canvas.GetComponent<UIShopTabs>()!.Show(2);
        level.Tick();
        Assert.False(canvas.Find("Shelves/Skin Shelf/" + ShopInterface.ScrollBarName)!.ActiveSelf);
    }

    /// <summary>
    /// The saved record sets no skin, so slot 0 must fall back to PlayerMainMaterial while the
    /// other two slots take the saved names. The cheer is looked for after 30 frames, and three
    /// seconds later the animator must have returned to Stand with no further input.
    /// </summary>
    [Fact]
    public void TheShowcaseRunner_WearsTheSavedLook_AndCheersOnceTheShopFiresFinish()
    {
        var saved = new Data { shirtMaterial = "ShirtPinkSolid", shortMaterial = "ShortsTealStripes" };
        OpenShop(saved);
        level.Tick(30);

        Assert.Equal(new[] { "PlayerMainMaterial", "ShortsTealStripes", "ShirtPinkSolid" }, SlotNames(Showcase));
        var anim = Showcase.GetComponent<Animator>()!;
        Assert.True(anim.GetCurrentStateInfo().IsName(ShowcaseAnimator.Cheer));
        level.TickSeconds(3f);
        Assert.True(anim.GetCurrentStateInfo().IsName(ShowcaseAnimator.Stand));
    }

    [Fact]
    public void TheCamera_FramesTheRunner_AboveTheShelves()
    {
        OpenShop();
        var camera = Camera.Main(Runtime)!;
        var shelves = Runtime.FindWithTag(UIOperations.CanvasTag)!.Find("Shelves")!.GetComponent<RectTransform>()!.GetScreenRect();
        var tabTop = Runtime.FindWithTag(UIOperations.CanvasTag)!.Find("Shirts Tab")!.GetComponent<RectTransform>()!.GetScreenRect().Y;

        var feet = camera.WorldToScreenPoint(Showcase.Transform.Position);
        var head = camera.WorldToScreenPoint(Showcase.Transform.Position + new Vector3(0f, HumanoidModel.Height, 0f));

        // A point behind the camera can still project to plausible screen coordinates, so both
        // depths are checked before the positions are used.
        Assert.True(feet.Z > 0f && head.Z > 0f);
        // Y runs from the top of the screen down, so the head has the smaller value. On a screen
        // 1000 px high it must lie at least 60 px from the top and no lower than the feet.
        Assert.InRange(head.Y, 0.06f * camera.PixelHeight, feet.Y);
        Assert.True(feet.Y < tabTop && feet.Y < shelves.Y, $"the runner's feet at {feet.Y} px sink behind the shelves at {tabTop} px");
        // On the same 1000 px the runner must stand between 200 and 500 px tall, and across the
        // width the head must fall in the middle fifth.
        Assert.InRange(feet.Y - head.Y, 0.2f * camera.PixelHeight, 0.5f * camera.PixelHeight);
        Assert.InRange(head.X, 0.4f * camera.PixelWidth, 0.6f * camera.PixelWidth);
    }

    // ---- choosing ------------------------------------------------------------------------------------

    [Theory]
    [InlineData(MaterialType.Shirt, "ShirtRedStripes", HandleMaterials.ShirtSlot)]
    [InlineData(MaterialType.Short, "ShortsLimeChecks", HandleMaterials.ShortSlot)]
    [InlineData(MaterialType.Shirt, "TottalyTransparent", HandleMaterials.ShirtSlot)]
    public void AChoice_ChangesItsSlotOnlyAtOnce_IsSaved_AndIsMarkedAsWorn(MaterialType type, string name, int slot)
    {
        // The starting look differs from every choice in the rows above, so a changed slot or
        // field cannot be mistaken for the old one.
        var start = new Data { shirtMaterial = "ShirtGreenSolid", shortMaterial = "ShortsNavySolid" };
        OpenShop(start);
        var before = Slots(Showcase);
        var item = Item(type, name);

        // No frame runs between this call and the checks of slots and file, which therefore prove
        // that both change within the call itself.
        item.ApplicMaterial();

        var after = Slots(Showcase);
        // Instances are compared, not names: the chosen slot must hold the item's own material,
        // and the other two must keep the ones they had.
        for (int s = 0; s < 3; s++)
            if (s == slot) Assert.Same(item.material, after[s]);
            else Assert.Same(before[s], after[s]);
        var file = level.World.ReadProfile();
        Assert.Equal(type == MaterialType.Shirt ? name : start.shirtMaterial, file.shirtMaterial);
        Assert.Equal(type == MaterialType.Short ? name : start.shortMaterial, file.shortMaterial);
        Assert.Equal(start.skinMaterial, file.skinMaterial);

        // The worn mark is checked after a frame has run, unlike the slots and the file.
        level.Tick();
        Assert.True(item.Entity.Find(ShopInterface.SelectedMarkName)!.ActiveSelf);
        // Finds the item worn at the start on the same shelf. For ShirtRedStripes that is
        // ShirtGreenSolid, whose mark must now be off, so the mark moves and does not pile up.
        var previous = Item(type, type == MaterialType.Shirt ? start.shirtMaterial : start.shortMaterial);
        Assert.False(previous.Entity.Find(ShopInterface.SelectedMarkName)!.ActiveSelf);
    }

    /// <summary>
    /// Takes the player's path through tab, drag and press, so it also covers the link from the
    /// press to ApplicMaterial, which the direct calls skip.
    /// </summary>
    [Fact]
    public void PressingAnItem_OnItsShelf_DressesTheRunner()
    {
        OpenShop();

        Choose(Item(MaterialType.Short, "ShortsRedSolid"));

        Assert.Equal("ShortsRedSolid", SlotNames(Showcase)[HandleMaterials.ShortSlot]);
        Assert.Equal("ShortsRedSolid", level.World.ReadProfile().shortMaterial);
    }

    [Fact]
    public void TheSameShortsTwice_WriteTheFileTwice_WithTheSameContent()
    {
        OpenShop();
        var item = Item(MaterialType.Short, "ShortsWhiteDots");

        item.ApplicMaterial();
        var first = File.ReadAllBytes(level.World.SaveFile);
        // Deleting the file between the choices makes the second write visible. A shop that
        // skipped saving an unchanged choice would leave no file, and equal bytes show that
        // nothing in the record varies from one write to the next.
        File.Delete(level.World.SaveFile);
        item.ApplicMaterial();

        Assert.True(File.Exists(level.World.SaveFile), "the second choice did not write the file");
        Assert.Equal(first, File.ReadAllBytes(level.World.SaveFile));
    }

    [Fact]
    public void ASkinItem_PutsTheSkinOnTheShowcaseRunner_KeepsShirtAndShorts_AndSavesIt()
    {
        OpenShop(new Data { shirtMaterial = "ShirtYellowChecks", shortMaterial = "ShortsNavySolid" });

        Choose(Item(MaterialType.Skin, "SkinCocoa"));

        Assert.Equal(new[] { "SkinCocoa", "ShortsNavySolid", "ShirtYellowChecks" }, SlotNames(Showcase));
        var saved = level.World.ReadProfile();
        Assert.Equal("SkinCocoa", saved.skinMaterial);
        Assert.Equal("ShirtYellowChecks", saved.shirtMaterial);
        Assert.Empty(level.World.Log.Errors);
    }

    [Fact]
    public void AnItemWithoutAShopOnTheCanvas_OnlyLogs()
    {
        OpenShop();
        var item = Item(MaterialType.Shirt, "ShirtPinkSolid");
        // Clearing the tag hides the canvas from lookups by tag while the item stays alive, so its
        // call finds no controller. The runner must then keep its shirt and the error log must say
        // why.
        Runtime.FindWithTag(UIOperations.CanvasTag)!.Tag = Entity.Untagged;

        item.ApplicMaterial();

        Assert.NotEqual("ShirtPinkSolid", SlotNames(Showcase)[HandleMaterials.ShirtSlot]);
        Assert.Contains(level.World.Log.Errors, l => l.Contains("no shop controller", StringComparison.Ordinal));
    }

    // ---- leaving -------------------------------------------------------------------------------------

    [Fact]
    public void Return_LoadsTheHighestUnlockedLevel_AndNamesItOnTheButton()
    {
        OpenShop(ProfileAssert.Progressed(6));
        var button = Runtime.FindWithTag(UIOperations.CanvasTag)!.Find(ShopInterface.ReturnButtonName)!;
        Assert.Equal("PLAY LEVEL 6", button.GetComponentInChildren<UIText>()!.Text);

        level.Press(button);

        // The level is waited for over a limited run, since the press need not finish the scene
        // change at once.
        Assert.True(level.World.TickUntilScene("New Level 6", 3));
    }

    [Theory]
    [InlineData("150", "New Level 100")]
    [InlineData("0", "New Level 1")]
    public void Return_ToALevelThisBuildHasNoSceneFor_GoesToTheNearestLevel(string lastLevel, string expected)
    {
        var shop = OpenShop(ProfileAssert.Progressed(2));
        // The value is changed in memory after the shop has opened, so it reaches ReturnToHome
        // without passing through the profile file. The two rows cover both ends of the range: 150
        // goes to level 100 and 0 goes to level 1, and the log must quote the refused value.
        shop.player!.GetComponent<PlayerData>()!.data.lastLevel = lastLevel;

        shop.ReturnToHome();

        Assert.True(level.World.TickUntilScene(expected, 3));
        Assert.Contains(level.World.Log.Errors, l => l.Contains($"'{lastLevel}'", StringComparison.Ordinal));
    }
}
