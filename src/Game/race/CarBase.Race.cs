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

    // ---- room, scene-change, start and result calls (ids 7-33) ----

    [Command(7)] public partial void CmdSwitchCarInPrepare(int nextID);
    [Command(8)] public partial void CmdNotifyChangeSceneReady(int relativeId);
    [Command(9)] public partial void CmdRequestKickPlayer(CarBase? car);
    [Command(10)] public partial void CmdSyncIsHumanReady(bool isReady);
    [Command(11)] public partial void CmdRequestGameStart(int currentID, int aiCount);
    [Command(12)] public partial void CmdCheckAllPlayerReady();
    [Command(13)] public partial void CmdRequestChangeSelectMap(int offset);
    [ClientRpc(14)] public partial void RpcSyncSelectMap(int currentID);
    [TargetRpc(15)] public partial void TargetToggleCameraAndUI(NetworkConnection target, RaceState newState);
    [TargetRpc(16)] public partial void TargetResumeHumanReadyStatus(NetworkConnection target, int mapID, int relativeOrder);
    [TargetRpc(17)] public partial void TargetPlaceGameStartCameraRail(NetworkConnection target, Vector3 position, Vector3 forward, Vector3 up);
    [TargetRpc(18)] public partial void TargetGameStartOnClient(NetworkConnection target);
    [TargetRpc(19)] public partial void TargetGameStartAfterCountDown(NetworkConnection target);
    [TargetRpc(20)] public partial void TargetGameReadyOnClient(NetworkConnection target);
    [TargetRpc(21)] public partial void TargetHideGameStartCountDownAnim(NetworkConnection target, bool enable);
    [TargetRpc(22)] public partial void TargetClientShowGameFinish(NetworkConnection target, bool isWinner);
    [TargetRpc(23)] public partial void TargetTriggerClientEndCount(NetworkConnection target);
    [TargetRpc(24)] public partial void TargetShowGameEndUIOnClient(NetworkConnection target, RaceState newState);
    [TargetRpc(25)] public partial void TargetUpdateFinalScore(NetworkConnection target, [Max(CarRecord.MaxListCount)] List<CarRecord> pList);
    [TargetRpc(26)] public partial void TargetRefreshPlayerList(NetworkConnection target, NetworkIdentity? targetId);
    [TargetRpc(27)] public partial void TargetChangePlayerSceneOnClient(NetworkConnection target, string newSceneName, bool shouldStartRace, int relativeId);
    [TargetRpc(28)] public partial void TargetToggleGameStartBtn(NetworkConnection target, bool isActive);
    [TargetRpc(29)] public partial void TargetToggleDisconnectMessage(NetworkConnection target, bool isActive);
    [TargetRpc(30)] public partial void TargetToggleGameHostMapSelect(NetworkConnection target, bool isHost, int mapID);
    [TargetRpc(31)] public partial void TargetSyncAIDifficulty(NetworkConnection target, int difficult);
    [TargetRpc(32)] public partial void TargetSetSelectMapID(NetworkConnection target, int currentID);
    // 33 is TargetSetCarPosTo, with the teleport.

    RacingGameController? Race => world.GetService<RacingGameController>();

    /// <summary>The connection that owns this kart on the server (none for AI karts).</summary>
    public NetworkConnection? ownerConnection => connectionToClient;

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
        // A client may finish loading before the server does. The grid slots come from the map
        // registered on the server, so placing the kart earlier could use the previous map's slots
        // or find none. The flag is cleared by NotifyPlayerClientsChangeScene at the end of the
        // server's load; if no load is running, the wait ends without delay.
        yield return new WaitUntil(() => !race.isInSceneResourceLoading);
        // Cleared before the notification, so the next report does not try to stop a routine that
        // has already done its waiting.
        waitSceneReadyRoutine = null;
        NotifyChangeSceneReady(relativeId);
    }

    /// <summary>Server: this kart has the new scene; mark it and put it on its grid slot.</summary>
    public void NotifyChangeSceneReady(int relativeId) => Race?.OnCarSceneReady(this, relativeId);

    void OnCmdRequestKickPlayer(CarBase? car)
    {
        // The host check comes before the null check, so a request from another kart is logged
        // even if it names no kart.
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
        // ModifyCarMapSelect takes the value as an index, wraps it and broadcasts the result
        // through the host's kart. With 5 maps, 5 selects entry 0 and -1 selects entry 4, so a
        // selector can step past either end.
        Race?.ModifyCarMapSelect(offset);
    }

    void OnCmdSyncIsHumanReady(bool isReady) => isHumanReady = isReady;

    void OnCmdCheckAllPlayerReady() => Race?.CheckAllPlayerReady();

    // ---- broadcast handler (every client) ----

    void OnRpcSyncSelectMap(int currentID) => Race?.JumpToMapInfo(currentID);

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
        if (!onServer) race.RefreshPlayerList();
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
        if (!onServer) race.RecordRaceStartTime();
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
        if (onServer) return;
        relativeServerOrder = relativeId;
        Race?.ChangeSceneByNameOnClient(newSceneName, shouldStartRace);
    }

    void OnTargetToggleGameHostMapSelect(bool isHost, int mapID)
    {
        var race = Race;
        if (race == null) return;
        race.uiManager?.ToggleMapSelectPanel(isHost);
        // Runs whether or not the player is the host: isHost decides just the panel, while the map
        // shown follows the server's choice for both.
        race.JumpToMapInfo(mapID);
    }

    void OnTargetGameStartOnClient() => Race?.GameStartOnClient();
    void OnTargetGameReadyOnClient() => Race?.GameReadyOnClient();
    void OnTargetHideGameStartCountDownAnim(bool enable) => Race?.HideGameStartCountDownAnim(enable);
    void OnTargetTriggerClientEndCount() => Race?.TriggerClientEndCount();
    void OnTargetShowGameEndUIOnClient(RaceState newState) => Race?.ShowGameEndUIOnClient(newState);
    void OnTargetUpdateFinalScore(List<CarRecord> pList) => Race?.UpdateFinalScore(pList);
    void OnTargetRefreshPlayerList(NetworkIdentity? targetId) => Race?.RefreshPlayerList(targetId);
    void OnTargetToggleGameStartBtn(bool isActive) => Race?.uiManager?.ToggleGameStartBtn(isActive);
    void OnTargetToggleDisconnectMessage(bool isActive) => Race?.uiManager?.ToggleDisconnectMessage(isActive);
    void OnTargetSetSelectMapID(int currentID) => Race?.JumpToMapInfo(currentID);

    void OnTargetSyncAIDifficulty(int difficult)
    {
        var race = Race;
        if (race != null) race.AIDifficulty = KartGame.AI.AIDifficultyLevels.Clamp(difficult);
    }

    /// <summary>The kart's progress tracker, when it has one.</summary>
    public WaypointProgressTracker? raceTracker => relateWayPointTracker as WaypointProgressTracker;

    /// <summary>Tells the kart its progress rank among <paramref name="amount"/> karts (0 leads).</summary>
    public void SetCarRanking(int rank, int amount)
    {
        // The two values belong together: rank runs from 0 to amount - 1, so the second of eight
        // karts gets 1 and 8. SimulationRaceController writes the same pair directly after its
        // sort.
        serverCarRanking = rank;
        serverPlayerAmount = amount;
    }
}
