using System.Numerics;
using KartEngine;
using RoadSystem;

namespace KartGame.Tests.Road;

/// <summary>Small circuits for the road tests, built the way a map builder makes them.</summary>
static class CircuitFixtures
{
    /// <summary>Square of side 10 on the ground: (0,0) → (0,10) → (10,10) → (10,0) in (x, z); length 40.</summary>
    public static readonly Vector3[] Square =
    {
        new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0),
    };

    /// <summary>Points on a ground circle of the radius, counter-clockwise seen from above, starting on +x.</summary>
    public static Vector3[] Circle(int count, float radius)
    {
        var pts = new Vector3[count];
        for (int k = 0; k < count; k++)
        {
            float a = MathF.Tau * k / count;
            pts[k] = new Vector3(radius * MathF.Cos(a), 0, radius * MathF.Sin(a));
        }
        return pts;
    }

    public static Vector3[] Named(string name) => name switch
    {
        "square" => Square,
        "circle" => Circle(12, 50),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// A circuit object with one child per point, woken only once everything is in place (as in a scene build).
    /// </summary>
    public static WaypointCircuit Make(World w, Vector3[] pts, bool smooth = true, Vector2[]? bridges = null)
    {
        WaypointCircuit circuit;
        using (w.DeferActivation())
        {
            var go = new GameObject(w, "Route");
            circuit = go.AddComponent<WaypointCircuit>();
            circuit.smoothRoute = smooth;
            circuit.bridgeBetween = bridges ?? Array.Empty<Vector2>();
            for (int k = 0; k < pts.Length; k++)
            {
                var wp = new GameObject(w, $"W{k}");
                wp.transform.SetParent(go.transform, false);
                wp.transform.position = pts[k];
            }
            circuit.AddWaypointsFromChildren();
        }
        return circuit;
    }

    /// <summary>A free object at a position, facing along a direction.</summary>
    public static Transform Probe(World w, Vector3 position, Vector3? facing = null)
    {
        var go = new GameObject(w, "Probe");
        go.transform.position = position;
        if (facing is { } f) go.transform.rotation = MathEx.LookRotation(f);
        return go.transform;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
