using System.Collections;
using KartEngine;
using static KartGame.RacingGameController;

namespace KartGame.Spectator;

// The spectator's part in races it did not see begin (a late join) and in races it starts itself (an empty
// room's race of AI karts).
public sealed partial class CarObserver
{
    /// <summary>Seconds a late joiner waits for the race's map before it gives up catching up.</summary>
    public const float CatchUpMapWait = 30f;

    /// <summary>Server: this spectator started the simulated race now running.</summary>
    public bool startedSimulation { get; private set; }

    // ---- joining a race under way (server) ----

    /// <summary>The race map in use or being loaded for a race, or "" while the room is on its own map.</summary>
    static string RaceMapInUse(RacingGameController race)
    {
        if (race.isInSceneChanging)
        {
            int id = race.currentCarMapID;
            return race.shouldTriggerMatchAfterSceneChange && id > 0 && id < race.carMapList.Count ? race.carMapList[id].mapInnerName : "";
        }
        string map = race.currentMapName;
        return map is RoomMapScene or RoomSceneName ? "" : map;
    }

    /// <summary>A spectator arriving while a race is set up, run or wound down missed its map and its phase calls.</summary>
    void SendCatchUp()
    {
        var race = Race;
        var conn = connectionToClient;
        if (race == null || conn == null) return;
        // The map the room host picked before this spectator came, the way the host's kart tells a joining player.
        var host = race.roomHostCarOnServer;
        if (!race.roomIsInRacing && host.IsAlive() && host!.isNetworked) host.TargetSetSelectMapID(conn, race.currentCarMapID);
        if (!race.roomIsInRacing) return;
        string map = RaceMapInUse(race);
        if (map.Length == 0) return;
        var state = race.currentRaceState;
        // Once the end countdown runs, the race is as good as over for a newcomer.
        if (state == RaceState.During && race.inGameEndStage) state = RaceState.End;
        float seconds = race.raceTimeUpdate ? Now - race.raceStartTime : -1f;
        TargetJoinRaceOnObserver(conn, map, state, seconds);
    }

    // ---- joining a race under way (the spectator's client) ----

    void OnTargetJoinRaceOnObserver(string sceneName, RaceState state, float raceSeconds)
    {
        if (isServer || Race == null) return;
        OnTargetChangeObserverSceneOnClient(sceneName, true);
        StopCoroutine(catchUpRoutine);
        catchUpRoutine = StartCoroutine(CatchUp(sceneName, state, raceSeconds, Now));
    }

    IEnumerator CatchUp(string sceneName, RaceState state, float raceSeconds, float receivedAt)
    {
        var race = Race;
        while (race.IsAlive() && race!.currentMapName != sceneName)
        {
            if (Now - receivedAt > CatchUpMapWait)
            {
                world.Log.Warning($"The race's map {sceneName} did not load; the spectator stays on the room's view.");
                catchUpRoutine = null;
                yield break;
            }
            yield return null;
        }
        catchUpRoutine = null;
        if (race == null) yield break;

        // The karts came before their map did: give their trackers its routes, so the ranking and the
        // roadside points follow this map.
        var routes = race.mapCircuitList.ToArray();
        foreach (var car in race.playerList)
        {
            var tracker = car.IsAlive() ? car.raceTracker : null;
            if (tracker == null) continue;
            tracker.circuitList = routes;
            tracker.Init();
        }

        switch (state)
        {
            case RaceState.During when raceSeconds < 0f:
                // Still counting down: the usual start, a little late.
                OnTargetGameStartOnObserver();
                break;
            case RaceState.During:
                race.currentRaceState = RaceState.During;
                race.uiManager?.ToggleRankingList(true);
                race.uiManager?.ToggleMapSelector(false);
                race.uiManager?.ToggleReadyPlayerList(false);
                // The race was this far on when the call came; the map's loading since then counts too.
                race.raceStartTime = receivedAt - raceSeconds;
                race.raceTimeUpdate = true;
                race.uiManager?.ToggleTimeUI(true);
                finishStartCountDown = true;
                SetMode(ObserveMode.TraceBackward);
                SwitchCarToTrace(0);
                break;
            case RaceState.End:
                ObserveGameEndArea();
                observeMode = ObserveMode.GameEnd;
                break;
            default:
                // On the grid: the stand-by and start calls are still to come.
                ObserveGameStartArea();
                break;
        }
    }

    // ---- a race of AI karts in an empty room ----

    /// <summary>The HUD's simulate button on the spectator's client: close the room here and ask the server to run the race.</summary>
    void OnSimulateMatchPressed()
    {
        var race = Race;
        var hud = uiManager;
        if (race == null || hud == null) return;
        race.RefreshPlayerList();
        if (!IsSimulationHost(race))
        {
            // A player came in since the button was offered.
            hud.ToggleSimulateMatchObserveBtn(false);
            return;
        }
        hud.OnSimulateMatchObserve();
        CmdRequestSimulatedRace(race.currentCarMapID);
    }

    /// <summary>Server: the first spectator of a room without players asks for a race of AI karts on a map (0: any).</summary>
    void OnCmdRequestSimulatedRace(int mapID)
    {
        var race = Race;
        if (race == null) return;
        race.RefreshPlayerList();
        if (race.roomIsInRacing || race.humanPlayerList.Count > 0 || FirstObserver(race) != this)
        {
            world.Log.Info($"{gameObject.name} asked for a race of AI karts; the room is racing or has players, so no.");
            return;
        }
        race.currentCarMapID = mapID >= 0 && mapID < race.carMapList.Count ? mapID : 0;
        race.SetIsInSimulationMode(true);
        race.GameStartTriggerBySimulate(SimulatedRaceKarts);
        startedSimulation = race.roomIsInRacing;
        if (!startedSimulation) race.SetIsInSimulationMode(false);
        else race.simulationYieldsToPlayers = true;
    }

    /// <summary>Server: once the simulated race is back in an open room, races run by players' rules again.</summary>
    void UpdateSimulationOnServer()
    {
        if (!startedSimulation) return;
        var race = Race;
        if (race == null || race.roomIsInRacing) return;
        startedSimulation = false;
        race.SetIsInSimulationMode(false);
    }

    /// <summary>Server: the spectator who started a simulated race left; another one takes it over, or the room reopens.</summary>
    void OnObserverLeftServer()
    {
        if (!startedSimulation) return;
        startedSimulation = false;
        var race = Race;
        if (race == null) return;
        foreach (var o in race.observerList)
        {
            if (o is not CarObserver other || other == this || !other.IsAlive()) continue;
            var conn = other.connectionToClient;
            if (conn == null || !conn.isConnected) continue;
            other.startedSimulation = true;
            return;
        }
        // Nobody watches any more: the controller's next frame treats it as a room that emptied mid-race.
        race.SetIsInSimulationMode(false);
    }
}
