/*
 * Checks fast searches against plain ones that are easy to trust by reading. The bisection over
 * cumulative distances is compared with a linear scan, first on bare tables and then through a
 * real circuit's sampled indices. The nearest-sample search on a spline is compared with
 * evaluating every sample through CatmullRom.
 */
using System.Numerics;
using KartEngine;
using RoadSystem;
using static KartGame.Tests.Road.CircuitFixtures;

namespace KartGame.Tests.Road;

// The sampler bisects the cumulative distances; it must pick the very entry the walk from the start picks.
public class WaypointCircuitSearchTests
{
    /// <summary>
    /// Each table starts at 0 and never descends, as cumulative distances do.
    /// </summary>
    static readonly float[][] Tables =
    {
        new[] { 0f, 10f },
        new[] { 0f, 10f, 20f, 30f, 40f },
        new[] { 0f, 0f, 5f, 5f, 5f, 12.5f, 30f, 30f },   // repeated waypoints give equal entries
        new[] { 0f, 1e-6f, 2e-6f, 7f, 7.000001f, 100f },
        new[] { 0f, 0f, 0f },
    };

    [Fact]
    public void Bisection_matches_the_walk_for_every_distance_of_a_table()
    {
        foreach (var t in Tables)
        {
            // n is the index of the last entry, not the number of entries.
            int n = t.Length - 1;
            var probes = new List<float> { -1f, float.NegativeInfinity, t[n] + 1f };
            // Each entry is probed with its two neighbouring floats, where a mix-up of < and <=
            // would show. In the third table, 5 must give index 2, the first of three equal
            // entries.
            foreach (var v in t)
            {
                probes.Add(v);
                probes.Add(MathF.BitDecrement(v));
                probes.Add(MathF.BitIncrement(v));
            }
            for (int k = 0; k < n; k++) probes.Add((t[k] + t[k + 1]) * 0.5f);
            foreach (var d in probes)
                Assert.Equal(WaypointCircuit.FirstNotBelowScan(t, n, d), WaypointCircuit.FirstNotBelow(t, n, d));
        }
    }

    [Fact]
    public void Sampling_a_circuit_with_a_repeated_waypoint_matches_the_walk()
    {
        using var w = new World();
        using (w.Enter())
        {
            var pts = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(0, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, 0) };
            var c = Make(w, pts);
            int n = c.numPoints;
            // Steps of 0.25 are exact in binary, so the entries themselves are hit. At 10 the pick
            // is entry 1 and at 10.25 entry 3; the repeated entry 2 is passed over.
            for (float d = -5f; d <= c.Length + 5f; d += 0.25f)
            {
                c.GetRoutePosition(d);
                // For example −5 becomes −5 + 40 = 35.
                float wrapped = d - MathF.Floor(d / c.Length) * c.Length;
                int point = WaypointCircuit.FirstNotBelowScan(c.distances!, n, Math.Clamp(wrapped, 0, c.Length));
                Assert.Equal(point % n, c.p2n);
                Assert.Equal((point - 1 + n) % n, c.p1n);
            }
        }
    }

    [Fact]
    public void Nearest_spline_sample_is_bit_for_bit_a_CatmullRom_sample_and_no_other_is_nearer()
    {
        using var w = new World();
        using (w.Enter())
        {
            var c = Make(w, Square);
            // The fixed seed makes a failure repeatable.
            var rnd = new Random(3);
            Vector3 R() => new((float)(rnd.NextDouble() * 200 - 100), (float)(rnd.NextDouble() * 20), (float)(rnd.NextDouble() * 200 - 100));
            for (int n = 0; n < 200; n++)
            {
                Vector3 p0 = R(), p1 = R(), p2 = R(), p3 = R(), from = R();
                int divs = n % 40;
                float bestT = -1;
                var best = c.ClosestPointOnCatmullRom(p0, p1, p2, p3, from, divs, ref bestT);
                Assert.Equal(c.CatmullRom(p0, p1, p2, p3, bestT), best);
                float bestDist = Vector3.DistanceSquared(best, from);
                for (int k = 0; k <= divs; k++)
                {
                    float t = divs == 0 ? 0 : (float)k / divs;
                    float d = Vector3.DistanceSquared(c.CatmullRom(p0, p1, p2, p3, t), from);
                    // On a tie the smaller t must have won, so an equally near sample is allowed
                    // only at or after bestT.
                    Assert.True(d > bestDist || (d == bestDist && t >= bestT), $"sample {t} at {d} beats {bestT} at {bestDist}");
                }
            }
        }
    }
}
