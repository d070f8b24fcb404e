/*
 * Checks ray queries against the physics world: nearest hit, all hits, layer masks, degenerate
 * rays, moved, rotated and removed colliders, mesh faces, deferred queries and allocations. Most
 * expected distances follow from the geometry, as a box's centre minus half its depth. Corridor
 * builds a row of boxes along +z that several tests share, while the others place their own
 * pieces. Some tests cast straight after a change and others tick first, and that difference is
 * part of what they pin down.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;
using Vaultline.Tests.Shared;

namespace Vaultline.Engine.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>
    /// Bit n selects layer n, so layers 0 and 3 give 1 + 8 = 9.
    /// </summary>
    private const int SensorMask = 9; // layers 0 and 3

    /// <summary>Along +z from the origin: a trigger at 2 (layer 0), a runner-layer wall at 3, a layer-0 wall at 5, a layer-3 wall at 10.</summary>
    private static PhysicsScene Corridor()
    {
        var s = new PhysicsScene();
        // The near faces, where rays from the origin arrive, are at 1.9, 2.9, 4.5 and 9.5, in the
        // order the boxes are added.
        s.Box(new Vector3(0f, 0f, 2f), new Vector3(2f, 2f, 0.2f), layer: 0, name: "trigger", trigger: true);
        s.Box(new Vector3(0f, 0f, 3f), new Vector3(2f, 2f, 0.2f), layer: 5, name: "other layer");
        s.Box(new Vector3(0f, 0f, 5f), new Vector3(2f, 2f, 1f), layer: 0, name: "near");
        s.Box(new Vector3(0f, 0f, 10f), new Vector3(2f, 2f, 1f), layer: 3, name: "far");
        return s;
    }

    /// <summary>
    /// A length of 4.4 stops just short of the near wall's face at 4.5, and no piece is on layer 7,
    /// so these two cases expect no hit. With all layers allowed the wall at 2.9 wins, since the
    /// trigger in front of it is not reported.
    /// </summary>
    [Theory]
    [InlineData(SensorMask, 100f, "near", 4.5f)]
    [InlineData(PhysicsWorld.AllLayers, 100f, "other layer", 2.9f)]
    [InlineData(1 << 3, 100f, "far", 9.5f)]
    [InlineData(1 << 5, 100f, "other layer", 2.9f)]
    [InlineData(SensorMask, 4.4f, null, 0f)]
    [InlineData(1 << 7, 100f, null, 0f)]
    public void Raycast_ReportsTheNearestHitOnTheMaskedLayers(int mask, float maxDistance, string? expected, float distance)
    {
        using var s = Corridor();
        // The direction has length 3, yet distances are expected in world units: 4.5 and not 1.5.
        // A caller need not normalise it.
        bool hit = s.World.Raycast(Vector3.Zero, new Vector3(0f, 0f, 3f), out var h, maxDistance, mask);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.Entity.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(0f, 0f, distance), h.Point);
        Assert.Equal(-Vector3.UnitZ, h.Normal);
        Assert.Null(h.Rigidbody);
    }

    [Fact]
    public void RaycastAll_ListsEveryMaskedCollider_NearestFirst_WithoutTriggers()
    {
        using var s = Corridor();
        var hits = new List<RaycastHit>();
        Assert.Equal(2, s.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, SensorMask, hits));
        Assert.Equal(new[] { "near", "far" }, hits.Select(h => h.Entity.Name));
        Assert.Equal(4.5f, hits[0].Distance, 3);
        Assert.Equal(9.5f, hits[1].Distance, 3);

        // The list from the first call is passed in again and must hold just the new hits, so a
        // caller can reuse one list without clearing it.
        Assert.Equal(3, s.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, PhysicsWorld.AllLayers, hits));
        Assert.Equal(new[] { "other layer", "near", "far" }, hits.Select(h => h.Entity.Name));

        // A length of 6 reaches the near wall at 4.5 but not the far one at 9.5.
        Assert.Equal(1, s.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, 6f, SensorMask, hits));
        Assert.Equal(0, s.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, 6f, 1 << 9, hits));
        Assert.Empty(hits);
    }

    [Fact]
    public void ARayStartingInsideACollider_DoesNotReportIt()
    {
        using var s = Corridor();
        // The middle of the near wall, which spans 4.5 to 5.5.
        var inside = new Vector3(0f, 0f, 5f);
        Assert.True(s.World.Raycast(inside, Vector3.UnitZ, out var hit, 100f, SensorMask));
        Assert.Equal("far", hit.Entity.Name);
        var hits = new List<RaycastHit>();
        s.World.RaycastAll(inside, Vector3.UnitZ, 100f, SensorMask, hits);
        Assert.Equal(new[] { "far" }, hits.Select(h => h.Entity.Name));
        // Looking back, 2 units end at z = 3, where only the layer-5 wall stands, and the mask
        // leaves it out. Leaving the near wall through its own face does not count as a hit.
        Assert.False(s.World.Raycast(inside, -Vector3.UnitZ, out _, 2f, SensorMask));
    }

    /// <summary>
    /// In order: no direction, zero length, negative length, NaN length and NaN in the direction.
    /// Each counts as a miss and none may throw.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 100f)]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, -5f)]
    [InlineData(0f, 0f, 1f, float.NaN)]
    [InlineData(float.NaN, 0f, 1f, 10f)]
    public void DegenerateRays_NeverHit(float dx, float dy, float dz, float maxDistance)
    {
        using var s = Corridor();
        // Starts with a stale entry, so the empty list at the end shows that a refused ray clears
        // it too.
        var hits = new List<RaycastHit> { default };
        Assert.False(s.World.Raycast(Vector3.Zero, new Vector3(dx, dy, dz), out _, maxDistance));
        Assert.Equal(0, s.World.RaycastAll(Vector3.Zero, new Vector3(dx, dy, dz), maxDistance, PhysicsWorld.AllLayers, hits));
        Assert.Empty(hits);
    }

    [Fact]
    public void ScaledRotatedAndOffsetBoxes_AreHitOnTheirRealFaces()
    {
        using var s = new PhysicsScene();
        // A long track piece: unit box scaled to 4 x 1 x 30, its top at y = 0.
        s.Box(new Vector3(0f, -0.5f, 15f), new Vector3(4f, 1f, 30f), name: "track");
        var wall = s.Box(new Vector3(10f, 0f, 0f), Vector3.One, name: "wall");
        wall.Transform.Rotation = EngineMath.FromEulerDegrees(0f, 45f, 0f);
        var offset = s.Box(new Vector3(-10f, 0f, 0f), Vector3.One, name: "offset");
        // Moves the shape and not the entity: the cube now spans y = 1.5 to 2.5, so a ray along y
        // = 0 passes beneath it.
        offset.Center = new Vector3(0f, 2f, 0f);
        s.Tick();

        // Aimed 0.1 inside the track's edges at x = 2 and z = 30, while the miss below starts 0.1
        // outside. A shape that ignored the entity's scale would fail here.
        Assert.True(s.World.Raycast(new Vector3(1.9f, 5f, 29.9f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("track", hit.Entity.Name);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.False(s.World.Raycast(new Vector3(2.1f, 5f, 10f), -Vector3.UnitY, out _, 10f));

        Assert.True(s.World.Raycast(new Vector3(0f, 0f, 0f), Vector3.UnitX, out hit, 20f));
        // Half the diagonal of a unit square is the root of 0.5, about 0.707, so the corner is
        // 9.293 away; without the rotation the face would be at 9.5.
        Assert.Equal(10f - MathF.Sqrt(0.5f), hit.Distance, 3); // the rotated cube's corner faces us
        Assert.False(s.World.Raycast(new Vector3(0f, 0f, 0f), -Vector3.UnitX, out _, 20f)); // centre moved up to y = 2
        Assert.True(s.World.Raycast(new Vector3(0f, 2f, 0f), -Vector3.UnitX, out hit, 20f));
        Assert.Equal("offset", hit.Entity.Name);
        Assert.Equal(9.5f, hit.Distance, 3);
    }

    [Fact]
    public void MovedStaticCollider_IsFoundWhereItNowStands()
    {
        using var s = new PhysicsScene();
        var box = s.Box(new Vector3(0f, 0f, 5f), Vector3.One);
        s.Tick();
        box.Transform.Position = new Vector3(0f, 0f, 8f);
        s.Tick();
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        // The near face is now at 8 - 0.5; a world that still held the old place would answer 4.5.
        Assert.Equal(7.5f, hit.Distance, 3);
    }

    [Theory]
    [InlineData(0, SensorMask, "body", 2.5f)]    // a body on a masked layer stands in front of the wall
    [InlineData(8, SensorMask, "wall", 5.5f)]    // a body on another layer is left out
    [InlineData(8, 1 << 8, "body", 2.5f)]
    public void MovingBodies_AreHitExactlyWhenTheirLayerIsMasked(int bodyLayer, int mask, string expected, float distance)
    {
        using var s = new PhysicsScene();
        s.Box(new Vector3(0f, 1f, 6f), new Vector3(4f, 4f, 1f), name: "wall");
        var body = s.Runner(new Vector3(0f, 0f, 3f), layer: bodyLayer, name: "body");
        // There is no floor here, so gravity would pull the body down from the height of the ray.
        body.UseGravity = false;
        s.Tick();
        Assert.True(s.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out var hit, 20f, mask));
        Assert.Equal(expected, hit.Entity.Name);
        Assert.Equal(distance, hit.Distance, 3);
    }

    /// <summary>
    /// Casts its ray when the world calls Resolve, not when it is created, so the answer shows the
    /// geometry of that moment. Hit is null until then, and since xUnit's True and False both fail
    /// on null, the assertions also prove that the query was answered.
    /// </summary>
    private sealed class DeferredRay(PhysicsWorld world, Vector3 origin) : IDeferredQuery
    {
        public bool? Hit;

        public void Resolve() => Hit = world.Raycast(origin, Vector3.UnitZ, out _, 20f, SensorMask);
    }

    [Fact]
    public void ADeferredQuery_IsAnsweredBeforeStaticGeometryChanges()
    {
        using var s = new PhysicsScene();
        var wall = s.Box(new Vector3(0f, 0f, 5f), Vector3.One, name: "wall");
        s.Tick();

        // Added, moved or taken away after the query was put off: the answer is the one it had when asked.
        var beforeAdd = new DeferredRay(s.World, new Vector3(3f, 0f, 0f));
        Assert.True(s.World.TryDefer(SensorMask, beforeAdd));
        // Adding the box must settle the waiting query first. Nothing stood at x = 3 before, so
        // the answer is a miss, and it is there without a Tick.
        s.Box(new Vector3(3f, 0f, 5f), Vector3.One, name: "new wall");
        Assert.False(beforeAdd.Hit);

        var beforeMove = new DeferredRay(s.World, Vector3.Zero);
        Assert.True(s.World.TryDefer(SensorMask, beforeMove));
        // The query was asked while the wall stood in the ray's way, so it must be a hit although
        // the wall is 30 units up after the step.
        wall.Transform.Position = new Vector3(0f, 30f, 5f);
        s.Tick();
        Assert.True(beforeMove.Hit);

        // This ray runs at x = 3, where the box added earlier in the test now stands. The steps
        // share one scene, so their order matters.
        var beforeRemove = new DeferredRay(s.World, new Vector3(3f, 0f, 0f));
        Assert.True(s.World.TryDefer(SensorMask, beforeRemove));
        s.Runtime.Find("new wall")!.SetActive(false);
        Assert.True(beforeRemove.Hit);
    }

    [Fact]
    public void AQueryThatMovingBodiesCouldAnswer_IsNotPutOff()
    {
        using var s = new PhysicsScene();
        s.Runner(new Vector3(0f, 0f, 3f), layer: 3);
        s.Tick();
        // The runner is on layer 3, which SensorMask includes. It can move before a late answer,
        // so the world refuses and the caller has to cast at once; with layer 0 alone the body
        // cannot affect the result.
        Assert.False(s.World.TryDefer(SensorMask, new DeferredRay(s.World, Vector3.Zero)));
        Assert.True(s.World.TryDefer(1 << 0, new DeferredRay(s.World, Vector3.Zero)));
    }

    [Fact]
    public void MeshCollider_IsHitOnItsFrontFaces()
    {
        using var s = new PhysicsScene();
        var e = s.Runtime.CreateEntity("ramp");
        e.Transform.Position = new Vector3(0f, 1f, 0f);
        var vertices = new[] { new Vector3(-1f, 0f, -1f), new Vector3(-1f, 0f, 1f), new Vector3(1f, 0f, 1f), new Vector3(1f, 0f, -1f) };
        var normals = Enumerable.Repeat(Vector3.UnitY, 4).ToArray();
        // Two triangles share the edge from corner 0 to corner 2. Both are wound so that the
        // right-hand rule gives +y, which makes the top the front face; reversing the index order
        // would turn the front away from the ray.
        var mesh = new Mesh("quad", vertices, normals, new[] { 0, 1, 2, 0, 2, 3 });
        var collider = e.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        Assert.True(s.World.Raycast(new Vector3(0.3f, 5f, 0.2f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(collider, hit.Collider);
        // The quad is flat at the entity's height of 1, and the ray starts at 5.
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(1f, Vector3.Dot(hit.Normal, Vector3.UnitY), 3);

        // Taking the mesh away removes the shape at once: the next cast comes without a Tick.
        collider.SharedMesh = null;
        Assert.False(s.World.Raycast(new Vector3(0.3f, 5f, 0.2f), -Vector3.UnitY, out _, 10f));
    }

    [Fact]
    public void DisabledOrDestroyedColliders_AreNotHit()
    {
        using var s = Corridor();
        var near = s.Runtime.Find("near")!;
        // Switching a collider off and on is seen by the very next cast. Destroying the entity,
        // further down, is checked only after a Tick.
        near.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, SensorMask));
        Assert.Equal("far", hit.Entity.Name);
        near.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, SensorMask));
        Assert.Equal("near", hit.Entity.Name);
        s.Runtime.Destroy(near);
        s.Tick();
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, SensorMask));
        Assert.Equal("far", hit.Entity.Name);
    }

    [Fact]
    public void RayCasts_AllocateNothingOnceWarm()
    {
        using var s = Corridor();
        // Room for 8 hits is more than the corridor can give, so the list does not grow while
        // allocations are measured.
        var hits = new List<RaycastHit>(8);
        // Warms the queries up, so that memory taken on first use is not counted.
        for (int i = 0; i < 10; i++)
        {
            s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, SensorMask);
            s.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, SensorMask, hits);
        }
        int n = 0;
        AllocationMeter.Steps(1000, () =>
        {
            // Shifts the origin by 0.001 each time so that the casts are not all the same; after
            // 1000 steps it is still only about 1 unit along, well before the first masked wall.
            s.World.Raycast(new Vector3(0f, 0f, n++ * 0.001f), Vector3.UnitZ, out _, 100f, SensorMask);
            s.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, SensorMask, hits);
        }).AssertNone("rays");
    }
}
