using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace KartEngine;

/// <summary>
/// State of one ray query: the ray, the nearest hit so far (library-exact distances, edges exclusive) and
/// the nearest triangle our edge-inclusive test found where the exact test missed.
/// </summary>
internal struct RayQuery
{
    public Vector3 origin, dir;
    public Vector3 inv;              // 1 / dir, with zero components replaced by a tiny value
    public float maxDistance;        // as asked; the inclusive test's bound
    public float best;               // a hit must be nearer than this (exclusive, as in the library's walk)
    public Collider? hitCollider;
    public int hitTriangle;
    public JVector hitNormal;
    public float incLambda;          // edge-inclusive triangle hit, +inf when none
    public Collider? incCollider;
    public int incTriangle;
    public Vector3 incNormal;
    public bool reachedTriangle;     // a triangle's box lay on the ray: a miss may be an edge miss
    public int localOwner;           // owner whose local frame localOrigin / localDir are in (-1: none yet)
    public JVector localOrigin, localDir;

    public RayQuery(Vector3 origin, Vector3 dir, float maxDistance)
    {
        this.origin = origin;
        this.dir = dir;
        inv = new Vector3(1f / NonZero(dir.X), 1f / NonZero(dir.Y), 1f / NonZero(dir.Z));
        this.maxDistance = maxDistance;
        // The library's unbounded walk starts from float.MaxValue; the bounded one excludes maxDistance itself.
        best = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        hitCollider = null;
        hitTriangle = -1;
        hitNormal = default;
        incLambda = float.PositiveInfinity;
        incCollider = null;
        incTriangle = -1;
        incNormal = default;
        reachedTriangle = false;
        localOwner = -1;
        localOrigin = localDir = default;
    }

    // A zero component would give 0 * inf = NaN on a box face; a tiny one gives a huge but ordered slab.
    static float NonZero(float d) => MathF.Abs(d) < 1e-20f ? (d < 0f ? -1e-20f : 1e-20f) : d;

    public readonly bool HasHit => hitCollider != null;

    /// <summary>Where the ray enters the box, if it does so before <see cref="best"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Enters(in Vector3 min, in Vector3 max, out float enter)
    {
        // Plain comparisons: no NaN can arise here (inv is finite), and they are cheaper than MathF.Min/Max.
        float t1 = (min.X - origin.X) * inv.X, t2 = (max.X - origin.X) * inv.X;
        float lo = t1 < t2 ? t1 : t2, hi = t1 < t2 ? t2 : t1;
        t1 = (min.Y - origin.Y) * inv.Y; t2 = (max.Y - origin.Y) * inv.Y;
        float a = t1 < t2 ? t1 : t2, b = t1 < t2 ? t2 : t1;
        if (a > lo) lo = a;
        if (b < hi) hi = b;
        t1 = (min.Z - origin.Z) * inv.Z; t2 = (max.Z - origin.Z) * inv.Z;
        a = t1 < t2 ? t1 : t2; b = t1 < t2 ? t2 : t1;
        if (a > lo) lo = a;
        if (b < hi) hi = b;
        enter = lo > 0f ? lo : 0f;
        return enter <= hi && enter <= best;
    }
}

/// <summary>
/// A flattened bounding volume hierarchy over the static solid colliders (mesh triangles, boxes, spheres),
/// one tree per layer, for <see cref="PhysicsWorld.Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>.
/// Built in one go from the registered colliders; nodes are depth first (left child next), primitives
/// in leaf order. The exact tests repeat the library's own arithmetic step for step, so a ray gets the
/// distance and normal the library's tree walk would give.
/// </summary>
internal sealed class StaticRayIndex
{
    const int LeafSize = 4;       // primitives per leaf the builder aims for
    const int MaxLeafSize = 12;   // a leaf may stay bigger when no split pays off
    const int Bins = 12;
    const int MaxDepth = 40;      // past this, median splits: keeps the walk's stack bounded
    const int StackSize = 64;
    const float Pad = 1e-3f;      // boxes grow by this, so rounding in the box test never loses an exact hit

    struct Node
    {
        public Vector3 min;
        public int first;          // leaf: first primitive; inner: index of the right child (the left is next)
        public Vector3 max;
        public int count;          // leaf: number of primitives (> 0); inner: 0
    }

    enum Kind : byte { Triangle, Box, Sphere, Shape }

    // A primitive in leaf order. Triangles keep their three vertices in the collider's own frame (the
    // static body's), as the library's test reads them; the others point into `solids`.
    struct Prim
    {
        public JVector a, b, c;
        public int owner;
        public int data;          // triangle: its index in the mesh; else: slot in `solids`
        public Kind kind;
    }

    struct Solid
    {
        public JVector half;      // box: half extents
        public float radius;      // sphere
        public RigidBodyShape shape;
    }

    struct Owner
    {
        public Collider collider;
        public int layer;
        public bool identity;     // the static body sits at the origin unturned: local frame = world frame
        public JQuaternion orientation;
        public JVector position;
    }

    struct BuildItem
    {
        public Prim prim;
        public Solid solid;
        public Vector3 min, max, centre;
    }

    Node[] nodes = new Node[16];
    int nodeCount;
    Prim[] prims = Array.Empty<Prim>();
    Solid[] solids = Array.Empty<Solid>();
    Owner[] owners = Array.Empty<Owner>();
    int ownerCount;
    int solidCount;
    readonly int[] roots = new int[Layers.Count];   // root node per layer, -1 when the layer has nothing static
    int layersPresent;

    // Build buffers, kept so a rebuild does not reallocate them.
    readonly List<BuildItem> items = new();
    int[] order = Array.Empty<int>();
    readonly Vector3[] binMin = new Vector3[Bins], binMax = new Vector3[Bins];
    readonly int[] binCount = new int[Bins];
    readonly float[] rightArea = new float[Bins];

    public StaticRayIndex() => Array.Fill(roots, -1);

    /// <summary>Number of primitives in the index (triangles, boxes, spheres, other shapes).</summary>
    public int primitiveCount { get; private set; }

    /// <summary>Whether the layer stored for any collider differs from its object's layer now.</summary>
    public bool LayersChanged()
    {
        for (int i = 0; i < ownerCount; i++)
            if (owners[i].collider.gameObject.layer != owners[i].layer) return true;
        return false;
    }

    /// <summary>Rebuild from the static solid colliders among <paramref name="colliders"/>.</summary>
    public void Build(List<Collider> colliders)
    {
        items.Clear();
        ownerCount = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.owner != null || c.staticBody == null || c.isTrigger || !c.registered) continue;
            int layer = c.gameObject.layer;
            if ((uint)layer >= Layers.Count || c.shapes.Count == 0) continue;
            var body = c.staticBody;
            JQuaternion q = body.Orientation;
            JVector p = body.Position;
            if (ownerCount == owners.Length) Array.Resize(ref owners, Math.Max(16, owners.Length * 2));
            int ownerIndex = ownerCount++;
            bool identity = q.X == 0f && q.Y == 0f && q.Z == 0f && q.W == 1f && p.X == 0f && p.Y == 0f && p.Z == 0f;
            owners[ownerIndex] = new Owner { collider = c, layer = layer, identity = identity, orientation = q, position = p };
            for (int s = 0; s < c.shapes.Count; s++) AddItem(c.shapes[s], ownerIndex, identity, q, p);
        }

        // Stable order by layer, so each layer's primitives build one tree.
        int n = items.Count;
        if (order.Length < n) order = new int[Math.Max(n, order.Length * 2)];
        if (prims.Length < n) prims = new Prim[n];
        if (solids.Length < n) solids = new Solid[n];
        Array.Fill(roots, -1);
        layersPresent = 0;
        nodeCount = 0;
        int placed = 0;
        solidCount = 0;
        for (int layer = 0; layer < Layers.Count; layer++)
        {
            int start = placed;
            for (int i = 0; i < n; i++)
                if (owners[items[i].prim.owner].layer == layer) order[placed++] = i;
            if (placed == start) continue;
            layersPresent |= 1 << layer;
            roots[layer] = BuildNode(start, placed, 0);
        }
        primitiveCount = n;
        items.Clear();
    }

    void AddItem(RigidBodyShape shape, int owner, bool identity, in JQuaternion q, in JVector p)
    {
        var item = new BuildItem();
        item.prim.owner = owner;
        if (shape is TriangleShape tri)
        {
            ref readonly var t = ref tri.Mesh.Indices[tri.Index];
            var verts = tri.Mesh.Vertices;
            item.prim.kind = Kind.Triangle;
            item.prim.a = verts[t.IndexA];
            item.prim.b = verts[t.IndexB];
            item.prim.c = verts[t.IndexC];
            item.prim.data = tri.Index;
            Vector3 wa = World(item.prim.a, identity, q, p), wb = World(item.prim.b, identity, q, p), wc = World(item.prim.c, identity, q, p);
            item.min = Vector3.Min(wa, Vector3.Min(wb, wc));
            item.max = Vector3.Max(wa, Vector3.Max(wb, wc));
        }
        else
        {
            if (shape is BoxColliderShape box)
            {
                item.prim.kind = Kind.Box;
                item.solid.half = box.Size * 0.5f;   // the shape keeps half of it; halving a doubled float is exact
            }
            else if (shape is SphereColliderShape sphere)
            {
                item.prim.kind = Kind.Sphere;
                item.solid.radius = sphere.Radius;
            }
            else item.prim.kind = Kind.Shape;
            item.solid.shape = shape;
            var wb = shape.WorldBoundingBox;
            item.min = wb.Min;
            item.max = wb.Max;
        }
        item.min -= new Vector3(Pad);
        item.max += new Vector3(Pad);
        item.centre = 0.5f * (item.min + item.max);
        items.Add(item);
    }

    static Vector3 World(in JVector v, bool identity, in JQuaternion q, in JVector p)
    {
        if (identity) return v;
        JVector.Transform(v, q, out var r);
        return r + p;
    }

    // ---- building: binned surface area heuristic ----

    int NewNode()
    {
        if (nodeCount == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
        return nodeCount++;
    }

    int BuildNode(int start, int end, int depth)
    {
        int index = NewNode();
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        Vector3 cmin = min, cmax = max;
        for (int i = start; i < end; i++)
        {
            var it = items[order[i]];
            min = Vector3.Min(min, it.min);
            max = Vector3.Max(max, it.max);
            cmin = Vector3.Min(cmin, it.centre);
            cmax = Vector3.Max(cmax, it.centre);
        }
        nodes[index].min = min;
        nodes[index].max = max;
        int n = end - start;
        int mid = n <= LeafSize ? -1 : (depth >= MaxDepth ? Median(start, end, cmin, cmax) : SahSplit(start, end, min, max, cmin, cmax));
        if (mid < 0)
        {
            MakeLeaf(index, start, end);
            return index;
        }
        BuildNode(start, mid, depth + 1);
        int right = BuildNode(mid, end, depth + 1);
        nodes[index].first = right;
        nodes[index].count = 0;
        return index;
    }

    void MakeLeaf(int index, int start, int end)
    {
        nodes[index].first = start;
        nodes[index].count = end - start;
        for (int i = start; i < end; i++)
        {
            var it = items[order[i]];
            var prim = it.prim;
            if (prim.kind != Kind.Triangle)
            {
                solids[solidCount] = it.solid;
                prim.data = solidCount++;
            }
            prims[i] = prim;
        }
    }

    static float Area(Vector3 min, Vector3 max)
    {
        var d = Vector3.Max(max - min, Vector3.Zero);
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    /// <summary>Split point of the cheapest binned split, or -1 to keep a leaf.</summary>
    int SahSplit(int start, int end, Vector3 min, Vector3 max, Vector3 cmin, Vector3 cmax)
    {
        int n = end - start;
        float leafCost = n;
        float bestCost = float.PositiveInfinity;
        int bestAxis = -1, bestBin = -1;
        float parentArea = Area(min, max);
        for (int axis = 0; axis < 3; axis++)
        {
            float lo = Get(cmin, axis), extent = Get(cmax, axis) - lo;
            if (!(extent > 1e-6f)) continue;
            float scale = Bins / extent;
            for (int b = 0; b < Bins; b++)
            {
                binCount[b] = 0;
                binMin[b] = new Vector3(float.PositiveInfinity);
                binMax[b] = new Vector3(float.NegativeInfinity);
            }
            for (int i = start; i < end; i++)
            {
                var it = items[order[i]];
                int b = Math.Min(Bins - 1, (int)((Get(it.centre, axis) - lo) * scale));
                binCount[b]++;
                binMin[b] = Vector3.Min(binMin[b], it.min);
                binMax[b] = Vector3.Max(binMax[b], it.max);
            }
            Vector3 rmin = new(float.PositiveInfinity), rmax = new(float.NegativeInfinity);
            for (int b = Bins - 1; b > 0; b--)
            {
                rmin = Vector3.Min(rmin, binMin[b]);
                rmax = Vector3.Max(rmax, binMax[b]);
                rightArea[b] = Area(rmin, rmax);
            }
            Vector3 lmin = new(float.PositiveInfinity), lmax = new(float.NegativeInfinity);
            int left = 0;
            int rightCount = n;
            for (int b = 0; b < Bins - 1; b++)
            {
                left += binCount[b];
                rightCount -= binCount[b];
                lmin = Vector3.Min(lmin, binMin[b]);
                lmax = Vector3.Max(lmax, binMax[b]);
                if (left == 0 || rightCount == 0) continue;
                // Cost in units of one primitive test; a node visit costs about as much as a test.
                float cost = 1f + (Area(lmin, lmax) * left + rightArea[b + 1] * rightCount) / MathF.Max(parentArea, 1e-12f);
                if (cost < bestCost)
                {
                    bestCost = cost;
                    bestAxis = axis;
                    bestBin = b;
                }
            }
        }
        if (bestAxis < 0) return n <= MaxLeafSize ? -1 : Median(start, end, cmin, cmax);
        if (bestCost >= leafCost && n <= MaxLeafSize) return -1;

        // Partition in place: bins up to bestBin go left.
        float axisLo = Get(cmin, bestAxis), axisScale = Bins / (Get(cmax, bestAxis) - axisLo);
        int i0 = start, i1 = end - 1;
        while (i0 <= i1)
        {
            var it = items[order[i0]];
            int b = Math.Min(Bins - 1, (int)((Get(it.centre, bestAxis) - axisLo) * axisScale));
            if (b <= bestBin) { i0++; continue; }
            (order[i0], order[i1]) = (order[i1], order[i0]);
            i1--;
        }
        return i0 == start || i0 == end ? Median(start, end, cmin, cmax) : i0;
    }

    /// <summary>Halve along the longest axis of the centres (ties kept in their order, so builds repeat).</summary>
    int Median(int start, int end, Vector3 cmin, Vector3 cmax)
    {
        var e = cmax - cmin;
        int axis = e.X >= e.Y && e.X >= e.Z ? 0 : e.Y >= e.Z ? 1 : 2;
        var span = order.AsSpan(start, end - start);
        // Index as a secondary key keeps the result independent of the sort's own ordering of ties.
        var idx = span.ToArray();
        Array.Sort(idx, (x, y) => { int k = Get(items[x].centre, axis).CompareTo(Get(items[y].centre, axis)); return k != 0 ? k : x.CompareTo(y); });
        idx.CopyTo(span);
        return start + span.Length / 2;
    }

    static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    // ---- the query ----

    /// <summary>Test the ray against every layer of the mask; updates the nearest hit in <paramref name="ray"/>.</summary>
    public void Cast(ref RayQuery ray, int mask)
    {
        int layers = layersPresent & mask;
        if (layers == 0) return;
        Span<int> stack = stackalloc int[StackSize];
        Span<float> enters = stackalloc float[StackSize];
        var nodeArray = nodes;
        while (layers != 0)
        {
            int layer = BitOperations.TrailingZeroCount(layers);
            layers &= layers - 1;
            int root = roots[layer];
            if (!ray.Enters(nodeArray[root].min, nodeArray[root].max, out float rootEnter)) continue;
            int sp = 0;
            stack[sp] = root;
            enters[sp++] = rootEnter;
            while (sp > 0)
            {
                sp--;
                if (enters[sp] > ray.best) continue;     // a nearer hit was found since it was pushed
                ref readonly var node = ref nodeArray[stack[sp]];
                if (node.count > 0)
                {
                    TestLeaf(ref ray, node.first, node.first + node.count);
                    continue;
                }
                int left = stack[sp] + 1, right = node.first;
                bool hl = ray.Enters(nodeArray[left].min, nodeArray[left].max, out float el);
                bool hr = ray.Enters(nodeArray[right].min, nodeArray[right].max, out float er);
                // Nearer child on top, as the library walks.
                if (hl && hr)
                {
                    if (el < er)
                    {
                        stack[sp] = right; enters[sp++] = er;
                        stack[sp] = left; enters[sp++] = el;
                    }
                    else
                    {
                        stack[sp] = left; enters[sp++] = el;
                        stack[sp] = right; enters[sp++] = er;
                    }
                }
                else if (hl) { stack[sp] = left; enters[sp++] = el; }
                else if (hr) { stack[sp] = right; enters[sp++] = er; }
            }
        }
    }

    void TestLeaf(ref RayQuery ray, int first, int end)
    {
        var primArray = prims;
        for (int i = first; i < end; i++)
        {
            ref readonly var prim = ref primArray[i];
            ref readonly var owner = ref owners[prim.owner];
            JVector o, d;
            if (owner.identity)
            {
                o = ray.origin;
                d = ray.dir;
            }
            else
            {
                if (ray.localOwner != prim.owner)
                {
                    // The library's body-frame ray, as RigidBodyShape.RayCast forms it.
                    JVector wo = ray.origin, wd = ray.dir;
                    ray.localDir = JVector.ConjugatedTransform(wd, owner.orientation);
                    ray.localOrigin = JVector.ConjugatedTransform(wo - owner.position, owner.orientation);
                    ray.localOwner = prim.owner;
                }
                o = ray.localOrigin;
                d = ray.localDir;
            }

            JVector normal;
            float lambda;
            bool hit;
            switch (prim.kind)
            {
                case Kind.Triangle:
                    ray.reachedTriangle = true;
                    var result = TriangleExact(prim.a, prim.b, prim.c, o, d, out normal, out lambda);
                    hit = result == TriangleResult.Hit;
                    if (!hit && result == TriangleResult.NearMiss) TestTriangleInclusive(ref ray, prim, owner);
                    break;
                case Kind.Box:
                    hit = BoxLocal(solids[prim.data].half, o, d, out normal, out lambda);
                    break;
                case Kind.Sphere:
                    hit = SphereLocal(solids[prim.data].radius, o, d, out normal, out lambda);
                    break;
                default:
                    // Any other static shape (a box or sphere off its object's centre): the library's own test.
                    JVector worldOrigin = ray.origin, worldDir = ray.dir;
                    var shape = solids[prim.data].shape;
                    hit = shape.RayCast(worldOrigin, worldDir, out normal, out lambda);
                    if (hit && lambda < ray.best && normal.LengthSquared() > 0f && PhysicsWorld.OnShapeBox(shape, ray, lambda))
                        SetHit(ref ray, owner.collider, -1, normal, lambda);
                    continue;
            }
            // Strictly nearer than the best so far, and not from inside (a zero normal): as the library keeps it.
            if (!hit || !(lambda < ray.best)) continue;
            if (!owner.identity) JVector.Transform(normal, owner.orientation, out normal);
            if (normal.LengthSquared() > 0f)
                SetHit(ref ray, owner.collider, prim.kind == Kind.Triangle ? prim.data : -1, normal, lambda);
        }
    }

    static void SetHit(ref RayQuery ray, Collider c, int triangle, in JVector normal, float lambda)
    {
        ray.best = lambda;
        ray.hitCollider = c;
        ray.hitTriangle = triangle;
        ray.hitNormal = normal;
    }

    enum TriangleResult : byte { Hit, Miss, NearMiss }

    /// <summary>
    /// The library's triangle test (front faces only, edges exclusive), the same operations in the same
    /// order so the distance and normal come out bit for bit the same. A miss close to the triangle, or
    /// one the test could not decide, is a near miss: worth our edge-inclusive test.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static TriangleResult TriangleExact(in JVector v0, in JVector v1, in JVector v2, in JVector origin, in JVector direction,
        out JVector normal, out float lambda)
    {
        JVector e1 = v0 - v1;
        JVector e2 = v0 - v2;
        normal = e1 % e2;
        float invLen2 = 1f / normal.LengthSquared();
        float dn = JVector.Dot(direction, normal);
        lambda = float.MaxValue;
        if (Math.Abs(dn) < 1e-6f) { normal = JVector.Zero; return TriangleResult.NearMiss; }
        float l = JVector.Dot(v0 - origin, normal);
        if (l > 0f) { normal = JVector.Zero; return TriangleResult.NearMiss; }   // from behind: the inclusive test decides alike
        l /= dn;
        JVector p = origin + l * direction;
        JVector w = v0 - p;
        JVector.Cross(e1, w, out var r);
        float b2 = JVector.Dot(r, normal) * invLen2;
        JVector.Cross(w, e2, out r);
        float b1 = JVector.Dot(r, normal) * invLen2;
        float b0 = 1f - b2 - b1;
        if (b0 > 0f && b1 > 0f && b2 > 0f && l >= 0f)
        {
            normal *= (float)(-SignBit(dn)) * MathF.Sqrt(invLen2);
            lambda = l;
            return TriangleResult.Hit;
        }
        normal = JVector.Zero;
        // Far outside the triangle (weights below -0.001, where the inclusive test allows -0.00001): a plain miss.
        return b0 < -1e-3f || b1 < -1e-3f || b2 < -1e-3f ? TriangleResult.Miss : TriangleResult.NearMiss;
    }

    static int SignBit(float value) => 1 | (BitConverter.SingleToInt32Bits(value) >> 31);

    /// <summary>
    /// Our edge-inclusive test in world space (front faces only): the library rejects rays exactly on a
    /// shared edge or vertex. Keeps the nearest such triangle within the ray's length.
    /// </summary>
    static void TestTriangleInclusive(ref RayQuery ray, in Prim prim, in Owner owner)
    {
        Vector3 a = World(prim.a, owner.identity, owner.orientation, owner.position);
        Vector3 b = World(prim.b, owner.identity, owner.orientation, owner.position);
        Vector3 c = World(prim.c, owner.identity, owner.orientation, owner.position);
        var e1 = b - a;
        var e2 = c - a;
        var n = Vector3.Cross(e1, e2);
        if (Vector3.Dot(n, ray.dir) >= 0f) return;
        var p = Vector3.Cross(ray.dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return;
        float inv = 1f / det;
        var s = ray.origin - a;
        float u = Vector3.Dot(s, p) * inv;
        const float Eps = 1e-5f;
        if (u < -Eps || u > 1f + Eps) return;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(ray.dir, q) * inv;
        if (v < -Eps || u + v > 1f + Eps) return;
        float t = Vector3.Dot(e2, q) * inv;
        if (!(t > 0f) || t >= ray.maxDistance || t > ray.incLambda) return;
        // A ray exactly on a shared edge meets both triangles at one distance: the first by collider, then index.
        if (t == ray.incLambda && !PhysicsWorld.EdgeTieBefore(owner.collider, prim.data, ray.incCollider!, ray.incTriangle)) return;
        ray.incLambda = t;
        ray.incNormal = Vector3.Normalize(n);
        ray.incCollider = owner.collider;
        ray.incTriangle = prim.data;
    }

    /// <summary>The library's box test in the box's own frame (slabs; a zero normal when the ray starts inside).</summary>
    static bool BoxLocal(in JVector halfSize, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        const float Tiny = 1e-22f;
        JVector min = -halfSize;
        JVector max = halfSize;
        normal = JVector.Zero;
        lambda = 0f;
        float exit = float.PositiveInfinity;
        if (MathF.Abs(direction.X) > Tiny)
        {
            float inv = 1f / direction.X;
            float t0 = (min.X - origin.X) * inv;
            float t1 = (max.X - origin.X) * inv;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > exit || t1 < lambda) return false;
            if (t0 > lambda)
            {
                lambda = t0;
                normal = direction.X < 0f ? JVector.UnitX : -JVector.UnitX;
            }
            if (t1 < exit) exit = t1;
        }
        else if (origin.X < min.X || origin.X > max.X) return false;
        if (MathF.Abs(direction.Y) > Tiny)
        {
            float inv = 1f / direction.Y;
            float t0 = (min.Y - origin.Y) * inv;
            float t1 = (max.Y - origin.Y) * inv;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > exit || t1 < lambda) return false;
            if (t0 > lambda)
            {
                lambda = t0;
                normal = direction.Y < 0f ? JVector.UnitY : -JVector.UnitY;
            }
            if (t1 < exit) exit = t1;
        }
        else if (origin.Y < min.Y || origin.Y > max.Y) return false;
        if (MathF.Abs(direction.Z) > Tiny)
        {
            float inv = 1f / direction.Z;
            float t0 = (min.Z - origin.Z) * inv;
            float t1 = (max.Z - origin.Z) * inv;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > exit || t1 < lambda) return false;
            if (t0 > lambda)
            {
                lambda = t0;
                normal = direction.Z < 0f ? JVector.UnitZ : -JVector.UnitZ;
            }
        }
        else if (origin.Z < min.Z || origin.Z > max.Z) return false;
        return true;
    }

    /// <summary>The library's sphere test in the sphere's own frame (a zero normal when the ray starts inside).</summary>
    static bool SphereLocal(float radius, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        float invLen2 = 1f / direction.LengthSquared();
        float half = JVector.Dot(direction, origin) * invLen2;
        float disc = half * half - (origin.LengthSquared() - radius * radius) * invLen2;
        if (disc < 0f) return false;
        float root = MathF.Sqrt(disc);
        float near = 0f - half - root;
        float far = 0f - half + root;
        if (near >= 0f)
        {
            lambda = near;
            JVector.Normalize(origin + near * direction, out normal);
            return true;
        }
        return far > 0f;
    }
}
