namespace Vaultline.Game.Content;

/// <summary>
/// How many bots the level scenes line up when they are built, for races bigger than a level's own field (the
/// simulator's --bots). Absent, a level holds <see cref="DefaultBots"/>.
/// </summary>
public sealed class RaceField
{
    public const int DefaultBots = 5;

    public RaceField(int bots)
    {
        if (bots < 0 || bots > RunnerLineUp.MaxBots) throw new ArgumentOutOfRangeException(nameof(bots), bots, $"a race holds 0 to {RunnerLineUp.MaxBots} bots");
        Bots = bots;
    }

    public int Bots { get; }

    public static int BotsOf(Engine.Core.Runtime rt) => rt.Services.Get<RaceField>()?.Bots ?? DefaultBots;
}
