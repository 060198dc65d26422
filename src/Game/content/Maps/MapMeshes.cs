using System.Numerics;
using KartEngine;
using KartGame.Presentation.Materials;

namespace KartGame.Content.Maps;

/// <summary>
/// Collects vertices with normals, colours and texture coordinates, and triangles into index lists (one per
/// material). Texture coordinates are the world position on the plane the face is closest to, one unit per
/// <see cref="TextureMetres"/>, so a surface's texture keeps its scale on every piece and across seams.
/// </summary>
public sealed class MeshBuilder
{
    public const float TextureMetres = 4f;

    public readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Color32> colours = new();
    readonly List<Vector2> uvs = new();

    public int vertexCount => positions.Count;

    int Vertex(Vector3 p, Vector3 n, Color c)
    {
        positions.Add(p);
        normals.Add(n);
        colours.Add((Color32)c);
        float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
        var uv = ay >= ax && ay >= az ? new Vector2(p.X, p.Z) : ax >= az ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
        uvs.Add(uv / TextureMetres);
        return positions.Count - 1;
    }

    /// <summary>A triangle facing toward <paramref name="outward"/>.</summary>
    public void Triangle(List<int> tris, Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color colour)
    {
        var n = Vector3.Cross(b - a, c - a).NormalizedOrZero();
        if (n == Vector3.Zero) return;
        if (Vector3.Dot(n, outward) < 0) { (b, c) = (c, b); n = -n; }
        tris.Add(Vertex(a, n, colour)); tris.Add(Vertex(b, n, colour)); tris.Add(Vertex(c, n, colour));
    }

    /// <summary>
    /// A frustum of <paramref name="sides"/> faces standing on <paramref name="bottom"/> (a cone when the top
    /// radius is 0): tree crowns and trunks, rocks, mesas, posts.
    /// </summary>
    public void Frustum(List<int> tris, Vector3 bottom, float bottomRadius, float topRadius, float height, int sides, Color colour, float turn = 0f, Color? top = null)
    {
        var up = new Vector3(0, height, 0);
        var topColour = top ?? colour;
        for (int i = 0; i < sides; i++)
        {
            float a0 = turn + MathF.Tau * i / sides, a1 = turn + MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            Vector3 b0 = bottom + d0 * bottomRadius, b1 = bottom + d1 * bottomRadius;
            Vector3 t0 = bottom + up + d0 * topRadius, t1 = bottom + up + d1 * topRadius;
            var mid = Vector3.Normalize(d0 + d1);
            var slope = Vector3.Normalize(mid * MathF.Abs(height) + Vector3.UnitY * (bottomRadius - topRadius) * MathF.Sign(height));
            int ib0 = Vertex(b0, slope, colour), ib1 = Vertex(b1, slope, colour);
            int it0 = Vertex(t0, slope, topColour), it1 = Vertex(t1, slope, topColour);
            Facing(tris, ib0, ib1, it1, slope);
            if (topRadius > 0)
            {
                Facing(tris, ib0, it1, it0, slope);
                int c = Vertex(bottom + up, Vector3.UnitY, topColour), e0 = Vertex(t0, Vector3.UnitY, topColour), e1 = Vertex(t1, Vector3.UnitY, topColour);
                Facing(tris, c, e0, e1, height >= 0 ? Vector3.UnitY : -Vector3.UnitY);
            }
        }
    }

    /// <summary>
    /// A smooth round puff, an ellipsoid cut flat a little above its lowest point, standing on
    /// <paramref name="base"/>: the lumps of a cloud. Normals lean up so the underside reads as shade, not
    /// as a dark hull.
    /// </summary>
    public void Puff(List<int> tris, Vector3 @base, Vector3 radii, Color top, Color bottom, int rings = 5, int segments = 12)
    {
        const float lowest = -0.3f * MathF.PI;
        float baseDrop = MathF.Sin(lowest) * radii.Y;
        var centre = @base - new Vector3(0, baseDrop, 0);
        int first = vertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float lat = lowest + (MathF.PI / 2 - lowest) * r / rings;
            float ring = MathF.Cos(lat), height = MathF.Sin(lat);
            var colour = Color.Lerp(bottom, top, 0.5f * (height + 1f));
            for (int k = 0; k < segments; k++)
            {
                float a = MathF.Tau * k / segments;
                var unit = new Vector3(ring * MathF.Sin(a), height, ring * MathF.Cos(a));
                var p = centre + unit * radii;
                var n = Vector3.Normalize(Vector3.Normalize(unit / radii) + new Vector3(0, 0.6f, 0));
                Vertex(p, n, colour);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int k = 0; k < segments; k++)
            {
                int a = first + r * segments + k, b = first + r * segments + (k + 1) % segments;
                int c = a + segments, d = b + segments;
                var outward = positions[a] + positions[d] - 2 * centre;
                Facing(tris, a, b, d, outward);
                if (r < rings - 1) Facing(tris, a, d, c, outward);
            }
        int middle = Vertex(@base, -Vector3.UnitY, bottom);
        for (int k = 0; k < segments; k++)
            Facing(tris, middle, first + k, first + (k + 1) % segments, -Vector3.UnitY);
    }

    /// <summary>Adds the triangle of three vertices wound so that it faces toward <paramref name="outward"/>.</summary>
    void Facing(List<int> tris, int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        tris.Add(a); tris.Add(b); tris.Add(c);
    }

    /// <summary>A quad of four corners in order around it, facing up whichever way they run.</summary>
    public void UpQuad(List<int> tris, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color colour)
    {
        // The two cross products belong to triangles a-b-c and a-c-d, so a bent quad gets their
        // area-weighted average. Corners (0,0,0), (0,0,1), (1,0,1), (1,0,0) give +Y twice and need
        // no flip.
        var n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        bool flip = n.Y < 0;
        if (flip) n = -n;
        n = n.NormalizedOrZero();
        // A quad without area is dropped before Vertex runs, so it leaves no stray vertices
        // behind.
        if (n == Vector3.Zero) return;
        int ia = Vertex(a, n, colour), ib = Vertex(b, n, colour), ic = Vertex(c, n, colour), id = Vertex(d, n, colour);
        // Swapping the last two corners of each triangle turns the winding to agree with the
        // turned normal.
        if (!flip) { tris.Add(ia); tris.Add(ib); tris.Add(ic); tris.Add(ia); tris.Add(ic); tris.Add(id); }
        else { tris.Add(ia); tris.Add(ic); tris.Add(ib); tris.Add(ia); tris.Add(id); tris.Add(ic); }
    }

    /// <summary>A quad of four corners in order around it, facing toward <paramref name="outward"/>.</summary>
    public void Quad(List<int> tris, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color colour)
    {
        // The normal comes from the caller's direction, not from the corners, so shading follows
        // it even where the quad leans a little.
        var n = outward.NormalizedOrZero();
        int ia = Vertex(a, n, colour), ib = Vertex(b, n, colour), ic = Vertex(c, n, colour), id = Vertex(d, n, colour);
        // Only the first triangle is tested and the second follows it, which holds for flat,
        // convex quads.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) >= 0) { tris.Add(ia); tris.Add(ib); tris.Add(ic); tris.Add(ia); tris.Add(ic); tris.Add(id); }
        else { tris.Add(ia); tris.Add(ic); tris.Add(ib); tris.Add(ia); tris.Add(id); tris.Add(ic); }
    }

    /// <summary>A box of the given full size, faces outward; <paramref name="caps"/> leaves out a top or bottom that could only be seen from inside something.</summary>
    public void Box(List<int> tris, Vector3 centre, Quaternion rotation, Vector3 size, Color colour, BoxCaps caps = BoxCaps.Both)
    {
        var h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[3];
        axes[0] = Vector3.Transform(Vector3.UnitX, rotation);
        axes[1] = Vector3.Transform(Vector3.UnitY, rotation);
        axes[2] = Vector3.Transform(Vector3.UnitZ, rotation);
        Span<float> half = stackalloc float[] { h.X, h.Y, h.Z };
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                if (axis == 1 && (caps & (sign > 0 ? BoxCaps.Top : BoxCaps.Bottom)) == 0) continue;
                var n = axes[axis] * sign;
                var u = axes[(axis + 1) % 3] * half[(axis + 1) % 3];
                var v = axes[(axis + 2) % 3] * half[(axis + 2) % 3];
                var c = centre + n * half[axis];
                Vector3 p0 = c - u - v, p1 = c + u - v, p2 = c + u + v, p3 = c - u + v;
                int i0 = Vertex(p0, n, colour), i1 = Vertex(p1, n, colour), i2 = Vertex(p2, n, colour), i3 = Vertex(p3, n, colour);
                // Wind so that (b - a) x (c - a) points along n.
                if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), n) > 0)
                { tris.Add(i0); tris.Add(i1); tris.Add(i2); tris.Add(i0); tris.Add(i2); tris.Add(i3); }
                else
                { tris.Add(i0); tris.Add(i2); tris.Add(i1); tris.Add(i0); tris.Add(i3); tris.Add(i2); }
            }
    }

    /// <summary>A mesh with one sub-mesh per index list, in order.</summary>
    public Mesh ToMesh(string name, params List<int>[] subMeshes)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(positions.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetColors(colours.ToArray());
        mesh.SetUVs(uvs.ToArray());
        mesh.subMeshCount = Math.Max(1, subMeshes.Length);
        for (int i = 0; i < subMeshes.Length; i++) mesh.SetTriangles(subMeshes[i].ToArray(), i);
        return mesh;
    }
}

/// <summary>Which of a box's horizontal faces <see cref="MeshBuilder.Box"/> builds.</summary>
[Flags]
public enum BoxCaps { None = 0, Top = 1, Bottom = 2, Both = Top | Bottom }

/// <summary>
/// The materials of one map build: the world's shared material per surface kind; vertex colours tint them
/// (kerb stripes, podium steps, the theme's ground).
/// </summary>
public sealed class MapMaterials
{
    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0.08f, 0.08f, 0.08f);
    public static Color KerbRed => new(0.85f, 0.12f, 0.1f);
    public static Color BannerBlue => new(0.15f, 0.3f, 0.75f);
    public static Color Gold => new(0.95f, 0.78f, 0.2f);
    public static Color Silver => new(0.75f, 0.77f, 0.8f);
    public static Color Bronze => new(0.72f, 0.45f, 0.22f);

    public readonly Material asphalt, kerb, laneLine, deck, block, paint, ground;
    readonly World world;

    public MapMaterials(World world, MapTheme theme)
    {
        this.world = world;
        asphalt = Of(Surface.Asphalt);
        // Painted stripes: the vertex colours make the red and white.
        kerb = Of(Surface.Paint);
        laneLine = Of(Surface.Paint);
        deck = Of(Surface.Concrete);
        block = Of(Surface.Concrete);
        paint = Of(Surface.Paint);
        ground = Of(theme.ground);
    }

    public Material Of(Surface surface) => SurfaceMaterials.Get(world, surface);
}

/// <summary>Renders a map's tune into an audio clip: one plucked note per beat.</summary>
public static class MapMusicSynth
{
    public const int Frequency = 22050;

    public static AudioClip Render(MapMusic tune)
    {
        // The floor of 30 beats per minute limits a beat to 2 seconds and keeps zero out of the
        // division.
        float beat = 60f / Math.Max(30f, tune.beatsPerMinute);
        // Rounded down to whole samples so that each note starts on one: 132 beats per minute
        // gives 10022.
        int perBeat = (int)(beat * Frequency);
        var samples = new float[Math.Max(1, perBeat * tune.notes.Length)];
        for (int n = 0; n < tune.notes.Length; n++)
        {
            int note = tune.notes[n];
            // A rest needs no work, as the new array is already silent there.
            if (note <= 0) continue;
            // Note 69 is 440 Hz and 12 notes make an octave, so note 57 gives 220 Hz.
            float hz = 440f * MathF.Pow(2f, (note - 69) / 12f);
            for (int i = 0; i < perBeat; i++)
            {
                float t = i / (float)Frequency;
                // Dividing by the beat makes the fade reach about 2% at the end of a note at any
                // tempo, which softens the step to the next one.
                float env = MathF.Exp(-4f * t / beat);
                float wave = MathF.Sin(MathF.Tau * hz * t) + 0.3f * MathF.Sin(MathF.Tau * 2f * hz * t);
                // The two sines add up to at most 1.3, so a sample stays within 0.325 of zero.
                samples[n * perBeat + i] = 0.25f * env * wave;
            }
        }
        return AudioClip.FromSamples(tune.name, samples, 1, Frequency);
    }
}
