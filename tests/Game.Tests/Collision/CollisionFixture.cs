using System.Numerics;
using KartEngine;
using KartGame.Content.TestMaps;
using KartGame.Tests.Kart;
using RoadSystem;

namespace KartGame.Tests.Collision;

/// <summary>
/// A race controller for the test maps that knows a revive circuit and hands trackers the map's circuits.
/// Registered over the map's own controller.
/// </summary>
public sealed class ReviveRace : IKartRaceController, IKartReviveRoute
{
    public IReadOnlyList<string> carPluginTemplates { get; set; } = Array.Empty<string>();
    public float speedScale => 1f;
    public int AIDifficulty => 0;
    public bool raceTimeUpdate => false;
    public bool currentIsItemRace => false;
    public bool IsRaceDuring => false;
    public WaypointCircuit[] circuits = Array.Empty<WaypointCircuit>();
    public WaypointCircuit? reviveCircuit { get; set; }

    public void GiveCircuits(IKartRouteTracker tracker)
    {
        if (tracker is WaypointProgressTracker t) t.circuitList = circuits;
    }

    public void OnKartDestroyedOnClient(CarBase car) { }
}

public static class CollisionFixture
{
    /// <summary>Facing along +x: forward (1, 0, 0), right (0, 0, −1).</summary>
    public static readonly Quaternion FacingEast = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>A static box on a layer, rotated about the z axis by the tilt (a ramp) and then turned by the yaw.</summary>
    public static GameObject Box(World w, string name, int layer, Vector3 centre, Vector3 size, float tiltDegrees = 0f, float yawDegrees = 0f)
    {
        using var _ = w.Enter();
        var go = new GameObject(w, name) { layer = layer };
        var rot = Yaw(yawDegrees) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tiltDegrees * MathF.PI / 180f);
        go.transform.SetPositionAndRotation(centre, rot);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A circuit of waypoints at the given points (closed), woken once complete.</summary>
    public static WaypointCircuit Circuit(World w, string name, params Vector3[] points)
    {
        using var _ = w.Enter();
        WaypointCircuit circuit;
        using (w.DeferActivation())
        {
            var go = new GameObject(w, name);
            circuit = go.AddComponent<WaypointCircuit>();
            for (int k = 0; k < points.Length; k++)
            {
                var wp = new GameObject(w, $"{name}_{k}");
                wp.transform.SetParent(go.transform, false);
                wp.transform.position = points[k];
            }
            circuit.AddWaypointsFromChildren();
        }
        return circuit;
    }

    /// <summary>
    /// The flat map's northern loop: a long rectangle whose north side runs east 25 m short of the north
    /// wall. The revive circuit is the same loop 1 m higher.
    /// </summary>
    public static ReviveRace NorthLoop(KartWorld kw) => NorthLoop(kw.world);

    public static ReviveRace NorthLoop(World world)
    {
        float z = KartTestMaps.FlatHalfSize - 25f;
        // Points every 25 m keep the spline on the rectangle's sides.
        Vector3[] corners = [new(-300, 0, z), new(300, 0, z), new(300, 0, z - 200), new(-300, 0, z - 200)];
        var loop = new List<Vector3>();
        for (int c = 0; c < 4; c++)
        {
            var a = corners[c];
            var b = corners[(c + 1) % 4];
            int n = (int)(Vector3.Distance(a, b) / 25f);
            for (int k = 0; k < n; k++) loop.Add(Vector3.Lerp(a, b, k / (float)n));
        }
        var race = new ReviveRace
        {
            circuits = [Circuit(world, "Main", loop.ToArray())],
            reviveCircuit = Circuit(world, "Revive", loop.Select(p => p + Vector3.UnitY).ToArray()),
        };
        world.SetService<IKartRaceController>(race);
        return race;
    }

    /// <summary>Gives a kart a progress tracker on the race's circuits and lets it start.</summary>
    public static WaypointProgressTracker Track(KartWorld kw, CarBase car, ReviveRace race)
    {
        using var _ = kw.Enter();
        var tracker = car.gameObject.AddComponent<WaypointProgressTracker>();
        tracker.circuitList = race.circuits;
        car.relateWayPointTracker = tracker;
        return tracker;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (off by {Vector3.Distance(expected, actual):F4})");
}
