/*
 * Checks the race controller's decisions on maps, grid slots, readiness and AI strength. The map
 * tests each build a Solo, a world with one controller and a generated map list but no running
 * server, then call controller methods directly and read the resulting state. The simulated-start
 * test makes a similar world by hand. The difficulty test depends on messages travelling between
 * peers, so it uses a RaceRig with a dedicated server and two clients, and ticks it before reading
 * the clients.
 */
using System.Numerics;
using KartEngine;
using KartGame.Content;
using static KartGame.RacingGameController;

namespace KartGame.Tests.Race;

/// <summary>Map selection, the "any map" draw and grid slots after a scene change.</summary>
public class MapTests
{
    /// <summary>
    /// The world stays entered from the constructor until Dispose, so a test body can call the
    /// controller without entering it again. Dispose leaves the scope first, because the scope
    /// belongs to the world.
    /// </summary>
    sealed class Solo : IDisposable
    {
        public readonly World world = new("Solo", 3);
        public readonly RacingGameController race;
        public readonly World.Scope scope;

        public Solo(int maps)
        {
            world.Log.WriteToConsole = false;
            KartTemplates.Register(world);
            scope = world.Enter();
            race = new GameObject(world, "Race").AddComponent<RacingGameController>();
            // Entry i is named "Map i", so a test can tell from the name which index was chosen.
            race.carMapList = Enumerable.Range(0, maps).Select(i => new CarMapInfo("Map" + i, "Map " + i)).ToList();
        }

        public void Dispose() { scope.Dispose(); world.Dispose(); }
    }

    /// <summary>
    /// With five maps the result is the non-negative remainder: 7 gives 7 − 5 = 2, and −11 gives
    /// −11 + 15 = 4. C#'s % alone would give −1 for −11, which is no valid index.
    /// </summary>
    [Theory]
    [InlineData(-1, 4)]
    [InlineData(7, 2)]
    [InlineData(-11, 4)]  // below −count: still a valid index
    [InlineData(5, 0)]
    [InlineData(3, 3)]
    public void ModifyCarMapSelectWrapsOntoTheList(int requested, int selected)
    {
        using var s = new Solo(5);
        s.race.ModifyCarMapSelect(requested);
        Assert.Equal(selected, s.race.currentCarMapID);
    }

    /// <summary>
    /// The id goes through the same wrap as a local choice: 8 on a list of five becomes 3, and the
    /// HUD gets the name of that entry.
    /// </summary>
    [Fact]
    public void AClientShowsAndTakesTheMapIdItIsSent()
    {
        using var s = new Solo(5);
        var hud = new RecordingHud();
        s.race.uiManager = hud;
        s.race.JumpToMapInfo(8);
        Assert.Equal(3, s.race.currentCarMapID);
        Assert.Equal("Map 3", hud.mapShown);
    }

    [Fact]
    public void TheAnyMapEntryIsNeverDrawn()
    {
        using var s = new Solo(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            // Going back to entry 0 before each pass makes each pass a new draw. Otherwise the map
            // drawn in the first pass would still be selected in the second.
            s.race.currentCarMapID = 0;
            s.race.SelectMapToRun();
            seen.Add(s.race.currentCarMapID);
        }
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen.OrderBy(x => x));
    }

    /// <summary>
    /// The order number wraps onto the slot list in both directions: with two slots, 2 lands on
    /// slot 0 and −1 on slot 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]  // three humans, two slots: the third takes slot 0
    [InlineData(-1, 1)]
    public void AReportingKartTakesTheSlotOfItsOrderAndMayDrive(int relativeId, int slot)
    {
        using var s = new Solo(2);
        var slots = new[] { new Vector3(10, 0, 0), new Vector3(20, 0, 0) }.Select(p =>
        {
            var go = new GameObject(s.world, "Slot");
            go.transform.position = p;
            return go.transform;
        }).ToList();
        s.race.startPosTransList = slots;
        var car = s.world.Templates.Instantiate(KartTemplates.KartPath).GetComponent<CarBase>()!;
        s.world.Tick(0.02f);
        // The kart is listed as not ready, so the last assertion can pass only if the report
        // itself sets the entry to true.
        s.race.changeSceneIsReady[car.netId] = false;

        s.race.OnCarSceneReady(car, relativeId);
        Assert.Equal(slots[slot].position, car.transform.position);
        Assert.True(car.canMove);
        Assert.False(car.carRigidBody!.isKinematic);
        Assert.True(s.race.changeSceneIsReady[car.netId]);
    }

    /// <summary>
    /// An empty list counts as ready, and a single false entry holds everyone back. At the end both
    /// listed karts are ready, so only simulation mode together with the running load can turn the
    /// answer to false.
    /// </summary>
    [Fact]
    public void ReadinessWaitsForEveryListedKartAndInSimulationForTheServersLoad()
    {
        using var s = new Solo(2);
        var r = s.race;
        Assert.True(r.IsEveryPlayerSceneReady());
        r.changeSceneIsReady[1] = true;
        r.changeSceneIsReady[2] = false;
        Assert.False(r.IsEveryPlayerSceneReady());
        r.SetCarBaseChangeSceneReady(2);
        r.SetCarBaseChangeSceneReady(3); // not listed: stays unlisted
        Assert.True(r.IsEveryPlayerSceneReady());
        Assert.False(r.changeSceneIsReady.ContainsKey(3));
        r.isInSimulationMode = true;
        r.isInSceneResourceLoading = true;
        Assert.False(r.IsEveryPlayerSceneReady());
    }

    /// <summary>
    /// Without a server each call must leave the state as it was. The scene change and the kick
    /// also log a line, so the capture has to begin before them.
    /// </summary>
    [Fact]
    public void ServerOperationsWithoutAServerDoNothing()
    {
        using var s = new Solo(3);
        using var log = s.world.Log.Capture();
        s.race.ChangeSceneByNameOnServer("Map1", true);
        Assert.False(s.race.isInSceneChanging);
        Assert.True(log.Contains("ChangeSceneByNameOnServer(Map1): no active server"));

        // End differs from the state that a reopened room has, so a resume that went through would
        // show here.
        s.race.currentRaceState = RaceState.End;
        s.race.ResumeServerStateAfterGameEnd();
        Assert.Equal(RaceState.End, s.race.currentRaceState);

        var car = s.world.Templates.Instantiate(KartTemplates.KartPath).GetComponent<CarBase>()!;
        s.race.KickRelatePlayerInRoom(car);
        Assert.True(log.Contains("KickRelatePlayerInRoom: no active server"));
        Assert.True(car.IsAlive());
    }
}

/// <summary>AI strength and the simulated start, as far as the controller decides them.</summary>
public class SimulationAndDifficultyTests
{
    [Fact]
    public void ASimulatedStartOnAClientOnlyClosesTheRoomLocally()
    {
        using var world = new World("Spectator", 2);
        world.Log.WriteToConsole = false;
        // Here _ is a real variable, not a discard, so the world stays entered until the method
        // ends. Locals are disposed in reverse order, which leaves the scope before the world
        // goes.
        using var _ = world.Enter();
        var race = new GameObject(world, "Race").AddComponent<RacingGameController>();
        race.carMapList = Enumerable.Range(0, 3).Select(i => new CarMapInfo("Map" + i, "Map " + i)).ToList();
        race.netItemInGame.Add(new GameObject(world, "Item"));
        race.GameStartTriggerBySimulate(8);
        Assert.True(race.roomIsInRacing);
        Assert.Empty(race.netItemInGame);
        // No map was chosen beforehand, and the start settles on entry 1 or 2 of the three, not on
        // entry 0.
        Assert.InRange(race.currentCarMapID, 1, 2);
        Assert.False(race.isInSceneChanging);
        Assert.Equal(8, race.MaxAICount);
    }

    /// <summary>
    /// A joined first and is the one that receives the level, while B keeps 1. Once roomIsInRacing
    /// is set, the server's change to 0 no longer reaches A, which stays at the maximum.
    /// </summary>
    [Fact]
    public void DifficultyReachesTheRoomHostOnlyWhileTheRoomIsOpen()
    {
        using var rig = new RaceRig();
        var server = rig.DedicatedServer();
        var a = rig.Player(server, "A");
        var b = rig.Player(server, "B");
        server.Do(r => r.SetAIDifficulty(2));
        rig.Tick(5);
        Assert.Equal(2, a.race.AIDifficulty);
        Assert.Equal(1, b.race.AIDifficulty);

        server.Do(r => r.SetAIDifficulty(99)); // off the list: the hardest level
        rig.Tick(5);
        Assert.Equal(KartGame.AI.AIDifficultyLevels.Max, a.race.AIDifficulty);

        server.race.roomIsInRacing = true;
        server.Do(r => r.SetAIDifficulty(0));
        rig.Tick(5);
        Assert.Equal(KartGame.AI.AIDifficultyLevels.Max, a.race.AIDifficulty);
    }
}
