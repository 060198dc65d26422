/*
 * Runs the same physics load twice, each time in a fresh world with the same seed, and prints the
 * figures of each round. Run builds the arena and the karts, ticks through the warm-up, then
 * samples time and allocation around each tick. Inside the tick, Driver.FixedUpdate casts the rays
 * and applies the forces, leaving LastRayMilliseconds and Grounded for Run to read afterwards. Run
 * boils the samples down to a Result, with times in milliseconds that the printing turns into
 * microseconds.
 */
using System.Diagnostics;
using System.Numerics;
using KartEngine;

// Steps 12 kart-sized boxes (100 kg, a solid box and a 1.05x trigger child) on a triangle-mesh road
// inside four walls. Each body casts 8 short rays per step: 4 suspension rays that push it up with
// spring forces at the wheel points, and 4 short feelers front, back and to the sides. After a drop the
// bodies drive in crossing circles. Prints the median and p99 cost of one step and bytes allocated.
// With --together each body casts its four wheel rays in one query and its four feelers in another
// (PhysicsWorld.RaycastTogether), with the same answers.
// Usage: dotnet run -c Release --project bench/PhysicsBench [-- steps] [--together]

int measured = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3000;
// Static, so it holds for the drivers of both rounds, and it must be set before Run ticks them.
// When --together is the first argument it does not parse as a number, and the step count stays
// 3000.
Driver.Together = args.Contains("--together");
const int Bodies = 12;
const int Warmup = 600;

Console.WriteLine($"PhysicsBench: {Bodies} bodies of 100 kg, 8 rays each per step{(Driver.Together ? " (cast four at a time)" : "")}, 0.02 s steps, {Warmup} warm-up + {measured} measured");
for (int round = 1; round <= 2; round++)
{
    var r = Run(measured);
    Console.WriteLine($"round {round}:");
    Console.WriteLine($"  world tick (handlers with 96 rays + physics step + triggers): median {r.tickMedian * 1000:F1} us, p99 {r.tickP99 * 1000:F1} us");
    Console.WriteLine($"  physics step alone (sync, solver, write-back, triggers):    median {r.stepMedian * 1000:F1} us, p99 {r.stepP99 * 1000:F1} us");
    Console.WriteLine($"    of which solver median {r.solverMedian * 1000:F1} us, trigger pass median {r.triggerMedian * 1000:F1} us");
    Console.WriteLine($"  ray casts in the handlers: median {r.raysMedian * 1000:F1} us per step for {Bodies * 8} rays");
    Console.WriteLine($"  allocated: {r.bytesPerTick:F2} B per tick ({r.bytesTotal} B over {measured} ticks, in {r.allocatingTicks} ticks:{r.firstAllocations}), gen0 collections {r.gen0}");
    Console.WriteLine($"  state: {r.grounded}/{Bodies} bodies on the road, y in [{r.minY:F2}, {r.maxY:F2}], {r.triggerPairs} trigger pairs, {r.triangles} road triangles");
}
Console.WriteLine("goal: physics step below 0.2 ms for the 12 bodies; allocation 0 B per step in steady state");

static Result Run(int measured)
{
    using var world = new World("bench", seed: 7);
    var drivers = new List<Driver>();
    int triangles;
    using (world.Enter())
    {
        triangles = BuildArena(world);
        for (int i = 0; i < Bodies; i++)
        {
            // The bodies start 30 degrees apart on a circle of 30 m radius, at heights of 3, 4 and
            // 5 m in turn, so they do not all land at once.
            float a = i * MathF.Tau / Bodies;
            var pos = new Vector3(MathF.Cos(a) * 30f, 3f + (i % 3), MathF.Sin(a) * 30f);
            drivers.Add(BuildKart(world, $"kart{i}", pos, a, i));
        }
        // A few gates across the road, as static triggers.
        for (int g = 0; g < 4; g++)
        {
            var gate = new GameObject(world, $"gate{g}");
            // Gate centres lie at x = -30, -10, 10 and 30; each box reaches from y = 0 to 4.
            gate.transform.position = new Vector3(g * 20f - 30f, 2f, 0f);
            var box = gate.AddComponent<BoxCollider>();
            box.size = new Vector3(2f, 4f, 60f);
            box.isTrigger = true;
        }
    }

    // 600 ticks of 0.02 s are 12 s of world time, well past the 2 s for which the drivers hold off
    // driving, so the samples show moving karts.
    for (int i = 0; i < Warmup; i++) world.Tick(0.02f);

    // The sample arrays are created before the allocation counter is first read, so they do not
    // count as the world's allocation.
    var tick = new double[measured];
    var step = new double[measured];
    var solver = new double[measured];
    var trig = new double[measured];
    var rays = new double[measured];
    int gen0 = GC.CollectionCount(0);
    long before = GC.GetAllocatedBytesForCurrentThread();
    int allocatingTicks = 0;
    string firstAllocations = "";
    for (int i = 0; i < measured; i++)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        world.Tick(0.02f);
        tick[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // Read before the note below is built, so that string is not charged to a tick.
        long a1 = GC.GetAllocatedBytesForCurrentThread() - a0;
        // The increment runs only for ticks that allocated: all of those are counted, but only the
        // first three are described.
        if (a1 > 0 && ++allocatingTicks <= 3) firstAllocations += $" tick {i}: {a1} B;";
        // These figures describe the last step only, so they have to be picked up after every
        // tick.
        var st = world.Physics.stats;
        step[i] = st.lastStepMilliseconds;
        solver[i] = st.lastSolverMilliseconds;
        trig[i] = st.lastTriggerMilliseconds;
        double rayMs = 0;
        foreach (var d in drivers) rayMs += d.LastRayMilliseconds;
        rays[i] = rayMs;
    }
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    gen0 = GC.CollectionCount(0) - gen0;

    int grounded = 0;
    float minY = float.MaxValue, maxY = float.MinValue;
    foreach (var d in drivers)
    {
        if (d.Grounded) grounded++;
        minY = MathF.Min(minY, d.transform.position.Y);
        maxY = MathF.Max(maxY, d.transform.position.Y);
    }
    return new Result(Median(tick), P99(tick), Median(step), P99(step), Median(solver), Median(trig), Median(rays),
        bytes / (double)measured, bytes, gen0, grounded, minY, maxY, world.Physics.triggerPairCount, triangles, allocatingTicks, firstAllocations);
}

static int BuildArena(World world)
{
    // 200 m x 200 m of 5 m cells, gently waved so the triangles are not all coplanar.
    const int cells = 40;
    const float cell = 5f, half = cells * cell / 2f;
    // 40 cells need 41 vertices a side, 1681 in all, spanning -100 to 100 m. Vertex (x, z) sits at
    // x * 41 + z, and the triangle loop below relies on the same formula.
    var v = new Vector3[(cells + 1) * (cells + 1)];
    for (int x = 0; x <= cells; x++)
        for (int z = 0; z <= cells; z++)
        {
            float px = x * cell - half, pz = z * cell - half;
            v[x * (cells + 1) + z] = new Vector3(px, 0.15f * MathF.Sin(px * 0.05f) * MathF.Cos(pz * 0.05f), pz);
        }
    var idx = new List<int>();
    for (int x = 0; x < cells; x++)
        for (int z = 0; z < cells; z++)
        {
            // a, b, c, d are the cell's corners: b is one step along z, c one along x, d both.
            // Cell (0, 0) gives 0, 1, 41, 42. Both triangles are wound so that their normals point
            // up; changing the order of one would turn it over.
            int a = x * (cells + 1) + z, b = a + 1, c = a + cells + 1, d = c + 1;
            idx.AddRange(new[] { a, b, c, c, b, d });
        }
    var road = new GameObject(world, "road") { layer = Layers.Ground };
    road.AddComponent<MeshCollider>().SetMesh(v, idx.ToArray());
    for (int w = 0; w < 4; w++)
    {
        var wall = new GameObject(world, $"wall{w}") { layer = Layers.Border };
        float o = half - 1f;
        // Centres at 99 m with walls 2 m thick put the outer faces on the road's edge at 100 m.
        // Walls 0 and 1 close the x ends, 2 and 3 the z ends, and the size chosen below depends on
        // that order.
        wall.transform.position = w switch { 0 => new(o, 2, 0), 1 => new(-o, 2, 0), 2 => new(0, 2, o), _ => new(0, 2, -o) };
        var box = wall.AddComponent<BoxCollider>();
        box.size = w < 2 ? new Vector3(2, 4, 200) : new Vector3(200, 4, 2);
    }
    return idx.Count / 3;
}

static Driver BuildKart(World world, string name, Vector3 pos, float heading, int index)
{
    var root = new GameObject(world, name) { layer = Layers.Car };
    root.transform.position = pos;
    root.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
    var solid = root.AddComponent<BoxCollider>();
    solid.size = new Vector3(1.6f, 1f, 2.4f);
    var detect = new GameObject(world, name + "/detect") { layer = Layers.Car };
    detect.transform.SetParent(root.transform, false);
    var trigger = detect.AddComponent<BoxCollider>();
    trigger.size = solid.size * 1.05f;
    trigger.isTrigger = true;
    // Added before the Driver, whose Awake looks it up on the same object.
    var rb = root.AddComponent<Rigidbody>();
    rb.mass = 100f;
    var d = root.AddComponent<Driver>();
    // Neighbours turn opposite ways, which makes their circles cross. At 20 m/s, 0.6 rad/s gives a
    // radius of about 33 m.
    d.Turn = index % 2 == 0 ? 0.6f : -0.6f;
    return d;
}

// Sorts a copy, so the samples keep their tick order. Needs at least one sample; an even count
// takes the upper of the two middle values.
static double Median(double[] a) { var c = (double[])a.Clone(); Array.Sort(c); return c[c.Length / 2]; }
// For 3000 samples this is index 2970, leaving 29 above it.
static double P99(double[] a) { var c = (double[])a.Clone(); Array.Sort(c); return c[(int)(c.Length * 0.99)]; }

record struct Result(double tickMedian, double tickP99, double stepMedian, double stepP99, double solverMedian, double triggerMedian,
    double raysMedian, double bytesPerTick, long bytesTotal, int gen0, int grounded, float minY, float maxY, int triggerPairs, int triangles,
    int allocatingTicks, string firstAllocations);

/// <summary>Hover on four ray springs, feel around with four short rays, drive in a circle when grounded.</summary>
sealed class Driver : MonoBehaviour
{
    public float Turn;
    public bool Grounded;
    public double LastRayMilliseconds;
    /// <summary>Cast the wheel rays together and the feelers together instead of one by one.</summary>
    public static bool Together;
    Rigidbody rb = null!;
    /// <summary>
    /// These three buffers are reused every step to avoid allocating. Their length must match
    /// Wheels and Feelers, and the feeler cast overwrites the wheel results, so the wheel loop has
    /// to finish first.
    /// </summary>
    readonly PhysicsWorld.RayRequest[] requests = new PhysicsWorld.RayRequest[4];
    readonly bool[] didHit = new bool[4];
    readonly RaycastHit[] hits = new RaycastHit[4];
    static readonly Vector3[] Wheels = { new(-0.7f, -0.4f, 1.1f), new(0.7f, -0.4f, 1.1f), new(-0.7f, -0.4f, -1.1f), new(0.7f, -0.4f, -1.1f) };
    static readonly Vector3[] Feelers = { Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX };
    static readonly int GroundMask = LayerMask.GetMask("Ground");
    static readonly int CrashMask = LayerMask.GetMask("Car", "Ground", "Border");
    /// <summary>
    /// In metres, N/m and N per m/s. Under 9.81 m/s² gravity a 100 kg body puts about 245 N on each
    /// wheel, so it settles with the springs pressed in about 6 cm.
    /// </summary>
    const float Rest = 0.5f, Length = 0.9f, Spring = 4000f, Damper = 400f;

    protected override void Awake() => rb = GetComponent<Rigidbody>()!;

    protected override void FixedUpdate()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var t = transform;
        var down = -t.up;
        int grounded = 0;
        if (Together)
        {
            for (int i = 0; i < Wheels.Length; i++) requests[i] = new(t.TransformPoint(Wheels[i]), down, Length);
            world.Physics.RaycastTogether(requests, didHit, hits, GroundMask);
        }
        for (int i = 0; i < Wheels.Length; i++)
        {
            var p = t.TransformPoint(Wheels[i]);
            RaycastHit hit = hits[i];
            if (Together ? !didHit[i] : !Physics.Raycast(p, down, out hit, Length, GroundMask)) continue;
            grounded++;
            float compression = Rest - hit.distance;
            // Distances from 0.8 to 0.9 m count as grounded but give no force.
            if (compression <= -0.3f) continue;
            float speed = Vector3.Dot(rb.GetPointVelocity(p), hit.normal);
            // speed is positive when the wheel point moves away from the road. A drooping spring
            // can still push during a fall: at 0.7 m and 3 m/s downwards, -800 + 1200 gives 400 N.
            // The clamp keeps it from ever pulling the body down.
            float f = MathF.Max(0f, Spring * compression - Damper * speed);
            rb.AddForceAtPosition(hit.normal * f, p);
        }
        var centre = t.position;
        if (Together)
        {
            for (int i = 0; i < Feelers.Length; i++)
            {
                var dir = t.TransformDirection(Feelers[i]);
                // Starting 1.3 m out clears the body's own boxes, whose trigger reaches 1.26 m
                // along the nose; CrashMask includes the Car layer, so a nearer start could hit
                // the body itself. The ray ends 2.1 m from the centre.
                requests[i] = new(centre + dir * 1.3f, dir, 0.8f);
            }
            world.Physics.RaycastTogether(requests, didHit, hits, CrashMask);
        }
        for (int i = 0; i < Feelers.Length; i++)
        {
            var dir = t.TransformDirection(Feelers[i]);
            if (Together ? didHit[i] : Physics.Raycast(centre + dir * 1.3f, dir, out _, 0.8f, CrashMask))
                rb.AddForce(-dir * 0.5f, ForceMode.VelocityChange);
        }
        // Taken before the driving part, but it does include working out and applying the spring
        // and feeler forces.
        LastRayMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Grounded = grounded >= 2;
        if (!Grounded || world.Clock.fixedTime < 2f) return;
        // Drive: hold 20 m/s along the nose and a steady yaw rate, keep what the springs do vertically.
        var v = rb.velocity;
        var fwd = t.forward;
        var target = fwd * 20f;
        // Closes a tenth of the speed gap per step: from rest the first step adds 2 m/s, the next
        // 1.8. Y stays 0 so the springs alone govern height.
        rb.AddForce(new Vector3(target.X - v.X, 0, target.Z - v.Z) * 0.1f, ForceMode.VelocityChange);
        var w = rb.angularVelocity;
        // Moves yaw a fifth of the way to Turn each step and takes a fifth off the spin about the
        // other two axes, which damps rolling and pitching.
        rb.AddTorque(new Vector3(-w.X * 0.2f, (Turn - w.Y) * 0.2f, -w.Z * 0.2f), ForceMode.VelocityChange);
    }
}
