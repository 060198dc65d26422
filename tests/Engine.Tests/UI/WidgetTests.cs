/*
 * Tests the stock widgets from the outside: a widget is built by UIFactory, placed at known canvas
 * units, worked through the fixture's mouse, pad and text input, and then checked by its value,
 * its visuals and the events it raised. The default screen is 1920 by 1080, and the click
 * positions are worked out from the placed rectangles. Listeners append to lists, so the checks
 * cover the order and number of events as well as the final state. A few tests at the end skip
 * input and check draw colours, fill rectangles and sprite pixels directly.
 */
using System.Numerics;
using KartEngine.UI;

namespace KartEngine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The field covers x 100 to 580 and y 100 to 180, so a click at (200, 140) lands in it. A
    /// limit of 0 means no limit.
    /// </summary>
    static InputField Field(UiFixture f, int limit = 0) =>
        UiFixture.At(UIFactory.CreateInputField(f.root, "name", "Your name", characterLimit: limit), 100, 100, 480, 80);

    /// <summary>
    /// The typed string is worked through in order, so a backspace frees room for what follows.
    /// With limit 4, "ab\bcdef" goes a, ab, a, then c, d and e fill it to "acde" and f is dropped.
    /// The limit counts UTF-16 units: after "ab" with limit 3 one unit is left, and the two-unit
    /// emoji is refused whole, not split.
    /// </summary>
    [Theory]
    [InlineData(8, "abcdefghij", "abcdefgh")]
    [InlineData(8, "abcdefgh", "abcdefgh")]
    [InlineData(0, "a long name of any length", "a long name of any length")]
    [InlineData(4, "ab\bcdef", "acde")]
    [InlineData(3, "abc\b\bxyz", "axy")]
    [InlineData(5, "准备\b取消准备", "准取消准备")]
    [InlineData(3, "ab😀", "ab")]              // a character of two UTF-16 units does not fit in one
    [InlineData(4, "ab😀\bc", "abc")]           // backspace takes both units away
    [InlineData(0, "a\tb\nc\u0001d", "abcd")]   // control characters are not typed
    public void Input_field_typing_keeps_to_the_character_limit(int limit, string typed, string expected)
    {
        using var f = new UiFixture();
        var field = Field(f, limit);
        f.Click(200, 140);
        Assert.True(field.isFocused);
        Assert.True(f.es.isTextInputActive);
        f.Type(typed);
        Assert.Equal(expected, field.text);
        Assert.Equal(expected, field.textComponent!.text);
        // The caret ends up behind the last character, also counted in UTF-16 units.
        Assert.Equal(expected.Length, field.textComponent.caretIndex);
    }

    [Fact]
    public void Input_field_reports_changes_and_the_end_of_editing()
    {
        using var f = new UiFixture();
        var field = Field(f, 8);
        var changes = new List<string>();
        var ends = new List<string>();
        // Both listeners are attached before any input, so the text sent to the unfocused field
        // would show up in changes if it were taken.
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);

        f.Type("ignored");   // not focused yet
        Assert.Equal("", field.text);
        Assert.True(field.placeholder!.enabled);

        f.Click(200, 140);
        f.Type("Ann");
        f.Type("a");
        // Five backspaces on the four letters of "Anna": the surplus one does nothing. They arrive
        // in one tick, so one change to the empty text is reported, not one per letter.
        f.Type("\b\b\b\b\b");
        f.Type("Bo");
        f.Submit();          // Enter ends the edit
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Ann", "Anna", "", "Bo" }, changes);
        Assert.Equal(new[] { "Bo" }, ends);
        Assert.False(field.placeholder.enabled);
        // A caret index of -1 means that no caret is shown, as the field is no longer being
        // edited.
        Assert.Equal(-1, field.textComponent!.caretIndex);

        // Focusing again keeps the text and types at its end, so "b" turns "Bo" into "Bob".
        f.Click(200, 140);
        f.Type("b");
        f.Click(1500, 900);  // clicking elsewhere ends it too
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Bo", "Bob" }, ends);

        // The first eight characters, spaces included, are kept. Setting the text from code raises
        // onValueChanged too, with the shortened text.
        field.text = "a name that is too long";   // code is held to the limit as well
        Assert.Equal("a name t", field.text);
        Assert.Equal("a name t", changes[^1]);
    }

    [Fact]
    public void Integer_field_takes_digits_and_a_leading_minus()
    {
        using var f = new UiFixture();
        var field = Field(f);
        field.contentType = InputContentType.IntegerNumber;
        f.Click(200, 140);
        // The minus is taken only as the first character. The letter, the second minus and the dot
        // are dropped one by one and the digits around them stay, giving -12345.
        f.Type("-12a3-4.5");
        Assert.Equal("-12345", field.text);
    }

    [Fact]
    public void Dropdown_opens_on_top_and_picks_an_option()
    {
        using var f = new UiFixture();
        // The box covers y 600 to 672, and the list opens downward from its lower edge.
        var dd = UiFixture.At(UIFactory.CreateDropdown(f.root, "difficulty", new[] { "Easy", "Normal", "Hard" }), 100, 600, 360, 72);
        var picked = new List<int>();
        dd.onValueChanged.AddListener(picked.Add);
        // something under where the list will open must not get the click
        var (under, clicks) = (f.Button("under", 100, 350, 360, 250), new List<string>());
        under.onClick.AddListener(() => clicks.Add("under"));
        Assert.Equal("Easy", dd.captionText!.text);

        // The first click only opens the list; the value changes with the click on a row.
        f.Click(200, 630);
        Assert.True(dd.isExpanded);
        // the list hangs below the drop-down: 4 px margin, then 56-unit rows
        f.Click(200, 600 - 4 - 56 * 2 - 28);
        Assert.False(dd.isExpanded);
        Assert.Equal(2, dd.value);
        Assert.Equal("Hard", dd.captionText.text);
        Assert.Equal(new[] { 2 }, picked);
        Assert.Empty(clicks);

        f.Click(200, 630);
        f.Click(1700, 100);  // outside the list: closes, nothing changes
        Assert.False(dd.isExpanded);
        Assert.Equal(new[] { 2 }, picked);
        Assert.Empty(clicks);
        f.Idle();            // the closed list is gone at the end of the tick
        // Only the fixture's own canvas may be left, so a list canvas that outlived the closing
        // would raise this count.
        Assert.Equal(1, f.world.AllObjects.Count(o => o.GetComponent<Canvas>() != null));

        // The value is already 2, so holding 7 to the last index changes nothing and raises no
        // event. That is why picked still has its single entry further down.
        dd.value = 7;        // out of range is held to the last option
        Assert.Equal(2, dd.value);
        dd.SetValueWithoutNotify(0);
        Assert.Equal(new[] { 2 }, picked);
        Assert.Equal("Easy", dd.captionText.text);
    }

    [Fact]
    public void Dropdown_by_pad_submit_moves_and_cancel()
    {
        using var f = new UiFixture();
        var dd = UiFixture.At(UIFactory.CreateDropdown(f.root, "dd", new[] { "A", "B", "C", "D" }), 100, 600, 360, 72);
        // Pad input goes to the selected object, so the drop-down has to be selected before Submit
        // can open it.
        f.es.SetSelectedGameObject(dd.gameObject);
        f.Submit();
        Assert.True(dd.isExpanded);
        Assert.Equal("Item 0", f.es.currentSelectedGameObject!.name);
        // Each Step lets go of the direction again, so the four calls count as four presses. From
        // row 0 they reach rows 1, 2 and 3, and the fourth finds no row below.
        f.Step(0, -1); f.Step(0, -1); f.Step(0, -1); f.Step(0, -1);   // the last step stays on the last row
        Assert.Equal("Item 3", f.es.currentSelectedGameObject!.name);
        f.Submit();
        Assert.Equal(3, dd.value);
        Assert.False(dd.isExpanded);
        // Selection returns to the drop-down when the list closes, which is what lets the next
        // Submit open it again.
        Assert.Same(dd.gameObject, f.es.currentSelectedGameObject);

        f.Submit();
        // Moving through the rows only changes the selection. Cancel then closes the list without
        // picking, so the value stays 3.
        f.Step(0, 1);
        f.Cancel();
        Assert.False(dd.isExpanded);
        Assert.Equal(3, dd.value);
    }

    [Fact]
    public void Long_dropdown_list_scrolls_to_the_chosen_entry()
    {
        using var f = new UiFixture();
        var dd = UiFixture.At(UIFactory.CreateDropdown(f.root, "dd", Enumerable.Range(0, 20).Select(i => "option " + i)), 100, 900, 360, 72);
        // Set before Show, because the list picks its selected row and scroll offset from the
        // value when it opens.
        dd.SetValueWithoutNotify(15);
        dd.Show();
        var list = dd.listObject!.GetComponentInChildren<ScrollList>()!;
        // No tick has run since Show, so the scrolling is already done when Show returns. At 56
        // units a row, entry 15 starts 840 units down the list.
        Assert.True(list.scrollOffset > 0);
        var chosen = f.es.currentSelectedGameObject!.GetComponent<RectTransform>()!.screenRect;
        var view = list.rectTransform.screenRect;
        Assert.True(chosen.yMin >= view.yMin - 0.01f && chosen.yMax <= view.yMax + 0.01f, $"{chosen} inside {view}");
    }

    /// <summary>
    /// The value is min + (x - 100) / 400 * (max - min). For x = 400 that is 300 / 400 = 0.75, and
    /// for x = 260 on 0 to 8 it is 0.4 * 8 = 3.2. At x = 50 the pointer is left of the track and
    /// the value stays at min.
    /// </summary>
    [Theory]
    // track 100..500 on screen; press at x
    [InlineData(0, 1, false, 400, 0.75f)]
    [InlineData(0, 1, false, 50, 0f)]
    [InlineData(0, 8, true, 495, 8f)]
    [InlineData(0, 8, true, 260, 3f)]     // 3.2 rounds to 3
    [InlineData(0, 8, true, 280, 4f)]     // 3.6 rounds to 4
    [InlineData(10, 20, false, 300, 15f)]
    public void Slider_press_sets_the_value_under_the_pointer(float min, float max, bool whole, float x, float expected)
    {
        using var f = new UiFixture();
        var s = UiFixture.At(UIFactory.CreateSlider(f.root, "s", min, max, min), 100, 100, 400, 40);
        s.wholeNumbers = whole;
        var values = new List<float>();
        s.onValueChanged.AddListener(values.Add);
        f.MouseTo(x, 120); f.MouseDown();
        Assert.Equal(expected, s.value, 3);
        // The slider starts at min, so a result equal to min is no change and must raise no event.
        // Other results raise exactly one.
        Assert.Equal(expected == min ? Array.Empty<float>() : new[] { expected }, values.Select(v => MathF.Round(v, 3)).ToArray());
        // The visuals follow the value through anchors: the right edge of the fill and the left
        // edge of the handle sit at the normalized value.
        Assert.Equal(s.normalizedValue, s.fillRect!.anchorMax.X, 3);
        Assert.Equal(s.normalizedValue, s.handleRect!.anchorMin.X, 3);
    }

    [Fact]
    public void Slider_drags_from_the_first_movement_and_steps_with_the_pad()
    {
        using var f = new UiFixture();
        var s = UiFixture.At(UIFactory.CreateSlider(f.root, "s", 0, 10, 5), 100, 100, 400, 40);
        s.wholeNumbers = true;
        // x = 300 is the middle of the track, which is the starting value 5.
        f.MouseTo(300, 120); f.MouseDown();
        // 203 / 400 * 10 is 5.075, which rounds back to 5. At x = 340 it is 240 / 400 * 10 = 6.
        f.MouseTo(303, 120);
        f.MouseTo(340, 500);   // off the track upwards: only x counts
        Assert.Equal(6, s.value);
        f.MouseTo(2000, 120);
        Assert.Equal(10, s.value);
        f.MouseUp();
        // The press has selected the slider, so the pad moves it without further setup. One step
        // is 1 with whole numbers: 10, 9, 8.
        f.Step(-1, 0); f.Step(-1, 0);
        Assert.Equal(8, s.value);
        // From 8 the steps go to 9 and 10, and the third is held at the maximum.
        f.Step(1, 0); f.Step(1, 0); f.Step(1, 0);
        Assert.Equal(10, s.value);
    }

    [Fact]
    public void Joystick_output_is_normalized_and_resets_on_release()
    {
        using var f = new UiFixture();
        var j = UiFixture.At(UIFactory.CreateJoystick(f.root, "stick", 300), 100, 100, 300, 300);
        var changes = new List<Vector2>();
        j.onValueChanged.AddListener(changes.Add);
        // centre (250, 250), radius 150
        f.MouseTo(250 + 75, 250); f.MouseDown();
        // 75 units right of the centre over a radius of 150 gives 0.5. The next move, 30 units
        // down, gives -0.2 in the same way.
        RectAssert.Near(new Vector2(0.5f, 0), j.value);
        Assert.Equal(0.5f, j.horizontal, 3);
        f.MouseTo(250, 250 - 30);
        RectAssert.Near(new Vector2(0, -0.2f), j.value);
        f.MouseTo(250 + 600, 250 + 600);   // far outside the base: still held, length 1
        RectAssert.Near(Vector2.Normalize(Vector2.One), j.value);
        // The handle is offset by the limited value, not by the pointer, so it stays within
        // handleRange of the radius.
        RectAssert.Near(j.value * 150 * j.handleRange, j.handle!.anchoredPosition, 0.05f);
        f.MouseUp();
        Assert.Equal(Vector2.Zero, j.value);
        Assert.Equal(Vector2.Zero, j.handle.anchoredPosition);
        Assert.Equal(Vector2.Zero, changes[^1]);
        // One change each for the press, the two drags and the release. Hovering before the press
        // raised none.
        Assert.Equal(4, changes.Count);

        j.deadZone = 0.1f;
        j.axes = JoystickAxes.HorizontalOnly;
        // With the vertical axis off, only 10 / 150 = 0.067 is left, which is under the dead zone
        // of 0.1. The 100 units upward do not help to get past it.
        f.MouseTo(250 + 10, 250 + 100); f.MouseDown();
        Assert.Equal(Vector2.Zero, j.value);
        f.MouseTo(250 - 30, 250 + 100);
        // -30 / 150 = -0.2 is past the dead zone and comes out as it is, not rescaled.
        RectAssert.Near(new Vector2(-0.2f, 0), j.value);
        // The value is read without a tick in between, so the reset happens during SetActive
        // itself.
        j.gameObject.SetActive(false);     // hiding the stick lets go of it
        Assert.Equal(Vector2.Zero, j.value);
    }

    [Fact]
    public void Toggles_switch_and_a_group_keeps_one_on()
    {
        using var f = new UiFixture();
        var group = f.root.gameObject.AddComponent<ToggleGroup>();
        // The rows are 56 high and start at y 100, 200 and 300, so clicks at y 128 and 328 hit the
        // middle of the first and the third.
        var toggles = new[] { 100f, 200f, 300f }.Select((y, i) => UiFixture.At(UIFactory.CreateToggle(f.root, "t" + i, "option " + i), 100, y, 360, 56)).ToArray();
        var seen = new List<string>();
        for (int i = 0; i < toggles.Length; i++)
        {
            // A for loop has one variable shared by its passes. Without this copy the listeners
            // would all report its final value, 3.
            int n = i;
            toggles[i].onValueChanged.AddListener(on => seen.Add($"{n}:{on}"));
        }
        f.Click(300, 128);
        Assert.True(toggles[0].isOn);
        Assert.True(toggles[0].graphic!.enabled);
        f.Click(300, 128);
        Assert.False(toggles[0].isOn);   // no group yet: switches off
        Assert.False(toggles[0].graphic!.enabled);

        // Joining the group while all are off turns none of them on, and seen gets no entry for
        // it.
        foreach (var t in toggles) t.group = group;
        f.Click(300, 128);
        f.Click(300, 328);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        // A refused switch-off raises no event either, so seen has nothing between "2:True" and
        // the final "2:False".
        f.Click(300, 328);                // the last one on stays on
        Assert.True(toggles[2].isOn);
        group.allowSwitchOff = true;
        f.Click(300, 328);
        Assert.False(group.AnyTogglesOn());
        // the one going off is told before the one coming on
        Assert.Equal(new[] { "0:True", "0:False", "0:True", "0:False", "2:True", "2:False" }, seen);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_into_what_is_drawn()
    {
        using var f = new UiFixture();
        var panel = UIFactory.CreatePanel(f.root, "panel", new Color(1, 1, 1, 0.5f));
        var g = panel.gameObject.AddComponent<CanvasGroup>();
        g.alpha = 0.5f;
        var inner = UIFactory.CreateImage(panel.transform, "inner", new Color(1, 0, 0, 0.8f));
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var hidden = UIFactory.CreateImage(panel.transform, "hidden", Color.white);
        hidden.gameObject.SetActive(false);
        var items = new List<UIDrawItem>();
        f.es.CollectDrawList(items);
        Assert.Equal(new[] { "panel", "inner" }, items.Select(i => i.graphic.name));
        // A group's alpha also applies to the graphic on its own object: 0.5 * 0.5 = 0.25. The
        // inner image takes both groups, 0.8 * 0.5 * 0.5 = 0.2. The inactive image is left out of
        // the list, and a parent comes before its child.
        Assert.Equal(0.25f, items[0].finalColor.a, 4);
        Assert.Equal(0.2f, items[1].finalColor.a, 4);
    }

    /// <summary>
    /// The filled part is cut from a 200 by 40 rectangle. A quarter of the width is 50, and filling
    /// from the end moves its start to 200 - 50 = 150. Vertical fills start at the lower edge, and
    /// None ignores the amount.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.None, false, 0.25f, 0, 0, 200, 40)]
    [InlineData(FillMethod.Horizontal, false, 0.25f, 0, 0, 50, 40)]
    [InlineData(FillMethod.Horizontal, true, 0.25f, 150, 0, 50, 40)]
    [InlineData(FillMethod.Vertical, false, 0.5f, 0, 0, 200, 20)]
    [InlineData(FillMethod.Vertical, true, 0.5f, 0, 20, 200, 20)]
    [InlineData(FillMethod.Horizontal, false, 3f, 0, 0, 200, 40)]   // held to 0..1
    public void Bars_draw_the_filled_part(FillMethod method, bool fromEnd, float amount, float x, float y, float w, float h)
    {
        using var f = new UiFixture();
        var bar = UIFactory.CreateImage(f.root, "bar", Color.white);
        bar.fillMethod = method;
        bar.fillFromEnd = fromEnd;
        bar.fillAmount = amount;
        RectAssert.Near(new Rect(x, y, w, h), bar.FilledRect(new Rect(0, 0, 200, 40)));
    }

    [Fact]
    public void Sprite_pixels_given_top_row_first_land_upright_in_the_texture()
    {
        // 1 x 2: red on top, blue below
        var sprite = Sprite.FromPixels("two", 1, 2, new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 });
        var tex = Assert.IsType<Texture2D>(sprite.texture);
        Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel(0, 0));   // texture rows count from the bottom
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel(0, 1));
        Assert.Equal(new Vector2(1, 2), sprite.size);
        // 2 x 2 pixels need 16 bytes, so an array of 4 is refused.
        Assert.Throws<ArgumentException>(() => Sprite.FromPixels("bad", 2, 2, new byte[4]));
    }
}
