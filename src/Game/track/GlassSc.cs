using System.Collections;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Game.Audio;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Track;

/// <summary>
/// Breakable glass: a runner entering the volume drops the pane's loose parts. Until then the parts stand as
/// static geometry (their bodies switched off), and a part that has come to rest after the fall leaves the physics
/// where it lies, so a pane costs the solver nothing before and after it falls.
/// </summary>
public sealed class GlassSc : Component
{
    /// <summary>Slower than this a fallen part counts as lying still.</summary>
    public const float RestSpeed = 0.05f;

    /// <summary>A part that has lain still this long is settled.</summary>
    public const float RestSeconds = 1f;

    private static readonly WaitForSeconds Check = new(0.25f);

    public Rigidbody?[] glassParts = Array.Empty<Rigidbody?>();

    private float[] stillFor = Array.Empty<float>();
    private bool broken;

    /// <summary>Broken, with parts still falling: from the break until the last part has settled.</summary>
    public bool Falling { get; private set; }

    // Made with the pane, so that breaking it in the race allocates nothing.
    protected override void Awake() => stillFor = new float[glassParts.Length];

    protected override void OnTriggerEnter(Collider other)
    {
        var e = other.Entity;
        if (!e.CompareTag(PlayerControl.PlayerTag) && !e.CompareTag(PlayerControl.BotTag)) return;
        if (broken) return; // a pane breaks once, and is heard once
        SoundEvents.Raise(Runtime, SoundCue.GlassBreak, e);
        broken = true;
        Falling = true;
        foreach (var part in glassParts)
        {
            if (part == null || !part.IsAlive) continue;
            part.Enabled = true;
            part.UseGravity = true;
        }
        if (stillFor.Length != glassParts.Length) stillFor = new float[glassParts.Length];
        Array.Clear(stillFor);
        LaunchRoutine(Settle());
    }

    /// <summary>
    /// A settled part stays in sight but leaves the physics: a shard lying on the track is no obstacle (a runner
    /// would have kicked it aside), and a static one would trip runners up.
    /// </summary>
    private static void Settle(Rigidbody part)
    {
        // The collider first: a body switched off with its collider still on would stand it up as static geometry
        // for the moment before the collider goes too.
        var solid = part.Entity.GetComponent<Collider>();
        if (solid != null) solid.Enabled = false;
        part.Enabled = false;
    }

    /// <summary>Takes each part out of the physics once it has lain still for <see cref="RestSeconds"/>.</summary>
    private IEnumerator Settle()
    {
        var steps = settling.Rent();
        steps.pane = this;
        return steps;
    }

    private readonly RoutineStepsPool<SettleSteps> settling = new(reserve: 1);

    private sealed class SettleSteps : RoutineSteps
    {
        public GlassSc pane = null!;

        protected override bool Step(int step, out object? wait)
        {
            // Every check after the first counts the parts still falling; the routine ends when none is.
            wait = Check;
            bool more = step == 0 ? pane.glassParts.Length > 0 : pane.SettleParts() > 0;
            if (!more) pane.Falling = false;
            return more;
        }
    }

    private int SettleParts()
    {
        int falling = 0;
        for (int i = 0; i < glassParts.Length; i++)
        {
            var part = glassParts[i];
            if (part == null || !part.IsAlive || !part.Enabled) continue;
            bool still = part.Velocity.LengthSquared() < RestSpeed * RestSpeed && part.AngularVelocity.LengthSquared() < RestSpeed * RestSpeed;
            stillFor[i] = still ? stillFor[i] + Check.Seconds : 0f;
            if (stillFor[i] >= RestSeconds) Settle(part);
            else falling++;
        }
        return falling;
    }
}
