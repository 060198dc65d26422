using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace KartEngine;

// Ray casts, sphere sweeps and overlap tests. Ray casts ask our own index of the static solids
// (StaticRayIndex) and then the shapes of bodies; sweeps, overlaps and the reference ray walk use the
// library's tree. Its filter delegates are made once and read the current query's mask from fields, so
// a query allocates nothing.
public sealed partial class PhysicsWorld
{
    /// <summary>Sideways shift of the second and third try of a ray that missed (exact mesh-edge misses).</summary>
    public const float EdgeNudge = 1e-3f;

    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost;
    int queryMask;
    bool queryTriggers;
    bool queryReachedTriangle;   // a mesh triangle's box lay on the ray: a miss may be an edge miss
    // The reference walk's own edge-inclusive test of each mesh triangle the ray reaches, since the library
    // rejects rays that pass exactly through a shared edge or vertex even when a farther collider is hit.
    bool rayActive;
    Vector3 rayOrigin, rayDir;
    float rayMax;
    float ownTriangleLambda;
    Vector3 ownTriangleNormal;
    IDynamicTreeProxy? ownTriangleProxy;
    // Our own index of the static solids for Raycast; rebuilt at the next ray after any of them changed.
    readonly StaticRayIndex staticRays = new();

    /// <summary>The static ray index, for tests: its counters and its switch between regions and the tree walk.</summary>
    internal StaticRayIndex rayIndex => staticRays;
    bool staticRaysStale = true;
    int layerEdits, layerEditsSeen;
    // The shapes of bodies and of static triggers, listed with their layers for the pass after the index;
    // listed again after any change of structure (Flush) or of a layer. Their boxes are read live.
    struct RayShape
    {
        public RigidBodyShape shape;
        public Collider collider;
        public int layerBit;
        public bool trigger;
    }
    RayShape[] rayShapes = new RayShape[32];
    int rayShapeCount;
    int structureVersion, rayShapesVersion = -1;
    int rayShapeLayers, rayShapeTriggerLayers;   // layers with a solid / a trigger in the list

    bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Collide => true,
        QueryTriggerInteraction.Ignore => false,
        _ => queriesHitTriggers,
    };

    bool AcceptQueryProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Collider;
        if (!c.registered || (c.isTrigger && !queryTriggers)) return false;
        int layer = c.gameObject.layer;
        if ((uint)layer >= Layers.Count || (queryMask & (1 << layer)) == 0) return false;
        if (proxy is TriangleShape tri)
        {
            queryReachedTriangle = true;
            if (rayActive) TestTriangleInclusive(tri);
        }
        return true;
    }

    void TestTriangleInclusive(TriangleShape tri)
    {
        tri.GetWorldVertices(out var ja, out var jb, out var jc);
        if (!EdgeInclusiveHit(ja, jb, jc, rayOrigin, rayDir, out float t, out var n)) return;
        if (t >= rayMax || t > ownTriangleLambda) return;
        if (t == ownTriangleLambda && !EdgeTieBefore(((IColliderShape)tri).Collider, tri.Index, ((IColliderShape)ownTriangleProxy!).Collider, ((TriangleShape)ownTriangleProxy).Index)) return;
        ownTriangleLambda = t;
        ownTriangleNormal = Vector3.Normalize(n);
        ownTriangleProxy = tri;
    }

    /// <summary>
    /// Our edge-inclusive ray-triangle test in world space, front faces only: the library rejects rays exactly
    /// on a shared edge or vertex. The distance along the ray (above 0) and the unnormalised face normal.
    /// </summary>
    internal static bool EdgeInclusiveHit(Vector3 a, Vector3 b, Vector3 c, Vector3 origin, Vector3 dir, out float t, out Vector3 n)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        n = Vector3.Cross(e1, e2);
        if (Vector3.Dot(n, dir) >= 0f) return false;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        const float Eps = 1e-5f;
        if (u < -Eps || u > 1f + Eps) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) * inv;
        if (v < -Eps || u + v > 1f + Eps) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t > 0f;
    }

    // A ray that starts inside a shape reports it at distance 0 with no normal; such hits are skipped.
    static bool AcceptRayResult(DynamicTree.RayCastResult r) => r.Normal.LengthSquared() > 0f;
    static bool AcceptSweepResult(DynamicTree.SweepCastResult r) => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;

    /// <summary>
    /// Nearest hit along a ray within <paramref name="maxDistance"/> on the layers of the mask. A ray that
    /// starts inside a collider does not hit that collider; mesh triangles are hit from their front side only.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        hit.triangleIndex = -1;
        if (disposed || !IsFinite(origin) || !(maxDistance > 0)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        var dir = direction / len;
        Flush();
        statsValue.raycasts++;
        PrepareStaticRays();
        bool triggers = HitsTriggers(queryTriggerInteraction);

        var ray = new RayQuery(origin, dir, maxDistance);
        CastAll(ref ray, layerMask, triggers);
        return Answer(ref ray, origin, dir, maxDistance, layerMask, triggers, ref hit);
    }

    /// <summary>One ray of <see cref="RaycastTogether"/>.</summary>
    public struct RayRequest(Vector3 origin, Vector3 direction, float maxDistance)
    {
        public Vector3 origin = origin, direction = direction;
        public float maxDistance = maxDistance;
    }

    readonly RayQuery[] togetherRays = new RayQuery[StaticRayIndex.BatchSize];
    readonly Vector3[] togetherDirections = new Vector3[StaticRayIndex.BatchSize];
    readonly int[] togetherSlots = new int[StaticRayIndex.BatchSize];

    /// <summary>
    /// Several rays on one mask at once, each answered (and counted) exactly as
    /// <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/> answers it
    /// alone: cheaper when they start close together, as the rays of one kart do.
    /// </summary>
    public void RaycastTogether(ReadOnlySpan<RayRequest> requests, Span<bool> didHit, Span<RaycastHit> hits,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (didHit.Length < requests.Length || hits.Length < requests.Length) throw new ArgumentException("one answer per request");
        var rays = togetherRays;
        for (int start = 0; start < requests.Length; start += rays.Length)
        {
            int end = Math.Min(requests.Length, start + rays.Length), n = 0;
            for (int j = start; j < end; j++)
            {
                didHit[j] = false;
                hits[j] = default;
                hits[j].triangleIndex = -1;
                ref readonly var q = ref requests[j];
                if (disposed || !IsFinite(q.origin) || !(q.maxDistance > 0)) continue;
                float len = q.direction.Length();
                if (!(len > 1e-12f) || !float.IsFinite(len)) continue;
                var dir = q.direction / len;
                togetherSlots[n] = j;
                togetherDirections[n] = dir;
                rays[n++].Reset(q.origin, dir, q.maxDistance);
            }
            if (n == 0) continue;
            Flush();
            statsValue.raycasts += n;
            PrepareStaticRays();
            bool triggers = HitsTriggers(queryTriggerInteraction);
            staticRays.CastTogether(rays.AsSpan(0, n), layerMask);
            int near = NearShapes(rays.AsSpan(0, n), layerMask, triggers);
            for (int k = 0; k < n; k++)
            {
                int j = togetherSlots[k];
                ref var ray = ref rays[k];
                for (int s = 0; s < near; s++) TestShape(ref ray, rayShapes[nearShapes[s]]);
                didHit[j] = Answer(ref ray, requests[j].origin, togetherDirections[k], requests[j].maxDistance, layerMask, triggers, ref hits[j]);
            }
        }
    }

    /// <summary>
    /// A number that stays the same for as long as every ray on the mask keeps its answer, or -1 when the mask
    /// meets a shape of a body or a static trigger (those answers change with every step). It changes when
    /// a static solid is added, removed, moved or changes layer: a ray cast earlier with the same origin,
    /// direction and length under the same stamp answers as it would now.
    /// </summary>
    public long RayStamp(int layerMask)
    {
        if (disposed) return -1;
        Flush();
        PrepareStaticRays();
        return (layerMask & (rayShapeLayers | rayShapeTriggerLayers)) != 0 ? -1 : rayEpoch;
    }

    long rayEpoch;

    /// <summary>
    /// A number that stays the same for as long as every ray, on any mask, keeps its answer: nothing was
    /// stepped, moved, teleported, added, removed, rebuilt or put on another layer since, and whether queries
    /// hit triggers is as it was. -1 once the world is disposed.
    /// </summary>
    public long QueryStamp()
    {
        if (disposed) return -1;
        Flush();
        PrepareStaticRays();
        return queryEpoch;
    }

    long queryEpoch;

    // The ray's answer after its first cast: a retry beside it where an exact miss went unexplained, then
    // the nearer of the exact and the edge-inclusive hit.
    bool Answer(ref RayQuery ray, Vector3 origin, Vector3 dir, float maxDistance, int layerMask, bool triggers, ref RaycastHit hit)
    {
        if (!ray.HasHit && ray.reachedTriangle && ray.incCollider == null)
        {
            // A miss that our own test did not explain: try once beside the ray as a last guard.
            ray = new RayQuery(origin + Perpendicular(dir) * EdgeNudge, dir, maxDistance);
            CastAll(ref ray, layerMask, triggers);
        }

        Collider collider;
        Vector3 normal;
        float lambda;
        // A triangle the ray crosses exactly on an edge, nearer than the nearest exact hit.
        if (ray.incCollider != null && (!ray.HasHit || ray.incLambda < ray.best - 1e-4f))
        {
            collider = ray.incCollider;
            hit.triangleIndex = ray.incTriangle;
            normal = ray.incNormal;
            lambda = ray.incLambda;
        }
        else if (ray.hitCollider != null)
        {
            collider = ray.hitCollider;
            hit.triangleIndex = ray.hitTriangle;
            normal = ray.hitNormal;
            lambda = ray.best;
        }
        else return false;
        // Reported on the ray as cast; a nudged retry is at most EdgeNudge off it.
        hit.point = origin + dir * lambda;
        hit.normal = Vector3.Normalize(normal);
        hit.distance = lambda;
        hit.collider = collider;
        return true;
    }

    void PrepareStaticRays()
    {
        if (layerEdits != layerEditsSeen)
        {
            layerEditsSeen = layerEdits;
            if (!staticRaysStale && staticRays.LayersChanged()) staticRaysStale = true;
            rayShapesVersion = -1;
        }
        if (rayShapesVersion != structureVersion)
        {
            rayEpoch++;
            queryEpoch++;
            ListRayShapes();
        }
        if (!staticRaysStale) return;
        rayEpoch++;
        queryEpoch++;
        staticRaysStale = false;
        staticRays.Build(colliders);
    }

    void ListRayShapes()
    {
        rayShapesVersion = structureVersion;
        rayShapeCount = 0;
        rayShapeLayers = rayShapeTriggerLayers = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var list = bodies[i].colliders;
            for (int k = 0; k < list.Count; k++) ListRayShapes(list[k]);
        }
        for (int i = 0; i < staticTriggers.Count; i++) ListRayShapes(staticTriggers[i]);
    }

    void ListRayShapes(Collider c)
    {
        int layer = c.gameObject.layer;
        if (!c.registered || (uint)layer >= Layers.Count) return;
        int bit = 1 << layer;
        if (c.isTrigger) rayShapeTriggerLayers |= bit;
        else rayShapeLayers |= bit;
        for (int s = 0; s < c.shapes.Count; s++)
        {
            if (rayShapeCount == rayShapes.Length) Array.Resize(ref rayShapes, rayShapes.Length * 2);
            rayShapes[rayShapeCount++] = new RayShape { shape = c.shapes[s], collider = c, layerBit = bit, trigger = c.isTrigger };
        }
    }

    /// <summary>Called when any object of this world changes layer: a static collider's may have.</summary>
    internal void NoteLayerEdit()
    {
        layerEdits++;
        queryEpoch++;
    }

    // Static solids through the index; the shapes of bodies (a few dozen) and, when asked, static triggers
    // one by one: their world box first, then the library's exact test of the shape.
    void CastAll(ref RayQuery ray, int mask, bool triggers)
    {
        staticRays.Cast(ref ray, mask);
        CastShapes(ref ray, mask, triggers);
    }

    void CastShapes(ref RayQuery ray, int mask, bool triggers)
    {
        if ((mask & (rayShapeLayers | (triggers ? rayShapeTriggerLayers : 0))) == 0) return;
        var list = rayShapes;
        for (int i = 0; i < rayShapeCount; i++)
        {
            ref readonly var e = ref list[i];
            if ((mask & e.layerBit) == 0 || (e.trigger && !triggers)) continue;
            TestShape(ref ray, e);
        }
    }

    int[] nearShapes = new int[32];

    // The shapes of bodies and triggers on the mask whose boxes are not apart from the box around all the
    // rays (a shape apart from that box is apart from each ray's own, so each ray skips it alone too).
    int NearShapes(ReadOnlySpan<RayQuery> rays, int mask, bool triggers)
    {
        if ((mask & (rayShapeLayers | (triggers ? rayShapeTriggerLayers : 0))) == 0) return 0;
        Vector3 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
        for (int k = 0; k < rays.Length; k++)
        {
            lo = Vector3.Min(lo, rays[k].lo);
            hi = Vector3.Max(hi, rays[k].hi);
        }
        const float Margin = 1e-3f;
        lo -= new Vector3(Margin);
        hi += new Vector3(Margin);
        if (nearShapes.Length < rayShapeCount) nearShapes = new int[rayShapes.Length];
        int count = 0;
        var list = rayShapes;
        for (int i = 0; i < rayShapeCount; i++)
        {
            ref readonly var e = ref list[i];
            if ((mask & e.layerBit) == 0 || (e.trigger && !triggers)) continue;
            var box = e.shape.WorldBoundingBox;
            if (box.Max.X < lo.X || box.Min.X > hi.X || box.Max.Z < lo.Z || box.Min.Z > hi.Z || box.Max.Y < lo.Y || box.Min.Y > hi.Y) continue;
            nearShapes[count++] = i;
        }
        return count;
    }

    // One shape of a body or trigger: its world box first, then the library's exact test of the shape.
    void TestShape(ref RayQuery ray, in RayShape e)
    {
        var pad = new Vector3(1e-3f);
        var shape = e.shape;
        var box = shape.WorldBoundingBox;
        Vector3 min = RayQuery.V(box.Min), max = RayQuery.V(box.Max);
        if (ray.Apart(min, max, 1e-3f) || !ray.Enters(min - pad, max + pad, out _)) return;
        if (!shape.RayCast(ray.jOrigin, ray.jDir, out var normal, out var lambda)) return;
        // Nearer than the best so far, and not from inside (a zero normal), as the library's walk keeps it.
        if (!(lambda < ray.best) || normal.LengthSquared() <= 0f || !OnShapeBox(shape, ray, lambda)) return;
        ray.best = lambda;
        ray.hitCollider = e.collider;
        ray.hitTriangle = -1;
        ray.hitNormal = normal;
    }

    /// <summary>
    /// Whether a hit lies in its shape's box. The library's general shape test (for shapes off their
    /// collider's centre) can report a ray that grazes the box as a hit millions of metres away.
    /// </summary>
    internal static bool OnShapeBox(RigidBodyShape shape, in RayQuery ray, float lambda)
    {
        var p = ray.origin + ray.dir * lambda;
        var box = shape.WorldBoundingBox;
        float tol = 1e-3f * (1f + lambda);
        return p.X >= box.Min.X - tol && p.Y >= box.Min.Y - tol && p.Z >= box.Min.Z - tol
            && p.X <= box.Max.X + tol && p.Y <= box.Max.Y + tol && p.Z <= box.Max.Z + tol;
    }

    /// <summary>Which of two mesh triangles met at exactly one distance is reported: by collider, then by index.</summary>
    internal static bool EdgeTieBefore(Collider a, int triangleA, Collider b, int triangleB)
        => a.id != b.id ? a.id < b.id : triangleA < triangleB;

    /// <summary>
    /// The same query answered by the library's tree walk, with our edge-inclusive test in its filter:
    /// what <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>
    /// did before the static index. Kept to check the index against.
    /// </summary>
    internal bool RaycastReference(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        hit.triangleIndex = -1;
        if (disposed || !IsFinite(origin) || !(maxDistance > 0)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        var dir = direction / len;
        Flush();
        statsValue.raycasts++;
        queryMask = layerMask;
        queryTriggers = HitsTriggers(queryTriggerInteraction);

        var from = origin;
        queryReachedTriangle = false;
        rayActive = true;
        rayOrigin = origin; rayDir = dir; rayMax = maxDistance;
        ownTriangleLambda = float.PositiveInfinity;
        ownTriangleProxy = null;
        bool ok;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            ok = CastRay(from, dir, maxDistance, out proxy, out normal, out lambda);
            if (!ok && queryReachedTriangle && ownTriangleProxy == null)
            {
                // A miss that our own test did not explain: try once beside the ray as a last guard.
                var side = Perpendicular(dir);
                from = origin + side * EdgeNudge;
                ok = CastRay(from, dir, maxDistance, out proxy, out normal, out lambda);
            }
        }
        finally { rayActive = false; }
        // A triangle the ray crosses exactly on an edge, nearer than what the library reported.
        if (ownTriangleProxy != null && (!ok || ownTriangleLambda < lambda - 1e-4f))
        {
            ok = true;
            proxy = ownTriangleProxy;
            normal = ownTriangleNormal;
            lambda = ownTriangleLambda;
        }
        if (!ok || proxy is not IColliderShape cs) return false;
        // Reported on the ray as cast; a nudged retry is at most EdgeNudge off it.
        hit.point = origin + dir * lambda;
        hit.normal = Vector3.Normalize(normal);
        hit.distance = lambda;
        hit.collider = cs.Collider;
        hit.triangleIndex = proxy is TriangleShape tri ? tri.Index : -1;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    bool CastRay(Vector3 origin, Vector3 dir, float maxDistance, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        if (float.IsPositiveInfinity(maxDistance))
            return jw.DynamicTree.RayCast(origin, dir, rayPre, rayPost, out proxy, out normal, out lambda);
        return jw.DynamicTree.RayCast(origin, dir, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
    }

    static Vector3 Perpendicular(Vector3 dir)
    {
        // An odd axis, so the shift leaves grid lines and 45° diagonals alike.
        var p = Vector3.Cross(dir, new Vector3(0.2673f, 0.5345f, 0.8018f));
        if (p.LengthSquared() < 1e-4f) p = Vector3.Cross(dir, new Vector3(0.8018f, -0.2673f, 0.5345f));
        return Vector3.Normalize(p);
    }

    /// <summary>
    /// Sweep a sphere from <paramref name="origin"/> along the direction; the first collider it touches.
    /// Colliders the sphere already overlaps at the start are skipped. The hit point is on the collider,
    /// the distance is how far the sphere's centre travelled, the normal is the surface's.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        hit.triangleIndex = -1;
        if (disposed || !IsFinite(origin) || !(maxDistance > 0) || !(radius > 0)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        var dir = direction / len;
        Flush();
        queryMask = layerMask;
        queryTriggers = HitsTriggers(queryTriggerInteraction);
        JVector pos = origin, d = dir;
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? jw.DynamicTree.SweepCastSphere(radius, pos, d, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda)
            : jw.DynamicTree.SweepCastSphere(radius, pos, d, maxDistance, sweepPre, sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        if (!ok || proxy is not IColliderShape cs) return false;
        hit.point = pointB;
        // The sweep's normal points from the sphere into what it hit.
        var n = -(Vector3)normal;
        hit.normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -dir;
        hit.distance = lambda;
        hit.collider = cs.Collider;
        hit.triangleIndex = proxy is TriangleShape tri ? tri.Index : -1;
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => SphereCast(origin, radius, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Whether any collider on the mask overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapSphere(position, radius, null, layerMask, queryTriggerInteraction, stopAtFirst: true) > 0;

    /// <summary>Colliders overlapping the sphere, written into <paramref name="results"/>; returns how many (each collider once).</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapSphere(position, radius, results, layerMask, queryTriggerInteraction, stopAtFirst: false);

    /// <summary>Colliders overlapping the sphere (allocates the array; use the NonAlloc form in per-step code).</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(position, radius, null, layerMask, queryTriggerInteraction, stopAtFirst: false, list);
        return list.ToArray();
    }

    int OverlapSphere(Vector3 position, float radius, Collider[]? results, int layerMask, QueryTriggerInteraction q, bool stopAtFirst, List<Collider>? into = null)
    {
        if (disposed || !IsFinite(position) || !(radius >= 0)) return 0;
        Flush();
        queryMask = layerMask;
        queryTriggers = HitsTriggers(q);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        JVector centre = position;
        var ext = new JVector(radius);
        treeHits.Clear();
        jw.DynamicTree.Query(treeHits, new JBoundingBox(centre - ext, centre + ext));
        int count = 0;
        var identity = JQuaternion.Identity;
        for (int i = 0; i < treeHits.Count; i++)
        {
            var p = treeHits[i];
            if (!AcceptQueryProxy(p) || p is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
            var c = ((IColliderShape)p).Collider;
            if (AlreadyListed(c, results, count, into)) continue;
            JQuaternion ob = body.Orientation;
            JVector pb = body.Position;
            if (!NarrowPhase.Overlap(sphere, shape, identity, ob, centre, pb)) continue;
            if (into != null) into.Add(c);
            else if (results != null)
            {
                if (count >= results.Length) break;
                results[count] = c;
            }
            count++;
            if (stopAtFirst) break;
        }
        treeHits.Clear();
        return count;
    }

    static bool AlreadyListed(Collider c, Collider[]? results, int count, List<Collider>? into)
    {
        if (into != null) return into.Contains(c);
        if (results == null) return false;
        for (int i = 0; i < count; i++) if (results[i] == c) return true;
        return false;
    }
}
