/*
 * Checks the kart's steering, drift and boost rules in a KartWorld. The steering tests spawn a
 * kart without a driver, let it settle for half a second and write velocity and controls straight
 * into its fields. They then call InitPhysicsStatus and SimulateKartSteering themselves, in that
 * order, and read the result before another frame runs. The drift and boost tests go through
 * AtSpeed instead, which drives a kart with a ScriptedDriver up to a given speed, and count frames
 * of 0.02 s where timing matters.
 */
using System.Numerics;
using KartEngine;
using Xunit.Abstractions;

namespace KartGame.Tests.Kart;

public class KartSteeringTests
{
    /// <summary>
    /// Ten degrees in radians, about 0.1745; with grip the tests expect it scaled by e to the power
    /// of minus speed over 41.6667.
    /// </summary>
    static float MaxSteer => 10f * 3.14159274101257f / 180f;

    /// <summary>
    /// The test speed equals the falloff constant, so a gripping kart keeps 0.1745 · 0.368 ≈ 0.0642
    /// rad. Sliding halves the exponent and leaves 0.1745 · 0.607 ≈ 0.1059 rad.
    /// </summary>
    [Theory]
    [InlineData(false, -1f)]   // gripping: δmax·e^−1
    [InlineData(true, -0.5f)]  // sliding: δmax·e^−0.5
    public void SteeringAngleFallsOffWithForwardSpeed(bool sliding, float exponent)
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.2f, 0), withDriver: false);
        kw.Seconds(0.5f);
        // The scope stays open to the end of the test and, being declared last, closes before the
        // world is disposed.
        using var _ = kw.Enter();
        car.carVelocity = car.transform.forward * 41.6667f;
        car.m_ctrl.steer = 1f;
        car.m_drift.slipMode = sliding;
        car.InitPhysicsStatus(0.02f);
        car.SimulateKartSteering(0.02f);

        float expected = MaxSteer * MathF.Exp(exponent);
        Assert.Equal(expected, car.m_ctrl.steerAngle, 1e-5f);
        Assert.Equal(expected, car.presentSteerAngle, 1e-5f);
    }

    /// <summary>
    /// At 20 m/s with full steer the new angle is 0.1745 · e^−0.48 ≈ 0.108 rad. A shown 0.05 is
    /// smaller on the same side, so it is held while accelerating; −0.05 lies on the other side and
    /// 0.5 is larger, so both go to 0.108. An expectedShown of −1 stands for that computed angle.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1f, 0.05f)]    // accelerating: a larger angle on the same side is held back
    [InlineData(0.05f, 0f, -1f)]      // accelerator up: follows
    [InlineData(-0.05f, 1f, -1f)]     // other side: follows
    [InlineData(0.5f, 1f, -1f)]       // smaller angle: follows
    public void ShownAngleNeverGrowsOnTheSameSideWhileAccelerating(float shown, float accel, float expectedShown)
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.2f, 0), withDriver: false);
        kw.Seconds(0.5f);
        using var _ = kw.Enter();
        car.carVelocity = car.transform.forward * 20f;
        car.m_ctrl.steer = 1f;
        car.m_ctrl.accel = accel;
        car.presentSteerAngle = shown;
        car.InitPhysicsStatus(0.02f);
        car.SimulateKartSteering(0.02f);
        float newAngle = MaxSteer * MathF.Exp(-20f / 41.6667f);
        Assert.Equal(expectedShown < 0 ? newAngle : expectedShown, car.presentSteerAngle, 1e-6f);
    }

    /// <summary>
    /// The trigger, its timer, slipMode and slipTime are preset as if a kick and a slide were under
    /// way. One steering call at 15 m/s must clear them and keep forceSlip, which the comparison
    /// with a fresh DriftControl checks in one go.
    /// </summary>
    [Fact]
    public void AtPlanarSpeedFifteenNoDriftStartsAndForcedSlideKeepsItsValue()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.2f, 0), withDriver: false);
        kw.Seconds(0.5f);
        using var _ = kw.Enter();
        car.carVelocity = car.transform.forward * 15f;
        car.m_drift = new DriftControl { trigger = true, triggerTime = 0.1f, slipMode = true, slipTime = 0.3f, forceSlip = true };
        car.InitPhysicsStatus(0.02f);
        car.SimulateKartSteering(0.02f);
        Assert.Equal(new DriftControl { forceSlip = true }, car.m_drift);
    }

    /// <summary>
    /// Steer is +1 in both cases, so only the brake can flip the sign of the yaw torque. The
    /// trigger is set by hand at 30 m/s, and one steering call has to apply the kick and leave 0.2
    /// s of trigger time and 0.4 s of slip time.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]    // a kick kicks to the steering side
    [InlineData(1f, -1f)]   // with the brake held it kicks to the other side
    public void DriftKickSideFollowsTheBrake(float brake, float expectedSign)
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.2f, 0), withDriver: false);
        kw.Seconds(0.5f);
        using var _ = kw.Enter();
        car.carVelocity = car.transform.forward * 30f;
        car.m_ctrl.steer = 1f;
        car.m_ctrl.brake = brake;
        car.m_drift.trigger = true;
        car.InitPhysicsStatus(0.02f);
        car.SimulateKartSteering(0.02f);
        // Front share (1 − 0.6) and rear share (−0.6) of the kick turn the kart the same way.
        Assert.Equal(expectedSign, MathF.Sign(car.torqueOnKart.Y));
        Assert.Equal(0.2f, car.m_drift.triggerTime, 1e-6f);
        Assert.Equal(0.4f, car.m_drift.slipTime, 1e-6f);
    }

    /// <summary>
    /// Reversing at 20 m/s puts the threshold at 10 m/s sideways: 9.9 must leave forceSlip off and
    /// 10.1 must set it. Both run on the same kart in this order, so the second check starts from a
    /// state that is not yet sliding.
    /// </summary>
    [Fact]
    public void ReversingAtSpeedSlidesAsSoonAsLateralSpeedPassesHalfTheForwardSpeed()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.2f, 0), withDriver: false);
        kw.Seconds(0.5f);
        using var _ = kw.Enter();
        var f = car.transform.forward; var r = car.transform.right;
        car.carVelocity = -f * 20f + r * 9.9f;
        car.InitPhysicsStatus(0.02f);
        car.SimulateKartSteering(0.02f);
        Assert.False(car.m_drift.forceSlip);
        car.carVelocity = -f * 20f + r * 10.1f;
        car.InitPhysicsStatus(0.02f);
        car.SimulateKartSteering(0.02f);
        Assert.True(car.m_drift.forceSlip);
    }
}

public class KartDriftAndBoostScenarioTests(ITestOutputHelper output)
{
    /// <summary>
    /// Lets the kart rest for 1 s, then holds the accelerator until forwardSpeed passes the given
    /// value, failing the test after 10 s. The key is still held on return, which the boost tests
    /// rely on, since letting go ends a boost. The caller owns the returned world and has to
    /// dispose it.
    /// </summary>
    static (KartWorld kw, CarBase car) AtSpeed(float speed)
    {
        var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.2f, -450));
        kw.Seconds(1f);
        car.Driver().holdForward = true;
        Assert.True(kw.Until(() => car.forwardSpeed > speed, 10f));
        return (kw, car);
    }

    [Fact]
    public void HeldDriftKicksThenSlidesAndItsReleaseOpensTheSmallBoostWindowThatAFreshPressFires()
    {
        var (kw, car) = AtSpeed(40f);
        using var _ = kw;
        var d = car.Driver();
        d.holdRight = true;
        d.holdDrift = true;
        kw.Steps(1);
        Assert.True(car.m_drift.trigger, "the kick starts on the first frame");
        Assert.False(car.isDrifting);
        kw.Steps(1);
        Assert.True(car.isDrifting, "the kick's slide time is published by the next physics step");
        float start = car.lastFrameStatus.currentDriftStartTime;
        Assert.True(start > 0f);

        Assert.True(kw.Until(() => car.m_drift.slipMode, 0.5f), "the slide follows the kick");
        Assert.False(car.m_drift.trigger);
        kw.Seconds(0.3f);
        Assert.True(car.m_drift.slipMode);
        Assert.True(car.isDrifting);
        Assert.True(car.carAngularVelocity.Y > 1f, $"the kick turns the nose in: yaw rate {car.carAngularVelocity.Y}");
        Assert.True(car.rightSpeed < -1f, $"the rear swings out: rightSpeed {car.rightSpeed}");

        d.holdDrift = false;
        d.holdRight = false;
        kw.Steps(1);
        Assert.False(car.m_drift.slipMode);
        Assert.True(kw.Until(() => !car.isDrifting, 4f), "the slide runs out");
        float end = car.lastFrameStatus.currentDriftEndTime;
        Assert.True(end > start);
        kw.Steps(1);
        Assert.True(car.enableSmallBoostTrigger, "the window opens right after the drift");
        Assert.False(car.isBoosting, "a held accelerator does not fire it");

        // The accelerator has been held since AtSpeed, so it must be up for one whole frame before
        // it can count as pressed again; setting it false and true without a step between would go
        // unnoticed.
        d.holdForward = false;
        kw.Steps(1);
        d.holdForward = true;
        kw.Steps(1);
        Assert.True(car.isBoosting);
        Assert.Equal(BoosterType.Drift, car.selfBoosterType);
        Assert.False(car.enableSmallBoostTrigger);
        output.WriteLine($"drift from {start:F2} to {end:F2} s");
    }

    /// <summary>
    /// The window is renewed for 0.3 s after the drift and closes 0.3 s after the last renewal,
    /// which gives about 0.6 s; the range allows 0.05 s either way. UpdateIsDriftState is called
    /// directly, so no real slide has to run out first.
    /// </summary>
    [Fact]
    public void SmallBoostWindowClosesOnItsOwnAboutHalfASecondAfterTheDrift()
    {
        var (kw, car) = AtSpeed(40f);
        using var _ = kw;
        using (kw.Enter()) car.UpdateIsDriftState(true);
        kw.Steps(5);
        using (kw.Enter()) car.UpdateIsDriftState(false);
        float end = car.lastFrameStatus.currentDriftEndTime;
        kw.Steps(1);
        Assert.True(car.enableSmallBoostTrigger);
        Assert.True(kw.Until(() => !car.enableSmallBoostTrigger, 2f));
        float closedAfter = kw.world.Clock.time - end;
        Assert.InRange(closedAfter, 0.55f, 0.65f);
    }

    [Fact]
    public void RenewingTheSmallBoostWindowMovesItsCloseAndKeepsOneRoutine()
    {
        var (kw, car) = AtSpeed(40f);
        using var _ = kw;
        using (kw.Enter()) car.UpdateIsDriftState(true);
        kw.Steps(5);
        using (kw.Enter()) car.UpdateIsDriftState(false);
        float end = car.lastFrameStatus.currentDriftEndTime;
        kw.Steps(1);
        // Kept so that the later checks can tell by reference whether a renewal reused this
        // routine or a new window replaced it.
        var routine = car.enableSmallBoostRoutine;
        Assert.NotNull(routine);
        Assert.True(routine!.IsRunning);

        // Every frame less than 0.3 s after the drift renews the window; the same auto-close keeps waiting.
        float lastRenewal = kw.world.Clock.time;
        while (kw.world.Clock.time - end < 0.3f)
        {
            lastRenewal = kw.world.Clock.time;
            kw.Steps(1);
            Assert.Same(routine, car.enableSmallBoostRoutine);
            Assert.True(car.enableSmallBoostTrigger);
        }

        // It closes 0.3 s after the last renewal, not after the first one.
        Assert.True(kw.Until(() => !car.enableSmallBoostTrigger, 1f));
        // From 0.2999 to 0.3201 s: one frame of slack because the close is seen only after a whole
        // tick, and 1e-4 for float rounding of the clock.
        Assert.InRange(kw.world.Clock.time - lastRenewal, 0.3f - 1e-4f, 0.3f + KartWorld.Frame + 1e-4f);
        Assert.False(routine.IsRunning);

        // A later window starts a fresh auto-close.
        using (kw.Enter()) car.UpdateIsDriftState(true);
        kw.Steps(5);
        using (kw.Enter()) car.UpdateIsDriftState(false);
        kw.Steps(1);
        Assert.True(car.enableSmallBoostTrigger);
        Assert.NotSame(routine, car.enableSmallBoostRoutine);
        Assert.True(car.enableSmallBoostRoutine!.IsRunning);
    }

    /// <summary>
    /// Counted in frames from the start of the boost, 24 steps are 0.48 s, still short of 2.04, and
    /// the 25th reaches it at 0.5 s. Step 38 lies before the end at 0.8 s and step 42 after it. The
    /// fall lasts until about 2.3 s, so step 102 (2.04 s) is still above 1 and step 122 (2.44 s) is
    /// back at exactly 1.
    /// </summary>
    [Fact]
    public void ShortBoostRampsTo204InHalfASecondEndsAfter08AndFallsBackOver15()
    {
        var (kw, car) = AtSpeed(20f);
        using var _ = kw;
        using (kw.Enter()) car.EnterShortBoostMode();
        Assert.True(car.isBoosting);
        kw.Steps(24);
        Assert.True(car.boostSpeedMultiplier < 2.04f && car.boostSpeedMultiplier > 1.9f, $"{car.boostSpeedMultiplier}");
        kw.Steps(1);
        Assert.Equal(2.04f, car.boostSpeedMultiplier);
        kw.Steps(13);   // 0.76 s
        Assert.True(car.isBoosting);
        kw.Steps(4);    // 0.84 s
        Assert.False(car.isBoosting);
        Assert.Equal(BoosterType.None, car.selfBoosterType);
        kw.Steps(60);
        Assert.True(car.boostSpeedMultiplier > 1f);
        kw.Steps(20);
        Assert.Equal(1f, car.boostSpeedMultiplier);
    }

    /// <summary>
    /// The unboosted kart levels off near 58.5 m/s, so AtSpeed can reach 57, while a speed above 62
    /// must come from the boost.
    /// </summary>
    [Fact]
    public void BoostedKartOutrunsTheUnboostedTopSpeed()
    {
        var (kw, car) = AtSpeed(57f);
        using var _ = kw;
        using (kw.Enter()) car.EnterLongBoostMode();
        kw.Seconds(2.5f);
        Assert.Equal(BoosterType.Normal, car.selfBoosterType);
        Assert.Equal(2.025f, car.boostSpeedMultiplier);
        Assert.True(car.forwardSpeed > 62f, $"boosted speed {car.forwardSpeed}");
    }

    [Fact]
    public void ReleasingTheAcceleratorEndsABoostAtOnce()
    {
        var (kw, car) = AtSpeed(20f);
        using var _ = kw;
        using (kw.Enter()) car.EnterLongBoostMode();
        kw.Steps(30);
        Assert.True(car.isBoosting);
        car.Driver().holdForward = false;
        kw.Steps(1);
        Assert.False(car.isBoosting);
        Assert.Equal(BoosterType.None, car.selfBoosterType);
        // With the release frame this makes 77 steps or 1.54 s, just past the 1.5 s the multiplier
        // takes to fall back to 1.
        kw.Steps(76);
        Assert.Equal(1f, car.boostSpeedMultiplier);
    }

    /// <summary>
    /// The window is requested right after the boost starts, with no frame between, so the refusal
    /// comes from the call itself and not from a later update.
    /// </summary>
    [Fact]
    public void WindowNeverOpensDuringABoost()
    {
        var (kw, car) = AtSpeed(20f);
        using var _ = kw;
        using var __ = kw.Enter();
        car.EnterShortBoostMode();
        car.SetEnableSmallBoostTrigger(true);
        Assert.False(car.enableSmallBoostTrigger);
    }
}
