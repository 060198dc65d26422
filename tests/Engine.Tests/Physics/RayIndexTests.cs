using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Xunit.Abstractions;

namespace KartEngine.Tests.PhysicsTests;

/// <summary>
/// Raycast answers from our static index plus the pass over bodies and triggers, checked against the
/// library's tree walk (RaycastReference) on a random scene, and kept current when static colliders change.
/// </summary>
public class RayIndexTests(ITestOutputHelper output)
{
    static readonly int[] SceneLayers = [Layers.Default, Layers.Ground, Layers.Border, Layers.Water, Layers.Car];

    sealed class Scene : IDisposable
    {
        public readonly PhysicsScene s = new();
        public readonly List<Vector3> edgePoints = new();     // points exactly on mesh vertices and edges
        public readonly List<Vector3> targets = new();        // centres of shapes, to aim rays at
        public readonly List<Rigidbody> kinematic = new();
        public Collider disabled = null!;
        public void Dispose() => s.Dispose();
    }

    static Quaternion RandomTurn(Random r) => Quaternion.Normalize(new Quaternion(
        (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1));

    static Vector3 RandomIn(Random r, Vector3 lo, Vector3 hi) => lo + (hi - lo) * new Vector3((float)r.NextDouble(), (float)r.NextDouble(), (float)r.NextDouble());

    static int RandomLayer(Random r) => SceneLayers[r.Next(SceneLayers.Length)];

    static MeshCollider Mesh(Scene sc, string name, Vector3[] v, int[] idx, int layer, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        var go = new GameObject(sc.s.World, name) { layer = layer };
        go.transform.position = pos;
        go.transform.rotation = rot;
        go.transform.localScale = scale;
        var mc = go.AddComponent<MeshCollider>();
        mc.SetMesh(v, idx);
        // Vertices and edge midpoints in world space: rays through them test the edge-inclusive rule.
        for (int t = 0; t + 2 < idx.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                var a = go.transform.TransformPoint(v[idx[t + k]]);
                var b = go.transform.TransformPoint(v[idx[t + (k + 1) % 3]]);
                sc.edgePoints.Add(a);
                sc.edgePoints.Add(Vector3.Lerp(a, b, 0.5f));
            }
        return mc;
    }

    /// <summary>Meshes (one at the origin with whole-metre edges, turned, scaled and mirrored ones), static
    /// boxes and spheres on and off their centres, dynamic and kinematic bodies, triggers, a disabled box.</summary>
    static Scene RandomScene(int seed, bool offCentre = true)
    {
        var r = new Random(seed);
        var sc = new Scene();
        var s = sc.s;
        var world = s.World;

        var (gv, gi) = PhysicsScene.GridMesh(6);
        Mesh(sc, "grid", gv, gi, Layers.Ground, Vector3.Zero, Quaternion.Identity, Vector3.One);
        Mesh(sc, "turned grid", gv, gi, Layers.Ground, new Vector3(1.5f, 1.2f, -2f), MathEx.Euler(8, 30, -5), new Vector3(0.5f, 1f, 0.4f));
        Mesh(sc, "mirrored grid", gv, gi, Layers.Border, new Vector3(-3f, 2.5f, 3f), MathEx.Euler(0, -20, 0), new Vector3(-0.3f, 1f, 0.3f));
        // A bumpy sheet with random heights, and a wall of triangles facing -x.
        const int n = 6;
        var bv = new Vector3[(n + 1) * (n + 1)];
        for (int x = 0; x <= n; x++)
            for (int z = 0; z <= n; z++)
                bv[x * (n + 1) + z] = new Vector3(x - n / 2f, (float)r.NextDouble() * 0.8f, z - n / 2f);
        var bi = new List<int>();
        for (int x = 0; x < n; x++)
            for (int z = 0; z < n; z++)
            {
                int a = x * (n + 1) + z, b = a + 1, c = a + n + 1, d = c + 1;
                bi.AddRange(new[] { a, b, c, c, b, d });
            }
        Mesh(sc, "bumps", bv, bi.ToArray(), RandomLayer(r), new Vector3(2f, 3.5f, 2f), MathEx.Euler(0, 15, 0), Vector3.One);
        Mesh(sc, "wall", [new(0, 0, -3), new(0, 3, -3), new(0, 0, 3), new(0, 3, 3)], [0, 1, 2, 2, 1, 3], Layers.Border,
            new Vector3(6.5f, 0, 0), Quaternion.Identity, Vector3.One);

        for (int i = 0; i < 10; i++)
        {
            var box = s.StaticBox($"box{i}", RandomIn(r, new(-6, 0, -6), new(6, 4, 6)), RandomIn(r, new(0.3f, 0.3f, 0.3f), new(3, 2, 3)), RandomLayer(r));
            box.transform.rotation = i % 3 == 0 ? Quaternion.Identity : RandomTurn(r);
            if (offCentre && i % 2 == 1) box.center = RandomIn(r, new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f));   // the library's shape test
            sc.targets.Add(box.transform.TransformPoint(box.center));
        }
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject(world, $"ball{i}") { layer = RandomLayer(r) };
            go.transform.position = RandomIn(r, new(-6, 0, -6), new(6, 4, 6));
            var sphere = go.AddComponent<SphereCollider>();
            sphere.radius = 0.3f + (float)r.NextDouble();
            if (offCentre && i % 2 == 1) sphere.center = new Vector3(0.3f, -0.2f, 0.1f);
            sc.targets.Add(go.transform.TransformPoint(sphere.center));
        }
        for (int i = 0; i < 3; i++)
        {
            var gate = s.StaticBox($"gate{i}", RandomIn(r, new(-5, 1, -5), new(5, 3, 5)), new(3, 2, 0.5f), RandomLayer(r), trigger: true);
            gate.transform.rotation = RandomTurn(r);
            if (i == 1) gate.center = new Vector3(0, 0.5f, 0);
            sc.targets.Add(gate.transform.position);
        }
        sc.disabled = s.StaticBox("disabled", new Vector3(0, 1, 0), new Vector3(2, 0.5f, 2), Layers.Default);
        sc.disabled.enabled = false;

        for (int i = 0; i < 7; i++)
        {
            bool kin = i >= 4;
            var rb = s.Body($"body{i}", RandomIn(r, new(-5, 1, -5), new(5, 4, 5)), RandomIn(r, new(0.5f, 0.4f, 0.5f), new(1.8f, 1f, 2.4f)),
                kinematic: kin, layer: RandomLayer(r));
            rb.transform.rotation = RandomTurn(r);
            // A trigger child and an off-centre ball on some of them: compound bodies.
            var child = new GameObject(world, $"body{i}/detect") { layer = rb.gameObject.layer };
            child.transform.SetParent(rb.transform, false);
            var trig = child.AddComponent<BoxCollider>();
            trig.size = new Vector3(2, 1.2f, 2.6f);
            trig.isTrigger = true;
            if (i % 2 == 0)
            {
                var nose = new GameObject(world, $"body{i}/nose") { layer = RandomLayer(r) };
                nose.transform.SetParent(rb.transform, false);
                nose.transform.localPosition = new Vector3(0, 0.2f, 1.2f);
                nose.AddComponent<SphereCollider>().radius = 0.4f;
            }
            if (kin) sc.kinematic.Add(rb);
            sc.targets.Add(rb.transform.position);
        }
        s.Tick(3);
        return sc;
    }

    static int RandomMask(Random r) => r.Next(9) switch
    {
        0 => Physics.AllLayers,
        1 => Physics.DefaultRaycastLayers,
        2 => LayerMask.GetMask("Ground"),
        3 => LayerMask.GetMask("Border"),
        4 => LayerMask.GetMask("Ground", "Border"),
        5 => LayerMask.GetMask("Car", "Ground", "Border"),
        6 => LayerMask.GetMask("Car"),
        7 => 0,
        _ => r.Next() | (r.Next(2) << 31),
    };

    static Vector3 RandomDirection(Random r)
    {
        while (true)
        {
            var d = RandomIn(r, new(-1, -1, -1), new(1, 1, 1));
            if (d.LengthSquared() is > 0.01f and <= 1f) return d;
        }
    }

    /// <summary>A ray of one of several kinds: random, straight down onto whole-metre grid edges and
    /// vertices, exactly through a mesh vertex or edge midpoint, from inside a shape, aimed at a shape.</summary>
    static (Vector3 origin, Vector3 dir) RandomRay(Random r, Scene sc)
    {
        switch (r.Next(6))
        {
            case 0:
                return (RandomIn(r, new(-8, -2, -8), new(8, 6, 8)), RandomDirection(r) * (0.5f + 3f * (float)r.NextDouble()));
            case 1:
            {
                // On the grid at the origin: grid lines, vertices, or a cell diagonal (x + z whole).
                int gx = r.Next(-6, 6), gz = r.Next(-6, 6);
                float f = (float)r.Next(1, 8) / 8f;
                var p = r.Next(3) switch { 0 => new Vector3(gx, 0, gz), 1 => new Vector3(gx, 0, gz + f), _ => new Vector3(gx + f, 0, gz + 1 - f) };
                return (p + new Vector3(0, 0.5f + 4f * (float)r.NextDouble(), 0), -Vector3.UnitY);
            }
            case 2:
            {
                var p = sc.edgePoints[r.Next(sc.edgePoints.Count)];
                var d = RandomDirection(r);
                return (p - d * (1f + 3f * (float)r.NextDouble()), d);
            }
            case 3:
                return (sc.targets[r.Next(sc.targets.Count)], RandomDirection(r));
            default:
            {
                var t = sc.targets[r.Next(sc.targets.Count)];
                var o = RandomIn(r, new(-8, -1, -8), new(8, 7, 8));
                return (o, t - o);
            }
        }
    }

    static float RandomLength(Random r) => r.Next(5) switch { 0 => float.PositiveInfinity, 1 => 1.5f, 2 => 4f, 3 => 12f, _ => 0.2f + 20f * (float)r.NextDouble() };

    /// <summary>The library's own test of the hit triangle: its distance, or NaN when it misses.</summary>
    static float LibraryTriangleDistance(RaycastHit hit, Vector3 origin, Vector3 dir)
    {
        foreach (var shape in hit.collider!.shapes)
            if (shape is TriangleShape t && t.Index == hit.triangleIndex)
            {
                JVector o = origin, d = Vector3.Normalize(dir);
                return t.RayCast(o, d, out _, out float lambda) ? lambda : float.NaN;
            }
        throw new InvalidOperationException("triangle not found");
    }

    static bool LibraryTriangleHits(RaycastHit hit, Vector3 origin, Vector3 dir) => !float.IsNaN(LibraryTriangleDistance(hit, origin, dir));

    static bool InBox(Collider c, Vector3 p)
    {
        foreach (var s in c.shapes)
        {
            var box = s.WorldBoundingBox;
            if (Vector3.Clamp(p, box.Min, box.Max) == p) return true;
        }
        return false;
    }

    [Fact]
    public void Index_answers_as_the_library_walk_on_a_random_scene()
    {
        using var sc = RandomScene(20240611);
        var p = sc.s.Physics;
        var r = new Random(7);
        var kinds = new int[4];   // triangles, static solids, body shapes, triggers
        int rays = 0, hits = 0, agreeing = 0, exact = 0, edgeOnlyOurs = 0, libraryOutsideBox = 0, ties = 0;
        var failures = new List<string>();
        for (int batch = 0; batch < 12; batch++)
        {
            // Bodies fall and settle between batches; kinematic ones are teleported.
            foreach (var k in sc.kinematic) k.transform.SetPositionAndRotation(RandomIn(r, new(-5, 0.5f, -5), new(5, 4, 5)), RandomTurn(r));
            sc.s.Tick(2);
            p.queriesHitTriggers = batch % 3 == 0;
            for (int i = 0; i < 800; i++)
            {
                var (origin, dir) = RandomRay(r, sc);
                float len = RandomLength(r);
                int mask = RandomMask(r);
                var qti = (QueryTriggerInteraction)r.Next(3);
                rays++;
                bool a = p.Raycast(origin, dir, out var ours, len, mask, qti);
                bool b = p.RaycastReference(origin, dir, out var lib, len, mask, qti);
                if (a) hits++;
                if (a) kinds[ours.collider!.isTrigger ? 3 : ours.triangleIndex >= 0 ? 0 : ours.rigidbody == null ? 1 : 2]++;
                Assert.NotSame(sc.disabled, ours.collider);
                if (a && ours.collider!.isTrigger) Assert.True(qti == QueryTriggerInteraction.Collide || (qti == QueryTriggerInteraction.UseGlobal && p.queriesHitTriggers));
                bool agree = a == b && (!a || (ours.collider == lib.collider && ours.triangleIndex == lib.triangleIndex
                    && MathF.Abs(ours.distance - lib.distance) <= 1e-4f && Vector3.Distance(ours.normal, lib.normal) <= 1e-3f
                    && Vector3.Distance(ours.point, lib.point) <= 1e-3f));
                if (agree)
                {
                    agreeing++;
                    if (!a || (ours.distance == lib.distance && ours.normal == lib.normal && ours.point == lib.point)) exact++;
                    continue;
                }
                // Allowed: ours hits a triangle exactly on its edge, nearer than what the library found (or
                // where it found nothing), which the library's own triangle test rejects.
                if (a && ours.triangleIndex >= 0 && (!b || ours.distance < lib.distance - 1e-4f) && !LibraryTriangleHits(ours, origin, dir))
                {
                    edgeOnlyOurs++;
                    continue;
                }
                // Allowed: the library's general shape test (a shape off its collider's centre) reports a ray that
                // starts inside or grazes the shape as a hit far outside the shape's own box. There is nothing
                // nearer then (the walk would have kept it), so ours must miss.
                if (b && !a && !InBox(lib.collider!, lib.point))
                {
                    libraryOutsideBox++;
                    continue;
                }
                // Allowed: a ray that passes within rounding of a shared edge, so the library's own test hits both
                // triangles at exactly one distance; which one is reported depends on the order of the walk.
                if (a && b && ours.collider == lib.collider && ours.distance == lib.distance && ours.triangleIndex >= 0 && lib.triangleIndex >= 0
                    && LibraryTriangleDistance(ours, origin, dir) == ours.distance && LibraryTriangleDistance(lib, origin, dir) == lib.distance)
                {
                    ties++;
                    continue;
                }
                failures.Add($"ray {origin} dir {dir} len {len} mask {mask:x} {qti}: ours {(a ? ours.ToString() + " tri " + ours.triangleIndex : "miss")}, library {(b ? lib.ToString() + " tri " + lib.triangleIndex : "miss")}");
            }
        }
        output.WriteLine($"{rays} rays, {hits} hits ({kinds[0]} on triangles, {kinds[1]} static boxes and spheres, {kinds[2]} body shapes, {kinds[3]} triggers), {exact} bit-identical answers, {edgeOnlyOurs} edge hits only ours, {ties} ties on a shared edge, {libraryOutsideBox} library hits outside the shape's box");
        Assert.True(failures.Count == 0, $"{failures.Count} of {rays} rays differ:\n" + string.Join("\n", failures.Take(20)));
        // Where both agree, the distances are the library's to the bit: races repeat with either path.
        Assert.Equal(agreeing, exact);
        // The scene must exercise what the comparison is about.
        Assert.InRange(hits, rays / 4, rays - 1);
        Assert.True(kinds.All(k => k >= 50), $"hits per kind: {string.Join(", ", kinds)}");
    }

    /// <summary>
    /// Short rays are answered from the primitives gathered around a spot ("regions") instead of a walk of
    /// the tree. On the random scene, clusters of short rays that drift a little from step to step, as a
    /// kart's ground rays do, get bit for bit the answer of the walk, also after the scene changed.
    /// </summary>
    [Fact]
    public void ShortRaysFromRegionsAnswerBitForBitAsTheTreeWalk()
    {
        // Shapes off their collider's centre (the library's general test) leave a region's rays to the walk.
        using var sc = RandomScene(977, offCentre: false);
        var p = sc.s.Physics;
        var index = p.rayIndex;
        var r = new Random(31);
        int rays = 0, hits = 0, differing = 0;
        long regionRays0 = index.regionRays;
        string? first = null;
        for (int cluster = 0; cluster < 300; cluster++)
        {
            if (cluster == 150)
            {
                // A change of the static scene rebuilds the index: regions gathered before must not answer.
                sc.targets.Clear();
                sc.s.StaticBox("late", new Vector3(0.5f, 0.7f, 0.5f), new Vector3(3, 0.4f, 3), Layers.Ground);
                sc.s.Tick();
            }
            var centre = RandomIn(r, new(-7, 0.3f, -7), new(7, 4, 7));
            var drift = RandomIn(r, new(-0.8f, -0.1f, -0.8f), new(0.8f, 0.1f, 0.8f));
            int mask = RandomMask(r);
            if (mask == 0) mask = LayerMask.GetMask("Ground");
            for (int step = 0; step < 6; step++, centre += drift)
                for (int k = 0; k < 8; k++)
                {
                    var origin = centre + RandomIn(r, new(-1.2f, -0.2f, -1.2f), new(1.2f, 0.2f, 1.2f));
                    var dir = k % 4 == 3 ? RandomDirection(r) : new Vector3(0.05f * (float)(r.NextDouble() - 0.5), -1f, 0.05f * (float)(r.NextDouble() - 0.5));
                    float len = 0.3f + 2.5f * (float)r.NextDouble();
                    index.useRegions = true;
                    bool a = p.Raycast(origin, dir, out var fromRegion, len, mask);
                    index.useRegions = false;
                    bool b = p.Raycast(origin, dir, out var walked, len, mask);
                    index.useRegions = true;
                    rays++;
                    if (a) hits++;
                    bool same = a == b && (!a || (fromRegion.collider == walked.collider && fromRegion.triangleIndex == walked.triangleIndex
                        && fromRegion.distance == walked.distance && fromRegion.normal == walked.normal && fromRegion.point == walked.point));
                    if (same) continue;
                    differing++;
                    first ??= $"ray {origin} dir {dir} len {len} mask {mask:x}: region {(a ? fromRegion.collider!.name + " " + fromRegion.distance : "miss")}, walk {(b ? walked.collider!.name + " " + walked.distance : "miss")}";
                }
        }
        output.WriteLine($"{rays} rays, {hits} hits, {index.regionRays - regionRays0} answered from regions, {index.regionFills} regions gathered");
        Assert.True(differing == 0, $"{differing} of {rays} rays differ; first: {first}");
        Assert.InRange(hits, rays / 6, rays - 1);
        Assert.True(index.regionRays - regionRays0 > rays * 3 / 4, "most short rays must come from regions");
    }

    static bool SameAnswer(bool a, in RaycastHit x, bool b, in RaycastHit y)
        => a == b && x.collider == y.collider && x.triangleIndex == y.triangleIndex && MathEx.SameBits(x.point, y.point)
        && MathEx.SameBits(x.normal, y.normal) && BitConverter.SingleToInt32Bits(x.distance) == BitConverter.SingleToInt32Bits(y.distance);

    /// <summary>
    /// Rays cast together (a kart's wheel and spring rays) get bit for bit the answer each gets alone, for
    /// clusters of short rays, clusters spread too wide for one region, long rays and bad ones among them,
    /// more than one batch's worth, on masks with and without bodies and triggers, turned and mirrored meshes,
    /// and shapes off their centre; and they are counted as the same rays one by one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RaysCastTogetherAnswerBitForBitAsOneByOne(bool offCentre)
    {
        using var sc = RandomScene(4242, offCentre);
        var p = sc.s.Physics;
        var r = new Random(99);
        int rays = 0, hits = 0, differing = 0;
        long regionRays = 0, castTogether = 0;
        string? first = null;
        var requests = new PhysicsWorld.RayRequest[11];
        var together = new bool[11];
        var answers = new RaycastHit[11];
        for (int cluster = 0; cluster < 400; cluster++)
        {
            if (cluster % 50 == 49) sc.s.Tick();   // bodies move on
            var centre = RandomIn(r, new(-7, 0.3f, -7), new(7, 4, 7));
            float spread = cluster % 5 == 0 ? 6f : 1.5f;
            int count = 1 + r.Next(requests.Length);
            int mask = RandomMask(r);
            var qti = (QueryTriggerInteraction)r.Next(3);
            for (int k = 0; k < count; k++)
            {
                var origin = centre + RandomIn(r, new(-spread, -0.3f, -spread), new(spread, 0.3f, spread));
                var dir = k % 4 == 3 ? RandomDirection(r) : new Vector3(0.05f * (float)(r.NextDouble() - 0.5), -1f, 0.05f * (float)(r.NextDouble() - 0.5));
                float len = k == 5 ? 8f : 0.3f + 2.5f * (float)r.NextDouble();
                if (r.Next(20) == 0) (origin, dir, len) = r.Next(3) switch { 0 => (new Vector3(float.NaN, 0, 0), dir, len), 1 => (origin, Vector3.Zero, len), _ => (origin, dir, -1f) };
                if (r.Next(4) == 0)
                {
                    // Straight down onto an edge or a vertex, where only the edge-inclusive test hits.
                    origin = sc.edgePoints[r.Next(sc.edgePoints.Count)] + new Vector3(0, 0.5f + (float)r.NextDouble(), 0);
                    dir = -Vector3.UnitY;
                }
                requests[k] = new(origin, dir, len);
            }
            long counted = p.stats.raycasts, fromRegions = p.rayIndex.regionRays;
            p.RaycastTogether(requests.AsSpan(0, count), together, answers, mask, qti);
            long countedTogether = p.stats.raycasts - counted;
            regionRays += p.rayIndex.regionRays - fromRegions;
            castTogether += countedTogether;
            for (int k = 0; k < count; k++)
            {
                bool alone = p.Raycast(requests[k].origin, requests[k].direction, out var single, requests[k].maxDistance, mask, qti);
                rays++;
                if (alone) hits++;
                if (SameAnswer(together[k], answers[k], alone, single)) continue;
                differing++;
                first ??= $"ray {requests[k].origin} dir {requests[k].direction} len {requests[k].maxDistance} mask {mask:x}: together {(together[k] ? answers[k].collider!.name + " " + answers[k].distance : "miss")}, alone {(alone ? single.collider!.name + " " + single.distance : "miss")}";
            }
            Assert.Equal(p.stats.raycasts - counted - countedTogether, countedTogether);
        }
        output.WriteLine($"{rays} rays, {hits} hits, {regionRays} of {castTogether} cast together answered from regions");
        Assert.True(differing == 0, $"{differing} of {rays} rays differ; first: {first}");
        Assert.InRange(hits, rays / 6, rays - 1);
        // Shapes off their centre leave a region's rays to the walk.
        if (!offCentre) Assert.True(regionRays > castTogether / 2, "most rays cast together must share a region");
    }

    /// <summary>
    /// The ray stamp: the same while nothing a ray on the mask could meet has changed, new after any change
    /// of the static solids, and -1 for a mask that meets a body or a trigger (their answers change every step).
    /// </summary>
    [Fact]
    public void RayStampChangesWithTheStaticSolidsAndRefusesMasksWithBodies()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var box = s.StaticBox("box", new Vector3(3, 1, 0), new Vector3(2, 2, 2), Layers.Border);
        s.Body("kart", new Vector3(-3, 1, 0), new Vector3(1, 1, 1), layer: Layers.Car);
        s.StaticBox("gate", new Vector3(0, 1, 5), new Vector3(2, 2, 1), Layers.Water, trigger: true);
        s.Tick();
        var p = s.Physics;
        int ground = LayerMask.GetMask("Ground", "Border");
        long stamp = p.RayStamp(ground);
        Assert.True(stamp >= 0);
        s.Tick(3);   // bodies move; static solids do not
        Assert.Equal(stamp, p.RayStamp(ground));
        Assert.Equal(-1, p.RayStamp(LayerMask.GetMask("Ground", "Car")));
        Assert.Equal(-1, p.RayStamp(LayerMask.GetMask("Water")));

        var changes = new Action[]
        {
            () => { box.transform.position += Vector3.UnitY; p.SyncTransforms(); },
            () => box.gameObject.layer = Layers.Default,
            () => s.StaticBox("late", new Vector3(-2, 1, 4), new Vector3(1, 2, 1), Layers.Ground),
            () => box.enabled = false,
        };
        foreach (var change in changes)
        {
            change();
            long next = p.RayStamp(ground);
            Assert.True(next >= 0);
            Assert.NotEqual(stamp, next);
            stamp = next;
        }
    }

    public enum WorldEdit { Stepped, BodyTeleported, BodyLayerChanged, TriggersQueried, StaticAdded, StaticMovedAndSynced, ColliderDisabled, MadeKinematic }

    /// <summary>
    /// The query stamp (for answers on any mask, bodies included) stays put while rays are only cast, and moves
    /// with every edit that can change an answer; the ray through the body then answers anew.
    /// </summary>
    [Theory]
    [InlineData(WorldEdit.Stepped)]
    [InlineData(WorldEdit.BodyTeleported)]
    [InlineData(WorldEdit.BodyLayerChanged)]
    [InlineData(WorldEdit.TriggersQueried)]
    [InlineData(WorldEdit.StaticAdded)]
    [InlineData(WorldEdit.StaticMovedAndSynced)]
    [InlineData(WorldEdit.ColliderDisabled)]
    [InlineData(WorldEdit.MadeKinematic)]
    public void QueryStampMovesWithEveryEditThatCanChangeAnAnswer(WorldEdit edit)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var wall = s.StaticBox("wall", new Vector3(6, 1, 0), new Vector3(1, 2, 4), Layers.Border);
        var kart = s.Body("kart", new Vector3(3, 0.6f, 0), new Vector3(1, 1, 1), layer: Layers.Car);
        s.StaticBox("gate", new Vector3(1.5f, 1, 0), new Vector3(0.5f, 2, 4), Layers.Car, trigger: true);
        s.Tick();
        var p = s.Physics;
        int mask = LayerMask.GetMask("Car", "Ground", "Border");
        var origin = new Vector3(0, 0.6f, 0);
        long stamp = p.QueryStamp();
        Assert.True(p.Raycast(origin, Vector3.UnitX, out var before, 10f, mask));
        Assert.Equal(stamp, p.QueryStamp());
        Assert.Same(kart.GetComponent<Collider>(), before.collider);

        switch (edit)
        {
            case WorldEdit.Stepped: s.Tick(); break;
            case WorldEdit.BodyTeleported: kart.position = new Vector3(4, 0.6f, 0); break;
            case WorldEdit.BodyLayerChanged: kart.gameObject.layer = Layers.Water; break;
            case WorldEdit.TriggersQueried: p.queriesHitTriggers = true; break;
            case WorldEdit.StaticAdded: s.StaticBox("late", new Vector3(2, 0.6f, 0), new Vector3(0.5f, 0.5f, 0.5f), Layers.Border); break;
            case WorldEdit.StaticMovedAndSynced: wall.transform.position = new Vector3(2, 1, 0); p.SyncTransforms(); break;
            case WorldEdit.ColliderDisabled: kart.GetComponent<Collider>()!.enabled = false; break;
            case WorldEdit.MadeKinematic: kart.isKinematic = true; break;
        }
        Assert.NotEqual(stamp, p.QueryStamp());
        Assert.True(p.Raycast(origin, Vector3.UnitX, out var after, 10f, mask));
        var expected = edit switch
        {
            WorldEdit.BodyLayerChanged or WorldEdit.ColliderDisabled => "wall",
            WorldEdit.TriggersQueried => "gate",
            WorldEdit.StaticAdded or WorldEdit.StaticMovedAndSynced => edit == WorldEdit.StaticAdded ? "late" : "wall",
            _ => "kart",
        };
        Assert.Equal(expected, after.collider!.name);
        if (edit == WorldEdit.BodyTeleported) Assert.Equal(before.distance + 1f, after.distance, 3);
    }

    public enum Change { Added, TriggerAdded, Moved, LayerChanged, Disabled, Deactivated, Destroyed, Rescaled, MeshReplaced, MadeTrigger, GivenBody }

    /// <summary>
    /// A static box (2 x 2 x 2 at (3, 1, 0), layer Border) and a mesh patch above the ground, queried once so
    /// the index is built, then changed; the very next ray must see the change. A move is seen after
    /// SyncTransforms (or the next step), as it is by the library's tree. Both paths answer alike.
    /// </summary>
    [Theory]
    [InlineData(Change.Added, "late", 2f)]
    [InlineData(Change.TriggerAdded, "late gate", 1f)]   // rays that ask for triggers see it
    [InlineData(Change.Moved, "box", 3f)]            // moved 1 m down: its top at y = 1 (after SyncTransforms)
    [InlineData(Change.LayerChanged, null, 0f)]      // now Water: off the mask
    [InlineData(Change.Disabled, null, 0f)]
    [InlineData(Change.Deactivated, null, 0f)]
    [InlineData(Change.Destroyed, null, 0f)]
    [InlineData(Change.Rescaled, "box", 1f)]         // twice as tall: its top at y = 3
    [InlineData(Change.MeshReplaced, "patch", 1.5f)] // the patch raised from y = 2.5 to 2.5 + 1
    [InlineData(Change.MadeTrigger, null, 0f)]
    [InlineData(Change.GivenBody, "box", 2f)]        // a kinematic body now: hit through the pass over bodies
    public void Next_ray_sees_a_changed_static_collider(Change change, string? expected, float distance)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var box = s.StaticBox("box", new Vector3(3, 1, 0), new Vector3(2, 2, 2), Layers.Border);
        var patchObject = new GameObject(s.World, "patch") { layer = Layers.Border };
        var patch = patchObject.AddComponent<MeshCollider>();
        Vector3[] quad = [new(-7, 2.5f, -1), new(-7, 2.5f, 1), new(-5, 2.5f, -1), new(-5, 2.5f, 1)];
        int[] tris = [0, 1, 2, 2, 1, 3];
        patch.SetMesh(quad, tris);
        s.Tick();
        int mask = LayerMask.GetMask("Border");
        var boxRay = (origin: new Vector3(3, 4, 0), dir: -Vector3.UnitY);
        var patchRay = (origin: new Vector3(-6, 5, 0.3f), dir: -Vector3.UnitY);
        Assert.True(s.Physics.Raycast(boxRay.origin, boxRay.dir, out var before, 10f, mask));
        Assert.Same(box, before.collider);
        Assert.Equal(2f, before.distance, 4);

        var ray = boxRay;
        switch (change)
        {
            case Change.Added:
                s.StaticBox("late", new Vector3(-2, 1, 4), new Vector3(1, 2, 1), Layers.Border);
                ray = (new Vector3(-2, 4, 4), -Vector3.UnitY);
                break;
            case Change.TriggerAdded:
                s.StaticBox("late gate", new Vector3(-2, 2, 4), new Vector3(1, 2, 1), Layers.Border, trigger: true);
                s.Physics.queriesHitTriggers = true;
                ray = (new Vector3(-2, 4, 4), -Vector3.UnitY);
                break;
            case Change.Moved:
                box.transform.position = new Vector3(3, 0, 0);
                s.Physics.SyncTransforms();
                break;
            case Change.LayerChanged: box.gameObject.layer = Layers.Water; break;
            case Change.Disabled: box.enabled = false; break;
            case Change.Deactivated: box.gameObject.SetActive(false); break;
            case Change.Destroyed: EngineObject.Destroy(box.gameObject); break;
            case Change.Rescaled: box.transform.localScale = new Vector3(1, 2, 1); break;
            case Change.MeshReplaced:
                patch.SetMesh(quad.Select(v => v + Vector3.UnitY).ToArray(), tris);
                ray = patchRay;
                break;
            case Change.MadeTrigger: box.isTrigger = true; break;
            case Change.GivenBody: box.gameObject.AddComponent<Rigidbody>().isKinematic = true; break;
        }
        if (change is Change.Destroyed or Change.Rescaled) s.Tick();   // destruction is deferred; a new scale is seen by the step

        bool hit = s.Physics.Raycast(ray.origin, ray.dir, out var after, 10f, mask);
        bool refHit = s.Physics.RaycastReference(ray.origin, ray.dir, out var reference, 10f, mask);
        Assert.Equal(expected != null, hit);
        Assert.Equal(refHit, hit);
        Assert.Equal(reference.collider, after.collider);
        Assert.Equal(reference.distance, after.distance);
        if (expected == null) return;
        Assert.Equal(expected, after.collider!.name);
        Assert.Equal(distance, after.distance, 4);
        Assert.Equal(change == Change.GivenBody, after.rigidbody != null);
    }

    public enum Gone { StaticMesh, StaticBox, Body, StaticTrigger }

    /// <summary>
    /// A collider that was cast at and then destroyed is not held by the ray lists until some later ray (a
    /// map's colliders between races, a race's karts and items); rays still answer right after.
    /// </summary>
    [Theory]
    [InlineData(Gone.StaticMesh)]
    [InlineData(Gone.StaticBox)]
    [InlineData(Gone.Body)]
    [InlineData(Gone.StaticTrigger)]
    public void A_destroyed_collider_is_not_held_by_the_ray_lists(Gone kind)
    {
        using var s = new PhysicsScene();
        s.Physics.queriesHitTriggers = true;
        var gone = CastAtThenDestroy(s, kind);
        s.Tick(2);   // destroyed at the end of the first, let go by the second's physics
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive, $"the destroyed {kind} is still held");

        s.StaticBox("after", new Vector3(0, 1, 0), new Vector3(2, 2, 2), Layers.Border);
        Assert.True(s.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("after", hit.collider!.name);
        Assert.Equal(3f, hit.distance, 4);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference CastAtThenDestroy(PhysicsScene s, Gone kind)
    {
        Collider c = kind switch
        {
            Gone.StaticMesh => s.Ground(2),
            Gone.StaticBox => s.StaticBox("box", new Vector3(0, 1, 0), new Vector3(2, 2, 2)),
            Gone.Body => s.Body("body", new Vector3(0, 1, 0), new Vector3(2, 2, 2), kinematic: true).GetComponent<BoxCollider>()!,
            _ => s.StaticBox("gate", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true),
        };
        s.Tick();
        Assert.True(s.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(c, hit.collider);
        EngineObject.Destroy(c.gameObject);
        return new WeakReference(c.gameObject);
    }

    public enum BadRay { NaNOrigin, InfiniteOrigin, NaNDirection, ZeroDirection, InfiniteDirection, ZeroLength, NegativeLength, NaNLength }

    [Theory]
    [InlineData(BadRay.NaNOrigin)]
    [InlineData(BadRay.InfiniteOrigin)]
    [InlineData(BadRay.NaNDirection)]
    [InlineData(BadRay.ZeroDirection)]
    [InlineData(BadRay.InfiniteDirection)]
    [InlineData(BadRay.ZeroLength)]
    [InlineData(BadRay.NegativeLength)]
    [InlineData(BadRay.NaNLength)]
    public void Rays_with_bad_input_miss_and_are_not_counted(BadRay bad)
    {
        using var s = new PhysicsScene();
        s.Ground();
        s.Tick();
        var origin = new Vector3(0.5f, 2, 0.5f);
        var dir = -Vector3.UnitY;
        float length = 5f;
        switch (bad)
        {
            case BadRay.NaNOrigin: origin.X = float.NaN; break;
            case BadRay.InfiniteOrigin: origin.Y = float.PositiveInfinity; break;
            case BadRay.NaNDirection: dir.Z = float.NaN; break;
            case BadRay.ZeroDirection: dir = Vector3.Zero; break;
            case BadRay.InfiniteDirection: dir.Y = float.NegativeInfinity; break;
            case BadRay.ZeroLength: length = 0f; break;
            case BadRay.NegativeLength: length = -1f; break;
            case BadRay.NaNLength: length = float.NaN; break;
        }
        var p = s.Physics;
        Assert.True(p.Raycast(new Vector3(0.5f, 2, 0.5f), -Vector3.UnitY, 5f));   // the good ray hits, and counts
        long counted = p.stats.raycasts;
        Assert.Equal(1, counted);
        Assert.False(p.Raycast(origin, dir, out var hit, length));
        Assert.Null(hit.collider);
        Assert.Equal(-1, hit.triangleIndex);
        Assert.Equal(counted, p.stats.raycasts);
    }
}
