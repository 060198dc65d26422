/*
 * Checks that edits made to transforms, layers, parents and component lifetimes between steps are
 * picked up by the physics simulation, both by ray queries and by trigger events. Each test builds
 * its own scene, ticks it so the colliders are registered and have a starting state, makes a
 * change, then looks again. Queries go mostly through HitsAt, and Nest supplies the three-level
 * hierarchy shared by the move, turn and destroy tests. A query made between a transform change
 * and the next tick is preceded by SyncTransforms. Trigger expectations name the step number, so
 * an event arriving a tick late fails the test.
 */
using System.Numerics;

namespace KartEngine.Tests.PhysicsTests;

/// <summary>What game code changes between steps reaches the simulation: moves up the hierarchy, layers, parents, destruction.</summary>
public class SceneSyncTests
{
    /// <summary>
    /// Which level of the hierarchy is changed, and how. Every case must bring the box from Start
    /// to Target, so one set of assertions serves them all.
    /// </summary>
    public enum Move { Own, Parent, Grandparent, ParentTurned, ParentScaled }

    /// <summary>
    /// Both points lie 6 units from the vertical axis at the same height, so a 90 degree turn of a
    /// parent at the origin carries Start exactly onto Target.
    /// </summary>
    static readonly Vector3 Start = new(0, 0.5f, 6), Target = new(6, 0.5f, 0);
    static readonly Vector3 Down = -Vector3.UnitY;

    /// <summary>
    /// True only when c is the first thing met by a ray dropped from 5 units above the point.
    /// Another collider on top of c makes it false, so callers choose points where nothing else is
    /// in the way.
    /// </summary>
    static bool HitsAt(PhysicsScene s, Vector3 at, Collider c, out float distance)
    {
        // Collide lets the ray report triggers too, so the same helper serves solid and trigger
        // boxes.
        bool hit = s.Physics.Raycast(at + new Vector3(0, 5, 0), Down, out var h, 10f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        distance = h.distance;
        return hit && h.collider == c;
    }

    /// <summary>A unit box two levels down a hierarchy, at <see cref="Start"/>, and a sensor body waiting at <see cref="Target"/>.</summary>
    static (PhysicsScene s, GameObject grand, GameObject parent, BoxCollider box, TriggerLog sensor) Nest(bool trigger)
    {
        var s = new PhysicsScene();
        var grand = new GameObject(s.World, "grand");
        var parent = new GameObject(s.World, "parent");
        parent.transform.SetParent(grand.transform, false);
        var child = new GameObject(s.World, "box");
        child.transform.SetParent(parent.transform, false);
        // Only the box is offset; both ancestors stay at the origin, so a shift of either one by
        // Target - Start moves the box by that same amount.
        child.transform.localPosition = Start;
        var box = child.AddComponent<BoxCollider>();
        box.isTrigger = trigger;
        var sensor = s.Body("sensor", Target, new Vector3(0.5f), kinematic: true, gravity: false, layer: Layers.Default, trigger: true);
        var log = sensor.gameObject.AddComponent<TriggerLog>();
        return (s, grand, parent, box, log);
    }

    [Theory]
    [InlineData(Move.Own, false)]
    [InlineData(Move.Parent, false)]
    [InlineData(Move.Grandparent, false)]
    [InlineData(Move.ParentTurned, false)]
    [InlineData(Move.ParentScaled, false)]
    [InlineData(Move.Own, true)]
    [InlineData(Move.Parent, true)]
    [InlineData(Move.Grandparent, true)]
    [InlineData(Move.ParentTurned, true)]
    [InlineData(Move.ParentScaled, true)]
    public void Static_collider_follows_whatever_moves_its_transform(Move how, bool trigger)
    {
        var (s, grand, parent, box, sensor) = Nest(trigger);
        // A deconstructed tuple cannot be declared with using, so this second name is what
        // disposes the scene.
        using var scene = s;
        s.Tick(3);
        Assert.True(HitsAt(s, Start, box, out float d0));
        // The ray starts at y = 5.5 and the unit box centred at 0.5 has its top at 1, which leaves
        // 4.5.
        Assert.Equal(4.5f, d0, 3);
        Assert.Empty(sensor.Lines);

        float half = 0.5f;
        switch (how)
        {
            case Move.Own: box.transform.position = Target; break;
            case Move.Parent: parent.transform.position = Target - Start; break;
            case Move.Grandparent: grand.transform.position = Target - Start; break;
            case Move.ParentTurned: parent.transform.rotation = MathEx.Euler(0, 90, 0); break;
            default:
                parent.transform.localScale = new Vector3(2f);
                // Doubling the parent's scale also doubles the child's offset, to 2 * Start.
                // Adding Target - 2 * Start therefore lands the box on Target, now with a half
                // size of 1.
                parent.transform.position = Target - 2f * Start;
                half = 1f;
                break;
        }
        // Settles the hierarchy arithmetic first, so a failure further down points at the sync and
        // not at the transforms.
        Assert.Equal(Target.X, box.transform.position.X, 4);
        Assert.Equal(Target.Z, box.transform.position.Z, 4);

        // Asked for before a query in the same frame, the sync puts the box where its transform is.
        s.Physics.SyncTransforms();
        // Aimed near the box's edge, which proves its size as well as its place, and keeps clear
        // of the sensor: at 0.45 from the centre the ray passes the sensor's 0.25 half width.
        Assert.True(HitsAt(s, Target + new Vector3(0.9f * half, 0, 0), box, out float d1), "not at its new place");
        Assert.Equal(5f - half, d1, 3);
        Assert.False(HitsAt(s, Start, box, out _), "still at its old place");

        s.Tick();
        Assert.Equal(new[] { $"Enter box@{s.Step}" }, sensor.Lines);
        // The box sits below parent in all five cases, so this one move takes it away from the
        // sensor whichever way it arrived.
        parent.transform.position += new Vector3(0, 0, 40);
        s.Tick();
        Assert.Equal($"Exit box@{s.Step}", sensor.Lines[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Static_collider_turned_in_place_is_met_by_its_new_corners(bool trigger)
    {
        var (s, _, _, box, _) = Nest(trigger);
        using var scene = s;
        // A sensor just beyond the box's +x face: clear of the box square on, inside the reach of its corners
        // (0.707 from the centre) once it is turned by 45 degrees.
        var near = s.Body("near", Start + new Vector3(1.15f, 0, 0), new Vector3(1f), kinematic: true, gravity: false, layer: Layers.Default, trigger: true);
        var log = near.gameObject.AddComponent<TriggerLog>();
        s.Tick(3);
        // 0.62 lies beyond the square box's face at 0.5 but short of the turned corner at 0.707,
        // and also short of the sensor's near face at 0.65, so the ray can meet only the box.
        var corner = Start + new Vector3(0.62f, 0, 0);
        Assert.False(HitsAt(s, corner, box, out _));
        Assert.Empty(log.Lines);

        var position = box.transform.position;
        box.transform.rotation = MathEx.Euler(0, 45, 0);
        // The position is unchanged, so the rotation alone has to be enough for the sync to
        // notice.
        Assert.Equal(position, box.transform.position);
        s.Physics.SyncTransforms();
        Assert.True(HitsAt(s, corner, box, out _), "the turned corner is not where a ray meets it");
        s.Tick();
        Assert.Equal(new[] { $"Enter box@{s.Step}" }, log.Lines);

        box.transform.rotation = Quaternion.Identity;
        s.Tick();
        Assert.Equal($"Exit box@{s.Step}", log.Lines[^1]);
        Assert.False(HitsAt(s, corner, box, out _));
    }

    [Fact]
    public void Mesh_collider_under_a_body_stays_static_and_follows_the_body()
    {
        // Mesh colliders stay static under a body; they still follow the transforms the body writes back.
        using var s = new PhysicsScene();
        var rb = s.Body("cart", new Vector3(0, 5, 0), Vector3.One, gravity: false);
        var deck = new GameObject(s.World, "deck");
        deck.transform.SetParent(rb.transform, false);
        deck.transform.localPosition = new Vector3(0, 2, 0);
        var (v, i) = PhysicsScene.GridMesh(1);
        var mesh = deck.AddComponent<MeshCollider>();
        mesh.SetMesh(v, i);
        s.Tick();
        Assert.Null(mesh.attachedRigidbody);
        rb.velocity = new Vector3(10, 0, 0);
        s.Tick(10);
        s.Physics.SyncTransforms();
        float x = rb.position.X;
        // Ten ticks at speed 10 cover about 2 units, which corresponds to a step of about 0.02 s.
        Assert.InRange(x, 1.9f, 2.1f);
        Assert.True(HitsAt(s, new Vector3(x, 7, 0), mesh, out _));
        // 1.5 units behind the body is off the mesh, so a deck lagging well behind would be caught
        // here.
        Assert.False(HitsAt(s, new Vector3(x - 1.5f, 7, 0), mesh, out _));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Layer_change_on_a_static_collider_takes_effect_at_the_next_step(bool trigger)
    {
        using var s = new PhysicsScene();
        s.Physics.IgnoreLayerCollision(Layers.Car, Layers.Water);
        var floor = s.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), Layers.Ground, trigger);
        // With a trigger floor nothing would hold the body up, so it is kinematic there and falls
        // only in the solid case.
        var rb = s.Body("box", new Vector3(0, 0.5f, 0), Vector3.One, gravity: !trigger, kinematic: trigger);
        var log = rb.gameObject.AddComponent<TriggerLog>();
        s.Tick(30);
        // The body's underside and the floor's top are both at y = 0, so mere touching already
        // counts as an overlap on the first step.
        if (trigger) Assert.Equal(new[] { "Enter floor@1" }, log.Of("Enter"));
        else Assert.InRange(rb.position.Y, 0.45f, 0.52f);

        // Set and set back within one frame: nothing changes.
        floor.gameObject.layer = Layers.Water;
        floor.gameObject.layer = Layers.Ground;
        s.Tick();
        if (trigger) Assert.Equal($"Stay floor@{s.Step}", log.Lines[^1]);

        floor.gameObject.layer = Layers.Water;
        // Queries see the new layer at once, without a sync or a tick. At z = 4 the ray is over
        // the floor but clear of the body standing in the middle.
        Assert.True(s.Physics.Raycast(new Vector3(0, 5, 4), Down, 10f, LayerMask.GetMask("Water"), QueryTriggerInteraction.Collide));
        Assert.False(s.Physics.Raycast(new Vector3(0, 5, 4), Down, 10f, LayerMask.GetMask("Ground"), QueryTriggerInteraction.Collide));
        s.Tick();
        if (trigger)
        {
            Assert.Equal($"Exit floor@{s.Step}", log.Lines[^1]);
            floor.gameObject.layer = Layers.Ground;
            s.Tick();
            Assert.Equal($"Enter floor@{s.Step}", log.Lines[^1]);
        }
        else
        {
            // Thirty steps of about 0.02 s make 0.6 s of free fall, roughly 1.8 units at 9.81,
            // enough to go from 0.5 to below -1.
            s.Tick(30);
            Assert.True(rb.position.Y < -1f, $"still standing at y = {rb.position.Y}");
            Assert.Empty(log.Lines);
        }
    }

    [Fact]
    public void Static_collider_reparented_under_a_body_stays_static_and_is_carried_by_the_body()
    {
        // A collider keeps the body it was registered with; under a body it moves with the body's transform.
        using var s = new PhysicsScene();
        var rb = s.Body("cart", new Vector3(0, 1, 0), Vector3.One, kinematic: true, gravity: false);
        var plank = s.StaticBox("plank", new Vector3(3, 1, 0), new Vector3(2, 0.2f, 1));
        // This tick comes before the reparenting on purpose: the plank must already be registered
        // as static when it goes under the body.
        s.Tick();
        plank.transform.SetParent(rb.transform, true);
        s.Tick();
        Assert.Null(plank.attachedRigidbody);
        Assert.True(HitsAt(s, new Vector3(3, 1, 0), plank, out _));

        rb.transform.position = new Vector3(0, 1, 10);
        s.Tick();
        s.Physics.SyncTransforms();
        Assert.True(HitsAt(s, new Vector3(3, 1, 10), plank, out _), "did not go with the body");
        Assert.False(HitsAt(s, new Vector3(3, 1, 0), plank, out _));
        // A plain raycast confirms that the hit itself reports no rigidbody, although the plank's
        // parent has one.
        Assert.True(s.Physics.Raycast(new Vector3(3, 6, 10), Down, out var hit, 10f));
        Assert.Same(plank, hit.collider);
        Assert.Null(hit.rigidbody);

        // Taken out again it stays where it was left.
        plank.transform.SetParent(null, true);
        rb.transform.position = new Vector3(0, 1, 20);
        s.Tick();
        Assert.True(HitsAt(s, new Vector3(3, 1, 10), plank, out _));
        Assert.True(HitsAt(s, new Vector3(0, 1, 20), rb.GetComponent<BoxCollider>()!, out _));
    }

    [Fact]
    public void Child_collider_moved_under_its_body_rebuilds_the_body_where_it_now_sits()
    {
        using var s = new PhysicsScene();
        var rb = s.Body("cart", new Vector3(0, 1, 0), Vector3.One, kinematic: true, gravity: false);
        var arm = new GameObject(s.World, "arm");
        arm.transform.SetParent(rb.transform, false);
        arm.transform.localPosition = new Vector3(3, 0, 0);
        // Unlike the plank above, this collider is added when its object is already under the
        // body, so it becomes part of that body.
        var box = arm.AddComponent<BoxCollider>();
        s.Tick();
        Assert.Same(rb, box.attachedRigidbody);
        Assert.True(HitsAt(s, new Vector3(3, 1, 0), box, out _));

        arm.transform.localPosition = new Vector3(0, 0, 4);
        // The tick alone must pick up the new local offset; no explicit sync is made here.
        s.Tick();
        Assert.True(HitsAt(s, new Vector3(0, 1, 4), box, out _));
        Assert.False(HitsAt(s, new Vector3(3, 1, 0), box, out _));
        Assert.Same(rb, box.attachedRigidbody);
    }

    /// <summary>
    /// What gets destroyed: the component alone, its object, or an ancestor that takes the box down
    /// with it.
    /// </summary>
    public enum Gone { Collider, Object, Parent }

    [Theory]
    [InlineData(Gone.Collider)]
    [InlineData(Gone.Object)]
    [InlineData(Gone.Parent)]
    public void Destroyed_static_collider_leaves_for_good_even_if_its_transform_moves_after(Gone what)
    {
        var (s, grand, parent, box, sensor) = Nest(trigger: true);
        using var scene = s;
        box.transform.position = Target;
        s.Tick();
        Assert.Equal(new[] { $"Enter box@{s.Step}" }, sensor.Lines);

        EngineObject.Destroy(what switch { Gone.Collider => box, Gone.Object => box.gameObject, _ => parent });
        s.Tick();   // destruction lands at the end of this tick
        s.Tick();
        Assert.Equal($"Exit box@{s.Step}", sensor.Lines[^1]);
        // Count taken after the Exit, so that any later event, even a repeated Exit, shows up as a
        // difference.
        int lines = sensor.Lines.Count;

        // What is left of the hierarchy moves on; nothing comes back.
        grand.transform.position += new Vector3(0, 0, 1);
        // Only here does the box's object survive. Putting it back on the sensor would log a new
        // Enter if the collider were still registered.
        if (what == Gone.Collider) box.transform.position = Target;
        s.Tick(3);
        Assert.Equal(lines, sensor.Lines.Count);
        Assert.False(HitsAt(s, Target, box, out _));
        Assert.False(HitsAt(s, Start, box, out _));
    }

    [Fact]
    public void Teleported_body_is_seen_by_a_query_after_sync_and_by_the_step()
    {
        using var s = new PhysicsScene();
        var rb = s.Body("box", new Vector3(0, 0.5f, 0), Vector3.One, kinematic: true);
        var solid = rb.GetComponent<BoxCollider>()!;
        s.Tick();
        rb.transform.position = new Vector3(5, 0.5f, 5);
        // No tick follows the teleport, so the sync alone has to bring the body to its new place
        // for the query.
        s.Physics.SyncTransforms();
        Assert.True(HitsAt(s, new Vector3(5, 0.5f, 5), solid, out _));
        Assert.False(HitsAt(s, new Vector3(0, 0.5f, 0), solid, out _));
    }
}
