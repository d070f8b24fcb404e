/*
 * Checks how the tagged main camera is driven by virtual cameras: which one is live, where it puts
 * the camera and how fast the camera gets there. xUnit builds a new instance of the class for each
 * test, so the runtime, camera and target made in the constructor are not shared between tests. A
 * test adds virtual cameras, ticks the runtime and reads the camera's transform. Movement tests
 * tick once before they move the target, because the first frame snaps and would hide any easing.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.Rendering.Cameras;

namespace Vaultline.Engine.Tests.Rendering;

public sealed class CameraBrainTests
{
    private readonly Runtime rt = new(seed: 7);
    private readonly Camera camera;
    private readonly Entity target;

    public CameraBrainTests()
    {
        // The tag is what makes this camera the driven one; the last test takes it away and the
        // camera stays put.
        var cam = rt.CreateEntity("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        camera = cam.AddComponent<Camera>();
        target = rt.CreateEntity("Runner");
        target.Transform.Position = new Vector3(1, 0, 10);
    }

    /// <summary>
    /// The follow offset stays at its default, which the expected positions imply is (0, 9, -14):
    /// the target at (1, 0, 10) puts the camera at (1, 9, -4).
    /// </summary>
    private VirtualCamera AddVirtualCamera(int priority = 10, float damping = 0f)
    {
        var v = rt.CreateEntity("vcam").AddComponent<VirtualCamera>();
        v.Follow = target.Transform;
        v.LookAt = target.Transform;
        v.Priority = priority;
        v.Damping = damping;
        return v;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void FirstFrame_SnapsBehindAndAboveTheTargetLookingAtIt()
    {
        // Damping is on, yet the full offset is expected after a single tick, so the first frame
        // must not ease in from the origin.
        AddVirtualCamera(damping: 0.3f);
        rt.Tick(1 / 60f);

        AssertNear(new Vector3(1, 9, -4), camera.Transform.Position);
        var toTarget = Vector3.Normalize(target.Transform.Position - camera.Transform.Position);
        AssertNear(toTarget, camera.Transform.Forward);
        Assert.Equal(60f, camera.FieldOfView);
    }

    [Fact]
    public void ZeroDamping_FollowsRigidly()
    {
        AddVirtualCamera(damping: 0f);
        rt.Tick(1 / 60f);
        target.Transform.Position += new Vector3(0, 0, 5);
        rt.Tick(1 / 60f);
        // The target is now at z = 15, and 15 - 14 = 1 with no lag left over.
        AssertNear(new Vector3(1, 9, 1), camera.Transform.Position);
    }

    [Fact]
    public void Damping_CoversPartOfAJumpAndMostOfItWithinTheDampingTime()
    {
        AddVirtualCamera(damping: 0.3f);
        rt.Tick(0.02f);
        target.Transform.Position += new Vector3(0, 0, 10);

        rt.Tick(0.02f);
        float z1 = camera.Transform.Position.Z;
        // One step covers 1 - e^(-4 * 0.02 / 0.3), about 23% of the 10 units, so z is near -1.66.
        // The range only demands that the camera has moved and has not arrived.
        Assert.InRange(z1, -4f + 0.1f, 6f - 1f);

        for (int i = 0; i < 14; i++) rt.Tick(0.02f);
        // Fifteen steps of 0.02 s make up the 0.3 s damping time; about 0.18 of the jump is left,
        // inside the 0.3 allowed. The upper bound rules out overshoot.
        Assert.InRange(camera.Transform.Position.Z, 6f - 0.3f, 6f);
    }

    [Theory]
    [InlineData(10f, true)] // a revive's teleport: taken at once, the offset kept
    [InlineData(0.2f, false)] // a frame of running: eased as before
    public void AJumpBeyondTheSnapDistance_IsTakenAtOnce_ShorterMovesAreEased(float jump, bool snaps)
    {
        var v = AddVirtualCamera(damping: 0.3f);
        // Set explicitly because the default lets the 10 unit jumps of the other damping tests be
        // eased.
        v.SnapDistance = 3f;
        rt.Tick(0.02f);
        // The move is slanted, so its length is about 1.04 times the jump: 10.4 is beyond the
        // limit of 3, 0.21 is well below it.
        target.Transform.Position += new Vector3(0f, -jump * 0.3f, -jump);
        rt.Tick(0.02f);

        var expected = target.Transform.Position + v.FollowOffset;
        float off = Vector3.Distance(expected, camera.Transform.Position);
        if (snaps) Assert.True(off < 1e-3f, $"the camera is {off} away from its offset after the jump");
        else Assert.True(off > jump * 0.1f, "a short move was not eased");
    }

    /// <summary>
    /// Each row multiplies out to 0.3 s, so the same end position is expected from all three.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 30)]
    [InlineData(0.03f, 10)]
    [InlineData(0.05f, 6)]
    public void Damping_DoesNotDependOnTheFrameRate(float dt, int frames)
    {
        AddVirtualCamera(damping: 0.3f);
        rt.Tick(dt);
        target.Transform.Position += new Vector3(0, 0, 10);
        for (int i = 0; i < frames; i++) rt.Tick(dt);
        // 0.3 s of easing at any frame rate: 1 - e^-4 of the 10 m jump.
        float expected = -4f + 10f * (1f - MathF.Exp(-4f));
        // About 5.817, compared to three decimals; a fixed blend factor per frame would give a
        // different value for each row.
        Assert.Equal(expected, camera.Transform.Position.Z, 3);
    }

    [Fact]
    public void HighestPriorityWins_AndDisablingItHandsBack()
    {
        var low = AddVirtualCamera(priority: 5);
        var high = AddVirtualCamera(priority: 20);
        high.FollowOffset = new Vector3(0, 2, -3);
        rt.Tick(1 / 60f);
        // The offset (0, 2, -3) from the target gives (1, 2, 7), which cannot be mistaken for the
        // default offset's (1, 9, -4).
        AssertNear(new Vector3(1, 2, 7), camera.Transform.Position);

        high.Enabled = false;
        rt.Tick(1 / 60f);
        // With zero damping the hand-over is complete within one tick.
        AssertNear(new Vector3(1, 9, -4), camera.Transform.Position);
        Assert.Same(low, rt.GetSystem<CameraBrain>()!.Live);
    }

    [Fact]
    public void EqualPriorities_TheLaterEnabledWins()
    {
        AddVirtualCamera();
        var later = AddVirtualCamera();
        later.FollowOffset = new Vector3(0, 1, -1);
        rt.Tick(1 / 60f);
        Assert.Same(later, rt.GetSystem<CameraBrain>()!.Live);
    }

    [Fact]
    public void WithoutTargets_TheVirtualCamerasOwnPoseIsUsed()
    {
        // Built without the helper, so Follow and LookAt stay unset.
        var v = rt.CreateEntity("fixed").AddComponent<VirtualCamera>();
        v.Transform.Position = new Vector3(3, 4, 5);
        v.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        v.FieldOfView = 45f;
        rt.Tick(1 / 60f);
        AssertNear(new Vector3(3, 4, 5), camera.Transform.Position);
        // The dot product of unit quaternions is the cosine of half the angle between them, so
        // this allows about 1.6 degrees.
        Assert.True(Quaternion.Dot(v.Transform.Rotation, camera.Transform.Rotation) > 0.9999f);
        Assert.Equal(45f, camera.FieldOfView);
    }

    [Fact]
    public void WithoutAMainCamera_NothingMovesAndNothingFails()
    {
        camera.Entity.Tag = "Untagged";
        var sink = new MemoryLogSink();
        // The sink must be attached before the tick to catch an error logged during it.
        rt.Log.AddSink(sink);
        AddVirtualCamera();
        rt.Tick(1 / 60f);
        Assert.Equal(Vector3.Zero, camera.Transform.Position);
        Assert.Empty(sink.Errors);
    }
}
