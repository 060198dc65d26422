/*
 * Drives a kart through the phone HUD and checks what the touch driver makes of it. TouchKart
 * keeps a set of fingers: Down and Lift only change that set, and Frame feeds it to the UI event
 * system and ticks the world, so a touch has no effect until the next frame. The HUD controls keep
 * the touch state, the driver reads it from its relateManager, and the kart turns the driver's
 * answers into m_ctrl. Release actions last one frame, so some tests sample them with a probe that
 * runs inside the tick.
 */
using KartEngine;
using KartGame.Tests.UI;

namespace KartGame.Tests.Input;

/// <summary>The touch driver, driven by fingers on the HUD's controls through the UI event system.</summary>
public class CarMobileInputTests
{
    [Fact]
    public void A_phones_local_kart_gets_the_touch_driver_reading_the_room_overlay()
    {
        using var t = new TouchKart();
        Assert.IsType<CarMobileInput>(t.car.carInput);
        Assert.Same(t.hud, t.driver.relateManager);
        Assert.Same(t.car, t.driver.carBase);
        Assert.Null(t.car.GetComponent<CarKeyboardInput>());
        Assert.True(HudFixture.Shown(t.hud.driftBtn));
        Assert.True(HudFixture.Shown(t.hud.relateJoyStick));
    }

    [Fact]
    public void Auto_forward_accelerates_untouched_reverse_brakes_over_it_and_the_option_switches_it_off()
    {
        using var t = new TouchKart();
        t.Frame();
        // No finger is down, so the accelerator comes from the auto forward option alone.
        Assert.Equal((1f, 0f), (t.car.m_ctrl.accel, t.car.m_ctrl.brake));
        Assert.True(t.driver.GoForward());

        t.Down(1, t.hud.backBtn!);
        t.Frame();
        Assert.Equal((0f, 1f), (t.car.m_ctrl.accel, t.car.m_ctrl.brake));   // brake wins over the held accelerator
        t.Lift(1);
        t.Frame();
        Assert.Equal((1f, 0f), (t.car.m_ctrl.accel, t.car.m_ctrl.brake));

        // The option sits in the layout panel: open it, untick "Auto forward", close it.
        t.Tap(t.hud.uiSettingsBtnImage!);
        var autoForward = t.hud.touchOptionsPanel!.transform.Find("AutoForward")!.GetComponent<KartEngine.UI.Toggle>()!;
        t.Tap(autoForward);
        // The second tap on the same button closes the panel again; while it is open the touch
        // buttons do not act, so driving is only checked after this.
        t.Tap(t.hud.uiSettingsBtnImage!);
        Assert.False(t.hud.useAutoForward);
        t.Frame();
        Assert.Equal((0f, 0f), (t.car.m_ctrl.accel, t.car.m_ctrl.brake));
    }

    // Joystick radius 150 px; the finger's offset from the stick's centre, as a fraction of it.
    [Theory]
    [InlineData(0, 0.9f, 1f)]       // 1.08 clamped
    [InlineData(0, 0.5f, 0.6f)]
    [InlineData(0, -0.5f, -0.6f)]
    [InlineData(0, 0.005f, 0f)]     // inside the dead zone
    [InlineData(1, 0.5f, 1f)]       // the buttons' gain of 2
    [InlineData(1, -0.25f, -0.5f)]
    [InlineData(1, 3f, 1f)]         // past the stick's edge
    public void Steering_follows_the_finger_on_the_stick_with_the_layouts_gain(int layout, float offset, float steer)
    {
        // Steering is the offset times the layout's gain, limited to the range -1 to 1. Layout 0
        // has a gain of 1.2, so 0.5 gives 0.6 and 0.9 gives 1.08, cut to 1. Layout 1 has a gain of
        // 2, so -0.25 gives -0.5 and 3 gives 6, cut to 1.
        using var t = new TouchKart(steeringLayout: layout);
        var stick = TouchKart.Centre(t.hud.relateJoyStick!);
        // Press near the centre, then slide: the stick keeps following a finger that leaves it.
        t.Down(2, stick + new System.Numerics.Vector2(MathF.Sign(offset) * 10f, 0));
        t.Frame();
        // The extra 40 px upwards must not change the result, as only the horizontal offset
        // steers. With an offset of 3 the finger is 450 px out, three times the radius.
        t.Down(2, stick + new System.Numerics.Vector2(offset * 150f, 40f));
        t.Frame();
        Assert.Equal(steer, t.car.m_ctrl.steer, 3);
        Assert.Equal(steer, t.driver.inputHorizontal, 3);
        t.Lift(2);
        t.Frame();
        Assert.Equal(0f, t.car.m_ctrl.steer);
    }

    [Fact]
    public void The_profiles_steering_layout_picks_the_slider_or_the_two_arrows_and_the_pressed_side_lights_up()
    {
        // Scoped in its own block so that the first phone is disposed before the second one is
        // built.
        using (var slider = new TouchKart(steeringLayout: 0))
        {
            Assert.Equal(1f, slider.hud.sliderHandleImage!.color.a);
            Assert.False(HudFixture.Shown(slider.hud.leftBtnImage));
        }
        using var t = new TouchKart(steeringLayout: 1);
        var h = t.hud;
        // The slider is hidden by alpha, not by being switched off, which is why this checks
        // colours where the arrows are checked with Shown.
        Assert.Equal((0f, 0f), (h.sliderBGImage!.color.a, h.sliderHandleImage!.color.a));
        Assert.True(HudFixture.Shown(h.leftBtnImage) && HudFixture.Shown(h.rightBtnImage));
        t.Down(3, h.leftBtnImage!);
        t.Frame();
        Assert.Equal(-1f, t.car.m_ctrl.steer);
        Assert.Equal((1f, CarUIManager.SteeringArrowIdleAlpha), (h.leftBtnImage!.color.a, h.rightBtnImage!.color.a));
        t.Lift(3);
        t.Frame();
        Assert.Equal((CarUIManager.SteeringArrowIdleAlpha, CarUIManager.SteeringArrowIdleAlpha), (h.leftBtnImage.color.a, h.rightBtnImage.color.a));
    }

    [Fact]
    public void Item_and_reset_act_on_the_release_for_exactly_one_frame()
    {
        using var t = new TouchKart();
        // Samples both release flags during the frame update, because they may be cleared again
        // before Frame returns.
        var seen = t.Record(() => (item: t.driver.IsItemKeyRelease(), reset: t.driver.IsResetPosKeyRelease()));
        var used = new List<bool>();

        t.Down(4, t.hud.itemBtn1!);
        t.Down(5, t.hud.resetBtn!);
        // Three held frames, then three after the lift: only the fourth entry may be true, in
        // UseItem as well as in the sampled flags.
        for (int i = 0; i < 3; i++) { t.Frame(); used.Add(t.driver.UseItem()); }
        t.Lift(4);
        t.Lift(5);
        for (int i = 0; i < 3; i++) { t.Frame(); used.Add(t.driver.UseItem()); }

        Assert.Equal([false, false, false, true, false, false], used);
        // TakeLast(6) lines the samples up with the six frames of the two loops.
        Assert.Equal([false, false, false, true, false, false], seen.TakeLast(6).Select(s => s.item));
        Assert.Equal([false, false, false, true, false, false], seen.TakeLast(6).Select(s => s.reset));
        Assert.False(t.hud.isMobileItemPressed || t.hud.isResetPosPressed);

        // The small bubble with the next item on the item button uses the item too.
        t.Tap(t.hud.itemBtn2!);
        // Tap ends with the frame of the release, so the one-frame request can still be read here.
        Assert.True(t.driver.UseItem());
    }

    [Fact]
    public void Touch_buttons_are_quiet_while_the_layout_is_edited()
    {
        using var t = new TouchKart();
        t.Tap(t.hud.uiSettingsBtnImage!);
        Assert.True(t.hud.inUIEditMode);
        // Recording starts after the panel is open and covers both frames of the item tap below,
        // so a request lasting one frame would be caught.
        var seen = t.Record(() => t.driver.IsItemKeyRelease());
        t.Down(1, t.hud.driftBtn!);
        t.Down(2, t.hud.backBtn!);
        t.Frame();
        Assert.False(t.driver.InputDrifting());
        Assert.False(t.driver.GoBackward());
        t.Lift(1);
        t.Lift(2);
        t.Tap(t.hud.itemBtn1!);
        Assert.DoesNotContain(true, seen);
    }

    /// <summary>
    /// Needs no finger, since auto forward does the driving; gives false if the speed is not
    /// reached within ten seconds.
    /// </summary>
    static bool Faster(TouchKart t, float speed) => t.Until(() => t.car.forwardSpeed > speed, 10f);

    /// <summary>
    /// How the drift ends decides whether it earns the short boost. HeldLong keeps the button down
    /// for 26 frames, about half a second, Tapped for 2, and WhileBoosting holds as long as
    /// HeldLong but starts a long boost before the last held frame.
    /// </summary>
    public enum DriftEnd { HeldLong, Tapped, WhileBoosting }

    /// <summary>
    /// Steer right with one finger and hold drift with another; release drift (and steering) and watch
    /// the accelerator and the boost frame by frame for two seconds.
    /// </summary>
    static (List<(bool forward, bool boosting, BoosterType type, bool window)> frames, bool qualified) Drift(TouchKart t, DriftEnd how)
    {
        Assert.True(Faster(t, 40f), "auto forward brings the kart up to speed");
        var stick = TouchKart.Centre(t.hud.relateJoyStick!);
        // 135 px is 0.9 of the stick's radius, enough for full right steering with either layout's
        // gain. A drift needs steering, so this finger goes down along with the drift button.
        t.Down(1, stick + new System.Numerics.Vector2(135, 0));
        t.Down(2, t.hud.driftBtn!);
        t.Frames(how == DriftEnd.Tapped ? 1 : 25);
        if (how == DriftEnd.WhileBoosting)
            using (t.world.Enter()) t.car.EnterLongBoostMode();
        t.Frame();
        t.Lift(2);
        t.Lift(1);
        t.Frame();
        // Has to be read before the recording loop, because the flag is cleared once the short
        // boost has fired.
        bool qualified = t.driver.canTriggerSmallBoost;
        var frames = new List<(bool, bool, BoosterType, bool)>();
        for (int i = 0; i < 100; i++)
        {
            t.Frame();
            frames.Add((t.driver.GoForward(), t.car.isBoosting, t.car.selfBoosterType, t.car.enableSmallBoostTrigger));
        }
        return (frames, qualified);
    }

    [Fact]
    public void A_held_drift_lifts_the_accelerator_for_a_moment_and_the_fresh_press_fires_the_short_boost()
    {
        using var t = new TouchKart();
        var (frames, qualified) = Drift(t, DriftEnd.HeldLong);
        Assert.True(qualified);
        int fired = frames.FindIndex(f => f.boosting);
        Assert.True(fired > 0, "the short boost fires");
        Assert.Equal(BoosterType.Drift, frames[fired].type);
        Assert.True(frames[fired].forward, "it fires on the frame the accelerator comes back");
        Assert.False(frames[fired - 1].forward);
        Assert.False(frames[fired - 2].forward);
        // The first lifted frame and the firing frame bound the stretch to check. With lifted at 3
        // and fired at 8, frames 3 to 7 must have neither accelerator nor boost, and frame 8
        // onwards must have the accelerator.
        int lifted = frames.FindIndex(f => !f.forward);
        Assert.True(frames.Skip(lifted).Take(fired - lifted).All(f => !f.forward && !f.boosting), "lifted in one stretch until it fires");
        Assert.True(frames.Skip(fired).All(f => f.forward), "the accelerator stays down afterwards");
        Assert.False(t.driver.canTriggerSmallBoost);
    }

    [Fact]
    public void With_the_automatic_boost_switched_off_the_boost_button_appears_after_a_drift_and_fires_it()
    {
        using var t = new TouchKart();
        t.Tap(t.hud.uiSettingsBtnImage!);
        t.Tap(t.hud.touchOptionsPanel!.transform.Find("AutoBoost")!.GetComponent<KartEngine.UI.Toggle>()!);
        t.Tap(t.hud.uiSettingsBtnImage!);
        Assert.False(t.hud.useAutoSmallBoost);
        Assert.False(HudFixture.Shown(t.hud.mannualForwardBtn));

        Assert.True(Faster(t, 40f));
        var stick = TouchKart.Centre(t.hud.relateJoyStick!);
        t.Down(1, stick + new System.Numerics.Vector2(135, 0));
        t.Down(2, t.hud.driftBtn!);
        t.Frames(25);
        t.Lift(2);
        t.Lift(1);
        // The button is tied to the boost window, which opens some frames after the drift ends, so
        // the test polls for it for up to two seconds.
        Assert.True(t.Until(() => HudFixture.Shown(t.hud.mannualForwardBtn), 2f), "the button shows while the window is open");
        Assert.False(t.car.isBoosting);
        Assert.True(t.driver.GoForward(), "no accelerator lift without the automatic boost");

        // With no automatic lift the accelerator is never pressed afresh, so the button press has
        // to fire the boost in its place.
        t.Tap(t.hud.mannualForwardBtn!);
        Assert.True(t.car.isBoosting);
        Assert.Equal(BoosterType.Drift, t.car.selfBoosterType);
        Assert.False(t.hud.useMannualForward, "the kart consumed the press");
        Assert.False(HudFixture.Shown(t.hud.mannualForwardBtn));
    }

    [Theory]
    [InlineData(DriftEnd.Tapped)]
    [InlineData(DriftEnd.WhileBoosting)]
    public void A_drift_tap_or_a_drift_released_while_boosting_never_fires_the_small_boost(DriftEnd how)
    {
        using var t = new TouchKart();
        var (frames, qualified) = Drift(t, how);
        Assert.False(qualified);
        Assert.All(frames, f => Assert.True(f.forward, "the accelerator is never lifted"));
        // Tests the type as well, because in the WhileBoosting case the long boost may still be
        // running in these frames; only a Drift boost is ruled out.
        Assert.DoesNotContain(frames, f => f.boosting && f.type == BoosterType.Drift);
        // The tap was still a drift: the window opened after it, it just had nothing to fire it.
        if (how == DriftEnd.Tapped) Assert.Contains(frames, f => f.window);
    }
}
