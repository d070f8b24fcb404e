/*
 * Checks which pose a transform is drawn with when frames fall between physics steps. Under a
 * simulated rigid body the pose is blended between the last two steps, and children without a body
 * of their own follow it. A kinematic body, or no body at all, gives the transform's current
 * matrix.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;

namespace Vaultline.Engine.Tests.Rendering;

public sealed class InterpolatedPoseTests
{
    [Fact]
    public void ChildOfAFallingBody_IsDrawnBetweenTheLastTwoPhysicsPoses()
    {
        var rt = new Runtime();
        var runner = rt.CreateEntity("Runner");
        runner.Transform.Position = new Vector3(0, 10, 0);
        runner.AddComponent<SphereCollider>();
        var body = runner.AddComponent<Rigidbody>();
        var head = rt.CreateEntity("Head", runner);
        head.Transform.LocalPosition = new Vector3(0, 1.5f, 0);

        // Frames of 1/60 s against steps of 1/50 s leave the frame between two steps.
        for (int i = 0; i < 7; i++) rt.Tick(1 / 60f);
        // Seven frames are about 0.1167 s: five steps of 0.02 s and a remainder of 0.0167 s, a
        // fraction near 0.83. Near 0 or 1 the blended pose could match a step's pose and prove
        // little.
        Assert.InRange(rt.Time.FixedInterpolation, 0.05f, 0.95f);

        var drawn = InterpolatedPose.Position(head.Transform);
        // The head's local offset can simply be added because the runner is neither rotated nor
        // scaled.
        Assert.True(Vector3.Distance(body.InterpolatedPosition + new Vector3(0, 1.5f, 0), drawn) < 1e-4f);
        Assert.True(drawn.Y > head.Transform.Position.Y, "the drawn pose lags the simulated one while falling");
    }

    [Fact]
    public void KinematicBody_IsDrawnWhereItsTransformIs()
    {
        var rt = new Runtime();
        var platform = rt.CreateEntity("Platform");
        platform.AddComponent<BoxCollider>();
        var body = platform.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        // 0.03 s is one step and half of another, so a blended pose would differ from the
        // transform once the platform is moved below.
        rt.Tick(0.03f);
        platform.Transform.Position = new Vector3(0, 0, 5);
        // Compared exactly, without tolerance: the pose has to be the transform's own matrix.
        Assert.Equal(platform.Transform.LocalToWorldMatrix, InterpolatedPose.WorldMatrix(platform.Transform));
    }

    [Fact]
    public void WithoutABody_TheSimulatedPoseIsDrawn()
    {
        var rt = new Runtime();
        var e = rt.CreateEntity("Box");
        e.Transform.Position = new Vector3(1, 2, 3);
        Assert.Equal(e.Transform.LocalToWorldMatrix, InterpolatedPose.WorldMatrix(e.Transform));
    }
}
