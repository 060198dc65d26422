using System.Numerics;
using KartEngine;
using KartGame.Content.Maps;
using KartGame.Tests.Maps;
using RoadSystem;

namespace KartGame.Tests.Road;

/// <summary>A human kart's lap set on a map with a second route: either route is a lap.</summary>
public class TrackerBranchTests
{
    [Theory]
    [InlineData(0, 40f)] // the main road round the hairpin
    [InlineData(1, 40f)] // the short cut across its neck
    [InlineData(1, 15f)]
    public void AHumanKartDrivingEitherRouteOfCanyonRecordsALap(int route, float speed)
    {
        using var mw = new MapWorld(MapCatalog.Canyon);
        WaypointProgressTracker tracker;
        GameObject kart;
        using (mw.Enter())
        {
            using (mw.world.DeferActivation())
            {
                kart = new GameObject(mw.world, "Kart");
                tracker = kart.AddComponent<WaypointProgressTracker>();
            }
            tracker.circuitList = mw.info.mapCircuitList.ToArray();
            tracker.Init();
        }
        Assert.False(tracker.isAI);
        Assert.Equal(2, tracker.circuitList.Length);
        // Along the route from just past the line to just before it, as the kart's own client would report it.
        var path = tracker.circuitList[route];
        for (float d = 5f; d < path.Length - 5f; d += speed * MapWorld.Frame)
        {
            using (mw.Enter()) kart.transform.position = path.GetRoutePosition(d) + new Vector3(0, 0.5f, 0);
            mw.world.Tick(MapWorld.Frame);
        }
        var lap = tracker.getThroughPointList[^1];
        Assert.True(lap.Count > tracker.LapThreshold,
            $"{lap.Count} waypoints recorded (a lap needs more than {tracker.LapThreshold}); missing {string.Join(",", Enumerable.Range(1, path.numPoints - 1).Where(i => !lap.Contains(i)))}");
        // Its place on the main circuit ends at the end of the loop, as it does on the main road.
        Assert.True(tracker.wholePathProgressDistance > tracker.circuitList[0].Length - 60f, $"{tracker.wholePathProgressDistance:0} m");
    }
}
