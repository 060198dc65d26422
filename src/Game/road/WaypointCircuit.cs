using System.Numerics;
using KartEngine;

namespace RoadSystem;

/// <summary>
/// One closed route through a map: an ordered ring of waypoints sampled as a smooth curve (or straight
/// segments). Distances are world units along the loop, measured from waypoint 0; the last waypoint joins
/// back to the first.
/// </summary>
/// <remarks>
/// Waypoint positions and distances are cached once, in <see cref="Awake"/>; moving waypoints later does not
/// change the route. Build the circuit inside a scene build, a template or <c>world.DeferActivation()</c> so
/// that its waypoints are in place when it wakes.
/// Sampling writes the scratch fields (<see cref="p0n"/> to <see cref="P3"/>), so it is not a pure query.
/// </remarks>
public class WaypointCircuit : MonoBehaviour
{
    /// <summary>The ordered waypoints of a circuit.</summary>
    [Serializable]
    public class WaypointList
    {
        /// <summary>Owning circuit; filled in by the debug drawing.</summary>
        public WaypointCircuit? circuit;
        /// <summary>Waypoint transforms in route order.</summary>
        public Transform[] items = Array.Empty<Transform>();

        public Transform[] Waypoints => items;
    }

    /// <summary>A position on the route and the unit direction of travel there (zero where it has none).</summary>
    public struct RoutePoint
    {
        public Vector3 position;
        public Vector3 direction;

        public RoutePoint(Vector3 position, Vector3 direction)
        {
            this.position = position;
            this.direction = direction;
        }
    }

    /// <summary>Number of samples along the proximity search of <see cref="ClosestPosOnCurve"/>, minus one.</summary>
    const int ClosestPointDivisions = 30;

    /// <summary>t, t² and t³ of each sample of the proximity search, the same values the loop would work out.</summary>
    static readonly (float t, float t2, float t3)[] ClosestPointSteps = BuildSteps(ClosestPointDivisions);

    static (float, float, float)[] BuildSteps(int ndivs)
    {
        var steps = new (float, float, float)[ndivs + 1];
        for (int k = 0; k <= ndivs; k++)
        {
            float t = (float)k / ndivs;
            float t2 = t * t;
            steps[k] = (t, t2, t2 * t);
        }
        return steps;
    }

    /// <summary>Step used to find the route direction at a distance.</summary>
    const float DirectionProbe = 0.1f;

    public WaypointList waypointList = new();
    public bool smoothRoute = true;
    public int numPoints;
    /// <summary>Cached waypoint positions; entry <see cref="numPoints"/> repeats waypoint 0. Null without a route.</summary>
    public Vector3[]? points;
    /// <summary>Cumulative distance of each entry of <see cref="points"/>; the last one is the loop length.</summary>
    public float[]? distances;

    // The proximity search's samples of each segment (ClosestPointDivisions + 1 per segment, by its start
    // waypoint), worked out the first time the segment is searched: they depend on the waypoints alone.
    Vector3[]? segmentSamples;
    bool[]? segmentSampled;
    public float editorVisualisationSubsteps = 100;
    /// <summary>Waypoint index pairs that count as neighbours although they are not consecutive.</summary>
    public Vector2[] bridgeBetween = Array.Empty<Vector2>();
    public Dictionary<int, int> bridgeDict = new();

    // Scratch state of the last GetRoutePosition call.
    public int p0n, p1n, p2n, p3n;
    public float i;
    public Vector3 P0, P1, P2, P3;

    bool reportedMissingRoute;
    // The cached distances never decrease (no missing waypoint, nothing broken): sampling may bisect them.
    bool distancesAscending;

    /// <summary>Length of the whole closed loop; 0 when there is no route.</summary>
    public float Length { get; private set; }

    /// <summary>True when at least two waypoints were cached.</summary>
    public bool HasRoute => distances != null && numPoints > 1;

    protected override void Awake()
    {
        CachePositionsAndDistances();
        BuildBridgeMap();
    }

    /// <summary>
    /// Reads the waypoints into <see cref="points"/> and <see cref="distances"/>, sets <see cref="numPoints"/>
    /// and <see cref="Length"/>. With fewer than two waypoints no route is cached.
    /// </summary>
    public void CachePositionsAndDistances()
    {
        var items = waypointList.items ?? Array.Empty<Transform>();
        int n = items.Length;
        numPoints = n;
        if (n < 2)
        {
            points = null;
            distances = null;
            Length = 0;
            return;
        }

        if (points == null || points.Length != n + 1) points = new Vector3[n + 1];
        else Array.Clear(points);
        if (distances == null || distances.Length != n + 1) distances = new float[n + 1];
        else Array.Clear(distances);

        bool missing = false;
        float total = 0;
        for (int k = 0; k <= n; k++)
        {
            var a = items[k % n];
            var b = items[(k + 1) % n];
            if (a.IsAlive() && b.IsAlive())
            {
                points[k] = a.position;
                distances[k] = total;
                total += Vector3.Distance(a.position, b.position);
            }
            else missing = true;
        }
        // Not the running total: that has the first segment added once more after the closing entry.
        Length = distances[n];
        segmentSamples = null;
        distancesAscending = true;
        for (int k = 1; k <= n; k++)
            if (!(distances[k - 1] <= distances[k])) { distancesAscending = false; break; }
        reportedMissingRoute = false;
        if (missing) world.Log.Warning($"{gameObject.name}: missing waypoint, the route passes through the origin");
    }

    void BuildBridgeMap()
    {
        if (bridgeBetween == null || bridgeBetween.Length == 0) return;
        bridgeDict.Clear();
        foreach (var pair in bridgeBetween)
        {
            int x = (int)pair.X, y = (int)pair.Y;
            // A bridge is checked as a whole so the map never holds one direction of a pair only.
            if (x < 0 || y < 0 || x >= numPoints || y >= numPoints)
            {
                world.Log.Error($"{gameObject.name}: bridge ({x}, {y}) names a waypoint outside 0..{numPoints - 1}");
                return;
            }
            if (x == y)
            {
                world.Log.Error($"{gameObject.name}: bridge ({x}, {y}) joins a waypoint to itself");
                return;
            }
            if (bridgeDict.ContainsKey(x) || bridgeDict.ContainsKey(y))
            {
                world.Log.Error($"{gameObject.name}: waypoint {(bridgeDict.ContainsKey(x) ? x : y)} is named by more than one bridge");
                return;
            }
            bridgeDict.Add(x, y);
            bridgeDict.Add(y, x);
        }
    }

    // ---- sampling ----

    /// <summary>The route position at a distance; distances outside [0, Length] wrap around the loop.</summary>
    public Vector3 GetRoutePosition(float dist)
    {
        if (distances == null || points == null) return Vector3.Zero;

        float d = WrapDistance(dist);
        int n = numPoints;
        // The first entry not below d, n at most; d never exceeds distances[n], the bound guards against rounding.
        int point = distancesAscending ? FirstNotBelow(distances, n, d) : FirstNotBelowScan(distances, n, d);

        // point lies in [0, n], so the wrapped neighbours need no division.
        p1n = point == 0 ? n - 1 : point - 1;
        p2n = point;
        float from = distances[p1n], to = distances[point];
        i = to == from ? 0 : MathEx.Clamp01((d - from) / (to - from));

        if (smoothRoute)
        {
            p0n = point >= 2 ? point - 2 : point - 2 + n;
            p2n = point == n ? 0 : point;
            p3n = point + 1 >= n ? point + 1 - n : point + 1;
            P0 = points[p0n];
            P1 = points[p1n];
            P2 = points[p2n];
            P3 = points[p3n];
            return CatmullRom(P0, P1, P2, P3, i);
        }
        return Vector3.Lerp(points[p1n], points[point], i);
    }

    /// <summary>First index k in [0, n) with distances[k] >= d, else n; the distances must not decrease.</summary>
    public static int FirstNotBelow(float[] distances, int n, float d)
    {
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (distances[mid] < d) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>The same answer by walking from the start; right for any table.</summary>
    public static int FirstNotBelowScan(float[] distances, int n, float d)
    {
        int point = 0;
        while (point < n && distances[point] < d) point++;
        return point;
    }

    float WrapDistance(float dist)
    {
        // A loop of no length (all waypoints on one spot) or a broken distance samples the start.
        if (!(Length > 0) || !float.IsFinite(dist)) return 0;
        float d = dist - MathF.Floor(dist / Length) * Length;
        return Math.Clamp(d, 0, Length);
    }

    /// <summary>The route position at a distance and the direction of travel there.</summary>
    public RoutePoint GetRoutePoint(float dist)
    {
        var position = GetRoutePosition(dist);
        var delta = GetRoutePosition(dist + DirectionProbe) - position;
        float len = delta.Length();
        return new RoutePoint(position, len > 0.00001f ? delta / len : Vector3.Zero);
    }

    /// <summary>Uniform Catmull-Rom spline through p1 (i = 0) and p2 (i = 1).</summary>
    public Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float i)
    {
        float i2 = i * i, i3 = i2 * i;
        return 0.5f * (2f * p1
                       + (-p0 + p2) * i
                       + (2f * p0 - 5f * p1 + 4f * p2 - p3) * i2
                       + (-p0 + 3f * p1 - 3f * p2 + p3) * i3);
    }

    // ---- proximity ----

    /// <summary>
    /// The sample of the spline nearest to <paramref name="from"/> among <paramref name="ndivs"/> + 1 evenly
    /// spaced ones; ties keep the smaller t. With <paramref name="ndivs"/> below 0 returns zero and leaves
    /// <paramref name="bestT"/> alone.
    /// </summary>
    public Vector3 ClosestPointOnCatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 from, int ndivs, ref float bestT)
    {
        if (ndivs < 0) return Vector3.Zero;
        Vector3 best = Vector3.Zero;
        float bestDist = float.PositiveInfinity;
        // CatmullRom's terms that do not depend on t, worked out once; each sample adds them in its order.
        var c0 = 2f * p1;
        var c1 = -p0 + p2;
        var c2 = 2f * p0 - 5f * p1 + 4f * p2 - p3;
        var c3 = -p0 + 3f * p1 - 3f * p2 + p3;
        // The route's own searches always take the same divisions: their parameters come from a table.
        var steps = ndivs == ClosestPointDivisions ? ClosestPointSteps : null;
        for (int k = 0; k <= ndivs; k++)
        {
            float t, t2, t3;
            if (steps != null) (t, t2, t3) = steps[k];
            else
            {
                // One division means the start point only, not 0/0.
                t = ndivs == 0 ? 0 : (float)k / ndivs;
                t2 = t * t;
                t3 = t2 * t;
            }
            var sample = CatmullRomSample(c0, c1, c2, c3, t, t2, t3);
            float dist = Vector3.DistanceSquared(sample, from);
            if (k == 0 || dist < bestDist)
            {
                best = sample;
                bestDist = dist;
                bestT = t;
            }
        }
        return best;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static Vector3 CatmullRomSample(in Vector3 c0, in Vector3 c1, in Vector3 c2, in Vector3 c3, float t, float t2, float t3)
        => 0.5f * (c0 + c1 * t + c2 * t2 + c3 * t3);

    /// <summary>The proximity search's samples of the segment starting at waypoint <paramref name="start"/>.</summary>
    ReadOnlySpan<Vector3> SegmentSamples(int start, in Vector3 p0, in Vector3 p1, in Vector3 p2, in Vector3 p3)
    {
        const int PerSegment = ClosestPointDivisions + 1;
        if (segmentSamples == null || segmentSamples.Length != numPoints * PerSegment)
        {
            segmentSamples = new Vector3[numPoints * PerSegment];
            segmentSampled = new bool[numPoints];
        }
        var span = segmentSamples.AsSpan(start * PerSegment, PerSegment);
        if (!segmentSampled![start])
        {
            // The same terms and order as ClosestPointOnCatmullRom, so a sample is bit for bit the one it works out.
            var c0 = 2f * p1;
            var c1 = -p0 + p2;
            var c2 = 2f * p0 - 5f * p1 + 4f * p2 - p3;
            var c3 = -p0 + 3f * p1 - 3f * p2 + p3;
            for (int k = 0; k < PerSegment; k++)
            {
                var (t, t2, t3) = ClosestPointSteps[k];
                span[k] = CatmullRomSample(c0, c1, c2, c3, t, t2, t3);
            }
            segmentSampled[start] = true;
        }
        return span;
    }

    /// <summary>Distance from a point to the segment v1-v2 (to v1 when the segment has no length).</summary>
    public float PointToSegmentDistance(Vector3 v1, Vector3 v2, Vector3 point)
    {
        var d = v2 - v1;
        float len2 = d.LengthSquared();
        float t = Vector3.Dot(d, point - v1);
        if (len2 > 0) t /= len2;
        t = MathEx.Clamp01(t);
        return Vector3.Distance(v1 + d * t, point);
    }

    /// <summary>
    /// The waypoint nearest to <paramref name="from"/> among the current one, its bridge partner and its two
    /// neighbours, so a tracker moves at most one step (or across one bridge) per query.
    /// </summary>
    public int ClosestWaypointConnected(Transform from, int currentSiblingIndex)
    {
        if (!RouteReady(nameof(ClosestWaypointConnected))) return currentSiblingIndex;
        return ClosestWaypointConnected(from.position, WrapIndex(currentSiblingIndex));
    }

    /// <summary>The same search from a position, starting at an index already within the loop.</summary>
    int ClosestWaypointConnected(Vector3 pos, int current)
    {
        var pts = points!;
        int n = numPoints;
        int best = current;
        float bestDist = Vector3.Distance(pts[current], pos);
        if (bridgeDict.Count > 0 && bridgeDict.TryGetValue(current, out int partner)) Consider(pts, partner, pos, ref best, ref bestDist);
        Consider(pts, current + 1 == n ? 0 : current + 1, pos, ref best, ref bestDist);
        Consider(pts, current == 0 ? n - 1 : current - 1, pos, ref best, ref bestDist);
        return best;

        static void Consider(Vector3[] pts, int candidate, Vector3 pos, ref int best, ref float bestDist)
        {
            float dist = Vector3.Distance(pts[candidate], pos);
            if (dist < bestDist) { best = candidate; bestDist = dist; }
        }
    }

    /// <summary>Sibling index of the waypoint nearest to <paramref name="from"/>, scanning every waypoint (for resets).</summary>
    public int ClosestWaypointNum(Transform from)
    {
        if (!RouteReady(nameof(ClosestWaypointNum))) return 0;
        var pos = from.position;
        int best = 0;
        float bestDist = Vector3.Distance(points![0], pos);
        for (int k = 1; k < numPoints; k++)
        {
            float dist = Vector3.Distance(points[k], pos);
            if (dist < bestDist) { best = k; bestDist = dist; }
        }
        var items = waypointList.items;
        return best < items.Length && items[best].IsAlive() ? items[best].GetSiblingIndex() : best;
    }

    /// <summary>
    /// The segment next to waypoint <paramref name="currentIndex"/> nearest to the transform: (current, next)
    /// when the forward segment is strictly nearer, else (previous, current).
    /// </summary>
    public (int start, int end) ClosestSegmentOnCurve(Transform form, int currentIndex)
    {
        if (!RouteReady(nameof(ClosestSegmentOnCurve))) return (0, 0);
        return ClosestSegment(form.position, WrapIndex(currentIndex));
    }

    (int start, int end) ClosestSegment(Vector3 pos, int c)
    {
        int n = numPoints;
        int next = c + 1 == n ? 0 : c + 1, prev = c == 0 ? n - 1 : c - 1;
        float forward = PointToSegmentDistance(points![c], points[next], pos);
        float backward = PointToSegmentDistance(points[c], points[prev], pos);
        return forward < backward ? (c, next) : (prev, c);
    }

    /// <summary>
    /// The point of the curve nearest to the transform, on a segment next to waypoint <paramref name="currentIndex"/>,
    /// and its route distance. Sampling that distance gives back the point on a smooth route.
    /// </summary>
    public (Vector3 position, float distance) ClosestPosOnCurve(Transform form, int currentIndex)
    {
        if (!RouteReady(nameof(ClosestPosOnCurve))) return (Vector3.Zero, 0);
        return ClosestPos(form.position, WrapIndex(currentIndex));
    }

    (Vector3 position, float distance) ClosestPos(Vector3 pos, int c)
    {
        int n = numPoints;
        var (start, end) = ClosestSegment(pos, c);
        // The segment's four control points are start-1, start, end, start+2, wrapped around the loop.
        var p0 = points![start == 0 ? n - 1 : start - 1];
        var p1 = points[start];
        var p2 = points[end];
        var p3 = points[start + 2 >= n ? start + 2 - n : start + 2];
        float j = distances![start];
        float k = distances[end];

        // ClosestPointOnCatmullRom's search over samples kept from the last time.
        var samples = SegmentSamples(start, p0, p1, p2, p3);
        var closest = samples[0];
        float bestDist = Vector3.DistanceSquared(closest, pos);
        float bestT = 0;
        for (int s = 1; s < samples.Length; s++)
        {
            float dist = Vector3.DistanceSquared(samples[s], pos);
            if (dist < bestDist)
            {
                closest = samples[s];
                bestDist = dist;
                bestT = ClosestPointSteps[s].t;
            }
        }

        float length = k - j;
        // The closing segment ends at distance 0; take its own straight length.
        if (length < 0) length = Vector3.Distance(p1, p2);
        return (closest, j + length * bestT);
    }

    /// <summary>
    /// The route position <paramref name="maxOffset"/> along the route from the transform's projection,
    /// ahead when the transform faces along the route and behind when it faces against it.
    /// </summary>
    public Vector3 PositionAlongPathByOffset(Transform form, int progressNum, float maxOffset)
    {
        if (!RouteReady(nameof(PositionAlongPathByOffset))) return Vector3.Zero;
        return GetRoutePosition(OffsetDistance(form, progressNum, maxOffset, true));
    }

    /// <summary>
    /// The route point <paramref name="maxOffset"/> ahead of the transform's projection; behind instead when
    /// <paramref name="enableBackwardTrace"/> is set and the transform faces against the route.
    /// </summary>
    public RoutePoint PointAlongPathByOffset(Transform form, int progressNum, float maxOffset, bool enableBackwardTrace)
    {
        if (!RouteReady(nameof(PointAlongPathByOffset))) return default;
        return GetRoutePoint(OffsetDistance(form, progressNum, maxOffset, enableBackwardTrace));
    }

    float OffsetDistance(Transform form, int progressNum, float maxOffset, bool followFacing)
    {
        var pos = form.position;
        int c = ClosestWaypointConnected(form, progressNum);
        float sign = 1;
        if (followFacing)
        {
            var (start, end) = ClosestSegment(pos, c);
            var along = (points![end] - points[start]).NormalizedOrZero();
            sign = Vector3.Dot(form.forward, along) > 0 ? 1 : -1;
        }
        float baseDist = ClosestPos(pos, c).distance;
        // C# keeps the dividend's sign; GetRoutePosition wraps what is left negative.
        return (baseDist + sign * maxOffset) % Length;
    }

    int WrapIndex(int index) => ((index % numPoints) + numPoints) % numPoints;

    bool RouteReady(string operation)
    {
        if (HasRoute && points != null) return true;
        if (!reportedMissingRoute)
        {
            reportedMissingRoute = true;
            world.Log.Error($"{gameObject.name}: {operation} needs at least two waypoints");
        }
        return false;
    }

    // ---- authoring ----

    /// <summary>Authoring aid: takes the circuit object's children, in order, as the waypoints.</summary>
    public void AddWaypointsFromChildren()
    {
        var children = new Transform[transform.childCount];
        for (int k = 0; k < children.Length; k++) children[k] = transform.GetChild(k);
        waypointList.items = new Transform[children.Length];
        Array.Copy(children, waypointList.items, children.Length);
        gameObject.name = "WaypointCircuit";
    }

    /// <summary>
    /// Debug drawing into the world's debug lines (shown by the back end while they are visible): re-reads the
    /// waypoints, so the picture shows where they are now (which also re-caches the route), then draws the
    /// route in yellow and a magenta wire sphere of radius 1 at each waypoint. The lines last one frame.
    /// </summary>
    public void DrawDebugLines() => DrawDebugLines(RenderScene.Of(world).debugLines);

    public void DrawDebugLines(DebugLines lines)
    {
        waypointList.circuit = this;
        CachePositionsAndDistances();
        if (points == null) return;

        if (smoothRoute && editorVisualisationSubsteps >= 1 && Length > 0)
        {
            int steps = (int)editorVisualisationSubsteps;
            var previous = GetRoutePosition(0);
            for (int k = 1; k <= steps; k++)
            {
                var next = GetRoutePosition(Length * k / steps);
                lines.Add(previous, next, Color.yellow);
                previous = next;
            }
        }
        else
        {
            for (int k = 0; k < numPoints; k++) lines.Add(points[k], points[k + 1], Color.yellow);
        }

        for (int k = 0; k < numPoints; k++) AddWireSphere(lines, points[k], 1f, Color.magenta);
    }

    static void AddWireSphere(DebugLines lines, Vector3 centre, float radius, Color color)
    {
        const int segments = 12;
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var (c0, s0) = (MathF.Cos(a0) * radius, MathF.Sin(a0) * radius);
            var (c1, s1) = (MathF.Cos(a1) * radius, MathF.Sin(a1) * radius);
            lines.Add(centre + new Vector3(c0, s0, 0), centre + new Vector3(c1, s1, 0), color);
            lines.Add(centre + new Vector3(c0, 0, s0), centre + new Vector3(c1, 0, s1), color);
            lines.Add(centre + new Vector3(0, c0, s0), centre + new Vector3(0, c1, s1), color);
        }
    }
}
