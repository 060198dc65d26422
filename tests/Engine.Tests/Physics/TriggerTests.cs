/*
 * Checks in which physics step trigger callbacks fire and on which objects, by comparing logged
 * lines of the form "Enter name@step". Course builds a gate and a body that a step hook carries
 * through it, so the expected steps follow from arithmetic; the other scenes are set up by hand
 * and changed between ticks. Every step runs inside a Tick call on the test's own scene, so a
 * change made between two calls is first seen by the step after it. The scene has to be disposed
 * by the test that made it.
 */
using System.Numerics;

namespace KartEngine.Tests.PhysicsTests;

public class TriggerTests
{
    /// <summary>
    /// DynamicBody is the one mover that isn't kinematic. KinematicTriggerBody travels by its
    /// transform just as KinematicByTransform does, but its own box is a trigger too.
    /// </summary>
    public enum Mover { DynamicBody, KinematicByTransform, KinematicByMovePosition, KinematicTriggerBody }

    // A gate 4 x 2 x 4 centred at z = 20 (faces at 18 and 22); a unit box starts at z = 10.05 and moves
    // 0.1 m per step, so after step k its centre is at 10.05 + 0.1 k. Its front face passes 18 in step 75
    // (18.05) and its back face passes 22 in step 125 (22.05), each 5 cm clear of the boundary.
    const int EnterStep = 75, ExitStep = 125;

    /// <summary>
    /// Returns a scene in which nothing has been ticked yet; the caller owns it and must dispose
    /// it. The hook carries the mover on for as long as it is enabled, also after the mover has
    /// left the gate.
    /// </summary>
    static (PhysicsScene s, BoxCollider gate, Rigidbody mover) Course(Mover kind)
    {
        var s = new PhysicsScene();
        var gate = s.StaticBox("gate", new Vector3(0, 1, 20), new Vector3(4, 2, 4), trigger: true);
        gate.gameObject.AddComponent<TriggerLog>();
        bool kinematic = kind != Mover.DynamicBody;
        var rb = s.Body("mover", new Vector3(0, 1, 10.05f), Vector3.One, kinematic: kinematic, gravity: false,
            trigger: kind == Mover.KinematicTriggerBody);
        rb.gameObject.AddComponent<TriggerLog>();
        var hook = rb.gameObject.AddComponent<StepHook>();
        // Read once, before any step, because the hook works out each target from this fixed
        // point.
        var start = rb.position;
        hook.OnStep = step =>
        {
            // Taken from the step number and not added up, so rounding doesn't build up over the
            // run. One step before the enter, at step 74, the centre is at 17.45 and the front
            // face at 17.95, still 5 cm short of the gate.
            var target = start + new Vector3(0, 0, 0.1f * step);
            switch (kind)
            {
                // A speed of 5 m/s covers the 0.1 m per step of the other movers when a step lasts
                // 0.02 s, so the same expected steps hold for all four.
                case Mover.DynamicBody: rb.velocity = new Vector3(0, 0, 5f); break;
                case Mover.KinematicByMovePosition: rb.MovePosition(target); break;
                default: rb.transform.position = target; break;
            }
        };
        return (s, gate, rb);
    }

    [Theory]
    [InlineData(Mover.DynamicBody)]
    [InlineData(Mover.KinematicByTransform)]
    [InlineData(Mover.KinematicByMovePosition)]
    [InlineData(Mover.KinematicTriggerBody)]     // trigger against trigger
    public void Enter_stay_exit_fire_in_the_steps_of_the_overlap_on_both_objects(Mover kind)
    {
        var (s, gate, rb) = Course(kind);
        // A deconstructed tuple can't be declared with using, so this second variable is what
        // disposes the scene.
        using var _ = s;
        // Runs 15 steps past the exit, so a late stay or a second exit would show up in the
        // checks.
        s.Tick(140);

        // Both objects must hear the same steps; only the name differs, as each log names the
        // other object.
        foreach (var (log, other) in new[] { (gate.GetComponent<TriggerLog>()!, "mover"), (rb.GetComponent<TriggerLog>()!, "gate") })
        {
            Assert.Equal(new[] { $"Enter {other}@{EnterStep}" }, log.Of("Enter"));
            Assert.Equal(new[] { $"Exit {other}@{ExitStep}" }, log.Of("Exit"));
            var stays = log.Of("Stay").ToArray();
            // The enter step and the exit step bring no stay of their own: 125 - 75 - 1 = 49
            // stays, from step 76 to step 124.
            Assert.Equal(ExitStep - EnterStep - 1, stays.Length);
            Assert.Equal($"Stay {other}@{EnterStep + 1}", stays[0]);
            Assert.Equal($"Stay {other}@{ExitStep - 1}", stays[^1]);
        }
        // The pair has to be dropped with its exit, not just fall silent.
        Assert.Equal(0, s.Physics.triggerPairCount);
    }

    public enum Removal { DisableCollider, DeactivateObject, DestroyObject, DestroyCollider }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DestroyCollider)]
    public void A_collider_that_goes_away_inside_a_trigger_exits_once_and_then_stays_silent(Removal how)
    {
        var (s, gate, rb) = Course(Mover.KinematicByTransform);
        using var _ = s;
        // After step 100 the mover's centre is at 20.05, and the last line in both logs is a stay.
        s.Tick(100);   // well inside the gate
        // Box and log are fetched before the removal, since the checks below still read the log
        // after its object has been destroyed.
        var box = rb.GetComponent<BoxCollider>()!;
        var moverLog = rb.GetComponent<TriggerLog>()!;
        switch (how)
        {
            case Removal.DisableCollider: box.enabled = false; break;
            case Removal.DeactivateObject: rb.gameObject.SetActive(false); break;
            case Removal.DestroyObject: EngineObject.Destroy(rb.gameObject); break;
            default: EngineObject.Destroy(box); break;
        }
        s.Tick(60);    // past where it would have left

        // Destroying is deferred to the end of the tick, so step 101 still sees the collider.
        bool deferred = how is Removal.DestroyObject or Removal.DestroyCollider;
        // An immediate removal is seen by step 101, the first one after it. With a deferred one
        // step 101 still logs a stay, and the exit comes in step 102.
        int exitStep = deferred ? 102 : 101;
        var gateLog = gate.GetComponent<TriggerLog>()!;
        Assert.Equal(new[] { $"Exit mover@{exitStep}" }, gateLog.Of("Exit"));
        Assert.Equal($"Exit mover@{exitStep}", gateLog.Lines[^1]);
        // Immediate: 101 - 1 - 75 = 25 stays, steps 76 to 100. Deferred: 26 stays, up to step 101.
        Assert.Equal(exitStep - 1 - EnterStep, gateLog.Of("Stay").Count());

        // The mover's own scripts still hear of it while its object is alive and active.
        if (how is Removal.DisableCollider or Removal.DestroyCollider)
            Assert.Equal($"Exit gate@{exitStep}", moverLog.Lines[^1]);
        else
            Assert.Equal($"Stay gate@{exitStep - 1}", moverLog.Lines[^1]);

        // The step hook must be off before the body is placed by hand: in step 161 it would set z
        // to 10.05 + 16.1 = 26.15 and carry the box past the gate.
        if (how == Removal.DisableCollider)
        {
            // Switched back on inside the gate: a fresh enter in the next step.
            rb.GetComponent<StepHook>()!.enabled = false;
            rb.transform.position = new Vector3(0, 1, 20);
            box.enabled = true;
            s.Tick();
            Assert.Equal($"Enter mover@{s.Step}", gateLog.Lines[^1]);
            // The enter of step 75 and the one just made.
            Assert.Equal(2, gateLog.Of("Enter").Count());
        }
    }

    /// <summary>
    /// Here the body rests and the triggers, which have no body of their own, are moved through
    /// their transforms.
    /// </summary>
    [Fact]
    public void Static_triggers_moved_by_game_code_enter_and_exit_in_the_step_of_the_move()
    {
        using var s = new PhysicsScene();
        var rb = s.Body("mover", new Vector3(0, 1, 0), Vector3.One, kinematic: true, gravity: false);
        var moverLog = rb.gameObject.AddComponent<TriggerLog>();
        // Two gates far off; the second one is moved over the body, away again, then the first one is.
        var near = s.StaticBox("near", new Vector3(0, 1, 50), new Vector3(2, 2, 2), trigger: true);
        var far = s.StaticBox("far", new Vector3(0, 1, 80), new Vector3(2, 2, 2), trigger: true);
        s.Tick(3);
        Assert.Empty(moverLog.Lines);

        // The gate now spans z from -0.5 to 1.5 and covers the unit box at the origin.
        far.transform.position = new Vector3(0, 1, 0.5f);
        s.Tick(1);
        long moved = s.Step;
        Assert.Equal(new[] { $"Enter far@{moved}" }, moverLog.Lines);

        // Two more steps add two stays. With the enter that makes three lines, which the Skip(3)
        // below passes over.
        s.Tick(2);
        far.transform.position = new Vector3(0, 1, -30f);
        near.transform.position = new Vector3(0.5f, 1, 0);
        s.Tick(1);
        long swapped = s.Step;
        // Both moves fall between the same two steps, and the exit is expected ahead of the enter.
        Assert.Equal(new[] { $"Exit far@{swapped}", $"Enter near@{swapped}" }, moverLog.Lines.Skip(3));
        s.Tick(1);
        Assert.Equal($"Stay near@{swapped + 1}", moverLog.Lines[^1]);
    }

    [Fact]
    public void Static_colliders_and_ignored_layers_never_trigger()
    {
        using var s = new PhysicsScene();
        var gate = s.StaticBox("gate", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var log = gate.gameObject.AddComponent<TriggerLog>();
        s.StaticBox("post", new Vector3(0, 1, 0), Vector3.One);                      // static inside static
        // Spans x from 0.5 to 1.5, well inside the gate, so only the layer rule keeps it from
        // being reported.
        var ghost = s.Body("ghost", new Vector3(1, 1, 0), Vector3.One, kinematic: true, layer: Layers.Water);
        // Has to come before the first tick, or the ghost would enter in step 1.
        s.Physics.IgnoreLayerCollision(Layers.Water, Layers.Default);
        s.Tick(5);
        Assert.Empty(log.Lines);

        s.Physics.IgnoreLayerCollision(Layers.Water, Layers.Default, ignore: false);
        s.Tick();
        // Lifting the rule is enough for an enter in the next step, though nothing has moved. The
        // post still adds no line.
        Assert.Equal(new[] { "Enter ghost@6" }, log.Lines);
        _ = ghost;
    }

    /// <summary>
    /// The child has a collider but no Rigidbody, so its box belongs to the body on the root. Its
    /// events go to the child's scripts and to the root's.
    /// </summary>
    [Fact]
    public void Compound_body_reports_to_the_collider_object_and_to_the_body_object()
    {
        using var s = new PhysicsScene();
        var gate = s.StaticBox("gate", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var gateLog = gate.gameObject.AddComponent<TriggerLog>();

        var root = new GameObject(s.World, "kart") { layer = Layers.Car };
        root.transform.position = new Vector3(0, 1, 10);
        root.AddComponent<BoxCollider>().size = Vector3.One;
        var child = new GameObject(s.World, "detect") { layer = Layers.Car };
        child.transform.SetParent(root.transform, false);
        var detect = child.AddComponent<BoxCollider>();
        detect.size = Vector3.One * 1.05f;
        detect.isTrigger = true;
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var rootLog = root.AddComponent<TriggerLog>();
        var childLog = child.AddComponent<TriggerLog>();
        s.Tick();
        Assert.Empty(gateLog.Lines);

        rb.transform.position = new Vector3(0, 1, 0);
        // Both enters fall in this step. The check below sorts the gate's lines by length, 12
        // characters before 14, so it doesn't depend on the order in which the two pairs are
        // found.
        s.Tick();
        // Two pairs: gate-kart (solid box) and gate-detect (trigger against trigger).
        Assert.Equal(new[] { "Enter kart@2", "Enter detect@2" }, gateLog.Lines.OrderBy(l => l.Length).ToArray());
        Assert.Equal(new[] { "Enter gate@2" }, childLog.Lines);
        Assert.Equal(new[] { "Enter gate@2", "Enter gate@2" }, rootLog.Lines);   // its own box, and the child's as the body
        // The root's box and the child's trigger overlap all the time, but as parts of one body
        // they make no third pair.
        Assert.Equal(2, s.Physics.triggerPairCount);
    }

    [Fact]
    public void Trigger_on_a_body_notices_static_ground_and_other_bodies()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // The bottom face is at 0.4 - 0.5 = -0.1, low enough to reach into the ground from the
        // first step.
        var sensor = s.Body("sensor", new Vector3(0, 0.4f, 0), Vector3.One, kinematic: true, trigger: true);
        var log = sensor.gameObject.AddComponent<TriggerLog>();
        var other = s.Body("other", new Vector3(5, 0.6f, 0), Vector3.One, kinematic: true);
        s.Tick();
        Assert.Equal(new[] { "Enter ground@1" }, log.Lines);

        // The other box now spans x from 0 to 1 and the sensor reaches 0.5, so they overlap. Both
        // bodies are kinematic, and the pair is reported all the same.
        other.transform.position = new Vector3(0.5f, 0.6f, 0);
        s.Tick();
        // Within step 2 the stay of the lasting pair comes before the enter of the new one.
        Assert.Equal(new[] { "Enter ground@1", "Stay ground@2", "Enter other@2" }, log.Lines);
    }
    public enum WallChange { Added, MovedIn, MovedAway, LayerIgnored, Disabled, Destroyed }

    /// <summary>
    /// A sensor on a resting body next to a static wall (a box, or a mesh wall of two triangles): a change
    /// of the wall is seen by the trigger pass in the step it is made, as is a new wall.
    /// </summary>
    [Theory]
    [InlineData(WallChange.Added, false, "Enter wall@3")]
    [InlineData(WallChange.Added, true, "Enter wall@3")]
    [InlineData(WallChange.MovedIn, false, "Enter wall@3")]
    [InlineData(WallChange.MovedIn, true, "Enter wall@3")]
    [InlineData(WallChange.MovedAway, false, "Exit wall@3")]
    [InlineData(WallChange.MovedAway, true, "Exit wall@3")]
    [InlineData(WallChange.LayerIgnored, false, "Exit wall@3")]
    [InlineData(WallChange.Disabled, true, "Exit wall@3")]
    [InlineData(WallChange.Destroyed, false, "Exit wall@4")]   // destruction lands at the end of the tick
    public void TriggerOnABodySeesAStaticWallChangeInTheStepOfTheChange(WallChange change, bool mesh, string expected)
    {
        using var s = new PhysicsScene();
        // The wall starts on Border, so this rule matters only once the LayerIgnored case puts the
        // wall on Water.
        s.World.Physics.IgnoreLayerCollision(Layers.Car, Layers.Water);
        var sensor = s.Body("sensor", new Vector3(0, 1, 0), new Vector3(2, 1, 2), kinematic: true, trigger: true);
        var log = sensor.gameObject.AddComponent<TriggerLog>();
        bool startsIn = change is WallChange.MovedAway or WallChange.LayerIgnored or WallChange.Disabled or WallChange.Destroyed;
        Collider Wall(Vector3 at)
        {
            if (!mesh) return s.StaticBox("wall", at, new Vector3(0.5f, 3, 6), Layers.Border);
            var go = new GameObject(s.World, "wall") { layer = Layers.Border };
            go.transform.position = at;
            var mc = go.AddComponent<MeshCollider>();
            // An upright sheet without thickness, 6 m long and 3 m high; its two triangles share
            // the edge between corners 1 and 2.
            mc.SetMesh([new(0, 0, -3), new(0, 3, -3), new(0, 0, 3), new(0, 3, 3)], [0, 1, 2, 2, 1, 3]);
            return mc;
        }
        // Touching the sensor (its faces at x = +-1) or 4 m away.
        var inside = new Vector3(mesh ? 0.8f : 1.1f, mesh ? -0.5f : 1, 0);
        // The box wall at 1.1 spans x from 0.85 to 1.35 and cuts 0.15 into the sensor. The sheet
        // has no width to reach in with, so it stands at 0.8. Its corners start at y = 0 where the
        // box is centred, hence -0.5 against 1: both span -0.5 to 2.5.
        var outside = inside + new Vector3(4, 0, 0);
        Collider? wall = change == WallChange.Added ? null : Wall(startsIn ? inside : outside);
        // A ray before the change builds the static index, which the change must then bring up to date.
        s.Tick(2);
        _ = s.World.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f);
        Assert.Equal(startsIn ? new[] { "Enter wall@1", "Stay wall@2" } : Array.Empty<string>(), log.Lines);
        // Cleared so that the lines of steps 1 and 2 can't meet or upset the checks after the
        // change.
        log.Lines.Clear();
        switch (change)
        {
            case WallChange.Added: Wall(inside); break;
            case WallChange.MovedIn: wall!.transform.position = inside; break;
            case WallChange.MovedAway: wall!.transform.position = outside; break;
            case WallChange.LayerIgnored: wall!.gameObject.layer = Layers.Water; break;
            case WallChange.Disabled: wall!.enabled = false; break;
            case WallChange.Destroyed: EngineObject.Destroy(wall!.gameObject); break;
        }
        // Two steps, because the exit after a destruction comes only in step 4.
        s.Tick(2);
        Assert.Contains(expected, log.Lines);
        // Stays may follow or precede the expected line, but a callback of the opposite kind would
        // mean that the overlap flickered.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith(expected.Split(' ')[0] == "Enter" ? "Exit" : "Enter", StringComparison.Ordinal));
    }

    /// <summary>
    /// Handles the exit alone, to show that a script needs no enter or stay handler to be told of
    /// the end.
    /// </summary>
    sealed class ExitOnly : MonoBehaviour
    {
        public readonly List<string> Lines = new();
        protected internal override void OnTriggerExit(Collider other) => Lines.Add($"Exit {other.name}@{world.Clock.fixedStepCount}");
    }

    [Fact]
    public void Scripts_added_while_a_pair_lasts_hear_it_from_the_next_step_on()
    {
        var (s, gate, rb) = Course(Mover.KinematicByTransform);
        using var _ = s;
        s.Tick(100);   // inside the gate; neither object had more than its log until now
        // The pair has lasted since step 75, so this log must start with a stay and get no enter
        // after the fact.
        var late = gate.gameObject.AddComponent<TriggerLog>();
        var exitOnly = rb.gameObject.AddComponent<ExitOnly>();
        s.Tick();
        Assert.Equal(new[] { "Stay mover@101" }, late.Lines);
        Assert.Empty(exitOnly.Lines);
        s.Tick(40);
        Assert.Equal($"Exit mover@{ExitStep}", late.Lines[^1]);
        // 125 - 1 - 100 = 24 stays, steps 101 to 124.
        Assert.Equal(ExitStep - 1 - 100, late.Of("Stay").Count());
        Assert.Equal(new[] { $"Exit gate@{ExitStep}" }, exitOnly.Lines);
    }
}
