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
// one run and one 1280x720 window. Each case runs in blocks of frames alternating with the reference (alive in
// its own world all along), so a machine whose load changes during the run still gives fair ratios. A frame is
// the world's tick, the drawing and the buffer swap.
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
const int Block = 30;
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("RenderBench needs a display: run it under xvfb-run -a -s \"-screen 0 1280x720x24\".");
    return 2;
}

Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
Rl.Raylib.InitWindow(1280, 720, "RenderBench");
Rl.Raylib.SetTargetFPS(0);

// RENDERBENCH_MAPS=a,b and RENDERBENCH_LEVELS=0,2 narrow the run; RENDERBENCH_OMIT=speedlines,minimap leaves
// those out of the map cases, to see what they cost.
var maps = MapCatalog.CarMaps.Where(m => m.mapInnerName != "").Select(m => m.mapInnerName).ToList();
int[] levels = [0, 1, 2, 3];
if (Environment.GetEnvironmentVariable("RENDERBENCH_MAPS") is { Length: > 0 } onlyMaps) maps = maps.Where(m => onlyMaps.Split(',').Contains(m)).ToList();
if (Environment.GetEnvironmentVariable("RENDERBENCH_LEVELS") is { Length: > 0 } onlyLevels) levels = onlyLevels.Split(',').Select(int.Parse).ToArray();
Console.WriteLine($"RenderBench: 1280x720, {frames} frames per case after {Warmup} of warm-up, in blocks of {Block} alternating with the reference {PresentationScenes.Grid} at quality {RenderQuality.Default}");
// tick and draw: mean milliseconds of the world's tick and of issuing the drawing (the rest is the swap,
// where the software renderer finishes the frame). x ref: median over the reference's median in the same blocks,
// then the same for the means (the minimap is redrawn every other frame up to the default level, so a map's
// frames come in two kinds and the mean says what they cost together).
// ref draw: the reference's mean milliseconds of issuing its drawing in the same blocks.
Console.WriteLine($"{"scene",-22} {"quality",7} {"median ms",10} {"p99 ms",8} {"ref ms",8} {"x ref",7} {"mean ms",8} {"ref",7} {"x ref",6} {"draws",6} {"tris",8} {"tick",8} {"draw",8} {"ref draw",8}");
var worst = new Dictionary<int, double>();
using (var reference = new Case(PresentationScenes.Grid, RenderQuality.Default, reference: true))
{
    reference.Run(Warmup, null);
    foreach (var map in maps)
        foreach (int q in levels)
        {
            using var c = new Case(map, q, reference: false);
            c.Run(Warmup, null);
            reference.ResetCounts();
            var refTimes = new List<double>();
            var times = new List<double>();
            for (int done = 0; done < frames; done += Block)
            {
                int k = Math.Min(Block, frames - done);
                reference.Run(k, refTimes);
                c.Run(k, times);
            }
            if (shots != null) c.Shot(Path.Combine(shots, $"{map}-q{q}.png"));
            var r = c.Figures(times);
            double refMedian = Median(refTimes);
            double ratio = r.median / refMedian;
            double refMean = refTimes.Average(), mean = times.Average();
            worst[q] = Math.Max(worst.GetValueOrDefault(q), ratio);
            Console.WriteLine(string.Create(inv,
                $"{map,-22} {q,7} {r.median,10:F2} {r.p99,8:F2} {refMedian,8:F2} {ratio,7:F2} {mean,8:F2} {refMean,7:F2} {mean / refMean,6:F2} {c.renderer.DrawCalls,6} {c.renderer.Triangles,8} {r.tick,8:F2} {r.draw,8:F2} {reference.Figures(refTimes).draw,8:F2}"));
        }
    if (shots != null) reference.Shot(Path.Combine(shots, $"{PresentationScenes.Grid}-q{RenderQuality.Default}.png"));
}
Rl.Raylib.CloseWindow();
foreach (var (q, ratio) in worst.OrderBy(k => k.Key))
{
    double limit = q == RenderQuality.Lowest ? 1.0 : q == RenderQuality.Default ? 1.5 : double.NaN;
    string verdict = double.IsNaN(limit) ? "" : ratio <= limit ? $"  (goal <= {limit:F1}x: met)" : $"  (goal <= {limit:F1}x: NOT met)";
    Console.WriteLine(string.Create(inv, $"worst map at quality {q}: {ratio:F2}x the reference{verdict}"));
}
return 0;

static double Median(List<double> v) { var a = v.ToArray(); Array.Sort(a); return a[a.Length / 2]; }

static class Bench
{
    // Twelve karts lapping the map's main route in three lanes, the first one followed by the chase camera.
    public static void Race(World world)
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
        var omit = Environment.GetEnvironmentVariable("RENDERBENCH_OMIT") ?? "";
        if (!omit.Contains("speedlines")) karts[0].feature = new GameObject(world, "SpeedLines").AddComponent<DashLineRenderPassFeature>();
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
        // The room's minimap, as a player's window has it.
        if (omit.Contains("minimap")) return;
        var mini = new GameObject(world, "Minimap");
        var miniCam = mini.AddComponent<Camera>();
        var minimap = mini.AddComponent<MinimapCamera>();
        minimap.targetObject = karts[0].transform;
        minimap.Init();
        MinimapPanel.Create(UIFactory.CreateCanvas(world, "HUD", 5).transform, miniCam);
    }
}

/// <summary>One scene in its own world with its own renderer, run a few frames at a time.</summary>
sealed class Case : IDisposable
{
    const float Frame = 1f / 60f;
    readonly World world;
    public readonly SceneRenderer renderer;
    readonly Stopwatch sw = new();
    double tickMs, drawMs;
    int counted;

    public Case(string scene, int quality, bool reference)
    {
        world = new World("RenderBench", seed: 5);
        world.Log.WriteToConsole = false;
        AppSettings.For(world).qualityLevel = quality;
        // As the player's app has it: the maps' scenery, sky and barriers (a server's world builds none).
        world.SetService(new MapBuildOptions { scenery = true });
        GameContent.Register(world);
        renderer = new SceneRenderer(world.Log);
        using (world.Enter()) world.Scenes.LoadScene(scene);
        if (reference) return;
        for (int i = 0; i < 600 && world.FindObjectOfType<LevelMapInfo>() == null; i++) world.Tick(Frame);
        // The map builds over a few frames; the karts join once it stands.
        for (int i = 0; i < 30; i++) world.Tick(Frame);
        Bench.Race(world);
    }

    /// <summary>Run frames; their times go into <paramref name="times"/> (none for warm-up).</summary>
    public void Run(int frames, List<double>? times)
    {
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            world.Tick(Frame);
            double afterTick = sw.Elapsed.TotalMilliseconds;
            Rl.Raylib.BeginDrawing();
            renderer.Render(world, 1280, 720);
            double afterDraw = sw.Elapsed.TotalMilliseconds;
            Rl.Raylib.EndDrawing();
            if (times == null) continue;
            times.Add(sw.Elapsed.TotalMilliseconds);
            tickMs += afterTick;
            drawMs += afterDraw - afterTick;
            counted++;
        }
    }

    public void ResetCounts() { tickMs = drawMs = 0; counted = 0; }

    public (double median, double p99, double tick, double draw) Figures(List<double> times)
    {
        var a = times.ToArray();
        Array.Sort(a);
        return (a[a.Length / 2], a[Math.Min(a.Length - 1, (int)(a.Length * 0.99))], tickMs / counted, drawMs / counted);
    }

    /// <summary>One more frame, kept as a PNG.</summary>
    public void Shot(string path)
    {
        world.Tick(Frame);
        Rl.Raylib.BeginDrawing();
        renderer.Render(world, 1280, 720);
        Rl.Rlgl.DrawRenderBatchActive();
        var img = Rl.Raylib.LoadImageFromScreen();
        Rl.Raylib.ExportImage(img, path);
        Rl.Raylib.UnloadImage(img);
        Rl.Raylib.EndDrawing();
    }

    public void Dispose()
    {
        renderer.Dispose();
        world.Dispose();
    }
}
