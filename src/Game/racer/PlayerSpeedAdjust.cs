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

    private void UpdateSensorGroup()
    {
        if (raycasts == null) return;
        raycasts.Transform.LocalPosition = new Vector3(0f, 0f, (speedAdjust - 1f) * -0.32f);
        raycasts.Transform.LocalScale = new Vector3(1f, 1f, speedAdjust);
    }
}
