/*
 * Runs a ParticleEffect inside a real Runtime and checks emission, ageing, looping, stopping,
 * gravity and repeatability. Effect creates the runtime, an entity and the component and applies
 * the settings; Tick then advances the runtime in fixed steps of 1/60 s. Playback starts in the
 * first update, so after n updates the burst particles are n - 1 steps old, which explains the odd
 * tick counts.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;

namespace Vaultline.Engine.Tests.Rendering;

public sealed class ParticleEffectTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The settings are applied before any update runs, since the effect may start playing in the
    /// first one. The seed is fixed, so a test sees the same random values on each run.
    /// </summary>
    private static (Runtime Rt, ParticleEffect Fx) Effect(Action<ParticleEffect> setUp, ulong seed = 11)
    {
        var rt = new Runtime(seed);
        var e = rt.CreateEntity("Boost");
        e.Transform.Position = new Vector3(0, 1, 5);
        var fx = e.AddComponent<ParticleEffect>();
        setUp(fx);
        return (rt, fx);
    }

    private static void Tick(Runtime rt, int frames)
    {
        for (int i = 0; i < frames; i++) rt.Tick(Dt);
    }

    [Fact]
    public void Burst_EmitsAtPlay_AndEveryParticleDiesAtItsLifetime()
    {
        var (rt, fx) = Effect(fx =>
        {
            fx.Burst = 12;
            fx.RatePerSecond = 0;
            fx.Lifetime = 0.5f;
            fx.Duration = 0.5f;
            fx.StartSize = 0.4f;
            fx.EndSize = 0f;
            fx.StartSpeed = 2f;
        });

        Tick(rt, 1); // plays on its first update
        Assert.Equal(12, fx.ParticleCount);
        Tick(rt, 15); // 0.25 s old
        foreach (var p in fx.Particles)
        {
            // Half of the 0.5 s lifetime has passed, so the size is half way from 0.4 to 0.
            Assert.Equal(0.2f, p.Size, 2);
            Assert.Equal(0.5f, p.Lifetime);
            Assert.True(p.Velocity.Y > 0f); // within the cone around up
            // Speed 2 for 0.25 s carries a particle 0.5 from the entity's position.
            Assert.Equal(0.5f, Vector3.Distance(p.Position, new Vector3(0, 1, 5)), 1);
        }
        Tick(rt, 15);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying); // the half-second, non-looping play has ended too
    }

    [Fact]
    public void Rate_EmitsOverTheDuration_ThenStops()
    {
        var (rt, fx) = Effect(fx =>
        {
            fx.RatePerSecond = 30;
            fx.Duration = 1f;
            fx.Lifetime = 5f;
        });

        Tick(rt, 90);

        // 30 a second for 1 s gives 30, and with a lifetime of 5 s none has died yet. Emission
        // that ran on for all 90 updates would reach 45. The 29 allows for rounding at the last
        // particle.
        Assert.InRange(fx.ParticleCount, 29, 30);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Looping_BurstsEachCycle_AndPoolCapsTheCount()
    {
        var (rt, fx) = Effect(fx =>
        {
            fx.Looping = true;
            fx.Duration = 0.5f;
            fx.Burst = 10;
            fx.RatePerSecond = 0;
            fx.Lifetime = 10f;
            fx.MaxParticles = 25;
        });

        Tick(rt, 31); // start, then the cycles at 0.5 s
        Assert.Equal(20, fx.ParticleCount);
        Tick(rt, 60);
        // The bursts at 1 s and 1.5 s would bring the count to 40, but the cap admits only 5 more.
        // With a lifetime of 10 s no particle makes room.
        Assert.Equal(25, fx.ParticleCount);
        Assert.True(fx.IsPlaying);
    }

    [Theory]
    [InlineData(false, 10)]
    [InlineData(true, 0)]
    public void Stop_LetsParticlesDieOut_OrClearsThem(bool clear, int left)
    {
        var (rt, fx) = Effect(fx =>
        {
            fx.PlayOnAwake = false;
            fx.Burst = 10;
            fx.Lifetime = 1f;
            fx.Looping = true;
        });
        Tick(rt, 2);
        Assert.Equal(0, fx.ParticleCount);

        // No update runs between Play and Stop, yet ten particles are expected when not clearing,
        // so the burst must not depend on a later update.
        fx.Play();
        fx.Stop(clear);
        Tick(rt, 1);

        Assert.Equal(left, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Gravity_PullsParticlesDown()
    {
        var (rt, fx) = Effect(fx =>
        {
            fx.Burst = 1;
            fx.RatePerSecond = 0;
            fx.StartSpeed = 0f;
            fx.Gravity = 1f;
            fx.Lifetime = 2f;
        });

        // One update to emit and sixty to fall: 1 s at 9.81 from a standing start. The lifetime of
        // 2 s keeps the particle alive to be read.
        Tick(rt, 61);

        Assert.Equal(-9.81f, fx.Particles[0].Velocity.Y, 1);
    }

    [Fact]
    public void SameSeed_GivesTheSameParticles()
    {
        // Each call builds its own runtime with the same default seed, so nothing carries over
        // from one run to the other.
        static Vector3[] Run()
        {
            var (rt, fx) = Effect(fx =>
            {
                fx.Burst = 8;
                fx.ShapeRadius = 1f;
                fx.ConeAngle = 60f;
            });
            Tick(rt, 20);
            return fx.Particles.ToArray().Select(p => p.Position).ToArray();
        }

        Assert.Equal(Run(), Run());
    }
}
