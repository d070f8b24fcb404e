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

    protected override void OnTriggerEnter(Collider other)
    {
        var e = other.Entity;
        if (!e.CompareTag(PlayerControl.PlayerTag) && !e.CompareTag(PlayerControl.BotTag)) return;
        if (broken) return; // a pane breaks once, and is heard once
        SoundEvents.Raise(Runtime, SoundCue.GlassBreak, e);
        broken = true;
        foreach (var part in glassParts)
        {
            if (part == null || !part.IsAlive) continue;
            part.Enabled = true;
            part.UseGravity = true;
        }
        stillFor = new float[glassParts.Length];
        StartRoutine(Settle());
    }

    /// <summary>
    /// A settled part stays in sight but leaves the physics: a shard lying on the track is no obstacle (a runner
    /// would have kicked it aside), and a static one would trip runners up.
    /// </summary>
    private static void Settle(Rigidbody part)
    {
        part.Enabled = false;
        var solid = part.Entity.GetComponent<Collider>();
        if (solid != null) solid.Enabled = false;
    }

    /// <summary>Takes each part out of the physics once it has lain still for <see cref="RestSeconds"/>.</summary>
    private IEnumerator Settle()
    {
        int falling = glassParts.Length;
        while (falling > 0)
        {
            yield return Check;
            falling = 0;
            for (int i = 0; i < glassParts.Length; i++)
            {
                var part = glassParts[i];
                if (part == null || !part.IsAlive || !part.Enabled) continue;
                bool still = part.Velocity.LengthSquared() < RestSpeed * RestSpeed && part.AngularVelocity.LengthSquared() < RestSpeed * RestSpeed;
                stillFor[i] = still ? stillFor[i] + Check.Seconds : 0f;
                if (stillFor[i] >= RestSeconds) Settle(part);
                else falling++;
            }
        }
    }
}
