/*
 * Tests how control schemes, binding masks and device lists narrow what an asset responds to. Most
 * tests share one asset with a single drift action bound to keyboard, gamepad and mouse, where
 * only the first two bindings belong to a scheme group. Some press devices and see which still
 * work; others ask a scheme to pick devices, or search bindings by mask.
 */
namespace KartEngine.Tests.Input;

public class SchemeTests
{
    static InputActionAsset Drift(InputRig rig)
    {
        var asset = new InputActionAsset("Kart") { inputSystem = rig.input };
        asset.AddControlScheme("Keyboard&Mouse").WithRequiredDevice("<Keyboard>").WithRequiredDevice("<Mouse>");
        asset.AddControlScheme("Gamepad").WithRequiredDevice("<Gamepad>");
        asset.AddControlScheme("Touch").WithRequiredDevice("<Touchscreen>");
        // The rig has no joystick, which gives the tests a scheme that cannot be satisfied.
        asset.AddControlScheme("Joystick").WithRequiredDevice("<Joystick>");
        var a = asset.AddActionMap("Player").AddAction("KartDrift", InputActionType.Button);
        // The order matters to the lookup test: keyboard is binding 0, gamepad 1 and mouse 2. The
        // mouse binding has no group on purpose.
        a.AddBinding("<Keyboard>/shift", "Keyboard&Mouse").AddBinding("<Gamepad>/buttonSouth", "Gamepad").AddBinding("<Mouse>/rightButton");
        asset.Enable();
        return asset;
    }

    [Theory]
    [InlineData(null, "keyboard gamepad mouse")]
    [InlineData("Gamepad", "gamepad mouse")]           // the unscheduled mouse binding belongs to every scheme
    [InlineData("Keyboard&Mouse", "keyboard mouse")]
    [InlineData("Touch", "mouse")]
    public void A_binding_mask_keeps_the_bindings_of_one_scheme(string? group, string expected)
    {
        using var rig = new InputRig();
        var asset = Drift(rig);
        // The asset is already enabled at this point, so the mask has to take effect on live
        // bindings.
        if (group != null) asset.bindingMask = InputBinding.MaskByGroup(group);
        var works = new List<string>();
        foreach (var (device, press, release) in new (string, Action, Action)[]
        {
            ("keyboard", () => rig.keyboard.Press(Key.LeftShift), () => rig.keyboard.Release(Key.LeftShift)),
            ("gamepad", () => rig.gamepad.Press(GamepadButton.South), () => rig.gamepad.Release(GamepadButton.South)),
            ("mouse", () => rig.mouse.Press(MouseButton.Right), () => rig.mouse.Release(MouseButton.Right)),
        })
        {
            press(); rig.Frame();
            if (asset["KartDrift"].IsPressed()) works.Add(device);
            // Each device is released before the next is tried; otherwise a held control would
            // keep the action pressed and credit the wrong device.
            release(); rig.Frame();
        }
        Assert.Equal(expected, string.Join(" ", works));
    }

    [Fact]
    public void A_device_list_limits_the_set_to_those_devices()
    {
        using var rig = new InputRig();
        var asset = Drift(rig);
        var second = rig.input.AddDevice<Gamepad>();
        // From here only the second gamepad counts. The first is pressed but ignored, and the
        // keyboard and mouse bindings resolve to no controls either.
        asset.devices = [second];
        rig.gamepad.Press(GamepadButton.South);
        rig.Frame();
        Assert.False(asset["KartDrift"].IsPressed());
        second.Press(GamepadButton.South);
        rig.Frame();
        Assert.True(asset["KartDrift"].IsPressed());
        Assert.Equal([second.buttonSouth], asset["KartDrift"].controls);
    }

    /// <summary>
    /// A failed match still lists the devices it did find: with only a keyboard present,
    /// Keyboard&amp;Mouse fails yet returns Keyboard. Callers must check isSuccessful before using
    /// the list. Devices the scheme does not ask for are left out.
    /// </summary>
    [Theory]
    [InlineData("Keyboard&Mouse", "keyboard mouse", true, "Keyboard Mouse")]
    [InlineData("Keyboard&Mouse", "keyboard", false, "Keyboard")]
    [InlineData("Gamepad", "keyboard mouse gamepad", true, "Gamepad")]
    [InlineData("Touch", "touch", true, "Touchscreen")]
    [InlineData("Joystick", "keyboard gamepad touch", false, "")]
    public void Schemes_pick_their_required_devices(string scheme, string present, bool ok, string picked)
    {
        using var rig = new InputRig();
        var asset = Drift(rig);
        // The type arguments are spelled out because the switch arms yield different device
        // classes, which need InputDevice as their common type.
        var devices = present.Split(' ').Select<string, InputDevice>(p => p switch
        {
            "keyboard" => rig.keyboard, "mouse" => rig.mouse, "gamepad" => rig.gamepad, _ => rig.touch,
        });
        var match = asset.FindControlScheme(scheme)!.PickDevicesFrom(devices);
        Assert.Equal(ok, match.isSuccessful);
        Assert.Equal(picked, string.Join(" ", match.devices.Select(d => d.name)));
    }

    [Fact]
    public void Optional_devices_may_be_missing_and_schemes_tell_their_devices()
    {
        using var rig = new InputRig();
        var s = new InputControlScheme("Keyboard&Mouse").WithRequiredDevice("<Keyboard>").WithOptionalDevice("<Mouse>");
        Assert.True(s.PickDevicesFrom([rig.keyboard]).isSuccessful);
        // An optional device counts as supported, even though a match succeeds without it.
        Assert.True(s.SupportsDevice(rig.mouse));
        Assert.False(s.SupportsDevice(rig.gamepad));
        Assert.Equal("Keyboard&Mouse", s.bindingGroup);
    }

    /// <summary>
    /// The result is the index of the binding within its action, and the action comes back through
    /// the out parameter. A mask compares only the fields that are set, so a path alone or a group
    /// alone is enough. When nothing matches, the index is -1 and the action is null.
    /// </summary>
    [Fact]
    public void Bindings_are_found_by_mask()
    {
        using var rig = new InputRig();
        var asset = Drift(rig);
        Assert.Equal(1, asset.FindBinding(new InputBinding { path = "<Gamepad>/buttonSouth" }, out var action));
        Assert.Same(asset["Player/KartDrift"], action);
        Assert.Equal(0, asset.FindBinding(InputBinding.MaskByGroup("Keyboard&Mouse"), out _));
        Assert.Equal(-1, asset.FindBinding(new InputBinding { path = "<Keyboard>/space" }, out action));
        Assert.Null(action);
    }
}
