using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Track;

/// <summary>A volume that puts its marker on any bot that enters it.</summary>
public sealed class CatchTarget : Component
{
    public TargetSc? targetSc;

    // The log lines for the level's runners, written once before the race rather than each time one comes by.
    private readonly Dictionary<Entity, (string Entered, string Marking)> lines = new();

    protected override void Start()
    {
        var runners = new List<Entity>();
        Runtime.FindAllWithTag(PlayerControl.BotTag, runners);
        foreach (var bot in runners) lines[bot] = Lines(bot);
        runners.Clear();
        Runtime.FindAllWithTag(PlayerControl.PlayerTag, runners);
        foreach (var player in runners) lines[player] = Lines(player);
    }

    private (string Entered, string Marking) Lines(Entity e) =>
        ($"'{e.Name}' entered the target catcher '{Name}'", $"marking bot '{e.Name}'");

    protected override void OnTriggerEnter(Collider other)
    {
        var e = other.Entity;
        var (entered, marking) = lines.TryGetValue(e, out var known) ? known : Lines(e);
        Runtime.Log.Info(entered);
        if (!e.CompareTag(PlayerControl.BotTag)) return;
        Runtime.Log.Info(marking);
        targetSc?.FollowTarget(e.Transform);
    }
}
