/*
 * Exercises circuits too degenerate to drive on: fewer than two waypoints, waypoints at one spot,
 * a repeated waypoint and a destroyed one. The tests build a fresh World, enter it, and let Make
 * set up the circuit; only then do they query it, since sampling works from the tables cached at
 * set-up. Expected answers are exact neutral values or finite numbers, never NaN. Tests that check
 * messages start capturing the log before Make, so that set-up output is caught too.
 */
using System.Numerics;
using KartEngine;
using RoadSystem;
using static KartGame.Tests.Road.CircuitFixtures;

namespace KartGame.Tests.Road;

public class WaypointCircuitFailureTests
{
    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Too_few_waypoints_build_no_route_and_queries_fall_back(int count)
    {
        using var w = new World();
        w.Log.WriteToConsole = false;
        using var log = w.Log.Capture();
        using (w.Enter())
        {
            var c = Make(w, Square.Take(count).ToArray());
            Assert.Equal(count, c.numPoints);
            Assert.Null(c.points);
            Assert.Null(c.distances);
            Assert.Equal(0f, c.Length);
            Assert.False(c.HasRoute);

            Assert.Equal(Vector3.Zero, c.GetRoutePosition(5));
            var rp = c.GetRoutePoint(5);
            Assert.Equal(Vector3.Zero, rp.position);
            Assert.Equal(Vector3.Zero, rp.direction);

            // The remaining queries have nothing to work on: they report it and return neutral answers.
            var probe = Probe(w, new Vector3(3, 0, 4), Vector3.UnitZ);
            // The current index comes back unchanged, although 2 is out of range for both counts.
            Assert.Equal(2, c.ClosestWaypointConnected(probe, 2));
            Assert.Equal(0, c.ClosestWaypointNum(probe));
            Assert.Equal((0, 0), c.ClosestSegmentOnCurve(probe, 0));
            Assert.Equal((Vector3.Zero, 0f), c.ClosestPosOnCurve(probe, 0));
            Assert.Equal(Vector3.Zero, c.PositionAlongPathByOffset(probe, 0, 10));
            Assert.Equal(Vector3.Zero, c.PointAlongPathByOffset(probe, 0, 10, true).position);
            // Set-up and all the queries together may log exactly one error; a second report from
            // any of them fails here.
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        }
    }

    /// <summary>
    /// With Length 0, a plain wrap d − floor(d / Length)·Length gives NaN even for 3, because 3 / 0
    /// is infinite and infinity times 0 is NaN. Finite and non-finite distances alike must still
    /// land on the spot.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    [InlineData(-7f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_loop_of_no_length_samples_its_only_spot(float dist)
    {
        using var w = new World();
        using (w.Enter())
        {
            var spot = new Vector3(5, 0, 5);
            var c = Make(w, new[] { spot, spot });
            Assert.Equal(0f, c.Length);
            Assert.Equal(spot, c.GetRoutePosition(dist));
            Assert.Equal(Vector3.Zero, c.GetRoutePoint(dist).direction);

            var probe = Probe(w, new Vector3(8, 0, 5), Vector3.UnitX);
            Assert.Equal(spot, c.PositionAlongPathByOffset(probe, 0, 10));
            var (pos, d) = c.ClosestPosOnCurve(probe, 1);
            Assert.Equal(spot, pos);
            Assert.Equal(0f, d);
        }
    }

    [Fact]
    public void A_repeated_waypoint_makes_a_segment_of_no_length_without_breaking_sampling()
    {
        using var w = new World();
        using (w.Enter())
        {
            // Waypoint 1 twice: the square with a zero-length segment from 1 to 2.
            var pts = new[] { Square[0], Square[1], Square[1], Square[2], Square[3] };
            var c = Make(w, pts);
            Assert.Equal(40f, c.Length);
            // The table is 0, 10, 10, 20, 30, 40: the repeat adds an entry but no length.
            Assert.Equal(c.distances![1], c.distances[2]);
            for (int k = 0; k < pts.Length; k++) Near(pts[k], c.GetRoutePosition(c.distances[k]));

            // The sweep straddles distance 10, where the empty segment sits and a division by its
            // length would yield NaN.
            for (float d = 9.5f; d <= 10.5f; d += 0.05f)
            {
                var rp = c.GetRoutePoint(d);
                Assert.True(IsFinite(rp.position), $"position at {d}");
                Assert.Equal(1f, rp.direction.Length(), 3);
            }

            // Both indices name the repeated spot, so the empty segment adjoins each of them:
            // ahead of 1 and behind 2.
            foreach (int current in new[] { 1, 2 })
            {
                var (pos, dist) = c.ClosestPosOnCurve(Probe(w, new Vector3(0.5f, 0, 10)), current);
                Assert.True(IsFinite(pos));
                Assert.InRange(dist, 0f, c.Length);
            }
            Assert.Equal(0f, c.PointToSegmentDistance(pts[1], pts[2], pts[1]));
        }
    }

    [Fact]
    public void A_missing_waypoint_leaves_its_entries_at_the_origin_and_adds_no_length()
    {
        using var w = new World();
        w.Log.WriteToConsole = false;
        using var log = w.Log.Capture();
        using (w.Enter())
        {
            var c = Make(w, Square);
            EngineObject.DestroyImmediate(c.waypointList.items[2].gameObject);
            // The route reads cached copies, so the loss only shows once the tables are rebuilt.
            c.CachePositionsAndDistances();

            // Entries 1 and 2 each need waypoint 2 (as their end or their start).
            Assert.Equal(new[] { 0f, 0f, 0f, 10f, 20f }, c.distances);
            Assert.Equal(Vector3.Zero, c.points![1]);
            Assert.Equal(Vector3.Zero, c.points[2]);
            // Only sides 0→1 and 3→0 still count, 10 each. Entry 3 therefore holds 10 and the
            // closing entry 20, while the skipped entries stay at 0.
            Assert.Equal(20f, c.Length);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("missing waypoint"));
        }
    }
}
