using KartGame.Spectator;
using KartGame.Tests.Spectator;
using KartGame.Tests.Race;
using static KartGame.RacingGameController;

namespace KartGame.Tests.UI;

/// <summary>
/// The race readouts of the game's own room overlay, driven by the real kart, tracker and spectator: the
/// lap text and the start countdown as players and a spectator in the room before the start see them.
/// </summary>
public class RaceReadoutSceneTests
{
    [Fact]
    public void LapTextAdvancesForTheLappingKartOnlyAndTheSpectatorFollowsTheKartItWatches()
    {
        using var rig = new RaceRig();
        var server = Watchers.Server(rig);
        var ann = SceneHudRig.Player(rig, server, "Ann");
        var bob = SceneHudRig.Player(rig, server, "Bob");
        var watcher = SceneHudRig.Spectator(rig, server);
        var o = Watchers.Of(watcher)!;
        Watchers.StartRace(server, fieldSize: 3);
        Assert.True(rig.Until(() => server.race.raceTimeUpdate, 25f), "the karts were never released");
        int laps = server.race.MaxLoopCount;
        Assert.True(rig.Until(() => o.observeMode == ObserveMode.TraceBackward, 8f), "the spectator never began to chase");
        Assert.Equal($"1 / {laps}", SceneHudRig.LapText(ann));
        Assert.Equal($"1 / {laps}", SceneHudRig.LapText(bob));

        // The goal gate's report of Ann's lap, as the server sends it.
        var annOnServer = server.race.GetCarBaseByNetID(ann.kart!.netId)!;
        server.Do(_ => annOnServer.raceTracker!.RpcSyncTrackerLoopCount(2));
        rig.Seconds(0.5f);
        Assert.Equal($"2 / {laps}", SceneHudRig.LapText(ann));
        Assert.Equal($"1 / {laps}", SceneHudRig.LapText(bob));

        // The spectator's lap text is the watched kart's: Bob's first, then Ann's.
        o.enableObserveAutoSwitch = false;
        watcher.Do(r => o.SwitchCarToTrace(r.playerList.FindIndex(k => k.netId == bob.kart!.netId)));
        // The spectator's copy of the goal gate guesses a lap ahead when it sees a kart cross before the
        // server's word came; the readout takes the server's word only.
        watcher.Do(r => r.GetCarBaseByNetID(bob.kart!.netId)!.raceTracker!.circuitLoopCount = 2);
        rig.Tick(2);
        Assert.Equal($"1 / {laps}", SceneHudRig.LapText(watcher));
        watcher.Do(r => o.SwitchCarToTrace(r.playerList.FindIndex(k => k.netId == ann.kart!.netId)));
        rig.Tick(2);
        Assert.Equal(ann.kart!.netId, o.targetCar!.netId);
        Assert.Equal($"2 / {laps}", SceneHudRig.LapText(watcher));

        // A finished kart reads its last lap, not one past it.
        server.Do(_ => annOnServer.raceTracker!.RpcSyncTrackerLoopCount(laps + 1));
        rig.Seconds(0.5f);
        Assert.Equal($"{laps} / {laps}", SceneHudRig.LapText(ann));
    }

    [Fact]
    public void AHostsOwnLapTextAdvances()
    {
        using var rig = new RaceRig();
        var host = SceneHudRig.Host(rig, "Hana");
        Watchers.StartRace(host, fieldSize: 2);
        Assert.True(rig.Until(() => host.race.raceTimeUpdate, 25f), "the karts were never released");
        int laps = host.race.MaxLoopCount;
        Assert.Equal($"1 / {laps}", SceneHudRig.LapText(host));
        host.Do(_ => host.kart!.raceTracker!.RpcSyncTrackerLoopCount(2));
        rig.Tick(2);
        Assert.Equal($"2 / {laps}", SceneHudRig.LapText(host));
    }

    [Fact]
    public void TheStartCountdownIsPutAwaySoonAfterTheReleaseForPlayersAndASpectatorWhoWaitedInTheRoom()
    {
        using var rig = new RaceRig();
        var server = Watchers.Server(rig);
        var ann = SceneHudRig.Player(rig, server, "Ann");
        var watcher = SceneHudRig.Spectator(rig, server);
        Watchers.StartRace(server, fieldSize: 2);
        Assert.True(rig.Until(() => SceneHudRig.CountdownShown(watcher) && SceneHudRig.CountdownShown(ann), 25f), "no countdown was shown");
        float shown = rig.clock;
        Assert.True(rig.Until(() => server.race.raceTimeUpdate, 6f));
        float released = rig.clock;
        Assert.InRange(released - shown, 3.5f, 4.5f);

        // Gone within three seconds of the release, on both, and it stays gone for the rest of the race.
        Assert.True(rig.Until(() => !SceneHudRig.CountdownShown(watcher) && !SceneHudRig.CountdownShown(ann), 3f),
            $"still shown {rig.clock - released:0.0} s after the release: spectator {SceneHudRig.CountdownShown(watcher)}, player {SceneHudRig.CountdownShown(ann)}");
        rig.Seconds(5f);
        Assert.False(SceneHudRig.CountdownShown(watcher));

        // Through the end and back in the room, still gone; the lap text leaves with the race, by the
        // results at the latest.
        server.Do(r => r.StartGameEndCountDown());
        Assert.True(rig.Until(() => Watchers.Of(watcher)!.observeMode == ObserveMode.GameShowWinner, 20f), "the spectator never saw the results");
        Assert.Equal("(hidden)", SceneHudRig.LapText(watcher));
        Assert.True(rig.Until(() => watcher.race.currentRaceState == RaceState.Idle, 30f), "the spectator never came back to the room");
        Assert.False(SceneHudRig.CountdownShown(watcher));
        Assert.Equal("(hidden)", SceneHudRig.LapText(watcher));
    }
}
