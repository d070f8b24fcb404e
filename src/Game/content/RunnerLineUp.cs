using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Game.Content;

/// <summary>
/// Puts the player's runner and the bots side by side on the start block, the player in the middle of the front
/// row. A field too big for one row at a runner's width apart starts in rows, one behind the other.
/// </summary>
public static class RunnerLineUp
{
    public const float Spacing = 2.6f;

    /// <summary>The closest two runners stand side by side: a capsule is 1 unit wide, and they need room to steer.</summary>
    public const float MinSpacing = 1.3f;

    /// <summary>Rows stand this far apart along the track.</summary>
    public const float RowGap = 2f;

    /// <summary>The most runners a race can hold: the player and 99 bots.</summary>
    public const int MaxBots = 99;

    // Room left between the outer runners and the edges of the track they start onto.
    private const float EdgeMargin = 0.75f;

    public static readonly string[] BotNames = { "Maya", "Kofi", "Lena", "Rio", "Tomas", "Yuki", "Ines", "Bram", "Sol", "Nia", "Arlo" };

    /// <summary>How many runners stand in one row across a track of this width.</summary>
    public static int PerRow(int total, float trackWidth)
    {
        float usable = trackWidth - 2f * EdgeMargin;
        if (total <= 1 || !float.IsFinite(usable)) return Math.Max(1, total);
        if (usable / (total - 1) >= MinSpacing) return total;
        return Math.Max(1, (int)MathF.Floor(usable / MinSpacing) + 1);
    }

    /// <summary>How far behind the front row the last row stands.</summary>
    public static float Depth(int bots, float trackWidth)
    {
        int total = bots + 1;
        int rows = (total + PerRow(total, trackWidth) - 1) / PerRow(total, trackWidth);
        return (rows - 1) * RowGap;
    }

    /// <summary>
    /// Puts the runners in rows no wider than the track that follows the start block, so that nobody starts by
    /// running off its side, and never closer than <see cref="MinSpacing"/> to a neighbour.
    /// </summary>
    public static Entity Place(Runtime rt, Vector3 center, int bots, float trackWidth = float.PositiveInfinity)
    {
        if (bots < 0 || bots > MaxBots) throw new ArgumentOutOfRangeException(nameof(bots), bots, $"a race holds 0 to {MaxBots} bots");
        int total = bots + 1;
        int perRow = PerRow(total, trackWidth);
        Entity? player = null;
        int botIndex = 0;
        int placed = 0;
        for (int row = 0; placed < total; row++)
        {
            int inRow = Math.Min(perRow, total - placed);
            float spacing = inRow > 1 ? MathF.Min(Spacing, (trackWidth - 2f * EdgeMargin) / (inRow - 1)) : 0f;
            // The player stands in the middle of the front row.
            int playerSlot = row == 0 ? (inRow - 1) / 2 : -1;
            for (int slot = 0; slot < inRow; slot++, placed++)
            {
                float x = (slot - (inRow - 1) / 2f) * spacing;
                var at = center + new Vector3(x, 0f, -row * RowGap);
                if (slot == playerSlot)
                {
                    player = rt.Instantiate(RunnerTemplate.PlayerTemplate, at, Quaternion.Identity);
                    continue;
                }
                var bot = rt.Instantiate(RunnerTemplate.BotTemplate, at, Quaternion.Identity);
                if (bot != null) bot.Name = BotName(botIndex);
                botIndex++;
            }
        }
        return player!;
    }

    /// <summary>The names go round; past the first round each gets a number so that no two bots share one.</summary>
    public static string BotName(int index)
    {
        string name = BotNames[index % BotNames.Length];
        int round = index / BotNames.Length;
        return round == 0 ? name : name + " " + (round + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
