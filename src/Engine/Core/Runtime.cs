using System.Collections;
using System.Numerics;
using Vaultline.Engine.Input;
using Vaultline.Engine.Tweening;

namespace Vaultline.Engine.Core;

/// <summary>
/// One game world and its frame loop. <see cref="Tick"/> runs one frame in this order:
/// input; fixed steps (FixedUpdate, the fixed-step systems such as physics, routines waiting for the step);
/// Start then Update; frame routines; frame systems (animators); tweens; LateUpdate then late systems
/// (camera); the host's draw; end-of-frame routines; deferred destroys and a requested scene load.
/// Single-threaded: the same inputs, dt and seed give the same frames.
/// </summary>
public sealed class Runtime
{
    private readonly List<Entity> entities = new(256);
    private readonly List<Component> updaters = new(256);
    private readonly List<Component> lateUpdaters = new(64);
    private readonly List<Component> fixedUpdaters = new(64);
    private List<Component> startPending = new(64);
    private List<Component> startScratch = new(64);
    private readonly List<Component> constructionQueue = new(64);
    private readonly List<Entity> destroyQueue = new(16);
    private readonly List<Component> componentDestroyQueue = new(16);
    private readonly List<(Entity Entity, double Time)> delayedDestroys = new();
    private readonly List<IFixedStepSystem> fixedSystems = new();
    private readonly List<IFrameSystem> frameSystems = new();
    private readonly List<ILateFrameSystem> lateSystems = new();
    private readonly Dictionary<Type, object> systems = new();
    private int constructionDepth;
    private bool listsDirty;
    private double fixedAccumulator;
    private long entitySerial;
    private SceneDefinition? pendingScene;

    public Runtime(ulong seed = 1, DebugLog? log = null)
    {
        Log = log ?? new DebugLog();
        Random = new GameRandom(seed);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(Log);
    }

    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    public DebugLog Log { get; }
    public InputState Input { get; } = new();
    public IInputSource? InputSource { get; set; }

    /// <summary>Raised every frame right after the input is sampled, before anything reads it: for recorders of races.</summary>
    public event Action<InputState>? InputSampled;
    public SceneTable Scenes { get; } = new();
    public TemplateRegistry Templates { get; } = new();
    public ServiceRegistry Services { get; } = new();
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; }

    /// <summary>The host's drawing, called at its place in the frame. Null when headless.</summary>
    public Action? Draw { get; set; }

    public SceneDefinition? ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene?.Name ?? "";
    public int ActiveSceneIndex => ActiveScene?.BuildIndex ?? -1;

    /// <summary>Raised when a scene is about to be built, once the old one is gone: the last moment before its entities draw random numbers.</summary>
    public event Action<SceneDefinition>? SceneLoading;

    /// <summary>Raised after a scene has been built, at the end of the frame that asked for it.</summary>
    public event Action<SceneDefinition>? SceneLoaded;

    /// <summary>How many scene loads have begun; tells two loads of the same scene apart.</summary>
    public int SceneLoadCount { get; private set; }

    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    public IReadOnlyList<Entity> Entities => entities;

    // ---- systems -------------------------------------------------------------------------------------

    public T GetOrAddSystem<T>(Func<Runtime, T> create) where T : class
    {
        if (systems.TryGetValue(typeof(T), out var s)) return (T)s;
        var system = create(this);
        systems[typeof(T)] = system;
        if (system is IFixedStepSystem f) fixedSystems.Add(f);
        if (system is IFrameSystem fr) frameSystems.Add(fr);
        if (system is ILateFrameSystem l) lateSystems.Add(l);
        return system;
    }

    public T? GetSystem<T>() where T : class => systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- entities ------------------------------------------------------------------------------------

    public Entity CreateEntity(string name = "Entity", Entity? parent = null)
    {
        var e = new Entity(this, name, ++entitySerial);
        entities.Add(e);
        if (parent != null) e.Transform.SetParent(parent.Transform, worldPositionStays: false);
        else e.activeInHierarchy = true;
        return e;
    }

    /// <summary>
    /// Builds everything made inside the scope before any of it is woken, so Awake sees whole trees. Scopes opened
    /// inside an open scope (a template instantiated by a scene's code) wake with the outermost one; a scope opened
    /// from an Awake while an earlier scope is being woken wakes its own tree before it closes.
    /// </summary>
    public ConstructionScope Construct() => new(this);

    /// <summary>Returns where this scope's components start in the queue.</summary>
    internal int BeginConstruction()
    {
        constructionDepth++;
        return constructionQueue.Count;
    }

    internal void EndConstruction(int queueStart)
    {
        if (--constructionDepth > 0) return;
        // An Awake that constructs more wakes its own range and removes it, so this loop only sees its own.
        for (int i = queueStart; i < constructionQueue.Count; i++)
        {
            var c = constructionQueue[i];
            if (!c.destroyed && c.Entity.activeInHierarchy) Wake(c);
        }
        constructionQueue.RemoveRange(queueStart, constructionQueue.Count - queueStart);
    }

    public Entity? Instantiate(string template) => Instantiate(template, Vector3.Zero, Quaternion.Identity, null);

    public Entity? Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var factory = Templates.Find(template);
        if (factory == null)
        {
            Log.Error($"no template named '{template}'");
            return null;
        }
        using (Construct())
        {
            int firstNew = entities.Count;
            Entity root;
            try
            {
                root = factory(this);
            }
            catch (Exception ex)
            {
                Log.Error($"template '{template}' failed to build: {ex}");
                DiscardUnwoken(firstNew);
                return null;
            }
            if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
            root.Transform.SetPositionAndRotation(position, rotation);
            return root;
        }
    }

    // A half-built tree must not wake: its entities go at once, before any callback has run on them.
    private void DiscardUnwoken(int firstNew)
    {
        for (int i = firstNew; i < entities.Count; i++)
        {
            var e = entities[i];
            if (!e.destroyed) DestroyNow(e);
        }
    }

    /// <summary>Destroys the entity and its children at the end of this frame.</summary>
    public void Destroy(Entity? entity)
    {
        if (entity == null || entity.destroyed || entity.destroyRequested) return;
        entity.destroyRequested = true;
        destroyQueue.Add(entity);
    }

    public void Destroy(Entity? entity, float delaySeconds)
    {
        if (entity == null || entity.destroyed) return;
        if (delaySeconds <= 0f) Destroy(entity);
        else delayedDestroys.Add((entity, Time.TimeAsDouble + delaySeconds));
    }

    public void Destroy(Component? component)
    {
        if (component == null || component.destroyed || component.destroyRequested) return;
        component.destroyRequested = true;
        componentDestroyQueue.Add(component);
    }

    /// <summary>Keeps the entity's whole tree alive across scene loads.</summary>
    public void DontDestroyOnLoad(Entity entity) => entity.Transform.Root.Entity.survivesSceneLoad = true;

    public Entity? FindWithTag(string tag)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.activeInHierarchy && !e.destroyed && e.CompareTag(tag)) return e;
        }
        return null;
    }

    public void FindAllWithTag(string tag, List<Entity> results)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.activeInHierarchy && !e.destroyed && e.CompareTag(tag)) results.Add(e);
        }
    }

    public List<Entity> FindAllWithTag(string tag)
    {
        var list = new List<Entity>();
        FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>
    /// The first active entity with this name. A name with slashes is a path from a root entity, such as
    /// "MainCanvas/verticalGroup/Next Level" (a leading slash is allowed); its last entity must be active.
    /// </summary>
    public Entity? Find(string name)
    {
        if (name.Contains('/')) return FindByPath(name);
        for (int i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.activeInHierarchy && !e.destroyed && e.Name == name) return e;
        }
        return null;
    }

    private Entity? FindByPath(string path)
    {
        var trimmed = path.AsSpan().TrimStart('/');
        int slash = trimmed.IndexOf('/');
        if (slash <= 0) return null;
        var rootName = trimmed[..slash];
        var rest = trimmed[(slash + 1)..].ToString();
        for (int i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.Parent != null || e.destroyed || !rootName.SequenceEqual(e.Name)) continue;
            var found = e.Find(rest);
            if (found != null && found.activeInHierarchy) return found;
        }
        return null;
    }

    /// <summary>The first live component of this type on an active entity.</summary>
    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (!e.activeInHierarchy || e.destroyed) continue;
            var c = e.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.activeInHierarchy && !e.destroyed) e.GetComponents(results);
        }
    }

    // ---- scenes --------------------------------------------------------------------------------------

    /// <summary>Asks for a scene; it is built at the end of this frame. An unknown name logs an error and changes nothing.</summary>
    public bool LoadScene(string name)
    {
        var def = Scenes.Find(name);
        if (def == null)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not in the scene table");
            return false;
        }
        pendingScene = def;
        return true;
    }

    public bool LoadScene(int buildIndex)
    {
        var def = Scenes.Find(buildIndex);
        if (def == null)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not in the scene table");
            return false;
        }
        pendingScene = def;
        return true;
    }

    public bool IsSceneLoadPending => pendingScene != null;

    /// <summary>Loads a scene now, outside the frame: for the host's first scene and for tests.</summary>
    public bool LoadSceneImmediately(string name)
    {
        if (!LoadScene(name)) return false;
        ProcessDestroys();
        DoSceneLoad();
        return true;
    }

    private void DoSceneLoad()
    {
        var def = pendingScene!;
        pendingScene = null;
        for (int i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.Parent == null && !e.destroyed && !e.survivesSceneLoad) DestroyNow(e);
        }
        CompactLists();
        ActiveScene = def;
        SceneLoadCount++;
        Log.Info($"Loading scene '{def.Name}'");
        try
        {
            SceneLoading?.Invoke(def);
        }
        catch (Exception ex)
        {
            Log.Error($"a scene-loading handler failed: {ex}");
        }
        using (Construct())
        {
            try
            {
                def.Build(this);
            }
            catch (Exception ex)
            {
                Log.Error($"scene '{def.Name}' failed to build: {ex}");
            }
        }
        try
        {
            SceneLoaded?.Invoke(def);
        }
        catch (Exception ex)
        {
            Log.Error($"a scene-loaded handler failed: {ex}");
        }
    }

    // ---- the clock -----------------------------------------------------------------------------------

    /// <summary>The clocks as they stand between two frames, with the physics step's carried remainder.</summary>
    public RuntimeClock CaptureClock() => new(Time.TimeAsDouble, Time.FixedTime, Time.UnscaledTime, Time.FrameCount,
        Time.FixedStepCount, fixedAccumulator, Time.TimeScale);

    /// <summary>Sets the clocks to a captured point, so a replayed race meets every timer where it met it then.</summary>
    public void RestoreClock(RuntimeClock clock)
    {
        Time.TimeAsDouble = clock.Time;
        Time.FixedTime = clock.FixedTime;
        Time.UnscaledTime = clock.UnscaledTime;
        Time.FrameCount = clock.FrameCount;
        Time.FixedStepCount = clock.FixedStepCount;
        fixedAccumulator = clock.FixedRemainder;
        Time.TimeScale = clock.TimeScale;
    }

    // ---- the frame -----------------------------------------------------------------------------------

    public void Tick(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        float unscaled = MathF.Min(dt, Time.MaximumDeltaTime);
        float scaled = unscaled * Time.TimeScale;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        Time.FrameDeltaTime = scaled;
        Time.UnscaledTime += unscaled;
        Time.TimeAsDouble += scaled;

        // 1. input
        Input.BeginFrame();
        InputSource?.Sample(Input);
        if (InputSampled != null)
        {
            try { InputSampled(Input); }
            catch (Exception ex) { Log.Error($"an input-sampled handler failed: {ex}"); }
        }

        // 2. fixed steps
        fixedAccumulator += scaled;
        float fdt = Time.FixedDeltaTime;
        while (fixedAccumulator >= fdt - 1e-7)
        {
            fixedAccumulator -= fdt;
            Time.FixedTime += fdt;
            Time.FixedStepCount++;
            Time.InFixedStep = true;
            RunFixedUpdates();
            for (int i = 0; i < fixedSystems.Count; i++) RunSystem(fixedSystems[i], fdt);
            Routines.RunFixedWaits();
            Time.InFixedStep = false;
        }
        Time.FixedInterpolation = (float)Math.Clamp(fixedAccumulator / fdt, 0.0, 1.0);

        // 3. first frame, then every frame
        RunStarts();
        RunUpdates();

        // 4. routines waiting a frame, seconds or a condition
        Routines.RunFrameWaits();

        // 5. animators
        for (int i = 0; i < frameSystems.Count; i++)
        {
            try { frameSystems[i].FrameUpdate(scaled); }
            catch (Exception ex) { Log.Error($"{frameSystems[i].GetType().Name} failed: {ex}"); }
        }

        // 6. tweens
        Tweens.Advance(scaled);

        // 7. late frame, then the camera
        RunLateUpdates();
        for (int i = 0; i < lateSystems.Count; i++)
        {
            try { lateSystems[i].AfterLateUpdate(scaled); }
            catch (Exception ex) { Log.Error($"{lateSystems[i].GetType().Name} failed: {ex}"); }
        }

        // 8. the host draws
        if (Draw != null)
        {
            try { Draw(); }
            catch (Exception ex) { Log.Error($"drawing failed: {ex}"); }
        }

        // 9. end of frame
        Routines.RunEndOfFrameWaits();

        // 10. destroys and a scene load
        ProcessDelayedDestroys();
        ProcessDestroys();
        if (pendingScene != null) DoSceneLoad();
    }

    private void RunSystem(IFixedStepSystem system, float dt)
    {
        try { system.FixedStep(dt); }
        catch (Exception ex) { Log.Error($"{system.GetType().Name} failed: {ex}"); }
    }

    private void RunFixedUpdates()
    {
        int n = fixedUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = fixedUpdaters[i];
            if (!c.started || !c.IsActiveAndEnabled) continue;
            try { c.InvokeFixedUpdate(); }
            catch (Exception ex) { Log.Error($"FixedUpdate of {c} failed: {ex}"); }
        }
    }

    private void RunStarts()
    {
        if (startPending.Count == 0) return;
        (startPending, startScratch) = (startScratch, startPending);
        for (int i = 0; i < startScratch.Count; i++)
        {
            var c = startScratch[i];
            if (c.started || c.destroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // queued again when next enabled
            c.started = true;
            try { c.InvokeStart(); }
            catch (Exception ex) { Log.Error($"Start of {c} failed: {ex}"); }
        }
        startScratch.Clear();
    }

    // Components added during the pass wait for the next frame (they have not started); destroys are deferred, so
    // the list only grows while it is walked.
    private void RunUpdates()
    {
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updaters[i];
            if (!c.started || !c.IsActiveAndEnabled) continue;
            try { c.InvokeUpdate(); }
            catch (Exception ex) { Log.Error($"Update of {c} failed: {ex}"); }
        }
    }

    private void RunLateUpdates()
    {
        int n = lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = lateUpdaters[i];
            if (!c.started || !c.IsActiveAndEnabled) continue;
            try { c.InvokeLateUpdate(); }
            catch (Exception ex) { Log.Error($"LateUpdate of {c} failed: {ex}"); }
        }
    }

    // ---- lifecycle bookkeeping -----------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (c.callbacks.Update) updaters.Add(c);
        if (c.callbacks.LateUpdate) lateUpdaters.Add(c);
        if (c.callbacks.FixedUpdate) fixedUpdaters.Add(c);
        if (constructionDepth > 0)
        {
            constructionQueue.Add(c);
            return;
        }
        if (c.Entity.activeInHierarchy) Wake(c);
    }

    /// <summary>Awake if not yet, then OnEnable if enabled; queues Start.</summary>
    private void Wake(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            // Enabled changes made by Awake itself are read once it returns, not delivered from inside it.
            c.inAwake = true;
            try { c.InvokeAwake(); }
            catch (Exception ex) { Log.Error($"Awake of {c} failed: {ex}"); }
            finally { c.inAwake = false; }
        }
        // Awake or an earlier OnEnable may have deactivated or destroyed the entity.
        if (c.destroyed || c.dying || !c.Entity.activeInHierarchy) return;
        if (c.Enabled && !c.enableDelivered) DeliverEnable(c);
    }

    private void DeliverEnable(Component c)
    {
        c.enableDelivered = true;
        if (!c.started) startPending.Add(c);
        try { c.InvokeOnEnable(); }
        catch (Exception ex) { Log.Error($"OnEnable of {c} failed: {ex}"); }
    }

    private void DeliverDisable(Component c)
    {
        if (!c.enableDelivered) return;
        c.enableDelivered = false;
        try { c.InvokeOnDisable(); }
        catch (Exception ex) { Log.Error($"OnDisable of {c} failed: {ex}"); }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // While dying, or inside its own Awake, a component gets no OnEnable/OnDisable from its flag.
        if (c.destroyed || c.dying || !c.awoken || c.inAwake || !c.Entity.activeInHierarchy) return;
        if (c.Enabled) DeliverEnable(c);
        else DeliverDisable(c);
    }

    internal void RefreshActivation(Entity e)
    {
        bool parentActive = e.Parent == null || e.Parent.activeInHierarchy;
        bool now = e.ActiveSelf && parentActive && !e.destroyed;
        if (now == e.activeInHierarchy) return;
        e.activeInHierarchy = now;
        var list = e.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            // A callback below may flip the entity back; the nested refresh has then done the rest.
            if (e.activeInHierarchy != now) return;
            var c = list[i];
            if (c.destroyed) continue;
            if (now)
            {
                if (constructionDepth > 0 && !c.awoken)
                {
                    // Woken when construction ends, even if it was made outside the scope on an inactive entity.
                    constructionQueue.Add(c);
                    continue;
                }
                Wake(c);
            }
            else
            {
                if (c.awoken && c.Enabled) DeliverDisable(c);
                c.StopAllRoutines();
            }
        }
        for (int i = 0; i < e.Transform.ChildCount; i++)
        {
            if (e.activeInHierarchy != now) return;
            RefreshActivation(e.Transform.GetChild(i).Entity);
        }
    }

    private void ProcessDelayedDestroys()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].Time <= Time.TimeAsDouble + 1e-6)
            {
                Destroy(delayedDestroys[i].Entity);
                delayedDestroys.RemoveAt(i);
            }
        }
    }

    private void ProcessDestroys()
    {
        // OnDisable and OnDestroy may destroy more entities or components; those go in this same pass.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < componentDestroyQueue.Count; i++) DestroyComponentNow(componentDestroyQueue[i]);
            componentDestroyQueue.Clear();
            for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
            destroyQueue.Clear();
        }
        CompactLists();
    }

    private void DestroyNow(Entity e)
    {
        if (e.destroyed) return;
        // Children first go dark with their parent, then everyone gets OnDestroy.
        var parent = e.Transform.Parent;
        DisableTree(e);
        DestroyTree(e);
        parent?.RemoveChildOnDestroy(e.Transform);
        listsDirty = true;
    }

    private void DisableTree(Entity e)
    {
        if (e.destroyed) return;
        // The entity reads as inactive from its OnDisable on, so nothing there can start a routine or re-enable it.
        bool wasActive = e.activeInHierarchy;
        e.activeInHierarchy = false;
        var list = e.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed) continue;
            c.dying = true;
            if (c.awoken && wasActive) DeliverDisable(c);
            c.StopAllRoutines();
        }
        for (int i = 0; i < e.Transform.ChildCount; i++) DisableTree(e.Transform.GetChild(i).Entity);
    }

    private void DestroyTree(Entity e)
    {
        if (e.destroyed) return;
        e.activeInHierarchy = false;
        var list = e.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed) continue;
            c.destroyed = true;
            if (c.awoken)
            {
                try { c.InvokeOnDestroy(); }
                catch (Exception ex) { Log.Error($"OnDestroy of {c} failed: {ex}"); }
            }
        }
        e.destroyed = true;
        for (int i = 0; i < e.Transform.ChildCount; i++) DestroyTree(e.Transform.GetChild(i).Entity);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        c.dying = true;
        if (c.awoken && c.Entity.activeInHierarchy) DeliverDisable(c);
        c.StopAllRoutines();
        c.destroyed = true;
        if (c.awoken)
        {
            try { c.InvokeOnDestroy(); }
            catch (Exception ex) { Log.Error($"OnDestroy of {c} failed: {ex}"); }
        }
        c.Entity.ComponentList.Remove(c);
        listsDirty = true;
    }

    private void CompactLists()
    {
        if (!listsDirty) return;
        listsDirty = false;
        Compact(entities);
        Compact(updaters);
        Compact(lateUpdaters);
        Compact(fixedUpdaters);
        Compact(startPending);
    }

    private static void Compact(List<Entity> list)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].destroyed) list[w++] = list[i];
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    private static void Compact(List<Component> list)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].destroyed) list[w++] = list[i];
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }
}
