using Vaultline.Engine.Core;

namespace Vaultline.Game.Services;

/// <summary>
/// Holds back start work the first picture does not show (the cloud client's start with its token, the reminder's
/// scheduling) until the window says the first level is on screen, so the start does not wait for it. Once opened,
/// the one-time costs of that work (the system's cryptography library, the first JSON writing) are paid on a
/// background thread, and then the held work runs on the game's thread, one piece a frame, in the order it came.
/// Work asked for while held runs at once when something needs its result (<see cref="RunNow"/>). Installed by the
/// window's start only: without it every piece runs where it is asked.
/// </summary>
public sealed class AfterFirstPicture : IFrameSystem
{
    /// <summary>Opened by itself after this long of frames should the window never say its first picture is shown.</summary>
    public const double LatestSeconds = 3.0;

    private readonly Runtime runtime;
    private readonly List<Action> held = new(4);
    private Task? readying;
    private double firstFrameAt = -1;
    private bool opened;

    private AfterFirstPicture(Runtime runtime) => this.runtime = runtime;

    /// <summary>Once per runtime; a second call changes nothing.</summary>
    public static AfterFirstPicture Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var gate = runtime.GetOrAddSystem(rt => new AfterFirstPicture(rt));
        runtime.Services.Set(gate);
        return gate;
    }

    /// <summary>Whether held work runs now (the first picture is on screen and its one-time costs are paid).</summary>
    public bool IsOpen => opened && held.Count == 0;

    /// <summary>Runs <paramref name="work"/> now when this runtime has no gate or it is open; otherwise holds it.</summary>
    public static void RunOrHold(Runtime runtime, Action work)
    {
        var gate = runtime.Services.Get<AfterFirstPicture>();
        if (gate == null || gate.IsOpen) work();
        else gate.held.Add(work);
    }

    /// <summary>
    /// Runs every held piece now, on this thread: for a caller that needs what they make before the gate opens.
    /// </summary>
    public void RunNow()
    {
        while (held.Count > 0) RunFirst();
    }

    /// <summary>The first picture is on screen: the one-time costs are paid beside the game, then the held work runs.</summary>
    public void Open()
    {
        if (opened || readying != null) return;
        readying = Task.Run(Ready);
    }

    public void FrameUpdate(float dt)
    {
        if (!opened)
        {
            double now = runtime.Time.UnscaledTime;
            if (firstFrameAt < 0) firstFrameAt = now;
            if (readying == null && now - firstFrameAt >= LatestSeconds) Open();
            if (readying is not { IsCompleted: true }) return;
            opened = true;
        }
        if (held.Count > 0) RunFirst();
    }

    private void RunFirst()
    {
        var work = held[0];
        held.RemoveAt(0);
        try
        {
            work();
        }
        catch (Exception ex)
        {
            runtime.Log.Error($"start work held until the first picture failed: {ex}");
        }
    }

    // What only the first use of each costs; the work itself runs on the game's thread.
    private static void Ready()
    {
        try
        {
            Platform.Cloud.LocalCloudClient.Prepare();
        }
        catch (Exception)
        {
            // Only the held work's first run is slower.
        }
    }
}
