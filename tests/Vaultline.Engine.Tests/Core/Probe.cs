/*
 * Records lifecycle callbacks as text so that tests can compare their order, and lets a test act
 * from inside them. Each callback with a hook writes its entry first and then runs the hook, so
 * whatever the hook causes appears after the entry, and a hook that throws still leaves its
 * callback on record.
 */
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Tests.Core;

/// <summary>Writes "label:Callback" into a shared list for every lifecycle callback, and runs optional hooks.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Host.AddProbe replaces this list with its own, which is how several probes come to share one
    /// order.
    /// </summary>
    public List<string> Log { get; set; } = new();

    public string Label { get; set; } = "";

    public Action<Probe>? OnAwake { get; set; }
    public Action<Probe>? OnEnabled { get; set; }
    public Action<Probe>? OnStart { get; set; }
    public Action<Probe>? OnUpdate { get; set; }
    public Action<Probe>? OnDisabled { get; set; }
    public Action<Probe>? OnDestroyed { get; set; }

    /// <summary>
    /// The label wins over the entity name, which tells apart two probes on one entity, as in
    /// "first:Awake" and "second:Awake".
    /// </summary>
    private string Mark(string callback) => (Label.Length > 0 ? Label : Entity.Name) + ":" + callback;

    protected override void Awake()
    {
        Log.Add(Mark("Awake"));
        OnAwake?.Invoke(this);
    }

    protected override void OnEnable()
    {
        Log.Add(Mark("OnEnable"));
        OnEnabled?.Invoke(this);
    }

    protected override void Start()
    {
        Log.Add(Mark("Start"));
        OnStart?.Invoke(this);
    }

    protected override void Update()
    {
        Log.Add(Mark("Update"));
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Log.Add(Mark("LateUpdate"));

    protected override void FixedUpdate() => Log.Add(Mark("FixedUpdate"));

    protected override void OnDisable()
    {
        Log.Add(Mark("OnDisable"));
        OnDisabled?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        Log.Add(Mark("OnDestroy"));
        OnDestroyed?.Invoke(this);
    }
}
