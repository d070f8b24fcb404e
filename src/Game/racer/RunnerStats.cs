namespace Vaultline.Game.Racer;

/// <summary>How many times a runner started each action in a race; read by simulations and tests.</summary>
public sealed class RunnerStats
{
    public int jumps;
    public int jumpOvers;
    public int wallSlides;
    public int slideUnders;
    public int climbs;
    public int revives;
    public int boosts;
    public int hits;

    /// <summary>Where each revive put the runner back, for finding the places a course is too hard.</summary>
    public readonly List<System.Numerics.Vector3> revivePoints = new(32);

    /// <summary>Where the runner was when each revive took it back: where the course lost it.</summary>
    public readonly List<System.Numerics.Vector3> fallPoints = new(32);
}
