/*
 * Checks how a race is ranked and ended, from the pure threshold and time functions up to a full
 * hosted race. The ranking tests build a bare world and set progress by hand. The race tests use a
 * RaceRig, start a race with a chosen field size, and report finishes through OnCarEnterGoal
 * inside host.Do. A finish adds to carRankingPlayerList, enough finishes set inGameEndStage, and
 * the state later becomes End, with finalScoreList filled and the podium taken. Time moves only
 * through the rig's Tick and Seconds, so the order of finishes and waits matters.
 */
using System.Numerics;
using KartEngine;
using KartGame.Content;
using RoadSystem;
using static KartGame.RacingGameController;

namespace KartGame.Tests.Race;

/// <summary>Ranking, finish thresholds, the end of a race, results and podium.</summary>
public class FinishTests
{
    /// <summary>
    /// With 6 karts the end needs 4 finishes of any kind or 5 human ones. With 1 kart the human
    /// threshold is 0, so the first finish already exceeds it.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(3, 2, 3)]
    [InlineData(4, 3, 4)]
    [InlineData(5, 3, 4)]
    [InlineData(6, 4, 5)]
    [InlineData(7, 5, 6)]
    [InlineData(8, 6, 7)]
    public void FinishThresholds(int count, int finishesToEnd, int humanFinishesToEnd)
    {
        Assert.Equal(finishesToEnd, FinishThreshold(count));
        // The end starts when human finishes exceed the human threshold.
        Assert.Equal(humanFinishesToEnd, HumanFinishThreshold(count) + 1);
    }

    /// <summary>
    /// Fractions are dropped, so 59.99 stays 00:59 instead of rounding up to 01:00. Minutes do not
    /// roll over into hours: 6005 seconds are 100 minutes and 5 seconds.
    /// </summary>
    [Theory]
    [InlineData(125.9f, "02:05")]
    [InlineData(6005f, "100:05")]
    [InlineData(0f, "00:00")]
    [InlineData(59.99f, "00:59")]
    public void GameTimeText(float seconds, string text) => Assert.Equal(text, GetGameTime(seconds));

    [Fact]
    public void RankingSortsByProgressAndKeepsTheOrderOfEqualKeys()
    {
        using var world = new World("Rank", 1);
        world.Log.WriteToConsole = false;
        KartTemplates.Register(world);
        using var _ = world.Enter();
        var race = new GameObject(world, "Race").AddComponent<RacingGameController>();
        // The two pairs of equal values are there to test ties; a ranking that swapped them would
        // make karts trade places without moving.
        float[] progress = [10f, 50f, 10f, 80f, 50f];
        var karts = new List<CarBase>();
        foreach (var p in progress)
        {
            var go = world.Templates.Instantiate(KartTemplates.KartPath);
            go.AddComponent<WaypointProgressTracker>().wholePathProgressDistance = p;
            // the kart looks up its tracker when it wakes
            var car = go.GetComponent<CarBase>()!;
            car.relateWayPointTracker = go.GetComponent<WaypointProgressTracker>();
            karts.Add(car);
            race.playerList.Add(car);
        }
        race.UpdateRanking();
        // Sorted downwards: 80, then the two 50s in their old order (1, 4), then the two 10s (0,
        // 2). List.Sort alone does not promise to keep ties in order.
        Assert.Equal(new[] { karts[3], karts[1], karts[4], karts[0], karts[2] }, race.playerList);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i, race.playerList[i].serverCarRanking);
            Assert.Equal(5, race.playerList[i].serverPlayerAmount);
        }
        // Positions outside the list are clamped: -4 gives the leader and 40 gives the last kart.
        Assert.Same(karts[3], race.GetCarBaseByProgress(-4));
        Assert.Same(karts[2], race.GetCarBaseByProgress(40));
        karts[1].currentCarFinishRace = true;
        // The finished kart drops out while the others keep their ranking order.
        Assert.Equal(new[] { karts[3], karts[4], karts[0], karts[2] }, race.GetStillPlayingList());
    }

    [Fact]
    public void GetCarBaseByProgressOnAnEmptyFieldLogs()
    {
        using var world = new World("Empty", 1);
        world.Log.WriteToConsole = false;
        using var _ = world.Enter();
        var race = new GameObject(world, "Race").AddComponent<RacingGameController>();
        using var log = world.Log.Capture();
        // An empty list has no nearest position to clamp to, so the answer is null with a log line
        // instead of an exception.
        Assert.Null(race.GetCarBaseByProgress(0));
        Assert.True(log.Contains("Wow Empty"));
    }

    [Fact]
    public void InAOnePlusFiveRaceTheHumansFinishStartsTheEnd()
    {
        using var rig = new RaceRig();
        var host = rig.Host();
        rig.StartRace(host, host, [host], fieldSize: 6);
        var race = host.race;
        Assert.Equal(5, race.aiList.Count);
        var me = race.humanPlayerList.Single();

        // Wrong lap counts and a state other than During are ignored.
        host.Do(r => r.OnCarEnterGoal(me, r.MaxLoopCount));
        Assert.Empty(race.carRankingPlayerList);
        Assert.True(me.canMove);

        // The only human finishing is enough to start the end, although a field of 6 would need 4
        // finishes counted over all karts.
        host.Do(r => r.OnCarEnterGoal(me, r.MaxLoopCount + 1));
        Assert.True(race.inGameEndStage);
        // A second report for the same kart must not add another ranking entry.
        host.Do(r => r.OnCarEnterGoal(me, r.MaxLoopCount + 1));
        Assert.Single(race.carRankingPlayerList);
        Assert.True(me.currentCarFinishRace);
        Assert.False(me.canMove);
        rig.Tick(3);
        Assert.Equal(new[] { true }, host.hud.endAnims);

        // After the banner the chase camera watches a kart still racing, and the results bring it back.
        var camera = host.race.localPlayerCamera!.GetComponent<FollowCamera>()!;
        Assert.Same(me, camera.targetCar);
        // The banner holds the camera on the player's own kart for 5 seconds; 5.2 is just past
        // that.
        rig.Seconds(5.2f);
        Assert.NotSame(me, camera.targetCar);
        Assert.False(camera.targetCar!.currentCarFinishRace);
        Assert.Same(race.lookAtCar, camera.targetCar);
        rig.Seconds(9f);
        Assert.Same(me, camera.targetCar);
    }

    [Fact]
    public void InAOnePlusFiveRaceFourAIFinishesStartTheEnd()
    {
        using var rig = new RaceRig();
        var host = rig.Host();
        rig.StartRace(host, host, [host], fieldSize: 6);
        var race = host.race;
        // The check at the top of each pass proves that one, two and three finishes are not
        // enough; the fourth meets FinishThreshold(6) = 4.
        for (int i = 0; i < 4; i++)
        {
            Assert.False(race.inGameEndStage);
            var ai = race.aiList[i];
            host.Do(r => r.OnCarEnterGoal(ai, r.MaxLoopCount + 1));
        }
        Assert.True(race.inGameEndStage);
        // The ranking keeps the order of arrival and names karts by netId.
        Assert.Equal(race.aiList.Take(4).Select(k => k.netId), race.carRankingPlayerList.Select(r => r.carId));
    }

    [Fact]
    public void TheFirstFinishersTakeThePodiumAndTheRestStayWhereTheyAre()
    {
        using var rig = new RaceRig();
        var host = rig.Host();
        rig.StartRace(host, host, [host], fieldSize: 8);
        var race = host.race;
        // ToList fixes the four karts now; a lazy Take would read aiList again on each use.
        var finishers = race.aiList.Take(4).ToList();
        foreach (var k in finishers) host.Do(r => r.OnCarEnterGoal(k, r.MaxLoopCount + 1));
        // With 8 karts the threshold is 6, so four finishes leave the race running and the
        // countdown has to be started by hand.
        Assert.False(race.inGameEndStage);
        host.Do(r => r.StartGameEndCountDown());
        rig.Seconds(9f + 5f + 0.5f);
        Assert.Equal(RaceState.End, race.currentRaceState);

        var places = race.relateWinnerPlatform!.winnerPos;
        Assert.Equal(3, places.Count);
        // Finisher k has to stand on place k, so the order of arrival decides the step, not just
        // who is on the podium.
        for (int k = 0; k < 3; k++)
            Assert.True(Vector3.Distance(finishers[k].transform.position, places[k].position) < 0.01f, $"finisher {k} is not on place {k}");
        // There are only three places, so the fourth finisher must not be moved near them.
        Assert.All(places, p => Assert.True(Vector3.Distance(finishers[3].transform.position, p.position) > 1f));

        // The final list covers the whole field, including the four karts that never finished,
        // with the finishers first in their order of arrival.
        Assert.Equal(8, race.finalScoreList.Count);
        Assert.Equal(finishers.Select(k => k.netId), race.finalScoreList.Take(4).Select(r => r.carId));
        Assert.Equal(race.finalScoreList, host.hud.finalScores.Last());
    }
}
