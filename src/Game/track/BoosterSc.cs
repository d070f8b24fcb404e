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

    // Made with the pad, not when the first runner steps on it.
    protected override void Awake() => wait = new WaitForSeconds(boostTime);

    // Room for the whole field on the pad at once (a hundred runners bunch up), counted once the level stands.
    protected override void Start()
    {
        int runners = 0;
        var all = Runtime.Entities;
        for (int i = 0; i < all.Count; i++)
            if (all[i].CompareTag(PlayerControl.BotTag) || all[i].CompareTag(PlayerControl.PlayerTag)) runners++;
        boosts.Reserve(runners);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var runner = other.Entity;
        var speed = runner.GetComponent<PlayerSpeedAdjust>();
        if (speed == null) return;
        if (runner.CompareTag(PlayerControl.BotTag)) LaunchRoutine(Boost(speed));
        else if (runner.CompareTag(PlayerControl.PlayerTag)) LaunchRoutine(BoostPlayer(speed));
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
        previousSpeedAdjust = s.speedAdjust;
        return Boosting(s, 0f);
    }

    /// <summary>The player's boost: its own factor doubled for the boost's length, then back with a small lasting gain.</summary>
    public IEnumerator BoostPlayer(PlayerSpeedAdjust s) => Boosting(s, PlayerGain);

    private IEnumerator Boosting(PlayerSpeedAdjust s, float lastingGain)
    {
        var steps = boosts.Rent();
        steps.pad = this;
        steps.speed = s;
        steps.lastingGain = lastingGain;
        return steps;
    }

    // Several runners can be on one pad at once, each boost with its own share to give back.
    private readonly RoutineStepsPool<BoostSteps> boosts = new(reserve: 6);

    private sealed class BoostSteps : RoutineSteps
    {
        public BoosterSc pad = null!;
        public PlayerSpeedAdjust speed = null!;
        public float lastingGain;
        private float delta;

        protected override bool Step(int step, out object? wait)
        {
            wait = null;
            if (step == 0)
            {
                pad.boostActiveEffect?.Play();
                delta = speed.BeginBoost(pad.boostForce);
                wait = pad.BoostWait;
                return true;
            }
            speed.EndBoost(delta, lastingGain);
            return false;
        }

        protected override void Clear()
        {
            pad = null!;
            speed = null!;
        }
    }

    /// <summary>What a boost leaves the player's factor with for good.</summary>
    public const float PlayerGain = 0.05f;
}
