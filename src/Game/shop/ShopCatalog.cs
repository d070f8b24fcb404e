using System.Text;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Profile;
using Vaultline.Game.Screens;

namespace Vaultline.Game.Shop;

/// <summary>
/// Sorts the appearance materials into the shop's shelves by their names: "Shirt…" materials are shirts,
/// "Short…" materials shorts, the default skin (and any "Skin…") skin. The invisible material is the "none"
/// choice and is offered first on both the shirt and the shorts shelf. A material that names no part is
/// offered as both, as the bots wear it either way.
/// </summary>
public static class ShopCatalog
{
    public const string NoneCaption = "NONE";
    public const string DefaultSkinCaption = "NATURAL";

    public static List<ShopOffer> Offers(IReadOnlyList<Material> materials)
    {
        ArgumentNullException.ThrowIfNull(materials);
        var none = new List<ShopOffer>();
        var shirts = new List<ShopOffer>();
        var shorts = new List<ShopOffer>();
        var skins = new List<ShopOffer>();
        string defaultSkin = new Data().skinMaterial;
        foreach (var m in materials)
        {
            if (m.IsInvisible)
            {
                none.Add(new ShopOffer(m, ItemShopPL.MaterialType.Shirt, NoneCaption));
                none.Add(new ShopOffer(m, ItemShopPL.MaterialType.Short, NoneCaption));
            }
            else if (m.Name == defaultSkin)
                skins.Add(new ShopOffer(m, ItemShopPL.MaterialType.Skin, DefaultSkinCaption));
            else if (m.Name.StartsWith("Skin", StringComparison.Ordinal))
                skins.Add(new ShopOffer(m, ItemShopPL.MaterialType.Skin, Caption(m.Name, "Skin")));
            else if (m.Name.StartsWith("Shirt", StringComparison.Ordinal))
                shirts.Add(new ShopOffer(m, ItemShopPL.MaterialType.Shirt, Caption(m.Name, "Shirt")));
            else if (m.Name.StartsWith("Short", StringComparison.Ordinal))
                shorts.Add(new ShopOffer(m, ItemShopPL.MaterialType.Short, Caption(m.Name, m.Name.StartsWith("Shorts", StringComparison.Ordinal) ? "Shorts" : "Short")));
            else
            {
                shirts.Add(new ShopOffer(m, ItemShopPL.MaterialType.Shirt, Caption(m.Name, "")));
                shorts.Add(new ShopOffer(m, ItemShopPL.MaterialType.Short, Caption(m.Name, "")));
            }
        }
        var all = new List<ShopOffer>(none.Count + shirts.Count + shorts.Count + skins.Count);
        foreach (var o in none) if (o.Type == ItemShopPL.MaterialType.Shirt) all.Add(o);
        all.AddRange(shirts);
        foreach (var o in none) if (o.Type == ItemShopPL.MaterialType.Short) all.Add(o);
        all.AddRange(shorts);
        all.AddRange(skins);
        return all;
    }

    /// <summary>"ShirtBlueStripes" without its "Shirt" gives "BLUE STRIPES".</summary>
    public static string Caption(string name, string prefix)
    {
        var rest = name.AsSpan(prefix.Length);
        if (rest.IsEmpty) rest = name;
        var sb = new StringBuilder(rest.Length + 4);
        for (int i = 0; i < rest.Length; i++)
        {
            char c = rest[i];
            if (c is '_' or '-')
            {
                if (sb.Length > 0 && sb[^1] != ' ') sb.Append(' ');
                continue;
            }
            bool wordStart = i > 0 && char.IsUpper(c) && !char.IsUpper(rest[i - 1]);
            if (wordStart && sb.Length > 0 && sb[^1] != ' ') sb.Append(' ');
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString().Trim();
    }
}
