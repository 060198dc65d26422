using System.Numerics;
using KartEngine;
using RoadSystem;
using static KartGame.Tests.Road.CircuitFixtures;

namespace KartGame.Tests.Road;

public class WaypointCircuitProximityTests
{
    [Theory]
    [InlineData(5f, 3f, 0f, false, 3f)]    // beside the middle
    [InlineData(5f, 0f, 0f, false, 0f)]    // on it
    [InlineData(-4f, 3f, 0f, false, 5f)]   // before the start: to v1
    [InlineData(13f, 4f, 0f, false, 5f)]   // past the end: to v2
    [InlineData(1f, 1f, 4f, true, 3f)]     // a segment of no length is its start point
    public void PointToSegmentDistance_clamps_to_the_segment(float x, float y, float z, bool degenerate, float expected)
    {
        using var w = new World();
        using (w.Enter())
        {
            var c = Make(w, Square);
            var (v1, v2) = degenerate ? (new Vector3(1, 1, 1), new Vector3(1, 1, 1)) : (Vector3.Zero, new Vector3(10, 0, 0));
            Assert.Equal(expected, c.PointToSegmentDistance(v1, v2, new Vector3(x, y, z)), 4);
        }
    }

    // Control points evenly spaced on x make the spline x = t, so the winning sample is easy to predict.
    [Theory]
    [InlineData(30, 0.5f, 2f, 0.5f)]
    [InlineData(30, 0.31f, 1f, 0.3f)]      // nearest of the 31 samples, not the exact foot
    [InlineData(10, 5f, 0f, 1f)]           // beyond the end
    [InlineData(10, -3f, 0f, 0f)]          // before the start
    [InlineData(1, 0.5f, 3f, 0f)]          // a tie keeps the smaller t
    [InlineData(0, 0.9f, 0f, 0f)]          // one sample only: the start
    public void ClosestPointOnCatmullRom_keeps_the_nearest_sample(int ndivs, float fromX, float fromY, float expectedT)
    {
        using var w = new World();
        using (w.Enter())
        {
            var c = Make(w, Square);
            float bestT = -1;
            var p = c.ClosestPointOnCatmullRom(new(-1, 0, 0), Vector3.Zero, new(1, 0, 0), new(2, 0, 0),
                new Vector3(fromX, fromY, 0), ndivs, ref bestT);
            Assert.Equal(expectedT, bestT, 5);
            Near(new Vector3(expectedT, 0, 0), p, 1e-5f);
        }
    }

    [Fact]
    public void ClosestPointOnCatmullRom_with_negative_divisions_leaves_bestT_alone()
    {
        using var w = new World();
        using (w.Enter())
        {
            var c = Make(w, Square);
            float bestT = 0.7f;
            var p = c.ClosestPointOnCatmullRom(Vector3.One, Vector3.One, Vector3.One, Vector3.One, Vector3.One, -1, ref bestT);
            Assert.Equal(Vector3.Zero, p);
            Assert.Equal(0.7f, bestT);
        }
    }

    [Theory]
    [InlineData(-1f, 5f, 0, 0, 1)]     // beside the forward segment
    [InlineData(5f, -1f, 0, 3, 0)]     // beside the backward (closing) segment
    [InlineData(-1f, -1f, 0, 3, 0)]    // equally far from both: backward
    [InlineData(0f, 0f, 0, 3, 0)]      // on the waypoint itself: backward
    [InlineData(5f, -1f, 3, 3, 0)]     // forward from the last waypoint is the closing segment
    [InlineData(-1f, 5f, 4, 0, 1)]     // an index past the end wraps round the loop
    [InlineData(5f, -1f, -1, 3, 0)]
    public void ClosestSegmentOnCurve_prefers_forward_only_when_strictly_nearer(float x, float z, int current, int start, int end)
    {
        using var w = new World();
        using (w.Enter())
        {
            var c = Make(w, Square);
            Assert.Equal((start, end), c.ClosestSegmentOnCurve(Probe(w, new Vector3(x, 0, z)), current));
        }
    }

    // Probes around the 12-point circle of radius 50: on the path and off it, inside and outside,
    // including both sides of waypoint 0 where the loop closes.
    [Theory]
    [InlineData(40f, 0f, 1)]
    [InlineData(40f, 3f, 1)]
    [InlineData(40f, -3f, 2)]
    [InlineData(100f, 2f, 3)]
    [InlineData(5f, 0f, 0)]
    [InlineData(350f, 0f, 0)]
    [InlineData(350f, -2f, 11)]
    [InlineData(355f, 3f, 0)]
    public void ClosestPosOnCurve_gives_a_distance_that_samples_back_to_the_point(float angleDeg, float radialOffset, int current)
    {
        using var w = new World();
        using (w.Enter())
        {
            var c = Make(w, Circle(12, 50));
            float a = angleDeg * MathEx.Deg2Rad;
            var probe = Probe(w, new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (50 + radialOffset));

            var (pos, dist) = c.ClosestPosOnCurve(probe, current);

            Near(pos, c.GetRoutePosition(dist), 1e-3f);
            Assert.InRange(Vector3.Distance(pos, probe.position), MathF.Abs(radialOffset) - 0.2f, MathF.Abs(radialOffset) + 0.6f);
            // Nearly uniform speed round a circle: the distance is close to the angle's share of the loop.
            Assert.Equal(angleDeg / 360f * c.Length, dist, 0.6f);
            if (angleDeg > 330) Assert.InRange(dist, c.distances![11], c.Length);
        }
    }

    [Fact]
    public void ClosestPosOnCurve_is_bit_for_bit_the_search_over_the_segment_even_after_the_waypoints_move()
    {
        using var w = new World();
        using (w.Enter())
        {
            var pts = Circle(12, 50);
            var c = Make(w, pts);
            var random = new Random(5);
            void Check()
            {
                for (int i = 0; i < 300; i++)
                {
                    var at = new Vector3(random.NextSingle() * 140 - 70, random.NextSingle() * 4 - 2, random.NextSingle() * 140 - 70);
                    int current = random.Next(12);
                    var probe = Probe(w, at);
                    var (start, end) = c.ClosestSegmentOnCurve(probe, current);
                    int n = c.numPoints;
                    float t = 0;
                    var expected = c.ClosestPointOnCatmullRom(c.points![(start + n - 1) % n], c.points[start], c.points[end], c.points[(start + 2) % n], at, 30, ref t);
                    var (pos, dist) = c.ClosestPosOnCurve(probe, current);
                    Assert.Equal(expected, pos);
                    float length = c.distances![end] - c.distances[start];
                    if (length < 0) length = Vector3.Distance(c.points[start], c.points[end]);
                    Assert.Equal(c.distances[start] + length * t, dist);
                }
            }
            Check();
            // Waypoints that move and a route cached again: the searches follow the new curve, not the old one.
            var items = c.waypointList.items;
            for (int k = 0; k < items.Length; k++) items[k].position = pts[k] * 1.5f + new Vector3(0, k % 3, 0);
            c.CachePositionsAndDistances();
            Check();
            var (moved, _) = c.ClosestPosOnCurve(Probe(w, pts[4] * 1.5f), 4);
            Assert.True(Vector3.Distance(moved, pts[4] * 1.5f) < 2f, $"{moved}");
        }
    }

    [Fact]
    public void ClosestPosOnCurve_on_the_closing_segment_uses_its_straight_length()
    {
        using var w = new World();
        using (w.Enter())
        {
            var c = Make(w, Square, smooth: false);
            // Halfway along the closing side (10,0,0) → (0,0,0), just off it.
            var (_, dist) = c.ClosestPosOnCurve(Probe(w, new Vector3(5, 0, -0.5f)), 3);
            Assert.Equal(35f, dist, 0.2f);
        }
    }

    [Fact]
    public void Straight_route_still_projects_onto_the_spline()
    {
        using var w = new World();
        using (w.Enter())
        {
            var c = Make(w, Square, smooth: false);
            // Middle of the straight side x = 0; the spline through the square's corners bulges to x = -1.25 there.
            var (pos, dist) = c.ClosestPosOnCurve(Probe(w, new Vector3(0, 0, 5)), 0);
            Near(new Vector3(-1.25f, 0, 5), pos);
            Assert.Equal(5f, dist, 3);
            Near(new Vector3(0, 0, 5), c.GetRoutePosition(dist));
        }
    }

    // 20 waypoints on a circle of radius 100; the optional bridge joins 3 and 17 (54° and 306°).
    [Theory]
    [InlineData(true, 17, 3, 17)]    // nearer to 17 than to 2, 3 and 4: across the bridge
    [InlineData(false, 17, 3, 2)]    // no bridge: the nearer neighbour
    [InlineData(true, 3, 17, 3)]     // bridges work both ways
    [InlineData(true, 6, 3, 4)]      // one step per query, however far the object is
    [InlineData(true, 3, 3, 3)]
    [InlineData(false, 19, 0, 19)]   // neighbours wrap round the loop
    [InlineData(false, 0, 19, 0)]
    public void ClosestWaypointConnected_looks_at_neighbours_and_the_bridge(bool bridged, int at, int current, int expected)
    {
        using var w = new World();
        using (w.Enter())
        {
            var pts = Circle(20, 100);
            var c = Make(w, pts, bridges: bridged ? new[] { new Vector2(3, 17) } : null);
            Assert.Equal(expected, c.ClosestWaypointConnected(Probe(w, pts[at]), current));
        }
    }

    [Theory]
    [InlineData("3,17", "3>17 17>3", false)]
    [InlineData("3.9,17.2", "3>17 17>3", false)]               // indices are truncated
    [InlineData("3,17;5,9", "3>17 5>9 9>5 17>3", false)]
    [InlineData("3,17;17,5", "3>17 17>3", true)]                // second pair naming 17 stops the set-up
    [InlineData("3,17;5,3;8,9", "3>17 17>3", true)]             // and nothing after it is added
    [InlineData("3,25", "", true)]                              // no waypoint 25
    [InlineData("4,4", "", true)]
    public void Bridge_map_is_built_both_ways_and_stops_at_a_scene_error(string pairs, string expected, bool logsError)
    {
        using var w = new World();
        w.Log.WriteToConsole = false;
        using var log = w.Log.Capture();
        using (w.Enter())
        {
            var bridges = pairs.Split(';').Select(p => p.Split(','))
                .Select(p => new Vector2(float.Parse(p[0]), float.Parse(p[1]))).ToArray();
            var c = Make(w, Circle(20, 100), bridges: bridges);
            var map = string.Join(" ", c.bridgeDict.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}>{kv.Value}"));
            Assert.Equal(expected, map);
            Assert.Equal(logsError, log.Lines.Any(l => l.Level == LogLevel.Error));
        }
    }

    [Fact]
    public void ClosestWaypointNum_scans_every_waypoint_and_reports_its_sibling_index()
    {
        using var w = new World();
        using (w.Enter())
        {
            var pts = Circle(20, 100);
            var c = Make(w, pts);
            Assert.Equal(13, c.ClosestWaypointNum(Probe(w, pts[13] * 1.1f)));

            // A prop placed first under the route object shifts every waypoint's place among its siblings.
            var prop = new GameObject(w, "Prop");
            prop.transform.SetParent(c.transform, false);
            prop.transform.SetAsFirstSibling();
            Assert.Equal(14, c.ClosestWaypointNum(Probe(w, pts[13] * 1.1f)));
        }
    }

    // Offsets of 40 along the 20-point circle of radius 100 (segments of about 31.4) from an object sitting
    // on waypoint `at`: ahead when facing along the route, behind when facing against it and allowed to.
    [Theory]
    [InlineData(5, true, false, 1)]
    [InlineData(5, false, false, 1)]    // backward trace off: always ahead
    [InlineData(5, false, true, -1)]
    [InlineData(5, true, true, 1)]
    [InlineData(0, false, true, -1)]    // behind the start wraps to the end of the loop
    [InlineData(19, true, false, 1)]    // ahead of the last waypoint wraps past the start
    public void PointAlongPathByOffset_moves_along_or_against_the_route(int at, bool facingAlong, bool backwardTrace, int sign)
    {
        using var w = new World();
        using (w.Enter())
        {
            var pts = Circle(20, 100);
            var c = Make(w, pts);
            var along = c.GetRoutePoint(c.distances![at]).direction;
            var probe = Probe(w, pts[at], facingAlong ? along : -along);

            var rp = c.PointAlongPathByOffset(probe, at, 40, backwardTrace);

            var expected = c.GetRoutePoint(c.distances[at] + sign * 40);
            Near(expected.position, rp.position, 0.01f);
            Near(expected.direction, rp.direction, 0.01f);
        }
    }

    [Theory]
    [InlineData(5, true, 1)]
    [InlineData(5, false, -1)]
    [InlineData(0, false, -1)]
    [InlineData(19, true, 1)]
    public void PositionAlongPathByOffset_follows_the_way_the_object_faces(int at, bool facingAlong, int sign)
    {
        using var w = new World();
        using (w.Enter())
        {
            var pts = Circle(20, 100);
            var c = Make(w, pts);
            var along = c.GetRoutePoint(c.distances![at]).direction;
            var probe = Probe(w, pts[at], facingAlong ? along : -along);

            Near(c.GetRoutePosition(c.distances[at] + sign * 40), c.PositionAlongPathByOffset(probe, at, 40), 0.01f);
        }
    }
}
