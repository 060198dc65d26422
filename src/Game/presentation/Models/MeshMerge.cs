using System.Numerics;
using KartEngine;

namespace KartGame.Presentation;

/// <summary>
/// Bakes many small coloured factory meshes into one mesh (one draw per sub-mesh): a kart body is a few
/// dozen boxes and cylinders but a single draw.
/// </summary>
public sealed class MeshMerge
{
    readonly List<Vector3> pos = new(), nor = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color32> cols = new();
    readonly List<List<int>> subs = new() { new List<int>() };

    public int vertexCount => pos.Count;

    /// <summary>Adds <paramref name="mesh"/> scaled, then turned, then moved, in one colour.</summary>
    public MeshMerge Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color color, int subMesh = 0)
        => Add(mesh, position, rotation, scale, (Color?)color, subMesh);

    /// <summary>Adds <paramref name="mesh"/> turned and moved, keeping its own vertex colours.</summary>
    public MeshMerge AddKeepingColours(Mesh mesh, Vector3 position, Quaternion rotation)
        => Add(mesh, position, rotation, Vector3.One, null, 0);

    MeshMerge Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? color, int subMesh)
    {
        while (subs.Count <= subMesh) subs.Add(new List<int>());
        int start = pos.Count;
        var v = mesh.vertices;
        var n = mesh.normals;
        var uv = mesh.uv;
        var own = mesh.colors32;
        Color32 c = color ?? Color.white;
        var inv = new Vector3(scale.X == 0 ? 0 : 1 / scale.X, scale.Y == 0 ? 0 : 1 / scale.Y, scale.Z == 0 ? 0 : 1 / scale.Z);
        for (int i = 0; i < v.Length; i++)
        {
            pos.Add(position + Vector3.Transform(v[i] * scale, rotation));
            var ni = n != null && i < n.Length ? n[i] : Vector3.UnitY;
            nor.Add(Vector3.Transform(ni * inv, rotation).NormalizedOrZero());
            uvs.Add(uv != null && i < uv.Length ? uv[i] : Vector2.Zero);
            cols.Add(color == null && own != null && i < own.Length ? own[i] : c);
        }
        var list = subs[subMesh];
        foreach (var t in mesh.triangles) list.Add(start + t);
        return this;
    }

    public MeshMerge Add(Mesh mesh, Vector3 position, Color color) => Add(mesh, position, Quaternion.Identity, Vector3.One, color);
    public MeshMerge Add(Mesh mesh, Vector3 position, Quaternion rotation, Color color) => Add(mesh, position, rotation, Vector3.One, color);

    public Mesh Build(string name)
    {
        var m = new Mesh(name)
        {
            vertices = pos.ToArray(),
            normals = nor.ToArray(),
            uv = uvs.ToArray(),
            colors32 = cols.ToArray(),
        };
        m.subMeshCount = subs.Count;
        for (int i = 0; i < subs.Count; i++) m.SetTriangles(subs[i].ToArray(), i);
        return m;
    }
}
