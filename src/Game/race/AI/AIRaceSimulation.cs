using System.Diagnostics;
using System.Numerics;
using KartEngine;
using KartEngine.Networking;
using RoadSystem;

namespace KartGame.AI;

/// <summary>What a simulated race is asked to do.</summary>
public sealed record SimulationOptions
{
    public string map { get; init; } = SimulationMaps.Oval;
    public int kartCount { get; init; } = 8;
    /// <summary>Laps to race; none: the map's own count.</summary>
    public int? laps { get; init; }
    public int difficulty { get; init; } = AIDifficultyLevels.Default;
    /// <summary>Race clock limit, seconds; the race ends there even if karts are still driving.</summary>
    public float timeLimit { get; init; } = 300f;
    /// <summary>A kart whose progress key has not grown for this long counts as stuck once.</summary>
    public float stuckAfter { get; init; } = 10f;
    /// <summary>Keep the karts' visual models; a dedicated server keeps only the sizes they give.</summary>
    public bool keepModels { get; init; }
}

/// <summary>One kart's outcome.</summary>
public sealed record SimulatedKart(string name, int pluginId, bool finished, float finishTime, int lap, float progress, int stuckCount);

/// <summary>The outcome of a simulated race.</summary>
public sealed record SimulationResult(string map, float raceSeconds, double wallSeconds, long physicsSteps, IReadOnlyList<SimulatedKart> karts)
{
    public int finishedCount => karts.Count(k => k.finished);
    public int stuckCount => karts.Sum(k => k.stuckCount);
    public double simulatedPerWallSecond => wallSeconds > 0 ? raceSeconds / wallSeconds : double.PositiveInfinity;
}

/// <summary>
/// An AI-only race in a headless world: loads the map, puts AI karts on its grid and ticks the world one
/// physics step per frame until every kart has finished or the time limit passes. With a running server in
/// the world the karts are spawned through it (so clients could watch); otherwise they are plain objects.
/// </summary>
public sealed class AIRaceSimulation
{
    public readonly World world;
    public readonly SimulationOptions options;
    public SimulationRaceController? controller { get; private set; }
    public readonly List<CarBase> karts = new();
    readonly List<float> bestProgress = new(), lastGainTime = new();
    readonly List<int> stuck = new();

    public AIRaceSimulation(World world, SimulationOptions options)
    {
        this.world = world;
        this.options = options;
    }

    /// <summary>Templates and scenes a simulated race needs, into a fresh world.</summary>
    public static void RegisterContent(World world)
    {
        if (!world.Templates.Contains(Content.KartTemplates.KartPath)) Content.GameContent.Register(world);
        if (!world.Templates.Contains(AIKartTemplate.Path)) AIKartTemplate.Register(world);
        if (!world.Scenes.IsRegistered(SimulationMaps.Oval)) SimulationMaps.Register(world);
    }

    float Frame => world.Clock.fixedDeltaTime;

    /// <summary>Loads the map and places the karts; false (logged) when the map is unknown or has no circuit.</summary>
    public bool Setup()
    {
        if (!world.Scenes.IsRegistered(options.map))
        {
            world.Log.Error($"Simulation: no map named {options.map}.");
            return false;
        }
        var op = world.Scenes.LoadSceneAsync(options.map);
        for (int i = 0; i < 600 && !op.isDone; i++) world.Tick(Frame);
        if (!op.isDone) { world.Log.Error($"Simulation: {options.map} did not load."); return false; }

        using var _ = world.Enter();
        var track = SimulationTrack.Find(world);
        if (track == null) { world.Log.Error($"Simulation: {options.map} has no circuit."); return false; }

        var go = new GameObject(world, "SimulationRace");
        controller = go.AddComponent<SimulationRaceController>();
        controller.circuits = track.circuits;
        controller.reviveCircuit = track.reviveCircuit;
        controller.MaxLoopCount = Math.Max(1, options.laps ?? track.laps ?? 2);
        controller.speedScale = track.speedScale;
        controller.AIDifficulty = AIDifficultyLevels.Clamp(options.difficulty);

        var net = world.GetService<NetworkManager>();
        bool spawnOnServer = net is { isServer: true };
        if (spawnOnServer) AIKartTemplate.RegisterSpawnable(net!);

        int count = Math.Clamp(options.kartCount, 1, AIPlayers.MaxFieldSize);
        for (int i = 0; i < count; i++)
        {
            var (pos, rot) = track.GridSlot(i);
            GameObject? kart = spawnOnServer
                ? net!.SpawnTemplate(AIKartTemplate.Path, pos + Vector3.UnitY * 0.2f, rot)
                : world.Templates.Instantiate(AIKartTemplate.Path, pos + Vector3.UnitY * 0.2f, rot);
            if (kart == null) continue;
            var car = kart.GetComponent<CarBase>()!;
            kart.name = AIPlayers.DrawName(world.Random, karts.Select(k => k.characterName));
            car.characterName = kart.name;
            int plugin = AIPlayers.DrawPluginId(world.Random, controller.carPluginTemplates.Count, world.Log);
            car.currentPluginID = plugin;
            if (!spawnOnServer)
            {
                car.GenerateCarPlugin(-1, plugin);
                if (!options.keepModels && car.relateCarPlugin.IsAlive())
                {
                    EngineObject.Destroy(car.relateCarPlugin!.gameObject);
                    car.relateCarPlugin = null;
                }
            }
            karts.Add(car);
            controller.playerList.Add(car);
            bestProgress.Add(float.NegativeInfinity);
            lastGainTime.Add(0f);
            stuck.Add(0);
        }
        // Let every kart start and settle on its springs before the lights go out.
        for (int i = 0; i < 25; i++) world.Tick(Frame);
        foreach (var car in karts)
        {
            car.CalculateCurrentSpeedScale();
            car.GetComponent<WaypointProgressTracker>()?.Reset();
        }
        controller.StartRace();
        return true;
    }

    /// <summary>One frame of the race (one physics step); false once the race is over.</summary>
    public bool Step()
    {
        if (controller == null) return false;
        world.Tick(Frame);
        float now = controller.RaceTime;
        for (int i = 0; i < karts.Count; i++)
        {
            var car = karts[i];
            if (!car.IsAlive() || controller.finishedCarList.ContainsKey(car)) { lastGainTime[i] = now; continue; }
            float p = SimulationRaceController.Progress(car);
            if (p > bestProgress[i] + 1f) { bestProgress[i] = p; lastGainTime[i] = now; }
            else if (now - lastGainTime[i] > options.stuckAfter)
            {
                stuck[i]++;
                lastGainTime[i] = now;
                world.Log.Warning($"Simulation: {car.gameObject.name} made no progress for {options.stuckAfter:0} s at {car.transform.position}.");
            }
        }
        return !controller.AllFinished && now < options.timeLimit;
    }

    /// <summary>Runs the whole race as fast as the machine allows.</summary>
    public SimulationResult Run()
    {
        var watch = Stopwatch.StartNew();
        long steps0 = world.Clock.fixedStepCount;
        if (controller == null && !Setup())
            return new SimulationResult(options.map, 0f, watch.Elapsed.TotalSeconds, 0, Array.Empty<SimulatedKart>());
        watch.Restart();
        steps0 = world.Clock.fixedStepCount;
        while (Step()) { }
        return Result(watch.Elapsed.TotalSeconds, world.Clock.fixedStepCount - steps0);
    }

    public SimulationResult Result(double wallSeconds, long steps)
    {
        var list = new List<SimulatedKart>(karts.Count);
        for (int i = 0; i < karts.Count; i++)
        {
            var car = karts[i];
            bool alive = car.IsAlive();
            var tracker = alive ? car.GetComponent<WaypointProgressTracker>() : null;
            bool finished = alive && controller!.finishedCarList.TryGetValue(car, out _);
            float time = finished ? controller!.finishedCarList[car] : 0f;
            list.Add(new SimulatedKart(alive ? car.gameObject.name : "(gone)", alive ? car.currentPluginID : -1,
                finished, time, tracker?.circuitLoopCount ?? 0, tracker?.GetRoadPercentage() ?? 0f, stuck[i]));
        }
        return new SimulationResult(options.map, controller?.RaceTime ?? 0f, wallSeconds, steps, list);
    }
}

/// <summary>Where a simulated race drives: the circuits (main first), the grid and the map's speed factor.</summary>
public sealed class SimulationTrack
{
    public WaypointCircuit[] circuits = Array.Empty<WaypointCircuit>();
    /// <summary>The map's revive circuit, when it has one.</summary>
    public WaypointCircuit? reviveCircuit;
    public Transform[] slots = Array.Empty<Transform>();
    public float speedScale = 1f;
    /// <summary>The map's own lap count, when it has one.</summary>
    public int? laps;

    /// <summary>The circuits and grid slots of the loaded scenes; null without a circuit.</summary>
    public static SimulationTrack? Find(World world)
    {
        var info = world.FindObjectOfType<LevelMapInfo>();
        if (info != null && info.mapCircuitList.Count > 0)
            return new SimulationTrack
            {
                circuits = info.mapCircuitList.Where(c => c.IsAlive()).ToArray(),
                slots = info.startPosTransList.Where(t => t.IsAlive()).ToArray(),
                speedScale = info.speedScale,
                laps = info.MaxLoopCount,
                reviveCircuit = info.reviveCircuit.IsAlive() ? info.reviveCircuit : null,
            };
        var circuits = world.FindObjectsOfType<WaypointCircuit>().Where(c => c.HasRoute).ToArray();
        if (circuits.Length == 0) return null;
        Transform[] slots = world.FindObjectsOfType<SimulationGridSlot>().Select(s => s.transform).ToArray();
        if (slots.Length == 0)
            slots = world.FindObjectsOfType<Content.TestMaps.KartStartPoint>().Select(s => s.transform).ToArray();
        if (slots.Length == 0)
            slots = world.FindObjectsOfType<NetworkStartPosition>().Select(s => s.transform).ToArray();
        return new SimulationTrack { circuits = circuits, slots = slots };
    }

    /// <summary>
    /// Slot i of the grid. Past the last slot the grid goes on in further rows behind it, so a big field never
    /// stacks two karts on one place.
    /// </summary>
    public (Vector3 position, Quaternion rotation) GridSlot(int i)
    {
        if (slots.Length == 0)
        {
            var p = circuits[0].GetRoutePoint(-10f - 8f * i);
            return (p.position, MathEx.LookRotation(p.direction));
        }
        var slot = slots[i % slots.Length];
        int wrap = i / slots.Length;
        if (wrap == 0) return (slot.position, slot.rotation);
        float depth = 8f * ((slots.Length + 1) / 2);
        return (slot.position - slot.forward * (depth * wrap), slot.rotation);
    }
}
