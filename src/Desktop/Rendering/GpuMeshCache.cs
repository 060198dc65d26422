using System.Numerics;
using KartEngine;
using Rl = Raylib_cs;

namespace KartRacer.Rendering;

/// <summary>
/// GPU copies of engine meshes, one raylib mesh per sub-mesh, keyed by the engine mesh. A mesh whose
/// version moved is uploaded again: in place when the sizes match (dynamic meshes), else rebuilt. Meshes
/// no renderer drew for a while are released.
/// <para>
/// Winding: engine front faces are clockwise on screen, OpenGL's are counter-clockwise, so each triangle's
/// last two indices swap on the way up. raylib indices are 16-bit; a sub-mesh with more vertices than
/// that is expanded to plain triangles.
/// </para>
/// </summary>
sealed unsafe class GpuMeshCache : IDisposable
{
    const int MaxIndexedVertices = ushort.MaxValue + 1;
    const int ReleaseAfterFrames = 600;

    sealed class Entry
    {
        public Rl.Mesh[] parts = Array.Empty<Rl.Mesh>();
        public int version = int.MinValue;
        public int lastUsed;
        public bool failed;
    }

    readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Mesh> stale = new();
    readonly Log log;
    int frame;

    public GpuMeshCache(Log log) => this.log = log;

    public int Count => entries.Count;

    /// <summary>Parts to draw for the mesh (one per sub-mesh), uploaded now if needed; empty if it cannot be drawn.</summary>
    public ReadOnlySpan<Rl.Mesh> Get(Mesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var e)) entries[mesh] = e = new Entry();
        e.lastUsed = frame;
        if (e.version != mesh.version)
        {
            e.version = mesh.version;
            Upload(mesh, e);
        }
        return e.failed ? ReadOnlySpan<Rl.Mesh>.Empty : e.parts;
    }

    /// <summary>Once per frame: release meshes nobody drew lately.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        stale.Clear();
        foreach (var (m, e) in entries) if (frame - e.lastUsed > ReleaseAfterFrames) stale.Add(m);
        foreach (var m in stale) { Unload(entries[m]); entries.Remove(m); }
    }

    void Upload(Mesh mesh, Entry e)
    {
        var problem = mesh.Validate();
        if (problem != null)
        {
            if (!e.failed) log.Warning($"Mesh not drawn: {problem}");
            Unload(e);
            e.failed = true;
            return;
        }
        e.failed = false;
        int subs = mesh.subMeshCount;
        bool sameShape = e.parts.Length == subs && mesh.isDynamic;
        for (int s = 0; sameShape && s < subs; s++)
            sameShape = Fits(e.parts[s], mesh, mesh.GetTriangles(s));
        if (sameShape)
        {
            for (int s = 0; s < subs; s++) Refill(ref e.parts[s], mesh, mesh.GetTriangles(s), update: true);
            return;
        }
        Unload(e);
        e.parts = new Rl.Mesh[subs];
        for (int s = 0; s < subs; s++)
        {
            var part = new Rl.Mesh();
            Refill(ref part, mesh, mesh.GetTriangles(s), update: false);
            if (part.VertexCount > 0) Rl.Raylib.UploadMesh(ref part, mesh.isDynamic);
            e.parts[s] = part;
        }
    }

    static bool Indexed(Mesh mesh) => mesh.vertexCount <= MaxIndexedVertices;

    static bool Fits(in Rl.Mesh part, Mesh mesh, int[] tris)
    {
        if (part.VertexCount == 0) return false;
        return Indexed(mesh)
            ? part.VertexCount == mesh.vertexCount && part.TriangleCount * 3 == tris.Length && part.Indices != null
            : part.VertexCount == tris.Length && part.Indices == null;
    }

    /// <summary>Write the CPU arrays of a part (allocated with raylib's allocator: UnloadMesh frees them) and push them up when updating.</summary>
    static void Refill(ref Rl.Mesh part, Mesh mesh, int[] tris, bool update)
    {
        bool indexed = Indexed(mesh);
        int vc = indexed ? mesh.vertexCount : tris.Length;
        if (vc == 0 || tris.Length == 0) { part.VertexCount = 0; return; }
        if (!update)
        {
            part.VertexCount = vc;
            part.TriangleCount = tris.Length / 3;
            part.Vertices = (float*)Rl.Raylib.MemAlloc((uint)(vc * 12));
            part.Normals = (float*)Rl.Raylib.MemAlloc((uint)(vc * 12));
            part.TexCoords = (float*)Rl.Raylib.MemAlloc((uint)(vc * 8));
            part.Colors = (byte*)Rl.Raylib.MemAlloc((uint)(vc * 4));
            if (indexed) part.Indices = (ushort*)Rl.Raylib.MemAlloc((uint)(tris.Length * 2));
        }

        var pos = mesh.vertices;
        var nor = mesh.normals;
        var uv = mesh.uv;
        var col = mesh.colors32;
        var vp = (Vector3*)part.Vertices;
        var np = (Vector3*)part.Normals;
        var tp = (Vector2*)part.TexCoords;
        var cp = (Color32*)part.Colors;
        var white = new Color32(255, 255, 255, 255);
        for (int i = 0; i < vc; i++)
        {
            int src = indexed ? i : tris[Swizzle(i)];
            vp[i] = pos[src];
            np[i] = nor != null ? nor[src] : Vector3.UnitY;
            tp[i] = uv != null ? uv[src] : Vector2.Zero;
            cp[i] = col != null ? col[src] : white;
        }
        if (indexed)
            for (int i = 0; i < tris.Length; i++) part.Indices[i] = (ushort)tris[Swizzle(i)];

        if (!update) return;
        Rl.Raylib.UpdateMeshBuffer(part, Rl.Mesh.VboIdIndexVertices, part.Vertices, vc * 12, 0);
        Rl.Raylib.UpdateMeshBuffer(part, Rl.Mesh.VboIdIndexTexCoords, part.TexCoords, vc * 8, 0);
        Rl.Raylib.UpdateMeshBuffer(part, Rl.Mesh.VboIdIndexNormals, part.Normals, vc * 12, 0);
        Rl.Raylib.UpdateMeshBuffer(part, Rl.Mesh.VboIdIndexColors, part.Colors, vc * 4, 0);
        if (indexed) Rl.Raylib.UpdateMeshBuffer(part, IndexBufferSlot, part.Indices, tris.Length * 2, 0);
    }

    /// <summary>Index i of a triangle list read with each triangle's last two corners swapped.</summary>
    static int Swizzle(int i) => (i % 3) switch { 1 => i + 1, 2 => i - 1, _ => i };

    const int IndexBufferSlot = Rl.Mesh.VboIdIndexIndices;

    static void Unload(Entry e)
    {
        foreach (var p in e.parts)
            if (p.VertexCount > 0) Rl.Raylib.UnloadMesh(p);
        e.parts = Array.Empty<Rl.Mesh>();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Unload(e);
        entries.Clear();
    }
}
