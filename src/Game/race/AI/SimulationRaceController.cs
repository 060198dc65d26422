using KartEngine;
using RoadSystem;

namespace KartGame.AI;

/// <summary>
/// The race side of an AI-only simulated race: hands trackers the map's circuits, ranks the karts every frame
/// by their progress key (the catch-up force of AI karts reads the place), counts laps at the goal gate and
/// notes finish times. Registers itself as the world's race controller while enabled.
/// </summary>
public sealed class SimulationRaceController : MonoBehaviour, IKartRaceController, IRaceLapController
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
    public readonly List<CarBase> playerList = new();
    /// <summary>Finish time of each kart that finished, seconds of race clock.</summary>
    public readonly Dictionary<CarBase, float> finishedCarList = new();
    public float raceStartTime;

    readonly Comparison<CarBase> compareProgress;
    IKartRaceController? previousController;
    IRaceLapController? previousLapController;

    public SimulationRaceController() => compareProgress = CompareProgress;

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
        // Finished karts keep their finishing order at the front; the rest by progress, largest first.
        playerList.Sort(compareProgress);
        int n = playerList.Count;
        for (int i = 0; i < n; i++)
        {
            playerList[i].serverCarRanking = i;
            playerList[i].serverPlayerAmount = n;
        }
    }

    int CompareProgress(CarBase a, CarBase b)
    {
        bool fa = finishedCarList.TryGetValue(a, out float ta), fb = finishedCarList.TryGetValue(b, out float tb);
        if (fa && fb) return ta.CompareTo(tb);
        if (fa != fb) return fa ? -1 : 1;
        return Progress(b).CompareTo(Progress(a));
    }

    public static float Progress(CarBase car) =>
        car.GetComponent<WaypointProgressTracker>() is { } t ? t.GetRoadPercentage() : 0f;
}
