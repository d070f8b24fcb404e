using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;

namespace Vaultline.Game.Race;

/// <summary>The finish line: reports each runner that crosses it to the race, which ranks it and hands it over.</summary>
public sealed class FinishLineSc : Component
{
    /// <summary>The race this line ends; the level's own session when not set.</summary>
    public RaceSession? session;

    protected override void OnTriggerEnter(Collider other)
    {
        (session is { IsAlive: true } ? session : RaceSession.Of(Runtime)).ReportFinish(other.Entity);
    }
}
