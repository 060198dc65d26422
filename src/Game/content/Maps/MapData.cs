using System.Numerics;
using KartEngine;

namespace KartGame.Content.Maps;

// The map format. A map is plain data: its routes as waypoint lists (position, road height and width at
// each waypoint), where the gates, grid, gift boxes and podium go (as distances along the main route), and
// free-standing walls and blocks. MapBuilder turns it into the scene. Distances are metres along the main
// route from its waypoint 0, the start/finish line; negative distances count back from the line.

/// <summary>One waypoint: ground position (x, z), height of the road surface there and road width.</summary>
public readonly record struct MapWaypoint(float x, float z, float height = 0f, float width = 24f)
{
    public Vector3 position => new(x, height, z);
}

/// <summary>
/// One closed route. Every route of a map has as many waypoints as the main route and follows its numbering:
/// waypoint k of a branch lies near waypoint k of the main route except along the stretch where it takes
/// another way.
/// </summary>
public sealed record MapRoute(string name, MapWaypoint[] waypoints)
{
    /// <summary>Sampled as a smooth curve (true) or straight segments.</summary>
    public bool smooth { get; init; } = true;
    /// <summary>
    /// The stretch that gets a road of its own, as waypoint indices [from, to) of the segments. The main route
    /// is paved whole; a branch only where it leaves the main road. Null: the whole loop.
    /// </summary>
    public (int from, int to)? pavedSegments { get; init; }
    /// <summary>Waypoint pairs that count as neighbours although they are not consecutive.</summary>
    public (int a, int b)[] bridges { get; init; } = [];
}

/// <summary>A box on the "Border" layer: a building, a barrier block, a fountain.</summary>
public sealed record MapBlock(Vector3 center, Vector3 size, float yawDegrees = 0f)
{
    public Color color { get; init; } = new(0.62f, 0.6f, 0.58f);
}

/// <summary>A straight wall on the ground from one point to another.</summary>
public sealed record MapWall(Vector2 from, Vector2 to, float height = MapBuilder.WallHeight, float thickness = 2f);

/// <summary>A trigger placed across the main road at a distance along it.</summary>
public readonly record struct MapMarker(float distance);

/// <summary>The notes of a map's race music: MIDI note numbers, 0 for a rest, played at the tempo.</summary>
public sealed record MapMusic(string name, float beatsPerMinute, int[] notes);

/// <summary>Everything that makes one map.</summary>
public sealed record MapData(string sceneName, string description, MapRoute main)
{
    /// <summary>Further routes, circuit 1 onward (short cuts, alternative lines).</summary>
    public MapRoute[] branches { get; init; } = [];

    /// <summary>Walls along the road edges. The room map has none: karts drive freely there.</summary>
    public bool roadWalls { get; init; } = true;

    public int lapCount { get; init; } = 2;
    public float speedScale { get; init; } = 1f;
    public bool itemRace { get; init; }

    /// <summary>Grid slots behind the start line, two abreast.</summary>
    public int gridSlots { get; init; } = 8;

    /// <summary>Rows of gift boxes across the road.</summary>
    public MapMarker[] giftBoxRows { get; init; } = [];
    /// <summary>Gift boxes per row.</summary>
    public int giftBoxesPerRow { get; init; } = 5;

    /// <summary>Where the route crosses itself: progress is re-anchored there.</summary>
    public MapMarker[] bridgeEntrances { get; init; } = [];

    /// <summary>Before a fork: AI karts pick a route again.</summary>
    public MapMarker[] circuitSwitches { get; init; } = [];

    /// <summary>Side of the start line the podium stands on: +1 right of the racing direction, -1 left.</summary>
    public float podiumSide { get; init; } = 1f;

    public MapBlock[] blocks { get; init; } = [];
    public MapWall[] walls { get; init; } = [];

    /// <summary>Off-track ground reaches this far beyond the routes.</summary>
    public float groundMargin { get; init; } = 250f;

    public Color groundColor { get; init; } = new(0.33f, 0.52f, 0.27f);

    /// <summary>
    /// How far the off-track ground lies below the lowest road. Race maps keep it below the reach of a kart's
    /// wheel rays; a map where karts drive on and off the road keeps it a small step.
    /// </summary>
    public float groundDrop { get; init; } = MapBuilder.GroundDrop;

    public MapMusic[] music { get; init; } = [];

    /// <summary>Speed of a pace flag lapping the main route with a camera drone trailing it; 0 for none.</summary>
    public float pacerSpeed { get; init; }
}
