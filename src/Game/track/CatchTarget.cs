using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Track;

/// <summary>A volume that puts its marker on any bot that enters it.</summary>
public sealed class CatchTarget : Component
{
    public TargetSc? targetSc;

    protected override void OnTriggerEnter(Collider other)
    {
        Runtime.Log.Info($"'{other.Entity.Name}' entered the target catcher '{Name}'");
        if (!other.Entity.CompareTag(PlayerControl.BotTag)) return;
        Runtime.Log.Info($"marking bot '{other.Entity.Name}'");
        targetSc?.FollowTarget(other.Entity.Transform);
    }
}
