namespace Vaultline.Engine.Animation;

/// <summary>
/// Writes a clip's look at a point of its cycle into <paramref name="pose"/>. The time is within 0..1:
/// wrapped for looping clips, held at 1 once a one-shot clip has ended.
/// </summary>
public delegate void PoseSampler(float normalizedTime, Pose pose);
