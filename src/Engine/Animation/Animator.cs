namespace KartEngine;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }
public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>An event placed at a time (seconds) in a state; fires each time playback passes it.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public int intParameter;
    public float floatParameter;
    public string stringParameter = "";
    /// <summary>Called when the event fires (besides the animator's receivers).</summary>
    public Action<AnimationEvent>? callback;

    /// <summary>The animator and state that fired it (set just before the receivers run).</summary>
    public Animator? animator { get; internal set; }
    public AnimatorStateInfo animatorStateInfo { get; internal set; }
}

/// <summary>Receives the animation events of an <see cref="Animator"/> on the same object.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(AnimationEvent e);
}

/// <summary>A named state: a clip of the given length, looping or not, with events and an optional pose.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, float length, bool loop, int layer)
    {
        this.name = name; this.length = length; this.loop = loop; this.layer = layer;
    }

    public string name { get; }
    public int layer { get; }
    /// <summary>Clip length in seconds (0 counts as ended at once).</summary>
    public float length { get; set; }
    public bool loop { get; set; }
    public float speed { get; set; } = 1f;
    /// <summary>Name of a float parameter that multiplies the speed, or null.</summary>
    public string? speedParameter { get; set; }
    /// <summary>State entered when this one ends without looping (and no transition took over), or null to hold the last pose.</summary>
    public string? nextState { get; set; }
    public List<AnimationEvent> events { get; } = new();

    /// <summary>Procedural pose: called every animator update while the state plays, to place bones by time.</summary>
    public Action<Animator, AnimatorStateInfo>? pose { get; set; }

    public AnimatorState AddEvent(float time, string functionName, Action<AnimationEvent>? callback = null)
    {
        events.Add(new AnimationEvent { time = time, functionName = functionName, callback = callback });
        return this;
    }

    public AnimatorState AddEvent(AnimationEvent e) { events.Add(e); return this; }
}

public struct AnimatorCondition
{
    public string parameter;
    public AnimatorConditionMode mode;
    public float threshold;
}

/// <summary>A switch from a state (or from any state when <see cref="from"/> is null) to another.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string? from, string to, int layer) { this.from = from; this.to = to; this.layer = layer; }
    public string? from { get; }
    public string to { get; }
    public int layer { get; }
    /// <summary>Only after the source state's normalized time reached <see cref="exitTime"/>.</summary>
    public bool hasExitTime { get; set; }
    public float exitTime { get; set; } = 1f;
    public List<AnimatorCondition> conditions { get; } = new();

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0)
    {
        conditions.Add(new AnimatorCondition { parameter = parameter, mode = mode, threshold = threshold });
        return this;
    }

    public AnimatorTransition AtExitTime(float normalizedTime = 1f) { hasExitTime = true; exitTime = normalizedTime; return this; }
}

/// <summary>Where a layer's playback stands.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? s, float t)
    {
        state = s;
        stateTime = t;
    }

    readonly AnimatorState? state;
    /// <summary>Seconds since the state was entered (for loops, across cycles).</summary>
    public readonly float stateTime;

    public string name => state?.name ?? "";
    public float length => state?.length ?? 0;
    public bool loop => state?.loop ?? false;
    /// <summary>Time over length: past 1 for loops that went round, 1 at the end of a non-looping state.</summary>
    public float normalizedTime => state == null ? 0 : state.length > 0 ? stateTime / state.length : 1f;
    /// <summary>Place in the current cycle, 0..1.</summary>
    public float cycleTime { get { float n = normalizedTime; return loop ? n - MathF.Floor(n) : MathF.Min(n, 1f); } }
    public bool IsName(string n) => state != null && state.name == n;
    public bool isValid => state != null;
    public override string ToString() => $"{name} @ {normalizedTime:0.###}";
}

/// <summary>
/// Plays named states on layers and keeps named parameters. Each frame update advances the current state
/// of every layer, fires the events it passed, takes transitions, and runs the state's pose and the
/// <see cref="poseUpdate"/> hook. Parameters are made on first set; reading one that was never set gives
/// its default. Animation events go to the event's own callback, then to <see cref="eventFired"/>, then to
/// every <see cref="IAnimationEventReceiver"/> on this object.
/// </summary>
public sealed class Animator : Behaviour
{
    sealed class Layer
    {
        public string name = "";
        public float weight = 1f;
        public readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
        public readonly List<AnimatorTransition> transitions = new();
        public AnimatorState? defaultState;
        public AnimatorState? current;
        public float time;
        public bool fresh; // first advance since the state was entered: events at the start time fire
    }

    struct Param { public AnimatorControllerParameterType type; public float value; }

    readonly List<Layer> layers = new() { new Layer { name = "Base Layer" } };
    readonly Dictionary<string, Param> parameters = new(StringComparer.Ordinal);
    bool wasDisabled;

    public float speed { get; set; } = 1f;
    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;
    /// <summary>Keep the playing states when disabled and enabled again (otherwise they restart at the default state).</summary>
    public bool keepAnimatorStateOnDisable { get; set; }

    /// <summary>Runs after every update of the animator (procedural poses that span states).</summary>
    public event Action<Animator>? poseUpdate;
    public event Action<AnimationEvent>? eventFired;

    public int layerCount => layers.Count;

    public int AddLayer(string name, float weight = 1f)
    {
        layers.Add(new Layer { name = name, weight = weight });
        return layers.Count - 1;
    }

    public string GetLayerName(int layer) => layers[layer].name;
    public float GetLayerWeight(int layer) => layers[layer].weight;
    public void SetLayerWeight(int layer, float weight) => layers[layer].weight = weight;

    /// <summary>Add a state; the first state of a layer is its default and plays from the start.</summary>
    public AnimatorState AddState(string name, float length, bool loop = false, int layer = 0)
    {
        var l = layers[layer];
        var s = new AnimatorState(name, length, loop, layer);
        l.states[name] = s;
        if (l.defaultState == null)
        {
            l.defaultState = s;
            if (l.current == null) Enter(l, s, 0);
        }
        return s;
    }

    public AnimatorState? GetState(string name, int layer = 0) => layers[layer].states.TryGetValue(name, out var s) ? s : null;
    public bool HasState(int layer, string name) => layers[layer].states.ContainsKey(name);

    public void SetDefaultState(string name, int layer = 0)
    {
        if (layers[layer].states.TryGetValue(name, out var s)) layers[layer].defaultState = s;
    }

    public AnimatorTransition AddTransition(string? from, string to, int layer = 0)
    {
        var t = new AnimatorTransition(from, to, layer);
        layers[layer].transitions.Add(t);
        return t;
    }

    // ---- parameters ----

    public void SetFloat(string name, float value) => Set(name, AnimatorControllerParameterType.Float, value);
    public void SetInteger(string name, int value) => Set(name, AnimatorControllerParameterType.Int, value);
    public void SetBool(string name, bool value) => Set(name, AnimatorControllerParameterType.Bool, value ? 1 : 0);
    public void SetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, 0);

    public float GetFloat(string name) => parameters.TryGetValue(name, out var p) ? p.value : 0f;
    public int GetInteger(string name) => (int)GetFloat(name);
    public bool GetBool(string name) => GetFloat(name) != 0;
    public bool HasParameter(string name) => parameters.ContainsKey(name);
    public AnimatorControllerParameterType? GetParameterType(string name) => parameters.TryGetValue(name, out var p) ? p.type : null;

    void Set(string name, AnimatorControllerParameterType type, float v) => parameters[name] = new Param { type = type, value = v };

    // ---- playback ----

    /// <summary>
    /// Play a state on a layer (−1: the first layer that has it) from a normalized time. Without a time,
    /// a state already playing goes on and another starts from its beginning.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        for (int i = 0; i < layers.Count; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var l = layers[i];
            if (!l.states.TryGetValue(stateName, out var s)) continue;
            if (float.IsNegativeInfinity(normalizedTime))
            {
                if (l.current != s) Enter(l, s, 0);
            }
            else Enter(l, s, normalizedTime * s.length);
            return;
        }
        world.Log.Warning($"Animator on {name}: no state '{stateName}'{(layer >= 0 ? $" on layer {layer}" : "")}.");
    }

    /// <summary>Play from a time in seconds.</summary>
    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = 0)
    {
        var s = layer >= 0 ? GetState(stateName, layer) : FindState(stateName);
        if (s == null) { Play(stateName, layer, 0); return; }
        Play(stateName, s.layer, s.length > 0 ? fixedTime / s.length : 0);
    }

    AnimatorState? FindState(string stateName)
    {
        foreach (var l in layers) if (l.states.TryGetValue(stateName, out var s)) return s;
        return null;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => new(layers[layer].current, layers[layer].time);

    static void Enter(Layer l, AnimatorState s, float time)
    {
        l.current = s;
        l.time = s.loop || s.length <= 0 ? Math.Max(0, time) : Math.Clamp(time, 0, s.length);
        l.fresh = true;
    }

    protected internal override void OnEnable()
    {
        if (wasDisabled && !keepAnimatorStateOnDisable)
            foreach (var l in layers) if (l.defaultState != null) Enter(l, l.defaultState, 0);
        wasDisabled = false;
    }

    protected internal override void OnDisable() => wasDisabled = true;

    protected internal override void Update() =>
        Step(updateMode == AnimatorUpdateMode.UnscaledTime ? world.Clock.unscaledDeltaTime : Time.deltaTime);

    /// <summary>Advance every layer by dt seconds (the frame update calls this with the frame time).</summary>
    public void Step(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        for (int i = 0; i < layers.Count; i++) StepLayer(layers[i], dt);
        poseUpdate?.Invoke(this);
    }

    void StepLayer(Layer l, float dt)
    {
        // A chain of zero-length states could loop for ever; a few hops per frame are plenty.
        for (int hop = 0; hop < 8 && l.current != null; hop++)
        {
            var s = l.current;
            float rate = speed * s.speed * (s.speedParameter != null ? GetFloat(s.speedParameter) : 1f);
            if (!float.IsFinite(rate) || rate < 0) rate = 0;
            float from = l.time;
            float to = from + dt * rate;
            float leftover = 0;
            if (!s.loop && to >= s.length)
            {
                leftover = rate > 0 ? (to - s.length) / rate : 0;
                to = s.length;
            }
            l.time = to;
            FireEvents(l, s, from, to, inclusiveStart: l.fresh);
            l.fresh = false;
            if (l.current != s) return; // an event handler switched state

            var info = new AnimatorStateInfo(s, l.time);
            s.pose?.Invoke(this, info);

            var next = PickTransition(l, s, info);
            if (next == null && !s.loop && l.time >= s.length && s.nextState != null) next = l.states.GetValueOrDefault(s.nextState);
            if (next == null) return;
            Enter(l, next, 0);
            dt = leftover;
            if (dt <= 0) { FireEvents(l, next, 0, 0, inclusiveStart: true); l.fresh = false; next.pose?.Invoke(this, new AnimatorStateInfo(next, 0)); return; }
        }
    }

    AnimatorState? PickTransition(Layer l, AnimatorState s, AnimatorStateInfo info)
    {
        foreach (var t in l.transitions)
        {
            if (t.from != null && t.from != s.name) continue;
            if (t.from == null && t.to == s.name) continue; // any-state transitions do not re-enter their own target
            if (t.hasExitTime && info.normalizedTime < t.exitTime) continue;
            if (t.conditions.Count == 0 && !t.hasExitTime) continue; // would fire every frame
            if (!ConditionsHold(t)) continue;
            if (!l.states.TryGetValue(t.to, out var target)) continue;
            foreach (var c in t.conditions)
                if (parameters.TryGetValue(c.parameter, out var p) && p.type == AnimatorControllerParameterType.Trigger)
                    parameters[c.parameter] = new Param { type = p.type, value = 0 };
            return target;
        }
        return null;
    }

    bool ConditionsHold(AnimatorTransition t)
    {
        foreach (var c in t.conditions)
        {
            float v = GetFloat(c.parameter);
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                _ => v != c.threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>Fire events whose time on the unrolled timeline lies in (from, to], or [from, to] on a state's first advance.</summary>
    void FireEvents(Layer l, AnimatorState s, float from, float to, bool inclusiveStart)
    {
        if (s.events.Count == 0 || (to <= from && !inclusiveStart)) return;
        float len = s.length;
        if (!s.loop || len <= 0)
        {
            foreach (var e in s.events)
                if ((e.time > from || (inclusiveStart && e.time >= from)) && e.time <= to) { Fire(e, s, l); if (l.current != s) return; }
            return;
        }
        int c0 = (int)MathF.Floor(from / len), c1 = (int)MathF.Floor(to / len);
        for (int c = Math.Max(0, c0 - 1); c <= c1; c++)
            foreach (var e in s.events)
            {
                float at = c * len + e.time;
                if ((at > from || (inclusiveStart && at >= from)) && at <= to) { Fire(e, s, l); if (l.current != s) return; }
            }
    }

    void Fire(AnimationEvent e, AnimatorState s, Layer l)
    {
        e.animator = this;
        e.animatorStateInfo = new AnimatorStateInfo(s, l.time);
        world.Guard(() =>
        {
            e.callback?.Invoke(e);
            eventFired?.Invoke(e);
            gameObject.ForEachComponent<IAnimationEventReceiver>(r => r.OnAnimationEvent(e));
        });
    }
}
