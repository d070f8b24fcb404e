using System.Numerics;
using Vaultline.Engine.Physics;

namespace Vaultline.Engine.Tests.Physics;

/// <summary>
/// A body with a frozen axis that touches static geometry along that axis (a runner sliding with its height
/// held, on the floor and against a bar) must move no faster than its velocity says.
/// </summary>
public sealed class FrozenAxisContactTests
{
    [Theory]
    [InlineData(RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY, -0.19f)]
    [InlineData(RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY, 0f)]
    [InlineData(RigidbodyConstraints.FreezeAll, -0.19f)]
    [InlineData(RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ, -0.19f)]
    public void FrozenAxis_AgainstFloorAndBar_NeverLaunchesTheBody(RigidbodyConstraints constraints, float feetY)
    {
        using var s = new PhysicsScene();
        s.Box(new Vector3(0f, -0.5f, 27f), new Vector3(11.3f, 1f, 30.7f), name: "floor a");
        s.Box(new Vector3(0f, -0.5f, 46.7f), new Vector3(11.3f, 1f, 8f), name: "floor b");
        s.Box(new Vector3(0f, 1.75f, 24.05f), new Vector3(12.3f, 0.8f, 0.7f), layer: 3, name: "bar");
        var rb = s.Runner(new Vector3(0.8f, feetY, 23.2f), height: 1f, radius: 0.5f);
        rb.Constraints = constraints;
        var start = rb.Position;
        for (int i = 0; i < 120; i++)
        {
            rb.Velocity = new Vector3(-6.9f, rb.Velocity.Y, 15.4f);
            var before = rb.Position;
            s.Tick();
            float travel = Vector3.Distance(before, rb.Position);
            Assert.True(travel < 1f, $"step {i}: moved {travel} in one step, from {before} to {rb.Position}");
        }
        Assert.True(Vector3.Distance(start, rb.Position) < 60f);
    }
}
