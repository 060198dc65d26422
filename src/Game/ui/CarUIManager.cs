/*
 * Draws the room and race overlay and collects the player's touch and key input. Calls from the
 * race side switch panels and texts, while button, stick and key handlers set plain flags that
 * driving code polls through the Get methods. Awake builds the key input and publishes the overlay
 * as a service before OnEnable hooks the handlers; Start then records the scene's control layout
 * before applying the player's own. Edit mode cuts across this: while inUIEditMode is set, touch
 * presses are ignored and the movable controls follow the pointer instead. Controls are optional,
 * so a scene may leave out those it does not use.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using KartEngine;
using KartEngine.UI;
// The steering widget: the toolkit's on-screen stick in its fixed-position form.
using FixedJoystick = KartEngine.UI.Joystick;

namespace KartGame;

/// <summary>Leaves the room for the lobby, for rooms whose exit is not the usual connection starter.</summary>
public interface IRoomExit
{
    /// <summary>
    /// ExitRoom calls this only when the scene holds no RacingNetworkManagerAutoConnect, which
    /// takes precedence.
    /// </summary>
    void BackToCarSelect();
}

/// <summary>
/// The room scene's overlay: panels by race state, the room controls, the race readouts, the wrong-way
/// warning and the disconnection notice. The race controller and the local kart drive it. It also holds
/// the touch controls that <see cref="CarMobileInput"/> reads, and their movable layout.
/// </summary>
public sealed class CarUIManager : MonoBehaviour, IRaceHud, IKartHud, IItemHud, RoadSystem.ILapCountDisplay
{
    public const string ReadyLabel = "准  备";
    public const string CancelReadyLabel = "取消准备";
    /// <summary>
    /// Ceiling for the plus button: ChangeAICount keeps its result between 0 and this.
    /// </summary>
    public const int MaxAIInHud = 8;
    /// <summary>
    /// Seconds after the last accepted SetMannualMoveBtnVisible call, shown or hidden, during which
    /// a new request to show the button is dropped.
    /// </summary>
    public const float SmallBoostButtonCooldown = 0.3f;
    /// <summary>
    /// Seconds for the lit half and again for the dark half, so one full blink takes 0.6 s.
    /// </summary>
    public const float WarningBlink = 0.3f;
    public const float PanelSlideTime = 0.2f;
    /// <summary>Right of the player list (which ends 650 from the left), so the panel covers none of it.</summary>
    public const float CharacterPanelShownX = 680f;
    public const float CharacterPanelHiddenX = -1000f;
    /// <summary>Joystick values shorter than this steer straight.</summary>
    public const float SteeringDeadZone = 0.01f;
    /// <summary>
    /// With this gain the slider reaches full lock at about 0.83 of the stick's travel (1 / 1.2).
    /// </summary>
    public const float SliderSteeringGain = 1.2f;
    /// <summary>
    /// With this gain the arrow buttons reach full lock at half the stick's travel (1 / 2.0).
    /// </summary>
    public const float ButtonSteeringGain = 2.0f;
    public const float SteeringArrowIdleAlpha = 0.8f;
    public static readonly Color EditModeOnColor = new(1f, 0f, 0f, 1f);
    public static readonly Color EditModeOffColor = new(0.2f, 0.2f, 0.2f, 1f);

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
    /// <summary>Says why a ready room host has no start button (a dedicated server's race needs two players).</summary>
    public Text? startHintText;
    public const string NeedSecondPlayerHint = "Waiting for a second player: races on this server need two.";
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

    // ---- touch controls ----
    public FixedJoystick? relateJoyStick;
    public Image? leftBtnImage, rightBtnImage, sliderBGImage, sliderHandleImage;
    /// <summary>The steering control's drag handle: its image shows (and takes the drag) in edit mode.</summary>
    public Image? leftRightHandleEditBtn;
    public Button? driftBtn, itemBtn1, itemBtn2, backBtn, resetBtn;
    public Image? uiSettingsBtnImage;
    public Button? reloadDefaultUIBtn;
    /// <summary>The touch options (auto forward, automatic small boost), shown while editing the layout.</summary>
    public GameObject? touchOptionsPanel;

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
    /// <summary>
    /// Changes only when the slide has finished, so during the 0.2 s of movement it still holds the
    /// old state.
    /// </summary>
    public bool switchCarUIIsVisible;
    /// <summary>
    /// The ready state last passed to ToggleReadyBtn; ToggleUIEditMode reads it to decide whether
    /// the player must be taken out of ready.
    /// </summary>
    public bool clientIsReadyInUI;
    /// <summary>
    /// Taken from the player's profile in Start. 0 selects the slider's gain in
    /// GetMobileCarDirection, and other values select the arrow buttons' gain.
    /// </summary>
    public int leftRightHandleType;
    public bool inUIEditMode;
    public float lastVisibleTime;
    /// <summary>
    /// True for the whole blink, dark half included, so that repeated warnings do not start
    /// overlapping coroutines.
    /// </summary>
    public bool isInShowingBackward;
    public bool isMobileDrifting;
    public bool isMobileBackPressing;
    /// <summary>
    /// True from the release of the button until the end of that frame, unlike the drift and back
    /// flags, which last as long as the button is held.
    /// </summary>
    public bool isMobileItemPressed;
    public bool isResetPosPressed;

    /// <summary>
    /// Looked up again on each read and possibly null, so methods take it into a local once and
    /// test that.
    /// </summary>
    RacingGameController? Race => world.GetService<RacingGameController>();

    // ---- life cycle ----

    protected override void Awake()
    {
        kartUIInput = new KartControlInput(InputSystem.For(world));
        // The listener resolves Race when the value changes, not now, so the dropdown also reaches
        // a race controller that registers later.
        aiDifficultyDropDown?.onValueChanged.AddListener(i => Race?.SetAIDifficulty(i));
        world.SetService<IKartHud>(this);
        // The local kart's tracker reports its laps here.
        world.SetService<RoadSystem.ILapCountDisplay>(this);
    }

    protected override void OnEnable()
    {
        // The input exists only between Awake and OnDestroy; without it there is nothing to hook.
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

    /// <summary>
    /// Mirrors OnEnable entry by entry. A handler added there must be removed here too, or it would
    /// run twice per press after the overlay is switched off and on again.
    /// </summary>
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
        // Another overlay may have registered itself in the meantime, so a service is removed only
        // while it still points to this object.
        if (world.GetService<IKartHud>() == this) world.RemoveService<IKartHud>();
        if (world.GetService<RoadSystem.ILapCountDisplay>() == this) world.RemoveService<RoadSystem.ILapCountDisplay>();
    }

    protected override void Start()
    {
        audioSource ??= GetComponent<AudioSource>();
        var profile = LocalCarInfo.For(world);
        if (profile != null)
        {
            // canPlay and disableBGM have opposite meanings, so equal values are the mismatch:
            // music allowed (true) while the profile disables it (true) calls for a toggle, true
            // against false does not.
            if (raceBGMControl != null && raceBGMControl.canPlay == profile.disableBGM) raceBGMControl.ToggleCanPlay();
            leftRightHandleType = profile.leftRightHandleType;
            ApplySteeringLook(leftRightHandleType);
        }
        // The scene's layout first, so "UIOrigin.bin" always holds it for this screen; then the player's.
        SaveDefaultUIPos();
        // Must come after SaveDefaultUIPos. In the other order the player's moved controls would
        // be stored as the default layout and the reset button would have nothing else to return
        // to.
        LoadCustomUIPos();
    }

    protected override void Update()
    {
        var keyboard = InputSystem.For(world).keyboard;
        // Read straight from the keyboard rather than through kartUIInput. wasPressedThisFrame
        // makes a held key count once.
        if (keyboard != null && keyboard[Key.N].wasPressedThisFrame) StartF1MemeModeInGame();
        UpdateStartHint();
    }

    /// <summary>
    /// The ready room host of a dedicated server alone in its room gets no start button; say why. Only a
    /// client can be room host of a server it is not part of, so that is how a dedicated server shows here.
    /// </summary>
    void UpdateStartHint()
    {
        if (!startHintText.IsAlive()) return;
        var race = Race;
        var local = race?.localPlayer;
        // The hint needs all of these together: a living local player who is room host, is not
        // also the server and is ready, an idle race, no layout editing, and fewer than two living
        // entries in humanPlayerList. It goes away as soon as a second player joins.
        bool show = race != null && local.IsAlive() && local!.isHostPlayer && !local.isServer && local.isHumanReady
                    && race.currentRaceState == RacingGameController.RaceState.Idle && !inUIEditMode
                    && race.humanPlayerList.Count(c => c.IsAlive()) < 2;
        // This runs each frame, so the text and the active state are written only when they differ
        // from what is already there.
        if (show && startHintText!.text != NeedSecondPlayerHint) startHintText.text = NeedSecondPlayerHint;
        if (startHintText!.gameObject.activeSelf != show) startHintText.gameObject.SetActive(show);
    }

    /// <summary>
    /// Uses activeInHierarchy, so a button under a hidden parent counts as hidden and its key does
    /// nothing.
    /// </summary>
    static bool Shown(Component? c) => c.IsAlive() && c!.gameObject.activeInHierarchy;
    static void Press(Button? b) { if (b.IsAlive()) b!.onClick.Invoke(); }

    void OnUp(InputAction.CallbackContext _) => characterSelectUI?.SelectCharacterButtonByOffset(-4);
    void OnDown(InputAction.CallbackContext _) => characterSelectUI?.SelectCharacterButtonByOffset(4);
    void OnLeft(InputAction.CallbackContext _) => characterSelectUI?.SelectCharacterButtonByOffset(-1);
    void OnRight(InputAction.CallbackContext _) => characterSelectUI?.SelectCharacterButtonByOffset(1);
    /// <summary>
    /// Select acts only while the panel is closed and submit only while it is open, both judged by
    /// switchCarUIIsVisible and both needing the switch button on screen.
    /// </summary>
    void OnSelect(InputAction.CallbackContext _) { if (Shown(switchCarBtn) && !switchCarUIIsVisible) OpenCarSwitchUI(); }
    void OnCancel(InputAction.CallbackContext _) { if (switchCarUIIsVisible) CloseCarSwitchUI(); }
    void OnSubmit(InputAction.CallbackContext _) { if (Shown(switchCarBtn) && switchCarUIIsVisible) characterSelectUI?.TriggerCharacterButtonByOffset(0); }
    void OnReady(InputAction.CallbackContext _) { if (Shown(readyBtn)) Press(readyBtn); }
    /// <summary>
    /// Edit mode shows the start button merely so that it can be dragged; without the extra check
    /// the start key would press it there.
    /// </summary>
    void OnStart(InputAction.CallbackContext _) { if (!inUIEditMode && Shown(gameStartBtn)) Press(gameStartBtn); }
    void OnExit(InputAction.CallbackContext _) { if (Shown(exitBtn)) Press(exitBtn); }

    // ---- panels by race state ----

    public void ToggleUIState(RacingGameController.RaceState state)
    {
        // A value outside the enum leaves the panels as they are, including the end banner set
        // below.
        if (!Enum.IsDefined(state)) return;
        SetActive(reachEndUI, state == RacingGameController.RaceState.End);
        var race = Race;
        switch (state)
        {
            case RacingGameController.RaceState.Prepare:
                SetRacePanels(boost: false, items: false, ranking: false, scores: false, race: false);
                break;
            case RacingGameController.RaceState.During:
                // The boost bar is left out of item races. With no race controller the race counts
                // as an ordinary one and the bar is shown.
                SetRacePanels(boost: race == null || !race.currentIsItemRace, items: true, ranking: true, scores: false, race: true);
                break;
            case RacingGameController.RaceState.End:
                SetRacePanels(boost: false, items: false, ranking: false, scores: true, race: false);
                break;
            case RacingGameController.RaceState.Idle:
                SetRacePanels(boost: true, items: true, ranking: false, scores: false, race: false);
                // Idle can also occur while the room is still racing, so the map selector returns
                // only when roomIsInRacing is false.
                if (race != null) SetActive(carMapSelectManager, !race.roomIsInRacing);
                break;
        }
    }

    /// <summary>
    /// Sets the whole group at once, so a state cannot inherit a panel from the one before it. The
    /// race argument covers the minimap, the lap count and the speed panel together.
    /// </summary>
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

    /// <summary>
    /// Does nothing for a component that is not alive, which lets callers pass optional controls
    /// without a check of their own.
    /// </summary>
    static void SetActive(Component? c, bool active) { if (c.IsAlive()) c!.gameObject.SetActive(active); }

    // ---- readouts ----

    public void ToggleTimeUI(bool visible) => SetActive(timeText, visible);

    /// <summary>
    /// Minutes and seconds are both rounded down: 125.7 s gives 2 minutes and a rest of 5.7, shown
    /// as "02:05". Minutes are not wrapped into hours, so 6000 s reads "100:00".
    /// </summary>
    public static string TimeText(float seconds)
    {
        int minutes = (int)MathF.Floor(seconds / 60f);
        int rest = (int)MathF.Floor(seconds - minutes * 60f);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, rest);
    }

    public void DisplayTimeText(float seconds) { if (timeText != null) timeText.text = TimeText(seconds); }

    /// <summary>
    /// Shows "lap / laps" with the lap capped: a counter of 4 in a race of 3 laps reads "3 / 3".
    /// </summary>
    public void UpdateCircleCountUI(int lap, int laps)
    {
        lap = Math.Min(lap, laps); // a finished kart's counter is one past the last lap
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

    /// <summary>
    /// A missing clip skips only the sound; the banner's animation still plays.
    /// </summary>
    public void PlayEndAnim(bool isWinner)
    {
        var clip = isWinner ? winnerClip : finishClip;
        if (clip != null) audioSource?.PlayOneShot(clip);
        reachEndUI?.PlayEndAnim(isWinner);
    }

    /// <summary>
    /// Passing false hides the banner but does not bring the item slots and boost bar back;
    /// ToggleUIState does that when the race state next calls for them.
    /// </summary>
    public void SetReachEndActive(bool active)
    {
        SetActive(reachEndUI, active);
        // A kart that has finished has no use for its item slots and boost bar, and the banner lies over them.
        if (active) { SetActive(itemUI, false); SetActive(boostProgressBar, false); }
    }
    public void PlayTimeUpSpoundClip() { if (timeupClip != null) audioSource?.PlayOneShot(timeupClip); }
    public void PlayShowWinnerSpoundClip() { if (showWinnerClip != null) audioSource?.PlayOneShot(showWinnerClip); }
    public void PlayGiftSound() { }
    public void PlaySoundByName(string name) { }

    // ---- room controls ----

    public bool isInEditMode => inUIEditMode;
    /// <summary>
    /// Reachable only through IRaceHud. It hands out the label's text, which is where ChangeAICount
    /// keeps the number, or an empty string when there is no label.
    /// </summary>
    string IRaceHud.aiCountText => aiCountText?.text ?? "";

    /// <summary>
    /// A ready player may not change character, so the panel is closed and its button hidden;
    /// cancelling brings the button back but leaves the panel closed.
    /// </summary>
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

    /// <summary>
    /// Inactive children are searched as well, so the label is right even when it changes while the
    /// button is hidden.
    /// </summary>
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
        // During editing the start button stays on display for dragging, so requests from the race
        // are dropped; ToggleUIEditMode has the room host's readiness checked again on leaving.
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
        // An open dialog is left alone, so asking twice does not reorder the overlay.
        if (mapSelectionUI == null || mapSelectionUI.gameObject.activeSelf) return;
        // A dialog: drawn over the rest of the overlay (the boost bar comes later in the tree).
        mapSelectionUI.transform.SetAsLastSibling();
        mapSelectionUI.gameObject.SetActive(true);
    }

    public void AddAICount() => ChangeAICount(+1);
    public void MinusAICount() => ChangeAICount(-1);

    /// <summary>
    /// The label itself stores the count, and only the sign of the step matters. Text that is not a
    /// number counts as 0, so "abc" plus one gives 1; "8" plus one stays 8 and "0" minus one stays
    /// 0.
    /// </summary>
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
        // Three ways out, tried in order: the usual connection starter, then a room's own
        // IRoomExit, and finally loading the lobby scene directly with a warning, so the button
        // leads out even in a room with neither.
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
        // The map selector makes way for the character panel; CloseCarSwitchUI restores it unless
        // the room is racing.
        if (race != null) SetActive(carMapSelectManager, false);
        var profile = LocalCarInfo.For(world);
        // Marks the character stored in the profile, so that the panel opens on the player's
        // current choice.
        if (profile != null) characterSelectUI?.OnButtonSelect(profile.localPlayerPluginID);
        SlideCharacterPanel(CharacterPanelShownX, () => switchCarUIIsVisible = true);
    }

    public void CloseCarSwitchUI()
    {
        var race = Race;
        if (race != null) SetActive(carMapSelectManager, !race.roomIsInRacing);
        SlideCharacterPanel(CharacterPanelHiddenX, () => switchCarUIIsVisible = false);
    }

    /// <summary>
    /// Without a panel to move, the callback runs at once, so switchCarUIIsVisible still follows
    /// the request.
    /// </summary>
    void SlideCharacterPanel(float end, Action done)
    {
        if (switchCarUIRoot == null) { done(); return; }
        StartCoroutine(Slide(switchCarUIRoot, end, done));
    }

    IEnumerator Slide(RectTransform rect, float end, Action done)
    {
        // Starts from wherever the panel stands now, not from the opposite end, so the first step
        // does not make it jump.
        float begin = rect.anchoredPosition.X;
        float t = 0f;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            // t is the share of PanelSlideTime that has passed. Opening from -1000 to 680, a first
            // frame of 0.05 s gives t = 0.25 and x = -580.
            t += world.Clock.deltaTime / PanelSlideTime;
            if (t >= 1f) break;
            rect.anchoredPosition = new Vector2(begin + Math.Clamp(t, 0f, 1f) * (end - begin), 0f);
        }
        // The loop ends before drawing a step at t >= 1, so the exact end position is set here,
        // and only then is the new state reported.
        rect.anchoredPosition = new Vector2(end, 0f);
        done();
    }

    // ---- small boost button ----

    public void SetMannualMoveBtnVisible(bool isVisible)
    {
        float now = world.Clock.time;
        // Only showing is held back; hiding always goes through and restarts the wait. After a
        // hide at 10.0 s, a show at 10.2 s is ignored and one at 10.4 s is accepted.
        if (isVisible && now - lastVisibleTime < SmallBoostButtonCooldown) return;
        lastVisibleTime = now;
        var local = Race?.localPlayer;
        // A request to show during a boost hides the button instead, and it has already restarted
        // the cooldown above.
        bool show = isVisible && !(local.IsAlive() && local!.isBoosting);
        SetActive(mannualForwardBtn, show);
    }

    /// <summary>
    /// Raises a flag that stays up until BlockMannualForward clears it, so the reader must call
    /// that once it has used the press. Hiding the button also starts its cooldown.
    /// </summary>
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

    // ---- touch controls ----

    /// <summary>Steering look: 0 shows the slider, 1 the two arrow buttons; other values keep the scene's look.</summary>
    public void ApplySteeringLook(int type)
    {
        if (type != 0 && type != 1) return;
        bool slider = type == 0;
        SetAlpha(sliderBGImage, slider ? 1f : 0f);
        SetAlpha(sliderHandleImage, slider ? 1f : 0f);
        // The arrows are switched off as objects besides being made transparent, because
        // GetMobileCarDirection keeps writing their alpha and would otherwise make them visible
        // again in slider mode.
        foreach (var arrow in new[] { leftBtnImage, rightBtnImage })
        {
            SetAlpha(arrow, slider ? 0f : 1f);
            SetActive(arrow, !slider);
        }
    }

    /// <summary>
    /// Replaces only the alpha, so the tint set in the scene survives.
    /// </summary>
    static void SetAlpha(Image? image, float alpha)
    {
        if (!image.IsAlive()) return;
        var c = image!.color;
        image.color = new Color(c.r, c.g, c.b, alpha);
    }

    /// <summary>Steering from the joystick, after the dead zone and the layout's gain, within −1..1.</summary>
    public float GetMobileCarDirection()
    {
        // No joystick reads as 0, which is straight ahead. With the arrow gain 0.5 becomes 1, with
        // the slider gain 0.5 becomes 0.6, and -0.9 becomes -1.08 and is cut to -1.
        float h = relateJoyStick.IsAlive() ? relateJoyStick!.horizontal : 0f;
        if (MathF.Abs(h) < SteeringDeadZone)
        {
            // Reading the steering also paints the arrows: both idle inside the dead zone, and
            // otherwise the one on the steered side fully opaque.
            SetAlpha(leftBtnImage, SteeringArrowIdleAlpha);
            SetAlpha(rightBtnImage, SteeringArrowIdleAlpha);
            return 0f;
        }
        h *= leftRightHandleType == 0 ? SliderSteeringGain : ButtonSteeringGain;
        float steer = h < -1f ? -1f : h > 1f ? 1f : h;
        SetAlpha(leftBtnImage, steer < 0f ? 1f : SteeringArrowIdleAlpha);
        SetAlpha(rightBtnImage, steer > 0f ? 1f : SteeringArrowIdleAlpha);
        return steer;
    }

    public bool GetMobileDriftKeyPressing() => isMobileDrifting;
    public bool GetMobileBackKeyPressing() => isMobileBackPressing;
    public bool GetMobileItemKeyRelease() => isMobileItemPressed;
    public bool GetResetPosKeyRelease() => isResetPosPressed;

    /// <summary>
    /// A press is ignored in edit mode but a release is always taken, so a button held while
    /// editing begins does not stay stuck down.
    /// </summary>
    public void OnMobileDriftKeyPress() { if (!inUIEditMode) isMobileDrifting = true; }
    public void OnMobileDriftKeyRelease() => isMobileDrifting = false;
    public void OnMobileBackKeyPress() { if (!inUIEditMode) isMobileBackPressing = true; }
    public void OnMobileBackKeyRelease() => isMobileBackPressing = false;

    // Item and reset act on the release, for the rest of that frame only.
    public void OnMobileItemKeyRelease()
    {
        if (inUIEditMode) return;
        isMobileItemPressed = true;
        // The flag must outlive this call so that code polling later in the frame sees it, yet be
        // gone by the next frame, or one tap would count again.
        StartCoroutine(ClearAtEndOfFrame(() => isMobileItemPressed = false));
    }

    public void OnMobileResetPosKeyRelease()
    {
        if (inUIEditMode) return;
        isResetPosPressed = true;
        StartCoroutine(ClearAtEndOfFrame(() => isResetPosPressed = false));
    }

    static IEnumerator ClearAtEndOfFrame(Action clear)
    {
        yield return WaitForEndOfFrame.Instance;
        clear();
    }

    // ---- movable touch layout ----

    /// <summary>The seven movable controls in file order; missing ones are null.</summary>
    public RectTransform?[] MovableControls() =>
    [
        RectOf(resetBtn), RectOf(leftRightHandleEditBtn), RectOf(itemBtn1), RectOf(readyBtn),
        RectOf(gameStartBtn), RectOf(mannualForwardBtn), RectOf(backBtn),
    ];

    /// <summary>
    /// Returns null rather than leaving the entry out, because a control's index in MovableControls
    /// is also its slot in the saved layout; reordering that list would mix up existing files.
    /// </summary>
    static RectTransform? RectOf(Component? c) => c.IsAlive() ? c!.gameObject.GetComponent<RectTransform>() : null;

    /// <summary>
    /// Falls back to 1 when there is no profile. The value is stored with each layout and later
    /// serves as the reference for scaling it.
    /// </summary>
    float CurrentResolutionScale => LocalCarInfo.For(world)?.resolutionScale ?? 1f;

    /// <summary>The overlay root's position: the controls' offsets in "UICustom.bin" are taken from it.</summary>
    Vector2 RootPosition => GetComponent<RectTransform>()?.position ?? EventSystem.For(world).screenSize / 2f;

    /// <summary>A stored offset scaled from the resolution it was saved at to the current one, around the root.</summary>
    public Vector2 CalculatePos(Vector3 offset, float storedResolution) =>
        new Vector2(offset.X, offset.Y) * (CurrentResolutionScale / storedResolution) + RootPosition;

    /// <summary>Write the scene's layout (absolute positions) to "UIOrigin.bin".</summary>
    public void SaveDefaultUIPos()
    {
        var files = DataFolders.For(world);
        // The old file goes first, so a default layout from an earlier run cannot remain if the
        // new one is not written.
        files.DeletePersistentFile(KartGameUISettings.OriginFileName);
        var record = new KartGameUISettings { screenResolution = CurrentResolutionScale };
        var controls = MovableControls();
        for (int i = 0; i < controls.Length; i++)
            if (controls[i] != null) record.Set(i, new Vector3(controls[i]!.position, 0f));
        files.SaveRecord(KartGameUISettings.OriginFileName, record);
    }

    /// <summary>Put the controls back where the scene had them ("UIOrigin.bin").</summary>
    public void LoadDefaultUIPos()
    {
        // These positions are absolute and are put back without scaling, which works because Start
        // rewrites the file for the present screen. The player's own file is not touched until
        // editing ends.
        var record = ReadLayout(KartGameUISettings.OriginFileName);
        if (record == null) return;
        var controls = MovableControls();
        for (int i = 0; i < controls.Length; i++)
        {
            var p = record.Get(i);
            if (controls[i] != null) controls[i]!.position = new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Write the player's layout to "UICustom.bin": offsets from the overlay root.</summary>
    public void SaveCustomUIPos()
    {
        var record = new KartGameUISettings { screenResolution = CurrentResolutionScale };
        // Offsets are taken from the root so that the layout can follow it: a control at (300,
        // 200) under a root at (960, 540) is stored as (-660, -340).
        var root = RootPosition;
        var controls = MovableControls();
        for (int i = 0; i < controls.Length; i++)
            if (controls[i] != null) record.Set(i, new Vector3(controls[i]!.position - root, 0f));
        DataFolders.For(world).SaveRecord(KartGameUISettings.CustomFileName, record);
    }

    /// <summary>Place the controls as the player left them ("UICustom.bin"), scaled to the current resolution.</summary>
    public void LoadCustomUIPos()
    {
        var record = ReadLayout(KartGameUISettings.CustomFileName);
        if (record == null) return;
        var controls = MovableControls();
        // CalculatePos undoes the subtraction made on saving. An offset of (-300, 120) stored at
        // scale 1 and loaded at scale 2 lands at the root plus (-600, 240).
        for (int i = 0; i < controls.Length; i++)
            if (controls[i] != null) controls[i]!.position = CalculatePos(record.Get(i), record.screenResolution);
    }

    // A missing file leaves the controls alone; one that yields no usable record is deleted.
    KartGameUISettings? ReadLayout(string fileName)
    {
        var files = DataFolders.For(world);
        if (!files.PersistentFileExists(fileName)) return null;
        var record = files.LoadRecord<KartGameUISettings>(fileName);
        if (record != null && record.IsUsable()) return record;
        // The warning is for a record that loaded but failed its check; a file that gave no record
        // at all is deleted without a message from here.
        if (record != null) world.Log.Warning($"Ignoring {fileName}: it places controls nowhere on the screen");
        // Once deleted, the file counts as missing on the next read, so the same bad layout is not
        // tried again.
        files.DeletePersistentFile(fileName);
        return null;
    }

    /// <summary>Layout editing on or off: while on, the seven controls can be dragged and the touch buttons are quiet.</summary>
    public void ToggleUIEditMode()
    {
        // The new mode is worked out here but stored in the last line, so code called in between
        // still sees the previous mode.
        bool entering = !inUIEditMode;
        var race = Race;
        if (uiSettingsBtnImage.IsAlive()) uiSettingsBtnImage!.color = entering ? EditModeOnColor : EditModeOffColor;
        if (leftRightHandleEditBtn.IsAlive()) leftRightHandleEditBtn!.enabled = entering;
        // The stick lets go while editing, so a drag on it moves the whole steering control.
        if (relateJoyStick.IsAlive()) relateJoyStick!.enabled = !entering;
        // These are shown while editing so that they can be dragged, whatever the race state, and
        // are hidden again on leaving.
        SetActive(mannualForwardBtn, entering);
        SetActive(gameStartBtn, entering);
        SetActive(reloadDefaultUIBtn, entering);
        touchOptionsPanel?.SetActive(entering);
        if (entering)
        {
            // A player who is arranging controls should not be counted as ready, so an existing
            // ready state is withdrawn on entering.
            if (clientIsReadyInUI && race != null) race.ToggleLocalPlayerReadyState();
        }
        else
        {
            var local = race?.localPlayer;
            // The start button was just hidden above, so the room host asks for the readiness
            // check that decides whether it should return.
            if (local.IsAlive() && local!.isHostPlayer) local.CmdCheckAllPlayerReady();
            SaveCustomUIPos();
        }
        inUIEditMode = entering;
    }

    /// <summary>A movable control is dragged: while editing, it follows the pointer.</summary>
    public void OnUIBtnBeDrag(PointerEventData data)
    {
        if (!inUIEditMode) return;
        // The event names the dragged object, so one handler serves all movable controls. The new
        // position lasts only for this screen until leaving edit mode saves it.
        var rt = data.pointerDrag?.GetComponent<RectTransform>();
        if (rt != null) rt.position = data.position;
    }

    // ---- warnings and watching others ----

    public void ShowMoveBackwardWarning()
    {
        // Callers may repeat this as often as they like while the kart faces the wrong way; calls
        // during a blink are dropped, which gives a steady rhythm.
        if (isInShowingBackward) return;
        isInShowingBackward = true;
        StartCoroutine(BlinkBackwardWarning());
    }

    IEnumerator BlinkBackwardWarning()
    {
        moveBackwardWarning?.SetActive(true);
        yield return new WaitForSeconds(WarningBlink);
        moveBackwardWarning?.SetActive(false);
        // The flag stays up through this dark half; clearing it earlier would let the next call
        // relight the warning at once and it would not blink.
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
        // Without a race controller nothing starts and the button stays visible, so it can be
        // pressed again.
        if (race == null) return;
        race.GameStartTriggerBySimulate(8);
        SetActive(simulateMatchObserveBtn, false);
    }

    // ---- celebration ----

    public void StartF1MemeModeInGame()
    {
        if (f1Controller == null) return;
        // The object may be inactive until now, so it is switched on before its mode is started.
        f1Controller.gameObject.SetActive(true);
        f1Controller.StartF1MemeMode();
    }

    public void EndF1MemeModeInGame() => f1Controller?.EndF1MemeMode();
}
