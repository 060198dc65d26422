/*
 * Checks where UI rectangles end up on screen, in pixels with y pointing up, for different screen
 * sizes, anchors, parents and layout groups. UiFixture supplies a canvas and an event system;
 * tests create rectangles under its root and compare screenRect with numbers worked out by hand.
 * Canvas units are pixels divided by the scale factor, measured against a 1920 x 1080 reference.
 * Layout groups take effect when layout is updated, so those tests call UpdateLayout before
 * reading results.
 */
using System.Numerics;
using KartEngine.UI;

namespace KartEngine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The factor is (w / 1920)^(1 - m) * (h / 1080)^m. For 2400 x 1080 the ratios are 1.25 and 1,
    /// so m = 0.5 gives the square root of 1.25, about 1.118.
    /// </summary>
    [Theory]
    // screen, match: factor (m = 0 keeps the width, 1 the height, between blends geometrically)
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 0.6667f)]
    [InlineData(3840, 2160, 0f, 2f)]
    [InlineData(2400, 1080, 0f, 1.25f)]
    [InlineData(2400, 1080, 1f, 1f)]
    [InlineData(2400, 1080, 0.5f, 1.1180f)]
    [InlineData(960, 1080, 0.5f, 0.7071f)]
    public void Canvas_scale_factor_blends_width_and_height(float w, float h, float match, float expected)
    {
        using var f = new UiFixture(w, h);
        f.canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, f.canvas.scaleFactor, 3);
    }

    /// <summary>
    /// In canvas units the size is the anchor span times the parent's size plus sizeDelta, and the
    /// pivot sits at anchoredPosition from the anchor point. For the corner case on 2400 x 1080 the
    /// pivot lands at (2380, 1060), and taking off 100 x 50 gives the lower-left corner (2280,
    /// 1010). The result is then multiplied by the scale factor.
    /// </summary>
    [Theory]
    // screen w, h, match | anchorMin, anchorMax, pivot | anchoredPosition, sizeDelta | expected screen rect (px, y up)
    [InlineData(1920, 1080, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 860, 490, 200, 100)]
    [InlineData(1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 573.333f, 326.667f, 133.333f, 66.667f)]
    // pinned to the upper-right corner: keeps its distance from that corner on a wide screen
    [InlineData(2400, 1080, 1f, 1, 1, 1, 1, 1, 1, -20, -20, 100, 50, 2280, 1010, 100, 50)]
    [InlineData(1920, 1080, 1f, 1, 1, 1, 1, 1, 1, -20, -20, 100, 50, 1800, 1010, 100, 50)]
    // lower-left, scaled by width on a wide screen
    [InlineData(2400, 1080, 0f, 0, 0, 0, 0, 0, 0, 10, 10, 100, 100, 12.5f, 12.5f, 125, 125)]
    // stretched with 20 / 30 margins: offsetMin (20,30), offsetMax (-20,-30) expressed as sizeDelta -40,-60
    [InlineData(1280, 720, 0.5f, 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -60, 13.333f, 20, 1253.333f, 680)]
    // stretched across the bottom, 80 high, pivot at its top edge
    [InlineData(1920, 1080, 0.5f, 0, 0, 1, 0, 0.5f, 1, 0, 80, 0, 80, 0, 0, 1920, 80)]
    // pivot off centre moves the rectangle, not the anchor point
    [InlineData(1920, 1080, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 1, 0, 0, 300, 60, 960, 480, 300, 60)]
    public void Anchors_pivot_and_screen_size_place_the_rectangle(
        float sw, float sh, float match, float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float sdX, float sdY, float ex, float ey, float ew, float eh)
    {
        using var f = new UiFixture(sw, sh);
        f.canvas.matchWidthOrHeight = match;
        var rt = UIFactory.CreateRect(f.root, "r");
        rt.anchorMin = new(aminX, aminY); rt.anchorMax = new(amaxX, amaxY); rt.pivot = new(px, py);
        rt.anchoredPosition = new(posX, posY); rt.sizeDelta = new(sdX, sdY);
        RectAssert.Near(new Rect(ex, ey, ew, eh), rt.screenRect, 0.01f);
    }

    /// <summary>
    /// The parent covers 760..1160 x 440..640, and the child sits inside its upper-right corner,
    /// hence (1060, 590). Doubling the parent puts its corner at (1360, 740) and the child's size
    /// at 200 x 100. Turning it by 90 degrees moves the corner offset (200, 100) to (-100, 200) and
    /// swaps the child's width and height.
    /// </summary>
    [Fact]
    public void Children_follow_parent_scale_and_turn()
    {
        using var f = new UiFixture();
        var parent = UIFactory.CreateRect(f.root, "p").Place(Anchor.Center, Vector2.Zero, new(400, 200));
        var child = UIFactory.CreateRect(parent.transform, "c").Place(Anchor.UpperRight, Vector2.Zero, new(100, 50));
        RectAssert.Near(new Rect(1060, 590, 100, 50), child.screenRect);

        parent.transform.localScale = new Vector3(2, 2, 1);   // about the parent's pivot, the screen centre
        RectAssert.Near(new Rect(1160, 640, 200, 100), child.screenRect);

        parent.transform.localScale = Vector3.One;
        parent.transform.localRotation = MathEx.Euler(0, 0, 90); // counter-clockwise: the upper-right corner goes to the upper-left
        RectAssert.Near(new Rect(860, 640, 50, 100), child.screenRect);
        Assert.True(child.ContainsScreenPoint(new Vector2(880, 700)));
        Assert.False(child.ContainsScreenPoint(new Vector2(1200, 610)));
    }

    [Fact]
    public void Setting_the_screen_position_keeps_anchors_and_survives_a_resize()
    {
        using var f = new UiFixture(1280, 720);
        // The pivot is given as the centre, apart from the corner anchor, so the position set
        // below is that of the button's middle.
        var rt = UIFactory.CreateRect(f.root, "btn").Place(Anchor.LowerRight, new(-50, 50), new(100, 100), Anchor.Center);
        rt.position = new Vector2(1000, 200);
        RectAssert.Near(new Vector2(1000, 200), rt.position);
        Assert.Equal(Anchor.LowerRight, rt.anchorMin);
        // 1000 px = 1500 units from the left on a 1920-unit canvas, i.e. -420 from the right
        RectAssert.Near(new Vector2(-420, 300), rt.anchoredPosition, 0.05f);

        // The stored offset of -420 from the right edge is what survives. At the new size the
        // factor is 1, so the button sits at 1920 - 420 = 1500.
        f.es.SetScreenSize(new Vector2(1920, 1080));
        RectAssert.Near(new Vector2(1500, 300), rt.position, 0.05f);
    }

    [Fact]
    public void Offsets_and_size_along_an_axis()
    {
        using var f = new UiFixture();
        // The margins are given as left, bottom, right, top. The right and upper ones turn
        // negative in offsetMax because offsets are measured towards +x and +y.
        var rt = UIFactory.CreateRect(f.root, "r").Stretch(10, 20, 30, 40);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
        RectAssert.Near(new Rect(10, 20, 1880, 1020), rt.screenRect);
        // Axis 1 is the height. The anchors still span the full 1080, so reaching 500 takes a
        // sizeDelta of 500 - 1080 = -580.
        rt.SetSizeWithCurrentAnchors(1, 500);
        Assert.Equal(500, rt.rect.height, 3);
    }

    /// <summary>
    /// The holder starts only 10 high and must grow to 190, its padding, rows and gaps together.
    /// Rows ask for zero width and receive the 300 minus 5 on both sides, while their own heights
    /// are kept.
    /// </summary>
    [Fact]
    public void Vertical_layout_stacks_rows_and_fits_its_height()
    {
        using var f = new UiFixture();
        var holder = UIFactory.CreateRect(f.root, "list").Place(Anchor.UpperLeft, Vector2.Zero, new(300, 10));
        var layout = holder.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 10;
        layout.padding = new Padding(5, 5, 20, 20);
        var rows = new[] { 40f, 60f, 30f }.Select((h, i) => UIFactory.CreateRect(holder.transform, "row" + i, new(0, h))).ToArray();
        // An inactive child takes neither height nor spacing. Counting it would add at least 500
        // to the total.
        var hidden = UIFactory.CreateRect(holder.transform, "hidden", new(0, 500));
        hidden.gameObject.SetActive(false);
        f.es.UpdateLayout();

        Assert.Equal(20 + 40 + 10 + 60 + 10 + 30 + 20, holder.rect.height, 3);
        RectAssert.Near(new Rect(5, 1080 - 20 - 40, 290, 40), rows[0].screenRect);
        RectAssert.Near(new Rect(5, 1080 - 20 - 40 - 10 - 60, 290, 60), rows[1].screenRect);
        RectAssert.Near(new Rect(5, 1080 - 20 - 40 - 10 - 60 - 10 - 30, 290, 30), rows[2].screenRect);
    }

    /// <summary>
    /// Four cells and three gaps need 4 * 100 + 3 * 20 = 460, exactly the width, so the fifth cell
    /// wraps. Two rows and one gap make the fitted height 2 * 50 + 10 = 110.
    /// </summary>
    [Fact]
    public void Grid_layout_fills_rows_from_the_upper_left()
    {
        using var f = new UiFixture();
        var holder = UIFactory.CreateRect(f.root, "grid").Place(Anchor.UpperLeft, Vector2.Zero, new(460, 10));
        var grid = holder.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new(100, 50);
        grid.spacing = new(20, 10);
        grid.fitHeight = true;
        var cells = Enumerable.Range(0, 5).Select(i => UIFactory.CreateRect(holder.transform, "c" + i)).ToArray();
        f.es.UpdateLayout();
        // 460 wide fits four 100-wide cells with 20 between them
        RectAssert.Near(new Rect(360, 1030, 100, 50), cells[3].screenRect);
        RectAssert.Near(new Rect(0, 970, 100, 50), cells[4].screenRect);
        Assert.Equal(110, holder.rect.height, 3);
    }
}
