using System.Numerics;
using KartEngine;
using RoadSystem;

namespace KartGame.Content.Maps;

/// <summary>
/// A scene prop that laps a circuit at a steady speed, a little above it: the pace flag of the room map,
/// which its camera drone trails.
/// </summary>
public sealed class RoutePacer : MonoBehaviour
{
    public WaypointCircuit? circuit;
    public float speed = 20f;
    public float height = 5f;
    /// <summary>Route distance reached so far.</summary>
    public float distance;

    protected override void Update()
    {
        if (!circuit.IsAlive() || !circuit!.HasRoute) return;
        distance += speed * world.Clock.deltaTime;
        var point = circuit.GetRoutePoint(distance);
        var rotation = point.direction == Vector3.Zero ? transform.rotation : MathEx.LookRotation(point.direction);
        transform.SetPositionAndRotation(point.position + new Vector3(0, height, 0), rotation);
    }
}
