/*
 * Drives rigid bodies through short simulated scenes and checks the pose, velocity and mass data
 * they report. Each test builds its own PhysicsScene, spawns bodies through s.Body, then
 * alternates changes with s.Tick(n). A step is 0.02 s long, and the expected speeds and distances
 * are derived from that. Forces and kinematic moves wait for the step to run, so several tests
 * read the old value first and the new one after the tick.
 */
using System.Numerics;

namespace KartEngine.Tests.PhysicsTests;

public class RigidbodyTests
{
    [Fact]
    public void Box_of_mass_100_comes_to_rest_on_a_mesh_ground()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var rb = s.Body("box", new Vector3(0.3f, 2f, -0.4f), new Vector3(1.6f, 1f, 2.4f), mass: 100f);
        rb.transform.rotation = MathEx.Euler(4f, 30f, -3f);   // lands on a corner first

        s.Tick(150);   // 3 s

        var t = rb.transform;
        // The ideal height is 0.5; the range allows 0.05 m of sinking into the ground and 0.02 m
        // of hovering.
        Assert.InRange(t.position.Y, 0.45f, 0.52f);               // half its height above the road
        Assert.True(Vector3.Dot(t.up, Vector3.UnitY) > 0.999f, $"settled flat, up = {t.up}");
        Assert.True(rb.velocity.Length() < 0.02f, $"at rest, v = {rb.velocity}");
        Assert.True(rb.angularVelocity.Length() < 0.02f, $"at rest, w = {rb.angularVelocity}");
        // Tipping off its corner may shift the box, but by no more than 0.8 m from its start at X
        // = 0.3.
        Assert.InRange(t.position.X, -0.5f, 1.1f);
        Assert.Equal(rb.transform.position, rb.position);
    }

    /// <summary>
    /// A handler that runs inside the step reads the velocity before and after its own AddForce,
    /// which shows that the change is queued and not written to the velocity at once.
    /// </summary>
    [Fact]
    public void Velocity_change_added_in_a_step_handler_shows_only_after_that_step()
    {
        using var s = new PhysicsScene();
        var rb = s.Body("box", new Vector3(0, 10, 0), Vector3.One, mass: 100f, gravity: false);
        var seen = new List<(long step, float before, float after)>();
        var hook = rb.gameObject.AddComponent<StepHook>();
        hook.OnStep = step =>
        {
            float before = rb.velocity.X;
            if (step == 2) rb.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
            seen.Add((step, before, rb.velocity.X));
        };

        s.Tick(4);

        // Step 2 adds the force yet still reads 0 afterwards; step 3 is the first to read 1. Step
        // numbers start at 1.
        Assert.Equal(new[] { (1L, 0f, 0f), (2L, 0f, 0f), (3L, 1f, 1f), (4L, 1f, 1f) }, seen);
        Assert.Equal(1f, rb.velocity.X, 5);
        // Applied in the step it was added: steps 2, 3 and 4 moved the body at 1 m/s.
        Assert.Equal(0.06f, rb.position.X, 4);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]            // 10 N / 2 kg * 0.02 s
    [InlineData(ForceMode.Acceleration, 0.2f)]     // 10 m/s² * 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]            // 10 N·s / 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_give_their_velocity_change_in_the_same_step(ForceMode mode, float expected)
    {
        // Two pushes of 5 make the 10 in the figures above. Mass 2 divides only Force and Impulse,
        // and the 0.02 s step scales only Force and Acceleration.
        using var s = new PhysicsScene();
        var rb = s.Body("box", Vector3.Zero, Vector3.One, mass: 2f, gravity: false);
        s.Tick();
        rb.AddForce(new Vector3(5, 0, 0), mode);
        rb.AddForce(new Vector3(5, 0, 0), mode);   // two calls in one step add up
        // Still exactly zero: the pushes wait for the next step.
        Assert.Equal(0f, rb.velocity.X);
        s.Tick();
        Assert.Equal(expected, rb.velocity.X, 4);
        s.Tick();
        Assert.Equal(expected, rb.velocity.X, 4);  // nothing left over for the next step
    }

    [Fact]
    public void Force_at_a_point_adds_torque_about_the_centre_of_mass_and_point_velocity_follows()
    {
        using var s = new PhysicsScene();
        var rb = s.Body("box", new Vector3(5, 5, 5), Vector3.One, mass: 100f, gravity: false);
        // Set by hand to get a round divisor. By the box formula this unit cube would have 100 /
        // 12 * 2 = 16.7, and the spin would come out as -0.12 instead of -0.2.
        rb.inertiaTensor = new Vector3(10, 10, 10);
        s.Tick();
        var com = rb.worldCenterOfMass;
        rb.AddForceAtPosition(new Vector3(0, 0, 100), com + Vector3.UnitX);   // torque (0, -100, 0)
        s.Tick();

        Assert.Equal(0.02f, rb.velocity.Z, 4);               // 100 N / 100 kg * 0.02 s
        Assert.Equal(-0.2f, rb.angularVelocity.Y, 4);         // -100 N·m / 10 kg·m² * 0.02 s
        Assert.Equal(0f, rb.angularVelocity.X, 4);
        // The centre of mass is read again because the body has moved since com was taken. With w
        // = (0, -0.2, 0) and r = (1, 0, 0), w x r is 0.2 along Z, added to the 0.02 of the centre.
        var pv = rb.GetPointVelocity(rb.worldCenterOfMass + Vector3.UnitX);
        Assert.Equal(0.22f, pv.Z, 4);                          // v + w x r
    }

    [Fact]
    public void Gravity_is_per_body_and_the_world_setting()
    {
        using var s = new PhysicsScene();
        var falling = s.Body("falling", new Vector3(0, 10, 0), Vector3.One);
        var floating = s.Body("floating", new Vector3(5, 10, 0), Vector3.One, gravity: false);
        s.Tick(50);
        // Semi-implicit Euler: v = g t, y drops by g dt² n(n+1)/2.
        Assert.Equal(-9.81f, falling.velocity.Y, 3);
        // 9.81 * 0.0004 * 1275 = 5.003, so y is about 4.997. The continuous g t²/2 would give
        // 5.095, which this precision tells apart.
        Assert.Equal(10f - 9.81f * 0.0004f * 50 * 51 / 2, falling.position.Y, 3);
        Assert.Equal(10f, floating.position.Y);

        // Changed while the scene runs; the very next step must add 49 * 0.02 = 0.98 m/s.
        s.Physics.gravity = new Vector3(0, -49f, 0);
        var v0 = falling.velocity.Y;
        s.Tick();
        Assert.Equal(v0 - 49f * 0.02f, falling.velocity.Y, 3);
    }

    [Fact]
    public void Kinematic_bodies_do_not_fall_and_follow_their_moves()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var kin = s.Body("kin", new Vector3(0, 3, 0), Vector3.One, kinematic: true);
        s.Tick(50);
        Assert.Equal(new Vector3(0, 3, 0), kin.position);
        Assert.Equal(Vector3.Zero, kin.velocity);

        kin.MovePosition(new Vector3(0.1f, 3, 0));
        kin.MoveRotation(MathEx.Euler(0, 10, 0));
        Assert.Equal(new Vector3(0, 3, 0), kin.position);        // a move happens in the step
        s.Tick();
        Assert.True(Vector3.Distance(new Vector3(0.1f, 3, 0), kin.position) < 1e-4f, $"at {kin.position}");
        Assert.True(MathEx.Angle(MathEx.Euler(0, 10, 0), kin.rotation) < 0.01f);
        Assert.Equal(5f, kin.velocity.X, 3);                      // 0.1 m in 0.02 s

        kin.transform.position = new Vector3(-4, 2, 1);            // a teleport by the transform
        s.Tick(10);
        // Exact after ten steps: the 5 m/s derived from the earlier move must not carry the body
        // on from where it was put.
        Assert.Equal(new Vector3(-4, 2, 1), kin.position);
    }

    /// <summary>
    /// The pusher covers 150 * 0.04 = 6 m, from X = -3 to 3. Its front face starts 2 m from the
    /// box, so contact comes after about 50 steps and the box is then pushed for about 4 m.
    /// </summary>
    [Fact]
    public void Kinematic_body_pushes_a_dynamic_one()
    {
        using var s = new PhysicsScene();
        s.Ground(half: 20);
        var pusher = s.Body("pusher", new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 3), kinematic: true);
        var box = s.Body("box", new Vector3(0, 0.5f, 0), Vector3.One, mass: 10f);
        s.Tick(20);
        var hook = pusher.gameObject.AddComponent<StepHook>();
        hook.OnStep = _ => pusher.MovePosition(pusher.position + new Vector3(0.04f, 0, 0));   // 2 m/s
        s.Tick(150);
        // Both are 1 m long in X, so touching centres are 1 m apart; 0.9 leaves room for slight
        // overlap.
        Assert.True(box.position.X > pusher.position.X + 0.9f, $"box {box.position.X} ahead of pusher {pusher.position.X}");
        Assert.True(box.position.X > 2.5f, $"box pushed to {box.position.X}");
    }

    [Fact]
    public void Moving_a_dynamic_body_by_its_transform_teleports_it()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var rb = s.Body("box", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Tick(20);
        rb.transform.position = new Vector3(4, 3, 4);
        // Clears what the body had from resting on the ground, so the next step starts the fall
        // from zero.
        rb.velocity = Vector3.Zero;
        s.Tick();
        Assert.Equal(4f, rb.position.X, 3);
        // One step of gravity from rest drops it only 9.81 * 0.0004 = 0.004 m below 3.
        Assert.InRange(rb.position.Y, 2.9f, 3f);
        s.Tick(100);
        Assert.InRange(rb.position.Y, 0.45f, 0.52f);
        Assert.Equal(4f, rb.position.X, 2);
    }

    [Fact]
    public void Disabling_the_only_collider_drops_a_resting_body_through_the_ground()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var rb = s.Body("box", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Tick(50);
        Assert.InRange(rb.position.Y, 0.45f, 0.52f);

        rb.GetComponent<BoxCollider>()!.enabled = false;
        s.Tick(50);
        // A second of free fall from 0.5 ends near -4.5, so -2 is well past any sinking into the
        // ground.
        Assert.True(rb.position.Y < -2f, $"fell through, y = {rb.position.Y}");

        // Lift and stop the body before its collider comes back: it is below the ground by now and
        // falling at nearly 10 m/s.
        rb.transform.position = new Vector3(0, 1, 0);
        rb.velocity = Vector3.Zero;
        rb.GetComponent<BoxCollider>()!.enabled = true;
        s.Tick(100);
        Assert.InRange(rb.position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void Ignored_layer_pair_does_not_collide()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var rb = s.Body("box", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Tick(30);
        Assert.InRange(rb.position.Y, 0.45f, 0.52f);
        // Switched while the two are already in contact, so a resting contact must be let go as
        // well. No layers are passed above: the test relies on Body defaulting to Car and Ground
        // to Ground.
        s.Physics.IgnoreLayerCollision(Layers.Car, Layers.Ground);
        s.Tick(50);
        Assert.True(rb.position.Y < -2f, $"fell through, y = {rb.position.Y}");
    }

    [Fact]
    public void Child_colliders_join_the_body_and_triggers_carry_no_mass()
    {
        using var s = new PhysicsScene();
        var root = new GameObject(s.World, "kart") { layer = Layers.Car };
        root.transform.position = new Vector3(2, 5, 0);
        var solid = root.AddComponent<BoxCollider>();
        solid.center = new Vector3(0, 0.5f, 0);
        solid.size = new Vector3(1.6f, 1f, 2.4f);
        var child = new GameObject(s.World, "detect");
        child.transform.SetParent(root.transform, false);
        var trigger = child.AddComponent<BoxCollider>();
        trigger.center = solid.center;
        // Concentric with the solid box, so a wrongly counted trigger would leave the centre of
        // mass unchanged; only the inertia below would give it away.
        trigger.size = solid.size * 1.05f;
        trigger.isTrigger = true;
        // Added last, so it has to pick up colliders that already exist on its own object and on
        // the child.
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 100f;

        Assert.Same(rb, trigger.attachedRigidbody);
        Assert.Same(rb, solid.attachedRigidbody);
        var com = rb.centerOfMass;
        Assert.True(Vector3.Distance(new Vector3(0, 0.5f, 0), com) < 1e-5f, $"com {com}");
        // m/12 (y² + z², x² + z², x² + y²) of the solid box alone.
        var i = rb.inertiaTensor;
        Assert.Equal(100f / 12 * (1 + 2.4f * 2.4f), i.X, 2);
        Assert.Equal(100f / 12 * (1.6f * 1.6f + 2.4f * 2.4f), i.Y, 2);
        Assert.Equal(100f / 12 * (1.6f * 1.6f + 1), i.Z, 2);

        s.Tick(10);
        // The shapes move with the body: a ray finds the solid box under the falling root.
        var top = root.transform.position + new Vector3(0, 3, 0);
        Assert.True(s.Physics.Raycast(top, -Vector3.UnitY, out var hit, 10f, Physics.AllLayers));
        Assert.Same(solid, hit.collider);
        // The solid box tops out 0.5 + 0.5 = 1 m above the root. The trigger reaches 1.025 m, so
        // the ray must have passed through it.
        Assert.Equal(root.transform.position.Y + 1f, hit.point.Y, 3);

        // Removal is deferred, so the tick has to run before the colliders are checked.
        EngineObject.Destroy(rb);
        s.Tick();
        Assert.Null(solid.attachedRigidbody);   // the colliders stay behind as static ones
        Assert.True(s.Physics.Raycast(top, -Vector3.UnitY, out hit, 10f, Physics.AllLayers));
        Assert.Same(solid, hit.collider);
    }
}
