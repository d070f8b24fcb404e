using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;

namespace Vaultline.Game.Profile;

/// <summary>
/// The one place that gives bots their names and outfits. It lives on an entity of the scene, so it remembers
/// what the bots of this race already took and goes with the race: no two bots share a name or a shirt-and-shorts
/// pair, and none wears the player's pair. The draws are the runtime's seeded ones, so a race replays the same.
/// </summary>
public sealed class BotLooks : Component
{
    public const string EntityName = "Bot Looks";

    private readonly HashSet<string> names = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<(string, string)> outfits = new();

    /// <summary>This scene's record of what its bots took, made by the first bot that asks.</summary>
    public static BotLooks Of(Runtime rt)
    {
        var holder = rt.Find(EntityName);
        var looks = holder?.GetComponent<BotLooks>();
        if (looks != null) return looks;
        return rt.CreateEntity(EntityName).AddComponent<BotLooks>();
    }

    /// <summary>A name from the table not yet taken in this race; the drawn one, or the next free one after it.</summary>
    public string PickName(string[] table)
    {
        if (table.Length == 0) return "";
        int start = Runtime.Random.Range(0, table.Length);
        for (int i = 0; i < table.Length; i++)
        {
            string name = table[(start + i) % table.Length];
            if (names.Add(name)) return name;
        }
        // More bots than names: the drawn one again, numbered so it still reads apart.
        string again = table[start] + " " + (names.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        names.Add(again);
        return again;
    }

    /// <summary>
    /// A shirt and shorts from <paramref name="materials"/>: the drawn pair, with the shorts moved on past the
    /// player's pair (<see cref="PlayerData.NotThePlayersPair"/>) and past every pair another bot of this race wears.
    /// </summary>
    public (Material Shirt, Material Shorts) PickOutfit(IReadOnlyList<Material> materials, string? playerShirt, string? playerShorts)
    {
        var shirt = materials[Runtime.Random.Range(0, materials.Count)];
        int shorts = Runtime.Random.Range(0, materials.Count);
        for (int tries = 0; tries < materials.Count; tries++)
        {
            shorts = PlayerData.NotThePlayersPair(materials, shirt, shorts, playerShirt, playerShorts);
            if (outfits.Add((shirt.Name, materials[shorts].Name))) return (shirt, materials[shorts]);
            shorts = (shorts + 1) % materials.Count;
        }
        // Every pair with this shirt is taken (a field far bigger than the wardrobe): share one.
        return (shirt, materials[shorts]);
    }
}
