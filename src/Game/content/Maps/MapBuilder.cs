using System.Collections;
using System.Numerics;
using KartEngine;
using KartEngine.Networking;
using RoadSystem;

namespace KartGame.Content.Maps;

/// <summary>
/// Turns <see cref="MapData"/> into a map scene: circuits, road surface (layer "Ground"), walls (layer
/// "Border"), off-track ground, reset volumes, start/finish gate, grid, gift box rows, bridge entrances,
/// switch triggers, podium, cameras, music and the <see cref="LevelMapInfo"/> that hands them on.
/// The build is spread over a few frames.
/// </summary>
public sealed partial class MapBuilder
{
    /// <summary>Road samples are about this far apart along a route.</summary>
    public const float SampleSpacing = 4f;
    /// <summary>Kerb strip on each edge of the road, part of the road width.</summary>
    public const float KerbWidth = 1.5f;
    /// <summary>A boom-up lifts a kart about 10 m; walls stand well above that.</summary>
    public const float WallHeight = 14f;
    // Thick enough that a kart at twice its top speed (over 2 m a physics step) cannot pass through.
    public const float WallThickness = 4f;
    /// <summary>
    /// Off-track ground of a race map sits this far below the lowest road: farther than a kart's wheel and
    /// spring rays reach, so they never see the ground through the road.
    /// </summary>
    public const float GroundDrop = 1.2f;
    /// <summary>Road higher than this above the ground is a bridge: it gets a deck under it.</summary>
    public const float DeckHeight = 2.5f;
    /// <summary>Two road surfaces closer than this in height count as one (forks, merges).</summary>
    public const float SameLevel = 4f;
    /// <summary>Depth of the reset volumes beside the track, measured outward from the wall.</summary>
    public const float SideVolumeDepth = 40f;
    /// <summary>
    /// The side volumes start 2 m below the ground, so with 12 m of height they end 10 m above it.
    /// </summary>
    public const float SideVolumeHeight = 12f;
    /// <summary>Grid rows are this far apart; the first row this far behind the line.</summary>
    public const float GridRowSpacing = 9f;
    public const float GridFirstRow = 12f;
    /// <summary>Height above the road at which karts are put on the grid and the podium.</summary>
    public const float PlaceHeight = 0.6f;

    /// <summary>
    /// Multiplies a sample's right vector: -1 gives the left edge, +1 the right edge.
    /// </summary>
    static ReadOnlySpan<float> Sides => [-1f, 1f];

    /// <summary>
    /// One cross-section of a paved road: centre, horizontal right, the direction across the (banked) surface
    /// toward the right edge, half the width.
    /// </summary>
    public readonly record struct RoadSample(Vector3 position, Vector3 right, Vector3 across, float halfWidth, int route, float distance)
    {
        public Vector3 Edge(float side) => position + across * (side * halfWidth);
    }

    readonly MapData data;
    readonly World w;
    readonly string sceneName;
    /// <summary>
    /// Counts the networked scene objects in the order they are built: the goal gate takes 0,
    /// Reset_Under 1, the side volumes the numbers from 2. Adding or reordering a networked object
    /// shifts the ids of those built after it.
    /// </summary>
    int sceneObjectIndex;

    /// <summary>
    /// Indexed by route like AllRoutes: 0 is the main route, r is data.branches[r - 1]. The arrays,
    /// the circuit list and RoadSurface.route share this numbering.
    /// </summary>
    readonly RouteSpline[] splines;
    /// <summary>
    /// One list per route, null until SampleRoute has run for it. Neighbours in a list are joined
    /// by road; a closed loop repeats its first sample at the end.
    /// </summary>
    readonly List<RoadSample>[] paved;
    /// <summary>
    /// The samples of all routes without the last one of each list, so the closing sample of a loop
    /// is not held twice. OnOtherRoad searches it, so its answers are complete only once every
    /// route is sampled.
    /// </summary>
    readonly List<RoadSample> allSamples = new();
    /// <summary>
    /// Circles on the ground plan that side reset volumes must stay out of. BuildBlocks and
    /// BuildPodium fill the list, VolumeIsClear reads it.
    /// </summary>
    readonly List<(Vector3 centre, float radius)> keepClear = new();
    /// <summary>
    /// Box around the roads and free walls, grown by Grow. BuildGround and BuildResetVolumes use
    /// its X and Z only; heights come from GroundLevel.
    /// </summary>
    Vector3 boundsMin, boundsMax;
    bool hasBounds;

    readonly Transform root;
    readonly MapMaterials mat;
    readonly LevelMapInfo info;
    readonly MapTheme theme;
    readonly MapBuildOptions options;
    /// <summary>Decoration (scenery, barriers, lane lines, the sky): clients only.</summary>
    bool decorate => options.scenery;

    MapBuilder(World world, MapData data, MapBuildOptions? options)
    {
        w = world;
        this.data = data;
        theme = MapThemes.Find(data.theme)!;
        this.options = options ?? world.GetService<MapBuildOptions>() ?? MapBuildOptions.Server;
        sceneName = data.sceneName;
        var routes = AllRoutes(data);
        splines = routes.Select(r => new RouteSpline(r)).ToArray();
        paved = new List<RoadSample>[routes.Length];
        mat = new MapMaterials(world, theme);
        var rootObject = new GameObject(w, data.sceneName);
        root = rootObject.transform;
        info = rootObject.AddComponent<LevelMapInfo>();
    }

    /// <summary>Main route first, then the branches.</summary>
    public static MapRoute[] AllRoutes(MapData data) => [data.main, .. data.branches];

    /// <summary>
    /// The scene builder of a map: register it with <c>world.Scenes.Register(name, scene => MapBuilder.Build(data))</c>.
    /// Data that cannot make a map is logged and builds nothing.
    /// </summary>
    public static IEnumerator Build(MapData data) => Build(data, null);

    /// <summary>The same with its own options in place of the world's (<see cref="MapBuildOptions"/>).</summary>
    public static IEnumerator Build(MapData data, MapBuildOptions? options)
    {
        var world = World.Current;
        var problem = Validate(data);
        if (problem != null)
        {
            world.Log.Error($"{data.sceneName}: {problem}");
            return Enumerable.Empty<object>().GetEnumerator();
        }
        var b = new MapBuilder(world, data, options);
        return b.Steps();
    }

    /// <summary>Two stretches of one route closer than this in height where they cross count as one level.</summary>
    public const float BridgeClearance = 7f;
    /// <summary>Banking steeper than this would tip a kart off the road.</summary>
    public const float MaxBank = 30f;

    /// <summary>What keeps the data from making a map (a mistake in a map file), or null.</summary>
    public static string? Validate(MapData data)
    {
        if (MapThemes.Find(data.theme) == null)
            return $"unknown theme \"{data.theme}\" (known: {string.Join(", ", MapThemes.All.Select(t => t.name))}).";
        int n = data.main.waypoints.Length;
        foreach (var r in AllRoutes(data))
            if (r.waypoints.Length < 4) return $"route {r.name} has {r.waypoints.Length} waypoints; a route needs at least four.";
        foreach (var b in data.branches)
        {
            if (b.waypoints.Length != n)
                return $"route {b.name} has {b.waypoints.Length} waypoints, the main route {n}; routes share one numbering.";
            if (b.pavedSegments is { } s && (s.from < 0 || s.to > n || s.from >= s.to))
                return $"route {b.name} paves segments {s.from}..{s.to} outside 0..{n}.";
        }
        foreach (var r in AllRoutes(data))
        {
            for (int k = 0; k < r.waypoints.Length; k++)
            {
                var p = r.waypoints[k];
                if (!float.IsFinite(p.x) || !float.IsFinite(p.z) || !float.IsFinite(p.height) || !float.IsFinite(p.width) || !float.IsFinite(p.bank))
                    return $"route {r.name} waypoint {k} is not finite.";
                if (!(p.width >= 8f)) return $"route {r.name} waypoint {k} is {p.width:0.#} m wide; a road needs at least 8 m.";
                if (MathF.Abs(p.bank) > MaxBank) return $"route {r.name} waypoint {k} banks {p.bank:0.#} degrees; at most {MaxBank:0}.";
                var next = r.waypoints[(k + 1) % r.waypoints.Length];
                if (new Vector2(next.x - p.x, next.z - p.z).Length() < 1f) return $"route {r.name} waypoints {k} and {(k + 1) % r.waypoints.Length} lie on top of each other.";
            }
            var seen = new HashSet<int>();
            foreach (var (a, b) in r.bridges)
            {
                if (a < 0 || a >= r.waypoints.Length || b < 0 || b >= r.waypoints.Length)
                    return $"route {r.name} bridge pair ({a}, {b}) names a waypoint outside 0..{r.waypoints.Length - 1}.";
                if (!seen.Add(a) || !seen.Add(b)) return $"route {r.name} names a waypoint in two bridge pairs.";
            }
            if (SelfCrossing(r) is { } crossing) return crossing;
        }
        if (data.gridSlots < 1) return "a map needs at least one grid slot.";
        if (data.lapCount < 1 || data.lapCount > 99) return $"{data.lapCount} laps; a race has 1 to 99.";
        if (!(data.speedScale > 0.2f && data.speedScale < 5f)) return $"speed scale {data.speedScale} is outside 0.2 to 5.";
        float length = new RouteSpline(data.main).Length;
        foreach (var (what, markers) in new[] { ("gift box row", data.giftBoxRows), ("bridge entrance", data.bridgeEntrances), ("circuit switch", data.circuitSwitches) })
            foreach (var m in markers)
                if (!float.IsFinite(m.distance) || MathF.Abs(m.distance) >= length)
                    return $"{what} at {m.distance:0} m lies beyond the main route ({length:0} m).";
        foreach (var s in data.scenery)
            if (s.count < 0 || s.count > 5000) return $"scenery {s.kind} asks for {s.count} pieces; 0 to 5000.";
        return null;
    }

    /// <summary>
    /// Where a route runs into itself: two stretches of it, not near each other along the route, whose roads
    /// overlap on the ground while their heights differ by less than a bridge needs. Null when it never does.
    /// A branch is checked along its own paved stretch only (elsewhere it lies on the main road).
    /// </summary>
    static string? SelfCrossing(MapRoute route)
    {
        var spline = new RouteSpline(route);
        var (from, to) = route.pavedSegments ?? (0, spline.count);
        float start = spline.DistanceOf(from), end = spline.DistanceOf(to), len = spline.Length;
        var samples = new List<(Vector3 p, float half, float d)>();
        for (float d = start; d < end; d += 4f) samples.Add((spline.Position(d), 0.5f * spline.Width(d), d));
        for (int i = 0; i < samples.Count; i++)
            for (int j = i + 1; j < samples.Count; j++)
            {
                var (a, ha, da) = samples[i];
                var (b, hb, db) = samples[j];
                float apart = MathF.Abs(db - da);
                if (route.pavedSegments == null) apart = MathF.Min(apart, len - apart);
                // Neighbours along the route always overlap; a bend tighter than this is no road.
                if (apart < 3f * (ha + hb) + 20f) continue;
                float reach = ha + hb + 2f * WallThickness;
                float dx = a.X - b.X, dz = a.Z - b.Z;
                if (dx * dx + dz * dz >= reach * reach || MathF.Abs(a.Y - b.Y) >= BridgeClearance) continue;
                return $"route {route.name} runs into itself near ({a.X:0}, {a.Z:0}) at {da:0} m and {db:0} m along it, " +
                       $"{MathF.Abs(a.Y - b.Y):0.#} m apart in height; a bridge needs {BridgeClearance:0} m.";
            }
        return null;
    }

    IEnumerator Steps()
    {
        BuildCircuits();
        yield return null;
        for (int r = 0; r < splines.Length; r++) SampleRoute(r);
        for (int r = 0; r < splines.Length; r++) BuildRoadSurface(r);
        yield return null;
        if (data.roadWalls) BuildRoadWalls();
        BuildDecks();
        BuildFreeWalls();
        BuildBlocks();
        yield return null;
        BuildGoalGate();
        BuildGrid();
        BuildGiftBoxRows();
        BuildRouteTriggers();
        BuildPodium();
        BuildCameras();
        BuildLight();
        BuildPacer();
        yield return null;
        BuildGround();
        BuildResetVolumes();
        BuildMusic();
        if (decorate)
        {
            yield return null;
            BuildScenery();
        }
        info.MaxLoopCount = data.lapCount;
        info.speedScale = data.speedScale;
        info.isItemRace = data.itemRace;
    }

    // ---- circuits ----

    void BuildCircuits()
    {
        // The circuits are added in route order, so an index into mapCircuitList is also an index
        // into splines and paved.
        var routes = AllRoutes(data);
        var circuits = new GameObject(w, "Circuits").transform;
        circuits.SetParent(root, false);
        for (int r = 0; r < routes.Length; r++)
            info.mapCircuitList.Add(MakeCircuit(circuits, routes[r], routes[r].name, Vector3.Zero));
        // Karts are put back a little above the main route, so they drop onto the road.
        info.reviveCircuit = MakeCircuit(circuits, data.main, "Revive", new Vector3(0, 1f, 0));
    }

    /// <summary>
    /// Makes one child object per waypoint and lets the circuit collect them. The lift raises each
    /// waypoint by the same offset; it is zero for the driven routes and 1 m up for the revive
    /// circuit.
    /// </summary>
    WaypointCircuit MakeCircuit(Transform parent, MapRoute route, string name, Vector3 lift)
    {
        var go = new GameObject(w, name);
        go.transform.SetParent(parent, false);
        var circuit = go.AddComponent<WaypointCircuit>();
        circuit.smoothRoute = route.smooth;
        // Each bridge pair is packed into a vector, its a in X and its b in Y.
        circuit.bridgeBetween = route.bridges.Select(b => new Vector2(b.a, b.b)).ToArray();
        for (int k = 0; k < route.waypoints.Length; k++)
        {
            var wp = new GameObject(w, $"Waypoint_{k:00}");
            wp.transform.SetParent(go.transform, false);
            wp.transform.position = route.waypoints[k].position + lift;
        }
        // Has to follow the loop above, since the waypoints it takes are the children made there.
        circuit.AddWaypointsFromChildren();
        go.name = name;
        return circuit;
    }

    // ---- road ----

    void SampleRoute(int r)
    {
        var spline = splines[r];
        var route = r == 0 ? data.main : data.branches[r - 1];
        // Without a paved range the whole route is a closed loop. A range of 0 to the waypoint
        // count covers the same segments but is treated as an open stretch.
        var (from, to) = route.pavedSegments ?? (0, spline.count);
        var list = new List<RoadSample>();
        for (int k = from; k < to; k++)
        {
            float len = spline.SegmentLength(k);
            // Rounding up keeps the spacing at SampleSpacing or less: a 10 m segment gives 3
            // pieces of about 3.3 m. At least one piece is made even for a segment of zero length.
            int m = Math.Max(1, (int)MathF.Ceiling(len / SampleSpacing));
            // The parameter j / m stops short of 1, because that point is the next segment's first
            // sample and would otherwise appear twice.
            for (int j = 0; j < m; j++) list.Add(Sample(r, k, j / (float)m));
        }
        // A loop closes on its first sample; an open stretch ends on its last waypoint.
        list.Add(route.pavedSegments == null ? list[0] : Sample(r, to - 1, 1f));
        paved[r] = list;
        allSamples.AddRange(list.Take(list.Count - 1));
        foreach (var s in list)
        {
            // The bounds reach 50 m beyond the road edge in X and Z, which leaves room for
            // off-track ground around the outermost road.
            var reach = new Vector3(s.halfWidth + 50f, 0, s.halfWidth + 50f);
            Grow(s.position - reach, s.position + reach);
        }
    }

    RoadSample Sample(int r, int k, float t)
    {
        var spline = splines[r];
        float dist = spline.DistanceOf(k) + spline.SegmentLength(k) * t;
        var right = spline.Right(dist);
        return new RoadSample(spline.SegmentPoint(k, t), right, RouteSpline.Across(right, spline.SegmentBank(k, t)), 0.5f * spline.SegmentWidth(k, t), r, dist);
    }

    void Grow(Vector3 lo, Vector3 hi)
    {
        // The first box is taken as it is. Merging it with the zero start values would pull the
        // world origin into the bounds of a map built far from it.
        if (!hasBounds) { boundsMin = lo; boundsMax = hi; hasBounds = true; return; }
        boundsMin = Vector3.Min(boundsMin, lo);
        boundsMax = Vector3.Max(boundsMax, hi);
    }

    void BuildRoadSurface(int r)
    {
        var samples = paved[r];
        var go = new GameObject(w, r == 0 ? "Road" : $"Road_{AllRoutes(data)[r].name}") { layer = Layers.Ground };
        go.transform.SetParent(root, false);
        go.AddComponent<RoadSurface>().route = r;

        var mesh = new MeshBuilder();
        var asphalt = new List<int>();
        var kerbs = new List<int>();
        var skirts = new List<int>();
        float ground = GroundLevel();
        // A branch lies a hair above the road it leaves, so the two never flicker where they overlap.
        var lift = new Vector3(0, r == 0 ? 0f : 0.01f, 0);
        for (int i = 0; i + 1 < samples.Count; i++)
        {
            var a = samples[i];
            var b = samples[i + 1];
            Vector3 aL = a.Edge(-1) + lift, aR = a.Edge(1) + lift;
            Vector3 bL = b.Edge(-1) + lift, bR = b.Edge(1) + lift;
            Vector3 aLi = aL + a.across * KerbWidth, aRi = aR - a.across * KerbWidth;
            Vector3 bLi = bL + b.across * KerbWidth, bRi = bR - b.across * KerbWidth;
            mesh.UpQuad(asphalt, aLi, aRi, bRi, bLi, MapMaterials.White);
            var kerb = (i / 2) % 2 == 0 ? MapMaterials.KerbRed : MapMaterials.White;
            mesh.UpQuad(kerbs, aL, aLi, bLi, bL, kerb);
            mesh.UpQuad(kerbs, aRi, aR, bR, bRi, kerb);
            // The road's sides down to the ground, drawn only.
            mesh.Quad(skirts, aL, bL, new Vector3(bL.X, ground, bL.Z), new Vector3(aL.X, ground, aL.Z), -a.right, MapMaterials.White);
            mesh.Quad(skirts, aR, bR, new Vector3(bR.X, ground, bR.Z), new Vector3(aR.X, ground, aR.Z), a.right, MapMaterials.White);
        }
        asphalt.AddRange(skirts);
        var render = mesh.ToMesh($"{go.name} surface", asphalt, kerbs);
        MeshRenderer.Attach(go, render, mat.asphalt, mat.kerb);
        go.AddComponent<MeshCollider>().SetMesh(mesh.positions.ToArray(), asphalt.Take(asphalt.Count - skirts.Count).Concat(kerbs).ToArray());

        go.isStatic = true;
        if (!decorate) return;
        // Dashed centre line, a little above the surface; drawn only.
        var lines = new MeshBuilder();
        var dashes = new List<int>();
        for (int i = 0; i + 1 < samples.Count; i += 3)
        {
            var a = samples[i];
            var b = samples[i + 1];
            var up = new Vector3(0, 0.03f, 0) + lift;
            lines.UpQuad(dashes, a.position - a.across * 0.2f + up, a.position + a.across * 0.2f + up,
                b.position + b.across * 0.2f + up, b.position - b.across * 0.2f + up, MapMaterials.White);
        }
        var lineObject = new GameObject(w, "LaneLines") { isStatic = true };
        lineObject.transform.SetParent(go.transform, false);
        MeshRenderer.Attach(lineObject, lines.ToMesh($"{go.name} lane lines", dashes), mat.laneLine);
    }

    /// <summary>
    /// True when the point lies on a paved road at about its height, leaving out the stretch of route
    /// <paramref name="ignoreRoute"/> within <paramref name="window"/> of <paramref name="ignoreDistance"/>.
    /// </summary>
    bool OnOtherRoad(Vector3 point, float margin, int ignoreRoute, float ignoreDistance, float window, bool anyHeight = false)
    {
        // Treats each sample as a disc of its half width plus the margin, measured on the ground
        // plan. The samples lie close enough together for the discs to overlap into a band; a
        // negative margin narrows that band.
        foreach (var s in allSamples)
        {
            if (s.route == ignoreRoute)
            {
                // Distance along a loop is measured the shorter way round. On a 1000 m route,
                // samples at 990 and 10 differ by 980, and min(980, 20) makes them 20 m apart, so
                // the start line does not split the ignored stretch.
                float len = splines[s.route].Length;
                float d = MathF.Abs(s.distance - ignoreDistance) % len;
                if (MathF.Min(d, len - d) < window) continue;
            }
            // Roads passing over or under the point are a different level and do not count, unless
            // the caller asks for any height.
            if (!anyHeight && MathF.Abs(s.position.Y - point.Y) > SameLevel) continue;
            float dx = s.position.X - point.X, dz = s.position.Z - point.Z;
            float reach = s.halfWidth + margin;
            if (dx * dx + dz * dz < reach * reach) return true;
        }
        return false;
    }

    // ---- walls ----

    void BuildRoadWalls()
    {
        var parent = new GameObject(w, "Walls").transform;
        parent.SetParent(root, false);
        for (int r = 0; r < paved.Length; r++)
        {
            var samples = paved[r];
            for (int i = 0; i + 1 < samples.Count; i += 2)
            {
                var a = samples[i];
                var b = samples[Math.Min(i + 2, samples.Count - 1)];
                foreach (float side in Sides)
                {
                    float offset = side * WallThickness * 0.5f;
                    var pa = a.Edge(side) + a.right * offset;
                    var pb = b.Edge(side) + b.right * offset;
                    var mid = 0.5f * (pa + pb);
                    // Where another road continues beside this one (a fork, a merge) the edge stays open.
                    // Only a wall standing well inside the other road goes, so where two roads run together both
                    // keep their walls.
                    if (OnOtherRoad(mid, -0.5f, r, a.distance, 3f * a.halfWidth + 10f)) continue;
                    var along = pb - pa;
                    float len = along.Length();
                    if (len < 0.01f) continue;
                    var rot = MathEx.LookRotation(along / len, Vector3.UnitY);
                    // From under the lower of edge and centre (a banked road's high edge stands above its
                    // centre) to well above the edge.
                    float centreY = 0.5f * (a.position.Y + b.position.Y);
                    float bottom = MathF.Min(mid.Y, centreY) - 0.5f;
                    float top = MathF.Max(mid.Y, centreY) + WallHeight - 0.5f;
                    var size = new Vector3(WallThickness, top - bottom, len + 0.6f);
                    var centre = new Vector3(mid.X, 0.5f * (top + bottom), mid.Z);
                    // The collision stands tall enough for a boom-up; what is drawn is the theme's low barrier.
                    AddSolidBox(parent, $"Wall_{r}_{i}_{(side < 0 ? "L" : "R")}", Layers.Border, centre, rot, size);
                    wallRuns.Add(new WallRun(r, a.distance, side, pa, pb, b.distance));
                }
            }
        }
    }

    /// <summary>One collision wall piece along a road edge, from <c>a</c> to <c>b</c> at the road's height.</summary>
    readonly record struct WallRun(int route, float distance, float side, Vector3 a, Vector3 b, float endDistance);

    readonly List<WallRun> wallRuns = new();

    void BuildDecks()
    {
        Transform? parent = null;
        var visual = new MeshBuilder();
        var faces = new List<int>();
        float ground = GroundLevel();
        for (int r = 0; r < paved.Length; r++)
        {
            var samples = paved[r];
            for (int i = 0; i + 1 < samples.Count; i += 2)
            {
                var a = samples[i];
                var b = samples[Math.Min(i + 2, samples.Count - 1)];
                // A bridge stands well above the lowest road (the ground may lie lower still under banked roads).
                if (Math.Min(a.position.Y, b.position.Y) - LowestRoad() < DeckHeight - data.groundDrop) continue;
                var along = b.position - a.position;
                float len = along.Length();
                if (len < 0.01f) continue;
                var rot = MathEx.LookRotation(along / len, Vector3.UnitY);
                float width = 2f * MathF.Max(a.halfWidth, b.halfWidth) + 2f * WallThickness;
                // The deck stops karts from below (a boom-up under a bridge) and carries nothing itself.
                var size = new Vector3(width, 1f, len + 0.6f);
                // Under the lowest point of the (banked) surface, so it never stands above the road.
                float under = MathF.Min(MathF.Min(a.Edge(-1).Y, a.Edge(1).Y), MathF.Min(b.Edge(-1).Y, b.Edge(1).Y));
                var centre = 0.5f * (a.position + b.position);
                centre.Y = MathF.Min(centre.Y, under) - 0.62f;
                if (parent == null)
                {
                    parent = new GameObject(w, "Decks").transform;
                    parent.SetParent(root, false);
                }
                // The deck stops karts on a road below (a boom-up under a bridge); over open ground, where no
                // kart can be, it is only drawn.
                if (RoadBelow(centre, 0.5f * width, centre.Y - SameLevel)) AddSolidBox(parent, $"Deck_{r}_{i}", Layers.Border, centre, rot, size);
                visual.Box(faces, centre, rot, size, MapMaterials.White);
                // A pillar every few segments, drawn only.
                if (i % 8 == 0)
                {
                    float h = centre.Y - ground;
                    visual.Box(faces, new Vector3(centre.X, ground + h * 0.5f, centre.Z), rot, new Vector3(3f, h, 3f), MapMaterials.White);
                }
            }
        }
        if (parent == null || !decorate) return;
        var look = new GameObject(w, "DeckMesh") { isStatic = true };
        look.transform.SetParent(parent, false);
        MeshRenderer.Attach(look, visual.ToMesh("Decks", faces), mat.deck);
    }

    /// <summary>Whether a stretch of paved road lies under the point (within the reach, below the height).</summary>
    bool RoadBelow(Vector3 point, float reach, float belowY)
    {
        foreach (var s in allSamples)
        {
            if (s.position.Y > belowY) continue;
            float dx = s.position.X - point.X, dz = s.position.Z - point.Z;
            float r = s.halfWidth + reach + WallThickness;
            if (dx * dx + dz * dz < r * r) return true;
        }
        return false;
    }

    void BuildFreeWalls()
    {
        if (data.walls.Length == 0) return;
        var parent = new GameObject(w, "FreeWalls").transform;
        parent.SetParent(root, false);
        var visual = new MeshBuilder();
        var faces = new List<int>();
        float ground = GroundLevel();
        for (int i = 0; i < data.walls.Length; i++)
        {
            var wall = data.walls[i];
            var a = new Vector3(wall.from.X, ground, wall.from.Y);
            var b = new Vector3(wall.to.X, ground, wall.to.Y);
            var along = b - a;
            float len = along.Length();
            if (len < 0.01f) continue;
            var rot = MathEx.LookRotation(along / len, Vector3.UnitY);
            var size = new Vector3(wall.thickness, wall.height, len);
            var centre = 0.5f * (a + b) + new Vector3(0, wall.height * 0.5f, 0);
            AddSolidBox(parent, $"FreeWall_{i}", Layers.Border, centre, rot, size);
            visual.Box(faces, centre, rot, size, MapMaterials.White);
            Grow(Vector3.Min(a, b), Vector3.Max(a, b));
        }
        var look = new GameObject(w, "FreeWallMesh") { isStatic = true };
        look.transform.SetParent(parent, false);
        MeshRenderer.Attach(look, visual.ToMesh("Free walls", faces), mat.Of(KartGame.Presentation.Materials.Surface.Concrete));
    }

    void BuildBlocks()
    {
        if (data.blocks.Length == 0) return;
        var parent = new GameObject(w, "Blocks").transform;
        parent.SetParent(root, false);
        for (int i = 0; i < data.blocks.Length; i++)
        {
            var block = data.blocks[i];
            var rot = MathEx.Euler(0, block.yawDegrees, 0);
            var go = AddSolidBox(parent, $"Block_{i}", Layers.Border, block.center, rot, block.size);
            var m = new MeshBuilder();
            var faces = new List<int>();
            m.Box(faces, Vector3.Zero, Quaternion.Identity, block.size, block.color);
            MeshRenderer.Attach(go, m.ToMesh($"Block {i}", faces), mat.block);
            go.isStatic = true;
            keepClear.Add((block.center, 0.5f * block.size.Length()));
        }
    }

    GameObject AddSolidBox(Transform parent, string name, int layer, Vector3 centre, Quaternion rot, Vector3 size)
    {
        var go = new GameObject(w, name) { layer = layer };
        go.transform.SetParent(parent, false);
        // The pose is set after parenting and in world terms, so callers pass scene positions
        // whatever the parent is.
        go.transform.SetPositionAndRotation(centre, rot);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    // ---- ground and reset volumes ----

    /// <summary>Height of the lowest waypoint of any route.</summary>
    float LowestRoad()
    {
        float lowest = float.PositiveInfinity;
        foreach (var r in AllRoutes(data)) foreach (var p in r.waypoints) lowest = MathF.Min(lowest, p.height);
        return lowest;
    }

    /// <summary>Height of the off-track ground: just under the lowest road.</summary>
    float GroundLevel()
    {
        float lowest = float.PositiveInfinity;
        // A banked road's low edge lies under its centre.
        foreach (var r in AllRoutes(data))
            foreach (var p in r.waypoints)
                lowest = MathF.Min(lowest, p.height - 0.5f * p.width * MathF.Sin(MathF.Abs(p.bank) * MathF.PI / 180f));
        return lowest - data.groundDrop;
    }

    void BuildGround()
    {
        float y = GroundLevel();
        var lo = boundsMin - new Vector3(data.groundMargin, 0, data.groundMargin);
        var hi = boundsMax + new Vector3(data.groundMargin, 0, data.groundMargin);
        var go = new GameObject(w, "Ground") { layer = Layers.Ground };
        go.transform.SetParent(root, false);
        const int cells = 8;
        var m = new MeshBuilder();
        var tris = new List<int>();
        float sx = (hi.X - lo.X) / cells, sz = (hi.Z - lo.Z) / cells;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                var a = new Vector3(lo.X + x * sx, y, lo.Z + z * sz);
                m.UpQuad(tris, a, a + new Vector3(sx, 0, 0), a + new Vector3(sx, 0, sz), a + new Vector3(0, 0, sz), theme.groundTint);
            }
        MeshRenderer.Attach(go, m.ToMesh("Ground", tris), mat.ground);
        go.isStatic = true;
        go.AddComponent<MeshCollider>().SetMesh(m.positions.ToArray(), tris.ToArray());
    }

    void BuildResetVolumes()
    {
        var parent = new GameObject(w, "ResetVolumes").transform;
        parent.SetParent(root, false);
        float ground = GroundLevel();

        // Under everything: whatever falls through the world.
        var lo = boundsMin - new Vector3(data.groundMargin + 200f, 0, data.groundMargin + 200f);
        var hi = boundsMax + new Vector3(data.groundMargin + 200f, 0, data.groundMargin + 200f);
        AddResetVolume(parent, "Reset_Under", new Vector3(0.5f * (lo.X + hi.X), ground - 25f, 0.5f * (lo.Z + hi.Z)),
            Quaternion.Identity, new Vector3(hi.X - lo.X, 20f, hi.Z - lo.Z));

        if (!data.roadWalls) return;
        // Beside the walls: a kart thrown over a wall lands in one. None may reach any road or the podium.
        var main = paved[0];
        int stride = Math.Max(1, (int)(40f / SampleSpacing));
        for (int i = 0; i + stride < main.Count; i += stride)
        {
            var a = main[i];
            var b = main[i + stride];
            foreach (float side in Sides)
            {
                float inner = a.halfWidth + WallThickness + 3f;
                var pa = a.position + a.right * side * (inner + 0.5f * SideVolumeDepth);
                var pb = b.position + b.right * side * (inner + 0.5f * SideVolumeDepth);
                var along = pb - pa;
                along.Y = 0;
                float len = along.Length();
                if (len < 1f) continue;
                var dir = along / len;
                var across = Vector3.Cross(Vector3.UnitY, dir);
                var centre = 0.5f * (pa + pb);
                if (!VolumeIsClear(centre, dir, across, len, SideVolumeDepth)) continue;
                centre.Y = ground + 0.5f * SideVolumeHeight - 2f;
                AddResetVolume(parent, $"Reset_Side_{i}_{(side < 0 ? "L" : "R")}", centre, MathEx.LookRotation(dir, Vector3.UnitY),
                    new Vector3(SideVolumeDepth, SideVolumeHeight, len));
            }
        }
        BuildUnderRoadVolumes(parent, ground);
    }

    /// <summary>A raised road has ground under it a falling kart lands on; below it one volume per stretch.</summary>
    public const float UnderRoadClearance = 3f;

    void BuildUnderRoadVolumes(Transform parent, float ground)
    {
        var main = paved[0];
        int stride = Math.Max(1, (int)(40f / SampleSpacing));
        for (int i = 0; i + stride < main.Count; i += stride)
        {
            var a = main[i];
            var b = main[i + stride];
            float low = MathF.Min(MathF.Min(a.Edge(-1).Y, a.Edge(1).Y), MathF.Min(b.Edge(-1).Y, b.Edge(1).Y));
            float top = low - UnderRoadClearance - 1.5f;
            if (top < ground + 1.5f) continue;
            var along = b.position - a.position;
            along.Y = 0;
            float len = along.Length();
            if (len < 1f) continue;
            var dir = along / len;
            var centre = 0.5f * (a.position + b.position);
            float width = 2f * MathF.Max(a.halfWidth, b.halfWidth) + 2f * WallThickness + 8f;
            // Nothing under it but ground: no lower road runs through the volume.
            bool clear = true;
            float mainLength = splines[0].Length;
            foreach (var s in allSamples)
            {
                if (s.route == 0)
                {
                    // Its own stretch lies above it by construction.
                    float d = MathF.Abs(s.distance - a.distance) % mainLength;
                    if (MathF.Min(d, mainLength - d) < len + 20f) continue;
                }
                if (s.position.Y > top + UnderRoadClearance) continue;
                float dx = s.position.X - centre.X, dz = s.position.Z - centre.Z;
                float reach = s.halfWidth + 0.5f * MathF.Max(width, len) + 4f;
                if (dx * dx + dz * dz < reach * reach) { clear = false; break; }
            }
            if (!clear) continue;
            float bottom = ground - 4f;
            AddResetVolume(parent, $"Reset_Under_{i}", new Vector3(centre.X, 0.5f * (top + bottom), centre.Z), MathEx.LookRotation(dir, Vector3.UnitY),
                new Vector3(width, top - bottom, len + 1f));
        }
    }

    /// <summary>
    /// Probes a grid of 5 by 5 points that includes the edges and corners; a 40 by 40 m volume is
    /// tested every 10 m. One hit rejects the whole volume, so a doubtful place goes without one.
    /// </summary>
    bool VolumeIsClear(Vector3 centre, Vector3 dir, Vector3 across, float length, float depth)
    {
        for (int u = -2; u <= 2; u++)
            for (int v = -2; v <= 2; v++)
            {
                var p = centre + dir * (length * 0.25f * u) + across * (depth * 0.25f * v);
                // Route -1 matches no sample, so nothing is ignored and the volume's own road
                // counts as well. Any height counts because a reset volume under a bridge or
                // beside a ramp would still catch karts driving there.
                if (OnOtherRoad(p, WallThickness + 3f, -1, 0, 0, anyHeight: true)) return false;
                foreach (var (c, radius) in keepClear)
                {
                    float dx = c.X - p.X, dz = c.Z - p.Z;
                    // Adds 10 m to the kept circle, so the podium's 30 m radius holds the probe
                    // points 40 m away.
                    if (dx * dx + dz * dz < (radius + 10f) * (radius + 10f)) return false;
                }
            }
        return true;
    }

    void AddResetVolume(Transform parent, string name, Vector3 centre, Quaternion rot, Vector3 size)
    {
        var go = new GameObject(w, name);
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(centre, rot);
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        Networked(go);
        go.AddComponent<CarResetArea>();
    }

    /// <summary>
    /// Gives the object a scene id made from the scene name and the running number, so the two
    /// together tell it apart from the map's other networked objects.
    /// </summary>
    void Networked(GameObject go)
    {
        var id = go.AddComponent<NetworkIdentity>();
        id.sceneId = NetworkIdentity.MakeSceneId(sceneName, sceneObjectIndex++);
    }

    // ---- start line, grid and triggers ----

    RouteSpline mainSpline => splines[0];

    void BuildGoalGate()
    {
        var s = mainSpline;
        var pos = s.Position(0);
        var dir = s.Direction(0);
        float width = s.Width(0);
        var go = new GameObject(w, "GoalGate");
        go.transform.SetParent(root, false);
        // Up against the racing direction, forward to the sky: the box's local z is its height.
        go.transform.SetPositionAndRotation(pos, MathEx.LookRotation(Vector3.UnitY, -dir));
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(width + 4f, 3f, 14f);
        box.center = new Vector3(0, 0, 6f);
        Networked(go);
        go.AddComponent<GoalGate>();

        if (!decorate) return;
        // The gantry and the chequered line, drawn only.
        var right = s.Right(0);
        var look = new GameObject(w, "GoalGantry") { isStatic = true };
        look.transform.SetParent(root, false);
        var m = new MeshBuilder();
        var faces = new List<int>();
        var flat = MathEx.LookRotation(new Vector3(dir.X, 0, dir.Z).NormalizedOrZero() is var f && f != Vector3.Zero ? f : Vector3.UnitZ, Vector3.UnitY);
        float half = 0.5f * width + WallThickness + 1f;
        m.Box(faces, pos + right * half + new Vector3(0, 5f, 0), flat, new Vector3(1.2f, 10f, 1.2f), MapMaterials.White);
        m.Box(faces, pos - right * half + new Vector3(0, 5f, 0), flat, new Vector3(1.2f, 10f, 1.2f), MapMaterials.White);
        m.Box(faces, pos + new Vector3(0, 10f, 0), flat, new Vector3(2f * half + 1.2f, 2f, 1.2f), MapMaterials.BannerBlue);
        int cells = (int)(width / 1.5f);
        for (int c = 0; c < cells; c++)
            for (int row = 0; row < 2; row++)
            {
                var col = (c + row) % 2 == 0 ? MapMaterials.White : MapMaterials.Black;
                var centre = pos + right * (-0.5f * width + (c + 0.5f) * width / cells) + dir * (row - 0.5f) * 1.5f + new Vector3(0, 0.04f, 0);
                m.Box(faces, centre, flat, new Vector3(width / cells, 0.02f, 1.5f), col);
            }
        MeshRenderer.Attach(look, m.ToMesh("Goal gantry", faces), mat.paint);
    }

    void BuildGrid()
    {
        var s = mainSpline;
        var grid = new GameObject(w, "StartGrid").transform;
        grid.SetParent(root, false);
        for (int i = 0; i < data.gridSlots; i++)
        {
            int row = i / 2;
            float side = i % 2 == 0 ? -1f : 1f;
            // Negative distances lie behind the line. The right-hand slot of a row stands half a
            // row farther back, so slots 0 to 3 are at 12, 16.5, 21 and 25.5 m.
            float dist = -(GridFirstRow + row * GridRowSpacing + (i % 2) * 0.5f * GridRowSpacing);
            // A quarter of the road width to each side puts the kart in the middle of its half of
            // the road.
            var pos = s.Position(dist) + s.Right(dist) * (side * 0.25f * s.Width(dist)) + new Vector3(0, PlaceHeight, 0);
            var slot = new GameObject(w, $"StartPos_{i}");
            slot.transform.SetParent(grid, false);
            slot.transform.SetPositionAndRotation(pos, MathEx.LookRotation(s.Direction(dist), Vector3.UnitY));
            info.startPosTransList.Add(slot.transform);
        }
    }

    void BuildGiftBoxRows()
    {
        var s = mainSpline;
        for (int g = 0; g < data.giftBoxRows.Length; g++)
        {
            float dist = data.giftBoxRows[g].distance;
            var go = new GameObject(w, $"GiftBoxGenerator_{g}");
            go.transform.SetParent(root, false);
            go.transform.SetPositionAndRotation(s.Position(dist), MathEx.LookRotation(s.Direction(dist), Vector3.UnitY));
            int n = Math.Max(1, data.giftBoxesPerRow);
            float span = 0.7f * s.Width(dist);
            for (int k = 0; k < n; k++)
            {
                // Spreads the boxes evenly over 70 % of the road: on 20 m, five boxes stand at -7,
                // -3.5, 0, 3.5 and 7. A single box goes to the middle, which also avoids dividing
                // by zero.
                float x = n == 1 ? 0 : -0.5f * span + span * k / (n - 1);
                var point = new GameObject(w, $"SpawnPoint_{k}");
                point.transform.SetParent(go.transform, false);
                point.transform.localPosition = new Vector3(x, 1.2f, 0);
            }
            // The component is added after the spawn points because its Awake collects the
            // children present at that moment; added earlier it would find none.
            info.giftBoxGeneratorList.Add(go.AddComponent<GiftBoxGenerator>());
        }
    }

    void BuildRouteTriggers()
    {
        var s = mainSpline;
        for (int i = 0; i < data.bridgeEntrances.Length; i++)
        {
            var go = RouteTrigger($"BridgeEntrance_{i}", data.bridgeEntrances[i].distance);
            var entrance = go.AddComponent<BridgeEntrance>();
            // The entrance points at its own trigger, whose forward axis runs against the driving
            // direction.
            entrance.relateEntrance = go.transform;
        }
        for (int i = 0; i < data.circuitSwitches.Length; i++)
            RouteTrigger($"CircuitSwitchTrigger_{i}", data.circuitSwitches[i].distance).AddComponent<CircuitSwitchTrigger>();
    }

    /// <summary>A trigger box across the main road, its forward axis against the driving direction.</summary>
    GameObject RouteTrigger(string name, float dist)
    {
        var s = mainSpline;
        var go = new GameObject(w, name);
        go.transform.SetParent(root, false);
        go.transform.SetPositionAndRotation(s.Position(dist), MathEx.LookRotation(-s.Direction(dist), Vector3.UnitY));
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Reaches 1 m past each road edge, and with its centre at 3 m it spans from 1 m below the
        // road to 7 m above.
        box.size = new Vector3(s.Width(dist) + 2f, 8f, 3f);
        box.center = new Vector3(0, 3f, 0);
        return go;
    }

    // ---- podium, cameras, light ----

    Vector3 podiumCentre;
    /// <summary>
    /// Points from the podium to the road. BuildPodium sets it together with the centre, and
    /// BuildCameras reads both.
    /// </summary>
    Vector3 podiumFacing;

    void BuildPodium()
    {
        var s = mainSpline;
        float dist = 30f;
        var right = s.Right(dist);
        float ground = GroundLevel();
        podiumCentre = s.Position(dist) + right * (data.podiumSide * (0.5f * s.Width(dist) + WallThickness + 22f));
        podiumCentre.Y = ground;
        podiumFacing = -right * data.podiumSide;
        // The platform's forward points away from its audience (a spectator's winner view stands 10 m
        // behind it); what the audience sees stands on "Stage", turned to face them.
        var go = new GameObject(w, "WinnerPlatform");
        go.transform.SetParent(root, false);
        go.transform.SetPositionAndRotation(podiumCentre, MathEx.LookRotation(-podiumFacing, Vector3.UnitY));
        var platform = go.AddComponent<WinnerPlatform>();
        var stage = new GameObject(w, "Stage");
        stage.transform.SetParent(go.transform, false);
        stage.transform.localRotation = MathEx.Euler(0f, 180f, 0f);
        var m = new MeshBuilder();
        var faces = new List<int>();
        // First place in the middle and highest, second on its left and third on its right as the audience
        // sees them: they face the stage's front (+z), so its +x is on their left.
        (float x, float h, string name)[] steps = [(0f, 2.4f, "First"), (4.5f, 1.6f, "Second"), (-4.5f, 1.0f, "Third")];
        foreach (var (x, h, name) in steps)
        {
            var step = new GameObject(w, $"Step_{name}") { layer = Layers.Ground };
            step.transform.SetParent(stage.transform, false);
            step.transform.localPosition = new Vector3(x, 0.5f * h, 0);
            step.AddComponent<BoxCollider>().size = new Vector3(4.4f, h, 4.4f);
            m.Box(faces, new Vector3(x, 0.5f * h, 0), Quaternion.Identity, new Vector3(4.4f, h, 4.4f),
                name == "First" ? MapMaterials.Gold : name == "Second" ? MapMaterials.Silver : MapMaterials.Bronze);
            var spot = new GameObject(w, $"WinnerPos_{name}");
            spot.transform.SetParent(stage.transform, false);
            spot.transform.localPosition = new Vector3(x, h + PlaceHeight, 0);
            platform.winnerPos.Add(spot.transform);
        }
        DressPodium(stage, m, faces, steps);
        MeshRenderer.Attach(stage, m.ToMesh("Podium", faces), mat.paint);
        info.relateWinnerPlatform = platform;
        keepClear.Add((podiumCentre, 30f));
    }

    /// <summary>
    /// What makes the steps read as a podium from the end camera: a stage and a carpet under them (in the
    /// podium's own mesh), a backdrop with a gold stripe behind ("Backdrop") and the place numbers on the
    /// steps' fronts ("PlaceNumber_1" ...). Drawn only: the steps' own boxes are what karts stand on.
    /// </summary>
    void DressPodium(GameObject podium, MeshBuilder m, List<int> faces, (float x, float h, string name)[] steps)
    {
        m.Box(faces, new Vector3(0, 0.06f, 0.4f), Quaternion.Identity, new Vector3(15.5f, 0.12f, 6.4f), new Color(0.2f, 0.22f, 0.3f));
        m.Box(faces, new Vector3(0, 0.13f, 5.2f), Quaternion.Identity, new Vector3(4.4f, 0.04f, 6f), new Color(0.7f, 0.08f, 0.1f));

        var back = new MeshBuilder();
        var backFaces = new List<int>();
        back.Box(backFaces, new Vector3(0, 3.2f, -3.2f), Quaternion.Identity, new Vector3(16f, 6.4f, 0.3f), new Color(0.12f, 0.2f, 0.5f));
        back.Box(backFaces, new Vector3(0, 5.4f, -3.0f), Quaternion.Identity, new Vector3(16f, 0.5f, 0.1f), MapMaterials.Gold);
        foreach (float x in new[] { -8f, 8f })
            back.Box(backFaces, new Vector3(x, 3.4f, -3.2f), Quaternion.Identity, new Vector3(0.4f, 6.8f, 0.5f), new Color(0.6f, 0.6f, 0.65f));
        PodiumPart(podium, "Backdrop", back.ToMesh("Podium backdrop", backFaces));

        var dark = new Color(0.1f, 0.1f, 0.14f);
        for (int i = 0; i < steps.Length; i++)
        {
            var (x, h, _) = steps[i];
            float size = Math.Min(0.8f * h, 1.4f);
            var digit = new MeshBuilder();
            var digitFaces = new List<int>();
            Digit(digit, digitFaces, i + 1, new Vector3(x, 0.5f * h, 2.21f), size, dark);
            PodiumPart(podium, $"PlaceNumber_{i + 1}", digit.ToMesh($"Place number {i + 1}", digitFaces));
        }
    }

    /// <summary>A drawn part of the podium, in the podium's own axes.</summary>
    void PodiumPart(GameObject podium, string name, Mesh mesh)
    {
        var part = new GameObject(w, name);
        part.transform.SetParent(podium.transform, false);
        MeshRenderer.Attach(part, mesh, mat.paint);
    }

    /// <summary>
    /// A seven-segment digit standing on the plane z = <paramref name="at"/>.Z, read from +z: its right-hand
    /// segments lie toward -x.
    /// </summary>
    static void Digit(MeshBuilder m, List<int> faces, int digit, Vector3 at, float height, Color colour)
    {
        // Segments a (top), b (top right), c (bottom right), d (bottom), e (bottom left), f (top left), g (middle).
        string lit = digit switch { 1 => "bc", 2 => "abged", 3 => "abgcd", _ => "abcdef" };
        float w = 0.55f * height, t = 0.14f * height, half = 0.5f * height, depth = 0.06f;
        foreach (char seg in lit)
        {
            (Vector3 c, Vector3 size) = seg switch
            {
                'a' => (new Vector3(0, half, 0), new Vector3(w, t, depth)),
                'g' => (new Vector3(0, 0, 0), new Vector3(w, t, depth)),
                'd' => (new Vector3(0, -half, 0), new Vector3(w, t, depth)),
                'b' => (new Vector3(0.5f * w, 0.5f * half, 0), new Vector3(t, half + t, depth)),
                'c' => (new Vector3(0.5f * w, -0.5f * half, 0), new Vector3(t, half + t, depth)),
                'e' => (new Vector3(-0.5f * w, -0.5f * half, 0), new Vector3(t, half + t, depth)),
                _ => (new Vector3(-0.5f * w, 0.5f * half, 0), new Vector3(t, half + t, depth)),
            };
            m.Box(faces, at + c with { X = -c.X }, Quaternion.Identity, size, colour);
        }
    }

    /// <summary>Metres the end camera looks to the right of the podium's centre.</summary>
    const float EndViewAside = 4f;

    void BuildCameras()
    {
        var first = info.startPosTransList[0];
        var rail = new GameObject(w, "GameStartCameraRail");
        rail.transform.SetParent(root, false);
        rail.transform.SetPositionAndRotation(first.position + first.forward + 2f * first.up, first.rotation);
        var startCam = new GameObject(w, "GameStartCamera");
        startCam.transform.SetParent(rail.transform, false);
        // Ahead of the front row, looking back at it.
        startCam.transform.localPosition = new Vector3(0, 1.5f, 9f);
        startCam.transform.localRotation = MathEx.Euler(12f, 180f, 0);
        info.gameStartCamera = startCam.AddComponent<Camera>();
        info.gameStartCamera.cullingMask &= ~PresentationLayers.MinimapOnly;
        info.gameStartCameraRail = rail.transform;
        startCam.SetActive(false);

        var endCam = new GameObject(w, "GameEndCamera");
        endCam.transform.SetParent(root, false);
        var eye = podiumCentre + podiumFacing * 16f + new Vector3(0, 5f, 0);
        // Aimed to the podium's right, so it stands in the left part of the view and the results table,
        // along the screen's right edge, leaves it clear.
        var viewRight = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, -podiumFacing));
        var lookAt = podiumCentre + new Vector3(0, 2f, 0) + EndViewAside * viewRight;
        endCam.transform.SetPositionAndRotation(eye, MathEx.LookRotation(lookAt - eye, Vector3.UnitY));
        info.gameEndCamera = endCam.AddComponent<Camera>();
        info.gameEndCamera.cullingMask &= ~PresentationLayers.MinimapOnly;
        endCam.SetActive(false);
    }

    void BuildLight()
    {
        var sun = new GameObject(w, "Sun");
        sun.transform.SetParent(root, false);
        sun.transform.rotation = MathEx.Euler(theme.sunPitch, theme.sunYaw, 0);
        var light = sun.AddComponent<Light>();
        light.color = theme.sunColor;
        light.intensity = theme.sunIntensity;
        if (!decorate) return;
        var scene = RenderScene.Of(w);
        scene.skyColor = theme.sky;
        scene.horizonColor = theme.horizon;
        scene.ambientLight = theme.ambient;
        scene.fog = true;
        scene.fogColor = theme.fogColor;
        scene.fogStartDistance = theme.fogStart;
        scene.fogEndDistance = theme.fogEnd;
    }

    // ---- props ----

    /// <summary>Seconds the camera drone stays behind the pace flag, and how far it may fall back.</summary>
    public const float DroneDelay = 1.5f;
    public const float DroneReach = 40f;

    void BuildPacer()
    {
        // Zero, a negative speed and NaN all mean a map without pace flag and drone.
        if (!(data.pacerSpeed > 0)) return;
        var flag = new GameObject(w, "PaceFlag");
        flag.transform.SetParent(root, false);
        var pacer = flag.AddComponent<RoutePacer>();
        // Needs BuildCircuits to have run; entry 0 is the main route.
        pacer.circuit = info.mapCircuitList[0];
        pacer.speed = data.pacerSpeed;
        var m = new MeshBuilder();
        var faces = new List<int>();
        m.Box(faces, new Vector3(0, 0, 0), Quaternion.Identity, new Vector3(0.3f, 6f, 0.3f), MapMaterials.White);
        // The cloth hangs behind the pole on negative z, so it trails when the flag faces its
        // direction of travel.
        m.Box(faces, new Vector3(0, 2.2f, -1.2f), Quaternion.Identity, new Vector3(0.1f, 1.6f, 2.4f), MapMaterials.KerbRed);
        MeshRenderer.Attach(flag, m.ToMesh("Pace flag", faces), mat.paint);
        flag.transform.position = pacer.circuit.GetRoutePosition(0) + new Vector3(0, pacer.height, 0);

        var drone = new GameObject(w, "CameraDrone");
        drone.transform.SetParent(root, false);
        // Starts on the flag itself, so the drone has no distance to make up at the beginning.
        drone.transform.position = flag.transform.position;
        var follow = drone.AddComponent<DelayTracker>();
        follow.tracker = flag.transform;
        follow.delayTime = DroneDelay;
        follow.availableDistance = DroneReach;
        var d = new MeshBuilder();
        var parts = new List<int>();
        d.Box(parts, Vector3.Zero, Quaternion.Identity, new Vector3(1.2f, 0.4f, 1.2f), MapMaterials.Black);
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            d.Box(parts, new Vector3(x, 0.25f, z), Quaternion.Identity, new Vector3(0.9f, 0.05f, 0.9f), MapMaterials.Silver);
        MeshRenderer.Attach(drone, d.ToMesh("Camera drone", parts), mat.paint);
    }

    // ---- music ----

    void BuildMusic()
    {
        // Keeps the order of the map data, one clip per tune.
        foreach (var tune in data.music) info.mapRelateClip.Add(KartGame.Presentation.MapRaceMusic.ClipFor(w, tune));
    }
}

/// <summary>Marks a paved road of a map and which route (index in the circuit list) it carries.</summary>
public sealed class RoadSurface : MonoBehaviour
{
    /// <summary>
    /// Set by MapBuilder when the road object is made; 0 is the main route.
    /// </summary>
    public int route;
}
