using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Game.Racer;
using Vaultline.Tests.Shared;

namespace Vaultline.Game.Tests.Racing;

/// <summary>
/// The ray sensor, read as the controller reads it: whatever it is asked, it answers for the ray of its latest
/// frame, even though it casts only when first asked.
/// </summary>
public sealed class RaycastObservorTests
{
    private const float Dt = 1f / 60f;

    private sealed class Rig
    {
        public readonly Runtime Runtime = new(3);
        public readonly Entity Runner;
        public readonly Transform Start;
        public readonly Transform End;
        public readonly RaycastObservor Sensor;

        public Rig(Vector3 end)
        {
            PhysicsWorld.Of(Runtime);
            Runner = Runtime.CreateEntity("runner");
            Start = Runtime.CreateEntity("start", Runner).Transform;
            End = Runtime.CreateEntity("end", Runner).Transform;
            Start.LocalPosition = new Vector3(0f, 1f, 0f);
            End.LocalPosition = end;
            Sensor = Runtime.CreateEntity("sensor", Runner).AddComponent<RaycastObservor>();
            Sensor.startRaycast = Start;
            Sensor.endRaycast = End;
        }

        public BoxCollider Wall(float z, int layer = 0, string name = "wall")
        {
            var e = Runtime.CreateEntity(name);
            e.Layer = layer;
            e.Transform.Position = new Vector3(0f, 1f, z);
            e.Transform.LocalScale = new Vector3(4f, 4f, 1f);
            return e.AddComponent<BoxCollider>();
        }

        public void Tick(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Runtime.Tick(Dt);
        }
    }

    [Theory]
    [InlineData(0, true, 3.5f)]
    [InlineData(3, true, 3.5f)]
    [InlineData(2, false, 0f)]
    [InlineData(8, false, 0f)]
    public void Senses_track_layers_alone(int layer, bool hits, float distance)
    {
        var rig = new Rig(new Vector3(0f, 1f, 8f));
        rig.Wall(4f, layer);
        rig.Tick();
        Assert.Equal(hits, rig.Sensor.Hitted);
        if (hits) Assert.Equal(distance, rig.Sensor.distanceToPointHit(), 3);
    }

    [Fact]
    public void Two_walls_on_the_ray_give_the_nearer()
    {
        var rig = new Rig(new Vector3(0f, 1f, 10f));
        rig.Wall(7f, name: "far");
        rig.Wall(4f, name: "near");
        rig.Tick();
        Assert.True(rig.Sensor.Hitted);
        Assert.Equal("near", rig.Sensor.rayHit.Entity.Name);
        Assert.Equal(3.5f, rig.Sensor.distanceToPointHit(), 3);
    }

    [Fact]
    public void Markers_in_one_place_never_hit()
    {
        var rig = new Rig(new Vector3(0f, 1f, 0f));
        rig.Wall(0f);
        rig.Tick(3);
        Assert.Equal(0f, rig.Sensor.rayDistance);
        Assert.False(rig.Sensor.Hitted);
    }

    [Fact]
    public void Aim_is_taken_once_and_the_origin_follows_the_start_marker()
    {
        var rig = new Rig(new Vector3(0f, 1f, 3f));
        rig.Wall(6f);
        rig.Tick();
        Assert.False(rig.Sensor.Hitted);

        // Re-aiming the end marker changes nothing; turning the runner does not turn the ray.
        rig.End.LocalPosition = new Vector3(0f, 1f, 30f);
        rig.Runner.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        rig.Tick();
        Assert.False(rig.Sensor.Hitted);
        Assert.Equal(Vector3.UnitZ, rig.Sensor.rayDir);

        // Moving the runner forward brings the wall within reach at once.
        rig.Runner.Transform.Rotation = Quaternion.Identity;
        rig.Runner.Transform.Position = new Vector3(0f, 0f, 3f);
        rig.Tick();
        Assert.True(rig.Sensor.Hitted);
        Assert.Equal(new Vector3(0f, 1f, 3f), rig.Sensor.ray.origin);
    }

    [Fact]
    public void A_result_read_late_is_the_one_of_the_sensors_frame()
    {
        var rig = new Rig(new Vector3(0f, 1f, 8f));
        var wall = rig.Wall(4f);
        rig.Tick();

        // The wall goes away after the sensor's frame, before anyone reads it: the frame's ray still met it.
        wall.Entity.SetActive(false);
        Assert.True(rig.Sensor.Hitted);
        rig.Tick();
        Assert.False(rig.Sensor.Hitted);

        // A wall that appears after the frame's ray was taken was not there for it.
        rig.Wall(5f, name: "late");
        Assert.False(rig.Sensor.Hitted);
        rig.Tick();
        Assert.True(rig.Sensor.Hitted);

        // The runner moved after the frame: the answer is for where the ray started in it.
        rig.Runner.Transform.Position = new Vector3(0f, 0f, 20f);
        Assert.True(rig.Sensor.Hitted);
        Assert.Equal(4.5f, rig.Sensor.distanceToPointHit(), 3);
    }

    [Fact]
    public void A_sensor_nobody_reads_costs_nothing_frame_after_frame()
    {
        var rig = new Rig(new Vector3(0f, 1f, 8f));
        rig.Wall(4f);
        rig.Tick(10);
        AllocationMeter.Steps(2000, () => rig.Tick()).AssertNone("frames of a sensor nobody reads");
        Assert.True(rig.Sensor.Hitted);
    }

    [Fact]
    public void A_sensor_without_markers_never_hits()
    {
        var rig = new Rig(new Vector3(0f, 1f, 8f));
        rig.Sensor.startRaycast = null;
        rig.Wall(4f);
        rig.Tick(2);
        Assert.False(rig.Sensor.Hitted);
    }
}
