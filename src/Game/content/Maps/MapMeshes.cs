/*
 * Builds the meshes, materials and music clips a map needs. A MeshBuilder gathers the vertices of
 * any number of shapes, while the shape methods append triangle indices to whichever list the
 * caller passes, so one builder can serve several materials. ToMesh comes last and makes one
 * sub-mesh of each list; the indices count into this builder's own vertices, so a list filled by
 * another builder would point at the wrong corners. MapMaterials holds a fresh set of materials
 * per instance, and MapMusicSynth computes a tune's samples directly from its note numbers.
 */
using System.Numerics;
using KartEngine;

namespace KartGame.Content.Maps;

/// <summary>Collects vertices with normals and colours, and triangles into index lists (one per material).</summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The three lists run in step: entry i of each describes vertex i. Vertex adds to all of them
    /// at once, and adding here alone would shift every later normal and colour.
    /// </summary>
    public readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Color32> colours = new();

    int Vertex(Vector3 p, Vector3 n, Color c)
    {
        positions.Add(p);
        normals.Add(n);
        colours.Add((Color32)c);
        return positions.Count - 1;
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

    /// <summary>A box of the given full size, faces outward.</summary>
    public void Box(List<int> tris, Vector3 centre, Quaternion rotation, Vector3 size, Color colour)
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
                // Each face gets four vertices of its own, 24 per box, because corners shared
                // between faces could not carry three different normals.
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
        // With no lists at all the mesh still has one sub-mesh, an empty one.
        mesh.subMeshCount = Math.Max(1, subMeshes.Length);
        for (int i = 0; i < subMeshes.Length; i++) mesh.SetTriangles(subMeshes[i].ToArray(), i);
        return mesh;
    }
}

/// <summary>The materials of one map build; vertex colours tint them (kerb stripes, podium steps).</summary>
public sealed class MapMaterials
{
    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0.08f, 0.08f, 0.08f);
    public static Color KerbRed => new(0.85f, 0.12f, 0.1f);
    public static Color BannerBlue => new(0.15f, 0.3f, 0.75f);
    public static Color Gold => new(0.95f, 0.78f, 0.2f);
    public static Color Silver => new(0.75f, 0.77f, 0.8f);
    public static Color Bronze => new(0.72f, 0.45f, 0.22f);

    public readonly Material asphalt = new(new Color(0.24f, 0.24f, 0.26f), name: "Asphalt");
    /// <summary>
    /// A white base lets the vertex colours show as they are; block and paint do the same.
    /// </summary>
    public readonly Material kerb = new(Color.white, name: "Kerb");
    public readonly Material laneLine = new(new Color(0.95f, 0.95f, 0.9f), name: "LaneLine");
    public readonly Material wall = new(new Color(0.78f, 0.76f, 0.72f), name: "Wall");
    public readonly Material deck = new(new Color(0.6f, 0.58f, 0.55f), name: "BridgeDeck");
    public readonly Material block = new(Color.white, name: "Block");
    public readonly Material paint = new(Color.white, name: "Paint");
    public readonly Material ground;

    public MapMaterials(Color groundColor) => ground = new Material(groundColor, name: "Ground");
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
