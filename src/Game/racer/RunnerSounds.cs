using System.Numerics;
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Game.Audio;

namespace Vaultline.Game.Racer;

/// <summary>
/// A runner's own sounds: each action it starts, its footsteps (their rate following its speed), a landing
/// after a real flight, a fall into a fall zone and the moment the revive lets it go. It follows the runner's
/// counts and flags after the frame's movement, so every action is heard exactly once however it started.
/// </summary>
public sealed class RunnerSounds : Component
{
    /// <summary>Metres covered between two footsteps.</summary>
    public const float Stride = 2.4f;

    /// <summary>A landing is heard only after this long in the air, not after every bump.</summary>
    public const float LandingAirTime = 0.3f;

    private PlayerControl? control;
    private Rigidbody? body;
    private Animator? animator;
    private int jumps, jumpOvers, wallSlides, slideUnders, climbs, revives, boosts, hits;
    private float stepLeft = Stride * 0.5f;
    private float airTime;
    private bool wasGrounded = true;
    private bool reviving;

    protected override void Awake()
    {
        control = GetComponent<PlayerControl>();
        body = GetComponent<Rigidbody>();
        animator = GetComponent<Animator>();
        if (control != null) TakeCounts(control.Stats);
    }

    protected override void LateUpdate()
    {
        if (control == null) return;
        var stats = control.Stats;
        var sounds = Runtime.Services.Get<ISoundEvents>();
        if (sounds == null || !sounds.Active)
        {
            TakeCounts(stats);
            return;
        }
        Counted(sounds, ref jumps, stats.jumps, SoundCue.Jump);
        Counted(sounds, ref jumpOvers, stats.jumpOvers, SoundCue.Vault);
        Counted(sounds, ref wallSlides, stats.wallSlides, SoundCue.WallRun);
        Counted(sounds, ref slideUnders, stats.slideUnders, SoundCue.SlideUnder);
        Counted(sounds, ref climbs, stats.climbs, SoundCue.Climb);
        Counted(sounds, ref boosts, stats.boosts, SoundCue.Booster);
        Counted(sounds, ref hits, stats.hits, SoundCue.BulletHit);
        if (stats.revives != revives)
        {
            revives = stats.revives;
            reviving = true;
            sounds.Play(SoundCue.Fall, Entity);
        }
        // The revive holds the body still; the hold ending is the runner back in the race.
        if (reviving && body != null && (body.Constraints & RigidbodyConstraints.FreezePosition) != RigidbodyConstraints.FreezePosition)
        {
            reviving = false;
            sounds.Play(SoundCue.Revive, Entity);
        }
        Steps(sounds);
    }

    private void Steps(ISoundEvents sounds)
    {
        bool grounded = animator == null || animator.GetBool("Grounded");
        float dt = Runtime.Time.DeltaTime;
        if (!grounded)
        {
            airTime += dt;
            wasGrounded = false;
            return;
        }
        if (!wasGrounded && airTime >= LandingAirTime && !reviving) sounds.Play(SoundCue.Land, Entity);
        if (!wasGrounded) stepLeft = Stride * 0.5f;
        wasGrounded = true;
        airTime = 0f;
        if (!control!.running || control.slidingDown || control.climbing || reviving || body == null) return;
        var v = body.Velocity;
        stepLeft -= new Vector2(v.X, v.Z).Length() * dt;
        if (stepLeft > 0f) return;
        stepLeft += Stride;
        if (stepLeft < 0f) stepLeft = Stride;
        sounds.Play(SoundCue.Footstep, Entity);
    }

    private void Counted(ISoundEvents sounds, ref int seen, int now, SoundCue cue)
    {
        if (now == seen) return;
        // A count that moved by more than one in a frame (two boosts at once) still plays once: the clips would stack into one.
        bool up = now > seen;
        seen = now;
        if (up) sounds.Play(cue, Entity);
    }

    private void TakeCounts(RunnerStats stats)
    {
        jumps = stats.jumps;
        jumpOvers = stats.jumpOvers;
        wallSlides = stats.wallSlides;
        slideUnders = stats.slideUnders;
        climbs = stats.climbs;
        revives = stats.revives;
        boosts = stats.boosts;
        hits = stats.hits;
    }
}
