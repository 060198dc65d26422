/*
 * Checks the kart's force, torque and speed-scale formulas on a spawned kart, then its boosts and
 * a short drive on the test track. The formula tests build a KartWorld, let the kart rest or step
 * once, enter the world, set fields by hand and call a step method directly. For traction,
 * InitPhysicsStatus comes after the velocity is set and before SimulateKartTraction, whose result
 * is read from forceOnKart. Expected values repeat the formulas with their constants written out,
 * so a change of tuning in the kart has to be made here too.
 */
using System.Numerics;
using KartEngine;
using KartGame.Content.TestMaps;

namespace KartGame.Tests.Kart;

public class KartTractionTests
{
    /// <summary>
    /// The kart is dropped from 0.2 m and given a second to land. The assertion stops a test early
    /// if it never touched down, because the traction cases start from a grounded kart.
    /// </summary>
    static CarBase RestingKart(KartWorld kw)
    {
        var car = kw.SpawnKart(new Vector3(0, 0.2f, 0), withDriver: false);
        kw.Seconds(1f);
        Assert.True(car.isGrounded);
        return car;
    }

    /// <summary>Forward force of one traction step at rest with the accelerator down.</summary>
    static float ForwardPush(CarBase car, float ranking, float amount, bool boosting)
    {
        // Both velocities are cleared before InitPhysicsStatus so that it sees a kart at rest;
        // pedal, ranking and boost fields follow, just before the traction step.
        car.carVelocity = Vector3.Zero;
        car.carAngularVelocity = Vector3.Zero;
        car.InitPhysicsStatus(0.02f);
        car.m_ctrl.accel = 1f;
        car.serverCarRanking = ranking;
        car.serverPlayerAmount = amount;
        car.isBoosting = boosting;
        car.SimulateKartTraction(0.02f);
        // The dot product keeps only the part of the force along the kart's nose and drops
        // sideways and vertical parts.
        return Vector3.Dot(car.forceOnKart, car.transform.forward);
    }

    /// <summary>
    /// r is the catch-up ratio the kart is expected to use: ranking over amount, so 6 / 8 = 0.75,
    /// with 7 / 8 = 0.875 held at 0.8, and 0 where no catch-up applies.
    /// </summary>
    [Theory]
    [InlineData(0f, 8f, false, 0f)]                 // leader
    [InlineData(4f, 8f, false, 0f)]                 // front half: nothing
    [InlineData(4f, 8f, true, 0.5f)]                // unless boosting: r^12
    [InlineData(0f, 8f, true, 0f)]                  // the leader gets nothing even when boosting
    [InlineData(6f, 8f, false, 0.75f)]              // back half
    [InlineData(7f, 8f, false, 0.8f)]               // capped at 0.8
    [InlineData(7f, 0f, false, 0f)]                 // nobody ranked: no catch-up instead of NaN
    public void HumanCatchUpGrowsWithThePlaceFromTheBackHalf(float ranking, float amount, bool boosting, float r)
    {
        using var kw = new KartWorld();
        var car = RestingKart(kw);
        using var _ = kw.Enter();
        float push = ForwardPush(car, ranking, amount, boosting);
        // 2500 is the plain engine push and catch-up adds r^12 × 10000: about 317 at 0.75 and 687
        // at 0.8. The tolerance is a thousandth of the expected force.
        float expected = 2500f + MathF.Pow(r, 12f) * 100f * 100f;
        Assert.False(float.IsNaN(push));
        Assert.Equal(expected, push, expected * 1e-3f);
    }

    [Theory]
    [InlineData(0, false, 0f)]         // difficulty 0: no AI catch-up ...
    [InlineData(0, true, 2f)]          // ... except while boosting (factor 2)
    [InlineData(3, false, 3f)]
    public void AiCatchUpUsesTheDifficulty(int difficulty, bool boosting, float factor)
    {
        using var kw = new KartWorld();
        var car = RestingKart(kw);
        kw.race.AIDifficulty = difficulty;
        car.isAI = true;
        using var _ = kw.Enter();
        float push = ForwardPush(car, 6f, 8f, boosting);
        // Difficulty lowers the exponent, and a ratio below 1 then yields more: at 6 / 8,
        // difficulty 3 adds 0.75^9 × 10000 × 3, about 2250, while difficulty 0 with a boost adds
        // 0.75^12 × 10000 × 2, about 634.
        float expected = 2500f + MathF.Pow(0.75f, 12f - difficulty) * 100f * 100f * factor;
        Assert.Equal(expected, push, expected * 1e-3f);
    }

    /// <summary>
    /// forward is the speed before the step and magnitude the size of the backward force;
    /// normalSlip only selects forceSlip, which 0 turns on.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 1800f)]     // moving forward: brake
    [InlineData(0.2f, 1f, 2500f)]   // nearly stopped: reverse
    [InlineData(0.2f, 0f, 5350f)]   // reverse while the kart slides: escape force (forceSlip marked by 0)
    public void BrakeOrReverseForce(float forward, float normalSlip, float magnitude)
    {
        using var kw = new KartWorld();
        var car = RestingKart(kw);
        using var _ = kw.Enter();
        car.carVelocity = car.transform.forward * forward;
        car.InitPhysicsStatus(0.02f);
        car.m_ctrl.brake = 1f;
        // Starts above zero so that the last assertion shows the brake pedal clearing the standing
        // time.
        car.m_ctrl.stayTime = 2f;
        car.m_drift.forceSlip = normalSlip == 0f;
        car.SimulateKartTraction(0.02f);
        Assert.Equal(-magnitude, Vector3.Dot(car.forceOnKart, car.transform.forward), 1f);
        Assert.Equal(0f, car.m_ctrl.stayTime);
    }

    [Fact]
    public void StandingStillWithoutPedalsCountsStayTime()
    {
        using var kw = new KartWorld();
        var car = RestingKart(kw);
        using var _ = kw.Enter();
        car.carVelocity = Vector3.Zero;
        car.InitPhysicsStatus(0.02f);
        car.m_ctrl.stayTime = 0f;
        car.SimulateKartTraction(0.02f);
        // The second step shows that the timer accumulates: 0.02 + 0.02 = 0.04, where a plain
        // assignment would leave 0.02.
        car.SimulateKartTraction(0.02f);
        Assert.Equal(0.04f, car.m_ctrl.stayTime, 1e-6f);
        Assert.Equal(Vector3.Zero, car.forceOnKart);
    }

    [Fact]
    public void AirborneUpsideDownAddsRollAndRightAxisTorque()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 30f, 0), MathEx.Euler(0, 0, 180), withDriver: false);
        kw.Steps(1);
        using var _ = kw.Enter();
        // The step above may have changed the attitude, so the half turn is set again before the
        // torque is computed.
        car.transform.rotation = MathEx.Euler(0, 0, 180);
        car.carAngularVelocity = Vector3.Zero;
        car.InitPhysicsStatus(0.02f);
        car.CarControlInAir();
        var right = car.transform.right;
        // After a half turn right.Y is only rounding residue near zero, so its sign, and with it
        // the direction of the 360 roll, is read from the transform and not assumed.
        float roll = right.Y > 0 ? 360f : -360f;
        var expected = new Vector3(0, 0, roll) + right * 600f;
        Assert.True(Vector3.Distance(expected, car.torqueOnKart) < 0.1f, $"{car.torqueOnKart} vs {expected}");
    }

    [Theory]
    [InlineData(0.6f, 144f)]    // nose up: (f + 1) × 90
    [InlineData(-0.6f, -144f)]  // nose down: (1 − f) × −90
    [InlineData(0.4f, 0f)]      // within ±0.5: no correction
    public void AirbornePitchCorrection(float forwardY, float torqueX)
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 30f, 0), withDriver: false);
        kw.Steps(1);
        using var _ = kw.Enter();
        // forward.Y is the sine of the climb angle and a positive Euler pitch lowers the nose, so
        // 0.6 becomes about −36.9 degrees. The assertion after the rotation confirms this sign.
        float pitch = -MathF.Asin(forwardY) * 180f / MathF.PI;
        car.transform.rotation = MathEx.Euler(pitch, 0, 0);
        Assert.Equal(forwardY, car.transform.forward.Y, 1e-4f);
        car.carAngularVelocity = Vector3.Zero;
        car.CarControlInAir();
        Assert.Equal(torqueX, car.torqueOnKart.X, 0.05f);
    }
}

public class KartSpeedScaleTests
{
    [Fact]
    public void SpeedScaleCombinesServerDriverKindAndMap()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.2f, 0));
        kw.Steps(1);
        kw.race.speedScale = 0.9f;
        using var _ = kw.Enter();
        car.serverControlSpeedScale = 0.5f;
        car.CalculateCurrentSpeedScale();
        // 0.5 from the server × 0.9 from the race = 0.45, so a human driver brings in no further
        // factor.
        Assert.Equal(0.45f, car.currentSpeedScale, 1e-6f);

        car.isAI = true;
        var seen = new HashSet<float>();
        for (int i = 0; i < 50; i++)
        {
            car.CalculateCurrentSpeedScale();
            // An AI kart multiplies in a random factor between 1.05 and 1.2, which gives 0.4725 to
            // 0.54 here.
            Assert.InRange(car.currentSpeedScale, 0.5f * 1.05f * 0.9f, 0.5f * 1.2f * 0.9f);
            seen.Add(car.currentSpeedScale);
        }
        Assert.True(seen.Count > 10, "drawn anew every time");
    }

    [Fact]
    public void SpeedScaleScalesTheEngineForce()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.2f, 0), withDriver: false);
        kw.Seconds(1f);
        using var _ = kw.Enter();
        // Written straight into the field, as this test does not call CalculateCurrentSpeedScale;
        // 2500 × 0.1 × 2 then leaves a push of 500.
        car.currentSpeedScale = 0.1f;
        car.boostSpeedMultiplier = 2f;
        car.carVelocity = Vector3.Zero;
        car.InitPhysicsStatus(0.02f);
        car.m_ctrl.accel = 1f;
        car.SimulateKartTraction(0.02f);
        Assert.Equal(2500f * 0.1f * 2f, Vector3.Dot(car.forceOnKart, car.transform.forward), 0.5f);
    }

    [Fact]
    public void NewBoostRestartsTheRampFromTheCurrentMultiplierAndTheTimer()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.2f, 0));
        kw.Seconds(1f);
        car.Driver().holdForward = true;
        using (kw.Enter()) car.EnterShortBoostMode();
        kw.Steps(10);
        float mid = car.boostSpeedMultiplier;
        Assert.InRange(mid, 1.3f, 1.5f);
        using (kw.Enter()) car.EnterLongBoostMode();
        kw.Steps(1);
        // One step covers a twenty-fifth of the gap between the multiplier at the moment of the
        // new boost and 2.025: from 1.4 it gives 1.4 + 0.625 / 25 = 1.425. A ramp restarted from 1
        // would give about 1.041.
        Assert.Equal(mid + (2.025f - mid) / 25f, car.boostSpeedMultiplier, 1e-4f);
        // Counted from the long boost, 2.5 s is still inside its 3 s and the further 0.6 s goes
        // past the end.
        kw.Seconds(2.5f);
        Assert.True(car.isBoosting, "the long boost's 3 s timer replaced the short one");
        kw.Seconds(0.6f);
        Assert.False(car.isBoosting);
    }
}

public class KartTestTrackTests
{
    [Fact]
    public void TrackHasRoadUnderItsCentreLineAndWallsAtItsEdges()
    {
        using var kw = new KartWorld(KartTestMaps.TestTrack);
        using var _ = kw.Enter();
        var physics = kw.world.Physics;
        var centre = KartTestMaps.OvalCentreLine(64);
        int groundMask = LayerMask.GetMask("Ground"), borderMask = LayerMask.GetMask("Border");
        // Steps of 7 over 64 points give ten samples spread round the oval.
        for (int i = 0; i < centre.Length; i += 7)
        {
            Assert.True(physics.Raycast(centre[i] + Vector3.UnitY * 2, -Vector3.UnitY, out var hit, 5f, groundMask), $"no road at {centre[i]}");
            // The ray starts 2 m up, so a distance of 2 puts the surface at the height of the
            // centre line itself.
            Assert.Equal(2f, hit.distance, 1e-3f);
        }
        // From the middle of the east straight a wall is reached within half a road width either way.
        var mid = new Vector3(KartTestMaps.TrackRadius, 1, 0);
        Assert.True(physics.Raycast(mid, Vector3.UnitX, out var east, 20f, borderMask));
        Assert.True(physics.Raycast(mid, -Vector3.UnitX, out var west, 20f, borderMask));
        Assert.InRange(east.distance, 11f, 13f);
        Assert.InRange(west.distance, 11f, 13f);
        Assert.Equal(8, kw.world.FindObjectsOfType<KartStartPoint>().Length);
    }

    [Fact]
    public void KartDrivesDownTheStraightBetweenTheWalls()
    {
        using var kw = new KartWorld(KartTestMaps.TestTrack);
        // The kart takes over this start point's rotation while progress is measured along world Z
        // below, so the first start point has to face +Z.
        var start = kw.world.FindObjectsOfType<KartStartPoint>()[0].transform;
        var car = kw.SpawnKart(start.position + Vector3.UnitY * 0.2f, start.rotation);
        kw.Seconds(0.5f);
        car.Driver().holdForward = true;
        kw.Seconds(3f);
        Assert.True(car.isGrounded);
        Assert.True(car.forwardSpeed > 30f);
        Assert.True(car.transform.position.Z > start.position.Z + 50f);
    }
}
