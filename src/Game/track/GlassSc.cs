using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Track;

/// <summary>Breakable glass: a runner entering the volume drops the pane's loose parts.</summary>
public sealed class GlassSc : Component
{
    public Rigidbody?[] glassParts = Array.Empty<Rigidbody?>();

    protected override void OnTriggerEnter(Collider other)
    {
        var e = other.Entity;
        if (!e.CompareTag(PlayerControl.PlayerTag) && !e.CompareTag(PlayerControl.BotTag)) return;
        foreach (var part in glassParts)
        {
            if (part == null || !part.IsAlive) continue;
            part.UseGravity = true;
        }
    }
}
