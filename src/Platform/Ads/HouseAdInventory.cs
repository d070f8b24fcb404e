using Vaultline.Engine.Rendering;

namespace Vaultline.Platform.Ads;

/// <summary>The game's own adverts for its levels and its shop, served in turn to every load.</summary>
public sealed class HouseAdInventory
{
    private readonly HouseAdEntry[] entries;
    private int next;

    public HouseAdInventory(IReadOnlyList<HouseAdEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        this.entries = entries.ToArray();
    }

    public static HouseAdInventory CreateDefault() => new(new[]
    {
        new HouseAdEntry("100 LEVELS", "Every win unlocks the next course. How far can you run?", Color.FromBytes(0x2E, 0x8B, 0xFF)),
        new HouseAdEntry("NEW LOOKS", "Fresh shirts and shorts wait in the shop.", Color.FromBytes(0xFF, 0x6A, 0x2B)),
        new HouseAdEntry("RACE A FRIEND", "Open multiplayer and race in a room of two.", Color.FromBytes(0x2B, 0xC4, 0x6A)),
        new HouseAdEntry("WEAR THE CROWN", "Lead the pack and the gold crown is yours.", Color.FromBytes(0xFF, 0xC8, 0x1A)),
    });

    public int Count => entries.Length;

    /// <summary>The next entry in turn, or null for an empty inventory.</summary>
    public HouseAdEntry? Next()
    {
        if (entries.Length == 0) return null;
        var entry = entries[next];
        next = (next + 1) % entries.Length;
        return entry;
    }
}
