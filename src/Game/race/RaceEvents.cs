using Vaultline.Engine.Core;

namespace Vaultline.Game.Race;

/// <summary>
/// The runtime's race sessions: the one of the level in play, and observers that hear every race of this runtime
/// (sounds, records), so they need not find each level's session themselves.
/// </summary>
public sealed class RaceEvents
{
    internal readonly List<IRaceObserver> observers = new();

    public static RaceEvents Of(Runtime runtime) => runtime.GetOrAddSystem(static _ => new RaceEvents());

    /// <summary>The session of the level in play, if it has one.</summary>
    public RaceSession? Current { get; internal set; }

    public void AddObserver(IRaceObserver observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (!observers.Contains(observer)) observers.Add(observer);
    }

    public bool RemoveObserver(IRaceObserver observer) => observers.Remove(observer);
}
