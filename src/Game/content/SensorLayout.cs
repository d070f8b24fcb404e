using System.Numerics;

namespace Vaultline.Game.Content;

/// <summary>
/// Where each sensor's start and end markers sit in the runner's frame (feet at the origin, facing +z). The heights
/// split the obstacles: hurdles reach 2.0 (small and medium sensors), overhead bars hang from 1.35 to 2.2
/// (medium only), climbing walls stand taller than the high sensor and the wall sensor at 2.6.
/// </summary>
public static class SensorLayout
{
    public readonly record struct Ray(string Name, Vector3 Start, Vector3 End);

    public static readonly Ray[] Runner =
    {
        new("rayGround", new(0f, 0.6f, 0.1f), new(0f, -0.5f, 0.1f)),
        new("rayJump", new(0f, 1f, 1.2f), new(0f, -1f, 2.2f)),
        new("rayJumpSides", new(0f, 1f, 1.2f), new(0f, -1f, 2.2f)),
        new("rayWall", new(0f, 2.6f, 0.3f), new(0f, 2.6f, 1.5f)),
        new("rayWallRight", new(0.45f, 2.6f, 0.3f), new(0.45f, 2.6f, 1.5f)),
        new("rayWallLeft", new(-0.45f, 2.6f, 0.3f), new(-0.45f, 2.6f, 1.5f)),
        new("rayWallDisGround", new(0f, 4.27f, 1.3f), new(0f, -0.6f, 1.3f)),
        new("raySlidLeft", new(-0.3f, 2.3f, 0f), new(-3.1f, 2.3f, 0f)),
        new("raySlidRight", new(0.3f, 2.3f, 0f), new(3.1f, 2.3f, 0f)),
        new("raySlidJumpOne", new(-0.3f, 1.4f, 0.6f), new(-3.1f, 1.4f, 2.4f)),
        new("raySlidJumpTwo", new(0.3f, 1.4f, 0.6f), new(3.1f, 1.4f, 2.4f)),
        new("rayObstacleSmall", new(0f, 0.6f, 0.3f), new(0f, 0.6f, 3.3f)),
        new("rayObstacleMedium", new(0f, 1.6f, 0.3f), new(0f, 1.6f, 3.3f)),
        new("rayObstacleHigh", new(0f, 3.3f, 0.3f), new(0f, 3.3f, 3.3f)),
    };

    /// <summary>
    /// The bot's steering sensors look down at the track: far ahead and deep (is there ground, even a step
    /// below?), to each side a little ahead (where is it?), and beside the line further ahead (am I drifting off
    /// it?). Looking ahead lets a bot follow a narrowing lane before its edge arrives; looking to the sides only a
    /// few units ahead keeps a gap from reading as "ground to the side" and sending the jump sideways. The last two
    /// sit 1 unit out so that both still see a narrow beam: the fine correction then cancels any sideways drift the
    /// moment it points the wrong way.
    /// </summary>
    public static readonly Ray[] Bot =
    {
        new("rayForwardDown", new(0f, 2f, 7f), new(0f, -8f, 14f)),
        new("rayRight", new(3f, 2f, 4f), new(7f, -2f, 5f)),
        new("rayRightForwardNear", new(1.5f, 2f, 4f), new(2.5f, -2f, 6f)),
        new("rayLeft", new(-3f, 2f, 4f), new(-7f, -2f, 5f)),
        new("rayLeftForwardNear", new(-1.5f, 2f, 4f), new(-2.5f, -2f, 6f)),
        new("rayRightForward", new(1f, 2f, 10f), new(1f, -2f, 11f)),
        new("rayLeftForward", new(-1f, 2f, 10f), new(-1f, -2f, 11f)),
        new("rayUp", new(0f, 4.4f, 0f), new(0f, 7f, 0f)),
        new("rayDown", new(0f, 0.5f, 0f), new(0f, -6f, 0f)),
        new("rayForward", new(0f, 2f, 0.5f), new(0f, 2f, 5f)),
    };
}
