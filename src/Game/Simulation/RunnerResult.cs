namespace Vaultline.Game.Simulation;

/// <summary>One runner's race: where it got to, when it reached the end, and what it did on the way.</summary>
public sealed record RunnerResult
{
    public required string Name { get; init; }
    public required string Tag { get; init; }
    public float Z { get; init; }
    /// <summary>Where the runner stood when the race ended, to the last bit.</summary>
    public System.Numerics.Vector3 Position { get; init; }
    /// <summary>Game seconds from the release to the end of the course; null when it never got there.</summary>
    public float? Time { get; init; }
    public bool Finished { get; init; }
    public int Place { get; init; }
    public int Jumps { get; init; }
    public int JumpOvers { get; init; }
    public int WallSlides { get; init; }
    public int SlideUnders { get; init; }
    public int Climbs { get; init; }
    public int Revives { get; init; }
    public int Boosts { get; init; }
    public int Hits { get; init; }
    /// <summary>The longest the runner stood within half a unit of one spot between the release and its arrival, in game seconds.</summary>
    public float LongestStill { get; init; }
    /// <summary>The most a revive put the runner back behind the furthest ground it had stood on, along z.</summary>
    public float MaxSetback { get; init; }
}
