using System.Numerics;

namespace KartGame.Content.Maps;

/// <summary>
/// The curve of a route exactly as its <see cref="RoadSystem.WaypointCircuit"/> will sample it (cumulative
/// straight distances between waypoints, one Catmull-Rom piece per segment), so the road is paved where the
/// circuit runs. Also carries the road width, interpolated between waypoints.
/// </summary>
public sealed class RouteSpline
{
    readonly Vector3[] points;
    readonly float[] widths;
    readonly float[] banks;
    readonly float[] distances;
    readonly bool smooth;

    public RouteSpline(MapRoute route)
    {
        var w = route.waypoints;
        if (w.Length < 2) throw new ArgumentException($"Route {route.name} needs at least two waypoints.");
        int n = w.Length;
        points = new Vector3[n];
        widths = new float[n];
        banks = new float[n];
        for (int k = 0; k < n; k++) { points[k] = w[k].position; widths[k] = w[k].width; banks[k] = w[k].bank; }
        distances = new float[n + 1];
        for (int k = 0; k < n; k++) distances[k + 1] = distances[k] + Vector3.Distance(points[k], points[(k + 1) % n]);
        smooth = route.smooth;
    }

    public int count => points.Length;
    public float Length => distances[^1];
    public Vector3 Waypoint(int k) => points[Wrap(k)];
    public float DistanceOf(int k) => distances[k];
    public float SegmentLength(int k) => distances[k + 1] - distances[k];

    int Wrap(int k) => ((k % points.Length) + points.Length) % points.Length;

    /// <summary>Segment and parameter of a distance along the loop (any distance wraps).</summary>
    public (int segment, float t) Locate(float dist)
    {
        float len = Length;
        float d = dist - MathF.Floor(dist / len) * len;
        d = Math.Clamp(d, 0, len);
        int point = 0;
        while (point < points.Length && distances[point] < d) point++;
        if (point == 0) return (points.Length - 1, 1f);
        int seg = point - 1;
        float span = distances[point] - distances[seg];
        return (seg, span > 0 ? Math.Clamp((d - distances[seg]) / span, 0, 1) : 0);
    }

    public Vector3 SegmentPoint(int k, float t)
    {
        if (!smooth) return Vector3.Lerp(Waypoint(k), Waypoint(k + 1), t);
        Vector3 p0 = Waypoint(k - 1), p1 = Waypoint(k), p2 = Waypoint(k + 1), p3 = Waypoint(k + 2);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    public float SegmentWidth(int k, float t) => widths[Wrap(k)] + (widths[Wrap(k + 1)] - widths[Wrap(k)]) * t;

    /// <summary>Banking in degrees (positive lowers the right edge), interpolated between waypoints.</summary>
    public float SegmentBank(int k, float t) => banks[Wrap(k)] + (banks[Wrap(k + 1)] - banks[Wrap(k)]) * t;

    public float Bank(float dist)
    {
        var (k, t) = Locate(dist);
        return SegmentBank(k, t);
    }

    /// <summary>
    /// Unit vector across the road surface toward its right edge: <see cref="Right"/> tilted down by the
    /// banking. An edge of the road lies at the centre ± this × half the width.
    /// </summary>
    public static Vector3 Across(Vector3 right, float bankDegrees)
    {
        float b = bankDegrees * MathF.PI / 180f;
        return right * MathF.Cos(b) - Vector3.UnitY * MathF.Sin(b);
    }

    public Vector3 Position(float dist)
    {
        var (k, t) = Locate(dist);
        return SegmentPoint(k, t);
    }

    public float Width(float dist)
    {
        var (k, t) = Locate(dist);
        return SegmentWidth(k, t);
    }

    /// <summary>Unit direction of travel at a distance.</summary>
    public Vector3 Direction(float dist)
    {
        var d = Position(dist + 0.5f) - Position(dist - 0.5f);
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>Horizontal unit vector to the right of the direction of travel.</summary>
    public Vector3 Right(float dist)
    {
        var f = Direction(dist);
        var r = Vector3.Cross(Vector3.UnitY, f);
        r.Y = 0;
        return r.LengthSquared() > 1e-12f ? Vector3.Normalize(r) : Vector3.UnitX;
    }
}
