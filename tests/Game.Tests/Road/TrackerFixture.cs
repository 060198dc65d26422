using System.Numerics;
using KartEngine;
using KartGame.Content;
using KartGame.Tests.Kart;
using RoadSystem;

namespace KartGame.Tests.Road;

/// <summary>A world with circuits and things that carry trackers: a bare object or a kart from the template.</summary>
public sealed class TrackerWorld : IDisposable
{
    public const float Frame = 0.02f;
    public World world { get; } = new("TrackerTest", 3);

    public TrackerWorld()
    {
        world.Log.WriteToConsole = false;
        KartTemplates.Register(world);
    }

    public WaypointCircuit Circuit(Vector3[] points)
    {
        using var _ = world.Enter();
        return CircuitFixtures.Make(world, points);
    }

    /// <summary>A bare object with a tracker on the circuits, set up at the position.</summary>
    public WaypointProgressTracker Tracker(Vector3 position, bool ai = false, params WaypointCircuit[] circuits)
    {
        using var _ = world.Enter();
        WaypointProgressTracker tracker;
        using (world.DeferActivation())
        {
            var go = new GameObject(world, ai ? "AIKart" : "Kart");
            go.transform.position = position;
            if (ai) go.AddComponent<AIMarker>();
            tracker = go.AddComponent<WaypointProgressTracker>();
        }
        tracker.circuitList = circuits;
        tracker.Init();
        return tracker;
    }

    /// <summary>A kart from the template with a tracker, held still (kinematic) at the position.</summary>
    public (CarBase car, WaypointProgressTracker tracker) Kart(Vector3 position, params WaypointCircuit[] circuits)
    {
        using var _ = world.Enter();
        CarBase car;
        WaypointProgressTracker tracker;
        using (world.DeferActivation())
        {
            var go = world.Templates.Instantiate(KartTemplates.KartPath, position, Quaternion.Identity);
            go.AddComponent<ScriptedDriver>();
            tracker = go.AddComponent<WaypointProgressTracker>();
            car = go.GetComponent<CarBase>()!;
        }
        tracker.circuitList = circuits;
        tracker.Init();
        return (car, tracker);
    }

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) world.Tick(Frame);
    }

    public World.Scope Enter() => world.Enter();

    public void Dispose() => world.Dispose();
}

/// <summary>A race controller that records the laps the goal gate reports.</summary>
public sealed class LapRecorder : IRaceLapController
{
    public int MaxLoopCount { get; set; } = 2;
    public readonly List<(CarBase car, int loopCount)> laps = new();
    public void OnCarEnterGoal(CarBase car, int loopCount) => laps.Add((car, loopCount));
}

/// <summary>A lap display that records what it was asked to show.</summary>
public sealed class LapDisplayRecorder : ILapCountDisplay
{
    public readonly List<(int lap, int laps)> shown = new();
    public void UpdateCircleCountUI(int lap, int laps) => shown.Add((lap, laps));
}
