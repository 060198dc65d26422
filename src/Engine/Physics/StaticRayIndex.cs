using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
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
    public JVector jOrigin, jDir;    // the same, as the library's tests take them
    public Vector3 inv;              // 1 / dir, with zero components replaced by a tiny value
    public Vector3 lo, hi;           // box around the ray's whole length (a far end for an endless ray)
    public float maxDistance;        // as asked; the inclusive test's bound
    public float best;               // a hit must be nearer than this (exclusive, as in the library's walk)
    public Collider? hitCollider;
    public int hitTriangle;
    public JVector hitNormal;
    public int hitPrim;              // the index's primitive of the nearest hit so far, -1 when none
    public float incLambda;          // edge-inclusive triangle hit, +inf when none
    public Collider? incCollider;
    public int incTriangle;
    public Vector3 incNormal;
    public bool reachedTriangle;     // a triangle's box lay on the ray: a miss may be an edge miss
    public int localOwner;           // owner whose local frame localOrigin / localDir are in (-1: none yet)
    public JVector localOrigin, localDir;

    public RayQuery(Vector3 origin, Vector3 dir, float maxDistance)
    {
        this = default;
        Reset(origin, dir, maxDistance);
    }

    /// <summary>The query anew for this ray, in place (a query is large; rays cast together reuse theirs).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Reset(Vector3 origin, Vector3 dir, float maxDistance)
    {
        this.origin = origin;
        this.dir = dir;
        jOrigin = J(origin);
        jDir = J(dir);
        inv = new Vector3(1f / NonZero(dir.X), 1f / NonZero(dir.Y), 1f / NonZero(dir.Z));
        this.maxDistance = maxDistance;
        var end = origin + dir * (float.IsPositiveInfinity(maxDistance) ? 1e30f : maxDistance);
        lo = Vector3.Min(origin, end);
        hi = Vector3.Max(origin, end);
        // The library's unbounded walk starts from float.MaxValue; the bounded one excludes maxDistance itself.
        best = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        hitCollider = null;
        hitTriangle = -1;
        hitNormal = default;
        hitPrim = -1;
        incLambda = float.PositiveInfinity;
        incCollider = null;
        incTriangle = -1;
        incNormal = default;
        reachedTriangle = false;
        localOwner = -1;
        localOrigin = localDir = default;
    }

    // The two vector types have the same layout; the library's conversion operators are not always inlined.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(in Vector3 v) => Unsafe.As<Vector3, JVector>(ref Unsafe.AsRef(in v));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(in JVector v) => Unsafe.As<JVector, Vector3>(ref Unsafe.AsRef(in v));

    // A zero component would give 0 * inf = NaN on a box face; a tiny one gives a huge but ordered slab.
    static float NonZero(float d) => MathF.Abs(d) < 1e-20f ? (d < 0f ? -1e-20f : 1e-20f) : d;

    public readonly bool HasHit => hitCollider != null;

    /// <summary>
    /// Whether a hit of the index's primitive <paramref name="prim"/> at <paramref name="lambda"/> beats the
    /// best so far: nearer, or as near and earlier in the index. The tie rule makes the answer independent of
    /// the order primitives are tested in.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Beats(float lambda, int prim) => lambda < best || (lambda == best && hitPrim >= 0 && prim < hitPrim);

    /// <summary>Whether a box is clear of the box around the ray, with a margin: a quick way to skip it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Apart(in Vector3 min, in Vector3 max, float margin)
        => max.X < lo.X - margin || min.X > hi.X + margin || max.Z < lo.Z - margin || min.Z > hi.Z + margin
        || max.Y < lo.Y - margin || min.Y > hi.Y + margin;

    /// <summary>Where the ray enters the box, if it does so before <see cref="best"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Enters(in Vector3 min, in Vector3 max, out float enter)
    {
        // No NaN can arise here (inv is finite), so the plain min / max instructions do: no branches to mispredict.
        float t1 = (min.X - origin.X) * inv.X, t2 = (max.X - origin.X) * inv.X;
        float lo = float.MinNative(t1, t2), hi = float.MaxNative(t1, t2);
        t1 = (min.Y - origin.Y) * inv.Y; t2 = (max.Y - origin.Y) * inv.Y;
        lo = float.MaxNative(lo, float.MinNative(t1, t2));
        hi = float.MinNative(hi, float.MaxNative(t1, t2));
        t1 = (min.Z - origin.Z) * inv.Z; t2 = (max.Z - origin.Z) * inv.Z;
        lo = float.MaxNative(lo, float.MinNative(t1, t2));
        hi = float.MinNative(hi, float.MaxNative(t1, t2));
        enter = float.MaxNative(lo, 0f);
        hi = float.MinNative(hi, best);
        return enter <= hi;
    }
}

/// <summary>
/// A flattened bounding volume hierarchy over the static solid colliders (mesh triangles, boxes, spheres),
/// one tree per layer, for <see cref="PhysicsWorld.Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>.
/// Built in one go from the registered colliders: a binary tree by binned surface area, then collapsed to
/// four children per node, whose boxes one ray tests together. Primitives are stored in leaf order. The
/// exact tests repeat the library's own arithmetic step for step, so a ray gets the distance and normal
/// the library's tree walk would give.
/// </summary>
[SkipLocalsInit]   // the walk's stack needs no clearing
internal sealed class StaticRayIndex
{
    const int LeafSize = 4;       // primitives per leaf the builder aims for
    const int MaxLeafSize = 12;   // a leaf may stay bigger when no split pays off
    const int Bins = 12;
    const int MaxDepth = 40;      // past this, median splits: keeps the walk's stack bounded
    const int StackSize = 256;   // three pushes per level at most, and the build bounds the depth
    const float Pad = 1e-3f;      // boxes grow by this, so rounding in the box test never loses an exact hit

    struct Node
    {
        public Vector3 min;
        public int first;          // leaf: first primitive; inner: index of the right child (the left is next)
        public Vector3 max;
        public int count;          // leaf: number of primitives (> 0); inner: 0
    }

    // Four children's boxes side by side (lane i = child i), so one ray tests them in one go.
    struct Wide
    {
        public Vector128<float> minX, minY, minZ, maxX, maxY, maxZ;
        public Vector128<int> child;   // >= 0: inner node; < 0: a leaf, ~(first * LeafSpan + count)
        public Vector128<int> used;    // all bits set in the lanes that hold a child
    }

    const int LeafSpan = 16;   // leaf counts fit below it

    enum Kind : byte { Triangle, Box, Sphere, Shape }

    // A primitive in leaf order. Triangles keep their three vertices in the collider's own frame (the
    // static body's), as the library's test reads them; the others point into `solids`.
    struct Prim
    {
        // World box, grown past what an exact or edge-inclusive hit could stray from the shape by rounding:
        // a ray that does not enter it cannot hit the primitive, so the exact test can be skipped.
        public Vector3 min, max;
        public JVector a, b, c;
        // Triangle: the library's unnormalised normal (v0 - v1) x (v0 - v2) and 1 / its squared length, as its
        // test works them out on every ray: the same operations once, so the same bits.
        public JVector normal;
        public float invLen2;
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

    Node[] nodes = new Node[16];   // the binary tree, while building
    int nodeCount;
    Wide[] wide = new Wide[4];
    int wideCount;
    Prim[] prims = Array.Empty<Prim>();
    Solid[] solids = Array.Empty<Solid>();
    Owner[] owners = Array.Empty<Owner>();
    int ownerCount;
    int solidCount;
    readonly int[] roots = new int[Layers.Count];   // root wide node per layer, -1 when the layer has nothing static
    int layersPresent;

    // Regions: the primitives near a spot, gathered by one walk of the tree and kept for the rays that
    // follow inside it. A kart casts its eight ground rays from within a couple of metres, step after step,
    // so most rays test a short list instead of walking the tree. A ray gets the same answer either way:
    // any primitive it could enter lies in a region that holds the whole ray.
    const int RegionSlots = 32;
    const float RegionReach = 4f;    // a region reaches this far past the ray that made it
    const float RegionRayLimit = 3f;   // longer rays (on any axis) walk the tree
    const float RegionFit = 1e-2f;     // a ray must lie this far inside a region to use it
    struct Region
    {
        public Vector3 lo, hi;
        public int layers;             // layers gathered; 0 = free
        public int count;
        public long lastUse;
        public bool walk;              // holds a primitive the region cannot answer for
    }
    readonly Region[] regions = new Region[RegionSlots];
    readonly int[][] regionPrims = NewRegionLists();
    readonly Prim[][] regionCopies = NewRegionCopies();
    // The copies' boxes again, one array per bound (whole groups of eight): a ray tests eight at a time.
    readonly float[][] regionBounds = NewRegionBounds();
    long regionClock;
    int lastRegion;

    /// <summary>Rays answered from a region, and regions gathered, since the index was made.</summary>
    public long regionRays, regionFills;

    /// <summary>Whether short rays use regions (on); off, every ray walks the tree. For tests that compare the two.</summary>
    public bool useRegions = true;

    static Prim[][] NewRegionCopies()
    {
        var lists = new Prim[RegionSlots][];
        for (int i = 0; i < lists.Length; i++) lists[i] = new Prim[64];
        return lists;
    }

    // Made up front like the lists, so a region gathered mid-race allocates nothing (unless it outgrows them).
    static float[][] NewRegionBounds()
    {
        var lists = new float[RegionSlots][];
        for (int i = 0; i < lists.Length; i++) lists[i] = new float[6 * Stride(64)];
        return lists;
    }

    static int[][] NewRegionLists()
    {
        var lists = new int[RegionSlots][];
        for (int i = 0; i < lists.Length; i++) lists[i] = new int[64];
        return lists;
    }

    // Build buffers.
    BuildItem[] items = Array.Empty<BuildItem>();
    int itemCount;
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
    // Runs once per map, so the first, unoptimized tier of the JIT would be all it ever gets.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build(List<Collider> colliders)
    {
        itemCount = 0;
        Array.Clear(regions);
        Array.Clear(regionLayers);
        for (int i = 0; i < ownerCount; i++) owners[i].collider.inRayIndex = false;
        Array.Clear(owners, 0, ownerCount);
        Array.Clear(solids, 0, solidCount);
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
            c.inRayIndex = true;
            for (int s = 0; s < c.shapes.Count; s++) AddItem(c.shapes[s], ownerIndex, identity, q, p);
        }

        // Stable order by layer, so each layer's primitives build one tree.
        int n = itemCount;
        if (order.Length < n) order = new int[Math.Max(n, order.Length * 2)];
        if (prims.Length < n) prims = new Prim[n];
        if (solids.Length < n) solids = new Solid[n];
        Array.Fill(roots, -1);
        layersPresent = 0;
        nodeCount = 0;
        wideCount = 0;
        int placed = 0;
        solidCount = 0;
        for (int layer = 0; layer < Layers.Count; layer++)
        {
            int start = placed;
            for (int i = 0; i < n; i++)
                if (owners[items[i].prim.owner].layer == layer) order[placed++] = i;
            if (placed == start) continue;
            layersPresent |= 1 << layer;
            int binaryRoot = BuildNode(start, placed, 0);
            roots[layer] = Collapse(binaryRoot);
        }
        primitiveCount = n;
        items = Array.Empty<BuildItem>();   // rebuilds are rare: no need to keep half a megabyte for them
    }

    /// <summary>
    /// Lets go of the colliders and shapes it was built from, keeping its arrays for the next build: once a
    /// map's colliders go, the index would otherwise hold them (and their meshes) until the next ray.
    /// </summary>
    public void Release()
    {
        if (ownerCount == 0 && solidCount == 0) return;
        for (int i = 0; i < ownerCount; i++) owners[i].collider.inRayIndex = false;
        Array.Clear(owners, 0, ownerCount);
        Array.Clear(solids, 0, solidCount);
        ownerCount = solidCount = 0;
        Array.Fill(roots, -1);
        Array.Clear(regions);
        layersPresent = 0;
        primitiveCount = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        if (itemCount == items.Length) Array.Resize(ref items, Math.Max(256, items.Length * 2));
        items[itemCount++] = item;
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int BuildNode(int start, int end, int depth)
    {
        int index = NewNode();
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        Vector3 cmin = min, cmax = max;
        for (int i = start; i < end; i++)
        {
            ref readonly var it = ref items[order[i]];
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void MakeLeaf(int index, int start, int end)
    {
        nodes[index].first = start;
        nodes[index].count = end - start;
        for (int i = start; i < end; i++)
        {
            ref readonly var it = ref items[order[i]];
            var prim = it.prim;
            // The inclusive test allows weights of -1e-5, i.e. that share of the triangle's size outside it.
            var size = it.max - it.min;
            var grow = new Vector3(Pad + 1e-4f * MathF.Max(size.X, MathF.Max(size.Y, size.Z)));
            prim.min = it.min - grow;
            prim.max = it.max + grow;
            if (prim.kind == Kind.Triangle)
            {
                JVector e1 = prim.a - prim.b;
                JVector e2 = prim.a - prim.c;
                prim.normal = e1 % e2;
                prim.invLen2 = 1f / prim.normal.LengthSquared();
            }
            else
            {
                solids[solidCount] = it.solid;
                prim.data = solidCount++;
            }
            prims[i] = prim;
        }
    }

    /// <summary>Turn a binary subtree into wide nodes: open the largest inner child until four children are found.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int Collapse(int binary)
    {
        Span<int> kids = stackalloc int[4];
        int count = 1;
        kids[0] = binary;
        while (count < 4)
        {
            int open = -1;
            float largest = -1f;
            for (int i = 0; i < count; i++)
            {
                ref readonly var k = ref nodes[kids[i]];
                if (k.count > 0) continue;
                float area = Area(k.min, k.max);
                if (area > largest) { largest = area; open = i; }
            }
            if (open < 0) break;
            int left = kids[open] + 1, right = nodes[kids[open]].first;
            kids[open] = left;
            kids[count++] = right;
        }
        if (wideCount == wide.Length) Array.Resize(ref wide, wide.Length * 2);
        int index = wideCount++;
        Span<float> mnx = stackalloc float[4], mny = stackalloc float[4], mnz = stackalloc float[4];
        Span<float> mxx = stackalloc float[4], mxy = stackalloc float[4], mxz = stackalloc float[4];
        Span<int> child = stackalloc int[4], used = stackalloc int[4];
        mnx.Clear(); mny.Clear(); mnz.Clear(); mxx.Clear(); mxy.Clear(); mxz.Clear(); child.Clear(); used.Clear();
        for (int i = 0; i < count; i++)
        {
            ref readonly var k = ref nodes[kids[i]];
            mnx[i] = k.min.X; mny[i] = k.min.Y; mnz[i] = k.min.Z;
            mxx[i] = k.max.X; mxy[i] = k.max.Y; mxz[i] = k.max.Z;
            used[i] = -1;
            child[i] = k.count > 0 ? ~(k.first * LeafSpan + k.count) : Collapse(kids[i]);
        }
        ref var w = ref wide[index];
        w.minX = Vector128.Create(mnx); w.minY = Vector128.Create(mny); w.minZ = Vector128.Create(mnz);
        w.maxX = Vector128.Create(mxx); w.maxY = Vector128.Create(mxy); w.maxZ = Vector128.Create(mxz);
        w.child = Vector128.Create(child);
        w.used = Vector128.Create(used);
        return index;
    }

    static float Area(Vector3 min, Vector3 max)
    {
        var d = Vector3.Max(max - min, Vector3.Zero);
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    /// <summary>Split point of the cheapest binned split, or -1 to keep a leaf.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
                ref readonly var it = ref items[order[i]];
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
            ref readonly var it = ref items[order[i0]];
            int b = Math.Min(Bins - 1, (int)((Get(it.centre, bestAxis) - axisLo) * axisScale));
            if (b <= bestBin) { i0++; continue; }
            (order[i0], order[i1]) = (order[i1], order[i0]);
            i1--;
        }
        return i0 == start || i0 == end ? Median(start, end, cmin, cmax) : i0;
    }

    /// <summary>Halve along the longest axis of the centres (ties kept in their order, so builds repeat).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        var extent = ray.hi - ray.lo;
        if (useRegions && MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) <= RegionRayLimit)
        {
            int r = FindRegion(ray.lo, ray.hi, layers);
            if (r < 0) r = FillRegion(ray.lo, ray.hi, layers);
            regions[r].lastUse = ++regionClock;
            if (!regions[r].walk)
            {
                regionRays++;
                CastRegion(ref ray, r);
                return;
            }
        }
        Walk(ref ray, layers);
    }

    /// <summary>
    /// The region's primitives in order, their boxes eight at a time: the slab test of each box as
    /// <see cref="RayQuery.Enters"/> does it, lane by lane, and then, in order, the exact test of those
    /// entered before the nearest hit so far.
    /// </summary>
    void CastRegion(ref RayQuery ray, int r)
    {
        var list = regionPrims[r];
        var copies = regionCopies[r];
        var bounds = regionBounds[r];
        int count = regions[r].count, stride = Stride(copies.Length);
        var ox = Vector256.Create(ray.origin.X);
        var oy = Vector256.Create(ray.origin.Y);
        var oz = Vector256.Create(ray.origin.Z);
        var ix = Vector256.Create(ray.inv.X);
        var iy = Vector256.Create(ray.inv.Y);
        var iz = Vector256.Create(ray.inv.Z);
        Span<float> enters = stackalloc float[8];
        Span<float> exits = stackalloc float[8];
        for (int first = 0; first < count; first += 8)
        {
            var x1 = (Vector256.Create(bounds, first) - ox) * ix;
            var x2 = (Vector256.Create(bounds, 3 * stride + first) - ox) * ix;
            var lo = Vector256.MinNative(x1, x2);
            var hi = Vector256.MaxNative(x1, x2);
            var y1 = (Vector256.Create(bounds, stride + first) - oy) * iy;
            var y2 = (Vector256.Create(bounds, 4 * stride + first) - oy) * iy;
            lo = Vector256.MaxNative(lo, Vector256.MinNative(y1, y2));
            hi = Vector256.MinNative(hi, Vector256.MaxNative(y1, y2));
            var z1 = (Vector256.Create(bounds, 2 * stride + first) - oz) * iz;
            var z2 = (Vector256.Create(bounds, 5 * stride + first) - oz) * iz;
            lo = Vector256.MaxNative(lo, Vector256.MinNative(z1, z2));
            hi = Vector256.MinNative(hi, Vector256.MaxNative(z1, z2));
            Vector256.MaxNative(lo, Vector256<float>.Zero).CopyTo(enters);
            hi.CopyTo(exits);
            int end = Math.Min(8, count - first);
            for (int k = 0; k < end; k++)
            {
                if (!(enters[k] <= float.MinNative(exits[k], ray.best))) continue;
                TestEntered(ref ray, copies[first + k], list[first + k]);
            }
        }
    }

    /// <summary>Most rays <see cref="CastTogether"/> takes at once: one per lane.</summary>
    public const int BatchSize = 8;
    const float BatchRegionLimit = 8f;   // rays spread wider than this (on any axis) go one by one

    /// <summary>
    /// Up to eight rays on one mask, each answered as <see cref="Cast"/> answers it: the short ones from one
    /// region that holds them all, every primitive's box tested against all of them at once and the exact
    /// triangle test run lane by lane with the same operations, so each ray's answer is its own to the bit.
    /// </summary>
    public void CastTogether(Span<RayQuery> rays, int mask)
    {
        int layers = layersPresent & mask;
        if (layers == 0) return;
        uint lanes = 0;
        Vector3 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
        for (int k = 0; k < rays.Length; k++)
        {
            ref readonly var ray = ref rays[k];
            var extent = ray.hi - ray.lo;
            if (k >= BatchSize || !useRegions || MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) > RegionRayLimit)
            {
                Cast(ref rays[k], mask);
                continue;
            }
            lanes |= 1u << k;
            lo = Vector3.Min(lo, ray.lo);
            hi = Vector3.Max(hi, ray.hi);
        }
        if (lanes == 0) return;
        var spread = hi - lo;
        int r = -1;
        if (BitOperations.PopCount(lanes) > 1 && MathF.Max(spread.X, MathF.Max(spread.Y, spread.Z)) <= BatchRegionLimit)
        {
            r = FindRegion(lo, hi, layers);
            if (r < 0) r = FillRegion(lo, hi, layers);
            regions[r].lastUse = ++regionClock;
        }
        if (r < 0 || regions[r].walk)
        {
            for (uint bits = lanes; bits != 0; bits &= bits - 1) Cast(ref rays[BitOperations.TrailingZeroCount(bits)], mask);
            return;
        }
        regionRays += BitOperations.PopCount(lanes);
        CastRegionTogether(rays, lanes, r);
    }

    void CastRegionTogether(Span<RayQuery> rays, uint lanes, int r)
    {
        // The rays' origins, directions and inverse directions, one ray per lane; lanes not in use repeat a
        // used one, so they hold finite numbers.
        Span<float> soa = stackalloc float[9 * BatchSize];
        int fill = BitOperations.TrailingZeroCount(lanes);
        for (int k = 0; k < BatchSize; k++)
        {
            ref readonly var ray = ref rays[(lanes & (1u << k)) != 0 ? k : fill];
            soa[k] = ray.origin.X; soa[BatchSize + k] = ray.origin.Y; soa[2 * BatchSize + k] = ray.origin.Z;
            soa[3 * BatchSize + k] = ray.dir.X; soa[4 * BatchSize + k] = ray.dir.Y; soa[5 * BatchSize + k] = ray.dir.Z;
            soa[6 * BatchSize + k] = ray.inv.X; soa[7 * BatchSize + k] = ray.inv.Y; soa[8 * BatchSize + k] = ray.inv.Z;
        }
        var ox = Vector256.Create<float>(soa); var oy = Vector256.Create<float>(soa[BatchSize..]); var oz = Vector256.Create<float>(soa[(2 * BatchSize)..]);
        var dx = Vector256.Create<float>(soa[(3 * BatchSize)..]); var dy = Vector256.Create<float>(soa[(4 * BatchSize)..]); var dz = Vector256.Create<float>(soa[(5 * BatchSize)..]);
        var ix = Vector256.Create<float>(soa[(6 * BatchSize)..]); var iy = Vector256.Create<float>(soa[(7 * BatchSize)..]); var iz = Vector256.Create<float>(soa[(8 * BatchSize)..]);
        Span<float> best = stackalloc float[BatchSize];
        for (int k = 0; k < BatchSize; k++) best[k] = (lanes & (1u << k)) != 0 ? rays[k].best : float.NegativeInfinity;
        Span<float> dnLanes = stackalloc float[BatchSize], lLanes = stackalloc float[BatchSize];
        var list = regionPrims[r];
        var copies = regionCopies[r];
        int count = regions[r].count;
        for (int i = 0; i < count; i++)
        {
            ref readonly var prim = ref copies[i];
            // The box test of Enters, one ray per lane.
            var x1 = (Vector256.Create(prim.min.X) - ox) * ix;
            var x2 = (Vector256.Create(prim.max.X) - ox) * ix;
            var boxLo = Vector256.MinNative(x1, x2);
            var boxHi = Vector256.MaxNative(x1, x2);
            var y1 = (Vector256.Create(prim.min.Y) - oy) * iy;
            var y2 = (Vector256.Create(prim.max.Y) - oy) * iy;
            boxLo = Vector256.MaxNative(boxLo, Vector256.MinNative(y1, y2));
            boxHi = Vector256.MinNative(boxHi, Vector256.MaxNative(y1, y2));
            var z1 = (Vector256.Create(prim.min.Z) - oz) * iz;
            var z2 = (Vector256.Create(prim.max.Z) - oz) * iz;
            boxLo = Vector256.MaxNative(boxLo, Vector256.MinNative(z1, z2));
            boxHi = Vector256.MinNative(boxHi, Vector256.MaxNative(z1, z2));
            var entered = Vector256.LessThanOrEqual(Vector256.MaxNative(boxLo, Vector256<float>.Zero),
                Vector256.MinNative(boxHi, Vector256.Create<float>(best)));
            uint bits = Vector256.ExtractMostSignificantBits(entered) & lanes;
            if (bits == 0) continue;
            int index = list[i];
            ref readonly var owner = ref owners[prim.owner];
            if (prim.kind != Kind.Triangle || !owner.identity)
            {
                for (; bits != 0; bits &= bits - 1)
                {
                    int k = BitOperations.TrailingZeroCount(bits);
                    TestEntered(ref rays[k], prim, index);
                    best[k] = rays[k].best;
                }
                continue;
            }
            uint hits = TriangleTogether(prim, ox, oy, oz, dx, dy, dz, out uint misses, dnLanes, lLanes);
            for (; bits != 0; bits &= bits - 1)
            {
                int k = BitOperations.TrailingZeroCount(bits);
                ref var ray = ref rays[k];
                ray.reachedTriangle = true;
                uint bit = 1u << k;
                if ((hits & bit) == 0)
                {
                    if ((misses & bit) == 0) TestTriangleInclusive(ref ray, prim, owner);
                    continue;
                }
                float lambda = lLanes[k];
                if (!ray.Beats(lambda, index)) continue;
                var normal = prim.normal * ((float)(-SignBit(dnLanes[k])) * MathF.Sqrt(prim.invLen2));
                if (normal.LengthSquared() > 0f)
                {
                    SetHit(ref ray, owner.collider, prim.data, normal, lambda, index);
                    best[k] = lambda;
                }
            }
        }
    }

    /// <summary>
    /// <see cref="TriangleExact"/> for one ray per lane (triangles of an unmoved owner: world frame), the
    /// same operations in the same order. Lanes that hit, and in <paramref name="misses"/> those that plainly
    /// miss; the rest are near misses. For the lanes that hit, the distance and the denominator whose sign
    /// turns the normal.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint TriangleTogether(in Prim prim, Vector256<float> ox, Vector256<float> oy, Vector256<float> oz,
        Vector256<float> dx, Vector256<float> dy, Vector256<float> dz, out uint misses, Span<float> dnOut, Span<float> lOut)
    {
        var ax = Vector256.Create(prim.a.X); var ay = Vector256.Create(prim.a.Y); var az = Vector256.Create(prim.a.Z);
        var e1x = Vector256.Create(prim.a.X - prim.b.X); var e1y = Vector256.Create(prim.a.Y - prim.b.Y); var e1z = Vector256.Create(prim.a.Z - prim.b.Z);
        var e2x = Vector256.Create(prim.a.X - prim.c.X); var e2y = Vector256.Create(prim.a.Y - prim.c.Y); var e2z = Vector256.Create(prim.a.Z - prim.c.Z);
        var nx = Vector256.Create(prim.normal.X); var ny = Vector256.Create(prim.normal.Y); var nz = Vector256.Create(prim.normal.Z);
        var invLen2 = Vector256.Create(prim.invLen2);
        var dn = dx * nx + dy * ny + dz * nz;
        var near = Vector256.LessThan(Vector256.Abs(dn), Vector256.Create(1e-6f));
        var l = (ax - ox) * nx + (ay - oy) * ny + (az - oz) * nz;
        near |= Vector256.GreaterThan(l, Vector256<float>.Zero);
        l /= dn;
        var wx = ax - (ox + dx * l);
        var wy = ay - (oy + dy * l);
        var wz = az - (oz + dz * l);
        var b2 = ((e1y * wz - e1z * wy) * nx + (e1z * wx - e1x * wz) * ny + (e1x * wy - e1y * wx) * nz) * invLen2;
        var b1 = ((wy * e2z - wz * e2y) * nx + (wz * e2x - wx * e2z) * ny + (wx * e2y - wy * e2x) * nz) * invLen2;
        var b0 = Vector256<float>.One - b2 - b1;
        var zero = Vector256<float>.Zero;
        var hit = Vector256.GreaterThan(b0, zero) & Vector256.GreaterThan(b1, zero) & Vector256.GreaterThan(b2, zero)
            & Vector256.GreaterThanOrEqual(l, zero) & ~near;
        var far = Vector256.Create(-1e-3f);
        var miss = (Vector256.LessThan(b0, far) | Vector256.LessThan(b1, far) | Vector256.LessThan(b2, far)) & ~near & ~hit;
        uint hits = Vector256.ExtractMostSignificantBits(hit);
        misses = Vector256.ExtractMostSignificantBits(miss);
        if (hits != 0)
        {
            dn.CopyTo(dnOut);
            l.CopyTo(lOut);
        }
        return hits;
    }

    // Room for a region of `capacity` primitives in its bound arrays: whole groups of eight.
    static int Stride(int capacity) => (capacity + 7) & ~7;

    int FindRegion(Vector3 lo, Vector3 hi, int layers)
    {
        lo -= new Vector3(RegionFit);
        hi += new Vector3(RegionFit);
        // A kart's rays come one after another: the region of the last ray first, then eight at a time.
        if (Holds(regions[lastRegion], lo, hi, layers)) return lastRegion;
        var want = Vector256.Create(layers);
        Vector256<float> lx = Vector256.Create(lo.X), ly = Vector256.Create(lo.Y), lz = Vector256.Create(lo.Z);
        Vector256<float> hx = Vector256.Create(hi.X), hy = Vector256.Create(hi.Y), hz = Vector256.Create(hi.Z);
        var box = regionBoxes;
        for (int b = 0; b < RegionSlots; b += 8)
        {
            var holds = Vector256.Equals(Vector256.Create(regionLayers, b), want).AsSingle()
                & Vector256.GreaterThanOrEqual(lx, Vector256.Create(box, b)) & Vector256.GreaterThanOrEqual(ly, Vector256.Create(box, RegionSlots + b))
                & Vector256.GreaterThanOrEqual(lz, Vector256.Create(box, 2 * RegionSlots + b)) & Vector256.LessThanOrEqual(hx, Vector256.Create(box, 3 * RegionSlots + b))
                & Vector256.LessThanOrEqual(hy, Vector256.Create(box, 4 * RegionSlots + b)) & Vector256.LessThanOrEqual(hz, Vector256.Create(box, 5 * RegionSlots + b));
            uint bits = Vector256.ExtractMostSignificantBits(holds);
            if (bits != 0) return lastRegion = b + BitOperations.TrailingZeroCount(bits);
        }
        return -1;
    }

    // The regions' boxes (six bounds of RegionSlots each) and layers again, side by side for FindRegion.
    readonly float[] regionBoxes = new float[6 * RegionSlots];
    readonly int[] regionLayers = new int[RegionSlots];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Holds(in Region r, Vector3 lo, Vector3 hi, int layers)
        => r.layers == layers && lo.X >= r.lo.X && lo.Y >= r.lo.Y && lo.Z >= r.lo.Z && hi.X <= r.hi.X && hi.Y <= r.hi.Y && hi.Z <= r.hi.Z;

    /// <summary>Gather, in index order, every primitive of the layers whose box meets the ray's box grown by the reach.</summary>
    int FillRegion(Vector3 lo, Vector3 hi, int layers)
    {
        int slot = 0;
        for (int i = 1; i < regions.Length; i++)
            if (regions[i].lastUse < regions[slot].lastUse) slot = i;
        ref var r = ref regions[slot];
        r.lo = lo - new Vector3(RegionReach);
        r.hi = hi + new Vector3(RegionReach);
        r.layers = layers;
        regionLayers[slot] = layers;
        regionBoxes[slot] = r.lo.X; regionBoxes[RegionSlots + slot] = r.lo.Y; regionBoxes[2 * RegionSlots + slot] = r.lo.Z;
        regionBoxes[3 * RegionSlots + slot] = r.hi.X; regionBoxes[4 * RegionSlots + slot] = r.hi.Y; regionBoxes[5 * RegionSlots + slot] = r.hi.Z;
        r.count = 0;
        r.walk = false;
        regionFills++;
        var gather = new RegionGather(this, slot);
        WalkBox(r.lo, r.hi, layers, ref gather);
        // Layers walk in order, but a layer's leaves do not come out in index order.
        var indexes = regionPrims[slot].AsSpan(0, r.count);
        indexes.Sort();
        // Copies side by side: the rays of a region read a few cache lines in a row, not lines across the index.
        var copies = regionCopies[slot];
        if (copies.Length < indexes.Length) regionCopies[slot] = copies = new Prim[regionPrims[slot].Length];
        int stride = Stride(copies.Length);
        var bounds = regionBounds[slot];
        if (bounds.Length < 6 * stride) regionBounds[slot] = bounds = new float[6 * stride];
        for (int i = 0; i < indexes.Length; i++)
        {
            ref readonly var prim = ref prims[indexes[i]];
            copies[i] = prim;
            bounds[i] = prim.min.X; bounds[stride + i] = prim.min.Y; bounds[2 * stride + i] = prim.min.Z;
            bounds[3 * stride + i] = prim.max.X; bounds[4 * stride + i] = prim.max.Y; bounds[5 * stride + i] = prim.max.Z;
        }
        return lastRegion = slot;
    }

    internal interface IBoxVisitor
    {
        void Visit(int prim);
    }

    struct RegionGather(StaticRayIndex index, int slot) : IBoxVisitor
    {
        public void Visit(int prim)
        {
            // The library's general shape test is not bounded by the shape's box: such a region leaves its
            // rays to the walk, which reaches that shape as it always did.
            if (index.prims[prim].kind == Kind.Shape) index.regions[slot].walk = true;
            index.AddToRegion(slot, prim);
        }
    }

    /// <summary>Hands <paramref name="visitor"/> every primitive of the layers whose box meets qlo .. qhi.</summary>
    void WalkBox<T>(Vector3 qlo, Vector3 qhi, int layers, ref T visitor) where T : struct, IBoxVisitor
    {
        layers &= layersPresent;
        Span<int> stack = stackalloc int[StackSize];
        Vector128<float> loX = Vector128.Create(qlo.X), loY = Vector128.Create(qlo.Y), loZ = Vector128.Create(qlo.Z);
        Vector128<float> hiX = Vector128.Create(qhi.X), hiY = Vector128.Create(qhi.Y), hiZ = Vector128.Create(qhi.Z);
        while (layers != 0)
        {
            int layer = BitOperations.TrailingZeroCount(layers);
            layers &= layers - 1;
            int sp = 0;
            stack[sp++] = roots[layer];
            while (sp > 0)
            {
                int item = stack[--sp];
                if (item < 0)
                {
                    int code = ~item;
                    int first = code / LeafSpan;
                    for (int i = first, end = first + code % LeafSpan; i < end; i++)
                    {
                        ref readonly var prim = ref prims[i];
                        if (prim.max.X < qlo.X || prim.min.X > qhi.X || prim.max.Y < qlo.Y
                            || prim.min.Y > qhi.Y || prim.max.Z < qlo.Z || prim.min.Z > qhi.Z) continue;
                        visitor.Visit(i);
                    }
                    continue;
                }
                ref readonly var node = ref wide[item];
                var apart = Vector128.GreaterThan(node.minX, hiX) | Vector128.LessThan(node.maxX, loX)
                    | Vector128.GreaterThan(node.minY, hiY) | Vector128.LessThan(node.maxY, loY)
                    | Vector128.GreaterThan(node.minZ, hiZ) | Vector128.LessThan(node.maxZ, loZ);
                uint bits = Vector128.ExtractMostSignificantBits(~apart.AsInt32() & node.used);
                while (bits != 0)
                {
                    int lane = BitOperations.TrailingZeroCount(bits);
                    bits &= bits - 1;
                    stack[sp++] = node.child.GetElement(lane);
                }
            }
        }
    }

    internal interface IShapeSink
    {
        void Add(Collider collider, RigidBodyShape shape);
    }

    struct ShapeVisitor<T>(StaticRayIndex index, T sink) : IBoxVisitor where T : struct, IShapeSink
    {
        public T sink = sink;

        public void Visit(int prim)
        {
            ref readonly var p = ref index.prims[prim];
            var collider = index.owners[p.owner].collider;
            // A mesh collider's shapes are its triangles in order.
            var shape = p.kind == Kind.Triangle ? collider.shapes[p.data] : index.solids[p.data].shape;
            sink.Add(collider, shape);
        }
    }

    /// <summary>
    /// Hands <paramref name="sink"/> the static solid shapes on the layers of the mask whose boxes may meet
    /// lo .. hi (the index's boxes are a little larger than the shapes' own).
    /// </summary>
    public void QueryBox<T>(Vector3 lo, Vector3 hi, int mask, ref T sink) where T : struct, IShapeSink
    {
        var visitor = new ShapeVisitor<T>(this, sink);
        WalkBox(lo, hi, mask, ref visitor);
        sink = visitor.sink;
    }

    void AddToRegion(int slot, int prim)
    {
        ref var r = ref regions[slot];
        var list = regionPrims[slot];
        if (r.count == list.Length) regionPrims[slot] = list = Grow(list);
        list[r.count++] = prim;
    }

    static int[] Grow(int[] list)
    {
        Array.Resize(ref list, list.Length * 2);
        return list;
    }

    void Walk(ref RayQuery ray, int layers)
    {
        Span<int> stack = stackalloc int[StackSize];
        Span<float> enters = stackalloc float[StackSize];
        var nodeArray = wide;
        var ox = Vector128.Create(ray.origin.X);
        var oy = Vector128.Create(ray.origin.Y);
        var oz = Vector128.Create(ray.origin.Z);
        var ix = Vector128.Create(ray.inv.X);
        var iy = Vector128.Create(ray.inv.Y);
        var iz = Vector128.Create(ray.inv.Z);
        Span<float> laneEnter = stackalloc float[4];
        while (layers != 0)
        {
            int layer = BitOperations.TrailingZeroCount(layers);
            layers &= layers - 1;
            int sp = 0;
            stack[sp] = roots[layer];
            enters[sp++] = 0f;
            while (sp > 0)
            {
                sp--;
                if (enters[sp] > ray.best) continue;     // a nearer hit was found since it was pushed
                int item = stack[sp];
                if (item < 0)
                {
                    int code = ~item;
                    int first = code / LeafSpan;
                    TestLeaf(ref ray, first, first + code % LeafSpan);
                    continue;
                }
                ref readonly var node = ref nodeArray[item];
                // Slabs of the four boxes at once; no NaN can arise (inv is finite), so the plain min / max do.
                var x1 = (node.minX - ox) * ix;
                var x2 = (node.maxX - ox) * ix;
                var y1 = (node.minY - oy) * iy;
                var y2 = (node.maxY - oy) * iy;
                var z1 = (node.minZ - oz) * iz;
                var z2 = (node.maxZ - oz) * iz;
                var near = Vector128.MaxNative(Vector128.MaxNative(Vector128.MinNative(x1, x2), Vector128.MinNative(y1, y2)),
                    Vector128.MaxNative(Vector128.MinNative(z1, z2), Vector128<float>.Zero));
                var far = Vector128.MinNative(Vector128.MinNative(Vector128.MaxNative(x1, x2), Vector128.MaxNative(y1, y2)),
                    Vector128.MinNative(Vector128.MaxNative(z1, z2), Vector128.Create(ray.best)));
                var hits = Vector128.LessThanOrEqual(near, far).AsInt32() & node.used;
                uint bits = Vector128.ExtractMostSignificantBits(hits);
                if (bits == 0) continue;
                // Push the hit children farthest first, so the nearest is walked first (as the library does).
                near.CopyTo(laneEnter);
                int pushed = sp;
                while (bits != 0)
                {
                    int lane = BitOperations.TrailingZeroCount(bits);
                    bits &= bits - 1;
                    float e = laneEnter[lane];
                    int c = node.child.GetElement(lane);
                    int j = sp++;
                    while (j > pushed && enters[j - 1] < e)
                    {
                        enters[j] = enters[j - 1];
                        stack[j] = stack[j - 1];
                        j--;
                    }
                    enters[j] = e;
                    stack[j] = c;
                }
            }
        }
    }

    void TestLeaf(ref RayQuery ray, int first, int end)
    {
        var primArray = prims;
        for (int i = first; i < end; i++) TestPrim(ref ray, primArray[i], i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void TestPrim(ref RayQuery ray, in Prim prim, int i)
    {
        // The library's general test of other shapes may report hits off their box; those keep the full test.
        if (prim.kind != Kind.Shape && !ray.Enters(prim.min, prim.max, out _)) return;
        TestEntered(ref ray, prim, i);
    }

    /// <summary>The exact test of a primitive whose box the ray enters before the nearest hit so far.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void TestEntered(ref RayQuery ray, in Prim prim, int i)
    {
        if (prim.kind == Kind.Triangle) ray.reachedTriangle = true;
        ref readonly var owner = ref owners[prim.owner];
        JVector o, d;
        if (owner.identity)
        {
            o = ray.jOrigin;
            d = ray.jDir;
        }
        else
        {
            if (ray.localOwner != prim.owner)
            {
                // The library's body-frame ray, as RigidBodyShape.RayCast forms it.
                ray.localDir = JVector.ConjugatedTransform(ray.jDir, owner.orientation);
                ray.localOrigin = JVector.ConjugatedTransform(ray.jOrigin - owner.position, owner.orientation);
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
                var result = TriangleExact(prim, o, d, out normal, out lambda);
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
                var shape = solids[prim.data].shape;
                hit = shape.RayCast(ray.jOrigin, ray.jDir, out normal, out lambda);
                if (hit && ray.Beats(lambda, i) && normal.LengthSquared() > 0f && PhysicsWorld.OnShapeBox(shape, ray, lambda))
                    SetHit(ref ray, owner.collider, -1, normal, lambda, i);
                return;
        }
        // Nearer than the best so far (or as near and earlier), and not from inside (a zero normal).
        if (!hit || !ray.Beats(lambda, i)) return;
        if (!owner.identity) JVector.Transform(normal, owner.orientation, out normal);
        if (normal.LengthSquared() > 0f)
            SetHit(ref ray, owner.collider, prim.kind == Kind.Triangle ? prim.data : -1, normal, lambda, i);
    }

    static void SetHit(ref RayQuery ray, Collider c, int triangle, in JVector normal, float lambda, int prim)
    {
        ray.best = lambda;
        ray.hitCollider = c;
        ray.hitTriangle = triangle;
        ray.hitNormal = normal;
        ray.hitPrim = prim;
    }

    enum TriangleResult : byte { Hit, Miss, NearMiss }

    /// <summary>
    /// The library's triangle test (front faces only, edges exclusive), the same operations in the same
    /// order so the distance and normal come out bit for bit the same. A miss close to the triangle, or
    /// one the test could not decide, is a near miss: worth our edge-inclusive test.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static TriangleResult TriangleExact(in Prim prim, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly JVector v0 = ref prim.a;
        JVector e1 = v0 - prim.b;
        JVector e2 = v0 - prim.c;
        normal = prim.normal;
        float invLen2 = prim.invLen2;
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
        if (!PhysicsWorld.EdgeInclusiveHit(a, b, c, ray.origin, ray.dir, out float t, out var n)) return;
        if (t >= ray.maxDistance || t > ray.incLambda) return;
        if (t == ray.incLambda && !PhysicsWorld.EdgeTieBefore(owner.collider, prim.data, ray.incCollider!, ray.incTriangle)) return;
        ray.incLambda = t;
        ray.incNormal = Vector3.Normalize(n);
        ray.incCollider = owner.collider;
        ray.incTriangle = prim.data;
    }

    /// <summary>The library's box test in the box's own frame (slabs; a zero normal when the ray starts inside).</summary>
    static bool BoxLocal(in JVector halfSize, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        float exit = float.PositiveInfinity;
        return Slab(direction.X, origin.X, halfSize.X, JVector.UnitX, ref lambda, ref exit, ref normal)
            && Slab(direction.Y, origin.Y, halfSize.Y, JVector.UnitY, ref lambda, ref exit, ref normal)
            && Slab(direction.Z, origin.Z, halfSize.Z, JVector.UnitZ, ref lambda, ref exit, ref normal);
    }

    /// <summary>One axis of the box test: narrows [lambda, exit] to the slab; false when the ray misses it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Slab(float direction, float origin, float half, in JVector axis, ref float lambda, ref float exit, ref JVector normal)
    {
        const float Tiny = 1e-22f;
        float min = -half, max = half;
        if (MathF.Abs(direction) <= Tiny) return !(origin < min || origin > max);
        float inv = 1f / direction;
        float t0 = (min - origin) * inv;
        float t1 = (max - origin) * inv;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > exit || t1 < lambda) return false;
        if (t0 > lambda)
        {
            lambda = t0;
            normal = direction < 0f ? axis : -axis;
        }
        if (t1 < exit) exit = t1;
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
