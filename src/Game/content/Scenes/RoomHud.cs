/*
 * Builds the room and race overlay in code: Build creates a canvas and a full-size object carrying
 * CarUIManager, then passes that hud through private builders that create controls, bind their
 * events and store references in the hud's fields. Those fields are the shared state: the touch
 * controls and the phone arrangement read what the room, race and minimap builders stored, so the
 * order of calls matters. Lists refer to their rows by template key, so RegisterTemplates has to
 * run for a world before its lists create rows. FitHeightToChild sizes the player list and the
 * results table to their rows.
 */
using System.Numerics;
using KartEngine;
using KartEngine.UI;

namespace KartGame.Content.Scenes;

/// <summary>
/// The room scene's overlay (<see cref="CarUIManager"/>) and the row templates of its lists. Plug it into
/// the room scene with <c>options.addHud = RoomHud.Build</c>.
/// </summary>
public static class RoomHud
{
    /// <summary>
    /// These keys join two places: RegisterTemplates files a builder under each, and the list
    /// components receive the same constant as their template name. Use the constants on both
    /// sides, or a list asks for a key that nothing was registered under.
    /// </summary>
    public const string ReadyRowTemplate = "UI/ReadyRow";
    public const string RankRowTemplate = "UI/RankRow";
    public const string ScoreRowTemplate = "UI/ScoreRow";
    public const string MapTileTemplate = "UI/MapTile";
    public const string ItemPopupTemplate = "UI/ItemPopup";

    /// <summary>
    /// The dropdown in BuildMapControls takes its options from this array, so a name's position
    /// here is its option index: Easy 0, Normal 1, Hard 2. Reordering the names changes what a
    /// stored or transmitted index means.
    /// </summary>
    public static readonly string[] AIDifficulties = ["Easy", "Normal", "Hard"];

    static readonly Color Panel = new(0.06f, 0.07f, 0.10f, 0.78f);
    static readonly Color Gold = new(1f, 0.8f, 0.2f);
    static readonly Color ReadyColor = new(0.16f, 0.62f, 0.32f);
    static readonly Color StartColor = new(0.93f, 0.45f, 0.12f);
    static readonly Color QuietColor = new(0.25f, 0.27f, 0.33f);

    /// <summary>
    /// The registry keeps the builders, not finished objects, so this creates no UI. The rank and
    /// score rows share BuildRankRow and differ in the flag their lambdas pass, which keeps both
    /// kinds of row alike except for the time column.
    /// </summary>
    public static void RegisterTemplates(World world)
    {
        world.Templates.Register(ReadyRowTemplate, BuildReadyRow);
        world.Templates.Register(RankRowTemplate, w => BuildRankRow(w, withTime: false));
        world.Templates.Register(ScoreRowTemplate, w => BuildRankRow(w, withTime: true));
        world.Templates.Register(MapTileTemplate, BuildMapTile);
        world.Templates.Register(ItemPopupTemplate, BuildItemPopup);
    }

    /// <summary>
    /// Build the overlay on its own canvas; the controller's object is where the race controller lives. It
    /// starts as the room shows it to a player who just joined: ready button, character button, player
    /// list, current map, item slots and boost bar; the start button and the host's map controls wait for
    /// the server.
    /// </summary>
    public static IRaceHud Build(GameObject controllerObject)
    {
        // Everything below is created in the controller's own world, so overlays of two worlds in
        // one process keep separate objects.
        var w = controllerObject.world;
        var canvas = UIFactory.CreateCanvas(w, "RoomHUD", sortingOrder: 10);
        var root = canvas.transform;
        var hudObject = new GameObject(w, "CarUIManager");
        hudObject.transform.SetParent(root, false);
        // Stretched over the canvas, so the anchors of the controls placed under it refer to the
        // edges and corners of the whole overlay.
        hudObject.AddComponent<RectTransform>().Stretch();
        var hud = hudObject.AddComponent<CarUIManager>();
        // The room runs at the player's chosen frame rate (60 without a profile).
        hudObject.AddComponent<LimitFrameRate>();
        // This may be null. The builders then still create the controls, and the handlers that
        // need the race use a null-conditional call, so a click on Ready, Start or a character
        // does nothing instead of throwing.
        var race = controllerObject.GetComponent<RacingGameController>();
        // Only a player's screen shows the maps' pictures: paint them here, not on the server.
        if (race != null) KartGame.Presentation.Materials.MapPictures.Attach(w, race.carMapList, Maps.MapCatalog.All);
        var top = hudObject.transform;
        // Both lookups happen once, here, and include inactive objects, so a switch or celebration
        // object that is still turned off is found too. One added to the world after this point is
        // not picked up by these lines.
        hud.raceBGMControl = w.FindObjectOfType<IMusicSwitch>(includeInactive: true);
        hud.f1Controller = w.FindObjectOfType<ICelebrationMode>(includeInactive: true);

        // Keep this order. BuildTouchControls makes the ready, start and boost buttons draggable
        // and reads the item sprites, all of which come from the first two builders.
        // ArrangeForPhone then moves controls from the earlier steps. Both test the hud's fields
        // for null, so a wrong order raises no error: the controls are just left out or left in
        // place.
        BuildRoomControls(top, hud, race);
        BuildRaceReadouts(top, hud);
        BuildMinimap(top, hud, race);
        BuildTouchControls(top, hud);
        if (AppSettings.For(w).isPhone) ArrangeForPhone(hud);
        BuildNotices(top, hud);
        // Keys and pad buttons for a newcomer (not on a phone: its controls are on the screen), and the
        // Escape menu over everything.
        ControlsCardToggle? controls = null;
        if (!AppSettings.For(w).isPhone)
        {
            var card = ControlsHelp.Build(top, closable: false);
            controls = hudObject.AddComponent<ControlsCardToggle>();
            controls.card = card.gameObject;
        }
        // On a phone no card was built, so controls is null here and the menu has to cope without
        // one.
        PauseMenu.Build(top, hud, controls);
        return hud;
    }

    // ---- the room ----

    static void BuildRoomControls(Transform top, CarUIManager hud, RacingGameController? race)
    {
        // Offsets count from the named anchor with y pointing up, so a negative y moves down from
        // the top edge. Exit covers 30 to 110 below the top and the player list starts at 130,
        // which leaves a gap of 20.
        var exit = UIFactory.CreateButton(top, "Exit", "Exit", new Vector2(180, 80), 34);
        exit.GetComponent<Image>()!.color = QuietColor;
        exit.rectTransform.Place(Anchor.UpperLeft, new Vector2(30, -30), new Vector2(180, 80));
        exit.onClick.AddListener(hud.ExitRoom);
        hud.exitBtn = exit;

        // Players with their ready state.
        var listPanel = UIFactory.CreateImage(top, "ReadyPlayerList", Panel, new Vector2(620, 200));
        listPanel.cornerRadius = 18;
        listPanel.rectTransform.Place(Anchor.UpperLeft, new Vector2(30, -130), new Vector2(620, 200));
        Heading(listPanel.transform, "Players");
        var rows = UIFactory.CreateRect(listPanel.transform, "Rows");
        // The anchors span the panel's top edge, so the width follows the panel less 20 on either
        // side. Both y offsets are -80, which gives a starting height of zero just below the
        // heading; the layout group then sets the height from the rows.
        rows.anchorMin = new Vector2(0, 1);
        rows.anchorMax = new Vector2(1, 1);
        rows.pivot = new Vector2(0.5f, 1);
        rows.offsetMin = new Vector2(20, -80);
        rows.offsetMax = new Vector2(-20, -80);
        var layout = rows.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 8;
        // The panel grows with its rows, so a small room hides little of the track.
        listPanel.gameObject.AddComponent<FitHeightToChild>().Set(rows, 100f, 200f);
        // The component gets the template key and the parent, not row objects: rows are created
        // later, under the rect whose height the panel follows.
        var players = listPanel.gameObject.AddComponent<ReadyPlayerListController>();
        players.readyCellTemplate = ReadyRowTemplate;
        players.readyCellParent = rows.transform;
        hud.readyPlayerListController = players;

        var ready = UIFactory.CreateButton(top, "Ready", CarUIManager.ReadyLabel, new Vector2(380, 120), 52);
        ready.GetComponent<Image>()!.color = ReadyColor;
        ready.rectTransform.Place(Anchor.LowerCenter, new Vector2(0, 50), new Vector2(380, 120));
        // The lambda captures the controller found when the overlay was built. ExitRoom and
        // similar handlers are bound straight to the hud, which exists in every case.
        ready.onClick.AddListener(() => race?.ToggleLocalPlayerReadyState());
        hud.readyBtn = ready;

        // Ready is 380 wide around the centre and ends at x = 190; Start is 320 wide around x =
        // 380 and begins at 220. The two stand side by side with 30 between them, so widening
        // either one means moving the other.
        var start = UIFactory.CreateButton(top, "GameStart", "Start", new Vector2(320, 120), 52);
        start.GetComponent<Image>()!.color = StartColor;
        start.rectTransform.Place(Anchor.LowerCenter, new Vector2(380, 50), new Vector2(320, 120));
        start.onClick.AddListener(() => race?.GameStartTriggerByHostPlayer());
        hud.gameStartBtn = start;

        // Where the start button would be, when the room cannot start yet and the player should know why.
        var hint = UIFactory.CreateText(top, "StartHint", "", 34, Gold, TextAnchor.MiddleCenter);
        // Centred 10 above the ready button, whose top edge is at 50 + 120 = 170. With
        // raycastTarget off, the wide text takes no clicks from what lies beneath it.
        hint.rectTransform.Place(Anchor.LowerCenter, new Vector2(0, 180), new Vector2(1100, 60));
        hint.outlineColor = new Color(0, 0, 0, 0.85f);
        hint.outlineWidth = 3;
        hint.raycastTarget = false;
        hint.gameObject.SetActive(false);
        hud.startHintText = hint;
        start.gameObject.SetActive(false);

        var switchCar = UIFactory.CreateButton(top, "SwitchCar", "Character", new Vector2(280, 100), 38);
        switchCar.GetComponent<Image>()!.color = QuietColor;
        switchCar.rectTransform.Place(Anchor.LowerLeft, new Vector2(30, 60), new Vector2(280, 100));
        switchCar.onClick.AddListener(hud.OpenCarSwitchUI);
        hud.switchCarBtn = switchCar;

        // A spectator may watch a race of AI karts; the spectator shows this when it applies.
        var simulate = UIFactory.CreateButton(top, "SimulateMatch", "Watch an AI race", new Vector2(380, 100), 36);
        simulate.GetComponent<Image>()!.color = new Color(0.45f, 0.36f, 0.78f);
        simulate.rectTransform.Place(Anchor.LowerCenter, new Vector2(0, 50), new Vector2(380, 100));
        simulate.onClick.AddListener(hud.OnSimulateMatchObserve);
        simulate.gameObject.SetActive(false);
        hud.simulateMatchObserveBtn = simulate;

        BuildCharacterPanel(top, hud, race);
        BuildMapControls(top, hud);
    }

    static void BuildCharacterPanel(Transform top, CarUIManager hud, RacingGameController? race)
    {
        // Tall enough for the three rows of characters and, below them, the close button.
        var panel = UIFactory.CreateImage(top, "SwitchCarPanel", new Color(0.06f, 0.07f, 0.10f, 0.94f), new Vector2(620, 540));
        panel.cornerRadius = 18;
        // Unlike the map picker, this panel is not deactivated: it starts at the hud's hidden x
        // position and stays active. The pivot on its left edge makes that x the position of the
        // left edge, so the constant has to suit the panel's width of 620.
        panel.rectTransform.Place(Anchor.MiddleLeft, new Vector2(CarUIManager.CharacterPanelHiddenX, 0), new Vector2(620, 540), new Vector2(0, 0.5f));
        Heading(panel.transform, "Character");
        var grid = UIFactory.CreateRect(panel.transform, "Grid");
        grid.Place(Anchor.UpperLeft, new Vector2(30, -90), new Vector2(560, 320));
        var gl = grid.gameObject.AddComponent<GridLayoutGroup>();
        // Four cells of 128 with three gaps of 16 fill the 560 width exactly, and three rows of 96
        // with two gaps of 14 take 316 of the 320 height. A thirteenth character would start a
        // fourth row ending at 90 + 426 = 516 below the panel's top, over the close button, which
        // begins at 450.
        gl.cellSize = new Vector2(128, 96);
        gl.spacing = new Vector2(16, 14);
        gl.columns = 4;

        var select = panel.gameObject.AddComponent<CharacterSelectUI>();
        for (int i = 0; i < KartRoster.Count; i++)
        {
            var b = UIFactory.CreateButton(grid.transform, "Character_" + i, KartRoster.Characters[i].name, new Vector2(128, 96), 26);
            b.GetComponent<Image>()!.color = CarSelect.CharacterColor(i);
            // The copy is needed because a for loop has one variable shared by all its closures.
            // Capturing i itself would make every button send KartRoster.Count, the value i has
            // once the loop ends.
            int id = i;
            b.onClick.AddListener(() => race?.SwitchCarInPrepare(id));
            // Buttons are added in roster order, so the index in this list equals the character id
            // that the click sends.
            select.characterButtonList.Add(b);
        }
        // The frame is 12 larger than a cell both ways, so its border of 6 runs around the button
        // and not over it. LayoutIgnore keeps the grid from giving the frame a cell of its own,
        // and raycastTarget off lets clicks through to the button it surrounds.
        var frame = UIFactory.CreateImage(grid.transform, "Highlight", Color.clear, new Vector2(140, 108));
        frame.borderColor = Gold;
        frame.borderWidth = 6;
        frame.cornerRadius = 16;
        frame.raycastTarget = false;
        frame.gameObject.AddComponent<LayoutIgnore>();
        select.highLightUI = frame.rectTransform;

        var close = UIFactory.CreateButton(panel.transform, "Close", "Close", new Vector2(200, 70), 32);
        close.rectTransform.Place(Anchor.LowerRight, new Vector2(-30, 20), new Vector2(200, 70));
        close.onClick.AddListener(hud.CloseCarSwitchUI);

        hud.switchCarUIRoot = panel.rectTransform;
        hud.characterSelectUI = select;
    }

    static void BuildMapControls(Transform top, CarUIManager hud)
    {
        // The contents are stacked by fixed offsets from the top: picture 24 to 174, name 184 to
        // 238, change button 248 to 318, AI row 330 to 400, inside a height of 420. Making one
        // part taller means moving those below it and the panel's height too.
        var panel = UIFactory.CreateImage(top, "CurrentMap", Panel, new Vector2(520, 420));
        panel.cornerRadius = 18;
        panel.rectTransform.Place(Anchor.UpperRight, new Vector2(-30, -30), new Vector2(520, 420));
        var picture = UIFactory.CreateImage(panel.transform, "MapPicture", new Color(0.2f, 0.3f, 0.25f), new Vector2(460, 150));
        picture.cornerRadius = 10;
        picture.preserveAspect = true;
        picture.rectTransform.Place(Anchor.UpperCenter, new Vector2(0, -24), new Vector2(460, 150));
        var name = UIFactory.CreateText(panel.transform, "MapName", "Any Map", 38, Color.white);
        name.rectTransform.Place(Anchor.UpperCenter, new Vector2(0, -184), new Vector2(460, 54));

        var change = UIFactory.CreateButton(panel.transform, "ChangeMap", "Change Map", new Vector2(460, 70), 32);
        change.rectTransform.Place(Anchor.UpperCenter, new Vector2(0, -248), new Vector2(460, 70));
        change.onClick.AddListener(hud.ShowMapSelectionUI);

        var aiRow = UIFactory.CreateRect(panel.transform, "AIRow", new Vector2(460, 70));
        aiRow.Place(Anchor.UpperCenter, new Vector2(0, -330), new Vector2(460, 70));
        // The row is 460 wide and filled by hand: label 0 to 50, minus 50 to 110, count 112 to
        // 168, plus 170 to 230. The dropdown hangs from the right edge and begins at 460 - 210 =
        // 250.
        var aiLabel = UIFactory.CreateText(aiRow.transform, "AILabel", "AI", 32, Color.white, TextAnchor.MiddleLeft);
        aiLabel.rectTransform.Place(Anchor.MiddleLeft, Vector2.Zero, new Vector2(50, 60), new Vector2(0, 0.5f));
        var minus = UIFactory.CreateButton(aiRow.transform, "MinusAI", "-", new Vector2(60, 60), 40);
        minus.rectTransform.Place(Anchor.MiddleLeft, new Vector2(50, 0), new Vector2(60, 60), new Vector2(0, 0.5f));
        var count = UIFactory.CreateText(aiRow.transform, "AICount", "6", 36, Gold);
        count.rectTransform.Place(Anchor.MiddleLeft, new Vector2(112, 0), new Vector2(56, 60), new Vector2(0, 0.5f));
        var plus = UIFactory.CreateButton(aiRow.transform, "AddAI", "+", new Vector2(60, 60), 40);
        plus.rectTransform.Place(Anchor.MiddleLeft, new Vector2(170, 0), new Vector2(60, 60), new Vector2(0, 0.5f));
        var difficulty = UIFactory.CreateDropdown(aiRow.transform, "AIDifficulty", AIDifficulties, new Vector2(210, 60), 28);
        difficulty.rectTransform.Place(Anchor.MiddleRight, Vector2.Zero, new Vector2(210, 60), new Vector2(1, 0.5f));
        minus.onClick.AddListener(hud.MinusAICount);
        plus.onClick.AddListener(hud.AddAICount);

        var display = panel.gameObject.AddComponent<CarMapSelectManager>();
        display.carMapImage = picture;
        display.mapNameText = name;
        // The change button and the AI row go into hideList and start inactive, while the panel,
        // picture and name stay active. A player without map control thus still sees which map is
        // set.
        display.hideList.Add(change.gameObject);
        display.hideList.Add(aiRow.gameObject);
        change.gameObject.SetActive(false);
        aiRow.gameObject.SetActive(false);
        hud.carMapSelectManager = display;
        hud.aiCountText = count;
        hud.aiDifficultyDropDown = difficulty;

        // The host's picker, opened by "Change Map".
        var picker = UIFactory.CreateImage(top, "MapSelection", new Color(0.06f, 0.07f, 0.10f, 0.96f), new Vector2(1100, 700));
        picker.cornerRadius = 20;
        picker.rectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(1100, 700), new Vector2(0.5f, 0.5f));
        Heading(picker.transform, "Choose a map");
        var tiles = UIFactory.CreateRect(picker.transform, "Tiles");
        // The insets leave 1020 by 480 for tiles, clear of the heading above and the two buttons
        // below. Three columns take 3 × 320 + 2 × 20 = 1000 and two rows take 440, so six maps
        // fit; a seventh would need a third row and 670 of height.
        tiles.Stretch(40, 130, 40, 90);
        var tileGrid = tiles.gameObject.AddComponent<GridLayoutGroup>();
        tileGrid.cellSize = new Vector2(320, 210);
        tileGrid.spacing = new Vector2(20, 20);
        tileGrid.columns = 3;
        var confirm = UIFactory.CreateButton(picker.transform, "Confirm", "Confirm", new Vector2(240, 80), 34);
        confirm.GetComponent<Image>()!.color = ReadyColor;
        confirm.rectTransform.Place(Anchor.LowerRight, new Vector2(-40, 30), new Vector2(240, 80));
        var cancel = UIFactory.CreateButton(picker.transform, "Cancel", "Cancel", new Vector2(240, 80), 34);
        cancel.GetComponent<Image>()!.color = QuietColor;
        cancel.rectTransform.Place(Anchor.LowerRight, new Vector2(-300, 30), new Vector2(240, 80));
        picker.gameObject.SetActive(false);
        // The controller goes on the picker object itself, and the two buttons are wired after it
        // because their listeners are its methods. Either button ends the picking through the
        // controller, so the choice is sent or dropped in one place.
        var selection = picker.gameObject.AddComponent<MapSelectionUIController>();
        selection.mapGridTemplate = MapTileTemplate;
        selection.mapGridParent = tiles.transform;
        confirm.onClick.AddListener(selection.SendResultAndClose);
        cancel.onClick.AddListener(selection.CancelAndClose);
        hud.mapSelectionUI = selection;
    }

    // ---- the race ----

    static void BuildRaceReadouts(Transform top, CarUIManager hud)
    {
        // Time and lap share the upper right corner with the room's map panel, so they start
        // hidden. The lap count begins at 116, just under the time, which ends at 24 + 90 = 114.
        var time = UIFactory.CreateText(top, "Time", "00:00", 72, Color.white, TextAnchor.MiddleRight);
        time.rectTransform.Place(Anchor.UpperRight, new Vector2(-40, -24), new Vector2(360, 90));
        time.outlineColor = new Color(0, 0, 0, 0.85f);
        time.outlineWidth = 4;
        time.gameObject.SetActive(false);
        hud.timeText = time;

        var lap = UIFactory.CreateText(top, "Lap", "1 / 2", 56, Gold, TextAnchor.MiddleRight);
        lap.rectTransform.Place(Anchor.UpperRight, new Vector2(-40, -116), new Vector2(360, 70));
        lap.outlineColor = new Color(0, 0, 0, 0.85f);
        lap.outlineWidth = 3;
        lap.gameObject.SetActive(false);
        hud.circleCountUI = lap;

        var ranking = UIFactory.CreateRect(top, "Ranking");
        ranking.Place(Anchor.MiddleLeft, new Vector2(30, 150), new Vector2(340, 520), new Vector2(0, 0.5f));
        var rankRows = UIFactory.CreateRect(ranking.transform, "Rows");
        rankRows.Stretch();
        var rl = rankRows.gameObject.AddComponent<VerticalLayoutGroup>();
        rl.spacing = 6;
        // Here the rows' rect is stretched over its parent, so its height comes from the parent
        // and the group must not replace it with the height of its content. Eight rows of 54 with
        // gaps of 6 take 474 of the 520 available.
        rl.fitHeight = false;
        var rankList = ranking.gameObject.AddComponent<RankListController>();
        rankList.rankCellTemplate = RankRowTemplate;
        rankList.rankCellParent = rankRows.transform;
        ranking.gameObject.SetActive(false);
        hud.rankingListUI = rankList;

        // The results stand right of the podium (the end cameras look at it in the middle of the screen),
        // below the finish banner, with room for a full field of twelve and the header.
        var scores = UIFactory.CreateImage(top, "FinalScores", new Color(0.06f, 0.07f, 0.10f, 0.9f), ResultsPanelSize);
        scores.cornerRadius = 20;
        scores.rectTransform.Place(Anchor.UpperRight, new Vector2(-30, -180), ResultsPanelSize);
        Heading(scores.transform, "Results");
        var scoreRows = UIFactory.CreateRect(scores.transform, "Rows");
        scoreRows.anchorMin = new Vector2(0, 1);
        scoreRows.anchorMax = new Vector2(1, 1);
        scoreRows.pivot = new Vector2(0.5f, 1);
        scoreRows.offsetMin = new Vector2(24, -90);
        scoreRows.offsetMax = new Vector2(-24, -90);
        var sl = scoreRows.gameObject.AddComponent<VerticalLayoutGroup>();
        sl.spacing = 4;
        // As tall as its rows: a small field leaves the podium's lower steps in view too.
        scores.gameObject.AddComponent<FitHeightToChild>().Set(scoreRows, 110f, 200f);
        // The header is made by the same builder as the score rows, so its columns line up with
        // theirs. It needs withTime: true, because playerTime is null otherwise and setting its
        // text below would throw.
        var header = BuildRankRow(top.world, withTime: true);
        // As the first child it stands at the top of the table. It shares its parent with the
        // score rows, so code that clears that parent has to spare the header.
        header.transform.SetParent(scoreRows.transform, false);
        var headerRow = header.GetComponent<RankItem>()!;
        headerRow.playerOrder!.text = "#";
        headerRow.playerName!.text = "Player";
        headerRow.playerTime!.text = "Time";
        headerRow.selfImage!.color = new Color(1, 1, 1, 0.15f);
        // A header has no portrait: an empty picture would show as a white square.
        headerRow.playerImg!.gameObject.SetActive(false);
        var finalScores = scores.gameObject.AddComponent<FinalScoreListController>();
        finalScores.rankCellTemplate = ScoreRowTemplate;
        finalScores.rankCellParent = scoreRows.transform;
        scores.gameObject.SetActive(false);
        hud.scoreListUI = finalScores;

        // Boost gas: a bar inside a mask whose right edge closes in as the gas runs out.
        var barFrame = UIFactory.CreateImage(top, "BoostBar", new Color(0, 0, 0, 0.55f), new Vector2(620, 44));
        barFrame.cornerRadius = 10;
        barFrame.rectTransform.Place(Anchor.LowerCenter, new Vector2(0, 190), new Vector2(620, 44));
        var mask = UIFactory.CreateRect(barFrame.transform, "Mask");
        mask.Stretch(6, 6, 6, 6);
        mask.gameObject.AddComponent<RectMask>();
        var fill = UIFactory.CreateImage(mask.transform, "Fill", new Color(0.2f, 0.75f, 1f), new Vector2(608, 32));
        fill.rectTransform.Place(Anchor.MiddleLeft, Vector2.Zero, new Vector2(608, 32), new Vector2(0, 0.5f));
        fill.cornerRadius = 6;
        var bar = barFrame.gameObject.AddComponent<CarBoostPowerProgressBar>();
        bar.boostProgressMask = mask;
        bar.boostProgress = fill.rectTransform;
        hud.boostProgressBar = bar;

        var itemRoot = UIFactory.CreateRect(top, "Items");
        itemRoot.Place(Anchor.UpperCenter, new Vector2(0, -30), new Vector2(300, 140));
        var items = itemRoot.gameObject.AddComponent<CarItemUI>();
        // The picture of an empty slot: nothing. Made per overlay, so worlds share no textures.
        var noItem = Sprite.FromPixels("NoItem", 1, 1, [0, 0, 0, 0]);
        // The empty picture has to be the first entry: ItemIcon takes index 0 as the starting
        // picture of the touch buttons. Add nothing to the list before it.
        items.spriteList.Add(noItem);
        for (int i = 0; i < 2; i++)
        {
            // The first slot is the larger one, from x = 20 to 150, and the second runs from 170
            // to 266 inside a root 300 wide. caseList keeps that order, so index 0 is the large
            // slot.
            float size = i == 0 ? 130 : 96;
            var frame = UIFactory.CreateImage(itemRoot.transform, "SlotFrame_" + i, new Color(0, 0, 0, 0.45f), new Vector2(size, size));
            frame.cornerRadius = 18;
            frame.borderColor = new Color(1, 1, 1, 0.85f);
            frame.borderWidth = 4;
            frame.rectTransform.Place(Anchor.MiddleLeft, new Vector2(i == 0 ? 20 : 170, 0), new Vector2(size, size), new Vector2(0, 0.5f));
            var slot = UIFactory.CreateImage(frame.transform, "Slot_" + i, Color.white, new Vector2(size - 20, size - 20));
            slot.preserveAspect = true;
            slot.raycastTarget = false;
            slot.sprite = noItem;
            slot.rectTransform.Stretch(10, 10, 10, 10);
            items.caseList.Add(slot);
        }
        hud.itemUI = items;

        var popups = UIFactory.CreateRect(top, "ItemPopups");
        popups.Place(Anchor.MiddleRight, new Vector2(-40, 0), new Vector2(10, 10), new Vector2(1, 0.5f));
        var spawner = popups.gameObject.AddComponent<ItemTriggerUISpawner>();
        spawner.itemPopupTemplate = ItemPopupTemplate;
        hud.itemTriggerUI = spawner;
        // Called once the item display and the popup spawner both exist, since it is given both.
        // BuildTouchControls reads the sprite list afterwards.
        ItemIcons.FillHud(items, spawner, hud.world);

        var dial = UIFactory.CreateImage(top, "SpeedDial", new Color(0, 0, 0, 0.55f), new Vector2(260, 260));
        dial.shape = ImageShape.Ellipse;
        dial.borderColor = new Color(1, 1, 1, 0.7f);
        dial.borderWidth = 6;
        dial.rectTransform.Place(Anchor.LowerRight, new Vector2(-40, 40), new Vector2(260, 260));
        // This small rect at the dial's centre is what turns; the needle is its child. The
        // needle's pivot is its right end, fixed to the rect's left edge, so at zero rotation it
        // points left and reaches from 5 to 105 out of the dial's radius of 130. SpeedPannel
        // therefore receives the pivot rect, not the needle image.
        var pivot = UIFactory.CreateRect(dial.transform, "NeedlePivot", new Vector2(10, 10));
        pivot.Place(Anchor.Center, Vector2.Zero, new Vector2(10, 10), new Vector2(0.5f, 0.5f));
        pivot.transform.localRotation = Quaternion.Identity;
        var needle = UIFactory.CreateImage(pivot.transform, "Needle", new Color(1f, 0.3f, 0.2f), new Vector2(100, 8));
        needle.rectTransform.Place(Anchor.MiddleLeft, Vector2.Zero, new Vector2(100, 8), new Vector2(1f, 0.5f));
        var speedText = UIFactory.CreateText(dial.transform, "Speed", "0", 56, Color.white);
        speedText.rectTransform.Place(Anchor.LowerCenter, new Vector2(0, 40), new Vector2(200, 70));
        // The dial picture is drawn in code; the readout and its unit say what the needle shows.
        var unit = UIFactory.CreateText(dial.transform, "Unit", "km/h", 26, UIFactory.MutedTextColor);
        unit.rectTransform.Place(Anchor.LowerCenter, new Vector2(0, 14), new Vector2(200, 34));
        var speed = dial.gameObject.AddComponent<SpeedPannel>();
        speed.needleImage = pivot;
        speed.speedText = speedText;
        dial.gameObject.SetActive(false);
        hud.speedPannel = speed;

        var boostButton = UIFactory.CreateButton(top, "SmallBoost", "Boost", new Vector2(200, 200), 40);
        boostButton.GetComponent<Image>()!.shape = ImageShape.Ellipse;
        boostButton.GetComponent<Image>()!.color = new Color(0.2f, 0.75f, 1f, 0.85f);
        // This placement does not last: Build goes on to BuildTouchControls, which places the
        // button again at (-200, 410) with a size of 190. To move it or resize it, change the
        // values there.
        boostButton.rectTransform.Place(Anchor.LowerRight, new Vector2(-340, 60), new Vector2(200, 200));
        boostButton.onClick.AddListener(hud.TriggerMannualForward);
        boostButton.gameObject.SetActive(false);
        hud.mannualForwardBtn = boostButton;

        // Along the top, so it stays up while the results table and the podium come in below it.
        var banner = UIFactory.CreateImage(top, "ReachEnd", new Color(0, 0, 0, 0.55f), new Vector2(900, 140));
        banner.cornerRadius = 24;
        banner.rectTransform.Place(Anchor.UpperCenter, new Vector2(0, -20), new Vector2(900, 140));
        var bannerText = UIFactory.CreateText(banner.transform, "Banner", "FINISH", 96, Gold);
        bannerText.rectTransform.Stretch();
        bannerText.outlineColor = new Color(0, 0, 0, 0.9f);
        bannerText.outlineWidth = 5;
        var reachEnd = banner.gameObject.AddComponent<ReachEndUI>();
        reachEnd.bannerText = bannerText;
        banner.gameObject.SetActive(false);
        hud.reachEndUI = reachEnd;

        // Watching other players after finishing.
        var watch = UIFactory.CreateImage(top, "ClientViewInfo", Panel, new Vector2(520, 80));
        watch.cornerRadius = 14;
        // The name panel reaches 260 to either side and the arrow buttons begin at 330 - 55 = 275,
        // a gap of 15. Their centres line up as well: 190 + 40 and 175 + 55 are both 230. The
        // panel takes the boost bar's spot, so it starts hidden.
        watch.rectTransform.Place(Anchor.LowerCenter, new Vector2(0, 190), new Vector2(520, 80));
        var watchName = UIFactory.CreateText(watch.transform, "Name", "", 36, Color.white);
        watchName.rectTransform.Stretch();
        watch.gameObject.SetActive(false);
        hud.clientViewInfoRoot = watch.gameObject;
        hud.clientViewInfoText = watchName;
        var last = UIFactory.CreateButton(top, "SeeLast", "<", new Vector2(110, 110), 56);
        last.rectTransform.Place(Anchor.LowerCenter, new Vector2(-330, 175), new Vector2(110, 110));
        last.onClick.AddListener(hud.LookAtLastClientCar);
        last.gameObject.SetActive(false);
        var next = UIFactory.CreateButton(top, "SeeNext", ">", new Vector2(110, 110), 56);
        next.rectTransform.Place(Anchor.LowerCenter, new Vector2(330, 175), new Vector2(110, 110));
        next.onClick.AddListener(hud.LookAtNextClientCar);
        next.gameObject.SetActive(false);
        hud.seeLastClientBtn = last;
        hud.seeNextClientBtn = next;
    }

    static void BuildMinimap(Transform top, CarUIManager hud, RacingGameController? race)
    {
        // Without a controller, a minimap camera object or a Camera on it, the method returns
        // early and hud.minimapUI stays null. Code that shows or moves the minimap has to allow
        // for that, as ArrangeForPhone does.
        var camera = race?.minimapCamera?.GetComponent<Camera>();
        if (camera == null) return;
        // Create returns an element inside the frame, so the frame is its parent. Placing, hiding
        // and storing the parent moves and hides the border together with the map.
        var frame = MinimapPanel.Create(top, camera).transform.parent!.gameObject;
        var rt = frame.GetComponent<RectTransform>()!;
        rt.Place(Anchor.LowerLeft, new Vector2(30, 30), rt.sizeDelta);
        frame.SetActive(false);
        hud.minimapUI = frame;
    }

    // ---- touch controls ----

    static readonly Color TouchButtonColor = new(0.1f, 0.12f, 0.16f, 0.62f);
    static readonly Color TouchRing = new(1f, 1f, 1f, 0.75f);
    /// <summary>
    /// Passed as the pivot, this makes the offset given to Place the control's centre. Two controls
    /// with equal y offsets then line up whatever their heights.
    /// </summary>
    static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>
    /// The touch controls under <c>mobileUIRoot</c> (hidden until a touch driver takes the kart): steering
    /// lower left (a slider, or two arrow buttons over the same stick), drift, item and reverse lower right,
    /// reset and the layout button at the top. Everything movable carries a drag listener for edit mode.
    /// </summary>
    static void BuildTouchControls(Transform top, CarUIManager hud)
    {
        // Built on every platform, also where no touch driver appears, and switched off as a whole
        // at the end of the method. The ready, start and small-boost buttons are made draggable
        // here but stay children of the hud, so hiding this root does not hide them.
        var root = UIFactory.CreateRect(top, "TouchControls");
        root.Stretch();
        hud.mobileUIRoot = root.gameObject;

        // Steering: the drag handle's frame carries the stick; the frame's image only shows while editing.
        var handle = UIFactory.CreateImage(root.transform, "SteeringControl", new Color(1f, 1f, 1f, 0.12f), new Vector2(380, 320));
        handle.cornerRadius = 24;
        handle.borderColor = new Color(1f, 0.3f, 0.25f, 0.95f);
        handle.borderWidth = 5;
        handle.rectTransform.Place(Anchor.LowerLeft, new Vector2(250, 200), new Vector2(380, 320), Middle);
        // Only the image component is turned off, not the object, because the stick is its child
        // and has to go on working while the frame is invisible.
        handle.enabled = false;
        Movable(handle.gameObject, hud);
        hud.leftRightHandleEditBtn = handle;

        // 360 × 300: the stick's radius is 150, so the slider's ends (±150) steer full lock after the gain.
        var stickBase = UIFactory.CreateImage(handle.transform, "Steering", Color.clear);
        stickBase.rectTransform.Stretch(10, 10, 10, 10);
        var track = UIFactory.CreateImage(stickBase.transform, "SliderBG", new Color(1f, 1f, 1f, 1f), new Vector2(330, 36));
        track.cornerRadius = 18;
        track.color = new Color(0.08f, 0.09f, 0.12f, 1f);
        track.borderColor = TouchRing;
        track.borderWidth = 3;
        track.raycastTarget = false;
        track.rectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(330, 36), Middle);
        // The arrows are 168 wide around -88 and 88, so they cover -172 to -4 and 4 to 172: a gap
        // of 8 in the middle, inside the stick's 360.
        var left = ArrowButton(stickBase.transform, "LeftBtn", "<", -88);
        var right = ArrowButton(stickBase.transform, "RightBtn", ">", 88);
        var knob = UIFactory.CreateImage(stickBase.transform, "SliderHandle", new Color(0.95f, 0.97f, 1f, 1f), new Vector2(110, 110));
        knob.shape = ImageShape.Ellipse;
        knob.borderColor = new Color(0.2f, 0.75f, 1f, 1f);
        knob.borderWidth = 6;
        knob.raycastTarget = false;
        knob.rectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(110, 110), Middle);
        var stick = stickBase.gameObject.AddComponent<KartEngine.UI.Joystick>();
        stick.axes = JoystickAxes.HorizontalOnly;
        stick.handle = knob.rectTransform;
        stick.handleRange = 1f;
        hud.relateJoyStick = stick;
        hud.sliderBGImage = track;
        hud.sliderHandleImage = knob;
        hud.leftBtnImage = left;
        hud.rightBtnImage = right;
        // The scene's look is the slider; the profile's steering layout switches it at start.
        left.gameObject.SetActive(false);
        right.gameObject.SetActive(false);

        var drift = RoundButton(root.transform, "Drift", "DRIFT", 250, new Vector2(-190, 170), 46);
        drift.GetComponent<Image>()!.color = new Color(0.93f, 0.45f, 0.12f, 0.7f);
        // Drift is held, not clicked, so it listens for pointer down and pointer up separately. A
        // click listener would report the end of the press alone.
        var driftEvents = drift.gameObject.AddComponent<PointerEvents>();
        driftEvents.onPointerDown.AddListener(_ => hud.OnMobileDriftKeyPress());
        driftEvents.onPointerUp.AddListener(_ => hud.OnMobileDriftKeyRelease());
        hud.driftBtn = drift;

        // The item button shows the current item; the small bubble on it the next one, and uses it too.
        var item = RoundButton(root.transform, "Item", "ITEM", 190, new Vector2(-430, 120), 30);
        var itemIcon = ItemIcon(item.transform, hud, 150);
        // Movable returns the PointerEvents it found or added, so the release handler goes on the
        // same component as the drag listener.
        ItemRelease(Movable(item.gameObject, hud), hud);
        // A child of the item button, so it travels along when that one is dragged and needs a
        // release handler but no drag listener. Its centre sits near the parent's upper left
        // corner, so about three quarters of the bubble stick out of the parent's rect.
        var next = UIFactory.CreateButton(item.transform, "NextItem", "", new Vector2(86, 86), 24);
        var nextImage = next.GetComponent<Image>()!;
        nextImage.shape = ImageShape.Ellipse;
        nextImage.color = TouchButtonColor;
        nextImage.borderColor = TouchRing;
        nextImage.borderWidth = 3;
        next.rectTransform.Place(Anchor.UpperLeft, new Vector2(4, -4), new Vector2(86, 86), Middle);
        var nextIcon = ItemIcon(next.transform, hud, 62);
        ItemRelease(next.gameObject.AddComponent<PointerEvents>(), hud);
        hud.itemBtn1 = item;
        hud.itemBtn2 = next;
        if (hud.itemUI != null)
        {
            // The current item goes in first and the next one second, the same order as the slots
            // in caseList. Swapping these two lines would swap the pictures on the buttons.
            hud.itemUI.mobileList.Add(itemIcon);
            hud.itemUI.mobileList.Add(nextIcon);
        }

        // Reverse is held like drift, so press and release each have a handler. Both must stay
        // wired, or the hud would hear that reversing began but not that it ended.
        var back = RoundButton(root.transform, "Reverse", "REV", 160, new Vector2(-470, 330), 34);
        var backEvents = Movable(back.gameObject, hud);
        backEvents.onPointerDown.AddListener(_ => hud.OnMobileBackKeyPress());
        backEvents.onPointerUp.AddListener(_ => hud.OnMobileBackKeyRelease());
        hud.backBtn = back;

        var reset = UIFactory.CreateButton(root.transform, "ResetPos", "Reset", new Vector2(170, 80), 32);
        reset.GetComponent<Image>()!.color = QuietColor;
        // Exit ends at x = 210, Layout covers 230 to 400 and Reset 410 to 580, so the three form
        // one row. Exit's centre lies 30 + 40 = 70 below the top, which is why the other two use y
        // = -70.
        reset.rectTransform.Place(Anchor.UpperLeft, new Vector2(495, -70), new Vector2(170, 80), Middle);
        Movable(reset.gameObject, hud).onPointerUp.AddListener(_ => hud.OnMobileResetPosKeyRelease());
        hud.resetBtn = reset;

        // The small-boost button (shown when the automatic small boost is off) sits above drift.
        if (hud.mannualForwardBtn != null)
        {
            // With its centre at 410 and a size of 190 the button begins at 315, 20 above drift,
            // whose top is at 170 + 125 = 295.
            hud.mannualForwardBtn.rectTransform.Place(Anchor.LowerRight, new Vector2(-200, 410), new Vector2(190, 190), Middle);
            Movable(hud.mannualForwardBtn.gameObject, hud);
        }
        if (hud.readyBtn != null) Movable(hud.readyBtn.gameObject, hud);
        if (hud.gameStartBtn != null) Movable(hud.gameStartBtn.gameObject, hud);

        var layout = UIFactory.CreateButton(root.transform, "LayoutEdit", "Layout", new Vector2(170, 80), 32);
        layout.rectTransform.Place(Anchor.UpperLeft, new Vector2(315, -70), new Vector2(170, 80), Middle);
        var layoutImage = layout.GetComponent<Image>()!;
        layoutImage.color = CarUIManager.EditModeOffColor;
        layout.onClick.AddListener(hud.ToggleUIEditMode);
        // The hud keeps the image and not the button, since the button's colour is what tells
        // whether edit mode is on; it starts in the colour for off.
        hud.uiSettingsBtnImage = layoutImage;

        BuildTouchOptions(root.transform, hud);
        root.gameObject.SetActive(false);
    }

    /// <summary>Shown while editing the layout: how to move things, the touch options and the default layout.</summary>
    static void BuildTouchOptions(Transform root, CarUIManager hud)
    {
        var panel = UIFactory.CreateImage(root, "TouchOptions", new Color(0.06f, 0.07f, 0.10f, 0.9f), new Vector2(680, 300));
        panel.cornerRadius = 18;
        panel.rectTransform.Place(Anchor.UpperCenter, new Vector2(0, -190), new Vector2(680, 300));
        Heading(panel.transform, "Touch controls");
        var hint = UIFactory.CreateText(panel.transform, "Hint", "Drag a control to move it; Layout saves.", 28, UIFactory.MutedTextColor, TextAnchor.MiddleLeft);
        hint.rectTransform.Place(Anchor.UpperLeft, new Vector2(30, -76), new Vector2(620, 40));
        // The toggles take their starting state from the hud, and the listeners are added after
        // creation, so setting that state does not call back into the hud. The values are read
        // once, when the overlay is built.
        var autoForward = UIFactory.CreateToggle(panel.transform, "AutoForward", "Auto forward", new Vector2(300, 60), isOn: hud.useAutoForward, fontSize: 30);
        autoForward.rectTransform.Place(Anchor.UpperLeft, new Vector2(30, -130), new Vector2(300, 60));
        autoForward.onValueChanged.AddListener(hud.ToggleAutoForwad);
        var autoBoost = UIFactory.CreateToggle(panel.transform, "AutoBoost", "Auto boost", new Vector2(300, 60), isOn: hud.useAutoSmallBoost, fontSize: 30);
        autoBoost.rectTransform.Place(Anchor.UpperLeft, new Vector2(350, -130), new Vector2(300, 60));
        autoBoost.onValueChanged.AddListener(hud.ToggleAutoSmallBoost);
        var reload = UIFactory.CreateButton(panel.transform, "DefaultLayout", "Default layout", new Vector2(300, 70), 30);
        reload.GetComponent<Image>()!.color = QuietColor;
        reload.rectTransform.Place(Anchor.LowerLeft, new Vector2(30, 24), new Vector2(300, 70));
        reload.onClick.AddListener(hud.LoadDefaultUIPos);
        // Hidden separately from its panel, so opening the panel does not bring up this button;
        // the hud has to activate it through reloadDefaultUIBtn as well.
        reload.gameObject.SetActive(false);
        hud.reloadDefaultUIBtn = reload;
        panel.gameObject.SetActive(false);
        hud.touchOptionsPanel = panel.gameObject;
    }

    /// <summary>A round touch button anchored to the lower right, placed by its centre.</summary>
    static Button RoundButton(Transform parent, string name, string label, float size, Vector2 centre, float fontSize)
    {
        // The centre is measured from the lower right corner, so x is negative and y positive. For
        // drift, size 250 at (-190, 170) covers 65 to 315 from the right edge and 45 to 295 from
        // the bottom.
        var b = UIFactory.CreateButton(parent, name, label, new Vector2(size, size), fontSize);
        var image = b.GetComponent<Image>()!;
        image.shape = ImageShape.Ellipse;
        image.color = TouchButtonColor;
        image.borderColor = TouchRing;
        image.borderWidth = 5;
        b.rectTransform.Place(Anchor.LowerRight, centre, new Vector2(size, size), Middle);
        return b;
    }

    /// <summary>
    /// Draws an arrow without making it a button: it has no listener and its image ignores
    /// raycasts, so the stick underneath receives the touch. The x offset counts from the stick's
    /// centre.
    /// </summary>
    static Image ArrowButton(Transform stick, string name, string arrow, float x)
    {
        var image = UIFactory.CreateImage(stick, name, TouchButtonColor, new Vector2(168, 168));
        image.cornerRadius = 26;
        image.borderColor = TouchRing;
        image.borderWidth = 5;
        image.raycastTarget = false;
        image.rectTransform.Place(Anchor.Center, new Vector2(x, 0), new Vector2(168, 168), Middle);
        var label = UIFactory.CreateText(image.transform, "Arrow", arrow, 96, Color.white);
        label.rectTransform.Stretch();
        return image;
    }

    static Image ItemIcon(Transform button, CarUIManager hud, float size)
    {
        var icon = UIFactory.CreateImage(button, "Icon", Color.white, new Vector2(size, size));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        // Shows the first item sprite, which is the empty picture when the race readouts were
        // built before. With no item display or an empty list the sprite is null, and the icon is
        // made clear because an image without a sprite shows as a white square. Code that later
        // sets a sprite on such an icon has to restore its colour too.
        icon.sprite = hud.itemUI != null && hud.itemUI.spriteList.Count > 0 ? hud.itemUI.spriteList[0] : null;
        if (icon.sprite == null) icon.color = Color.clear;
        icon.rectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(size, size), Middle);
        return icon;
    }

    /// <summary>
    /// Both item buttons go through this one handler, so the current item and the bubble cause the
    /// same action. It fires on release, not on press.
    /// </summary>
    static void ItemRelease(PointerEvents events, CarUIManager hud) => events.onPointerUp.AddListener(_ => hud.OnMobileItemKeyRelease());

    /// <summary>The control follows a drag while the HUD edits its layout.</summary>
    static PointerEvents Movable(GameObject control, CarUIManager hud)
    {
        // An existing PointerEvents is reused, so drag and press handlers share one component.
        // Call this once per control: a second call would add a second drag listener, and each
        // drag would be handled twice.
        var events = control.GetComponent<PointerEvents>() ?? control.AddComponent<PointerEvents>();
        events.onDrag.AddListener(hud.OnUIBtnBeDrag);
        return events;
    }

    /// <summary>
    /// A phone's thumbs need the lower corners: the minimap and the speed dial move up to the right under the
    /// lap count, the ranking shrinks between the top buttons and the steering, the character button goes
    /// up to the left, and ready and start shift left of the touch buttons.
    /// </summary>
    static void ArrangeForPhone(CarUIManager hud)
    {
        if (hud.speedPannel != null)
        {
            // The size is kept and the scale reduced, so the text and needle inside shrink in
            // proportion. The dial becomes 260 × 0.75 = 195 wide and ends 235 from the right edge;
            // the minimap begins at 250, 15 further on. Both start 200 below the top, under the
            // lap count, which ends at 186.
            var dial = hud.speedPannel.GetComponent<RectTransform>()!;
            dial.Place(Anchor.UpperRight, new Vector2(-40, -200), dial.sizeDelta);
            dial.transform.localScale = new Vector3(0.75f, 0.75f, 1f);
        }
        if (hud.minimapUI != null)
        {
            var map = hud.minimapUI.GetComponent<RectTransform>()!;
            map.Place(Anchor.UpperRight, new Vector2(-250, -200), map.sizeDelta);
            map.transform.localScale = new Vector3(0.7f, 0.7f, 1f);
        }
        if (hud.rankingListUI != null)
        {
            // Clear of the buttons along the top and of the steering control.
            var ranking = hud.rankingListUI.GetComponent<RectTransform>()!;
            // At a scale of 0.85 the list is 442 high around a centre 50 above the middle of the
            // screen, so it reaches from 271 above the middle to 171 below it.
            ranking.Place(Anchor.MiddleLeft, new Vector2(30, 50), ranking.sizeDelta, new Vector2(0, 0.5f));
            ranking.transform.localScale = new Vector3(0.85f, 0.85f, 1f);
        }
        hud.switchCarBtn?.rectTransform.Place(Anchor.UpperLeft, new Vector2(30, -350), hud.switchCarBtn.rectTransform.sizeDelta);
        // Ready now covers -390 to -10 and Start 20 to 340, which keeps the gap of 30 they had in
        // the normal layout. Sizes are passed through unchanged, so a new size in
        // BuildRoomControls holds here, though the offsets may then need adjusting.
        hud.readyBtn?.rectTransform.Place(Anchor.LowerCenter, new Vector2(-200, 50), hud.readyBtn.rectTransform.sizeDelta);
        hud.gameStartBtn?.rectTransform.Place(Anchor.LowerCenter, new Vector2(180, 50), hud.gameStartBtn.rectTransform.sizeDelta);
    }

    /// <summary>
    /// Both notices start hidden, and the hud receives their game objects, so showing one takes its
    /// background and text along. The warning's lower edge is 260 - 65 = 195 above the middle and
    /// the disconnect panel's top is 80 above it, so they can be shown together.
    /// </summary>
    static void BuildNotices(Transform top, CarUIManager hud)
    {
        var wrongWay = UIFactory.CreateText(top, "WrongWay", "WRONG WAY", 96, new Color(1f, 0.25f, 0.2f));
        wrongWay.rectTransform.Place(Anchor.Center, new Vector2(0, 260), new Vector2(900, 130), new Vector2(0.5f, 0.5f));
        wrongWay.outlineColor = new Color(0, 0, 0, 0.9f);
        wrongWay.outlineWidth = 5;
        wrongWay.gameObject.SetActive(false);
        hud.moveBackwardWarning = wrongWay.gameObject;

        var disconnect = UIFactory.CreateImage(top, "Disconnected", new Color(0.45f, 0.08f, 0.08f, 0.92f), new Vector2(900, 160));
        disconnect.cornerRadius = 20;
        disconnect.rectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(900, 160), new Vector2(0.5f, 0.5f));
        var text = UIFactory.CreateText(disconnect.transform, "Text", "Disconnected from the room", 48, Color.white);
        text.rectTransform.Stretch(20, 10, 20, 10);
        disconnect.gameObject.SetActive(false);
        hud.disconnectMessage = disconnect.gameObject;
    }

    // ---- row and tile templates ----

    static GameObject BuildReadyRow(World w)
    {
        // The columns are fixed distances from the left edge: order 12 to 62, portrait 64 to 112,
        // name 124 to 324, ready state 330 to 480. The kick button hangs from the right edge, so
        // in a narrower row it moves over the ready text.
        var row = Row(w, "ReadyRow", 64);
        var item = row.AddComponent<ReadyItem>();
        item.selfImage = row.GetComponent<Image>();
        item.playerOrder = RowText(row.transform, "Order", 12, 50, TextAnchor.MiddleLeft);
        item.playerImg = UIFactory.CreateImage(row.transform, "Portrait", Color.white, new Vector2(48, 48));
        item.playerImg.preserveAspect = true;
        item.playerImg.rectTransform.Place(Anchor.MiddleLeft, new Vector2(64, 0), new Vector2(48, 48), new Vector2(0, 0.5f));
        item.playerName = RowText(row.transform, "Name", 124, 200, TextAnchor.MiddleLeft);
        item.playerReady = RowText(row.transform, "Ready", 330, 150, TextAnchor.MiddleLeft);
        var kick = UIFactory.CreateButton(row.transform, "Kick", "Kick", new Vector2(90, 48), 26);
        kick.GetComponent<Image>()!.color = new Color(0.8f, 0.2f, 0.2f);
        kick.rectTransform.Place(Anchor.MiddleRight, new Vector2(-8, 0), new Vector2(90, 48), new Vector2(1, 0.5f));
        item.kickPlayerBtn = kick;
        return row;
    }

    /// <summary>
    /// The width of 600 holds; the height is a starting value that FitHeightToChild replaces.
    /// Twelve score rows and the header need 13 × 52 + 12 × 4 = 724, and with the margin of 110 the
    /// panel is 834 high, still under 880.
    /// </summary>
    static readonly Vector2 ResultsPanelSize = new(600, 880);

    /// <summary>
    /// Without the flag the row has no time text and playerTime stays unset, so code that fills
    /// rows of both kinds has to check it first. The score row is 2 lower, but its name column is
    /// 30 wider, as the results table has more room than the ranking.
    /// </summary>
    static GameObject BuildRankRow(World w, bool withTime)
    {
        var row = Row(w, withTime ? "ScoreRow" : "RankRow", withTime ? 52 : 54);
        var item = row.AddComponent<RankItem>();
        item.selfImage = row.GetComponent<Image>();
        item.playerOrder = RowText(row.transform, "Order", 12, 50, TextAnchor.MiddleLeft);
        item.playerImg = UIFactory.CreateImage(row.transform, "Portrait", Color.white, new Vector2(44, 44));
        item.playerImg.preserveAspect = true;
        item.playerImg.rectTransform.Place(Anchor.MiddleLeft, new Vector2(64, 0), new Vector2(44, 44), new Vector2(0, 0.5f));
        item.playerName = RowText(row.transform, "Name", 120, withTime ? 230 : 200, TextAnchor.MiddleLeft);
        if (withTime)
        {
            item.playerTime = UIFactory.CreateText(row.transform, "Time", "", 32, UIFactory.DarkTextColor, TextAnchor.MiddleRight);
            item.playerTime.rectTransform.Place(Anchor.MiddleRight, new Vector2(-16, 0), new Vector2(150, 50), new Vector2(1, 0.5f));
        }
        return row;
    }

    /// <summary>
    /// Makes the common root of the list rows, without a parent; whoever creates a row attaches it.
    /// The builders fetch the Image added here as the row's selfImage, so it has to stay on the
    /// root object and not on a child.
    /// </summary>
    static GameObject Row(World w, string name, float height)
    {
        var row = new GameObject(w, name);
        var rt = row.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(560, height);
        var bg = row.AddComponent<Image>();
        bg.color = ListRowColors.Other;
        bg.cornerRadius = 10;
        return row;
    }

    /// <summary>
    /// The pivot is on the left edge, so x is where the text box begins whatever its width.
    /// Wrapping is off, so a long name stays on one line and does not run into a second one outside
    /// the row.
    /// </summary>
    static Text RowText(Transform row, string name, float x, float width, TextAnchor alignment)
    {
        var t = UIFactory.CreateText(row, name, "", 32, UIFactory.DarkTextColor, alignment);
        t.wrap = false;
        t.rectTransform.Place(Anchor.MiddleLeft, new Vector2(x, 0), new Vector2(width, 50), new Vector2(0, 0.5f));
        return t;
    }

    /// <summary>
    /// The size repeats the cell of the picker's grid, 320 by 210; change both together. The
    /// picture covers 12 to 152 from the top and the name box begins at 210 - 54 = 156.
    /// </summary>
    static GameObject BuildMapTile(World w)
    {
        var go = new GameObject(w, "MapTile");
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(320, 210);
        var bg = go.AddComponent<Image>();
        bg.color = new Color(0.18f, 0.2f, 0.26f);
        bg.cornerRadius = 14;
        var button = go.AddComponent<Button>();
        // The button sits on the tile's root with the background as its target graphic. The
        // picture and the selection frame ignore raycasts, so a press on either still reaches the
        // button.
        button.targetGraphic = bg;
        var picture = UIFactory.CreateImage(go.transform, "Picture", new Color(0.3f, 0.45f, 0.35f), new Vector2(296, 140));
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        picture.rectTransform.Place(Anchor.UpperCenter, new Vector2(0, -12), new Vector2(296, 140));
        var name = UIFactory.CreateText(go.transform, "Name", "", 30, Color.white);
        name.rectTransform.Place(Anchor.LowerCenter, new Vector2(0, 8), new Vector2(300, 46));
        // A clear image with a gold border that covers the whole tile. It starts hidden, and the
        // tile component holds its game object in order to mark the chosen map.
        var mark = UIFactory.CreateImage(go.transform, "Selected", Color.clear, new Vector2(320, 210));
        mark.borderColor = Gold;
        mark.borderWidth = 6;
        mark.cornerRadius = 14;
        mark.raycastTarget = false;
        mark.rectTransform.Stretch();
        mark.gameObject.SetActive(false);
        var tile = go.AddComponent<MapGridItem>();
        tile.mapImage = picture;
        tile.mapName = name;
        tile.relateButton = button;
        tile.onSelectionTransform = mark.gameObject;
        return go;
    }

    static GameObject BuildItemPopup(World w)
    {
        var go = new GameObject(w, "ItemPopup");
        var rt = go.AddComponent<RectTransform>();
        // Both anchors and the pivot are set to the middle of the right edge. The popup therefore
        // extends to the left from its parent, which stands near the right side of the screen, and
        // with equal anchors sizeDelta is its actual size.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 0.5f);
        rt.sizeDelta = new Vector2(440, 167);
        var picture = go.AddComponent<Image>();
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        var popup = go.AddComponent<ItemTriggerUI>();
        popup.characterImage = picture;
        popup.rect = rt;
        return go;
    }

    /// <summary>
    /// The heading ends 16 + 60 = 76 below the panel's top, so content has to begin there or lower,
    /// as the offsets of -76, -80 and -90 in the panels do.
    /// </summary>
    static void Heading(Transform panel, string text)
    {
        var t = UIFactory.CreateText(panel, "Heading", text, 40, new Color(0.85f, 0.88f, 0.95f), TextAnchor.MiddleLeft);
        t.rectTransform.Place(Anchor.UpperLeft, new Vector2(30, -16), new Vector2(500, 60));
    }
}

/// <summary>Keeps a panel as tall as one child (a list laid out from the top) plus a margin, never below a minimum.</summary>
public sealed class FitHeightToChild : MonoBehaviour, ILayoutController
{
    /// <summary>
    /// Null until Set has been called; ApplyLayout then leaves the panel's size alone.
    /// </summary>
    RectTransform? child;
    float margin, minimum;

    /// <summary>
    /// The extra must cover the child's distance from the panel's top plus the space wanted below
    /// it. The player list begins 80 down and passes 100, the results begin 90 down and pass 110,
    /// so both keep 20 at the bottom.
    /// </summary>
    public void Set(RectTransform content, float extra, float atLeast) { child = content; margin = extra; minimum = atLeast; }

    public void ApplyLayout()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null || child == null) return;
        // Axis 1 is the height; the width is not touched. With a margin of 100 and a minimum of
        // 200, one player row of 64 gives 164 and is raised to 200, while two rows with their gap
        // of 8 give 136 + 100 = 236. The child's height is read at this moment, so it has to be
        // laid out already.
        rt.SetSizeWithCurrentAnchors(1, MathF.Max(minimum, child.rect.height + margin));
    }
}
