/*
 * Checks the kart model's presentation: setup, wheels and steering parts, rider animation, and
 * boost effects with their sounds. The tests set the controller's public fields, call Init, and
 * then feed UpdatePresentation or UpdateAnimator single frames with chosen values. Wheel placement
 * needs UpdatePresentationGroundDetect first, because UpdatePresentation works from the hits it
 * stored. Time passes through the frame length handed to a call or, for the drift sound and the
 * voice, through the world itself.
 */
using System.Numerics;
using KartEngine;

namespace KartGame.Tests.Presentation;

/// <summary>
/// Covers what Init derives from the template fields, and the size, centre and name that the model
/// reports.
/// </summary>
public class CarPluginControllerInitTests
{
    [Theory]
    [InlineData(false, 4, 0.42f, new float[0], new[] { 0.42f, 0.42f, 0.42f, 0.42f })]
    [InlineData(false, 2, 0.5f, new[] { 0.3f }, new[] { 0.5f, 0.5f })]
    [InlineData(true, 4, 0.42f, new[] { 0.4f, 0.4f, 0.5f, 0.5f }, new[] { 0.4f, 0.4f, 0.5f, 0.5f })]
    [InlineData(false, 0, 0.42f, new float[0], new float[0])]
    public void RadiiAndPerWheelArraysComeFromTheTemplate(bool different, int count, float radius, float[] manual, float[] expected)
    {
        // The manual sizes count just when wheelHasDifferentSize is set. In the second row the 0.3
        // is ignored and both wheels get the common radius of 0.5. A count of zero gives empty
        // arrays and still ends up initialised.
        using var pw = new PresentationWorld();
        var plugin = pw.Object("Model").AddComponent<CarPluginController>();
        plugin.wheelHasDifferentSize = different;
        plugin.wheelCount = count;
        plugin.wheelRadius = radius;
        plugin.manualSetWheelSize.AddRange(manual);
        plugin.Init();

        Assert.Equal(expected, plugin.wheelRadiusList);
        Assert.Equal(count, plugin.wheelGrounded.Length);
        Assert.Equal(count, plugin.wheelHitNormal.Length);
        Assert.Equal(count, plugin.wheelHitPoint.Length);
        Assert.True(plugin.isInited);
    }

    [Fact]
    public void TheModelsOwnBoxGivesTheBodySizeAndTheNameReachesTheLabel()
    {
        using var pw = new PresentationWorld();
        var go = pw.Object("Model");
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(1.5f, 0.6f, 2.5f);
        // Size and centre are unlike each other and off the origin, so swapped or default values
        // would show.
        box.center = new Vector3(0, 0.4f, 0.1f);
        var plugin = go.AddComponent<CarPluginController>();
        var label = pw.Object("Label", parent: go.transform);
        plugin.characterName = label.AddComponent<UIFaceCamera>();
        // The label component passes the name to this text, so SetName has to reach through both
        // objects.
        plugin.characterName.nameText = label.AddComponent<WorldText>();

        Assert.Equal(box.size, plugin.GetCarSize());
        Assert.Equal(box.center, plugin.GetCarCenter());
        plugin.SetName("Ada");
        Assert.Equal("Ada", plugin.GetCarUserName());
        Assert.Equal("Ada", plugin.characterName.nameText.text);
    }
}

/// <summary>
/// Covers where wheels are placed against the ground, how they ease there, and how wheels and
/// steering parts turn.
/// </summary>
public class CarPluginControllerWheelTests
{
    static readonly Vector3 Down = -Vector3.UnitY;

    // Marker at the origin; the ground target is (0, hitY + radius, 0) for a flat ground.
    [Theory]
    [InlineData(1.08f, false, 1f, 0f)]     // 1.5 above: against gravity, stays at the marker
    [InlineData(1.08f, true, 1f, 1f)]      // allowed up, but at most wheelMaxOffset
    [InlineData(1.08f, true, 2f, 1.5f)]
    [InlineData(-0.72f, false, 1f, -0.3f)] // below: falls to the ground
    [InlineData(-2.42f, false, 1f, -1f)]   // far below: at most wheelMaxOffset
    public void GroundTargetIsClampedAndNeverAgainstGravityUnlessAllowed(float hitY, bool allowUp, float maxOffset, float expectedY)
    {
        // The hit lies 3 and -2 to the side to show that just the height along the up axis
        // matters. A hit at -0.72 plus the 0.42 radius gives -0.3; one at -2.42 gives -2, which is
        // cut to the maximum offset of 1.
        var target = CarPluginController.WheelTarget(Vector3.Zero, new Vector3(3, hitY, -2), Vector3.UnitY, 0.42f, maxOffset, Down, allowUp);
        Assert.Equal(0f, target.X, 5);
        Assert.Equal(0f, target.Z, 5);
        Assert.Equal(expectedY, target.Y, 4);
    }

    [Fact]
    public void WithoutGravityTheTargetIsTheMarker()
    {
        // The same hit height gives -0.3 under normal gravity. With a zero gravity direction there
        // is no way to fall, so the wheel stays at its marker.
        var target = CarPluginController.WheelTarget(Vector3.Zero, new Vector3(0, -0.72f, 0), Vector3.UnitY, 0.42f, 1f, Vector3.Zero, false);
        Assert.Equal(Vector3.Zero, target);
    }

    [Fact]
    public void ProbeFindsTheGroundBelowTheMarkerAndTheWheelEasesOntoIt()
    {
        using var pw = new PresentationWorld();
        pw.Ground(0f);
        var plugin = pw.OneWheelModel(new Vector3(0, 0.6f, 0), radius: 0.42f);
        // No tick runs before the probe, so the new ground and model are brought into the physics
        // world by hand.
        pw.world.Physics.SyncTransforms();

        plugin.UpdatePresentationGroundDetect();
        Assert.True(plugin.wheelGrounded[0]);
        Assert.Equal(0f, plugin.wheelHitPoint[0].Y, 3);
        Assert.Equal(1f, plugin.wheelHitNormal[0].Y, 3);

        // Target y 0.42, marker at 0.6: the wheel moves 5 × dt of the way per frame.
        plugin.UpdatePresentation(false, false, false, false, BoosterType.None, 0.1f, new Vector3(0, -49, 0), 0f, Vector3.UnitY, Vector3.Zero);
        var wheel = plugin.presentationWheelList[0]!;
        // 5 × 0.1 s is half the way, so the wheel goes from 0.6 to 0.51.
        Assert.Equal(0.6f + 0.5f * (0.42f - 0.6f), wheel.position.Y, 4);
    }

    [Fact]
    public void AWheelOffTheGroundDriftsBackToItsMarker()
    {
        using var pw = new PresentationWorld();
        var plugin = pw.OneWheelModel(new Vector3(0, 5f, 0));
        var wheel = plugin.presentationWheelList[0]!;
        // Moved 2 m below its marker and far above where ground could be found, so the return is
        // the one thing that moves it.
        wheel.position = new Vector3(0, 3f, 0);
        plugin.UpdatePresentationGroundDetect();
        Assert.False(plugin.wheelGrounded[0]);
        plugin.UpdatePresentation(false, false, false, false, BoosterType.None, 0.25f, new Vector3(0, -49, 0), 0f, Vector3.UnitY, Vector3.Zero);
        // Off the ground the rate is 1 × dt instead of 5: a quarter of the 2 m gap, from 3 to 3.5.
        Assert.Equal(3.5f, wheel.position.Y, 4);
    }

    [Fact]
    public void DriftingWithSkidMarksFeedsTheWheelsNotifier()
    {
        using var pw = new PresentationWorld();
        pw.Ground(0f);
        var marks = pw.Object("Skidmarks").AddComponent<CarSkidmarks>();
        var plugin = pw.OneWheelModel(new Vector3(0, 0.6f, 0));
        var notifier = pw.Object("Notifier").AddComponent<CarSkidNotifier>();
        // The notifier is paired with the model's wheel by its place in the list, here the first
        // of each.
        plugin.skidNotifier.Add(notifier);
        pw.world.Physics.SyncTransforms();
        // The wheel must be grounded before a mark can be laid, so the probe runs ahead of both
        // updates.
        plugin.UpdatePresentationGroundDetect();

        plugin.UpdatePresentation(true, false, false, false, BoosterType.None, 0.02f, new Vector3(0, -49, 0), 0f, Vector3.UnitY, Vector3.Zero);
        Assert.Equal(-1, notifier.currentSkidIndex);
        // The previous call had the first flag alone and left the index at -1. With the second
        // flag as well, the first mark gets index 0.
        plugin.UpdatePresentation(true, true, false, false, BoosterType.None, 0.02f, new Vector3(0, -49, 0), 0f, Vector3.UnitY, Vector3.Zero);
        Assert.Equal(0, notifier.currentSkidIndex);
        // The ground is at height 0, so the mark's height is the offset alone.
        Assert.Equal(CarSkidmarks.GROUND_OFFSET, marks.skidmarks[0].Pos.Y, 4);
    }

    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, -10f)]
    public void WheelsSpinByForwardSpeedInDegreesPerCall(bool negative, float expectedDegrees)
    {
        using var pw = new PresentationWorld();
        var plugin = pw.Object("Model").AddComponent<CarPluginController>();
        var front = pw.Object("Front", parent: plugin.transform);
        var back = pw.Object("Back", parent: plugin.transform);
        plugin.presentationFrontWheelList.Add(front.transform);
        plugin.presentationBackWheelList.Add(back.transform);
        plugin.negativeWheelRotate = negative;
        // Init then sets up no ground-following wheels; the front and back lists spin without
        // them.
        plugin.wheelCount = 0;
        plugin.Init();

        // 10 forward and 5 sideways: only the forward part spins the wheels.
        plugin.UpdatePresentation(false, false, false, false, BoosterType.None, 0.02f, new Vector3(0, -49, 0), 0f, Vector3.UnitY, new Vector3(5, 0, 10));
        // 10 m/s gives 10 degrees in one call. The 0.02 s frame length plays no part, or the turn
        // would be 0.2 degrees.
        var expected = MathEx.Euler(expectedDegrees, 0, 0);
        Assert.True(MathEx.Angle(expected, front.transform.localRotation) < 0.01f);
        Assert.True(MathEx.Angle(expected, back.transform.localRotation) < 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SteeringPartsTurnByTheChangeOfSixTimesTheAngle(bool negative)
    {
        using var pw = new PresentationWorld();
        var plugin = pw.Object("Model").AddComponent<CarPluginController>();
        var handle = pw.Object("Handle", parent: plugin.transform);
        plugin.presentationHandleList.Add(handle.transform);
        plugin.negativeHandleRotate = negative;
        plugin.wheelCount = 0;
        plugin.Init();
        // The angle is passed in radians, while the stored steering rotation is in degrees.
        float steer = 5f * MathEx.Deg2Rad;

        // The same angle is held for three frames. Adding the full amount each time would end at
        // 90 degrees.
        for (int i = 0; i < 3; i++)
            plugin.UpdatePresentation(false, false, false, false, BoosterType.None, 0.02f, Vector3.Zero, steer, Vector3.UnitY, Vector3.Zero);

        // Held at 5 degrees: 30 degrees once, not three times.
        Assert.Equal(30f, plugin.wheelPresentSteerRotation, 3);
        // The negative setting flips the part's own turn, while the stored rotation stays at +30
        // in both rows.
        var expected = MathEx.Euler(0, negative ? -30f : 30f, 0);
        Assert.True(MathEx.Angle(expected, handle.transform.localRotation) < 0.01f);
    }
}

/// <summary>
/// Covers the animator parameters, the drift sound and the special start animation.
/// </summary>
public class CarPluginControllerAnimatorTests
{
    /// <summary>
    /// Builds a model with one rider whose looping Idle state is present from the start. The caller
    /// owns the world and must dispose it.
    /// </summary>
    static (PresentationWorld pw, CarPluginController plugin, Animator animator) Model()
    {
        var pw = new PresentationWorld();
        var plugin = pw.Object("Model").AddComponent<CarPluginController>();
        var animator = pw.Object("Rider", parent: plugin.transform).AddComponent<Animator>();
        animator.AddState("Idle", 1f, loop: true);
        // Added before Init, so the animator is already in the list when the controller sets
        // itself up.
        plugin.pluginAnimatorList.Add(animator);
        plugin.Init();
        return (pw, plugin, animator);
    }

    [Theory]
    [InlineData(0.4f, false, 0f, false, 1f)]
    [InlineData(-0.4f, false, 0f, false, 1f)]
    [InlineData(8f, false, 8f, true, 1.15f)]
    [InlineData(12f, false, 12f, true, 1.5f)]
    [InlineData(-12f, false, -12f, true, 1.5f)]
    [InlineData(8f, true, 8f, true, 2f)]
    [InlineData(0.6f, true, 0.6f, true, 2f)]
    [InlineData(0.4f, true, 0f, false, 1f)]
    public void ParametersFollowTheForwardSpeed(float speed, bool boosting, float forwardSpeed, bool moving, float multiplier)
    {
        var (pw, plugin, animator) = Model();
        using var _ = pw;
        // Set directly, so the parameters can be checked without running a boost.
        plugin.isBoosting = boosting;
        // Sideways speed does not count.
        plugin.UpdateAnimator(new Vector3(3f, 0f, speed), 0.1f, false);

        // Speeds as small as 0.4 either way are shown as 0, and 0.6 passes unchanged. Reverse
        // speeds keep their sign.
        Assert.Equal(forwardSpeed, animator.GetFloat("ForwardSpeed"), 4);
        Assert.Equal(moving, animator.GetBool("IsMoving"));
        // 1 when standing, even while boosting. When moving it is 1.15 at 8 m/s and 1.5 at 12 m/s
        // in either direction, and a boost makes it 2 whatever the speed.
        Assert.Equal(multiplier, animator.GetFloat("BoostMultiplier"), 4);
        // The steering input of 0.1 reaches the animator five times as large.
        Assert.Equal(0.5f, animator.GetFloat("SteeringAngle"), 4);
        Assert.Equal(boosting, animator.GetBool("isBoosting"));
    }

    [Theory]
    [InlineData(false, BoosterType.Normal, false)]
    [InlineData(true, BoosterType.Normal, true)]
    [InlineData(true, BoosterType.Drift, false)]
    public void LongBoostIsSetOnlyWhenShortAndLongAreSeparate(bool separate, BoosterType type, bool expected)
    {
        var (pw, plugin, animator) = Model();
        using var _ = pw;
        plugin.seperateLongBoostAndShortBoost = separate;
        plugin.currentBoostType = type;
        plugin.UpdateAnimator(new Vector3(0, 0, 5), 0f, false);
        Assert.Equal(expected, animator.GetBool("isLongBoost"));
        // The parameter is not created at all when the boosts are not separate, and GetBool then
        // reads false.
        Assert.Equal(separate, animator.HasParameter("isLongBoost"));
    }

    [Theory]
    [InlineData(0.1f, 1)]
    [InlineData(0.3f, 2)]
    public void DriftStartsCloserThanAFifthOfASecondPlayTheDriftSoundOnce(float gap, int expectedPlays)
    {
        var (pw, plugin, animator) = Model();
        using var _ = pw;
        plugin.driftClip = PresentationWorld.Clip("Drift");
        plugin.driftSource = plugin.gameObject.AddComponent<AudioSource>();
        // Moves the clock away from zero, so the first drift does not fall within a fifth of a
        // second of the start of time.
        pw.world.Advance(1f);

        plugin.UpdateAnimator(new Vector3(0, 0, 20), 0f, true);
        // The drift must end in between, or the last call would continue it instead of starting a
        // new one.
        plugin.UpdateAnimator(new Vector3(0, 0, 20), 0f, false);
        pw.world.Advance(gap, gap / 4f);
        plugin.UpdateAnimator(new Vector3(0, 0, 20), 0f, true);

        // After 0.1 s the second start is silent; after 0.3 s it plays again.
        Assert.Equal(expectedPlays, pw.audio.Count("Drift"));
    }

    [Fact]
    public void WhileDriftingTheSpeedShownIsTheSpeedAtTheDriftStart()
    {
        var (pw, plugin, animator) = Model();
        using var _ = pw;
        plugin.UpdateAnimator(new Vector3(0, 0, 30), 0f, true);
        // The real speed is now 4, but 30 was stored when the drift began and stays in use, for
        // the multiplier too.
        plugin.UpdateAnimator(new Vector3(0, 0, 4), 0f, true);
        Assert.Equal(30f, animator.GetFloat("ForwardSpeed"), 4);
        Assert.Equal(1.5f, animator.GetFloat("BoostMultiplier"), 4);
        // Ending the drift lets the real speed through in the same call.
        plugin.UpdateAnimator(new Vector3(0, 0, 4), 0f, false);
        Assert.Equal(4f, animator.GetFloat("ForwardSpeed"), 4);
    }

    [Theory]
    [InlineData(true, false, "", "Special_Start")]
    [InlineData(false, false, "", "Special_Start")]
    [InlineData(true, true, "Flip", "Special_Start")]
    [InlineData(false, true, "Flip", "Flip")]
    public void SpecialStartPicksItsState(bool inLobby, bool different, string differentName, string expected)
    {
        var (pw, plugin, animator) = Model();
        using var _ = pw;
        animator.AddState("Special_Start", 1f);
        // Both states exist in each row, so the outcome comes from the controller's choice and not
        // from a missing state.
        animator.AddState("Flip", 1f);
        plugin.hasSpecialAnimation = true;
        plugin.hasDifferentSpecialAnimation = different;
        plugin.differentSpecialAnimationStateName = differentName;
        // The other state is used just when it is enabled and the kart is outside the lobby.
        plugin.PlaySpecialStartAnim(inLobby);
        Assert.Equal(expected, animator.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void WithoutASpecialAnimationNothingPlays()
    {
        var (pw, plugin, animator) = Model();
        using var _ = pw;
        // The state is there to be played, so it is the unset hasSpecialAnimation that keeps the
        // rider in Idle.
        animator.AddState("Special_Start", 1f);
        plugin.PlaySpecialStartAnim(true);
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).name);
    }
}

/// <summary>
/// Covers which effects and sounds a boost starts, and when they start and stop.
/// </summary>
public class CarPluginControllerBoostTests
{
    /// <summary>
    /// A model with one normal and one custom effect set and a booster sound. It owns its world, so
    /// disposing the rig ends both.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly PresentationWorld pw = new();
        public readonly CarPluginController plugin;
        public readonly ParticleSet normal, custom;

        /// <summary>
        /// The flags are stored before Init, and no wheels are set up, so frames change just the
        /// boost state.
        /// </summary>
        public Rig(bool customLong, bool byAnim = false, bool backOffset = false)
        {
            plugin = pw.Object("Model").AddComponent<CarPluginController>();
            plugin.wheelCount = 0;
            normal = pw.Set("Normal", plugin.transform);
            custom = pw.Set("Custom", plugin.transform);
            plugin.boostParticleList.Add(normal);
            plugin.customBoostParticleList.Add(custom);
            plugin.hasCustomLongBoostParticle = customLong;
            plugin.customLongBoostParticleTriggerByAnim = byAnim;
            plugin.enablePresentRootBackOffset = backOffset;
            plugin.audioSource = plugin.gameObject.AddComponent<AudioSource>();
            plugin.boosterClip = PresentationWorld.Clip("Booster");
            plugin.Init();
        }

        /// <summary>
        /// Runs one presentation frame in which just the boost arguments and the frame length vary.
        /// Start and end are flags for single frames; a running boost needs neither.
        /// </summary>
        public void Frame(bool start = false, bool end = false, BoosterType type = BoosterType.None, float dt = 0.1f) =>
            plugin.UpdatePresentation(false, false, start, end, type, dt, new Vector3(0, -49, 0), 0f, Vector3.UnitY, Vector3.Zero);

        public void Dispose() => pw.Dispose();
    }

    [Theory]
    [InlineData(true, false, BoosterType.Normal, false, true)]  // long boost with its own effects: those instead of the normal ones
    [InlineData(true, true, BoosterType.Normal, false, false)]  // the animation starts the long-boost effects later
    [InlineData(false, false, BoosterType.Normal, true, false)]
    [InlineData(true, false, BoosterType.Drift, true, false)]
    public void BoostStartPicksTheEffects(bool customLong, bool byAnim, BoosterType type, bool normalPlays, bool customPlays)
    {
        using var rig = new Rig(customLong, byAnim);
        rig.normal.Play(); // stays on only when this boost wants it
        rig.Frame(start: true, type: type);

        // The normal set was already playing, so a false here also proves that the boost start
        // stopped it. Both sets are read through isStoped, hence the negation.
        Assert.Equal(normalPlays, !rig.normal.isStoped);
        Assert.Equal(customPlays, !rig.custom.isStoped);
        Assert.True(rig.plugin.isBoosting);
        Assert.Equal(type, rig.plugin.currentBoostType);
        // The booster sound plays once in each row, whichever effects were chosen.
        Assert.Equal(1, rig.pw.audio.Count("Booster"));
    }

    [Fact]
    public void BoostEndStopsEveryEffectAndClearsTheState()
    {
        using var rig = new Rig(customLong: true);
        rig.Frame(start: true, type: BoosterType.Normal);
        // The end frame passes type None, so the effects to stop cannot be picked from the
        // argument.
        rig.Frame(end: true);
        Assert.True(rig.normal.isStoped);
        Assert.True(rig.custom.isStoped);
        Assert.False(rig.plugin.isBoosting);
        Assert.Equal(BoosterType.None, rig.plugin.currentBoostType);
        // Without the back offset the end is immediate and this timer is not started.
        Assert.Equal(0f, rig.plugin.resumeTimer);
    }

    [Fact]
    public void AnimationEventsToggleTheLongBoostEffects()
    {
        using var rig = new Rig(customLong: true, byAnim: true);
        // Called without a boost frame before it: the animation's call alone starts and stops the
        // custom effects.
        rig.plugin.AnimToggleLongBoost(true);
        Assert.False(rig.custom.isStoped);
        rig.plugin.AnimToggleLongBoost(false);
        Assert.True(rig.custom.isStoped);
    }

    [Fact]
    public void LongBoostPlaysTheVoiceAtTheEndOfTheFrame()
    {
        using var rig = new Rig(customLong: false);
        rig.plugin.characterVoice = PresentationWorld.Clip("Voice");
        rig.plugin.characterAudioSource = rig.plugin.gameObject.AddComponent<AudioSource>();
        rig.Frame(start: true, type: BoosterType.Normal);
        // The frame has only requested the voice; it is heard once the world ticks.
        Assert.Equal(0, rig.pw.audio.Count("Voice"));
        rig.pw.Tick();
        Assert.Equal(1, rig.pw.audio.Count("Voice"));

        rig.Frame(start: true, type: BoosterType.Drift);
        rig.pw.Tick();
        // The count is still 1 after another tick, so a drift boost does not play the voice.
        Assert.Equal(1, rig.pw.audio.Count("Voice"));
    }

    [Fact]
    public void BackOffsetPlaysTheEffectsAfterItsDurationAndStopsThemAsLongAfterTheEnd()
    {
        // The delay lies above 0.4 s and at most 0.6 s. Frames of 0.2 s reach 0.2, 0.4 and 0.6
        // after the start, and two of 0.3 s reach 0.6 after the end.
        using var rig = new Rig(customLong: false, backOffset: true);
        var car = rig.pw.Object("Kart").AddComponent<CarBase>();
        rig.plugin.ownerCar = car;
        var animator = rig.pw.Object("Rider", parent: rig.plugin.transform).AddComponent<Animator>();
        rig.plugin.pluginAnimatorList.Add(animator);

        rig.Frame(start: true, type: BoosterType.Drift, dt: 0.2f);
        Assert.True(rig.normal.isStoped); // not at once with the back-offset effect
        // The start frame already counts its own 0.2 s.
        Assert.Equal(0.2f, rig.plugin.backTimer, 4);
        rig.Frame(dt: 0.2f);
        Assert.True(rig.normal.isStoped);
        rig.Frame(dt: 0.2f);
        Assert.False(rig.normal.isStoped);

        rig.Frame(end: true, dt: 0.3f);
        // The effects outlast the boost: the end frame brings the timer to 0.3 s, which is still
        // short of the delay.
        Assert.False(rig.normal.isStoped);
        rig.Frame(dt: 0.3f);
        Assert.True(rig.normal.isStoped);
        // resumeTimer now rests at the duration: later frames leave effects alone.
        rig.normal.Play();
        rig.Frame(dt: 0.3f);
        Assert.False(rig.normal.isStoped);
    }
}
