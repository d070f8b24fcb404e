using System.Globalization;
using System.Numerics;
using Vaultline.Desktop.Hosting;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Color = Vaultline.Engine.Rendering.Color;
using Vaultline.Engine.UI;
using Vaultline.Game.Content;
using Vaultline.Game.Content.Humanoid;
using Vaultline.Game.Profile;
using Vaultline.Game.Racer;
using Vaultline.Game.Screens;
using Vaultline.Game.Shop;
using Vaultline.Platform.Ads;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// The shop in the real window, clicked through the window's pointer path: from level 1's start screen into the
/// shop, past the advert, a shirt chosen from the shirt shelf, back to the level, where the player's runner must
/// wear the shirt's colour on its torso. The clicks are worked out from the interface layout of a headless twin
/// that plays the same frames.
/// </summary>
public sealed class ShopWindowTests : IDisposable
{
    private const string Shirt = "ShirtPinkSolid";

    private readonly string dir = DataDirectory.CreateTemporary();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void AShirtChosenInTheShop_IsWornByTheRunnerOfTheLevelItReturnsTo()
    {
        Assert.True(VirtualDisplay.Get() != null, VirtualDisplay.SkipReason);
        using var twin = HeadlessGame.Start();
        var clicks = new ClickRecorder(twin);
        Assert.True(twin.TickUntilScene(UIOperations.LevelName(1)));
        twin.TickUntil(() => false, 1f);

        var shop = twin.Screens!.StartScreen!.Find(LevelScreens.ShopButtonName)!;
        clicks.Click(ScreenRect(shop).Center);
        Assert.True(twin.TickUntilScene(ShopScene.SceneName), "the shop button opens the shop");
        twin.Tick(30);

        // The shop may open with an interstitial; its close button sits where the window draws it.
        var ads = twin.Runtime.Services.Require<IAdScreen>();
        if (ads.CurrentOverlay is { } advert)
        {
            clicks.Click(AdLayout.CloseButton(advert.CloseButton, HeadlessGame.Width, HeadlessGame.Height).Center);
            Assert.Null(ads.CurrentOverlay);
            twin.Tick(10);
        }

        var item = twin.Runtime.Find("Item " + Shirt)!;
        var shelf = twin.Runtime.FindWithTag(UIOperations.CanvasTag)!.GetComponent<UIShopTabs>()!;
        Assert.Equal(0, shelf.Current);
        Assert.Equal(ItemShopPL.MaterialType.Shirt, item.GetComponent<ItemShopPL>()!.type);
        clicks.Click(ScreenRect(item).Center);
        Assert.True(item.Find(ShopInterface.SelectedMarkName)!.ActiveSelf, "the twin's click chose the shirt");
        twin.Tick(30);

        var back = twin.Runtime.FindWithTag(UIOperations.CanvasTag)!.Find(ShopInterface.ReturnButtonName)!;
        clicks.Click(ScreenRect(back).Center);
        Assert.True(twin.TickUntilScene(UIOperations.LevelName(1)), "the return button goes back to the level");
        twin.Tick(60);
        double at = twin.Runtime.Time.TimeAsDouble;

        var scriptPath = Path.Combine(dir, "shop.script");
        File.WriteAllText(scriptPath, clicks.Script);
        var png = Path.Combine(dir, "shirt.png");
        var data = Path.Combine(dir, "data");
        var (exit, output) = WindowRun.Run("--input-script", scriptPath, "--no-vsync", "--data-dir", data,
            "--screenshot", png, "--at", at.ToString("0.00000", CultureInfo.InvariantCulture));
        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        string[] loads = Lines(output, "Loading scene '");
        Assert.True(loads.SequenceEqual(new[] { "Loading scene '_PreLoadScene'", "Loading scene 'New Level 1'", "Loading scene 'Shop'", "Loading scene 'New Level 1'" }),
            $"the window went through the scenes:\n{string.Join("\n", loads)}\nscript:\n{clicks.Script}");
        Assert.Equal(Shirt, SaveSystem.LoadPlayerData(data).shirtMaterial);

        // The runner's torso: around its chest, half the way to its hips each side, as the twin's camera projects them.
        var camera = Camera.Main(twin.Runtime)!;
        var runner = twin.Runtime.FindWithTag(PlayerControl.PlayerTag)!;
        var chest = camera.WorldToScreenPoint(FindDeep(runner, HumanoidJoints.Chest)!.Transform.Position);
        var hips = camera.WorldToScreenPoint(FindDeep(runner, HumanoidJoints.Hips)!.Transform.Position);
        int half = Math.Max(6, (int)(Vector2.Distance(new Vector2(chest.X, chest.Y), new Vector2(hips.X, hips.Y)) * 0.5f));
        int x0 = (int)chest.X - half, y0 = (int)chest.Y - half, w = 2 * half, h = 2 * half;
        var colour = AppearanceMaterials.Load(twin.Runtime, Shirt)!.Color;
        var image = PngImage.Load(png);
        int area = w * h;
        int shirt = WindowRun.Count(image, x0, y0, w, h, (r, g, b) => SameHue(r, g, b, colour));
        Assert.True(shirt > area / 2, $"only {shirt} of {area} pixels of the torso at ({x0},{y0},{w}x{h}) have the colour of {Shirt} (picture: {png})");
    }

    /// <summary>Lit, the material keeps its hue: the pixel's channels stand to each other as the colour's do.</summary>
    private static bool SameHue(byte r, byte g, byte b, Color colour)
    {
        float max = Math.Max(r, Math.Max(g, b));
        if (max < 60f) return false;
        float cmax = MathF.Max(colour.R, MathF.Max(colour.G, colour.B));
        return MathF.Abs(r / max - colour.R / cmax) < 0.12f && MathF.Abs(g / max - colour.G / cmax) < 0.12f && MathF.Abs(b / max - colour.B / cmax) < 0.12f;
    }

    private static UiRect ScreenRect(Entity e) => e.GetComponent<RectTransform>()!.GetScreenRect();

    private static string[] Lines(string output, string start) =>
        output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith(start, StringComparison.Ordinal)).ToArray();

    private static Entity? FindDeep(Entity root, string name)
    {
        if (root.Name == name) return root;
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            var found = FindDeep(root.Transform.GetChild(i).Entity, name);
            if (found != null) return found;
        }
        return null;
    }
}
