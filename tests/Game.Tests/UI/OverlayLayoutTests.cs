/*
 * Guards the room overlay against panels that hide one another, by comparing screen rectangles
 * after the layout has run. RectOf gives a component's rectangle and Overlap compares two of them.
 * One test keeps the character panel apart from its close button and the player list, the other
 * checks the drawing order of two panels that do share space.
 */
using KartEngine;
using KartEngine.UI;
using static KartGame.RacingGameController;

namespace KartGame.Tests.UI;

/// <summary>Room overlay panels that must not cover one another.</summary>
public class OverlayLayoutTests
{
    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one ending at x =
    /// 100 and one starting there are apart.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
    static Rect RectOf(Component? c)
    {
        Assert.NotNull(c);
        return c.GetComponent<RectTransform>()!.screenRect;
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void TheCharacterPanelCoversNeitherItsOwnCharactersNorThePlayerList(int width, int height)
    {
        using var f = new HudFixture(width, height);
        using (f.world.Enter()) f.hud.OpenCarSwitchUI();
        // Thirty ticks give the opened panel time to settle before its rectangles are read.
        for (int i = 0; i < 30; i++) f.Tick();
        Assert.True(f.hud.switchCarUIIsVisible);

        var panel = f.hud.switchCarUIRoot!;
        var close = panel.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == "Close");
        var characters = f.hud.characterSelectUI!.characterButtonList;
        Assert.Equal(12, characters.Count);
        foreach (var c in characters)
        {
            Assert.NotNull(c);
            Assert.False(Overlap(RectOf(close), RectOf(c)), $"the close button covers {c.gameObject.name}");
            // Only the centre of a character button has to be inside; its edges may stick out.
            Assert.True(RectOf(panel).Contains(RectOf(c).center), $"{c.gameObject.name} is outside its panel");
        }
        // Beside the player list however long it grows.
        var list = RectOf(f.hud.readyPlayerListController!);
        Assert.True(RectOf(panel).xMin >= list.xMax, $"the character panel {RectOf(panel)} reaches into the player list {list}");
    }

    [Fact]
    public void TheMapPickerIsDrawnOverTheBoostBar()
    {
        using var f = new HudFixture();
        using (f.world.Enter())
        {
            f.hud.ToggleUIState(RaceState.Idle);
            f.hud.ShowMapSelectionUI();
        }
        f.Tick();
        var picker = f.hud.mapSelectionUI!;
        var bar = f.hud.boostProgressBar!;
        Assert.True(HudFixture.Shown(picker) && HudFixture.Shown(bar));
        // Without a shared area the drawing order would not matter and the check below would prove
        // nothing.
        Assert.True(Overlap(RectOf(picker), RectOf(bar)), "the fixture's picker and bar do not overlap at all");
        // Siblings draw in order: the later one is on top.
        Assert.Same(picker.transform.parent, bar.transform.parent);
        Assert.True(picker.transform.GetSiblingIndex() > bar.transform.GetSiblingIndex(), "the boost bar is drawn over the map picker");
    }
}
