using System.Collections;
using System.Globalization;
using System.Numerics;
using KartEngine;
using KartEngine.Networking;
using KartGame.Net;

namespace KartGame;

// Admission, names, the room host, leaving, ready state, start, kick and character switch.
public partial class RacingGameController
{
    /// <summary>Karts a client has seen (so a kart dropped from the lists is not picked up again).</summary>
    readonly HashSet<CarBase> knownClientKarts = new();
    readonly List<NetworkIdentity> newClientKarts = new();

    /// <summary>Connections whose login answer is still pending.</summary>
    public int pendingLoginCount => loginsInFlight.Count;
    /// <summary>Most logins a dedicated server waits on at once; players past it are named without asking.</summary>
    public int maxLoginsInFlight = 8;
    /// <summary>Seconds a login call may take before it fails and the player gets a generated name.</summary>
    public float loginTimeout = Net.LobbyWebService.LoginTimeout;
    /// <summary>Join messages dropped because the same connection's login was still pending.</summary>
    public int ignoredRepeatJoins { get; private set; }
    readonly HashSet<int> loginsInFlight = new();
    readonly HashSet<int> warnedRepeatJoins = new();

    // ---- server start ----

    /// <summary>The server side begins: join messages are taken from here on.</summary>
    public void OnStartServer()
    {
        manager.RegisterHandler<CreateCarCharacterMessage>(OnCreateCarCharacter);
        manager.RegisterHandler<CreateCarObserverMessage>(OnCreateCarObserver);
        humanPlayerList.Clear();
        isOnServer = true;
    }

    /// <summary>A server started on the network manager directly becomes the controller's server side here.</summary>
    void EnsureServerSide()
    {
        if (!isOnServer && net != null && net.isServer) OnStartServer();
    }

    // ---- joining (client) ----

    /// <summary>The client's link is up: ask for a kart or a spectator, built from the profile.</summary>
    public void OnClientConnect()
    {
        var p = profile;
        if (p == null) return;
        // Ready before asking: the kart's first calls (map id, host panel) must find it spawned here.
        if (manager.connectionToServer is { isReady: false }) manager.Ready();
        if (p.isInObserverMode)
            manager.Send(new CreateCarObserverMessage { name = p.localPlayerName ?? "", pluginID = p.localPlayerPluginID, vantorID = p.vantorID });
        else
            manager.Send(new CreateCarCharacterMessage { name = p.localPlayerName ?? "", pluginID = p.localPlayerPluginID, vantorID = p.vantorID });
    }

    // ---- join request (server) ----

    /// <summary>The generated player name: "K_" and the server's clock as minutes and seconds.</summary>
    public string GeneratedPlayerName() => "K_" + GetGameTime(Time.realtimeSinceStartup);

    public void OnCreateCarCharacter(NetworkConnection conn, CreateCarCharacterMessage message)
    {
        EnsureServerSide();
        if (roomIsInRacing)
        {
            world.Log.Info("Server is in game matching, " + GetGameTime(Time.time - raceStartTime) + " Client can not enter");
            conn.Disconnect(LeaveReasons.RaceUnderWay);
            YieldSpectatorsRace();
            return;
        }
        if (isMobilePlatform && roomHostCarOnServer.IsAlive())
        {
            world.Log.Info("Can not Host Game On Mobile");
            conn.Disconnect(LeaveReasons.NoHostOnPhone);
            return;
        }
        bool isDedicated = profile == null;
        if (RefusedAsFull(conn, isDedicated)) return;
        if (conn.identity.IsAlive())
        {
            conn.Warn("second kart", "asked for a second kart; ignored.");
            return;
        }
        if (!isDedicated)
        {
            CreateCarCharacter(conn, message, CleanName(message.name), sendSelectMap: true);
            return;
        }
        if (message.vantorID > 9)
        {
            // One login per connection: a repeated join while the first is asked about is dropped, and
            // logged once per connection.
            if (loginsInFlight.Contains(conn.connectionId))
            {
                ignoredRepeatJoins++;
                if (warnedRepeatJoins.Add(conn.connectionId))
                    world.Log.Warning($"{conn} sent another join while its login is pending; ignored.");
                return;
            }
            if (loginsInFlight.Count < maxLoginsInFlight)
            {
                StartCoroutine(CreateCarCharacterWithDelay(conn, message));
                return;
            }
            world.Log.Info($"{loginsInFlight.Count} logins pending; {conn} joins under a generated name.");
        }
        CreateCarCharacter(conn, message, GeneratedPlayerName(), sendSelectMap: true);
    }

    /// <summary>Dedicated server: ask the lobby for the account's name, then create the kart.</summary>
    public IEnumerator CreateCarCharacterWithDelay(NetworkConnection conn, CreateCarCharacterMessage message)
    {
        string url = loginServiceAddress + "PlayerLogin?id=" + message.vantorID.ToString(CultureInfo.InvariantCulture);
        var request = WebRequestService.For(world).Get(url, loginTimeout);
        int connectionId = conn.connectionId;
        loginsInFlight.Add(connectionId);
        try
        {
            yield return request;
        }
        finally
        {
            loginsInFlight.Remove(connectionId);
            warnedRepeatJoins.Remove(connectionId);
            // A routine ended early (the room closed) leaves nobody waiting for the answer.
            if (!request.isDone) request.Abort();
        }

        string name;
        if (request.result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            world.Log.Info(request.error);
            world.Log.Info("Client Name Failed");
            name = GeneratedPlayerName();
        }
        else if (string.IsNullOrEmpty(request.text) || request.text == "No results found") name = GeneratedPlayerName();
        else name = CleanName(request.text);
        if (name.Length == 0) name = GeneratedPlayerName();

        // The player may have left while the lobby answered; a kart now would belong to nobody.
        if (!conn.isConnected)
        {
            world.Log.Info($"{conn} closed before its login answer; no kart.");
            yield break;
        }
        if (conn.identity.IsAlive()) yield break;
        // Others may have filled the room while the answer was pending.
        if (RefusedAsFull(conn, isDedicated: true)) yield break;
        // The room may have closed while the answer was pending: refuse as any join during a race.
        if (roomIsInRacing)
        {
            world.Log.Info("Server is in game matching, " + GetGameTime(Time.time - raceStartTime) + " Client can not enter");
            conn.Disconnect(LeaveReasons.RaceUnderWay);
            YieldSpectatorsRace();
            yield break;
        }
        CreateCarCharacter(conn, message, name, sendSelectMap: false);
    }

    /// <summary>
    /// The room takes <see cref="RoomLimits.maxHumanPlayers"/> humans. A dedicated server closes the link of
    /// one more with <see cref="RoomLimits.RoomFullReason"/>; so does a host: a link left open without a
    /// kart would hold the refused player in a room it cannot play in.
    /// </summary>
    bool RefusedAsFull(NetworkConnection conn, bool isDedicated)
    {
        humanPlayerList.RemoveAll(c => !c.IsAlive());
        int max = RoomLimits.MaxHumanPlayersOf(world);
        if (humanPlayerList.Count < max) return false;
        conn.Warn(RoomLimits.RoomFullReason, $"refused: the room is full ({max} players).");
        conn.Disconnect(RoomLimits.RoomFullReason);
        return true;
    }

    // A spectator's AI race in an empty room must not keep players out: one who knocks is refused as during
    // any race, and the race winds down as a room that emptied does, so the next try gets in.
    void YieldSpectatorsRace()
    {
        if (!simulationYieldsToPlayers || !isInSimulationMode || humanPlayerList.Count > 0) return;
        world.Log.Info("A player wants to join: the spectators' race of AI karts ends.");
        SetIsInSimulationMode(false);
    }

    /// <summary>Server: build the player's kart, name it, bind it to the connection and list it.</summary>
    public CarBase? CreateCarCharacter(NetworkConnection conn, CreateCarCharacterMessage message, string playerName, bool sendSelectMap)
    {
        int pluginID = message.pluginID >= 0 && message.pluginID < carPluginTemplates.Count ? message.pluginID : 0;
        // Its own place in the room until the next race hands out orders again: the room map's slot of
        // that order when the map is there, else a join position.
        int order = FreeRoomOrder();
        var start = RoomSlot(order) ?? manager.GetStartPosition();
        var pos = start != null ? start.position : Vector3.Zero;
        var rot = start != null ? start.rotation : Quaternion.Identity;
        if (!world.Templates.TryInstantiate(playerPrefab, pos, rot, null, out var go) || go == null) return null;
        go.name = $"{go.name} [connId={conn.connectionId}]";
        var car = go.GetComponent<CarBase>();
        if (car == null)
        {
            world.Log.Error($"Player template '{playerPrefab}' has no CarBase.");
            Destroy(go);
            return null;
        }
        car.characterName = playerName;
        car.currentPluginID = pluginID;
        car.relativeServerOrder = order;
        // On a host the field's hook has built the model already.
        if (!manager.isHost) car.GenerateCarPlugin(0, pluginID);

        if (!manager.AddPlayerForConnection(conn, go))
        {
            Destroy(go);
            return null;
        }
        DropModelOnDedicatedServer(car);
        humanPlayerList.Add(car);
        playerList.Add(car);
        RefreshNetIDToCar();
        if (sendSelectMap) ToOwner(car, c => car.TargetSetSelectMapID(c, currentCarMapID));
        if (!roomHostCarOnServer.IsAlive()) UpdateHostPlayer(car);
        return car;
    }

    /// <summary>The loaded map's grid slot for a room order, or none while no map has its slots in place.</summary>
    Transform? RoomSlot(int order)
    {
        if (isInSceneChanging || startPosTransList.Count == 0) return null;
        var slot = startPosTransList[order % startPosTransList.Count];
        return slot.IsAlive() ? slot : null;
    }

    /// <summary>The lowest room order no human kart holds.</summary>
    int FreeRoomOrder()
    {
        int order = 0;
        while (humanPlayerList.Exists(c => c.IsAlive() && c.relativeServerOrder == order)) order++;
        return order;
    }

    /// <summary>A dedicated server keeps a kart's size, not its model.</summary>
    void DropModelOnDedicatedServer(CarBase car)
    {
        if (!manager.isServer || manager.isClient || !car.relateCarPlugin.IsAlive()) return;
        Destroy(car.relateCarPlugin!.gameObject);
        car.relateCarPlugin = null;
    }

    public void OnCreateCarObserver(NetworkConnection conn, CreateCarObserverMessage message)
    {
        EnsureServerSide();
        if (string.IsNullOrEmpty(spectatorTemplate)) return;
        if (conn.identity.IsAlive()) return;
        var start = manager.GetStartPosition();
        var pos = start != null ? start.position + new Vector3(0f, 20f, 0f) : Vector3.Zero;
        var rot = start != null ? start.rotation : Quaternion.Identity;
        if (!world.Templates.TryInstantiate(spectatorTemplate, pos, rot, null, out var go) || go == null) return;
        go.name = $"{go.name} [connId={conn.connectionId}]";
        if (!manager.AddPlayerForConnection(conn, go)) Destroy(go);
    }

    // ---- kart life cycle on a client ----

    /// <summary>A kart appeared on a client that is not the server: list it.</summary>
    public void OnKartStartOnClient(CarBase car)
    {
        if (isOnServer || !knownClientKarts.Add(car)) return;
        playerList.Add(car);
        RefreshNetIDToCar();
        if (!car.isAI) humanPlayerList.Add(car);
    }

    /// <summary>A kart copy went away on a client.</summary>
    public void OnKartDestroyedOnClient(CarBase car)
    {
        knownClientKarts.Remove(car);
        if (isOnServer) return;
        playerList.Remove(car);
        humanPlayerList.Remove(car);
        netIdToCar.Remove(car.netId);
        if (localPlayer == car) localPlayer = null;
    }

    /// <summary>A local kart took this process's player seat.</summary>
    public void OnLocalPlayerStart(CarBase car)
    {
        localPlayer = car;
        SetHasLocalPlayer();
        car.isLocalInput = true;
        if (uiManager is IKartHud kartHud) car.uiManager = kartHud;
        // The touch driver reads this HUD's controls; they show only for it.
        if (car.carInput is CarMobileInput touch && uiManager is CarUIManager hud) touch.relateManager = hud;
        uiManager?.ToggleMobileUI(car.carInput is IMobileDriver);
        cameraRig?.FollowKart(car);
        if (audioListener.IsAlive()) audioListener!.SetActive(false);
        if (car.GetComponent<AudioListener>() == null) car.gameObject.AddComponent<AudioListener>();
    }

    // Karts spawned on this client, in spawn order, that the lists do not have yet.
    void PickUpClientKarts()
    {
        var m = net;
        if (m == null || !m.isClient) return;
        if (m.isServer || isOnServer || knownClientKarts.Count == CountSpawnedKarts(m)) { PickUpLocalPlayer(m); return; }
        newClientKarts.Clear();
        foreach (var id in m.spawned.Values)
        {
            if (!id.IsAlive()) continue;
            var car = id.GetComponent<CarBase>();
            if (car != null && !knownClientKarts.Contains(car)) newClientKarts.Add(id);
        }
        newClientKarts.Sort((a, b) => a.netId.CompareTo(b.netId));
        foreach (var id in newClientKarts) OnKartStartOnClient(id.GetComponent<CarBase>()!);
        newClientKarts.Clear();
        PickUpLocalPlayer(m);
    }

    int CountSpawnedKarts(NetworkManager m)
    {
        int n = 0;
        foreach (var id in m.spawned.Values) if (id.IsAlive() && id.GetComponent<CarBase>() != null) n++;
        return n;
    }

    void PickUpLocalPlayer(NetworkManager m)
    {
        if (localPlayer.IsAlive()) return;
        var id = m.localPlayer;
        var car = id.IsAlive() ? id!.GetComponent<CarBase>() : null;
        if (car != null) OnLocalPlayerStart(car);
    }

    // ---- the room host (server) ----

    public void UpdateHostPlayer(CarBase? nextPlayer)
    {
        if (nextPlayer != null) nextPlayer.isHostPlayer = true;
        foreach (var car in humanPlayerList)
        {
            if (!car.IsAlive() || car == nextPlayer) continue;
            car.isHostPlayer = false;
            ToOwner(car, c => car.TargetToggleGameHostMapSelect(c, false, currentCarMapID));
        }
        if (roomHostCarOnServer != nextPlayer)
        {
            // A new host has not seen the start button yet: let the next frame tell it the ready state.
            lastFrameAllReady = false;
        }
        roomHostCarOnServer = nextPlayer;
        if (nextPlayer != null && !roomIsInRacing)
            ToOwner(nextPlayer, c => nextPlayer.TargetToggleGameHostMapSelect(c, true, currentCarMapID));
    }

    // ---- leaving (server) ----

    public void OnServerDisconnect(NetworkConnection conn)
    {
        EnsureServerSide();
        if (!isOnServer) return;
        var identity = conn.identity;
        if (identity == null) return;
        if (identity.IsAlive())
        {
            var leaving = identity.GetComponent<CarBase>();
            // A player who leaves during a scene change must not hold it open.
            if (leaving != null) changeSceneIsReady.Remove(leaving.netId);
            RefreshPlayerList(identity);
            if (leaving != null) aiList.Remove(leaving);
            if ((leaving != null && roomHostCarOnServer == leaving) || (roomHostCarOnServer != null && !roomHostCarOnServer.IsAlive()))
                UpdateHostPlayer(humanPlayerList.Count > 0 ? humanPlayerList[0] : null);
        }
        foreach (var car in humanPlayerList)
            ToOwner(car, c => car.TargetRefreshPlayerList(c, identity));
    }

    /// <summary>Drop the kart with that identity (the karts whose object is gone, for none) from the lists.</summary>
    public void RefreshPlayerList(NetworkIdentity? carId)
    {
        CarBase? match = null;
        if (carId != null)
            foreach (var car in playerList)
                if (car.IsAlive() && car.netIdentity == carId) match = car;
        playerList.RemoveAll(c => !c.IsAlive() || c == match);
        RefreshNetIDToCar();
        humanPlayerList.RemoveAll(c => !c.IsAlive() || c == match);
        if (match != null && localPlayer == match) localPlayer = null;
    }

    /// <summary>Keep only the karts that exist.</summary>
    public void RefreshPlayerList()
    {
        PickUpClientKarts();
        playerList.RemoveAll(c => !c.IsAlive());
        humanPlayerList.RemoveAll(c => !c.IsAlive());
        RefreshNetIDToCar();
    }

    // ---- ready state ----

    /// <summary>Every human kart is ready (and there is at least one).</summary>
    public bool IsAllPlayerReady()
    {
        if (humanPlayerList.Count == 0) return false;
        foreach (var car in humanPlayerList)
            if (!car.IsAlive() || !car.isHumanReady) return false;
        return true;
    }

    /// <summary>A host may always start; a dedicated server needs two humans.</summary>
    public bool HasStartPermission() => profile != null || humanPlayerList.Count > 1;

    void UpdateStartButton()
    {
        bool allReady = IsAllPlayerReady();
        if (allReady != lastFrameAllReady)
        {
            var host = roomHostCarOnServer!;
            bool show = allReady && HasStartPermission();
            ToOwner(host, c => host.TargetToggleGameStartBtn(c, show));
        }
        lastFrameAllReady = allReady;
    }

    /// <summary>Server: tell the host the start button's state now (its HUD left edit mode).</summary>
    public void CheckAllPlayerReady()
    {
        var host = roomHostCarOnServer;
        if (!host.IsAlive()) return;
        bool show = IsAllPlayerReady() && HasStartPermission();
        ToOwner(host!, c => host!.TargetToggleGameStartBtn(c, show));
    }

    /// <summary>Client: the ready button.</summary>
    public void ToggleLocalPlayerReadyState()
    {
        if (uiManager != null && uiManager.isInEditMode) return;
        if (!localPlayer.IsAlive()) return;
        localPlayer!.CmdSyncIsHumanReady(!localPlayer.isHumanReady);
    }

    // ---- starting a race ----

    /// <summary>Client: the host's start button.</summary>
    public void GameStartTriggerByHostPlayer()
    {
        if (uiManager != null && uiManager.isInEditMode) return;
        if (currentRaceState != RaceState.Idle) return;
        if (!localPlayer.IsAlive()) return;
        int aiCount = MaxAICount;
        if (uiManager != null && int.TryParse(uiManager.aiCountText?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) aiCount = n;
        localPlayer!.CmdRequestGameStart(currentCarMapID, aiCount);
        uiManager?.ToggleGameStartBtn(false);
        uiManager?.ToggleMapSelector(false);
    }

    /// <summary>Server: close the room and load the chosen map.</summary>
    public void GameStartTriggerByButton(int aiCount)
    {
        MaxAICount = Math.Clamp(aiCount, 0, MaxAICountLimit);
        roomIsInRacing = true;
        gameStartByBtnTime = Time.time;
        ClearAllGiftBoxAndItems();
        netItemInGame.Clear();
        SelectMapToRun();
    }

    // ---- kick ----

    public void KickRelatePlayerInRoom(CarBase car)
    {
        if (!manager.isServer)
        {
            world.Log.Warning("KickRelatePlayerInRoom: no active server.");
            return;
        }
        if (!car.IsAlive() || car.isAI) return;
        var conn = car.connectionToClient;
        if (conn == null || conn.isLocal) return; // the host's own seat cannot be kicked
        ToOwner(car, c => car.TargetToggleDisconnectMessage(c, true));
        StartCoroutine(DisconnectPlayer(car));
    }

    public IEnumerator DisconnectPlayer(CarBase car)
    {
        var conn = car.connectionToClient;
        yield return new WaitForSeconds(0.2f);
        if (conn != null && conn.isConnected) conn.Disconnect(LeaveReasons.Kicked);
    }

    // ---- character switch ----

    /// <summary>Client: the character panel picked a kart model.</summary>
    public void SwitchCarInPrepare(int nextIndex)
    {
        if (!localPlayer.IsAlive()) return;
        localPlayer!.CmdSwitchCarInPrepare(nextIndex);
        var p = profile;
        if (p != null) p.localPlayerPluginID = nextIndex;
        uiManager?.CloseCarSwitchUI();
    }
}
