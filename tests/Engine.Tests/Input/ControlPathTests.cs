/*
 * Checks how control paths select controls from the rig's devices. InputControlPath.Match receives
 * a pattern and a device list, and the tests compare the full paths of the controls it yields,
 * order included. Results follow the order in which InputRig adds its devices: keyboard, mouse,
 * gamepad, touch screen.
 */
namespace KartEngine.Tests.Input;

public class ControlPathTests
{
    /// <summary>
    /// Matching ignores case and reports the control's own name, so the alias &lt;Gamepad&gt;/a
    /// comes back as buttonSouth. &lt;Pointer&gt; covers both mouse and touch screen, and braces
    /// select by usage across devices. A path that fits nothing, or names only a device, gives an
    /// empty result and no exception.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/w", "/Keyboard/w")]
    [InlineData("<Keyboard>/upArrow", "/Keyboard/upArrow")]
    [InlineData("<keyboard>/UPARROW", "/Keyboard/upArrow")]
    [InlineData("<Keyboard>/shift", "/Keyboard/shift")]
    [InlineData("<Keyboard>/ctrl", "/Keyboard/ctrl")]
    [InlineData("<Gamepad>/leftStick", "/Gamepad/leftStick")]
    [InlineData("<Gamepad>/leftStick/left", "/Gamepad/leftStick/left")]
    [InlineData("<Gamepad>/rightStick/up", "/Gamepad/rightStick/up")]
    [InlineData("<Gamepad>/dpad/right", "/Gamepad/dpad/right")]
    [InlineData("<Gamepad>/a", "/Gamepad/buttonSouth")]
    [InlineData("<Gamepad>/rightStickPress", "/Gamepad/rightStickPress")]
    [InlineData("<Mouse>/leftButton", "/Mouse/leftButton")]
    [InlineData("<Mouse>/scroll", "/Mouse/scroll")]
    [InlineData("*/{Submit}", "/Keyboard/enter /Keyboard/numpadEnter /Gamepad/buttonSouth")]
    [InlineData("*/{Cancel}", "/Keyboard/escape /Gamepad/buttonEast")]
    [InlineData("<Pointer>/delta", "/Mouse/delta /Touchscreen/delta")]
    [InlineData("<Pointer>/position", "/Mouse/position /Touchscreen/position")]
    [InlineData("<Touchscreen>/primaryTouch/tap", "/Touchscreen/primaryTouch/tap")]
    [InlineData("<Touchscreen>/touch1*/press", "/Touchscreen/touch1/press")]
    [InlineData("<Gamepad>/*Trigger", "/Gamepad/leftTrigger /Gamepad/rightTrigger")]
    [InlineData("<Joystick>/stick", "")]
    [InlineData("<XRController>/{Primary2DAxis}", "")]
    [InlineData("<Keyboard>/noSuchKey", "")]
    [InlineData("<Keyboard>", "")]
    public void Paths_name_the_right_controls(string path, string expected)
    {
        using var rig = new InputRig();
        var found = InputControlPath.Match(path, rig.input.devices).Select(c => c.path);
        Assert.Equal(expected, string.Join(" ", found));
    }

    [Fact]
    public void Touch_wildcard_matches_every_finger()
    {
        using var rig = new InputRig();
        var found = InputControlPath.Match("<Touchscreen>/touch*/position", rig.input.devices);
        // The pattern is anchored at the start of the name, so primaryTouch is not among the
        // matches.
        Assert.Equal(Enumerable.Range(0, Touchscreen.MaxTouches).Select(i => $"/Touchscreen/touch{i}/position"), found.Select(c => c.path));
    }

    [Fact]
    public void A_second_device_of_a_layout_gets_its_own_name_and_both_match()
    {
        using var rig = new InputRig();
        var second = rig.input.AddDevice<Gamepad>();
        Assert.Equal("Gamepad1", second.name);
        Assert.Equal(["/Gamepad/buttonSouth", "/Gamepad1/buttonSouth"], InputControlPath.Match("<Gamepad>/buttonSouth", rig.input.devices).Select(c => c.path));
        // Adding a second gamepad does not change which one the input system reports as its
        // gamepad.
        Assert.Same(rig.gamepad, rig.input.gamepad);
    }
}
