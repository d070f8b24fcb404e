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

    /// <summary>
    /// A bot's boost: its own factor doubled for the boost's length, then given back. Each boost keeps what it added
    /// for itself, so bots sharing a pad no longer end on one another's factor.
    /// </summary>
    public IEnumerator Boost(PlayerSpeedAdjust s)
    {
        boostActiveEffect?.Play();
        previousSpeedAdjust = s.speedAdjust;
        float delta = s.BeginBoost(boostForce);
        yield return BoostWait;
        s.EndBoost(delta, 0f);
    }

    /// <summary>The player's boost: its own factor doubled for the boost's length, then back with a small lasting gain.</summary>
    public IEnumerator BoostPlayer(PlayerSpeedAdjust s)
    {
        boostActiveEffect?.Play();
        float delta = s.BeginBoost(boostForce);
        yield return BoostWait;
        s.EndBoost(delta, PlayerGain);
    }

    /// <summary>What a boost leaves the player's factor with for good.</summary>
    public const float PlayerGain = 0.05f;
}
