using System.Numerics;
using KartEngine;
using KartGame.Tests.Collision;
using RoadSystem;
using static KartGame.RacingGameController;

namespace KartGame.Tests.Race;

/// <summary>Corners of the race flow: the route hand-out at the start, the states a dedicated server passes, the winner flag.</summary>
public class RaceEdgeCaseTests
{
    [Fact]
    public void AtTheStartEveryTrackerPicksOneOfTheMapsRoutesAndStartsAfresh()
    {
        using var rig = new RaceRig();
        var host = rig.Host();
        var kart = host.kart!;
        var tracker = kart.raceTracker!;
        var at = kart.transform.position;
        // Two routes through the kart's spot; the one a tracker follows is drawn per kart.
        var a = CollisionFixture.Circuit(host.world, "RouteA", at + new Vector3(0, 0, -40), at + new Vector3(0, 0, 40), at + new Vector3(60, 0, 40), at + new Vector3(60, 0, -40));
        var b = CollisionFixture.Circuit(host.world, "RouteB", at + new Vector3(-50, 0, 0), at + new Vector3(0, 0, 0.5f), at + new Vector3(50, 0, 0), at + new Vector3(0, 0, -50));
        rig.Tick(2);
        host.Do(r => { r.mapCircuitList.Clear(); r.mapCircuitList.Add(a); r.mapCircuitList.Add(b); });
        // Left over from a race before.
        tracker.circuitLoopCount = 2;
        tracker.hasReachGoal = true;

        host.Do(r => r.GameStart());

        Assert.Equal(new[] { a, b }, tracker.circuitList);
        Assert.True(tracker.circuit == a || tracker.circuit == b, $"still on {tracker.circuit?.name}");
        Assert.Equal(0, tracker.circuitLoopCount);
        Assert.False(tracker.hasReachGoal);
        Assert.Equal(tracker.circuit!.ClosestWaypointNum(kart.transform), tracker.progressNum);
    }
}
