using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Bots;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Race;

/// <summary>The finish line: reports the runner to the ranking, hides its overhead canvas, plays its finish, then hands over.</summary>
public sealed class FinishLineSc : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var runner = other.Entity;
        bool player = runner.CompareTag(PlayerControl.PlayerTag);
        if (!player && !runner.CompareTag(PlayerControl.BotTag)) return;
        Camera.Main(Runtime)?.Entity.GetComponentInParent<Classement>()?.RacingFinishedForMe(runner);
        var handle = runner.GetComponent<HandleClassement>();
        handle?.canvasAnim?.Entity.SetActive(false);
        runner.GetComponent<Animator>()?.SetTrigger("Finish");
        if (player)
        {
            runner.GetComponent<PlayerControl>()?.Camerafinish();
        }
        else
        {
            var ai = runner.GetComponent<AIMoving>();
            if (ai != null) ai.Enabled = false;
        }
    }
}
