using System.Numerics;

namespace KartGame.Content.Maps;

/// <summary>
/// The maps of the game as data. Each route lists its waypoints in driving order: ground position (x, z),
/// road height and width. Waypoint 0 of the main route is the start/finish line. Every read makes fresh
/// data, so a world that changes its copy changes nobody else's.
/// </summary>
public static class MapCatalog
{
    public const string RoomMap = "CityMap1_Additive";
    public const string Riverside = "Map_Riverside";
    public const string Crossover = "Map_Crossover";
    public const string Canyon = "Map_Canyon";

    /// <summary>The room: a walled plaza with a painted loop to drive around while players get ready.</summary>
    public static MapData City => new(RoomMap, "City Plaza", new MapRoute("Main", MapRoutes.CityRoute))
    {
        roadWalls = false,
        groundDrop = 0.05f,
        podiumSide = -1f,
        pacerSpeed = 22f,
        walls =
        [
            new(new Vector2(-330, -330), new Vector2(330, -330)),
            new(new Vector2(330, -330), new Vector2(330, 330)),
            new(new Vector2(330, 330), new Vector2(-330, 330)),
            new(new Vector2(-330, 330), new Vector2(-330, -330)),
        ],
        blocks =
        [
            new(new Vector3(0, 8, 0), new Vector3(130, 16, 150)) { color = new(0.55f, 0.6f, 0.68f) },
            new(new Vector3(285, 12, 290), new Vector3(50, 24, 40)) { color = new(0.7f, 0.62f, 0.5f) },
            new(new Vector3(-285, 10, 290), new Vector3(50, 20, 40)) { color = new(0.62f, 0.55f, 0.6f) },
            new(new Vector3(285, 9, -290), new Vector3(50, 18, 40)) { color = new(0.6f, 0.66f, 0.56f) },
            new(new Vector3(-285, 14, -290), new Vector3(50, 28, 40)) { color = new(0.68f, 0.6f, 0.55f) },
        ],
        groundMargin = 120f,
        groundColor = new(0.5f, 0.5f, 0.52f),
        music = [new("City Loop", 112, [60, 64, 67, 72, 67, 64, 60, 0, 62, 65, 69, 74, 69, 65, 62, 0])],
    };

    /// <summary>A plain circuit: long straights, four wide corners, an S-bend and a crest.</summary>
    public static MapData RiversideMap => new(Riverside, "Riverside", new MapRoute("Main", MapRoutes.RiversideRoute))
    {
        giftBoxRows = [new(300), new(1000), new(1700)],
        podiumSide = 1f,
        music = [new("Riverside Run", 132, [64, 67, 71, 76, 74, 71, 67, 69, 64, 67, 71, 74, 72, 71, 69, 67])],
    };

    /// <summary>A figure of eight: the route crosses itself, once on a bridge over its own road.</summary>
    public static MapData CrossoverMap => new(Crossover, "Crossover", new MapRoute("Main", MapRoutes.CrossoverRoute))
    {
        giftBoxRows = [new(400), new(900), new(1900), new(2400)],
        bridgeEntrances = [new(95), new(1221)],
        podiumSide = 1f,
        music = [new("Crossover Drive", 140, [57, 60, 64, 69, 67, 64, 60, 62, 57, 60, 64, 67, 65, 64, 62, 60])],
    };

    /// <summary>An item race with a short cut across the neck of a hairpin; AI karts may take either way.</summary>
    public static MapData CanyonMap => new(Canyon, "Canyon", new MapRoute("Main", MapRoutes.CanyonRoute))
    {
        branches = [new MapRoute("ShortCut", MapRoutes.CanyonShortCut) { pavedSegments = (26, 49) }],
        itemRace = true,
        giftBoxRows = [new(250), new(700), new(1900), new(2400)],
        circuitSwitches = [new(910)],
        podiumSide = 1f,
        groundColor = new(0.62f, 0.48f, 0.32f),
        music = [new("Canyon Echo", 124, [62, 0, 65, 69, 62, 0, 67, 65, 60, 0, 64, 67, 60, 0, 65, 64])],
    };

    /// <summary>Every map scene, the room map first.</summary>
    public static MapData[] All => [City, RiversideMap, CrossoverMap, CanyonMap];

    /// <summary>
    /// The map selector's entries: (name shown, scene to load). Entry 0 stands for any map: a race started
    /// with it runs on one of the others drawn at random.
    /// </summary>
    public static (string mapDescription, string mapInnerName)[] CarMaps =>
    [
        ("Any Map", ""),
        ("Riverside", Riverside),
        ("Crossover", Crossover),
        ("Canyon", Canyon),
    ];
}
