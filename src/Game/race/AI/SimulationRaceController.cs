using KartEngine;
using RoadSystem;

namespace KartGame.AI;

/// <summary>
/// The race side of an AI-only simulated race: hands trackers the map's circuits, ranks the karts every frame
/// by their progress key (the catch-up force of AI karts reads the place), counts laps at the goal gate and
/// notes finish times. Registers itself as the world's race controller while enabled. Like the room's
/// controller it offers the map's revive circuit, so stuck karts and karts in reset volumes are put back.
/// </summary>
public sealed class SimulationRaceController : MonoBehaviour, IKartRaceController, IRaceLapController, IKartReviveRoute
{
    public IReadOnlyList<string> carPluginTemplates { get; set; } = Content.KartRoster.ModelPaths;
    public float speedScale { get; set; } = 1f;
    public int AIDifficulty { get; set; } = AIDifficultyLevels.Default;
    public bool raceTimeUpdate { get; set; }
    public bool currentIsItemRace { get; set; }
    public bool IsRaceDuring => raceTimeUpdate;
    public int MaxLoopCount { get; set; } = 2;

    /// <summary>The map's circuits, main circuit first.</summary>
    public WaypointCircuit[] circuits = Array.Empty<WaypointCircuit>();
    /// <summary>Where lost karts are put back; none on a track without one (recovery then does nothing).</summary>
    public WaypointCircuit? reviveCircuit { get; set; }
    public readonly List<CarBase> playerList = new();
    /// <summary>Finish time of each kart that finished, seconds of race clock.</summary>
    public readonly Dictionary<CarBase, float> finishedCarList = new();
    public float raceStartTime;

    IKartRaceController? previousController;
    IRaceLapController? previousLapController;

    public float RaceTime => raceTimeUpdate ? world.Clock.time - raceStartTime : 0f;
    public bool AllFinished => playerList.Count > 0 && finishedCarList.Count >= playerList.Count;

    protected override void OnEnable()
    {
        previousController = world.GetService<IKartRaceController>();
        previousLapController = world.GetService<IRaceLapController>();
        world.SetService<IKartRaceController>(this);
        world.SetService<IRaceLapController>(this);
    }

    protected override void OnDisable()
    {
        if (world.GetService<IKartRaceController>() == this)
        {
            if (previousController != null) world.SetService(previousController);
            else world.RemoveService<IKartRaceController>();
        }
        if (world.GetService<IRaceLapController>() == this)
        {
            if (previousLapController != null) world.SetService(previousLapController);
            else world.RemoveService<IRaceLapController>();
        }
    }

    public void GiveCircuits(IKartRouteTracker tracker)
    {
        if (tracker is not WaypointProgressTracker t || circuits.Length == 0) return;
        t.circuitList = circuits;
        t.Init();
    }

    public void OnKartDestroyedOnClient(CarBase car) => playerList.Remove(car);

    public void StartRace()
    {
        raceStartTime = world.Clock.time;
        raceTimeUpdate = true;
        finishedCarList.Clear();
    }

    public void OnCarEnterGoal(CarBase car, int loopCount)
    {
        // The first crossing after the grid makes lap 1; crossing into lap MaxLoopCount + 1 is the finish.
        if (!raceTimeUpdate || loopCount <= MaxLoopCount || finishedCarList.ContainsKey(car)) return;
        finishedCarList[car] = RaceTime;
    }

    protected override void Update()
    {
        playerList.RemoveAll(c => !c.IsAlive());
        // The keys once per frame, then the sort: finished karts first in finishing order, the rest by progress.
        int n = playerList.Count;
        if (keys.Length < n) { keys = new float[n * 2]; order = new CarBase[n * 2]; }
        for (int i = 0; i < n; i++)
        {
            var car = playerList[i];
            keys[i] = finishedCarList.TryGetValue(car, out float t) ? FinishedKeyBase - t : Progress(car);
            order[i] = car;
        }
        Array.Sort(keys, order, 0, n, DescendingOrder);
        for (int i = 0; i < n; i++)
        {
            playerList[i] = order[i];
            order[i].serverCarRanking = i;
            order[i].serverPlayerAmount = n;
        }
    }

    /// <summary>Above any progress key, so finished karts rank ahead, earlier finishes first.</summary>
    const float FinishedKeyBase = 1e9f;
    float[] keys = Array.Empty<float>();
    CarBase[] order = Array.Empty<CarBase>();
    static readonly IComparer<float> DescendingOrder = Comparer<float>.Create((a, b) => b.CompareTo(a));

    public static float Progress(CarBase car) =>
        car.relateWayPointTracker is WaypointProgressTracker t ? t.GetRoadPercentage() : 0f;
}
