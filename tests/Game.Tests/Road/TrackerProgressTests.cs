using System.Numerics;
using KartEngine;
using RoadSystem;

namespace KartGame.Tests.Road;

/// <summary>The main-circuit projection, the progress key, its protection at the line and the off-route push.</summary>
public class TrackerProgressTests
{
    const float Radius = 100f;

    /// <summary>Point at a route distance on the 20-waypoint circle, where the circle runs counter-clockwise.</summary>
    static Vector3 OnCircle(WaypointCircuit c, float dist) => c.GetRoutePosition(dist);

    /// <summary>
    /// Teleports the object and then ticks, so the tracker sees one jump followed by standing
    /// still. Tests that need the distance to follow walk the route in steps shorter than the
    /// waypoint spacing of about 31 m.
    /// </summary>
    static void MoveTo(TrackerWorld tw, WaypointProgressTracker t, Vector3 p, int frames = 1)
    {
        t.transform.position = p;
        tw.Steps(frames);
    }

    [Fact]
    public void KeyIsLapsBehindTimesLengthPlusTheProjectionDistance()
    {
        using var tw = new TrackerWorld();
        var c = tw.Circuit(CircuitFixtures.Circle(20, Radius));
        var t = tw.Tracker(OnCircle(c, 0), circuits: c);
        for (float d = 0; d <= 100; d += 10) MoveTo(tw, t, OnCircle(c, d));
        Assert.Equal(100f, t.wholePathProgressDistance, 0.5f);
        // After a reset the counter is 0, so the key sits one lap below the projection.
        Assert.Equal(100f - c.Length, t.GetRoadPercentage(), 0.5f);
        t.circuitLoopCount = 2;
        // The key is (count - 1) × length + distance. With a length of roughly 628, a count of 0
        // gives about -528 and a count of 2 gives about 728.
        Assert.Equal(c.Length + 100f, t.GetRoadPercentage(), 0.5f);
        Assert.Equal(t.GetRoadPercentage(), t.wholePathDistanceWithCircuit);
    }

    [Fact]
    public void WithoutCircuitsTheKeyIgnoresLapsAndStaysAtTheLastDistance()
    {
        using var tw = new TrackerWorld();
        var c = tw.Circuit(CircuitFixtures.Circle(20, Radius));
        // No circuits are passed, so circuitList is empty even though the tracker finds a circuit
        // to trace. The main projection has nothing to work on and the key stays at 0 despite
        // three laps and a 20 m move.
        var t = tw.Tracker(OnCircle(c, 0));
        Assert.Same(c, t.circuit); // found in the scene
        t.circuitLoopCount = 3;
        MoveTo(tw, t, OnCircle(c, 20), 5);
        Assert.Equal(0f, t.GetRoadPercentage());
    }

    [Theory]
    // announced by the server, the client's count, the crossing, the count after; two laps a race
    [InlineData(1, 1, +1, 2)]
    [InlineData(1, 1, -1, 0)]  // the server takes its lap back
    [InlineData(1, 2, -1, 1)]  // a guess not yet announced is taken back
    [InlineData(0, 0, -1, 0)]
    [InlineData(3, 3, -1, 3)]  // finished: the server keeps the count, however the kart rolls over the line
    [InlineData(3, 3, +1, 3)]
    public void AClientsGuessAtTheLineFollowsTheServersCount(int announced, int count, int crossing, int expected)
    {
        using var tw = new TrackerWorld();
        tw.world.SetService<IRaceLapController>(new LapRecorder { MaxLoopCount = 2 });
        var c = tw.Circuit(CircuitFixtures.Circle(20, Radius));
        var t = tw.Tracker(OnCircle(c, 5), circuits: c);
        t.announcedLoopCount = announced;
        t.circuitLoopCount = count;
        using (tw.Enter())
        {
            if (crossing > 0) t.ClientEnterGoal(t.circuitLoopCount + 1);
            else t.ClientLeaveGoalBackward();
        }
        Assert.Equal(expected, t.circuitLoopCount);
    }

    [Fact]
    public void ClientCrossingShowsTheNextLapAtOnceAndHoldsTheDistanceUntilTheFirstHalf()
    {
        using var tw = new TrackerWorld();
        var c = tw.Circuit(CircuitFixtures.Circle(20, Radius));
        float L = c.Length;
        var t = tw.Tracker(OnCircle(c, L - 40), circuits: c);
        MoveTo(tw, t, OnCircle(c, L - 30), 2);
        Assert.Equal(L - 30, t.wholePathProgressDistance, 0.5f);
        t.circuitLoopCount = 1;

        // The count goes up while the kart is still 30 m before the line. Without setting the
        // distance to 0, the key would jump from L - 30 to 2L - 30; with it, the key becomes
        // exactly L.
        t.ClientEnterGoal(2);
        Assert.Equal(2, t.circuitLoopCount);
        Assert.True(t.progressProtectState);
        Assert.Equal(0f, t.wholePathProgressDistance);

        // A second prediction while protected changes nothing.
        t.ClientEnterGoal(5);
        Assert.Equal(2, t.circuitLoopCount);

        // Still at the end of the loop: held at 0, the key stays at one lap.
        MoveTo(tw, t, OnCircle(c, L - 10), 3);
        Assert.True(t.progressProtectState);
        Assert.Equal(L, t.GetRoadPercentage(), 0.01f);

        // At 8 m the projection is in the first half of the loop, so the hold ends and the key
        // continues from L to L + 8.
        MoveTo(tw, t, OnCircle(c, 8), 3);
        Assert.False(t.progressProtectState);
        Assert.Equal(L + 8, t.GetRoadPercentage(), 0.5f);
    }

    /// <summary>
    /// The server's key across a forward crossing: the gate counts the lap before the projection passes
    /// waypoint 0, and the key must not jump a lap ahead and then back.
    /// </summary>
    [Fact]
    public void ServerKeyStaysContinuousAcrossTheLineBothWays()
    {
        using var tw = new TrackerWorld();
        var c = tw.Circuit(CircuitFixtures.Circle(20, Radius));
        float L = c.Length;
        var (car, t) = tw.Kart(OnCircle(c, L - 60), c);
        tw.Steps(1);
        car.carRigidBody!.isKinematic = true;
        var gate = new GameObject(tw.world, "Gate");
        var start = c.GetRoutePoint(0);
        gate.transform.SetPositionAndRotation(start.position, MathEx.LookRotation(Vector3.UnitY, -start.direction));
        var goal = gate.AddComponent<GoalGate>();
        t.circuitLoopCount = 1;
        // Sixteen recorded waypoints exceed the threshold of 15, so the forward crossing counts as
        // a lap.
        for (int i = 1; i <= 16; i++) t.AddGetThroughPoint(i);

        var keys = new List<float>();
        void Drive(float from, float to)
        {
            // Steps of 1.5 m with a window of 0.75 m either side make the gate fire once per
            // direction: at L - 2 going forward, and at L + 2.5 going back, since the next step, L
            // + 1, is already outside.
            float step = MathF.Sign(to - from) * 1.5f;
            for (float d = from; MathF.Sign(to - d) == MathF.Sign(step); d += step)
            {
                car.transform.position = OnCircle(c, d);
                tw.Steps(1);
                keys.Add(t.GetRoadPercentage());
                // The gate is entered about two metres before the kart's centre reaches the line.
                if (MathF.Abs(d - (step > 0 ? L - 2f : L + 2f)) < 0.75f)
                {
                    using var _ = tw.Enter();
                    car.carVelocity = start.direction * 30f * MathF.Sign(step);
                    goal.OnKartEnter(car, t);
                    // Samples the key again straight after the gate has changed the count and
                    // before the next tick, which is where a one-lap jump would show.
                    keys.Add(t.GetRoadPercentage());
                }
            }
        }
        Drive(L - 50, L + 40);
        Assert.Equal(2, t.circuitLoopCount);
        Drive(L + 40, L - 50);
        Assert.Equal(1, t.circuitLoopCount);

        // A step moves the key by about 1.5 m and a miscounted lap by about 628 m, so a limit of 5
        // m separates the two clearly.
        for (int i = 1; i < keys.Count; i++) Assert.True(MathF.Abs(keys[i] - keys[i - 1]) < 5f, $"key jumped from {keys[i - 1]} to {keys[i]}");
        // The count is back at 1, so the key equals the plain distance. The last step stops at
        // about L - 48.5, hence the tolerance of 2.
        Assert.Equal(L - 50, keys[^1], 2f);
    }

    /// <summary>
    /// The sides are 100 m long, so the centre is 50 m from each side and about 71 m from each
    /// corner.
    /// </summary>
    static Vector3[] BigSquare => [new(-50, 0, -50), new(-50, 0, 50), new(50, 0, 50), new(50, 0, -50)];

    /// <summary>
    /// A kart rising straight up over the middle of a square route is equally far from every waypoint, more
    /// than 30 m from the route, and moving; only the off-route push can change its index.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.2f, 4)]      // far and moving: one waypoint per 0.5 s
    [InlineData(0f, 0f, 0.05f, 0)]     // far but standing (0.05 per frame)
    [InlineData(-47f, -47f, 0.2f, 0)]  // moving, but on the route
    public void HumanIndexIsPushedOnePerHalfSecondOffTheRoute(float x, float z, float risePerFrame, int pushes)
    {
        // The third case starts about 4.2 m from waypoint 0 and rises 21 m in all, ending about
        // 21.4 m away, so it stays within the 30 m limit throughout.
        using var tw = new TrackerWorld();
        var c = tw.Circuit(BigSquare);
        var t = tw.Tracker(new Vector3(x, 0, z), circuits: c);
        Assert.Equal(0, t.wholePathProgressNum);
        var seen = new List<int> { 0 };
        // 105 frames of 0.02 s are 2.1 s, which leaves room for four pushes at one per half second
        // and not for a fifth.
        for (int f = 0; f < 105; f++)
        {
            MoveTo(tw, t, t.transform.position + new Vector3(0, risePerFrame, 0));
            if (t.wholePathProgressNum != seen[^1]) seen.Add(t.wholePathProgressNum);
        }
        // Four pushes on four waypoints give 0, 1, 2, 3, 0, so the index must wrap at the end of
        // the loop.
        Assert.Equal(Enumerable.Range(0, pushes + 1).Select(i => i % 4), seen);
    }

    [Theory]
    [InlineData(3, 3)]   // the traced index is ahead: the main index jumps to it
    [InlineData(0, 0)]   // not ahead: nothing moves
    public void AIIndexIsPushedToItsTracedIndexAndSkipsAreNotRecorded(int traced, int expected)
    {
        using var tw = new TrackerWorld();
        var c = tw.Circuit(BigSquare);
        var t = tw.Tracker(new Vector3(0, 0, 0), ai: true, circuits: c);
        // Set after Init, which would otherwise choose the index itself. The main index stays at
        // 0, so a value of 3 is ahead of it and 0 is not.
        t.progressNum = traced;
        for (int f = 0; f < 30; f++) MoveTo(tw, t, t.transform.position + new Vector3(0, 0.2f, 0));
        Assert.Equal(expected, t.wholePathProgressNum);
        // The index landed on is recorded by the next frame; the ones jumped over are not.
        Assert.Equal(expected == 0 ? [] : [expected], t.getThroughPointList[^1]);
    }

    [Fact]
    public void DrivingBackAndForthRecordsEachIndexOnceAndOnlyRisingOnes()
    {
        using var tw = new TrackerWorld();
        var c = tw.Circuit(CircuitFixtures.Circle(20, Radius));
        var t = tw.Tracker(OnCircle(c, 0), circuits: c);
        float spacing = c.Length / 20;
        // Each target is approached in quarter-spacing steps from below. Going from 3 back to 2,
        // for example, jumps to 1.25 and then climbs through 1.5 and 1.75, so indices are passed
        // again without being recorded twice.
        foreach (float d in new[] { 1f, 2f, 3f, 2f, 1f, 2f, 3f, 4f })
            for (int k = 0; k < 4; k++) MoveTo(tw, t, OnCircle(c, d * spacing - spacing * 0.25f * (3 - k)));
        Assert.Equal([1, 2, 3, 4], t.getThroughPointList[^1].Order());
    }

    [Fact]
    public void FacingAgainstTheRouteBeyondTheLimitCountsAsWrongWay()
    {
        using var tw = new TrackerWorld();
        var c = tw.Circuit(CircuitFixtures.Circle(20, Radius));
        var t = tw.Tracker(OnCircle(c, 0), circuits: c);
        var dir = c.GetRoutePoint(t.wholePathProgressDistance).direction;
        Assert.True(t.GetCarFacingCircuitForward(dir));
        Assert.False(t.GetCarFacingCircuitForward(-dir));
        var side = Vector3.Cross(Vector3.UnitY, dir);
        // The two vectors have unit length and point about 116 and 117 degrees away from the
        // route. The limit therefore lies between a dot of -0.44 and -0.46, and driving sideways
        // is not wrong way.
        Assert.True(t.GetCarFacingCircuitForward(-0.44f * dir + MathF.Sqrt(1 - 0.44f * 0.44f) * side));
        Assert.False(t.GetCarFacingCircuitForward(-0.46f * dir + MathF.Sqrt(1 - 0.46f * 0.46f) * side));

        var lost = tw.Tracker(Vector3.Zero);
        using (tw.Enter()) EngineObject.DestroyImmediate(c.gameObject);
        // The tracker had found the circuit in the scene, so the circuit is destroyed and the
        // reference cleared. With no route to compare against, the answer is true, even for a
        // direction that was rejected above.
        lost.circuit = null;
        Assert.True(lost.GetCarFacingCircuitForward(-dir));
    }

    [Fact]
    public void ResetStartsAtTheNearestWaypointWithEmptyLapsAndWithoutACircuitStaysIdle()
    {
        using var tw = new TrackerWorld();
        // Must run before a circuit exists, because a tracker with an empty list would pick one up
        // from the scene.
        var none = tw.Tracker(new Vector3(5, 0, 5));
        Assert.False(none.isInited);

        var c = tw.Circuit(CircuitFixtures.Circle(20, Radius));
        // The position is 2 m past waypoint 7, which makes 7 the nearest. The next lines dirty the
        // lap count, goal flag, lap set and hold so that Reset has something to clear.
        var t = tw.Tracker(OnCircle(c, c.Length * 7 / 20 + 2), circuits: c);
        t.circuitLoopCount = 3;
        t.hasReachGoal = true;
        t.AddGetThroughPoint(9);
        t.ClientEnterGoal(4);
        t.Reset();
        Assert.False(t.progressProtectState);
        // The next race's first crossing is shown again.
        t.ClientEnterGoal(1);
        Assert.Equal(1, t.circuitLoopCount);
        t.Reset();
        Assert.True(t.isInited);
        Assert.Equal(7, t.progressNum);
        Assert.Equal(7, t.wholePathProgressNum);
        Assert.Equal(0, t.circuitLoopCount);
        Assert.False(t.hasReachGoal);
        // The traced distance restarts at 0 even though the index is already 7.
        Assert.Equal(0f, t.progressDistance);
        Assert.Empty(t.getThroughPointList.Single());
    }

    [Fact]
    public void InitTracesACircuitDrawnFromTheListAndAnAITrackerMakesItsTarget()
    {
        using var tw = new TrackerWorld();
        var a = tw.Circuit(CircuitFixtures.Circle(20, Radius));
        var b = tw.Circuit(CircuitFixtures.Circle(20, Radius + 10));
        var seen = new HashSet<int>();
        WaypointProgressTracker? ai = null;
        // Which circuit is drawn varies, so thirty trackers are created to see both ids.
        for (int i = 0; i < 30; i++)
        {
            ai = tw.Tracker(OnCircle(a, 0), ai: true, a, b);
            Assert.Same(ai.circuitList[ai.circuitId], ai.circuit);
            seen.Add(ai.circuitId);
        }
        Assert.Equal([0, 1], seen.Order());
        Assert.NotNull(ai!.target);
        Assert.Equal("AIKart Waypoint Target", ai.target!.gameObject.name);

        // The target is an object of its own and would outlive the kart unless the tracker removed
        // it. The reference is taken first because the kart is gone afterwards.
        var target = ai.target.gameObject;
        using (tw.Enter()) EngineObject.Destroy(ai.gameObject);
        tw.Steps(1);
        Assert.False(target.IsAlive());
    }

    [Fact]
    public void AITargetRunsAheadOfTheKartAlongItsCircuit()
    {
        using var tw = new TrackerWorld();
        var c = tw.Circuit(CircuitFixtures.Circle(20, Radius));
        var t = tw.Tracker(OnCircle(c, 0), ai: true, circuits: c);
        for (float d = 0; d <= 60; d += 2) MoveTo(tw, t, OnCircle(c, d));
        // Holding the kart still for 12 more frames lets the progress point catch up before it is
        // measured.
        MoveTo(tw, t, OnCircle(c, 60), 12);
        // The progress point closes in on the kart and the target is the look-ahead beyond it.
        Assert.InRange(t.progressDistance, 50f, 60f);
        // Projects the target back onto the route to get its distance. It must equal the progress
        // distance plus the look-ahead offset, and the point the kart looks towards lies another
        // 15 m on.
        var (_, targetDist) = c.ClosestPosOnCurve(t.target!, c.ClosestWaypointNum(t.target!));
        Assert.Equal(t.progressDistance + t.lookAheadForTargetOffset, targetDist, 1f);
        var (_, lookDist) = c.ClosestPosOnCurve(CircuitFixtures.Probe(tw.world, t.rotationLookForwardPos), 2);
        Assert.Equal(t.progressDistance + t.lookAheadForTargetOffset + 15f, lookDist, 1f);
    }

    [Fact]
    public void PointToPointTargetStepsToTheNextWaypointWhenTheKartReachesIt()
    {
        using var tw = new TrackerWorld();
        var c = tw.Circuit(CircuitFixtures.Circle(20, Radius));
        var t = tw.Tracker(OnCircle(c, 0), ai: true);
        t.progressStyle = WaypointProgressTracker.ProgressStyle.PointToPoint;
        t.circuitList = [c];
        // Tracker() has already run Init with the default style, so Init must run again for the
        // new style and list to take effect.
        t.Init();
        CircuitFixtures.Near(c.points![0], t.target!.position);
        MoveTo(tw, t, c.points[0] + new Vector3(0, 0, 1));
        Assert.Equal(1, t.progressNum);
        CircuitFixtures.Near(c.points[1], t.target.position);
        // Standing near waypoint 0 for three more frames must not advance the index again, as
        // waypoint 1 is still about 31 m away.
        MoveTo(tw, t, c.points[0] + new Vector3(0, 0, 1), 3);
        Assert.Equal(1, t.progressNum);
    }

    [Fact]
    public void RoutePointQueriesUseTheMainProgress()
    {
        using var tw = new TrackerWorld();
        var c = tw.Circuit(CircuitFixtures.Circle(20, Radius));
        var t = tw.Tracker(OnCircle(c, 0), circuits: c);
        for (float d = 0; d <= 90; d += 10) MoveTo(tw, t, OnCircle(c, d));
        var p = t.GetWholePathPosAndDir(c);
        CircuitFixtures.Near(c.GetRoutePosition(t.wholePathProgressDistance), p.position);

        // CalcPredictPos takes its direction from the way the kart faces: from 90 m, facing along
        // the route gives 130 and facing against it gives 50.
        t.transform.rotation = MathEx.LookRotation(p.direction);
        CircuitFixtures.Near(c.GetRoutePosition(90 + 40), t.CalcPredictPos(c, 40), 0.5f);
        t.transform.rotation = MathEx.LookRotation(-p.direction);
        CircuitFixtures.Near(c.GetRoutePosition(90 - 40), t.CalcPredictPos(c, 40), 0.5f);
        // CalcPredictPoint takes the direction from its last argument instead: true goes back to
        // 50, and false goes on to 130 although the kart still faces backward.
        CircuitFixtures.Near(c.GetRoutePosition(90 - 40), t.CalcPredictPoint(c, 40, true).position, 0.5f);
        CircuitFixtures.Near(c.GetRoutePosition(90 + 40), t.CalcPredictPoint(c, 40, false).position, 0.5f);

        // The traced distance is wiped so that a result of 90 can only come from the main
        // progress.
        t.progressDistance = 0;
        t.RefreshTarget();
        Assert.Equal(90f, t.progressDistance, 0.5f);
    }
}
