/*
 * Feeds made-up mouse and touch states to the UI event system and checks which widget receives the
 * press, click, drag, drop or hover. UiFixture supplies the world, the root canvas and the feeding
 * helpers, and Counted adds a button that writes its name to a list on each click. The mouse keeps
 * its position and button state from one helper call to the next, so the order of calls is part of
 * each test. Positions count from the bottom left with y upwards.
 */
using System.Numerics;
using KartEngine.UI;

namespace KartEngine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// Pass log to let several buttons write into one list, which then shows the order of clicks
    /// across them; without it each button gets a list of its own. x and y are relative to the
    /// parent, so a child at 50 in a parent at 100 sits at 150.
    /// </summary>
    static (Button, List<string>) Counted(UiFixture f, string name, float x, float y, float w = 200, float h = 100, Transform? parent = null, List<string>? log = null)
    {
        var b = f.Button(name, x, y, w, h, parent);
        log ??= new List<string>();
        var l = log;
        b.onClick.AddListener(() => l.Add(name));
        return (b, l);
    }

    /// <summary>
    /// The last two differ in when the upper canvas is created, before or after the lower button,
    /// so that creation order cannot be what decides.
    /// </summary>
    public enum Overlap { LaterSibling, Child, HigherCanvas, HigherCanvasMadeFirst }

    [Theory]
    [InlineData(Overlap.LaterSibling)]
    [InlineData(Overlap.Child)]
    [InlineData(Overlap.HigherCanvas)]
    [InlineData(Overlap.HigherCanvasMadeFirst)]
    public void Click_on_overlapping_widgets_goes_to_the_topmost(Overlap kind)
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        Canvas? other = null;
        if (kind == Overlap.HigherCanvasMadeFirst) other = UIFactory.CreateCanvas(f.world, "top", sortingOrder: 5);
        var (below, _) = Counted(f, "below", 100, 100, log: clicks);
        switch (kind)
        {
            case Overlap.LaterSibling: Counted(f, "top", 150, 150, log: clicks); break;
            case Overlap.Child: Counted(f, "top", 50, 50, 100, 50, parent: below.transform, log: clicks); break;
            default:
                // Keeps the canvas made earlier in the HigherCanvasMadeFirst case and creates one
                // in the HigherCanvas case.
                other ??= UIFactory.CreateCanvas(f.world, "top", sortingOrder: 5);
                Counted(f, "top", 150, 150, parent: other.transform, log: clicks);
                break;
        }
        // (160, 160) is inside both in every case (the child sits at 150..250 x 150..200)
        f.Click(160, 160);
        Assert.Equal(new[] { "top" }, clicks);
        // (110, 110) lies in the lower button, which starts at 100, but outside the upper one,
        // which starts at 150. This shows that the lower button works and was merely covered
        // before.
        f.Click(110, 110);
        Assert.Equal(new[] { "top", "below" }, clicks);
    }

    [Fact]
    public void Graphics_that_let_the_pointer_through_do_not_take_the_click()
    {
        using var f = new UiFixture();
        var (below, clicks) = Counted(f, "below", 100, 100);
        // Created later, so it lies over the button and covers exactly the same area. Its own
        // raycastTarget flag lets the pointer through, whereas the panel below does it through a
        // CanvasGroup.
        var decal = UiFixture.At(UIFactory.CreateImage(f.root, "decal", Color.red), 100, 100, 200, 100);
        decal.raycastTarget = false;
        var panel = UIFactory.CreateImage(f.root, "panel", Color.black);
        UiFixture.At(panel, 0, 0, 500, 500);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        f.Click(150, 150);
        Assert.Equal(new[] { "below" }, clicks);

        group.blocksRaycasts = true;   // now the panel is on top and swallows the click
        // The panel has no click handler, yet the click does not fall through to the button: the
        // topmost graphic that blocks raycasts takes it. The list therefore still holds the one
        // earlier click.
        f.Click(150, 150);
        Assert.Equal(new[] { "below" }, clicks);
        Assert.Same(panel, f.es.RaycastTop(new Vector2(150, 150)));
    }

    [Fact]
    public void Non_interactable_buttons_ignore_clicks_and_still_cover_what_is_below()
    {
        using var f = new UiFixture();
        var (below, clicks) = Counted(f, "below", 100, 100);
        // Same rectangle as the first button and created after it, with a shared list. An empty
        // list then proves both that the disabled button did not fire and that the one beneath got
        // nothing.
        var (top, _) = Counted(f, "top", 100, 100, log: clicks);
        top.interactable = false;
        f.Click(150, 150);
        Assert.Empty(clicks);
        Assert.Equal(SelectionState.Disabled, top.currentState);

        // a locked panel makes everything in it non-interactable, the flag itself stays true
        top.interactable = true;
        var panel = UIFactory.CreateRect(f.root, "panel").Stretch();
        // Moves the button under the panel without keeping its world position. The panel is
        // stretched over the root, so the button is still found at (150, 150).
        top.transform.SetParent(panel.transform, false);
        panel.gameObject.AddComponent<CanvasGroup>().interactable = false;
        f.Click(150, 150);
        Assert.Empty(clicks);
        Assert.False(top.IsInteractable());

        panel.gameObject.GetComponent<CanvasGroup>()!.interactable = true;
        f.Click(150, 150);
        Assert.Equal(new[] { "top" }, clicks);
        // Press fires the button from code. The call after SetActive(false) must do nothing, so
        // the list grows by one entry and not two.
        top.Press();
        top.gameObject.SetActive(false);
        top.Press();
        Assert.Equal(new[] { "top", "top" }, clicks);
    }

    [Fact]
    public void A_click_needs_press_and_release_over_the_same_widget()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        var (a, _) = Counted(f, "a", 0, 0, log: clicks);
        Counted(f, "b", 300, 0, log: clicks);
        // Pressed over a, which ends at x = 200, and released over b, which starts at 300. Neither
        // may report a click.
        f.MouseTo(50, 50); f.MouseDown(); f.MouseTo(350, 50); f.MouseUp();
        Assert.Empty(clicks);
        // pressed look only while the pointer is down over it
        f.MouseTo(50, 50); f.MouseDown();
        Assert.Equal(SelectionState.Pressed, a.currentState);
        Assert.Equal(a.colors.pressed, a.targetGraphic!.tint);
        // Above the button, which is 100 high. The look returns to normal, but the press still
        // belongs to the button, so coming back before the release completes the click.
        f.MouseTo(150, 300);
        Assert.Equal(SelectionState.Normal, a.currentState);
        Assert.True(a.isPressed);
        f.MouseTo(60, 60);
        f.MouseUp();
        Assert.Equal(new[] { "a" }, clicks);
        // After the release the pointer is still over the button, so it falls back to highlighted
        // and not to normal.
        Assert.Equal(SelectionState.Highlighted, a.currentState);
    }

    /// <summary>
    /// Clicks whose press and release both fell between two feeds (a touchpad tap, a quick click in a slow
    /// frame): the held level never shows them, the feed counts them.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, "down up click")]             // a tap while the button is up
    [InlineData(false, false, 2, "down up click down up click")] // a double tap in one frame
    [InlineData(true, false, 1, "up click down up click")]     // released, then a quick click
    [InlineData(false, true, 1, "down up click down")]         // a quick click, then a press that holds
    [InlineData(false, false, 99, "down up click down up click down up click")] // capped at three
    public void Clicks_the_held_level_missed_still_click(bool downBefore, bool downAfter, int missed, string expected)
    {
        using var f = new UiFixture();
        var (button, _) = Counted(f, "b", 100, 100);
        var seen = new List<string>();
        // Sits on the same object as the button and records the raw events, so the order of down,
        // up and click can be compared as one string.
        var pe = button.gameObject.AddComponent<PointerEvents>();
        pe.onPointerDown.AddListener(_ => seen.Add("down"));
        pe.onPointerUp.AddListener(_ => seen.Add("up"));
        button.onClick.AddListener(() => seen.Add("click"));
        f.MouseTo(150, 150);
        // Clearing the list drops the "down" of the setup, so the expected text begins with the
        // feed under test.
        if (downBefore) { f.MouseDown(); seen.Clear(); }

        // Missed clicks are played between the old level and the new one. With the button held
        // before and one missed click, the old press ends first (up click), then the whole click
        // follows (down up click). If the button is down afterwards, the final press comes last
        // and stays open.
        f.Tick(new UIInputState { mousePresent = true, mousePosition = new(150, 150), mouseDown = downAfter, mouseClicks = missed });
        Assert.Equal(expected, string.Join(" ", seen));
        // Counted once: the next feed without clicks adds none.
        f.Tick(new UIInputState { mousePresent = true, mousePosition = new(150, 150), mouseDown = downAfter });
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void A_missed_click_goes_to_what_is_under_the_mouse_and_a_greyed_button_ignores_it()
    {
        using var f = new UiFixture();
        var (a, clicks) = Counted(f, "a", 100, 100);
        var (b, _) = Counted(f, "b", 400, 100, log: clicks);
        b.interactable = false;
        f.MouseTo(450, 150);
        f.Tick(new UIInputState { mousePresent = true, mousePosition = new(450, 150), mouseClicks = 1 });
        // Position and click arrive in the same feed, so the click has to use the new position,
        // over a, and not the old one over the greyed b. The third feed points at empty space and
        // hits nothing.
        f.Tick(new UIInputState { mousePresent = true, mousePosition = new(150, 150), mouseClicks = 1 });
        f.Tick(new UIInputState { mousePresent = true, mousePosition = new(900, 900), mouseClicks = 1 });
        Assert.Equal(new[] { "a" }, clicks);
    }

    [Fact]
    public void Drag_events_come_in_order_after_the_threshold()
    {
        using var f = new UiFixture();
        var handle = UiFixture.At(UIFactory.CreateImage(f.root, "handle", Color.white), 100, 100, 100, 100);
        var target = UiFixture.At(UIFactory.CreateImage(f.root, "target", Color.gray), 600, 100, 100, 100);
        var ev = handle.gameObject.AddComponent<PointerEvents>();
        var seen = new List<string>();
        ev.onPointerDown.AddListener(e => seen.Add("down"));
        ev.onBeginDrag.AddListener(e => seen.Add($"begin {e.pressPosition.X}"));
        ev.onDrag.AddListener(e => seen.Add($"drag {e.position.X} d{e.delta.X}"));
        ev.onEndDrag.AddListener(e => seen.Add($"end {e.position.X}"));
        ev.onPointerUp.AddListener(e => seen.Add("up"));
        ev.onClick.AddListener(e => seen.Add("click"));
        target.gameObject.AddComponent<PointerEvents>().onDrop.AddListener(e => seen.Add($"drop on target from {e.pointerDrag!.name}"));

        // The press is at 150 and the move to 155 stays silent. At 170 the drag begins, reporting
        // the press position 150, and its first delta is 15, counted from the last position 155
        // and not from the press.
        f.MouseTo(150, 150); f.MouseDown();
        f.MouseTo(155, 150);   // under the 8 px threshold
        f.MouseTo(170, 150);
        f.MouseTo(400, 150);
        f.MouseTo(400, 150);   // no movement: no drag event
        f.MouseTo(650, 150);
        f.MouseUp();
        // On release the order is up, drop, end, so the drop target is told while the drag is
        // still open. No click follows a drag.
        Assert.Equal(new[]
        {
            "down", "begin 150", "drag 170 d15", "drag 400 d230", "drag 650 d250", "up", "drop on target from handle", "end 650",
        }, seen);
        Assert.False(f.es.GetPointer(PointerEventData.MouseId)!.dragging);

        // a short wobble is still a click; a drag that ends back over the handle is not
        seen.Clear();
        // The wobble moves 4 and 3, a distance of 5, and stays under the threshold. The mouse
        // remains at (154, 153), so the next press starts there: the drag begins at 154 and its
        // deltas are 190 - 154 = 36 and 150 - 190 = -40.
        f.MouseTo(150, 150); f.MouseDown(); f.MouseTo(154, 153); f.MouseUp();
        f.MouseDown(); f.MouseTo(190, 150); f.MouseTo(150, 150); f.MouseUp();
        Assert.Equal(new[] { "down", "up", "click", "down", "begin 154", "drag 190 d36", "drag 150 d-40", "up", "end 150" }, seen);
    }

    [Fact]
    public void A_layout_button_follows_the_pointer_without_firing()
    {
        using var f = new UiFixture(1280, 720);
        var (button, clicks) = Counted(f, "reset", 100, 100);
        var drag = button.gameObject.AddComponent<PointerEvents>();
        // Each drag event puts the button under the pointer, so the release also happens over the
        // button that was pressed. It must still not count as a click, because a drag took place.
        drag.onDrag.AddListener(e => button.rectTransform.position = e.position);
        f.MouseTo(120, 90); f.MouseDown();   // 1280 x 720: the button covers 66..200 x 66..133
        f.MouseTo(400, 300); f.MouseTo(640, 360); f.MouseUp();
        RectAssert.Near(new Vector2(640, 360), button.rectTransform.position);
        Assert.Empty(clicks);
        f.Click(640, 360);                   // where it now is, it clicks normally
        Assert.Equal(new[] { "reset" }, clicks);
    }

    [Fact]
    public void A_drag_that_belongs_to_the_list_takes_the_press_from_the_button_in_it()
    {
        using var f = new UiFixture();
        var list = UiFixture.At(UIFactory.CreateScrollList(f.root, "list"), 100, 100, 400, 300);
        var clicks = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            // The rows have no drag handling of their own, so a drag that starts on one passes up
            // to the list around it.
            var b = UIFactory.CreateButton(list.content!.transform, "row" + i, "row " + i);
            b.rectTransform.sizeDelta = new Vector2(0, 80);
            int n = i;
            b.onClick.AddListener(() => clicks.Add("row" + n));
        }
        f.Idle();
        // Ten rows of 80, nine gaps of 6 and 12 of padding make 866. Less the 300 that are
        // visible, 566 can be scrolled.
        Assert.Equal(10 * 80 + 9 * 6 + 12 - 300, list.maxOffset, 2);

        // rows start at the top of the viewport (y 400) and go down: row 0 is 314..394
        f.Click(300, 350);
        Assert.Equal(new[] { "row0" }, clicks);

        // The pointer rises from 350 to 500, and the offset becomes the full 150, so the distance
        // used up by the threshold is not lost. The row under the press gets no click.
        f.MouseTo(300, 350); f.MouseDown(); f.MouseTo(300, 380); f.MouseTo(300, 500); f.MouseUp();
        Assert.Equal(new[] { "row0" }, clicks);
        Assert.Equal(150, list.scrollOffset, 2);

        f.MouseTo(300, 200);
        // One notch moves the list by 80, from 150 to 230. Twenty more would add 1600, so the
        // offset stops at its maximum, where the normalized position is 0.
        f.Wheel(-1);  // towards the user: further down
        Assert.Equal(230, list.scrollOffset, 2);
        f.Wheel(-20);
        Assert.Equal(list.maxOffset, list.scrollOffset, 2);
        Assert.Equal(0, list.verticalNormalizedPosition, 3);
        // clicks land on the row that is now under the pointer, and outside the viewport nothing is hit
        f.Click(300, 120);
        // At the end of the list the lower padding of 6 puts row 9 at 106 to 186, which contains y
        // = 120. At y = 90 the pointer is below the viewport, which ends at 100.
        Assert.Equal("row9", clicks[^1]);
        Assert.Null(f.es.RaycastTop(new Vector2(300, 90)));
    }

    [Fact]
    public void Several_fingers_work_separate_widgets_at_once()
    {
        using var f = new UiFixture();
        // The stick covers 100 to 400, so its centre is (250, 250) and its reach is 150. A finger
        // at x = 400 gives a full 1, and one at y = 325 gives 75 / 150 = 0.5.
        var stick = UiFixture.At(UIFactory.CreateJoystick(f.root, "stick", 300), 100, 100, 300, 300);
        var (drift, clicks) = Counted(f, "drift", 1500, 100);
        var held = new List<bool>();

        // Each call lists all fingers that are down at that moment. An id that is missing from the
        // next call counts as lifted, and the id ties a finger to the widget it first pressed.
        f.Touch(new TouchPoint(3, new(250, 250)));
        f.Touch(new TouchPoint(3, new(400, 250)), new TouchPoint(7, new(1550, 150)));
        Assert.Equal(new Vector2(1, 0), stick.value);
        Assert.True(drift.isPressed);

        // a third finger on the stick does not take it over
        f.Touch(new TouchPoint(3, new(400, 250)), new TouchPoint(7, new(1550, 150)), new TouchPoint(9, new(250, 150)));
        Assert.Equal(new Vector2(1, 0), stick.value);

        f.Touch(new TouchPoint(3, new(250, 325)), new TouchPoint(9, new(250, 150)));   // finger 7 lifted over the button
        Assert.Equal(new[] { "drift" }, clicks);
        Assert.False(drift.isPressed);
        RectAssert.Near(new Vector2(0, 0.5f), stick.value);

        // Finger 9 is still on the stick, but it was not the one that took hold of it, so the
        // stick returns to zero and does not pass to it.
        f.Touch(new TouchPoint(9, new(250, 150)));   // the stick's own finger lifted
        Assert.Equal(Vector2.Zero, stick.value);
        Assert.False(stick.isHeld);
        f.Touch();
        Assert.Equal(new[] { "drift" }, clicks);
        // A finger's pointer is forgotten once it is lifted, unlike the mouse's, which can still
        // be looked up after a release.
        Assert.Null(f.es.GetPointer(3));
    }

    [Fact]
    public void Hover_enters_and_leaves_through_the_parents()
    {
        using var f = new UiFixture();
        var panel = UiFixture.At(UIFactory.CreateImage(f.root, "panel", Color.gray), 0, 0, 600, 600);
        // A child of the panel, covering 100 to 300. The pointer passes from the panel to the
        // button and back, and since the button is inside the panel this must raise neither an
        // exit nor a second enter.
        var (button, _) = Counted(f, "b", 100, 100, parent: panel.transform);
        var seen = new List<string>();
        var pe = panel.gameObject.AddComponent<PointerEvents>();
        pe.onPointerEnter.AddListener(_ => seen.Add("enter panel"));
        pe.onPointerExit.AddListener(_ => seen.Add("exit panel"));
        f.MouseTo(50, 50);
        f.MouseTo(150, 150);
        Assert.Equal(SelectionState.Highlighted, button.currentState);
        f.MouseTo(50, 50);
        f.MouseTo(900, 900);
        Assert.Equal(new[] { "enter panel", "exit panel" }, seen);
        Assert.Equal(SelectionState.Normal, button.currentState);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_rest_still_runs()
    {
        // A try with finally takes the place of a using declaration, so that the log with its
        // expected error is emptied before Dispose runs, even when an assert fails.
        var f = new UiFixture();
        try
        {
            var (a, clicks) = Counted(f, "a", 0, 0);
            // Added after the listener from Counted, so "a" is already in the list when this one
            // throws.
            a.onClick.AddListener(() => throw new InvalidOperationException("boom"));
            var (b, _) = Counted(f, "b", 1000, 0, log: clicks);
            // The mouse presses a while a finger presses b in the same feed. The next feed has
            // neither, so both release in one tick, and the exception from a must not stop b from
            // getting its click.
            f.Tick(new UIInputState { mousePresent = true, mousePosition = new(50, 50), mouseDown = true, touches = new[] { new TouchPoint(1, new(1050, 50)) } });
            f.Tick(new UIInputState { mousePresent = true, mousePosition = new(50, 50) });
            Assert.Equal(new[] { "a", "b" }, clicks);
            Assert.True(f.log.Contains("boom"));
        }
        finally { f.log.Lines.Clear(); f.Dispose(); }
    }
}
