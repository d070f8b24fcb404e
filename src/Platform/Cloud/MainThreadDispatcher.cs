using System.Collections.Concurrent;
using Vaultline.Engine.Core;

namespace Vaultline.Platform.Cloud;

/// <summary>
/// Brings work back to the game thread: any thread may queue an action, and the owning client's frame pump runs
/// what was queued before it began, in order. Actions queued while it runs wait for the next frame, so a
/// follow-up never runs inside the call that arranged it.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly DebugLog log;
    private readonly string owner;

    public MainThreadDispatcher(DebugLog log, string owner)
    {
        this.log = log;
        this.owner = owner;
    }

    public int PendingCount => queue.Count;

    public void Execute(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>
    /// Runs <paramref name="followUp"/> on the game thread once <paramref name="task"/> has ended, however it ended.
    /// The returned task ends when the follow-up has run, faulted if the follow-up threw.
    /// </summary>
    public Task ContinueWith(Task task, Action<Task> followUp)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(followUp);
        // Not run asynchronously: a follow-up chained onto this one is queued at once, for the next frame.
        var done = new TaskCompletionSource();
        task.ContinueWith(t => Execute(() => RunFollowUp(() => followUp(t), done)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }

    public Task ContinueWith<T>(Task<T> task, Action<Task<T>> followUp)
    {
        ArgumentNullException.ThrowIfNull(followUp);
        return ContinueWith((Task)task, t => followUp((Task<T>)t));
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
                log.Error($"a {owner} callback failed: {ex}");
            }
        }
    }

    private void RunFollowUp(Action run, TaskCompletionSource done)
    {
        try
        {
            run();
        }
        catch (Exception ex)
        {
            log.Error($"a {owner} follow-up failed: {ex}");
            done.SetException(ex);
            return;
        }
        done.SetResult();
    }
}
