/*
 * Times the kart in two ways: its own step called directly, and whole world ticks with that kart
 * among others. The first block builds a one-kart world and hands delegates to Time without
 * ticking the world, so only the called kart code is in those figures. The loop after it builds a
 * new world for each kart count and times Tick itself. NewWorld prepares both cases, and
 * BenchDriver stands in for a player so the karts keep driving while the ticks are measured.
 */
using System.Diagnostics;
using System.Numerics;
using KartEngine;
using KartGame;
using KartGame.Content;
using KartGame.Content.TestMaps;

// Cost of one kart's physics step on the flat test map: the kart's own work (ground check, four springs,
// force model, hand-over to the body) and a whole world step with 1 and 12 driving karts.
// Usage: dotnet run -c Release --project bench/KartBench [-- steps]
int steps = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20000;
Console.WriteLine($"KartBench: {steps} measured steps after warm-up");

{
    using var world = NewWorld(out var karts, 1);
    var car = karts[0];
    var hovers = car.carHoverList;
    float dt = world.Clock.fixedDeltaTime;
    using (world.Enter())
    {
        // One delegate is made here and reused, so the allocation figure is not inflated by a new
        // closure per step.
        Action step = () => KartStep(car, hovers, dt);
        for (int i = 0; i < 20000; i++) step();   // warm-up, so the code runs fully optimized
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        double us = Time(steps, step);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Time makes 1000 uncounted calls before its measured ones and the byte counter spans
        // both, hence the divisor: 20000 steps means 21000 calls.
        Console.WriteLine($"kart step (ground check, 4 springs, force model, hand-over): {us:F2} us, {(double)allocated / (steps + 1000):F1} bytes allocated per step");
        // Each part runs in its own loop on the same kart, whose state carries over from loop to
        // loop, so the four figures need not add up to the whole step.
        Console.WriteLine($"  ground check {Time(steps, () => car.CheckCarIsGrounded()):F2} us, 4 springs {Time(steps, () => { for (int h = 0; h < hovers.Count; h++) hovers[h].ApplySpring(); }):F2} us, force model {Time(steps, () => car.UpdateCarPhysics(dt)):F2} us, hand-over {Time(steps, () => car.ApplyForceToRigidBody(dt)):F2} us");
    }
}

foreach (int count in new[] { 1, 12 })
{
    using var world = NewWorld(out _, count);
    // 500 ticks of 0.02 s give the karts 10 simulated seconds of driving before the counters
    // start.
    for (int i = 0; i < 500; i++) world.Tick(0.02f);
    long bytes = GC.GetAllocatedBytesForCurrentThread();
    // A tenth of the step count, but at least 500: the default 20000 gives 2000 ticks, while 1000
    // would give 100 and is raised to 500.
    int ticks = Math.Max(steps / 10, 500);
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < ticks; i++) world.Tick(0.02f);
    sw.Stop();
    long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
    Console.WriteLine($"world tick with {count,2} driving kart(s) (one physics step, frame and late update): {sw.Elapsed.TotalMicroseconds / ticks:F2} us per tick, {sw.Elapsed.TotalMicroseconds / ticks / count:F2} us per kart, {(double)allocated / ticks:F1} bytes allocated per tick");
}

static double Time(int steps, Action step)
{
    for (int i = 0; i < 1000; i++) step();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < steps; i++) step();
    return sw.Elapsed.TotalMicroseconds / steps;
}

static void KartStep(CarBase car, List<CarHover> hovers, float dt)
{
    car.RunPhysicsStep(dt);
    for (int h = 0; h < hovers.Count; h++) hovers[h].ApplySpring();
}

// Returns a world with the flat map loaded and the karts spawned; the caller owns it and must
// dispose it.
static World NewWorld(out List<CarBase> karts, int count)
{
    var world = new World("KartBench", 1);
    world.Log.WriteToConsole = false;
    KartTemplates.Register(world);
    KartTestMaps.Register(world);
    var op = world.Scenes.LoadSceneAsync(KartTestMaps.FlatMap);
    while (!op.isDone) world.Tick(0.02f);
    karts = new List<CarBase>();
    using (world.Enter())
    {
        for (int i = 0; i < count; i++)
        {
            // Karts stand 6 apart along x: index 0 at -33 and index 11 at 33, so a field of 12 is
            // centred on zero.
            var go = world.Templates.Instantiate(KartTemplates.KartPath, new Vector3(i * 6f - 33f, 0.2f, -400f), Quaternion.Identity);
            go.AddComponent<BenchDriver>();
            karts.Add(go.GetComponent<CarBase>()!);
        }
    }
    world.Tick(0.02f);
    return world;
}

/// <summary>Full throttle with a gentle weave, so the steering and grip code runs.</summary>
sealed class BenchDriver : CarInputBase
{
    int frame;
    bool left => frame / 90 % 2 == 0;
    /// <summary>
    /// The counter moves before the base call, so key queries made from there already see the new
    /// frame.
    /// </summary>
    public override void UpdateInput() { frame++; base.UpdateInput(); }
    public override bool IsForwardKeyPressed() => false;
    public override bool IsForwardKeyPressing() => true;
    public override bool IsForwardKeyRelease() => false;
    public override bool IsBackwardKeyPressed() => false;
    public override bool IsBackwardKeyPressing() => false;
    public override bool IsBackwardKeyRelease() => false;
    /// <summary>
    /// Steering alternates 90 frames left and 90 straight: the press falls on frames 180 and 360,
    /// the release on 90 and 270.
    /// </summary>
    public override bool IsLeftKeyPressed() => left && frame % 90 == 0;
    public override bool IsLeftKeyPressing() => left;
    public override bool IsLeftKeyRelease() => !left && frame % 90 == 0;
    public override bool IsRightKeyPressed() => false;
    public override bool IsRightKeyPressing() => false;
    public override bool IsRightKeyRelease() => false;
    public override bool IsDriftKeyPressed() => false;
    public override bool IsDriftKeyPressing() => false;
    public override bool IsDriftKeyRelease() => false;
    public override bool IsItemKeyPressed() => false;
    public override bool IsItemKeyPressing() => false;
    public override bool IsItemKeyRelease() => false;
    public override bool IsItemSwapKeyRelease() => false;
    public override bool IsResetPosKeyRelease() => false;
}
