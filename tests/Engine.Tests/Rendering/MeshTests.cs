/*
 * Exercises Mesh through its public surface: change tracking, array reuse, bounds, validation,
 * sub-meshes, normals, colours, simplification and the level-of-detail chain. Many of the tests
 * start from the one-triangle mesh that Triangle builds and alter one thing, so a failure points
 * at one rule. Tests that write straight into the vertices array call MarkModified before they
 * read a version or bounds derived from it. The meshes are built inside each test, so the tests
 * can run in any order.
 */
using System.Numerics;

namespace KartEngine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// The corners run origin, +z, +x, which is clockwise seen from above, so the face looks up.
    /// The box around them measures 1 by 0 by 1, the size the bounds test starts from. Each call
    /// builds new arrays, so a test may edit them freely.
    /// </summary>
    static Mesh Triangle() => new() { vertices = new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX }, triangles = new[] { 0, 1, 2 } };

    [Fact]
    public void Every_kind_of_change_moves_the_version()
    {
        var m = Triangle();
        // The actions run in this order on one mesh, so each sees what the earlier ones left.
        // Clear stands last because the other entries expect three vertices to work with. Indexing
        // vertices[0] after it would fail on an empty array.
        var changes = new Action[]
        {
            () => m.vertices = new[] { Vector3.One, Vector3.UnitZ, Vector3.UnitX },
            () => m.normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            () => m.colors32 = new Color32[3],
            () => m.uv = new Vector2[3],
            () => m.triangles = new[] { 0, 2, 1 },
            () => m.SetVertices(new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX }),
            () => { m.vertices[0] = new Vector3(5, 0, 0); m.MarkModified(); },
            () => m.SetTriangles(new[] { 0, 1, 2 }, 1),
            m.Clear,
        };
        foreach (var change in changes)
        {
            // Read afresh for each change, so every entry has to raise the version by itself. The
            // size of the step is left open.
            int before = m.version;
            change();
            Assert.True(m.version > before);
        }
    }

    [Fact]
    public void Span_setters_reuse_the_array_while_the_length_stays()
    {
        var m = Triangle();
        var first = m.vertices;
        // Three values into an array of three are copied over the old ones, which is why the
        // reference taken earlier shows the new first vertex. Four values do not fit, so the mesh
        // must switch to another array, and vertexCount follows it.
        m.SetVertices(new[] { Vector3.One, Vector3.One, Vector3.One });
        Assert.Same(first, m.vertices);
        Assert.Equal(Vector3.One, first[0]);
        m.SetVertices(new[] { Vector3.One, Vector3.One, Vector3.One, Vector3.One });
        Assert.NotSame(first, m.vertices);
        Assert.Equal(4, m.vertexCount);
    }

    [Fact]
    public void Bounds_follow_in_place_edits_until_fixed_by_hand()
    {
        var m = Triangle();
        Assert.Equal(new Vector3(1, 0, 1), m.bounds.size);
        m.vertices[1] = new Vector3(0, 0, 10);
        m.MarkModified();
        Assert.Equal(new Vector3(1, 0, 10), m.bounds.size);

        var big = new Bounds(Vector3.Zero, new Vector3(10000, 10000, 10000));
        // Assigning bounds pins them: moving a vertex to z = 20 and marking the mesh modified
        // leaves the assigned box in place. Before this, the same two steps with z = 10 changed
        // the measured size.
        m.bounds = big;
        m.vertices[1] = new Vector3(0, 0, 20);
        m.MarkModified();
        Assert.Equal(big, m.bounds);

        // An explicit recalculation ends the pinning and measures the vertices as they are now, z
        // from 0 to 20.
        m.RecalculateBounds();
        Assert.Equal(new Vector3(1, 0, 20), m.bounds.size);
    }

    [Theory]
    [InlineData("normals", "2 normals for 3 vertices")]
    [InlineData("colours", "4 colours for 3 vertices")]
    [InlineData("index", "index 3 outside 3 vertices")]
    [InlineData("negative", "index -1 outside 3 vertices")]
    public void Validate_names_what_would_break_an_upload(string fault, string message)
    {
        var m = Triangle();
        // Each case spoils one thing in a sound mesh. The setters accept all four, so the fault
        // surfaces as text from Validate. With three vertices the valid indices are 0 to 2, which
        // makes 3 and -1 the nearest values outside on either side.
        switch (fault)
        {
            case "normals": m.normals = new Vector3[2]; break;
            case "colours": m.colors32 = new Color32[4]; break;
            case "index": m.triangles = new[] { 0, 1, 3 }; break;
            case "negative": m.triangles = new[] { 0, -1, 2 }; break;
        }
        Assert.Contains(message, m.Validate());
    }

    [Fact]
    public void Index_count_must_make_whole_triangles()
    {
        var m = Triangle();
        // Two indices are not a multiple of three, and the setter refuses them at once instead of
        // leaving them to Validate.
        Assert.Throws<ArgumentException>(() => m.triangles = new[] { 0, 1 });
    }

    [Fact]
    public void Sub_meshes_keep_their_own_indices_and_triangles_joins_them()
    {
        var m = new Mesh { vertices = new Vector3[4] };
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        m.SetTriangles(new[] { 1, 3, 2 }, 1);
        Assert.Equal(2, m.subMeshCount);
        Assert.Equal(new[] { 1, 3, 2 }, m.GetTriangles(1));
        // Reading triangles joins the sub-meshes in index order, while assigning it replaces them
        // all with a single one, so the count falls from 2 to 1.
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2 }, m.triangles);
        m.triangles = new[] { 0, 1, 2 };
        Assert.Equal(1, m.subMeshCount);
    }

    [Fact]
    public void Recalculated_normals_point_out_of_the_front_face()
    {
        // Seen from above, a clockwise triangle faces up.
        var m = new Mesh { vertices = new[] { new Vector3(-1, 0, 0), new Vector3(-1, 0, 1), new Vector3(1, 0, 0) }, triangles = new[] { 0, 1, 2 } };
        // The edges from the first corner are (0, 0, 1) and (2, 0, 0). Their cross product is (0,
        // 2, 0), which normalises to straight up.
        m.RecalculateNormals();
        Assert.All(m.normals!, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void Colours_convert_both_ways_through_the_byte_form()
    {
        var m = Triangle();
        m.colors = new[] { Color.red, new Color(0, 0.5f, 1f, 0.25f), Color.white };
        // Channels scale by 255 and round to nearest: 0.5 gives 127.5 and becomes 128, 0.25 gives
        // 63.75 and becomes 64.
        Assert.Equal(new Color32(0, 128, 255, 64), m.colors32![1]);
        Assert.Equal(1f, m.colors![0].r);
    }

    [Fact]
    public void A_simplified_mesh_keeps_its_outline_and_colours_with_far_fewer_triangles()
    {
        // A ball with a small eye of another colour on its front, as the riders' heads have.
        var ball = MeshFactory.Sphere(0.3f, 20, 14);
        var eye = MeshFactory.Sphere(0.06f, 12, 8);
        // The eye's vertices are appended after the ball's, so its indices have to be shifted by
        // this count to reach them.
        int n = ball.vertexCount;
        var mesh = new Mesh("Head")
        {
            vertices = [.. ball.vertices, .. eye.vertices.Select(v => v + new Vector3(0, 0.05f, 0.28f))],
            normals = [.. ball.normals!, .. eye.normals!],
            colors32 = [.. Enumerable.Repeat((Color32)new Color(0.9f, 0.7f, 0.6f), n), .. Enumerable.Repeat((Color32)Color.white, eye.vertexCount)],
        };
        mesh.SetTriangles(ball.triangles, 0);
        // The eye as a second sub-mesh (a material of its own).
        mesh.SetTriangles(eye.triangles.Select(i => i + n).ToArray(), 1);

        var coarse = mesh.Simplified(0.1f);
        Assert.Null(coarse.Validate());
        Assert.Equal(mesh.subMeshCount, coarse.subMeshCount);
        Assert.True(coarse.indexCount * 2 < mesh.indexCount, $"{coarse.indexCount / 3} of {mesh.indexCount / 3} triangles");
        Assert.NotEmpty(coarse.GetTriangles(0));
        // No triangle lost a corner, and the shape fills the same box to within a cell.
        for (int s = 0; s < coarse.subMeshCount; s++)
        {
            var t = coarse.GetTriangles(s);
            // Merging vertices can pull two corners of a triangle onto the same index, and such a
            // triangle must be dropped from the result.
            for (int k = 0; k < t.Length; k += 3) Assert.True(t[k] != t[k + 1] && t[k + 1] != t[k + 2] && t[k] != t[k + 2]);
        }
        Assert.True(Vector3.Distance(mesh.bounds.min, coarse.bounds.min) < 0.1f && Vector3.Distance(mesh.bounds.max, coarse.bounds.max) < 0.1f,
            $"{mesh.bounds.min}..{mesh.bounds.max} became {coarse.bounds.min}..{coarse.bounds.max}");
        // Both colours are still there: vertices of other colours never merge.
        var colours = coarse.colors32!.Distinct().ToList();
        Assert.Equal(mesh.colors32!.Distinct().Count(), colours.Count);
        // The ball's normals still point out of it.
        var skin = mesh.colors32![0];
        // The ball is centred on the origin, so a vertex's own direction is the outward one. A dot
        // product above 0.5 allows up to 60 degrees of lean. The eye sits off centre and is left
        // out by its colour.
        for (int i = 0; i < coarse.vertexCount; i++)
            if (coarse.colors32![i].Equals(skin)) Assert.True(Vector3.Dot(coarse.normals![i], Vector3.Normalize(coarse.vertices[i])) > 0.5f);
        Assert.Null(mesh.lod);
    }

    // A chain: full detail, a coarse stand-in under 24 px, a coarsest under 7 px.
    [Theory]
    [InlineData(float.PositiveInfinity, 0)]
    [InlineData(30f, 0)]
    [InlineData(24f, 0)]
    [InlineData(23.9f, 1)]
    [InlineData(7f, 1)]
    [InlineData(6.9f, 2)]
    [InlineData(0f, 2)]
    public void AMeshGivesWayToEachStandInInTurnUnderItsThreshold(float pixels, int level)
    {
        var chain = new[] { new Mesh("full"), new Mesh("coarse"), new Mesh("coarsest") };
        chain[0].lod = chain[1];
        chain[1].lod = chain[2];
        // A mesh yields to its lod when the radius is below its own lodPixels. The first mesh
        // keeps the default, which the rows put at 24, and equality still keeps the finer mesh. At
        // 6.9 the walk goes under 24, then under 7, and ends at the mesh with no lod.
        chain[1].lodPixels = 7f;
        Assert.Same(chain[level], chain[0].ForProjectedRadius(pixels));
        // A stand-in asked directly never hands back a finer mesh.
        Assert.Same(chain[Math.Max(1, level)], chain[1].ForProjectedRadius(pixels));
    }
}
