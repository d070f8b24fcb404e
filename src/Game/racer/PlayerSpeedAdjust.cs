using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;

namespace Vaultline.Game.Racer;

/// <summary>
/// A runner's speed factor. Every change also moves and stretches the sensor group along the track, so a
/// faster runner looks further ahead.
/// </summary>
public sealed class PlayerSpeedAdjust : RunnerBehaviour
{
    public float speedAdjust = 1.0f;
    public int maxAdjust = 40;
    public Entity? raycasts;
    public ParticleEffect? plusEffect;
    public ParticleEffect? BoostEffect;

    public void AdjustSpeed(float adjust)
    {
        speedAdjust = adjust;
        UpdateSensorGroup();
    }

    public void AdjustSpeed(float adjust, bool BoostStart)
    {
        if (BoostStart) BoostEffect?.Play();
        else BoostEffect?.Stop();
        speedAdjust = adjust;
        UpdateSensorGroup();
    }

    public void PlusSpeed()
    {
        if (speedAdjust >= maxAdjust) return;
        plusEffect?.Play();
        AdjustSpeed(speedAdjust + 0.025f);
    }

    public void FakePlusSpeed()
    {
        if (speedAdjust >= maxAdjust) return;
        AdjustSpeed(speedAdjust + 0.025f);
    }

    public void XSpeed() => AdjustSpeed(0.1f);

    /// <summary>The lowest factor a boost's end leaves; the same as a bullet hit's.</summary>
    public const float LowestAfterBoost = 0.1f;

    private int boostsRunning;

    /// <summary>Whether a boost of this runner is under way.</summary>
    public bool Boosted => boostsRunning > 0;

    /// <summary>
    /// Starts a boost from this runner's own factor and returns what it added. A boost that starts while another
    /// runs adds nothing, so overlapping pads never multiply twice and never leave a boosted factor behind.
    /// </summary>
    public float BeginBoost(float force)
    {
        float delta = boostsRunning == 0 ? speedAdjust * (force - 1f) : 0f;
        boostsRunning++;
        AdjustSpeed(speedAdjust + delta, true);
        return delta;
    }

    /// <summary>Ends a boost: takes back what it added, keeps <paramref name="gain"/> and any change made meanwhile.</summary>
    public void EndBoost(float delta, float gain)
    {
        if (boostsRunning > 0) boostsRunning--;
        float after = MathF.Max(LowestAfterBoost, speedAdjust - delta + gain);
        if (boostsRunning > 0) AdjustSpeed(after);
        else AdjustSpeed(after, false);
    }

    private void UpdateSensorGroup()
    {
        if (raycasts == null) return;
        raycasts.Transform.LocalPosition = new Vector3(0f, 0f, (speedAdjust - 1f) * -0.32f);
        raycasts.Transform.LocalScale = new Vector3(1f, 1f, speedAdjust);
    }
}
