using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;

namespace Vaultline.Game.Screens;

/// <summary>
/// One item of the shop: a material and the part of the look it is for. Pressing it hands a shirt or shorts to
/// the shop controller on the "MainCanvas"; skin items are for show and do nothing.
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
        if (type == MaterialType.Skin) return;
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
        if (type == MaterialType.Short) shop.SetShortMaterial(material);
        else shop.SetShirtMaterial(material);
    }
}
