/*
 * Turns JSON text into an InputActionAsset by walking the parsed tree once and calling the asset's
 * own builder methods. Read handles the control schemes and then the maps, passing each action to
 * ReadAction, which adds its bindings and composites. Str, Bool and Array fetch optional
 * properties and reject values of the wrong kind, while Wrap adds the place to errors raised by
 * the builders. The first mistake throws, so a caller gets a complete asset or none.
 */
using System.Text.Json;

namespace KartEngine;

/// <summary>
/// Reads an action set from JSON. A definition mistake is a programming error, so it throws a
/// <see cref="FormatException"/> naming the place. Format:
/// <code>
/// { "name": "Controls",
///   "controlSchemes": [ { "name": "Gamepad", "bindingGroup": "Gamepad", "devices": [ "&lt;Gamepad&gt;", { "path": "&lt;Mouse&gt;", "optional": true } ] } ],
///   "maps": [ { "name": "Player", "actions": [
///     { "name": "Steer", "type": "Value", "controlType": "Axis", "processors": "AxisDeadzone", "initialStateCheck": true,
///       "bindings": [
///         { "path": "&lt;Gamepad&gt;/leftStick/x", "groups": "Gamepad" },
///         { "composite": "1DAxis(whichSideWins=2)", "name": "LeftRight", "groups": "Keyboard&amp;Mouse",
///           "parts": { "negative": "&lt;Keyboard&gt;/a", "positive": [ "&lt;Keyboard&gt;/d", "&lt;Keyboard&gt;/rightArrow" ] } } ] } ] } ] }
/// </code>
/// </summary>
internal static class InputActionJson
{
    static readonly JsonDocumentOptions options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static InputActionAsset Read(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, options); }
        catch (JsonException e) { throw new FormatException($"Input actions: not valid JSON ({e.Message})", e); }
        // The elements read below are views into the document, so it must stay open until the walk
        // ends.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("Input actions: the definition must be an object");
            var asset = new InputActionAsset(Str(root, "name", "definition") ?? "");
            foreach (var s in Array(root, "controlSchemes"))
            {
                var schemeName = Str(s, "name", "control scheme") ?? throw new FormatException("Input actions: a control scheme has no name");
                var scheme = Wrap(() => asset.AddControlScheme(schemeName, Str(s, "bindingGroup", schemeName)), schemeName);
                foreach (var d in Array(s, "devices"))
                {
                    // A plain string is a required device; the object form is required as well
                    // unless optional is true.
                    if (d.ValueKind == JsonValueKind.String) scheme.WithRequiredDevice(d.GetString()!);
                    else
                    {
                        var path = Str(d, "path", schemeName) ?? throw new FormatException($"Input actions: scheme {schemeName} has a device without a path");
                        if (Bool(d, "optional")) scheme.WithOptionalDevice(path); else scheme.WithRequiredDevice(path);
                    }
                }
            }
            foreach (var m in Array(root, "maps"))
            {
                var mapName = Str(m, "name", "map") ?? throw new FormatException("Input actions: a map has no name");
                var map = Wrap(() => asset.AddActionMap(mapName), mapName);
                foreach (var a in Array(m, "actions")) ReadAction(map, a);
            }
            return asset;
        }
    }

    static void ReadAction(InputActionMap map, JsonElement a)
    {
        var name = Str(a, "name", map.name) ?? throw new FormatException($"Input actions: an action of {map.name} has no name");
        // Names the place in error messages, for example Player/Steer.
        string where = $"{map.name}/{name}";
        var typeText = Str(a, "type", where) ?? "Value";
        if (!Enum.TryParse<InputActionType>(typeText, true, out var type)) throw new FormatException($"Input actions: {where} has unknown type '{typeText}'");
        var action = Wrap(() => map.AddAction(name, type, null, Str(a, "processors", where), Str(a, "controlType", where), Bool(a, "initialStateCheck")), where);
        foreach (var b in Array(a, "bindings"))
        {
            // The composite key decides the form: when it is present, path is not read and parts
            // becomes mandatory.
            var composite = Str(b, "composite", where);
            if (composite == null)
            {
                var path = Str(b, "path", where) ?? throw new FormatException($"Input actions: a binding of {where} has neither path nor composite");
                action.AddBinding(path, Str(b, "groups", where), Str(b, "processors", where), Str(b, "name", where));
                continue;
            }
            var syntax = Wrap(() => action.AddCompositeBinding(composite, Str(b, "name", where), Str(b, "groups", where), Str(b, "processors", where)), where);
            // Only a missing or non-object parts is refused; an empty object passes and leaves the
            // composite without parts.
            if (!b.TryGetProperty("parts", out var parts) || parts.ValueKind != JsonValueKind.Object)
                throw new FormatException($"Input actions: composite {composite} of {where} has no parts");
            foreach (var part in parts.EnumerateObject())
            {
                // Both forms become an array, so the loop below adds one binding per path: a
                // positive part listing two keys makes two With calls. ToArray checks the whole
                // list before the first of them.
                var paths = part.Value.ValueKind switch
                {
                    JsonValueKind.String => [part.Value.GetString()!],
                    JsonValueKind.Array => part.Value.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? x.GetString()!
                        : throw new FormatException($"Input actions: part {part.Name} of {where} must list paths")).ToArray(),
                    _ => throw new FormatException($"Input actions: part {part.Name} of {where} must be a path or a list of paths"),
                };
                foreach (var p in paths) Wrap(() => syntax.With(part.Name, p), where);
            }
        }
    }

    /// <summary>
    /// Rethrows a builder's ArgumentException as a FormatException with the place in front. A
    /// FormatException from Str or Bool inside the lambda is no ArgumentException, so it passes
    /// through without a second prefix.
    /// </summary>
    static T Wrap<T>(Func<T> f, string where)
    {
        try { return f(); }
        catch (ArgumentException e) { throw new FormatException($"Input actions: {where}: {e.Message}", e); }
    }

    /// <summary>
    /// A missing or null list counts as empty, so callers loop without a check; a single value in
    /// place of a list throws.
    /// </summary>
    static IEnumerable<JsonElement> Array(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return [];
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"Input actions: '{key}' must be a list");
        return v.EnumerateArray().ToList();
    }

    /// <summary>
    /// Absent, null and empty text all give null, so callers use ?? to supply a default or to
    /// throw. An empty name is therefore reported as a missing one.
    /// </summary>
    static string? Str(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new FormatException($"Input actions: '{key}' of {where} must be text");
        var s = v.GetString();
        return string.IsNullOrEmpty(s) ? null : s;
    }

    /// <summary>
    /// Absent, null and false give false. Other kinds throw, so the text "true" or the number 1 is
    /// an error, not a yes.
    /// </summary>
    static bool Bool(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && (v.ValueKind == JsonValueKind.True || (v.ValueKind != JsonValueKind.False && v.ValueKind != JsonValueKind.Null
            ? throw new FormatException($"Input actions: '{key}' must be true or false") : false));
}
