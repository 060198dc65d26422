using System.Numerics;
using KartEngine;
using KartGame.Presentation.Materials;

namespace KartGame.Content.Maps;

/// <summary>
/// How a world builds its maps. A dedicated server, the benchmarks and the headless tests build only what
/// the race simulates (road, walls, triggers); the player's app adds the decoration: scenery, barriers, lane
/// lines, the gantry, the theme's sky and fog. Scenery density follows the quality level.
/// </summary>
public sealed class MapBuildOptions
{
    public static MapBuildOptions Server => new();

    /// <summary>Build the decoration.</summary>
    public bool scenery { get; init; }
    /// <summary>Quality level; null: the world's (<see cref="RenderQuality.Level"/>).</summary>
    public int? quality { get; init; }
}

/// <summary>The kinds of scenery entry a map file may list (docs/maps.md says what each reads).</summary>
public static class MapScenery
{
    public static readonly IReadOnlySet<string> Kinds = new SortedSet<string>(StringComparer.Ordinal)
    {
        "trees", "rocks", "buildings", "grandstand", "flags", "banners", "hills", "skyline", "clouds",
        "river", "sea", "mesas", "rockwall", "lamps",
    };

    /// <summary>Side of the square areas scenery is merged by: one mesh per area and surface.</summary>
    public const float CellSize = 250f;
    /// <summary>A merged mesh is split before it passes this many vertices.</summary>
    public const int MaxVertices = 60000;
}

/// <summary>
/// Merges decoration into one mesh per area cell and surface kind, so a map's scenery draws in a few calls
/// and the renderer can cull whole cells.
/// </summary>
sealed class SceneryBatch
{
    readonly Dictionary<(int x, int z, Surface s), List<(MeshBuilder mesh, List<int> tris)>> parts = new();
    /// <summary>Cell column of the distant pieces (hills, skyline, clouds); their row is their sector round the map.</summary>
    const int Far = int.MinValue;
    /// <summary>Sectors of the ring round the map that distant pieces are grouped by.</summary>
    public const int FarSectors = 8;

    /// <summary>The middle of the map, which the distant pieces' sectors turn round.</summary>
    public Vector2 centre;

    /// <summary>
    /// Where a piece at <paramref name="p"/> goes. Distant pieces go into one mesh per surface and sector of the
    /// ring round the map, not marked static: the renderer would cut a static one into its own small cells, a draw
    /// for each, for pieces that stand so far off that culling them by area gains little. By sector, the ones
    /// behind the camera (most of the ring) are culled whole.
    /// </summary>
    public (MeshBuilder mesh, List<int> tris) At(Vector3 p, Surface surface, bool far = false)
    {
        var key = far ? (Far, Sector(p), surface) : ((int)MathF.Floor(p.X / MapScenery.CellSize), (int)MathF.Floor(p.Z / MapScenery.CellSize), surface);
        if (!parts.TryGetValue(key, out var list)) parts[key] = list = new();
        if (list.Count == 0 || list[^1].mesh.vertexCount > MapScenery.MaxVertices) list.Add((new MeshBuilder(), new List<int>()));
        return list[^1];
    }

    int Sector(Vector3 p)
    {
        float a = MathF.Atan2(p.Z - centre.Y, p.X - centre.X) + MathF.PI;
        return Math.Clamp((int)(a / MathF.Tau * FarSectors), 0, FarSectors - 1);
    }

    public int Flush(World w, Transform parent, MapMaterials mat)
    {
        int made = 0;
        foreach (var ((x, z, surface), list) in parts)
            foreach (var (mesh, tris) in list)
            {
                if (tris.Count == 0) continue;
                var go = new GameObject(w, x == Far ? $"Scenery_Far_{z}_{surface}" : $"Scenery_{x}_{z}_{surface}") { isStatic = x != Far };
                go.transform.SetParent(parent, false);
                var r = MeshRenderer.Attach(go, mesh.ToMesh(go.name, tris), mat.Of(surface));
                // Far scenery (hills and skyline round the map, clouds) stands outside the sun's shadowed square, which
                // follows the camera; one mesh round the whole map would still go through the depth pass every frame.
                if (x == Far) r.shadowCastingMode = ShadowCastingMode.Off;
                made++;
            }
        return made;
    }
}

public sealed partial class MapBuilder
{
    SceneryBatch batch = new();
    Random sceneryRandom = new(1);
    float density = 1f;

    void BuildScenery()
    {
        batch = new SceneryBatch { centre = new Vector2(0.5f * (boundsMin.X + boundsMax.X), 0.5f * (boundsMin.Z + boundsMax.Z)) };
        // The same scenery on every client: seeded by the map's name, not by the world.
        uint seed = 2166136261;
        foreach (char c in data.sceneName) seed = (seed ^ c) * 16777619;
        sceneryRandom = new Random((int)(seed & 0x7fffffff));
        density = RenderQuality.SceneryDensity(options.quality ?? RenderQuality.Level(w));
        BuildBarriers();
        foreach (var item in data.scenery) BuildSceneryItem(item);
        var parent = new GameObject(w, "Scenery").transform;
        parent.SetParent(root, false);
        batch.Flush(w, parent, mat);
    }

    void BuildSceneryItem(MapSceneryItem item)
    {
        int count = (int)MathF.Ceiling(item.count * density);
        switch (item.kind)
        {
            case "trees": Scatter(item, count, 4f, Tree); break;
            case "rocks": Scatter(item, count, 3f, (p, size) => Rock(p, size, theme.rock)); break;
            case "buildings": Scatter(item, count, 14f, Building); break;
            case "mesas": Scatter(item, count, 60f, Mesa); break;
            case "hills": Ring(item, count, Hill); break;
            case "skyline": Ring(item, count, Tower); break;
            case "clouds": Clouds(item, count); break;
            case "grandstand": Grandstand(item); break;
            case "flags": Flags(item); break;
            case "banners": Banners(item); break;
            case "lamps": Lamps(item); break;
            case "river": Ribbon(item, Surface.Water, item.width > 0 ? item.width : 40f, 0.12f, sandBanks: true); break;
            case "sea": Ribbon(item, Surface.Water, item.width > 0 ? item.width : 1500f, 0.1f, sandBanks: true, oneSide: true); break;
            case "rockwall": RockWall(item); break;
        }
    }

    float Rand(float lo, float hi) => lo + (float)sceneryRandom.NextDouble() * (hi - lo);

    /// <summary>Clear of every road (any height) by the margin, of the podium and of the map's blocks.</summary>
    bool Clear(Vector3 p, float margin) =>
        !OnOtherRoad(p, margin + WallThickness, -1, 0, 0, anyHeight: true) && !NearKeptClear(p, margin);

    /// <summary>Within the margin of the podium's ground or one of the map's blocks.</summary>
    bool NearKeptClear(Vector3 p, float margin)
    {
        foreach (var (c, radius) in keepClear)
        {
            float dx = c.X - p.X, dz = c.Z - p.Z;
            if (dx * dx + dz * dz < (radius + margin) * (radius + margin)) return true;
        }
        return false;
    }

    /// <summary>Pieces in a band on both sides of the main road, <c>near</c> to <c>far</c> metres from its edge.</summary>
    void Scatter(MapSceneryItem item, int count, float margin, Action<Vector3, float> make)
    {
        var s = mainSpline;
        float ground = GroundLevel();
        for (int i = 0, tries = 0; i < count && tries < count * 8; tries++)
        {
            float d = Rand(0, s.Length);
            float side = sceneryRandom.Next(2) == 0 ? -1 : 1;
            float off = 0.5f * s.Width(d) + Rand(item.near, item.far);
            var p = s.Position(d) + s.Right(d) * side * off;
            p.Y = ground;
            if (!Clear(p, margin)) continue;
            make(p, Rand(0.7f, 1.3f));
            i++;
        }
    }

    /// <summary>Pieces on a ring around the whole map, <c>near</c> to <c>far</c> metres beyond its bounds.</summary>
    void Ring(MapSceneryItem item, int count, Action<Vector3, float> make)
    {
        var centre = 0.5f * (boundsMin + boundsMax);
        float radius = 0.5f * MathF.Max(boundsMax.X - boundsMin.X, boundsMax.Z - boundsMin.Z);
        float ground = GroundLevel();
        for (int i = 0; i < count; i++)
        {
            float a = MathF.Tau * (i + Rand(-0.3f, 0.3f)) / Math.Max(1, count);
            float r = radius + Rand(item.near, item.far);
            make(new Vector3(centre.X + MathF.Sin(a) * r, ground, centre.Z + MathF.Cos(a) * r), Rand(0.7f, 1.3f));
        }
    }

    static Color Vary(Color c, float amount, float t) =>
        new(Math.Clamp(c.r * (1 + amount * t), 0, 1), Math.Clamp(c.g * (1 + amount * t), 0, 1), Math.Clamp(c.b * (1 + amount * 0.5f * t), 0, 1));

    void Tree(Vector3 p, float size)
    {
        float t = Rand(-1, 1);
        var (bark, bt) = batch.At(p, Surface.Bark);
        var (leaf, lt) = batch.At(p, Surface.Foliage);
        switch (theme.trees)
        {
            case TreeStyle.Pine:
            case TreeStyle.SnowPine:
                bark.Frustum(bt, p, 0.4f * size, 0.3f * size, 3f * size, 5, MapMaterials.White);
                var green = Vary(new Color(0.7f, 0.85f, 0.7f), 0.15f, t);
                var tip = theme.trees == TreeStyle.SnowPine ? new Color(1f, 1f, 1f) : green;
                leaf.Frustum(lt, p + new Vector3(0, 2f * size, 0), 3.2f * size, 0f, 7f * size, 7, green, t, tip);
                leaf.Frustum(lt, p + new Vector3(0, 5f * size, 0), 2.4f * size, 0f, 6f * size, 7, green, -t, tip);
                break;
            case TreeStyle.Palm:
                bark.Frustum(bt, p, 0.35f * size, 0.25f * size, 8f * size, 5, MapMaterials.White);
                for (int k = 0; k < 5; k++)
                {
                    float a = MathF.Tau * k / 5 + t;
                    var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                    var top = p + new Vector3(0, 8f * size, 0);
                    var across = Vector3.Cross(Vector3.UnitY, dir) * 0.9f * size;
                    var tipP = top + dir * 4.5f * size - new Vector3(0, 1.6f * size, 0);
                    leaf.Triangle(lt, top - across, top + across, tipP, Vector3.UnitY, Vary(new Color(0.8f, 0.95f, 0.7f), 0.1f, t));
                }
                break;
            case TreeStyle.Cactus:
                var cactus = Vary(new Color(0.75f, 0.9f, 0.65f), 0.1f, t);
                leaf.Frustum(lt, p, 0.5f * size, 0.45f * size, 5f * size, 6, cactus);
                leaf.Frustum(lt, p + new Vector3(0.9f * size, 2f * size, 0), 0.35f * size, 0.3f * size, 2f * size, 6, cactus);
                leaf.Frustum(lt, p + new Vector3(-0.8f * size, 2.6f * size, 0.2f), 0.3f * size, 0.25f * size, 1.6f * size, 6, cactus);
                break;
            default:
                bark.Frustum(bt, p, 0.45f * size, 0.35f * size, 3.5f * size, 5, MapMaterials.White);
                var crown = Vary(new Color(0.8f, 0.95f, 0.75f), 0.2f, t);
                leaf.Frustum(lt, p + new Vector3(0, 2.5f * size, 0), 2.8f * size, 3.4f * size, 2.5f * size, 7, crown, t);
                leaf.Frustum(lt, p + new Vector3(0, 5f * size, 0), 3.4f * size, 0.8f * size, 3.5f * size, 7, crown, t);
                break;
        }
    }

    void Rock(Vector3 p, float size, Color tint)
    {
        var (m, tris) = batch.At(p, Surface.Rock);
        float r = Rand(1.2f, 3.5f) * size;
        m.Frustum(tris, p - new Vector3(0, 0.3f, 0), r, r * Rand(0.3f, 0.6f), r * Rand(0.7f, 1.3f), 6, Vary(tint * 1.6f, 0.15f, Rand(-1, 1)), Rand(0, 1));
    }

    void Mesa(Vector3 p, float size)
    {
        var (m, tris) = batch.At(p, Surface.Rock);
        float r = Rand(35f, 80f) * size, h = Rand(40f, 110f) * size;
        var tint = Vary(theme.rock * 1.5f, 0.12f, Rand(-1, 1));
        m.Frustum(tris, p, r * 1.25f, r, h * 0.4f, 9, tint, Rand(0, 1));
        m.Frustum(tris, p + new Vector3(0, h * 0.4f, 0), r, r * 0.92f, h * 0.6f, 9, Vary(tint, 0.1f, 1), Rand(0, 1));
    }

    void Hill(Vector3 p, float size)
    {
        var (m, tris) = batch.At(p, theme.ground, far: true);
        float r = Rand(180f, 380f) * size, h = Rand(60f, 180f) * size;
        var c = new Color(theme.hills.r * 1.6f, theme.hills.g * 1.6f, theme.hills.b * 1.6f);
        m.Frustum(tris, p - new Vector3(0, 2, 0), r, r * 0.35f, h * 0.7f, 10, c, Rand(0, 1), Vary(c, 0.1f, 1));
        m.Frustum(tris, p + new Vector3(0, h * 0.7f - 2, 0), r * 0.35f, 0f, h * 0.3f, 10, Vary(c, 0.1f, 1), Rand(0, 1));
    }

    void Tower(Vector3 p, float size)
    {
        float h = Rand(60f, 220f) * size, wdt = Rand(30f, 70f);
        var (m, tris) = batch.At(p, Surface.Concrete, far: true);
        m.Box(tris, p + new Vector3(0, h * 0.5f, 0), MathEx.Euler(0, Rand(0, 90), 0), new Vector3(wdt, h, wdt * Rand(0.6f, 1.2f)), theme.hills * 2f);
        if (theme.nightLights) Windows(p, wdt, h, 0.5f, far: true);
    }

    /// <summary>Rows of lit windows up a building: thin boxes proud of the faces.</summary>
    void Windows(Vector3 p, float width, float height, float chance, bool far = false)
    {
        var (g, gt) = batch.At(p, Surface.Glass, far);
        var lit = new Color(1f, 0.85f, 0.5f);
        for (float y = 6f; y < height - 3f; y += 7f)
        {
            if (sceneryRandom.NextDouble() > chance) continue;
            g.Box(gt, p + new Vector3(0, y, 0), Quaternion.Identity, new Vector3(width + 0.4f, 1.6f, width * 0.3f), lit);
        }
    }

    void Building(Vector3 p, float size)
    {
        float h = Rand(10f, 45f) * size, wdt = Rand(14f, 28f), dep = Rand(14f, 28f);
        var surface = sceneryRandom.Next(3) == 0 ? Surface.Brick : Surface.Concrete;
        var (m, tris) = batch.At(p, surface);
        var rot = Quaternion.Identity;
        m.Box(tris, p + new Vector3(0, h * 0.5f, 0), rot, new Vector3(wdt, h, dep), Vary(new Color(0.85f, 0.82f, 0.8f), 0.15f, Rand(-1, 1)));
        m.Box(tris, p + new Vector3(0, h + 1f, 0), rot, new Vector3(wdt * 0.5f, 2f, dep * 0.5f), new Color(0.6f, 0.6f, 0.62f));
        var (g, gt) = batch.At(p, Surface.Glass);
        var glass = theme.nightLights ? new Color(1f, 0.82f, 0.45f) : new Color(0.75f, 0.85f, 0.95f);
        for (float y = 4f; y < h - 2f; y += 4f)
            if (!theme.nightLights || sceneryRandom.Next(3) > 0)
                g.Box(gt, p + new Vector3(0, y, 0), rot, new Vector3(wdt + 0.3f, 1.4f, dep + 0.3f), glass);
    }

    void Clouds(MapSceneryItem item, int count)
    {
        var centre = 0.5f * (boundsMin + boundsMax);
        float spread = 0.5f * MathF.Max(boundsMax.X - boundsMin.X, boundsMax.Z - boundsMin.Z) + item.far;
        var top = new Color(1f, 1f, 1f);
        var shade = new Color(0.8f, 0.84f, 0.92f);
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3(centre.X + Rand(-spread, spread), GroundLevel() + Rand(220f, 380f), centre.Z + Rand(-spread, spread));
            var (m, tris) = batch.At(p, Surface.Paint, far: true);
            // A row of lumps on one flat base, the biggest in the middle: a fair-weather cumulus.
            float yaw = Rand(0, MathF.Tau);
            var along = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
            var across = new Vector3(along.Z, 0, -along.X);
            int lumps = 4 + sceneryRandom.Next(4);
            float size = Rand(22f, 45f);
            for (int k = 0; k < lumps; k++)
            {
                float t = lumps == 1 ? 0f : 2f * k / (lumps - 1) - 1f;
                float r = size * (1f - 0.45f * t * t) * Rand(0.8f, 1.1f);
                var at = p + along * (t * size * 1.6f) + across * Rand(-0.3f, 0.3f) * size;
                m.Puff(tris, at, new Vector3(r, r * Rand(0.55f, 0.75f), r * 0.8f), top, shade);
            }
        }
    }

    /// <summary>Where beside the main road at a distance a placed piece stands: its base and facing.</summary>
    (Vector3 at, Vector3 right, Vector3 forward) Beside(float dist, float side, float beyondEdge)
    {
        var s = mainSpline;
        var right = s.Right(dist);
        var fwd = Vector3.Normalize(s.Direction(dist) with { Y = 0 });
        var p = s.Position(dist) + right * side * (0.5f * s.Width(dist) + beyondEdge);
        p.Y = GroundLevel();
        return (p, right * side, fwd);
    }

    void Grandstand(MapSceneryItem item)
    {
        float length = item.length > 0 ? item.length : 80f;
        for (float d = item.at - 0.5f * length; d < item.at + 0.5f * length; d += 10f)
        {
            var (p, outward, fwd) = Beside(d, item.side, 10f);
            // A section that would stand on the podium's ground (or another kept-clear place) is left out.
            if (!Clear(p + outward * 8f, 9f)) continue;
            var rot = MathEx.LookRotation(fwd, Vector3.UnitY);
            var (c, ct) = batch.At(p, Surface.Concrete);
            var (f, ft) = batch.At(p, Surface.Fabric);
            for (int row = 0; row < 6; row++)
            {
                var step = p + outward * (2f + row * 2.2f) + new Vector3(0, 0.8f + row * 1.4f, 0);
                c.Box(ct, step - new Vector3(0, 0.4f + row * 0.7f, 0), rot, new Vector3(10.2f, 1.6f + row * 1.4f, 2.3f), MapMaterials.White);
                var seat = (row + (int)(d / 10f)) % 3 == 0 ? MapMaterials.KerbRed : row % 2 == 0 ? MapMaterials.BannerBlue : new Color(0.95f, 0.95f, 0.95f);
                f.Box(ft, step + new Vector3(0, 0.45f, 0), rot, new Vector3(9.6f, 0.5f, 1.2f), seat);
            }
            var (roof, rt) = batch.At(p, Surface.Metal);
            roof.Box(rt, p + outward * 8f + new Vector3(0, 13f, 0), rot, new Vector3(10.2f, 0.4f, 16f), MapMaterials.White);
            roof.Box(rt, p + outward * 15f + new Vector3(0, 6.5f, 0), rot, new Vector3(0.5f, 13f, 0.5f), MapMaterials.White);
        }
    }

    void Flags(MapSceneryItem item)
    {
        float length = item.length > 0 ? item.length : 60f;
        Color[] colours = [MapMaterials.KerbRed, new(1f, 0.85f, 0.1f), MapMaterials.BannerBlue, new(0.1f, 0.7f, 0.3f), MapMaterials.White];
        int k = 0;
        foreach (float side in item.side == 0 ? [-1f, 1f] : new[] { item.side })
            for (float d = item.at - 0.5f * length; d <= item.at + 0.5f * length; d += 12f)
            {
                var (p, outward, fwd) = Beside(d, side, 4.5f);
                var (pole, pt) = batch.At(p, Surface.Metal);
                pole.Frustum(pt, p, 0.15f, 0.1f, 9f, 4, MapMaterials.White);
                var (cloth, clt) = batch.At(p, Surface.Fabric);
                var top = p + new Vector3(0, 8.6f, 0);
                cloth.Quad(clt, top, top + fwd * 2.6f, top + fwd * 2.6f - new Vector3(0, 1.6f, 0), top - new Vector3(0, 1.6f, 0), -outward, colours[k++ % colours.Length]);
                cloth.Quad(clt, top, top + fwd * 2.6f, top + fwd * 2.6f - new Vector3(0, 1.6f, 0), top - new Vector3(0, 1.6f, 0), outward, colours[(k - 1) % colours.Length]);
            }
    }

    void Banners(MapSceneryItem item)
    {
        float length = item.length > 0 ? item.length : 100f;
        Color[] colours = [MapMaterials.BannerBlue, MapMaterials.KerbRed, new(1f, 0.8f, 0.15f), new(0.2f, 0.2f, 0.22f)];
        int k = 0;
        for (float d = item.at - 0.5f * length; d <= item.at + 0.5f * length; d += 9f)
        {
            var (p, outward, fwd) = Beside(d, item.side, 2.6f);
            p.Y = mainSpline.Position(d).Y;
            var (b, bt) = batch.At(p, Surface.Fabric);
            var rot = MathEx.LookRotation(fwd, Vector3.UnitY);
            b.Box(bt, p + new Vector3(0, 1.9f, 0), rot, new Vector3(0.2f, 1.4f, 8f), colours[k++ % colours.Length]);
            var (post, pt) = batch.At(p, Surface.Metal);
            post.Box(pt, p + new Vector3(0, 1.2f, 0) - fwd * 3.8f, rot, new Vector3(0.15f, 2.6f, 0.15f), MapMaterials.White);
        }
    }

    void Lamps(MapSceneryItem item)
    {
        float spacing = item.length > 0 ? item.length : 50f;
        var s = mainSpline;
        var glow = new Color(1f, 0.9f, 0.6f);
        for (float d = 0; d < s.Length; d += spacing / MathF.Max(density, 0.25f))
            foreach (float side in new[] { -1f, 1f })
            {
                var (p, outward, fwd) = Beside(d, side, 3.5f);
                p.Y = s.Position(d).Y;
                if (!Clear(p, 1.5f)) continue;
                var (pole, pt) = batch.At(p, Surface.Metal);
                pole.Frustum(pt, p, 0.2f, 0.12f, 9f, 4, new Color(0.4f, 0.4f, 0.45f));
                pole.Box(pt, p + new Vector3(0, 9f, 0) - outward * 1.5f, MathEx.LookRotation(outward, Vector3.UnitY), new Vector3(0.3f, 0.2f, 3f), new Color(0.4f, 0.4f, 0.45f));
                var (g, gt) = batch.At(p, Surface.Glass);
                g.Box(gt, p + new Vector3(0, 8.8f, 0) - outward * 2.6f, Quaternion.Identity, new Vector3(0.8f, 0.3f, 0.8f), theme.nightLights ? glow : MapMaterials.White);
            }
    }

    /// <summary>A flat strip along a polyline a little above the ground: a river, or the sea off a shore.</summary>
    void Ribbon(MapSceneryItem item, Surface surface, float width, float lift, bool sandBanks, bool oneSide = false)
    {
        if (item.points.Length < 2) return;
        float y = GroundLevel() + lift;
        for (int i = 0; i + 1 < item.points.Length; i++)
        {
            var a = new Vector3(item.points[i].X, y, item.points[i].Y);
            var b = new Vector3(item.points[i + 1].X, y, item.points[i + 1].Y);
            var dir = Vector3.Normalize(b - a);
            var right = Vector3.Cross(Vector3.UnitY, dir);
            float lo = oneSide ? 0 : -0.5f * width, hi = oneSide ? width : 0.5f * width;
            // Overlap the next piece a little so bends leave no gaps.
            var ea = a - dir * 0.5f * MathF.Min(width, 20f);
            var eb = b + dir * 0.5f * MathF.Min(width, 20f);
            var (m, tris) = batch.At(0.5f * (a + b), surface);
            m.UpQuad(tris, ea + right * lo, ea + right * hi, eb + right * hi, eb + right * lo, MapMaterials.White);
            if (!sandBanks) continue;
            var (sand, st) = batch.At(0.5f * (a + b), Surface.Sand);
            var low = new Vector3(0, -0.04f, 0);
            sand.UpQuad(st, ea + right * (lo - 8f) + low, ea + right * lo + low, eb + right * lo + low, eb + right * (lo - 8f) + low, MapMaterials.White);
            if (!oneSide) sand.UpQuad(st, ea + right * hi + low, ea + right * (hi + 8f) + low, eb + right * (hi + 8f) + low, eb + right * hi + low, MapMaterials.White);
        }
    }

    /// <summary>A tall rock face right behind the wall along a stretch of the main road: a canyon's sides.</summary>
    void RockWall(MapSceneryItem item)
    {
        float height = item.height > 0 ? item.height : 28f;
        float from = item.at, to = item.at + (item.length > 0 ? item.length : 200f);
        foreach (var run in wallRuns)
        {
            if (run.route != 0 || (item.side != 0 && run.side != item.side)) continue;
            if (!InStretch(run.distance, from, to)) continue;
            var out1 = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, run.b - run.a) with { Y = 0 }) * run.side;
            // The face and its top reach 30 m out: none over the podium's ground.
            if (NearKeptClear(0.5f * (run.a + run.b) + out1 * 15f, 15f)) continue;
            var (m, tris) = batch.At(run.a, Surface.Rock);
            // Heights and the outward direction follow the road's distance, so neighbouring pieces meet edge
            // to edge in one rolling face instead of slabs with sky between them.
            float h0 = FaceHeight(run.distance), h1 = FaceHeight(run.endDistance);
            var outA = mainSpline.Right(run.distance) * run.side;
            var outB = mainSpline.Right(run.endDistance) * run.side;
            var a = run.a + outA * 1f;
            var b = run.b + outB * 1f;
            var groundA = new Vector3(0, GroundLevel() - a.Y - 0.5f, 0);
            var groundB = new Vector3(0, GroundLevel() - b.Y - 0.5f, 0);
            var tint = Vary(theme.rock * 1.5f, 0.06f, Rand(-1, 1));
            m.Quad(tris, a + groundA, b + groundB, b + new Vector3(0, h1, 0) + outB * 4f, a + new Vector3(0, h0, 0) + outA * 4f, -out1, tint);
            m.UpQuad(tris, a + new Vector3(0, h0, 0) + outA * 4f, b + new Vector3(0, h1, 0) + outB * 4f, b + new Vector3(0, h1 * 0.9f, 0) + outB * 30f, a + new Vector3(0, h0 * 0.9f, 0) + outA * 30f, tint);
        }

        float FaceHeight(float d) => height * (1f + 0.2f * MathF.Sin(d * 0.041f) + 0.1f * MathF.Sin(d * 0.17f + 1.3f));
    }

    bool InStretch(float d, float from, float to)
    {
        float len = mainSpline.Length;
        float x = ((d - from) % len + len) % len;
        float span = ((to - from) % len + len) % len;
        return x < span;
    }

    BarrierStyle StyleAt(WallRun run)
    {
        if (run.route == 0)
            foreach (var s in data.barrierStretches)
                if (InStretch(run.distance, s.from, s.to)) return s.style;
        return data.barrier ?? theme.barrier;
    }

    /// <summary>What the player sees along the road edges: a low barrier of the theme in front of the tall collision wall.</summary>
    void BuildBarriers()
    {
        foreach (var run in wallRuns)
        {
            var along = run.b - run.a;
            float len = along.Length();
            if (len < 0.01f) continue;
            var fwd = along / len;
            var rot = MathEx.LookRotation(fwd, Vector3.UnitY);
            var outward = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd) with { Y = 0 }) * run.side;
            // The barrier's face stands where the collision wall's inner face is.
            var mid = 0.5f * (run.a + run.b) - outward * 0.2f;
            int stripe = (int)(run.distance / 8f);
            switch (StyleAt(run))
            {
                case BarrierStyle.Tyres:
                {
                    var (m, t) = batch.At(mid, Surface.Tyre);
                    m.Box(t, mid + new Vector3(0, 0.45f, 0), rot, new Vector3(1.0f, 1.1f, len + 0.05f), MapMaterials.White);
                    var (p, pt) = batch.At(mid, Surface.Paint);
                    p.Box(pt, mid - outward * 0.02f + new Vector3(0, 0.55f, 0), rot, new Vector3(1.06f, 0.3f, len + 0.06f), stripe % 2 == 0 ? MapMaterials.KerbRed : MapMaterials.White);
                    break;
                }
                case BarrierStyle.Rail:
                {
                    var (m, t) = batch.At(mid, Surface.Metal);
                    m.Box(t, mid + new Vector3(0, 0.75f, 0), rot, new Vector3(0.15f, 0.35f, len + 0.05f), MapMaterials.White);
                    m.Box(t, mid + outward * 0.2f + new Vector3(0, 0.2f, 0), rot, new Vector3(0.15f, 1.3f, 0.2f), new Color(0.6f, 0.6f, 0.62f));
                    break;
                }
                case BarrierStyle.Fence:
                {
                    var (m, t) = batch.At(mid, Surface.Wood);
                    m.Box(t, mid + new Vector3(0, 0.9f, 0), rot, new Vector3(0.12f, 0.2f, len + 0.05f), MapMaterials.White);
                    m.Box(t, mid + new Vector3(0, 0.4f, 0), rot, new Vector3(0.12f, 0.2f, len + 0.05f), MapMaterials.White);
                    m.Box(t, mid + new Vector3(0, 0.55f, 0), rot, new Vector3(0.2f, 1.6f, 0.2f), MapMaterials.White);
                    break;
                }
                case BarrierStyle.Rock:
                {
                    var (m, t) = batch.At(mid, Surface.Rock);
                    float h = 1.0f + 0.5f * (float)Math.Abs(Math.Sin(run.distance * 0.37));
                    m.Box(t, mid + outward * 0.4f + new Vector3(0, 0.5f * h - 0.3f, 0), rot * MathEx.Euler(0, 0, 4f * run.side), new Vector3(1.8f, h, len + 0.3f), Vary(theme.rock * 1.5f, 0.1f, stripe % 3 - 1));
                    break;
                }
                case BarrierStyle.Kerb:
                {
                    var (m, t) = batch.At(mid, Surface.Concrete);
                    m.Box(t, mid + new Vector3(0, 0.15f, 0), rot, new Vector3(0.6f, 0.5f, len + 0.05f), stripe % 2 == 0 ? MapMaterials.White : new Color(0.3f, 0.5f, 0.9f));
                    // The run-off beyond: sand at the road's height.
                    var (s, st) = batch.At(mid, Surface.Sand);
                    var lo = new Vector3(0, -0.1f, 0);
                    s.UpQuad(st, run.a + lo, run.b + lo, run.b + outward * 10f + lo, run.a + outward * 10f + lo, MapMaterials.White);
                    break;
                }
                case BarrierStyle.Wall:
                {
                    var (m, t) = batch.At(mid, Surface.Concrete);
                    m.Box(t, mid + outward * 0.3f + new Vector3(0, 1.8f, 0), rot, new Vector3(0.8f, 4.2f, len + 0.05f), new Color(0.85f, 0.83f, 0.8f));
                    break;
                }
                case BarrierStyle.Concrete:
                {
                    var (m, t) = batch.At(mid, Surface.Concrete);
                    m.Box(t, mid + new Vector3(0, 0.45f, 0), rot, new Vector3(0.9f, 1.1f, len + 0.05f), stripe % 2 == 0 ? MapMaterials.White : new Color(0.95f, 0.8f, 0.2f));
                    break;
                }
            }
        }
    }
}
