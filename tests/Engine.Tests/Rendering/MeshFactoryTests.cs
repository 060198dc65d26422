/*
 * Builds meshes through MeshFactory and checks their geometry numerically: winding against
 * normals, enclosed volume, bounds, radius, and the layout of ribbon vertices. The theories
 * receive a shape name, turn it into a mesh with Make, and walk its faces through Triangles, so
 * the shape lists, Make and the expected volumes have to be kept in step. The facts call
 * MeshFactory directly with sizes that suit one property. No state is shared between tests.
 */
using System.Numerics;

namespace KartEngine.Tests.Rendering;

public class MeshFactoryTests
{
    /// <summary>
    /// Shapes listed here must be convex and hold the origin strictly inside, because the volume
    /// test uses that to tell outward from inward. A new name also needs its own expected volume
    /// there, since the fallback case is the sphere's formula.
    /// </summary>
    public static TheoryData<string> ClosedShapes => new() { "box", "cylinder", "cone", "sphere" };
    public static TheoryData<string> AllShapes => new() { "box", "cylinder", "cone", "sphere", "plane", "quad", "ribbon" };

    /// <summary>
    /// The sizes given here are repeated by hand in the expected volumes, for example the box's 2 *
    /// 3 * 4 and the cylinder's radius 1.5 and height 2, so change both together. An unknown name
    /// throws.
    /// </summary>
    static Mesh Make(string shape) => shape switch
    {
        "box" => MeshFactory.Box(2, 3, 4),
        "cylinder" => MeshFactory.Cylinder(1.5f, 2f, 16),
        "cone" => MeshFactory.Cone(1f, 0f, 2f, 16),
        "sphere" => MeshFactory.Sphere(2f, 24, 16),
        "plane" => MeshFactory.Plane(10, 6, 4, 3),
        "quad" => MeshFactory.Quad(2, 1),
        "ribbon" => MeshFactory.Ribbon(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 5), new Vector3(3, 0, 9), new Vector3(8, 0, 10) }, 2f),
        _ => throw new ArgumentException(shape),
    };

    /// <summary>
    /// Yields the corner positions for the geometry checks and the indices for the failure
    /// messages. It steps by three without checking the length, relying on the mesh to hold whole
    /// triangles.
    /// </summary>
    static IEnumerable<(Vector3 a, Vector3 b, Vector3 c, int ia, int ib, int ic)> Triangles(Mesh m)
    {
        var v = m.vertices; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3) yield return (v[t[i]], v[t[i + 1]], v[t[i + 2]], t[i], t[i + 1], t[i + 2]);
    }

    /// <summary>
    /// Takes the face direction from the cross product of two edges and compares its sign with the
    /// stored normals, so a flipped triangle fails even when its normals look right by themselves.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllShapes))]
    public void Shapes_are_valid_with_unit_normals_that_agree_with_the_winding(string shape)
    {
        var m = Make(shape);
        // Validate returns null for a usable mesh. Asking it first makes a bad index show up as
        // its message rather than as an index exception in the loop below.
        Assert.Null(m.Validate());
        Assert.True(m.indexCount >= 6);
        Assert.All(m.normals!, n => Assert.Equal(1f, n.Length(), 3));
        Assert.Equal(m.vertexCount, m.uv!.Length);

        foreach (var (a, b, c, ia, ib, ic) in Triangles(m))
        {
            var face = Vector3.Cross(b - a, c - a);
            // The cross product is as long as twice the triangle's area, so a length near zero
            // means that corners coincide or lie on one line.
            Assert.True(face.Length() > 1e-6f, $"{shape}: degenerate triangle {ia},{ib},{ic}");
            // The three corner normals are added because on a smooth shape a single one may lean
            // away from the flat face. Only the sign of the dot product matters, so the sum needs
            // no normalising.
            var n = m.normals![ia] + m.normals[ib] + m.normals[ic];
            Assert.True(Vector3.Dot(face, n) > 0, $"{shape}: triangle {ia},{ib},{ic} winds against its normals");
        }
    }

    /// <summary>
    /// Checks the winding in two ways: face by face against the direction from the origin, then as
    /// a whole by adding up signed volumes, which also reveals a hole or a doubled face.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_face_outward_and_enclose_their_volume(string shape)
    {
        var m = Make(shape);
        float volume = 0;
        foreach (var (a, b, c, _, _, _) in Triangles(m))
        {
            // Seen from an origin inside a convex shape, the centroid lies in the outward
            // direction of its face, so a positive dot product means the face winds outward.
            var centroid = (a + b + c) / 3f;
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{shape}: a face points inward at {centroid}");
            // This is the signed volume of the tetrahedron between the origin and the triangle.
            // Over a closed surface these add up to the enclosed volume.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        // The signed volume is positive only if every face winds outward and none is missing.
        float expected = shape switch
        {
            "box" => 2 * 3 * 4,
            "cylinder" => 16 / 2f * 1.5f * 1.5f * MathF.Sin(2 * MathF.PI / 16) * 2f,
            "cone" => 16 / 2f * MathF.Sin(2 * MathF.PI / 16) * 2f / 3f,
            _ => 4f / 3f * MathF.PI * 8f,
        };
        // Cylinder and cone are compared with the exact volume of their 16-sided forms, whose base
        // area is 16 / 2 * r * r * sin(2 pi / 16). The sphere is compared with the true ball,
        // about 33.51, and its flat facets cut inside that, so up to 3% may be missing but hardly
        // anything may be added.
        float tolerance = shape == "sphere" ? 0.03f : 1e-3f;
        Assert.InRange(volume, expected * (1 - tolerance), expected * (1 + 1e-3f));
    }

    [Fact]
    public void Box_bounds_match_its_size_and_colour_fills_every_vertex()
    {
        var m = MeshFactory.Box(new Vector3(2, 3, 4), Color.red);
        Assert.Equal(Vector3.Zero, m.bounds.center);
        Assert.Equal(new Vector3(2, 3, 4), m.bounds.size);
        // Six faces with four vertices of their own make 24. Corners are not shared between faces,
        // which lets each face keep a flat normal.
        Assert.Equal(24, m.vertexCount);
        Assert.All(m.colors32!, c => Assert.Equal(new Color32(255, 0, 0, 255), c));
    }

    /// <summary>
    /// The wanted vector has unit length, so a dot product of 1 with the normalised face direction
    /// means the two point the same way.
    /// </summary>
    [Theory]
    [InlineData("plane", 0, 1, 0)]
    [InlineData("quad", 0, 0, -1)]
    public void Flat_shapes_face_their_documented_way(string shape, float x, float y, float z)
    {
        var m = Make(shape);
        var want = new Vector3(x, y, z);
        foreach (var (a, b, c, _, _, _) in Triangles(m))
            Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(Vector3.Cross(b - a, c - a)), want), 4);
    }

    [Fact]
    public void Sphere_vertices_lie_on_its_radius()
    {
        var m = MeshFactory.Sphere(2.5f, 12, 8);
        Assert.All(m.vertices, v => Assert.Equal(2.5f, v.Length(), 4));
    }

    /// <summary>
    /// The path runs straight along +z from zero, so a point's Z is also its distance along the
    /// ribbon. V is that distance divided by the width: 4 / 3 at the second point and 10 / 3 at the
    /// last.
    /// </summary>
    [Fact]
    public void Ribbon_spans_its_width_with_left_edge_at_u0_and_v_along_the_distance()
    {
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 4), new Vector3(0, 0, 10) };
        var m = MeshFactory.Ribbon(pts, 3f);
        Assert.Equal(6, m.vertexCount);
        for (int k = 0; k < 3; k++)
        {
            // Vertices come in pairs, one row for each path point, with the left edge at the even
            // index and the right edge at the odd one.
            var left = m.vertices[2 * k]; var right = m.vertices[2 * k + 1];
            Assert.Equal(3f, Vector3.Distance(left, right), 4);
            // Going along +z, right is +x (cross(up, forward)).
            Assert.Equal(-1.5f, left.X, 4);
            Assert.Equal(1.5f, right.X, 4);
            Assert.Equal(0f, m.uv![2 * k].X);
            Assert.Equal(1f, m.uv[2 * k + 1].X);
            Assert.Equal(pts[k].Z / 3f, m.uv[2 * k].Y, 4);
        }
    }

    [Fact]
    public void Closed_ribbon_joins_back_to_the_first_point_and_its_corners_stay_full_width()
    {
        var square = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, 0) };
        var m = MeshFactory.Ribbon(square, 2f, closed: true);
        Assert.Equal(10, m.vertexCount);          // one extra row repeats the first point
        Assert.Equal(8 * 3, m.indexCount);        // four segments of two triangles
        // Row four holds vertices 8 and 9. It repeats the positions of row zero but needs vertices
        // of its own, because V has reached 20 there while the first row starts the loop.
        Assert.Equal(m.vertices[0], m.vertices[8]);
        Assert.Equal(m.vertices[1], m.vertices[9]);
        Assert.Equal(40f / 2f, m.uv![8].Y, 4);    // the full loop is 40 long
        // At a corner the edge points sit across the point from each other, a full width apart.
        Assert.True(Vector3.Distance(square[1], (m.vertices[2] + m.vertices[3]) / 2f) < 1e-5f);
        // Vertices 2 and 3 belong to the corner at (0, 0, 10). A mitred corner would stretch this
        // distance to about 2.83.
        Assert.Equal(2f, Vector3.Distance(m.vertices[2], m.vertices[3]), 4);
    }

    [Fact]
    public void Ribbon_needs_two_points()
    {
        Assert.Throws<ArgumentException>(() => MeshFactory.Ribbon(new[] { Vector3.Zero }, 1f));
    }
}
