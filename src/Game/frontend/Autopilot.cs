using System.Globalization;
using KartEngine;
using KartEngine.UI;
using RoadSystem;
using static KartGame.RacingGameController;

namespace KartGame;

/// <summary>
/// Plays the local player unattended (<c>--autopilot</c>): in the room it presses Ready and, as the room's
/// host, picks the map and the AI count and presses Start once every human is ready; in a race the computer
/// driver steers the player's own kart through the same driver seam the keyboard uses. It lives on the
/// profile's object, so it survives the scene loads between lobby, room and race.
/// </summary>
public sealed class Autopilot : MonoBehaviour
{
    /// <summary>Seconds between two room actions, so each one reaches the server before the next.</summary>
    public const float ActionPause = 1f;

    /// <summary>Map to race on, by scene name or shown name (case and separators ignored); null keeps the room's choice.</summary>
    public string? mapName;
    /// <summary>AI karts to add to the humans of the room; null keeps the HUD's count.</summary>
    public int? aiCount;
    /// <summary>Humans the room must hold before the host starts.</summary>
    public int playersToWaitFor = 1;

    float nextAction;
    bool mapMissingReported;

    public static bool IsOn(World world) => world.GetService<Autopilot>() is { } a && a.IsAlive();

    protected override void Awake()
    {
        world.SetService(this);
        nextAction = ActionPause;
    }

    protected override void OnDestroy()
    {
        if (world.GetService<Autopilot>() == this) world.RemoveService<Autopilot>();
    }

    protected override void Update()
    {
        var race = world.GetService<RacingGameController>();
        if (race == null || !race.IsAlive() || world.Clock.time < nextAction) return;
        var local = race.localPlayer;
        if (!local.IsAlive() || race.currentRaceState != RaceState.Idle || race.isInSceneChanging) return;
        var hud = race.uiManager as CarUIManager;

        if (!local!.isHumanReady)
        {
            if (hud != null && Shown(hud.readyBtn)) hud.readyBtn!.onClick.Invoke();
            else race.ToggleLocalPlayerReadyState();
            world.Log.Info("Autopilot: ready.");
            nextAction = world.Clock.time + ActionPause;
            return;
        }

        if (!local.isHostPlayer || hud == null || !Shown(hud.gameStartBtn)) return;
        if (race.humanPlayerList.Count < playersToWaitFor) return;
        int id = MapId(race);
        if (id >= 0 && race.currentCarMapID != id)
        {
            local.CmdRequestChangeSelectMap(id);
            nextAction = world.Clock.time + ActionPause;
            return;
        }
        if (aiCount is { } n && hud.aiCountText != null)
        {
            int field = Math.Clamp(race.humanPlayerList.Count + Math.Max(0, n), 0, MaxAICountLimit);
            hud.aiCountText.text = field.ToString(CultureInfo.InvariantCulture);
        }
        var chosen = race.currentCarMapID >= 0 && race.currentCarMapID < race.carMapList.Count ? race.carMapList[race.currentCarMapID].mapDescription : "?";
        world.Log.Info($"Autopilot: start on {chosen} with a field of {hud.aiCountText?.text ?? "?"}.");
        hud.gameStartBtn!.onClick.Invoke();
        nextAction = world.Clock.time + 5f;
    }

    static bool Shown(Component? c) => c.IsAlive() && c!.gameObject.activeInHierarchy;

    /// <summary>The index of the asked-for map in the room's list; −1 when none was asked for or it is unknown.</summary>
    int MapId(RacingGameController race)
    {
        if (string.IsNullOrWhiteSpace(mapName)) return -1;
        int id = FindMap(race.carMapList, mapName);
        if (id < 0 && !mapMissingReported)
        {
            mapMissingReported = true;
            var names = string.Join(", ", race.carMapList.Skip(1).Select(m => m.mapInnerName));
            world.Log.Warning($"Autopilot: no map called '{mapName}'; the room's choice stands. Maps: {names}.");
        }
        return id;
    }

    public static int FindMap(IReadOnlyList<CarMapInfo> maps, string name)
    {
        var wanted = Key(name);
        for (int i = 0; i < maps.Count; i++)
            if (Key(maps[i].mapInnerName) == wanted || Key(maps[i].mapDescription) == wanted) return i;
        return -1;
    }

    static string Key(string s) => new string(s.Where(char.IsLetterOrDigit).Select(char.ToLowerInvariant).ToArray());
}

/// <summary>
/// The computer driver at the wheel of the local player's kart. It asks the kart's tracker for the steering
/// target an AI kart gets, and leaves everything else about the kart a human's.
/// </summary>
public sealed class AutopilotDriver : WaypointFollowingInput
{
    /// <summary>A kart slower than this for <see cref="StuckSeconds"/> after it got going is stuck; the driver presses reset.</summary>
    public const float StuckSpeed = 2f, StuckSeconds = 3f, GoingSpeed = 10f;
    /// <summary>
    /// A kart that gains no more than <see cref="CarBase.MinHeadway"/> along the main circuit for this long is stuck
    /// too, at any speed: put back where it stood still (never getting going again), or bouncing off a wall
    /// toward a target beyond it, as an AI kart's headway check finds.
    /// </summary>
    public const float HeadwaySeconds = 6f;

    float slowFor, noHeadwayFor, headwayMark;
    bool going, wentOnce, resetNow;

    public override bool IsResetPosKeyRelease() => resetNow;

    public override void UpdateInput()
    {
        resetNow = false;
        var car = carBase ?? GetComponent<CarBase>();
        // The kart's own race (the room's controller in a game, any race that hands out circuits elsewhere).
        bool racing = car != null && car.canMove && !car.currentCarFinishRace && car.raceController is { IsRaceDuring: true };
        float dt = world.Clock.deltaTime;
        if (!racing) { going = wentOnce = false; slowFor = 0f; noHeadwayFor = 0f; }
        else
        {
            if (MathF.Abs(car!.forwardSpeed) >= GoingSpeed) { going = wentOnce = true; slowFor = 0f; }
            else if (going && MathF.Abs(car.forwardSpeed) < StuckSpeed && (slowFor += dt) > StuckSeconds) PressReset("stuck");
            // The place on the main circuit (the traced route's progress stays at the line until the kart is
            // past it), once the kart got going in this race: a kart held up on the grid is not stuck.
            if (wentOnce && relateTracker is { isInited: true, mainCircuit: not null })
            {
                float progress = relateTracker.wholePathProgressDistance;
                if (MathF.Abs(progress - headwayMark) > CarBase.MinHeadway) { headwayMark = progress; noHeadwayFor = 0f; }
                else if ((noHeadwayFor += dt) > HeadwaySeconds) PressReset("no headway");
            }
        }
        base.UpdateInput();
    }

    void PressReset(string why)
    {
        if (resetNow) return;
        world.Log.Info($"Autopilot: {why}, back onto the road.");
        // The server puts the kart back on the main circuit: follow that one from there. Still tracing a
        // short cut it had missed, it aimed across the wall beside it again and stayed stuck for good.
        if (relateTracker is { circuitList.Length: > 1 } t && t.circuitId != 0)
        {
            t.circuitId = 0;
            t.circuit = t.circuitList[0];
            t.RefreshTarget();
        }
        resetNow = true;
        going = false;
        slowFor = 0f;
        noHeadwayFor = 0f;
    }

    protected override void Start()
    {
        base.Start();
        var tracker = GetComponent<WaypointProgressTracker>();
        if (tracker == null) return;
        // The tracker keeps its target ahead on the route only for karts it drives.
        tracker.isAI = true;
        if (!tracker.target.IsAlive()) tracker.target = new GameObject(world, gameObject.name + " Autopilot Target").transform;
    }
}
