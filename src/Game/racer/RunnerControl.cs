namespace Vaultline.Game.Racer;

/// <summary>
/// What a runner's one driver asks of its controller this frame. The controller reads only this record, so the
/// finger, the keys, a pad, the bot steering, the network and a replay all reach the runner the same way.
/// </summary>
public sealed class RunnerControl
{
    /// <summary>Sideways command; positive steers toward +x. Sideways speed is this times <c>movingSpeed</c>.</summary>
    public float horMove;

    /// <summary>Pointer x in pixels where the current drag began (the drag driver's anchor).</summary>
    public float startX;

    /// <summary>Clears the command, as a revive or a change of driver does.</summary>
    public void Clear() => horMove = 0f;
}
