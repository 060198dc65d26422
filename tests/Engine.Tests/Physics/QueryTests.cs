/*
 * Checks ray casts, sphere casts and overlap queries against small scenes whose distances can be
 * worked out by hand. Most tests share Arena, which builds a road, a wall, a kinematic box and a
 * trigger gate and runs one tick; the others build a PhysicsScene for a single question, such as
 * rays on mesh edges or a turned child box. The last two cover the static Physics class, which
 * answers for the world entered at the time, and the table of layer names.
 */
using System.Numerics;

namespace KartEngine.Tests.PhysicsTests;

public class QueryTests
{
    /// <summary>Ground of triangles, a wall east of the origin, a box on the road and a trigger gate.</summary>
    static (PhysicsScene s, MeshCollider ground, BoxCollider wall, Rigidbody box, BoxCollider gate) Arena()
    {
        // The expected distances follow from these extents: the road lies at y = 0, the wall's
        // near face is at x = 7.5, the box fills x and z from -3.5 to -2.5 with its top at y = 1,
        // and the gate fills z from 4.5 to 5.5 with its top at y = 2.
        var s = new PhysicsScene();
        var ground = s.Ground();
        var wall = s.StaticBox("wall", new Vector3(8, 1, 0), new Vector3(1, 2, 20), Layers.Border);
        var box = s.Body("box", new Vector3(-3, 0.5f, -3), Vector3.One, kinematic: true);
        var gate = s.StaticBox("gate", new Vector3(0, 1, 5), new Vector3(6, 2, 1), trigger: true);
        s.Tick();
        // The caller takes over the scene and must dispose it. Since it arrives inside a tuple,
        // the tests bind it a second time with a using declaration.
        return (s, ground, wall, box, gate);
    }

    [Fact]
    public void Ray_reports_collider_point_normal_and_distance()
    {
        var (s, ground, wall, box, _) = Arena();
        using var _s = s;
        var p = s.Physics;

        // This column meets only the road, and it lies inside a cell, away from the triangle edges
        // that have their own tests.
        Assert.True(p.Raycast(new Vector3(2.3f, 5, 1.7f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(ground, hit.collider);
        Assert.Equal(5f, hit.distance, 4);
        Assert.True(Vector3.Distance(new Vector3(2.3f, 0, 1.7f), hit.point) < 1e-4f, $"point {hit.point}");
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.normal) < 1e-4f, $"normal {hit.normal}");
        Assert.InRange(hit.triangleIndex, 0, ground.triangleCount - 1);
        Assert.Null(hit.rigidbody);

        // The direction has length 2, yet the distance is in metres: 8 - 0.5 = 7.5 to the near
        // face, not half of that.
        Assert.True(p.Raycast(new Vector3(0, 1, 0), new Vector3(2, 0, 0), out hit, 20f));   // direction need not be unit
        Assert.Same(wall, hit.collider);
        Assert.Equal(7.5f, hit.distance, 4);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.normal) < 1e-4f, $"normal {hit.normal}");

        Assert.True(p.Raycast(new Vector3(-3, 4, -3), -Vector3.UnitY, out hit, 10f));
        Assert.Same(box, hit.rigidbody);
        Assert.Same(box.transform, hit.transform);
        // From y = 4 down to the top of the box at y = 1.
        Assert.Equal(3f, hit.distance, 4);

        Assert.False(p.Raycast(new Vector3(2.3f, 5, 1.7f), -Vector3.UnitY, out _, 4.99f));   // too short
        Assert.False(p.Raycast(new Vector3(2.3f, -1, 1.7f), Vector3.UnitY, out _, 10f));     // back of the road
    }

    [Fact]
    public void Ray_skips_masked_layers_triggers_and_the_collider_it_starts_in()
    {
        var (s, ground, _, box, gate) = Arena();
        using var _s = s;
        var p = s.Physics;
        var down = -Vector3.UnitY;

        // The box is on the Car layer, which this mask leaves out, so the ray goes through it and
        // travels the full 4 m to the road.
        Assert.True(p.Raycast(new Vector3(-3, 4, -3), down, out var hit, 10f, LayerMask.GetMask("Ground", "Border")));
        Assert.Same(ground, hit.collider);
        Assert.Equal(4f, hit.distance, 4);
        Assert.False(p.Raycast(new Vector3(-3, 4, -3), down, 10f, LayerMask.GetMask("Water")));
        // The new layer counts for the next query without a tick in between.
        box.gameObject.layer = Layers.IgnoreRaycast;
        Assert.True(p.Raycast(new Vector3(-3, 4, -3), down, out hit, 10f));                 // the default mask skips it
        Assert.Same(ground, hit.collider);
        // Put back so that the box can be hit again; otherwise the later check that starts inside
        // it would pass because of the mask alone.
        box.gameObject.layer = Layers.Car;

        // The gate is a trigger: passed through unless asked for.
        var above = new Vector3(0, 4, 5);
        Assert.True(p.Raycast(above, down, out hit, 10f));
        Assert.Same(ground, hit.collider);
        Assert.True(p.Raycast(above, down, out hit, 10f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Same(gate, hit.collider);
        // From y = 4 down to the top of the gate at y = 2.
        Assert.Equal(2f, hit.distance, 4);
        // This changes the default for the whole world and stays on for the rest of the test. An
        // explicit Ignore still overrides it, and the later rays at x = -3, z = -3 do not pass
        // through the gate.
        p.queriesHitTriggers = true;
        Assert.True(p.Raycast(above, down, out hit, 10f));
        Assert.Same(gate, hit.collider);
        Assert.True(p.Raycast(above, down, out hit, 10f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(ground, hit.collider);

        // Starting inside the box: the box is not reported, the road below it is.
        Assert.True(p.Raycast(new Vector3(-3, 0.5f, -3), down, out hit, 10f));
        Assert.Same(ground, hit.collider);
        Assert.Equal(0.5f, hit.distance, 4);

        // Disabling the collider also takes effect at once, with no tick before the ray.
        box.GetComponent<BoxCollider>()!.enabled = false;
        Assert.True(p.Raycast(new Vector3(-3, 4, -3), down, out hit, 10f));
        Assert.Same(ground, hit.collider);
    }

    [Theory]
    [InlineData(0f, 3.37f)]      // on a grid line
    [InlineData(2f, 3f)]         // on a vertex
    [InlineData(4.4f, -3.4f)]    // on a cell diagonal (x + z whole)
    [InlineData(-7f, 0.5f)]
    public void Rays_exactly_on_mesh_edges_still_hit(float x, float z)
    {
        // On an edge shared by two triangles, rounding could make both reject the ray, which would
        // then fall through the road. For (4.4, -3.4) the offsets within the cell are 0.4 and 0.6;
        // they add up to 1, which is the diagonal.
        using var s = new PhysicsScene();
        var ground = s.Ground();
        s.Tick();
        Assert.True(s.Physics.Raycast(new Vector3(x, 0.6f, z), -Vector3.UnitY, out var hit, 0.75f, LayerMask.GetMask("Ground")));
        Assert.Same(ground, hit.collider);
        Assert.Equal(0.6f, hit.distance, 4);
        Assert.True(hit.normal.Y > 0.999f);
    }

    [Theory]
    [InlineData(0f, 3.37f)]
    [InlineData(2f, 3f)]
    [InlineData(4.4f, -3.4f)]
    public void Rays_exactly_on_mesh_edges_hit_the_mesh_not_what_lies_below(float x, float z)
    {
        using var s = new PhysicsScene();
        var road = s.Ground();
        // The top of this box is at y = -1, 1.6 m below the start and well within range. It shares
        // the road's layer, so a ray that slipped through an edge would report this box instead of
        // the road.
        var below = s.StaticBox("below", new Vector3(0, -1.5f, 0), new Vector3(40, 1, 40), Layers.Ground);
        s.Tick();
        Assert.True(s.Physics.Raycast(new Vector3(x, 0.6f, z), -Vector3.UnitY, out var hit, 5f, LayerMask.GetMask("Ground")));
        Assert.Same(road, hit.collider);
        Assert.Equal(0.6f, hit.distance, 4);
        Assert.True(hit.normal.Y > 0.999f);
    }

    [Fact]
    public void Sphere_cast_reports_travel_contact_point_and_surface_normal()
    {
        var (s, ground, wall, _, _) = Arena();
        using var _s = s;
        var p = s.Physics;

        Assert.True(p.SphereCast(new Vector3(1.5f, 5, 1.5f), 0.5f, -Vector3.UnitY, out var hit, 10f));
        Assert.Same(ground, hit.collider);
        // The distance is the travel of the sphere's centre, which stops one radius above the
        // road: 5 - 0.5 = 4.5. The contact point lies on the road itself.
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(0f, hit.point.Y, 3);
        Assert.True(hit.normal.Y > 0.99f, $"normal {hit.normal}");

        Assert.True(p.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitX, out hit, 20f));
        Assert.Same(wall, hit.collider);
        // The centre stops at 7.5 - 0.5 = 7 while the contact point is on the wall's face at 7.5.
        // That is why a range of 6.9 finds nothing below.
        Assert.Equal(7f, hit.distance, 3);
        Assert.Equal(7.5f, hit.point.X, 3);
        Assert.True(hit.normal.X < -0.99f, $"normal {hit.normal}");

        Assert.False(p.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitX, out _, 20f, LayerMask.GetMask("Ground")));
        Assert.False(p.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitX, out _, 6.9f));
    }

    [Fact]
    public void Overlap_sphere_lists_each_collider_once_and_respects_masks()
    {
        var (s, ground, wall, box, gate) = Arena();
        using var _s = s;
        var p = s.Physics;
        var results = new Collider[8];

        // Only the first n entries of the array are results, so the checks below look no further
        // than those.
        int n = p.OverlapSphereNonAlloc(new Vector3(-3, 0.2f, -3), 1f, results);
        Assert.Equal(2, n);   // the box and the road (many triangles, listed once)
        Assert.Contains(ground, results.Take(n));
        Assert.Contains(box.GetComponent<BoxCollider>()!, results.Take(n));

        // The sphere reaches x = 7.7, past the wall's face at 7.5; the next one reaches only 6.9.
        Assert.True(p.CheckSphere(new Vector3(7.2f, 1, 0), 0.5f, LayerMask.GetMask("Border")));
        Assert.False(p.CheckSphere(new Vector3(6.4f, 1, 0), 0.5f, LayerMask.GetMask("Border")));
        // The sphere spans y from 0.5 to 1.5, clear of the road, so the gate is the only collider
        // it can touch.
        Assert.False(p.CheckSphere(new Vector3(0, 1, 5), 0.5f));                                           // trigger only
        Assert.Equal(new Collider[] { gate }, p.OverlapSphere(new Vector3(0, 1, 5), 0.5f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        _ = wall;
    }

    [Theory]
    [InlineData(true)]    // a shape of a body, placed relative to the body
    [InlineData(false)]   // a static collider
    public void Turned_and_offset_child_box_sits_where_its_transform_says(bool onBody)
    {
        using var s = new PhysicsScene();
        var root = new GameObject(s.World, "root");
        root.transform.position = new Vector3(1, 0, 0);
        root.transform.rotation = MathEx.Euler(0, 90, 0);
        var child = new GameObject(s.World, "bar");
        child.transform.SetParent(root.transform, false);
        // The root's yaw of 90° turns local +z to world +x, so the child lands at 1 + 1 = 2 on x,
        // and the yaws add up to 90 - 45 = 45.
        child.transform.localPosition = new Vector3(0, 0, 1);     // world (2, 0, 0)
        child.transform.localRotation = MathEx.Euler(0, -45, 0);  // world yaw 45°
        var bar = child.AddComponent<BoxCollider>();
        bar.size = new Vector3(4, 1, 0.5f);
        // Raises the box by half its height, so it spans y from 0 to 1 and a ray from y = 5
        // travels 4 m.
        bar.center = new Vector3(0, 0.5f, 0);
        // With a body on the root, the child's box is placed through the body's pose; without one,
        // from its own transform. Both ways must give the same hits.
        if (onBody) root.AddComponent<Rigidbody>().isKinematic = true;
        s.Tick();

        // Yaw 45° turns local +x to world (0.707, 0, -0.707): the bar runs from north-west to south-east.
        var along = Vector3.Normalize(new Vector3(1, 0, -1));
        var mid = new Vector3(2, 0, 0);
        // A step of 1.5 along the bar is within its half length of 2, while the same step across
        // it is far outside its half width of 0.25. A wrong sign of the yaw would swap the hits
        // and the miss.
        Assert.True(s.Physics.Raycast(mid + along * 1.5f + Vector3.UnitY * 5, -Vector3.UnitY, out var hit, 10f));
        Assert.Same(bar, hit.collider);
        Assert.Equal(4f, hit.distance, 3);                        // top face at y = 1
        Assert.True(s.Physics.Raycast(mid - along * 1.5f + Vector3.UnitY * 5, -Vector3.UnitY, 10f));
        var across = Vector3.Normalize(new Vector3(1, 0, 1));
        Assert.False(s.Physics.Raycast(mid + across * 1.5f + Vector3.UnitY * 5, -Vector3.UnitY, 10f));
        Assert.Equal(onBody, bar.attachedRigidbody != null);
    }

    [Fact]
    public void Static_facade_reads_the_current_world()
    {
        using var a = new PhysicsScene();
        using var b = new PhysicsScene();
        a.Ground();
        a.Tick();
        b.Tick();
        // Both worlds have ticked but only the first has a road, so the same ray gives different
        // answers purely because of which world is entered.
        using (a.World.Enter()) Assert.True(KartEngine.Physics.Raycast(new Vector3(0.5f, 1, 0.5f), -Vector3.UnitY, 2f));
        using (b.World.Enter()) Assert.False(KartEngine.Physics.Raycast(new Vector3(0.5f, 1, 0.5f), -Vector3.UnitY, 2f));
    }

    [Fact]
    public void Layer_table_names_and_masks()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(14, LayerMask.NameToLayer("Car"));
        Assert.Equal("Car", LayerMask.LayerToName(14));
        // An unknown name gives -1 and a layer without a name gives an empty string; neither
        // throws.
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        Assert.Equal("", LayerMask.LayerToName(31));
        // The unknown name must add no bit. Shifting by its -1 would set bit 31, because C# uses
        // only the low five bits of the shift count.
        Assert.Equal((1 << Layers.Car) | (1 << Layers.Ground) | (1 << Layers.Border), LayerMask.GetMask("Car", "Ground", "Border", "NoSuchLayer"));
        var names = Layers.Named.Select(l => l.name).ToArray();
        // Names must be unique, or looking up a layer by name would be ambiguous.
        Assert.Equal(names.Length, names.Distinct().Count());
    }
}
