using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Game.Bots;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Online;

/// <summary>Releases every runner and bot of the multiplayer level at once; the countdown's last event calls it.</summary>
public sealed class StartReadyMulti : Component
{
    private const RigidbodyConstraints FreezeRotation = RigidbodyConstraints.FreezeRotation;

    private readonly List<Entity> players = new();
    private readonly List<Entity> bots = new();

    /// <summary>Game time of the last release; the race time counts from here.</summary>
    public double ReleasedAt { get; private set; } = -1;

    public void startRace()
    {
        players.Clear();
        bots.Clear();
        Runtime.FindAllWithTag(PlayerControl.PlayerTag, players);
        Runtime.FindAllWithTag(PlayerControl.BotTag, bots);
        foreach (var p in players)
        {
            var body = p.GetComponent<Rigidbody>();
            if (body != null) body.Constraints = FreezeRotation;
            p.GetComponent<Animator>()?.SetTrigger("Start");
        }
        foreach (var b in bots)
        {
            var body = b.GetComponent<Rigidbody>();
            if (body != null) body.Constraints = FreezeRotation;
            var ai = b.GetComponent<AIMoving>();
            if (ai != null) ai.Enabled = true;
            b.GetComponent<Animator>()?.SetTrigger("Start");
        }
        ReleasedAt = Runtime.Time.TimeAsDouble;
        Runtime.Log.Info($"race released: {players.Count} players, {bots.Count} bots");
    }
}
