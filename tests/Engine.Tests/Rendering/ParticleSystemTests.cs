/*
 * Runs particle systems in a small seeded World and compares counts, positions and states after a
 * known stretch of simulated time. Make configures a system on an inactive object and then
 * activates it, Run advances the world in equal ticks, and the assertions read the system
 * directly. Emission tests let the system play by itself, while most motion and blending tests
 * turn playOnAwake off and call Emit to have a known number of particles. The time steps are
 * binary fractions, so their sums carry no rounding error.
 */
using System.Numerics;

namespace KartEngine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The returned system has been set up before it first wakes, so a test can rely on its
    /// settings from the first moment of play.
    /// </summary>
    static ParticleSystem Make(World w, Action<ParticleSystem> setup, bool active = true)
    {
        var go = new GameObject(w, "fx");
        // The object has to be inactive while the component is added and configured. Otherwise
        // play on awake could start with default values, and a burst at time zero would be missed.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        // At 100 seconds nothing dies during a test, so counts show emission alone. It is set
        // before setup runs, which lets a test choose a shorter life.
        ps.startLifetime = 100f;
        setup(ps);
        if (active) go.SetActive(true);
        return ps;
    }

    static void Run(World w, int ticks, float dt) { for (int i = 0; i < ticks; i++) w.Tick(dt); }

    /// <summary>
    /// Eight ticks of 0.125 s make one second. Each tick is worth 1.25 particles, so the fraction
    /// has to be carried over: dropping it every time would give 8 instead of 10.
    /// </summary>
    [Fact]
    public void Rate_emits_that_many_per_second_from_play_on_awake()
    {
        using var w = new World(seed: 1);
        var ps = Make(w, p => p.rateOverTime = 10);
        Assert.True(ps.isPlaying);
        Run(w, 8, 0.125f);
        Assert.Equal(10, ps.particleCount);
    }

    /// <summary>
    /// The continuous rate is zero, so the count comes from the bursts alone. With a duration of 1
    /// they fall at 0, 0.5, 1, 1.5 and so on, and a frame longer than a whole cycle must still fire
    /// the ones it passes.
    /// </summary>
    [Fact]
    public void Bursts_fire_at_their_time_in_every_cycle_of_a_loop()
    {
        using var w = new World(seed: 1);
        var ps = Make(w, p =>
        {
            p.rateOverTime = 0;
            p.duration = 1;
            p.bursts.Add(new ParticleBurst(0, 5));
            p.bursts.Add(new ParticleBurst(0.5f, 3));
        });
        Assert.Equal(5, ps.particleCount);      // the start burst fires on play
        Run(w, 7, 0.25f);                        // to 1.75 s: 5 + 3, then 5 + 3 again
        Assert.Equal(16, ps.particleCount);
        w.Tick(2f);                              // one long frame: the 2.0 s burst and the 2.5 s one, then 3.0 and 3.5
        Assert.Equal(16 + 5 + 3 + 5 + 3, ps.particleCount);
    }

    /// <summary>
    /// Emission ends at 1 s, but particles born shortly before live 0.5 s more. The system counts
    /// as playing until they are gone, which the further four ticks of 0.125 s cover.
    /// </summary>
    [Fact]
    public void A_single_shot_stops_emitting_after_its_duration_and_stops_playing_when_the_last_particle_dies()
    {
        using var w = new World(seed: 1);
        var ps = Make(w, p => { p.loop = false; p.duration = 1; p.rateOverTime = 10; p.startLifetime = 0.5f; });
        Run(w, 8, 0.125f);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        Assert.True(ps.particleCount > 0);
        Run(w, 4, 0.125f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    /// <summary>
    /// Stop ends isPlaying at once, even with particles left, unlike a single shot that runs out by
    /// itself. IsAlive follows the remaining particles instead: true with ten, false with none.
    /// </summary>
    [Theory]
    [InlineData(ParticleSystemStopBehavior.StopEmitting, 10, 10)]
    [InlineData(ParticleSystemStopBehavior.StopEmittingAndClear, 0, 0)]
    public void Stop_ends_emission_and_clears_on_request(ParticleSystemStopBehavior how, int right, int later)
    {
        using var w = new World(seed: 1);
        var ps = Make(w, p => p.rateOverTime = 10);
        Run(w, 8, 0.125f);
        ps.Stop(true, how);
        Assert.False(ps.isPlaying);
        Assert.Equal(right, ps.particleCount);
        Run(w, 8, 0.125f);
        Assert.Equal(later, ps.particleCount);   // no new ones; the old ones live on (lifetime 100 s)
        Assert.Equal(later > 0, ps.IsAlive());
    }

    /// <summary>
    /// Calls on the parent pass down the transform hierarchy, so the child needs no call of its
    /// own. Clear removes particles without ending play, Stop ends play, and deactivating the
    /// parent empties both systems.
    /// </summary>
    [Fact]
    public void Play_stop_and_clear_reach_child_emitters_and_deactivation_clears()
    {
        using var w = new World(seed: 1);
        var parent = Make(w, p => { p.playOnAwake = false; p.rateOverTime = 10; });
        var childGo = new GameObject(w, "child");
        childGo.transform.SetParent(parent.transform);
        var child = childGo.AddComponent<ParticleSystem>();
        child.playOnAwake = false;
        child.startLifetime = 100f;

        parent.Play();
        Assert.True(child.isPlaying);
        Run(w, 4, 0.125f);
        // Only the parent's rate is set above, so these five particles in half a second come from
        // the child's default emission settings.
        Assert.Equal(5, child.particleCount);
        parent.Clear();
        Assert.Equal(0, child.particleCount);
        Assert.True(child.isPlaying);
        parent.Stop();
        Assert.False(child.isPlaying);

        parent.Play();
        Run(w, 4, 0.125f);
        parent.gameObject.SetActive(false);
        Assert.Equal(0, parent.particleCount);
        Assert.Equal(0, child.particleCount);
        // An inactive system must also leave the render scene's list, not merely be empty.
        Assert.DoesNotContain(parent, RenderScene.Of(w).ParticleSystems);
    }

    /// <summary>
    /// Half a second at 1000 per second asks for 500 particles, far beyond the limit of 25.
    /// </summary>
    [Fact]
    public void Max_particles_caps_the_count()
    {
        using var w = new World(seed: 1);
        var ps = Make(w, p => { p.rateOverTime = 1000; p.maxParticles = 25; });
        Run(w, 4, 0.125f);
        Assert.Equal(25, ps.particleCount);
    }

    /// <summary>
    /// Without start speed or shape radius the particle begins at rest at the emitter, so its
    /// motion is due to gravity alone. After 0.5 s the speed is exactly half of Gravity, while the
    /// depth gets only a loose bound because it depends on how the steps are integrated.
    /// </summary>
    [Fact]
    public void Gravity_pulls_particles_down_over_time()
    {
        using var w = new World(seed: 1);
        var ps = Make(w, p => { p.playOnAwake = false; p.startSpeed = 0; p.shapeRadius = 0; p.gravityModifier = 1; p.simulationSpace = ParticleSystemSimulationSpace.World; });
        ps.Emit(1);
        Run(w, 4, 0.125f);
        var p0 = ps.GetParticles()[0];
        Assert.Equal(-ParticleSystem.Gravity * 0.5f, p0.velocity.Y, 4);
        Assert.True(p0.position.Y < -1f);
        Assert.Equal(0.5f, p0.age, 5);
    }

    /// <summary>
    /// The emitter moves after the particle is born and no tick follows. ToWorld leaves a World
    /// position at x = 0 but puts a Local one through the moved transform, giving 10.
    /// </summary>
    [Theory]
    [InlineData(ParticleSystemSimulationSpace.World, 0f)]
    [InlineData(ParticleSystemSimulationSpace.Local, 10f)]
    public void World_space_particles_stay_behind_and_local_ones_ride_along(ParticleSystemSimulationSpace space, float expectedX)
    {
        using var w = new World(seed: 1);
        var ps = Make(w, p => { p.playOnAwake = false; p.startSpeed = 0; p.shape = ParticleSystemShapeType.Point; p.simulationSpace = space; });
        ps.Emit(1);
        ps.transform.position = new Vector3(10, 0, 0);
        Assert.Equal(expectedX, ps.ToWorld(ps.GetParticles()[0].position).X, 4);
    }

    /// <summary>
    /// Zero angle and zero radius remove the random spread, so the three velocities can be compared
    /// exactly: the start speed of 2 along the turned forward axis.
    /// </summary>
    [Fact]
    public void A_narrow_cone_shoots_along_the_object_forward()
    {
        using var w = new World(seed: 1);
        var ps = Make(w, p =>
        {
            p.playOnAwake = false; p.startSpeed = 2; p.shape = ParticleSystemShapeType.Cone; p.shapeAngle = 0; p.shapeRadius = 0;
            p.simulationSpace = ParticleSystemSimulationSpace.World;
        });
        ps.transform.rotation = MathEx.Euler(0, 90, 0);   // forward turns from +z to +x
        ps.Emit(3);
        foreach (var p in ps.GetParticles())
        {
            Assert.Equal(2f, p.velocity.X, 4);
            Assert.Equal(0f, p.velocity.Z, 4);
        }
    }

    /// <summary>
    /// Two ticks of 0.25 s are half of the one-second life. Size is then halfway from 2 to 0, and
    /// alpha halfway from 1 to 0.
    /// </summary>
    [Fact]
    public void Colour_and_size_blend_over_the_lifetime()
    {
        using var w = new World(seed: 1);
        var ps = Make(w, p =>
        {
            p.playOnAwake = false; p.startLifetime = 1f; p.startSize = 2f; p.sizeOverLifetime = 0f;
            p.startColor = Color.white; p.colorOverLifetime = Color.clear;
        });
        ps.Emit(1);
        Run(w, 2, 0.25f);
        var p0 = ps.GetParticles()[0];
        Assert.Equal(1f, p0.size, 4);
        Assert.Equal(0.5f, p0.color.a, 4);
    }

    /// <summary>
    /// Both runs build a fresh world with the same seed, and the random sphere shape makes the
    /// positions depend on it. Positions are copied out before the world is disposed.
    /// </summary>
    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Vector3[] Positions()
        {
            using var w = new World(seed: 42);
            var ps = Make(w, p => { p.shape = ParticleSystemShapeType.Sphere; p.rateOverTime = 20; });
            Run(w, 4, 0.125f);
            return ps.GetParticles().ToArray().Select(p => p.position).ToArray();
        }
        var a = Positions();
        // Two empty arrays would also be equal, so this makes sure that the comparison has
        // something to compare.
        Assert.NotEmpty(a);
        Assert.Equal(a, Positions());
    }
}
