using System.Collections;
using System.Globalization;
using System.Numerics;
using KartEngine;
using KartEngine.UI;

namespace KartGame;

/// <summary>Leaves the room for the lobby, for rooms whose exit is not the usual connection starter.</summary>
public interface IRoomExit
{
    void BackToCarSelect();
}

/// <summary>
/// The room scene's overlay: panels by race state, the room controls, the race readouts, the wrong-way
/// warning and the disconnection notice. The race controller and the local kart drive it.
/// </summary>
public sealed class CarUIManager : MonoBehaviour, IRaceHud, IKartHud, IItemHud
{
    public const string ReadyLabel = "准  备";
    public const string CancelReadyLabel = "取消准备";
    public const int MaxAIInHud = 8;
    public const float SmallBoostButtonCooldown = 0.3f;
    public const float WarningBlink = 0.3f;
    public const float PanelSlideTime = 0.2f;
    public const float CharacterPanelShownX = 260f;
    public const float CharacterPanelHiddenX = -1000f;

    // ---- panels switched by race state ----
    public RankListController? rankingListUI;
    public FinalScoreListController? scoreListUI;
    public GameObject? minimapUI;
    public CarBoostPowerProgressBar? boostProgressBar;
    public CarItemUI? itemUI;
    public ReachEndUI? reachEndUI;
    public Text? circleCountUI;
    public SpeedPannel? speedPannel;
    public Text? timeText;

    // ---- room controls ----
    public Button? readyBtn;
    public Button? gameStartBtn;
    public Button? switchCarBtn;
    public RectTransform? switchCarUIRoot;
    public CharacterSelectUI? characterSelectUI;
    public Button? exitBtn;
    public CarMapSelectManager? carMapSelectManager;
    public MapSelectionUIController? mapSelectionUI;
    public ReadyPlayerListController? readyPlayerListController;
    public Text? aiCountText;
    public Dropdown? aiDifficultyDropDown;

    // ---- after finishing, notices, small boost ----
    public Button? seeNextClientBtn;
    public Button? seeLastClientBtn;
    public GameObject? clientViewInfoRoot;
    public Text? clientViewInfoText;
    public GameObject? disconnectMessage;
    public GameObject? moveBackwardWarning;
    public Button? mannualForwardBtn;
    public GameObject? mobileUIRoot;
    public Button? simulateMatchObserveBtn;

    // ---- effects and sound ----
    public ItemTriggerUISpawner? itemTriggerUI;
    public IMusicSwitch? raceBGMControl;
    public ICelebrationMode? f1Controller;
    public AudioClip? winnerClip, finishClip, timeupClip, showWinnerClip;
    public AudioSource? audioSource;

    // ---- state ----
    public KartControlInput? kartUIInput;
    public bool useAutoForward = true;
    public bool useAutoSmallBoost { get; set; } = true;
    public bool useMannualForward { get; set; }
    public bool switchCarUIIsVisible;
    public bool clientIsReadyInUI;
    public int leftRightHandleType;
    public bool inUIEditMode;
    public float lastVisibleTime;
    public bool isInShowingBackward;

    RacingGameController? Race => world.GetService<RacingGameController>();

    // ---- life cycle ----

    protected override void Awake()
    {
        kartUIInput = new KartControlInput(InputSystem.For(world));
        aiDifficultyDropDown?.onValueChanged.AddListener(i => Race?.SetAIDifficulty(i));
        world.SetService<IKartHud>(this);
    }

    protected override void OnEnable()
    {
        if (kartUIInput == null) return;
        var ui = kartUIInput.UI;
        ui.KartUIUp.performed += OnUp;
        ui.KartUIDown.performed += OnDown;
        ui.KartUILeft.performed += OnLeft;
        ui.KartUIRight.performed += OnRight;
        ui.KartUISelect.performed += OnSelect;
        ui.KartUICancel.performed += OnCancel;
        ui.KartUISubmit.performed += OnSubmit;
        ui.KartUIReady.performed += OnReady;
        ui.KartUIStart.performed += OnStart;
        ui.KartUIExit.performed += OnExit;
        kartUIInput.Enable();
    }

    protected override void OnDisable()
    {
        if (kartUIInput == null) return;
        var ui = kartUIInput.UI;
        ui.KartUIUp.performed -= OnUp;
        ui.KartUIDown.performed -= OnDown;
        ui.KartUILeft.performed -= OnLeft;
        ui.KartUIRight.performed -= OnRight;
        ui.KartUISelect.performed -= OnSelect;
        ui.KartUICancel.performed -= OnCancel;
        ui.KartUISubmit.performed -= OnSubmit;
        ui.KartUIReady.performed -= OnReady;
        ui.KartUIStart.performed -= OnStart;
        ui.KartUIExit.performed -= OnExit;
        kartUIInput.Disable();
    }

    protected override void OnDestroy()
    {
        kartUIInput?.Dispose();
        kartUIInput = null;
        if (world.GetService<IKartHud>() == this) world.RemoveService<IKartHud>();
    }

    protected override void Start()
    {
        audioSource ??= GetComponent<AudioSource>();
        var profile = LocalCarInfo.For(world);
        if (profile == null) return;
        if (raceBGMControl != null && raceBGMControl.canPlay == profile.disableBGM) raceBGMControl.ToggleCanPlay();
        leftRightHandleType = profile.leftRightHandleType;
    }

    protected override void Update()
    {
        var keyboard = InputSystem.For(world).keyboard;
        if (keyboard != null && keyboard[Key.N].wasPressedThisFrame) StartF1MemeModeInGame();
    }

    static bool Shown(Component? c) => c.IsAlive() && c!.gameObject.activeInHierarchy;
    static void Press(Button? b) { if (b.IsAlive()) b!.onClick.Invoke(); }

    void OnUp(InputAction.CallbackContext _) => characterSelectUI?.SelectCharacterButtonByOffset(-4);
    void OnDown(InputAction.CallbackContext _) => characterSelectUI?.SelectCharacterButtonByOffset(4);
    void OnLeft(InputAction.CallbackContext _) => characterSelectUI?.SelectCharacterButtonByOffset(-1);
    void OnRight(InputAction.CallbackContext _) => characterSelectUI?.SelectCharacterButtonByOffset(1);
    void OnSelect(InputAction.CallbackContext _) { if (Shown(switchCarBtn) && !switchCarUIIsVisible) OpenCarSwitchUI(); }
    void OnCancel(InputAction.CallbackContext _) { if (switchCarUIIsVisible) CloseCarSwitchUI(); }
    void OnSubmit(InputAction.CallbackContext _) { if (Shown(switchCarBtn) && switchCarUIIsVisible) characterSelectUI?.TriggerCharacterButtonByOffset(0); }
    void OnReady(InputAction.CallbackContext _) { if (Shown(readyBtn)) Press(readyBtn); }
    void OnStart(InputAction.CallbackContext _) { if (!inUIEditMode && Shown(gameStartBtn)) Press(gameStartBtn); }
    void OnExit(InputAction.CallbackContext _) { if (Shown(exitBtn)) Press(exitBtn); }

    // ---- panels by race state ----

    public void ToggleUIState(RacingGameController.RaceState state)
    {
        if (!Enum.IsDefined(state)) return;
        SetActive(reachEndUI, state == RacingGameController.RaceState.End);
        var race = Race;
        switch (state)
        {
            case RacingGameController.RaceState.Prepare:
                SetRacePanels(boost: false, items: false, ranking: false, scores: false, race: false);
                break;
            case RacingGameController.RaceState.During:
                SetRacePanels(boost: race == null || !race.currentIsItemRace, items: true, ranking: true, scores: false, race: true);
                break;
            case RacingGameController.RaceState.End:
                SetRacePanels(boost: false, items: false, ranking: false, scores: true, race: false);
                break;
            case RacingGameController.RaceState.Idle:
                SetRacePanels(boost: true, items: true, ranking: false, scores: false, race: false);
                if (race != null) SetActive(carMapSelectManager, !race.roomIsInRacing);
                break;
        }
    }

    void SetRacePanels(bool boost, bool items, bool ranking, bool scores, bool race)
    {
        SetActive(boostProgressBar, boost);
        SetActive(itemUI, items);
        SetActive(rankingListUI, ranking);
        SetActive(scoreListUI, scores);
        minimapUI?.SetActive(race);
        SetActive(circleCountUI, race);
        SetActive(speedPannel, race);
    }

    static void SetActive(Component? c, bool active) { if (c.IsAlive()) c!.gameObject.SetActive(active); }

    // ---- readouts ----

    public void ToggleTimeUI(bool visible) => SetActive(timeText, visible);

    public static string TimeText(float seconds)
    {
        int minutes = (int)MathF.Floor(seconds / 60f);
        int rest = (int)MathF.Floor(seconds - minutes * 60f);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, rest);
    }

    public void DisplayTimeText(float seconds) { if (timeText != null) timeText.text = TimeText(seconds); }

    public void UpdateCircleCountUI(int lap, int laps)
    {
        if (circleCountUI != null) circleCountUI.text = lap.ToString(CultureInfo.InvariantCulture) + " / " + laps.ToString(CultureInfo.InvariantCulture);
    }

    public void ToggleGameCircleCountUI(bool visible) => SetActive(circleCountUI, visible);
    public void UpdateRanking(IReadOnlyList<CarBase> playerList) => rankingListUI?.UpdateRanking(playerList);
    public void SetRankingUIActive(bool isActive) => SetActive(rankingListUI, isActive);
    public void ToggleRankingList(bool visible) => SetRankingUIActive(visible);
    public void UpdateFinalScore(IReadOnlyList<RacingGameController.CarRecord> pList) => scoreListUI?.UpdateRanking(pList);
    public void SetBoostValue(float rate) { if (boostProgressBar != null) boostProgressBar.curRate = rate; }
    public void UpdateSpeedPannel(float speed) => speedPannel?.UpdateNeedleAngle(speed);
    public void UpdateCarItemUI(IReadOnlyList<int> carOwnSkillList) => itemUI?.UpdateCarItemUI(carOwnSkillList);
    public void SpwanItemTriggerUI(int skill) => itemTriggerUI?.TriggerItemUI(skill);

    public void PlayEndAnim(bool isWinner)
    {
        var clip = isWinner ? winnerClip : finishClip;
        if (clip != null) audioSource?.PlayOneShot(clip);
        reachEndUI?.PlayEndAnim(isWinner);
    }

    public void SetReachEndActive(bool active) => SetActive(reachEndUI, active);
    public void PlayTimeUpSpoundClip() { if (timeupClip != null) audioSource?.PlayOneShot(timeupClip); }
    public void PlayShowWinnerSpoundClip() { if (showWinnerClip != null) audioSource?.PlayOneShot(showWinnerClip); }
    public void PlayGiftSound() { }
    public void PlaySoundByName(string name) { }

    // ---- room controls ----

    public bool isInEditMode => inUIEditMode;
    string IRaceHud.aiCountText => aiCountText?.text ?? "";

    public void ToggleReadyBtn(bool isReady)
    {
        ToggleReadyBtnWord(isReady);
        if (isReady)
        {
            CloseCarSwitchUI();
            SetActive(switchCarBtn, false);
        }
        else SetActive(switchCarBtn, true);
        clientIsReadyInUI = isReady;
    }

    public void ToggleReadyBtnWord(bool isReady)
    {
        var label = readyBtn?.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label.text = isReady ? CancelReadyLabel : ReadyLabel;
    }

    public void ToggleReadyBtnVisible(bool visible) => SetActive(readyBtn, visible);
    public void ToggleCarSwitchBtn(bool visible) => SetActive(switchCarBtn, visible);
    public void ToggleReadyPlayerList(bool visible) => SetActive(readyPlayerListController, visible);

    public void ToggleGameStartBtn(bool isActive)
    {
        if (inUIEditMode) return;
        SetActive(gameStartBtn, isActive);
    }

    public void ToggleMapSelectPanel(bool isActive) => carMapSelectManager?.ToggleBtnWorkable(isActive);
    public void ToggleMapSelector(bool visible) => SetActive(carMapSelectManager, visible);
    public void UpdateCurrentMapInfo(object? sprite, string mapName) => carMapSelectManager?.UpdateCurrentMapInfo(sprite, mapName);
    public void ToggleDisconnectMessage(bool isActive) => disconnectMessage?.SetActive(isActive);
    public void ToggleMobileUI(bool visible) => mobileUIRoot?.SetActive(visible);
    public void ToggleSimulateMatchObserveBtn(bool isActive) => SetActive(simulateMatchObserveBtn, isActive);

    public void ShowMapSelectionUI()
    {
        if (mapSelectionUI != null && !mapSelectionUI.gameObject.activeSelf) mapSelectionUI.gameObject.SetActive(true);
    }

    public void AddAICount() => ChangeAICount(+1);
    public void MinusAICount() => ChangeAICount(-1);

    void ChangeAICount(int step)
    {
        if (aiCountText == null) return;
        if (!int.TryParse(aiCountText.text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) value = 0;
        value = step > 0 ? Math.Min(value + 1, MaxAIInHud) : Math.Max(value - 1, 0);
        aiCountText.text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The exit button: back to the lobby through the room's connection starter.</summary>
    public void ExitRoom()
    {
        var starter = world.FindObjectOfType<Net.RacingNetworkManagerAutoConnect>();
        if (starter != null) { starter.BackToCarSelect(); return; }
        var exit = world.FindObjectOfType<IRoomExit>();
        if (exit != null) { exit.BackToCarSelect(); return; }
        world.Log.Warning("No connection starter in the room; loading the lobby directly.");
        world.Scenes.LoadSceneAsync("CarSelect");
    }

    // ---- character panel ----

    public void OpenCarSwitchUI()
    {
        var race = Race;
        if (race != null) SetActive(carMapSelectManager, false);
        var profile = LocalCarInfo.For(world);
        if (profile != null) characterSelectUI?.OnButtonSelect(profile.localPlayerPluginID);
        SlideCharacterPanel(CharacterPanelShownX, () => switchCarUIIsVisible = true);
    }

    public void CloseCarSwitchUI()
    {
        var race = Race;
        if (race != null) SetActive(carMapSelectManager, !race.roomIsInRacing);
        SlideCharacterPanel(CharacterPanelHiddenX, () => switchCarUIIsVisible = false);
    }

    void SlideCharacterPanel(float end, Action done)
    {
        if (switchCarUIRoot == null) { done(); return; }
        StartCoroutine(Slide(switchCarUIRoot, end, done));
    }

    IEnumerator Slide(RectTransform rect, float end, Action done)
    {
        float begin = rect.anchoredPosition.X;
        float t = 0f;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            t += world.Clock.deltaTime / PanelSlideTime;
            if (t >= 1f) break;
            rect.anchoredPosition = new Vector2(begin + Math.Clamp(t, 0f, 1f) * (end - begin), 0f);
        }
        rect.anchoredPosition = new Vector2(end, 0f);
        done();
    }

    // ---- small boost button ----

    public void SetMannualMoveBtnVisible(bool isVisible)
    {
        float now = world.Clock.time;
        if (isVisible && now - lastVisibleTime < SmallBoostButtonCooldown) return;
        lastVisibleTime = now;
        var local = Race?.localPlayer;
        bool show = isVisible && !(local.IsAlive() && local!.isBoosting);
        SetActive(mannualForwardBtn, show);
    }

    public void TriggerMannualForward()
    {
        if (inUIEditMode) return;
        useMannualForward = true;
        SetMannualMoveBtnVisible(false);
    }

    public void BlockMannualForward() => useMannualForward = false;
    public bool GetUseAutoForward() => useAutoForward;
    public bool GetUseAutoSmallBoost() => useAutoSmallBoost;
    public bool GetUseMannualForward() => useMannualForward;
    public bool GetIsInUIEditMode() => inUIEditMode;
    public void ToggleAutoForwad(bool isOn) => useAutoForward = isOn;
    public void ToggleAutoSmallBoost(bool isOn) => useAutoSmallBoost = isOn;

    // ---- warnings and watching others ----

    public void ShowMoveBackwardWarning()
    {
        if (isInShowingBackward) return;
        isInShowingBackward = true;
        StartCoroutine(BlinkBackwardWarning());
    }

    IEnumerator BlinkBackwardWarning()
    {
        moveBackwardWarning?.SetActive(true);
        yield return new WaitForSeconds(WarningBlink);
        moveBackwardWarning?.SetActive(false);
        yield return new WaitForSeconds(WarningBlink);
        isInShowingBackward = false;
    }

    public void ToggleLookAtOtherClientBtn(bool visible)
    {
        SetActive(seeNextClientBtn, visible);
        SetActive(seeLastClientBtn, visible);
        clientViewInfoRoot?.SetActive(visible);
    }

    public void SetLookAtOtherClientInfo(string characterName) { if (clientViewInfoText != null) clientViewInfoText.text = characterName; }
    public void LookAtNextClientCar() => Race?.LookAtNextClientCar();
    public void LookAtLastClientCar() => Race?.LookAtLastClientCar();

    public void OnSimulateMatchObserve()
    {
        var race = Race;
        if (race == null) return;
        race.GameStartTriggerBySimulate(8);
        SetActive(simulateMatchObserveBtn, false);
    }

    // ---- celebration ----

    public void StartF1MemeModeInGame()
    {
        if (f1Controller == null) return;
        f1Controller.gameObject.SetActive(true);
        f1Controller.StartF1MemeMode();
    }

    public void EndF1MemeModeInGame() => f1Controller?.EndF1MemeMode();
}
