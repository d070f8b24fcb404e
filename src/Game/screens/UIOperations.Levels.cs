using System.Globalization;
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using Vaultline.Game.Profile;

namespace Vaultline.Game.Screens;

public sealed partial class UIOperations
{
    /// <summary>
    /// Builds the level list under <see cref="contentLevels"/>: levels 1 to the highest unlocked one show their best
    /// time (the one being played marked as current), every later level up to <see cref="MaxLevel"/> is locked.
    /// </summary>
    public void InstantiateLevels(Data data)
    {
        if (contentLevels == null) return;
        int unlocked = UnlockedCount(data);
        for (int i = 1; i <= unlocked; i++)
        {
            var item = CreateItem(i == thisLevel ? prefabLevelCurrent : prefabLevelUnlocked, i);
            if (item == null) continue;
            SetLabel(item, "Time", BestTimeOf(data, i) + "'");
        }
        for (int i = unlocked + 1; i <= MaxLevel; i++)
        {
            var item = CreateItem(prefabLevelLocked, i);
            item?.Find("Lock")?.SetActive(true);
        }
    }

    /// <summary>
    /// The saved highest level, kept within 0..<see cref="MaxLevel"/> so a damaged record still gives a list of
    /// exactly <see cref="MaxLevel"/> items; a value that is no number counts as the first level.
    /// </summary>
    private static int UnlockedCount(Data data) =>
        int.TryParse(data.lastLevel, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? Math.Clamp(n, 0, MaxLevel) : 1;

    /// <summary>The saved best time of a level as stored; a level without an entry reads like one without a time.</summary>
    private static string BestTimeOf(Data data, int level)
    {
        var entries = data.levelsUnlocked;
        return entries != null && level - 1 < entries.Count && entries[level - 1]?.bestTime is { } time ? time : "0";
    }

    private Entity? CreateItem(string? template, int level)
    {
        if (template == null)
        {
            Runtime.Log.Error("the level list has no item template");
            return null;
        }
        var item = Runtime.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, contentLevels);
        if (item == null) return null;
        var sc = item.GetComponent<LevelItemSc>();
        if (sc != null) sc.lvlName = LevelName(level);
        SetLabel(item, "Number", level.ToString(CultureInfo.InvariantCulture));
        if (levelColors != null && level - 1 < levelColors.Length && item.Find(LevelItemTemplates.ThemeChild)?.GetComponent<UIImage>() is { } theme)
            theme.Color = levelColors[level - 1];
        return item;
    }

    private static void SetLabel(Entity item, string child, string text)
    {
        var label = item.Find(child)?.GetComponent<UIText>();
        if (label != null) label.Text = text;
    }
}
