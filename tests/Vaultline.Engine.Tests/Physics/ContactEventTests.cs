/*
 * Checks which contact callbacks the physics world sends, to which side, how often and in what
 * order, for triggers and for solid contacts. A test builds pieces with PhysicsScene, puts an
 * EventRecorder on the entities it watches, ticks the scene and compares the recorded lists. Gate
 * supplies the trigger scene that several tests share. Recorders must be in place before the ticks
 * whose events they should hold, and a scene taken from Gate is disposed by the test that asked
 * for it.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;

namespace Vaultline.Engine.Tests.Physics;

public sealed class ContactEventTests
{
    /// <summary>
    /// Fails in the middle of event delivery, so a test can see whether the callbacks after it
    /// still run.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    /// <summary>A static trigger box (a finish line) at z = 5, and a ball gliding through it along +z without gravity.</summary>
    private static (PhysicsScene Scene, BoxCollider Zone, Rigidbody Ball) Gate(float speed = 5f)
    {
        var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var zone = s.Box(new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f), layer: 2, name: "zone", trigger: true);
        zone.Entity.AddComponent<EventRecorder>();
        var ball = s.Ball(new Vector3(0f, 0f, 0f), radius: 0.5f);
        ball.Entity.AddComponent<EventRecorder>();
        ball.Velocity = new Vector3(0f, 0f, speed);
        return (s, zone, ball);
    }

    /// <summary>
    /// Drops a Stay entry that equals the one before it, so a run of any length compares as one
    /// entry: Enter, Stay, Stay, Exit becomes Enter, Stay, Exit. Repeated Enter, Exit and Collision
    /// entries are kept, so an event sent twice still fails the comparison.
    /// </summary>
    private static List<string> Collapse(List<string> events)
    {
        var list = new List<string>();
        foreach (var e in events)
            if (list.Count == 0 || list[^1] != e || !e.StartsWith("Stay", StringComparison.Ordinal)) list.Add(e);
        return list;
    }

    [Fact]
    public void TriggerPassage_SendsEnterStayEveryStepThenExit_ToBothSides()
    {
        var (s, zone, ball) = Gate();
        using var _ = s;
        // 100 steps are 2 s, or 10 m of travel at 5 m/s: enough to leave the zone, which the ball
        // touches from z = 4 to z = 6.
        s.Tick(100);
        var zoneEvents = zone.GetComponent<EventRecorder>()!.Events;
        var ballEvents = ball.GetComponent<EventRecorder>()!.Events;
        Assert.Equal(new[] { "Enter:ball", "Stay:ball", "Exit:ball" }, Collapse(zoneEvents));
        Assert.Equal(new[] { "Enter:zone", "Stay:zone", "Exit:zone" }, Collapse(ballEvents));
        // Overlap lasts while the ball's centre is within 1 m of z = 5: 2 m at 5 m/s is 0.4 s, 20 steps.
        Assert.InRange(zoneEvents.Count(e => e.StartsWith("Stay", StringComparison.Ordinal)), 18, 21);
        Assert.DoesNotContain(ballEvents, e => e.StartsWith("Collision", StringComparison.Ordinal));
        Assert.InRange(ball.Velocity.Z, 4.99f, 5.01f); // a trigger does not push
    }

    [Theory]
    [InlineData("destroy ball")]
    [InlineData("deactivate ball")]
    [InlineData("disable ball collider")]
    [InlineData("destroy zone")]
    [InlineData("disable zone")]
    public void ASideThatGoesAwayInside_StillGetsItsExitSentToTheOther(string what)
    {
        // With no speed and no gravity the ball rests in the middle of the zone, so only the
        // change made in the switch can end the overlap.
        var (s, zone, ball) = Gate(speed: 0f);
        using var _ = s;
        ball.Transform.Position = new Vector3(0f, 0f, 5f);
        s.Tick(5);
        var zoneEvents = zone.GetComponent<EventRecorder>()!.Events;
        var ballEvents = ball.GetComponent<EventRecorder>()!.Events;
        Assert.Equal(new[] { "Enter:ball", "Stay:ball" }, Collapse(zoneEvents));

        switch (what)
        {
            case "destroy ball": s.Runtime.Destroy(ball.Entity); break;
            case "deactivate ball": ball.Entity.SetActive(false); break;
            case "disable ball collider": ball.GetComponent<SphereCollider>()!.Enabled = false; break;
            case "destroy zone": s.Runtime.Destroy(zone.Entity); break;
            default: zone.Enabled = false; break;
        }
        s.Tick(5);
        // The side that stays is the one whose list is checked. Every case that removes the ball
        // has "ball" in its text, and the two zone cases do not, so the text picks the list.
        bool ballSideGone = what.Contains("ball", StringComparison.Ordinal);
        if (ballSideGone) Assert.Equal(new[] { "Enter:ball", "Stay:ball", "Exit:ball" }, Collapse(zoneEvents));
        else Assert.Equal(new[] { "Enter:zone", "Stay:zone", "Exit:zone" }, Collapse(ballEvents));
        if (what == "disable ball collider") Assert.Equal("Exit:zone", ballEvents[^1]); // its entity is still there to hear it
    }

    [Fact]
    public void DisabledBody_LeavesTheTrigger()
    {
        var (s, zone, ball) = Gate(speed: 0f);
        using var _ = s;
        ball.Transform.Position = new Vector3(0f, 0f, 5f);
        s.Tick(3);
        ball.Enabled = false; // the sphere stays as static geometry: static against static is no overlap
        s.Tick(3);
        Assert.Equal("Exit:ball", zone.GetComponent<EventRecorder>()!.Events[^1]);
        ball.Enabled = true;
        s.Tick();
        // The last entry after a single step is Enter and not Stay: enabling the body again starts
        // a new overlap, and its first step sends no Stay.
        Assert.Equal("Enter:ball", zone.GetComponent<EventRecorder>()!.Events[^1]);
    }

    [Fact]
    public void TriggerChildOfARunner_ReportsToItsEntityAndToTheRunner()
    {
        using var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var wall = s.Box(new Vector3(0f, 1f, 6f), new Vector3(4f, 2f, 0.5f), name: "wall");
        wall.Entity.AddComponent<EventRecorder>();
        var runner = s.Runner(new Vector3(0f, 0f, 0f));
        runner.Entity.AddComponent<EventRecorder>();
        var volume = s.Runtime.CreateEntity("pickup volume", runner.Entity);
        // Sits 2 m ahead of the runner, so the unit box starts with its front at z = 2.5 and the
        // capsule with its front at z = 0.5. The wall's near face is at 5.75, which gives 3.25 m
        // and 5.25 m to go.
        volume.Transform.LocalPosition = new Vector3(0f, 1f, 2f);
        volume.Layer = 2;
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        volume.AddComponent<EventRecorder>();
        // The volume has no body of its own and takes the one on its parent. That link is why its
        // trigger events reach the runner's recorder as well.
        Assert.Same(runner, box.AttachedRigidbody);

        for (int i = 0; i < 150; i++) // 3 s at 2 m/s: the volume reaches the wall at 1.6 s, the capsule at 2.6 s
        {
            // Written again before each step, because the wall takes the forward speed away once
            // the capsule presses against it.
            runner.Velocity = new Vector3(0f, 0f, 2f);
            s.Tick();
        }
        Assert.Equal("Enter:wall", volume.GetComponent<EventRecorder>()!.Events[0]);
        Assert.Equal("Enter:wall", runner.GetComponent<EventRecorder>()!.Events[0]);
        Assert.Equal("Enter:pickup volume", wall.GetComponent<EventRecorder>()!.Events[0]);
        // The trigger reached the wall first, so the Enter entries come from the volume. Exactly
        // one collision also shows that pushing on against the wall does not count as new
        // contacts.
        Assert.Equal(1, runner.GetComponent<EventRecorder>()!.Count("Collision:wall")); // the capsule itself hit the wall later
    }

    [Fact]
    public void TriggerBetweenTwoBodies_IsReportedOncePerSide()
    {
        using var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var a = s.Ball(new Vector3(0f, 0f, 0f), name: "a");
        a.GetComponent<SphereCollider>()!.IsTrigger = true;
        a.Entity.AddComponent<EventRecorder>();
        var b = s.Ball(new Vector3(0f, 0f, 0.5f), name: "b");
        b.Entity.AddComponent<EventRecorder>();
        // The centres are 0.5 apart and the radii add up to 1, so the balls overlap from the
        // start. Comparing the whole lists after one step rules out a second Enter as well as an
        // early Stay.
        s.Tick();
        Assert.Equal(new[] { "Enter:b" }, a.GetComponent<EventRecorder>()!.Events);
        Assert.Equal(new[] { "Enter:a" }, b.GetComponent<EventRecorder>()!.Events);
    }

    [Fact]
    public void IgnoredLayers_NeitherCollideNorTrigger()
    {
        using var s = new PhysicsScene();
        // Ball builds on layer 8 by default, and the zone and the floor are on layer 2. The pair
        // is set as (8, 2) and read back as (2, 8): the order of the two layers does not matter.
        s.World.IgnoreLayerCollision(8, 2);
        Assert.True(s.World.GetIgnoreLayerCollision(2, 8));
        var zone = s.Box(new Vector3(0f, 0f, 0f), new Vector3(4f, 4f, 4f), layer: 2, name: "zone", trigger: true);
        zone.Entity.AddComponent<EventRecorder>();
        s.Box(new Vector3(0f, -3f, 0f), new Vector3(10f, 1f, 10f), layer: 2, name: "ghost floor");
        var ball = s.Ball(new Vector3(0f, 0f, 0f));
        s.Tick(60);
        Assert.Empty(zone.GetComponent<EventRecorder>()!.Events);
        // The floor's top is at -2.5, so a ball held by it would rest with its centre near -2.
        // Free fall for 60 steps, or 1.2 s, takes it to about -7.
        Assert.True(ball.Position.Y < -3f, "falls through the ignored floor");

        s.World.IgnoreLayerCollision(8, 2, false);
        Assert.False(s.World.GetIgnoreLayerCollision(8, 2));
        // Masks are 32-bit integers with one bit per layer, so 31 is the highest layer number and
        // 32 is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.World.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void SolidContact_SendsCollisionEnterOnceToBothSides()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        floor.Entity.AddComponent<EventRecorder>();
        var ball = s.Ball(new Vector3(0f, 2f, 0f));
        var recorder = ball.Entity.AddComponent<EventRecorder>();
        (Vector3 Point, Vector3 Normal)? seen = null;
        // The contact object is reused: a callback copies what it keeps.
        ball.Entity.AddComponent<CollisionProbe>().Seen = c => seen = (c.Point, c.Normal);
        s.Tick(150); // falls, lands, rests
        // Comparing the whole list shows that the steps spent resting on the floor add no further
        // entries.
        Assert.Equal(new[] { "Collision:floor" }, recorder.Events);
        Assert.Equal(new[] { "Collision:ball" }, floor.GetComponent<EventRecorder>()!.Events);
        Assert.NotNull(seen);
        Assert.True(seen!.Value.Normal.Y > 0.9f, $"normal points from the floor toward the ball: {seen.Value.Normal}");
        Assert.InRange(seen.Value.Point.Y, -0.1f, 0.1f);

        // Lifting the ball ends the old contact, so the second landing must bring the count to
        // two.
        ball.Transform.Position = new Vector3(0f, 3f, 0f); // a new landing is a new contact
        s.Tick(150);
        Assert.Equal(2, recorder.Count("Collision:floor"));
    }

    private sealed class CollisionProbe : Component
    {
        /// <summary>
        /// Set by the test once the component is added; while it is null, collisions are ignored.
        /// </summary>
        public Action<Collision>? Seen;
        protected internal override void OnCollisionEnter(Collision collision) => Seen?.Invoke(collision);
    }

    [Fact]
    public void AThrowingCallback_IsLogged_AndTheOthersStillRun()
    {
        var (s, zone, ball) = Gate();
        using var _ = s;
        // Stands between the recorder that Gate added and the one added next, so the late recorder
        // gets its Enter only if delivery goes on past the exception on the same entity.
        zone.Entity.AddComponent<Thrower>();
        var late = zone.Entity.AddComponent<EventRecorder>();
        s.Tick(100);
        Assert.Contains(s.Log.Errors, l => l.Contains("OnTriggerEnter", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
        Assert.Equal("Enter:ball", late.Events[0]);
        Assert.Equal("Enter:zone", ball.GetComponent<EventRecorder>()!.Events[0]);
    }

    [Fact]
    public void ZeroFrictionRunner_SlidesAlongAWall()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Box(new Vector3(1.5f, 2f, 50f), new Vector3(1f, 4f, 100f), name: "side wall");
        // The wall's face is at x = 1 and the capsule's radius is 0.5, so contact begins with the
        // body at x = 0.5. The accepted range ends at 0.55, which leaves room for slight sinking
        // in.
        var rb = s.Runner(new Vector3(0.4f, 0f, 0f));
        for (int i = 0; i < 100; i++)
        {
            rb.Velocity = new Vector3(3f, rb.Velocity.Y, rb.Velocity.Z); // pressed into the wall
            // Forward speed is given once, at step 10, and afterwards only read back and written
            // again. Any friction against the wall or the floor would therefore add up over the
            // remaining steps and push Z below 9.5.
            if (i == 10) rb.Velocity = new Vector3(3f, rb.Velocity.Y, 10f);
            s.Tick();
        }
        Assert.InRange(rb.Velocity.Z, 9.5f, 10.01f);
        Assert.InRange(rb.Position.X, 0.4f, 0.55f);
    }
}
