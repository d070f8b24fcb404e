using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Game.Content;

/// <summary>Puts the player's runner and the bots side by side on the start block, the player in the middle.</summary>
public static class RunnerLineUp
{
    public const float Spacing = 2.6f;

    // Room left between the outer runners and the edges of the track they start onto.
    private const float EdgeMargin = 0.75f;

    public static readonly string[] BotNames = { "Maya", "Kofi", "Lena", "Rio", "Tomas", "Yuki", "Ines", "Bram", "Sol", "Nia", "Arlo" };

    /// <summary>
    /// Puts the runners side by side, the player in the middle. The line is no wider than the track that follows
    /// the start block, so that nobody starts by running off its side.
    /// </summary>
    public static Entity Place(Runtime rt, Vector3 center, int bots, float trackWidth = float.PositiveInfinity)
    {
        int total = bots + 1;
        float spacing = total > 1 ? MathF.Min(Spacing, (trackWidth - 2f * EdgeMargin) / (total - 1)) : 0f;
        int playerSlot = bots / 2;
        Entity? player = null;
        int botIndex = 0;
        for (int slot = 0; slot < total; slot++)
        {
            float x = (slot - (total - 1) / 2f) * spacing;
            var at = center + new Vector3(x, 0f, 0f);
            if (slot == playerSlot)
            {
                player = rt.Instantiate(RunnerTemplate.PlayerTemplate, at, Quaternion.Identity);
            }
            else
            {
                var bot = rt.Instantiate(RunnerTemplate.BotTemplate, at, Quaternion.Identity);
                if (bot != null) bot.Name = BotNames[botIndex % BotNames.Length];
                botIndex++;
            }
        }
        return player!;
    }
}
