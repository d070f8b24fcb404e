namespace Vaultline.Game.Simulation;

/// <summary>What to race headless: a scene by name or a level by number, with a seed and a time limit.</summary>
public sealed record SimulationOptions
{
    public string? Scene { get; init; }
    public int? Level { get; init; }
    public int? Bots { get; init; }
    public ulong Seed { get; init; } = 1;
    public float MaxSeconds { get; init; } = 240f;
    public float FrameTime { get; init; } = 1f / 60f;
    public bool Json { get; init; }
    /// <summary>Who plays the player's runner.</summary>
    public RacePilot Pilot { get; init; } = RacePilot.Bot;
    /// <summary>Whether runners are posed every frame, for a picture; off where nothing draws the race. Results never depend on it.</summary>
    public bool Poses { get; init; } = true;
}
