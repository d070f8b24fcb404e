using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Game.Content;

/// <summary>Puts the player's runner and the bots side by side on the start block, the player in the middle.</summary>
public static class RunnerLineUp
{
    public const float Spacing = 2.6f;

    public static readonly string[] BotNames = { "Maya", "Kofi", "Lena", "Rio", "Tomas", "Yuki", "Ines", "Bram", "Sol", "Nia", "Arlo" };

    public static Entity Place(Runtime rt, Vector3 center, int bots)
    {
        int total = bots + 1;
        int playerSlot = bots / 2;
        Entity? player = null;
        int botIndex = 0;
        for (int slot = 0; slot < total; slot++)
        {
            float x = (slot - (total - 1) / 2f) * Spacing;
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
