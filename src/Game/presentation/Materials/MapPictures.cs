using System.Numerics;
using KartEngine;
using KartEngine.UI;
using KartGame.Content.Maps;

namespace KartGame.Presentation.Materials;

/// <summary>
/// A top view of a map painted from its data, north up: the ground, buildings and walls, every route's road
/// with a dark edge (higher road drawn over lower, so a bridge crosses the road below it), lighter where it
/// runs higher, and the start line. Painted at twice the size and averaged down for smooth edges. Used by the
/// map picker's tiles and the room's map display, and written to the docs.
/// </summary>
public static class MapPictures
{
    public const int Width = 320, Height = 160;
    const int Super = 2;

    static readonly Color Edge = new(0.12f, 0.12f, 0.14f);
    static readonly Color Road = new(0.42f, 0.43f, 0.46f);
    static readonly Color RoadHigh = new(0.78f, 0.78f, 0.8f);
    static readonly Color Wall = new(0.2f, 0.2f, 0.22f);

    public static Texture2D Paint(MapData map, int width = Width, int height = Height)
    {
        int w = width * Super, h = height * Super;
        var canvas = new Canvas(w, h);
        var splines = new List<RouteSpline> { new(map.main) };
        foreach (var b in map.branches) splines.Add(new RouteSpline(b));

        var frame = FrameOf(map, w, h, splines);
        Vector2 ToPixel(float x, float z) => frame.ToPixel(x, z);
        float scale = frame.scale;
        float minH = float.MaxValue, maxH = float.MinValue;
        foreach (var s in splines)
            for (float d = 0; d < s.Length; d += 4f) { float y = s.Position(d).Y; minH = MathF.Min(minH, y); maxH = MathF.Max(maxH, y); }

        canvas.Ground(GroundColor(map), seed: map.sceneName.Length * 31 + (int)map.main.waypoints[0].x);

        PaintWater(canvas, map, frame);

        foreach (var b in map.blocks)
        {
            var c = ToPixel(b.center.X, b.center.Z);
            canvas.Box(c, new Vector2(b.size.X, b.size.Z) * scale * 0.5f, b.yawDegrees * MathF.PI / 180f, b.color);
        }
        foreach (var wall in map.walls)
            canvas.Segment(ToPixel(wall.from.X, wall.from.Y), ToPixel(wall.to.X, wall.to.Y), MathF.Max(1.5f, wall.thickness * scale * 0.5f), Wall);

        // Road samples, lowest first: each one's edge goes only where no road at its height is yet, its surface
        // over anything not clearly above it.
        var samples = new List<(Vector2 at, float radius, float height)>();
        foreach (var s in splines)
        {
            float step = MathF.Max(1f, 1.2f / scale);
            for (float d = 0; d < s.Length; d += step)
            {
                var p = s.Position(d);
                samples.Add((ToPixel(p.X, p.Z), s.Width(d) * 0.5f * scale, p.Y));
            }
        }
        samples.Sort((a, b) => a.height.CompareTo(b.height));
        float border = MathF.Max(1.5f, 2.5f * scale);
        foreach (var (at, radius, y) in samples)
        {
            float lift = maxH - minH > 1f ? (y - minH) / (maxH - minH) : 0f;
            canvas.RoadDisc(at, radius + border, y, Edge, edge: true);
            canvas.RoadDisc(at, radius, y, Color.Lerp(Road, RoadHigh, lift * 0.6f), edge: false);
        }

        // Start line: a chequered bar across the road at waypoint 0.
        var main = splines[0];
        var start = main.Position(0); var right = main.Right(0);
        float half = main.Width(0) * 0.5f;
        var a = ToPixel(start.X - right.X * half, start.Z - right.Z * half);
        var e = ToPixel(start.X + right.X * half, start.Z + right.Z * half);
        canvas.Chequer(a, e, MathF.Max(2f, 3f * scale));

        var tex = canvas.Downsample(Super, width, height);
        tex.name = "Map " + map.sceneName;
        return tex;
    }

    /// <summary>Where the ground of a map lands in its picture: pixels from the bottom-left corner, x east, y north.</summary>
    public readonly record struct Frame(Vector2 centre, float scale, int width, int height)
    {
        public Vector2 ToPixel(float x, float z) => new(width * 0.5f + (x - centre.X) * scale, height * 0.5f + (z - centre.Y) * scale);
    }

    /// <summary>The frame that fits every route of the map, with a margin, into a picture of this size.</summary>
    public static Frame FrameOf(MapData map, int width = Width, int height = Height)
    {
        var splines = new List<RouteSpline> { new(map.main) };
        foreach (var b in map.branches) splines.Add(new RouteSpline(b));
        return FrameOf(map, width, height, splines);
    }

    static Frame FrameOf(MapData map, int w, int h, List<RouteSpline> splines)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var s in splines)
            for (float d = 0; d < s.Length; d += 4f)
            {
                var p = s.Position(d);
                float r = s.Width(d) * 0.5f;
                min = Vector2.Min(min, new Vector2(p.X - r, p.Z - r));
                max = Vector2.Max(max, new Vector2(p.X + r, p.Z + r));
            }
        var size = max - min;
        float scale = 0.88f * MathF.Min(w / MathF.Max(size.X, 1f), h / MathF.Max(size.Y, 1f));
        return new Frame((min + max) * 0.5f, scale, w, h);
    }

    /// <summary>Rivers and the sea, as the scenery lays them: a strip along the item's line (the sea on one side of it).</summary>
    static void PaintWater(Canvas canvas, MapData map, Frame frame)
    {
        Vector2 P(Vector2 ground) => frame.ToPixel(ground.X, ground.Y);
        var water = SurfaceMaterials.BaseColor(Surface.Water);
        foreach (var item in map.scenery)
        {
            bool sea = item.kind == "sea";
            if ((item.kind != "river" && !sea) || item.points.Length < 2) continue;
            float width = item.width > 0 ? item.width : sea ? 1500f : 40f;
            float lo = sea ? 0f : -0.5f * width, hi = sea ? width : 0.5f * width;
            for (int i = 0; i + 1 < item.points.Length; i++)
            {
                var a = item.points[i]; var b = item.points[i + 1];
                var d = b - a;
                if (d.LengthSquared() < 1e-6f) continue;
                d = Vector2.Normalize(d);
                var right = new Vector2(d.Y, -d.X);   // right of the direction of travel, x east and y north
                var ea = a - d * 0.5f * MathF.Min(width, 20f); var eb = b + d * 0.5f * MathF.Min(width, 20f);
                canvas.Quad(P(ea + right * lo), P(ea + right * hi), P(eb + right * hi), P(eb + right * lo), water);
            }
        }

    }

    /// <summary>
    /// The colour of the map's open ground in its picture: its theme's ground kind and tint, a little darker than
    /// seen in the world, so snow does not turn white and the start line and any text over the picture stand out.
    /// </summary>
    public static Color GroundColor(MapData map)
    {
        var theme = MapThemes.Find(map.theme);
        var c = theme == null ? map.groundColor : SurfaceMaterials.BaseColor(theme.ground) * theme.groundTint;
        return new Color(c.r * 0.86f, c.g * 0.86f, c.b * 0.86f);
    }

    /// <summary>The picture as a sprite for the UI.</summary>
    public static Sprite Sprite(MapData map) => KartEngine.UI.Sprite.Create(Paint(map), "Map " + map.sceneName);

    /// <summary>Several maps side by side in one picture (the "any map" entry of the picker).</summary>
    public static Texture2D Mosaic(IReadOnlyList<MapData> maps, int width = Width, int height = Height)
    {
        var t = new Texture2D(width, height) { name = "Map Any" };
        t.Fill(new Color(0.16f, 0.18f, 0.22f));
        int n = Math.Max(1, maps.Count);
        int cols = (int)MathF.Ceiling(MathF.Sqrt(n * 2f)), rows = (int)MathF.Ceiling(n / (float)cols);
        int cw = width / cols, ch = height / rows;
        for (int i = 0; i < maps.Count; i++)
        {
            var part = Paint(maps[i], cw, ch);
            int ox = (i % cols) * cw, oy = height - (i / cols + 1) * ch;
            for (int y = 0; y < ch; y++)
                for (int x = 0; x < cw; x++) t.SetPixel(ox + x, oy + y, part.GetPixel(x, y));
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Give each entry of a map list that has none the picture of its map; the "any map" entry (no scene) gets a
    /// mosaic of the others. Entries whose map is unknown keep no picture. Nothing is painted on a dedicated server.
    /// </summary>
    public static void Attach(World world, IList<RacingGameController.CarMapInfo> list, IReadOnlyList<MapData> maps)
    {
        if (world.GetService<KartEngine.Networking.NetworkManager>() is { mode: KartEngine.Networking.NetworkMode.Server }) return;
        var shown = new List<MapData>();
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (string.IsNullOrEmpty(entry.mapInnerName)) continue;
            var map = maps.FirstOrDefault(m => m.sceneName == entry.mapInnerName);
            if (map == null) continue;
            shown.Add(map);
            entry.mapSprite ??= Sprite(map);
            list[i] = entry;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (!string.IsNullOrEmpty(entry.mapInnerName) || shown.Count == 0) continue;
            entry.mapSprite ??= KartEngine.UI.Sprite.Create(Mosaic(shown), "Map Any");
            list[i] = entry;
        }
    }

    /// <summary>A picture twice the final size with a height buffer for the roads.</summary>
    sealed class Canvas
    {
        readonly int w, h;
        readonly Color[] px;
        readonly float[] roadHeight;
        const float NoRoad = float.NegativeInfinity;
        const float Clearance = 2.5f;

        public Canvas(int w, int h)
        {
            this.w = w; this.h = h;
            px = new Color[w * h];
            roadHeight = new float[w * h];
            Array.Fill(roadHeight, NoRoad);
        }

        public void Ground(Color c, int seed)
        {
            var rnd = new Random(seed);
            for (int i = 0; i < px.Length; i++)
            {
                float k = 0.94f + 0.08f * (float)rnd.NextDouble();
                px[i] = new Color(c.r * k, c.g * k, c.b * k);
            }
        }

        public void Box(Vector2 c, Vector2 half, float yaw, Color col)
        {
            float cos = MathF.Cos(yaw), sin = MathF.Sin(yaw);
            float reach = half.Length() + 1;
            ForDisc(c, reach, (x, y, p) =>
            {
                var d = p - c;
                float lx = d.X * cos - d.Y * sin, lz = d.X * sin + d.Y * cos;
                if (MathF.Abs(lx) <= half.X && MathF.Abs(lz) <= half.Y) px[y * w + x] = col;
            });
        }

        /// <summary>Fill a convex quad given corner by corner (either winding).</summary>
        public void Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color col)
        {
            var lo = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
            var hi = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
            int x0 = Math.Max(0, (int)lo.X), x1 = Math.Min(w - 1, (int)hi.X);
            int y0 = Math.Max(0, (int)lo.Y), y1 = Math.Min(h - 1, (int)hi.Y);
            Span<Vector2> c = [p0, p1, p2, p3];
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    bool pos = false, neg = false;
                    for (int k = 0; k < 4; k++)
                    {
                        var e = c[(k + 1) % 4] - c[k];
                        var q = p - c[k];
                        float cross = e.X * q.Y - e.Y * q.X;
                        if (cross > 0) pos = true; else if (cross < 0) neg = true;
                    }
                    if (!(pos && neg)) px[y * w + x] = col;
                }
        }

        public void Segment(Vector2 a, Vector2 b, float radius, Color col)
        {
            float len = Vector2.Distance(a, b);
            int steps = Math.Max(1, (int)(len / MathF.Max(radius * 0.5f, 0.5f)));
            for (int i = 0; i <= steps; i++)
                ForDisc(Vector2.Lerp(a, b, i / (float)steps), radius, (x, y, _) => px[y * w + x] = col);
        }

        public void RoadDisc(Vector2 c, float radius, float height, Color col, bool edge)
        {
            ForDisc(c, radius, (x, y, _) =>
            {
                int i = y * w + x;
                float there = roadHeight[i];
                // An edge never paints over road at its own level; a surface never under road clearly above it.
                if (edge ? there > height - Clearance : there > height + Clearance) return;
                px[i] = col;
                if (!edge || there == NoRoad) roadHeight[i] = edge ? height - Clearance * 2f : MathF.Max(there, height);
            });
        }

        public void Chequer(Vector2 a, Vector2 b, float thickness)
        {
            var along = b - a;
            float len = along.Length();
            if (len < 1e-3f) return;
            var dir = along / len;
            var side = new Vector2(-dir.Y, dir.X);
            int squares = Math.Max(4, (int)(len / thickness));
            for (int s = 0; s < squares; s++)
                for (int row = 0; row < 2; row++)
                {
                    var col = (s + row) % 2 == 0 ? Color.white : Color.black;
                    var p0 = a + dir * (len * s / squares) + side * (thickness * (row - 1));
                    for (float u = 0; u < len / squares; u += 0.5f)
                        for (float v = 0; v < thickness; v += 0.5f)
                        {
                            var p = p0 + dir * u + side * v;
                            int x = (int)p.X, y = (int)p.Y;
                            if (x >= 0 && y >= 0 && x < w && y < h) px[y * w + x] = col;
                        }
                }
        }

        void ForDisc(Vector2 c, float radius, Action<int, int, Vector2> paint)
        {
            int x0 = Math.Max(0, (int)MathF.Floor(c.X - radius)), x1 = Math.Min(w - 1, (int)MathF.Ceiling(c.X + radius));
            int y0 = Math.Max(0, (int)MathF.Floor(c.Y - radius)), y1 = Math.Min(h - 1, (int)MathF.Ceiling(c.Y + radius));
            float r2 = radius * radius;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    if (Vector2.DistanceSquared(p, c) <= r2) paint(x, y, p);
                }
        }

        /// <summary>Average each <paramref name="k"/>×<paramref name="k"/> block; canvas row 0 is the south edge, as texture row 0 is the bottom.</summary>
        public Texture2D Downsample(int k, int width, int height)
        {
            var t = new Texture2D(width, height) { wrapMode = TextureWrapMode.Clamp };
            float inv = 1f / (k * k);
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    float r = 0, g = 0, b = 0;
                    for (int dy = 0; dy < k; dy++)
                        for (int dx = 0; dx < k; dx++)
                        {
                            var c = px[(y * k + dy) * w + x * k + dx];
                            r += c.r; g += c.g; b += c.b;
                        }
                    t.SetPixel(x, y, new Color(r * inv, g * inv, b * inv));
                }
            t.Apply();
            return t;
        }
    }
}
