/*
 * Checks what happens to a tracker when a kart enters a bridge entrance, a circuit switch, a goal
 * gate or a reset area. The first two tests set the kart's velocity and call OnKartEnter directly,
 * so only heading matters and no collider is needed. The last two build trigger boxes and step the
 * world, so the entry comes from the physics. TrackerWorld supplies the world, circuits and karts,
 * and engine objects are touched inside its Enter scope.
 */
using System.Numerics;
using KartEngine;
using RoadSystem;

namespace KartGame.Tests.Road;

/// <summary>Bridge entrances and switch triggers act only on karts driving in along the route.</summary>
public class TrackTriggerTests
{
    /// <summary>A unit velocity whose dot product with +z (the trigger's forward axis) is the given value.</summary>
    static Vector3 VelocityWithDot(float dot) => new(MathF.Sqrt(1 - dot * dot), 0, dot);

    /// <summary>
    /// The cases bracket the cut-off: a dot of -0.2 is ignored and -0.3 acts, so the limit lies
    /// between them. A kart moving with the entrance's forward axis (0.5) is ignored too.
    /// </summary>
    [Theory]
    [InlineData(-0.2f, false)]
    [InlineData(-0.3f, true)]
    [InlineData(-1f, true)]
    [InlineData(0.5f, false)]
    public void BridgeEntranceReanchorsOnlyKartsComingInAgainstItsForwardAxis(float dot, bool acts)
    {
        using var tw = new TrackerWorld();
        var c = tw.Circuit(CircuitFixtures.Circle(20, 100));
        var (car, tracker) = tw.Kart(c.GetRoutePosition(10), c);
        var anchorPoint = c.GetRoutePosition(200);
        var go = new GameObject(tw.world, "Entrance");
        go.transform.position = anchorPoint; // forward +z
        var entrance = go.AddComponent<BridgeEntrance>();
        entrance.relateEntrance = go.transform;
        // Places the tracker's index one waypoint short of the entrance. With 20 waypoints about
        // 31 m apart, 200 m is nearest to waypoint 6, so the index starts at 5. The distance of
        // 12.5 is a marker far from 200 that shows whether the entrance wrote to it.
        tracker.progressNum = c.ClosestWaypointNum(go.transform) - 1;
        tracker.progressDistance = 12.5f;
        car.carVelocity = VelocityWithDot(dot) * 25f;
        // Guards the test's own setup: the velocity was scaled by 25, yet the heading must still
        // give the plain dot, so the cases test direction and not speed.
        Assert.Equal(dot, Vector3.Dot(TrackTriggers.Heading(car), go.transform.forward), 1e-6f);

        using (tw.Enter()) entrance.OnKartEnter(car, tracker);

        if (acts)
        {
            Assert.Equal(200f, tracker.progressDistance, 0.5f);
            CircuitFixtures.Near(anchorPoint, tracker.currentPosOnCurve, 0.5f);
        }
        else Assert.Equal(12.5f, tracker.progressDistance);
    }

    [Fact]
    public void SwitchTriggerMakesAIKartsDrawARouteAndLeavesHumansAlone()
    {
        using var tw = new TrackerWorld();
        var main = tw.Circuit(CircuitFixtures.Circle(20, 100));
        var wide = tw.Circuit(CircuitFixtures.Circle(20, 104));
        var (car, human) = tw.Kart(main.GetRoutePosition(30), main, wide);
        var aiObject = tw.Tracker(main.GetRoutePosition(30), ai: true, main, wide);
        var go = new GameObject(tw.world, "Switch");
        // The switch faces against the route, so a kart driving along the route has a dot of -1
        // with its forward axis. The switch object stays at the origin because the entry is called
        // by hand.
        go.transform.rotation = MathEx.LookRotation(-main.GetRoutePoint(30).direction);
        var trigger = go.AddComponent<CircuitSwitchTrigger>();
        car.carVelocity = main.GetRoutePoint(30).direction * 30f;

        // Init may have drawn either circuit for the human, so the test remembers the actual one
        // instead of assuming it is main.
        var humanCircuit = human.circuit;
        var drawn = new HashSet<WaypointCircuit>();
        // A draw may return the circuit already in use, so the entry is repeated 20 times to give
        // both circuits a chance to appear.
        using (tw.Enter())
            for (int i = 0; i < 20; i++)
            {
                trigger.OnKartEnter(car, human);
                trigger.OnKartEnter(car, aiObject);
                drawn.Add(aiObject.circuit!);
                // Re-anchored on the circuit it now traces, at the kart's projection.
                Assert.Equal(aiObject.circuit!.ClosestPosOnCurve(car.transform, aiObject.progressNum).distance, aiObject.progressDistance, 0.01f);
            }
        Assert.Same(humanCircuit, human.circuit);
        Assert.Equal(2, drawn.Count);

        // Driving against the route through the switch does nothing.
        aiObject.progressDistance = -1;
        // Reversing the velocity turns the dot into +1. A re-anchor would replace the -1 with a
        // distance along the route, so an unchanged -1 shows that the switch did nothing.
        car.carVelocity = -car.carVelocity;
        using (tw.Enter()) trigger.OnKartEnter(car, aiObject);
        Assert.Equal(-1, aiObject.progressDistance);
    }

    [Fact]
    public void TriggersActOnceForAKartWhoseSolidBoxAndTriggerBoxBothEnter()
    {
        using var tw = new TrackerWorld();
        var c = tw.Circuit(CircuitFixtures.Circle(20, 100));
        var (car, tracker) = tw.Kart(new Vector3(0, 0.5f, -20), c);
        tw.Steps(1);
        var gateObject = new GameObject(tw.world, "Gate");
        // The gate's local y axis points along -z and its local z axis points up. The box of 20 by
        // 2 by 10 is therefore 2 m thick along the kart's path and 10 m high.
        gateObject.transform.SetPositionAndRotation(new Vector3(0, 0, 0), MathEx.LookRotation(Vector3.UnitY, -Vector3.UnitZ));
        var box = gateObject.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(20, 2, 10);
        gateObject.AddComponent<GoalGate>();
        var resetObject = new GameObject(tw.world, "Reset");
        resetObject.transform.position = new Vector3(0, 0, 40);
        var resetBox = resetObject.AddComponent<BoxCollider>();
        resetBox.isTrigger = true;
        resetBox.size = new Vector3(20, 20, 10);
        var reset = resetObject.AddComponent<CarResetArea>();
        var display = new LapDisplayRecorder();
        tw.world.SetService<ILapCountDisplay>(display);
        tw.world.SetService<IRaceLapController>(new LapRecorder());
        // The body is moved along +z (at 25 m/s) through the gate, then into the reset volume.
        var rb = car.carRigidBody!;
        rb.isKinematic = true;
        var p = car.transform.position;
        // 160 steps of 0.5 m take the kart from z = -20 to z = 60, through the gate (-1 to 1) and
        // then the reset volume (35 to 45).
        for (int i = 0; i < 160; i++)
        {
            p += new Vector3(0, 0, 0.5f);
            rb.MovePosition(p);
            tw.Steps(1);
        }
        Assert.True(car.transform.position.Z > 40f);
        // A second forward entry could also leave this count at 1, because a lap with too few
        // waypoints does not count. The reset area's tally below is therefore needed as well.
        Assert.Equal(1, tracker.circuitLoopCount);
        Assert.Single(tracker.getThroughPointList);
        Assert.Equal([(1, 2)], display.shown);
        Assert.Equal(1, reset.kartsCaught);
    }

    /// <summary>
    /// The ball carries a tracker and a body but no kart component, so the gate has no kart to
    /// count a lap for.
    /// </summary>
    [Fact]
    public void ObjectsWithoutAKartOrTrackerAreIgnored()
    {
        using var tw = new TrackerWorld();
        var c = tw.Circuit(CircuitFixtures.Circle(20, 100));
        using var _ = tw.Enter();
        var gateObject = new GameObject(tw.world, "Gate");
        var box = gateObject.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(20, 20, 20);
        gateObject.AddComponent<GoalGate>();
        var ball = new GameObject(tw.world, "Ball");
        ball.transform.position = new Vector3(0, 0, -30);
        ball.AddComponent<BoxCollider>();
        var body = ball.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var loose = ball.AddComponent<WaypointProgressTracker>();
        loose.circuitList = [c];
        loose.Init();
        // The ball goes from z = -30 to z = 30 in 2 m steps, so it cannot jump over the 20 m deep
        // box.
        for (int i = 0; i < 30; i++) { ball.transform.position += new Vector3(0, 0, 2f); tw.Steps(1); }
        Assert.Equal(0, loose.circuitLoopCount);
    }
}
