/*
 * Checks that map files become maps and that faulty ones are refused with a message naming the
 * fault. Bad fixtures go one at a time through MapFile.Load, inline JSON goes through
 * MapFile.Parse, and a temporary folder goes through MapLibrary and MapScenes until a world loads
 * a scene from it. A single bad file throws MapFileException, while the folder path logs the
 * fault, records it in Refused and keeps the good maps.
 */
using KartEngine;
using KartGame.Content.Maps;

namespace KartGame.Tests.Maps;

public class MapFileTests
{
    /// <summary>
    /// The path starts at the test's output directory, so a new fixture must be copied there by the
    /// build before a row can name it.
    /// </summary>
    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Maps", "BadMaps", name);

    /// <summary>
    /// Each row holds a fragment to find anywhere in the message. The two rows for
    /// crosses-itself.json check separate parts of one message, so the position after the bracket
    /// need not be pinned.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "syntax.json", "syntax error at line 4" },
        { "non-finite.json", "routes[0].waypoints[0][0] is not a finite number" },
        { "crosses-itself.json", "route Main runs into itself near (" },
        { "crosses-itself.json", "0 m apart in height; a bridge needs 7 m" },
        { "too-few-waypoints.json", "route Main has 3 waypoints; a route needs at least four" },
        { "unknown-theme.json", "unknown theme \"lava\"" },
        { "unknown-field.json", "unknown field \"lapz\"" },
        { "branch-numbering.json", "route Cut has 19 waypoints, the main route 20; routes share one numbering" },
        { "narrow-road.json", "route Main waypoint 3 is 6 m wide; a road needs at least 8 m" },
        { "marker-beyond-route.json", "gift box row at 5000 m lies beyond the main route" },
        { "wrong-type.json", "laps must be a number" },
        { "bridge-pair-twice.json", "route Main names a waypoint in two bridge pairs" },
        { "unknown-scenery.json", "scenery[0].kind \"volcano\" is none of" },
        { "no-routes.json", "has no routes" },
        { "too-steep-bank.json", "route Main waypoint 5 banks 45 degrees; at most 30" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void ABadMapFileIsRefusedNamingTheFileAndTheFault(string file, string fault)
    {
        var e = Assert.Throws<MapFileException>(() => MapFile.Load(Fixture(file)));
        // The message opens with the bare file name, although Load was given a full path.
        Assert.StartsWith(file + ": ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void WaypointsTakeTheirDefaultsAndTheFileNameIsTheScene()
    {
        // Waypoint arrays may stop early: the third value defaults to 0, the fourth to 24 and the
        // fifth to 0, so [40, 0, 2] becomes (40, 0, 2, 24, 0).
        var map = MapFile.Parse("Map_Test.json", """
            { "theme": "snow", "laps": 3, "routes": [ { "name": "Main", "waypoints": [
                [0, 0], [40, 0, 2], [80, 0, 4, 20], [120, 0, 6, 20, -12], [120, 120], [0, 120] ] } ] }
            """);
        Assert.Equal("Map_Test", map.sceneName);
        Assert.Equal("Map_Test", map.description);
        Assert.Equal(MapKind.Race, map.kind);
        Assert.Equal(3, map.lapCount);
        Assert.Equal(new MapWaypoint(0, 0, 0, 24, 0), map.main.waypoints[0]);
        Assert.Equal(new MapWaypoint(40, 0, 2, 24, 0), map.main.waypoints[1]);
        Assert.Equal(new MapWaypoint(120, 0, 6, 20, -12), map.main.waypoints[3]);
        Assert.Null(map.barrier);
    }

    /// <summary>
    /// A folder with good and bad files: the good ones become scenes (a new file needs no build), each bad one
    /// is logged by name and fault, and the selector lists only what loaded.
    /// </summary>
    [Fact]
    public void AMapFolderLoadsItsGoodFilesAndLogsEachBadOne()
    {
        var dir = Directory.CreateTempSubdirectory("maps-test");
        // The world and the log capture are declared inside the try, so they are disposed before
        // the finally block deletes the folder.
        try
        {
            var maps = Directory.CreateDirectory(Path.Combine(dir.FullName, MapLibrary.FolderName)).FullName;
            File.Copy(Fixture("good-loop.json"), Path.Combine(maps, "Map_Extra.json"));
            File.Copy(Path.Combine(MapLibrary.DefaultFolder, MapCatalog.RoomMap + ".json"), Path.Combine(maps, MapCatalog.RoomMap + ".json"));
            foreach (var bad in new[] { "syntax.json", "crosses-itself.json", "unknown-theme.json" })
                File.Copy(Fixture(bad), Path.Combine(maps, bad));
            // A file that is no map is passed over, not refused: the three refusals expected below
            // are the three bad maps.
            File.WriteAllText(Path.Combine(maps, "notes.txt"), "not a map");

            using var world = new World("MapFolder");
            world.Log.WriteToConsole = false;
            // The folder setting and the log capture both come before registration, so the maps
            // are read from the temporary folder and refusals logged on the way are caught.
            AppSettings.For(world).packagedDataDirectory = dir.FullName;
            using var log = world.Log.Capture();
            MapScenes.Register(world);

            var lib = MapLibrary.For(world);
            Assert.Equal([MapCatalog.RoomMap, "Map_Extra"], lib.Maps.Select(m => m.sceneName));
            Assert.Equal([("Any Map", ""), ("Fixture", "Map_Extra")], lib.CarMaps);
            Assert.Equal(3, lib.Refused.Count);
            Assert.True(log.Contains("Map refused: syntax.json: syntax error"));
            Assert.True(log.Contains("Map refused: crosses-itself.json: route Main runs into itself"));
            Assert.True(log.Contains("Map refused: unknown-theme.json: unknown theme"));
            Assert.False(world.Scenes.IsRegistered("syntax"));

            var op = world.Scenes.LoadSceneAsync("Map_Extra");
            // Loading advances with world ticks; the cap of 30 ticks, 0.6 s of world time, keeps a
            // load that never completes from hanging the test.
            for (int i = 0; i < 30 && !op.isDone; i++) world.Tick(0.02f);
            Assert.True(op.isDone);
            using var _ = world.Enter();
            var info = world.FindObjectOfType<LevelMapInfo>();
            Assert.NotNull(info);
            Assert.Equal(20, info!.mapCircuitList[0].numPoints);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void AMissingMapFolderLoadsNothingAndSaysWhy()
    {
        // The GUID keeps the path from existing. A missing folder gives an empty library with one
        // refusal, not an exception.
        var lib = MapLibrary.LoadFolder(Path.Combine(Path.GetTempPath(), "no-such-map-folder-" + Guid.NewGuid()));
        Assert.Empty(lib.Maps);
        Assert.Contains("no map folder", Assert.Single(lib.Refused));
    }
}
