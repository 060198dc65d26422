/*
 * Checks the helpers that sit on a kart model: the receiver of rider animation events, the
 * particle set, and two controls that move rig transforms. Several tests assemble an object while
 * it is inactive and activate it at the end, because these components look up their controller,
 * emitters or audio source when they wake. Sounds are verified by asking the test world how often
 * a clip of a given name was played. Mouth tiles are read back from the material the event wrote
 * to.
 */
using System.Numerics;
using KartEngine;

namespace KartGame.Tests.Presentation;

public class CharacterAnimEventTests
{
    /// <summary>
    /// Builds a head with two skin materials and returns the second as the mouth, even when
    /// mouthIndex points elsewhere, so a test can confirm that it was left untouched. The caller
    /// takes over the world and must dispose it.
    /// </summary>
    static (PresentationWorld pw, CharacterAnimEvent ev, Material mouth) Face(int mouthIndex = 1)
    {
        var pw = new PresentationWorld();
        var model = pw.Object("Model").AddComponent<CarPluginController>();
        var head = pw.Object("Head", parent: model.transform);
        var skin = MeshRenderer.Attach(head, MeshFactory.Sphere(0.3f), new Material(name: "Skin"), new Material(name: "Mouth"));
        var ev = head.AddComponent<CharacterAnimEvent>();
        ev.relateSkin = skin;
        ev.mouthMaterialIndex = mouthIndex;
        return (pw, ev, skin.materials[1]!);
    }

    /// <summary>
    /// The x offset is 8 minus the hundreds and the y offset is the last digit plus 1: 305 gives 8
    /// - 3 = 5 and 5 + 1 = 6. For -305 the parts are -3 and -5, giving 11 and -4.
    /// </summary>
    [Theory]
    [InlineData(305, 5, 6)]
    [InlineData(0, 8, 1)]
    [InlineData(799, 1, 10)]
    [InlineData(42, 8, 3)]     // the tens digit is not used
    [InlineData(-305, 11, -4)] // division and remainder truncate toward zero
    public void MouthEventPicksTheTile(int parameter, int x, int y)
    {
        var (pw, ev, mouth) = Face();
        // Face created the world, so the test ties its disposal to its own scope here.
        using var _ = pw;
        ev.OnAnimationEvent(new AnimationEvent { functionName = "SetMouthTile", intParameter = parameter });
        Assert.Equal(x, mouth.GetInt("_MouthXOffset"));
        Assert.Equal(y, mouth.GetInt("_MouthYOffset"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void AMouthIndexOutsideTheSkinsMaterialsSetsNothing(int index)
    {
        var (pw, ev, mouth) = Face(index);
        using var _ = pw;
        ev.SetMouthTile(305);
        // The property must not exist at all, which is stricter than checking for a value of 0.
        Assert.False(mouth.HasProperty("_MouthXOffset"));
    }

    [Fact]
    public void ControllerIsFoundAboveAndNamedEffectsPlay()
    {
        using var pw = new PresentationWorld();
        var model = pw.Object("Model").AddComponent<CarPluginController>();
        var set = pw.Set("Stars", model.transform);
        var head = pw.Object("Head");
        // The head stays inactive until it has its parent and lists, so the event component wakes
        // with the model above it and can find the controller there.
        head.SetActive(false);
        head.transform.SetParent(model.transform, false);
        var ev = head.AddComponent<CharacterAnimEvent>();
        // Names and particle sets are parallel lists: the name at one index selects the set at the
        // same index.
        ev.animParticleName.Add("Stars");
        ev.animParticleList.Add(set);
        head.SetActive(true);

        Assert.Same(model, ev.relateController);
        // An unknown name is ignored without an error and starts nothing.
        ev.OnAnimationEvent(new AnimationEvent { functionName = "AniEvt_InstantiateFx", stringParameter = "Nothing" });
        Assert.True(set.isStoped);
        ev.OnAnimationEvent(new AnimationEvent { functionName = "AniEvt_InstantiateFx", stringParameter = "Stars" });
        Assert.False(set.isStoped);
    }

    /// <summary>
    /// A bare race controller whose flags are all false. The voice test still gets silence for a
    /// remote rider, so the rule depends on the controller being registered and not on a race being
    /// under way.
    /// </summary>
    sealed class Race : MonoBehaviour, IKartRaceController
    {
        public IReadOnlyList<string> carPluginTemplates => Array.Empty<string>();
        public float speedScale => 1f;
        public int AIDifficulty => 0;
        public bool raceTimeUpdate => false;
        public bool currentIsItemRace => false;
        public bool IsRaceDuring => false;
        public void GiveCircuits(IKartRouteTracker tracker) { }
        public void OnKartDestroyedOnClient(CarBase car) { }
    }

    [Theory]
    [InlineData(false, false, 1)] // no race controller: the voice plays
    [InlineData(true, false, 0)]  // in a race, only the local player's rider speaks
    [InlineData(true, true, 1)]
    public void RiderVoiceIsTheLocalPlayersOnlyInARace(bool withRace, bool local, int plays)
    {
        using var pw = new PresentationWorld();
        if (withRace) pw.world.SetService<IKartRaceController>(pw.Object("Race").AddComponent<Race>());
        var kart = pw.Object("Kart").AddComponent<CarBase>();
        kart.isLocalInput = local;
        var model = pw.Object("Model", parent: kart.transform).AddComponent<CarPluginController>();
        // The model reaches the kart through ownerCar, and the kart's isLocalInput decides whether
        // its rider may speak.
        model.ownerCar = kart;
        var head = pw.Object("Head");
        head.SetActive(false);
        head.transform.SetParent(model.transform, false);
        var source = head.AddComponent<AudioSource>();
        // Without this the source could start by itself on activation and spoil the count of plays
        // caused by the event.
        source.playOnAwake = false;
        source.clip = PresentationWorld.Clip("Hey");
        var ev = head.AddComponent<CharacterAnimEvent>();
        head.SetActive(true);

        ev.OnAnimationEvent(new AnimationEvent { functionName = "PlayAudio" });
        Assert.Equal(plays, pw.audio.Count("Hey"));
    }
}

public class ParticleSetTests
{
    [Fact]
    public void CreationStopsAndHidesTheEmittersAndNotesLooping()
    {
        using var pw = new PresentationWorld();
        var set = pw.Set("Flame");
        // Single also confirms that the set collected exactly one emitter.
        var emitter = set.particles.Single();
        Assert.True(set.isInited);
        Assert.True(set.isLoopParticle);
        Assert.True(set.isStoped);
        Assert.False(emitter.gameObject.activeSelf);
        Assert.False(set.IsPlaying());
    }

    [Fact]
    public void PlayShowsAndRunsTheEmittersAndItsAnimatorAndSound()
    {
        using var pw = new PresentationWorld();
        var go = pw.Object("Burst");
        // Everything is attached while the object is inactive, so the set sees its emitter,
        // animator and audio source when it wakes.
        go.SetActive(false);
        var child = pw.Object("Emitter", parent: go.transform);
        var ps = child.AddComponent<ParticleSystem>();
        ps.loop = false;
        var animator = go.AddComponent<Animator>();
        // Idle is added first so that finding Default after Play shows a deliberate choice, not
        // merely the first state.
        animator.AddState("Idle", 1f, loop: true);
        animator.AddState("Default", 1f);
        var source = pw.Object("Source", parent: go.transform).AddComponent<AudioSource>();
        source.playOnAwake = false;
        var set = go.AddComponent<ParticleSet>();
        set.relateClip = PresentationWorld.Clip("Boom");
        go.SetActive(true);

        Assert.False(set.isLoopParticle);
        Assert.False(animator.enabled);
        // The source sits on a child and was never assigned, so the set must have searched for it.
        Assert.Same(source, set.relateSource);

        set.Play();
        Assert.True(child.activeSelf);
        Assert.True(set.IsPlaying());
        Assert.True(animator.enabled);
        Assert.Equal("Default", animator.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal(1, pw.audio.Count("Boom"));

        pw.Tick(0.1f);
        // Either condition will do, since a running emitter may not have released a particle
        // within 0.1 s.
        Assert.True(ps.particleCount > 0 || ps.isPlaying);
        set.Stop();
        // Stop clears live particles at once; no tick is needed before the count reads 0.
        Assert.Equal(0, ps.particleCount);
        Assert.False(child.activeSelf);
        Assert.False(animator.enabled);
        Assert.True(set.isStoped);
    }

    [Fact]
    public void ASetWithoutEmittersDoesNothing()
    {
        using var pw = new PresentationWorld();
        var set = pw.Object("Empty").AddComponent<ParticleSet>();
        // The flag is forced to false so that a Stop which did any work would be noticed by
        // turning it true.
        set.isStoped = false;
        set.Play();
        set.Stop();
        Assert.False(set.isStoped);
        Assert.False(set.IsPlaying());
    }
}

public class RiderRigTests
{
    [Fact]
    public void RidingControlTurnsWheelsBackwardsAboutX()
    {
        using var pw = new PresentationWorld();
        var rider = pw.Object("Rider").AddComponent<OrrinRidingControl>();
        var wheel = pw.Object("Wheel", parent: rider.transform);
        wheel.transform.localRotation = MathEx.Euler(0, 30, 0);
        rider.MinusXWheelVisible.Add(wheel.transform);
        pw.Tick(0.01f);
        // A 0.01 s tick turns the wheel by -18 degrees. Multiplying on the right applies the turn
        // about the wheel's own x axis and keeps its 30 degree yaw; the reverse order would turn
        // it about the parent's axis.
        var expected = MathEx.Euler(0, 30, 0) * MathEx.Euler(-18, 0, 0);
        Assert.True(MathEx.Angle(expected, wheel.transform.localRotation) < 0.05f);
    }

    [Fact]
    public void RigControlPinsHandlesOnTheirTargets()
    {
        using var pw = new PresentationWorld();
        var rig = pw.Object("Rig").AddComponent<OrrinRigControl>();
        var hand = pw.Object("Hand");
        var grip = pw.Object("Grip", new Vector3(1, 2, 3));
        grip.transform.rotation = MathEx.Euler(10, 20, 30);
        // Handles and targets are paired by index, so both lists must be filled in the same order.
        rig.HandleList.Add(hand.transform);
        rig.TargetList.Add(grip.transform);
        pw.Tick();
        // The handle takes the target's world pose within a single tick, with no easing toward it.
        Assert.Equal(grip.transform.position, hand.transform.position);
        Assert.True(MathEx.Angle(grip.transform.rotation, hand.transform.rotation) < 0.01f);
    }
}
