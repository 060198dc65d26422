using System.Collections;
using KartEngine;
using KartEngine.Networking;
using RoadSystem;

namespace KartGame;

// The map list, map selection, additive scene changes on server and clients, readiness reports and the
// registration of each map's LevelMapInfo.
public partial class RacingGameController
{
    /// <summary>The room's own map, loaded again after every race.</summary>
    public const string RoomMapScene = "CityMap1_Additive";
    /// <summary>The room scene; its own map info is only destroyed, never unloaded.</summary>
    public const string RoomSceneName = "RoomScene";

    /// <summary>Selectable maps; entry 0 stands for a map drawn at random from the others.</summary>
    public List<CarMapInfo> carMapList = new();
    public int currentCarMapID;
    public LevelMapInfo? currentMapInfo;
    public string currentMapName = "";
    public readonly Dictionary<uint, bool> changeSceneIsReady = new();
    public bool isInSceneChanging;
    public bool isInSceneResourceLoading;
    public bool shouldTriggerMatchAfterSceneChange;
    public float sceneChangeTimer;
    public float maxSceneChangeDelay = 5f;

    // ---- selection ----

    /// <summary>Server: select a map by index (any integer; it wraps onto the list).</summary>
    public void ModifyCarMapSelect(int newMapId)
    {
        int count = carMapList.Count;
        if (count == 0) return;
        currentCarMapID = Mod(newMapId, count);
        var host = roomHostCarOnServer;
        if (host.IsAlive() && host!.isNetworked) host.RpcSyncSelectMap(currentCarMapID);
        if (isInSimulationMode) JumpToMapInfo(currentCarMapID);
    }

    /// <summary>Show a map in the selector; a client also takes it as the selected map.</summary>
    public void JumpToMapInfo(int id)
    {
        int count = carMapList.Count;
        if (count == 0) return;
        int index = Mod(id, count);
        if (!isOnServer) currentCarMapID = index;
        var map = carMapList[index];
        uiManager?.UpdateCurrentMapInfo(map.mapSprite, map.mapDescription);
    }

    public void SetCurrentMapID(int id) => currentCarMapID = id;

    static int Mod(int value, int count) => ((value % count) + count) % count;

    /// <summary>Entry 0 means any map: draw one of the others.</summary>
    void DrawMapIfAny()
    {
        if (currentCarMapID != 0) return;
        if (carMapList.Count < 2)
        {
            world.Log.Warning("No map to draw: the map list holds only the \"any map\" entry.");
            return;
        }
        currentCarMapID = world.Random.Next(1, carMapList.Count);
    }

    /// <summary>Server: load the selected map for the race.</summary>
    public void SelectMapToRun()
    {
        DrawMapIfAny();
        if (currentCarMapID <= 0 || currentCarMapID >= carMapList.Count)
        {
            world.Log.Warning($"Map {currentCarMapID} is not in the map list; the room stays open.");
            roomIsInRacing = false;
            return;
        }
        ChangeSceneByNameOnServer(carMapList[currentCarMapID].mapInnerName, true);
    }

    // ---- scene change on the server ----

    public void ChangeSceneByNameOnServer(string targetSceneName, bool shouldTriggerMatch) =>
        ChangeSceneByNameOnServer(targetSceneName, shouldTriggerMatch, holdClients: true);

    void ChangeSceneByNameOnServer(string targetSceneName, bool shouldTriggerMatch, bool holdClients)
    {
        if (!manager.isServer)
        {
            world.Log.Warning($"ChangeSceneByNameOnServer({targetSceneName}): no active server.");
            return;
        }
        if (!isOnServer) return;
        isInSceneChanging = true;
        isInSceneResourceLoading = true;
        sceneChangeTimer = 0f;
        changeSceneIsReady.Clear();
        shouldTriggerMatchAfterSceneChange = shouldTriggerMatch;

        int relativeId = 0;
        foreach (var car in humanPlayerList)
        {
            if (!car.IsAlive()) continue;
            int id = relativeId++;
            changeSceneIsReady[car.netId] = false;
            car.relativeServerOrder = id;
            ToOwner(car, c => car.TargetChangePlayerSceneOnClient(c, targetSceneName, shouldTriggerMatch, id));
        }
        ToObservers((o, c) => o.TargetChangeObserverSceneOnClient(c, targetSceneName, shouldTriggerMatch));

        foreach (var t in manager.startPositions.ToArray()) manager.UnregisterStartPosition(t);
        manager.ResetStartPositionIndex();
        if (holdClients) manager.SetAllClientsNotReady();
        StartCoroutine(LoadCarMapScene(targetSceneName, NotifyPlayerClientsChangeScene));
    }

    /// <summary>Server: its own load of the new scene is done.</summary>
    public void NotifyPlayerClientsChangeScene() => isInSceneResourceLoading = false;

    // ---- scene change on a client ----

    public void ChangeSceneByNameOnClient(string sceneName, bool shouldStartRace)
    {
        roomIsInRacing = shouldStartRace;
        StartCoroutine(LoadCarMapScene(sceneName, null));
    }

    /// <summary>Load a map scene additively in the background, then call back at the end of that frame.</summary>
    public IEnumerator LoadCarMapScene(string sceneName, ChangeSceneCallBack? callback)
    {
        var op = world.Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        while (!op.isDone) yield return null;
        yield return WaitForEndOfFrame.Instance;
        callback?.Invoke();
    }

    // ---- registration ----

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        foreach (var root in scene.GetRootGameObjects())
        {
            var info = root.GetComponentInChildren<LevelMapInfo>();
            if (info != null) { RegisterNewMapInfo(info); return; }
        }
    }

    // The room scene's own map is already there when the controller starts.
    void RegisterMapsAlreadyLoaded()
    {
        if (currentMapInfo.IsAlive()) return;
        var own = gameObject.scene;
        if (own == null) return;
        foreach (var root in own.GetRootGameObjects())
        {
            var info = root.GetComponentInChildren<LevelMapInfo>();
            if (info != null) { RegisterNewMapInfo(info); return; }
        }
    }

    /// <summary>A map scene has loaded on this process: take its routes, grid, cameras and settings.</summary>
    public void RegisterNewMapInfo(LevelMapInfo info)
    {
        if (!info.IsAlive() || info == currentMapInfo) return;
        string newSceneName = info.gameObject.scene?.name ?? "";
        if (currentMapInfo.IsAlive())
        {
            // Only the component: in the room scene it may share its object with other room parts.
            Destroy(currentMapInfo!);
            if (currentMapName.Length > 0 && currentMapName != RoomSceneName && currentMapName != newSceneName
                && world.Scenes.IsLoaded(currentMapName))
                world.Scenes.UnloadSceneAsync(currentMapName);
        }

        mapCircuitList = new List<WaypointCircuit>(info.mapCircuitList);
        startPosTransList = new List<Transform>(info.startPosTransList);
        giftBoxGeneratorList = new List<GiftBoxGenerator>(info.giftBoxGeneratorList);
        relateWinnerPlatform = info.relateWinnerPlatform;
        reviveCircuit = info.reviveCircuit;
        gameStartCamera = info.gameStartCamera;
        gameStartCameraRail = info.gameStartCameraRail;
        gameEndCamera = info.gameEndCamera;
        MaxLoopCount = info.MaxLoopCount;
        speedScale = info.speedScale;
        currentIsItemRace = info.isItemRace;
        currentMapName = newSceneName;

        var circuits = mapCircuitList.ToArray();
        foreach (var car in humanPlayerList)
        {
            var tracker = car.IsAlive() ? car.raceTracker : null;
            if (tracker == null) continue;
            tracker.circuitList = circuits;
            tracker.Init();
        }

        raceMusic?.SetTracks(info.mapRelateClip);
        currentMapInfo = info;

        var m = manager;
        if (isOnServer)
        {
            if (localPlayer.IsAlive())
            {
                localPlayer!.NotifyChangeSceneReady(localPlayer.relativeServerOrder);
                if (m.connectionToServer is { isReady: false }) m.Ready();
            }
            // Players who join later appear on the map's grid rather than at the origin.
            if (m.startPositions.Count == 0)
                foreach (var slot in startPosTransList) if (slot.IsAlive()) m.RegisterStartPosition(slot);
            var scene = info.gameObject.scene;
            if (scene != null && m.isServer) m.SpawnSceneObjects(scene);
            if (m.isServer) items?.RestartGiftSpawn(giftBoxGeneratorList);
        }
        else if (m.isClient)
        {
            if (m.connectionToServer is { isReady: false }) m.Ready();
            if (localPlayer.IsAlive())
            {
                localPlayer!.CmdNotifyChangeSceneReady(localPlayer.relativeServerOrder);
                if (localPlayer.isHostPlayer) uiManager?.ToggleMapSelector(!roomIsInRacing);
            }
        }
    }

    // ---- readiness (server) ----

    public void SetCarBaseChangeSceneReady(uint netid)
    {
        if (changeSceneIsReady.ContainsKey(netid)) changeSceneIsReady[netid] = true;
    }

    /// <summary>Server: a kart has the new scene; mark it and put it on its slot, free to drive.</summary>
    public void OnCarSceneReady(CarBase car, int relativeId)
    {
        SetCarBaseChangeSceneReady(car.netId);
        if (startPosTransList.Count == 0) return;
        var slot = startPosTransList[Mod(relativeId, startPosTransList.Count)];
        if (!slot.IsAlive()) return;
        car.SetCarPosTo(slot.position, slot.rotation, true, false);
    }

    /// <summary>Server: a scene change asked this kart for its report and has not had it yet.</summary>
    public bool IsAwaitingSceneReady(CarBase car)
        => isInSceneChanging && changeSceneIsReady.TryGetValue(car.netId, out bool ready) && !ready;

    public bool IsEveryPlayerSceneReady()
    {
        foreach (var ready in changeSceneIsReady.Values)
            if (!ready) return false;
        if (isInSimulationMode) return !isInSceneResourceLoading;
        return true;
    }

    void UpdateSceneChange()
    {
        sceneChangeTimer += Time.deltaTime;
        if (!IsEveryPlayerSceneReady()) return;
        if (currentMapInfo.IsAlive())
        {
            if (shouldTriggerMatchAfterSceneChange
                || (sceneChangeTimer > maxSceneChangeDelay && Time.time - gameStartByBtnTime < maxSceneChangeDelay + 1f))
                PrepareGameStart();
            else roomIsInRacing = false;
        }
        shouldTriggerMatchAfterSceneChange = false;
        isInSceneChanging = false;
    }
}
