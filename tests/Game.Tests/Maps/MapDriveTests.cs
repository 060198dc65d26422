/*
 * Drives a kart two laps round each catalogued map and checks the lap count, the progress key and
 * that the kart neither falls nor needs a reset. CircuitFollower does the driving: Place ties it
 * to a circuit, then UpdateInput turns the kart's pose and speed into the throttle, brake and
 * steer state that the key methods report. The test puts the follower and a progress tracker on
 * one kart, gives both their circuits, and samples the tracker after each world tick. The two keep
 * separate positions, so a tracker error cannot steer the kart.
 */
using System.Numerics;
using KartEngine;
using KartGame.Content;
using RoadSystem;
using Xunit.Abstractions;

namespace KartGame.Tests.Maps;

/// <summary>
/// A simple follower: steers at a point ahead on a circuit and keeps to a speed the coming bend allows. It
/// tracks its own place on the circuit, apart from the kart's progress tracker.
/// </summary>
public sealed class CircuitFollower : CarInputBase
{
    /// <summary>
    /// Null until Place is called; UpdateInput then returns early and leaves the inputs as they
    /// were.
    /// </summary>
    public WaypointCircuit? route;
    /// <summary>Sideways grip the follower plans bends with, m/s².</summary>
    public float lateralGrip = 14f;
    public float topSpeed = 60f;
    /// <summary>
    /// Waypoint found by the last update. It seeds the next search, so the follower's place carries
    /// on from frame to frame.
    /// </summary>
    int index;
    bool throttle, braking;
    float steer;

    public void Place(WaypointCircuit circuit, Transform kart)
    {
        route = circuit;
        index = circuit.ClosestWaypointNum(kart);
    }

    public override void UpdateInput()
    {
        if (route == null) return;
        var car = GetComponent<CarBase>()!;
        var pos = transform.position;
        index = route.ClosestWaypointConnected(transform, index);
        float along = route.ClosestPosOnCurve(transform, index).distance;
        float speed = car.carVelocity.Length();

        // Looks further ahead as speed grows: 10 m at rest, 17 m at 20 m/s.
        var aim = route.GetRoutePosition(along + 10f + 0.35f * speed) - pos;
        var fwd = transform.forward;
        // Signed angle about the vertical axis. With forward +Z and the aim toward +X the cross
        // product points up, so a positive angle means steering right.
        float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(fwd, aim), Vector3.UnitY), Vector3.Dot(fwd, aim));
        // Full lock is reached at 0.4 rad, about 23 degrees off the aim.
        steer = Math.Clamp(angle * 2.5f, -1f, 1f);

        // The sharpest bend within the braking distance sets the speed.
        float allowed = topSpeed;
        // At 30 m/s this looks 68 m ahead, so bends are sampled from 10 m to 60 m.
        float reach = 20f + speed * 1.6f;
        for (float s = 10f; s <= reach; s += 10f)
        {
            var d1 = route.GetRoutePoint(along + s).direction;
            var d2 = route.GetRoutePoint(along + s + 15f).direction;
            // Rounding can push the dot product of two unit vectors just past 1, where Acos gives
            // NaN; the clamp prevents that.
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(d1, d2), -1f, 1f));
            // On a straight the turn is about zero and the radius below would blow up.
            if (turn < 1e-4f) continue;
            // Arc length over angle: 0.5 rad within 15 m is a 30 m radius. With a grip of 14 that
            // allows about 20.5 m/s, and a bend 40 m away adds 8 m/s to it.
            float radius = 15f / turn;
            // Room to brake down to the bend's speed from here.
            float v = MathF.Sqrt(lateralGrip * radius) + 0.8f * s * 0.25f;
            allowed = MathF.Min(allowed, v);
        }
        throttle = speed < allowed;
        // Between the allowed speed and 6 m/s above it the kart coasts, so throttle and brake do
        // not alternate around one value.
        braking = speed > allowed + 6f;
        isForwarding = throttle;
        isBackwarding = braking;
        inputHorizontal = steer;
    }

    public override bool IsForwardKeyPressed() => false;
    public override bool IsForwardKeyPressing() => throttle;
    public override bool IsForwardKeyRelease() => false;
    public override bool IsBackwardKeyPressed() => false;
    public override bool IsBackwardKeyPressing() => braking;
    public override bool IsBackwardKeyRelease() => false;
    public override bool IsLeftKeyPressed() => false;
    public override bool IsLeftKeyPressing() => steer < 0;
    public override bool IsLeftKeyRelease() => false;
    public override bool IsRightKeyPressed() => false;
    public override bool IsRightKeyPressing() => steer > 0;
    public override bool IsRightKeyRelease() => false;
    public override bool IsDriftKeyPressed() => false;
    public override bool IsDriftKeyPressing() => false;
    public override bool IsDriftKeyRelease() => false;
    public override bool IsItemKeyPressed() => false;
    public override bool IsItemKeyPressing() => false;
    public override bool IsItemKeyRelease() => false;
    public override bool IsItemSwapKeyRelease() => false;
    public override bool IsResetPosKeyRelease() => false;
}

public class MapDriveTests(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(MapWorld.AllMaps), MemberType = typeof(MapWorld))]
    public void KartFollowingTheMainCircuitDrivesTwoLapsCountedOnce(string scene)
    {
        using var mw = new MapWorld(scene);
        var info = mw.info;
        var main = info.mapCircuitList[0];
        float L = main.Length;

        CarBase car;
        WaypointProgressTracker tracker;
        CircuitFollower follower;
        // Activation waits for the end of this block, so the follower and tracker are already on
        // the kart when it comes alive.
        using (mw.Enter())
        using (mw.world.DeferActivation())
        {
            var slot = info.startPosTransList[0];
            var go = mw.world.Templates.Instantiate(KartTemplates.KartPath, slot.position, slot.rotation);
            follower = go.AddComponent<CircuitFollower>();
            tracker = go.AddComponent<WaypointProgressTracker>();
            car = go.GetComponent<CarBase>()!;
        }
        tracker.circuitList = info.mapCircuitList.ToArray();
        tracker.Init();
        follower.Place(main, car.transform);
        var laps = new List<int>();
        tracker.onNewCircuitLoop = n => laps.Add(n);

        var keys = new List<float>();
        float lowest = float.PositiveInfinity, topSpeed = 0;
        float seconds = 0;
        int afterFinish = 0;
        float keyAtFinish = float.NaN;
        // Runs 100 frames past the finish so that a key jump just after the line is seen too; 400
        // s of world time ends a run that never finishes.
        while (seconds < 400f && afterFinish < 100)
        {
            mw.world.Tick(MapWorld.Frame);
            seconds += MapWorld.Frame;
            keys.Add(tracker.GetRoadPercentage());
            lowest = MathF.Min(lowest, car.transform.position.Y);
            topSpeed = MathF.Max(topSpeed, car.carVelocity.Length());
            // The count reaches 3 after two laps. The post-increment lets just the first such
            // frame store the key.
            if (tracker.circuitLoopCount >= 3 && afterFinish++ == 0) keyAtFinish = keys[^1];
        }
        output.WriteLine($"{scene}: {seconds:0} s for {L:0} m laps, top speed {topSpeed:0.0}, laps {string.Join(",", laps)}, count {tracker.circuitLoopCount}");

        Assert.Equal([2, 3], laps);
        Assert.Equal(3, tracker.circuitLoopCount);
        // The key never jumps by a lap either way, also across the line after the last lap.
        for (int i = 1; i < keys.Count; i++)
            Assert.True(MathF.Abs(keys[i] - keys[i - 1]) < 0.5f * L, $"key jumped from {keys[i - 1]:0} to {keys[i]:0} at {i * MapWorld.Frame:0.00} s");
        // From the grid behind the line to the line two laps later.
        Assert.InRange(keyAtFinish - keys[0], 2f * L, 2f * L + 40f);
        // Allows 2 m below the circuit's lowest point before the kart counts as fallen.
        Assert.True(lowest > main.points!.Min(p => p.Y) - 2f, $"fell to {lowest}");
        // A catch would mean the laps were driven with the help of a reset.
        using (mw.Enter()) Assert.All(mw.world.FindObjectsOfType<CarResetArea>(), v => Assert.Equal(0, v.kartsCaught));
    }
}
