using System.Collections;
using System.Numerics;
using KartEngine;
using KartEngine.Networking;
using KartGame.Presentation;
using static KartGame.RacingGameController;

namespace KartGame.Spectator;

/// <summary>What the spectator's camera is doing: three chase modes during a race, three fixed views around it.</summary>
public enum ObserveMode
{
    /// <summary>Chasing the watched kart from behind.</summary>
    TraceBackward = 0,
    /// <summary>Ahead of the watched kart, looking back at it.</summary>
    TraceForward = 1,
    /// <summary>At the roadside, watching the kart come and pass.</summary>
    PointStick = 2,
    GameStart = 3,
    GameEnd = 4,
    GameShowWinner = 5,
}

/// <summary>
/// A spectator's networked object. The server makes one for every spectator connection and puts it on the
/// race controller's observer list, so the race's phase calls reach it. On the spectator's own client it is
/// the local player: it takes over the room's camera and listener, trims the HUD to what a watcher needs,
/// and drives its camera every late frame update, after the karts moved: chase views of a kart during the
/// race (switched by keys or at random), fixed views of the start area, the finish and the podium around it.
/// </summary>
public sealed partial class CarObserver : NetworkBehaviour, IRaceObserver, IRaceCameraSource
{
    /// <summary>Seconds a chase or roadside view lasts before automatic switching moves on.</summary>
    public const float ModeDuration = 7f;
    /// <summary>Simulated races a spectator starts have this many AI karts.</summary>
    public const int SimulatedRaceKarts = 8;
    /// <summary>Frame rate of a spectator without a profile.</summary>
    public const int DefaultFrameRate = 60;

    // ---- camera rig and its settings ----
    public Camera? relateCarObserveCamera;
    public CarBase? targetCar;
    public Transform? observeTarget;
    public Quaternion m_orientQua = Quaternion.Identity;
    public Vector3 m_pos;
    public float m_fov = 75f;
    public float minFovValue = 75f;
    public float maxFovValue = 90f;
    public float m_speed;
    public float backOffset;
    public float modifyMaxBack = 2f;
    public float modifyMinBack;
    public float upOffset = 4f;

    // ---- the room around it ----
    public CarUIManager? uiManager;
    public RacingGameController? gameController;

    // ---- mode state ----
    public ObserveMode observeMode = ObserveMode.GameStart;
    public Vector3 pointStickPosMain, pointStickPosSub;
    public float currentModeStart;
    public float lastFrameCarDistance;
    public float furtherAccumulateTime;
    public bool finishStartCountDown;
    /// <summary>Seconds from the start countdown's beginning until it is put away (the release is at 4).</summary>
    public const float StartCountdownShown = 6.5f;
    public bool enableObserveAutoSwitch;

    /// <summary>The spectator's keys; made at the local start.</summary>
    public SpectatorInput? input { get; private set; }
    /// <summary>The local start has run: this object drives this process's view.</summary>
    public bool isObserving { get; private set; }

    Coroutine? finishStartCountDownRoutine, catchUpRoutine;

    // ---- remote calls ----
    // The race's phase calls; their senders are the race controller's.
    [TargetRpc(0)] public partial void TargetChangeObserverSceneOnClient(NetworkConnection target, string newSceneName, bool shouldStartRace);
    [TargetRpc(1)] public partial void TargetResumeObserverStatus(NetworkConnection target, int mapID);
    [TargetRpc(2)] public partial void TargetAllPlayerStandByOnObserver(NetworkConnection target);
    [TargetRpc(3)] public partial void TargetGameStartOnObserver(NetworkConnection target);
    [TargetRpc(4)] public partial void TargetGameEndCountDownOnObserver(NetworkConnection target);
    [TargetRpc(5)] public partial void TargetShowWinnerOnObserver(NetworkConnection target);
    [TargetRpc(6)] public partial void TargetUpdateFinalScore(NetworkConnection target, [Max(CarRecord.MaxListCount)] List<CarRecord> pList);
    // The spectator's own: asking for a race of AI karts in an empty room, and catching up on a race
    // that was already under way when it joined.
    [Command(7)] public partial void CmdRequestSimulatedRace(int mapID);
    [TargetRpc(8)] public partial void TargetJoinRaceOnObserver(NetworkConnection target, [Max(256)] string sceneName, RaceState state, float raceSeconds);

    /// <summary>The race controller: the one remembered at the start, else the world's.</summary>
    RacingGameController? Race
    {
        get
        {
            if (!gameController.IsAlive()) gameController = world.GetService<RacingGameController>();
            return gameController;
        }
    }

    float Now => world.Clock.time;

    // ---- network life cycle ----

    public override void OnStartServer()
    {
        var race = Race;
        race?.RegisterObserver(this);
    }

    /// <summary>Server: the spectator's connection closed and its object is going.</summary>
    public override void OnStopServer() => OnObserverLeftServer();

    public override void OnStartLocalPlayer() => StartLocalObserver();

    protected override void Start()
    {
        // The spawn has gone out by now, so calls sent from here reach the spectator's copy.
        if (isServer && connectionToClient != null) SendCatchUp();
    }

    protected override void Update()
    {
        if (isServer) UpdateSimulationOnServer();
    }

    protected override void OnDestroy()
    {
        input?.Dispose();
        input = null;
        if (world.GetService<IRaceCameraSource>() == this)
        {
            world.RemoveService<IRaceCameraSource>();
            if (Race is { } race) world.SetService<IRaceCameraSource>(race);
        }
    }

    // The karts' name labels turn toward the view of this process: here, the spectator's camera.
    bool IRaceCameraSource.hasLocalPlayer => isObserving;

    Camera? IRaceCameraSource.GetActiveCamera() =>
        relateCarObserveCamera.IsAlive() && relateCarObserveCamera!.isActiveAndEnabled ? relateCarObserveCamera : null;

    // ---- the spectator's own client ----

    /// <summary>
    /// This object becomes the process's view: its camera and listener take over, the HUD shows what a
    /// watcher uses, and the camera looks at the start area. An empty room makes this spectator the one
    /// who may start a race of AI karts.
    /// </summary>
    public void StartLocalObserver()
    {
        if (isObserving) return;
        isObserving = true;

        relateCarObserveCamera = GetComponentInChildren<Camera>(includeInactive: true);
        var cam = relateCarObserveCamera;
        if (cam != null)
        {
            cam.gameObject.SetActive(true);
            cam.enabled = true;
            cam.fieldOfView = m_fov;
            if (cam.GetComponent<AudioListener>() == null) cam.gameObject.AddComponent<AudioListener>();
        }

        var race = Race;
        if (race != null)
        {
            if (race.audioListener.IsAlive()) race.audioListener!.SetActive(false);
            // The room's chase camera follows a kart of this process; a spectator has none. Its minimap stays: it
            // follows the kart being watched.
            if (race.localPlayerCamera.IsAlive()) race.localPlayerCamera!.SetActive(false);
            if (!isServer) race.RegisterObserver(this);
            // Karts that arrived with this object are not on the lists until the controller's next frame.
            race.RefreshPlayerList();
            uiManager = race.uiManager as CarUIManager;
            TrimHudForWatching(race);
        }

        var settings = AppSettings.For(world);
        settings.SetPreferredFrameRate(LocalCarInfo.For(world)?.preferFrameRate ?? DefaultFrameRate);
        settings.vSyncCount = 0;

        input = new SpectatorInput(InputSystem.For(world));
        input.Enable();
        world.SetService<IRaceCameraSource>(this);
        ObserveGameStartArea();
    }

    void TrimHudForWatching(RacingGameController race)
    {
        var hud = uiManager;
        if (hud == null) return;
        hud.ToggleMobileUI(false);
        SetActive(hud.itemUI, false);
        SetActive(hud.boostProgressBar, false);
        hud.ToggleCarSwitchBtn(false);
        hud.ToggleReadyBtnVisible(false);
        if (hud.simulateMatchObserveBtn != null)
        {
            // The room's own handler only closes the room on this process; the server has to run the race.
            hud.simulateMatchObserveBtn.onClick.RemoveAllListeners();
            hud.simulateMatchObserveBtn.onClick.AddListener(OnSimulateMatchPressed);
        }
        if (IsSimulationHost(race))
        {
            hud.ToggleSimulateMatchObserveBtn(true);
            hud.ToggleMapSelectPanel(true);
            race.SetIsInSimulationMode(true);
        }
    }

    /// <summary>The first spectator of a room with no human players may start a race of AI karts.</summary>
    bool IsSimulationHost(RacingGameController race) => race.humanPlayerList.Count == 0 && FirstObserver(race) == this;

    static IRaceObserver? FirstObserver(RacingGameController race)
    {
        foreach (var o in race.observerList)
            if (o is not EngineObject e || e.IsAlive()) return o;
        return null;
    }

    static void SetActive(Component? c, bool active)
    {
        if (c.IsAlive()) c!.gameObject.SetActive(active);
    }

    // ---- phase calls (the spectator's client) ----

    void OnTargetChangeObserverSceneOnClient(string newSceneName, bool shouldStartRace)
    {
        if (isServer) return;
        var race = Race;
        if (race == null) return;
        // A race is on its way: nothing to start until the room opens again.
        if (shouldStartRace) uiManager?.ToggleSimulateMatchObserveBtn(false);
        race.ChangeSceneByNameOnClient(newSceneName, shouldStartRace);
        var music = race.raceMusic;
        if (music is { isActive: true })
        {
            music.Stop();
            if (shouldStartRace) music.Restart();
        }
    }

    void OnTargetResumeObserverStatus(int mapID)
    {
        var race = Race;
        if (race == null) return;
        var hud = uiManager;
        race.uiManager?.ToggleReadyPlayerList(true);
        race.JumpToMapInfo(mapID);
        race.uiManager?.ToggleMapSelector(true);
        if (hud != null) SetActive(hud.scoreListUI, false);
        race.uiManager?.ToggleRankingList(false);
        race.currentRaceState = RaceState.Idle;
        finishStartCountDown = false;
        StopCoroutine(finishStartCountDownRoutine);
        finishStartCountDownRoutine = null;
        race.HideGameStartCountDownAnim(false);
        race.uiManager?.ToggleGameCircleCountUI(false);
        if (hud?.minimapUI.IsAlive() == true) hud.minimapUI!.SetActive(false);
        race.StopRaceTimeUpdate();
        StopRaceMusic(race);
        if (race.GetIsInSimulationMode() && hud != null)
        {
            hud.ToggleSimulateMatchObserveBtn(true);
            hud.ToggleMapSelectPanel(true);
        }
        if (hud?.scoreListUI is { finishCount: >= 1 })
        {
            if (hud.f1Controller is F1MemeController f1)
            {
                f1.SwitchMode(F1Mode.Winner);
                f1.relateCamera = relateCarObserveCamera;
            }
            hud.StartF1MemeModeInGame();
        }
    }

    void OnTargetAllPlayerStandByOnObserver() => ObserveGameStartArea();

    void OnTargetGameStartOnObserver()
    {
        var race = Race;
        race?.GameStartOnObserver();
        // Last race's lap announcements must not show before this race's first ones come.
        if (race != null)
            foreach (var car in race.playerList)
                if (car.IsAlive() && car.raceTracker is { } tracker) tracker.announcedLoopCount = 0;
        StopCoroutine(finishStartCountDownRoutine);
        finishStartCountDownRoutine = StartCoroutine(FinishStartCountDown());
        race?.uiManager?.ToggleTimeUI(false);
        ObserveGameStartArea();
    }

    void OnTargetGameEndCountDownOnObserver()
    {
        Race?.HideGameStartCountDownAnim(false);
        Race?.TriggerClientEndCount();
        ObserveGameEndArea();
        observeMode = ObserveMode.GameEnd;
    }

    void OnTargetShowWinnerOnObserver()
    {
        var race = Race;
        if (race == null)
        {
            observeMode = ObserveMode.GameShowWinner;
            return;
        }
        race.HideClientEndCountDownOnObserver();
        ObserveWinner();
        observeMode = ObserveMode.GameShowWinner;
        var hud = race.uiManager;
        hud?.ToggleTimeUI(false);
        hud?.ToggleGameCircleCountUI(false);
        if (uiManager?.minimapUI.IsAlive() == true) uiManager.minimapUI!.SetActive(false);
        hud?.SetReachEndActive(false);
        if (uiManager != null) SetActive(uiManager.scoreListUI, true);
        hud?.ToggleRankingList(false);
        StopRaceMusic(race);
        hud?.PlayShowWinnerSpoundClip();
    }

    void OnTargetUpdateFinalScore(List<CarRecord> pList) => Race?.UpdateFinalScore(pList);

    static void StopRaceMusic(RacingGameController race)
    {
        if (race.raceMusic is { isActive: true }) race.raceMusic.Stop();
    }

    /// <summary>The countdown runs: the race clock starts with it; a few seconds later the chase of the leader begins.</summary>
    public IEnumerator FinishStartCountDown()
    {
        yield return new WaitForSeconds(3f);
        finishStartCountDown = true;
        var race = Race;
        race?.RecordRaceStartTime();
        race?.uiManager?.ToggleTimeUI(true);
        // The players' countdown is put away by the server a little after the release; nobody does
        // that for a spectator, so it goes at the same moment here.
        yield return new WaitForSeconds(StartCountdownShown - 3f);
        Race?.HideGameStartCountDownAnim(false);
        yield return new WaitForSeconds(7f - StartCountdownShown);
        finishStartCountDownRoutine = null;
        SetMode(ObserveMode.TraceBackward);
        SwitchCarToTrace(0);
    }
}
