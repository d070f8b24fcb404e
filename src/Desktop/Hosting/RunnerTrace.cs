using System.Globalization;
using Vaultline.Engine.Core;
using Vaultline.Game.Race;

namespace Vaultline.Desktop.Hosting;

/// <summary>
/// Writes the player's runner's position to the log ten times a game second while a race runs (--trace-runner),
/// so a test playing the window through its pointer can see how the runner answered.
/// </summary>
public sealed class RunnerTrace : ILateFrameSystem
{
    public const double Interval = 0.1;

    private readonly Runtime runtime;
    private double next;

    private RunnerTrace(Runtime runtime) => this.runtime = runtime;

    /// <summary>Once per runtime; a second call returns the same trace.</summary>
    public static RunnerTrace Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(static rt => new RunnerTrace(rt));
    }

    public void AfterLateUpdate(float dt)
    {
        var race = RaceEvents.Of(runtime).Current;
        if (race is not { IsAlive: true, State: RaceSession.RaceState.Racing }) return;
        double now = runtime.Time.TimeAsDouble;
        if (now + 1e-9 < next) return;
        next = now + Interval;
        var player = race.Player;
        if (player == null) return;
        var p = player.Transform.Position;
        runtime.Log.Info(string.Create(CultureInfo.InvariantCulture, $"runner at {now:0.000} s: x {p.X:0.000} z {p.Z:0.000}"));
    }
}
