/*
 * Pins down how a valid circuit turns a distance into a position and a heading. Set-up caches
 * waypoint positions and cumulative distances with one extra entry that closes the loop; sampling
 * wraps the distance into one lap, finds the segment in that table, and then goes straight along
 * it or through a Catmull-Rom spline. The tests use a square of side 10 and a 12-point circle of
 * radius 50, whose answers can be worked out by hand. Some also read the indices that the latest
 * sample leaves on the circuit, so no other query may come between the sample and those checks.
 */
using System.Numerics;
using KartEngine;
using RoadSystem;
using static KartGame.Tests.Road.CircuitFixtures;

namespace KartGame.Tests.Road;

public class WaypointCircuitSamplingTests
{
    /// <summary>
    /// The tables hold count + 1 entries: the last repeats waypoint 0 and carries the full lap. For
    /// the square the distances are 0, 10, 20, 30, 40.
    /// </summary>
    [Theory]
    [InlineData("square", 4, 40f)]
    [InlineData("circle", 12, 310.5829f)] // 12 chords of 2·50·sin(15°)
    public void Set_up_caches_the_closed_loop(string fixture, int count, float length)
    {
        using var w = new World();
        using (w.Enter())
        {
            var pts = Named(fixture);
            var c = Make(w, pts);

            Assert.Equal(count, c.numPoints);
            Assert.Equal(length, c.Length, 3);
            Assert.Equal(count + 1, c.points!.Length);
            Assert.Equal(count + 1, c.distances!.Length);
            Assert.Equal(pts[0], c.points[count]);
            Assert.Equal(0f, c.distances[0]);
            Assert.Equal(c.Length, c.distances[count]);
            // The modulo matters only at k = count, where the closing side back to waypoint 0 is
            // added: 30 + 10 = 40 for the square.
            for (int k = 1; k <= count; k++)
                Assert.Equal(c.distances[k - 1] + Vector3.Distance(pts[k - 1], pts[k % count]), c.distances[k], 3);
        }
    }

    [Fact]
    public void Moving_a_waypoint_after_set_up_does_not_change_the_route()
    {
        using var w = new World();
        using (w.Enter())
        {
            var c = Make(w, Square, smooth: false);
            // Reading the live transform would stretch the loop and shift the sample at 10; the
            // cached copy keeps both.
            c.waypointList.items[1].position = new Vector3(0, 0, 50);
            Assert.Equal(40f, c.Length);
            Near(new Vector3(0, 0, 10), c.GetRoutePosition(10));
        }
    }

    // Straight square: distance → position, and the scratch indices and parameter of that sample.
    [Theory]
    [InlineData(0f, 0f, 0f, 3, 0, 1f)]        // start: last waypoint to waypoint 0 at its end
    [InlineData(40f, 0f, 0f, 3, 0, 1f)]       // a full lap wraps back to the start
    [InlineData(-1f, 1f, 0f, 3, 4, 0.9f)]     // wraps to 39, on the closing segment
    [InlineData(-41f, 1f, 0f, 3, 4, 0.9f)]
    [InlineData(5f, 0f, 5f, 0, 1, 0.5f)]
    [InlineData(10f, 0f, 10f, 0, 1, 1f)]      // a cumulative distance is the end of its segment
    [InlineData(25f, 10f, 5f, 2, 3, 0.5f)]
    [InlineData(35f, 5f, 0f, 3, 4, 0.5f)]     // closing segment: point = numPoints, no wrap needed
    [InlineData(85f, 0f, 5f, 0, 1, 0.5f)]     // two laps on
    public void Straight_route_samples_segments(float dist, float x, float z, int p1n, int p2n, float i)
    {
        using var w = new World();
        using (w.Enter())
        {
            var c = Make(w, Square, smooth: false);
            // Worked case: −41 + 2·40 = 39, nine tenths of the way along the closing side from 30
            // to 40, so the expected fraction is 0.9 and x is 10 − 9 = 1.
            Near(new Vector3(x, 0, z), c.GetRoutePosition(dist));
            Assert.Equal(p1n, c.p1n);
            Assert.Equal(p2n, c.p2n);
            Assert.Equal(i, c.i, 4);
        }
    }

    /// <summary>
    /// The four indices are consecutive round the loop, with the sampled segment between the middle
    /// two. At 20 the segment ends at waypoint 2, giving 0, 1, 2, 3; at 0 it is the closing
    /// segment, so the row equals the one for 35.
    /// </summary>
    [Theory]
    [InlineData(0f, 2, 3, 0, 1)]
    [InlineData(10f, 3, 0, 1, 2)]
    [InlineData(20f, 0, 1, 2, 3)]
    [InlineData(35f, 2, 3, 0, 1)]   // closing segment wraps its control points to 0 and 1
    public void Smooth_route_picks_four_control_points(float dist, int p0n, int p1n, int p2n, int p3n)
    {
        using var w = new World();
        using (w.Enter())
        {
            var c = Make(w, Square);
            // Called only for the indices it leaves behind; the position is dropped.
            c.GetRoutePosition(dist);
            Assert.Equal((p0n, p1n, p2n, p3n), (c.p0n, c.p1n, c.p2n, c.p3n));
            Assert.Equal(c.points![p0n], c.P0);
            Assert.Equal(c.points[p3n], c.P3);
        }
    }

    [Theory]
    [InlineData("square", true)]
    [InlineData("square", false)]
    [InlineData("circle", true)]
    [InlineData("circle", false)]
    public void Route_passes_through_every_waypoint(string fixture, bool smooth)
    {
        using var w = new World();
        using (w.Enter())
        {
            var pts = Named(fixture);
            var c = Make(w, pts, smooth);
            // k runs to pts.Length inclusive, so the full lap is checked against waypoint 0 as
            // well.
            for (int k = 0; k <= pts.Length; k++)
                Near(pts[k % pts.Length], c.GetRoutePosition(c.distances![k]));
            Near(pts[0], c.GetRoutePosition(c.Length));
            Near(c.GetRoutePosition(c.Length - 1), c.GetRoutePosition(-1));
        }
    }

    [Fact]
    public void Smooth_circle_stays_on_the_circle_between_waypoints()
    {
        using var w = new World();
        using (w.Enter())
        {
            var c = Make(w, Circle(12, 50));
            var straight = Make(w, Circle(12, 50), smooth: false);
            for (int k = 0; k < 12; k++)
            {
                // Halfway, the spline weighs its control points (−1, 9, 9, −1) / 16, which puts it
                // (900·cos 15° − 100·cos 45°) / 16 ≈ 49.9 from the centre.
                float mid = (c.distances![k] + c.distances[k + 1]) / 2;
                // A chord's middle is 50·cos(15°) ≈ 48.3 from the centre; the spline bulges back out.
                Assert.InRange(c.GetRoutePosition(mid).Length(), 49.5f, 50.5f);
                Assert.InRange(straight.GetRoutePosition(mid).Length(), 48.2f, 48.4f);
            }
        }
    }

    [Fact]
    public void CatmullRom_matches_the_uniform_spline()
    {
        using var w = new World();
        using (w.Enter())
        {
            var c = Make(w, Square);
            Vector3 p0 = new(0, 0, 0), p1 = new(1, 2, 0), p2 = new(2, 0, 1), p3 = new(4, 1, 3);
            // At t = 0 only the term 2·p1 is left and halving it is exact, so strict equality
            // holds; at t = 1 rounding in the sums calls for a tolerance.
            Assert.Equal(p1, c.CatmullRom(p0, p1, p2, p3, 0));
            Near(p2, c.CatmullRom(p0, p1, p2, p3, 1), 1e-5f);
            // t = 0.5, x: 0.5·(2 + 1 − 0.25 + 0.125); y: 0.5·(4 + 0 − 2.75 + 0.875); z: 0.5·(0 + 0.5 + 0.25 + 0)
            Near(new Vector3(1.4375f, 1.0625f, 0.375f), c.CatmullRom(p0, p1, p2, p3, 0.5f), 1e-5f);
        }
    }

    /// <summary>
    /// Each distance is the middle of a side: 0→1 runs along +z, 1→2 along +x, and the closing side
    /// back along −x.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0f, 1f)]
    [InlineData(15f, 1f, 0f, 0f)]
    [InlineData(35f, -1f, 0f, 0f)]
    public void Route_point_direction_follows_the_route(float dist, float dx, float dy, float dz)
    {
        using var w = new World();
        using (w.Enter())
        {
            var c = Make(w, Square, smooth: false);
            var rp = c.GetRoutePoint(dist);
            Near(c.GetRoutePosition(dist), rp.position);
            Near(new Vector3(dx, dy, dz), rp.direction);
        }
    }

    [Fact]
    public void Route_point_direction_wraps_past_the_end()
    {
        using var w = new World();
        using (w.Enter())
        {
            var c = Make(w, Circle(12, 50));
            // Only 0.05 of the lap is left here, so a heading taken from a point further ahead
            // than that has to wrap into the next lap.
            var rp = c.GetRoutePoint(c.Length - 0.05f);
            // Just before waypoint 0 (on +x) the counter-clockwise route heads along +z.
            Near(Vector3.UnitZ, rp.direction, 0.02f);
            Assert.Equal(1f, rp.direction.Length(), 4);
        }
    }

    [Fact]
    public void Debug_drawing_outlines_the_route_and_marks_each_waypoint()
    {
        using var w = new World();
        using (w.Enter())
        {
            var c = Make(w, Circle(12, 50));
            c.editorVisualisationSubsteps = 40;
            var debug = RenderScene.Of(w).debugLines;
            c.DrawDebugLines();

            Assert.Same(c, c.waypointList.circuit);
            var lines = Enumerable.Range(0, debug.Count).Select(k => debug[k]).ToList();
            var route = lines.Where(l => l.color == Color.yellow).ToList();
            var marks = lines.Where(l => l.color == Color.magenta).ToList();
            // Yellow is the route and magenta the waypoint marks; no other colour may appear.
            Assert.Equal(lines.Count, route.Count + marks.Count);
            Assert.Equal(40, route.Count);
            Near(route[0].start, route[^1].end);                        // closed
            // Line k starts at k fortieths of the lap, so the substeps are even in distance and
            // not tied to waypoints.
            for (int k = 0; k < route.Count; k++) Near(c.GetRoutePosition(c.Length * k / 40), route[k].start);
            foreach (var wp in c.points!.Take(12))
                Assert.Contains(marks, l => MathF.Abs(Vector3.Distance(l.start, wp) - 1f) < 1e-4f);

            c.smoothRoute = false;
            // Without clearing, the 40 yellow lines of the smooth pass would be counted again
            // below.
            debug.Clear();
            c.DrawDebugLines(debug);
            lines = Enumerable.Range(0, debug.Count).Select(k => debug[k]).ToList();
            // A straight route takes one line per side, 12 here, though the substep setting is
            // still 40.
            Assert.Equal(12, lines.Count(l => l.color == Color.yellow));
        }
    }
}
