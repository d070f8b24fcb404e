using Vaultline.Engine.UI;
using Vaultline.Game.Content.Humanoid;
using Vaultline.Game.Profile;
using Vaultline.Game.Screens;
using Vaultline.Game.Shop;
using Vaultline.Game.Tests.Profile;
using Vaultline.Game.Tests.Screens;
using Vaultline.Platform.Ads;
using MaterialType = Vaultline.Game.Screens.ItemShopPL.MaterialType;

namespace Vaultline.Game.Tests.Shop;

/// <summary>The shop as the player reaches it: from a level, through the room service and the scene guard, and back.</summary>
public sealed class ShopRoundTripTests : IDisposable
{
    private readonly LevelWorld level = new(startUp: true);

    public void Dispose() => level.Dispose();

    [Fact]
    public void AShirtAndShortsChosenInTheShop_AreWornByThePlayersRunnerOfTheLevelItReturnsTo()
    {
        level.StartGame(ProfileAssert.Progressed(4));
        // Opened from another level than the highest one: the return still goes to the highest.
        Assert.True(level.Runtime.LoadScene("New Level 2"));
        Assert.True(level.World.TickUntilScene("New Level 2"));
        level.Tick();

        level.TickSeconds(1f);
        level.Press(level.Find(LevelScreens.StartScreenName + "/" + LevelScreens.ShopButtonName));
        Assert.True(level.World.TickUntilScene("Shop"));
        level.Tick();
        var canvas = level.Runtime.FindWithTag(UIOperations.CanvasTag)!;
        // The shop comes with the banner advert and an interstitial; nothing the player needs may lie under the banner.
        var ads = level.Runtime.Services.Require<IAdScreen>();
        Assert.True(ads.BannerVisible);
        ads.CloseOverlay();
        var banner = ads.BannerRect;
        var buttons = new List<UIButton>();
        canvas.GetComponentsInChildren(buttons);
        // A shelf item scrolled below its view is not under the banner: it cannot be pressed there.
        Assert.All(buttons, b =>
        {
            var r = LevelWorld.Reachable(b.Entity);
            Assert.True(r.Bottom <= banner.Y || r.IsEmpty, $"'{b.Entity.Name}' reaches down to {r.Bottom}, under the banner at {banner.Y}");
        });
        var tabs = canvas.GetComponent<UIShopTabs>()!;
        ItemShopPL Item(MaterialType type, string name) =>
            level.Runtime.Entities.Select(e => e.GetComponent<ItemShopPL>()).First(i => i != null && i.type == type && i.material!.Name == name)!;

        // The purple shirt lies below the shelf's first rows: the player drags the shelf up to reach it.
        var shirt = Item(MaterialType.Shirt, "ShirtPurpleDots").Entity;
        Assert.True(LevelWorld.Reachable(shirt).IsEmpty || LevelWorld.Reachable(shirt).Height < shirt.GetComponent<RectTransform>()!.GetScreenRect().Height);
        level.DragIntoView(shirt);
        level.Press(shirt);
        tabs.Show(1);
        level.Press(Item(MaterialType.Short, "ShortsBlackStripes").Entity);
        level.Press(canvas.Find(ShopInterface.ReturnButtonName)!);

        Assert.True(level.World.TickUntilScene("New Level 4"));
        level.Tick();
        var slots = level.Player.Find(HumanoidJoints.Model)!.GetComponent<HumanoidRenderer>()!.Materials;
        Assert.Equal("ShirtPurpleDots", slots[HandleMaterials.ShirtSlot].Name);
        Assert.Equal("ShortsBlackStripes", slots[HandleMaterials.ShortSlot].Name);
        Assert.Equal("PlayerMainMaterial", slots[HandleMaterials.SkinSlot].Name);
    }
}
