/*
 * Checks how StaticBatches merges the static renderers of a scene into one mesh per material and
 * grid cell, and what it derives for each batch: bounds, darkened vertex colours, the detail and
 * flat flags and a reduced shadow mesh. Thing places an object in a fresh World, RenderScene.Of
 * gives that world's scene, and Settle runs the updates a merge needs before the batches are read.
 * Tests that change an object afterwards settle again, apart from the in-place mesh rewrite, which
 * one update picks up.
 */
using System.Numerics;

namespace KartEngine.Tests.Rendering;

public class StaticBatchTests
{
    /// <summary>
    /// The static flag and the transform are set before the renderer is attached, so it starts out
    /// in its final place. A null rot means no turn, since a Quaternion cannot be a constant
    /// default other than default itself, which is not the identity.
    /// </summary>
    static MeshRenderer Thing(World w, string name, Mesh mesh, Material mat, Vector3 at, bool isStatic = true, Quaternion? rot = null)
    {
        var go = new GameObject(w, name) { isStatic = isStatic };
        go.transform.position = at;
        go.transform.rotation = rot ?? Quaternion.Identity;
        return MeshRenderer.Attach(go, mesh, mat);
    }

    /// <summary>Two frames: the batcher waits for a frame without changes before it merges.</summary>
    static void Settle(RenderScene scene) { scene.staticBatches.Update(scene); scene.staticBatches.Update(scene); }

    /// <summary>
    /// Batches carry one material each and are read here through sub-mesh 0, so this sum can be
    /// compared with the triangle count of the source meshes.
    /// </summary>
    static int Triangles(IEnumerable<StaticBatches.Batch> batches) => batches.Sum(b => b.mesh.GetTriangles(0).Length / 3);

    [Fact]
    public void Static_objects_merge_by_material_and_cell_in_world_space_and_moving_ones_stay_apart()
    {
        using var w = new World();
        var stone = new Material(new Color(0.5f, 0.5f, 0.5f), name: "Stone");
        var wood = new Material(new Color(0.6f, 0.4f, 0.2f), name: "Wood");
        var box = MeshFactory.Box(2, 2, 2);
        var a = Thing(w, "A", box, stone, new Vector3(10, 1, 10));
        var b = Thing(w, "B", box, stone, new Vector3(20, 1, 10), rot: MathEx.Euler(0, 90, 0));
        var c = Thing(w, "C", box, wood, new Vector3(30, 1, 10));
        // Three whole cells further along x than A, so it shares mesh and material with A but must
        // end up in cell (3, 0).
        var far = Thing(w, "Far", box, stone, new Vector3(10 + 3 * StaticBatches.CellSize, 1, 10));
        // Same mesh and material as A and close beside it, so the missing static flag is what
        // keeps it out of the batch.
        var kart = Thing(w, "Kart", box, stone, new Vector3(12, 1, 12), isStatic: false);
        var scene = RenderScene.Of(w);

        // The first update notices the new objects and holds back; the second sees no further
        // change and merges. Until then isBatched stays false, so the renderers are still drawn
        // singly.
        scene.staticBatches.Update(scene);
        Assert.Empty(scene.staticBatches.Batches);   // still building: drawn one by one
        Assert.False(a.isBatched);
        scene.staticBatches.Update(scene);

        var batches = scene.staticBatches.Batches;
        Assert.Equal(3, batches.Count);
        var stoneHere = Assert.Single(batches, x => x.material == stone && x.cell == (0, 0));
        Assert.Single(batches, x => x.material == wood);
        Assert.Single(batches, x => x.material == stone && x.cell == (3, 0));
        // A and B add up exactly in triangles and in vertices: merging joins the meshes without
        // welding or dropping anything.
        Assert.Equal(2 * box.GetTriangles(0).Length / 3, stoneHere.mesh.GetTriangles(0).Length / 3);
        Assert.Equal(2 * box.vertexCount, stoneHere.mesh.vertexCount);
        Assert.True(a.isBatched && b.isBatched && c.isBatched && far.isBatched);
        Assert.False(kart.isBatched);

        // Vertices are in world space: every corner of A and of the turned B is there.
        foreach (var r in new[] { a, b })
        {
            var m = r.transform.localToWorldMatrix;
            foreach (var v in box.vertices)
            {
                var p = Vector3.Transform(v, m);
                // The limit is on the squared distance, so 1e-6 allows an error of a thousandth of
                // a unit from the transform.
                Assert.Contains(stoneHere.mesh.vertices, q => Vector3.DistanceSquared(p, q) < 1e-6f);
            }
        }
        // B is centred at (20, 1, 10) and 2 wide, so it reaches x = 21. The point lies on that
        // side and tests that the bounds take in B and not just A.
        Assert.True(stoneHere.bounds.Contains(new Vector3(21, 1.9f, 10.9f)));
        // Normals turn with the object: B's local +x face now faces world -z.
        Assert.Contains(stoneHere.mesh.normals!, n => Vector3.DistanceSquared(n, -Vector3.UnitZ) < 1e-4f);
    }

    [Fact]
    public void A_long_mesh_is_cut_into_cells_by_its_triangles_and_keeps_every_triangle()
    {
        using var w = new World();
        var asphalt = new Material(name: "Asphalt");
        var points = new List<Vector3>();
        // Steps of 10 are exact in a float, so the last point falls on 500 and the strip covers
        // the full length.
        for (float z = 0; z <= 500; z += 10) points.Add(new Vector3(5, 0, z));
        var road = MeshFactory.Ribbon(points, 20f);
        Thing(w, "Road", road, asphalt, Vector3.Zero);
        var scene = RenderScene.Of(w);
        Settle(scene);

        var batches = scene.staticBatches.Batches;
        Assert.True(batches.Count >= 5, $"{batches.Count} pieces for a 500 m road");
        // Equal totals show that no triangle is lost at a cell border and none is put into two
        // cells.
        Assert.Equal(road.GetTriangles(0).Length / 3, Triangles(batches));
        foreach (var b in batches)
        {
            var tris = b.mesh.GetTriangles(0);
            var v = b.mesh.vertices;
            for (int t = 0; t < tris.Length; t += 3)
            {
                // A triangle belongs to the cell that holds the mean of its corners, so one that
                // straddles a border stays whole and goes to one side. Floor, unlike a plain cast,
                // would also keep negative positions in the right cell.
                var centre = (v[tris[t]] + v[tris[t + 1]] + v[tris[t + 2]]) / 3f;
                Assert.Equal(b.cell.z, (int)MathF.Floor(centre.Z / StaticBatches.CellSize));
            }
        }
    }

    [Fact]
    public void The_batches_follow_static_objects_that_come_go_or_change()
    {
        using var w = new World();
        var mat = new Material(name: "M");
        var a = Thing(w, "A", MeshFactory.Box(1, 1, 1), mat, new Vector3(1, 0.5f, 1));
        var b = Thing(w, "B", MeshFactory.Box(1, 1, 1), mat, new Vector3(3, 0.5f, 1));
        var scene = RenderScene.Of(w);
        Settle(scene);
        int full = Triangles(scene.staticBatches.Batches);
        // The counter of merges. It must stand still over an update in which nothing changed, as
        // rebuilding each frame would undo the gain of batching.
        int builds = scene.staticBatches.builds;

        // Nothing changed: no rebuild.
        scene.staticBatches.Update(scene);
        Assert.Equal(builds, scene.staticBatches.builds);

        // Switching B off has to remove its half of the triangles and clear its isBatched flag.
        b.gameObject.SetActive(false);
        Settle(scene);
        Assert.Equal(full / 2, Triangles(scene.staticBatches.Batches));
        Assert.False(b.isBatched);

        // An object marked static after its renderer was enabled joins too.
        var late = Thing(w, "Late", MeshFactory.Box(1, 1, 1), mat, new Vector3(5, 0.5f, 1), isStatic: false);
        Settle(scene);
        Assert.False(late.isBatched);
        late.gameObject.isStatic = true;
        Settle(scene);
        Assert.True(late.isBatched);
        Assert.Equal(full, Triangles(scene.staticBatches.Batches));

        // A child of a static object counts as static.
        var parent = new GameObject(w, "Parent") { isStatic = true };
        var child = Thing(w, "Child", MeshFactory.Box(1, 1, 1), mat, new Vector3(7, 0.5f, 1), isStatic: false);
        child.transform.SetParent(parent.transform, true);
        // The child's own flag stays false and it becomes static through its new parent, so the
        // test reports the change to the scene by hand before settling.
        scene.MarkStaticChanged();
        Settle(scene);
        Assert.True(child.isBatched);

        // A merged mesh rewritten in place is merged again.
        var mesh = a.mesh!;
        var moved = mesh.vertices.Select(v => v + new Vector3(0, 10, 0)).ToArray();
        mesh.vertices = moved;
        // One update is enough here, with no quiet frame in between. A's box reached from y = 0 to
        // 1 and now reaches from 10 to 11, so any vertex above 10 comes from the rewritten mesh.
        scene.staticBatches.Update(scene);
        Assert.Contains(scene.staticBatches.Batches, x => x.mesh.vertices.Any(v => v.Y > 10f));
    }

    [Fact]
    public void Small_objects_darken_towards_their_foot_and_wide_ground_does_not()
    {
        using var w = new World();
        var mat = new Material(name: "M");
        // Four high and centred at y = 2, the rock stands on y = 0 and ends at y = 4. The limits
        // 0.01 and 3.99 below pick out its bottom and top corners.
        Thing(w, "Rock", MeshFactory.Box(2, 4, 2), mat, new Vector3(10, 2, 10));
        Thing(w, "Field", MeshFactory.Plane(200, 200), mat, new Vector3(0, 0, 300));
        var scene = RenderScene.Of(w);
        Settle(scene);
        // Rock and field share a material, so the cell tells them apart. The field covers z from
        // 200 to 400, well away from the rock's cell, and Single would throw if a second batch
        // appeared there.
        var rock = scene.staticBatches.Batches.Single(b => b.cell == (0, 0)).mesh;
        var v = rock.vertices; var c = rock.colors32!;
        float foot = Enumerable.Range(0, v.Length).Where(i => v[i].Y < 0.01f).Average(i => (float)c[i].r);
        float top = Enumerable.Range(0, v.Length).Where(i => v[i].Y > 3.99f).Average(i => (float)c[i].r);
        // The foot must lose at least 30 percent of its brightness while the top keeps the full
        // 255, so the shading fades out with height instead of dimming the whole object.
        Assert.True(foot < top * 0.7f, $"foot {foot} against top {top}");
        Assert.Equal(255, top);
        foreach (var b in scene.staticBatches.Batches.Where(b => b.cell != (0, 0)))
            Assert.All(b.mesh.colors32!, col => Assert.Equal(255, col.r));
    }

    [Fact]
    public void Small_props_go_into_detail_batches_and_flat_ground_casts_no_shadow()
    {
        using var w = new World();
        var rockMat = new Material(name: "Rock"); var groundMat = new Material(name: "Ground"); var towerMat = new Material(name: "Tower");
        // Three shapes with a material each, so every batch can be found by material: a small
        // prop, a level plane and a tall block. The prop counts as detail but still casts a
        // shadow.
        Thing(w, "Rock", MeshFactory.Box(2, 3, 2), rockMat, new Vector3(10, 1.5f, 10));
        Thing(w, "Field", MeshFactory.Plane(40, 40), groundMat, new Vector3(30, 0, 30));
        Thing(w, "Tower", MeshFactory.Box(8, 30, 8), towerMat, new Vector3(40, 15, 20));
        var scene = RenderScene.Of(w);
        Settle(scene);
        var batches = scene.staticBatches.Batches;
        var rock = Assert.Single(batches, b => b.material == rockMat);
        Assert.True(rock.detail);
        Assert.False(rock.flat);
        Assert.True(rock.castShadows);
        var tower = Assert.Single(batches, b => b.material == towerMat);
        Assert.False(tower.detail);
        Assert.True(tower.castShadows);
        // The field spans 10 to 50 in x and z and may be cut into several batches, so the check
        // runs over all of them.
        Assert.All(batches.Where(b => b.material == groundMat), b => { Assert.True(b.flat); Assert.False(b.castShadows); Assert.False(b.detail); });
    }

    /// <summary>A road strip 10 m wide and 40 m long with its sides down to the ground, as maps build their roads.</summary>
    static Mesh RaisedStrip()
    {
        // The upper corners are repeated for each side because the normals differ, up for the road
        // and outward for the sides.
        var m = new Mesh("Strip")
        {
            vertices =
            [
                new(-5, 2, 0), new(5, 2, 0), new(5, 2, 40), new(-5, 2, 40),      // top
                new(-5, 2, 0), new(-5, 2, 40), new(-5, 0, 40), new(-5, 0, 0),    // left side
                new(5, 2, 0), new(5, 0, 0), new(5, 0, 40), new(5, 2, 40),        // right side
            ],
            normals = [.. Enumerable.Repeat(Vector3.UnitY, 4), .. Enumerable.Repeat(-Vector3.UnitX, 4), .. Enumerable.Repeat(Vector3.UnitX, 4)],
        };
        // Six triangles: two wound to face up, then two for each side. There is no underside and
        // there are no end caps, so leaving out the top leaves four.
        m.SetTriangles([0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 8, 9, 10, 8, 10, 11], 0);
        return m;
    }

    public static TheoryData<string, int> Casters => new()
    {
        { "box", 10 },      // all but its top
        { "strip", 4 },     // its sides only, not the road's top
        { "field", 0 },     // nothing: no shadow mesh
        { "slope", 12 },    // a steep box: every face leans more than the limit
    };

    [Theory]
    [MemberData(nameof(Casters))]
    public void The_suns_depth_pass_gets_the_triangles_that_do_not_face_up(string what, int casting)
    {
        using var w = new World();
        var mat = new Material(name: what);
        // The slope is the box turned 40 degrees about x. Its top then has a normal with y = cos
        // 40, about 0.77, which must be below StaticBatches.FacingUp for all 12 triangles to cast.
        var (mesh, rot) = what switch
        {
            "box" => (MeshFactory.Box(4, 30, 4), Quaternion.Identity),
            "strip" => (RaisedStrip(), Quaternion.Identity),
            "field" => (MeshFactory.Plane(40, 40), Quaternion.Identity),
            _ => (MeshFactory.Box(4, 30, 4), MathEx.Euler(40, 0, 0)),
        };
        Thing(w, what, mesh, mat, new Vector3(20, 15, 20), rot: rot);
        var scene = RenderScene.Of(w);
        Settle(scene);
        // Each shape has to fall into one cell for this. The strip is the longest, from z = 20 to
        // 60, but its triangle centres lie between about 33 and 47.
        var batch = Assert.Single(scene.staticBatches.Batches);
        Assert.Equal(casting > 0, batch.castShadows);
        // A batch with nothing to cast has no shadow mesh at all, not an empty one.
        if (casting == 0) { Assert.Null(batch.shadowMesh); return; }
        var caster = batch.shadowMesh!;
        var tris = caster.GetTriangles(0);
        Assert.Equal(casting, tris.Length / 3);
        // Every caster triangle is one of the batch's own, in the same place, and none faces up.
        var drawn = batch.mesh.vertices;
        for (int t = 0; t < tris.Length; t += 3)
        {
            var a = caster.vertices[tris[t]]; var b = caster.vertices[tris[t + 1]]; var c = caster.vertices[tris[t + 2]];
            Assert.Contains(a, drawn); Assert.Contains(b, drawn); Assert.Contains(c, drawn);
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // A face is barred only when its normal points up by at least the limit. Undersides
            // pass through the second half of the test, however level they are.
            Assert.True(MathF.Abs(n.Y) < StaticBatches.FacingUp || n.Y < 0, $"{what}: a caster faces up ({n})");
        }
        // Only the vertices those triangles use.
        Assert.Equal(tris.Distinct().Count(), caster.vertexCount);
    }
}
