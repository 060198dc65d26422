/*
 * Checks where the end-of-race parts of the overlay land on screen, using a HudFixture of a chosen
 * size instead of a played race. One test drives the HUD directly, then compares screen rectangles
 * of the banner, results panel, rows and podium area. The other starts from the racing state and
 * lets the race controller announce the finish, checking what disappears. HUD calls run inside the
 * entered world, and a tick follows before anything is read.
 */
using KartEngine;
using KartEngine.UI;
using static KartGame.RacingGameController;

namespace KartGame.Tests.UI;

/// <summary>The end of a race on the room overlay: the finish banner, the results table and the podium all in view.</summary>
public class ResultsLayoutTests
{
    /// <summary>
    /// Strict comparisons mean rectangles that only share an edge do not overlap.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
    /// <summary>
    /// Half a unit of slack on each side absorbs rounding in the layout, so an edge at -0.4 still
    /// counts as inside a screen starting at 0.
    /// </summary>
    static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMax <= outer.yMax + 0.5f;

    [Theory]
    [InlineData(1920, 1080, 12, true)]
    [InlineData(1280, 720, 12, false)]
    [InlineData(1280, 720, 3, true)]
    [InlineData(960, 540, 8, true)]
    public void BannerTableAndPodiumAreAllSeenAtTheEnd(int width, int height, int field, bool winner)
    {
        using var f = new HudFixture(width, height);
        using (f.world.Enter())
        {
            f.hud.ToggleUIState(RaceState.End);
            f.hud.PlayEndAnim(winner);
            // Times rise by a second per kart and only the last record gets false as its final
            // flag: a field of 3 gives ids 100 to 102 with 60, 61 and 62, and 102 flagged false.
            var records = Enumerable.Range(0, field).Select(i => new CarRecord((uint)(100 + i), 0, 60f + i, i < field - 1)).ToList();
            f.hud.UpdateFinalScore(records);
        }
        f.Tick();

        var screen = new Rect(0, 0, width, height);
        var banner = f.hud.reachEndUI!.GetComponent<RectTransform>()!.screenRect;
        Assert.True(HudFixture.Shown(f.hud.reachEndUI));
        Assert.Equal(winner ? "WINNER!" : "FINISH", f.hud.reachEndUI!.bannerText!.text);
        Assert.True(Inside(banner, screen), $"banner {banner} off the screen");

        var rows = f.hud.scoreListUI!.rankCellParent!;
        // One row per record plus the header, so a field of 12 needs 13 rows.
        Assert.Equal(field + 1, rows.childCount);
        var panel = f.hud.scoreListUI.GetComponent<RectTransform>()!.screenRect;
        Assert.True(Inside(panel, screen), $"results {panel} off the screen");
        for (int i = 0; i < rows.childCount; i++)
        {
            var row = rows.GetChild(i).GetComponent<RectTransform>()!.screenRect;
            Assert.False(Overlap(row, banner), $"row {i} {row} lies under the banner {banner}");
            Assert.True(Inside(row, panel), $"row {i} {row} spills out of the results {panel}");
            var item = rows.GetChild(i).GetComponent<RankItem>()!;
            Assert.False(Overlap(item.playerName!.rectTransform.screenRect, item.playerTime!.rectTransform.screenRect), $"row {i}: name and time overlap");
        }

        // The podium stands in the middle of the end views: neither the table nor the banner covers it.
        var podium = new Rect(width * 0.3f, height * 0.3f, width * 0.35f, height * 0.35f);
        // At 1280 by 720 the podium area spans 384 to 832 across and 216 to 468 up, and the panel
        // and banner must both stay out of it.
        Assert.False(Overlap(podium, panel), $"the results {panel} cover the podium");
        Assert.False(Overlap(podium, banner), $"the banner {banner} covers the podium");

        // The header row names the columns and shows no empty portrait.
        var header = rows.GetChild(0).GetComponent<RankItem>()!;
        Assert.Equal("Player", header.playerName!.text);
        Assert.False(HudFixture.Shown(header.playerImg));
        // Row 1 is the first kart; its visible portrait shows that the header's is hidden on its
        // own account.
        Assert.True(HudFixture.Shown(rows.GetChild(1).GetComponent<RankItem>()!.playerImg));
    }

    [Fact]
    public void AKartThatFinishesWhileOthersRaceShowsItsBannerWithNoItemSlotsOrBoostBarUnderIt()
    {
        using var f = new HudFixture(1280, 720);
        using (f.world.Enter())
        {
            f.hud.ToggleUIState(RaceState.During);
            f.hud.SetBoostValue(0.6f);
        }
        f.Tick();
        // Both must be visible first, otherwise the hidden checks after the finish would pass
        // without proving anything.
        Assert.True(HudFixture.Shown(f.hud.itemUI));
        Assert.True(HudFixture.Shown(f.hud.boostProgressBar));

        // Goes through the race controller rather than the HUD, so the link from finish to overlay
        // is covered too.
        using (f.world.Enter()) f.race.ClientShowGameFinish(false);
        f.Tick();
        Assert.True(HudFixture.Shown(f.hud.reachEndUI));
        Assert.False(HudFixture.Shown(f.hud.itemUI), "the item slots show through the finish banner");
        Assert.False(HudFixture.Shown(f.hud.boostProgressBar));
    }
}
