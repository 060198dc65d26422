using KartGame;

namespace RoadSystem;

// What the goal gate and the progress tracker need from the race controller and the HUD. The race
// controller registers itself as the world service IRaceLapController, the HUD as ILapCountDisplay; both are
// optional and skipped while missing.

/// <summary>The race controller as the goal gate sees it.</summary>
public interface IRaceLapController
{
    /// <summary>Laps per race of the current map.</summary>
    int MaxLoopCount { get; }

    /// <summary>Server: a kart completed a lap; <paramref name="loopCount"/> is its new lap counter.</summary>
    void OnCarEnterGoal(CarBase car, int loopCount);
}

/// <summary>The local player's lap display.</summary>
public interface ILapCountDisplay
{
    void UpdateCircleCountUI(int lap, int laps);
}
