/*
 * Pins down when the engine calls a component, when objects really die, and how worlds, lookups
 * and the fixed-step clock behave. The tests build objects inside a World, attach small recording
 * or probing behaviours, move time with Tick or Advance, and then compare what was recorded. A
 * GameObject made without a world argument is created inside a world.Enter() scope, whereas
 * ticking also works after that scope has closed. Destruction takes effect in a later tick, so
 * tests that destroy something advance time before checking that it is gone.
 */
namespace KartEngine.Tests.Core;

public class LifeCycleTests
{
    /// <summary>
    /// Notes the name of each callback in the order received, so a test can compare the whole list
    /// and catch missing, extra or misplaced calls alike.
    /// </summary>
    sealed class Recorder : MonoBehaviour
    {
        public readonly List<string> Calls = new();
        public string Tag = "";
        void Add(string s) => Calls.Add(Tag + s);
        protected internal override void Awake() => Add("Awake");
        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start() => Add("Start");
        protected internal override void FixedUpdate() => Add("FixedUpdate");
        protected internal override void Update() => Add("Update");
        protected internal override void LateUpdate() => Add("LateUpdate");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
    }

    [Fact]
    public void Callbacks_run_in_life_cycle_order()
    {
        using var world = new World();
        Recorder r;
        // The object is active, so Awake and OnEnable arrive within this statement. Start waits
        // for the first tick.
        using (world.Enter()) r = new GameObject("a").AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);

        world.Tick(0.02f); // exactly one physics step
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);

        r.Calls.Clear();
        // Disabling before destroying shows that OnDisable is not sent again at destruction: the
        // list below holds it once.
        r.enabled = false;
        EngineObject.Destroy(r.gameObject);
        Assert.True(r.gameObject.IsAlive(), "destroy is deferred to the end of the tick");
        world.Tick(0.02f);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, r.Calls);
        Assert.False(r.gameObject.IsAlive());
        // The C# reference outlives the engine object, so death is tested with IsAlive and not by
        // comparing with null.
        Assert.False(r.IsAlive());
    }

    [Fact]
    public void Inactive_object_wakes_on_activation_and_disabled_behaviour_starts_when_enabled()
    {
        using var world = new World();
        using var _ = world.Enter();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        // The child itself was not switched off, but its parent is inactive, which is enough to
        // hold back even Awake.
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Calls);

        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);

        // Disabled before its first tick, the behaviour has not had Start yet. The tick must add
        // neither Start nor an update callback.
        r.enabled = false;
        world.Tick(0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, r.Calls);

        // Enabling again repeats OnEnable but not Awake, and the postponed Start now comes before
        // the first FixedUpdate.
        r.enabled = true;
        world.Tick(0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);
    }

    [Fact]
    public void Template_objects_wake_after_the_whole_tree_is_built_and_placed()
    {
        using var world = new World();
        System.Numerics.Vector3 seenAtAwake = default;
        bool sawChild = false;
        world.Templates.Register("Test/Kart", w =>
        {
            var root = new GameObject(w, "Kart");
            var probe = root.AddComponent<AwakeProbe>();
            // OnAwake is assigned after AddComponent and before the child exists. This works
            // because waking waits until the builder has returned and the position is set; an
            // Awake inside AddComponent would find OnAwake null and leave seenAtAwake at zero.
            probe.OnAwake = p => { seenAtAwake = p.transform.position; sawChild = p.GetComponentInChildren<Recorder>() != null; };
            var child = new GameObject(w, "Child");
            child.transform.SetParent(root.transform);
            child.AddComponent<Recorder>();
            return root;
        });
        var go = world.Templates.Instantiate("Test/Kart", new(1, 2, 3), System.Numerics.Quaternion.Identity);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), seenAtAwake);
        Assert.True(sawChild);
        Assert.Equal("Kart", go.name);

        using var log = world.Log.Capture();
        // An unknown name gives false and a log entry containing that name, not an exception.
        Assert.False(world.Templates.TryInstantiate("Missing/Thing", default, System.Numerics.Quaternion.Identity, null, out _));
        Assert.True(log.Contains("Missing/Thing"));
    }

    sealed class AwakeProbe : MonoBehaviour
    {
        public Action<AwakeProbe>? OnAwake;
        protected internal override void Awake() => OnAwake?.Invoke(this);
    }

    sealed class Thrower : MonoBehaviour
    {
        public int Updates;
        /// <summary>
        /// Counts before throwing, so the counter shows how often Update was entered.
        /// </summary>
        protected internal override void Update() { Updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_others_still_run()
    {
        using var world = new World();
        // Keeps the expected error off the console; the capture below still receives it.
        world.Log.WriteToConsole = false;
        using var log = world.Log.Capture();
        Recorder r; Thrower t;
        using (world.Enter())
        {
            t = new GameObject("t").AddComponent<Thrower>();
            r = new GameObject("r").AddComponent<Recorder>();
        }
        world.Tick(0.02f);
        world.Tick(0.02f);
        // Two ticks, two entries: a component that threw is called again in the next tick and is
        // not switched off.
        Assert.Equal(2, t.Updates);
        Assert.Equal(2, r.Calls.Count(c => c == "Update"));
        Assert.True(log.Contains("boom"));
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_lookups_skip_them()
    {
        using var world = new World();
        using var _ = world.Enter();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var rec = child.AddComponent<Recorder>();
        // An ordinary list keeps its reference after the object dies, so its holder has to prune
        // it with IsAlive, as done below.
        var list = new List<Recorder> { rec };
        EngineObject.Destroy(parent);
        world.Tick(0.016f);
        Assert.False(child.IsAlive());
        Assert.Contains("OnDestroy", rec.Calls);
        Assert.Null(world.FindObjectOfType<Recorder>());
        list.RemoveAll(x => !x.IsAlive());
        Assert.Empty(list);
    }

    [Fact]
    public void Delayed_destroy_waits_for_its_time()
    {
        using var world = new World();
        GameObject go;
        // The delay runs on world time: at 0.4 s the object still lives, and at 0.4 + 0.2 = 0.6 s
        // the 0.5 s have passed.
        using (world.Enter()) { go = new GameObject("x"); EngineObject.Destroy(go, 0.5f); }
        world.Advance(0.4f);
        Assert.True(go.IsAlive());
        world.Advance(0.2f);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void Lookups_in_children_and_parents_respect_inactive_flag()
    {
        using var world = new World();
        using var _ = world.Enter();
        var root = new GameObject("root");
        var mid = new GameObject("mid"); mid.transform.SetParent(root.transform);
        var leaf = new GameObject("leaf"); leaf.transform.SetParent(mid.transform);
        var rec = leaf.AddComponent<Recorder>();
        // Switching off mid makes leaf inactive too, while root stays active. The recorder woke
        // earlier, so the lookups below depend on the present state and not on whether Awake has
        // run.
        mid.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(rec, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Recorder>(true));
        Assert.Empty(root.GetComponentsInChildren<Recorder>());
        Assert.Null(world.FindObjectOfType<Recorder>());
        Assert.Same(rec, world.FindObjectOfType<Recorder>(includeInactive: true));

        // Added to the active root, above the inactive mid. The upward search from leaf passes
        // includeInactive while mid is off and omits it once mid is on again.
        var top = root.AddComponent<AwakeProbe>();
        Assert.Same(top, leaf.GetComponentInParent<AwakeProbe>(includeInactive: true));
        mid.SetActive(true);
        Assert.Same(top, leaf.GetComponentInParent<AwakeProbe>());
        Assert.Same(rec, world.FindObjectOfType<Recorder>());
    }

    [Fact]
    public void Two_worlds_do_not_see_each_others_objects()
    {
        using var a = new World("A");
        using var b = new World("B");
        Recorder ra;
        using (a.Enter()) ra = new GameObject("ra").AddComponent<Recorder>();
        World? seenInB = null; Recorder? foundFromB = null;
        using (b.Enter())
        {
            var probe = new GameObject("rb").AddComponent<CurrentProbe>();
            // Runs during b.Tick, after the Enter scope has closed, so World.Current must have
            // been set by the tick itself.
            probe.OnUpdate = () => { seenInB = World.Current; foundFromB = World.Current.FindObjectOfType<Recorder>(); };
        }
        a.Tick(0.02f);
        b.Tick(0.02f);
        Assert.Same(b, seenInB);
        Assert.Null(foundFromB);
        Assert.Same(ra, a.FindObjectOfType<Recorder>());
        // No world stays current once the scopes and ticks are over.
        Assert.Null(World.CurrentOrNull);
        Assert.Contains("Update", ra.Calls);
    }

    sealed class CurrentProbe : MonoBehaviour
    {
        public Action? OnUpdate;
        protected internal override void Update() => OnUpdate?.Invoke();
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulator_and_are_capped_per_tick()
    {
        using var world = new World();
        int steps = 0;
        using (world.Enter()) new GameObject("s").AddComponent<StepCounter>().OnStep = () => steps++;
        for (int i = 0; i < 60; i++) world.Tick(1f / 60f);
        // Sixty ticks of 1/60 s make one second, or 50 steps of 0.02 s. Float rounding may leave
        // the last step pending, so 49 is accepted.
        Assert.InRange(steps, 49, 50);
        steps = 0;
        world.Tick(5f); // a very slow frame feeds at most maximumDeltaTime
        Assert.InRange(steps, 4, 5); // maximumDeltaTime 0.1 s of 0.02 s steps
        // The cap limits the physics steps but not frameTime, which takes the full 5 s on top of
        // the first second.
        Assert.Equal(5f + 1f, world.Clock.frameTime, 2);
    }

    sealed class StepCounter : MonoBehaviour
    {
        public Action? OnStep;
        /// <summary>
        /// A failed check throws before OnStep, so that step would be missing from the count.
        /// </summary>
        protected internal override void FixedUpdate()
        {
            Assert.True(Time.inFixedTimeStep);
            Assert.Equal(0.02f, Time.deltaTime);
            OnStep?.Invoke();
        }
    }

    [Fact]
    public void Seeded_worlds_draw_the_same_numbers()
    {
        using var a = new World(seed: 7);
        using var b = new World(seed: 7);
        // Each world draws from its own generator, so equal seeds give equal sequences whichever
        // world is asked first.
        Assert.Equal(Enumerable.Range(0, 5).Select(_ => a.Random.Next(0, 100)), Enumerable.Range(0, 5).Select(_ => b.Random.Next(0, 100)));
    }
}
