/*
 * Checks what happens when a kart meets a wall, sits still under power, falls into a reset volume
 * or has its reset button pressed. Most tests place a kart, hold driver inputs and advance the
 * world by fixed steps; the timer tests write lastFrameStatus by hand and call CheckIsStuck
 * directly, so no physics step disturbs the numbers. Recovery needs both a tracker on the kart and
 * a race with a revive circuit, which NorthLoop and Track from the fixture supply. Each test gets
 * its own KartWorld, disposed after it.
 */
using System.Numerics;
using KartEngine;
using KartGame.Content.TestMaps;
using KartGame.Tests.Kart;
using RoadSystem;
using static KartGame.Tests.Collision.CollisionFixture;

namespace KartGame.Tests.Collision;

/// <summary>Karts driven into walls on the flat map: the bounce, the wall-steer assist and stuck recovery.</summary>
public sealed class RecoveryScenarioTests : IDisposable
{
    readonly KartWorld kw = new();

    public void Dispose() => kw.Dispose();

    /// <summary>A kart facing north with its nose the gap short of the flat map's north wall (z = 499.5).</summary>
    CarBase AtNorthWall(float x, float gap, bool ai = false)
    {
        var car = kw.SpawnKart(new Vector3(x, 0.6f, 0), ai: ai);
        using (kw.Enter())
        {
            var box = car.carCollider!;
            // Adding half the box length along Z gives the nose only while the kart faces north,
            // so this helper must not be used after turning it.
            float nose = car.transform.TransformPoint(box.center).Z + box.size.Z / 2;
            // Shifts by the difference between the wanted and the measured nose position, so the
            // result does not depend on where the box sits on the kart. A gap of 0.3 puts the nose
            // at z = 499.2.
            car.transform.position += new Vector3(0, 0, KartTestMaps.FlatHalfSize - 0.5f - gap - nose);
        }
        return car;
    }

    [Fact]
    public void KartDrivenIntoAWallBouncesBackThroughItsTriggerBox()
    {
        var car = AtNorthWall(0, 25f);
        kw.Seconds(1f);
        // Checked first so that a missing notifier fails here and not later as an unexplained
        // "never crashed".
        Assert.NotNull(car.carDetectCollider!.GetComponent<CarCollisionNotifier>());
        car.Driver().holdForward = true;
        Assert.True(kw.Until(() => car.isInCrashStatus, 5f), "never crashed");
        // Read on the first step that reports the crash and used as the yardstick for the bounce:
        // an approach of 20 m/s must turn into more than 4 m/s backwards within 0.1 s.
        float approach = car.crashStatusVelocity;
        Assert.InRange(approach, 15f, 40f);
        // With the throttle still held, the engine would work against the bounce being measured.
        car.Driver().holdForward = false;
        Assert.True(kw.Until(() => car.forwardSpeed < -0.2f * approach, 0.1f), $"no bounce: forward speed {car.forwardSpeed}");
        kw.Seconds(1f);
        Assert.True(car.transform.position.Z < KartTestMaps.FlatHalfSize - 0.5f, "went through the wall");
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(-1f, true)]
    // Just short of full lock there is no assist and the kart stays pinned against the wall.
    [InlineData(0.999f, false)]
    public void WallSteerAssistFreesAKartPinnedHeadOnAtFullLock(float steer, bool freed)
    {
        var car = AtNorthWall(0, 0.3f);
        kw.Seconds(0.1f);
        car.Driver().holdForward = true;
        // The kart starts at x = 0, so X times the sign of the steering is the distance moved
        // toward the steered side: x = -1.5 with steer -1 counts as 1.5. Starting the maximum at 0
        // ignores movement the other way.
        float longestStuck = 0f, sideways = 0f;
        for (int i = 0; i < 150; i++)
        {
            // Set before each step: the force model and the contacts after it see this steering.
            car.m_ctrl.steer = steer;
            kw.Steps(1);
            // The peak is kept because the timer falls back to zero once the kart picks up speed,
            // which would hide an earlier long stop.
            longestStuck = MathF.Max(longestStuck, car.stuckDuration);
            sideways = MathF.Max(sideways, car.transform.position.X * MathF.Sign(steer));
        }
        if (freed)
        {
            Assert.True(longestStuck < 2f, $"stuck for {longestStuck:F2} s");
            Assert.True(sideways > 1f, $"only {sideways:F2} m toward the steering side");
        }
        else Assert.True(longestStuck > 2.9f, $"came free after {longestStuck:F2} s");
    }

    [Fact]
    public void ContactsWithAWallAllocateNothing()
    {
        var car = AtNorthWall(0, 0.1f);
        kw.Seconds(0.5f);
        car.Driver().holdForward = true;
        car.Driver().holdRight = true;
        // A second of driving against the wall first lets one-off allocations, such as lists
        // growing to size, happen before the count starts.
        kw.Seconds(1f);
        // This counter covers the current thread only, so work that a step hands to another thread
        // would not show up in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Guards against an empty pass: zero bytes would prove nothing if the kart had not been in
        // contact.
        int crashes = 0;
        for (int i = 0; i < 50; i++)
        {
            kw.Steps(1);
            if (car.isInCrashStatus) crashes++;
        }
        // Taken before the asserts, since building the interpolated message below allocates a
        // string itself.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(crashes > 0, "the kart never touched the wall");
        Assert.True(allocated == 0, $"{allocated} bytes in 50 steps against the wall");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KartHeldAgainstAWallForOverThreeSecondsGoesBackOnTheReviveCircuit(bool ai)
    {
        var race = NorthLoop(kw);
        var car = AtNorthWall(50f, 0.3f, ai);
        var tracker = Track(kw, car, race);
        kw.Seconds(0.1f);
        car.Driver().holdForward = true;
        // Stops just short of the 3 s limit, so the kart must still be at the wall; the 0.6 s
        // allowed below then carries it past the limit.
        kw.Seconds(2.8f);
        Assert.True(car.transform.position.Z > 495f, "put back too early");
        Assert.True(car.stuckDuration > 2.5f);

        // Z = 480 lies between the wall and the revive line at 475, so dropping below it can only
        // mean that the kart was moved. Until stops at that point, before the held throttle can
        // drive it far from the spot.
        Assert.True(kw.Until(() => car.transform.position.Z < 480f, 0.6f), "never put back");
        // On the revive loop (1 m above the main one, north side at z = 475) at the kart's progress,
        // facing along it (east), still free to move.
        var p = car.transform.position;
        Assert.InRange(p.X, 49f, 51f);
        Assert.InRange(p.Z, 474f, 476f);
        Assert.InRange(p.Y, 0.9f, 1.05f);
        Assert.True(Vector3.Dot(car.transform.forward, Vector3.UnitX) > 0.999f, $"facing {car.transform.forward}");
        Assert.True(car.canMove);
        Assert.Equal(0f, car.stuckDuration);
        Assert.False(car.carRigidBody!.isKinematic);
        Assert.True(tracker.isInited);
        // It lands on the road and drives on.
        car.Driver().holdForward = false;
        kw.Seconds(1f);
        Assert.True(car.isGrounded);
    }

    [Fact]
    public void ResetButtonPutsAHumanKartBackButNeverAnAIKart()
    {
        // Both karts start 15 m south of the revive line at z = 475, so a reset shows as a clear
        // jump in Z. Both drivers hold the button, which leaves the ai flag as the difference
        // under test.
        var race = NorthLoop(kw);
        var human = kw.SpawnKart(new Vector3(30, 0.6f, 460));
        var ai = kw.SpawnKart(new Vector3(-30, 0.6f, 460), ai: true);
        Track(kw, human, race);
        Track(kw, ai, race);
        kw.Seconds(0.5f);
        foreach (var car in new[] { human, ai }) car.Driver().holdReset = true;
        kw.Steps(2);
        foreach (var car in new[] { human, ai }) car.Driver().holdReset = false;
        kw.Steps(2);
        Assert.InRange(human.transform.position.Z, 474f, 476f);
        Assert.InRange(ai.transform.position.Z, 459f, 461f);
    }

    /// <summary>
    /// The expected value is the 0.5 s seeded below plus four calls of 0.5 s, 2.5 s in all, which
    /// stays under the 3 s limit so no recovery interferes. In the other cases it is 0.
    /// </summary>
    [Theory]
    // The timer runs only while the kart may move and the driver accelerates below 6 m/s horizontally.
    [InlineData(true, true, 5.9f, 0f, 0.5f * 5)]
    [InlineData(true, true, 6f, 0f, 0f)]
    [InlineData(true, true, 4f, 4.5f, 0f)]        // 6.02 m/s over the ground
    [InlineData(true, true, 0f, 0f, 0.5f * 5)]
    [InlineData(true, false, 0f, 0f, 0f)]
    [InlineData(false, true, 0f, 0f, 0f)]
    public void StuckTimerCountsOnlyWhileAcceleratingSlowly(bool canMove, bool accelerating, float vx, float vz, float expected)
    {
        var car = kw.SpawnKart(new Vector3(0, 0.6f, 0));
        kw.Seconds(0.2f);
        car.canMove = canMove;
        car.lastFrameStatus.isAccel = accelerating;
        // Falling fast does not count: only the horizontal speed does.
        car.lastFrameStatus.velocity = new Vector3(vx, -30f, vz);
        // A non-zero start shows that a failed condition clears the timer and does not merely
        // pause it.
        car.stuckDuration = 0.5f;
        using (kw.Enter()) for (int i = 0; i < 4; i++) car.CheckIsStuck(0.5f);
        Assert.Equal(expected, car.stuckDuration, 4);
    }

    [Fact]
    public void StuckTimerTriggersOnlyBeyondItsLimit()
    {
        var race = NorthLoop(kw);
        var car = kw.SpawnKart(new Vector3(10, 0.6f, 460));
        Track(kw, car, race);
        kw.Seconds(0.2f);
        car.lastFrameStatus.isAccel = true;
        car.lastFrameStatus.velocity = Vector3.Zero;
        // Six calls of 0.5 s add up to exactly 3 in binary floating point, so the equality below
        // needs no tolerance. The seventh call makes 3.5 s, which moves the kart and clears the
        // timer.
        using (kw.Enter()) for (int i = 0; i < 6; i++) car.CheckIsStuck(0.5f);
        // Exactly 3 s is not more than 3 s.
        Assert.Equal(3f, car.stuckDuration);
        Assert.InRange(car.transform.position.Z, 459f, 461f);
        using (kw.Enter()) car.CheckIsStuck(0.5f);
        Assert.Equal(0f, car.stuckDuration);
        Assert.InRange(car.transform.position.Z, 474f, 476f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ResetVolumeCatchesAFallingKartAndKeepsCanMove(bool canMove)
    {
        var race = NorthLoop(kw);
        GameObject volume;
        using (kw.Enter())
        {
            volume = new GameObject(kw.world, "Reset");
            // The box spans y 25 to 35, and the kart is spawned at y = 45 above its middle, so it
            // enters by falling.
            volume.transform.position = new Vector3(-100, 30, 440);
            var box = volume.AddComponent<BoxCollider>();
            box.size = new Vector3(20, 10, 20);
            box.isTrigger = true;
            volume.AddComponent<CarResetArea>();
        }
        var car = kw.SpawnKart(new Vector3(-100, 45, 440));
        Track(kw, car, race);
        kw.Steps(2);
        car.canMove = canMove;
        Assert.True(kw.Until(() => car.transform.position.Z > 470f, 3f), "never caught");
        Assert.InRange(car.transform.position.X, -101f, -99f);
        Assert.Equal(canMove, car.canMove);
        // The kart carries more than one collider, yet one fall must count as one catch.
        Assert.Equal(1, volume.GetComponent<CarResetArea>()!.kartsCaught);
    }

    [Fact]
    public void WithoutReviveCircuitOrTrackerRecoveryDoesNothing()
    {
        // The flat map's own race controller has no revive circuit.
        var withTracker = kw.SpawnKart(new Vector3(0, 0.6f, 0));
        // Each kart lacks one half of what recovery needs: this one has a tracker but no revive
        // circuit, the other a circuit but no tracker.
        Track(kw, withTracker, new ReviveRace());
        var plain = kw.SpawnKart(new Vector3(20, 0.6f, 0));
        kw.Seconds(0.5f);
        var before = (withTracker.transform.position, plain.transform.position);
        using (kw.Enter())
        {
            withTracker.StuckResumeProcess();
            // Must come between the two calls. Set earlier, it would give the tracked kart a
            // circuit; set later, the plain kart would lack both and the tracker check would go
            // untested.
            kw.world.SetService<IKartRaceController>(new ReviveRace { reviveCircuit = NorthLoop(kw).reviveCircuit });
            plain.StuckResumeProcess();
        }
        // Exact equality is fair because no step runs between the two readings.
        Assert.Equal(before, (withTracker.transform.position, plain.transform.position));
    }
}
