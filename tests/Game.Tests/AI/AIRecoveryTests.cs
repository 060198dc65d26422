using System.Numerics;
using KartEngine;
using KartGame.AI;
using KartGame.Content.Maps;
using RoadSystem;

namespace KartGame.Tests.AI;

/// <summary>
/// AI karts left where their driver can never drive away, each taken from a simulated race that did not end:
/// the kart makes no headway along its route and is put back on the revive circuit, which the simulated
/// race's controller offers as the room's does, and drives on.
/// </summary>
public class AIRecoveryTests
{
    public enum Trap
    {
        /// <summary>At rest on the road, its target beside it: the driver presses neither pedal.</summary>
        TargetBesideAtRest,
        /// <summary>On the ground past the outer wall of a bend, target behind: it reverses into the wall.</summary>
        OffTheTrackBehindTheWall,
        /// <summary>Ran straight on at the fork onto the short cut while following the main road beyond its wall.</summary>
        OtherRoadAtTheFork,
    }

    [Theory]
    [InlineData(MapCatalog.Riverside, Trap.TargetBesideAtRest)]
    [InlineData(MapCatalog.Canyon, Trap.OffTheTrackBehindTheWall)]
    [InlineData(MapCatalog.Canyon, Trap.OtherRoadAtTheFork)]
    public void AnAIKartThatMakesNoHeadwayIsPutBackOnTheRouteAndDrivesOn(string map, Trap trap)
    {
        var world = new World("AIRecovery", 1);
        world.Log.WriteToConsole = false;
        AIRaceSimulation.RegisterContent(world);
        MapScenes.Register(world);
        var sim = new AIRaceSimulation(world, new SimulationOptions { map = map, kartCount = 1, laps = 1 });
        using var _ = world;
        Assert.True(sim.Setup());
        var info = world.FindObjectOfType<LevelMapInfo>()!;
        Assert.Same(info.reviveCircuit, sim.controller!.reviveCircuit);

        var car = sim.karts[0];
        var tracker = car.GetComponent<WaypointProgressTracker>()!;
        var main = tracker.circuitList[0];
        for (int i = 0; i < 50; i++) sim.Step();
        var (position, facing) = trap switch
        {
            // On the centre line, turned 100° from the route: the target 5 m up the road lies beside and a
            // little behind (dot with the nose −0.17), between the reverse threshold and straight across.
            Trap.TargetBesideAtRest => Across(main.GetRoutePoint(0.3f * main.Length), 100f),
            // Where a kart went through the wall at 92 m/s and sat for the rest of the race (3 m farther out since
            // the walls were made thick enough to stop such a kart, 240 m farther south since the map was lengthened).
            Trap.OffTheTrackBehindTheWall => (new Vector3(508.1f, -1.05f, -536.7f), Vector3.Normalize(new Vector3(0.9f, 0f, -0.45f))),
            Trap.OtherRoadAtTheFork => (new Vector3(504f, 0.3f, 80f), Vector3.UnitX),
            _ => throw new ArgumentOutOfRangeException(nameof(trap)),
        };
        using (world.Enter())
        {
            // Following the main road, as the kart that ran on at the fork was.
            tracker.circuitId = 0;
            tracker.circuit = main;
            car.SetCarPosTo(position, MathEx.LookRotation(facing), true, false);
            car.carVelocity = Vector3.Zero;
            car.lastFrameStatus.velocity = Vector3.Zero;
            car.carRigidBody!.velocity = Vector3.Zero;
            car.carRigidBody.angularVelocity = Vector3.Zero;
            tracker.progressNum = main.ClosestWaypointNum(car.transform);
            tracker.wholePathProgressNum = tracker.progressNum;
            tracker.RefreshTarget();
        }

        // Trapped: it neither gets anywhere nor ever counts as stuck by the slow-throttle check.
        var last = car.transform.position;
        var lastForward = car.transform.forward;
        float longestSlowThrottle = 0f, fastest = 0f, putBackAfter = -1f;
        bool pressedAccelerator = false, pressedBrake = false;
        var start = last;
        for (int i = 1; i <= 400 && putBackAfter < 0f; i++)
        {
            sim.Step();
            var now = car.transform.position;
            var forward = car.transform.forward;
            // A put-back moves the kart onto the route and turns it along it, within one step.
            if (Vector3.Distance(now, last) > 3f || Vector3.Dot(forward, lastForward) < 0.8f) putBackAfter = i * world.Clock.fixedDeltaTime;
            else
            {
                longestSlowThrottle = MathF.Max(longestSlowThrottle, car.stuckDuration);
                fastest = MathF.Max(fastest, car.carVelocity.Length());
                // From the frame after the tracker has moved the target to the new place on.
                if (i > 2)
                {
                    pressedAccelerator |= car.m_ctrl.accel != 0f;
                    pressedBrake |= car.m_ctrl.brake != 0f;
                }
                Assert.True(Vector3.Distance(now, start) < 12f, $"{trap}: drove off to {now}");
            }
            last = now;
            lastForward = forward;
        }
        Assert.True(putBackAfter > 0f, $"{trap}: still at {car.transform.position}");
        Assert.InRange(putBackAfter, car.headwayMaxDuration - 0.5f, car.headwayMaxDuration + 1f);
        Assert.True(longestSlowThrottle < car.stuckMaxDuration, $"{trap}: the slow-throttle check alone would have caught it");
        switch (trap)
        {
            case Trap.TargetBesideAtRest:
                Assert.False(pressedAccelerator);
                Assert.False(pressedBrake);
                break;
            case Trap.OffTheTrackBehindTheWall:
                Assert.False(pressedAccelerator);
                Assert.True(pressedBrake);
                break;
            case Trap.OtherRoadAtTheFork:
                Assert.True(pressedAccelerator);
                Assert.True(fastest > 6f, $"fastest {fastest:0.0} m/s");
                break;
        }

        // Back on the revive circuit where its progress was, facing along the route, and away it goes.
        var back = info.reviveCircuit!.GetRoutePoint(tracker.wholePathProgressDistance);
        Assert.True(Vector3.Distance(car.transform.position, back.position) < 5f, $"{trap}: put at {car.transform.position}, route at {back.position}");
        Assert.True(Vector3.Dot(car.transform.forward, back.direction) > 0.9f);
        float key = tracker.GetRoadPercentage();
        for (int i = 0; i < 250; i++) sim.Step();
        Assert.True(tracker.GetRoadPercentage() > key + 100f, $"{trap}: progress {key:0} -> {tracker.GetRoadPercentage():0}");
    }

    [Theory]
    [InlineData(MapCatalog.Riverside)]
    [InlineData(MapCatalog.Canyon)]
    public void AnAIKartRacingAloneIsNeverPutBack(string map)
    {
        var world = new World("AIRecovery", 3);
        world.Log.WriteToConsole = false;
        AIRaceSimulation.RegisterContent(world);
        MapScenes.Register(world);
        var sim = new AIRaceSimulation(world, new SimulationOptions { map = map, kartCount = 1, laps = 1 });
        using var _ = world;
        Assert.True(sim.Setup());
        var car = sim.karts[0];
        float longestWithoutHeadway = 0f;
        var last = car.transform.position;
        while (sim.Step())
        {
            longestWithoutHeadway = MathF.Max(longestWithoutHeadway, car.noHeadwayDuration);
            Assert.True(Vector3.Distance(car.transform.position, last) < 3f, $"jumped from {last} to {car.transform.position}");
            last = car.transform.position;
        }
        Assert.True(sim.Result(0, 0).karts[0].finished);
        // Headway comes back within a few frames of any slide or bump; nowhere near the put-back.
        Assert.True(longestWithoutHeadway < 0.5f * car.headwayMaxDuration, $"{longestWithoutHeadway:0.00} s without headway");
    }

    /// <summary>A point on the route and a heading turned by the angle (degrees, toward the right) from the route.</summary>
    static (Vector3 position, Vector3 facing) Across(WaypointCircuit.RoutePoint point, float degrees)
        => (point.position + new Vector3(0f, 0.3f, 0f), MathEx.AngleAxis(degrees, Vector3.UnitY).Rotate(point.direction));
}
