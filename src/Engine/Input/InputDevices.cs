/*
 * Models input devices as a flat array of float slots plus named controls that read them. Each
 * device's constructor reserves slots with NewSlot and builds its controls over them, and the
 * controls enter themselves in the device through Register. Feeding methods such as SetKey, MoveTo
 * or BeginTouch don't touch the slots: they pack StateChange records and pass them through Send to
 * the input system's queue, so the device must have been added first. Apply later writes a change
 * into its slot, and RefreshButtons then turns slot values into pressed and released states.
 */
using System.Numerics;

namespace KartEngine;

/// <summary>One change of a device's state slot; accumulating changes add to the slot (mouse deltas).</summary>
internal readonly record struct StateChange(int Slot, float Value, bool Accumulate = false);

/// <summary>
/// A keyboard, mouse, gamepad, touch screen or joystick of one world's <see cref="InputSystem"/>. The back end
/// (or a test) feeds it between ticks; what it feeds is queued and takes effect, in order, at the next input
/// update, so every component of a frame sees the same state.
/// </summary>
public abstract class InputDevice
{
    /// <summary>
    /// Controls without a parent, in creation order. Path lookups start here, while the list below
    /// also holds nested ones such as a stick's directions.
    /// </summary>
    readonly List<InputControl> topLevel = new();
    readonly List<InputControl> all = new();
    internal readonly List<ButtonControl> buttons = new();
    /// <summary>
    /// Slots holding per-update amounts. NewSlot fills this list and ResetChanges reads it.
    /// </summary>
    readonly List<int> resetSlots = new();
    float[] stateArray = new float[16];
    int slotCount;

    /// <summary>Layouts this device answers to in paths, most specific first ("Mouse", "Pointer").</summary>
    public IReadOnlyList<string> layouts { get; }
    public string layout => layouts[0];
    /// <summary>Unique in its input system: "Keyboard", then "Keyboard1", ...</summary>
    public string name { get; internal set; }
    public int deviceId { get; internal set; }
    /// <summary>
    /// Null while the device is not added; then added is false, Send throws and updateCount is -1.
    /// </summary>
    public InputSystem? system { get; internal set; }
    public bool added => system != null;
    public IReadOnlyList<InputControl> children => topLevel;
    public IReadOnlyList<InputControl> allControls => all;

    /// <summary>
    /// Read this afresh on each use: NewSlot replaces the array when it grows, so a kept reference
    /// would go stale.
    /// </summary>
    internal float[] state => stateArray;
    /// <summary>
    /// The -1 of a device without a system can't equal a recorded press, since ButtonControl
    /// requires its stored update to be 0 or more.
    /// </summary>
    internal int updateCount => system?.updateCount ?? -1;

    /// <summary>
    /// Needs at least one layout, because the first serves as both the layout and the starting
    /// name.
    /// </summary>
    protected InputDevice(params string[] layouts)
    {
        this.layouts = layouts;
        name = layouts[0];
    }

    /// <summary>
    /// Hands out the next free index, doubling the array when full: the 17th slot grows it from 16
    /// to 32. Slots are never given back, so an index stays valid for the device's life.
    /// </summary>
    internal int NewSlot(bool resetsEachUpdate = false)
    {
        if (slotCount == stateArray.Length) Array.Resize(ref stateArray, stateArray.Length * 2);
        if (resetsEachUpdate) resetSlots.Add(slotCount);
        return slotCount++;
    }

    /// <summary>
    /// Called from the InputControl constructor, before the derived constructors have run. A
    /// button's slotA and slotB are not set yet at this point, so only the reference may be stored
    /// here.
    /// </summary>
    internal void Register(InputControl control, bool isTopLevel)
    {
        all.Add(control);
        if (isTopLevel) topLevel.Add(control);
        if (control is ButtonControl b) buttons.Add(b);
    }

    internal bool IsLayout(string l)
    {
        foreach (var x in layouts) if (string.Equals(x, l, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The control at a path relative to the device ("leftStick/left"), or null.</summary>
    public InputControl? TryGetControl(string relativePath)
    {
        // Splits off just the first name and leaves the rest to the control: "leftStick/left"
        // looks up leftStick here, then "left" among its children. A path without names gives
        // null.
        var parts = relativePath.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        var first = topLevel.Find(c => c.HasName(parts[0]));
        return first == null ? null : parts.Length == 1 ? first : first.TryGetChildControl(parts[1]);
    }

    public InputControl this[string relativePath] =>
        TryGetControl(relativePath) ?? throw new KeyNotFoundException($"{name} has no control '{relativePath}'");

    /// <summary>
    /// The changes of one call go to the queue together and in order, so related values such as x
    /// and y are not queued apart.
    /// </summary>
    internal void Send(params StateChange[] changes)
    {
        if (system == null) throw new InvalidOperationException($"{name} is not added to an input system.");
        system.Queue(this, changes);
    }

    /// <summary>Slots that go back to 0 at each update (deltas, scroll, taps) and are not 0 now.</summary>
    internal StateChange[]? ResetChanges()
    {
        // The list is made only when a slot needs resetting, so an idle device returns null and
        // allocates nothing. The slots themselves are left alone; the zeros come back as ordinary
        // changes for the caller to apply.
        List<StateChange>? list = null;
        foreach (var s in resetSlots)
            if (stateArray[s] != 0) (list ??= new()).Add(new StateChange(s, 0));
        return list?.ToArray();
    }

    /// <summary>
    /// Accumulating changes sum within an update: deltas of 3 and 4 leave 7, where plain changes
    /// would leave 4. A NaN or infinite value counts as 0, which clears a plain slot but leaves an
    /// accumulating one as it was.
    /// </summary>
    internal void Apply(StateChange c)
    {
        float v = float.IsFinite(c.Value) ? c.Value : 0f; // a back end glitch must not poison the game
        stateArray[c.Slot] = c.Accumulate ? stateArray[c.Slot] + v : v;
    }

    /// <summary>
    /// Built on the first IsButtonSlot call, when the buttons' slots are known, and not rebuilt
    /// afterwards. A button created after that call would be missing from it.
    /// </summary>
    HashSet<int>? buttonSlots;

    /// <summary>True when a button reads the slot (a stick's axes feed its direction buttons).</summary>
    internal bool IsButtonSlot(int slot)
    {
        if (buttonSlots == null)
        {
            // Both sources are entered because a button such as shift reads two slots; slotB is -1
            // for buttons with a single source.
            buttonSlots = new HashSet<int>();
            foreach (var b in buttons) { buttonSlots.Add(b.slotA); if (b.slotB >= 0) buttonSlots.Add(b.slotB); }
        }
        return buttonSlots.Contains(slot);
    }

    /// <summary>
    /// Run this after the changes are applied, since each button compares its current slot value
    /// with its previous pressed state. The update number is stored on a press or release and must
    /// match updateCount for the "this frame" properties to be true.
    /// </summary>
    internal void RefreshButtons(float pressPoint, float releaseRatio, int update)
    {
        foreach (var b in buttons) b.Refresh(pressPoint, releaseRatio, update);
    }

    /// <summary>Back to rest (when the device is removed).</summary>
    internal void ClearState() => Array.Clear(stateArray);

    /// <summary>Called in the input update for queued text; only the keyboard has any.</summary>
    internal virtual void DeliverText(string text) { }

    public override string ToString() => name;
}

/// <summary>
/// The numeric values index the Keyboard's key array, so they must run from 0 without gaps. Member
/// names also become control names, so renaming one changes the paths that find it.
/// </summary>
public enum Key
{
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Numpad0, Numpad1, Numpad2, Numpad3, Numpad4, Numpad5, Numpad6, Numpad7, Numpad8, Numpad9, NumpadEnter,
    Minus, Equals, Comma, Period, Slash, Backslash, Semicolon, Quote, Backquote, LeftBracket, RightBracket, CapsLock,
}

public sealed class Keyboard : InputDevice
{
    static readonly Key[] allKeys = Enum.GetValues<Key>();
    readonly ButtonControl[] keys = new ButtonControl[allKeys.Length];

    /// <summary>Either shift key; likewise <see cref="ctrlKey"/> and <see cref="altKey"/>.</summary>
    public ButtonControl shiftKey { get; }
    public ButtonControl ctrlKey { get; }
    public ButtonControl altKey { get; }

    /// <summary>Typed characters, in order, delivered during the input update (for text fields).</summary>
    public event Action<char>? onTextInput;

    public Keyboard() : base("Keyboard")
    {
        foreach (var k in allKeys)
        {
            var n = k.ToString();
            // Lowers only the first letter: LeftShift becomes "leftShift" and A becomes "a", where
            // the remainder is empty.
            var key = new ButtonControl(char.ToLowerInvariant(n[0]) + n[1..], this, null, ScalarSource.Slot, NewSlot());
            keys[(int)k] = key;
            if (k is Key.Enter or Key.NumpadEnter) key.WithUsages("Submit");
            if (k == Key.Escape) key.WithUsages("Cancel", "Back");
        }
        keys[(int)Key.Enter].WithAliases("return");
        keys[(int)Key.LeftCtrl].WithAliases("leftControl");
        keys[(int)Key.RightCtrl].WithAliases("rightControl");
        // The combined keys must come after the loop because they reuse the slots of the keys made
        // there.
        shiftKey = Either("shift", Key.LeftShift, Key.RightShift);
        ctrlKey = Either("ctrl", Key.LeftCtrl, Key.RightCtrl);
        altKey = Either("alt", Key.LeftAlt, Key.RightAlt);
    }

    /// <summary>
    /// Takes the larger of the two keys' slots and adds no slot of its own. With both shifts held,
    /// letting go of one leaves the value at 1, so the combined button sees no release.
    /// </summary>
    ButtonControl Either(string name, Key a, Key b) =>
        new(name, this, null, ScalarSource.Max, keys[(int)a].slotA, keys[(int)b].slotA);

    public ButtonControl this[Key key] => keys[(int)key];

    public void SetKey(Key key, bool down) => Send(new StateChange(keys[(int)key].slotA, down ? 1 : 0));
    public void Press(Key key) => SetKey(key, true);
    public void Release(Key key) => SetKey(key, false);
    /// <summary>
    /// A single argument binds to the one-key overload, so the call inside the loop does not
    /// recurse. Each key is queued separately, in the order given.
    /// </summary>
    public void Press(params Key[] keys) { foreach (var k in keys) Press(k); }
    public void Release(params Key[] keys) { foreach (var k in keys) Release(k); }

    /// <summary>Queue typed text (raised through <see cref="onTextInput"/> at the next update).</summary>
    public void TypeText(string text)
    {
        // The check comes first, so even empty text throws on a device that is not added; once
        // added, null or empty text queues nothing.
        if (system == null) throw new InvalidOperationException($"{name} is not added to an input system.");
        if (!string.IsNullOrEmpty(text)) system.QueueText(this, text);
    }

    internal override void DeliverText(string text)
    {
        // Raises one event per UTF-16 unit, so a character beyond the basic plane, such as an
        // emoji, arrives as two calls.
        foreach (var ch in text) onTextInput?.Invoke(ch);
    }

    /// <summary>
    /// Null when there is no current input system or it has no keyboard.
    /// </summary>
    public static Keyboard? current => InputSystem.Current?.keyboard;
}

/// <summary>
/// Values index the Mouse's button array and must keep the order of the names in its constructor.
/// </summary>
public enum MouseButton { Left, Right, Middle, Forward, Back }

public sealed class Mouse : InputDevice
{
    readonly ButtonControl[] buttonControls = new ButtonControl[5];
    /// <summary>
    /// The last position fed, which can be ahead of the position control until the queue is
    /// applied. Measuring moves from here keeps several moves in one update correct.
    /// </summary>
    Vector2 fedPosition;

    public Vector2Control position { get; }
    /// <summary>Movement since the last update (0 when the mouse did not move).</summary>
    public Vector2Control delta { get; }
    /// <summary>Wheel movement since the last update.</summary>
    public Vector2Control scroll { get; }
    public ButtonControl leftButton => buttonControls[0];
    public ButtonControl rightButton => buttonControls[1];
    public ButtonControl middleButton => buttonControls[2];
    /// <summary>The pointer's press: the left button.</summary>
    public ButtonControl press { get; }

    public Mouse() : base("Mouse", "Pointer")
    {
        position = new Vector2Control("position", this, null, NewSlot(), NewSlot());
        // These slots, like the scroll ones, are marked to reset at each update; the position's
        // slots keep their values.
        delta = new Vector2Control("delta", this, null, NewSlot(true), NewSlot(true));
        scroll = new Vector2Control("scroll", this, null, NewSlot(true), NewSlot(true));
        string[] names = ["leftButton", "rightButton", "middleButton", "forwardButton", "backButton"];
        for (int i = 0; i < names.Length; i++) buttonControls[i] = new ButtonControl(names[i], this, null, ScalarSource.Slot, NewSlot());
        leftButton.WithUsages("PrimaryAction");
        // Shares the left button's slot, so one SetButton call drives both controls and they can't
        // disagree.
        press = new ButtonControl("press", this, null, ScalarSource.Slot, leftButton.slotA);
    }

    public ButtonControl this[MouseButton b] => buttonControls[(int)b];

    /// <summary>Put the pointer at a screen position; the move adds to <see cref="delta"/>.</summary>
    public void MoveTo(Vector2 p)
    {
        // From (0,0), MoveTo (10,0) and then (25,0) before one update queue deltas of 10 and 15.
        // The accumulated delta is 25, matching the final position of 25.
        var d = p - fedPosition;
        fedPosition = p;
        Send(new StateChange(position.x.slotA, p.X), new StateChange(position.y.slotA, p.Y),
             new StateChange(delta.x.slotA, d.X, true), new StateChange(delta.y.slotA, d.Y, true));
    }

    public void MoveBy(Vector2 d) => MoveTo(fedPosition + d);
    public void Scroll(Vector2 amount) => Send(new StateChange(scroll.x.slotA, amount.X, true), new StateChange(scroll.y.slotA, amount.Y, true));
    public void SetButton(MouseButton b, bool down) => Send(new StateChange(buttonControls[(int)b].slotA, down ? 1 : 0));
    public void Press(MouseButton b = MouseButton.Left) => SetButton(b, true);
    public void Release(MouseButton b = MouseButton.Left) => SetButton(b, false);

    public static Mouse? current => InputSystem.Current?.mouse;
}

/// <summary>
/// The first ten values must follow the order of the defs table in the Gamepad constructor; the
/// four pad directions come after them and are filled in separately.
/// </summary>
public enum GamepadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, Start, Select, LeftStickPress, RightStickPress,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

public sealed class Gamepad : InputDevice
{
    readonly ButtonControl[] buttonControls = new ButtonControl[14];

    public StickControl leftStick { get; }
    public StickControl rightStick { get; }
    public DpadControl dpad { get; }
    /// <summary>Analog, 0 to 1.</summary>
    public ButtonControl leftTrigger { get; }
    public ButtonControl rightTrigger { get; }
    public ButtonControl buttonSouth => buttonControls[(int)GamepadButton.South];
    public ButtonControl buttonEast => buttonControls[(int)GamepadButton.East];
    public ButtonControl buttonWest => buttonControls[(int)GamepadButton.West];
    public ButtonControl buttonNorth => buttonControls[(int)GamepadButton.North];

    public Gamepad() : base("Gamepad")
    {
        // WithUsages returns the same object typed as InputControl, so the cast back only restores
        // its static type.
        leftStick = (StickControl)new StickControl("leftStick", this, null, NewSlot(), NewSlot()).WithUsages("Primary2DAxis");
        rightStick = (StickControl)new StickControl("rightStick", this, null, NewSlot(), NewSlot()).WithUsages("Secondary2DAxis");
        int up = NewSlot(), down = NewSlot(), left = NewSlot(), right = NewSlot();
        dpad = new DpadControl("dpad", this, null, up, down, left, right);
        leftTrigger = new ButtonControl("leftTrigger", this, null, ScalarSource.Slot, NewSlot());
        rightTrigger = (ButtonControl)new ButtonControl("rightTrigger", this, null, ScalarSource.Slot, NewSlot()).WithUsages("SecondaryTrigger");
        leftTrigger.WithUsages("SecondaryTrigger");
        (string name, string[] aliases, string[] usages)[] defs =
        [
            ("buttonSouth", ["a", "cross"], ["Submit", "PrimaryAction"]),
            ("buttonEast", ["b", "circle"], ["Cancel", "Back"]),
            ("buttonWest", ["x", "square"], []),
            ("buttonNorth", ["y", "triangle"], []),
            ("leftShoulder", [], []),
            ("rightShoulder", [], []),
            ("start", [], ["Menu"]),
            ("select", [], []),
            ("leftStickPress", [], []),
            ("rightStickPress", [], []),
        ];
        for (int i = 0; i < defs.Length; i++)
            buttonControls[i] = (ButtonControl)new ButtonControl(defs[i].name, this, null, ScalarSource.Slot, NewSlot())
                .WithAliases(defs[i].aliases).WithUsages(defs[i].usages);
        // These entries point at the pad's own buttons instead of new controls. SetButton with
        // DpadUp therefore writes the slot that dpad.up and dpad.y read.
        buttonControls[(int)GamepadButton.DpadUp] = dpad.up;
        buttonControls[(int)GamepadButton.DpadDown] = dpad.down;
        buttonControls[(int)GamepadButton.DpadLeft] = dpad.left;
        buttonControls[(int)GamepadButton.DpadRight] = dpad.right;
    }

    public ButtonControl this[GamepadButton b] => buttonControls[(int)b];

    /// <summary>
    /// The finite test is needed because Math.Clamp passes NaN through. Infinity becomes 0, not 1,
    /// while a finite 1.3 becomes 1.
    /// </summary>
    static float Axis(float v) => Math.Clamp(float.IsFinite(v) ? v : 0, -1, 1);
    static float Unit(float v) => Math.Clamp(float.IsFinite(v) ? v : 0, 0, 1);

    /// <summary>
    /// Limits each axis on its own, so (1,1) is queued unchanged with a length of about 1.41.
    /// </summary>
    public void SetLeftStick(Vector2 v) => Send(new StateChange(leftStick.x.slotA, Axis(v.X)), new StateChange(leftStick.y.slotA, Axis(v.Y)));
    public void SetRightStick(Vector2 v) => Send(new StateChange(rightStick.x.slotA, Axis(v.X)), new StateChange(rightStick.y.slotA, Axis(v.Y)));
    public void SetLeftTrigger(float v) => Send(new StateChange(leftTrigger.slotA, Unit(v)));
    public void SetRightTrigger(float v) => Send(new StateChange(rightTrigger.slotA, Unit(v)));
    public void SetButton(GamepadButton b, bool down) => Send(new StateChange(buttonControls[(int)b].slotA, down ? 1 : 0));
    public void Press(GamepadButton b) => SetButton(b, true);
    public void Release(GamepadButton b) => SetButton(b, false);

    public static Gamepad? current => InputSystem.Current?.gamepad;
}

/// <summary>A flight-stick style controller: a stick, a trigger and a hat switch.</summary>
public sealed class Joystick : InputDevice
{
    public StickControl stick { get; }
    public ButtonControl trigger { get; }
    public DpadControl hat { get; }

    public Joystick() : base("Joystick")
    {
        stick = (StickControl)new StickControl("stick", this, null, NewSlot(), NewSlot()).WithUsages("Primary2DAxis");
        trigger = (ButtonControl)new ButtonControl("trigger", this, null, ScalarSource.Slot, NewSlot()).WithUsages("PrimaryTrigger", "PrimaryAction");
        hat = (DpadControl)new DpadControl("hat", this, null, NewSlot(), NewSlot(), NewSlot(), NewSlot()).WithUsages("Hatswitch");
    }

    /// <summary>
    /// NaN gets through the clamp here and is turned into 0 when Apply writes the slot.
    /// </summary>
    public void SetStick(Vector2 v) => Send(new StateChange(stick.x.slotA, Math.Clamp(v.X, -1, 1)), new StateChange(stick.y.slotA, Math.Clamp(v.Y, -1, 1)));
    public void SetTrigger(bool down) => Send(new StateChange(trigger.slotA, down ? 1 : 0));

    public void SetHat(int x, int y)
    {
        // Only the sign counts: SetHat(5, -2) presses right and down. The four directions are all
        // sent, so a direction held before is released by the same call.
        x = Math.Sign(x); y = Math.Sign(y);
        Send(new StateChange(hat.up.slotA, y > 0 ? 1 : 0), new StateChange(hat.down.slotA, y < 0 ? 1 : 0),
             new StateChange(hat.left.slotA, x < 0 ? 1 : 0), new StateChange(hat.right.slotA, x > 0 ? 1 : 0));
    }
}

/// <summary>
/// A touch screen with up to <see cref="MaxTouches"/> fingers. The first finger to go down while none is
/// tracked becomes <see cref="primaryTouch"/>, which is also the screen's pointer (position, delta, press).
/// </summary>
public sealed class Touchscreen : InputDevice
{
    public const int MaxTouches = 10;

    readonly TouchControl[] touchControls = new TouchControl[MaxTouches];
    /// <summary>
    /// Finger id for each touch index, meaningful only where used is true. This and the arrays
    /// around it change as soon as a touch is fed, ahead of the controls.
    /// </summary>
    readonly int[] fingerAt = new int[MaxTouches];
    readonly bool[] used = new bool[MaxTouches];
    readonly double[] beganAt = new double[MaxTouches];
    readonly Vector2[] startedAt = new Vector2[MaxTouches], lastAt = new Vector2[MaxTouches];
    /// <summary>
    /// The finger that drives primaryTouch, or null. When it lifts, fingers still down are not
    /// promoted; the next new finger takes the role.
    /// </summary>
    int? primaryFinger;

    public IReadOnlyList<TouchControl> touches => touchControls;
    public TouchControl primaryTouch { get; }
    public Vector2Control position { get; }
    public Vector2Control delta { get; }
    public ButtonControl press { get; }

    /// <summary>A touch that ends within this many seconds of its start, having stayed within
    /// <see cref="tapRadius"/> pixels of where it began, is a tap.</summary>
    public float tapTime { get; set; } = 0.2f;
    public float tapRadius { get; set; } = 10f;

    public Touchscreen() : base("Touchscreen", "Pointer")
    {
        primaryTouch = new TouchControl("primaryTouch", this);
        // Names run from "touch0" to "touch9". The pattern "touch*" finds these but not
        // primaryTouch, so a binding on it doesn't see the primary finger twice.
        for (int i = 0; i < MaxTouches; i++) touchControls[i] = new TouchControl("touch" + i, this);
        // The screen's pointer controls read primaryTouch's slots, so feeding the primary finger
        // updates them with no extra changes.
        position = new Vector2Control("position", this, null, primaryTouch.slotPosX, primaryTouch.slotPosY);
        delta = new Vector2Control("delta", this, null, primaryTouch.slotDeltaX, primaryTouch.slotDeltaY);
        press = new ButtonControl("press", this, null, ScalarSource.Slot, primaryTouch.slotPressed);
    }

    int IndexOf(int finger)
    {
        // The used test matters because ended touches leave their id behind and unused entries
        // hold 0, which would otherwise match finger 0.
        for (int i = 0; i < MaxTouches; i++) if (used[i] && fingerAt[i] == finger) return i;
        return -1;
    }

    double Now => system?.feedTime ?? 0;

    /// <summary>A finger goes down. More than <see cref="MaxTouches"/> at once are ignored.</summary>
    public void BeginTouch(int finger, Vector2 at)
    {
        // A second begin for a finger already down is treated as a move, keeping its original
        // start position and time.
        if (IndexOf(finger) >= 0) { MoveTouch(finger, at); return; }
        // Takes the lowest free index, which is unrelated to the finger's id: finger 7 alone on
        // the screen is touch0.
        int i = Array.IndexOf(used, false);
        if (i < 0) return;
        used[i] = true; fingerAt[i] = finger; beganAt[i] = Now; startedAt[i] = lastAt[i] = at;
        var changes = new List<StateChange>();
        Begin(changes, touchControls[i], finger, at);
        if (primaryFinger == null)
        {
            primaryFinger = finger;
            Begin(changes, primaryTouch, finger, at);
        }
        Send(changes.ToArray());
    }

    /// <summary>
    /// Writes position and start together and leaves the delta alone, so landing somewhere new
    /// doesn't count as movement.
    /// </summary>
    static void Begin(List<StateChange> c, TouchControl t, int finger, Vector2 at)
    {
        c.Add(new(t.slotPosX, at.X)); c.Add(new(t.slotPosY, at.Y));
        c.Add(new(t.slotStartX, at.X)); c.Add(new(t.slotStartY, at.Y));
        c.Add(new(t.slotId, finger)); c.Add(new(t.slotPressed, 1));
    }

    public void MoveTouch(int finger, Vector2 to)
    {
        int i = IndexOf(finger);
        if (i < 0) return;
        // Measured from the last fed position, so several moves in one update add up to the whole
        // distance.
        var d = to - lastAt[i];
        lastAt[i] = to;
        var changes = new List<StateChange>();
        Move(changes, touchControls[i], to, d);
        if (primaryFinger == finger) Move(changes, primaryTouch, to, d);
        Send(changes.ToArray());
    }

    static void Move(List<StateChange> c, TouchControl t, Vector2 to, Vector2 d)
    {
        c.Add(new(t.slotPosX, to.X)); c.Add(new(t.slotPosY, to.Y));
        c.Add(new(t.slotDeltaX, d.X, true)); c.Add(new(t.slotDeltaY, d.Y, true));
    }

    /// <summary>A finger lifts where it last was.</summary>
    public void EndTouch(int finger)
    {
        int i = IndexOf(finger);
        if (i < 0) return;
        // Frees the index at once, so a new finger may reuse it before the next update. The time
        // and position entries stay readable for the tap test below.
        used[i] = false;
        // The small tolerance keeps rounding from rejecting a touch that lasts exactly tapTime.
        // Distance compares the start with the last fed position only, so with the defaults 0.15 s
        // and 6 pixels is a tap, while 0.15 s and 12 pixels is not.
        bool isTap = Now - beganAt[i] <= tapTime + 1e-6 && Vector2.Distance(lastAt[i], startedAt[i]) <= tapRadius;
        var changes = new List<StateChange>();
        End(changes, touchControls[i], isTap);
        if (primaryFinger == finger)
        {
            End(changes, primaryTouch, isTap);
            primaryFinger = null;
        }
        Send(changes.ToArray());
    }

    /// <summary>
    /// Position and id keep their last values, so the place where the finger lifted can still be
    /// read. The tap slot is one that resets, which limits the tap to a single update.
    /// </summary>
    static void End(List<StateChange> c, TouchControl t, bool isTap)
    {
        c.Add(new(t.slotPressed, 0));
        if (isTap) c.Add(new(t.slotTap, 1));
    }

    public static Touchscreen? current => InputSystem.Current?.touchscreen;
}
