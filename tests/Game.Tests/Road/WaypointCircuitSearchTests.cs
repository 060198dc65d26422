using System.Numerics;
using KartEngine;
using RoadSystem;
using static KartGame.Tests.Road.CircuitFixtures;

namespace KartGame.Tests.Road;

// The sampler bisects the cumulative distances; it must pick the very entry the walk from the start picks.
public class WaypointCircuitSearchTests
{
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
            int n = t.Length - 1;
            var probes = new List<float> { -1f, float.NegativeInfinity, t[n] + 1f };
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
            for (float d = -5f; d <= c.Length + 5f; d += 0.25f)
            {
                c.GetRoutePosition(d);
                float wrapped = d - MathF.Floor(d / c.Length) * c.Length;
                int point = WaypointCircuit.FirstNotBelowScan(c.distances!, n, Math.Clamp(wrapped, 0, c.Length));
                Assert.Equal(point % n, c.p2n);
                Assert.Equal((point - 1 + n) % n, c.p1n);
            }
        }
    }
}
