/*
 * Runs whole multiplayer races with nobody at the controls, then checks the two lookups the
 * autopilot relies on: finding a map by name and reading the launch arguments. WithPilot wraps the
 * options of a host or a client so that an Autopilot object appears in that peer's world when its
 * overlay is built. The race test then only moves the rig's clock and waits for conditions, each
 * with its own limit. Its stages follow one another, from ready to race, laps, results and room,
 * so a failure early on hides the later ones.
 */
using KartEngine;
using KartGame.Content;
using KartGame.Tests.Race;
using static KartGame.RacingGameController;

namespace KartGame.Tests.UI;

/// <summary>The autopilot playing a host and a client through the room scene, the real overlay and the real kart.</summary>
public class AutopilotSceneTests
{
    /// <summary>
    /// Takes the peer's own factory, so one helper serves both rig.Host and rig.Player. A null map
    /// or count is handed to the pilot as it is; the guest is made that way, and only the host
    /// names a map and a number of AI karts.
    /// </summary>
    internal static RacePeer WithPilot(RaceRig rig, Func<Action<Content.Scenes.RoomScene.Options>, RacePeer> make, string? map = null, int? ai = null) =>
        make(o =>
        {
            // RealHud has to come first: the builder read on the next line is the one the wrapper
            // calls at its end.
            SceneHudRig.RealHud(o);
            var build = o.addHud!;
            o.addHud = root =>
            {
                var go = new GameObject(root.world, "Pilot");
                // Kept across scene loads, so the pilot is not destroyed with the scene that was
                // open when the overlay was built.
                root.world.Scenes.DontDestroyOnLoad(go);
                var pilot = go.AddComponent<Autopilot>();
                pilot.mapName = map;
                pilot.aiCount = ai;
                return build(root);
            };
        });

    [Fact]
    public void TheHostsAutopilotReadiesPicksTheMapStartsAndDrivesItsOwnKartOverTheLine()
    {
        using var rig = new RaceRig(realMaps: true);
        var host = WithPilot(rig, o => rig.Host("Hana", o), map: "crossover", ai: 2);
        var guest = WithPilot(rig, o => rig.Player(host, "Cato", configure: o));

        // Nobody touches anything: both ready themselves, the host starts on Crossover with two AI karts.
        Assert.True(rig.Until(() => host.race.raceTimeUpdate, 40f), "the autopilot never got a race going");
        // The map was asked for as "crossover" in lower case, so this also shows that the pilot's
        // search ignores that difference.
        Assert.Equal(MapCatalogName("Crossover"), host.race.currentMapName);
        Assert.Equal(2, host.race.aiList.Count);
        Assert.Equal(2, host.race.humanPlayerList.Count);
        var hostKart = host.kart!;
        Assert.False(hostKart.isAI);
        Assert.IsType<AutopilotDriver>(hostKart.carInput);
        Assert.IsType<AutopilotDriver>(guest.kart!.carInput);
        Assert.Equal("1 / 2", SceneHudRig.LapText(host));

        // Driven by the computer, through the goal gate: the lap text of both players advances.
        var start = hostKart.transform.position;
        // Both lap texts must read "2 / 2" at the same moment, so the slower of the two karts
        // decides how long this takes.
        Assert.True(rig.Until(() => SceneHudRig.LapText(host) == "2 / 2" && SceneHudRig.LapText(guest) == "2 / 2", 90f),
            $"laps: host {SceneHudRig.LapText(host)}, guest {SceneHudRig.LapText(guest)}; host kart moved {System.Numerics.Vector3.Distance(start, hostKart.transform.position):0} m");

        // To the finish, the results and back to the room, where both ready themselves again.
        Assert.True(rig.Until(() => host.race.finalScoreList.Count(r => r.isFinished) >= 2, 90f), "the players never finished");
        Assert.True(rig.Until(() => host.race.currentRaceState == RaceState.Idle && !host.race.roomIsInRacing, 40f), "never back in the room");
        Assert.True(rig.Until(() => guest.kart!.isHumanReady && host.kart!.isHumanReady, 10f), "the autopilots did not ready again");
    }

    /// <summary>
    /// Turns the shown name into the inner name that the race reports. Single throws when no car
    /// map, or more than one, has the description.
    /// </summary>
    static string MapCatalogName(string description) =>
        Content.Maps.MapCatalog.CarMaps.Single(m => m.mapDescription == description).mapInnerName;

    [Theory]
    [InlineData("Crossover", 2)]
    [InlineData("crossover", 2)]
    [InlineData("Map_Riverside", 1)]
    [InlineData("canyon", 3)]
    [InlineData("Nowhere", -1)]
    public void MapsAreFoundByTheirSceneOrShownName(string name, int id)
    {
        var maps = Content.Scenes.RoomScene.DefaultMaps();
        Assert.Equal(id, Autopilot.FindMap(maps, name));
    }

    [Theory]
    [InlineData(new[] { "--autopilot" }, "Host", true, null, null, "")]
    [InlineData(new[] { "--join", "10.0.0.2:7000", "--autopilot", "--map", "Canyon", "--ai", "3" }, "Join", true, "Canyon", 3, "")]
    [InlineData(new[] { "--host", "--map", "Canyon" }, "Host", false, "Canyon", null, "add --autopilot")]
    [InlineData(new[] { "--host", "--players", "2" }, "Host", false, null, null, "add --autopilot")]
    [InlineData(new[] { "--autopilot", "--ai", "13" }, "Host", true, null, null, "--ai needs a number from 0 to 12")]
    public void TheCommandLineTurnsTheAutopilotOn(string[] args, string role, bool on, string? map, int? ai, string error)
    {
        var r = LaunchRoles.Parse(args);
        Assert.Equal(role, r.role.ToString());
        Assert.Equal(on, r.autopilot);
        Assert.Equal(map, r.map);
        Assert.Equal(ai, r.ai);
        // An empty expected text demands no errors at all; otherwise one error has to contain the
        // fragment. With "--ai 13" the autopilot stays on and the count is null, not cut down to
        // 12.
        if (error.Length == 0) Assert.Empty(r.errors);
        else Assert.Contains(r.errors, e => e.Contains(error));
    }
}
