/*
 * Turns the JSON text of one map into a checked MapData. Load reads the file and hands its text to
 * Parse, which opens the document, has a Reader walk it from the root, and passes the result to
 * MapBuilder.Validate. The Reader's small helpers each take an element and its path, check the
 * kind of value and throw a fault carrying that path, and the methods for routes, walls, scenery
 * and so on are built from them. MapLibrary.LoadFolder catches MapFileException for each file, so
 * a fault has to leave here as that type for the other maps still to load.
 */
using System.Numerics;
using System.Text.Json;
using KartEngine;

namespace KartGame.Content.Maps;

/// <summary>A map file that cannot make a map: the message names the file and the fault.</summary>
public sealed class MapFileException(string message) : Exception(message);

/// <summary>
/// Reads one map file (JSON, described in docs/maps.md) into a <see cref="MapData"/>. The scene name is the
/// file name without its extension. Every fault names the file and where in it: a syntax error with its line,
/// a value of the wrong kind or out of range with its path (<c>routes[0].waypoints[12][2]</c>), an unknown
/// field (so a misspelt one is not silently ignored), then the rules of <see cref="MapBuilder.Validate"/>.
/// </summary>
public static class MapFile
{
    public const string Extension = ".json";
    /// <summary>
    /// 4 &lt;&lt; 20 is 4,194,304 bytes; Load shifts back by 20 to print it as 4 MiB, so keep this
    /// a whole number of MiB or the message will round down.
    /// </summary>
    public const int MaxFileBytes = 4 << 20;

    /// <summary>
    /// Hand-written files may hold comments and trailing commas. The deepest value the format needs
    /// is a waypoint, five levels down (root, routes, route, waypoints, waypoint); nesting beyond
    /// 16 throws a JsonException and is reported as a syntax error.
    /// </summary>
    static readonly JsonDocumentOptions DocumentOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 };

    /// <summary>The map of a file, checked; throws <see cref="MapFileException"/> naming the file and the fault.</summary>
    public static MapData Load(string path)
    {
        string file = Path.GetFileName(path);
        string text;
        try
        {
            // The size is checked before the text is read, so an oversized file is never pulled
            // into memory. Length throws FileNotFoundException on a missing file, which is an
            // IOException and so reaches the catch below.
            var info = new FileInfo(path);
            // Thrown inside the try, yet it passes through untouched: MapFileException derives
            // straight from Exception, so the catch filter does not match it.
            if (info.Length > MaxFileBytes) throw new MapFileException($"{file}: the file is larger than {MaxFileBytes >> 20} MiB.");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new MapFileException($"{file}: cannot be read ({e.Message}).");
        }
        return Parse(file, text);
    }

    /// <summary>The map of a file's text; <paramref name="file"/> names it in messages and gives the scene name.</summary>
    public static MapData Parse(string file, string text)
    {
        string scene = Path.GetFileNameWithoutExtension(file);
        MapData data;
        try
        {
            // The document is disposed when this block ends, so a JsonElement must not outlive it.
            // The Reader copies values out into numbers, strings and arrays, and the lists it
            // fills are complete before Map returns.
            using var doc = JsonDocument.Parse(text, DocumentOptions);
            data = new Reader(scene).Map(doc.RootElement);
        }
        catch (JsonException e)
        {
            // JsonException counts lines and positions from zero, hence the + 1. The column counts
            // bytes, so a non-ASCII character earlier on the line moves it by more than one.
            throw new MapFileException($"{file}: syntax error at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}.");
        }
        catch (FaultException e)
        {
            throw new MapFileException($"{file}: {e.Message}");
        }
        // Runs only on a map whose fields have all been read, so it can judge values against each
        // other; null means no problem was found.
        var problem = MapBuilder.Validate(data);
        if (problem != null) throw new MapFileException($"{file}: {problem}");
        return data;
    }

    /// <summary>
    /// Carries a fault from the Reader without the file's name, which Parse adds as it rethrows.
    /// </summary>
    sealed class FaultException(string message) : Exception(message);

    /// <summary>Walks the document, field by field, with the path of each value for the messages.</summary>
    sealed class Reader(string scene)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw Fault(...)"
        /// inside ?: and switch expressions.
        /// </summary>
        static FaultException Fault(string path, string what) => new($"{path} {what}.");

        /// <summary>
        /// Names are compared exactly, so "Laps" is refused where "laps" is known. Call AsObject
        /// first: enumerating anything but an object throws InvalidOperationException, which Parse
        /// does not turn into a MapFileException.
        /// </summary>
        static void OnlyFields(JsonElement obj, string path, params string[] known)
        {
            foreach (var p in obj.EnumerateObject())
                if (Array.IndexOf(known, p.Name) < 0)
                    throw new FaultException($"unknown field \"{p.Name}\"{(path.Length > 0 ? " in " + path : "")}.");
        }

        static JsonElement AsObject(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fault(path, "must be an object");
            return e;
        }

        static JsonElement AsList(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Fault(path, "must be a list");
            return e;
        }

        /// <summary>
        /// A field written as null counts as present, so "laps": null fails with "must be a number"
        /// and does not take the fallback. When a name occurs twice, the last one is used.
        /// </summary>
        static bool Has(JsonElement obj, string name, out JsonElement value) => obj.TryGetProperty(name, out value);

        static string Join(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";

        static float Number(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Number) throw Fault(path, "must be a number");
            // Both widths are tested: 1e39 is finite as a double but becomes infinity as a float.
            if (!e.TryGetDouble(out double d) || !double.IsFinite(d) || !float.IsFinite((float)d)) throw Fault(path, "is not a finite number");
            return (float)d;
        }

        static int Integer(JsonElement e, string path)
        {
            float f = Number(e, path);
            // A whole value in any notation passes, so 3.0 gives 3 while 2.5 is refused. The limit
            // of one million stays well below 2^24, up to which a float holds each whole number
            // exactly, and keeps the cast to int in range.
            if (f != MathF.Floor(f) || MathF.Abs(f) > 1e6f) throw Fault(path, "must be a whole number");
            return (int)f;
        }

        /// <summary>
        /// The fallback is only for an absent field; one that is present but wrong is a fault.
        /// </summary>
        static float Number(JsonElement obj, string path, string name, float fallback) =>
            Has(obj, name, out var v) ? Number(v, Join(path, name)) : fallback;

        static int Integer(JsonElement obj, string path, string name, int fallback) =>
            Has(obj, name, out var v) ? Integer(v, Join(path, name)) : fallback;

        static bool Bool(JsonElement obj, string path, string name, bool fallback)
        {
            if (!Has(obj, name, out var v)) return fallback;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fault(Join(path, name), "must be true or false"),
            };
        }

        static string Text(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.String) throw Fault(path, "must be a text");
            var s = e.GetString()!;
            if (s.Length > 200) throw Fault(path, "is longer than 200 characters");
            return s;
        }

        static string Text(JsonElement obj, string path, string name, string fallback) =>
            Has(obj, name, out var v) ? Text(v, Join(path, name)) : fallback;

        /// <summary>
        /// Both bounds are inclusive, and the count is checked before the array is allocated.
        /// Callers rely on it to index the result without checking again.
        /// </summary>
        static float[] Numbers(JsonElement e, string path, int min, int max)
        {
            AsList(e, path);
            int n = e.GetArrayLength();
            if (n < min || n > max) throw Fault(path, min == max ? $"must hold {min} numbers" : $"must hold {min} to {max} numbers");
            var r = new float[n];
            int i = 0;
            foreach (var v in e.EnumerateArray()) { r[i] = Number(v, $"{path}[{i}]"); i++; }
            return r;
        }

        static Vector2 Vec2(JsonElement e, string path) { var a = Numbers(e, path, 2, 2); return new(a[0], a[1]); }
        static Vector3 Vec3(JsonElement e, string path) { var a = Numbers(e, path, 3, 3); return new(a[0], a[1], a[2]); }

        static Color Colour(JsonElement e, string path)
        {
            var a = Numbers(e, path, 3, 4);
            // The fault names the whole colour, not the part that is out of range.
            foreach (var c in a) if (c < 0 || c > 1) throw Fault(path, "must hold colour parts from 0 to 1");
            return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
        }

        /// <summary>
        /// Compares against the member names and does not use Enum.TryParse, which would also
        /// accept a number such as "1". Case is ignored, so "race" and "Race" both give
        /// MapKind.Race.
        /// </summary>
        static T Enum<T>(JsonElement e, string path) where T : struct, System.Enum
        {
            var s = Text(e, path);
            foreach (var v in System.Enum.GetValues<T>())
                if (string.Equals(v.ToString(), s, StringComparison.OrdinalIgnoreCase)) return v;
            throw Fault(path, $"\"{s}\" is none of {string.Join(", ", System.Enum.GetNames<T>().Select(n => n.ToLowerInvariant()))}");
        }

        /// <summary>
        /// A missing list and an empty one both give an empty result, so a caller that needs
        /// entries must check the count itself, as Map does for routes.
        /// </summary>
        static List<T> List<T>(JsonElement obj, string path, string name, Func<JsonElement, string, T> item)
        {
            var r = new List<T>();
            if (!Has(obj, name, out var v)) return r;
            string p = Join(path, name);
            AsList(v, p);
            int i = 0;
            foreach (var e in v.EnumerateArray()) r.Add(item(e, $"{p}[{i++}]"));
            return r;
        }

        public MapData Map(JsonElement root)
        {
            AsObject(root, "the file");
            // These names must match the fields read below: a new field has to be added in both
            // places, or files that use it are refused.
            OnlyFields(root, "", "description", "kind", "order", "theme", "laps", "speedScale", "itemRace", "gridSlots",
                "roadWalls", "podiumSide", "groundMargin", "groundDrop", "groundColor", "pacerSpeed", "routes", "giftBoxRows",
                "giftBoxesPerRow", "bridgeEntrances", "circuitSwitches", "walls", "blocks", "music", "barrier", "barriers", "scenery");
            var routes = List(root, "", "routes", Route);
            if (routes.Count == 0) throw new FaultException("has no routes: the first route is the main circuit.");
            // Built first only to supply MapData's own default values, so they are not repeated
            // here; the result is a copy of it with the file's fields laid over. The first route
            // goes in through the constructor and the rest become branches.
            var defaults = new MapData(scene, scene, routes[0]);
            string theme = Text(root, "", "theme", defaults.theme);
            return defaults with
            {
                description = Text(root, "", "description", scene),
                kind = Has(root, "kind", out var kind) ? Enum<MapKind>(kind, "kind") : MapKind.Race,
                order = Integer(root, "", "order", 0),
                theme = theme,
                branches = routes.Skip(1).ToArray(),
                lapCount = Integer(root, "", "laps", defaults.lapCount),
                speedScale = Number(root, "", "speedScale", defaults.speedScale),
                itemRace = Bool(root, "", "itemRace", false),
                gridSlots = Integer(root, "", "gridSlots", defaults.gridSlots),
                roadWalls = Bool(root, "", "roadWalls", true),
                podiumSide = Number(root, "", "podiumSide", defaults.podiumSide),
                groundMargin = Number(root, "", "groundMargin", defaults.groundMargin),
                groundDrop = Number(root, "", "groundDrop", defaults.groundDrop),
                groundColor = Has(root, "groundColor", out var gc) ? Colour(gc, "groundColor") : defaults.groundColor,
                pacerSpeed = Number(root, "", "pacerSpeed", 0f),
                giftBoxRows = Markers(root, "giftBoxRows"),
                giftBoxesPerRow = Integer(root, "", "giftBoxesPerRow", defaults.giftBoxesPerRow),
                bridgeEntrances = Markers(root, "bridgeEntrances"),
                circuitSwitches = Markers(root, "circuitSwitches"),
                walls = List(root, "", "walls", Wall).ToArray(),
                blocks = List(root, "", "blocks", Block).ToArray(),
                music = List(root, "", "music", Music).ToArray(),
                barrier = Has(root, "barrier", out var b) ? Enum<BarrierStyle>(b, "barrier") : null,
                barrierStretches = List(root, "", "barriers", Stretch).ToArray(),
                scenery = List(root, "", "scenery", Scenery).ToArray(),
            };
        }

        static MapMarker[] Markers(JsonElement root, string name) =>
            List(root, "", name, (e, p) => new MapMarker(Number(e, p))).ToArray();

        static MapRoute Route(JsonElement e, string path)
        {
            AsObject(e, path);
            OnlyFields(e, path, "name", "smooth", "paved", "bridges", "waypoints");
            string name = Has(e, "name", out var n) ? Text(n, Join(path, "name")) : throw Fault(path, "has no name");
            var waypoints = List(e, path, "waypoints", Waypoint).ToArray();
            (int, int)? paved = null;
            if (Has(e, "paved", out var pv))
            {
                // Called for its checks alone: it makes sure there are exactly two numbers, so
                // pv[0] and pv[1] exist. Integer then reads each again to insist on whole numbers.
                Numbers(pv, Join(path, "paved"), 2, 2);
                paved = (Integer(pv[0], Join(path, "paved") + "[0]"), Integer(pv[1], Join(path, "paved") + "[1]"));
            }
            var bridges = List(e, path, "bridges", (b, p) =>
            {
                Numbers(b, p, 2, 2);
                return (Integer(b[0], p + "[0]"), Integer(b[1], p + "[1]"));
            }).ToArray();
            return new MapRoute(name, waypoints) { smooth = Bool(e, path, "smooth", true), pavedSegments = paved, bridges = bridges };
        }

        /// <summary>[x, z] or [x, z, height], [x, z, height, width], [x, z, height, width, bank].</summary>
        static MapWaypoint Waypoint(JsonElement e, string path)
        {
            // [10, 20] gives height 0, width 24 and bank 0; [10, 20, 5] changes only the height to
            // 5. To set a bank, height and width must be written too.
            var a = Numbers(e, path, 2, 5);
            return new MapWaypoint(a[0], a[1], a.Length > 2 ? a[2] : 0f, a.Length > 3 ? a[3] : 24f, a.Length > 4 ? a[4] : 0f);
        }

        static MapWall Wall(JsonElement e, string path)
        {
            AsObject(e, path);
            OnlyFields(e, path, "from", "to", "height", "thickness");
            if (!Has(e, "from", out var f) || !Has(e, "to", out var t)) throw Fault(path, "needs \"from\" and \"to\"");
            return new MapWall(Vec2(f, Join(path, "from")), Vec2(t, Join(path, "to")),
                Number(e, path, "height", MapBuilder.WallHeight), Number(e, path, "thickness", 2f));
        }

        static MapBlock Block(JsonElement e, string path)
        {
            AsObject(e, path);
            OnlyFields(e, path, "center", "size", "yaw", "color");
            if (!Has(e, "center", out var c) || !Has(e, "size", out var s)) throw Fault(path, "needs \"center\" and \"size\"");
            var block = new MapBlock(Vec3(c, Join(path, "center")), Vec3(s, Join(path, "size")), Number(e, path, "yaw", 0f));
            // Without a color the block keeps the one MapBlock gives it.
            return Has(e, "color", out var col) ? block with { color = Colour(col, Join(path, "color")) } : block;
        }

        static MapMusic Music(JsonElement e, string path)
        {
            AsObject(e, path);
            OnlyFields(e, path, "name", "bpm", "notes");
            var notes = Has(e, "notes", out var n) ? Numbers(n, Join(path, "notes"), 1, 4096) : throw Fault(path, "has no notes");
            var ints = new int[notes.Length];
            for (int i = 0; i < notes.Length; i++)
            {
                // 0 is let through because MapMusicSynth.Render skips notes of 0 or less, which
                // makes it a silent beat.
                if (notes[i] != MathF.Floor(notes[i]) || notes[i] < 0 || notes[i] > 127) throw Fault($"{Join(path, "notes")}[{i}]", "must be a note number 0 to 127");
                ints[i] = (int)notes[i];
            }
            return new MapMusic(Text(e, path, "name", "Race"), Number(e, path, "bpm", 120f), ints);
        }

        static MapBarrierStretch Stretch(JsonElement e, string path)
        {
            AsObject(e, path);
            OnlyFields(e, path, "from", "to", "style");
            if (!Has(e, "style", out var s)) throw Fault(path, "has no style");
            return new MapBarrierStretch(Number(e, path, "from", 0f), Number(e, path, "to", 0f), Enum<BarrierStyle>(s, Join(path, "style")));
        }

        static MapSceneryItem Scenery(JsonElement e, string path)
        {
            AsObject(e, path);
            OnlyFields(e, path, "kind", "count", "at", "side", "length", "near", "far", "height", "width", "points", "color");
            string kind = Has(e, "kind", out var k) ? Text(k, Join(path, "kind")) : throw Fault(path, "has no kind");
            if (!MapScenery.Kinds.Contains(kind)) throw Fault(Join(path, "kind"), $"\"{kind}\" is none of {string.Join(", ", MapScenery.Kinds)}");
            // Holds the defaults for side, near and far, which come from MapSceneryItem; the other
            // numbers fall back to 0 here.
            var d = new MapSceneryItem(kind);
            return d with
            {
                count = Integer(e, path, "count", 0),
                at = Number(e, path, "at", 0f),
                side = Number(e, path, "side", d.side),
                length = Number(e, path, "length", 0f),
                near = Number(e, path, "near", d.near),
                far = Number(e, path, "far", d.far),
                height = Number(e, path, "height", 0f),
                width = Number(e, path, "width", 0f),
                points = List(e, path, "points", Vec2).ToArray(),
                color = Has(e, "color", out var c) ? Colour(c, Join(path, "color")) : null,
            };
        }
    }
}
