using System.Numerics;
using KartEngine;
using KartGame.Tests.Kart;
using static KartGame.RacingGameController;

namespace KartGame.Tests.Race;

/// <summary>A whole race on a dedicated server with two players, from joining to the room's map coming back.</summary>
public class RaceScenarioTests
{
    [Fact]
    public void DedicatedServerRunsARoomThroughARaceAndBackToTheRoom()
    {
        using var rig = new RaceRig();
        var server = rig.DedicatedServer();
        var a = rig.Player(server, "Ann");
        var b = rig.Player(server, "Bob");
        var clients = new[] { a, b };
        var sr = server.race;

        // Named by the server clock, the first joiner is the room host and sees the map panel.
        rig.Tick(5);
        Assert.Equal(2, sr.humanPlayerList.Count);
        Assert.All(sr.humanPlayerList, k => Assert.Matches(@"^K_\d\d:\d\d$", k.characterName));
        Assert.Same(sr.humanPlayerList[0], sr.roomHostCarOnServer);
        Assert.True(a.kart!.isHostPlayer);
        Assert.False(b.kart!.isHostPlayer);
        Assert.True(a.hud.mapPanel);
        Assert.Equal(2, a.race.playerList.Count);
        // The dedicated server keeps the karts' sizes, not their models; the players see the models.
        Assert.All(sr.humanPlayerList, k => Assert.Null(k.relateCarPlugin));
        Assert.All(a.race.playerList, k => Assert.NotNull(k.relateCarPlugin));
        Assert.Equal(2, b.race.humanPlayerList.Count);

        // Both ready: the host's start button appears.
        a.Do(r => r.ToggleLocalPlayerReadyState());
        rig.Tick(5);
        Assert.NotEqual(true, a.hud.startButton);
        b.Do(r => r.ToggleLocalPlayerReadyState());
        Assert.True(rig.Until(() => a.hud.startButton == true, 1f), "start button never shown");
        Assert.Null(b.hud.startButton);

        // The host starts with a field of 6 on map 2.
        a.hud.aiCountText = "6";
        a.Do(r => r.currentCarMapID = 2);
        a.Do(r => r.GameStartTriggerByHostPlayer());
        Assert.True(rig.Until(() => sr.roomIsInRacing, 1f));
        string map = RaceRig.RaceMaps[1];
        Assert.True(rig.Until(() => sr.aiList.Count > 0, 5f), "the race was never prepared");
        float prepared = rig.clock;
        Assert.Equal(4, sr.aiList.Count);
        Assert.Equal(6, sr.playerList.Count);
        foreach (var p in new[] { server, a, b })
        {
            Assert.True(p.world.Scenes.IsLoaded(map), $"{p.world.Name} has not loaded the map");
            Assert.True(p.world.Scenes.IsLoaded("RoomScene"), "the room scene stays loaded under the map");
            Assert.Equal(map, p.race.currentMapName);
        }
        Assert.All(sr.changeSceneIsReady.Values, Assert.True);

        // Grid: six karts on five slots, the sixth back on slot 0.
        rig.Seconds(1f);
        var slots = sr.startPosTransList;
        for (int i = 0; i < sr.playerList.Count; i++)
        {
            var kart = sr.playerList[i];
            var owner = kart.isAI ? kart : clients.Select(c => c.race.GetCarBaseByNetID(kart.netId)).First(k => k != null && k.isLocalPlayer)!;
            Assert.True(Vector3.Distance(owner.transform.position.Horizontal(), slots[i % slots.Count].position.Horizontal()) < 0.5f,
                $"kart {i} is not on slot {i % slots.Count}");
        }

        // Nobody moves before 14 s; then every kart may drive and the AI karts do.
        rig.Seconds(prepared + 5f - rig.clock);
        Assert.Equal(RaceState.Prepare, a.race.currentRaceState);
        Assert.Equal(RaceState.Idle, sr.currentRaceState);
        rig.Seconds(prepared + 13.8f - rig.clock);
        Assert.All(sr.playerList, k => Assert.False(k.canMove));
        Assert.Equal(RaceState.During, a.race.currentRaceState);
        Assert.Equal(RaceState.During, sr.currentRaceState);
        rig.Seconds(0.4f);
        Assert.All(sr.playerList, k => Assert.True(k.canMove));
        Assert.All(sr.aiList, k => Assert.False(k.carRigidBody!.isKinematic));
        Assert.False(a.kart!.carRigidBody!.isKinematic);
        Assert.True(a.race.raceTimeUpdate);
        // Everybody accelerates: the AI karts on the server, the players on their own clients.
        foreach (var c in clients)
        {
            var driver = c.kart!.gameObject.AddComponent<ScriptedDriver>();
            driver.holdForward = true;
            c.kart.carInput = driver;
        }
        var before = sr.playerList.ToDictionary(k => k, k => k.transform.position);
        rig.Seconds(2f);
        foreach (var (kart, at) in before)
            Assert.True(Vector3.Distance(at, kart.transform.position) > 5f, $"{kart.characterName} did not drive off");

        // Finishes: with six karts the fourth finish starts the end countdown.
        var order = new[] { sr.aiList[0], sr.humanPlayerList[1], sr.aiList[1], sr.humanPlayerList[0] };
        for (int i = 0; i < order.Length; i++)
        {
            Assert.False(sr.inGameEndStage);
            server.Do(r => r.OnCarEnterGoal(order[i], r.MaxLoopCount + 1));
            rig.Seconds(1f);
        }
        Assert.True(sr.inGameEndStage);
        float endCountdown = rig.clock - 1f;
        Assert.False(b.hud.endAnims.Single(), "Bob finished after an AI kart");

        // Results reach both clients, in the same order: the finishers first, then the rest.
        Assert.True(rig.Until(() => a.race.finalScoreList.Count == 6 && b.race.finalScoreList.Count == 6, 20f));
        Assert.Equal(RaceState.End, sr.currentRaceState);
        Assert.Equal(sr.finalScoreList, a.race.finalScoreList);
        Assert.Equal(sr.finalScoreList, b.race.finalScoreList);
        Assert.Equal(order.Select(k => k.netId), a.race.finalScoreList.Take(4).Select(r => r.carId));
        Assert.All(a.race.finalScoreList.Take(4), r => Assert.True(r.isFinished));
        Assert.All(a.race.finalScoreList.Skip(4), r => Assert.False(r.isFinished));
        Assert.True(sr.roomIsInRacing);

        // 25 s after the countdown began the room map is back and the room is open.
        rig.Seconds(endCountdown + 24.8f - rig.clock);
        Assert.True(sr.roomIsInRacing);
        Assert.True(rig.Until(() => !sr.roomIsInRacing, 1f), "the room did not reopen");
        Assert.InRange(rig.clock - endCountdown, 24.9f, 26f);
        rig.Tick(5);
        foreach (var p in new[] { server, a, b })
        {
            Assert.True(p.world.Scenes.IsLoaded(RoomMapScene));
            Assert.False(p.world.Scenes.IsLoaded(map), $"{p.world.Name} still has the race map");
            Assert.Equal(RaceState.Idle, p.race.currentRaceState);
        }
        Assert.Empty(sr.aiList);
        Assert.Equal(2, sr.playerList.Count);
        Assert.All(sr.humanPlayerList, k => Assert.False(k.isHumanReady));
        Assert.Equal(2, a.race.playerList.Count(k => k.IsAlive()));
    }
}
