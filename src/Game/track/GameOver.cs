using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Game.Bots;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Track;

/// <summary>A fall zone under the course: runners that fall in are revived, anything else is removed.</summary>
public sealed class GameOver : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var e = other.Entity;
        if (e.CompareTag(PlayerControl.BotTag))
        {
            var ai = e.GetComponent<AIMoving>();
            if (ai != null) ai.Enabled = false;
            e.GetComponent<PlayerControl>()?.Revive();
        }
        else if (e.CompareTag(PlayerControl.PlayerTag))
        {
            e.GetComponent<PlayerControl>()?.Revive();
        }
        else
        {
            Runtime.Destroy(e);
        }
    }
}
