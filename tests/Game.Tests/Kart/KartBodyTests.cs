/*
 * Checks how a kart behaves without a network: forces in the air and on the ground, wheel contact,
 * the switch between replica and simulated body, models and sizes, the wrong-way warning and the
 * boost gas. The tests build a world, spawn a kart from the production template and step it until
 * it has initialised. Then they either keep stepping and look at the outcome, or overwrite the
 * kart's state and call one method by hand, so that the result can be worked out exactly.
 * RecordingHud and FixedTracker take the place of the HUD and the route.
 */
using System.Numerics;
using KartEngine;
using KartGame.Content;

namespace KartGame.Tests.Kart;

/// <summary>A HUD that records what the kart shows on it.</summary>
public sealed class RecordingHud : IKartHud
{
    public bool useAutoSmallBoost { get; set; }
    public bool useMannualForward { get; set; }
    public int backwardWarnings, blockCalls;
    /// <summary>
    /// Both start at -1, a value the tests do not expect from a kart, so a later 0 proves that the
    /// kart really called the setter and did not just leave the default.
    /// </summary>
    public float lastBoostRate = -1, lastSpeed = -1;
    /// <summary>
    /// The calls are kept in order, not only the last one, so a test can check how many times the
    /// button was switched and to what.
    /// </summary>
    public readonly List<bool> manualButton = new();
    public readonly List<bool> readyButton = new();
    public void SetBoostValue(float rate) => lastBoostRate = rate;
    public void UpdateSpeedPannel(float speed) => lastSpeed = speed;
    public void ShowMoveBackwardWarning() => backwardWarnings++;
    public void SetMannualMoveBtnVisible(bool isVisible) => manualButton.Add(isVisible);
    /// <summary>
    /// Counts the call and also clears the flag, so a kart that reads useMannualForward afterwards
    /// sees the block take effect.
    /// </summary>
    public void BlockMannualForward() { blockCalls++; useMannualForward = false; }
    public void ToggleReadyBtn(bool isReady) => readyButton.Add(isReady);
}

public sealed class FixedTracker(bool facing) : IKartRouteTracker
{
    /// <summary>
    /// The initialiser reads the constructor parameter, while the method below reads this field. A
    /// test can therefore turn the route round in mid-run by assigning the field.
    /// </summary>
    public bool facing = facing;
    public bool GetCarFacingCircuitForward(Vector3 forward) => facing;
}

public class KartAirAndRecoveryTests
{
    [Fact]
    public void AllWheelsOffTheGroundGivesTheAirModel()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 30, 0));
        // Two steps are enough to initialise the kart and run a ground check, and far too few to
        // fall 30 m.
        kw.Steps(2);
        Assert.False(car.isGrounded);
        Assert.All(car.groundHitInfo.isWheelHitGround, Assert.False);
        // With no wheel on the ground there is nothing to average, so the normal is zero and not
        // up. carUpDirection must then fall back to the kart's own up axis, or it would have no
        // direction at all.
        Assert.Equal(Vector3.Zero, car.groundHitInfo.averageNormal);
        Assert.Equal(car.transform.up, car.carUpDirection);

        using var _ = kw.Enter();
        car.m_ctrl.accel = 1f;
        car.m_ctrl.steer = 1f;
        // The three components differ in size and sign, so a mixed-up axis shows. Friction is -3
        // times the velocity: 1 gives -3, -2 gives +6 and 3 gives -9. Gravity adds -49 × 100 kg =
        // -4900 on Y. Full throttle and steering are set above to prove that they add nothing in
        // the air.
        car.carVelocity = new Vector3(1, -2, 3);
        car.carAngularVelocity = new Vector3(0.1f, 0.2f, 0.3f);
        // Every field is given a non-default value, so the comparison at the end shows which ones
        // the air branch clears.
        car.m_drift = new DriftControl { slipMode = true, forceSlip = true, trigger = true, triggerTime = 0.1f, slipTime = 0.3f };
        car.UpdateCarPhysics(0.02f);
        // Full gravity and friction only: no engine, no grip.
        Assert.True(Vector3.Distance(new Vector3(-3f, -4900f + 6f, -9f), car.forceOnKart) < 1e-3f, $"{car.forceOnKart}");
        // Air damping (−30) plus friction (−3) on the angular velocity; the kart is upright, so no righting torque.
        Assert.True(Vector3.Distance(new Vector3(0.1f, 0.2f, 0.3f) * -33f, car.torqueOnKart) < 1e-3f, $"{car.torqueOnKart}");
        // Leaving the ground cancels the slip flags and the trigger with its time, but slipTime
        // keeps its 0.3.
        Assert.Equal(new DriftControl { slipTime = 0.3f }, car.m_drift);
    }

    [Fact]
    public void GroundedForceSumHoldsFourFifthsGravityAndQuadraticDrag()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.2f, 0), withDriver: false);
        // The kart is dropped slightly above the ground and needs this second to settle on its
        // springs. The force sum below holds only for a grounded kart.
        kw.Seconds(1f);
        Assert.True(car.isGrounded);
        using var _ = kw.Enter();
        car.carVelocity = new Vector3(0, 0, 0.4f);   // slow and straight: no steering, no pedals
        car.carAngularVelocity = Vector3.Zero;
        car.UpdateCarPhysics(0.02f);
        // On Y, 4900 × 0.8 = 3920 downwards, against the full 4900 in the air. On Z, linear
        // friction gives 3 × 0.4 = 1.2 and drag 0.68 × 0.4² = 0.1088, so about -1.3088 in all. The
        // suspension is not part of forceOnKart, or Y would be near zero for a resting kart.
        var expected = new Vector3(0, -49f * 100f * 0.8f, -3f * 0.4f - 0.68f * 0.4f * 0.4f);
        Assert.Equal(expected.Y, car.forceOnKart.Y, 1e-2f);
        Assert.Equal(expected.Z, car.forceOnKart.Z, 1e-3f);
    }

    [Fact]
    public void UpsideDownKartRightsItself()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 3f, 0), MathEx.Euler(0, 0, 180));
        kw.Steps(2);
        // Makes sure the kart really starts on its roof; otherwise the wait below could succeed
        // without any righting.
        Assert.True(car.transform.up.Y < -0.99f);
        Assert.True(kw.Until(() => car.isGrounded && car.transform.up.Y > 0.95f, 6f), $"up is {car.transform.up}");
        // The wait ends as soon as the kart is nearly upright, when it may still be rocking. Two
        // more seconds show that it stays up and settles to within a tighter limit.
        kw.Seconds(2f);
        Assert.True(car.transform.up.Y > 0.99f);
        Assert.True(car.isGrounded);
    }

    [Fact]
    public void ZeroingTheVelocityBetweenStepsCancelsTheBodysMotion()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.2f, -450));
        kw.Seconds(0.5f);
        car.Driver().holdForward = true;
        // The kart has to be fast first, so that a body which kept its speed (over 30 m/s) cannot
        // be confused with the small remainder allowed below.
        Assert.True(kw.Until(() => car.forwardSpeed > 30f, 10f));
        car.Driver().holdForward = false;
        // Only the kart's own velocity field is zeroed, not the rigid body's. The test shows that
        // the next steps carry the change over to the body.
        car.carVelocity = Vector3.Zero;
        kw.Steps(2);
        // What is left is one step of engine force and the lag of one step, not the 30 m/s.
        Assert.True(car.carRigidBody!.velocity.Horizontal().Length() < 3f, $"body still moves at {car.carRigidBody.velocity}");
    }

    [Fact]
    public void WithCanMoveFalseHorizontalSpeedDecaysAndVerticalIsKept()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.2f, -450));
        kw.Seconds(0.5f);
        var d = car.Driver();
        d.holdForward = true;
        d.holdRight = true;
        // The kart is driving and turning with both keys held, and they stay held. The zero pedals
        // below therefore come from canMove and not from a released key.
        Assert.True(kw.Until(() => car.carSpeed > 25f, 10f));
        car.canMove = false;
        using (kw.Enter())
        {
            car.carVelocity = new Vector3(10, 5, 20);
            car.InputUpdate();   // frame time 0.02 of the last tick
            // One call takes 2 % off X and Z (10 to 9.8, 20 to 19.6) and leaves Y at 5, so a kart
            // that is held still can go on falling.
            Assert.Equal(new Vector3(9.8f, 5f, 19.6f), car.carVelocity);
            Assert.Equal(0f, car.m_ctrl.accel);
            Assert.Equal(0f, car.m_ctrl.steer);
            Assert.Equal(Vector3.Zero, car.forceOnKart);
        }
        // At 2 % a tick, 250 ticks leave about 0.6 % of the speed, so some 22 m/s ends well below
        // the limit of 1 m/s.
        kw.Seconds(5f);
        Assert.True(car.carSpeed < 1f, $"still at {car.carSpeed} m/s");
    }
}

public class KartGroundCheckTests
{
    [Fact]
    public void TwoWheelsOnTheGroundAverageOnlyTheirNormals()
    {
        using var world = new World("GroundCheck", 1);
        world.Log.WriteToConsole = false;
        KartTemplates.Register(world);
        var tilt = MathEx.Euler(0, 0, 20);
        CarBase car;
        using (world.Enter())
        {
            // A flat patch under the front-left wheel, a patch tilted 20° under the front-right, nothing behind.
            Patch(world, new Vector3(-2.5f, 0, 2.5f), Quaternion.Identity);
            Patch(world, new Vector3(2.5f, 0, 2.5f), tilt, shift: new Vector3(0, 0, 0));
            car = world.Templates.Instantiate(KartTemplates.KartPath, new Vector3(0, 0.1f, 0), Quaternion.Identity).GetComponent<CarBase>()!;
        }
        // The first tick lets the kart initialise, since an uninitialised kart reports no ground
        // whatever lies under it. It may also move the kart, so the pose is set again afterwards.
        world.Tick(0.02f);
        using (world.Enter())
        {
            // Local input off and a kinematic body keep the kart from being driven, dropped or
            // tipped by the uneven patches, so the four wheel rays start from a known, level pose.
            car.isLocalInput = false;
            car.carRigidBody!.isKinematic = true;
            car.transform.SetPositionAndRotation(new Vector3(0, 0.1f, 0), Quaternion.Identity);
        }
        world.Tick(0.02f);
        using var _ = world.Enter();
        Assert.True(car.CheckCarIsGrounded());
        // The wheels are ordered front-left, front-right, back-left, back-right. Both patches end
        // at z = 0, so the back pair finds nothing.
        Assert.Equal(new[] { true, true, false, false }, car.groundHitInfo.isWheelHitGround);
        var tiltedNormal = Vector3.Transform(Vector3.UnitY, tilt);
        // The sum is divided by the two wheels that hit, not by four. Two unit normals 20° apart
        // average to a length of cos 10° ≈ 0.985, which is why the check against 0.99 below can
        // tell a plain average from a renormalised one of length 1.
        var expected = (Vector3.UnitY + tiltedNormal) / 2f;
        Assert.True(Vector3.Distance(expected, car.groundHitInfo.averageNormal) < 1e-4f, $"{car.groundHitInfo.averageNormal}");
        Assert.True(car.groundHitInfo.averageNormal.Length() < 0.99f, "the average is not renormalized");
        Assert.Equal(car.groundHitInfo.averageNormal, car.carUpDirection);
    }

    /// <summary>
    /// Builds a 5 × 5 m square of ground whose plane passes through shift and is turned by
    /// rotation. The centre is given in world axes and turned back into the object's own axes,
    /// because the collider's vertices are rotated again with the object.
    /// </summary>
    static void Patch(World w, Vector3 centre, Quaternion rotation, Vector3 shift = default)
    {
        var go = new GameObject(w, "Patch") { layer = Layers.Ground };
        go.transform.SetPositionAndRotation(shift, rotation);
        var local = Vector3.Transform(centre, Quaternion.Inverse(rotation));
        // Turning the centre back by a tilt gives it a height, about -0.86 for (2.5, 0, 2.5) at
        // 20°. Dropping that height keeps the square in the object's own plane, so the tilted
        // patch rises from the origin towards +X.
        local.Y = 0;
        var v = new[]
        {
            local + new Vector3(-2.5f, 0, -2.5f), local + new Vector3(2.5f, 0, -2.5f),
            local + new Vector3(-2.5f, 0, 2.5f), local + new Vector3(2.5f, 0, 2.5f),
        };
        // The index order makes both triangles face up: the edges 0→2 (+Z) and 0→1 (+X) have a
        // cross product along +Y.
        go.AddComponent<MeshCollider>().SetMesh(v, new[] { 0, 2, 1, 1, 2, 3 });
    }

    [Fact]
    public void BeforeInitialisationTheKartIsNeverGrounded()
    {
        using var kw = new KartWorld();
        using var _ = kw.Enter();
        var go = kw.world.Templates.Instantiate(KartTemplates.KartPath, new Vector3(0, 0.1f, 0), Quaternion.Identity);
        var car = go.GetComponent<CarBase>()!;
        // No step has run since the instantiation, so the check has to answer false even though
        // the kart could be near the ground. Callers may ask this early without getting an error.
        Assert.False(car.CheckCarIsGrounded());
        Assert.False(car.isGrounded);
    }
}

public class KartStateAndSizeTests
{
    [Fact]
    public void OfflineKartGoesFromCreatedToSimulatingAndCanBeMadeAReplica()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.2f, 0));
        Assert.False(car.carRigidBody!.isKinematic);
        Assert.True(car.carCollider!.enabled);
        kw.Steps(1);
        Assert.True(car.isLocalInput);
        Assert.True(car.canMove);
        Assert.False(car.carRigidBody.isKinematic);
        Assert.All(car.carHoverList, h => Assert.True(h.enabled));
        Assert.True(car.carCollider.enabled);
        Assert.Equal(100f, car.carRigidBody.mass);
        Assert.Equal(car.carCollider.size.X, car.m_spec.width);
        Assert.Equal(car.carCollider.size.Z, car.m_spec.length);
        Assert.NotNull(car.carDetectCollider);
        Assert.True(car.carDetectCollider!.isTrigger);

        using var _ = kw.Enter();
        // Puts the kart into the replica state by hand: a kinematic body, springs off and the
        // solid box off, so that nothing local moves it. CarInitOnCalcEnd below gives the body and
        // the springs back to the simulation.
        car.CarPropertyInitialize();
        Assert.True(car.carRigidBody.isKinematic);
        Assert.All(car.carHoverList, h => Assert.False(h.enabled));
        Assert.False(car.carCollider.enabled);
        car.CarInitOnCalcEnd();
        Assert.False(car.carRigidBody.isKinematic);
        Assert.All(car.carHoverList, h => Assert.True(h.enabled));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(11)]
    public void ModelGivesTheKartItsBoxSpringsRaysAndName(int id)
    {
        using var kw = new KartWorld();
        var character = KartRoster.Characters[id];
        var car = kw.SpawnKart(new Vector3(0, 0.3f, 0));
        kw.Steps(1);
        using var _ = kw.Enter();
        // The name is set before the model is built, and the kart must still report it once the
        // model exists.
        car.characterName = "Racer7";
        // The arguments are the previous id and the new one, with -1 for no model. The second one
        // chooses what is built.
        car.GenerateCarPlugin(-1, id);

        Assert.NotNull(car.relateCarPlugin);
        Assert.Same(car, car.relateCarPlugin!.ownerCar);
        Assert.Equal("Racer7", car.GetCarUserName());
        Assert.Same(car.presentationRoot, car.relateCarPlugin.transform.parent);
        Assert.Equal(Vector3.Zero, car.relateCarPlugin.transform.localPosition);
        Assert.Equal(character.carSize, car.carCollider!.size);
        Assert.Equal(character.carCenter, car.carCollider.center);
        // The trigger box is 5 % larger than the solid one, so it reaches past the kart's solid
        // sides.
        Assert.Equal(character.carSize * 1.05f, car.carDetectCollider!.size);
        Assert.Equal(character.groundCheckDistance, car.groundedCheckDistance);
        Assert.Equal(character.wheelRadius, car.wheelRadius);
        float hx = character.carSize.X / 2, hz = character.carSize.Z / 2;
        // Same wheel order as in the ground check: front-left, front-right, back-left, back-right.
        // A spring or wheel stored at another index would be compared with the wrong corner.
        var corners = new[] { new Vector2(-hx, hz), new Vector2(hx, hz), new Vector2(-hx, -hz), new Vector2(hx, -hz) };
        for (int i = 0; i < 4; i++)
        {
            var hover = car.carHoverList[i];
            Assert.Equal(new Vector3(corners[i].X, KartTemplates.SuspensionHeight, corners[i].Y), hover.transform.localPosition);
            Assert.Equal(character.springStrength, hover.springStrength);
            Assert.Equal(KartCharacter.SpringDamper, hover.springDamper);
            var wheel = car.wheelTransformList[i].localPosition;
            // The springs sit at the very corners of the box, while the visible wheels are pulled
            // in to 80 % of that distance. For a box 2 m wide, the springs are at ±1 and the
            // wheels at ±0.8.
            Assert.Equal(corners[i].X * 0.8f, wheel.X, 1e-6f);
            Assert.Equal(corners[i].Y * 0.8f, wheel.Z, 1e-6f);
            Assert.Equal(KartTemplates.SuspensionHeight, wheel.Y);
        }
        Assert.Same(car.relateCarPlugin.GetHeadTransform(), car.GetHeadTransform());
    }

    [Fact]
    public void NegativeIdRemovesTheModelAndKeepsTheLastSize()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.3f, 0));
        kw.Steps(1);
        using (kw.Enter()) car.GenerateCarPlugin(-1, 2);
        var model = car.relateCarPlugin!.gameObject;
        using (kw.Enter()) car.GenerateCarPlugin(2, -1);
        // Removal is checked one step after the call, once the old model object has had a tick to
        // disappear.
        kw.Steps(1);
        Assert.Null(car.relateCarPlugin);
        Assert.False(model.IsAlive());
        // Without a model the box keeps the size of character 2, so the physics does not change
        // when the model goes. The name and the centre transform fall back to "Player" and the
        // kart's own transform.
        Assert.Equal(KartRoster.Characters[2].carSize, car.carCollider!.size);
        Assert.Equal("Player", car.GetCarUserName());
        Assert.Same(car.transform, car.GetCenterTransform());
    }

    [Fact]
    public void UnknownModelIdOrNoRaceControllerLeavesTheTemplateSize()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.3f, 0));
        kw.Steps(1);
        // Remembered before any model is built, so that both refusals below can be compared with
        // the size the template came with.
        var templateSize = car.carCollider!.size;
        using (kw.Enter())
        {
            using var log = kw.world.Log.Capture();
            // Ids run from 0 to Count - 1, so Count is the first one past the end. It is reported
            // in the log and not thrown, and the kart stays as it was.
            car.GenerateCarPlugin(-1, KartRoster.Count);
            Assert.True(log.Contains("does not exist"));
        }
        Assert.Null(car.relateCarPlugin);
        Assert.Equal(templateSize, car.carCollider.size);

        // Id 3 is valid, so the missing model below comes only from the race controller being
        // disabled.
        using (kw.Enter()) kw.race.enabled = false;
        using (kw.Enter()) car.GenerateCarPlugin(-1, 3);
        Assert.Null(car.relateCarPlugin);
        Assert.Equal(templateSize, car.carCollider.size);
    }

    [Fact]
    public void EveryRosterModelRestsItsKartLevelOnItsSprings()
    {
        using var kw = new KartWorld();
        var karts = new List<CarBase>();
        // The karts stand in one row, 8 m apart, so that they cannot touch: id 0 is at x = -44 and
        // id 11 at x = 44. Three seconds are then given for the springs to come to rest.
        for (int i = 0; i < KartRoster.Count; i++)
            karts.Add(kw.SpawnKart(new Vector3(i * 8f - 44f, 0.3f, 0), pluginId: i));
        kw.Seconds(3f);
        for (int i = 0; i < karts.Count; i++)
        {
            var car = karts[i];
            Assert.True(car.isGrounded, $"model {i} is not grounded");
            Assert.True(car.carVelocity.Length() < 0.01f, $"model {i} still moves");
            Assert.True(car.transform.up.Y > 0.999f, $"model {i} tilts");
        }
    }
}

public class KartWrongWayTests
{
    [Fact]
    public void DrivingAgainstTheRouteForFiveSecondsShowsTheWarningEveryFrame()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.2f, -450));
        var hud = new RecordingHud();
        var tracker = new FixedTracker(facing: false);
        car.uiManager = hud;
        car.relateWayPointTracker = tracker;
        // The wrong-way timer runs only during a race; TimerDoesNotRunOutsideARace is the
        // counterpart that leaves this off.
        kw.race.IsRaceDuring = true;
        kw.Steps(1);
        car.Driver().holdForward = true;
        // Stops just short of the five seconds, so not one warning may have been shown. The
        // further 0.3 s crosses the limit and leaves about ten ticks of 0.02 s beyond it; asking
        // for five allows for a timer that started a little late.
        kw.Seconds(4.9f);
        Assert.Equal(0, hud.backwardWarnings);
        kw.Seconds(0.3f);
        Assert.True(hud.backwardWarnings >= 5, $"{hud.backwardWarnings} warnings");
        int shown = hud.backwardWarnings;
        tracker.facing = true;
        // A single step facing the right way has to reset the timer completely. If it only paused,
        // the next short turn would bring the warning back at once.
        kw.Steps(1);
        Assert.Equal(0f, car.backwardAccumulateTimer);
        kw.Steps(5);
        Assert.Equal(shown, hud.backwardWarnings);
        Assert.True(hud.lastSpeed > 0f);
        Assert.Equal(0f, hud.lastBoostRate);
    }

    [Fact]
    public void TimerDoesNotRunOutsideARace()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.2f, -450));
        car.uiManager = new RecordingHud();
        car.relateWayPointTracker = new FixedTracker(facing: false);
        kw.Steps(1);
        car.Driver().holdForward = true;
        kw.Seconds(1f);
        Assert.Equal(0f, car.backwardAccumulateTimer);
    }
}

public class KartBoostGasTests
{
    /// <summary>
    /// Gives a kart that has settled on the ground with nobody driving it. The world is handed over
    /// still open, so the caller has to dispose it, which the tests do through _kw.
    /// </summary>
    static (KartWorld kw, CarBase car) Resting()
    {
        var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.2f, 0), withDriver: false);
        kw.Seconds(1f);
        return (kw, car);
    }

    [Fact]
    public void LastOfEightGainsFiveAndAQuarterPerStepWhileTheRaceClockRuns()
    {
        var (kw, car) = Resting();
        using var _kw = kw;
        // Ranks count from 0, so 7 of 8 is the last place. The bonus per step is (7/8 - 0.7) × 30
        // = 5.25, which makes 52.5 in ten steps.
        car.serverCarRanking = 7;
        car.serverPlayerAmount = 8;
        kw.race.raceTimeUpdate = true;
        float before = car.currentBoostPowerValue;
        kw.Steps(10);
        Assert.Equal(before + 52.5f, car.currentBoostPowerValue, 1e-3f);

        // With the race clock stopped, the same ten steps add nothing, so the gain depends on the
        // clock and not on the place alone.
        kw.race.raceTimeUpdate = false;
        kw.Steps(10);
        Assert.Equal(before + 52.5f, car.currentBoostPowerValue, 1e-3f);
    }

    [Theory]
    [InlineData(false, 1)]   // outside item races the full tank becomes a boost item
    [InlineData(true, 0)]    // in an item race the gas just wraps
    public void FullTankWrapsAround(bool itemRace, int boostItems)
    {
        var (kw, car) = Resting();
        using var _kw = kw;
        kw.race.currentIsItemRace = itemRace;
        kw.race.raceTimeUpdate = true;
        using var _ = kw.Enter();
        car.serverCarRanking = 26;
        car.serverPlayerAmount = 30;   // bonus (26/30 − 0.7) × 30 = 5
        // 1999 + 5 = 2004 passes the full tank of 2000, and the 4 left over stay in the tank. The
        // surplus is carried on, not lost.
        car.currentBoostPowerValue = 1999f;
        car.AddUpBoostGasValue(0.02f);
        Assert.Equal(4f, car.currentBoostPowerValue, 1e-3f);
        Assert.Equal(boostItems, car.carOwnSkillList.Count(i => i == CarSkillItem.Boost));
    }

    [Theory]
    [InlineData(true, 0f, 1f, 4.655f)]     // drifting on the ground, 0.1 s into the drift
    [InlineData(true, 0f, 1.05f, 4.2222f)] // 9 % less at speed scale 1.05
    [InlineData(true, -0.1f, 1f, 0f)]      // reversing
    [InlineData(false, 0f, 1f, 0f)]        // in the air
    public void DriftGainNeedsGroundAndNoReverse(bool grounded, float forward, float speedScale, float expected)
    {
        var (kw, car) = Resting();
        using var _kw = kw;
        using var _ = kw.Enter();
        // The state is written by hand and the method called directly, because a physics step
        // would compute these fields anew. The race clock is not started here, so the expected
        // values hold no place bonus.
        car.isDrifting = true;
        car.isGrounded = grounded;
        car.forwardSpeed = forward;
        car.rightSpeed = 10f;
        car.currentSpeedScale = speedScale;
        // Sets the start 0.1 s back on the world's clock, because the gain depends on how long the
        // drift has lasted.
        car.lastFrameStatus.currentDriftStartTime = kw.world.Clock.time - 0.1f;
        car.currentBoostPowerValue = 0f;
        car.AddUpBoostGasValue(0.02f);
        Assert.Equal(expected, car.currentBoostPowerValue, 1e-3f);
    }

    [Fact]
    public void DriftingTrailingKartCountsThePlaceBonusTwice()
    {
        var (kw, car) = Resting();
        using var _kw = kw;
        kw.race.raceTimeUpdate = true;
        using var _ = kw.Enter();
        car.serverCarRanking = 7;
        car.serverPlayerAmount = 8;
        car.isDrifting = true;
        car.isGrounded = true;
        car.forwardSpeed = 1f;
        // No sideways speed means the drift itself adds nothing. What is left is the place bonus,
        // once for the place and once more for drifting: 2 × 5.25 = 10.5.
        car.rightSpeed = 0f;
        car.currentBoostPowerValue = 0f;
        car.AddUpBoostGasValue(0.02f);
        Assert.Equal(10.5f, car.currentBoostPowerValue, 1e-3f);
    }

    [Fact]
    public void ResetCarStatusEmptiesTheGasAndTheItems()
    {
        var (kw, car) = Resting();
        using var _kw = kw;
        using var _ = kw.Enter();
        car.currentBoostPowerValue = 700f;
        car.AddCarSkillItem(CarSkillItem.Banana);
        car.ResetCarStatus();
        Assert.Equal(0f, car.currentBoostPowerValue);
        Assert.Empty(car.carOwnSkillList);
    }
}
