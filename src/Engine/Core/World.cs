using System.Numerics;

namespace KartEngine;

/// <summary>
/// Something the world drives at the edges of its tick: the network polls at the start, sends at the end.
/// </summary>
public interface IWorldSystem
{
    /// <summary>Start of the tick, before physics (network poll; handlers run here).</summary>
    void OnTickStart();
    /// <summary>End of the tick, after deferred destruction (network send).</summary>
    void OnTickEnd();
}

/// <summary>
/// One peer's universe: its scenes, objects, clock, physics, routines, services and log. A process may
/// hold several worlds; <see cref="Current"/> is the one being ticked (or entered with <see cref="Enter"/>).
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] static World? current;

    /// <summary>The world being ticked or entered on this thread.</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world is current: tick a world or enter one with World.Enter().");
    public static World? CurrentOrNull => current;

    public string Name { get; }
    public WorldClock Clock { get; } = new();
    public Log Log { get; } = new();
    public Random Random { get; private set; }
    public SceneManager Scenes { get; }
    public Templates Templates { get; }
    public PhysicsWorld Physics { get; }
    internal RoutineScheduler Routines { get; }

    readonly List<IWorldSystem> systems = new();
    readonly List<int> systemOrders = new();
    readonly Dictionary<Type, object> services = new();
    internal readonly List<GameObject> objects = new();
    readonly TickList updateList = new(TickKind.Update), fixedList = new(TickKind.Fixed), lateList = new(TickKind.Late);
    readonly List<Component> pendingStart = new();
    readonly List<(EngineObject obj, float at)> pendingDestroy = new();
    bool disposed;

    public World(string name = "World", int? seed = null)
    {
        Name = name;
        Log.Prefix = name;
        Random = seed.HasValue ? new Random(seed.Value) : new Random();
        Scenes = new SceneManager(this);
        Templates = new Templates(this);
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
    }

    /// <summary>Re-seed the world's random source (tests).</summary>
    public void Seed(int seed) => Random = new Random(seed);

    /// <summary>Make this world current until the scope is disposed (set-up code outside a tick).</summary>
    public Scope Enter() => new(this);

    public readonly struct Scope : IDisposable
    {
        readonly World? previous;
        internal Scope(World w) { previous = current; current = w; }
        public void Dispose() => current = previous;
    }

    // ---- services and systems ----

    /// <summary>
    /// Add a system; lower orders run first at both ends of the tick, equal orders in the order added
    /// (see <see cref="SystemOrder"/>).
    /// </summary>
    public void AddSystem(IWorldSystem system, int order = SystemOrder.Default)
    {
        if (systems.Contains(system)) return;
        int i = 0;
        while (i < systems.Count && systemOrders[i] <= order) i++;
        systems.Insert(i, system);
        systemOrders.Insert(i, order);
    }

    public void RemoveSystem(IWorldSystem system)
    {
        int i = systems.IndexOf(system);
        if (i < 0) return;
        systems.RemoveAt(i);
        systemOrders.RemoveAt(i);
    }

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void RemoveService<T>() where T : class => services.Remove(typeof(T));

    // ---- the tick ----

    /// <summary>Advance this world by one frame of the given real seconds.</summary>
    public void Tick(float realDeltaTime)
    {
        if (disposed) throw new ObjectDisposedException(Name);
        if (!float.IsFinite(realDeltaTime) || realDeltaTime < 0) realDeltaTime = 0;
        var previous = current;
        current = this;
        try { RunTick(realDeltaTime); }
        finally { current = previous; }
    }

    void RunTick(float realDt)
    {
        var c = Clock;
        c.frameCount++;
        c.unscaledDeltaTime = realDt;
        c.realtimeSinceStartupAsDouble += realDt;
        float dt = realDt * c.timeScale;
        c.frameDeltaTime = dt;
        c.frameTime += dt;

        RunSystems(start: true);

        // Physics steps: as many as the accumulated game time needs, with a cap per tick.
        c.accumulator += Math.Min(dt, c.maximumDeltaTime);
        while (c.accumulator >= c.fixedDeltaTime - 1e-6f)
        {
            c.accumulator -= c.fixedDeltaTime;
            if (c.accumulator < 0) c.accumulator = 0;
            RunFixedStep();
        }

        RunPendingStarts();
        updateList.Run(this);
        Scenes.ProcessOperations();
        Routines.Resume(ResumePoint.Frame);
        lateList.Run(this);
        Routines.Resume(ResumePoint.EndOfFrame);
        ProcessDestroys();

        RunSystems(start: false);
    }

    void RunFixedStep()
    {
        var c = Clock;
        c.fixedStepCount++;
        c.fixedTime = c.fixedStepCount * c.fixedDeltaTime;
        c.inFixedTimeStep = true;
        try
        {
            RunPendingStarts();
            fixedList.Run(this);
            Physics.Simulate(c.fixedDeltaTime);
            Routines.Resume(ResumePoint.FixedUpdate);
        }
        finally { c.inFixedTimeStep = false; }
    }

    /// <summary>Run several ticks of the given frame length (tests).</summary>
    public void Advance(float seconds, float frame = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / frame - 1e-4f);
        for (int i = 0; i < frames; i++) Tick(frame);
    }

    // Without a delegate per system and tick, so an idle tick allocates nothing.
    void RunSystems(bool start)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            try
            {
                if (start) systems[i].OnTickStart();
                else systems[i].OnTickEnd();
            }
            catch (Exception e) { Log.Error($"{e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }

    internal void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"{e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    void RunPendingStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var comp = pendingStart[i];
            if (comp.destroyed || !comp.onEnableCalled || comp.started) continue;
            comp.started = true;
            comp.startQueued = false;
            Guard(comp.Start);
        }
        pendingStart.RemoveAll(x => x.started || x.destroyed);
    }

    // ---- object registry and activation ----

    internal void RegisterNewObject(GameObject go)
    {
        objects.Add(go);
        Scenes.AdoptRoot(go);
        if (deferCollector != null) { go.activationDeferred = true; deferCollector.Add(go); }
    }

    /// <summary>
    /// Hold back Awake/OnEnable of the objects made until the scope is disposed, so a builder can add every
    /// component before any of them wakes (templates use this). Inside an outer scope it joins that one.
    /// </summary>
    public DeferredActivation DeferActivation()
    {
        if (deferCollector != null) return new DeferredActivation(this, null);
        deferCollector = new List<GameObject>();
        return new DeferredActivation(this, deferCollector);
    }

    public readonly struct DeferredActivation : IDisposable
    {
        readonly World world;
        readonly List<GameObject>? list;
        internal DeferredActivation(World w, List<GameObject>? l) { world = w; list = l; }
        public void Dispose()
        {
            if (list == null || world.deferCollector != list) return;
            world.deferCollector = null;
            world.ActivateDeferred(list);
        }
    }

    internal List<GameObject>? deferCollector;

    internal void ActivateDeferred(List<GameObject> list)
    {
        foreach (var go in list) go.activationDeferred = false;
        // Creation order wakes parents before the children they made; a second visit does nothing.
        foreach (var go in list) SyncHierarchy(go);
    }

    /// <summary>Bring the components of this object and its children in line with their active state.</summary>
    internal void SyncHierarchy(GameObject go)
    {
        if (go.destroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) SyncComponent(comps[i]);
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) SyncHierarchy(children[i].gameObject);
    }

    internal void SyncComponent(Component c)
    {
        if (c is Transform || c.destroyed) return;
        var go = c.gameObject;
        if (go.activationDeferred) return;
        bool active = go.activeInHierarchy;
        if (active && !c.awakened)
        {
            c.awakened = true;
            Guard(c.Awake);
            if (c.destroyed) return;
        }
        bool shouldRun = active && c.selfEnabled && c.awakened;
        if (shouldRun && !c.onEnableCalled)
        {
            c.onEnableCalled = true;
            updateList.Add(c); fixedList.Add(c); lateList.Add(c);
            if (!c.started && !c.startQueued) { c.startQueued = true; pendingStart.Add(c); }
            Guard(c.OnEnable);
        }
        else if (!shouldRun && c.onEnableCalled)
        {
            c.onEnableCalled = false;
            updateList.Remove(c); fixedList.Remove(c); lateList.Remove(c);
            if (!active) Routines.StopAll(c);
            Guard(c.OnDisable);
        }
    }

    // ---- destruction ----

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        obj.destroyPending = true;
        pendingDestroy.Add((obj, Clock.frameTime + Math.Max(0, delay)));
    }

    void ProcessDestroys()
    {
        if (pendingDestroy.Count == 0) return;
        float now = Clock.frameTime;
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            var (obj, at) = pendingDestroy[i];
            if (at > now + 1e-6f) continue;
            pendingDestroy.RemoveAt(i--);
            if (!obj.destroyed) obj.DestroyNow();
        }
    }

    internal void DestroyObjectNow(GameObject go)
    {
        if (go.destroyed) return;
        // Disable the whole subtree first, then OnDestroy, like a scene unload.
        var all = new List<GameObject>();
        Collect(go, all);
        foreach (var o in all)
            foreach (var c in o.components.ToArray())
                if (c.onEnableCalled)
                {
                    c.onEnableCalled = false;
                    updateList.Remove(c); fixedList.Remove(c); lateList.Remove(c);
                    Guard(c.OnDisable);
                }
        foreach (var o in all)
            foreach (var c in o.components.ToArray())
            {
                Routines.StopAll(c);
                if (c.awakened && !c.destroyed) Guard(c.OnDestroy);
                c.destroyed = true;
            }
        go.transform.parent?.children.Remove(go.transform);
        foreach (var o in all)
        {
            o.destroyed = true;
            o.rootScene?.roots.Remove(o);
            o.rootScene = null;
        }
        objects.RemoveAll(o => o.destroyed);
    }

    static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.transform.children) Collect(c.gameObject, into);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Transform) { DestroyObjectNow(c.gameObject); return; }
        if (c.onEnableCalled)
        {
            c.onEnableCalled = false;
            updateList.Remove(c); fixedList.Remove(c); lateList.Remove(c);
            Guard(c.OnDisable);
        }
        Routines.StopAll(c);
        if (c.awakened) Guard(c.OnDestroy);
        c.destroyed = true;
        c.gameObject.components.Remove(c);
    }

    // ---- lookups ----

    /// <summary>First component of type T on an object of a loaded scene of this world (active ones unless asked).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            go.GetComponents(list);
        }
        return list.ToArray();
    }

    public GameObject? Find(string name)
    {
        foreach (var go in objects) if (!go.destroyed && go.activeInHierarchy && go.name == name) return go;
        return null;
    }

    public IReadOnlyList<GameObject> AllObjects => objects;

    public GameObject CreateObject(string name, Vector3 position = default, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = position;
        return go;
    }

    public void Dispose()
    {
        if (disposed) return;
        var previous = current;
        current = this;
        try
        {
            foreach (var go in objects.ToArray()) if (go.transform.parent == null) DestroyObjectNow(go);
            Physics.Dispose();
            // Services and systems may hold sockets, HTTP clients or threads.
            var owned = new HashSet<IDisposable>(ReferenceEqualityComparer.Instance);
            foreach (var s in systems) if (s is IDisposable d) owned.Add(d);
            foreach (var s in services.Values) if (s is IDisposable d) owned.Add(d);
            foreach (var d in owned)
                try { d.Dispose(); } catch (Exception e) { Log.Error($"Dispose of {d.GetType().Name} failed: {e.Message}"); }
            systems.Clear(); systemOrders.Clear(); services.Clear();
        }
        finally { current = previous; disposed = true; }
    }

    // ---- tick lists ----

    enum TickKind { Update, Fixed, Late }

    /// <summary>Components whose type overrides one per-tick handler, in the order they were enabled.</summary>
    sealed class TickList(TickKind kind)
    {
        readonly List<Component?> items = new();
        int holes;
        bool running;

        static bool Overrides([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Component.Members)] Type t, TickKind kind) => TickHandlerCache.Overrides(t, (int)kind);

        public void Add(Component c)
        {
            if (!Overrides(c.GetType(), kind)) return;
            SetIndex(c, items.Count);
            items.Add(c);
        }

        public void Remove(Component c)
        {
            int i = GetIndex(c);
            if (i < 0) return;
            items[i] = null;
            SetIndex(c, -1);
            holes++;
        }

        public void Run(World w)
        {
            running = true;
            int count = items.Count;
            for (int i = 0; i < count; i++)
            {
                var c = items[i];
                if (c == null || !c.started || !c.onEnableCalled) continue;
                try
                {
                    switch (kind)
                    {
                        case TickKind.Update: c.Update(); break;
                        case TickKind.Fixed: c.FixedUpdate(); break;
                        default: c.LateUpdate(); break;
                    }
                }
                catch (Exception e) { w.Log.Error($"{e.GetType().Name} in {c.GetType().Name}.{kind}: {e.Message}\n{e.StackTrace}"); }
            }
            running = false;
            if (holes > 0) Compact();
        }

        void Compact()
        {
            if (running) return;
            int j = 0;
            for (int i = 0; i < items.Count; i++)
            {
                var c = items[i];
                if (c == null) continue;
                items[j] = c; SetIndex(c, j); j++;
            }
            items.RemoveRange(j, items.Count - j);
            holes = 0;
        }

        int GetIndex(Component c) => kind switch { TickKind.Update => c.updateIndex, TickKind.Fixed => c.fixedIndex, _ => c.lateIndex };
        void SetIndex(Component c, int i)
        {
            switch (kind) { case TickKind.Update: c.updateIndex = i; break; case TickKind.Fixed: c.fixedIndex = i; break; default: c.lateIndex = i; break; }
        }
    }
}

/// <summary>Where a system runs at the edges of the tick: lower first.</summary>
public static class SystemOrder
{
    /// <summary>Device state (keyboard, mouse, pads, touches) first, so everything reads this frame's input.</summary>
    public const int Input = -200;
    /// <summary>The network poll: message handlers run here.</summary>
    public const int Network = -100;
    public const int Default = 0;
    /// <summary>UI events after input and network, before physics and the frame update.</summary>
    public const int UserInterface = 100;
}

/// <summary>Which per-tick handlers a component type overrides (a fact of the type, cached once).</summary>
static class TickHandlerCache
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> flags = new();
    static readonly string[] names = { "Update", "FixedUpdate", "LateUpdate" };

    public static bool Overrides([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Component.Members)] Type t, int kind)
        => ((flags.TryGetValue(t, out int f) ? f : flags.GetOrAdd(t, Compute(t))) & (1 << kind)) != 0;

    static int Compute([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Component.Members)] Type t)
    {
        int f = 0;
        for (int k = 0; k < names.Length; k++)
        {
            var m = t.GetMethod(names[k], System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component)) f |= 1 << k;
        }
        return f;
    }
}
