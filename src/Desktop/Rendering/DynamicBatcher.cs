using System.Numerics;
using Rl = Raylib_cs;

namespace KartRacer.Rendering;

/// <summary>
/// Merges small moving meshes that share a material (a kart's wheels, body, rider) into one draw: each frame
/// their vertices are moved into world space on the CPU and written into reused GPU buffers. A draw call costs
/// more than moving a few hundred vertices, most of all on a software renderer.
/// </summary>
sealed unsafe class DynamicBatcher : IDisposable
{
    /// <summary>Parts with more vertices than this are drawn on their own.</summary>
    public const int MaxPartVertices = 3000;
    const int Capacity = 16384;

    readonly List<Rl.Mesh> pool = new();
    int used, vertices, indices;
    Rl.Mesh current;

    public static bool Eligible(in Rl.Mesh part) => part.VertexCount <= MaxPartVertices && part.Indices != null && part.VertexCount > 0;

    /// <summary>Start of a frame: every buffer may be written again.</summary>
    public void BeginFrame() => used = 0;

    public void Begin()
    {
        if (used == pool.Count) pool.Add(Create());
        current = pool[used];
        vertices = indices = 0;
    }

    public bool Fits(in Rl.Mesh part) => vertices + part.VertexCount <= Capacity && indices + part.TriangleCount * 3 <= Capacity * 3;

    public void Append(in Rl.Mesh part, in Matrix4x4 model)
    {
        Matrix4x4.Invert(model, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        int n = part.VertexCount;
        var src = (Vector3*)part.Vertices; var srcN = (Vector3*)part.Normals;
        var dst = (Vector3*)current.Vertices + vertices; var dstN = (Vector3*)current.Normals + vertices;
        for (int i = 0; i < n; i++)
        {
            dst[i] = Vector3.Transform(src[i], model);
            var nn = Vector3.TransformNormal(srcN[i], normalMatrix);
            float len = nn.Length();
            dstN[i] = len > 1e-12f ? nn / len : Vector3.UnitY;
        }
        Buffer.MemoryCopy(part.TexCoords, (Vector2*)current.TexCoords + vertices, n * 8L, n * 8L);
        Buffer.MemoryCopy(part.Colors, current.Colors + vertices * 4, n * 4L, n * 4L);
        int count = part.TriangleCount * 3;
        var si = part.Indices; var di = current.Indices + indices;
        for (int i = 0; i < count; i++) di[i] = (ushort)(si[i] + vertices);
        vertices += n;
        indices += count;
    }

    /// <summary>Upload what was appended; the mesh to draw (with the identity transform).</summary>
    public Rl.Mesh End()
    {
        var m = current;
        Rl.Raylib.UpdateMeshBuffer(m, Rl.Mesh.VboIdIndexVertices, m.Vertices, vertices * 12, 0);
        Rl.Raylib.UpdateMeshBuffer(m, Rl.Mesh.VboIdIndexNormals, m.Normals, vertices * 12, 0);
        Rl.Raylib.UpdateMeshBuffer(m, Rl.Mesh.VboIdIndexTexCoords, m.TexCoords, vertices * 8, 0);
        Rl.Raylib.UpdateMeshBuffer(m, Rl.Mesh.VboIdIndexColors, m.Colors, vertices * 4, 0);
        Rl.Raylib.UpdateMeshBuffer(m, Rl.Mesh.VboIdIndexIndices, m.Indices, indices * 2, 0);
        used++;
        m.VertexCount = vertices;
        m.TriangleCount = indices / 3;
        return m;
    }

    static Rl.Mesh Create()
    {
        var m = new Rl.Mesh
        {
            VertexCount = Capacity,
            TriangleCount = Capacity,
            Vertices = (float*)Rl.Raylib.MemAlloc(Capacity * 12),
            Normals = (float*)Rl.Raylib.MemAlloc(Capacity * 12),
            TexCoords = (float*)Rl.Raylib.MemAlloc(Capacity * 8),
            Colors = (byte*)Rl.Raylib.MemAlloc(Capacity * 4),
            Indices = (ushort*)Rl.Raylib.MemAlloc(Capacity * 3 * 2),
        };
        Rl.Raylib.UploadMesh(ref m, true);
        return m;
    }

    public void Dispose()
    {
        foreach (var m in pool)
        {
            var full = m;
            full.VertexCount = Capacity;
            Rl.Raylib.UnloadMesh(full);
        }
        pool.Clear();
    }
}
