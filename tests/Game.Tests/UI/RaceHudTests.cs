/*
 * Checks what the race overlay shows for each race state and how it answers buttons, gamepad and
 * passing time. Each test has its own HudFixture, whose world moves only when the test ticks, taps
 * or advances it, so slides, waiting times and blinks can be checked at chosen moments. Flags on
 * the race object are set before ToggleUIState, because the overlay picks its panels during that
 * call.
 */
using KartEngine;
using KartEngine.UI;
using static KartGame.RacingGameController;

namespace KartGame.Tests.UI;

public class RaceHudTests
{
    /// <summary>
    /// Seconds are cut, not rounded: 125.9 is two minutes and 5.9 seconds and reads 02:05. Both
    /// parts are padded to two digits.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(125.9f, "02:05")]
    [InlineData(600f, "10:00")]
    public void Clock_shows_whole_minutes_and_seconds(float seconds, string text)
    {
        using var f = new HudFixture();
        f.hud.DisplayTimeText(seconds);
        Assert.Equal(text, f.hud.timeText!.text);
    }

    [Fact]
    public void Lap_text_reads_current_of_laps()
    {
        using var f = new HudFixture();
        f.hud.UpdateCircleCountUI(2, 3);
        Assert.Equal("2 / 3", f.hud.circleCountUI!.text);
    }

    /// <summary>
    /// The two During rows differ only in the boost bar, which an item race hides while the item
    /// slots stay. End leaves just the banner and the scores, and Idle keeps boost and items
    /// without ranking, lap or speed.
    /// </summary>
    [Theory]
    // state, item race: banner, boost, items, ranking, scores, lap, speed
    [InlineData(RaceState.Prepare, false, false, false, false, false, false, false, false)]
    [InlineData(RaceState.During, false, false, true, true, true, false, true, true)]
    [InlineData(RaceState.During, true, false, false, true, true, false, true, true)]
    [InlineData(RaceState.End, false, true, false, false, false, true, false, false)]
    [InlineData(RaceState.Idle, false, false, true, true, false, false, false, false)]
    public void Panels_follow_the_race_state(RaceState state, bool itemRace, bool banner, bool boost, bool items, bool ranking, bool scores, bool lap, bool speed)
    {
        using var f = new HudFixture();
        f.race.currentIsItemRace = itemRace;
        f.hud.ToggleUIState(state);
        var h = f.hud;
        Assert.Equal((banner, boost, items, ranking, scores, lap, speed),
            (HudFixture.Shown(h.reachEndUI), HudFixture.Shown(h.boostProgressBar), HudFixture.Shown(h.itemUI), HudFixture.Shown(h.rankingListUI),
             HudFixture.Shown(h.scoreListUI), HudFixture.Shown(h.circleCountUI), HudFixture.Shown(h.speedPannel)));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Idle_shows_the_map_controls_only_while_the_room_is_not_racing(bool racing, bool shown)
    {
        using var f = new HudFixture();
        // The state is Idle in both cases, so this flag alone decides whether the map controls
        // appear.
        f.race.roomIsInRacing = racing;
        f.hud.ToggleUIState(RaceState.Idle);
        Assert.Equal(shown, HudFixture.Shown(f.hud.carMapSelectManager));
    }

    [Fact]
    public void Minimap_shows_only_during_the_race()
    {
        // The fixture builds a minimap only on request; the other tests in this class do without
        // one.
        using var f = new HudFixture(withMinimap: true);
        var minimap = f.hud.minimapUI!;
        Assert.False(minimap.activeSelf);
        f.hud.ToggleUIState(RaceState.During);
        Assert.True(minimap.activeSelf);
        Assert.NotNull(f.race.minimapCamera!.GetComponent<Camera>()!.targetTexture);
        f.hud.ToggleUIState(RaceState.End);
        Assert.False(minimap.activeSelf);
    }

    [Fact]
    public void An_unknown_state_changes_nothing()
    {
        using var f = new HudFixture();
        f.hud.ToggleUIState(RaceState.During);
        // 9 matches no state the overlay handles, so the panels shown for During have to stay as
        // they were.
        f.hud.ToggleUIState((RaceState)9);
        Assert.True(HudFixture.Shown(f.hud.rankingListUI));
        Assert.True(HudFixture.Shown(f.hud.speedPannel));
    }

    /// <summary>
    /// The text itself holds the count and a press moves it by one, as 3 to 4 shows. At 8 and at 0
    /// a press towards the limit leaves the text as it is.
    /// </summary>
    [Theory]
    [InlineData("8", true, "8")]
    [InlineData("7", true, "8")]
    [InlineData("0", false, "0")]
    [InlineData("1", false, "0")]
    [InlineData("3", true, "4")]
    public void AI_count_stays_within_zero_and_eight(string before, bool add, string after)
    {
        using var f = new HudFixture();
        f.hud.aiCountText!.text = before;
        // Inactive buttons are included so that the search does not depend on the panel being
        // shown. The listeners are then invoked directly, without going through a press.
        var button = f.hud.carMapSelectManager!.GetComponentsInChildren<Button>(includeInactive: true)
            .Single(b => b.name == (add ? "AddAI" : "MinusAI"));
        button.onClick.Invoke();
        Assert.Equal(after, f.hud.aiCountText.text);
        // The interface view must give the same text as the field, since both stand for the one AI
        // count.
        Assert.Equal(after, ((IRaceHud)f.hud).aiCountText);
    }

    [Fact]
    public void Ready_changes_the_label_and_locks_the_character_panel()
    {
        using var f = new HudFixture();
        var h = f.hud;
        var label = h.readyBtn!.GetComponentInChildren<Text>(includeInactive: true)!;
        // The label names what the next press does: this text means getting ready, and the one
        // expected further down means cancelling it.
        Assert.Equal("准  备", label.text);
        h.ToggleCarSwitchBtn(true);
        h.OpenCarSwitchUI();
        f.world.Advance(0.3f);
        Assert.True(h.switchCarUIIsVisible);
        Assert.Equal(CarUIManager.CharacterPanelShownX, h.switchCarUIRoot!.anchoredPosition.X);

        h.ToggleReadyBtn(true);
        f.world.Advance(0.3f);
        // Getting ready closes the panel that was open and takes away the button that opens it, so
        // the character cannot be changed any more.
        Assert.Equal(("取消准备", false, false, true), (label.text, HudFixture.Shown(h.switchCarBtn), h.switchCarUIIsVisible, h.clientIsReadyInUI));
        Assert.Equal(CarUIManager.CharacterPanelHiddenX, h.switchCarUIRoot.anchoredPosition.X);

        h.ToggleReadyBtn(false);
        f.world.Advance(0.3f);
        // Cancelling brings the button back but leaves the panel closed; the player has to open it
        // again.
        Assert.Equal(("准  备", true, false, false), (label.text, HudFixture.Shown(h.switchCarBtn), h.switchCarUIIsVisible, h.clientIsReadyInUI));
        Assert.Equal(CarUIManager.CharacterPanelHiddenX, h.switchCarUIRoot.anchoredPosition.X);
    }

    [Fact]
    public void The_character_panel_slides_in_a_fifth_of_a_second_and_highlights_the_profile_character()
    {
        using var f = new HudFixture();
        // The profile is added after the overlay exists, so the overlay has to look up the
        // character when the panel opens.
        new GameObject(f.world, "Profile").AddComponent<LocalCarInfo>().localPlayerPluginID = 6;
        var h = f.hud;
        h.OpenCarSwitchUI();
        Assert.Equal(6, h.characterSelectUI!.currentSelectID);
        f.Tick(0.1f);
        Assert.False(h.switchCarUIIsVisible);
        // Half of the slide's 0.2 seconds puts the panel midway between its two positions, as the
        // motion is linear. The visible flag is still false, because it is set only on arrival,
        // but the map controls are already hidden.
        Assert.Equal((CarUIManager.CharacterPanelHiddenX + CarUIManager.CharacterPanelShownX) / 2f, h.switchCarUIRoot!.anchoredPosition.X, 1);
        Assert.False(HudFixture.Shown(h.carMapSelectManager));
        f.Tick(0.1f);
        Assert.True(h.switchCarUIIsVisible);
    }

    [Fact]
    public void Small_boost_button_shows_at_most_once_in_three_tenths_and_hides_at_once()
    {
        using var f = new HudFixture();
        var h = f.hud;
        // Moves the clock well past 0.3 seconds first, so that the waiting time cannot refuse the
        // first showing.
        f.world.Advance(1f);
        h.SetMannualMoveBtnVisible(true);
        float shownAt = h.lastVisibleTime;
        Assert.True(HudFixture.Shown(h.mannualForwardBtn));

        f.world.Advance(0.1f);
        h.SetMannualMoveBtnVisible(true);
        // A call 0.1 seconds later must not renew the time of showing; otherwise repeated calls
        // would keep pushing the wait ahead.
        Assert.Equal(shownAt, h.lastVisibleTime);

        h.SetMannualMoveBtnVisible(false);
        Assert.False(HudFixture.Shown(h.mannualForwardBtn));
        f.world.Advance(0.2f);
        h.SetMannualMoveBtnVisible(true);
        // About 0.3 seconds after the showing the button is still refused; the further 0.15
        // seconds bring it to 0.45, and then it is allowed.
        Assert.False(HudFixture.Shown(h.mannualForwardBtn));
        f.world.Advance(0.15f);
        h.SetMannualMoveBtnVisible(true);
        Assert.True(HudFixture.Shown(h.mannualForwardBtn));
    }

    [Fact]
    public void Pressing_small_boost_hands_it_to_the_kart_until_consumed()
    {
        using var f = new HudFixture();
        var h = f.hud;
        f.world.Advance(1f);
        h.SetMannualMoveBtnVisible(true);
        h.mannualForwardBtn!.Press();
        // The press only raises a flag and hides the button. The flag stays up until
        // BlockMannualForward clears it, so a kart that reads it later still gets the boost.
        Assert.True(h.useMannualForward);
        Assert.False(HudFixture.Shown(h.mannualForwardBtn));
        h.BlockMannualForward();
        Assert.False(h.useMannualForward);
    }

    [Fact]
    public void Wrong_way_warning_blinks_and_ignores_calls_during_a_blink()
    {
        using var f = new HudFixture();
        var h = f.hud;
        var warning = h.moveBackwardWarning!;
        var seen = new List<bool>();
        // The kart asks every frame while it drives the wrong way.
        for (int i = 0; i < 90; i++)
        {
            h.ShowMoveBackwardWarning();
            f.Tick(0.01f);
            seen.Add(warning.activeSelf);
        }
        // Counts the frames where the warning differs from the frame before: off near frame 30, on
        // again near 60 and off by the end. If each call restarted the blink, the warning would
        // never go off. The ranges below leave room for the exact frame of a switch.
        int changes = seen.Zip(seen.Skip(1)).Count(p => p.First != p.Second);
        Assert.True(seen[0]);
        Assert.InRange(seen.Take(30).Count(s => s), 28, 31);
        Assert.InRange(seen.Skip(30).Take(30).Count(s => s), 0, 2);
        Assert.True(seen[65]);
        Assert.Equal(3, changes);
    }

    [Fact]
    public void Notices_and_watching_controls_toggle()
    {
        using var f = new HudFixture();
        var h = f.hud;
        h.ToggleDisconnectMessage(true);
        h.ToggleLookAtOtherClientBtn(true);
        h.SetLookAtOtherClientInfo("Maple");
        // One toggle drives both arrows and the name panel together, while the disconnect notice
        // has its own.
        Assert.Equal((true, true, true, true, "Maple"), (h.disconnectMessage!.activeSelf, HudFixture.Shown(h.seeNextClientBtn),
            HudFixture.Shown(h.seeLastClientBtn), h.clientViewInfoRoot!.activeSelf, h.clientViewInfoText!.text));
        h.ToggleDisconnectMessage(false);
        h.ToggleLookAtOtherClientBtn(false);
        Assert.Equal((false, false, false), (h.disconnectMessage.activeSelf, HudFixture.Shown(h.seeNextClientBtn), h.clientViewInfoRoot.activeSelf));
    }

    [Fact]
    public void Simulate_button_starts_an_AI_race_of_eight_and_hides()
    {
        using var f = new HudFixture();
        var h = f.hud;
        h.ToggleSimulateMatchObserveBtn(true);
        Assert.True(HudFixture.Shown(h.simulateMatchObserveBtn));
        using (f.world.Enter()) h.simulateMatchObserveBtn!.Press();
        // Read without a frame in between: the press itself sets the AI count, starts the race and
        // hides the button.
        Assert.Equal((8, true, false), (f.race.MaxAICount, f.race.roomIsInRacing, HudFixture.Shown(h.simulateMatchObserveBtn)));
    }

    [Fact]
    public void Pad_ready_start_and_exit_press_only_shown_buttons()
    {
        using var f = new HudFixture();
        var h = f.hud;
        int ready = 0, start = 0;
        h.readyBtn!.onClick.AddListener(() => ready++);
        h.gameStartBtn!.onClick.AddListener(() => start++);
        // With the ready button hidden and the start button not yet shown, the same pad buttons
        // must do nothing.
        h.ToggleReadyBtnVisible(false);
        f.Tap(GamepadButton.RightShoulder);
        f.Tap(GamepadButton.Start);
        Assert.Equal((0, 0), (ready, start));

        h.ToggleReadyBtnVisible(true);
        h.ToggleGameStartBtn(true);
        f.Tap(GamepadButton.RightShoulder);
        f.Tap(GamepadButton.Start);
        Assert.Equal((1, 1), (ready, start));
    }

    [Fact]
    public void Pad_moves_the_character_highlight_without_pressing_and_submit_presses_it()
    {
        using var f = new HudFixture();
        var h = f.hud;
        h.ToggleCarSwitchBtn(true);
        int pressed = -1;
        for (int i = 0; i < h.characterSelectUI!.characterButtonList.Count; i++)
        {
            // A for loop has one variable shared by all its lambdas, so without this copy each
            // listener would report the final value of i.
            int id = i;
            h.characterSelectUI.characterButtonList[i]!.onClick.AddListener(() => pressed = id);
        }
        f.Tap(GamepadButton.Select);
        f.world.Advance(0.3f);
        Assert.True(h.switchCarUIIsVisible);
        h.characterSelectUI.OnButtonSelect(1);
        f.Tap(GamepadButton.DpadDown);
        f.Tap(GamepadButton.DpadRight);
        // From 1, down skips a row of four to 5 and right goes on to 6. The -1 shows that no
        // character button was pressed on the way.
        Assert.Equal((6, -1), (h.characterSelectUI.currentSelectID, pressed));
        f.Tap(GamepadButton.South);
        Assert.Equal(6, pressed);
        f.Tap(GamepadButton.East);
        f.world.Advance(0.3f);
        Assert.False(h.switchCarUIIsVisible);
    }
}
