/*
 * Gives physics tests a Runtime, its PhysicsWorld and a log sink in one object, with builders for
 * boxes, floors, capsule runners and balls. A test builds its pieces, may change them through the
 * returned component, then calls Tick to advance in steps of Dt and reads the results. Disposing
 * the scene disposes the world, so tests hold it in a using declaration.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;

namespace Vaultline.Engine.Tests.Physics;

/// <summary>A headless runtime with a physics world and a few builders for level-like pieces.</summary>
internal sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// One Tick of this length makes one physics step; tests turn step counts into seconds with it,
    /// so 50 steps are 1 s.
    /// </summary>
    public const float Dt = 0.02f;

    public PhysicsScene(ulong seed = 7)
    {
        Runtime = new Runtime(seed);
        Runtime.Log.AddSink(Log);
        World = PhysicsWorld.Of(Runtime);
    }

    public Runtime Runtime { get; }

    public PhysicsWorld World { get; }

    /// <summary>
    /// Field initializers run before the constructor body, so the sink exists when the constructor
    /// hands it to the runtime's log.
    /// </summary>
    public MemoryLogSink Log { get; } = new();

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(Dt);
    }

    /// <summary>A static box of the given size centred at <paramref name="center"/>, sized through the entity's scale like level pieces.</summary>
    public BoxCollider Box(Vector3 center, Vector3 size, int layer = 0, string name = "box", bool trigger = false)
    {
        var e = Runtime.CreateEntity(name);
        e.Layer = layer;
        e.Transform.Position = center;
        e.Transform.LocalScale = size;
        var box = e.AddComponent<BoxCollider>();
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>
    /// The box is 1 thick, so its centre lies half a unit below the wanted top.
    /// </summary>
    public BoxCollider Floor(float top = 0f) => Box(new Vector3(0f, top - 0.5f, 0f), new Vector3(40f, 1f, 200f), name: "floor");

    /// <summary>A runner-like body: feet at <paramref name="feet"/>, upright capsule, rotation frozen.</summary>
    public Rigidbody Runner(Vector3 feet, float height = 2f, float radius = 0.5f, int layer = 8, string name = "runner")
    {
        var e = Runtime.CreateEntity(name);
        e.Layer = layer;
        e.Transform.Position = feet;
        using (Runtime.Construct())
        {
            var capsule = e.AddComponent<CapsuleCollider>();
            capsule.Radius = radius;
            capsule.Height = height;
            // Raises the capsule by half its height so that its lowest point is at the entity's
            // origin: height 2 puts the centre at y = 1 and the feet at 0.
            capsule.Center = new Vector3(0f, height / 2f, 0f);
            capsule.Friction = 0f;
            var rb = e.AddComponent<Rigidbody>();
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
            return rb;
        }
    }

    public Rigidbody Ball(Vector3 center, float radius = 0.5f, int layer = 8, string name = "ball")
    {
        var e = Runtime.CreateEntity(name);
        e.Layer = layer;
        e.Transform.Position = center;
        using (Runtime.Construct())
        {
            e.AddComponent<SphereCollider>().Radius = radius;
            return e.AddComponent<Rigidbody>();
        }
    }

    public void Dispose() => World.Dispose();
}
