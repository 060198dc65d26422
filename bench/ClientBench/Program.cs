using System.Diagnostics;
using KartEngine;
using KartGame;
using KartGame.Content;
using KartGame.Presentation;
using KartGame.Presentation.Showcase;

// The game side of a client's frame with 12 karts racing on a race map: kart replicas moving along the
// route, their models (visible wheels on the ground, spin, rider animators, boost flames), skid marks,
// name labels, the chase camera, the minimap camera and the speed lines. It times whole world ticks at
// 60 frames a second and prints the CPU time per frame and the frame rate that leaves; drawing is the
// window's and is not in these figures.
// Usage: dotnet run -c Release --project bench/ClientBench [-- frames]
int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1800;
const float Frame = 1f / 60f;

using var world = new World("ClientBench", seed: 5);
world.Log.WriteToConsole = false;
GameContent.Register(world);
PresentationContent.Register(world);
using (world.Enter()) world.Scenes.LoadScene(PresentationScenes.Grid);
// The grid scene loads its map and puts its karts on the slots; then they set off round the route.
for (int i = 0; i < 300 && world.FindObjectsOfType<CarBase>().Length < 8; i++) world.Tick(Frame);
var karts = world.FindObjectsOfType<CarBase>();
var info = world.FindObjectOfType<LevelMapInfo>();
var circuit = info?.mapCircuitList.Count > 0 ? info.mapCircuitList[0] : null;
if (circuit == null || karts.Length == 0)
{
    Console.WriteLine("ClientBench: the race map did not load.");
    return 1;
}
using (world.Enter())
{
    // The map's grid has fewer slots than a full field: the rest join behind it.
    var field = new List<CarBase>(karts);
    for (int i = field.Count; i < 12; i++)
        field.Add(PresentationScenes.Kart(world, i, circuit.GetRoutePoint(10f * i).position, System.Numerics.Quaternion.Identity, extra: true));
    karts = field.ToArray();
    for (int i = 0; i < karts.Length; i++)
    {
        var car = karts[i];
        if (car.GetComponent<GridHold>() is { } hold) EngineObject.Destroy(hold);
        var d = car.gameObject.AddComponent<ShowcaseDriver>();
        d.car = car;
        float lateral = (i % 3 - 1) * 5f;
        d.path = s =>
        {
            var rp = circuit.GetRoutePoint(s);
            var side = System.Numerics.Vector3.Cross(System.Numerics.Vector3.UnitY, rp.direction).NormalizedOrZero();
            return (rp.position + side * lateral, rp.direction);
        };
        d.distance = 40f + i * 9f;
        d.speed = 34f + (i % 4) * 3f;
        d.drifting = i % 3 == 0;
        d.boosting = i % 4 == 1;
        car.enableSkidMark = true;
    }
    new GameObject(world, "Skidmarks").AddComponent<CarSkidmarks>();
    new GameObject(world, "SpeedLines").AddComponent<DashLineRenderPassFeature>();
    var chase = new GameObject(world, "Chase");
    chase.AddComponent<Camera>();
    var follow = chase.AddComponent<FollowCamera>();
    follow.targetCar = karts[0];
    follow.Init();
    karts[0].followCamera = follow;
    var mini = new GameObject(world, "Minimap");
    mini.AddComponent<Camera>().targetTexture = new RenderTexture(256, 256);
    mini.AddComponent<MinimapCamera>().targetObject = karts[0].transform;
}

Console.WriteLine($"ClientBench: {karts.Length} karts on {info!.gameObject.scene?.name}, {frames} frames at 60 per second after warm-up");
for (int i = 0; i < 300; i++) world.Tick(Frame);

var times = new double[frames];
long bytes = GC.GetAllocatedBytesForCurrentThread();
var sw = new Stopwatch();
for (int i = 0; i < frames; i++)
{
    sw.Restart();
    world.Tick(Frame);
    times[i] = sw.Elapsed.TotalMilliseconds;
}
long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
Array.Sort(times);
double mean = times.Average();
Console.WriteLine($"CPU per frame: mean {mean:F3} ms, median {times[frames / 2]:F3} ms, 99th {times[(int)(frames * 0.99)]:F3} ms, worst {times[^1]:F3} ms");
Console.WriteLine($"frames per second the game side leaves room for: {1000.0 / mean:F0} (60 needs 16.7 ms per frame for game and drawing together)");
Console.WriteLine($"allocated: {(double)allocated / frames:F0} bytes per frame");
int marks = 0;
foreach (var m in world.FindObjectOfType<CarSkidmarks>()!.skidmarks) if (m.LastIndex >= 0) marks++;
Console.WriteLine($"skid-mark quads in use: {marks} of {CarSkidmarks.MAX_MARKS}");
return 0;
