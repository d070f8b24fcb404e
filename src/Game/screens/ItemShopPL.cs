using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;

namespace Vaultline.Game.Screens;

/// <summary>
/// One item of the shop: a material and the part of the look it is for. Pressing it hands the skin, shirt or
/// shorts to the shop controller on the "MainCanvas", which dresses the showcase runner and saves the choice.
/// </summary>
public sealed class ItemShopPL : Component
{
    public enum MaterialType
    {
        Skin = 0,
        Shirt = 1,
        Short = 2,
    }

    public Material? material;

    public MaterialType type;

    public void ApplicMaterial()
    {
        if (material == null)
        {
            Runtime.Log.Error($"{this}: the item has no material to offer");
            return;
        }
        var shop = Runtime.FindWithTag(UIOperations.CanvasTag)?.GetComponent<UIShopOperations>();
        if (shop == null)
        {
            Runtime.Log.Error($"{this}: no shop controller on the entity tagged '{UIOperations.CanvasTag}'");
            return;
        }
        // A skin tab whose items did nothing would only puzzle the player: skins are put on like the rest.
        if (type == MaterialType.Skin) shop.SetSkinMaterial(material);
        else if (type == MaterialType.Short) shop.SetShortMaterial(material);
        else shop.SetShirtMaterial(material);
    }
}
