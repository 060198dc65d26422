using System.Numerics;

namespace KartEngine;

/// <summary>What a control or an action holds: one float, a 2D or 3D vector, or a rotation.</summary>
public enum InputValueKind { Float, Vector2, Vector3, Quaternion }

/// <summary>
/// A named part of a device (a key, a stick, a stick's left direction, a touch's position). Controls do not
/// own state: they read the device's state slots, so derived controls (a stick's directions, "shift" for
/// either shift key) always agree with their sources. Values are the ones of the last input update.
/// </summary>
public abstract class InputControl
{
    readonly List<InputControl> childList = new();
    string[] aliasList = [];
    string[] usageList = [];

    public string name { get; }
    public InputDevice device { get; }
    public InputControl? parent { get; }
    public IReadOnlyList<InputControl> children => childList;
    /// <summary>Other names a path may use ("a" for a gamepad's south button).</summary>
    public IReadOnlyList<string> aliases => aliasList;
    /// <summary>Roles a path can name in braces ("{Submit}").</summary>
    public IReadOnlyList<string> usages => usageList;

    /// <summary>Full path, e.g. "/Gamepad/leftStick/left".</summary>
    public string path => (parent == null ? "/" + device.name : parent.path) + "/" + name;

    public abstract InputValueKind valueKind { get; }

    protected InputControl(string name, InputDevice device, InputControl? parent)
    {
        this.name = name;
        this.device = device;
        this.parent = parent;
        if (parent != null) parent.childList.Add(this);
        device.Register(this, parent == null);
    }

    internal InputControl WithAliases(params string[] a) { aliasList = a; return this; }
    internal InputControl WithUsages(params string[] u) { usageList = u; return this; }

    internal bool HasName(string n)
    {
        if (string.Equals(name, n, StringComparison.OrdinalIgnoreCase)) return true;
        foreach (var a in aliasList) if (string.Equals(a, n, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    internal bool HasUsage(string u)
    {
        foreach (var x in usageList) if (string.Equals(x, u, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The child at a relative path such as "leftStick/x", or null.</summary>
    public InputControl? TryGetChildControl(string relativePath)
    {
        InputControl? c = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            c = c.childList.Find(x => x.HasName(part));
            if (c == null) return null;
        }
        return c;
    }

    /// <summary>The value packed into a vector (x for floats).</summary>
    internal abstract Vector4 Read(float[] state);

    internal Vector4 ReadCurrent() => Read(device.state);

    /// <summary>How far the control is from rest: |x| for floats, the length for vectors.</summary>
    public float magnitude => InputValues.Magnitude(ReadCurrent(), valueKind);

    public override string ToString() => path;
}

internal enum ScalarSource { Slot, Positive, NegativeInverted, Difference, Max }

/// <summary>A float control, read straight from a slot or derived from one or two slots.</summary>
public class AxisControl : InputControl
{
    readonly ScalarSource source;
    internal readonly int slotA, slotB;

    internal AxisControl(string name, InputDevice device, InputControl? parent, ScalarSource source, int slotA, int slotB = -1)
        : base(name, device, parent)
    {
        this.source = source;
        this.slotA = slotA;
        this.slotB = slotB;
    }

    public override InputValueKind valueKind => InputValueKind.Float;

    internal float ReadFloat(float[] s) => source switch
    {
        ScalarSource.Slot => s[slotA],
        ScalarSource.Positive => MathF.Max(s[slotA], 0),
        ScalarSource.NegativeInverted => MathF.Max(-s[slotA], 0),
        ScalarSource.Difference => s[slotA] - s[slotB],
        _ => MathF.Max(s[slotA], s[slotB]),
    };

    internal override Vector4 Read(float[] state) => new(ReadFloat(state), 0, 0, 0);

    public float ReadValue() => ReadFloat(device.state);
}

/// <summary>A key or button; analog ones (triggers) count as pressed from the press point on.</summary>
public sealed class ButtonControl : AxisControl
{
    bool pressed;
    int pressUpdate = -1, releaseUpdate = -1;

    internal ButtonControl(string name, InputDevice device, InputControl? parent, ScalarSource source, int slotA, int slotB = -1)
        : base(name, device, parent, source, slotA, slotB) { }

    /// <summary>Value from which the button counts as pressed; 0 or less uses the input system's default.</summary>
    public float pressPoint { get; set; }

    public bool isPressed => pressed;
    public bool wasPressedThisFrame => pressUpdate >= 0 && pressUpdate == device.updateCount;
    public bool wasReleasedThisFrame => releaseUpdate >= 0 && releaseUpdate == device.updateCount;

    internal void Refresh(float defaultPressPoint, float releaseRatio, int update)
    {
        float pp = pressPoint > 0 ? pressPoint : defaultPressPoint;
        float v = ReadValue();
        if (!pressed && v >= pp) { pressed = true; pressUpdate = update; }
        else if (pressed && v < pp * releaseRatio) { pressed = false; releaseUpdate = update; }
    }
}

/// <summary>Two float controls read as a vector.</summary>
public class Vector2Control : InputControl
{
    public AxisControl x { get; protected init; }
    public AxisControl y { get; protected init; }

    internal Vector2Control(string name, InputDevice device, InputControl? parent, int slotX, int slotY)
        : base(name, device, parent)
    {
        x = new AxisControl("x", device, this, ScalarSource.Slot, slotX);
        y = new AxisControl("y", device, this, ScalarSource.Slot, slotY);
    }

    /// <summary>For subclasses that make their own x and y.</summary>
    private protected Vector2Control(string name, InputDevice device, InputControl? parent) : base(name, device, parent)
    {
        x = null!; y = null!;
    }

    public override InputValueKind valueKind => InputValueKind.Vector2;
    internal override Vector4 Read(float[] s) => new(x.ReadFloat(s), y.ReadFloat(s), 0, 0);
    public Vector2 ReadValue() { var v = ReadCurrent(); return new Vector2(v.X, v.Y); }
}

/// <summary>A thumb stick: x, y and its four directions as buttons (0 to 1 each).</summary>
public sealed class StickControl : Vector2Control
{
    public ButtonControl up { get; }
    public ButtonControl down { get; }
    public ButtonControl left { get; }
    public ButtonControl right { get; }

    internal StickControl(string name, InputDevice device, InputControl? parent, int slotX, int slotY)
        : base(name, device, parent, slotX, slotY)
    {
        up = new ButtonControl("up", device, this, ScalarSource.Positive, slotY);
        down = new ButtonControl("down", device, this, ScalarSource.NegativeInverted, slotY);
        left = new ButtonControl("left", device, this, ScalarSource.NegativeInverted, slotX);
        right = new ButtonControl("right", device, this, ScalarSource.Positive, slotX);
    }
}

/// <summary>A direction pad: four buttons, read together as a vector.</summary>
public sealed class DpadControl : Vector2Control
{
    public ButtonControl up { get; }
    public ButtonControl down { get; }
    public ButtonControl left { get; }
    public ButtonControl right { get; }

    internal DpadControl(string name, InputDevice device, InputControl? parent, int slotUp, int slotDown, int slotLeft, int slotRight)
        : base(name, device, parent)
    {
        up = new ButtonControl("up", device, this, ScalarSource.Slot, slotUp);
        down = new ButtonControl("down", device, this, ScalarSource.Slot, slotDown);
        left = new ButtonControl("left", device, this, ScalarSource.Slot, slotLeft);
        right = new ButtonControl("right", device, this, ScalarSource.Slot, slotRight);
        x = new AxisControl("x", device, this, ScalarSource.Difference, slotRight, slotLeft);
        y = new AxisControl("y", device, this, ScalarSource.Difference, slotUp, slotDown);
    }
}

/// <summary>One finger on a touch screen; read as a whole it gives its position.</summary>
public sealed class TouchControl : InputControl
{
    internal readonly int slotPressed, slotTap, slotDeltaX, slotDeltaY, slotPosX, slotPosY, slotStartX, slotStartY, slotId;

    public Vector2Control position { get; }
    public Vector2Control delta { get; }
    public Vector2Control startPosition { get; }
    /// <summary>1 while the finger is down.</summary>
    public ButtonControl press { get; }
    /// <summary>1 for the one update after a short touch that stayed in place ended.</summary>
    public ButtonControl tap { get; }
    /// <summary>The finger's id as given by the back end.</summary>
    public AxisControl touchId { get; }

    internal TouchControl(string name, InputDevice device)
        : base(name, device, null)
    {
        slotPosX = device.NewSlot(); slotPosY = device.NewSlot();
        slotDeltaX = device.NewSlot(resetsEachUpdate: true); slotDeltaY = device.NewSlot(resetsEachUpdate: true);
        slotStartX = device.NewSlot(); slotStartY = device.NewSlot();
        slotPressed = device.NewSlot();
        slotTap = device.NewSlot(resetsEachUpdate: true);
        slotId = device.NewSlot();
        position = new Vector2Control("position", device, this, slotPosX, slotPosY);
        delta = new Vector2Control("delta", device, this, slotDeltaX, slotDeltaY);
        startPosition = new Vector2Control("startPosition", device, this, slotStartX, slotStartY);
        press = new ButtonControl("press", device, this, ScalarSource.Slot, slotPressed);
        tap = new ButtonControl("tap", device, this, ScalarSource.Slot, slotTap);
        touchId = new AxisControl("touchId", device, this, ScalarSource.Slot, slotId);
    }

    public override InputValueKind valueKind => InputValueKind.Vector2;
    internal override Vector4 Read(float[] s) => position.Read(s);
    public bool isInProgress => press.isPressed;
}

/// <summary>Helpers for the packed values of controls and actions.</summary>
internal static class InputValues
{
    public static float Magnitude(Vector4 v, InputValueKind kind) => kind switch
    {
        InputValueKind.Float => MathF.Abs(v.X),
        InputValueKind.Vector2 => MathF.Sqrt(v.X * v.X + v.Y * v.Y),
        InputValueKind.Vector3 => MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z),
        // A rotation has no size; any rotation other than none counts as actuated.
        _ => v == new Vector4(0, 0, 0, 1) || v == Vector4.Zero ? 0 : 1,
    };

    public static T Convert<T>(Vector4 v, InputValueKind? kind, string what) where T : struct
    {
        if (kind == null) return default;
        if (typeof(T) == typeof(float) && kind == InputValueKind.Float) { float f = v.X; return System.Runtime.CompilerServices.Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(Vector2) && kind == InputValueKind.Vector2) { var r = new Vector2(v.X, v.Y); return System.Runtime.CompilerServices.Unsafe.As<Vector2, T>(ref r); }
        if (typeof(T) == typeof(Vector3) && kind == InputValueKind.Vector3) { var r = new Vector3(v.X, v.Y, v.Z); return System.Runtime.CompilerServices.Unsafe.As<Vector3, T>(ref r); }
        if (typeof(T) == typeof(Quaternion) && kind == InputValueKind.Quaternion) { var r = new Quaternion(v.X, v.Y, v.Z, v.W); return System.Runtime.CompilerServices.Unsafe.As<Quaternion, T>(ref r); }
        throw new InvalidOperationException($"Cannot read {what} as {typeof(T).Name}: its value is a {kind}.");
    }

    public static object Box(Vector4 v, InputValueKind? kind) => kind switch
    {
        InputValueKind.Float => v.X,
        InputValueKind.Vector2 => new Vector2(v.X, v.Y),
        InputValueKind.Vector3 => new Vector3(v.X, v.Y, v.Z),
        InputValueKind.Quaternion => new Quaternion(v.X, v.Y, v.Z, v.W),
        _ => 0f,
    };

    public static InputValueKind? KindOfControlType(string? expectedControlType) => expectedControlType?.ToLowerInvariant() switch
    {
        null or "" or "any" => null,
        "button" or "axis" or "key" or "analog" or "float" => InputValueKind.Float,
        "vector2" or "stick" or "dpad" => InputValueKind.Vector2,
        "vector3" => InputValueKind.Vector3,
        "quaternion" or "rotation" => InputValueKind.Quaternion,
        _ => throw new ArgumentException($"Unknown control type '{expectedControlType}'"),
    };
}
