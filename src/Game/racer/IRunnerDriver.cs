namespace Vaultline.Game.Racer;

/// <summary>
/// The one source of a runner's steering. The runner's set-up picks it (<see cref="PlayerControl.driver"/>); the
/// controller calls <see cref="Drive"/> at its steering step in every frame in which it takes steering (not while
/// <c>NOT_CONTROLLING</c> holds). A driver that steers from a routine of its own, as the bot steering does, may
/// leave <see cref="Drive"/> empty and write the record when it ticks.
/// </summary>
public interface IRunnerDriver
{
    /// <summary>Fills <paramref name="control"/> for this frame.</summary>
    void Drive(PlayerControl runner, RunnerControl control);

    /// <summary>
    /// Forgets any steering under way, called at the end of a revive: steering starts again from where the input
    /// is now, so a drag held through a fall does not carry the runner straight off the same edge.
    /// </summary>
    void Restart(PlayerControl runner, RunnerControl control);
}
