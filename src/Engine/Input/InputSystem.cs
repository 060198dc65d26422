namespace KartEngine;

public enum InputDeviceChange { Added, Removed }

/// <summary>
/// The input of one world: its devices and its enabled actions. It runs at the start of every tick (before
/// the physics steps and the frame update): queued device changes are applied in the order they were fed,
/// and the actions' started / performed / canceled callbacks run then, on the main thread.
/// </summary>
public sealed class InputSystem : IWorldSystem
{
    readonly World world;
    readonly List<InputDevice> deviceList = new();
    readonly List<(InputDevice device, StateChange[]? changes, string? text)> queue = new();
    readonly List<InputAction> enabledActions = new();
    readonly List<InputDevice> restedDevices = new();
    InputAction[] enabledSnapshot = [];
    bool snapshotDirty;
    int nextDeviceId = 1;

    /// <summary>Counts input updates; "this frame" means the latest one.</summary>
    public int updateCount { get; private set; }
    /// <summary>Unscaled seconds of the world clock at the latest update.</summary>
    public double time { get; private set; }
    /// <summary>Bumped whenever bindings must be resolved again (devices came or went).</summary>
    internal int configVersion { get; private set; }

    /// <summary>Value from which buttons and button actions count as pressed.</summary>
    public float defaultPressPoint { get; set; } = 0.5f;
    /// <summary>A pressed button is released below this fraction of its press point (hysteresis for analog triggers).</summary>
    public float buttonReleaseThreshold { get; set; } = 0.75f;
    /// <summary>Dead zone of the AxisDeadzone and StickDeadzone processors when they give none of their own.</summary>
    public float defaultDeadzoneMin { get; set; } = 0.125f;
    public float defaultDeadzoneMax { get; set; } = 0.925f;

    public IReadOnlyList<InputDevice> devices => deviceList;
    public event Action<InputDevice, InputDeviceChange>? onDeviceChange;

    public Keyboard? keyboard => First<Keyboard>();
    public Mouse? mouse => First<Mouse>();
    public Gamepad? gamepad => First<Gamepad>();
    public Touchscreen? touchscreen => First<Touchscreen>();
    public Joystick? joystick => First<Joystick>();

    internal Log log => world.Log;
    /// <summary>Clock time seen by devices while they are fed (touch taps measure against it).</summary>
    internal double feedTime => world.Clock.realtimeSinceStartupAsDouble;

    public InputSystem(World world) => this.world = world;

    /// <summary>The world's input system, made and registered on first use.</summary>
    public static InputSystem For(World world)
    {
        var s = world.GetService<InputSystem>();
        if (s == null)
        {
            s = new InputSystem(world);
            world.SetService(s);
            world.AddSystem(s, SystemOrder.Input);
        }
        return s;
    }

    /// <summary>The current world's input system, if it has one.</summary>
    public static InputSystem? Current => World.CurrentOrNull?.GetService<InputSystem>();

    T? First<T>() where T : InputDevice
    {
        foreach (var d in deviceList) if (d is T t) return t;
        return null;
    }

    public T AddDevice<T>() where T : InputDevice, new() => AddDevice(new T());

    public T AddDevice<T>(T device) where T : InputDevice
    {
        if (device.system == this) return device;
        if (device.system != null) throw new InvalidOperationException($"{device.name} belongs to another input system.");
        int n = deviceList.Count(d => d.layout == device.layout);
        device.name = n == 0 ? device.layout : device.layout + n;
        while (deviceList.Exists(d => d.name == device.name)) device.name += "_";
        device.deviceId = nextDeviceId++;
        device.system = this;
        deviceList.Add(device);
        configVersion++;
        onDeviceChange?.Invoke(device, InputDeviceChange.Added);
        return device;
    }

    /// <summary>Take a device away; actions it drove fall back to rest at the next update.</summary>
    public void RemoveDevice(InputDevice device)
    {
        if (device.system != this) return;
        deviceList.Remove(device);
        queue.RemoveAll(e => e.device == device);
        device.system = null;
        device.ClearState();
        configVersion++;
        onDeviceChange?.Invoke(device, InputDeviceChange.Removed);
    }

    internal void Queue(InputDevice device, StateChange[] changes) => queue.Add((device, changes, null));
    internal void QueueText(InputDevice device, string text) => queue.Add((device, null, text));

    internal void ActionEnabled(InputAction a)
    {
        if (!enabledActions.Contains(a)) { enabledActions.Add(a); snapshotDirty = true; }
    }

    internal void ActionDisabled(InputAction a)
    {
        if (enabledActions.Remove(a)) snapshotDirty = true;
    }

    InputAction[] Enabled()
    {
        if (snapshotDirty) { enabledSnapshot = enabledActions.ToArray(); snapshotDirty = false; }
        return enabledSnapshot;
    }

    void IWorldSystem.OnTickStart() => Update();
    void IWorldSystem.OnTickEnd() { }

    /// <summary>One input update: the world's tick calls it first thing; tests without ticks may call it.</summary>
    public void Update()
    {
        updateCount++;
        time = world.Clock.realtimeSinceStartupAsDouble;

        // Actions enabled since the last update, or whose devices changed, find their controls now.
        foreach (var a in Enabled()) if (a.enabled) a.PrepareForUpdate();

        // Deltas, scroll and taps of the last update go back to rest before new input arrives. Quietly:
        // actions see the rest value only if nothing new comes from the device in this update.
        restedDevices.Clear();
        foreach (var d in deviceList)
        {
            var reset = d.ResetChanges();
            if (reset == null) continue;
            foreach (var c in reset) d.Apply(c);
            d.RefreshButtons(defaultPressPoint, buttonReleaseThreshold, updateCount);
            restedDevices.Add(d);
        }

        // Consecutive changes of one device are taken together (a frame's mouse moves make one delta),
        // except that a button written twice (pressed and let go between two frames) is split, so the
        // press and the release are both seen.
        int i = 0;
        while (i < queue.Count)
        {
            var (device, changes, text) = queue[i++];
            if (device.system != this) continue;
            if (text != null) { Guard(() => device.DeliverText(text)); continue; }
            var merged = new List<StateChange>(changes!);
            var buttonsSet = new HashSet<int>();
            foreach (var c in changes!) if (!c.Accumulate && device.IsButtonSlot(c.Slot)) buttonsSet.Add(c.Slot);
            while (i < queue.Count && queue[i].device == device && queue[i].changes is { } next && !Conflicts(device, next, buttonsSet))
            {
                merged.AddRange(next);
                foreach (var c in next) if (!c.Accumulate && device.IsButtonSlot(c.Slot)) buttonsSet.Add(c.Slot);
                i++;
            }
            Process(device, merged);
            restedDevices.Remove(device);
        }
        queue.Clear();

        foreach (var d in restedDevices)
            foreach (var a in Enabled())
                if (a.enabled && a.UsesDevice(d)) a.Evaluate();
    }

    static bool Conflicts(InputDevice device, StateChange[] next, HashSet<int> buttonsSet)
    {
        foreach (var c in next) if (!c.Accumulate && buttonsSet.Contains(c.Slot)) return true;
        return false;
    }

    void Process(InputDevice device, List<StateChange> changes)
    {
        foreach (var c in changes) device.Apply(c);
        device.RefreshButtons(defaultPressPoint, buttonReleaseThreshold, updateCount);
        foreach (var a in Enabled())
            if (a.enabled && a.UsesDevice(device)) a.Evaluate();
    }

    internal void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { world.Log.Error($"{e.GetType().Name} in input callback: {e.Message}\n{e.StackTrace}"); }
    }
}
