/*
 * Runs whole races over several in-process peers and checks how they start, end and recover when
 * players leave. Each test builds a RaceRig, adds a host or dedicated server and then its clients,
 * and in the usual case calls StartRace to get from the ready buttons to the release of the karts.
 * Time moves only when the rig is ticked, so minutes of race time pass without real waiting.
 * Assertions read the server's controller, the recorded HUD and observer calls, and captured log
 * lines.
 */
using System.Numerics;
using KartEngine;
using KartGame.Tests.Kart;
using static KartGame.RacingGameController;

namespace KartGame.Tests.Race;

/// <summary>Grid, time limits, an emptied room and scene changes, on hosts and dedicated servers.</summary>
public class RaceFlowTests
{
    [Fact]
    public void EightKartsOnFiveSlotsWrapAroundTheGrid()
    {
        using var rig = new RaceRig();
        var host = rig.Host();
        host.Do(r => r.ToggleLocalPlayerReadyState());
        Assert.True(rig.Until(() => host.hud.startButton == true, 1f));
        // The number is the size of the whole field, humans included: 8 minus the one host leaves
        // 7 AI karts.
        host.hud.aiCountText = "8";
        host.Do(r => r.GameStartTriggerByHostPlayer());
        var race = host.race;
        Assert.True(rig.Until(() => race.aiList.Count > 0, 5f));
        Assert.Equal(7, race.aiList.Count);
        rig.Seconds(1f);

        var slots = race.startPosTransList;
        Assert.Equal(RaceRig.GridSlots, slots.Count);
        Assert.Equal(8, race.playerList.Count);
        // Karts 5, 6 and 7 share slots 0, 1 and 2. Neighbouring slots are 8 m apart, so a
        // tolerance of half a metre cannot mistake one slot for another.
        for (int i = 0; i < 8; i++)
            Assert.True(Vector3.Distance(race.playerList[i].transform.position.Horizontal(), slots[i % 5].position.Horizontal()) < 0.5f,
                $"kart {i} is not on slot {i % 5}");
        Assert.All(race.playerList, k => Assert.False(k.canMove));
    }

    /// <summary>
    /// The field size limits only the AI karts. 6 − 7 is negative and must count as none, and no
    /// human is turned away.
    /// </summary>
    [Fact]
    public void SevenHumansInAFieldOfSixGetNoAIKarts()
    {
        using var rig = new RaceRig();
        var host = rig.Host();
        var players = new List<RacePeer> { host };
        for (int i = 1; i < 7; i++) players.Add(rig.Player(host, "P" + i));
        rig.StartRace(host, host, players, fieldSize: 6);
        Assert.Empty(host.race.aiList);
        Assert.Equal(7, host.race.playerList.Count);
        Assert.All(players, p => Assert.Equal(RaceState.During, p.race.currentRaceState));
    }

    [Theory]
    [InlineData(true, 300f)]   // the regular limit
    [InlineData(false, 420f)]  // seven whole minutes, when the 300-second routine does not run
    public void ARaceNobodyFinishesEndsAtItsTimeLimit(bool regularLimitRuns, float limit)
    {
        using var rig = new RaceRig();
        var host = rig.Host();
        rig.StartRace(host, host, [host], fieldSize: 1);
        var race = host.race;
        float released = race.raceStartTime;
        // Stopping the 300-second routine leaves only the later check, which ends the race at 420
        // seconds and writes the log line tested below.
        if (!regularLimitRuns) host.Do(r => { r.StopCoroutine(r.avoidGameTooLong); r.avoidGameTooLong = null; });
        using var log = host.world.Log.Capture();

        // Runs to 0.3 seconds before the limit, counted from the release: with a release at 10 and
        // the clock at 12, a limit of 300 leaves 297.7 seconds to run. The next wait covers 0.6
        // seconds, so the end must begin within 0.3 seconds of the limit on either side.
        rig.Seconds(released + limit - 0.3f - rig.clock);
        Assert.False(race.inGameEndStage);
        Assert.True(rig.Until(() => race.inGameEndStage, 0.6f), "the end countdown never started");
        Assert.Equal(!regularLimitRuns, log.Contains("Trigger Mannual Game End!!!!"));
        rig.Seconds(9.2f);
        Assert.Equal(RaceState.End, race.currentRaceState);
    }

    /// <summary>
    /// The AI karts alone must not keep this race going, since the server is not in simulation
    /// mode. Four karts less two humans gives the two AI karts that have to be gone afterwards.
    /// </summary>
    [Fact]
    public void WhenEveryHumanLeavesMidRaceTheNextFrameReopensTheRoom()
    {
        using var rig = new RaceRig();
        var server = rig.DedicatedServer();
        var a = rig.Player(server, "A");
        var b = rig.Player(server, "B");
        rig.StartRace(server, a, [a, b], fieldSize: 4);
        var sr = server.race;
        Assert.Equal(2, sr.aiList.Count);
        rig.Seconds(3f);
        using var log = server.world.Log.Capture();

        a.Do(r => r.StopClient());
        b.Do(r => r.StopClient());
        Assert.True(rig.Until(() => log.Contains("Trigger Mannual Resume Server!!!!"), 1f));
        Assert.False(sr.roomIsInRacing);
        Assert.Equal(RaceState.Idle, sr.currentRaceState);
        Assert.Empty(sr.aiList);
        Assert.Empty(sr.playerList);
        Assert.True(rig.Until(() => !sr.isInSceneChanging && server.world.Scenes.IsLoaded(RoomMapScene), 2f));

        // Nothing of the abandoned race reaches the reopened room.
        rig.Seconds(320f);
        // The 320 seconds come on top of the 3 already raced, so a 300-second limit still running
        // from the old race would have expired by now.
        Assert.False(sr.inGameEndStage);
        Assert.Equal(RaceState.Idle, sr.currentRaceState);
        var c = rig.Player(server, "C");
        Assert.True(c.kart!.IsAlive());
    }

    /// <summary>
    /// The server waits for a report from each listed kart before it prepares the race. A player
    /// who leaves must drop off that list, or the change would never finish.
    /// </summary>
    [Fact]
    public void APlayerWhoLeavesDuringTheMapChangeDoesNotHoldItOpen()
    {
        using var rig = new RaceRig();
        var server = rig.DedicatedServer();
        var a = rig.Player(server, "A");
        var stuck = rig.Player(server, "Stuck", withRaceMaps: false); // can never load the race map
        a.Do(r => r.ToggleLocalPlayerReadyState());
        stuck.Do(r => r.ToggleLocalPlayerReadyState());
        Assert.True(rig.Until(() => a.hud.startButton == true, 1f));
        a.hud.aiCountText = "2";
        a.Do(r => { r.currentCarMapID = 1; r.GameStartTriggerByHostPlayer(); });
        var sr = server.race;
        // StartRace would not do here, because it expects the karts to be released, and that
        // cannot happen while one player is unable to load the map.
        rig.Seconds(8f);
        Assert.True(sr.isInSceneChanging, "the change should wait for the player who has not reported");
        Assert.Empty(sr.aiList);

        stuck.Do(r => r.StopClient());
        Assert.True(rig.Until(() => !sr.isInSceneChanging, 1f));
        // The AI karts are counted when the race is prepared, not when start is pressed: a field
        // of 2 less the one remaining human gives 1. With both players present it would have been
        // 0.
        Assert.True(rig.Until(() => sr.aiList.Count == 1, 1f), "the race was not prepared");
        Assert.True(sr.roomIsInRacing);
    }

    [Fact]
    public void TheHostLoadsTheMapOnceAndItsKartReportsThroughTheRegistration()
    {
        using var rig = new RaceRig();
        var host = rig.Host();
        var guest = rig.Player(host, "Guest");
        rig.StartRace(host, host, [host, guest], fieldSize: 2, mapId: 3);
        // Entry 0 of the map list is the "any map" entry, so map id 3 is RaceMaps[2].
        var map = RaceRig.RaceMaps[2];
        // A host is server and client in one world, so a second load for its client role would
        // make this count 2.
        Assert.Equal(1, host.world.Scenes.LoadedScenes.Count(s => s.name == map));
        Assert.Equal(map, host.race.currentMapName);
        Assert.Empty(host.race.aiList);
        Assert.Equal(RaceState.During, host.race.currentRaceState);
        Assert.Equal(RaceState.During, guest.race.currentRaceState);
    }

    /// <summary>
    /// The watcher does get a network player object, but no kart, and the host remains the only one
    /// on the human list.
    /// </summary>
    [Fact]
    public void ASpectatorsJoinDoesNotCountAsAPlayer()
    {
        using var rig = new RaceRig();
        var host = rig.Host(configure: o => o.spectatorTemplate = RaceRig.SpectatorTemplate);
        var watcher = rig.Client(host, "W", observer: true);
        rig.Tick(10);
        Assert.NotNull(watcher.net.localPlayer);
        Assert.Single(host.race.humanPlayerList);
        Assert.Null(watcher.kart);
    }
}

/// <summary>
/// Follows the calls a host sends to its spectators, using the lists that RecordingObserver keeps
/// on the server side.
/// </summary>
public class SpectatorCallTests
{
    [Fact]
    public void SpectatorsHearTheRaceAndOneThatLeftIsSkipped()
    {
        using var rig = new RaceRig();
        var host = rig.Host(configure: o => o.spectatorTemplate = RaceRig.SpectatorTemplate);
        rig.Client(host, "Gone", observer: true);
        // The ticks between the two joins let the first spectator register before the second,
        // which makes observers[0] the one named "Gone".
        rig.Tick(5);
        rig.Client(host, "Stays", observer: true);
        rig.Tick(10);
        var observers = host.race.observerList.Cast<RecordingObserver>().ToList();
        Assert.Equal(2, observers.Count);
        var gone = observers[0]; // the first to join
        rig.peers.Single(p => p.world.Name == "Gone").Do(r => r.StopClient());
        rig.Tick(5);

        rig.StartRace(host, host, [host], fieldSize: 1);
        host.Do(r => r.StartGameEndCountDown());
        // The end countdown takes 9 seconds and the winner ceremony is due within the following 5.
        // The last half second is slack.
        rig.Seconds(9f + 5f + 0.5f);

        var staying = observers.Single(o => o != gone);
        Assert.Equal(new[] { $"ChangeScene {RaceRig.RaceMaps[0]} True", "StandBy", "GameStart", "EndCountDown", "FinalScore 1", "ShowWinner" }, staying.calls);
        Assert.Empty(gone.calls);
        // The spectator who left is still on the list. It is passed over when calls go out, so
        // code that walks this list has to expect dead entries.
        Assert.Equal(2, host.race.observerList.Count);
    }
}

/// <summary>
/// Covers a race with no humans from start to reopened room, where simulation mode replaces the
/// ready buttons and the host's start request.
/// </summary>
public class SimulatedRaceTests
{
    [Fact]
    public void ADedicatedServerRunsAnAIOnlyRaceAndReopensTheRoom()
    {
        using var rig = new RaceRig();
        var server = rig.DedicatedServer();
        var race = server.race;
        // Simulation mode is set before the start. Map id 2 means RaceMaps[1], and with no humans
        // to subtract all 4 places go to AI karts.
        server.Do(r =>
        {
            r.SetIsInSimulationMode(true);
            r.currentCarMapID = 2;
            r.GameStartTriggerBySimulate(4);
        });
        Assert.True(race.roomIsInRacing);
        Assert.True(rig.Until(() => race.aiList.Count == 4, 2f), "no AI field");
        Assert.True(server.world.Scenes.IsLoaded(RaceRig.RaceMaps[1]));
        Assert.True(rig.Until(() => race.raceTimeUpdate, 15f));
        Assert.Equal(RaceState.During, race.currentRaceState);

        // Four karts: the third finish starts the end; nobody human is needed to keep the race going.
        for (int i = 0; i < 3; i++)
        {
            var kart = race.aiList[i];
            // A lap number one above MaxLoopCount marks the kart as having completed the last lap,
            // so no kart has to drive the distance.
            server.Do(r => r.OnCarEnterGoal(kart, r.MaxLoopCount + 1));
        }
        Assert.True(race.inGameEndStage);
        Assert.True(rig.Until(() => race.currentRaceState == RaceState.Idle, 26f));
        // Only three karts crossed the line, yet the score list holds all four, so the unfinished
        // one is scored too.
        Assert.Equal(4, race.finalScoreList.Count);
        Assert.True(rig.Until(() => !race.roomIsInRacing, 2f));
        Assert.Empty(race.aiList);
        Assert.True(server.world.Scenes.IsLoaded(RoomMapScene));
    }
}
