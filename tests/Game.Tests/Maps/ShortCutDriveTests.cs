/*
 * Runs an AI kart along the main route or the short cut of the canyon map and expects the same two
 * counted laps from both. The route is fixed by switching off the triggers that could change it
 * and by setting the tracker's circuit by hand. Each tick then checks the progress key and notes
 * whether the kart passed through the short cut's area.
 */
using System.Numerics;
using KartEngine;
using KartGame.AI;
using KartGame.Content.Maps;
using RoadSystem;
using Xunit.Abstractions;

namespace KartGame.Tests.Maps;

/// <summary>An AI kart on the map with a short cut, kept on one route: laps count either way.</summary>
public class ShortCutDriveTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0)]   // the main route round the hairpin
    [InlineData(1)]   // the short cut across its neck
    public void AIKartTracingEitherRouteDrivesTwoCountedLaps(int route)
    {
        using var mw = new MapWorld(MapCatalog.Canyon);
        var info = mw.info;
        var main = info.mapCircuitList[0];
        float L = main.Length;
        CarBase car;
        WaypointProgressTracker tracker;
        using (mw.Enter())
        {
            // Kept on the chosen route: no switch trigger draws another.
            foreach (var s in mw.world.FindObjectsOfType<CircuitSwitchTrigger>()) s.gameObject.SetActive(false);
            // The template has to be registered before it can be instantiated by its path.
            AIKartTemplate.Register(mw.world);
            var slot = info.startPosTransList[0];
            var go = mw.world.Templates.Instantiate(AIKartTemplate.Path, slot.position, slot.rotation);
            car = go.GetComponent<CarBase>()!;
            tracker = go.GetComponent<WaypointProgressTracker>()!;
        }
        tracker.circuitList = info.mapCircuitList.ToArray();
        tracker.Init();
        tracker.circuitId = route;
        tracker.circuit = tracker.circuitList[route];
        // Id and circuit are set as a pair and before Reset, so the tracker restarts on the chosen
        // route.
        tracker.Reset();
        var laps = new List<int>();
        tracker.onNewCircuitLoop = n => laps.Add(n);

        bool tookShortCut = false;
        float previous = tracker.GetRoadPercentage();
        float seconds = 0;
        // A count of 3 means two finished laps, which matches the callback values 2 and 3.
        while (seconds < 300f && tracker.circuitLoopCount < 3)
        {
            mw.world.Tick(MapWorld.Frame);
            seconds += MapWorld.Frame;
            var p = car.transform.position;
            // An 18 m by 80 m box centred on x 500, z 0. One frame inside it is enough, as the
            // flag is not cleared.
            if (MathF.Abs(p.X - 500f) < 9f && MathF.Abs(p.Z) < 40f) tookShortCut = true;
            float key = tracker.GetRoadPercentage();
            // Checks one direction: a fall of half a main lap or more between frames fails, while
            // a rise of whatever size passes.
            Assert.True(key - previous > -0.5f * L, $"key fell from {previous:0} to {key:0} at {seconds:0.00} s");
            previous = key;
        }
        output.WriteLine($"route {route}: {seconds:0} s, laps {string.Join(",", laps)}, short cut {tookShortCut}");
        Assert.Equal([2, 3], laps);
        Assert.Equal(route == 1, tookShortCut);
        using (mw.Enter()) Assert.All(mw.world.FindObjectsOfType<CarResetArea>(), v => Assert.Equal(0, v.kartsCaught));
    }
}
