using System.Collections.Concurrent;
using Vaultline.Engine.Core;

namespace Vaultline.Platform.Ads;

/// <summary>
/// Runs actions on the game thread: any thread may queue one, and the client's frame pump runs what was
/// queued before it began, in order. Actions queued while it runs wait for the next frame.
/// </summary>
public sealed class MainThreadExecutor
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly DebugLog log;

    public MainThreadExecutor(DebugLog log) => this.log = log;

    public int PendingCount => queue.Count;

    public void Execute(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    internal void RunPending()
    {
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                log.Error($"an advert callback failed: {ex}");
            }
        }
    }
}
