/*
 * Turns the state of input devices into named actions with callbacks and readable values, grouped
 * in maps and assets that supply masks, device lists and the input system. Enable picks the system
 * and registers with it; PrepareForUpdate then rebuilds the sources if the bindings or the
 * system's configuration have changed. Evaluate reads the sources, settles the value and press
 * state, and hands changes to Fire, which runs the action's handlers and then the map's. Setters
 * for bindings, masks and devices just mark the sources as out of date, so such changes show when
 * the sources are next resolved.
 */
using System.Collections;
using System.Numerics;

namespace KartEngine;

/// <summary>
/// Value: reports the bound controls' value; started and performed when it leaves rest, performed on each
/// change, canceled back at rest; it reports the state at once when enabled. Button: started and performed
/// when pressed past the press point, canceled when released. PassThrough: performed on every change of any
/// bound control, with that control's value, no matter which control is strongest.
/// </summary>
public enum InputActionType { Value, Button, PassThrough }

public enum InputActionPhase { Disabled, Waiting, Started, Performed, Canceled }

/// <summary>
/// A named input of the game ("Move", "KartDrift") bound to device controls and composites. While several
/// bound controls are actuated, Value and Button actions follow the strongest one, so holding two keys of
/// one action and letting go of either keeps the action pressed.
/// </summary>
public sealed class InputAction
{
    /// <summary>What a callback receives: the phase and the value at the time of the call.</summary>
    public readonly struct CallbackContext
    {
        /// <summary>
        /// Taken when the callback is raised, so a context kept for later still reads the value of
        /// that moment, while action and control refer to live objects.
        /// </summary>
        readonly Vector4 value;
        readonly InputValueKind? kind;
        readonly bool pressed;

        public InputAction action { get; }
        public InputActionPhase phase { get; }
        /// <summary>The control that drove the action, if any.</summary>
        public InputControl? control { get; }
        /// <summary>Clock time of the input update (unscaled seconds).</summary>
        public double time { get; }

        internal CallbackContext(InputAction action, InputActionPhase phase, InputControl? control, double time, Vector4 value, InputValueKind? kind, bool pressed)
        {
            this.action = action; this.phase = phase; this.control = control; this.time = time;
            this.value = value; this.kind = kind; this.pressed = pressed;
        }

        public bool started => phase == InputActionPhase.Started;
        public bool performed => phase == InputActionPhase.Performed;
        public bool canceled => phase == InputActionPhase.Canceled;

        public T ReadValue<T>() where T : struct => InputValues.Convert<T>(value, kind, action.name);
        public object ReadValueAsObject() => InputValues.Box(value, kind);
        /// <summary>True when the value is past the press point.</summary>
        public bool ReadValueAsButton() => pressed;

        public override string ToString() => $"{action.name} {phase} {InputValues.Box(value, kind)}";
    }

    internal sealed class PartEntry(InputBinding binding, int partIndex, InputProcessor[] processors)
    {
        public readonly InputBinding binding = binding;
        public readonly int partIndex = partIndex;
        public readonly InputProcessor[] processors = processors;
    }

    /// <summary>
    /// A plain binding has a null composite and no parts. A composite entry holds the object that
    /// combines its parts, and its processors work on the combined value.
    /// </summary>
    internal sealed class BindingEntry(InputBinding binding, InputProcessor[] processors, InputBindingComposite? composite)
    {
        public InputBinding binding = binding;
        public readonly InputProcessor[] processors = processors;
        public readonly InputBindingComposite? composite = composite;
        public readonly List<PartEntry> parts = new();
    }

    /// <summary>
    /// One is made for each control that a plain binding matches, but a composite gets a single one
    /// with its matched part controls. Resolve replaces them all, so lastValue starts again from
    /// zero.
    /// </summary>
    sealed class Source(BindingEntry entry)
    {
        public readonly BindingEntry entry = entry;
        public InputControl? control;
        public readonly List<(PartEntry part, InputControl control)> parts = new();
        /// <summary>
        /// lastValue is what a PassThrough action last reported, or took as its baseline when
        /// enabled; Value and Button actions compare the action's own value or press state instead.
        /// </summary>
        public Vector4 value, lastValue;
        public InputValueKind kind;
        public float magnitude;
        public InputControl? activeControl;
    }

    readonly List<BindingEntry> entries = new();
    /// <summary>
    /// Lists rather than plain delegates, so that Fire can run each handler in its own Guard call.
    /// A handler added twice runs twice, and one removal takes out one entry.
    /// </summary>
    readonly List<Action<CallbackContext>> startedHandlers = new(), performedHandlers = new(), canceledHandlers = new();
    readonly List<Source> sources = new();
    readonly List<InputDevice> usedDevices = new();
    /// <summary>
    /// Scratch space for Read, cleared for each composite. It is indexed by part index, so a
    /// composite's indexes must stay below 4.
    /// </summary>
    readonly float[] partValues = new float[4];
    InputProcessor[] actionProcessors = [];
    string? processorText;
    /// <summary>
    /// Null until the first Enable, chosen again on each Enable and kept after Disable. Methods
    /// that use it with "!" rely on the action having been enabled.
    /// </summary>
    InputSystem? system;
    /// <summary>
    /// The system's configVersion at the last Resolve; -1 marks the sources as out of date.
    /// </summary>
    int resolvedVersion = -1;
    /// <summary>
    /// Set by Enable and cleared by PrepareForUpdate, so that the first evaluation after enabling
    /// can treat controls already held differently from new presses.
    /// </summary>
    bool needsFirstEvaluation;

    Vector4 value;
    /// <summary>
    /// Kind of the source that gave the current value. While it is null, readers fall back to
    /// expectedKind.
    /// </summary>
    InputValueKind? currentKind;
    /// <summary>
    /// pressed follows the press and release thresholds, not the phase. blocked ignores a button
    /// that was already held when the action was enabled, until it is let go.
    /// </summary>
    bool pressed, blocked;
    /// <summary>
    /// The system's updateCount at the latest press, release and perform, or -1 before the first.
    /// The "ThisFrame" members compare them with the current count, so the answers lapse by
    /// themselves at the next update.
    /// </summary>
    int pressUpdate = -1, releaseUpdate = -1, performedUpdate = -1;

    public string name { get; }
    public InputActionType type { get; }
    /// <summary>"Button", "Axis", "Vector2", "Vector3", "Quaternion", or null for any.</summary>
    public string? expectedControlType { get; }
    /// <summary>A Button or PassThrough action that also reports the controls' state when enabled.</summary>
    public bool wantsInitialStateCheck { get; set; }
    public InputActionMap? actionMap { get; internal set; }
    /// <summary>Input system for an action outside any map (otherwise the map's, then the current world's).</summary>
    public InputSystem? inputSystem { get; set; }
    /// <summary>Mask for an action outside any map.</summary>
    public InputBinding? bindingMask { get; set; }

    public InputActionPhase phase { get; private set; } = InputActionPhase.Disabled;
    public bool enabled { get; private set; }
    /// <summary>The control currently driving the action, null at rest.</summary>
    public InputControl? activeControl { get; private set; }

    public event Action<CallbackContext> started { add => startedHandlers.Add(value); remove => startedHandlers.Remove(value); }
    public event Action<CallbackContext> performed { add => performedHandlers.Add(value); remove => performedHandlers.Remove(value); }
    public event Action<CallbackContext> canceled { add => canceledHandlers.Add(value); remove => canceledHandlers.Remove(value); }

    public InputAction(string name, InputActionType type = InputActionType.Value, string? binding = null,
        string? processors = null, string? expectedControlType = null)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("An action needs a name.");
        this.name = name;
        this.type = type;
        // A Button action without a stated type expects "Button", which narrows what it can bind
        // to; other action types then accept any kind.
        this.expectedControlType = expectedControlType ?? (type == InputActionType.Button ? "Button" : null);
        expectedKind = InputValues.KindOfControlType(this.expectedControlType);
        this.processors = processors;
        if (binding != null) AddBinding(binding);
    }

    /// <summary>
    /// When set, Resolve skips plain controls of another kind with a warning, and
    /// AddCompositeBinding refuses a composite of another kind. Null lets mixed kinds through.
    /// </summary>
    readonly InputValueKind? expectedKind;

    /// <summary>Processors applied to the action's value after the binding's own ("AxisDeadzone").</summary>
    public string? processors
    {
        get => processorText;
        // Text and parsed list change together. The sources need no rebuilding, because Evaluate
        // applies this list to the value after reading them.
        set { processorText = value; actionProcessors = InputProcessor.ParseList(value, system?.log); }
    }

    /// <summary>Every binding; a composite is followed by its parts.</summary>
    public IReadOnlyList<InputBinding> bindings
    {
        get
        {
            var list = new List<InputBinding>();
            foreach (var e in entries)
            {
                list.Add(e.binding);
                foreach (var p in e.parts) list.Add(p.binding);
            }
            return list;
        }
    }

    /// <summary>The controls the action is bound to now (resolved against the current devices).</summary>
    public IReadOnlyList<InputControl> controls
    {
        get
        {
            // Before the first Enable there is no system to resolve against, so the list comes
            // back empty. A control matched by two bindings is listed twice.
            if (system != null && resolvedVersion != system.configVersion) Resolve();
            var list = new List<InputControl>();
            foreach (var s in sources)
            {
                if (s.control != null) list.Add(s.control);
                foreach (var p in s.parts) list.Add(p.control);
            }
            return list;
        }
    }

    // ---- building ----

    public InputAction AddBinding(string path, string? groups = null, string? processors = null, string? name = null)
    {
        entries.Add(new BindingEntry(new InputBinding { path = path, groups = groups, processors = processors, name = name, action = this.name },
            InputProcessor.ParseList(processors, system?.log), null));
        BindingsChanged();
        return this;
    }

    /// <summary>Add a composite ("1DAxis", "1DAxis(whichSideWins=2)", "2DVector"); add its parts with <see cref="CompositeSyntax.With"/>.</summary>
    public CompositeSyntax AddCompositeBinding(string composite, string? name = null, string? groups = null, string? processors = null)
    {
        var c = InputBindingComposite.Create(composite);
        var entry = new BindingEntry(new InputBinding { path = composite, name = name, groups = groups, processors = processors, action = this.name, isComposite = true },
            InputProcessor.ParseList(processors, system?.log), c);
        // Checked before the entry is stored, so a refused composite leaves the action's bindings
        // unchanged.
        if (expectedKind != null && c.valueKind != expectedKind)
            throw new ArgumentException($"Composite {composite} gives a {c.valueKind}; action {this.name} expects {expectedControlType}.");
        entries.Add(entry);
        BindingsChanged();
        return new CompositeSyntax(this, entry);
    }

    /// <summary>
    /// Refers to the entry already stored in the action, so each With call changes the action
    /// directly and no closing call is needed.
    /// </summary>
    public readonly struct CompositeSyntax
    {
        readonly InputAction action;
        readonly BindingEntry entry;
        internal CompositeSyntax(InputAction a, BindingEntry e) { action = a; entry = e; }

        /// <summary>Bind a part; a part may be bound several times (any of its keys works). Groups default to the composite's.</summary>
        public CompositeSyntax With(string part, string path, string? groups = null, string? processors = null)
        {
            // The index decides which slot of partValues the control feeds. The binding below is
            // named from partNames, so it carries the composite's own spelling of the part.
            int index = entry.composite!.PartIndex(part);
            if (index < 0) throw new ArgumentException($"{entry.binding.path} has no part '{part}' (parts: {string.Join(", ", entry.composite.partNames)})");
            var binding = new InputBinding
            {
                name = entry.composite.partNames[index], path = path, groups = groups ?? entry.binding.groups,
                processors = processors, action = action.name, isPartOfComposite = true,
            };
            entry.parts.Add(new PartEntry(binding, index, InputProcessor.ParseList(processors, action.system?.log)));
            action.BindingsChanged();
            return this;
        }
    }

    /// <summary>
    /// The mismatch with configVersion makes PrepareForUpdate or the controls property resolve
    /// again, so many bindings can be added in a row without resolving after each one.
    /// </summary>
    internal void BindingsChanged() => resolvedVersion = -1;

    // ---- enable / disable ----

    public void Enable()
    {
        if (enabled) return;
        // Checked here as well as in the asset's Enable, because an action or a map can be enabled
        // without going through the asset.
        if (actionMap?.asset?.isDisposed == true) throw new ObjectDisposedException(actionMap.asset.name);
        // The action's own inputSystem wins even inside a map; then come the map's, the asset's
        // and the current world's.
        system = inputSystem ?? actionMap?.inputSystem ?? actionMap?.asset?.inputSystem ?? InputSystem.For(World.Current);
        enabled = true;
        phase = InputActionPhase.Waiting;
        needsFirstEvaluation = true;
        resolvedVersion = -1;
        system.ActionEnabled(this);
    }

    /// <summary>Stop listening; an action in progress is canceled first.</summary>
    public void Disable()
    {
        if (!enabled) return;
        if (phase is InputActionPhase.Started or InputActionPhase.Performed)
        {
            // Cleared before the callback so that ReadValueAsButton is false in it. value is reset
            // only afterwards, so the Canceled handlers still read the last value.
            pressed = false;
            Fire(InputActionPhase.Canceled, activeControl);
        }
        enabled = false;
        system?.ActionDisabled(this);
        // Has to follow Fire, which leaves the phase at Canceled.
        phase = InputActionPhase.Disabled;
        pressed = blocked = false;
        value = default;
        activeControl = null;
    }

    // ---- reading ----

    /// <summary>The current value (default while disabled). Throws when T is not the action's value type.</summary>
    public T ReadValue<T>() where T : struct => enabled ? InputValues.Convert<T>(value, currentKind ?? expectedKind, name) : default;
    /// <summary>
    /// Needs no check of enabled: Disable has reset value, so a disabled action boxes the zero
    /// value of its last or expected kind.
    /// </summary>
    public object ReadValueAsObject() => InputValues.Box(value, currentKind ?? expectedKind);
    public bool IsPressed() => enabled && pressed;
    public bool WasPressedThisFrame() => enabled && pressUpdate >= 0 && pressUpdate == system!.updateCount;
    public bool WasReleasedThisFrame() => enabled && releaseUpdate >= 0 && releaseUpdate == system!.updateCount;
    public bool WasPerformedThisFrame() => enabled && performedUpdate >= 0 && performedUpdate == system!.updateCount;
    public bool triggered => WasPerformedThisFrame();

    // ---- the update ----

    internal bool UsesDevice(InputDevice d) => usedDevices.Contains(d);

    /// <summary>
    /// Resolves first, since evaluating old sources could read controls that are no longer bound.
    /// After a rebuild, an action already running is evaluated at once, so losing a held control
    /// can cancel it; a newly enabled one gets its single first evaluation instead.
    /// </summary>
    internal void PrepareForUpdate()
    {
        if (resolvedVersion != system!.configVersion)
        {
            Resolve();
            if (!needsFirstEvaluation) Evaluate();
        }
        if (needsFirstEvaluation && enabled)
        {
            needsFirstEvaluation = false;
            Evaluate(first: true);
        }
    }

    /// <summary>
    /// Inside a map the action's own bindingMask is ignored, even when neither the map nor the
    /// asset has a mask.
    /// </summary>
    InputBinding? EffectiveMask => actionMap != null ? actionMap.bindingMask ?? actionMap.asset?.bindingMask : bindingMask;

    /// <summary>
    /// The first list that is not null wins: the map's, the asset's, then all devices of the
    /// system. An empty list is not null, so it leaves the action without devices. Devices of
    /// another input system are dropped.
    /// </summary>
    IEnumerable<InputDevice> EffectiveDevices()
    {
        var list = actionMap?.devices ?? actionMap?.asset?.devices ?? (IReadOnlyList<InputDevice>)system!.devices;
        foreach (var d in list) if (d.system == system) yield return d;
    }

    /// <summary>
    /// Rebuilds sources and usedDevices from the entries, in binding order. That order matters
    /// later, because Evaluate gives ties to the earlier source.
    /// </summary>
    void Resolve()
    {
        resolvedVersion = system!.configVersion;
        sources.Clear();
        usedDevices.Clear();
        var mask = EffectiveMask;
        var devices = EffectiveDevices().ToList();
        foreach (var e in entries)
        {
            if (e.composite == null)
            {
                if (!e.binding.PassesMask(mask)) continue;
                // One path can match several controls, and each becomes a source of its own that
                // competes by magnitude.
                foreach (var c in InputControlPath.Match(e.binding.path!, devices))
                {
                    if (expectedKind != null && c.valueKind != expectedKind)
                    {
                        system.log.Warning($"Action {name}: control {c.path} gives a {c.valueKind}, not a {expectedControlType}; skipped");
                        continue;
                    }
                    sources.Add(new Source(e) { control = c, kind = c.valueKind });
                    Use(c.device);
                }
                continue;
            }
            // The mask is tested on the parts, not on the composite's own binding. A composite may
            // thus work with some of its parts, and one with no matched part gets no source.
            var s = new Source(e) { kind = e.composite.valueKind };
            foreach (var p in e.parts)
            {
                if (!p.binding.PassesMask(mask)) continue;
                foreach (var c in InputControlPath.Match(p.binding.path!, devices))
                {
                    // Read uses only the X component of a part, so a control with more components
                    // cannot serve as one.
                    if (c.valueKind != InputValueKind.Float)
                    {
                        system.log.Warning($"Action {name}: part control {c.path} is not a float; skipped");
                        continue;
                    }
                    s.parts.Add((p, c));
                    Use(c.device);
                }
            }
            if (s.parts.Count > 0) sources.Add(s);
        }
    }

    void Use(InputDevice d) { if (!usedDevices.Contains(d)) usedDevices.Add(d); }

    /// <summary>
    /// Runs in list order, each processor taking the result of the one before, so changing the
    /// order can change the value.
    /// </summary>
    Vector4 Processed(Vector4 v, InputValueKind kind, InputProcessor[] list)
    {
        foreach (var p in list) v = p.Process(v, kind, system!);
        return v;
    }

    /// <summary>
    /// Fills in the source's value, driving control and magnitude. The binding's processors run
    /// before the magnitude is taken, so a control they reduce to zero counts as being at rest when
    /// Evaluate compares sources.
    /// </summary>
    void Read(Source s)
    {
        if (s.control != null)
        {
            s.value = Processed(s.control.ReadCurrent(), s.kind, s.entry.processors);
            s.activeControl = s.control;
        }
        else
        {
            Array.Clear(partValues);
            float strongest = 0;
            s.activeControl = null;
            foreach (var (part, c) in s.parts)
            {
                // A negative reading counts as zero, so a part cannot push against its own
                // direction. Controls of the same part do not add up: readings of 0.3 and 0.8 give
                // that part 0.8.
                float v = MathF.Max(0, Processed(c.ReadCurrent(), InputValueKind.Float, part.processors).X);
                if (v > partValues[part.partIndex]) partValues[part.partIndex] = v;
                // A composite reports its strongest part control as the driver, or null when every
                // part is at zero.
                if (v > strongest) { strongest = v; s.activeControl = c; }
            }
            s.value = Processed(s.entry.composite!.Evaluate(partValues, system!.defaultPressPoint), s.kind, s.entry.processors);
        }
        s.magnitude = InputValues.Magnitude(s.value, s.kind);
    }

    enum PressChange { None, Pressed, Released }

    /// <summary>
    /// Two thresholds keep a value that wavers near the press point from pressing again and again.
    /// With a press point of 0.5 and a release threshold of 0.75, a press starts at 0.5, holds at
    /// 0.4 and ends below 0.375.
    /// </summary>
    PressChange UpdatePress(float magnitude)
    {
        float pp = system!.defaultPressPoint, rp = pp * system.buttonReleaseThreshold;
        if (!pressed)
        {
            // Even the update that lifts the block reports no change; a press needs a later
            // evaluation that reaches the press point.
            if (blocked) { if (magnitude < rp) blocked = false; return PressChange.None; }
            if (magnitude < pp) return PressChange.None;
            pressed = true;
            pressUpdate = system.updateCount;
            return PressChange.Pressed;
        }
        if (magnitude >= rp) return PressChange.None;
        pressed = false;
        releaseUpdate = system.updateCount;
        return PressChange.Released;
    }

    /// <summary>Look at the bound controls again and run the callbacks the change calls for.</summary>
    internal void Evaluate(bool first = false)
    {
        if (!enabled) return;
        foreach (var s in sources) Read(s);
        if (type == InputActionType.PassThrough) { EvaluatePassThrough(first); return; }

        Source? best = null;
        // The strict comparison gives ties, including all sources at rest, to the first source.
        // With a key at 1 and a stick at 0.4 the key wins; once the key is released the stick
        // takes over at 0.4, so a Value action performs again instead of canceling.
        foreach (var s in sources) if (best == null || s.magnitude > best.magnitude) best = s;
        var kind = best?.kind ?? expectedKind;
        // Sources are compared before the action's own processors, which then run on the winner
        // alone. Press and rest are judged by the processed result.
        var v = best == null || kind == null ? default : Processed(best.value, kind.Value, actionProcessors);
        float mag = kind == null ? 0 : InputValues.Magnitude(v, kind.Value);
        var previous = value;
        value = v;
        currentKind = kind;
        activeControl = mag > 0 ? best?.activeControl : null;

        // value is already updated, so ReadValue shows the held control although the action stays
        // unpressed and Waiting. A control held below the press point does not block, and pushing
        // it further counts as a press.
        if (type == InputActionType.Button && first && !wantsInitialStateCheck)
        {
            // Held when the action was switched on: it counts only after a release.
            blocked = mag >= system!.defaultPressPoint;
            return;
        }

        // Value actions go through this too, which keeps IsPressed and the press and release
        // queries working for them; their callbacks depend on leaving rest, not on the press
        // point.
        var change = UpdatePress(mag);
        if (type == InputActionType.Button)
        {
            if (change == PressChange.Pressed)
            {
                Fire(InputActionPhase.Started, activeControl);
                // A Started handler may have disabled the action, in which case Performed must not
                // follow.
                if (enabled) Fire(InputActionPhase.Performed, activeControl);
            }
            else if (change == PressChange.Released)
            {
                // Passes the source's own control because activeControl is null once the value is
                // at rest.
                Fire(InputActionPhase.Canceled, best?.activeControl);
                // Without the check, an action disabled by a Canceled handler would go from
                // Disabled back to Waiting.
                if (enabled) phase = InputActionPhase.Waiting;
            }
            return;
        }

        // Value
        bool inProgress = phase is InputActionPhase.Started or InputActionPhase.Performed;
        // Readings of 0, 0.2, 0.2, 0.5 and 0 give nothing, Started and Performed, nothing,
        // Performed, and Canceled.
        if (!inProgress && mag > 0)
        {
            Fire(InputActionPhase.Started, activeControl);
            if (enabled) Fire(InputActionPhase.Performed, activeControl);
        }
        else if (inProgress && mag > 0 && v != previous) Fire(InputActionPhase.Performed, activeControl);
        else if (inProgress && mag == 0)
        {
            Fire(InputActionPhase.Canceled, best?.activeControl);
            if (enabled) phase = InputActionPhase.Waiting;
        }
    }

    /// <summary>
    /// Raises only Performed, also when a control returns to zero. The phase therefore stays
    /// Performed between changes, and Canceled comes from Disable.
    /// </summary>
    void EvaluatePassThrough(bool first)
    {
        if (first && !wantsInitialStateCheck)
        {
            // Takes the present state as the baseline, so a control held while enabling is silent
            // until it changes. The first source still supplies a value for ReadValue.
            foreach (var s in sources) s.lastValue = s.value;
            var any = sources.Count > 0 ? sources[0] : null;
            if (any != null) { value = Processed(any.value, any.kind, actionProcessors); currentKind = any.kind; }
            return;
        }
        foreach (var s in sources)
        {
            // Compared per source and before the action's processors. If two controls change in
            // one update there are two Performed calls, and value ends up as that of the later
            // source.
            if (s.value == s.lastValue && !(first && s.magnitude > 0)) continue;
            s.lastValue = s.value;
            value = Processed(s.value, s.kind, actionProcessors);
            currentKind = s.kind;
            activeControl = s.activeControl;
            // The press state is shared by all sources, so a control that reports a low value can
            // release what another one pressed.
            UpdatePress(InputValues.Magnitude(value, s.kind));
            Fire(InputActionPhase.Performed, activeControl);
            // Going on would write a value into an action that Disable has just reset, and Fire
            // would set its phase back to Performed.
            if (!enabled) return;
        }
    }

    /// <summary>
    /// Sets the phase and performedUpdate before any handler runs, so a handler that queries the
    /// action sees the new state. All handlers get the same context, even if one of them changes
    /// the action.
    /// </summary>
    void Fire(InputActionPhase p, InputControl? control)
    {
        phase = p;
        if (p == InputActionPhase.Performed) performedUpdate = system!.updateCount;
        var ctx = new CallbackContext(this, p, control, system!.time, value, currentKind ?? expectedKind, pressed);
        var list = p switch { InputActionPhase.Started => startedHandlers, InputActionPhase.Performed => performedHandlers, _ => canceledHandlers };
        // Loops over a copy, so handlers may add or remove handlers during the call; such changes
        // count from the next call.
        if (list.Count > 0)
            foreach (var h in list.ToArray()) system.Guard(() => h(ctx));
        actionMap?.RaiseTriggered(ctx, system);
    }

    public override string ToString() => actionMap == null ? name : $"{actionMap.name}/{name}";
}

/// <summary>A named group of actions switched on and off together ("Player", "UI").</summary>
public sealed class InputActionMap : IEnumerable<InputAction>
{
    readonly List<InputAction> actionList = new();
    readonly List<Action<InputAction.CallbackContext>> triggeredHandlers = new();
    InputBinding? mask;
    IReadOnlyList<InputDevice>? deviceFilter;

    public string name { get; }
    public InputActionAsset? asset { get; internal set; }
    public IReadOnlyList<InputAction> actions => actionList;
    /// <summary>Input system to use (otherwise the asset's, then the current world's).</summary>
    public InputSystem? inputSystem { get; set; }

    /// <summary>Every callback of every action of the map.</summary>
    public event Action<InputAction.CallbackContext> actionTriggered { add => triggeredHandlers.Add(value); remove => triggeredHandlers.Remove(value); }

    public InputActionMap(string name) => this.name = name;

    public InputAction AddAction(string name, InputActionType type = InputActionType.Value, string? binding = null,
        string? processors = null, string? expectedControlType = null, bool initialStateCheck = false)
    {
        // FindAction ignores case, so "Jump" and "jump" cannot both exist in a map.
        if (FindAction(name) != null) throw new ArgumentException($"Map {this.name} already has an action {name}");
        var a = new InputAction(name, type, binding, processors, expectedControlType) { wantsInitialStateCheck = initialStateCheck, actionMap = this };
        actionList.Add(a);
        return a;
    }

    public InputAction? FindAction(string name, bool throwIfNotFound = false)
    {
        var a = actionList.Find(x => string.Equals(x.name, name, StringComparison.OrdinalIgnoreCase));
        if (a == null && throwIfNotFound) throw new ArgumentException($"No action '{name}' in map '{this.name}'");
        return a;
    }

    public InputAction this[string name] => FindAction(name, true)!;

    /// <summary>True while any of its actions is enabled.</summary>
    public bool enabled => actionList.Exists(a => a.enabled);

    /// <summary>
    /// Actions already enabled are left as they are, so a map that is partly on can be enabled
    /// safely in full.
    /// </summary>
    public void Enable() { foreach (var a in actionList) a.Enable(); }
    public void Disable() { foreach (var a in actionList) a.Disable(); }

    /// <summary>Only bindings of this group count (overrides the asset's mask); null for all.</summary>
    public InputBinding? bindingMask
    {
        get => mask;
        // Resolve is what applies the mask, so the actions must be marked or they would keep their
        // old sources.
        set { mask = value; foreach (var a in actionList) a.BindingsChanged(); }
    }

    /// <summary>Only these devices count (overrides the asset's list); null for all of the input system.</summary>
    public IReadOnlyList<InputDevice>? devices
    {
        get => deviceFilter;
        set { deviceFilter = value; foreach (var a in actionList) a.BindingsChanged(); }
    }

    public IReadOnlyList<InputBinding> bindings => actionList.SelectMany(a => a.bindings).ToList();

    internal void RaiseTriggered(InputAction.CallbackContext ctx, InputSystem system)
    {
        if (triggeredHandlers.Count == 0) return;
        foreach (var h in triggeredHandlers.ToArray()) system.Guard(() => h(ctx));
    }

    public IEnumerator<InputAction> GetEnumerator() => actionList.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    public override string ToString() => name;
}

/// <summary>
/// A set of action maps and control schemes, built in code or read from a JSON definition
/// (<see cref="FromJson"/>). Disposing it disables every action for good.
/// </summary>
public sealed class InputActionAsset : IEnumerable<InputAction>, IDisposable
{
    readonly List<InputActionMap> maps = new();
    readonly List<InputControlScheme> schemes = new();
    InputBinding? mask;
    IReadOnlyList<InputDevice>? deviceFilter;

    public string name { get; }
    public IReadOnlyList<InputActionMap> actionMaps => maps;
    public IReadOnlyList<InputControlScheme> controlSchemes => schemes;
    public InputSystem? inputSystem { get; set; }
    public bool isDisposed { get; private set; }

    public InputActionAsset(string name = "") => this.name = name;

    public InputActionMap AddActionMap(string name)
    {
        if (FindActionMap(name) != null) throw new ArgumentException($"{this.name} already has a map {name}");
        // The link to the asset is what lets the map's actions fall back to the asset's mask,
        // devices and input system.
        var m = new InputActionMap(name) { asset = this };
        maps.Add(m);
        return m;
    }

    public InputControlScheme AddControlScheme(string name, string? bindingGroup = null)
    {
        if (FindControlScheme(name) != null) throw new ArgumentException($"{this.name} already has a scheme {name}");
        var s = new InputControlScheme(name, bindingGroup);
        schemes.Add(s);
        return s;
    }

    public InputActionMap? FindActionMap(string name, bool throwIfNotFound = false)
    {
        var m = maps.Find(x => string.Equals(x.name, name, StringComparison.OrdinalIgnoreCase));
        if (m == null && throwIfNotFound) throw new ArgumentException($"No action map '{name}' in '{this.name}'");
        return m;
    }

    /// <summary>An action by "Map/Action" or by its name alone (the first map that has it).</summary>
    public InputAction? FindAction(string actionNameOrPath, bool throwIfNotFound = false)
    {
        InputAction? a = null;
        int slash = actionNameOrPath.IndexOf('/');
        // Splits at the first slash: "Player/Jump" looks for Jump in the map Player. If that map
        // lacks it, the result is null and no other map is searched.
        if (slash >= 0) a = FindActionMap(actionNameOrPath[..slash])?.FindAction(actionNameOrPath[(slash + 1)..]);
        else
            foreach (var m in maps) if ((a = m.FindAction(actionNameOrPath)) != null) break;
        if (a == null && throwIfNotFound) throw new ArgumentException($"No action '{actionNameOrPath}' in '{name}'");
        return a;
    }

    public InputAction this[string actionNameOrPath] => FindAction(actionNameOrPath, true)!;

    public InputControlScheme? FindControlScheme(string name) =>
        schemes.Find(x => string.Equals(x.name, name, StringComparison.OrdinalIgnoreCase));

    public bool enabled => maps.Exists(m => m.enabled);
    public void Enable() { if (isDisposed) throw new ObjectDisposedException(name); foreach (var m in maps) m.Enable(); }
    public void Disable() { foreach (var m in maps) m.Disable(); }

    /// <summary>Only bindings of this group count ("Gamepad"); null for all.</summary>
    public InputBinding? bindingMask
    {
        get => mask;
        // Marks the actions of every map, including maps whose own mask takes precedence; for
        // those, resolving again gives the same choice of bindings.
        set { mask = value; foreach (var a in this) a.BindingsChanged(); }
    }

    /// <summary>Only these devices count; null for all devices of the input system.</summary>
    public IReadOnlyList<InputDevice>? devices
    {
        get => deviceFilter;
        set { deviceFilter = value; foreach (var a in this) a.BindingsChanged(); }
    }

    /// <summary>
    /// Compares by reference; an action outside any map belongs to no asset and gives false.
    /// </summary>
    public bool Contains(InputAction action) => action.actionMap?.asset == this;

    /// <summary>Index (within its action's bindings) of the first binding the mask matches, or -1.</summary>
    public int FindBinding(InputBinding mask, out InputAction? action)
    {
        foreach (var a in this)
        {
            var list = a.bindings;
            for (int i = 0; i < list.Count; i++)
                if (list[i].Matches(mask)) { action = a; return i; }
        }
        action = null;
        return -1;
    }

    /// <summary>
    /// Goes by map order, then by action order within the map, which also settles which match
    /// FindBinding returns first.
    /// </summary>
    public IEnumerator<InputAction> GetEnumerator() => maps.SelectMany(m => m.actions).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Dispose()
    {
        if (isDisposed) return;
        // Actions in progress raise their Canceled callbacks here. Once isDisposed is set,
        // enabling the asset or one of its actions throws; a second Dispose does nothing.
        Disable();
        isDisposed = true;
    }

    /// <summary>Build a set from its JSON definition (see docs/platform.md for the format).</summary>
    public static InputActionAsset FromJson(string json) => InputActionJson.Read(json);

    public override string ToString() => name;
}
