/*
 * Tests the character grid, the map picker and the current map display in a bare world with a
 * canvas and no lobby. Grid and Picker build their widget on an inactive object, fill in its
 * references and activate it afterwards, so that it wakes with everything in place. Grid also
 * returns press counts, which separate moving the highlight from running a button's action. The
 * picker takes its maps from a RacingGameController and builds its tiles over several frames, so
 * tests tick the world before they use mapItemList.
 */
using System.Numerics;
using KartEngine;
using KartEngine.UI;

namespace KartGame.Tests.Frontend;

/// <summary>A world with a canvas, for widgets built by hand.</summary>
sealed class WidgetWorld : IDisposable
{
    public readonly World world = new("widgets");
    public readonly Canvas canvas;
    public WidgetWorld()
    {
        world.Log.WriteToConsole = false;
        canvas = UIFactory.CreateCanvas(world);
        EventSystem.For(world).SetScreenSize(new Vector2(1920, 1080));
    }
    public Transform root => canvas.transform;
    public void Tick() => world.Tick(1f / 60f);
    public void Dispose() => world.Dispose();
}

public class CharacterGridTests
{
    /// <summary>Twelve buttons in rows of four; each press is counted as the scene's own action.</summary>
    static (WidgetWorld w, CharacterSelectUI grid, int[] pressed) Grid(params int[] emptySlots)
    {
        var w = new WidgetWorld();
        var go = new GameObject(w.world, "Grid");
        // Built inactive and woken once filled, as a scene builder's objects are.
        go.SetActive(false);
        go.transform.SetParent(w.root, false);
        var pressed = new int[12];
        var grid = go.AddComponent<CharacterSelectUI>();
        for (int i = 0; i < 12; i++)
        {
            // A null keeps the later buttons at their own index, so slot number and list position
            // still agree.
            if (emptySlots.Contains(i)) { grid.characterButtonList.Add(null); continue; }
            var b = UIFactory.CreateButton(go.transform, "C" + i, "C" + i);
            // Each listener needs its own copy: a for loop has one i for all passes, so the
            // listeners would otherwise all see 12 and index past the array.
            int id = i;
            b.onClick.AddListener(() => pressed[id]++);
            grid.characterButtonList.Add(b);
        }
        grid.highLightUI = UIFactory.CreateRect(go.transform, "Highlight");
        go.SetActive(true);
        return (w, grid, pressed);
    }

    [Fact]
    public void Grid_is_woken_with_its_buttons()
    {
        var (w, grid, pressed) = Grid();
        using var _ = w;
        // The test attached only its counter to the button, so the moved highlight shows that the
        // grid added its own listener when it woke.
        grid.characterButtonList[2]!.Press();
        Assert.Equal(1, pressed[2]);
        Assert.Equal(2, grid.currentSelectID);
        Assert.Same(grid.characterButtonList[2]!.transform, grid.highLightUI!.transform.parent);
    }

    /// <summary>
    /// A target outside 0 to 11 leaves the selection where it is, with no clamping or wrapping: 1 -
    /// 4 = -3 stays at 1, and 9 + 4 = 13 stays at 9. Inside the range the offset is simply added,
    /// so 5 + 4 gives 9, the same column one row down.
    /// </summary>
    [Theory]
    [InlineData(1, -4, 1)]
    [InlineData(3, -4, 3)]
    [InlineData(9, 4, 9)]
    [InlineData(11, 1, 11)]
    [InlineData(0, -1, 0)]
    [InlineData(5, 4, 9)]
    [InlineData(5, -4, 1)]
    [InlineData(5, 1, 6)]
    public void Moving_by_an_offset_stays_inside_the_grid(int from, int offset, int to)
    {
        var (w, grid, pressed) = Grid();
        using var _ = w;
        // Moves the selection without running the button's action, which is why the press counts
        // still add up to 0 below.
        grid.OnButtonSelect(from);

        grid.SelectCharacterButtonByOffset(offset);
        Assert.Equal(to, grid.currentSelectID);
        Assert.Same(grid.characterButtonList[to]!.transform, grid.highLightUI!.transform.parent);
        Assert.Equal(0, pressed.Sum());

        // Back to the start, so that the same offset can be tried through the variant that also
        // presses.
        grid.OnButtonSelect(from);
        grid.TriggerCharacterButtonByOffset(offset);
        Assert.Equal(to, grid.currentSelectID);
        // A refused move presses nothing, not even the button already selected.
        Assert.Equal(to == from ? 0 : 1, pressed[to]);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(12, 0)]
    [InlineData(7, 7)]
    public void Fallback_presses_the_first_button_for_an_index_outside_the_list(int index, int pressedIndex)
    {
        var (w, grid, pressed) = Grid();
        using var _ = w;
        // -1 and 12 lie just outside the twelve slots and both lead to button 0; 7 is in range and
        // is pressed itself.
        grid.TriggerCharacterButtonWithFallback(index);
        Assert.Equal(1, pressed[pressedIndex]);
        Assert.Equal(1, pressed.Sum());
        Assert.Equal(pressedIndex, grid.currentSelectID);
    }

    [Fact]
    public void Pressing_the_highlighted_button_runs_its_action_and_leaves_the_highlight()
    {
        var (w, grid, pressed) = Grid();
        using var _ = w;
        grid.characterButtonList[4]!.Press();
        // The position serves as a marker: placing the highlight anew would overwrite it, so (5,
        // 5) afterwards shows that the second press left it alone.
        grid.highLightUI!.anchoredPosition = new Vector2(5, 5);
        grid.characterButtonList[4]!.Press();
        Assert.Equal(2, pressed[4]);
        Assert.Equal(new Vector2(5, 5), grid.highLightUI.anchoredPosition);
    }

    [Fact]
    public void An_empty_slot_is_never_pressed_and_keeps_the_highlight_where_it_was()
    {
        var (w, grid, pressed) = Grid(5);
        using var _ = w;
        grid.OnButtonSelect(1);
        grid.TriggerCharacterButtonByOffset(4);
        Assert.Equal(1, grid.currentSelectID);
        // The two moves differ on the empty slot 1 + 4 = 5: the pressing one left currentSelectID
        // at 1, while the selecting one takes it to 5 although no button there can carry the
        // highlight.
        grid.SelectCharacterButtonByOffset(4);
        Assert.Equal(5, grid.currentSelectID);
        Assert.Same(grid.characterButtonList[1]!.transform, grid.highLightUI!.transform.parent);
        Assert.Equal(0, pressed.Sum());
    }
}

public class MapPickerTests
{
    const string TileTemplate = "Test/MapTile";

    static GameObject Tile(World w)
    {
        var go = new GameObject(w, "Tile");
        go.AddComponent<RectTransform>();
        var tile = go.AddComponent<MapGridItem>();
        tile.mapName = UIFactory.CreateText(go.transform, "Name", "");
        tile.mapImage = UIFactory.CreateImage(go.transform, "Picture", Color.white);
        tile.relateButton = go.AddComponent<Button>();
        // The mark is a child object of its own, so it can be switched on and off without hiding
        // the tile.
        var mark = new GameObject(w, "Mark");
        mark.transform.SetParent(go.transform, false);
        tile.onSelectionTransform = mark;
        return go;
    }

    sealed class Picker : IDisposable
    {
        public readonly WidgetWorld w = new();
        public readonly RacingGameController race;
        public readonly MapSelectionUIController picker;
        public readonly Transform grid;

        public Picker(int maps)
        {
            w.world.Templates.Register(TileTemplate, Tile);
            var raceObject = new GameObject(w.world, "Race");
            race = raceObject.AddComponent<RacingGameController>();
            SetMaps(maps);
            grid = UIFactory.CreateRect(w.root, "Grid").transform;
            var go = new GameObject(w.world, "Picker");
            // Stays inactive until Open, which lets a test set currentSelectIndex or the map list
            // before the picker first runs.
            go.SetActive(false);
            go.transform.SetParent(w.root, false);
            picker = go.AddComponent<MapSelectionUIController>();
            picker.mapGridTemplate = TileTemplate;
            picker.mapGridParent = grid;
        }

        public void SetMaps(int n)
        {
            race.carMapList.Clear();
            // The two strings differ so that a mix-up is noticed; the tiles are expected to show
            // the second.
            for (int i = 0; i < n; i++) race.carMapList.Add(new RacingGameController.CarMapInfo("Map" + i, "Track " + i));
        }

        public void Open() { picker.gameObject.SetActive(true); }
        public bool Marked(int i) => picker.mapItemList[i].onSelectionTransform!.activeSelf;
        public void Dispose() => w.Dispose();
    }

    [Fact]
    public void Opening_builds_one_tile_per_frame_with_name_index_and_mark()
    {
        using var p = new Picker(3);
        p.picker.currentSelectIndex = 1;
        p.Open();
        // Opening alone adds no tile; the first arrives with the first tick.
        Assert.Empty(p.picker.mapItemList);
        p.w.Tick();
        Assert.Single(p.picker.mapItemList);
        p.w.Tick();
        p.w.Tick();
        Assert.Equal(3, p.picker.mapItemList.Count);
        Assert.Equal(["Track 0", "Track 1", "Track 2"], p.picker.mapItemList.Select(t => t.GetMapName()));
        Assert.Equal([0, 1, 2], p.picker.mapItemList.Select(t => t.GetRelateIndex()));
        Assert.Equal([false, true, false], Enumerable.Range(0, 3).Select(p.Marked));
        Assert.Equal(3, p.grid.childCount);
    }

    [Fact]
    public void Same_count_keeps_the_tiles_and_another_count_rebuilds_them()
    {
        using var p = new Picker(3);
        p.Open();
        for (int i = 0; i < 3; i++) p.w.Tick();
        var first = p.picker.mapItemList.ToArray();
        p.picker.CancelAndClose();

        p.Open();
        // One tick gives an unwanted rebuild the chance to start, which the comparison would then
        // notice.
        p.w.Tick();
        Assert.Equal(first, p.picker.mapItemList);
        p.picker.CancelAndClose();

        p.SetMaps(4);
        p.Open();
        for (int i = 0; i < 4; i++) p.w.Tick();
        Assert.Equal(4, p.picker.mapItemList.Count);
        // The three old tiles are destroyed, not reused for the first three maps, and the child
        // count confirms that none stay under the grid.
        Assert.All(first, t => Assert.False(t.IsAlive()));
        Assert.Equal(4, p.grid.childCount);
    }

    [Fact]
    public void Clicking_moves_the_mark_and_cancel_restores_choice_and_mark()
    {
        using var p = new Picker(3);
        p.Open();
        for (int i = 0; i < 3; i++) p.w.Tick();
        p.picker.mapItemList[2].relateButton!.Press();
        Assert.Equal(2, p.picker.currentSelectIndex);
        Assert.Equal([false, false, true], Enumerable.Range(0, 3).Select(p.Marked));

        // Nothing was confirmed since Open, so the choice goes from 2 back to 0, its value when
        // the picker opened.
        p.picker.CancelAndClose();
        Assert.Equal(0, p.picker.currentSelectIndex);
        Assert.Equal([true, false, false], Enumerable.Range(0, 3).Select(p.Marked));
        Assert.False(p.picker.gameObject.activeSelf);
    }

    [Fact]
    public void Confirm_in_simulation_mode_sets_the_map_directly_and_closes()
    {
        using var p = new Picker(3);
        // In this mode confirming changes currentCarMapID on the controller at once, so the test
        // needs no running network.
        p.race.SetIsInSimulationMode(true);
        p.Open();
        for (int i = 0; i < 3; i++) p.w.Tick();
        p.picker.OnMapItemClick(2);
        p.picker.SendResultAndClose();
        Assert.Equal(2, p.race.currentCarMapID);
        Assert.False(p.picker.gameObject.activeSelf);

        // Reopened, the confirmed choice is what cancel goes back to.
        p.Open();
        // Needs no ticks first: the map count is unchanged, so the tiles were kept.
        p.picker.OnMapItemClick(1);
        p.picker.CancelAndClose();
        Assert.Equal(2, p.picker.currentSelectIndex);
    }

    [Fact]
    public void Current_map_display_shows_the_map_and_host_controls_on_request()
    {
        using var w = new WidgetWorld();
        var go = new GameObject(w.world, "MapInfo");
        go.transform.SetParent(w.root, false);
        var display = go.AddComponent<CarMapSelectManager>();
        display.carMapImage = UIFactory.CreateImage(go.transform, "Picture", Color.white);
        display.mapNameText = UIFactory.CreateText(go.transform, "Name", "");
        var hostOnly = UIFactory.CreateButton(go.transform, "Change", "Change").gameObject;
        display.hideList.Add(hostOnly);
        var picture = Sprite.FromPixels("map", 1, 1, [255, 0, 0, 255]);

        display.UpdateCurrentMapInfo(picture, "Bridge Crossing");
        display.ToggleBtnWorkable(false);
        Assert.Equal(("Bridge Crossing", picture, false), (display.mapNameText.text, display.carMapImage.sprite, hostOnly.activeSelf));
        display.ToggleBtnWorkable(true);
        Assert.True(hostOnly.activeSelf);
    }
}
