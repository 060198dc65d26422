using KartEngine;
using static KartGame.RacingGameController;

namespace KartGame.Tests.Race;

/// <summary>A race on one of the game's maps with its AI drivers, laps counted by the goal gate.</summary>
public class RealMapRaceTests
{
    [Fact]
    public void AIKartsLapTheMapAndTheirFinishesEndTheRace()
    {
        using var rig = new RaceRig(realMaps: true);
        var server = rig.DedicatedServer();
        var a = rig.Player(server, "Ann");
        var b = rig.Player(server, "Bob");
        rig.StartRace(server, a, [a, b], fieldSize: 6, mapId: 1);
        var sr = server.race;
        Assert.Equal(4, sr.aiList.Count);
        Assert.True(sr.mapCircuitList.Count > 0);

        // Nobody drives the players' karts: the fourth AI finish (of six karts) starts the end.
        Assert.True(rig.Until(() => sr.inGameEndStage, 240f), $"only {sr.carRankingPlayerList.Count} karts finished");
        Assert.Equal(4, sr.carRankingPlayerList.Count);
        Assert.All(sr.carRankingPlayerList, r => Assert.True(sr.GetCarBaseByNetID(r.carId)!.isAI));
        var times = sr.carRankingPlayerList.Select(r => r.finishTime).ToList();
        Assert.Equal(times.OrderBy(t => t), times);
        Assert.True(times[0] > 30f, $"a lap took {times[0] / 2} s");

        Assert.True(rig.Until(() => a.race.finalScoreList.Count == 6 && b.race.finalScoreList.Count == 6, 16f));
        Assert.Equal(sr.carRankingPlayerList, a.race.finalScoreList);
        Assert.Equal(a.race.finalScoreList, b.race.finalScoreList);
        Assert.True(rig.Until(() => !sr.roomIsInRacing, 15f));
        Assert.Equal(RaceState.Idle, sr.currentRaceState);
    }
}
