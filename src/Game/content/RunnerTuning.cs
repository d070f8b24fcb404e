namespace Vaultline.Game.Content;

/// <summary>
/// The runner's feel. Runners are 4.3 units tall and gravity is stronger than Earth's for their size, so a
/// jump is snappy: about 0.9 s in the air and 14 units long at base speed.
/// </summary>
public static class RunnerTuning
{
    public const float Gravity = -30f;
    public const float Speed = 15f;
    public const float MovingSpeed = 0.05f;
    /// <summary>
    /// A drag of a quarter of the screen steers at 24 units a second, across the widest track in half a second;
    /// sideways speed per unit of command stays the bots' own, so only the finger's gain changes.
    /// </summary>
    public const int SwipeSpeed = 1920;
    public const float JumpForce = 14f;
    public const float JumpOverForce = 10f;
    public const float ClimbUp = 9f;
    public const float ClimbForceForward = 1.5f;
    public const float SpeedSliding = 15f;
    public const float StickToWallForce = 2f;
    public const float CapsuleRadius = 0.5f;
    public const float Mass = 1f;

    /// <summary>Runners run on a layer of their own; track geometry is on 0 and 3, trigger volumes on 2.</summary>
    public const int RunnerLayer = 8;
    public const int TrackLayer = 0;
    public const int ObstacleLayer = 3;
    public const int TriggerLayer = 2;
    public const int DecorLayer = 9;
}
