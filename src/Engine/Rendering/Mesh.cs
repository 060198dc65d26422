using System.Numerics;

namespace KartEngine;

/// <summary>
/// Triangle mesh data: positions, optional per-vertex normals, tangents, colours and texture coordinates,
/// and one index list per sub-mesh (one material each). Front faces wind clockwise as seen from the
/// front, so cross(b − a, c − a) points out of the front face.
/// <para>
/// Array properties hand out and take the arrays themselves, not copies: a dynamic mesh may keep writing
/// into them, then calls <see cref="MarkModified"/> (or assigns the array again) so the renderer re-uploads.
/// The Set…(span) methods copy into the mesh's own arrays and reuse them while the length stays the same.
/// </para>
/// </summary>
public sealed class Mesh
{
    static readonly int[] NoIndices = Array.Empty<int>();

    Vector3[] verts = Array.Empty<Vector3>();
    Vector3[]? norms;
    Vector4[]? tans;
    Color32[]? cols;
    Vector2[]? uvs;
    readonly List<int[]> subMeshes = new() { NoIndices };
    Bounds cachedBounds;
    bool boundsDirty = true, boundsFixed;

    public string name { get; set; }

    public Mesh(string name = "Mesh") => this.name = name;

    /// <summary>Bumped on every change; the renderer re-uploads a mesh whose version moved.</summary>
    public int version { get; private set; }

    /// <summary>Hint that the mesh is rewritten often (the back end keeps its buffers updatable).</summary>
    public bool isDynamic { get; private set; }
    public void MarkDynamic() => isDynamic = true;

    /// <summary>Tell the renderer that arrays of this mesh were changed in place.</summary>
    public void MarkModified() { version++; if (!boundsFixed) boundsDirty = true; }

    public int vertexCount => verts.Length;

    public Vector3[] vertices { get => verts; set { verts = value ?? Array.Empty<Vector3>(); MarkModified(); } }
    /// <summary>Per-vertex normals, or null to have none (the lit shader then treats faces as facing up).</summary>
    public Vector3[]? normals { get => norms; set { norms = value; MarkModified(); } }
    public Vector4[]? tangents { get => tans; set { tans = value; MarkModified(); } }
    public Color32[]? colors32 { get => cols; set { cols = value; MarkModified(); } }
    public Vector2[]? uv { get => uvs; set { uvs = value; MarkModified(); } }

    /// <summary>Vertex colours as floats (a converted copy each way; <see cref="colors32"/> is the stored form).</summary>
    public Color[]? colors
    {
        get => cols == null ? null : Array.ConvertAll(cols, c => (Color)c);
        set => colors32 = value == null ? null : Array.ConvertAll(value, c => (Color32)c);
    }

    public int subMeshCount
    {
        get => subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh.");
            while (subMeshes.Count > value) subMeshes.RemoveAt(subMeshes.Count - 1);
            while (subMeshes.Count < value) subMeshes.Add(NoIndices);
            MarkModified();
        }
    }

    /// <summary>Index list of one sub-mesh (the stored array).</summary>
    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    public void SetTriangles(int[] indices, int subMesh)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Index count must be a multiple of 3.", nameof(indices));
        if (subMesh >= subMeshes.Count) subMeshCount = subMesh + 1;
        subMeshes[subMesh] = indices;
        MarkModified();
    }

    /// <summary>Copy indices into the sub-mesh's array, reusing it when the length is unchanged.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices, int subMesh)
    {
        if (subMesh >= subMeshes.Count) subMeshCount = subMesh + 1;
        var arr = subMeshes[subMesh];
        if (arr.Length != indices.Length || ReferenceEquals(arr, NoIndices)) arr = new int[indices.Length];
        indices.CopyTo(arr);
        SetTriangles(arr, subMesh);
    }

    /// <summary>All indices of all sub-meshes; setting it makes a single sub-mesh.</summary>
    public int[] triangles
    {
        get
        {
            if (subMeshes.Count == 1) return subMeshes[0];
            var all = new int[indexCount];
            int n = 0;
            foreach (var s in subMeshes) { s.CopyTo(all, n); n += s.Length; }
            return all;
        }
        set
        {
            subMeshes.Clear();
            subMeshes.Add(NoIndices);
            SetTriangles(value ?? NoIndices, 0);
        }
    }

    public int indexCount { get { int n = 0; foreach (var s in subMeshes) n += s.Length; return n; } }

    public void SetVertices(ReadOnlySpan<Vector3> data) { verts = CopyInto(verts, data); MarkModified(); }
    public void SetNormals(ReadOnlySpan<Vector3> data) { norms = CopyInto(norms, data); MarkModified(); }
    public void SetTangents(ReadOnlySpan<Vector4> data) { tans = CopyInto(tans, data); MarkModified(); }
    public void SetColors(ReadOnlySpan<Color32> data) { cols = CopyInto(cols, data); MarkModified(); }
    public void SetUVs(ReadOnlySpan<Vector2> data) { uvs = CopyInto(uvs, data); MarkModified(); }

    static T[] CopyInto<T>(T[]? target, ReadOnlySpan<T> data)
    {
        if (target == null || target.Length != data.Length) target = new T[data.Length];
        data.CopyTo(target);
        return target;
    }

    /// <summary>Remove all vertex and index data.</summary>
    public void Clear()
    {
        verts = Array.Empty<Vector3>();
        norms = null; tans = null; cols = null; uvs = null;
        subMeshes.Clear();
        subMeshes.Add(NoIndices);
        boundsFixed = false;
        MarkModified();
    }

    /// <summary>
    /// Box around the vertices, recomputed after changes. Setting it fixes the box (a mesh rewritten every
    /// frame can give a large one once, so it is never culled) until <see cref="RecalculateBounds"/>.
    /// </summary>
    public Bounds bounds
    {
        get
        {
            if (boundsDirty) { cachedBounds = ComputeBounds(); boundsDirty = false; }
            return cachedBounds;
        }
        set { cachedBounds = value; boundsFixed = true; boundsDirty = false; }
    }

    public void RecalculateBounds() { boundsFixed = false; boundsDirty = true; }

    Bounds ComputeBounds()
    {
        if (verts.Length == 0) return default;
        Vector3 lo = verts[0], hi = verts[0];
        for (int i = 1; i < verts.Length; i++) { lo = Vector3.Min(lo, verts[i]); hi = Vector3.Max(hi, verts[i]); }
        var b = new Bounds();
        b.SetMinMax(lo, hi);
        return b;
    }

    /// <summary>Smooth normals: each vertex takes the area-weighted sum of the front normals of its triangles.</summary>
    public void RecalculateNormals()
    {
        var n = norms != null && norms.Length == verts.Length ? norms : new Vector3[verts.Length];
        Array.Clear(n);
        foreach (var tris in subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
                var face = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].NormalizedOrZero();
        normals = n;
    }

    /// <summary>Null when the mesh can be drawn; otherwise what is wrong with it (attribute lengths, indices).</summary>
    public string? Validate()
    {
        int vc = verts.Length;
        if (norms != null && norms.Length != vc) return $"{name}: {norms.Length} normals for {vc} vertices";
        if (tans != null && tans.Length != vc) return $"{name}: {tans.Length} tangents for {vc} vertices";
        if (cols != null && cols.Length != vc) return $"{name}: {cols.Length} colours for {vc} vertices";
        if (uvs != null && uvs.Length != vc) return $"{name}: {uvs.Length} uvs for {vc} vertices";
        for (int s = 0; s < subMeshes.Count; s++)
        {
            var tris = subMeshes[s];
            if (tris.Length % 3 != 0) return $"{name}: sub-mesh {s} has {tris.Length} indices, not a multiple of 3";
            foreach (var i in tris)
                if ((uint)i >= (uint)vc) return $"{name}: sub-mesh {s} has index {i} outside {vc} vertices";
        }
        return null;
    }

    /// <summary>
    /// A coarser stand-in the renderer draws while this mesh is small on screen (its projected radius under
    /// <see cref="lodPixels"/>), in pictures drawn into textures and into the sun's shadow map. Null: always this mesh.
    /// A stand-in may have a coarser one of its own, taken in turn under its own threshold.
    /// </summary>
    public Mesh? lod { get; set; }
    public float lodPixels { get; set; } = 24f;

    /// <summary>What to draw for a projected radius of <paramref name="pixels"/>: this mesh, or its stand-ins in turn while under each one's threshold.</summary>
    public Mesh ForProjectedRadius(float pixels)
    {
        var m = this;
        while (m.lod != null && pixels < m.lodPixels) m = m.lod;
        return m;
    }

    /// <summary>
    /// A coarser copy: vertices that share a cell of <paramref name="cell"/> metres, the main direction of their normal
    /// and (nearly) their colour become one, at their mean position; triangles that lose a corner go. Shapes keep their
    /// outline and colours at a fraction of the triangles, which is all a part a few pixels across needs.
    /// </summary>
    public Mesh Simplified(float cell, string? newName = null)
    {
        var ids = new Dictionary<(int, int, int, int, int), int>();
        var map = new int[verts.Length];
        var sums = new List<Vector3>();
        var counts = new List<int>();
        var first = new List<int>();
        for (int i = 0; i < verts.Length; i++)
        {
            var p = verts[i];
            var n = norms != null ? norms[i] : Vector3.UnitY;
            var a = Vector3.Abs(n);
            int dir = a.X >= a.Y && a.X >= a.Z ? (n.X >= 0 ? 0 : 1) : a.Y >= a.Z ? (n.Y >= 0 ? 2 : 3) : (n.Z >= 0 ? 4 : 5);
            int colour = 0;
            if (cols != null) { var c = cols[i]; colour = (c.r >> 4) << 12 | (c.g >> 4) << 8 | (c.b >> 4) << 4 | c.a >> 4; }
            var key = ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell), dir, colour);
            if (!ids.TryGetValue(key, out int id))
            {
                id = sums.Count;
                ids[key] = id;
                sums.Add(Vector3.Zero);
                counts.Add(0);
                first.Add(i);
            }
            sums[id] += p;
            counts[id]++;
            map[i] = id;
        }
        var m = new Mesh(newName ?? name + " (coarse)");
        var v = new Vector3[sums.Count];
        for (int k = 0; k < v.Length; k++) v[k] = sums[k] / counts[k];
        m.verts = v;
        if (norms != null) m.norms = first.Select(i => norms[i]).ToArray();
        if (cols != null) m.cols = first.Select(i => cols[i]).ToArray();
        if (uvs != null) m.uvs = first.Select(i => uvs[i]).ToArray();
        m.subMeshes.Clear();
        var kept = new List<int>();
        foreach (var tris in subMeshes)
        {
            kept.Clear();
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = map[tris[i]], b = map[tris[i + 1]], c = map[tris[i + 2]];
                if (a == b || b == c || a == c) continue;
                kept.Add(a); kept.Add(b); kept.Add(c);
            }
            m.subMeshes.Add(kept.ToArray());
        }
        m.MarkModified();
        return m;
    }

    public override string ToString() => $"{name} (Mesh, {verts.Length} vertices, {indexCount / 3} triangles)";
}
