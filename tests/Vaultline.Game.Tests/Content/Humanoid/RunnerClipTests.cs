/*
 * Checks the runner's clips in two ways. Some tests call Sample directly with a time from 0 to 1
 * and examine the joint values written into a Pose: finite numbers, known joints, closed loops and
 * no allocation. Others play a clip on a HumanoidModelTests.Rig and compare positions in model
 * space, where y is up, z is forward and left is −x. The last test samples the scale curves of the
 * overhead label.
 */
using System.Numerics;
using Vaultline.Engine.Animation;
using Vaultline.Game.Content.Humanoid;
using Vaultline.Tests.Shared;

namespace Vaultline.Game.Tests.Content.Humanoid;

public sealed class RunnerClipTests
{
    /// <summary>
    /// Tests pass the clip they get here to both Rig and PlayTo, because PlayTo works out its ticks
    /// from the length of the clip it is handed.
    /// </summary>
    private static AnimationClip Clip(string name) => RunnerAnimationClips.Create()[name];

    [Theory]
    [InlineData("Stand", 2f, true)]
    [InlineData("Run", 0.6f, true)]
    [InlineData("Jump", 0.9f, false)]
    [InlineData("JumpOver", 0.8f, false)]
    [InlineData("WallRunLeft", 0.7f, true)]
    [InlineData("WallRunRight", 0.7f, true)]
    [InlineData("SlideUnder", 1f, false)]
    [InlineData("Climb", 0.5f, true)]
    [InlineData("ClimbTop", 0.4f, false)]
    [InlineData("Win", 1.2f, true)]
    [InlineData("Lose", 1.2f, true)]
    public void Clip_HasItsLengthAndLoop_NoEvents_AndSamplesFiniteJointValues(string name, float length, bool loop)
    {
        var clip = Clip(name);

        Assert.Equal(name, clip.Name);
        // Compared without a tolerance, so the clip must hold the very float given in the table.
        Assert.Equal(length, clip.Length);
        Assert.Equal(loop, clip.Loop);
        Assert.Empty(clip.Events);
        Assert.NotNull(clip.Sample);

        var pose = new Pose();
        // Takes 21 samples, with both ends, 0 and 1, among them.
        for (int i = 0; i <= 20; i++)
        {
            // Drops what the previous sample wrote, so that the joint count below speaks for this
            // sample alone.
            pose.Clear();
            clip.Sample!(i / 20f, pose);
            Assert.True(pose.JointCount > 4);
            for (int j = 0; j < pose.JointCount; j++)
            {
                var joint = pose.GetJointName(j);
                Assert.Contains(joint, HumanoidJoints.All);
                // A NaN or an infinity in any component leaves the sum not finite, so one test
                // covers all four. A rotation must also have length 1, here to within 0.001.
                if (pose.TryGetRotation(joint, out var q)) Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W) && MathF.Abs(q.Length() - 1f) < 1e-3f, $"{name} {joint} at {i / 20f}");
                if (pose.TryGetPosition(joint, out var p)) Assert.True(float.IsFinite(p.X + p.Y + p.Z));
            }
        }
    }

    [Theory]
    [InlineData("Stand")]
    [InlineData("Run")]
    [InlineData("WallRunLeft")]
    [InlineData("WallRunRight")]
    [InlineData("Climb")]
    [InlineData("Win")]
    [InlineData("Lose")]
    [InlineData("Fall")]
    public void LoopingClip_EndsWhereItStarts(string name)
    {
        var clip = Clip(name);
        var start = new Pose();
        var end = new Pose();
        clip.Sample!(0f, start);
        clip.Sample!(1f, end);

        // Names come from the start pose, and a value is compared only where both poses set it.
        for (int j = 0; j < start.JointCount; j++)
        {
            var joint = start.GetJointName(j);
            // A quaternion and its negative are the same rotation, hence the absolute value. A dot
            // product of 0.9999 allows about 1.6 degrees between the two ends.
            if (start.TryGetRotation(joint, out var a) && end.TryGetRotation(joint, out var b))
                Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f, $"{name} {joint} jumps at the loop");
            if (start.TryGetPosition(joint, out var pa) && end.TryGetPosition(joint, out var pb))
                Assert.True(Vector3.Distance(pa, pb) < 1e-3f, $"{name} {joint} jumps at the loop");
        }
    }

    // ---- how the looks read on the model ---------------------------------------------------------------

    [Theory]
    [InlineData("Stand", 0.25f)]
    [InlineData("Run", 0.1f)]
    [InlineData("Run", 0.6f)]
    [InlineData("WallRunLeft", 0.3f)]
    [InlineData("SlideUnder", 0.5f)]
    [InlineData("Climb", 0.4f)]
    [InlineData("Win", 0.5f)]
    [InlineData("Lose", 0.5f)]
    public void GroundedLooks_KeepTheBodyOutOfTheGround(string name, float at)
    {
        var clip = Clip(name);
        var rig = new HumanoidModelTests.Rig(clip);

        rig.PlayTo(clip, at);

        // The limit leaves some slack for surfaces that dip a little: a lowest point of −0.2
        // passes, −0.3 fails.
        Assert.True(rig.VerticalExtent().Min > -0.25f, $"{name} sinks to {rig.VerticalExtent().Min}");
        // The sink has listened since before the model was built, so an error logged while
        // building or playing fails the test.
        Assert.Empty(rig.Sink.Errors);
    }

    [Theory]
    [InlineData("WallRunLeft", 1f)]
    [InlineData("WallRunRight", -1f)]
    public void WallRun_LeansAwayFromTheWall(string name, float awaySide)
    {
        var clip = Clip(name);
        var rig = new HumanoidModelTests.Rig(clip);

        rig.PlayTo(clip, 0.5f);

        // Multiplying by the side lets one comparison serve both walls: beside the right wall a
        // head at x −0.7 gives −0.7 * −1 = 0.7, which passes.
        Assert.True(rig.At("HeadTop").X * awaySide > 0.5f, $"head at {rig.At("HeadTop")}");
    }

    [Fact]
    public void SlideUnder_IsLowAndLeansBack_WithTheLegsForward()
    {
        var clip = Clip("SlideUnder");
        var rig = new HumanoidModelTests.Rig(clip);

        rig.PlayTo(clip, 0.5f);

        // The standing model is 4.2 to 4.4 tall, so the slide has to bring it below half of that.
        Assert.True(rig.VerticalExtent().Max < 1.7f, $"top at {rig.VerticalExtent().Max}");
        // A head behind the hips along z is what leaning back means here; the foot is then checked
        // to be ahead of the model's origin.
        Assert.True(rig.At("HeadTop").Z < rig.At("mixamorig:Hips").Z);
        Assert.True(rig.At("LeftFoot").Z > 1f);
    }

    [Fact]
    public void JumpOver_TucksTheFeetUpHigh()
    {
        var clip = Clip("JumpOver");
        var rig = new HumanoidModelTests.Rig(clip);

        // 0.4 of the 0.8 second clip is 19.2 ticks, rounded to 19.
        rig.PlayTo(clip, 0.4f);

        // The tucked collider reaches down to about 1.9 above the runner's origin.
        Assert.True(rig.At("LeftFoot").Y > 1.9f && rig.At("RightFoot").Y > 1.9f, $"feet at {rig.At("LeftFoot")}, {rig.At("RightFoot")}");
    }

    [Theory]
    [InlineData("Win", 0.25f)]
    [InlineData("Climb", 0.25f)]
    [InlineData("Climb", 0.75f)]
    public void ArmsUpLooks_RaiseTheHandsAboveTheHead(string name, float at)
    {
        var clip = Clip(name);
        var rig = new HumanoidModelTests.Rig(clip);

        rig.PlayTo(clip, at);

        float head = rig.At("Head").Y;
        // One raised hand is enough for Climb, where the hands take turns; Win needs both. The
        // height to beat is that of the Head joint, not of HeadTop.
        Assert.True(rig.At("LeftHand").Y > head || rig.At("RightHand").Y > head);
        if (name == "Win") Assert.True(rig.At("LeftHand").Y > head && rig.At("RightHand").Y > head);
    }

    [Fact]
    public void Climb_ReachesUpWithOneHandThenTheOther()
    {
        var clip = Clip("Climb");
        var a = new HumanoidModelTests.Rig(clip);
        var b = new HumanoidModelTests.Rig(clip);

        // The two rigs stop about half a cycle apart. The clip lasts 0.5 seconds, so the times
        // come to 7.5 and 22.5 ticks, and MathF.Round takes halves to the even number: 8 and 22.
        a.PlayTo(clip, 0.25f);
        b.PlayTo(clip, 0.75f);

        // Asks for a clear difference in height, whichever hand leads, so that the comparison
        // after it does not hang on a near tie.
        Assert.True(a.At("RightHand").Y > a.At("LeftHand").Y + 0.2f || a.At("LeftHand").Y > a.At("RightHand").Y + 0.2f);
        // Whichever hand is higher at a quarter, the other must be higher at three quarters.
        Assert.Equal(a.At("RightHand").Y > a.At("LeftHand").Y, b.At("LeftHand").Y > b.At("RightHand").Y);
    }

    [Fact]
    public void Lose_HangsTheHeadForward()
    {
        var clip = Clip("Lose");
        var rig = new HumanoidModelTests.Rig(clip);

        rig.PlayTo(clip, 0.3f);

        // The top of the head has to be more than 0.3 further forward than the chest.
        Assert.True(rig.At("HeadTop").Z > rig.At("Chest").Z + 0.3f);
    }

    [Fact]
    public void Samplers_AllocateNothing()
    {
        // Copied into an array because a foreach over an array allocates no enumerator, which
        // would otherwise count against the clips.
        var clips = RunnerAnimationClips.Create().Values.ToArray();
        var pose = new Pose();
        // One round before the measuring lets one-time costs, such as compiling the samplers, fall
        // outside the counted steps.
        foreach (var c in clips) c.Sample!(0.3f, pose);

        // Step by step, so that a collection started by another test's thread leaves out one step, not the test.
        int i = 0;
        // The captured i grows by one with each run of the step, so the sample time moves on
        // through 0, 0.005, 0.01 and so on.
        AllocationMeter.Steps(200, () =>
        {
            foreach (var c in clips)
            {
                pose.Clear();
                c.Sample!(i / 200f, pose);
            }
            i++;
        }).AssertNone("sampling every clip");
    }

    // ---- the overhead label ----------------------------------------------------------------------------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LabelPop_ScalesTheLabelFromOneToOnePointSixAndBack(bool hit)
    {
        var sampler = hit ? CanvasPoses.HitPop : CanvasPoses.PlusPop;
        var pose = new Pose();
        float peak = 0f;
        for (int i = 0; i <= 100; i++)
        {
            sampler(i / 100f, pose);
            Assert.True(pose.TryGetScale("Label", out var s));
            // Width and height must grow alike, or the label would look stretched.
            Assert.Equal(s.X, s.Y);
            peak = MathF.Max(peak, s.X);
            // Both ends must be at normal size, to four decimals, so that the label does not jump
            // as the pop starts or finishes.
            if (i == 0 || i == 100) Assert.Equal(1f, s.X, 4);
        }

        // Only two decimals are compared, since the 101 samples may fall just beside the curve's
        // true top.
        Assert.Equal(1.6f, peak, 2);
    }
}
