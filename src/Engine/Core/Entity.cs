/*
 * Holds one scene node's own state and component list, and leaves hierarchy links to its Transform
 * and activation to the Runtime. Components enter through AttachComponent, which links them to the
 * entity before the component and then the runtime are told. Lookups scan the list in attachment
 * order and pass over destroyed components; the parent and child variants repeat that scan along
 * the Transform tree. SetActive and a parent change both end in Runtime.RefreshActivation, as
 * either can alter the effective active state.
 */
namespace Vaultline.Engine.Core;

/// <summary>A named node of a scene: transform, tag, layer, active flag and components.</summary>
public sealed class Entity
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new(4);
    private int layer;
    /// <summary>
    /// Stored rather than worked out on each read, so a change to ActiveSelf or the parent must be
    /// followed by Runtime.RefreshActivation.
    /// </summary>
    internal bool activeInHierarchy;
    internal bool destroyRequested;
    internal bool destroyed;
    internal bool survivesSceneLoad;

    /// <summary>Creation order within the runtime: the order of <see cref="Core.Runtime.Entities"/>, which compaction keeps.</summary>
    internal readonly long serial;

    internal Entity(Runtime runtime, string name, long serial)
    {
        Runtime = runtime;
        Name = name;
        this.serial = serial;
        Transform = new Transform(this);
    }

    public Runtime Runtime { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    public Transform Transform { get; }

    public Entity? Parent => Transform.Parent?.Entity;

    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0 to 31");
            layer = value;
        }
    }

    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>False once destroyed (at the end of the frame of the destroy call).</summary>
    public bool IsAlive => !destroyed;

    /// <summary>
    /// Only the root's flag counts: a flag set on a child has no effect while it hangs under
    /// another entity.
    /// </summary>
    public bool SurvivesSceneLoad => Transform.Root.Entity.survivesSceneLoad;

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches a component made elsewhere (a factory, a test).</summary>
    public T AttachComponent<T>(T component) where T : Component
    {
        // Both checks come before any change, so a refused component leaves the entity as it was.
        // A component belongs to one entity and cannot be attached twice.
        if (destroyed) throw new InvalidOperationException($"cannot add {typeof(T).Name} to destroyed entity '{Name}'");
        if (component.Entity != null) throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Entity.Name}'");
        // The owner and list entry are set first, so OnAttached can already use Entity and find
        // its siblings; the runtime hears of the component last.
        component.Entity = this;
        components.Add(component);
        component.OnAttached();
        Runtime.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing, so a reused list must be emptied by the caller;
    /// GetComponentsInChildren relies on this to gather a whole subtree.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    /// <summary>This entity's component, or that of the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // The walk starts at this entity and does not look at active flags, so inactive ancestors
        // can answer.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Entity.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Depth-first, this entity first; inactive entities are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive entity ends the search for its whole branch, not just for itself.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).Entity.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).Entity.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>A descendant by child path such as "verticalGroup/Next Level"; inactive ones are found too.</summary>
    public Entity? Find(string path) => Transform.Find(path)?.Entity;

    public void SetActive(bool value)
    {
        // Setting the same value again returns early and triggers no refresh.
        if (ActiveSelf == value) return;
        ActiveSelf = value;
        Runtime.RefreshActivation(this);
    }

    public void SetParent(Entity? parent, bool worldPositionStays = true) => Transform.SetParent(parent?.Transform, worldPositionStays);

    internal void OnParentChanged() => Runtime.RefreshActivation(this);

    internal List<Component> ComponentList => components;

    public override string ToString() => Name;
}
