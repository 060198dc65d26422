using KartEngine;
using KartEngine.Networking;
using KartGame.Content;
using RoadSystem;

namespace KartGame;

/// <summary>
/// Runs a room: starts and stops the network roles of this process, admits players, changes maps, runs the
/// race states, ranks karts, detects finishes and publishes results. One per world, in the room scene;
/// <see cref="getInstance"/> finds it. The same object plays the server and the client side: on a host both
/// act on these fields.
/// </summary>
public partial class RacingGameController : MonoBehaviour, IKartRaceController, IRaceLapController, IRaceCameraSource, KartGame.Net.IRoomStatus
{
    /// <summary>Largest AI field a start request may ask for.</summary>
    public const int MaxAICountLimit = 12;

    // ---- templates (scene) ----

    /// <summary>The player object: a human kart.</summary>
    public string playerPrefab = "Kart/PlayerKart";
    /// <summary>The spectator's player object; none leaves spectators without one.</summary>
    public string? spectatorTemplate;
    /// <summary>The AI kart; none means no AI karts are added.</summary>
    public string? aiKartTemplate = "Kart/AIKart";
    /// <summary>Kart and character models by plugin id.</summary>
    public IReadOnlyList<string> carPluginTemplates { get; set; } = KartRoster.ModelPaths;

    // ---- map values (copied when a map registers) ----

    public List<WaypointCircuit> mapCircuitList = new();
    public WaypointCircuit? reviveCircuit;
    public List<Transform> startPosTransList = new();
    public List<GiftBoxGenerator> giftBoxGeneratorList = new();
    public WinnerPlatform? relateWinnerPlatform;
    public Camera? gameStartCamera;
    public Transform? gameStartCameraRail;
    public Camera? gameEndCamera;
    public int MaxLoopCount { get; set; } = 2;
    public float speedScale { get; set; } = 1f;
    public bool currentIsItemRace { get; set; }

    // ---- race settings ----

    public int MaxAICount = 6;
    public int AIDifficulty { get; set; } = 1;

    // ---- karts and spectators ----

    public readonly List<CarBase> playerList = new();
    public readonly List<CarBase> humanPlayerList = new();
    public readonly List<CarBase> aiList = new();
    public readonly List<IRaceObserver> observerList = new();
    public readonly Dictionary<uint, CarBase> netIdToCar = new();

    // ---- scene references ----

    public Animator? gameStartCountDownAnimator;
    public Animator? gameEndCountDownAnimator;
    public IRaceHud? uiManager;
    public GameObject? localPlayerCamera;
    public GameObject? minimapCamera;
    public GameObject? audioListener;
    public IRaceCameraRig? cameraRig;
    public IRaceMusic? raceMusic;
    public IRaceItems? items;

    // ---- room and race state ----

    public CarBase? localPlayer;
    public bool hasLocalPlayer { get; set; }
    public bool isOnServer;
    public CarBase? roomHostCarOnServer;
    public bool lastFrameAllReady;
    public bool roomIsInRacing;
    public RaceState currentRaceState = RaceState.Idle;
    public float raceStartTime;
    public bool raceTimeUpdate { get; set; }
    public bool inGameEndStage;
    public float gameStartByBtnTime;
    public readonly List<CarRecord> carRankingPlayerList = new();
    public readonly Dictionary<CarBase, float> finishedCarList = new();
    public bool isInSimulationMode;
    /// <summary>Server: the AI race running was asked for by a spectator, and ends when a player wants in.</summary>
    public bool simulationYieldsToPlayers;
    public int currentCarIndex = -1;

    /// <summary>This process is a phone: a phone that hosts takes no second player.</summary>
    public bool isMobilePlatform;

    /// <summary>The lobby web service a dedicated server asks for player names.</summary>
    public string loginServiceAddress = "http://127.0.0.1:55200/";

    /// <summary>Items spawned on the server during the current race.</summary>
    public readonly List<GameObject> netItemInGame = new();

    // ---- timed routines ----

    public Coroutine? avoidGameTooLong;
    Coroutine? gameReadyRoutine, gameStartRoutine, triggerGameEndRoutine, showWinnerRoutine;
    Coroutine? timeUpSoundRoutine, lookAtOtherRoutine;

    NetworkManager? net;

    // ---- lookup ----

    /// <summary>The race controller of the world being ticked, or none.</summary>
    public static RacingGameController? getInstance() => World.CurrentOrNull?.GetService<RacingGameController>();

    protected override void Awake()
    {
        world.SetService(this);
        world.SetService<IKartRaceController>(this);
        world.SetService<IRaceLapController>(this);
        world.SetService<IRaceCameraSource>(this);
        net = NetworkManager.Get(world);
        // Join messages only ever reach a server; taking them from the start also covers a server started
        // on the network manager directly.
        net.RegisterHandler<CreateCarCharacterMessage>(OnCreateCarCharacter);
        net.RegisterHandler<CreateCarObserverMessage>(OnCreateCarObserver);
        net.ServerDisconnected += OnServerDisconnect;
        net.ClientConnected += OnClientConnect;
        world.Scenes.sceneLoaded += OnSceneLoaded;
    }

    protected override void Start() => RegisterMapsAlreadyLoaded();

    protected override void OnDestroy()
    {
        if (net != null)
        {
            net.ServerDisconnected -= OnServerDisconnect;
            net.ClientConnected -= OnClientConnect;
            net.UnregisterHandler<CreateCarCharacterMessage>();
            net.UnregisterHandler<CreateCarObserverMessage>();
        }
        world.Scenes.sceneLoaded -= OnSceneLoaded;
        if (world.GetService<RacingGameController>() == this) world.RemoveService<RacingGameController>();
        if (world.GetService<IKartRaceController>() == this) world.RemoveService<IKartRaceController>();
        if (world.GetService<IRaceLapController>() == this) world.RemoveService<IRaceLapController>();
        if (world.GetService<IRaceCameraSource>() == this) world.RemoveService<IRaceCameraSource>();
    }

    /// <summary>The world's network manager.</summary>
    public NetworkManager manager => net ??= NetworkManager.Get(world);

    /// <summary>The player profile of this process; none on a dedicated server.</summary>
    public IRaceProfile? profile => world.GetService<IRaceProfile>();

    // ---- starting and stopping the network roles ----

    /// <summary>Start a dedicated server.</summary>
    public bool StartServer()
    {
        OnStartServer();
        if (manager.StartServer()) return true;
        isOnServer = false;
        return false;
    }

    /// <summary>Start a server with this process's own client.</summary>
    public bool StartHost()
    {
        // The host's own client connects inside the start, so the join handlers must be in place first.
        OnStartServer();
        if (manager.StartHost()) return true;
        isOnServer = false;
        return false;
    }

    public bool StartClient() => manager.StartClient();
    public void StopServer() => manager.StopServer();
    public void StopHost() => manager.StopHost();
    public void StopClient() => manager.StopClient();

    // ---- queries and small setters ----

    public bool GetIsOnServer() => isOnServer;
    public bool GetIsInRacing() => roomIsInRacing;
    public int GetHumanPlayerCount() => humanPlayerList.Count;
    public bool GetIsInSimulationMode() => isInSimulationMode;
    public void SetIsInSimulationMode(bool value)
    {
        isInSimulationMode = value;
        if (!value) simulationYieldsToPlayers = false;
    }
    public void SetHasLocalPlayer() => hasLocalPlayer = true;
    public void StopRaceTimeUpdate() => raceTimeUpdate = false;

    public CarBase? GetCarBaseByNetID(uint netId)
        => netIdToCar.TryGetValue(netId, out var car) && car.IsAlive() ? car : null;

    public void RefreshNetIDToCar()
    {
        netIdToCar.Clear();
        foreach (var car in playerList)
            if (car.IsAlive() && car.netId != 0) netIdToCar[car.netId] = car;
    }

    public Camera? GetActiveCamera()
    {
        if (localPlayerCamera.IsAlive() && localPlayerCamera!.activeInHierarchy) return localPlayerCamera.GetComponent<Camera>();
        if (gameStartCamera.IsAlive() && gameStartCamera!.gameObject.activeInHierarchy) return gameStartCamera;
        if (gameEndCamera.IsAlive() && gameEndCamera!.gameObject.activeInHierarchy) return gameEndCamera;
        return null;
    }

    // ---- what the kart and the goal gate ask ----

    public bool IsRaceDuring => currentRaceState == RaceState.During;

    public void GiveCircuits(IKartRouteTracker tracker)
    {
        if (tracker is not WaypointProgressTracker t) return;
        t.circuitList = mapCircuitList.ToArray();
        // Draws the kart's route and anchors it where the kart stands now (the grid at a race start). A kart
        // just made has no pose of its own yet: its tracker sets itself up on these circuits when it starts.
        if (t.hasStarted) t.Init();
    }

    // ---- frame update ----

    protected override void Update()
    {
        EnsureServerSide();
        PickUpClientKarts();

        UpdateRanking();

        if ((hasLocalPlayer || ((isInSimulationMode || !isOnServer) && observerList.Count > 0))
            && currentRaceState == RaceState.During && uiManager != null)
        {
            uiManager.UpdateRanking(playerList);
            uiManager.DisplayTimeText(Time.time - raceStartTime);
        }

        if (roomHostCarOnServer != null && currentRaceState == RaceState.Idle) UpdateStartButton();

        if (!isOnServer) return;

        if (raceTimeUpdate && !inGameEndStage && MathF.Floor((Time.time - raceStartTime) / 60f) >= 7f)
        {
            StartGameEndCountDown();
            world.Log.Info("Trigger Mannual Game End!!!!");
        }

        if (roomIsInRacing && !isInSimulationMode && humanPlayerList.Count == 0)
        {
            roomIsInRacing = false;
            // The race being wound down has nobody left to show it to: none of its routines may reach
            // into the reopened room.
            StopRaceRoutines();
            ClearAllGiftBoxAndItems();
            world.Log.Info("Trigger Mannual Resume Server!!!!");
            ResumeServerStateAfterGameEnd();
        }

        if (isInSceneChanging) UpdateSceneChange();
    }

    void StopRaceRoutines()
    {
        StopCoroutine(gameReadyRoutine); gameReadyRoutine = null;
        StopCoroutine(gameStartRoutine); gameStartRoutine = null;
        StopCoroutine(triggerGameEndRoutine); triggerGameEndRoutine = null;
        StopCoroutine(showWinnerRoutine); showWinnerRoutine = null;
        StopCoroutine(avoidGameTooLong); avoidGameTooLong = null;
    }

    void ClearAllGiftBoxAndItems()
    {
        items?.ClearAllGiftBoxInGame();
        items?.ClearAllItemInGame();
    }

    // ---- sending to karts and spectators ----

    /// <summary>Send a targeted call to a human kart's owner; karts that are gone or not connected are skipped.</summary>
    static void ToOwner(CarBase car, Action<NetworkConnection> send)
    {
        if (!car.IsAlive() || car.isAI) return;
        var conn = car.connectionToClient;
        if (conn == null || (!conn.isLocal && !conn.isConnected)) return;
        send(conn);
    }

    /// <summary>Send a targeted call to every spectator; a spectator that left is skipped.</summary>
    void ToObservers(Action<IRaceObserver, NetworkConnection> send)
    {
        for (int i = 0; i < observerList.Count; i++)
        {
            var o = observerList[i];
            if (o is EngineObject eo && !eo.IsAlive()) continue;
            var conn = o.connectionToClient;
            if (conn == null || (!conn.isLocal && !conn.isConnected)) continue;
            try { send(o, conn); }
            catch (Exception e) { world.Log.Warning($"Call to a spectator failed: {e.Message}"); }
        }
    }

    /// <summary>A spectator joins the room's list.</summary>
    public void RegisterObserver(IRaceObserver observer)
    {
        if (!observerList.Contains(observer)) observerList.Add(observer);
    }
}
