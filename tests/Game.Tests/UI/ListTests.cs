/*
 * Checks the lists and gauges of the race overlay: final scores, live ranking, speed dial, item
 * slots, boost bar, item pop-ups and the ready list. Each test that needs an overlay builds its
 * own HudFixture, feeds it through the hud's methods or the race controller's player list, and
 * reads back the resulting texts, sprites and rectangles. Where the display follows state or
 * layout over time, the test must tick the fixture or advance its world before reading. Final
 * scores, item slots and the dial are read straight after the call.
 */
using System.Collections;
using System.Numerics;
using KartEngine;
using KartEngine.UI;
using KartGame.Content;
using static KartGame.RacingGameController;

namespace KartGame.Tests.UI;

public class ResultListTests
{
    /// <summary>
    /// Fractions of a second are dropped, not rounded: 59.99 reads "0:59" and never "1:00". Minutes
    /// are not padded, while seconds always take two digits.
    /// </summary>
    [Theory]
    [InlineData(75.5f, "1:15")]
    [InlineData(59.99f, "0:59")]
    [InlineData(0f, "0:00")]
    [InlineData(600.2f, "10:00")]
    public void Finish_time_reads_minutes_and_two_digit_seconds(float time, string text) =>
        Assert.Equal(text, FinalScoreListController.FinishTimeText(time));

    [Fact]
    public void Final_scores_keep_the_header_and_show_times_or_dashes()
    {
        using var f = new HudFixture();
        var scores = f.hud.scoreListUI!;
        var records = new List<CarRecord>
        {
            new(1, 0, 75.5f, true),
            new(2, 3, 0f, false),
            new(3, 4, 130.25f, true),
        };
        f.hud.UpdateFinalScore(records);
        var parent = scores.rankCellParent!;
        // Three records plus the header row, which stays as child 0 and is not part of
        // rankItemList.
        Assert.Equal(4, parent.childCount);
        Assert.Equal("Time", parent.GetChild(0).GetComponent<RankItem>()!.playerTime!.text);
        // The second record is unfinished, so its time of 0 shows as dashes and not as "0:00". The
        // third is 130.25 s, two minutes and ten seconds.
        Assert.Equal(["1:15", "--", "2:10"], scores.rankItemList.Select(r => r.playerTime!.text));
        Assert.Equal(["1.", "2.", "3."], scores.rankItemList.Select(r => r.playerOrder!.text));
        Assert.Equal([true, false, true], scores.rankItemList.Select(r => r.isFinished));
        // Three, although only two of the records are finished: the count follows the number of
        // records, not of finishers.
        Assert.Equal(3, scores.finishCount);
        Assert.Same(scores.rankItemList[1], scores.GetRankingByIndex(1));
        Assert.Null(scores.GetRankingByIndex(-1));
        Assert.Null(scores.GetRankingByIndex(3));

        // The same number of records keeps the rows; fewer rebuilds them under the header.
        var rows = scores.rankItemList.ToArray();
        f.hud.UpdateFinalScore(records);
        Assert.Equal(rows, scores.rankItemList);
        // The children are counted with no tick in between, so the old rows must have left the
        // parent by the time the call returns. One record and the header make two.
        f.hud.UpdateFinalScore(records.Take(1).ToList());
        Assert.Equal(2, parent.childCount);
        Assert.Equal("Time", parent.GetChild(0).GetComponent<RankItem>()!.playerTime!.text);
        Assert.Equal(1, scores.finishCount);
    }

    /// <summary>A list whose reading fails part-way, as a list changed under the ranking would.</summary>
    sealed class BrokenList(int count) : IReadOnlyList<CarBase?>
    {
        /// <summary>
        /// Count still answers, while reading by index and enumerating both throw. The update
        /// therefore fails whichever way it walks the list.
        /// </summary>
        public CarBase? this[int index] => throw new InvalidOperationException("gone");
        public int Count => count;
        public IEnumerator<CarBase?> GetEnumerator() => throw new InvalidOperationException("gone");
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>
    /// The exception must not leave UpdateRanking, or this test would fail at the call itself. The
    /// warning is compared as a whole, so changing its wording breaks the test.
    /// </summary>
    [Fact]
    public void Live_ranking_catches_a_failing_update_and_logs_it()
    {
        using var f = new HudFixture();
        f.hud.rankingListUI!.UpdateRanking(new BrokenList(2));
        Assert.Contains(f.log.Lines, l => l.Level == LogLevel.Warning && l.Message == "Oh no RankList UpdateRanking Error. It's ok");
    }

    /// <summary>
    /// More karts must make the rows shrink, not run down into the minimap. The two checks pull
    /// against each other: the first limits how far the rows reach, the second how small they may
    /// get.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(12)]
    public void Live_ranking_of_any_field_stays_above_the_minimap_and_readable(int karts)
    {
        using var f = new HudFixture(1280, 720, withMinimap: true);
        f.hud.ToggleUIState(RaceState.During);
        // Bare CarBase components on empty objects are enough for the ranking; no kart model is
        // needed.
        var cars = Enumerable.Range(0, karts).Select(i => (CarBase?)new GameObject(f.world, $"Kart{i}").AddComponent<CarBase>()).ToList();
        f.hud.rankingListUI!.UpdateRanking(cars);
        // The screen rectangles are read only after a tick, when the new rows have been through a
        // frame.
        f.Tick();
        var map = f.hud.minimapUI!.GetComponent<RectTransform>()!.screenRect;
        var rows = f.hud.rankingListUI.rankItemList;
        Assert.Equal(karts, rows.Count);
        float fullHeight = 0f;
        foreach (var row in rows)
        {
            var rt = row.gameObject.GetComponent<RectTransform>()!;
            var r = rt.screenRect;
            // Screen y grows upward, so a row is clear of the map when its lower edge is at or
            // above the map's upper edge.
            Assert.True(r.yMin >= map.yMax, $"row {row.playerOrder?.text} of {karts} reaches down to {r.yMin:0} px, the minimap's top is at {map.yMax:0} px");
            // Turns layout units into pixels: the layout is 1080 high and the screen 720, a factor
            // of two thirds. A row of 60 units would be 40 px at full size and could shrink to 24
            // px.
            fullHeight = rt.sizeDelta.Y * 720f / 1080f;
            // Shrunk for a full field, but still a row one can read.
            Assert.True(r.height >= 0.6f * fullHeight, $"row {row.playerOrder?.text} of {karts} is {r.height:0} px high");
        }
    }

    /// <summary>
    /// The needle turns 2.5 degrees clockwise per unit of speed, so 40 gives -100. The stop at -250
    /// is reached at 100; a speed of 200 would otherwise give -500. Negative speeds rest at zero.
    /// </summary>
    [Theory]
    [InlineData(40f, -100f)]
    [InlineData(200f, -250f)]
    [InlineData(0f, 0f)]
    [InlineData(-10f, 0f)]
    public void Speed_dial_turns_with_speed_up_to_its_stop(float speed, float angle)
    {
        using var f = new HudFixture();
        f.hud.UpdateSpeedPannel(speed);
        var needle = f.hud.speedPannel!.needleImage!.transform.localRotation;
        var expected = MathEx.AngleAxis(angle, Vector3.UnitZ);
        // Compared as rotations and not as Euler angles, since -250 and 110 degrees are the same
        // turn and may be read back as either.
        Assert.True(MathEx.Angle(expected, needle) < 0.01f, $"needle at {MathEx.ToEuler(needle)}");
    }

    [Fact]
    public void Item_slots_past_the_end_of_the_items_show_no_item()
    {
        using var f = new HudFixture();
        var none = Sprite.FromPixels("none", 1, 1, [0, 0, 0, 0]);
        var banana = Sprite.FromPixels("banana", 1, 1, [255, 255, 0, 255]);
        var items = f.hud.itemUI!;
        // Item numbers index this list, and entry 0 is the picture for an empty slot. The nulls
        // only fill the places up to item 4.
        items.spriteList = [none, null, null, null, banana];
        var third = UIFactory.CreateImage(items.transform, "Slot_2", Color.white);
        items.caseList.Add(third);
        items.mobileList.Add(UIFactory.CreateImage(items.transform, "Touch_0", Color.white));

        // One item for three slots: the first shows entry 4, the other two fall back to entry 0.
        // The touch button takes the same picture as the first slot.
        f.hud.UpdateCarItemUI([4]);
        Assert.Equal([banana, none, none], items.caseList.Select(s => s.sprite));
        Assert.Same(banana, items.mobileList[0].sprite);
    }

    [Fact]
    public void Boost_bar_closes_its_mask_from_the_right_as_the_gas_runs_out()
    {
        using var f = new HudFixture();
        var bar = f.hud.boostProgressBar!;
        bar.gameObject.SetActive(true);
        f.Tick();
        // Taken from the bar itself after it has run a tick; the expected offsets below are built
        // from these two values.
        float length = bar.initialBoostProgressLength, inset = bar.initialOffset;
        Assert.Equal(608f, length, 1);

        f.hud.SetBoostValue(1f);
        f.Tick();
        Assert.Equal(-inset, bar.boostProgressMask!.offsetMax.X, 3);
        f.hud.SetBoostValue(0.25f);
        f.Tick();
        // At a quarter of the gas the right edge moves in by three quarters of the length, 0.75 *
        // 608 = 456 units beyond the inset.
        Assert.Equal(-inset - 0.75f * length, bar.boostProgressMask.offsetMax.X, 3);
        // Below zero counts as empty: the mask closes by the full length and no further.
        f.hud.SetBoostValue(-3f);
        f.Tick();
        Assert.Equal(-inset - length, bar.boostProgressMask.offsetMax.X, 3);
        // A change smaller than a ten-thousandth is not applied.
        f.hud.SetBoostValue(-3f + 0.00005f);
        // The 5 is a marker set by hand. Had the tick applied the tiny change, it would have
        // written the offset of an empty bar over it.
        bar.boostProgressMask.offsetMax = new Vector2(5, bar.boostProgressMask.offsetMax.Y);
        f.Tick();
        Assert.Equal(5f, bar.boostProgressMask.offsetMax.X);
    }
}

public class ItemPopupTests
{
    /// <summary>
    /// Builds a 16:9 screen of the given width with two skill entries: 0 has no picture, 1 has one.
    /// The caller has to dispose the returned fixture, which is why the tests put it in a using
    /// variable.
    /// </summary>
    static (HudFixture f, ItemTriggerUISpawner spawner, Sprite picture) Spawner(float width = 1920)
    {
        var f = new HudFixture(width, width * 9 / 16);
        var spawner = f.hud.itemTriggerUI!;
        var picture = Sprite.FromPixels("missile", 1, 1, [255, 0, 0, 255]);
        spawner.skillRelateUI = [null, picture];
        return (f, spawner, picture);
    }

    [Fact]
    public void A_pop_up_on_a_1920_screen_is_440_by_167_and_ends_440_left_and_200_up()
    {
        var (f, spawner, picture) = Spawner();
        using var _ = f;
        f.hud.SpwanItemTriggerUI(1);
        var popup = Assert.Single(spawner.itemUIList);
        Assert.Same(picture, popup.characterImage!.sprite);
        Assert.Equal(new Vector2(440, 167), popup.rect!.sizeDelta);
        Assert.False(popup.GetIsReady());

        f.world.Advance(0.1f);
        // After 0.1 s the pop-up is still sliding left and has not begun to rise, so x lies
        // between its limits while y is exactly 0.
        Assert.InRange(popup.rect.anchoredPosition.X, -440f, -150f);
        Assert.Equal(0f, popup.rect.anchoredPosition.Y);
        f.world.Advance(1.2f);
        // At 1.3 s in all the movement is over: the picture is fully transparent and the pop-up is
        // free to be used again.
        Assert.Equal(new Vector2(-440, 200), popup.rect.anchoredPosition);
        Assert.Equal(0f, popup.characterImage.color.a);
        Assert.True(popup.GetIsReady());
    }

    [Fact]
    public void Pop_up_size_follows_the_screen_width()
    {
        var (f, spawner, _) = Spawner(960);
        using var __ = f;
        f.hud.SpwanItemTriggerUI(1);
        // Both sides scale with the width: 960 is half of 1920, so 440 by 167 becomes 220 by 83.5.
        Assert.Equal(new Vector2(220, 83.5f), spawner.itemUIList[0].rect!.sizeDelta);
    }

    [Fact]
    public void A_running_pop_up_is_not_taken_and_a_finished_one_is_reused()
    {
        var (f, spawner, _) = Spawner();
        using var _ = f;
        f.hud.SpwanItemTriggerUI(1);
        f.world.Advance(0.3f);
        // After 0.3 s the first pop-up is still moving, so this call has to add a second one.
        f.hud.SpwanItemTriggerUI(1);
        Assert.Equal(2, spawner.itemUIList.Count);

        f.world.Advance(1.5f);
        // By now both have had at least 1.5 s and are finished. The call restarts the first one in
        // the list, which is why it is no longer ready and the count stays at two.
        f.hud.SpwanItemTriggerUI(1);
        Assert.Equal(2, spawner.itemUIList.Count);
        Assert.False(spawner.itemUIList[0].GetIsReady());
    }

    /// <summary>
    /// Skill 0 has a null entry, while 5 and -1 lie outside the list of two. All three must add no
    /// pop-up, not even a blank one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void An_item_without_a_picture_shows_nothing(int skill)
    {
        var (f, spawner, _) = Spawner();
        using var __ = f;
        f.hud.SpwanItemTriggerUI(skill);
        Assert.Empty(spawner.itemUIList);
    }
}

public class ReadyListTests
{
    /// <summary>
    /// Adds a kart straight to the race controller's list, which the ready list reads on the next
    /// tick. The order of these calls is the order of the rows.
    /// </summary>
    static CarBase Kart(HudFixture f, bool host)
    {
        var go = f.world.Templates.Instantiate(KartTemplates.KartPath, Vector3.Zero, Quaternion.Identity);
        var car = go.GetComponent<CarBase>()!;
        car.isHostPlayer = host;
        f.race.humanPlayerList.Add(car);
        return car;
    }

    static (bool kick, Color color, string ready)[] Rows(HudFixture f) =>
        f.hud.readyPlayerListController!.readyItemList
            .Select(r => (r.kickPlayerBtn!.gameObject.activeSelf, r.selfImage!.color, r.playerReady!.text)).ToArray();

    [Fact]
    public void The_host_sees_kick_buttons_on_every_row_but_its_own()
    {
        using var f = new HudFixture();
        f.hud.ToggleReadyPlayerList(true);
        var host = Kart(f, host: true);
        var other = Kart(f, host: false);
        var third = Kart(f, host: false);
        third.isHumanReady = true;
        f.race.localPlayer = host;
        f.Tick();

        // The host looks at its own row here, and it has the host colour: being host goes before
        // being the local player.
        Assert.Equal([(false, ListRowColors.Host, "Not Ready"), (true, ListRowColors.Other, "Not Ready"), (true, ListRowColors.Other, "Ready")], Rows(f));
        Assert.Equal(["1.", "2.", "3."], f.hud.readyPlayerListController!.readyItemList.Select(r => r.playerOrder!.text));
        // The panel grows with its rows: a margin of 100 and three rows of 64 with 8 between them.
        f.Tick();
        // 100 + 192 + 16 = 308 units.
        Assert.Equal(100f + 3 * 64 + 2 * 8, f.hud.readyPlayerListController.GetComponent<RectTransform>()!.rect.height, 1);

        // Only the viewer changes. Every kick button goes, and the second row takes the local
        // player's colour because that kart is not the host.
        f.race.localPlayer = other;
        f.Tick();
        Assert.Equal([(false, ListRowColors.Host, "Not Ready"), (false, ListRowColors.LocalPlayer, "Not Ready"), (false, ListRowColors.Other, "Ready")], Rows(f));
    }

    [Fact]
    public void Rows_follow_the_number_of_players()
    {
        using var f = new HudFixture();
        f.hud.ToggleReadyPlayerList(true);
        var list = f.hud.readyPlayerListController!;
        var a = Kart(f, true);
        Kart(f, false);
        f.Tick();
        Assert.Equal(2, list.readyCellParent!.childCount);
        var b = Kart(f, false);
        f.Tick();
        Assert.Equal(3, list.readyItemList.Count);
        // Taking a kart off the list is enough to drop its row; the kart itself still exists.
        f.race.humanPlayerList.Remove(b);
        f.Tick();
        Assert.Equal(2, list.readyItemList.Count);
        Assert.Equal(2, list.readyCellParent.childCount);
        Assert.Same(a, list.readyItemList[0].relateCarRef);
    }

    [Fact]
    public void A_gone_kart_gets_no_row_and_the_race_controllers_list_is_left_as_it_is()
    {
        using var f = new HudFixture();
        f.hud.ToggleReadyPlayerList(true);
        var list = f.hud.readyPlayerListController!;
        var a = Kart(f, true);
        var gone = Kart(f, false);
        var c = Kart(f, false);
        f.Tick();
        using (f.world.Enter()) EngineObject.Destroy(gone.gameObject);
        f.Tick(); // gone at the end of this tick; the controller drops it itself
        Assert.Equal([a, c], f.race.humanPlayerList);
        // An entry the controller has not dropped yet is not the display's to drop.
        f.race.humanPlayerList.Insert(1, gone);
        f.Tick();

        Assert.Equal([a, c], list.readyItemList.Select(r => r.relateCarRef));
        Assert.Equal([a, gone, c], f.race.humanPlayerList);
    }
}
