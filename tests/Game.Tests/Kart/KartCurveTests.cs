/*
 * Pins down the kart's static formulas and small state records with tables of inputs and expected
 * numbers, without creating a world or a kart. The first class covers angle, grip and steering
 * curves, the second the control, drift, tuning and wheel records, and the third the boost gas
 * arithmetic. Several gas figures, such as 5.25 and 4.655, are met again in KartBoostGasTests,
 * where a whole kart must reach them, so a change of formula has to be made in both places.
 */
namespace KartGame.Tests.Kart;

public class KartCurveTests
{
    const float Tol = 1e-4f;

    /// <summary>
    /// Lateral speed comes first and forward speed second; right is positive. Straight back is
    /// where the sign jumps: lateral 0 gives −π, while 0.001 gives almost +π.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]                 // straight ahead
    [InlineData(1f, 1f, 0.785398f)]          // 45° to the right
    [InlineData(-1f, 1f, -0.785398f)]
    [InlineData(1f, 0f, 1.570797f)]          // sideways: π − π/2 with the rounded π
    [InlineData(-1f, 0f, -1.570797f)]
    [InlineData(1f, -1f, 2.356195f)]         // backwards right
    [InlineData(-1f, -1f, -2.356195f)]
    [InlineData(0f, -1f, -3.141593f)]        // straight back, lateral not positive
    [InlineData(0.001f, -1f, 3.140593f)]
    [InlineData(3f, 4f, 0.643501f)]
    public void GetAngleCoversTheFullCircle(float lateral, float forward, float expected)
        => Assert.Equal(expected, CarBase.GetAngle(lateral, forward), Tol);

    /// <summary>
    /// At zero speed a plain lateral / forward ratio would be 0/0, which is NaN and would spread
    /// into every force computed from it. Negative zero is tried as well.
    /// </summary>
    [Fact]
    public void GetAngleOfAZeroVelocityIsZeroInsteadOfNaN()
    {
        Assert.Equal(0f, CarBase.GetAngle(0f, 0f));
        Assert.False(float.IsNaN(CarBase.GetAngle(0f, -0f)));
    }

    /// <summary>
    /// The curve follows sin up to 90°, holds 1 until 120°, then falls as −cos(1.5·x) to 0 at 180°.
    /// For 2.5 that is −cos(3.75) ≈ 0.8206. Negative angles mirror the result.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.479426f)]            // sin
    [InlineData(1.570796f, 1f)]              // joins the plateau
    [InlineData(1.5707f, 1f)]
    [InlineData(1.8f, 1f)]
    [InlineData(2.094395f, 1f)]              // plateau ends
    [InlineData(2.0944f, 1f)]                // −cos(1.5·x) starts at 1
    [InlineData(2.5f, 0.820559f)]
    [InlineData(3.141593f, 0f)]              // back to 0 at 180°
    [InlineData(-0.5f, -0.479426f)]          // odd
    [InlineData(-1.8f, -1f)]
    [InlineData(-2.5f, -0.820559f)]
    [InlineData(-3.141593f, 0f)]
    public void GripForceFuncRisesHoldsAndFalls(float angle, float expected)
        => Assert.Equal(expected, CarBase.GripForceFunc(angle), Tol);

    [Theory]
    [InlineData(1.570796f)]
    [InlineData(2.094395f)]
    [InlineData(3.141593f)]
    public void GripForceFuncIsContinuousAtItsJoints(float joint)
    {
        // The steepest slope is about 1.5, so across 2h the curve moves by roughly 0.0003 at most.
        // The 0.001 tolerance allows that but catches a jump between pieces.
        const float h = 1e-4f;
        Assert.Equal(CarBase.GripForceFunc(joint - h), CarBase.GripForceFunc(joint + h), 1e-3f);
        Assert.Equal(-CarBase.GripForceFunc(joint), CarBase.GripForceFunc(-joint), 1e-6f);
    }

    /// <summary>
    /// The tent rises from 0 at 1.5 to its peak of 1.5 at 1.8 and is back to 0 at 2.1, a slope of
    /// 5: at 1.65 it gives 0.15 × 5 = 0.75. Outside that band it is 0, and negative angles flip the
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f)]
    [InlineData(2.1f, 0f)]
    [InlineData(1.8f, 1.5f)]
    [InlineData(1.65f, 0.75f)]
    [InlineData(1.95f, 0.75f)]
    [InlineData(-1.8f, -1.5f)]
    [InlineData(-1.65f, -0.75f)]
    [InlineData(-1.5f, 0f)]
    [InlineData(-2.1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1.4f, 0f)]
    [InlineData(3f, 0f)]
    public void RotationBrakeFuncIsATentOnPlusMinus18(float angle, float expected)
        => Assert.Equal(expected, CarBase.RotationBrakeFunc(angle), Tol);

    /// <summary>
    /// Between the limits the angle drops by 0.01 per unit of speed: at 65 it is 1.2 − 0.15 = 1.05.
    /// It is held constant on both sides.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.2f)]
    [InlineData(49.99f, 1.2f)]
    [InlineData(50f, 1.2f)]
    [InlineData(65f, 1.05f)]
    [InlineData(79.9f, 0.901f)]
    [InlineData(80f, 0.9f)]
    [InlineData(200f, 0.9f)]
    public void DirftCriticalAngleFallsFrom12To09Between50And80(float speed, float expected)
        => Assert.Equal(expected, CarBase.DirftCriticalAngle(speed), Tol);

    /// <summary>
    /// The result is 10 − vf, cut off at 0: −5 gives 15, and a kart faster than 10 is never pushed
    /// back.
    /// </summary>
    [Theory]
    [InlineData(-5f, 15f)]
    [InlineData(0f, 10f)]
    [InlineData(4f, 6f)]
    [InlineData(10f, 0f)]
    [InlineData(10.5f, 0f)]
    [InlineData(40f, 0f)]
    public void USteerBounceFuncPushesTowardTenMetresPerSecond(float vf, float expected)
        => Assert.Equal(expected, CarBase.USteerBounceFunc(vf), Tol);
}

public class KartRecordTests
{
    [Theory]
    [InlineData(1f, 0f, false, 1f, 0f)]
    [InlineData(0f, 1f, false, 0f, 1f)]
    [InlineData(1f, 0f, true, 0f, 1f)]
    [InlineData(0f, 1f, true, 1f, 0f)]
    [InlineData(1f, 1f, true, 1f, 1f)]
    public void RealPedalsSwapOnlyWhenAskedTo(float accel, float brake, bool swap, float realAccel, float realBrake)
    {
        var c = new Control { accel = accel, brake = brake, accelBrakeSwap = swap };
        Assert.Equal(realAccel, c.getRealAccel());
        Assert.Equal(realBrake, c.getRealBrake());
    }

    /// <summary>
    /// The last row has both flags set and is still mirrored just once: they do not cancel each
    /// other out.
    /// </summary>
    [Theory]
    [InlineData(0.7f, false, false, 0.7f)]
    [InlineData(0.7f, true, false, -0.7f)]
    [InlineData(-1f, false, true, 1f)]
    [InlineData(-1f, true, true, 1f)]
    public void RealSteerIsMirroredByEitherFlag(float steer, bool flip, bool devil, float expected)
    {
        var c = new Control { steer = steer, wheelFlip = flip, wheelDevil = devil };
        Assert.Equal(expected, c.getRealSteer());
    }

    [Fact]
    public void InitializeClearsEveryControlAndDriftField()
    {
        // Each field gets a non-default value first, so one that Initialize forgets makes the
        // comparison with default fail.
        var c = new Control { accel = 1, brake = 1, accelBrakeSwap = true, steer = -1, wheelFlip = true, wheelDevil = true, stayTime = 3, steerAngle = 0.2f, oldSteerAngle = 0.1f };
        c.Initialize();
        Assert.Equal(default, c);
        var d = new DriftControl { slipMode = true, slipTime = 0.3f, forceSlip = true, trigger = true, triggerTime = 0.1f };
        Assert.True(d.IsDrifting);
        d.Initialize();
        Assert.Equal(default, d);
        Assert.False(d.IsDrifting);
    }

    /// <summary>
    /// trigger is set in every row, so the first row also shows that the trigger alone does not
    /// count as drifting.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, false, false)]
    [InlineData(true, 0f, false, true)]
    [InlineData(false, 0.01f, false, true)]
    [InlineData(false, 0f, true, true)]
    public void DriftingMeansAnySlide(bool slipMode, float slipTime, bool forceSlip, bool drifting)
        => Assert.Equal(drifting, new DriftControl { slipMode = slipMode, slipTime = slipTime, forceSlip = forceSlip, trigger = true }.IsDrifting);

    [Fact]
    public void PhysicSpecInitializeFillsTheTuning()
    {
        var s = new PhysicSpec();
        s.Initialize();
        Assert.Equal(100f, s.mass);
        Assert.Equal(12f, s.rotationInertial);
        Assert.Equal(41.6667f, s.steerConstraint);
        Assert.Equal(2500f, s.forwardAccel);
        Assert.Equal(1800f, s.brakeAccel);
        Assert.Equal(5350f, s.driftEscapeForce);
        Assert.Equal(2.04f, s.shootAccelFactor);
        Assert.Equal(0.8f, s.shootBoosterTime);
        Assert.Equal(9.8f, s.gravity);
        Assert.Equal(2u, s.itemSlotCapacity);
        Assert.Equal(4, s.wheelTranslate.Length);
        Assert.Equal(4, s.wheelWidth.Length);
        // This is 10° in radians.
        Assert.Equal(0.17453294f, s.getMaxSteerRad(), 1e-7f);
    }

    /// <summary>
    /// The per-wheel arrays exist only after Initialize, so IsInitialized has to be checked before
    /// indexing them.
    /// </summary>
    [Fact]
    public void WheelHitsCountAsUninitializedUntilAllocated()
    {
        var hit = new CarWheelGroundHit();
        Assert.False(hit.IsInitialized);
        hit.Initialize(4, 0.42f);
        Assert.True(hit.IsInitialized);
        Assert.Equal(4, hit.isWheelHitGround.Length);
        Assert.Equal(4, hit.wheelHitNormal.Length);
        Assert.Equal(4, hit.wheelHitPoint.Length);
        Assert.Equal(0.42f, hit.wheelRadius);
    }
}

public class BoostGasArithmeticTests
{
    /// <summary>
    /// The bonus is (rank / amount − 0.7) × 30 and never negative: 6 of 8 gives 0.05 × 30 = 1.5. An
    /// amount of 0 must give 0 and not the result of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(true, true, 7f, 8f, 5.25f)]     // last of eight
    [InlineData(true, true, 6f, 8f, 1.5f)]
    [InlineData(true, true, 7f, 10f, 0f)]       // q = 0.7 exactly gains nothing
    [InlineData(true, true, 0f, 8f, 0f)]        // leader
    [InlineData(true, false, 7f, 8f, 0f)]       // race clock stopped
    [InlineData(false, true, 7f, 8f, 0f)]       // AI karts get no place bonus
    [InlineData(true, true, 7f, 0f, 0f)]        // nobody ranked
    public void RankBonusOnlyForTrailingHumansWhileTheClockRuns(bool human, bool clock, float rank, float amount, float expected)
        => Assert.Equal(expected, CarBase.RankBoostBonus(human, clock, rank, amount), 1e-5f);

    /// <summary>
    /// All rows share a base of 1.4 for lateral speed 10 over 0.02 s. The limit at 0.5 s belongs to
    /// the last band: 1.4 / (2 × 0.5) × 1.25 = 1.75, not 2.66.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 4.655f)]      // first 0.2 s: ×3.5×0.95
    [InlineData(0.3f, 2.66f)]       // up to 0.5 s: ×2×0.95
    [InlineData(0.5f, 1.75f)]       // then /(2t)×1.25
    [InlineData(1f, 0.875f)]
    public void DriftGainFadesWithDriftTime(float t, float expected)
        => Assert.Equal(expected, CarBase.DriftBoostGain(10f, 0.02f, 1f, t), 1e-4f);

    [Fact]
    public void DriftGainIsQuadraticInLateralSpeedAndInverselyQuadraticInSpeedScale()
    {
        float baseGain = CarBase.DriftBoostGain(10f, 0.02f, 1f, 0.1f);
        // Twice the lateral speed gives four times the gain, and squaring also makes left and
        // right drifts equal. A speed scale of 1.05 divides by 1.05² = 1.1025.
        Assert.Equal(4f * baseGain, CarBase.DriftBoostGain(20f, 0.02f, 1f, 0.1f), 1e-4f);
        Assert.Equal(baseGain, CarBase.DriftBoostGain(-10f, 0.02f, 1f, 0.1f), 1e-4f);
        float scaled = CarBase.DriftBoostGain(10f, 0.02f, 1.05f, 0.1f);
        Assert.Equal(1f / 1.1025f, scaled / baseGain, 1e-4f);   // about 9 % less
    }
}
