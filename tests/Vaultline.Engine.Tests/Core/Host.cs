/*
 * Gives a test its own Runtime, log sink and call list, so tests share no state. Probes made
 * through AddProbe write into the one Calls list, which puts callbacks of different entities in a
 * single order.
 */
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Tests.Core;

/// <summary>A runtime with a log captured in memory, ticked with a fixed frame time.</summary>
internal sealed class Host
{
    public const float Dt = 0.02f;

    public Host(ulong seed = 7)
    {
        Runtime = new Runtime(seed);
        Runtime.Log.AddSink(Lines);
    }

    public Runtime Runtime { get; }

    public MemoryLogSink Lines { get; } = new();

    public List<string> Calls { get; } = new();

    public void Tick(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(dt);
    }

    public Probe AddProbe(Entity e, string label = "")
    {
        // Log and Label are set before attaching, because on an active entity attaching runs Awake
        // and OnEnable at once.
        var p = new Probe { Log = Calls, Label = label };
        return e.AttachComponent(p);
    }

    public Entity Create(string name, Entity? parent = null) => Runtime.CreateEntity(name, parent);

    /// <summary>
    /// The colon keeps "Update" from also matching "a:LateUpdate" and "a:FixedUpdate".
    /// </summary>
    public IEnumerable<string> CallsOf(string callback) => Calls.Where(c => c.EndsWith(":" + callback, StringComparison.Ordinal));
}
