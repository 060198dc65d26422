using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using KartEngine;
using KartEngine.UI;
using KartGame;
using KartGame.Content;
using KartGame.Content.Maps;
using KartGame.Presentation;
using KartGame.Presentation.Materials;
using KartGame.Presentation.Showcase;
using KartRacer.Rendering;
using Rl = Raylib_cs;

// Frame times of the window's renderer: every race map with 12 karts racing (chase camera, minimap, skid
// marks, speed lines) at each quality level, against the fixed reference scene (the grid showcase), all in
// one run and one 1280x720 window. Each map's levels are measured right after a fresh run of the reference,
// so a machine whose load changes during the run still gives fair ratios. A frame is the world's tick, the
// drawing and the buffer swap.
//
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/RenderBench [-- frames]
//   dotnet run -c Release --project bench/RenderBench -- pictures docs/maps     (map pictures as PNG, no window)
var inv = CultureInfo.InvariantCulture;
if (args.Length >= 1 && args[0] == "pictures")
{
    string dir = args.Length > 1 ? args[1] : "map-pictures";
    Directory.CreateDirectory(dir);
    var races = new List<MapData>();
    foreach (var map in MapCatalog.All)
    {
        var path = Path.Combine(dir, map.sceneName + "-picture.png");
        PngFile.Write(MapPictures.Paint(map), path);
        Console.WriteLine($"wrote {path}");
        if (map.sceneName != MapCatalog.RoomMap) races.Add(map);
    }
    PngFile.Write(MapPictures.Mosaic(races), Path.Combine(dir, "AnyMap-picture.png"));
    return 0;
}

// RENDERBENCH_SHOTS=DIR keeps the last frame of each case as a PNG.
string? shots = Environment.GetEnvironmentVariable("RENDERBENCH_SHOTS") is { Length: > 0 } sd ? Directory.CreateDirectory(sd).FullName : null;
int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 300;
const int Warmup = 120;
const float Frame = 1f / 60f;
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("RenderBench needs a display: run it under xvfb-run -a -s \"-screen 0 1280x720x24\".");
    return 2;
}

Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
Rl.Raylib.InitWindow(1280, 720, "RenderBench");
Rl.Raylib.SetTargetFPS(0);

var maps = MapCatalog.CarMaps.Where(m => m.mapInnerName != "").Select(m => m.mapInnerName).ToList();
int[] levels = [0, 1, 2, 3];
Console.WriteLine($"RenderBench: 1280x720, {frames} frames per case after {Warmup} of warm-up; reference {PresentationScenes.Grid} at quality {RenderQuality.Default}");
// tick and draw: mean milliseconds of the world's tick and of issuing the drawing (the rest is the swap,
// where the software renderer finishes the frame).
Console.WriteLine($"{"scene",-22} {"quality",7} {"median ms",10} {"p99 ms",8} {"x ref",7} {"draws",6} {"tick",8} {"draw",8}");
var worst = new Dictionary<int, double>();
foreach (var map in maps)
{
    var reference = Measure(PresentationScenes.Grid, RenderQuality.Default, reference: true);
    Print(PresentationScenes.Grid, RenderQuality.Default, reference, reference.median);
    foreach (int q in levels)
    {
        var r = Measure(map, q, reference: false);
        double ratio = r.median / reference.median;
        worst[q] = Math.Max(worst.GetValueOrDefault(q), ratio);
        Print(map, q, r, reference.median);
    }
}
Rl.Raylib.CloseWindow();
foreach (var (q, ratio) in worst.OrderBy(k => k.Key))
{
    double limit = q == RenderQuality.Lowest ? 1.0 : q == RenderQuality.Default ? 1.5 : double.NaN;
    string verdict = double.IsNaN(limit) ? "" : ratio <= limit ? $"  (goal <= {limit:F1}x: met)" : $"  (goal <= {limit:F1}x: NOT met)";
    Console.WriteLine(string.Create(inv, $"worst map at quality {q}: {ratio:F2}x the reference{verdict}"));
}
return 0;

void Print(string scene, int q, (double median, double p99, int draws, double tick, double draw) r, double refMedian) =>
    Console.WriteLine(string.Create(inv, $"{scene,-22} {q,7} {r.median,10:F2} {r.p99,8:F2} {r.median / refMedian,7:F2} {r.draws,6} {r.tick,8:F2} {r.draw,8:F2}"));

(double median, double p99, int draws, double tick, double draw) Measure(string scene, int quality, bool reference)
{
    using var world = new World("RenderBench", seed: 5);
    world.Log.WriteToConsole = false;
    AppSettings.For(world).qualityLevel = quality;
    GameContent.Register(world);
    using var renderer = new SceneRenderer(world.Log);
    using (world.Enter()) world.Scenes.LoadScene(reference ? scene : scene);
    if (!reference)
    {
        for (int i = 0; i < 600 && world.FindObjectOfType<LevelMapInfo>() == null; i++) world.Tick(Frame);
        // The map builds over a few frames; the karts join once it stands.
        for (int i = 0; i < 30; i++) world.Tick(Frame);
        Race(world);
    }
    var times = new double[frames];
    double tickMs = 0, drawMs = 0;
    var sw = new Stopwatch();
    for (int i = -Warmup; i < frames; i++)
    {
        sw.Restart();
        world.Tick(Frame);
        double afterTick = sw.Elapsed.TotalMilliseconds;
        Rl.Raylib.BeginDrawing();
        renderer.Render(world, 1280, 720);
        if (i >= 0) { tickMs += afterTick; drawMs += sw.Elapsed.TotalMilliseconds - afterTick; }
        if (i == frames - 1 && shots != null) SaveShot(Path.Combine(shots, $"{scene}-q{quality}.png"));
        Rl.Raylib.EndDrawing();
        if (i >= 0) times[i] = sw.Elapsed.TotalMilliseconds;
    }
    Array.Sort(times);
    return (times[frames / 2], times[Math.Min(frames - 1, (int)(frames * 0.99))], renderer.DrawCalls, tickMs / frames, drawMs / frames);
}

static void SaveShot(string path)
{
    Rl.Rlgl.DrawRenderBatchActive();
    var img = Rl.Raylib.LoadImageFromScreen();
    Rl.Raylib.ExportImage(img, path);
    Rl.Raylib.UnloadImage(img);
}

// Twelve karts lapping the map's main route in three lanes, the first one followed by the chase camera.
static void Race(World world)
{
    var info = world.FindObjectOfType<LevelMapInfo>();
    var circuit = info?.mapCircuitList.Count > 0 ? info.mapCircuitList[0] : null;
    if (circuit == null) throw new InvalidOperationException("The map did not load.");
    if (!circuit.HasRoute) circuit.CachePositionsAndDistances();
    using var _ = world.Enter();
    // The karts' models come from the race side's roster.
    var race = new GameObject(world, "ShowcaseRace").AddComponent<ShowcaseRace>();
    var karts = new List<CarBase>();
    for (int i = 0; i < 12; i++)
    {
        float at = 60f + i * 9f;
        var car = PresentationScenes.Kart(world, i, circuit.GetRoutePoint(at).position + new Vector3(0, 0.3f, 0), Quaternion.Identity, extra: i > 0);
        var d = car.gameObject.AddComponent<ShowcaseDriver>();
        d.car = car;
        float lateral = (i % 3 - 1) * 5f;
        d.path = s =>
        {
            var rp = circuit.GetRoutePoint(s);
            var side = Vector3.Cross(Vector3.UnitY, rp.direction).NormalizedOrZero();
            return (rp.position + side * lateral, rp.direction);
        };
        d.distance = at;
        d.speed = 34f + (i % 4) * 3f;
        d.drifting = i % 3 == 0;
        d.boosting = i % 4 == 1;
        car.enableSkidMark = true;
        karts.Add(car);
    }
    new GameObject(world, "Skidmarks").AddComponent<CarSkidmarks>();
    var speedLines = new GameObject(world, "SpeedLines").AddComponent<DashLineRenderPassFeature>();
    karts[0].feature = speedLines;
    var chase = new GameObject(world, "Chase") { tag = "MainCamera" };
    var cam = chase.AddComponent<Camera>();
    cam.farClipPlane = 1500f;
    var follow = chase.AddComponent<FollowCamera>();
    follow.targetCar = karts[0];
    follow.backOffset = karts[0].relateCarPlugin?.backOffset ?? 0.1f;
    follow.upOffset = karts[0].relateCarPlugin?.upOffset ?? 0.5f;
    follow.Init();
    karts[0].followCamera = follow;
    race.activeCamera = cam;
    var mini = new GameObject(world, "Minimap");
    // The room's minimap, as a player's window has it.
    var miniCam = mini.AddComponent<Camera>();
    var minimap = mini.AddComponent<MinimapCamera>();
    minimap.targetObject = karts[0].transform;
    minimap.Init();
    MinimapPanel.Create(UIFactory.CreateCanvas(world, "HUD", 5).transform, miniCam);
}
