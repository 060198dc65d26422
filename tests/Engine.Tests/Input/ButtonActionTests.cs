/*
 * Pins down how button actions turn device input into callbacks and per-frame flags. Each test
 * feeds a rig device, calls Frame so that the input takes effect, then compares the action's state
 * or the log that Watch fills and Take empties. Because Take clears the log, each comparison
 * covers only the callbacks since the previous one. The cases cover digital and analog presses,
 * several bindings on one action, enabling and disabling, and removal of a device.
 */
namespace KartEngine.Tests.Input;

public class ButtonActionTests
{
    /// <summary>
    /// Maps a device name from the test data to the one control that its binding path names, so a
    /// single test body can drive three kinds of device.
    /// </summary>
    static void Set(InputRig rig, string device, bool down)
    {
        switch (device)
        {
            case "keyboard": rig.keyboard.SetKey(Key.R, down); break;
            case "gamepad": rig.gamepad.SetButton(GamepadButton.LeftShoulder, down); break;
            case "mouse": rig.mouse.SetButton(MouseButton.Left, down); break;
        }
    }

    [Theory]
    [InlineData("keyboard", "<Keyboard>/r")]
    [InlineData("gamepad", "<Gamepad>/leftShoulder")]
    [InlineData("mouse", "<Mouse>/leftButton")]
    public void Press_hold_release(string device, string path)
    {
        using var rig = new InputRig();
        var a = rig.Watch(rig.NewMap().AddAction("Reset", InputActionType.Button, path));
        a.actionMap!.Enable();
        rig.Frame();

        Set(rig, device, true);
        rig.Frame();
        Assert.Equal(["Reset started 1", "Reset performed 1"], rig.Take());
        Assert.True(a.IsPressed() && a.WasPressedThisFrame() && !a.WasReleasedThisFrame());

        // A frame without new input raises no callback; IsPressed stays true while
        // WasPressedThisFrame drops back to false.
        rig.Frame();
        Assert.Empty(rig.Take());
        Assert.True(a.IsPressed() && !a.WasPressedThisFrame());

        Set(rig, device, false);
        rig.Frame();
        Assert.Equal(["Reset canceled 0"], rig.Take());
        Assert.True(!a.IsPressed() && a.WasReleasedThisFrame());
        // After a release the action is Waiting, still enabled and ready for the next press;
        // Disabled is only reached by disabling it.
        Assert.Equal(InputActionPhase.Waiting, a.phase);
    }

    [Fact]
    public void A_tap_between_two_frames_is_seen_as_press_and_release_in_one_frame()
    {
        using var rig = new InputRig();
        var a = rig.Watch(rig.NewMap().AddAction("Item", InputActionType.Button, "<Keyboard>/ctrl"));
        a.actionMap!.Enable();
        rig.Frame();

        // Both changes arrive before one Frame. Looking only at the final key state would miss the
        // tap, so the changes have to be handled in order.
        rig.keyboard.Press(Key.LeftCtrl);
        rig.keyboard.Release(Key.LeftCtrl);
        rig.Frame();
        Assert.Equal(["Item started 1", "Item performed 1", "Item canceled 0"], rig.Take());
        Assert.True(a.WasPressedThisFrame() && a.WasReleasedThisFrame() && !a.IsPressed());
        Assert.True(rig.keyboard.ctrlKey.wasPressedThisFrame && rig.keyboard.ctrlKey.wasReleasedThisFrame);
    }

    [Fact]
    public void Letting_go_of_one_of_two_held_keys_keeps_the_action_pressed()
    {
        using var rig = new InputRig();
        var map = rig.NewMap();
        var left = rig.Watch(map.AddAction("Left", InputActionType.Button));
        left.AddBinding("<Keyboard>/a").AddBinding("<Keyboard>/leftArrow");
        map.Enable();
        rig.Frame();

        rig.keyboard.Press(Key.A); rig.Frame();
        rig.keyboard.Press(Key.LeftArrow); rig.Frame();
        rig.keyboard.Release(Key.A); rig.Frame();
        // Start and perform are logged once over three frames: the second key adds no press, and
        // releasing the first does not cancel. The active control moves on to the key that is
        // still down.
        Assert.Equal(["Left started 1", "Left performed 1"], rig.Take());
        Assert.True(left.IsPressed());
        Assert.Same(rig.keyboard[Key.LeftArrow], left.activeControl);

        rig.keyboard.Release(Key.LeftArrow); rig.Frame();
        Assert.Equal(["Left canceled 0"], rig.Take());
    }

    // An analog trigger presses at 0.5 and, once pressed, stays pressed down to 0.375.
    [Theory]
    [InlineData("0.4 0.6 0.45 0.3", "- pressed - released")]
    [InlineData("0.5 0.376 0.374 0.5", "pressed - released pressed")]
    [InlineData("0.49 0.2 1 0", "- - pressed released")]
    public void Analog_buttons_press_at_the_press_point_and_release_below_it(string values, string expected)
    {
        using var rig = new InputRig();
        var a = rig.NewMap().AddAction("Fire", InputActionType.Button, "<Gamepad>/rightTrigger");
        a.actionMap!.Enable();
        rig.Frame();
        var seen = new List<string>();
        foreach (var v in values.Split(' '))
        {
            rig.gamepad.SetRightTrigger(float.Parse(v, System.Globalization.CultureInfo.InvariantCulture));
            rig.Frame();
            seen.Add(a.WasPressedThisFrame() ? "pressed" : a.WasReleasedThisFrame() ? "released" : "-");
            // The trigger control must agree with the action at each step, so both have to hold on
            // to a press between 0.375 and 0.5, as with 0.45 after 0.6.
            Assert.Equal(a.IsPressed(), rig.gamepad.rightTrigger.isPressed);
        }
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { "Drift started 1", "Drift performed 1" })]
    public void A_key_held_when_the_action_is_enabled_counts_only_with_an_initial_state_check(bool initialCheck, string[] expected)
    {
        using var rig = new InputRig();
        var a = rig.Watch(rig.NewMap().AddAction("Drift", InputActionType.Button, "<Keyboard>/shift", initialStateCheck: initialCheck));
        // The key goes down and a frame passes before the action is enabled, so enabling finds it
        // already held instead of seeing it change.
        rig.keyboard.Press(Key.RightShift);
        rig.Frame();

        a.Enable();
        rig.Frame();
        Assert.Equal(expected, rig.Take());
        Assert.Equal(initialCheck, a.IsPressed());

        // Without the check, the held key must be let go and pressed again.
        rig.keyboard.Release(Key.RightShift); rig.Frame();
        // The other shift key is used on purpose: the binding names the combined shift control,
        // which either side can press.
        rig.keyboard.Press(Key.LeftShift); rig.Frame();
        Assert.True(a.WasPressedThisFrame());
    }

    [Fact]
    public void Disabling_cancels_a_held_action_and_ignores_input_until_enabled_again()
    {
        using var rig = new InputRig();
        var a = rig.Watch(rig.NewMap().AddAction("Swap", InputActionType.Button, "<Keyboard>/alt"));
        a.Enable();
        rig.keyboard.Press(Key.LeftAlt);
        rig.Frame();
        // Drops the started and performed lines so that the next Take shows only what Disable
        // causes.
        rig.Take();

        a.Disable();
        // The cancel comes straight from Disable, without a frame, and reads 1 because the key is
        // still down. A cancel caused by releasing the key reads 0.
        Assert.Equal(["Swap canceled 1"], rig.Take());
        Assert.False(a.IsPressed());
        Assert.Equal(InputActionPhase.Disabled, a.phase);

        rig.keyboard.Release(Key.LeftAlt); rig.Frame();
        rig.keyboard.Press(Key.LeftAlt); rig.Frame();
        Assert.Empty(rig.Take());

        // The key is still held here and no initial state check was asked for, so enabling raises
        // nothing and neither does the release; only the new press counts.
        a.Enable();
        rig.keyboard.Release(Key.LeftAlt); rig.Frame();
        rig.keyboard.Press(Key.LeftAlt); rig.Frame();
        Assert.Equal(["Swap started 1", "Swap performed 1"], rig.Take());
    }

    [Fact]
    public void Removing_the_device_that_holds_an_action_cancels_it()
    {
        using var rig = new InputRig();
        var a = rig.Watch(rig.NewMap().AddAction("Submit", InputActionType.Button, "<Gamepad>/buttonSouth"));
        a.Enable();
        rig.gamepad.Press(GamepadButton.South);
        rig.Frame();
        rig.Take();

        rig.input.RemoveDevice(rig.gamepad);
        rig.Frame();
        // With its device gone the action has no control left to read, so the cancel carries 0,
        // unlike the 1 seen when disabling.
        Assert.Equal(["Submit canceled 0"], rig.Take());
        Assert.Empty(a.controls);

        // A gamepad added later is picked up by the action while it stays enabled, with no second
        // Enable call.
        var again = rig.input.AddDevice<Gamepad>();
        again.Press(GamepadButton.South);
        rig.Frame();
        Assert.Equal(["Submit started 1", "Submit performed 1"], rig.Take());
    }
}
