using System.Numerics;
using KartEngine;
using KartGame.Content.TestMaps;
using RoadSystem;

namespace KartGame.AI;

/// <summary>
/// A track for simulated races that needs no race map: the walled test oval with a circuit along its centre
/// line, a goal gate just ahead of the grid and twelve grid slots.
/// </summary>
public static class SimulationMaps
{
    public const string Oval = "SimulationOval";

    /// <summary>Distance of the goal line ahead of the oval's first waypoint (the grid lies behind it).</summary>
    public const float GoalAhead = 30f;

    public static void Register(World world) => world.Scenes.Register(Oval, BuildOval);

    /// <summary>
    /// The loop with extra points on long segments, so no segment is much longer than its neighbours: a
    /// uniform spline next to a long straight would overshoot and turn back on itself.
    /// </summary>
    public static Vector3[] EvenlySpaced(Vector3[] loop, float maxSegment)
    {
        var result = new List<Vector3>();
        for (int i = 0; i < loop.Length; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Length];
            int pieces = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / maxSegment));
            for (int k = 0; k < pieces; k++) result.Add(Vector3.Lerp(a, b, (float)k / pieces));
        }
        return result.ToArray();
    }

    static void BuildOval(Scene scene)
    {
        var w = World.Current;
        KartTestMaps.BuildTrackInto(scene);
        // The oval's own test controller and start points make way for the simulation's.
        foreach (var root in scene.GetRootGameObjects())
            if (root.name == "RaceController" || root.GetComponent<KartStartPoint>() != null) root.SetActive(false);

        var centre = EvenlySpaced(KartTestMaps.OvalCentreLine(16), 12f);
        var route = new GameObject(w, "Route");
        var circuit = route.AddComponent<WaypointCircuit>();
        circuit.smoothRoute = true;
        foreach (var p in centre)
        {
            var wp = new GameObject(w, "Waypoint");
            wp.transform.SetParent(route.transform, false);
            wp.transform.position = p;
        }
        circuit.AddWaypointsFromChildren();

        // The route starts on the east straight heading +z; the gate's up axis faces against the racing direction.
        var start = centre[0];
        var gate = new GameObject(w, "GoalGate");
        gate.transform.SetPositionAndRotation(start + new Vector3(0, 0, GoalAhead), MathEx.Euler(-90f, 0f, 0f));
        var box = gate.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(KartTestMaps.RoadWidth + 4f, 2f, 10f);
        box.center = new Vector3(0f, 0f, 5f);
        gate.AddComponent<GoalGate>();

        // Two columns, 8 m apart in rows, the front row 10 m behind the line.
        var forward = Vector3.UnitZ;
        var right = Vector3.UnitX;
        var rot = MathEx.LookRotation(forward, Vector3.UnitY);
        var front = start + forward * (GoalAhead - 10f);
        for (int i = 0; i < 12; i++)
        {
            var slot = new GameObject(w, $"GridSlot_{i}");
            slot.transform.SetPositionAndRotation(front + right * ((i % 2 == 0 ? -1 : 1) * 4f) - forward * (i / 2 * 8f), rot);
            slot.AddComponent<SimulationGridSlot>();
        }
    }
}

/// <summary>A grid slot of a simulated race.</summary>
public sealed class SimulationGridSlot : MonoBehaviour { }
