/*
 * Checks how Value and PassThrough actions turn control changes into started, performed and
 * canceled events, and what ReadValue gives afterwards. Tests that care about events wrap the
 * action in rig.Watch, which logs them as text, and rig.Take hands over the log for comparison.
 * Device setters only queue a state, so each needs a rig.Frame before its effect can be asserted.
 * The last tests cover mouse movement that adds up within a frame, and values that are not finite.
 */
using System.Numerics;

namespace KartEngine.Tests.Input;

public class ValueActionTests
{
    [Fact]
    public void A_value_starts_off_rest_performs_on_change_and_cancels_at_rest()
    {
        using var rig = new InputRig();
        var a = rig.Watch(rig.NewMap().AddAction("Look", expectedControlType: "Vector2", binding: "<Gamepad>/rightStick"));
        a.Enable();
        // The first value gives both started and performed, its repeat gives nothing, the third
        // gives performed and the return to zero gives canceled: four frames, four events.
        foreach (var v in new[] { new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.75f, -0.25f), Vector2.Zero })
        {
            rig.gamepad.SetRightStick(v);
            rig.Frame();
        }
        Assert.Equal(["Look started (0.5,0)", "Look performed (0.5,0)", "Look performed (0.75,-0.25)", "Look canceled (0,0)"], rig.Take());
    }

    [Fact]
    public void A_value_reports_a_control_already_held_when_enabled()
    {
        using var rig = new InputRig();
        // The stick is moved and processed before the action exists, so no later change of the
        // control can trigger the events; enabling has to pick up the held state.
        rig.gamepad.SetLeftStick(new Vector2(0, 1));
        rig.Frame();
        var a = rig.Watch(rig.NewMap().AddAction("Move", binding: "<Gamepad>/leftStick"));
        a.Enable();
        Assert.Equal(Vector2.Zero, a.ReadValue<Vector2>()); // reported by the next input update
        rig.Frame();
        Assert.Equal(["Move started (0,1)", "Move performed (0,1)"], rig.Take());
        Assert.Equal(new Vector2(0, 1), a.ReadValue<Vector2>());
    }

    [Fact]
    public void The_strongest_binding_drives_a_value()
    {
        using var rig = new InputRig();
        var a = rig.NewMap().AddAction("Move", expectedControlType: "Vector2");
        a.AddBinding("<Gamepad>/leftStick");
        a.AddCompositeBinding("2DVector").With("up", "<Keyboard>/w").With("down", "<Keyboard>/s").With("left", "<Keyboard>/a").With("right", "<Keyboard>/d");
        a.Enable();

        rig.gamepad.SetLeftStick(new Vector2(0.3f, 0));
        rig.Frame();
        Assert.Equal(new Vector2(0.3f, 0), a.ReadValue<Vector2>());
        Assert.Same(rig.gamepad.leftStick, a.activeControl);

        // The stick is still held at length 0.3, but the key gives the composite a vector of
        // length 1, so the composite wins. The active control is then the key itself, not the
        // composite.
        rig.keyboard.Press(Key.W);
        rig.Frame();
        Assert.Equal(new Vector2(0, 1), a.ReadValue<Vector2>());
        Assert.Same(rig.keyboard[Key.W], a.activeControl);
    }

    [Fact]
    public void Reading_a_value_as_the_wrong_type_is_an_error()
    {
        using var rig = new InputRig();
        var a = rig.NewMap().AddAction("Move", expectedControlType: "Vector2", binding: "<Gamepad>/leftStick");
        a.Enable();
        rig.Frame();
        // The bound control gives a Vector2, so asking for a float throws instead of returning
        // zero or one of the axes.
        Assert.Throws<InvalidOperationException>(() => a.ReadValue<float>());
    }

    [Fact]
    public void Controls_of_the_wrong_type_are_skipped_with_a_log_line()
    {
        using var rig = new InputRig();
        using var log = rig.world.Log.Capture();
        var a = rig.NewMap().AddAction("Steer", expectedControlType: "Axis");
        // The whole stick gives a Vector2 and does not fit an Axis action, so only its x child
        // drives the value: -0.5 out of (-0.5, 0.9). The bad binding must not stop the good one
        // from working.
        a.AddBinding("<Gamepad>/leftStick").AddBinding("<Gamepad>/leftStick/x");
        a.Enable();
        rig.gamepad.SetLeftStick(new Vector2(-0.5f, 0.9f));
        rig.Frame();
        Assert.Equal(-0.5f, a.ReadValue<float>());
        Assert.True(log.Contains("/Gamepad/leftStick gives a Vector2"));
    }

    [Fact]
    public void Pass_through_reports_every_change_of_every_control()
    {
        using var rig = new InputRig();
        var a = rig.Watch(rig.NewMap().AddAction("Point", InputActionType.PassThrough, expectedControlType: "Vector2"));
        a.AddBinding("<Mouse>/position").AddBinding("<Touchscreen>/touch*/position");
        a.Enable();
        rig.mouse.MoveTo(new Vector2(100, 50));
        rig.Frame();
        rig.mouse.MoveTo(new Vector2(100, 50)); // no change
        rig.Frame();
        // Two fingers land in one frame and each gets its own event, with no contest for the
        // strongest control. ReadValue then holds the last one reported, (30,40).
        rig.touch.BeginTouch(7, new Vector2(10, 20));
        rig.touch.BeginTouch(8, new Vector2(30, 40));
        rig.Frame();
        Assert.Equal(["Point performed (100,50)", "Point performed (10,20)", "Point performed (30,40)"], rig.Take());
        Assert.Equal(new Vector2(30, 40), a.ReadValue<Vector2>());
    }

    [Fact]
    public void Pass_through_buttons_read_as_pressed_and_released()
    {
        using var rig = new InputRig();
        var clicks = new List<bool>();
        // With initialStateCheck set, the button pressed before Enable is reported in the first
        // frame after it, which gives the first true in the list.
        var a = rig.NewMap().AddAction("Click", InputActionType.PassThrough, expectedControlType: "Button", initialStateCheck: true);
        a.AddBinding("<Mouse>/leftButton").AddBinding("<Touchscreen>/touch*/press");
        a.performed += c => clicks.Add(c.ReadValueAsButton());
        rig.mouse.Press();
        rig.Frame();
        a.Enable();
        rig.Frame(); // initial state check reports the held button
        // The release and the new touch fall in the same frame but come from different controls,
        // so both are reported: false for the mouse, then true for the finger.
        rig.mouse.Release();
        rig.touch.BeginTouch(1, Vector2.One);
        rig.Frame();
        Assert.Equal([true, false, true], clicks);
    }

    [Fact]
    public void Mouse_delta_and_scroll_add_up_within_a_frame_and_rest_after_it()
    {
        using var rig = new InputRig();
        var look = rig.Watch(rig.NewMap().AddAction("Look", expectedControlType: "Vector2", binding: "<Pointer>/delta"));
        look.Enable();
        rig.mouse.MoveTo(new Vector2(10, 10));
        rig.Frame();
        // Throws away the events of the first move. That move leaves the action started, which is
        // why the next frame logs performed without a second started.
        rig.Take();

        rig.mouse.MoveBy(new Vector2(3, 4));
        rig.mouse.MoveBy(new Vector2(1, 1));
        rig.mouse.Scroll(new Vector2(0, 1));
        rig.mouse.Scroll(new Vector2(0, 2));
        rig.Frame();
        // The moves add up to (3,4) + (1,1) = (4,5), which takes the position from (10,10) to
        // (14,15). The scroll adds up to 1 + 2 = 3.
        Assert.Equal(new Vector2(4, 5), rig.mouse.delta.ReadValue());
        Assert.Equal(new Vector2(14, 15), rig.mouse.position.ReadValue());
        Assert.Equal(new Vector2(0, 3), rig.mouse.scroll.ReadValue());
        Assert.Equal(["Look performed (4,5)"], rig.Take());

        // Nothing is queued for this frame, so delta and scroll fall back to zero by themselves
        // and the action cancels.
        rig.Frame();
        Assert.Equal(Vector2.Zero, rig.mouse.delta.ReadValue());
        Assert.Equal(Vector2.Zero, rig.mouse.scroll.ReadValue());
        Assert.Equal(["Look canceled (0,0)"], rig.Take());
    }

    [Fact]
    public void Non_finite_values_from_the_back_end_read_as_rest()
    {
        using var rig = new InputRig();
        rig.gamepad.SetLeftStick(new Vector2(float.NaN, float.PositiveInfinity));
        rig.gamepad.SetRightTrigger(float.NaN);
        rig.mouse.MoveTo(new Vector2(float.NaN, 5));
        rig.Frame();
        Assert.Equal(Vector2.Zero, rig.gamepad.leftStick.ReadValue());
        Assert.Equal(0f, rig.gamepad.rightTrigger.ReadValue());
        // Each component is cleaned separately: x is NaN and becomes 0, while the valid y of 5 is
        // kept.
        Assert.Equal(new Vector2(0, 5), rig.mouse.position.ReadValue());
    }
}
