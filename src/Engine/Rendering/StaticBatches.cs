using System.Numerics;

namespace KartEngine;

/// <summary>
/// The static renderers of a world merged into few meshes: one per material, layer and shadow casting in each
/// square area cell of the ground (<see cref="CellSize"/>), in world space, so the renderer issues a few draws
/// for the whole scenery and culls it cell by cell. Triangles go to the cell their centre lies in, so a long
/// road is cut into pieces that are culled on their own. Merged vertices keep the sources' colours, darkened
/// towards the foot of small objects (a cheap ambient occlusion where they meet the ground).
/// <para>
/// <see cref="Update"/> rebuilds when the set of static renderers changed and has then stayed the same for
/// a frame (a scene built over several frames is merged once), or when a merged mesh was rewritten. Until
/// then the renderers are drawn one by one.
/// </para>
/// </summary>
public sealed class StaticBatches
{
    public const float CellSize = 64f;
    /// <summary>Vertices per merged mesh (16-bit indices on the GPU).</summary>
    public const int MaxVertices = 65535;
    /// <summary>Objects wider than this get no foot darkening (roads, ground).</summary>
    const float OcclusionMaxSize = 60f;
    /// <summary>Objects no bigger than this (trees, rocks, props) go into detail batches the renderer may leave out far off.</summary>
    public const float DetailMaxSize = 14f;

    public sealed class Batch
    {
        public required Material material { get; init; }
        public required int layer { get; init; }
        public required bool castShadows { get; init; }
        public required Mesh mesh { get; init; }
        public Bounds bounds => mesh.bounds;
        public (int x, int z) cell { get; init; }
        /// <summary>Made of small objects only: worth leaving out beyond the quality level's detail distance.</summary>
        public bool detail { get; init; }
        /// <summary>Low and facing up everywhere (ground, flat road): it receives shadows but casts none worth drawing.</summary>
        public bool flat { get; init; }
        /// <summary>
        /// What the sun's depth pass draws of it: its triangles that do not face up (see <see cref="CastsShadow"/>);
        /// the mesh itself when all of them cast, null when it casts nothing.
        /// </summary>
        public Mesh? shadowMesh { get; init; }
    }

    /// <summary>
    /// Whether a triangle with these vertex normals goes into the sun's depth pass. One facing up (a road's top,
    /// kerbs, lane lines, a roof, flat ground) never hides anything above it from the sun; what it hides below it
    /// the rest of a closed shape hides as well (a bridge's deck box, a building's walls), so leaving it out keeps
    /// the shadows and spares the pass most of a map's surfaces.
    /// </summary>
    public static bool CastsShadow(Vector3 n0, Vector3 n1, Vector3 n2) => (n0.Y + n1.Y + n2.Y) / 3f <= FacingUp;

    /// <summary>Average normal height above which a triangle counts as facing up (about 25° from level).</summary>
    public const float FacingUp = 0.9f;

    readonly List<Batch> batches = new();
    readonly List<(MeshRenderer renderer, Mesh mesh, int version)> sources = new();
    int builtVersion = int.MinValue, seenVersion = int.MinValue;

    public IReadOnlyList<Batch> Batches => batches;
    /// <summary>How many times the batches were built (for tests and readouts).</summary>
    public int builds { get; private set; }

    /// <summary>The batches hold every static renderer as it is now (none added, moved or removed since the last build).</summary>
    public bool IsCurrent(RenderScene scene) => builtVersion == scene.staticVersion;

    /// <summary>Call once per frame before drawing; true when the batches were rebuilt.</summary>
    public bool Update(RenderScene scene)
    {
        int v = scene.staticVersion;
        if (v != builtVersion)
        {
            // Wait until a frame passes without change.
            if (v != seenVersion) { seenVersion = v; Release(); return false; }
            Build(scene);
            builtVersion = v;
            return true;
        }
        foreach (var (_, mesh, version) in sources)
            if (mesh.version != version)
            {
                Build(scene);
                return true;
            }
        return false;
    }

    /// <summary>Hand the renderers back to be drawn one by one.</summary>
    void Release()
    {
        foreach (var (r, _, _) in sources) r.isBatched = false;
        sources.Clear();
        batches.Clear();
    }

    sealed class Builder(int id)
    {
        public readonly int id = id;
        public readonly List<Vector3> positions = new();
        public readonly List<Vector3> normals = new();
        public readonly List<Vector2> uvs = new();
        public readonly List<Color32> colors = new();
        public readonly List<int> indices = new();
        /// <summary>Start indices (into <see cref="indices"/>) of the triangles that cast shadows.</summary>
        public readonly List<int> casting = new();
    }

    readonly record struct Key(Material material, int layer, bool cast, bool detail, int cx, int cz);

    void Build(RenderScene scene)
    {
        Release();
        builds++;
        var open = new Dictionary<Key, Builder>();
        var order = new List<Key>();
        var done = new List<(Key key, Builder b)>();
        var shared = new Dictionary<long, int>();
        int nextId = 0;

        foreach (var r in scene.renderers)
        {
            if (r is not MeshRenderer mr || !Batchable(mr, out var mesh)) continue;
            mr.isBatched = true;
            sources.Add((mr, mesh, mesh.version));

            var m = mr.transform.localToWorldMatrix;
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var verts = mesh.vertices;
            var norms = mesh.normals;
            var cols = mesh.colors32;
            var uv = mesh.uv;
            var worldBounds = mr.bounds;
            var wsize = worldBounds.size;
            bool occlude = MathF.Max(wsize.X, wsize.Z) < OcclusionMaxSize && wsize.Y > 0.4f;
            bool detail = MathF.Max(wsize.X, MathF.Max(wsize.Y, wsize.Z)) <= DetailMaxSize;
            float foot = worldBounds.min.Y, reach = MathF.Min(3f, wsize.Y * 0.5f);

            var world = new Vector3[verts.Length];
            for (int i = 0; i < verts.Length; i++) world[i] = Vector3.Transform(verts[i], m);

            var mats = mr.sharedMaterials;
            bool cast = mr.shadowCastingMode == ShadowCastingMode.On;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var tris = mesh.GetTriangles(s);
                var mat = mats[Math.Min(s, mats.Length - 1)]!;
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    var centre = (world[tris[t]] + world[tris[t + 1]] + world[tris[t + 2]]) / 3f;
                    var key = new Key(mat, mr.gameObject.layer, cast, detail, (int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize));
                    if (!open.TryGetValue(key, out var b)) { open[key] = b = new Builder(nextId++); order.Add(key); }
                    if (b.positions.Count + 3 > MaxVertices)
                    {
                        done.Add((key, b));
                        open[key] = b = new Builder(nextId++);
                    }
                    int first = b.indices.Count;
                    // Vertices shared by triangles of one sub-mesh stay shared within a merged mesh.
                    for (int k = 0; k < 3; k++)
                    {
                        int src = tris[t + k];
                        long id = (long)b.id << 32 | (uint)src;
                        if (!shared.TryGetValue(id, out int at))
                        {
                            at = b.positions.Count;
                            shared[id] = at;
                            b.positions.Add(world[src]);
                            var nrm = norms != null ? Vector3.TransformNormal(norms[src], normalMatrix) : Vector3.UnitY;
                            b.normals.Add(nrm.LengthSquared() > 1e-12f ? Vector3.Normalize(nrm) : Vector3.UnitY);
                            b.uvs.Add(uv != null ? uv[src] : Vector2.Zero);
                            var c = cols != null ? cols[src] : new Color32(255, 255, 255, 255);
                            if (occlude) c = Darken(c, Occlusion(world[src].Y - foot, reach));
                            b.colors.Add(c);
                        }
                        b.indices.Add(at);
                    }
                    if (cast && CastsShadow(b.normals[b.indices[first]], b.normals[b.indices[first + 1]], b.normals[b.indices[first + 2]]))
                        b.casting.Add(first);
                }
                shared.Clear();
            }
        }
        foreach (var key in order) done.Add((key, open[key]));
        foreach (var (key, b) in done)
        {
            if (b.indices.Count == 0) continue;
            var mesh = new Mesh($"Static {key.material.name} {key.cx},{key.cz}")
            {
                vertices = b.positions.ToArray(),
                normals = b.normals.ToArray(),
                uv = b.uvs.ToArray(),
                colors32 = b.colors.ToArray(),
            };
            mesh.SetTriangles(b.indices.ToArray(), 0);
            bool flat = mesh.bounds.size.Y < 1.5f && b.normals.TrueForAll(n => n.Y > FacingUp);
            var shadowMesh = key.cast && !flat ? CasterMesh(mesh, b) : null;
            batches.Add(new Batch
            {
                material = key.material, layer = key.layer, castShadows = shadowMesh != null, mesh = mesh, cell = (key.cx, key.cz),
                detail = key.detail, flat = flat, shadowMesh = shadowMesh,
            });
        }
    }

    /// <summary>The casting triangles of a merged mesh with only the vertices they use; the mesh itself when all cast.</summary>
    static Mesh? CasterMesh(Mesh mesh, Builder b)
    {
        if (b.casting.Count == 0) return null;
        if (b.casting.Count * 3 == b.indices.Count) return mesh;
        var remap = new Dictionary<int, int>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new int[b.casting.Count * 3];
        for (int t = 0; t < b.casting.Count; t++)
            for (int k = 0; k < 3; k++)
            {
                int src = b.indices[b.casting[t] + k];
                if (!remap.TryGetValue(src, out int at))
                {
                    at = positions.Count;
                    remap[src] = at;
                    positions.Add(b.positions[src]);
                    normals.Add(b.normals[src]);
                }
                tris[t * 3 + k] = at;
            }
        var caster = new Mesh(mesh.name + " casters") { vertices = positions.ToArray(), normals = normals.ToArray() };
        caster.SetTriangles(tris, 0);
        return caster;
    }

    static bool Batchable(MeshRenderer mr, out Mesh mesh)
    {
        mesh = mr.mesh!;
        if (mesh == null || mesh.isDynamic || mesh.vertexCount == 0 || !mr.gameObject.isStaticInHierarchy) return false;
        var mats = mr.sharedMaterials;
        if (mats.Length == 0) return false;
        foreach (var m in mats) if (m == null) return false;
        return mesh.Validate() == null;
    }

    /// <summary>1 well above the foot, down to 0.55 at it, smoothly.</summary>
    static float Occlusion(float height, float reach)
    {
        float t = Math.Clamp(height / MathF.Max(reach, 0.01f), 0f, 1f);
        t = t * t * (3f - 2f * t);
        return 0.55f + 0.45f * t;
    }

    static Color32 Darken(Color32 c, float k) =>
        new((byte)(c.r * k), (byte)(c.g * k), (byte)(c.b * k), c.a);
}
