using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Game.Audio;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Track;

/// <summary>Breakable glass: a runner entering the volume drops the pane's loose parts.</summary>
public sealed class GlassSc : Component
{
    public Rigidbody?[] glassParts = Array.Empty<Rigidbody?>();

    private bool broken;

    protected override void OnTriggerEnter(Collider other)
    {
        var e = other.Entity;
        if (!e.CompareTag(PlayerControl.PlayerTag) && !e.CompareTag(PlayerControl.BotTag)) return;
        // Later entries change nothing, so only the first one is heard.
        if (!broken) SoundEvents.Raise(Runtime, SoundCue.GlassBreak, e);
        broken = true;
        foreach (var part in glassParts)
        {
            if (part == null || !part.IsAlive) continue;
            part.UseGravity = true;
        }
    }
}
