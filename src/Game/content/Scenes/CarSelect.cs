/*
 * Builds the lobby scene in code and wires its controls to one LobbyCharacterGenerator, which
 * handles the choices made there. Register hands Build to the world's scene list; when it runs,
 * Build creates the profile object, the 3-D stage and then the canvas panels, whose builders
 * return their controls through out parameters. Build assigns those controls to the lobby and only
 * then attaches the click, text and drag listeners. The option arrays are shared by the settings
 * panel and ApplySaved, which reads a save's numbers as positions in them. Two small components
 * keep watch afterwards: ServerListHint follows the server list, and TurntableStandIn dresses a
 * model that has no mesh.
 */
using System.Globalization;
using System.Numerics;
using KartEngine;
using KartEngine.UI;

namespace KartGame.Content.Scenes;

/// <summary>
/// The lobby scene "CarSelect": the turntable with its camera, the profile column (name and character
/// grid), the server browser, the start buttons, the account prompt and the sliding settings panel.
/// </summary>
public static class CarSelect
{
    public const string Name = "CarSelect";

    /// <summary>
    /// A save holds positions in these four arrays rather than the values themselves, so reordering
    /// or inserting an entry changes what existing saves mean. Each label array must keep the same
    /// length and order as its value array.
    /// </summary>
    public static readonly string[] SteeringLayouts = ["Slider", "Buttons"];
    public static readonly string[] QualityLevels = ["0", "1", "2", "3"];
    public static readonly string[] ResolutionScales = ["0.5", "0.75", "1"];
    public static readonly string[] FrameRates = ["30", "60", "120"];
    // What each stored value means, as the settings panel shows it.
    public static readonly string[] SteeringLabels = ["Slider", "Buttons"];
    /// <summary>
    /// Static fields are initialised in textual order, so this must stay below QualityLevels; above
    /// it, Select would get null and the class would fail to initialise. Each level number is used
    /// as an index into AppSettings.QualityLevelNames, which therefore needs an entry for every
    /// level listed.
    /// </summary>
    public static readonly string[] QualityLabels = QualityLevels.Select(q => AppSettings.QualityLevelNames[int.Parse(q, CultureInfo.InvariantCulture)]).ToArray();
    public static readonly string[] ResolutionLabels = ["50 %", "75 %", "100 %"];
    public static readonly string[] FrameRateLabels = ["30 fps", "60 fps", "120 fps"];

    /// <summary>
    /// The saved choices of "Save.bin" (list positions of the settings panel) as profile values, for a
    /// start that skips the lobby. Positions outside a list keep the profile's value.
    /// </summary>
    public static void ApplySaved(KartSave save, LocalCarInfo profile, AppSettings settings)
    {
        // An empty saved name counts as no choice and leaves the profile's name alone.
        if (save.playerName.Length > 0) profile.localPlayerName = save.playerName;
        // The character id is a roster position, so a save made with a longer roster is caught by
        // the upper bound and the profile keeps its own character.
        if (save.lastSelectID >= 0 && save.lastSelectID < KartRoster.Count) profile.localPlayerPluginID = save.lastSelectID;
        // Steering is stored as the position itself, so only the range is checked and nothing is
        // parsed. The three choices below go through Pick because their list entries are numbers
        // written as text.
        if (save.leftRightHandleType >= 0 && save.leftRightHandleType < SteeringLayouts.Length) profile.leftRightHandleType = save.leftRightHandleType;
        profile.disableBGM = save.disableBGM;
        // Pick gives null for a position outside the list, and the pattern then skips the
        // assignment. A saved 1 picks "0.75" and becomes 0.75. The invariant culture matters here,
        // since a culture with a decimal comma would not read the point as a decimal separator.
        if (Pick(ResolutionScales, save.screenResolution) is { } scale) profile.resolutionScale = float.Parse(scale, CultureInfo.InvariantCulture);
        if (Pick(FrameRates, save.preferFrameRate) is { } fps) profile.preferFrameRate = int.Parse(fps, CultureInfo.InvariantCulture);
        // Quality goes to the application settings, while the other choices go to the player's
        // profile.
        if (Pick(QualityLevels, save.graphicQuality) is { } quality) settings.SetPreferredQuality(int.Parse(quality, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Turns a bad index into null instead of an exception, which lets the callers test the range
    /// and fetch the entry in one pattern.
    /// </summary>
    static string? Pick(string[] list, int index) => index >= 0 && index < list.Length ? list[index] : null;

    /// <summary>Turntable degrees per screen pixel of a drag across the stage.</summary>
    public const float TurntableDragDegreesPerPixel = 0.5f;

    static readonly Color PanelColor = new(0.06f, 0.07f, 0.10f, 0.88f);
    static readonly Color HostColor = new(0.16f, 0.62f, 0.32f);
    static readonly Color JoinColor = new(0.18f, 0.45f, 0.92f);
    static readonly Color WatchColor = new(0.45f, 0.36f, 0.78f);
    static readonly Color Gold = new(1f, 0.8f, 0.2f);

    /// <summary>
    /// The callback builds into World.Current as it is when the scene is built; the world given
    /// here only receives the registration.
    /// </summary>
    public static void Register(World world) =>
        world.Scenes.Register(Name, (Scene s) => Build(World.Current));

    /// <summary>
    /// Order matters throughout: the profile object comes first, the drag area is created before
    /// the panels that must cover it, and the controls exist before the lobby is given them. A new
    /// panel belongs after the drag area, or the drag area would lie over it.
    /// </summary>
    static void Build(World w)
    {
        // First: the profile must be the world's before the lobby wakes and loads into it.
        new GameObject(w, "LocalCarInfo").AddComponent<LocalCarInfo>();

        var stage = BuildStage(w, out var camera);

        var canvas = UIFactory.CreateCanvas(w, "LobbyCanvas");
        var root = canvas.transform;

        // Dragging anywhere on the stage turns the turntable; every panel lies on top of this.
        var dragArea = UIFactory.CreateImage(root, "TurntableDrag", Color.clear);
        dragArea.rectTransform.Stretch();
        var drag = dragArea.gameObject.AddComponent<PointerEvents>();

        var title = UIFactory.CreateText(root, "Title", "KART RACER", 84, Color.white, TextAnchor.MiddleLeft);
        title.rectTransform.Place(Anchor.UpperLeft, new Vector2(48, -28), new Vector2(700, 110));
        title.outlineColor = new Color(0, 0, 0, 0.8f);
        title.outlineWidth = 4;

        var profile = BuildProfileColumn(root, out var nameField, out var characterSelect);
        var servers = BuildServerPanel(root, out var serverUI, out var addressField);
        var starts = BuildStartButtons(root, out var host, out var join, out var watch, out var highlight);
        BuildAccountPrompt(root, out var uidField, out var errorText, out var checkButton);
        var settings = BuildSettingsPanel(root, out var steering, out var quality, out var resolution, out var frameRate, out var music);

        var lobbyObject = new GameObject(w, "LobbyCharacterGenerator");
        var limit = lobbyObject.AddComponent<LimitFrameRate>();
        var lobby = lobbyObject.AddComponent<LobbyCharacterGenerator>();
        // The paths are copied into a list of the lobby's own, in roster order, so a character id
        // means the same entry here, in the button grid and in a save.
        lobby.modelTemplateList = new List<string>(KartRoster.ModelPaths);
        lobby.characterRoot = stage;
        lobby.relateCamera = camera;
        lobby.nameInputText = nameField;
        lobby.characterSelect = characterSelect;
        lobby.startHostBtn = host;
        lobby.startClientBtn = join;
        lobby.btnHighLight = highlight;
        lobby.ipInputText = addressField;
        lobby.serverUI = serverUI;
        lobby.leftRightHandleOptions = steering;
        lobby.graphicQualityOptions = quality;
        lobby.resolutionScaleOptions = resolution;
        lobby.frameRateOptions = frameRate;
        lobby.limitFrameRate = limit;
        lobby.uidInputField = uidField;
        lobby.errorText = errorText;
        lobby.checkUIDBtn = checkButton;
        lobby.leaveNotice = BuildLeaveNotice(root);
        // The music switch and the celebration mode are looked up, not built here, so their
        // objects must already be in the world when this scene is built. Inactive objects are
        // searched too.
        lobby.bgmControl = w.FindObjectOfType<IMusicSwitch>(includeInactive: true);
        lobby.f1Controller = w.FindObjectOfType<ICelebrationMode>(includeInactive: true);
        lobby.musicToggle = music;
        // The toggle was created switched on before this listener was attached, so creating it
        // does not call SetMusicOn; later changes of its value do.
        music.onValueChanged.AddListener(lobby.SetMusicOn);

        nameField.onValueChanged.AddListener(lobby.OnTextInput);
        for (int i = 0; i < characterSelect.characterButtonList.Count; i++)
        {
            // The lambda needs its own copy of the index. A for loop has one variable for all its
            // passes, so without the copy each button would ask for the value left after the loop,
            // one past the last character.
            int id = i;
            characterSelect.characterButtonList[i]!.onClick.AddListener(() => lobby.GenerateCharacter(id));
        }
        host.onClick.AddListener(lobby.StartGameHost);
        join.onClick.AddListener(lobby.StartGameClient);
        watch.onClick.AddListener(lobby.StartGameObserve);
        checkButton.onClick.AddListener(lobby.CheckUIDIsValid);
        // The pointer's movement in pixels is scaled to degrees: a drag of 200 pixels gives 200 *
        // 0.5 = 100 degrees.
        drag.onDrag.AddListener(e => lobby.RotateCharacter(e.delta * TurntableDragDegreesPerPixel));

        // Models without looks of their own get a plain stand-in, so the turntable is never empty.
        lobby.gameObject.AddComponent<TurntableStandIn>().lobby = lobby;
    }

    // ---- the 3-D stage ----

    static Transform BuildStage(World w, out Camera camera)
    {
        var ground = new GameObject(w, "Ground");
        ground.transform.position = new Vector3(0, -0.02f, 0);
        MeshRenderer.Attach(ground, MeshFactory.Plane(400, 400, 2, 2), new Material(new Color(0.36f, 0.56f, 0.34f), name: "LobbyGround"));

        var plinth = new GameObject(w, "Plinth");
        plinth.transform.position = new Vector3(0, -0.15f, 0);
        MeshRenderer.Attach(plinth, MeshFactory.Cylinder(2.6f, 0.3f, 48), new Material(new Color(0.42f, 0.44f, 0.5f), name: "Plinth"));
        var ring = new GameObject(w, "PlinthRing");
        // The ring is as tall as the plinth but sits 0.05 lower and is 0.25 wider in radius, so it
        // shows as a coloured rim just below the plinth's top instead of fighting with it for the
        // same surface.
        ring.transform.position = new Vector3(0, -0.2f, 0);
        MeshRenderer.Attach(ring, MeshFactory.Cylinder(2.85f, 0.3f, 48), new Material(new Color(0.95f, 0.72f, 0.18f), name: "PlinthRing"));

        // A half ring of cones and a low wall behind the turntable, so the stage has some depth.
        var coneMaterial = new Material(new Color(1f, 0.45f, 0.1f), name: "Cone");
        var stripeMaterial = new Material(new Color(0.97f, 0.97f, 0.97f), name: "ConeStripe");
        for (int i = 0; i < 9; i++)
        {
            // Nine cones spread from 0.1 pi to 0.9 pi, 18 degrees apart. Cone 0 stands at 18
            // degrees, cone 4 at 90 degrees, which is (0, 0, 7.5) straight behind the turntable,
            // and cone 8 at 162 degrees. The sine stays positive over that range, so no cone comes
            // between the camera and the model.
            float a = MathF.PI * (0.1f + 0.8f * i / 8f);
            var cone = new GameObject(w, "Cone_" + i);
            cone.transform.position = new Vector3(MathF.Cos(a) * 7.5f, 0f, MathF.Sin(a) * 7.5f);
            MeshRenderer.Attach(cone, MeshFactory.Cone(0.35f, 0.04f, 1.1f, 16), coneMaterial);
            var stripe = new GameObject(w, "ConeStripe_" + i);
            // Parenting without keeping the world position makes the stripe's offset relative to
            // its cone, so it follows wherever the cone was placed.
            stripe.transform.SetParent(cone.transform, false);
            stripe.transform.localPosition = new Vector3(0, 0.45f, 0);
            MeshRenderer.Attach(stripe, MeshFactory.Cylinder(0.24f, 0.16f, 16), stripeMaterial);
        }
        var wallMaterial = new Material(new Color(0.85f, 0.85f, 0.88f), name: "LobbyWall");
        var redMaterial = new Material(new Color(0.85f, 0.18f, 0.16f), name: "LobbyWallStripe");
        // Thirteen blocks, each 4 wide and 4 apart, so they join into one wall without gaps.
        // Changing the width of the box means changing the spacing too.
        for (int i = -6; i <= 6; i++)
        {
            var block = new GameObject(w, "Wall_" + i);
            block.transform.position = new Vector3(i * 4f, 0.5f, 18f);
            // Testing the lowest bit alternates the colours correctly for negative i as well: -1 &
            // 1 is 1, whereas -1 % 2 is -1 in C#.
            MeshRenderer.Attach(block, MeshFactory.Box(4f, 1f, 0.8f), (i & 1) == 0 ? wallMaterial : redMaterial);
        }

        // Left at the origin, where the plinth, the cones and the camera are all arranged around
        // it. Its transform is returned and becomes the lobby's characterRoot.
        var turntable = new GameObject(w, "CharacterRoot");

        var sun = new GameObject(w, "Sun");
        sun.transform.rotation = MathEx.Euler(45, -30, 0);
        sun.AddComponent<Light>().intensity = 1.15f;

        var cameraObject = new GameObject(w, "LobbyCamera") { tag = "MainCamera" };
        camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 40;
        cameraObject.AddComponent<AudioListener>();
        // Position and pitch belong together. Over the 9.89 units to the turntable a pitch of 10
        // degrees lowers the line of sight by about 1.74, so it passes the turntable's axis about
        // 0.48 above zero. Moving the camera alone shifts the model on the screen.
        cameraObject.transform.position = new Vector3(0, 2.22f, -9.89f);
        // Slightly down at the turntable, with the model a little below the middle of the screen.
        cameraObject.transform.rotation = MathEx.Euler(10, 0, 0);
        return turntable.transform;
    }

    // ---- profile column: name and characters ----

    static Image BuildProfileColumn(Transform root, out InputField nameField, out CharacterSelectUI select)
    {
        var panel = Panel(root, "ProfilePanel", Anchor.UpperLeft, new Vector2(40, -150), new Vector2(600, 560));

        Label(panel.transform, "NameLabel", "Name", new Vector2(30, -20));
        nameField = UIFactory.CreateInputField(panel.transform, "NameField", "Type your name", new Vector2(540, 76));
        nameField.rectTransform.Place(Anchor.UpperLeft, new Vector2(30, -70), new Vector2(540, 76));

        Label(panel.transform, "CharacterLabel", "Character", new Vector2(30, -166));
        var grid = UIFactory.CreateRect(panel.transform, "CharacterGrid");
        grid.Place(Anchor.UpperLeft, new Vector2(30, -216), new Vector2(540, 310));
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        // The cells fill the grid exactly: 4 * 126 + 3 * 12 = 540 wide, and three rows take 3 * 94
        // + 2 * 14 = 310. That is room for twelve characters; a fourth row would end 634 below the
        // panel's top, past its height of 560.
        layout.cellSize = new Vector2(126, 94);
        layout.spacing = new Vector2(12, 14);
        layout.columns = 4;

        select = panel.gameObject.AddComponent<CharacterSelectUI>();
        // Buttons are added in roster order, and Build later uses the list position as the
        // character id, so nothing may be skipped or sorted here.
        for (int i = 0; i < KartRoster.Count; i++)
        {
            var button = UIFactory.CreateButton(grid.transform, "Character_" + i, KartRoster.Characters[i].name, new Vector2(126, 94), 26);
            button.GetComponent<Image>()!.color = CharacterColor(i);
            select.characterButtonList.Add(button);
        }

        // The frame is 12 larger than a button each way, which leaves 6 on every side, the width
        // of its border. It is a child of the grid so that it shares the buttons' coordinates.
        var frame = UIFactory.CreateImage(grid.transform, "Highlight", Color.clear, new Vector2(138, 106));
        frame.borderColor = Gold;
        frame.borderWidth = 6;
        frame.cornerRadius = 16;
        // The frame lies over a button, so it must let clicks through to it.
        frame.raycastTarget = false;
        // Keeps the grid layout from treating the frame as one more cell, which would move it away
        // from the button it marks.
        frame.gameObject.AddComponent<LayoutIgnore>();
        frame.rectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(138, 106), new Vector2(0.5f, 0.5f));
        select.highLightUI = frame.rectTransform;
        return panel;
    }

    /// <summary>A colour per character, for its button and its stand-in model.</summary>
    public static Color CharacterColor(int id)
    {
        // Stepping by the golden ratio's fraction keeps neighbouring ids far apart in hue however
        // many there are: 0, 0.618, 0.236, 0.854 for ids 0 to 3. The id must not be negative,
        // because the remainder would be negative too.
        float hue = (id * 0.618034f) % 1f;
        return FromHsv(hue, 0.62f, 0.86f);
    }

    /// <summary>
    /// Hue runs from 0 to 1 and is split into six sectors; i is the sector and f the way through
    /// it. For hue 0.618, h * 6 is 3.708, so sector 3 with f 0.708 gives (p, q, v), about (0.33,
    /// 0.48, 0.86), a blue. The remainder by 6 folds a hue of exactly 1 back to sector 0, and the
    /// last arm serves sector 5.
    /// </summary>
    static Color FromHsv(float h, float s, float v)
    {
        float i = MathF.Floor(h * 6f), f = h * 6f - i;
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return ((int)i % 6) switch
        {
            0 => new Color(v, t, p), 1 => new Color(q, v, p), 2 => new Color(p, v, t),
            3 => new Color(p, q, v), 4 => new Color(t, p, v), _ => new Color(v, p, q),
        };
    }

    // ---- server browser ----

    static Image BuildServerPanel(Transform root, out ServerSelectUI serverUI, out InputField addressField)
    {
        var panel = Panel(root, "ServerPanel", Anchor.UpperRight, new Vector2(-40, -150), new Vector2(620, 560));
        Label(panel.transform, "ServersLabel", "Servers", new Vector2(30, -20));

        var list = UIFactory.CreateScrollList(panel.transform, "ServerList", new Vector2(560, 330), spacing: 8);
        list.rectTransform.Place(Anchor.UpperLeft, new Vector2(30, -70), new Vector2(560, 330));
        list.GetComponent<Image>()!.color = new Color(0, 0, 0, 0.25f);

        // The hint is a sibling of the list, not part of its content, so it is never laid out
        // among the entries. Being created after the list, it is drawn over the list's dark
        // background.
        var hint = UIFactory.CreateText(panel.transform, "ServerHint", "Looking for servers...", 28, UIFactory.MutedTextColor);
        hint.rectTransform.Place(Anchor.UpperLeft, new Vector2(30, -200), new Vector2(560, 60));

        serverUI = panel.gameObject.AddComponent<ServerSelectUI>();
        serverUI.serverEntryTemplate = FrontendScenes.ServerEntryTemplate;
        // Entries are to be placed under the scroll list's content, not under the list itself, so
        // that they scroll.
        serverUI.serverBtnUIRoot = list.content!.transform;
        // The hint component sits on the panel and not on the hint text, because it switches the
        // text's object off and must go on updating to switch it back on.
        panel.gameObject.AddComponent<ServerListHint>().Bind(serverUI, hint);

        Label(panel.transform, "AddressLabel", "Server address", new Vector2(30, -414));
        addressField = UIFactory.CreateInputField(panel.transform, "AddressField", "from the server list", new Vector2(560, 70));
        addressField.rectTransform.Place(Anchor.UpperLeft, new Vector2(30, -462), new Vector2(560, 70));
        return panel;
    }

    /// <summary>One entry of the server browser: name, player count and status on a white bar.</summary>
    public static GameObject BuildServerEntry(World w)
    {
        var go = new GameObject(w, "ServerEntry");
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(540, 72);
        var background = go.AddComponent<Image>();
        background.cornerRadius = 10;
        var button = go.AddComponent<Button>();
        // The background colour tells idle, picked and racing apart: a racing entry is not greyed as well.
        button.targetGraphic = background;
        button.colors = ColorBlock.defaultBlock with { disabled = Color.white };

        var name = UIFactory.CreateText(go.transform, "Name", "", 30, UIFactory.DarkTextColor, TextAnchor.MiddleLeft);
        // The columns are measured from the right edge: status starts 22 in, and players starts
        // 150 in and is 90 wide, so it reaches 240. The name stops at 250 to stay clear of it.
        name.rectTransform.Stretch(22, 0, 250, 0);
        var players = UIFactory.CreateText(go.transform, "Players", "", 30, UIFactory.DarkTextColor, TextAnchor.MiddleCenter);
        players.rectTransform.Place(Anchor.MiddleRight, new Vector2(-150, 0), new Vector2(90, 60), new Vector2(1, 0.5f));
        var status = UIFactory.CreateText(go.transform, "Status", "", 28, UIFactory.DarkTextColor, TextAnchor.MiddleRight);
        status.rectTransform.Place(Anchor.MiddleRight, new Vector2(-22, 0), new Vector2(130, 60), new Vector2(1, 0.5f));

        // The texts are created empty and handed to this component together with the background,
        // so one entry object can stand for whichever server it is given.
        var entry = go.AddComponent<ServerSelectBtn>();
        entry.serverNameText = name;
        entry.serverPlayerCount = players;
        entry.statusText = status;
        entry.buttonBackgroundImage = background;
        return go;
    }

    // ---- start buttons ----

    static RectTransform BuildStartButtons(Transform root, out Button host, out Button join, out Button watch, out RectTransform highlight)
    {
        var row = UIFactory.CreateRect(root, "StartButtons");
        row.Place(Anchor.LowerRight, new Vector2(-40, 48), new Vector2(920, 120));
        host = StartButton(row, "StartHost", "Host", HostColor, 0);
        join = StartButton(row, "StartClient", "Join", JoinColor, 1);
        watch = StartButton(row, "StartObserve", "Watch", WatchColor, 2);

        // The frame starts around Host, 10 larger on each side than the button. The lobby gets its
        // RectTransform as btnHighLight.
        var frame = UIFactory.CreateImage(host.transform, "StartHighlight", Color.clear, new Vector2(300, 132));
        frame.borderColor = Gold;
        frame.borderWidth = 6;
        frame.cornerRadius = 20;
        // The frame covers the whole button, so it must not take the button's clicks.
        frame.raycastTarget = false;
        frame.rectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(300, 132), new Vector2(0.5f, 0.5f));
        highlight = frame.rectTransform;
        return row;
    }

    static Button StartButton(RectTransform row, string name, string label, Color color, int slot)
    {
        var b = UIFactory.CreateButton(row.transform, name, label, new Vector2(280, 112), 46);
        b.GetComponent<Image>()!.color = color;
        // The pivot is the left edge, so the slots start at 10, 330 and 650. With buttons 280 wide
        // that leaves gaps of 40, enough for the highlight's extra 10 on either side.
        b.rectTransform.Place(Anchor.MiddleLeft, new Vector2(slot * 320 + 10, 0), new Vector2(280, 112), new Vector2(0, 0.5f));
        return b;
    }

    // ---- account prompt ----

    /// <summary>Why the player is back from a room it did not leave itself (refused, kicked, server gone).</summary>
    static RoomLeaveNoticeView BuildLeaveNotice(Transform root)
    {
        var text = UIFactory.CreateText(root, "LeaveNotice", "", 32, new Color(1f, 0.78f, 0.45f));
        text.rectTransform.Place(Anchor.LowerCenter, new Vector2(0, 30), new Vector2(1500, 60));
        text.outlineColor = new Color(0, 0, 0, 0.8f);
        text.outlineWidth = 3;
        // The notice is 1500 wide, sits low on the screen and is created after the buttons there,
        // so it can lie across them. It must leave their clicks alone.
        text.raycastTarget = false;
        var view = text.gameObject.AddComponent<RoomLeaveNoticeView>();
        view.text = text;
        return view;
    }

    /// <summary>
    /// The three controls hang directly under the canvas root without a common parent, so each has
    /// to be shown and hidden on its own. They are built hidden, but Build can still wire them
    /// through the out parameters.
    /// </summary>
    static void BuildAccountPrompt(Transform root, out InputField uidField, out Text errorText, out Button checkButton)
    {
        uidField = UIFactory.CreateInputField(root, "UIDField", "Account ID", new Vector2(360, 72));
        uidField.rectTransform.Place(Anchor.UpperCenter, new Vector2(-100, -40), new Vector2(360, 72));
        checkButton = UIFactory.CreateButton(root, "CheckUID", "Check", new Vector2(180, 72), 32);
        checkButton.rectTransform.Place(Anchor.UpperCenter, new Vector2(190, -40), new Vector2(180, 72));
        errorText = UIFactory.CreateText(root, "UIDMessage", "", 28, new Color(1f, 0.55f, 0.5f));
        errorText.rectTransform.Place(Anchor.UpperCenter, new Vector2(0, -120), new Vector2(640, 44));
        errorText.outlineColor = new Color(0, 0, 0, 0.7f);
        errorText.outlineWidth = 2;
        // Shown by the lobby only when no account id is stored.
        uidField.gameObject.SetActive(false);
        checkButton.gameObject.SetActive(false);
        errorText.gameObject.SetActive(false);
    }

    // ---- settings ----

    static Image BuildSettingsPanel(Transform root, out MultiOptionSelector steering, out MultiOptionSelector quality,
        out MultiOptionSelector resolution, out MultiOptionSelector frameRate, out Toggle music)
    {
        var open = UIFactory.CreateButton(root, "SettingsButton", "Settings", new Vector2(240, 90), 36);
        open.GetComponent<Image>()!.color = new Color(0.25f, 0.27f, 0.33f);
        open.rectTransform.Place(Anchor.LowerLeft, new Vector2(40, 64), new Vector2(240, 90));

        var panel = UIFactory.CreateImage(root, "SettingsPanel", new Color(0.07f, 0.08f, 0.11f, 1f), new Vector2(720, 620));
        panel.cornerRadius = 18;
        // The panel starts at its hidden position and stays active; SettingsUI moves it when
        // Settings or Close is clicked. The pivot is the right edge, so HiddenX is where that edge
        // rests.
        panel.rectTransform.Place(Anchor.MiddleRight, new Vector2(SettingsUI.HiddenX, 0), new Vector2(720, 620), new Vector2(1, 0.5f));
        var heading = UIFactory.CreateText(panel.transform, "SettingsTitle", "Settings", 48, Color.white, TextAnchor.MiddleLeft);
        heading.rectTransform.Place(Anchor.UpperLeft, new Vector2(40, -24), new Vector2(400, 70));
        // The two numbers are the starting position in the list and the row. The starting choices
        // are Slider, quality level 2, full resolution and 30 frames a second.
        steering = OptionSelector(panel.transform, "Steering", SteeringLayouts, 0, 0, SteeringLabels);
        quality = OptionSelector(panel.transform, "Quality", QualityLevels, 2, 1, QualityLabels);
        resolution = OptionSelector(panel.transform, "Resolution", ResolutionScales, 2, 2, ResolutionLabels);
        frameRate = OptionSelector(panel.transform, "Frame rate", FrameRates, 0, 3, FrameRateLabels);
        music = UIFactory.CreateToggle(panel.transform, "Music", "Music", new Vector2(300, 64), isOn: true, fontSize: 34);
        music.rectTransform.Place(Anchor.LowerLeft, new Vector2(40, 38), new Vector2(300, 64));
        var close = UIFactory.CreateButton(panel.transform, "CloseSettings", "Close", new Vector2(220, 80), 34);
        close.rectTransform.Place(Anchor.LowerRight, new Vector2(-40, 30), new Vector2(220, 80));

        // The keys and pad buttons, from a button beside Settings.
        var help = UIFactory.CreateButton(root, "ControlsButton", "Controls", new Vector2(240, 90), 36);
        help.GetComponent<Image>()!.color = new Color(0.25f, 0.27f, 0.33f);
        help.rectTransform.Place(Anchor.LowerLeft, new Vector2(300, 64), new Vector2(240, 90));
        var card = ControlsHelp.Build(root, closable: true);
        // Passing the card's own sizeDelta back keeps the size that ControlsHelp gave it, so only
        // its place is set here.
        card.Place(Anchor.Center, new Vector2(0, 40), card.sizeDelta, new Vector2(0.5f, 0.5f));
        card.gameObject.SetActive(false);
        // The click reads the card's present state instead of keeping a flag, so the button still
        // does the right thing after the card was closed by other means.
        help.onClick.AddListener(() => card.gameObject.SetActive(!card.gameObject.activeSelf));

        var slider = panel.gameObject.AddComponent<SettingsUI>();
        open.onClick.AddListener(slider.SettingsEnter);
        close.onClick.AddListener(slider.SettingsExit);
        return panel;
    }

    /// <summary>A labelled option with arrow buttons on each side of its value.</summary>
    public static MultiOptionSelector OptionSelector(Transform parent, string name, IReadOnlyList<string> values, int index, int row,
        IReadOnlyList<string>? labels = null)
    {
        // The name serves three purposes: the suffix of the object's name, the label on the screen
        // and the name given to SetUp. Rewording the label therefore changes the other two.
        var rt = UIFactory.CreateRect(parent, "Option_" + name, new Vector2(640, 84));
        // Rows are 100 apart and 84 high. Row 3 ends 504 below the panel's top, and the music
        // toggle begins at 620 - 38 - 64 = 518, so a fifth row in the settings panel would run
        // into the toggle and the Close button.
        rt.Place(Anchor.UpperLeft, new Vector2(40, -120 - row * 100), new Vector2(640, 84));
        var label = UIFactory.CreateText(rt.transform, "Label", name, 34, Color.white, TextAnchor.MiddleLeft);
        label.rectTransform.Place(Anchor.MiddleLeft, Vector2.Zero, new Vector2(260, 70), new Vector2(0, 0.5f));
        var last = UIFactory.CreateButton(rt.transform, "Last", "<", new Vector2(76, 70), 40);
        // The parts line up from the left with gaps of 6: this button covers 290 to 366, the value
        // 372 to 552 and the next button 558 to 634, inside the row's 640.
        last.rectTransform.Place(Anchor.MiddleLeft, new Vector2(290, 0), new Vector2(76, 70), new Vector2(0, 0.5f));
        var value = UIFactory.CreateText(rt.transform, "Value", "", 34, Gold);
        value.rectTransform.Place(Anchor.MiddleLeft, new Vector2(372, 0), new Vector2(180, 70), new Vector2(0, 0.5f));
        var next = UIFactory.CreateButton(rt.transform, "Next", ">", new Vector2(76, 70), 40);
        next.rectTransform.Place(Anchor.MiddleLeft, new Vector2(558, 0), new Vector2(76, 70), new Vector2(0, 0.5f));

        var selector = rt.gameObject.AddComponent<MultiOptionSelector>();
        selector.labelText = label;
        selector.valueText = value;
        // The lists are copied, so the selector does not share the caller's static arrays. Values
        // and labels are in place before SetUp receives the starting position in them.
        selector.values = new List<string>(values);
        if (labels != null) selector.labels = new List<string>(labels);
        selector.SetUp(name, index);
        last.onClick.AddListener(selector.LastValue);
        next.onClick.AddListener(selector.NextValue);
        return selector;
    }

    // ---- helpers ----

    static Image Panel(Transform root, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var panel = UIFactory.CreateImage(root, name, PanelColor, size);
        panel.cornerRadius = 18;
        panel.rectTransform.Place(anchor, position, size);
        return panel;
    }

    static void Label(Transform parent, string name, string text, Vector2 position)
    {
        var t = UIFactory.CreateText(parent, name, text, 36, new Color(0.85f, 0.88f, 0.95f), TextAnchor.MiddleLeft);
        t.rectTransform.Place(Anchor.UpperLeft, position, new Vector2(400, 48));
    }
}

/// <summary>Shows a line in the server list while it has no entries.</summary>
public sealed class ServerListHint : MonoBehaviour
{
    ServerSelectUI? list;
    Text? hint;

    /// <summary>
    /// Must be called once after the component is added; until then Update finds null and does
    /// nothing.
    /// </summary>
    public void Bind(ServerSelectUI serverList, Text text) { list = serverList; hint = text; }

    /// <summary>
    /// Polls the number of entries each frame, so the hint needs no notice from the list when
    /// servers come or go.
    /// </summary>
    protected override void Update()
    {
        if (hint == null || list == null) return;
        bool empty = list.serverBtnDict.Count == 0;
        // The object is switched only when its state differs from the wanted one, not on every
        // frame.
        if (hint.gameObject.activeSelf != empty) hint.gameObject.SetActive(empty);
        // The line is fetched anew on each frame while the list is empty, so a change of status
        // shows while the player waits.
        if (empty) hint.text = list.StatusLine();
    }
}

/// <summary>
/// Gives the model on the turntable a plain kart body in its character's colour when the model has no
/// looks of its own yet.
/// </summary>
public sealed class TurntableStandIn : MonoBehaviour
{
    public LobbyCharacterGenerator? lobby;
    GameObject? dressed;

    protected override void LateUpdate()
    {
        var model = lobby?.currentTarget;
        // Without a lobby or a living model there is nothing to dress, and dressed keeps its old
        // value.
        if (!model.IsAlive() || model == dressed) return;
        dressed = model;
        if (model!.GetComponentInChildren<MeshRenderer>(includeInactive: true) != null) return;
        var plugin = model.GetComponent<CarPluginController>();
        var size = plugin?.carSize ?? new Vector3(1.8f, 0.7f, 2.8f);
        // Uses the same function as the character grid, so the body matches the button of the
        // selected character.
        var color = CarSelect.CharacterColor(lobby!.currentSelect);

        var body = new GameObject(world, "StandInBody");
        body.transform.SetParent(model.transform, false);
        body.transform.localPosition = plugin?.carCenter ?? new Vector3(0, 0.55f, 0);
        MeshRenderer.Attach(body, MeshFactory.Box(size), new Material(color, name: "StandInBody"));

        var cab = new GameObject(world, "StandInCab");
        cab.transform.SetParent(model.transform, false);
        // The cab scales with the body: for the default size it sits 0.7 + 0.55 = 1.25 up and 2.8
        // * 0.12 = 0.34 behind the middle.
        cab.transform.localPosition = new Vector3(0, size.Y + 0.55f, -size.Z * 0.12f);
        MeshRenderer.Attach(cab, MeshFactory.Box(size.X * 0.55f, size.Y * 0.8f, size.Z * 0.4f), new Material(new Color(0.95f, 0.95f, 0.97f), name: "StandInCab"));

        var wheelMaterial = new Material(new Color(0.12f, 0.12f, 0.14f), name: "StandInWheel");
        float r = plugin?.carPhysicWheelRadius ?? 0.42f;
        for (int i = 0; i < 4; i++)
        {
            // The index is split into side and end: 0 and 1 are left and right at the front, 2 and
            // 3 the same at the back. With the default size the wheels stand at x = ±0.95 and z =
            // ±1.01.
            float sx = i % 2 == 0 ? -1f : 1f, sz = i < 2 ? 1f : -1f;
            var wheel = new GameObject(world, "StandInWheel");
            wheel.transform.SetParent(model.transform, false);
            // The height equals the wheel's radius, so the wheel just touches the model's zero
            // level whatever its size.
            wheel.transform.localPosition = new Vector3(sx * (size.X / 2f + 0.05f), r, sz * size.Z * 0.36f);
            // A quarter turn about Z lays the cylinder's upright axis across the kart, as an axle
            // runs.
            wheel.transform.localRotation = MathEx.Euler(0, 0, 90);
            MeshRenderer.Attach(wheel, MeshFactory.Cylinder(r, 0.3f, 20), wheelMaterial);
        }
    }
}
