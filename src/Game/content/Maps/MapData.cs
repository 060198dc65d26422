using System.Numerics;
using KartEngine;

namespace KartGame.Content.Maps;

// The in-memory map model. A map file (data/maps/*.json, read by MapFile) loads into these records: its
// routes as waypoint lists (position, road height, width and banking at each waypoint), where the gates,
// grid, gift boxes and podium go (as distances along the main route), free-standing walls and blocks, its
// theme and its scenery. MapBuilder turns it into the scene. Distances are metres along the main route from
// its waypoint 0, the start/finish line; negative distances count back from the line.

/// <summary>
/// One waypoint: ground position (x, z), height of the road surface there, road width and banking (degrees
/// the road leans about its direction; positive lowers the right edge, for a bend to the right).
/// </summary>
public readonly record struct MapWaypoint(float x, float z, float height = 0f, float width = 24f, float bank = 0f)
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

/// <summary>The barrier drawn along a stretch of road edge (the collision wall behind it is the same).</summary>
public enum BarrierStyle { Tyres, Rail, Fence, Rock, Kerb, Wall, Concrete, None }

/// <summary>A stretch of the main route, [from, to) in metres along it, whose edges get another barrier.</summary>
public sealed record MapBarrierStretch(float from, float to, BarrierStyle style);

/// <summary>
/// One entry of a map's scenery: a kind (trees, rocks, grandstand, river, ...) with its numbers. What each kind
/// reads is listed in docs/maps.md; <see cref="MapScenery"/> builds them.
/// </summary>
public sealed record MapSceneryItem(string kind)
{
    /// <summary>How many (scattered kinds), at full scenery density.</summary>
    public int count { get; init; }
    /// <summary>Distance along the main route (placed kinds) and the side (+1 right, -1 left).</summary>
    public float at { get; init; }
    public float side { get; init; } = 1f;
    /// <summary>Length along the road (grandstands, banners, rock walls) or size.</summary>
    public float length { get; init; }
    /// <summary>Band beside the road, metres from the road edge, that scattered kinds fill.</summary>
    public float near { get; init; } = 12f;
    public float far { get; init; } = 150f;
    public float height { get; init; }
    public float width { get; init; }
    /// <summary>A polyline on the ground (rivers, shore lines, lines of buildings).</summary>
    public Vector2[] points { get; init; } = [];
    public Color? color { get; init; }
}

/// <summary>Whether a map is the room's own map or a race map of the selector.</summary>
public enum MapKind { Race, Room }

/// <summary>Everything that makes one map.</summary>
public sealed record MapData(string sceneName, string description, MapRoute main)
{
    public MapKind kind { get; init; } = MapKind.Race;
    /// <summary>Place in the map selector (lowest first; equal orders by scene name).</summary>
    public int order { get; init; }
    /// <summary>Name of the theme (<see cref="MapThemes"/>): sky, light, fog, ground and barriers.</summary>
    public string theme { get; init; } = MapThemes.Meadow;
    /// <summary>Barrier drawn along the road edges; null: the theme's.</summary>
    public BarrierStyle? barrier { get; init; }
    public MapBarrierStretch[] barrierStretches { get; init; } = [];
    public MapSceneryItem[] scenery { get; init; } = [];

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
