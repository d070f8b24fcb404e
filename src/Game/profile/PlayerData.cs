using System.Globalization;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;
using Vaultline.Game.Profile.Nrbf;

namespace Vaultline.Game.Profile;

/// <summary>
/// A runner's profile. It loads the saved record when created; the player's runner then wears the saved look,
/// while a bot draws a name and a shirt and shorts of its own. Only the player's profile changes the record
/// and saves it: material choices from the shop, level unlocks and best times from the finish screen.
/// </summary>
public sealed class PlayerData : Component
{
    public const string PlayerTag = "Player";

    /// <summary>This runner's own copy of the saved record.</summary>
    public Data data = new();

    public string username = "";

    /// <summary>A bot's name label over its head.</summary>
    public UIText? nameTxt;

    public Material? skinMaterial;
    public Material? shirtMaterial;
    public Material? shortMaterial;

    public string[] botsNames =
    {
        "Ankel", "lionardo", "sebastian", "James", "John", "Robert", "Michael", "Wiliam", "David", "Richard",
        "Joseph", "Thomas", "Charles", "Chris", "Daniel", "Matthew", "Anthony", "Donald", "Anthony", "Mark",
        "Paul", "Steven", "Andrew", "Kenneth", "Joshua", "George", "Kevin", "Brian", "Edward", "Ronald",
        "Timo", "Tom", "Jason", "Jeffry", "Ryan", "Jacob", "Adam", "Gary", "Nicholas", "Eric",
        "Stephan", "Jonathan", "Larry", "Lora", "Justin", "Flora", "Scott", "Brandon", "Frank", "Benjamin",
        "Gregory", "Samuel", "Raymond", "patrick", "alexander", "dennis", "jack", "jerry", "tyler", "aaron",
        "jose", "henry", "douglas", "nathan", "walter", "peter", "kyle", "harold", "carl", "jeremy",
        "keith", "roger", "gerald", "ethan", "arthur", "terry", "christian", "sean", "austin", "joe",
        "noah", "jesse", "albert",
    };

    protected override void Awake()
    {
        data = ProfileStorage.Load(Runtime);
        if (Entity.CompareTag(PlayerTag)) GetPlayerData();
        else GetBotData();
    }

    public void GetPlayerData()
    {
        username = data.username;
        skinMaterial = AppearanceMaterials.Load(Runtime, data.skinMaterial);
        shirtMaterial = AppearanceMaterials.Load(Runtime, data.shirtMaterial);
        shortMaterial = AppearanceMaterials.Load(Runtime, data.shortMaterial);
        Dresser()?.ApplieMaterials(skinMaterial, shirtMaterial, shortMaterial);
    }

    /// <summary>A random name and look; the draws come from the runtime's seeded source, so a race replays the same.</summary>
    public void GetBotData()
    {
        username = botsNames.Length > 0 ? botsNames[Runtime.Random.Range(0, botsNames.Length)] : "";
        if (nameTxt != null) nameTxt.Text = username;

        var materials = AppearanceMaterials.All(Runtime);
        if (materials.Count == 0)
        {
            Runtime.Log.Error($"{this}: the folder '{AppearanceMaterials.Folder}' holds no materials for the bots");
            return;
        }
        var shirt = materials[Runtime.Random.Range(0, materials.Count)];
        int shortsIndex = Runtime.Random.Range(0, materials.Count);
        shortsIndex = NotThePlayersPair(materials, shirt, shortsIndex, data.shirtMaterial, data.shortMaterial);
        Dresser()?.ApplieMaterials(null, shirt, materials[shortsIndex]);
    }

    /// <summary>
    /// The shorts a bot wears with <paramref name="shirt"/>: the drawn ones, unless together they are exactly the
    /// player's outfit, which would make the bot look like the player's runner; then the next material of the
    /// folder. Only the shorts change, so every other draw of the race stays the same.
    /// </summary>
    public static int NotThePlayersPair(IReadOnlyList<Material> materials, Material shirt, int shortsIndex, string? playerShirt, string? playerShorts)
    {
        if (materials.Count < 2 || shirt.Name != playerShirt || materials[shortsIndex].Name != playerShorts) return shortsIndex;
        return (shortsIndex + 1) % materials.Count;
    }

    public void SetSkinMaterial(Material newMatData)
    {
        ArgumentNullException.ThrowIfNull(newMatData);
        skinMaterial = newMatData;
        data.skinMaterial = newMatData.Name;
        ProfileStorage.Save(Runtime, data);
    }

    public void SetShirtMaterial(Material newMatData)
    {
        ArgumentNullException.ThrowIfNull(newMatData);
        shirtMaterial = newMatData;
        data.shirtMaterial = newMatData.Name;
        ProfileStorage.Save(Runtime, data);
    }

    public void SetShortMaterial(Material newMatData)
    {
        ArgumentNullException.ThrowIfNull(newMatData);
        shortMaterial = newMatData;
        data.shortMaterial = newMatData.Name;
        ProfileStorage.Save(Runtime, data);
    }

    /// <summary>
    /// Unlocks a level higher than the saved one: a new entry without a time, then a save. Normally the won
    /// level's successor, so one entry; a level won without having been unlocked (opened some other way) gets
    /// entries up to the new number, since a record with fewer entries than its last level is unreadable and
    /// the next start would throw the whole profile away.
    /// </summary>
    public void UpdateLevelData(string newLastLevel)
    {
        if (Unlock(newLastLevel)) ProfileStorage.Save(Runtime, data);
    }

    private bool Unlock(string newLastLevel)
    {
        // A level the record cannot hold would make the next start throw the whole profile away.
        if (!SaveFileFormat.TryParseLevel(newLastLevel, out int next) || !SaveFileFormat.TryParseLevel(data.lastLevel, out int saved))
        {
            Runtime.Log.Error($"{this}: cannot unlock level '{newLastLevel}' over the saved level '{data.lastLevel}'");
            return false;
        }
        if (next <= saved) return false;
        data.lastLevel = newLastLevel;
        do data.levelsUnlocked.Add(new LevelItemData("0"));
        while (data.levelsUnlocked.Count < next);
        return true;
    }

    /// <summary>Stores a winning time for level <paramref name="lvl"/> (1-based) if the level has none yet or it is faster.</summary>
    public void UpdateLevelItemDataTime(int lvl, float time)
    {
        if (StoreTime(lvl, time)) ProfileStorage.Save(Runtime, data);
    }

    private bool StoreTime(int lvl, float time)
    {
        if (lvl < 1 || lvl > data.levelsUnlocked.Count || data.levelsUnlocked[lvl - 1] == null)
        {
            Runtime.Log.Error($"{this}: level {lvl} has no entry in the profile ({data.levelsUnlocked.Count} unlocked)");
            return false;
        }
        var entry = data.levelsUnlocked[lvl - 1];
        if (!(time < BestTime(entry) || BestTime(entry) == 0f)) return false;
        entry.SetBestTime(time);
        return true;
    }

    // An entry that does not read as a number holds no usable time, like "0".
    private static float BestTime(LevelItemData entry) =>
        float.TryParse(entry.GetBestTime(), NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && float.IsFinite(b) ? b : 0f;

    /// <summary>
    /// A win of <paramref name="level"/> in <paramref name="time"/>: the next level unlocked (below
    /// <paramref name="maxLevel"/>) and the time kept if it is the first or a faster one, with one save for both.
    /// Returns whether the time is a new best.
    /// </summary>
    public bool RecordWin(int level, float time, int maxLevel)
    {
        // Nothing comes after the last level, but it needs its own entry to hold this time, also when it was
        // opened without having been unlocked.
        bool changed = Unlock((level < maxLevel ? level + 1 : level).ToString(CultureInfo.InvariantCulture));
        bool best = StoreTime(level, time);
        if (changed || best) ProfileStorage.Save(Runtime, data);
        return best;
    }

    private HandleMaterials? Dresser()
    {
        var dresser = GetComponent<HandleMaterials>();
        if (dresser == null) Runtime.Log.Error($"{this}: the runner has no HandleMaterials to dress it");
        return dresser;
    }
}
