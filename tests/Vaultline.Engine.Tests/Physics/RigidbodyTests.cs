/*
 * Checks how Rigidbody moves and what it accepts: resting, velocity writes, force modes, frozen
 * axes, kinematic motion, teleports, interpolation, capsule resizing, refused values, allocations
 * and repeatability. Tests build a small PhysicsScene, act on the body between ticks and compare
 * the result with simple mechanics worked out from 0.02 s steps and a gravity of 9.81. Exact
 * equality is used where the world must copy or hold a value, and ranges where contacts or
 * stepwise integration add small errors.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Tests.Shared;

namespace Vaultline.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    /// <summary>
    /// Replaces X and writes back the Y and Z it has just read. Together with ForwardWriter, which
    /// owns Z, this works in either order only because velocity writes are visible at once to the
    /// next reader.
    /// </summary>
    private sealed class SideWriter : Component
    {
        public float X;
        protected override void Update()
        {
            var rb = GetComponent<Rigidbody>()!;
            rb.Velocity = new Vector3(X, rb.Velocity.Y, rb.Velocity.Z);
        }
    }

    private sealed class ForwardWriter : Component
    {
        public float Z;
        protected override void Update()
        {
            var rb = GetComponent<Rigidbody>()!;
            rb.Velocity = new Vector3(rb.Velocity.X, rb.Velocity.Y, Z);
        }
    }

    [Fact]
    public void Capsule_StandsOnABoxFloor()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var rb = s.Runner(new Vector3(0f, 0.3f, 0f));
        s.Tick(150);
        // Position is the entity's origin at the feet, not the capsule's centre, so rest means a
        // height near 0. The range lets the body sink in slightly.
        Assert.InRange(rb.Position.Y, -0.05f, 0.02f);
        Assert.InRange(MathF.Abs(rb.Velocity.Y), 0f, 0.05f);
        // Exact on purpose: after a step the transform holds the body's own position.
        Assert.Equal(rb.Position, rb.Transform.Position);
        Assert.Equal(Quaternion.Identity, rb.Transform.Rotation);
    }

    [Fact]
    public void PerAxisVelocityWriters_DoNotDisturbEachOther_AndGravityKeepsY()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var rb = s.Runner(new Vector3(0f, 3f, 0f));
        rb.Entity.AddComponent<SideWriter>().X = 2f;
        rb.Entity.AddComponent<ForwardWriter>().Z = 7f;
        s.Tick(10);
        Assert.Equal(2f, rb.Velocity.X, 3);
        Assert.Equal(7f, rb.Velocity.Z, 3);
        // Ten steps of gravity give about 9.81 * 0.2 = 1.96 m/s downward. A writer that reset Y
        // each frame would leave it near zero.
        Assert.True(rb.Velocity.Y < -1f, $"still falling, vy = {rb.Velocity.Y}");
        float z0 = rb.Position.Z;
        s.Tick(50);
        // 7 m/s for 50 steps of 0.02 s is 7 m. The body lands on the way, since a fall of 3 m
        // takes about 0.78 s, so this also shows that the floor does not slow it.
        Assert.Equal(7f * 50 * PhysicsScene.Dt, rb.Position.Z - z0, 1);
        Assert.InRange(rb.Position.Y, -0.05f, 0.05f);
    }

    [Theory]
    [InlineData(1f, 8f)]
    [InlineData(3f, 12f)]
    public void Impulse_JumpsToTheBallisticApex(float mass, float takeOffSpeed)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var rb = s.Runner(new Vector3(0f, 0f, 0f));
        rb.Mass = mass;
        // Lets the body settle, so that the apex is measured from its real resting height.
        s.Tick(30);
        float ground = rb.Position.Y;
        // An impulse changes velocity by impulse / mass, so multiplying by the mass makes the
        // take-off speed the same for any mass: 36 on 3 kg gives 12 m/s.
        rb.AddForce(new Vector3(0f, mass * takeOffSpeed, 0f), ForceMode.Impulse);
        Assert.Equal(takeOffSpeed, rb.Velocity.Y, 2); // at once, not after the step
        float apex = ground;
        // 200 steps are 4 s, longer than the faster jump's whole flight of about 2.4 s, so the
        // apex is surely passed.
        for (int i = 0; i < 200; i++)
        {
            s.Tick();
            apex = MathF.Max(apex, rb.Position.Y);
        }
        // Height is v² / 2g: 3.26 m for 8 m/s and 7.34 m for 12 m/s. The accepted band is wider
        // below than above.
        float expected = takeOffSpeed * takeOffSpeed / (2f * 9.81f);
        Assert.InRange(apex - ground, expected * 0.95f, expected * 1.02f);
    }

    [Fact]
    public void ForceModes_ChangeVelocityByTheirRules()
    {
        using var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var rb = s.Ball(new Vector3(0f, 10f, 0f));
        rb.Mass = 2f;
        rb.AddForce(new Vector3(4f, 0f, 0f), ForceMode.VelocityChange);
        Assert.Equal(4f, rb.Velocity.X, 4);
        // VelocityChange ignored the mass and gave the full 4. Impulse divides by it, so 4 / 2
        // adds 2 and makes 6.
        rb.AddForce(new Vector3(4f, 0f, 0f), ForceMode.Impulse);
        Assert.Equal(6f, rb.Velocity.X, 4);
        rb.AddForce(new Vector3(0f, 0f, 100f), ForceMode.Force); // 100 N on 2 kg for one step: +1 m/s
        // Unlike the two modes above, a Force waits for the step, so the velocity has not changed
        // yet.
        Assert.Equal(0f, rb.Velocity.Z, 4);
        s.Tick();
        Assert.Equal(1f, rb.Velocity.Z, 3);
        rb.AddForce(new Vector3(0f, 0f, 100f), ForceMode.Acceleration); // 100 m/s² for one step
        s.Tick();
        // Acceleration ignores the mass: 100 * 0.02 adds 2 to the 1 already there. The earlier
        // force must not act again, or the result would be 4.
        Assert.Equal(3f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void FrozenHeight_HoldsYExactly_WhileXAndZMove()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // Starts well above the floor, so it is the constraint and not a contact that holds the
        // height.
        var rb = s.Runner(new Vector3(0f, 1.37f, 0f));
        rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        float y = rb.Position.Y;
        // The upward 5 m/s must have no effect on the frozen axis, while X and Z go on as usual.
        rb.Velocity = new Vector3(2f, 5f, 3f);
        s.Tick();
        Assert.Equal(y, rb.Position.Y);
        Assert.Equal(y, rb.Transform.Position.Y);
        // One step moves the body 2 * 0.02 = 0.04 in X and 3 * 0.02 = 0.06 in Z, just above these
        // limits.
        Assert.True(rb.Position.X > 0.03f && rb.Position.Z > 0.05f);
        for (int i = 0; i < 100; i++)
        {
            rb.Velocity = new Vector3(2f, rb.Velocity.Y, 3f);
            s.Tick();
            Assert.Equal(y, rb.Position.Y);
        }

        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        s.Tick(5);
        Assert.True(rb.Position.Y < y, "height is free again and gravity takes it");
    }

    [Fact]
    public void FreezeRotation_KeepsIdentityUnderOffCentreForces()
    {
        using var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var frozen = s.Ball(new Vector3(0f, 5f, 0f), name: "frozen");
        frozen.Constraints = RigidbodyConstraints.FreezeRotation;
        // The control body, 10 units away so that the two cannot touch. It proves that the same
        // push does turn a ball without the constraint.
        var free = s.Ball(new Vector3(10f, 5f, 0f), name: "free");
        for (int i = 0; i < 20; i++)
        {
            // Offset (0.5, 0.5, 0) crossed with a force along z gives a torque of (25, -25, 0), so
            // a body free to turn would start to spin.
            frozen.AddForceAtPosition(new Vector3(0f, 0f, 50f), frozen.Position + new Vector3(0.5f, 0.5f, 0f));
            free.AddForceAtPosition(new Vector3(0f, 0f, 50f), free.Position + new Vector3(0.5f, 0.5f, 0f));
            s.Tick();
        }
        Assert.Equal(Quaternion.Identity, frozen.Rotation);
        Assert.Equal(Quaternion.Identity, frozen.Transform.Rotation);
        Assert.True(frozen.Velocity.Z > 1f, "the push still moves it");
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product below 0.999 means a turn of more than about 5 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(free.Rotation, Quaternion.Identity)) < 0.999f, "without the constraint it turns");
    }

    [Fact]
    public void KinematicBody_FollowsATween_AndStaysWhereItWasLeft()
    {
        using var s = new PhysicsScene();
        var rb = s.Runner(new Vector3(0f, 1f, 0f));
        rb.IsKinematic = true;
        // The tween writes to the transform and not to the body. It lasts 25 steps, so the loop
        // below runs while it is still moving and the 10 ticks after it see it finish.
        s.Runtime.Tweens.MoveY(rb.Transform, 4f, 0.5f);
        float tweenedBefore = rb.Transform.Position.Y;
        for (int i = 0; i < 20; i++)
        {
            s.Tick();
            // Each step carries the body to where the tween had put the transform: one frame behind at most.
            Assert.Equal(tweenedBefore, rb.Position.Y, 4);
            tweenedBefore = rb.Transform.Position.Y;
        }
        s.Tick(10);
        Assert.Equal(4f, rb.Position.Y, 3);
        Assert.Equal(4f, rb.Transform.Position.Y, 5);

        rb.IsKinematic = false;
        Assert.Equal(4f, rb.Position.Y, 5);
        // Two steps of free fall cover only about 0.012 m, so a height above 3.9 shows that the
        // body starts from rest at the tween's end, with no jump and no leftover speed.
        s.Tick(2);
        Assert.True(rb.Position.Y < 4f && rb.Position.Y > 3.9f, $"falls from where the tween left it: {rb.Position.Y}");
    }

    [Fact]
    public void KinematicBody_PushesADynamicBody()
    {
        using var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var pusher = s.Ball(new Vector3(0f, 1f, 0f), name: "pusher");
        pusher.IsKinematic = true;
        var ball = s.Ball(new Vector3(0f, 1f, 1.5f), name: "pushed");
        s.Runtime.Tweens.MoveZ(pusher.Transform, 3f, 0.5f);
        s.Tick(40);
        // The pusher's centre ends at 3 and the radii add up to 1, so a ball that was really
        // pushed lies near 4 or beyond; one that was passed through would still be at 1.5.
        Assert.True(ball.Position.Z > 3f, $"pushed along: {ball.Position.Z}");
    }

    [Fact]
    public void TransformTeleport_MovesTheBody_AndResetsInterpolation()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var rb = s.Runner(new Vector3(0f, 0f, 0f));
        rb.Velocity = new Vector3(0f, 0f, 5f);
        s.Tick(5);
        // Writing the transform of a dynamic body moves the body too, and its velocity stays: one
        // step at 5 m/s takes Z to about 50.1.
        rb.Transform.Position = new Vector3(3f, 2f, 50f);
        s.Tick();
        Assert.Equal(3f, rb.Position.X, 4);
        Assert.InRange(rb.Position.Y, 1.9f, 2f);
        Assert.InRange(rb.Position.Z, 50f, 50.2f);
        // Without a reset, the interpolated position would still start from the old place near z =
        // 0.5 and sweep across the whole jump.
        Assert.InRange(rb.InterpolatedPosition.Z, 49.9f, 50.2f);
    }

    [Fact]
    public void InterpolatedPosition_LiesBetweenTheLastTwoSteps()
    {
        using var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var rb = s.Ball(new Vector3(0f, 0f, 0f));
        rb.Velocity = new Vector3(0f, 0f, 10f);
        s.Runtime.Tick(0.02f);
        // Too short for a step, so Position stays at 0.2 and only the interpolation moves on, to
        // half way between 0 and 0.2.
        s.Runtime.Tick(0.01f); // half way to the next step
        float z = rb.Position.Z;
        Assert.Equal(z - 0.1f, rb.InterpolatedPosition.Z, 3);
        s.Runtime.Tick(0.01f);
        // The two halves add up to a second step, which puts Position at 0.4 with no time left
        // over. The interpolated value is then the previous step's 0.2, so it trails by a full
        // step.
        Assert.Equal(rb.Position.Z - 0.2f, rb.InterpolatedPosition.Z, 3);
    }

    [Fact]
    public void ACapsuleSwitchedBetweenPreparedSizes_HasTheShapeOfTheSizeItHasNow_AndAllocatesNothing()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var rb = s.Runner(new Vector3(0f, 0f, 0f), height: 4.3f, radius: 0.5f);
        var capsule = rb.GetComponent<CapsuleCollider>()!;
        var tall = (Height: 4.3f, Center: new Vector3(0f, 2.15f, 0f));
        var low = (Height: 1f, Center: new Vector3(0f, 0.65f, 0f));
        capsule.Center = tall.Center;
        // Prepares all four pairs and not just the two real sizes. Set changes Height before
        // Center, so each switch passes through a mixed shape, such as height 1 with the centre
        // still at 2.15, and an unprepared one could allocate.
        foreach (var h in new[] { tall.Height, low.Height })
            foreach (var c in new[] { tall.Center, low.Center })
                capsule.Prepare(h, c);
        s.Tick(30);

        void Set((float Height, Vector3 Center) size)
        {
            capsule.Height = size.Height;
            capsule.Center = size.Center;
        }
        // A ray across the body at 3 units up meets the tall shape only; one at 0.6 meets both.
        bool HitAt(float y) => s.World.Raycast(rb.Position + new Vector3(-3f, y, 0f), Vector3.UnitX, out var hit, 6f, 1 << 8) && hit.Collider == capsule;

        // One full switch before measuring, so that costs of first use are not counted.
        Set(low);
        Set(tall);
        s.Tick();
        AllocationMeter.Steps(6, () =>
        {
            Set(low);
            s.Tick();
            Set(tall);
            s.Tick();
        }).AssertNone("size switches");
        // The tall shape spans 0 to 4.3 above the origin and the low one 0.15 to 1.15, so height 3
        // tells them apart and 0.6 lies in both.
        Assert.True(HitAt(3f) && HitAt(0.6f));
        Set(low);
        s.Tick();
        Assert.False(HitAt(3f));
        Assert.True(HitAt(0.6f));
        // Standing on the floor all along, in every size.
        Assert.Equal(0f, rb.Position.Y, 1);
    }

    [Fact]
    public void ResizedCapsule_KeepsItsVelocityAndPosition()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var rb = s.Runner(new Vector3(0f, 0f, 0f), height: 4.3f, radius: 0.5f);
        var capsule = rb.GetComponent<CapsuleCollider>()!;
        capsule.Center = new Vector3(0f, 2.2f, 0f);
        s.Tick(30);
        rb.Velocity = new Vector3(0f, rb.Velocity.Y, 8f);
        s.Tick(3);
        var before = rb.Position;
        var velocity = rb.Velocity;

        capsule.Height = 1f;
        capsule.Center = new Vector3(0f, 0.65f, 0f);
        // No Tick has run since the resize: the setters alone must leave position and velocity
        // exactly as they were.
        Assert.Equal(before, rb.Position);
        Assert.Equal(velocity, rb.Velocity);
        s.Tick();
        Assert.Equal(8f, rb.Velocity.Z, 2);

        // The low shape fits under a bar that the full one would hit.
        Assert.False(s.World.Raycast(rb.Position + new Vector3(0f, 1.5f, 0f), Vector3.UnitX, out _, 1f, 1 << 8));
        Assert.True(s.World.Raycast(rb.Position + new Vector3(0f, 0.6f, -3f), Vector3.UnitZ, out var hit, 5f, 1 << 8));
        Assert.Same(capsule, hit.Collider);
        Assert.Same(rb, hit.Rigidbody);
    }

    [Theory]
    [InlineData("velocity")]
    [InlineData("angular")]
    [InlineData("force")]
    [InlineData("impulse")]
    [InlineData("mass")]
    [InlineData("drag")]
    [InlineData("move")]
    public void NonFiniteWrites_AreRefused(string what)
    {
        using var s = new PhysicsScene();
        var rb = s.Ball(Vector3.Zero);
        var nan = new Vector3(float.NaN, 0f, 0f);
        var inf = new Vector3(0f, float.PositiveInfinity, 0f);
        // The write is only wrapped here and runs inside the assertion, where its exception is
        // caught. "move" has no arm of its own and takes the default one.
        Action write = what switch
        {
            "velocity" => () => rb.Velocity = nan,
            "angular" => () => rb.AngularVelocity = inf,
            "force" => () => rb.AddForce(inf),
            "impulse" => () => rb.AddForce(nan, ForceMode.Impulse),
            "mass" => () => rb.Mass = float.NaN,
            "drag" => () => rb.Drag = float.PositiveInfinity,
            _ => () => rb.MovePosition(nan),
        };
        // ThrowsAny accepts derived types too, so a setter may throw ArgumentOutOfRangeException;
        // the message must still name the rule.
        var ex = Assert.ThrowsAny<ArgumentException>(write);
        Assert.Contains("finite", ex.Message, StringComparison.Ordinal);
        // The refused value must not have been stored before the exception was thrown.
        Assert.True(EngineMath.IsFinite(rb.Velocity));
    }

    [Fact]
    public void NegativeSizesAndMass_AreRefused()
    {
        using var s = new PhysicsScene();
        var e = s.Runtime.CreateEntity("shapes");
        // One negative axis is enough for refusal. Throws wants this exact exception type, not a
        // derived one. For mass, zero is refused as well.
        Assert.Throws<ArgumentOutOfRangeException>(() => e.AddComponent<BoxCollider>().Size = new Vector3(1f, -1f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => e.AddComponent<SphereCollider>().Radius = -0.1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => e.AddComponent<CapsuleCollider>().Height = -2f);
        Assert.Throws<ArgumentOutOfRangeException>(() => e.AddComponent<CapsuleCollider>().Radius = -2f);
        Assert.Throws<ArgumentOutOfRangeException>(() => e.AddComponent<Rigidbody>().Mass = 0f);
    }

    [Fact]
    public void ColliderAddedBeforeItsBody_JoinsTheBody()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var e = s.Runtime.CreateEntity("late body");
        e.Transform.Position = new Vector3(0f, 3f, 0f);
        var sphere = e.AddComponent<SphereCollider>();
        Assert.Null(sphere.AttachedRigidbody);
        var rb = e.AddComponent<Rigidbody>();
        // Adding the body takes over the collider already on the entity at once, without a Tick.
        Assert.Same(rb, sphere.AttachedRigidbody);
        s.Tick(100);
        Assert.InRange(rb.Position.Y, 0.45f, 0.52f); // rests on the floor: the sphere is its shape

        // Removes only the body component. Entity and sphere stay, and the sphere must go back to
        // being static.
        s.Runtime.Destroy(rb);
        s.Tick();
        // Read after the Tick that follows the removal, so the 20 steps after it show that nothing
        // moves the entity any more.
        float y = e.Transform.Position.Y;
        s.Tick(20);
        Assert.Null(sphere.AttachedRigidbody);
        Assert.Equal(y, e.Transform.Position.Y); // now static geometry
        Assert.True(s.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(sphere, hit.Collider);
    }

    [Fact]
    public void PartsWaitingAsStaticPieces_ThenFallingTogether_AllocateNothing()
    {
        // A pane's parts stand as static pieces until it breaks; then each takes a body, and the ones touching
        // gather into one island. The islands they take are the ones their static pieces gave back, made for a
        // single piece while the level was built: the world must have made room in them for the whole pile.
        using var s = new PhysicsScene();
        s.Floor();
        var parts = new List<Rigidbody>();
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 10; col++)
            {
                var e = s.Runtime.CreateEntity("part");
                // Parts are 0.5 wide and 0.5 apart, so neighbours touch: ten columns from x =
                // -2.25 to 2.25, in two rows with the lower one standing on the floor.
                e.Transform.Position = new Vector3(col * 0.5f - 2.25f, 0.25f + row * 0.5f, 0f);
                e.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
                using (s.Runtime.Construct())
                {
                    e.AddComponent<BoxCollider>();
                    var rb = e.AddComponent<Rigidbody>();
                    // Switched off inside the construct scope, so the part begins as static
                    // geometry although its body component is already there.
                    rb.Enabled = false;
                    parts.Add(rb);
                }
            }
        s.Tick(5);
        foreach (var p in parts) p.Enabled = true;
        // The step in which the parts change from static to moving is left out of the measurement;
        // only the steps after it must be free of allocations.
        s.Tick();
        var meter = AllocationMeter.Steps(60, () => s.Tick());
        meter.AssertNone("the parts' fall and pile-up");
        // They did come to touch, as one island, or the test saw nothing grow.
        var island = parts[0].body!.Island;
        Assert.All(parts, p => Assert.Same(island, p.body!.Island));
    }

    /// <summary>
    /// Runs the same race in two separate scenes and compares raw bits, so even a difference in the
    /// last digit fails. Anything that depends on hash order, time or state shared between runs
    /// would break this.
    /// </summary>
    [Fact]
    public void SameInputs_GiveTheSamePositionsBitForBit_Over3000Steps()
    {
        var a = RunRace();
        var b = RunRace();
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++) Assert.Equal(a[i], b[i]);
    }

    /// <summary>
    /// Returns the bits of X, Y and Z for 12 runners, 36 numbers in all. Every input comes from
    /// fixed seeds, the step number or the runner's index, and new ones must too, or the two runs
    /// will differ.
    /// </summary>
    private static int[] RunRace()
    {
        using var s = new PhysicsScene(seed: 42);
        var random = new Random(5);
        // Pieces 10 long are placed every 12 units, which leaves gaps of 2 for runners to cross or
        // fall into.
        for (int i = 0; i < 40; i++)
            s.Box(new Vector3(0f, -0.5f, i * 12f), new Vector3(12f, 1f, 10f));
        for (int i = 0; i < 20; i++)
            s.Box(new Vector3(random.Next(-4, 5), 0.5f, 8f + i * 20f), new Vector3(2f, 1f, 0.5f), name: "wall");
        var runners = new List<Rigidbody>();
        // Spaced 0.9 apart with a diameter of 1, so neighbouring capsules overlap from the start.
        for (int i = 0; i < 12; i++) runners.Add(s.Runner(new Vector3(-5f + i * 0.9f, 0.2f, 0f)));
        var output = new List<int>();
        for (int step = 0; step < 3000; step++)
        {
            for (int i = 0; i < runners.Count; i++)
            {
                var rb = runners[i];
                float side = MathF.Sin(step * 0.01f + i) * 3f;
                rb.Velocity = new Vector3(side, rb.Velocity.Y, 6f + i * 0.1f);
                // Each runner jumps every 90 steps, 7 steps before the one with the next lower
                // index: runner 0 at step 90, runner 1 at step 83.
                if ((step + i * 7) % 90 == 0) rb.AddForce(new Vector3(0f, 6f, 0f), ForceMode.Impulse);
                // Puts a runner that fell through a gap back on the centre line at its own Z, so
                // it stays in the race and teleports are covered by the comparison too.
                if (rb.Position.Y < -20f) rb.Transform.Position = new Vector3(0f, 2f, rb.Position.Z);
            }
            s.Tick();
        }
        foreach (var rb in runners)
        {
            // Integers compare bit by bit, whereas floats would treat 0 and -0 as equal.
            output.Add(BitConverter.SingleToInt32Bits(rb.Position.X));
            output.Add(BitConverter.SingleToInt32Bits(rb.Position.Y));
            output.Add(BitConverter.SingleToInt32Bits(rb.Position.Z));
        }
        return output.ToArray();
    }
}
