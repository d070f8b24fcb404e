using System.Collections;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Track;

/// <summary>A booster pad: a runner that enters it runs faster for one second.</summary>
public sealed class BoosterSc : Component
{
    public float boostTime = 1.0f;
    public float previousSpeedAdjust = 1.0f;
    public float boostForce = 2.0f;
    public ParticleEffect? boostActiveEffect;

    private WaitForSeconds? wait;

    protected override void OnTriggerEnter(Collider other)
    {
        var runner = other.Entity;
        var speed = runner.GetComponent<PlayerSpeedAdjust>();
        if (speed == null) return;
        if (runner.CompareTag(PlayerControl.BotTag)) StartRoutine(Boost(speed));
        else if (runner.CompareTag(PlayerControl.PlayerTag)) StartRoutine(BoostPlayer(speed));
        else return;
        var control = runner.GetComponent<PlayerControl>();
        if (control != null) control.Stats.boosts++;
    }

    private WaitForSeconds BoostWait => wait != null && wait.Seconds == boostTime ? wait : wait = new WaitForSeconds(boostTime);

    public IEnumerator Boost(PlayerSpeedAdjust s)
    {
        boostActiveEffect?.Play();
        previousSpeedAdjust = s.speedAdjust;
        s.AdjustSpeed(s.speedAdjust * boostForce, true);
        yield return BoostWait;
        s.AdjustSpeed(previousSpeedAdjust, false);
    }

    public IEnumerator BoostPlayer(PlayerSpeedAdjust s)
    {
        boostActiveEffect?.Play();
        float boosted = previousSpeedAdjust * boostForce;
        float delta = boosted - s.speedAdjust;
        s.AdjustSpeed(boosted, true);
        yield return BoostWait;
        s.AdjustSpeed(s.speedAdjust - delta + 0.05f, false);
    }
}
