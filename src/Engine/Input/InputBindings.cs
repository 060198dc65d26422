using System.Globalization;
using System.Numerics;

namespace KartEngine;

/// <summary>
/// One binding of an action as seen from outside: a control path, or a composite (then followed by its
/// parts). <see cref="groups"/> lists the control schemes it belongs to, separated by ';'.
/// Also used as a mask: set only the fields to compare.
/// </summary>
public sealed record InputBinding
{
    public string? name { get; init; }
    public string? path { get; init; }
    public string? groups { get; init; }
    public string? processors { get; init; }
    /// <summary>Name of the action the binding belongs to.</summary>
    public string? action { get; init; }
    public bool isComposite { get; init; }
    public bool isPartOfComposite { get; init; }

    /// <summary>A mask that lets through the bindings of one control scheme (and bindings of no scheme).</summary>
    public static InputBinding MaskByGroup(string group) => new() { groups = group };

    /// <summary>True when every field set in the mask agrees with this binding.</summary>
    public bool Matches(InputBinding mask)
    {
        if (mask.name != null && !string.Equals(mask.name, name, StringComparison.OrdinalIgnoreCase)) return false;
        if (mask.path != null && !string.Equals(mask.path, path, StringComparison.OrdinalIgnoreCase)) return false;
        if (mask.action != null && !string.Equals(mask.action, action, StringComparison.OrdinalIgnoreCase)) return false;
        if (mask.groups != null)
            foreach (var g in SplitGroups(mask.groups))
                if (!InGroup(g)) return false;
        return true;
    }

    internal bool InGroup(string group)
    {
        foreach (var g in SplitGroups(groups)) if (string.Equals(g, group, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    internal bool PassesMask(InputBinding? mask)
    {
        if (mask?.groups == null || SplitGroups(groups).Length == 0) return true;
        foreach (var g in SplitGroups(mask.groups)) if (InGroup(g)) return true;
        return false;
    }

    internal static string[] SplitGroups(string? g) =>
        string.IsNullOrEmpty(g) ? [] : g.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public override string ToString() => isComposite ? $"{name ?? "composite"} ({path})" : $"{(isPartOfComposite ? name + ": " : "")}{path}";
}

/// <summary>Paths such as "&lt;Gamepad&gt;/leftStick/left", "*/{Submit}" or "&lt;Touchscreen&gt;/touch*/position".</summary>
public static class InputControlPath
{
    /// <summary>Every control of the devices that the path names, in device order.</summary>
    public static List<InputControl> Match(string path, IEnumerable<InputDevice> devices)
    {
        var result = new List<InputControl>();
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) return result;
        foreach (var d in devices)
        {
            if (!DeviceMatches(parts[0], d)) continue;
            Collect(d.children, parts, 1, result);
        }
        return result;
    }

    /// <summary>True when the device part of the path ("&lt;Keyboard&gt;", "*") names the device.</summary>
    public static bool MatchesDevice(string path, InputDevice device)
    {
        var first = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        return first.Length > 0 && DeviceMatches(first[0], device);
    }

    static bool DeviceMatches(string part, InputDevice d)
    {
        if (part == "*") return true;
        if (part.Length > 2 && part[0] == '<' && part[^1] == '>') return d.IsLayout(part[1..^1]);
        return string.Equals(part, d.name, StringComparison.OrdinalIgnoreCase);
    }

    static void Collect(IReadOnlyList<InputControl> candidates, string[] parts, int i, List<InputControl> into)
    {
        var part = parts[i];
        foreach (var c in candidates)
        {
            bool ok = part.Length > 2 && part[0] == '{' && part[^1] == '}'
                ? c.HasUsage(part[1..^1])
                : NameMatches(part, c);
            if (!ok) continue;
            if (i == parts.Length - 1) into.Add(c);
            else Collect(c.children, parts, i + 1, into);
        }
    }

    static bool NameMatches(string pattern, InputControl c)
    {
        if (!pattern.Contains('*')) return c.HasName(pattern);
        if (Glob(pattern, c.name)) return true;
        foreach (var a in c.aliases) if (Glob(pattern, a)) return true;
        return false;
    }

    static bool Glob(string pattern, string text)
    {
        // '*' matches any run of characters; nothing else is special.
        int p = 0, t = 0, star = -1, mark = 0;
        while (t < text.Length)
        {
            if (p < pattern.Length && pattern[p] != '*' && char.ToLowerInvariant(pattern[p]) == char.ToLowerInvariant(text[t])) { p++; t++; }
            else if (p < pattern.Length && pattern[p] == '*') { star = p++; mark = t; }
            else if (star >= 0) { p = star + 1; t = ++mark; }
            else return false;
        }
        while (p < pattern.Length && pattern[p] == '*') p++;
        return p == pattern.Length;
    }
}

/// <summary>"Name(a=1,b=2)" and comma-separated lists of them.</summary>
internal static class NameAndParameters
{
    public static (string name, Dictionary<string, string> parameters) Parse(string text)
    {
        text = text.Trim();
        var p = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        int open = text.IndexOf('(');
        if (open < 0) return (text, p);
        if (text[^1] != ')') throw new FormatException($"missing ')' in '{text}'");
        foreach (var pair in text[(open + 1)..^1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0) throw new FormatException($"bad parameter '{pair}' in '{text}'");
            p[pair[..eq].Trim()] = pair[(eq + 1)..].Trim();
        }
        return (text[..open].Trim(), p);
    }

    public static List<string> SplitList(string? text)
    {
        var list = new List<string>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        int depth = 0, start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '(') depth++;
            else if (text[i] == ')') depth--;
            else if (text[i] == ',' && depth == 0) { list.Add(text[start..i].Trim()); start = i + 1; }
        }
        list.Add(text[start..].Trim());
        list.RemoveAll(s => s.Length == 0);
        return list;
    }

    public static float Float(Dictionary<string, string> p, string key, float fallback) =>
        p.TryGetValue(key, out var s) ? float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture) : fallback;
}

// ---- processors ----

/// <summary>Changes a value on its way from a binding (or an action) to the reader.</summary>
public abstract class InputProcessor
{
    internal abstract Vector4 Process(Vector4 value, InputValueKind kind, InputSystem system);

    /// <summary>"AxisDeadzone(min=0.2),Invert" into processors; unknown names are logged and skipped.</summary>
    internal static InputProcessor[] ParseList(string? text, Log? log)
    {
        var list = new List<InputProcessor>();
        foreach (var item in NameAndParameters.SplitList(text))
        {
            try
            {
                var (name, p) = NameAndParameters.Parse(item);
                InputProcessor? proc = name.ToLowerInvariant() switch
                {
                    "axisdeadzone" => new AxisDeadzoneProcessor { min = NameAndParameters.Float(p, "min", 0), max = NameAndParameters.Float(p, "max", 0) },
                    "stickdeadzone" => new StickDeadzoneProcessor { min = NameAndParameters.Float(p, "min", 0), max = NameAndParameters.Float(p, "max", 0) },
                    "invert" or "invertvector2" => new InvertProcessor(),
                    "scale" or "scalevector2" => new ScaleProcessor { factor = NameAndParameters.Float(p, "factor", 1) },
                    "clamp" => new ClampProcessor { min = NameAndParameters.Float(p, "min", 0), max = NameAndParameters.Float(p, "max", 0) },
                    "normalizevector2" => new NormalizeVector2Processor(),
                    _ => null,
                };
                if (proc == null) PlatformLog.Write(log, LogLevel.Warning, $"Unknown input processor '{name}' ignored");
                else list.Add(proc);
            }
            catch (FormatException e) { PlatformLog.Write(log, LogLevel.Warning, $"Input processor '{item}' ignored: {e.Message}"); }
        }
        return list.ToArray();
    }
}

/// <summary>
/// Dead zone of a float: below min gives 0, above max gives ±1, in between is rescaled to 0..1 keeping the
/// sign. Min or max of 0 take the input system's defaults (0.125 and 0.925).
/// </summary>
public sealed class AxisDeadzoneProcessor : InputProcessor
{
    public float min { get; init; }
    public float max { get; init; }

    public float Process(float v, float defaultMin, float defaultMax)
    {
        float lo = min > 0 ? min : defaultMin, hi = max > 0 ? max : defaultMax;
        float a = MathF.Abs(v);
        if (a < lo) return 0;
        if (a > hi) return MathF.Sign(v);
        return MathF.Sign(v) * (a - lo) / (hi - lo);
    }

    internal override Vector4 Process(Vector4 v, InputValueKind kind, InputSystem s) =>
        kind == InputValueKind.Float ? new Vector4(Process(v.X, s.defaultDeadzoneMin, s.defaultDeadzoneMax), 0, 0, 0) : v;
}

/// <summary>The same dead zone on a 2D vector's length, keeping its direction.</summary>
public sealed class StickDeadzoneProcessor : InputProcessor
{
    public float min { get; init; }
    public float max { get; init; }

    internal override Vector4 Process(Vector4 v, InputValueKind kind, InputSystem s)
    {
        if (kind != InputValueKind.Vector2) return v;
        float len = MathF.Sqrt(v.X * v.X + v.Y * v.Y);
        if (len == 0) return v;
        float scaled = new AxisDeadzoneProcessor { min = min, max = max }.Process(len, s.defaultDeadzoneMin, s.defaultDeadzoneMax);
        return new Vector4(v.X / len * scaled, v.Y / len * scaled, 0, 0);
    }
}

public sealed class InvertProcessor : InputProcessor
{
    internal override Vector4 Process(Vector4 v, InputValueKind kind, InputSystem s) => kind == InputValueKind.Quaternion ? v : -v;
}

public sealed class ScaleProcessor : InputProcessor
{
    public float factor { get; init; } = 1;
    internal override Vector4 Process(Vector4 v, InputValueKind kind, InputSystem s) => kind == InputValueKind.Quaternion ? v : v * factor;
}

public sealed class ClampProcessor : InputProcessor
{
    public float min { get; init; }
    public float max { get; init; }
    internal override Vector4 Process(Vector4 v, InputValueKind kind, InputSystem s) =>
        kind == InputValueKind.Float ? new Vector4(Math.Clamp(v.X, min, max), 0, 0, 0) : v;
}

public sealed class NormalizeVector2Processor : InputProcessor
{
    internal override Vector4 Process(Vector4 v, InputValueKind kind, InputSystem s)
    {
        if (kind != InputValueKind.Vector2) return v;
        float len = MathF.Sqrt(v.X * v.X + v.Y * v.Y);
        return len > 0 ? new Vector4(v.X / len, v.Y / len, 0, 0) : v;
    }
}

// ---- composites ----

/// <summary>Makes one value out of several part controls ("negative"/"positive", "up"/"down"/"left"/"right").</summary>
public abstract class InputBindingComposite
{
    public abstract InputValueKind valueKind { get; }
    public abstract IReadOnlyList<string> partNames { get; }
    /// <summary>Each part's value is the largest of its controls' values (0 to 1).</summary>
    internal abstract Vector4 Evaluate(ReadOnlySpan<float> parts, float pressPoint);
    internal abstract void SetParameter(string name, string value);

    internal int PartIndex(string part)
    {
        for (int i = 0; i < partNames.Count; i++)
            if (string.Equals(partNames[i], part, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>"1DAxis(whichSideWins=2)" into a composite; names are "1DAxis"/"Axis" and "2DVector"/"Dpad".</summary>
    internal static InputBindingComposite Create(string text)
    {
        var (name, p) = NameAndParameters.Parse(text);
        InputBindingComposite c = name.ToLowerInvariant() switch
        {
            "1daxis" or "axis" => new AxisComposite(),
            "2dvector" or "dpad" => new Vector2Composite(),
            _ => throw new ArgumentException($"Unknown composite '{name}'"),
        };
        foreach (var (k, v) in p) c.SetParameter(k, v);
        return c;
    }
}

public enum WhichSideWins { Neither = 0, Positive = 1, Negative = 2 }

/// <summary>
/// A float from a negative and a positive part: the negative part pulls toward minValue, the positive one
/// toward maxValue, in proportion to how far each is pressed. With both held, <see cref="whichSideWins"/>
/// decides: Neither gives the middle (0), Positive or Negative gives that side alone.
/// </summary>
public sealed class AxisComposite : InputBindingComposite
{
    static readonly string[] names = ["negative", "positive"];
    public float minValue { get; set; } = -1;
    public float maxValue { get; set; } = 1;
    public WhichSideWins whichSideWins { get; set; } = WhichSideWins.Neither;

    public override InputValueKind valueKind => InputValueKind.Float;
    public override IReadOnlyList<string> partNames => names;

    public float Evaluate(float negative, float positive)
    {
        bool n = negative > 0, p = positive > 0;
        float mid = (minValue + maxValue) / 2;
        if (n && p)
        {
            if (whichSideWins == WhichSideWins.Neither) return mid;
            if (whichSideWins == WhichSideWins.Positive) n = false; else p = false;
        }
        if (p) return mid + (maxValue - mid) * positive;
        if (n) return mid - (mid - minValue) * negative;
        return mid;
    }

    internal override Vector4 Evaluate(ReadOnlySpan<float> parts, float pressPoint) => new(Evaluate(parts[0], parts[1]), 0, 0, 0);

    internal override void SetParameter(string name, string value)
    {
        switch (name.ToLowerInvariant())
        {
            case "minvalue": minValue = float.Parse(value, CultureInfo.InvariantCulture); break;
            case "maxvalue": maxValue = float.Parse(value, CultureInfo.InvariantCulture); break;
            case "whichsidewins":
                whichSideWins = int.TryParse(value, out var i) ? (WhichSideWins)i : Enum.Parse<WhichSideWins>(value, true);
                if (!Enum.IsDefined(whichSideWins)) throw new ArgumentException($"whichSideWins={value}");
                break;
            default: throw new ArgumentException($"1DAxis has no parameter '{name}'");
        }
    }
}

public enum Vector2CompositeMode { DigitalNormalized = 0, Digital = 1, Analog = 2 }

/// <summary>
/// A 2D vector from up/down/left/right parts. Digital modes treat each part as pressed or not (from the
/// press point on); the default also scales diagonals to length 1. Opposite parts cancel.
/// </summary>
public sealed class Vector2Composite : InputBindingComposite
{
    static readonly string[] names = ["up", "down", "left", "right"];
    public Vector2CompositeMode mode { get; set; } = Vector2CompositeMode.DigitalNormalized;

    public override InputValueKind valueKind => InputValueKind.Vector2;
    public override IReadOnlyList<string> partNames => names;

    public Vector2 Evaluate(float up, float down, float left, float right, float pressPoint)
    {
        if (mode != Vector2CompositeMode.Analog)
        {
            up = up >= pressPoint ? 1 : 0; down = down >= pressPoint ? 1 : 0;
            left = left >= pressPoint ? 1 : 0; right = right >= pressPoint ? 1 : 0;
        }
        var v = new Vector2(right - left, up - down);
        if (mode == Vector2CompositeMode.DigitalNormalized && v.LengthSquared() > 1) v = Vector2.Normalize(v);
        return v;
    }

    internal override Vector4 Evaluate(ReadOnlySpan<float> p, float pressPoint)
    {
        var v = Evaluate(p[0], p[1], p[2], p[3], pressPoint);
        return new Vector4(v.X, v.Y, 0, 0);
    }

    internal override void SetParameter(string name, string value)
    {
        if (!string.Equals(name, "mode", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException($"2DVector has no parameter '{name}'");
        mode = int.TryParse(value, out var i) ? (Vector2CompositeMode)i : Enum.Parse<Vector2CompositeMode>(value, true);
        if (!Enum.IsDefined(mode)) throw new ArgumentException($"mode={value}");
    }
}

// ---- control schemes ----

/// <summary>
/// A named way of playing (keyboard and mouse, gamepad, touch...): the devices it needs and the binding
/// group whose bindings belong to it.
/// </summary>
public sealed class InputControlScheme
{
    public readonly record struct DeviceRequirement(string controlPath, bool isOptional);
    public sealed record MatchResult(bool isSuccessful, IReadOnlyList<InputDevice> devices);

    readonly List<DeviceRequirement> requirements = new();

    public string name { get; }
    public string bindingGroup { get; }
    public IReadOnlyList<DeviceRequirement> deviceRequirements => requirements;

    public InputControlScheme(string name, string? bindingGroup = null)
    {
        this.name = name;
        this.bindingGroup = string.IsNullOrEmpty(bindingGroup) ? name : bindingGroup;
    }

    public InputControlScheme WithRequiredDevice(string devicePath) { requirements.Add(new(devicePath, false)); return this; }
    public InputControlScheme WithOptionalDevice(string devicePath) { requirements.Add(new(devicePath, true)); return this; }

    public bool SupportsDevice(InputDevice device) => requirements.Exists(r => InputControlPath.MatchesDevice(r.controlPath, device));

    /// <summary>One device per requirement, each used once; unsuccessful when a required one is missing.</summary>
    public MatchResult PickDevicesFrom(IEnumerable<InputDevice> devices)
    {
        var pool = devices.ToList();
        var picked = new List<InputDevice>();
        bool ok = true;
        foreach (var r in requirements)
        {
            var d = pool.Find(x => !picked.Contains(x) && InputControlPath.MatchesDevice(r.controlPath, x));
            if (d != null) picked.Add(d);
            else if (!r.isOptional) ok = false;
        }
        return new MatchResult(ok, picked);
    }

    /// <summary>A mask for the bindings of this scheme.</summary>
    public InputBinding bindingMask => InputBinding.MaskByGroup(bindingGroup);

    public override string ToString() => name;
}
