using System.Numerics;
using KartEngine;

namespace KartGame;

// What the kart needs from the parts of the game built around it (race controller, route tracker, HUD,
// chase camera, speed lines, AI driver). Each of those implements its interface; the kart skips whatever
// is missing.

/// <summary>The race controller as the kart sees it. Registered as a world service by the controller.</summary>
public interface IKartRaceController
{
    /// <summary>Template paths of the kart models, indexed by model id.</summary>
    IReadOnlyList<string> carPluginTemplates { get; }
    float speedScale { get; }
    int AIDifficulty { get; }
    /// <summary>The race clock runs.</summary>
    bool raceTimeUpdate { get; }
    bool currentIsItemRace { get; }
    /// <summary>The race is in its driving state (During).</summary>
    bool IsRaceDuring { get; }
    /// <summary>Hand the tracker the current map's circuits.</summary>
    void GiveCircuits(IKartRouteTracker tracker);
    /// <summary>A kart copy went away on a client: drop it from the player lists and refresh them.</summary>
    void OnKartDestroyedOnClient(CarBase car);
}

/// <summary>The kart's progress along the route.</summary>
public interface IKartRouteTracker
{
    bool GetCarFacingCircuitForward(Vector3 forward);

    /// <summary>
    /// Distance reached along the route the kart follows: it grows while the kart drives along the route and
    /// jumps back when the tracker is re-anchored. False while the tracker follows no route.
    /// </summary>
    bool TryGetRouteProgress(out float distance)
    {
        distance = 0f;
        return false;
    }
}

/// <summary>The local player's HUD as the kart drives it.</summary>
public interface IKartHud
{
    bool useAutoSmallBoost { get; }
    bool useMannualForward { get; }
    void SetBoostValue(float rate);
    void UpdateSpeedPannel(float speed);
    void ShowMoveBackwardWarning();
    void SetMannualMoveBtnVisible(bool isVisible);
    void BlockMannualForward();
    void ToggleReadyBtn(bool isReady);
}

/// <summary>The local player's chase camera.</summary>
public interface IKartFollowCamera
{
    float backOffset { get; set; }
    float upOffset { get; set; }
    void UpdateCamera();
}

/// <summary>The speed-line render feature; its material fades with the kart's speed.</summary>
public interface IKartSpeedLineFeature
{
    void SetFloat(string property, float value);
}

/// <summary>Marks a driver that is the AI; a kart carrying one is an AI kart.</summary>
public interface IAIDriver { }

/// <summary>Lookup of the race controller of a world.</summary>
public static class KartRace
{
    public static IKartRaceController? ControllerOf(World world) => world.GetService<IKartRaceController>();
}

/// <summary>Marks the touch driver, which gets a slightly higher speed scale.</summary>
public interface IMobileDriver { }
