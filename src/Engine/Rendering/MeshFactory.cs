using System.Numerics;

namespace KartEngine;

/// <summary>
/// Simple meshes made in code, centred on the origin, with normals, texture coordinates and (when a
/// colour is given) vertex colours. All faces wind clockwise seen from outside.
/// </summary>
public static class MeshFactory
{
    /// <summary>A box of the given size: 24 vertices so every face has its own normal.</summary>
    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var b = new Builder();
        var h = size * 0.5f;
        b.Face(new Vector3(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        b.Face(new Vector3(0, 0, -h.Z), -Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        b.Face(new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        b.Face(new Vector3(-h.X, 0, 0), -Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        b.Face(new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitZ, h.X, h.Z);
        b.Face(new Vector3(0, -h.Y, 0), -Vector3.UnitY, Vector3.UnitZ, h.X, h.Z);
        return b.Build("Box", color);
    }

    public static Mesh Box(float x, float y, float z, Color? color = null) => Box(new Vector3(x, y, z), color);

    /// <summary>A flat rectangle in the x–z plane facing +y, split into a grid of cells.</summary>
    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1, Color? color = null)
    {
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        var b = new Builder();
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                float u = x / (float)cellsX, v = z / (float)cellsZ;
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int p00 = z * row + x, p10 = p00 + 1, p01 = p00 + row, p11 = p01 + 1;
                b.Quad(p00, p10, p11, p01);
            }
        return b.Build("Plane", color);
    }

    /// <summary>A rectangle in the x–y plane facing −z, toward a camera that looks along +z at it.</summary>
    public static Mesh Quad(float width = 1, float height = 1, Color? color = null)
    {
        var b = new Builder();
        b.Face(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, width * 0.5f, height * 0.5f);
        return b.Build("Quad", color);
    }

    /// <summary>An upright cylinder of the given height centred on the origin, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, Color? color = null)
        => Cone(radius, radius, height, segments, color, "Cylinder");

    /// <summary>A cylinder whose radius goes from bottom to top (top 0 gives a cone).</summary>
    public static Mesh Cone(float bottomRadius, float topRadius, float height, int segments = 24, Color? color = null, string name = "Cone")
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float hy = height * 0.5f;
        // Side normals lean by the slope so lighting follows the taper.
        float slope = bottomRadius - topRadius;
        for (int i = 0; i <= segments; i++)
        {
            var d = Ring(i, segments);
            var n = Vector3.Normalize(d * height + Vector3.UnitY * slope);
            float u = i / (float)segments;
            b.Vertex(d * bottomRadius - Vector3.UnitY * hy, n, new Vector2(u, 0));
            b.Vertex(d * topRadius + Vector3.UnitY * hy, n, new Vector2(u, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = 2 * i, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            b.Triangle(b0, b1, t0);
            if (topRadius > 0) b.Triangle(t0, b1, t1);
        }
        if (topRadius > 0) b.Cap(hy, topRadius, segments, up: true);
        if (bottomRadius > 0) b.Cap(-hy, bottomRadius, segments, up: false);
        return b.Build(name, color);
    }

    /// <summary>A UV sphere: segments around the y axis, rings from the top pole to the bottom one.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, Color? color = null)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var b = new Builder();
        for (int j = 0; j <= rings; j++)
        {
            float phi = MathF.PI * j / rings;
            float y = MathF.Cos(phi), r = MathF.Sin(phi);
            for (int i = 0; i <= segments; i++)
            {
                var d = Ring(i, segments) * r + Vector3.UnitY * y;
                b.Vertex(d * radius, d, new Vector2(i / (float)segments, 1f - j / (float)rings));
            }
        }
        int row = segments + 1;
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
            {
                int t0 = j * row + i, t1 = t0 + 1, b0 = t0 + row, b1 = b0 + 1;
                if (j != rings - 1) b.Triangle(b0, b1, t0); // the bottom row is the pole: that one is degenerate
                if (j != 0) b.Triangle(t0, b1, t1);         // the top row is the pole
            }
        return b.Build("Sphere", color);
    }

    /// <summary>
    /// A flat strip of the given width along a polyline, facing <paramref name="up"/> (default +y): roads,
    /// marks, trails. u runs 0 on the left edge to 1 on the right, v is the distance along the strip
    /// divided by the width. A closed ribbon joins the last point back to the first.
    /// </summary>
    public static Mesh Ribbon(IReadOnlyList<Vector3> points, float width, Vector3? up = null, bool closed = false, Color? color = null)
    {
        if (points.Count < 2) throw new ArgumentException("A ribbon needs at least two points.", nameof(points));
        var n = Vector3.Normalize(up ?? Vector3.UnitY);
        int count = points.Count;
        int rows = closed ? count + 1 : count;
        var b = new Builder();
        float along = 0;
        for (int k = 0; k < rows; k++)
        {
            int i = k % count;
            var p = points[i];
            if (k > 0) along += Vector3.Distance(points[(k - 1) % count], p);
            Vector3 prev = closed || i > 0 ? points[(i - 1 + count) % count] : p;
            Vector3 next = closed || i < count - 1 ? points[(i + 1) % count] : p;
            var forward = MathEx.ProjectOnPlane(next - prev, n).NormalizedOrZero();
            var right = Vector3.Cross(n, forward).NormalizedOrZero();
            float v = width > 0 ? along / width : 0;
            b.Vertex(p - right * (width * 0.5f), n, new Vector2(0, v));
            b.Vertex(p + right * (width * 0.5f), n, new Vector2(1, v));
        }
        for (int k = 0; k < rows - 1; k++)
        {
            int l0 = 2 * k, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            b.Quad(l0, r0, r1, l1);
        }
        return b.Build("Ribbon", color);
    }

    /// <summary>Unit direction i of n around the y axis, turning from +z toward +x.</summary>
    static Vector3 Ring(int i, int n)
    {
        float a = 2f * MathF.PI * (i % n) / n;
        return new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }

    sealed class Builder
    {
        readonly List<Vector3> pos = new(), nor = new();
        readonly List<Vector2> uvs = new();
        readonly List<int> tris = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv) { pos.Add(p); nor.Add(n); uvs.Add(uv); return pos.Count - 1; }
        public void Triangle(int a, int b, int c) { tris.Add(a); tris.Add(b); tris.Add(c); }

        /// <summary>
        /// Quad given by the corners bottom-left, bottom-right, top-right, top-left as seen from its front.
        /// Seen from the front that order runs counter-clockwise, so the triangles take it backwards.
        /// </summary>
        public void Quad(int bl, int br, int tr, int tl) { Triangle(bl, tr, br); Triangle(bl, tl, tr); }

        /// <summary>A rectangle facing n whose top edge points along up (as seen from the front).</summary>
        public void Face(Vector3 center, Vector3 n, Vector3 up, float halfWidth, float halfHeight)
        {
            // A viewer facing the front looks along −n; its right is cross(up, −n) = cross(n, up).
            var right = Vector3.Cross(n, up);
            int bl = Vertex(center - right * halfWidth - up * halfHeight, n, new Vector2(0, 0));
            int br = Vertex(center + right * halfWidth - up * halfHeight, n, new Vector2(1, 0));
            int tr = Vertex(center + right * halfWidth + up * halfHeight, n, new Vector2(1, 1));
            int tl = Vertex(center - right * halfWidth + up * halfHeight, n, new Vector2(0, 1));
            Quad(bl, br, tr, tl);
        }

        public void Cap(float y, float radius, int segments, bool up)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            int c = Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = pos.Count;
            for (int i = 0; i <= segments; i++)
            {
                var d = Ring(i, segments);
                Vertex(d * radius + new Vector3(0, y, 0), n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
            }
            for (int i = 0; i < segments; i++)
                if (up) Triangle(c, first + i, first + i + 1);
                else Triangle(c, first + i + 1, first + i);
        }

        public Mesh Build(string name, Color? color)
        {
            var m = new Mesh(name) { vertices = pos.ToArray(), normals = nor.ToArray(), uv = uvs.ToArray() };
            if (color.HasValue)
            {
                var cols = new Color32[pos.Count];
                Array.Fill(cols, (Color32)color.Value);
                m.colors32 = cols;
            }
            m.triangles = tris.ToArray();
            return m;
        }
    }
}
