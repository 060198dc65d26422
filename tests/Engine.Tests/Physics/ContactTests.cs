/*
 * Checks how the physics world reports solid contacts to components, from both colliders' sides.
 * ContactLog records the callbacks as text lines stamped with the step number, and the tests
 * compare those lines after ticking a PhysicsScene, where one tick is one step. Drop builds the
 * falling-box scene that two of the tests share, with or without listeners. The listeners have to
 * be added before the ticks in which contact begins, since the tests expect exactly one Enter line
 * per touching pair.
 */
using System.Numerics;

namespace KartEngine.Tests.PhysicsTests;

/// <summary>Writes every solid-contact call it receives as "Enter other@step", keeping the last normal and point.</summary>
sealed class ContactLog : MonoBehaviour
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Every callback overwrites last, Exit included, while entered changes only on Enter and so
    /// keeps the normal and point of the first touch.
    /// </summary>
    public Collision last, entered;
    long Step => world.Clock.fixedStepCount;
    protected internal override void OnCollisionEnter(Collision c) { last = entered = c; Lines.Add($"Enter {c.collider.name}@{Step}"); }
    protected internal override void OnCollisionStay(Collision c) { last = c; Lines.Add($"Stay {c.collider.name}@{Step}"); }
    protected internal override void OnCollisionExit(Collision c) { last = c; Lines.Add($"Exit {c.collider.name}@{Step}"); }
    /// <summary>
    /// The trailing space makes the kind match as a whole word at the start of the line.
    /// </summary>
    public IEnumerable<string> Of(string kind) => Lines.Where(l => l.StartsWith(kind + " ", StringComparison.Ordinal));
}

public class ContactTests
{
    /// <summary>A unit box 0.6 m over flat ground falls, rests, and is lifted clear before the simulation of step 100.</summary>
    static (PhysicsScene s, MeshCollider ground, Rigidbody box) Drop(bool listen = true)
    {
        // The box's half height is 0.5, so its underside starts 0.1 m above the ground.
        var s = new PhysicsScene();
        var ground = s.Ground();
        var box = s.Body("box", new Vector3(0.3f, 0.6f, 0.2f), Vector3.One, gravity: true);
        if (listen)
        {
            ground.gameObject.AddComponent<ContactLog>();
            box.gameObject.AddComponent<ContactLog>();
        }
        box.gameObject.AddComponent<StepHook>().OnStep = step =>
        {
            // Without zero velocity and gravity off, the lifted box could fall back and add a
            // second Enter.
            if (step == 100) { box.position = new Vector3(0.3f, 5f, 0.2f); box.velocity = Vector3.Zero; box.useGravity = false; }
        };
        return (s, ground, box);
    }

    [Fact]
    public void A_box_landing_on_the_ground_begins_stays_and_ends_once_on_both_sides()
    {
        var (s, ground, box) = Drop();
        using var _ = s;
        // 80 steps leave the box resting, short of the lift at step 100; the 40 further down carry
        // the run past it.
        s.Tick(80);
        var onBox = box.GetComponent<ContactLog>()!;
        var onGround = ground.GetComponent<ContactLog>()!;
        var enter = Assert.Single(onBox.Of("Enter"));
        Assert.StartsWith("Enter ground@", enter);
        // Both sides must log the same step, so the number from the box's line is used to build
        // the ground's expected one.
        Assert.Equal(["Enter box@" + enter.Split('@')[1]], onGround.Of("Enter"));
        Assert.Empty(onBox.Of("Exit"));
        // The box spans x from -0.2 to 0.8 and so lies over several ground triangles, yet it
        // counts as one pair: pairs are per collider, not per triangle or listener.
        Assert.Equal(1, s.Physics.contactPairCount);
        // Resting: the normal points from the ground up toward the box, the point lies on the ground.
        Assert.True(onBox.last.normal.Y > 0.99f, $"normal {onBox.last.normal}");
        Assert.True(onGround.last.normal.Y < -0.99f, $"normal {onGround.last.normal}");
        Assert.InRange(onBox.last.point.Y, -0.05f, 0.05f);
        // The ground has no Rigidbody, so the box is told null, while the ground is told the box's
        // body.
        Assert.Null(onBox.last.rigidbody);
        Assert.Same(box, onGround.last.rigidbody);

        s.Tick(40);
        foreach (var (log, other) in new[] { (onBox, "ground"), (onGround, "box") })
        {
            Assert.Equal([$"Exit {other}@100"], log.Of("Exit"));
            int entered = int.Parse(log.Of("Enter").Single().Split('@')[1]);
            // Stay comes on each step strictly between Enter and Exit: entering at step 8 would
            // give steps 9 to 99, which is 100 - 8 - 1 = 91.
            Assert.Equal(100 - entered - 1, log.Of("Stay").Count());
            // The last callback was Exit, which carries a zero normal because nothing touches any
            // more.
            Assert.Equal(Vector3.Zero, log.last.normal);
        }
        Assert.Equal(0, s.Physics.contactPairCount);
    }

    [Fact]
    public void Following_contacts_changes_nothing_in_the_simulation_and_without_listeners_none_are_followed()
    {
        var (quiet, _, quietBox) = Drop(listen: false);
        var (heard, _, heardBox) = Drop(listen: true);
        using (quiet)
        using (heard)
        {
            for (int i = 0; i < 90; i++)
            {
                quiet.Tick();
                heard.Tick();
                // Compared after every step and without a tolerance, so the first step at which
                // listening alters the motion fails.
                Assert.Equal(quietBox.position, heardBox.position);
                Assert.Equal(quietBox.velocity, heardBox.velocity);
            }
            Assert.Equal(0, quiet.Physics.contactPairCount);
            Assert.Equal(1, heard.Physics.contactPairCount);
        }
    }

    [Fact]
    public void Two_bodies_that_meet_both_hear_it_with_opposite_normals_and_triggers_stay_out()
    {
        using var s = new PhysicsScene();
        var a = s.Body("a", new Vector3(-2, 1, 0), Vector3.One, gravity: false);
        var b = s.Body("b", new Vector3(2, 1, 0), Vector3.One, gravity: false);
        // Spans x from -3 to 3 at the boxes' height, so it overlaps both from the start; any solid
        // report from a trigger would show in the logs.
        var ghost = s.Body("ghost", new Vector3(0, 1, 0), new Vector3(6, 0.2f, 0.2f), kinematic: true, gravity: false, trigger: true);
        foreach (var rb in new[] { a, b, ghost }) rb.gameObject.AddComponent<ContactLog>();
        a.velocity = new Vector3(3, 0, 0);
        b.velocity = new Vector3(-3, 0, 0);
        // The faces start 3 m apart and close at 6 m/s, so they meet near x = 0 after about 25
        // steps.
        s.Tick(40);

        var onA = a.GetComponent<ContactLog>()!;
        var onB = b.GetComponent<ContactLog>()!;
        Assert.Single(onA.Of("Enter"), l => l.StartsWith("Enter b@"));
        Assert.Single(onB.Of("Enter"), l => l.StartsWith("Enter a@"));
        Assert.DoesNotContain(onA.Lines, l => l.Contains("ghost"));
        Assert.Empty(ghost.GetComponent<ContactLog>()!.Lines);
        // At the moment of contact: a is pushed back toward -x, b toward +x, at the faces between them.
        Assert.True(onA.entered.normal.X < -0.99f, $"normal on a {onA.entered.normal}");
        Assert.True(onB.entered.normal.X > 0.99f, $"normal on b {onB.entered.normal}");
        Assert.InRange(onA.entered.point.X, -0.6f, 0.6f);
        Assert.Same(b, onA.entered.rigidbody);
    }

    public enum Removal { DisableCollider, DestroyObject }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DestroyObject)]
    public void A_collider_that_goes_away_while_touching_ends_the_contact_once(Removal how)
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        // Only the ground listens, because it outlives the box in both cases and must still hear
        // the end.
        var log = ground.gameObject.AddComponent<ContactLog>();
        var box = s.Body("box", new Vector3(0, 0.55f, 0), Vector3.One);
        s.Tick(30);
        Assert.Single(log.Of("Enter"));
        using (s.World.Enter())
        {
            if (how == Removal.DisableCollider) box.GetComponent<BoxCollider>()!.enabled = false;
            else EngineObject.Destroy(box.gameObject);
        }
        // Destroy is deferred, so the object goes, and the Exit arrives, during these ticks.
        s.Tick(10);
        Assert.Single(log.Of("Exit"));
        Assert.Single(log.Of("Enter"));
    }

    [Fact]
    public void A_child_collider_of_a_body_reports_to_its_own_object_and_to_the_bodys()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var body = s.Body("body", new Vector3(0, 2, 0), Vector3.One);
        var child = new GameObject(s.World, "foot") { layer = Layers.Car };
        child.transform.SetParent(body.transform, false);
        // The foot's underside is at y = 0.75 and the body's own box ends at 1.5, so the foot
        // lands first and the body hears of the ground through its child.
        child.transform.localPosition = new Vector3(0, -1, 0);
        child.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        var onChild = child.AddComponent<ContactLog>();
        var onBody = body.gameObject.AddComponent<ContactLog>();
        s.Tick(60);
        Assert.Single(onChild.Of("Enter"), l => l.StartsWith("Enter ground@"));
        Assert.Single(onBody.Of("Enter"), l => l.StartsWith("Enter ground@"));
    }
}
