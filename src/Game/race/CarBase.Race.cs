using System.Numerics;
using KartEngine;
using KartEngine.Networking;
using RoadSystem;
using static KartGame.RacingGameController;

namespace KartGame;

// The kart's race surface: the room, scene-change, start and result calls between a player's client and the
// server. The handlers hand over to the race controller; with no controller in the world they do nothing.
public partial class CarBase
{
    /// <summary>The kart's position among the human karts at the last scene change; picks its grid slot.</summary>
    public int relativeServerOrder;

    /// <summary>Server: the wait for the server's own map load started by a scene-ready report.</summary>
    public Coroutine? waitSceneReadyRoutine;

    static readonly NetType<RaceState> RaceStateNet = NetType.Enum<RaceState>();
    static readonly NetType<CarBase?> CarRef = NetType.Reference<CarBase>();
    static readonly NetType<NetworkIdentity?> IdentityRef = NetType.Reference<NetworkIdentity>();

    // commands
    Action<int> sendCmdSwitchCarInPrepare = null!;
    Action<int> sendCmdNotifyChangeSceneReady = null!;
    Action<CarBase?> sendCmdRequestKickPlayer = null!;
    Action<bool> sendCmdSyncIsHumanReady = null!;
    Action<int, int> sendCmdRequestGameStart = null!;
    Action sendCmdCheckAllPlayerReady = null!;
    Action<int> sendCmdRequestChangeSelectMap = null!;
    // broadcasts
    Action<int> sendRpcSyncSelectMap = null!;
    // targeted calls
    Action<NetworkConnection, RaceState> sendTargetToggleCameraAndUI = null!;
    Action<NetworkConnection, int, int> sendTargetResumeHumanReadyStatus = null!;
    Action<NetworkConnection, Vector3, Vector3, Vector3> sendTargetPlaceGameStartCameraRail = null!;
    Action<NetworkConnection> sendTargetGameStartOnClient = null!;
    Action<NetworkConnection> sendTargetGameStartAfterCountDown = null!;
    Action<NetworkConnection> sendTargetGameReadyOnClient = null!;
    Action<NetworkConnection, bool> sendTargetHideGameStartCountDownAnim = null!;
    Action<NetworkConnection, bool> sendTargetClientShowGameFinish = null!;
    Action<NetworkConnection> sendTargetTriggerClientEndCount = null!;
    Action<NetworkConnection, RaceState> sendTargetShowGameEndUIOnClient = null!;
    Action<NetworkConnection, List<CarRecord>> sendTargetUpdateFinalScore = null!;
    Action<NetworkConnection, NetworkIdentity?> sendTargetRefreshPlayerList = null!;
    Action<NetworkConnection, string, bool, int> sendTargetChangePlayerSceneOnClient = null!;
    Action<NetworkConnection, bool> sendTargetToggleGameStartBtn = null!;
    Action<NetworkConnection, bool> sendTargetToggleDisconnectMessage = null!;
    Action<NetworkConnection, bool, int> sendTargetToggleGameHostMapSelect = null!;
    Action<NetworkConnection, int> sendTargetSyncAIDifficulty = null!;
    Action<NetworkConnection, int> sendTargetSetSelectMapID = null!;

    // Called by the constructor after the driving calls: every peer numbers the calls the same way.
    partial void OnDeclareRaceCalls()
    {
        sendCmdSwitchCarInPrepare = Command(nameof(CmdSwitchCarInPrepare), NetType.Int32, OnCmdSwitchCarInPrepare);
        sendCmdNotifyChangeSceneReady = Command(nameof(CmdNotifyChangeSceneReady), NetType.Int32, OnCmdNotifyChangeSceneReady);
        sendCmdRequestKickPlayer = Command(nameof(CmdRequestKickPlayer), CarRef, OnCmdRequestKickPlayer);
        sendCmdSyncIsHumanReady = Command(nameof(CmdSyncIsHumanReady), NetType.Bool, v => isHumanReady = v);
        sendCmdRequestGameStart = Command(nameof(CmdRequestGameStart), NetType.Int32, NetType.Int32, OnCmdRequestGameStart);
        sendCmdCheckAllPlayerReady = Command(nameof(CmdCheckAllPlayerReady), () => Race?.CheckAllPlayerReady());
        sendCmdRequestChangeSelectMap = Command(nameof(CmdRequestChangeSelectMap), NetType.Int32, OnCmdRequestChangeSelectMap);

        sendRpcSyncSelectMap = Rpc(nameof(RpcSyncSelectMap), NetType.Int32, id => Race?.JumpToMapInfo(id));

        sendTargetToggleCameraAndUI = Target(nameof(TargetToggleCameraAndUI), RaceStateNet, OnTargetToggleCameraAndUI);
        sendTargetResumeHumanReadyStatus = Target(nameof(TargetResumeHumanReadyStatus), NetType.Int32, NetType.Int32, OnTargetResumeHumanReadyStatus);
        sendTargetPlaceGameStartCameraRail = Target(nameof(TargetPlaceGameStartCameraRail), NetType.Vector3, NetType.Vector3, NetType.Vector3, OnTargetPlaceGameStartCameraRail);
        sendTargetGameStartOnClient = Target(nameof(TargetGameStartOnClient), () => Race?.GameStartOnClient());
        sendTargetGameStartAfterCountDown = Target(nameof(TargetGameStartAfterCountDown), OnTargetGameStartAfterCountDown);
        sendTargetGameReadyOnClient = Target(nameof(TargetGameReadyOnClient), () => Race?.GameReadyOnClient());
        sendTargetHideGameStartCountDownAnim = Target(nameof(TargetHideGameStartCountDownAnim), NetType.Bool, v => Race?.HideGameStartCountDownAnim(v));
        sendTargetClientShowGameFinish = Target(nameof(TargetClientShowGameFinish), NetType.Bool, OnTargetClientShowGameFinish);
        sendTargetTriggerClientEndCount = Target(nameof(TargetTriggerClientEndCount), () => Race?.TriggerClientEndCount());
        sendTargetShowGameEndUIOnClient = Target(nameof(TargetShowGameEndUIOnClient), RaceStateNet, s => Race?.ShowGameEndUIOnClient(s));
        sendTargetUpdateFinalScore = Target(nameof(TargetUpdateFinalScore), CarRecord.ListType, l => Race?.UpdateFinalScore(l));
        sendTargetRefreshPlayerList = Target(nameof(TargetRefreshPlayerList), IdentityRef, id => Race?.RefreshPlayerList(id));
        sendTargetChangePlayerSceneOnClient = Target(nameof(TargetChangePlayerSceneOnClient), NetType.String, NetType.Bool, NetType.Int32, OnTargetChangePlayerSceneOnClient);
        sendTargetToggleGameStartBtn = Target(nameof(TargetToggleGameStartBtn), NetType.Bool, v => Race?.uiManager?.ToggleGameStartBtn(v));
        sendTargetToggleDisconnectMessage = Target(nameof(TargetToggleDisconnectMessage), NetType.Bool, v => Race?.uiManager?.ToggleDisconnectMessage(v));
        sendTargetToggleGameHostMapSelect = Target(nameof(TargetToggleGameHostMapSelect), NetType.Bool, NetType.Int32, OnTargetToggleGameHostMapSelect);
        sendTargetSyncAIDifficulty = Target(nameof(TargetSyncAIDifficulty), NetType.Int32, d => { var r = Race; if (r != null) r.AIDifficulty = KartGame.AI.AIDifficultyLevels.Clamp(d); });
        sendTargetSetSelectMapID = Target(nameof(TargetSetSelectMapID), NetType.Int32, id => Race?.JumpToMapInfo(id));
        DeclareTeleportCall();
    }

    RacingGameController? Race => world.GetService<RacingGameController>();

    /// <summary>The connection that owns this kart on the server (none for AI karts).</summary>
    public NetworkConnection? ownerConnection => connectionToClient;

    // ---- sending side ----

    public void CmdSwitchCarInPrepare(int nextID) => sendCmdSwitchCarInPrepare(nextID);
    public void CmdNotifyChangeSceneReady(int relativeId) => sendCmdNotifyChangeSceneReady(relativeId);
    public void CmdRequestKickPlayer(CarBase? car) => sendCmdRequestKickPlayer(car);
    public void CmdSyncIsHumanReady(bool isReady) => sendCmdSyncIsHumanReady(isReady);
    public void CmdRequestGameStart(int currentID, int aiCount) => sendCmdRequestGameStart(currentID, aiCount);
    public void CmdCheckAllPlayerReady() => sendCmdCheckAllPlayerReady();
    public void CmdRequestChangeSelectMap(int offset) => sendCmdRequestChangeSelectMap(offset);

    public void RpcSyncSelectMap(int currentID) => sendRpcSyncSelectMap(currentID);

    public void TargetToggleCameraAndUI(NetworkConnection target, RaceState newState) => sendTargetToggleCameraAndUI(target, newState);
    public void TargetResumeHumanReadyStatus(NetworkConnection target, int mapID, int relativeOrder) => sendTargetResumeHumanReadyStatus(target, mapID, relativeOrder);
    public void TargetPlaceGameStartCameraRail(NetworkConnection target, Vector3 position, Vector3 forward, Vector3 up) => sendTargetPlaceGameStartCameraRail(target, position, forward, up);
    public void TargetGameStartOnClient(NetworkConnection target) => sendTargetGameStartOnClient(target);
    public void TargetGameStartAfterCountDown(NetworkConnection target) => sendTargetGameStartAfterCountDown(target);
    public void TargetGameReadyOnClient(NetworkConnection target) => sendTargetGameReadyOnClient(target);
    public void TargetHideGameStartCountDownAnim(NetworkConnection target, bool enable) => sendTargetHideGameStartCountDownAnim(target, enable);
    public void TargetClientShowGameFinish(NetworkConnection target, bool isWinner) => sendTargetClientShowGameFinish(target, isWinner);
    public void TargetTriggerClientEndCount(NetworkConnection target) => sendTargetTriggerClientEndCount(target);
    public void TargetShowGameEndUIOnClient(NetworkConnection target, RaceState newState) => sendTargetShowGameEndUIOnClient(target, newState);
    public void TargetUpdateFinalScore(NetworkConnection target, List<CarRecord> pList) => sendTargetUpdateFinalScore(target, pList);
    public void TargetRefreshPlayerList(NetworkConnection target, NetworkIdentity? targetId) => sendTargetRefreshPlayerList(target, targetId);
    public void TargetChangePlayerSceneOnClient(NetworkConnection target, string newSceneName, bool shouldStartRace, int relativeId) => sendTargetChangePlayerSceneOnClient(target, newSceneName, shouldStartRace, relativeId);
    public void TargetToggleGameStartBtn(NetworkConnection target, bool isActive) => sendTargetToggleGameStartBtn(target, isActive);
    public void TargetToggleDisconnectMessage(NetworkConnection target, bool isActive) => sendTargetToggleDisconnectMessage(target, isActive);
    public void TargetToggleGameHostMapSelect(NetworkConnection target, bool isHost, int mapID) => sendTargetToggleGameHostMapSelect(target, isHost, mapID);
    public void TargetSyncAIDifficulty(NetworkConnection target, int difficult) => sendTargetSyncAIDifficulty(target, difficult);
    public void TargetSetSelectMapID(NetworkConnection target, int currentID) => sendTargetSetSelectMapID(target, currentID);

    // ---- command handlers (server) ----

    /// <summary>True when this kart is the room host's; the host-only commands are dropped otherwise.</summary>
    bool SentByRoomHost(string call)
    {
        var race = Race;
        if (race != null && race.roomHostCarOnServer == this) return true;
        WarnPeer(call, $"{call} from {name} ignored: not the room host.");
        return false;
    }

    void OnCmdSwitchCarInPrepare(int nextID)
    {
        var race = Race;
        int count = race?.carPluginTemplates.Count ?? 0;
        if (nextID < 0 || nextID >= count)
        {
            WarnPeer(nameof(CmdSwitchCarInPrepare), $"CmdSwitchCarInPrepare({nextID}) from {name} ignored: no such kart model.");
            return;
        }
        bool hookRunsHere = isServer && isClient;
        currentPluginID = nextID;
        // A dedicated server runs no hooks; it rebuilds for the kart's size.
        if (!hookRunsHere) GenerateCarPlugin(0, nextID);
    }

    void OnCmdNotifyChangeSceneReady(int relativeId)
    {
        var race = Race;
        if (race == null) return;
        // Only an answer to the server's own scene change counts, once: at any other time the report would
        // put the kart on a grid slot free to drive (during the countdown, in the middle of a race).
        if (!race.IsAwaitingSceneReady(this))
        {
            WarnPeer(nameof(CmdNotifyChangeSceneReady), $"CmdNotifyChangeSceneReady from {name} ignored: no scene change is waiting for it.");
            return;
        }
        if (waitSceneReadyRoutine is { IsRunning: true }) return;
        // The slot is the one the server gave with the change, whatever number the client sends back.
        waitSceneReadyRoutine = StartCoroutine(WaitUntilServerChangeSceneReady(relativeServerOrder));
    }

    /// <summary>Server: report ready once the server's own load of the scene has finished.</summary>
    public System.Collections.IEnumerator WaitUntilServerChangeSceneReady(int relativeId)
    {
        var race = Race;
        if (race == null) yield break;
        yield return new WaitUntil(() => !race.isInSceneResourceLoading);
        waitSceneReadyRoutine = null;
        NotifyChangeSceneReady(relativeId);
    }

    /// <summary>Server: this kart has the new scene; mark it and put it on its grid slot.</summary>
    public void NotifyChangeSceneReady(int relativeId) => Race?.OnCarSceneReady(this, relativeId);

    void OnCmdRequestKickPlayer(CarBase? car)
    {
        if (!SentByRoomHost(nameof(CmdRequestKickPlayer))) return;
        if (car == null) return;
        Race?.KickRelatePlayerInRoom(car);
    }

    void OnCmdRequestGameStart(int currentID, int aiCount)
    {
        if (!SentByRoomHost(nameof(CmdRequestGameStart))) return;
        var race = Race;
        if (race == null) return;
        // The start button exists only in the open room; a request while a race is set up or runs would
        // start a second one over it.
        if (race.roomIsInRacing)
        {
            WarnPeer(nameof(CmdRequestGameStart), $"CmdRequestGameStart from {name} ignored: the room is racing.");
            return;
        }
        // The rules of the start button: every human ready, two of them on a dedicated server, no scene change.
        if (race.isInSceneChanging || !race.IsAllPlayerReady() || !race.HasStartPermission())
        {
            WarnPeer(nameof(CmdRequestGameStart), $"CmdRequestGameStart from {name} ignored: the room is not ready to start.");
            return;
        }
        if (currentID < 0 || currentID >= race.carMapList.Count)
        {
            WarnPeer(nameof(CmdRequestGameStart), $"CmdRequestGameStart({currentID}, {aiCount}) ignored: no such map.");
            return;
        }
        race.currentCarMapID = currentID;
        race.GameStartTriggerByButton(Math.Clamp(aiCount, 0, MaxAICountLimit));
    }

    void OnCmdRequestChangeSelectMap(int offset)
    {
        if (!SentByRoomHost(nameof(CmdRequestChangeSelectMap))) return;
        Race?.ModifyCarMapSelect(offset);
    }

    // ---- targeted call handlers (the owner's client) ----

    void OnTargetToggleCameraAndUI(RaceState newState)
    {
        var race = Race;
        if (race == null) return;
        race.currentRaceState = newState;
        race.ToggleCameraAndUI(newState);
    }

    void OnTargetResumeHumanReadyStatus(int mapID, int relativeOrder)
    {
        var race = Race;
        var hud = race?.uiManager;
        hud?.ToggleReadyBtnVisible(true);
        hud?.ToggleReadyBtnWord(false);
        hud?.ToggleCarSwitchBtn(true);
        hud?.ToggleReadyPlayerList(true);
        relativeServerOrder = relativeOrder;
        if (race == null) return;
        race.JumpToMapInfo(mapID);
        hud?.ToggleMapSelector(true);
        if (!isServer) race.RefreshPlayerList();
    }

    void OnTargetPlaceGameStartCameraRail(Vector3 position, Vector3 forward, Vector3 up)
    {
        var race = Race;
        if (race == null) return;
        race.PlaceGameStartCameraRail(position, forward, up);
        race.uiManager?.ToggleReadyBtnVisible(false);
    }

    void OnTargetGameStartAfterCountDown()
    {
        var race = Race;
        if (race == null) return;
        if (!isServer) race.RecordRaceStartTime();
        race.GameStartAfterCountDown();
    }

    void OnTargetClientShowGameFinish(bool isWinner)
    {
        var race = Race;
        if (race == null) return;
        race.ClientShowGameFinish(isWinner);
        race.uiManager?.ToggleGameCircleCountUI(false);
    }

    void OnTargetChangePlayerSceneOnClient(string newSceneName, bool shouldStartRace, int relativeId)
    {
        // The host's own kart: the server side loads the scene once for both.
        if (isServer) return;
        relativeServerOrder = relativeId;
        Race?.ChangeSceneByNameOnClient(newSceneName, shouldStartRace);
    }

    void OnTargetToggleGameHostMapSelect(bool isHost, int mapID)
    {
        var race = Race;
        if (race == null) return;
        race.uiManager?.ToggleMapSelectPanel(isHost);
        race.JumpToMapInfo(mapID);
    }

    /// <summary>The kart's progress tracker, when it has one.</summary>
    public WaypointProgressTracker? raceTracker => relateWayPointTracker as WaypointProgressTracker;

    /// <summary>Tells the kart its progress rank among <paramref name="amount"/> karts (0 leads).</summary>
    public void SetCarRanking(int rank, int amount)
    {
        serverCarRanking = rank;
        serverPlayerAmount = amount;
    }
}
