using System.Diagnostics;
using System.Globalization;
using KartEngine;
using KartGame.AI;
using KartGame.Content.Maps;

// A race of AI karts only on each map, in a headless world ticked one physics step per frame as fast as the
// machine allows (the dedicated server's simulate mode without the countdown and the room). Prints simulated
// seconds per wall second, where a tick's time goes (whole physics step; its solver and trigger passes, in
// microseconds per tick; the rest of a tick is game code, mostly the karts' ground rays, counted per tick) and
// memory. Goal: at least 500x real time for 12 karts on one core. Figures: README.md beside this file.
// Usage: dotnet run -c Release --project bench/RaceBench [-- --karts 12 --laps 2 --map Map_Riverside --seed 1 --warmup 60]
int karts = 12, seed = 1;
int? laps = null;
double warmupSeconds = 60;
var maps = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : "";
    switch (args[i])
    {
        case "--karts": karts = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, AIPlayers.MaxFieldSize); break;
        case "--laps": laps = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
        case "--map": maps.Add(Next()); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--warmup": warmupSeconds = Math.Max(0, double.Parse(Next(), CultureInfo.InvariantCulture)); break;
        default: Console.WriteLine($"Ignoring {args[i]}"); break;
    }
}
if (maps.Count == 0)
{
    maps.AddRange(MapCatalog.CarMaps.Select(m => m.mapInnerName).Where(n => n.Length > 0));
    maps.Add(SimulationMaps.Oval);
}

// A dedicated server runs for hours, so the figures are of code the JIT has finished with: a race first
// whose figures are thrown away (the first second of a cold process runs several times slower).
if (warmupSeconds > 0)
{
    using var world = new World("RaceBench warm-up", seed);
    world.Log.WriteToConsole = false;
    using var log = world.Log.Capture();
    AIRaceSimulation.RegisterContent(world);
    MapScenes.Register(world);
    var sim = new AIRaceSimulation(world, new SimulationOptions { map = maps[0], kartCount = karts, timeLimit = (float)warmupSeconds });
    var watch = Stopwatch.StartNew();
    if (sim.Setup()) while (sim.Step()) { }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"(warm-up: {warmupSeconds:0} s of a race on {maps[0]} in {watch.Elapsed.TotalSeconds:0.00} s, not counted)"));
}
Console.WriteLine($"RaceBench: {karts} AI karts per race, {(laps?.ToString(CultureInfo.InvariantCulture) ?? "the map's")} laps, one physics step ({WorldClock.DefaultFixedDeltaTime * 1000:0} ms) per tick, one core");
Console.WriteLine($"{"map",-16} {"race s",8} {"wall s",8} {"x real",8} {"x cpu",7} {"us/tick",9} {"physics",8} {"solver",7} {"trigger",8} {"pairs",6} {"rays",5} {"finished",9} {"stuck",6} {"alloc/tick",11}");
double totalRace = 0, totalWall = 0, totalCpu = 0;
ulong digest = 14695981039346656037UL;
var mapDigests = new List<string>();
void Mix(string text) { foreach (char ch in text) { digest ^= ch; digest *= 1099511628211UL; } }
foreach (var map in maps)
{
    using var world = new World("RaceBench", seed);
    world.Log.WriteToConsole = false;
    using var log = world.Log.Capture();
    AIRaceSimulation.RegisterContent(world);
    MapScenes.Register(world);
    var sim = new AIRaceSimulation(world, new SimulationOptions { map = map, kartCount = karts, laps = laps });
    if (!sim.Setup())
    {
        Console.WriteLine($"{map,-16} could not be set up: {string.Join("; ", log.Lines.Select(l => l.Message).TakeLast(1))}");
        continue;
    }
    GC.Collect();
    long allocated = GC.GetAllocatedBytesForCurrentThread();
    double cpu0 = ThreadCpu.Seconds();
    var watch = Stopwatch.StartNew();
    long steps0 = world.Clock.fixedStepCount;
    long ticks = 0;
    long rays0 = world.Physics.stats.raycasts;
    double physicsMs = 0, solverMs = 0, triggerMs = 0;
    long pairs = 0;
    while (sim.Step())
    {
        ticks++;
        // One physics step per tick: the world's figures of the last step are this tick's.
        var stats = world.Physics.stats;
        physicsMs += stats.lastStepMilliseconds;
        solverMs += stats.lastSolverMilliseconds;
        triggerMs += stats.lastTriggerMilliseconds;
        pairs += stats.libraryPairs;
    }
    watch.Stop();
    double cpuSeconds = ThreadCpu.Seconds() - cpu0;
    totalCpu += cpuSeconds;
    allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
    var r = sim.Result(watch.Elapsed.TotalSeconds, world.Clock.fixedStepCount - steps0);
    ulong mapDigest = 14695981039346656037UL;
    foreach (var k in r.karts)
        foreach (char ch in string.Create(CultureInfo.InvariantCulture, $"{k.name}|{k.finished}|{k.finishTime:R}|{k.lap}|{k.progress:R}|{k.stuckCount};")) { mapDigest ^= ch; mapDigest *= 1099511628211UL; }
    mapDigests.Add($"{map} {mapDigest:x16}");
    foreach (var k in r.karts)
        Mix(string.Create(CultureInfo.InvariantCulture, $"{map}|{k.name}|{k.finished}|{k.finishTime:R}|{k.lap}|{k.progress:R}|{k.stuckCount};"));
    totalRace += r.raceSeconds;
    totalWall += r.wallSeconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{map,-16} {r.raceSeconds,8:0.0} {r.wallSeconds,8:0.00} {r.simulatedPerWallSecond,8:0.0} {(cpuSeconds > 0 ? r.raceSeconds / cpuSeconds : 0),7:0.0} {watch.Elapsed.TotalMicroseconds / Math.Max(1, ticks),9:0.0} {physicsMs * 1000 / Math.Max(1, ticks),8:0.0} {solverMs * 1000 / Math.Max(1, ticks),7:0.0} {triggerMs * 1000 / Math.Max(1, ticks),8:0.0} {pairs / (double)Math.Max(1, ticks),6:0} {(world.Physics.stats.raycasts - rays0) / (double)Math.Max(1, ticks),5:0} {r.finishedCount,4}/{r.karts.Count,-4} {r.stuckCount,6} {(double)allocated / Math.Max(1, ticks),9:0} B"));
}
// Same seed, same build inputs: the same digest. A change that should only make things faster must keep it.
Console.WriteLine($"result digest {digest:x16} ({string.Join(", ", mapDigests)})");
// The physics library's fixed cost: a step of its world with nothing in it (set up as the game sets its own),
// which every tick pays whatever is in the race.
{
    using var empty = new Jitter2.World();
    empty.Gravity = Jitter2.LinearMath.JVector.Zero;
    empty.SolveMode = Jitter2.SolveMode.Deterministic;
    const int FloorSteps = 50_000;
    for (int i = 0; i < FloorSteps / 10; i++) empty.Step(WorldClock.DefaultFixedDeltaTime, false);
    double floor0 = ThreadCpu.Seconds();
    for (int i = 0; i < FloorSteps; i++) empty.Step(WorldClock.DefaultFixedDeltaTime, false);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"library floor: {(ThreadCpu.Seconds() - floor0) * 1e6 / FloorSteps:0.0} us per step of its empty world"));
}
using var self = Process.GetCurrentProcess();
self.Refresh();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"all maps: {totalRace:0.0} s raced in {totalWall:0.00} s, {(totalWall > 0 ? totalRace / totalWall : 0):0.0}x real time ({(totalCpu > 0 ? totalRace / totalCpu : 0):0.0}x of the thread's own CPU time); peak working set {self.PeakWorkingSet64 / (1024.0 * 1024.0):0} MiB, managed heap now {GC.GetTotalMemory(false) / (1024.0 * 1024.0):0} MiB"));

/// <summary>CPU time of the calling thread: unlike wall time, not inflated when other programs share its core.</summary>
static class ThreadCpu
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct Timespec { public long seconds; public long nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int clock_gettime(int clock, out Timespec time);

    const int ThreadCpuClock = 3;

    /// <summary>Seconds, or 0 where the clock is not available (then the column reads 0).</summary>
    public static double Seconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        return clock_gettime(ThreadCpuClock, out var t) == 0 ? t.seconds + t.nanoseconds * 1e-9 : 0;
    }
}
