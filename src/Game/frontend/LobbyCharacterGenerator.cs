/*
 * Gathers what the player sets up before a race and hands it to the room through the LocalCarInfo
 * profile. Awake wires the option selectors, then loads the saved records, which fill the widgets,
 * put a model on the turntable and start the fetch of the service address. Input actions stay
 * hooked while the component is enabled. A client or observer start first checks the typed
 * address; each role start then claims the launch through BeginRoleStart, fills in the profile and
 * loads the room scene. The address fetch and the account check are coroutines, so their results
 * can arrive frames later.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using KartEngine;
using KartEngine.UI;

namespace KartGame;

/// <summary>
/// The lobby: profile and account files, the character on the turntable, the local options, the account
/// check, the server browser's address and the three role starts. One per lobby scene; built afresh each
/// time the lobby loads.
/// </summary>
public sealed class LobbyCharacterGenerator : MonoBehaviour
{
    public const string RoomSceneName = "RoomScene";
    public const string HostFileName = "hostIP.txt";
    /// <summary>
    /// Counted in UTF-16 units, not visible characters: a character stored as a surrogate pair uses
    /// two of the eight.
    /// </summary>
    public const int NameLength = 8;
    public const float TurntableDeadZone = 0.2f;
    public const string CheckFailedMessage = "Failed, please check.";
    public const string EmptyUidMessage = "Empty UID, please check.";
    public const string InvalidUidMessage = "Invalid UID, please check.";
    /// <summary>
    /// Compared with the whole reply, case included; an answer that differs in any character counts
    /// as an account found.
    /// </summary>
    public const string NoResultsAnswer = "No results found";

    // ---- state ----
    public int currentSelect = -1;
    public GameObject? currentTarget;
    /// <summary>
    /// The role the gamepad's start action launches: true for host, false for client.
    /// ToggleStartGameButton moves the highlight along with it.
    /// </summary>
    public bool isStartHost = true;
    public float rotateRootInput;
    /// <summary>
    /// Whether music was playing when celebration mode began; EndF1MemeModeInCarSelect reads it to
    /// decide whether to resume.
    /// </summary>
    public bool originBGMCanPlay;
    public string serverIp = "";
    /// <summary>
    /// This, serverIp and both URLs stay empty until GetServerIP has read the host file, and for
    /// good when that file gives no text.
    /// </summary>
    public string serverIpWithPort = "";
    public string targetURL = "";
    public string uidCheckURL = "";
    public bool isCheckingUID;

    // ---- scene-set widgets and references ----
    public List<string> modelTemplateList = new();
    public Transform? characterRoot;
    public Camera? relateCamera;
    public InputField? nameInputText;
    public CharacterSelectUI? characterSelect;
    public Button? startHostBtn;
    public Button? startClientBtn;
    public RectTransform? btnHighLight;
    public InputField? ipInputText;
    public ServerSelectUI? serverUI;
    public IMusicSwitch? bgmControl;
    public MultiOptionSelector? leftRightHandleOptions;
    public MultiOptionSelector? graphicQualityOptions;
    public MultiOptionSelector? resolutionScaleOptions;
    public MultiOptionSelector? frameRateOptions;
    public LimitFrameRate? limitFrameRate;
    public InputField? uidInputField;
    public Text? errorText;
    /// <summary>The line about the last room left against the player's will, and about a bad address.</summary>
    public RoomLeaveNoticeView? leaveNotice;
    public Button? checkUIDBtn;
    public ICelebrationMode? f1Controller;
    /// <summary>The settings panel's music switch; it shows and sets the music state.</summary>
    public Toggle? musicToggle;

    public KartControlInput? kartInput;

    // The music state from "Save.bin", used when the scene has no music switch.
    bool savedDisableBGM;
    // A role start is loading the room; further presses are ignored.
    bool isStartingRole;
    /// <summary>
    /// True only while this component is the one that switched the event system's navigation off,
    /// so OnDisable knows whether it has to switch it back on.
    /// </summary>
    bool restoreNavigation;

    /// <summary>The lobby of the world being ticked, or none.</summary>
    public static LobbyCharacterGenerator? instance => World.CurrentOrNull?.GetService<LobbyCharacterGenerator>();

    // ---- creation ----

    protected override void Awake()
    {
        world.SetService(this);
        // Created before LoadSettings and before any hooking: OnEnable, OnDisable and Update all
        // treat a null input as nothing to do.
        kartInput = new KartControlInput(InputSystem.For(world));
        // A default for players without a save; LoadSettings below replaces it with the saved
        // index when there is one.
        graphicQualityOptions?.JumpToIndex(2);
        // Both handlers are attached before LoadSettings, so they are already in place when the
        // saved indexes are applied. An option whose text does not parse as a number leaves the
        // current setting alone.
        if (graphicQualityOptions != null)
            graphicQualityOptions.actionWhenIndexChange = () =>
            {
                if (TryParseInt(graphicQualityOptions.GetCurrentStrValue(), out int level)) limitFrameRate?.SetGraphQuality(level);
            };
        if (resolutionScaleOptions != null)
            resolutionScaleOptions.actionWhenIndexChange = () =>
            {
                if (TryParseFloat(resolutionScaleOptions.GetCurrentStrValue(), out float scale)) limitFrameRate?.SetResolutionScale(scale);
            };
        LoadSettings();
    }

    protected override void OnEnable()
    {
        if (kartInput == null) return;
        kartInput.Enable();
        var ui = kartInput.UI;
        ui.KartUIUp.performed += OnUp;
        ui.KartUIDown.performed += OnDown;
        ui.KartUILeft.performed += OnLeft;
        ui.KartUIRight.performed += OnRight;
        ui.KartUISelect.performed += OnSelect;
        ui.KartUIStart.performed += OnStart;
        // The lobby reads the pad and the arrow keys through its own actions; the event system's own
        // navigation would move the button focus at the same time.
        var es = world.GetService<EventSystem>();
        // The flag is set only if navigation was on. Had something else already turned it off,
        // OnDisable would otherwise switch on what it never switched off.
        if (es != null && es.sendNavigationEvents) { es.sendNavigationEvents = false; restoreNavigation = true; }
    }

    protected override void OnDisable()
    {
        if (kartInput == null) return;
        var ui = kartInput.UI;
        // Each handler added in OnEnable is removed here; one left behind would run twice per
        // press after the next enable.
        ui.KartUIUp.performed -= OnUp;
        ui.KartUIDown.performed -= OnDown;
        ui.KartUILeft.performed -= OnLeft;
        ui.KartUIRight.performed -= OnRight;
        ui.KartUISelect.performed -= OnSelect;
        ui.KartUIStart.performed -= OnStart;
        kartInput.Disable();
        if (restoreNavigation && world.GetService<EventSystem>() is { } es) es.sendNavigationEvents = true;
        restoreNavigation = false;
    }

    protected override void OnDestroy()
    {
        kartInput?.Dispose();
        kartInput = null;
        // Removed only if the registered lobby is still this one, so a late destroy cannot
        // unregister a newer lobby that has taken the place.
        if (world.GetService<LobbyCharacterGenerator>() == this) world.RemoveService<LobbyCharacterGenerator>();
    }

    // Keys that type a name also move the character choice; while a field has the keyboard they only type.
    bool IsTyping => world.GetService<EventSystem>()?.isTextInputActive ?? false;

    /// <summary>
    /// Up and down step by four buttons, left and right by one. From button 5, up presses button 1;
    /// from button 2 the target is -2, which CharacterSelectUI rejects, so nothing happens.
    /// </summary>
    void OnUp(InputAction.CallbackContext _) { if (!IsTyping) characterSelect?.TriggerCharacterButtonByOffset(-4); }
    void OnDown(InputAction.CallbackContext _) { if (!IsTyping) characterSelect?.TriggerCharacterButtonByOffset(4); }
    void OnLeft(InputAction.CallbackContext _) { if (!IsTyping) characterSelect?.TriggerCharacterButtonByOffset(-1); }
    void OnRight(InputAction.CallbackContext _) { if (!IsTyping) characterSelect?.TriggerCharacterButtonByOffset(1); }
    void OnSelect(InputAction.CallbackContext _) { if (!IsTyping) ToggleStartGameButton(); }
    void OnStart(InputAction.CallbackContext _) { if (!IsTyping) StartGameOnGamePad(); }

    // ---- loading the profile ----

    void LoadSettings()
    {
        var files = DataFolders.For(world);
        // A file that cannot be read is logged by the loader and counts as absent.
        var save = files.LoadRecord<KartSave>(KartSave.FileName);
        if (save != null)
        {
            OnTextInput(save.playerName);
            GenerateCharacter(save.lastSelectID);
            savedDisableBGM = save.disableBGM;
            // The two flags have opposite meanings, so equal values mean they disagree: canPlay
            // true with disableBGM true is music playing that the save wants silent. There is only
            // a toggle to call, hence the test first.
            if (bgmControl != null && bgmControl.canPlay == save.disableBGM) bgmControl.ToggleCanPlay();
            leftRightHandleOptions?.JumpToIndex(save.leftRightHandleType);
            graphicQualityOptions?.JumpToIndex(save.graphicQuality);
            resolutionScaleOptions?.JumpToIndex(save.screenResolution);
            frameRateOptions?.JumpToIndex(save.preferFrameRate);
            // Must follow the jumps above, because it reads the values back from the selectors
            // rather than from the save.
            CopyOptionsIntoProfile(save.disableBGM);
        }

        var uid = files.LoadRecord<KartUID>(KartUID.FileName);
        // A stored account id goes straight into the profile without asking the service again;
        // without a record the player is shown the id field and its button.
        if (uid != null)
        {
            if (LocalCarInfo.For(world) is { } profile) profile.vantorID = uid.vantorID;
        }
        else SetAccountPromptVisible(true);

        // Comes after the music state is settled, and without notifying, so that showing the state
        // does not also count as the player changing it.
        musicToggle?.SetIsOnWithoutNotify(MusicPlaying);
        StartCoroutine(GetServerIP());
    }

    /// <summary>
    /// The handle type is copied as an index, but resolution scale and frame rate as the numbers
    /// parsed from the option texts. KartSave keeps indexes for all of them, so the two must not be
    /// interchanged. A missing selector or unparsable text leaves the profile's value as it was.
    /// </summary>
    void CopyOptionsIntoProfile(bool disableBGM)
    {
        var profile = LocalCarInfo.For(world);
        if (profile == null) return;
        profile.disableBGM = disableBGM;
        if (leftRightHandleOptions != null) profile.leftRightHandleType = leftRightHandleOptions.currentIndex;
        if (resolutionScaleOptions != null && TryParseFloat(resolutionScaleOptions.GetCurrentStrValue(), out float scale))
            profile.resolutionScale = scale;
        if (frameRateOptions != null && TryParseInt(frameRateOptions.GetCurrentStrValue(), out int fps))
            profile.preferFrameRate = fps;
    }

    void SetAccountPromptVisible(bool visible)
    {
        uidInputField?.gameObject.SetActive(visible);
        errorText?.gameObject.SetActive(visible);
        checkUIDBtn?.gameObject.SetActive(visible);
    }

    IEnumerator GetServerIP()
    {
        var files = DataFolders.For(world);
        string path = files.PackagedFile(HostFileName);
        string? text;
        // On platforms where the packaged file's path is a URL it has to be fetched by web
        // request, which takes frames; a plain path is read at once.
        if (path.Contains("://") || path.Contains(":///"))
        {
            var request = WebRequestService.For(world).Get(path);
            yield return request;
            text = request.result == WebRequestResult.Success ? request.text : null;
            if (text == null) world.Log.Warning($"Could not fetch {path}: {request.error}");
        }
        else text = files.ReadPackagedText(HostFileName);

        // An editor's final line break would end up inside every address built from the text.
        text = text?.Trim();
        if (string.IsNullOrEmpty(text))
        {
            world.Log.Warning($"{HostFileName} is missing or empty: no lobby service address, no server list.");
            yield break;
        }
        serverIpWithPort = text;
        // The text is HOST or HOST:PORT. The part before the first colon becomes the fallback game
        // host, while the service URLs keep the port.
        int colon = text.IndexOf(':');
        serverIp = colon >= 0 ? text[..colon] : text;
        targetURL = "http://" + text + "/RoomStatus";
        uidCheckURL = "http://" + text + "/PlayerLogin";
        serverUI?.SetTargetURL(targetURL);
    }

    // ---- name, character, turntable ----

    public void OnTextInput(string newText)
    {
        newText ??= "";
        if (newText.Length > NameLength)
        {
            int n = NameLength;
            // If the eighth unit is the first half of a surrogate pair, the cut moves back to
            // seven; otherwise the name would end in half a character.
            if (char.IsHighSurrogate(newText[n - 1])) n--;
            newText = newText[..n];
        }
        nameInputText?.SetTextWithoutNotify(newText);
    }

    public void GenerateCharacter(int characterID)
    {
        // Also covers a saved id of -1 in a fresh lobby: it equals the starting currentSelect, so
        // it returns without the warning below.
        if (characterID == currentSelect) return;
        if (characterID < 0 || characterID >= modelTemplateList.Count)
        {
            world.Log.Warning($"No character {characterID}; the turntable keeps its model.");
            return;
        }
        // The new model is made before the old one is destroyed, so a template that fails to load
        // leaves the present model and currentSelect untouched.
        if (!world.Templates.TryInstantiate(modelTemplateList[characterID], Vector3.Zero, Quaternion.Identity, null, out var model) || model == null)
            return;
        if (currentTarget.IsAlive()) Destroy(currentTarget);

        var plugin = model.GetComponent<CarPluginController>();
        // The floating name is for karts on the track, not for the turntable.
        if (plugin?.characterName.IsAlive() == true) plugin.characterName!.gameObject.SetActive(false);
        currentTarget = model;
        currentSelect = characterID;
        // The local pose is set after parenting because it is relative to the turntable root; the
        // root keeps whatever turn the player gave it, and the model faces half a turn away from
        // the root's forward.
        if (characterRoot != null) model.transform.SetParent(characterRoot, false);
        model.transform.localPosition = Vector3.Zero;
        model.transform.localRotation = MathEx.AngleAxis(-180f, Vector3.UnitY);
        // The height correction goes on the first child, so the model's own origin stays on the
        // turntable's axis.
        if (model.transform.childCount > 0)
            model.transform.GetChild(0).localPosition = new Vector3(0f, plugin?.selectViewYOffset ?? 0f, 0f);

        float lobbyOffset = plugin?.lobbyOffset ?? 0f;
        float backOffset = plugin?.backOffset ?? 0f;
        // Each model moves the camera by its own offsets: a lobbyOffset of 0.5 gives a height of
        // 2.22 + 1 = 3.22, and a backOffset of 1 pulls it back to -9.89 - 5 = -14.89. Without a
        // plugin both offsets are 0.
        if (relateCamera != null)
            relateCamera.transform.position = new Vector3(0f, 2.22f + 2f * lobbyOffset, -9.89f - 5f * backOffset);

        // The turntable's move: always the plain special start, whatever the model does at a race start.
        plugin?.PlaySpecialStartAnim(true);
    }

    protected override void Update()
    {
        // Read even while the player types, so rotateRootInput stays current; only the turning is
        // held back.
        rotateRootInput = kartInput?.UI.KartUIHorizontal.ReadValue<float>() ?? 0f;
        if (IsTyping) return;
        TurnWithAxis(rotateRootInput);
    }

    /// <summary>One frame of the turntable for an axis value: a fixed step per frame outside the dead zone.</summary>
    public void TurnWithAxis(float value)
    {
        // The step is not scaled by frame time: an axis of 0.5 turns one degree per frame, so the
        // speed follows the frame rate. A value of exactly 0.2 does not turn.
        if (MathF.Abs(value) > TurntableDeadZone) RotateCharacter(2f * value);
    }

    public void RotateCharacter(float degreeX)
    {
        if (characterRoot == null) return;
        // The turn is multiplied on the right, so it goes around the root's own up axis even if
        // the root is tilted. The sign is flipped: a positive input turns by a negative angle.
        characterRoot.rotation = characterRoot.rotation * MathEx.AngleAxis(-degreeX, Vector3.UnitY);
    }

    public void RotateCharacter(Vector2 degreeVec) => RotateCharacter(degreeVec.X);

    public void TriggerCharacterButton(int index) => characterSelect?.TriggerCharacterButtonWithFallback(index);

    /// <summary>
    /// With no character chosen yet, currentSelect is -1 and the fallback presses button 0.
    /// </summary>
    public void TriggerCharacterButtonWithCurrentSelect() => TriggerCharacterButton(currentSelect);

    // ---- starting a role ----

    string NameForRoom()
    {
        string typed = nameInputText?.text ?? "";
        // The made-up name goes into the profile only. The input field stays empty, so
        // SaveSettings stores an empty name and the next start draws a new one.
        return typed.Length > 0 ? typed : "Player_" + world.Random.Next(1, 100).ToString(CultureInfo.InvariantCulture);
    }

    // The typed address when the address field is shown and holds more than blanks, else the picked
    // server's listed address, else the service's host.
    string ChosenServerAddress()
    {
        string typed = ipInputText.IsAlive() && ipInputText!.gameObject.activeInHierarchy ? ipInputText.text.Trim() : "";
        if (typed.Length > 0) return typed;
        if (LocalCarInfo.For(world) is { hasPortUpdate: true, listedAddress: { Length: > 0 } listed }) return listed;
        if (serverIp.Length > 0) return serverIp;
        world.Log.Warning($"No server address known; using {LocalCarInfo.LoopbackAddress}.");
        return LocalCarInfo.LoopbackAddress;
    }

    /// <summary>
    /// Shared first step of the three role starts. The flag stays set once a start is accepted, and
    /// only LoadRoom clears it, when the room scene is missing. On false the caller must stop
    /// before it touches the profile.
    /// </summary>
    bool BeginRoleStart(out LocalCarInfo? profile)
    {
        profile = LocalCarInfo.For(world);
        if (isStartingRole) return false;
        isStartingRole = true;
        if (profile != null)
        {
            profile.localPlayerName = NameForRoom();
            profile.localPlayerPluginID = currentSelect;
        }
        return true;
    }

    public void StartGameHost()
    {
        if (!BeginRoleStart(out var profile)) return;
        if (profile != null)
        {
            // The host's own player joins over loopback, so a typed address is ignored here, and
            // targetPort keeps its earlier value.
            profile.targetIp = LocalCarInfo.LoopbackAddress;
            profile.isInObserverMode = false;
            profile.isClientMode = false;
        }
        SaveSettings();
        LoadRoom();
    }

    public void StartGameClient()
    {
        // Checked before BeginRoleStart: a bad port returns while isStartingRole is still false,
        // so the player can correct the address and press again.
        if (!TypedAddress(out var host, out var port)) return;
        if (!BeginRoleStart(out var profile)) return;
        if (profile != null)
        {
            profile.isClientMode = true;
            profile.targetIp = host ?? ChosenServerAddress();
            // Without a typed port the profile keeps the port it already holds, for instance
            // alongside a listed server's address.
            if (port is { } p) profile.targetPort = p;
            profile.isInObserverMode = false;
        }
        SaveSettings();
        LoadRoom();
    }

    public void StartGameObserve()
    {
        if (!TypedAddress(out var host, out var port)) return;
        if (!BeginRoleStart(out var profile)) return;
        if (profile != null)
        {
            profile.isClientMode = false;
            // This start does not call SaveSettings, which would otherwise copy the options into
            // the profile, so the frame rate is copied here by itself.
            if (frameRateOptions != null && TryParseInt(frameRateOptions.GetCurrentStrValue(), out int fps)) profile.preferFrameRate = fps;
            // The starting case: with hasPortUpdate set the chosen server is watched, else this
            // machine. A typed host with a port overrides both below.
            profile.targetIp = profile.hasPortUpdate ? ChosenServerAddress() : LocalCarInfo.LoopbackAddress;
            if (host != null && port is { } p)
            {
                // A typed address with its port: watch that server there, wherever it runs.
                profile.isClientMode = true;
                profile.targetIp = host;
                profile.targetPort = p;
            }
            profile.isInObserverMode = true;
        }
        LoadRoom();
    }

    /// <summary>
    /// The address field's host and port when it holds "HOST:PORT" (host and no port for a bare host, both
    /// none when the field is empty or hidden). False, with the reason shown, when the port is unusable.
    /// </summary>
    bool TypedAddress(out string? host, out int? port)
    {
        host = null;
        port = null;
        string typed = ipInputText.IsAlive() && ipInputText!.gameObject.activeInHierarchy ? ipInputText.text.Trim() : "";
        // An empty or hidden field is a valid answer: true with host and port null, which makes
        // the callers pick an address themselves.
        if (typed.Length == 0) return true;
        if (!LeaveReasons.TrySplitAddress(typed, out var h, out port, out var problem))
        {
            world.Log.Warning(problem!);
            leaveNotice?.Show(problem);
            return false;
        }
        host = h;
        return true;
    }

    void LoadRoom()
    {
        if (!world.Scenes.IsRegistered(RoomSceneName))
        {
            // Nothing to go to: stay in the lobby and let the player try again.
            world.Log.Error($"Scene '{RoomSceneName}' is not registered.");
            isStartingRole = false;
            return;
        }
        world.Scenes.LoadSceneAsync(RoomSceneName);
    }

    /// <summary>The music switch: plays exactly when on; remembered for "Save.bin" even without music in the scene.</summary>
    public void SetMusicOn(bool on)
    {
        if (bgmControl != null)
        {
            // Toggles only on a difference, so calling this twice with the same value does not
            // flip the music back.
            if (bgmControl.canPlay != on) bgmControl.ToggleCanPlay();
        }
        else savedDisableBGM = !on;
    }

    /// <summary>
    /// The music control is the authority when the scene has one; the remembered flag answers only
    /// in its absence.
    /// </summary>
    bool MusicPlaying => bgmControl?.canPlay ?? !savedDisableBGM;

    /// <summary>
    /// Writes selector indexes, which LoadSettings feeds back to JumpToIndex, so reordering a
    /// selector's options changes what an existing save means. A missing selector is stored as
    /// index 0.
    /// </summary>
    public void SaveSettings()
    {
        var save = new KartSave
        {
            playerName = nameInputText?.text ?? "",
            lastSelectID = currentSelect,
            disableBGM = !MusicPlaying,
            leftRightHandleType = leftRightHandleOptions?.currentIndex ?? 0,
            graphicQuality = graphicQualityOptions?.currentIndex ?? 0,
            screenResolution = resolutionScaleOptions?.currentIndex ?? 0,
            preferFrameRate = frameRateOptions?.currentIndex ?? 0,
        };
        CopyOptionsIntoProfile(save.disableBGM);
        DataFolders.For(world).SaveRecord(KartSave.FileName, save);
    }

    // ---- account check ----

    public void CheckUIDIsValid()
    {
        // One check at a time: the flag goes up before the coroutine starts and comes down on its
        // last line, after the reply has been handled.
        if (isCheckingUID) return;
        isCheckingUID = true;
        StartCoroutine(DuringCheckID());
    }

    IEnumerator DuringCheckID()
    {
        // Taken before the wait and used again after it, so the id that is saved is the id that
        // was asked about, even if the player edits the field meanwhile.
        string typed = uidInputField?.text ?? "";
        // The id goes into the query as typed by the player, so it is escaped.
        string url = uidCheckURL + "?id=" + WebRequest.EscapeQueryValue(typed);
        world.Log.Info("Checking account id: " + LogText.Printable(url));
        var request = WebRequestService.For(world).Get(url);
        yield return request;

        if (request.result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            world.Log.Info(request.error);
            ShowError(CheckFailedMessage);
        }
        else if (request.text.Length == 0 || request.text == NoResultsAnswer)
            ShowError(EmptyUidMessage);
        else
        {
            ShowError("");
            // The number test comes after the service's answer. An id such as "abc" is still sent,
            // and if the reply is not a rejection it ends here as invalid and is not stored.
            if (int.TryParse(typed, NumberStyles.Integer, CultureInfo.InvariantCulture, out int uid))
            {
                SafeUID(uid);
                SetAccountPromptVisible(false);
            }
            else ShowError(InvalidUidMessage);
        }
        isCheckingUID = false;
    }

    void ShowError(string message) { if (errorText != null) errorText.text = message; }

    /// <summary>
    /// Updates the running profile as well as the file, so the id counts in this session and
    /// LoadSettings finds it next time.
    /// </summary>
    public void SafeUID(int uid)
    {
        var record = new KartUID { vantorID = uid };
        if (LocalCarInfo.For(world) is { } profile) profile.vantorID = uid;
        DataFolders.For(world).SaveRecord(KartUID.FileName, record);
    }

    // ---- gamepad start buttons ----

    public void ToggleStartGameButton()
    {
        // Picks the button of the role being switched to, before the flag flips: with host current
        // the highlight moves to the client button and isStartHost becomes false. The flag flips
        // even when the widgets are missing.
        var target = isStartHost ? startClientBtn : startHostBtn;
        if (btnHighLight != null && target != null)
        {
            btnHighLight.transform.SetParent(target.transform, false);
            btnHighLight.anchoredPosition = Vector2.Zero;
        }
        isStartHost = !isStartHost;
    }

    public void StartGameOnGamePad()
    {
        if (isStartHost) StartGameHost();
        else StartGameClient();
        isStartHost = !isStartHost;
    }

    // ---- celebration mode ----

    public void StartF1MemeModeInCarSelect()
    {
        if (f1Controller == null) return;
        f1Controller.gameObject.SetActive(true);
        f1Controller.SwitchToLoopMode();
        // Must be noted before the next line silences the music; afterwards it would read false
        // and the music would not come back.
        originBGMCanPlay = bgmControl?.canPlay ?? false;
        if (bgmControl != null && bgmControl.canPlay) bgmControl.ToggleCanPlay();
        AppSettings.For(world).vSyncCount = 1;
        f1Controller.StartF1MemeMode();
    }

    public void EndF1MemeModeInCarSelect()
    {
        AppSettings.For(world).vSyncCount = 0;
        f1Controller?.EndF1MemeMode();
        // Resumes only music that was playing before the mode began and is not playing already; a
        // player who had it off keeps it off.
        if (bgmControl != null && originBGMCanPlay && !bgmControl.canPlay) bgmControl.ToggleCanPlay();
    }

    /// <summary>
    /// Both parsers use the invariant culture, so an option text like "0.5" reads the same on a
    /// system that writes decimals with a comma.
    /// </summary>
    static bool TryParseInt(string s, out int value) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    /// <summary>
    /// Infinity and NaN parse as floats, so they are refused separately to keep them out of the
    /// resolution scale.
    /// </summary>
    static bool TryParseFloat(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
