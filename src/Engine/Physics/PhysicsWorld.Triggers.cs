using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace KartEngine;

// Trigger overlaps are worked out here after each step rather than by the solver, so that kinematic
// bodies, trigger-trigger pairs and sleeping partners all count the same way. A pair counts when at
// least one side is a trigger, at least one side belongs to a body (dynamic or kinematic), the two are
// on different bodies and their layers collide in the matrix.
public sealed partial class PhysicsWorld
{
    enum TriggerEvent : byte { Enter, Stay, Exit }

    struct TriggerPair
    {
        public long key;
        public Collider a, b;
        public Rigidbody? bodyA, bodyB;   // as they were when the overlap was seen
    }

    struct PendingEvent
    {
        public TriggerEvent kind;
        public TriggerPair pair;
    }

    struct BodyShapeEntry
    {
        public RigidBodyShape shape;
        public Collider collider;
        public JBody body;
        public JBoundingBox box;
        public int layer;
        public bool isTrigger;
    }

    // Box around each static trigger's shapes, in the order of staticTriggers; rebuilt when one is added,
    // removed or moved, so the per-step pass reads a compact array instead of every trigger's shapes.
    struct StaticTriggerBox
    {
        public Vector3 lo, hi;
        public bool bounded;
    }

    StaticTriggerBox[] staticTriggerBoxes = Array.Empty<StaticTriggerBox>();
    // Steps left to rebuild them all after one is added or removed (this step and the next, to be safe).
    int staticTriggerBoxesStale = 2;

    List<TriggerPair> previousPairs = new(64), currentPairs = new(64);
    HashSet<long> previousKeys = new(64), currentKeys = new(64);
    readonly List<PendingEvent> events = new(64);
    readonly List<BodyShapeEntry> bodyShapes = new(64);
    // The body shapes' boxes again, one array per bound, padded to whole groups of eight with boxes that
    // are apart from everything: the pass over static triggers reads them eight at a time.
    float[] shapeMinX = new float[64], shapeMinY = new float[64], shapeMinZ = new float[64];
    float[] shapeMaxX = new float[64], shapeMaxY = new float[64], shapeMaxZ = new float[64];
    readonly List<IDynamicTreeProxy> treeHits = new(512);   // a trigger box beside a wall reaches many road triangles; no growth mid-race

    /// <summary>Number of trigger pairs overlapping after the last step.</summary>
    public int triggerPairCount => previousPairs.Count;

    static long PairKey(Collider x, Collider y)
    {
        int lo = Math.Min(x.id, y.id), hi = Math.Max(x.id, y.id);
        return ((long)lo << 32) | (uint)hi;
    }

    void UpdateTriggers()
    {
        currentPairs.Clear();
        currentKeys.Clear();
        GatherBodyShapes();
        var matrix = collisionMatrix;
        int n = bodyShapes.Count;

        // Body against body: the later shapes whose boxes meet this one's, found eight at a time, in order.
        var shapesSpan = CollectionsMarshal.AsSpan(bodyShapes);
        for (int i = 0; i < n; i++)
        {
            ref readonly var e = ref shapesSpan[i];
            Vector3 lo = e.box.Min, hi = e.box.Max;
            for (int j0 = (i + 1) & ~7; j0 < n; j0 += 8)
            {
                uint near = NotApart(j0, lo, hi);
                if (j0 <= i) near &= ~0u << (i + 1 - j0);
                while (near != 0)
                {
                    int j = j0 + BitOperations.TrailingZeroCount(near);
                    near &= near - 1;
                    if (j >= n) break;
                    ref readonly var f = ref shapesSpan[j];
                    if (e.body == f.body) continue;
                    if (!e.isTrigger && !f.isTrigger) continue;
                    if (!matrix.Collides(e.layer, f.layer)) continue;
                    if (!Overlap(e.shape, e.body, f.shape, f.body)) continue;
                    AddPair(e.collider, f.collider);
                }
            }
        }

        // Body against static triggers (gates, pick-ups): few, so a box check per pair beats a tree walk.
        // The box of all of a trigger's shapes first, against eight body shapes' boxes at a time: a body
        // box apart from it is apart from every shape.
        if (staticTriggerBoxesStale > 0) RebuildStaticTriggerBoxes();
        int lanes = (n + 7) & ~7;
        for (int k = 0; k < staticTriggers.Count; k++)
        {
            ref readonly var tb = ref staticTriggerBoxes[k];
            Collider? st = null;
            JBody? sb = null;
            for (int i0 = 0; i0 < lanes; i0 += 8)
            {
                uint near = tb.bounded ? NotApart(i0, tb.lo, tb.hi) : 0xFFu;
                while (near != 0)
                {
                    int i = i0 + BitOperations.TrailingZeroCount(near);
                    near &= near - 1;
                    if (i >= n) break;
                    ref readonly var e = ref shapesSpan[i];
                    if (st == null)
                    {
                        st = staticTriggers[k];
                        sb = st.staticBody;
                    }
                    if (sb == null) break;
                    if (!matrix.Collides(e.layer, st.cachedLayer)) continue;
                    for (int s = 0; s < st.shapes.Count; s++)
                    {
                        var shape = st.shapes[s];
                        if (JBoundingBox.Disjoint(e.box, shape.WorldBoundingBox)) continue;
                        if (!Overlap(e.shape, e.body, shape, sb)) continue;
                        AddPair(e.collider, st);
                        break;
                    }
                }
                if (st != null && sb == null) break;
            }
        }

        // Triggers on bodies against static solid geometry (roads, walls), through the ray index's tree of the
        // static solids: it hands each shape whose box may meet the trigger's box straight to the test.
        bool indexReady = false;
        for (int i = 0; i < n; i++)
        {
            ref readonly var e = ref shapesSpan[i];
            if (!e.isTrigger) continue;
            int mask = matrix.GetCollisionMask(e.layer) & staticSolidLayerMask;
            if (mask == 0) continue;
            if (!indexReady) { PrepareStaticRays(); indexReady = true; }
            var sink = new StaticSolidSink(this, i);
            staticRays.QueryBox(e.box.Min, e.box.Max, mask, ref sink);
        }

        // Stay and exit in the order the pairs began, then the new ones.
        events.Clear();
        for (int i = 0; i < previousPairs.Count; i++)
        {
            var p = previousPairs[i];
            events.Add(new PendingEvent { kind = currentKeys.Contains(p.key) ? TriggerEvent.Stay : TriggerEvent.Exit, pair = p });
        }
        int kept = 0;
        for (int i = 0; i < currentPairs.Count; i++)
            if (!previousKeys.Contains(currentPairs[i].key)) events.Add(new PendingEvent { kind = TriggerEvent.Enter, pair = currentPairs[i] });

        // Keep the surviving pairs in their old order so stay events stay stable from step to step.
        var next = previousPairs;
        for (int i = 0; i < next.Count; i++)
            if (currentKeys.Contains(next[i].key)) next[kept++] = FreshPair(next[i]);
        next.RemoveRange(kept, next.Count - kept);
        for (int i = 0; i < currentPairs.Count; i++)
            if (!previousKeys.Contains(currentPairs[i].key)) next.Add(currentPairs[i]);
        (previousKeys, currentKeys) = (currentKeys, previousKeys);
        currentPairs.Clear();
        currentKeys.Clear();
        bodyShapes.Clear();
    }

    // Receives the static solid shapes around one trigger shape of a body and pairs it with the colliders it
    // overlaps. A mesh is one collider of many triangles: once paired, its other triangles are passed over
    // without a lookup.
    struct StaticSolidSink(PhysicsWorld physics, int entry) : StaticRayIndex.IShapeSink
    {
        Collider? paired;

        public void Add(Collider other, RigidBodyShape shape)
        {
            if (other == paired) return;
            if (other.owner != null || other.isTrigger || !other.registered || other.staticBody == null) return;
            ref readonly var e = ref CollectionsMarshal.AsSpan(physics.bodyShapes)[entry];
            if (!physics.collisionMatrix.Collides(e.layer, other.cachedLayer)) return;
            if (physics.currentKeys.Contains(PairKey(e.collider, other))) { paired = other; return; }
            if (JBoundingBox.Disjoint(shape.WorldBoundingBox, e.box)) return;
            if (!Overlap(e.shape, e.body, shape, other.staticBody)) return;
            physics.AddPair(e.collider, other);
            paired = other;
        }
    }

    void RebuildStaticTriggerBoxes()
    {
        if (staticTriggerBoxes.Length < staticTriggers.Count) staticTriggerBoxes = new StaticTriggerBox[Math.Max(staticTriggers.Count, 2 * staticTriggerBoxes.Length)];
        for (int k = 0; k < staticTriggers.Count; k++)
        {
            var st = staticTriggers[k];
            st.staticTriggerSlot = k;
            ref var tb = ref staticTriggerBoxes[k];
            tb.bounded = TryUnionBox(st.shapes, out tb.lo, out tb.hi);
        }
        staticTriggerBoxesStale--;
    }

    // A static trigger was posed anew: the library has already moved its shapes' boxes, so take its box now.
    void StaticTriggerMoved(Collider c)
    {
        if (staticTriggerBoxesStale > 0) return;
        int k = c.staticTriggerSlot;
        if ((uint)k >= (uint)staticTriggers.Count || staticTriggers[k] != c) { staticTriggerBoxesStale = 2; return; }
        ref var tb = ref staticTriggerBoxes[k];
        tb.bounded = TryUnionBox(c.shapes, out tb.lo, out tb.hi);
    }

    // Corners of the box around every shape; false when a shape's box is not finite (then no shortcut).
    static bool TryUnionBox(List<RigidBodyShape> shapes, out Vector3 lo, out Vector3 hi)
    {
        lo = new Vector3(float.PositiveInfinity);
        hi = new Vector3(float.NegativeInfinity);
        for (int s = 0; s < shapes.Count; s++)
        {
            var b = shapes[s].WorldBoundingBox;
            Vector3 min = b.Min, max = b.Max;
            if (!IsFinite(min) || !IsFinite(max)) return false;
            lo = Vector3.Min(lo, min);
            hi = Vector3.Max(hi, max);
        }
        return shapes.Count > 0;
    }

    /// <summary>
    /// Bits of the body shapes <paramref name="first"/> .. + 7 whose boxes are not strictly apart from lo..hi
    /// on any axis (a box apart so is also apart from each box inside lo..hi by any box test).
    /// </summary>
    uint NotApart(int first, Vector3 lo, Vector3 hi)
    {
        var apart = Vector256.LessThan(Vector256.Create(shapeMaxX, first), Vector256.Create(lo.X))
            | Vector256.GreaterThan(Vector256.Create(shapeMinX, first), Vector256.Create(hi.X))
            | Vector256.LessThan(Vector256.Create(shapeMaxY, first), Vector256.Create(lo.Y))
            | Vector256.GreaterThan(Vector256.Create(shapeMinY, first), Vector256.Create(hi.Y))
            | Vector256.LessThan(Vector256.Create(shapeMaxZ, first), Vector256.Create(lo.Z))
            | Vector256.GreaterThan(Vector256.Create(shapeMinZ, first), Vector256.Create(hi.Z));
        return ~Vector256.ExtractMostSignificantBits(apart) & 0xFFu;
    }

    TriggerPair FreshPair(TriggerPair old)
    {
        // The body a collider belongs to may have changed while the pair lasted.
        old.bodyA = old.a.registered ? old.a.owner : old.bodyA;
        old.bodyB = old.b.registered ? old.b.owner : old.bodyB;
        return old;
    }

    void GatherBodyShapes()
    {
        bodyShapes.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            var list = rb.colliders;
            for (int k = 0; k < list.Count; k++)
            {
                var c = list[k];
                for (int s = 0; s < c.shapes.Count; s++)
                {
                    var shape = c.shapes[s];
                    shape.CalculateBoundingBox(b.Orientation, b.Position, out var box);
                    bodyShapes.Add(new BodyShapeEntry { shape = shape, collider = c, body = b, box = box, layer = c.cachedLayer, isTrigger = c.isTrigger });
                }
            }
        }
        int n = bodyShapes.Count, lanes = (n + 7) & ~7;
        if (shapeMinX.Length < lanes)
        {
            int size = Math.Max(lanes, 2 * shapeMinX.Length);
            shapeMinX = new float[size]; shapeMinY = new float[size]; shapeMinZ = new float[size];
            shapeMaxX = new float[size]; shapeMaxY = new float[size]; shapeMaxZ = new float[size];
        }
        var entries = CollectionsMarshal.AsSpan(bodyShapes);
        for (int i = 0; i < lanes; i++)
        {
            if (i < n)
            {
                var box = entries[i].box;
                shapeMinX[i] = box.Min.X; shapeMinY[i] = box.Min.Y; shapeMinZ[i] = box.Min.Z;
                shapeMaxX[i] = box.Max.X; shapeMaxY[i] = box.Max.Y; shapeMaxZ[i] = box.Max.Z;
            }
            else
            {
                shapeMinX[i] = shapeMinY[i] = shapeMinZ[i] = float.PositiveInfinity;
                shapeMaxX[i] = shapeMaxY[i] = shapeMaxZ[i] = float.NegativeInfinity;
            }
        }
    }

    void AddPair(Collider x, Collider y)
    {
        long key = PairKey(x, y);
        if (!currentKeys.Add(key)) return;
        currentPairs.Add(new TriggerPair { key = key, a = x, b = y, bodyA = x.owner, bodyB = y.owner });
    }

    internal static bool Overlap(RigidBodyShape sa, JBody ba, RigidBodyShape sb, JBody bb)
    {
        // Boxes against boxes (karts, gates, reset volumes) by separating axes: exact and far cheaper.
        if (TryGetBox(sa, ba, out var boxA))
        {
            if (TryGetBox(sb, bb, out var boxB)) return BoxesOverlap(boxA, boxB);
            // A box over a road or wall mesh meets most triangles only by its bounding box.
            if (sb is TriangleColliderShape tri && TriangleClearOfBox(boxA, tri, bb)) return false;
        }
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb);
    }

    /// <summary>
    /// Whether a triangle is clearly apart from a box: separated by more than a millimetre along the
    /// triangle's normal or one of the box's axes. A miss by less is left to the library's exact test, so
    /// this only spares that test for pairs it would find apart as well.
    /// </summary>
    internal static bool TriangleClearOfBox(in OrientedBox box, TriangleShape tri, JBody body)
    {
        const float Margin = 1e-3f;
        ref readonly var t = ref tri.Mesh.Indices[tri.Index];
        var verts = tri.Mesh.Vertices;
        Quaternion q = body.Orientation;
        Vector3 p = body.Position;
        // Relative to the box's centre: small numbers, whatever the map's coordinates.
        var a = Vector3.Transform((Vector3)verts[t.IndexA], q) + p - box.center;
        var b = Vector3.Transform((Vector3)verts[t.IndexB], q) + p - box.center;
        var c = Vector3.Transform((Vector3)verts[t.IndexC], q) + p - box.center;
        for (int i = 0; i < 3; i++)
        {
            var u = box.Axis(i);
            float h = i == 0 ? box.half.X : i == 1 ? box.half.Y : box.half.Z;
            float da = Vector3.Dot(u, a), db = Vector3.Dot(u, b), dc = Vector3.Dot(u, c);
            if (MathF.Min(da, MathF.Min(db, dc)) > h + Margin || MathF.Max(da, MathF.Max(db, dc)) < -h - Margin) return true;
        }
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (!(len > 1e-12f)) return false;
        n /= len;
        float r = box.half.X * MathF.Abs(Vector3.Dot(n, box.x)) + box.half.Y * MathF.Abs(Vector3.Dot(n, box.y))
            + box.half.Z * MathF.Abs(Vector3.Dot(n, box.z));
        return MathF.Abs(Vector3.Dot(n, a)) > r + Margin;
    }

    internal readonly struct OrientedBox
    {
        public readonly Vector3 center, x, y, z, half;

        public OrientedBox(Vector3 center, Quaternion rotation, Vector3 halfSize)
        {
            this.center = center;
            x = Vector3.Transform(Vector3.UnitX, rotation);
            y = Vector3.Transform(Vector3.UnitY, rotation);
            z = Vector3.Transform(Vector3.UnitZ, rotation);
            half = halfSize;
        }

        /// <summary>The same centre and axes with another size.</summary>
        public OrientedBox(in OrientedBox box, Vector3 halfSize)
        {
            center = box.center;
            x = box.x;
            y = box.y;
            z = box.z;
            half = halfSize;
        }

        /// <summary>The same box, larger by <paramref name="margin"/> on every side.</summary>
        public OrientedBox Grown(float margin) => new(this, half + new Vector3(margin));

        public Vector3 Axis(int i) => i == 0 ? x : i == 1 ? y : z;
    }

    /// <summary>
    /// Whether two solid shapes are more than a millimetre apart by the quick tests above (boxes against
    /// boxes and triangles). Then the library's contact search would find no contact either; other pairs
    /// of shapes are left to it.
    /// </summary>
    internal static bool ClearlyApart(RigidBodyShape sa, RigidBodyShape sb)
    {
        const float Margin = 1e-3f;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == null || bb == null) return false;
        if (TryGetBox(sa, ba, out var boxA))
        {
            if (TryGetBox(sb, bb, out var boxB)) return !BoxesOverlap(boxA.Grown(Margin), boxB);
            return sb is TriangleColliderShape tri && TriangleClearOfBox(boxA, tri, bb);
        }
        return sa is TriangleColliderShape triA && TryGetBox(sb, bb, out var box) && TriangleClearOfBox(box, triA, ba);
    }

    static bool TryGetBox(RigidBodyShape s, JBody b, out OrientedBox box)
    {
        Quaternion bq = b.Orientation;
        Vector3 bp = b.Position;
        switch (s)
        {
            case BoxColliderShape plain:
                // A kart's box meets several road triangles in one step: its axes are worked out once per pose.
                if (!plain.boxKnown || !MathEx.SameBits(bp, plain.boxPosition) || !SameBits(bq, plain.boxRotation))
                {
                    plain.box = new OrientedBox(bp, bq, Vector3.Zero);
                    plain.boxPosition = bp;
                    plain.boxRotation = bq;
                    plain.boxKnown = true;
                }
                box = new OrientedBox(plain.box, (Vector3)plain.Size * 0.5f);
                return true;
            case TransformedColliderShape t when t.OriginalShape is BoxShape inner:
                box = new OrientedBox(bp + Vector3.Transform(t.Translation, bq), bq * t.localRotation, (Vector3)inner.Size * 0.5f);
                return true;
            default:
                box = default;
                return false;
        }
    }

    static bool SameBits(Quaternion a, Quaternion b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>Separating-axis test of two oriented boxes (the 3 + 3 face axes and 9 edge pairs); touching counts.</summary>
    internal static bool BoxesOverlap(in OrientedBox a, in OrientedBox b)
    {
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        const float Eps = 1e-6f;
        for (int i = 0; i < 3; i++)
        {
            var ai = a.Axis(i);
            for (int j = 0; j < 3; j++)
            {
                float v = Vector3.Dot(ai, b.Axis(j));
                r[i * 3 + j] = v;
                ar[i * 3 + j] = MathF.Abs(v) + Eps;
            }
        }
        var d = b.center - a.center;
        Span<float> t = stackalloc float[3] { Vector3.Dot(d, a.x), Vector3.Dot(d, a.y), Vector3.Dot(d, a.z) };
        Span<float> ea = stackalloc float[3] { a.half.X, a.half.Y, a.half.Z };
        Span<float> eb = stackalloc float[3] { b.half.X, b.half.Y, b.half.Z };

        for (int i = 0; i < 3; i++)
            if (MathF.Abs(t[i]) > ea[i] + eb[0] * ar[i * 3] + eb[1] * ar[i * 3 + 1] + eb[2] * ar[i * 3 + 2]) return false;
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * ar[j] + ea[1] * ar[3 + j] + ea[2] * ar[6 + j];
            if (MathF.Abs(t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j]) > ra + eb[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * ar[i2 * 3 + j] + ea[i2] * ar[i1 * 3 + j];
                float rb = eb[j1] * ar[i * 3 + j2] + eb[j2] * ar[i * 3 + j1];
                float dist = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                if (dist > ra + rb) return false;
            }
        }
        return true;
    }

    void DispatchTriggerEvents()
    {
        // Handlers may enable, disable or destroy colliders; those changes land at the next flush.
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            Notify(ev.kind, ev.pair.a, ev.pair.bodyA, ev.pair.b);
            Notify(ev.kind, ev.pair.b, ev.pair.bodyB, ev.pair.a);
        }
        events.Clear();
    }

    /// <summary>Send to the collider's object and, when different, to the object of its body.</summary>
    void Notify(TriggerEvent kind, Collider self, Rigidbody? body, Collider other)
    {
        var go = self.gameObject;
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        SendTo(go, kind, other);
        if (body != null && !body.IsDestroyed)
        {
            var bgo = body.gameObject;
            if (bgo != go && !bgo.IsDestroyed && bgo.activeInHierarchy) SendTo(bgo, kind, other);
        }
    }

    void SendTo(GameObject go, TriggerEvent kind, Collider other)
    {
        // Most objects (road, walls, the kart's root) have no script that handles the message at all.
        byte bit = (byte)(1 << (int)kind);
        if ((TriggerHandlersOn(go) & bit) == 0) return;
        var comps = go.components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || c is Transform || c is Collider) continue;
            if ((TriggerHandlersOf(c.GetType()) & bit) == 0) continue;   // the base handlers do nothing
            try
            {
                switch (kind)
                {
                    case TriggerEvent.Enter: c.OnTriggerEnter(other); break;
                    case TriggerEvent.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                world.Log.Error($"{e.GetType().Name} in {c.GetType().Name}.OnTrigger{kind}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    readonly Dictionary<Type, byte> triggerHandlerTypes = new();

    byte TriggerHandlersOn(GameObject go)
    {
        if (go.triggerHandlersSeen != go.componentsAdded)
        {
            // Components removed since only make this a superset, which costs a look but misses nothing.
            byte mask = 0;
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is not Transform and not Collider) mask |= TriggerHandlersOf(comps[i].GetType());
            go.triggerHandlers = mask;
            go.triggerHandlersSeen = go.componentsAdded;
        }
        return go.triggerHandlers;
    }

    /// <summary>
    /// Bits of the messages a component type overrides: 1 &lt;&lt; <see cref="TriggerEvent"/> for the trigger
    /// ones, <see cref="ContactBit"/> for the solid-contact ones.
    /// </summary>
    byte TriggerHandlersOf([DynamicallyAccessedMembers(Component.Members)] Type type)
    {
        if (triggerHandlerTypes.TryGetValue(type, out byte mask)) return mask;
        if (Overrides(type, nameof(Component.OnTriggerEnter))) mask |= 1 << (int)TriggerEvent.Enter;
        if (Overrides(type, nameof(Component.OnTriggerStay))) mask |= 1 << (int)TriggerEvent.Stay;
        if (Overrides(type, nameof(Component.OnTriggerExit))) mask |= 1 << (int)TriggerEvent.Exit;
        if (Overrides(type, nameof(Component.OnCollisionEnter), CollisionArgument)) mask |= ContactBit(TriggerEvent.Enter);
        if (Overrides(type, nameof(Component.OnCollisionStay), CollisionArgument)) mask |= ContactBit(TriggerEvent.Stay);
        if (Overrides(type, nameof(Component.OnCollisionExit), CollisionArgument)) mask |= ContactBit(TriggerEvent.Exit);
        triggerHandlerTypes[type] = mask;
        return mask;
    }

    static readonly Type[] ColliderArgument = [typeof(Collider)];
    static readonly Type[] CollisionArgument = [typeof(Collision)];

    static bool Overrides([DynamicallyAccessedMembers(Component.Members)] Type type, string name, Type[]? arguments = null)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        try
        {
            var m = type.GetMethod(name, Flags, null, arguments ?? ColliderArgument, null);
            return m != null && m.DeclaringType != typeof(Component) && m.GetBaseDefinition().DeclaringType == typeof(Component);
        }
        catch (AmbiguousMatchException) { return true; }   // a method hiding the handler: look at every component then
    }
}
