using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering.Effects;

namespace Vaultline.Engine.Rendering;

/// <summary>
/// A simple particle emitter, simulated in world space in its own Update with the runtime's random source (so a
/// race replays identically); the host only draws <see cref="Particles"/>. A play lasts <see cref="Duration"/>
/// seconds (again and again when looping), emitting <see cref="Burst"/> at the start of each cycle and
/// <see cref="RatePerSecond"/> throughout. The pool is sized by <see cref="MaxParticles"/>; emission beyond it is dropped.
/// </summary>
public sealed class ParticleEffect : Component
{
    private const float GravityAcceleration = -9.81f;

    private Particle[] pool = Array.Empty<Particle>();
    private int count;
    private float cycleTime;
    private float emitDebt;
    private bool playPending;
    private int maxParticles = 256;

    public float RatePerSecond { get; set; } = 10f;

    /// <summary>Particles emitted at once when a cycle starts.</summary>
    public int Burst { get; set; }

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; }

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    public float StartSpeed { get; set; } = 3f;

    public float StartSize { get; set; } = 0.3f;

    public float EndSize { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Multiplier of the downward pull of 9.81 units/s².</summary>
    public float Gravity { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half-angle in degrees of the cone of start directions around the entity's up axis.</summary>
    public float ConeAngle { get; set; } = 25f;

    public float ShapeRadius { get; set; }

    /// <summary>Starts playing when enabled, in its first update (after the settings of the frame are in place).</summary>
    public bool PlayOnAwake { get; set; } = true;

    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "particle count must be zero or positive");
            maxParticles = value;
            if (pool.Length != value) Resize(value);
        }
    }

    /// <summary>Emitting (a stopped or finished effect may still have particles dying out).</summary>
    public bool IsPlaying { get; private set; }

    public int ParticleCount => count;

    public ReadOnlySpan<Particle> Particles => new(pool, 0, count);

    // The pool is made with the effect, not at its first play in the middle of a race.
    internal override void OnAttached() => RendererRegistry.Of(Runtime).Add(this);

    protected override void Awake()
    {
        if (pool.Length != maxParticles) Resize(maxParticles);
    }

    // Decided in the first update, so settings made right after the component was added count.
    protected override void OnEnable() => playPending = true;

    public void Play()
    {
        playPending = false;
        if (pool.Length != maxParticles) Resize(maxParticles);
        IsPlaying = true;
        cycleTime = 0f;
        emitDebt = 0f;
        Emit(Burst);
    }

    /// <summary>Stops emitting; live particles die out, or vanish with <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playPending = false;
        IsPlaying = false;
        if (clear) count = 0;
    }

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int particles)
    {
        if (particles <= 0 || !IsAlive || Entity == null) return;
        if (pool.Length != maxParticles) Resize(maxParticles);
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var rng = Runtime.Random;
        for (int i = 0; i < particles && count < pool.Length; i++)
        {
            var (offset, direction) = Shape == ParticleShape.Sphere ? SampleSphere(rng) : SampleCone(rng);
            ref var p = ref pool[count++];
            p.Position = origin + Vector3.Transform(offset, rotation);
            p.Velocity = Vector3.Transform(direction, rotation) * StartSpeed;
            p.Age = 0f;
            p.Lifetime = MathF.Max(Lifetime, 1e-3f);
            p.Size = StartSize;
            p.Color = StartColor;
        }
    }

    protected override void Update()
    {
        // Particles born this frame start at age 0.
        float dt = Runtime.Time.FrameDeltaTime;
        Simulate(dt);
        if (playPending)
        {
            playPending = false;
            if (PlayOnAwake) Play();
        }
        if (IsPlaying) Advance(dt);
    }

    private void Advance(float dt)
    {
        float duration = MathF.Max(Duration, 1e-3f);
        float remaining = dt;
        // Split the frame at cycle ends so a looping burst lands in the cycle it belongs to.
        while (remaining > 0f && IsPlaying)
        {
            float slice = MathF.Min(remaining, duration - cycleTime);
            emitDebt += RatePerSecond * slice;
            int n = (int)emitDebt;
            emitDebt -= n;
            Emit(n);
            cycleTime += slice;
            remaining -= slice;
            if (cycleTime >= duration - 1e-6f)
            {
                if (Looping)
                {
                    cycleTime = 0f;
                    Emit(Burst);
                }
                else
                {
                    IsPlaying = false;
                }
            }
        }
    }

    private void Simulate(float dt)
    {
        if (count == 0 || dt <= 0f) return;
        var pull = new Vector3(0f, GravityAcceleration * Gravity * dt, 0f);
        int i = 0;
        while (i < count)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap-remove: order is not kept, but stays the same run to run.
                pool[i] = pool[--count];
                continue;
            }
            p.Velocity += pull;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = StartSize + (EndSize - StartSize) * t;
            p.Color = Color.Lerp(StartColor, EndColor, t);
            i++;
        }
    }

    private (Vector3 Offset, Vector3 Direction) SampleCone(GameRandom rng)
    {
        float a = rng.Range(0f, MathF.Tau);
        float r = ShapeRadius * MathF.Sqrt(rng.Value);
        var offset = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
        // Uniform over the spherical cap of the cone.
        float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * EngineMath.Deg2Rad);
        float cosT = 1f - rng.Value * (1f - cosMax);
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        float b = rng.Range(0f, MathF.Tau);
        return (offset, new Vector3(MathF.Cos(b) * sinT, cosT, MathF.Sin(b) * sinT));
    }

    private (Vector3 Offset, Vector3 Direction) SampleSphere(GameRandom rng)
    {
        float z = rng.Range(-1f, 1f);
        float a = rng.Range(0f, MathF.Tau);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var dir = new Vector3(MathF.Cos(a) * s, z, MathF.Sin(a) * s);
        return (dir * (ShapeRadius * MathF.Cbrt(rng.Value)), dir);
    }

    private void Resize(int size)
    {
        Array.Resize(ref pool, size);
        if (count > size) count = size;
    }
}
