using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Vaultline.Engine.Physics;

namespace Vaultline.Engine.Core;

/// <summary>
/// A behaviour attached to an entity. Lifecycle, all on the runtime's one thread:
/// <list type="number">
/// <item><c>Awake</c> once, when the entity is first active in the hierarchy (after the whole template or scene is built);</item>
/// <item><c>OnEnable</c> each time the component becomes enabled on an active entity;</item>
/// <item><c>Start</c> once, in the first frame phase after it was first enabled, before its first <c>Update</c>;</item>
/// <item><c>FixedUpdate</c> per physics step, <c>Update</c> and <c>LateUpdate</c> per frame, only while enabled and started;</item>
/// <item><c>OnDisable</c> when disabled or its entity deactivated; <c>OnDestroy</c> once, at the end of the frame of a destroy.</item>
/// </list>
/// Routines run on the component: disabling it stops none of them; <see cref="StopAllRoutines"/>, deactivating
/// or destroying the entity stops them all.
/// <para>
/// <see cref="Enabled"/> may be changed from any callback. Inside OnEnable or OnDisable the change is delivered at
/// once (nested, so OnEnable and OnDisable always alternate); inside Awake it is only read when Awake returns; while
/// the component or its entity is being destroyed it no longer raises OnEnable.
/// </para>
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, ComponentCallbacks> CallbackCache = new();

    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enableDelivered;
    internal bool destroyed;
    internal bool destroyRequested;
    internal bool dying;
    internal bool inAwake;
    private Routine? firstRoutine;
    private int routineCount;
    internal readonly ComponentCallbacks callbacks;

    protected Component() => callbacks = CallbackCache.GetOrAdd(GetType(), ComponentCallbacks.Inspect);

    public Entity Entity { get; internal set; } = null!;

    public Transform Transform => Entity.Transform;

    public Runtime Runtime => Entity.Runtime;

    public string Name => Entity.Name;

    public string Tag => Entity.Tag;

    public bool IsAlive => !destroyed;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Entity?.Runtime.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !destroyed && awoken && Entity.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();

    public T? GetComponentInParent<T>() where T : class => Entity.GetComponentInParent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a routine and runs its first step at once. Refused on an inactive entity.</summary>
    public Routine StartRoutine(IEnumerator steps) => Runtime.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    /// <summary>
    /// Starts a routine that nobody will hold or stop by itself (it ends, or <see cref="StopAllRoutines"/> ends it):
    /// no handle is given, so its record is reused by the runtime once it is over. With <see cref="RoutineSteps"/>
    /// for its steps, an action's routine then allocates nothing.
    /// </summary>
    public void LaunchRoutine(IEnumerator steps) => Runtime.Routines.Launch(this, steps);

    public void StopAllRoutines()
    {
        var r = firstRoutine;
        firstRoutine = null;
        routineCount = 0;
        while (r != null)
        {
            var next = r.nextOfOwner;
            r.previousOfOwner = r.nextOfOwner = null;
            r.StopWithoutUnlink();
            r = next;
        }
    }

    public int RunningRoutineCount => routineCount;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Another collider entered a trigger volume of this entity, or this entity's collider entered one.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Every physics step while the overlap lasts.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>A solid contact with another body began.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Right after the component joins its entity, before any callback: for engine types that keep a registry.</summary>
    internal virtual void OnAttached() { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();

    internal void LinkRoutine(Routine r)
    {
        r.previousOfOwner = null;
        r.nextOfOwner = firstRoutine;
        if (firstRoutine != null) firstRoutine.previousOfOwner = r;
        firstRoutine = r;
        routineCount++;
    }

    internal void UnlinkRoutine(Routine r)
    {
        if (r.previousOfOwner != null) r.previousOfOwner.nextOfOwner = r.nextOfOwner;
        else if (firstRoutine == r) firstRoutine = r.nextOfOwner;
        else return; // not linked here
        if (r.nextOfOwner != null) r.nextOfOwner.previousOfOwner = r.previousOfOwner;
        r.previousOfOwner = r.nextOfOwner = null;
        routineCount--;
    }

    public override string ToString() => $"{GetType().Name} on '{Entity?.Name}'";

    /// <summary>Which per-frame callbacks a type overrides, so the frame loop calls only those.</summary>
    internal readonly record struct ComponentCallbacks(bool Update, bool LateUpdate, bool FixedUpdate)
    {
        public static ComponentCallbacks Inspect(Type type) => new(
            Overrides(type, nameof(Update)),
            Overrides(type, nameof(LateUpdate)),
            Overrides(type, nameof(FixedUpdate)));

        private static bool Overrides(Type type, string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Component);
        }
    }
}
