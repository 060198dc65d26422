/*
 * Tests how goal gate crossings and synced counts change a tracker's loop count and its list of
 * lap sets, where the last set belongs to the lap in progress. Setup builds the world, Record
 * fills the current set by hand, and Cross sets the velocity and calls the gate, so the kart never
 * has to drive. The sign of the speed along z decides whether a crossing is forward or backward.
 * Later tests call the tracker's own count methods without a gate. Each test owns its TrackerWorld
 * and disposes it.
 */
using System.Numerics;
using KartEngine;
using RoadSystem;

namespace KartGame.Tests.Road;

/// <summary>Lap sets and the goal gate on the server side (a world without a network session decides laps).</summary>
public class TrackerLapTests
{
    /// <summary>A gate on the origin for karts driving along +z: its up axis points back along -z.</summary>
    static GoalGate Gate(TrackerWorld tw)
    {
        using var _ = tw.Enter();
        var go = new GameObject(tw.world, "Gate");
        // Forward becomes +y and up becomes -z, so a kart driving along +z has a heading opposite
        // to the gate's up axis.
        go.transform.rotation = MathEx.LookRotation(Vector3.UnitY, -Vector3.UnitZ);
        return go.AddComponent<GoalGate>();
    }

    /// <summary>
    /// No tick runs between setting the velocity and the entry, so the gate sees exactly this
    /// speed. The kart's position plays no part: it stays at x = 100 while the gate is at the
    /// origin.
    /// </summary>
    static void Cross(GoalGate gate, CarBase car, WaypointProgressTracker tracker, float speedAlongZ)
    {
        using var _ = car.world.Enter();
        car.carVelocity = new Vector3(0, 0, speedAlongZ);
        gate.OnKartEnter(car, tracker);
    }

    /// <summary>
    /// The caller must dispose the returned world. No lap display is registered here, so a test
    /// that needs one adds it before crossing.
    /// </summary>
    static (TrackerWorld tw, CarBase car, WaypointProgressTracker tracker, GoalGate gate, LapRecorder race, List<int> newLaps) Setup(int waypoints = 20)
    {
        var tw = new TrackerWorld();
        var circuit = tw.Circuit(CircuitFixtures.Circle(waypoints, 100));
        var (car, tracker) = tw.Kart(new Vector3(100, 0, 0), circuit);
        tw.Steps(1); // the kart starts as this world's own player kart
        var race = new LapRecorder();
        tw.world.SetService<IRaceLapController>(race);
        var newLaps = new List<int>();
        tracker.onNewCircuitLoop = n => newLaps.Add(n);
        return (tw, car, tracker, Gate(tw), race, newLaps);
    }

    /// <summary>
    /// Records indices 1 to count and leaves out 0, so a count of 16 gives 16 different waypoints.
    /// </summary>
    static void Record(WaypointProgressTracker tracker, int count)
    {
        for (int i = 1; i <= count; i++) tracker.AddGetThroughPoint(i);
    }

    /// <summary>
    /// The count rises from 0 to 1, but the list keeps its single set: the empty set made by Init
    /// serves as lap one, and nothing has been completed yet.
    /// </summary>
    [Fact]
    public void FirstCrossingAfterTheStartCountsLapOneWithoutReportingALap()
    {
        var (tw, car, tracker, gate, race, newLaps) = Setup();
        using var _ = tw;
        Assert.Single(tracker.getThroughPointList);
        Assert.Empty(tracker.getThroughPointList[0]);

        Cross(gate, car, tracker, 30f);

        Assert.Equal(1, tracker.circuitLoopCount);
        Assert.Empty(race.laps);
        Assert.Empty(newLaps);
        Assert.Single(tracker.getThroughPointList);
    }

    /// <summary>
    /// Three quarters of 20 is 15 and the comparison is strict, so 15 recorded waypoints fail and
    /// 16 pass.
    /// </summary>
    [Theory]
    [InlineData(15, false)]
    [InlineData(16, true)]
    public void ALapNeedsMoreThanThreeQuartersOfTheWaypointsRecorded(int recorded, bool counts)
    {
        var (tw, car, tracker, gate, race, newLaps) = Setup(waypoints: 20);
        using var _ = tw;
        Assert.Equal(15, tracker.LapThreshold);
        // The first crossing only brings the count from 0 to 1. The waypoints recorded after it
        // belong to lap one, which the second crossing closes.
        Cross(gate, car, tracker, 30f);
        Record(tracker, recorded);

        Cross(gate, car, tracker, 30f);

        Assert.Equal(counts ? 2 : 1, tracker.circuitLoopCount);
        // Both the controller and the callback receive the new count, 2, rather than the number of
        // the lap just finished.
        Assert.Equal(counts ? [(car, 2)] : [], race.laps);
        Assert.Equal(counts ? [2] : [], newLaps);
        // Either way the lap in progress starts empty: a lap that did not count is discarded.
        Assert.Empty(tracker.getThroughPointList[^1]);
        Assert.Equal(0, tracker.lastWholePathProgressNum);
    }

    [Fact]
    public void ReversingOverTheLineLowersTheCountAndDrivingOnRestoresItWithoutALap()
    {
        var (tw, car, tracker, gate, race, newLaps) = Setup();
        using var _ = tw;
        Cross(gate, car, tracker, 30f);
        Record(tracker, 16);
        Cross(gate, car, tracker, 30f);
        Assert.Equal(2, tracker.circuitLoopCount);
        Assert.Single(race.laps);

        Cross(gate, car, tracker, -10f);
        Assert.Equal(1, tracker.circuitLoopCount);
        // The set opened for lap two survives the backward crossing, so there are two sets while
        // the count is 1. The next forward crossing then restores the count to 2, although no
        // waypoints were recorded in between and no lap is reported.
        Assert.Equal(2, tracker.getThroughPointList.Count);

        Cross(gate, car, tracker, 10f);
        Assert.Equal(2, tracker.circuitLoopCount);
        Assert.Single(race.laps);
        Assert.Single(newLaps);
    }

    [Theory]
    [InlineData(0f)]     // a standing kart counts as backward
    [InlineData(-12f)]
    public void AFinishedKartKeepsItsCountWhenItCrossesBackward(float speed)
    {
        var (tw, car, tracker, gate, _, _) = Setup();
        using var __ = tw;
        Cross(gate, car, tracker, 30f);
        Record(tracker, 16);
        Cross(gate, car, tracker, 30f);
        tracker.hasReachGoal = true;

        Cross(gate, car, tracker, speed);
        Assert.Equal(2, tracker.circuitLoopCount);

        // Repeating the same crossing with the flag cleared lowers the count to 1, which shows
        // that only the flag protected it before.
        tracker.hasReachGoal = false;
        Cross(gate, car, tracker, speed);
        Assert.Equal(1, tracker.circuitLoopCount);
    }

    [Fact]
    public void EveryLapChangeReachesTheLocalLapDisplayWithTheRaceLapCount()
    {
        var (tw, car, tracker, gate, race, _) = Setup();
        using var _ = tw;
        var display = new LapDisplayRecorder();
        tw.world.SetService<ILapCountDisplay>(display);
        // Differs from the recorder's default of 2, so the second number in each shown pair must
        // have been read from the controller.
        race.MaxLoopCount = 3;

        // Three crossings move the count from 0 to 1, to 2 and back to 1, and each change produces
        // one entry, including the backward one.
        Cross(gate, car, tracker, 30f);
        Record(tracker, 16);
        Cross(gate, car, tracker, 30f);
        Cross(gate, car, tracker, -5f);

        Assert.Equal([(1, 3), (2, 3), (1, 3)], display.shown);
    }

    /// <summary>
    /// Built without Setup, because Setup registers a lap controller. Here the gate finds neither
    /// service and must still count the lap.
    /// </summary>
    [Fact]
    public void WithoutADisplayOrControllerTheLapIsStillCounted()
    {
        var tw = new TrackerWorld();
        using var _ = tw;
        var circuit = tw.Circuit(CircuitFixtures.Circle(20, 100));
        var (car, tracker) = tw.Kart(new Vector3(100, 0, 0), circuit);
        var gate = Gate(tw);
        Cross(gate, car, tracker, 30f);
        Record(tracker, 16);
        Cross(gate, car, tracker, 30f);
        Assert.Equal(2, tracker.circuitLoopCount);
    }

    [Theory]
    [InlineData(4, 2, 2)]
    [InlineData(1, 3, 3)]
    [InlineData(3, 3, 3)]
    public void SyncLoopCountMakesTheNumberOfLapSetsTheTarget(int sets, int target, int expectedSets)
    {
        var tw = new TrackerWorld();
        using var _ = tw;
        var tracker = tw.Tracker(new Vector3(100, 0, 0), circuits: tw.Circuit(CircuitFixtures.Circle(20, 100)));
        // Removes the set made by Init, so that the list holds exactly the number of sets the case
        // asks for.
        tracker.getThroughPointList.Clear();
        // Each set has three different members, so a size of 3 later identifies a set that
        // survived and 0 a new or emptied one.
        for (int s = 0; s < sets; s++) tracker.getThroughPointList.Add(new HashSet<int> { 1, 2, s + 3 });

        tracker.SyncLoopCount(target);

        Assert.Equal(expectedSets, tracker.getThroughPointList.Count);
        Assert.Equal(expectedSets, tracker.circuitLoopCount);
        // Fewer sets than asked: the existing ones stay and empty ones are added; more: all start empty.
        int kept = sets <= target ? sets : 0;
        // With 4 sets and a target of 2, both remaining sets are empty. With 1 and 3, the first
        // keeps its members and two empty ones follow. With 3 and 3, nothing changes.
        for (int s = 0; s < expectedSets; s++) Assert.Equal(s < kept ? 3 : 0, tracker.getThroughPointList[s].Count);
    }

    [Fact]
    public void ANegativeSyncedCountIsStoredAndLeavesTheLapSetsAlone()
    {
        var tw = new TrackerWorld();
        using var _ = tw;
        var tracker = tw.Tracker(new Vector3(100, 0, 0), circuits: tw.Circuit(CircuitFixtures.Circle(20, 100)));
        tracker.AddGetThroughPoint(4);
        tracker.SyncLoopCount(-1);
        Assert.Equal(-1, tracker.circuitLoopCount);
        Assert.Equal([4], tracker.getThroughPointList.Single());
    }

    /// <summary>
    /// Syncing to 0 removes even the last set, so the crossing has to create one. The call returns
    /// false although the count rises from 0 to 1, as this crossing opens a lap and does not
    /// complete one.
    /// </summary>
    [Fact]
    public void ACrossingAfterASyncedCountOfZeroStartsANewLapSet()
    {
        var tw = new TrackerWorld();
        using var _ = tw;
        var tracker = tw.Tracker(new Vector3(100, 0, 0), circuits: tw.Circuit(CircuitFixtures.Circle(20, 100)));
        tracker.SyncLoopCount(0);
        Assert.Empty(tracker.getThroughPointList);
        Assert.False(tracker.AddUpCircuitLoopCount());
        Assert.Equal(1, tracker.circuitLoopCount);
        Assert.Single(tracker.getThroughPointList);
    }

    [Fact]
    public void ClearingLeavesExactlyOneEmptyLapSetAndAddingRefillsAnEmptiedList()
    {
        var tw = new TrackerWorld();
        using var _ = tw;
        var tracker = tw.Tracker(new Vector3(100, 0, 0), circuits: tw.Circuit(CircuitFixtures.Circle(20, 100)));
        tracker.AddGetThroughPoint(3);
        tracker.getThroughPointList.Add(new HashSet<int> { 5 });
        tracker.ClearGetThroughPoint();
        Assert.Single(tracker.getThroughPointList);
        Assert.Empty(tracker.getThroughPointList[0]);

        // Emptying the list directly leaves no current set to record into, so AddGetThroughPoint
        // must create one first.
        tracker.getThroughPointList.Clear();
        tracker.AddGetThroughPoint(7);
        Assert.Equal([7], tracker.getThroughPointList.Single());
    }
}
