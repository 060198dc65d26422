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

        // Nobody drives the players' karts: the fourth AI finish (of six karts) starts the end, or, should
        // an AI kart be held up for good, the time limit does.
        Assert.True(rig.Until(() => sr.inGameEndStage, RaceTimeLimit + 5f), "the race never ended");
        string karts = string.Join("; ", sr.aiList.Select(k => $"{k.name} lap {k.raceTracker?.circuitLoopCount} at {k.transform.position}"));
        Assert.True(sr.carRankingPlayerList.Count >= 3, $"only {sr.carRankingPlayerList.Count} karts finished: {karts}");
        if (sr.carRankingPlayerList.Count < 4)
            Assert.True(RaceSeconds(rig, sr) >= RaceTimeLimit - 0.1f, "the end started before four finishes and before the limit");
        Assert.All(sr.carRankingPlayerList, r => Assert.True(sr.GetCarBaseByNetID(r.carId)!.isAI));
        var times = sr.carRankingPlayerList.Select(r => r.finishTime).ToList();
        Assert.Equal(times.OrderBy(t => t), times);
        Assert.True(times[0] > 30f, $"a lap took {times[0] / 2} s");
        int finished = sr.carRankingPlayerList.Count;

        Assert.True(rig.Until(() => a.race.finalScoreList.Count == 6 && b.race.finalScoreList.Count == 6, 16f));
        Assert.Equal(sr.carRankingPlayerList, a.race.finalScoreList);
        Assert.Equal(finished, a.race.finalScoreList.Count(r => r.isFinished));
        Assert.Equal(a.race.finalScoreList, b.race.finalScoreList);
        Assert.True(rig.Until(() => !sr.roomIsInRacing, 15f));
        Assert.Equal(RaceState.Idle, sr.currentRaceState);
    }

    static float RaceSeconds(RaceRig rig, RacingGameController race) => rig.clock - race.raceStartTime;
}
