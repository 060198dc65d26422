/*
 * Tests composite bindings, which build one axis or vector from several controls, and the dead
 * zone that rescales the result. Two tests call the composite and the processor directly. The
 * others build an action on an InputRig, hold keys or set sticks and triggers, run a frame and
 * read the action's value. The last two check that bad composites and part names are refused at
 * declaration, which needs no rig.
 */
using System.Globalization;
using System.Numerics;

namespace KartEngine.Tests.Input;

public class CompositeTests
{
    /// <summary>
    /// Parses with the invariant culture, so "0.525" reads the same on a machine that uses a
    /// decimal comma.
    /// </summary>
    static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// With both sides down, the rule picks a side and does not compare strengths: 0.3 against 0.8
    /// gives -0.3 when Negative wins. Neither gives 0 for two full sides.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, WhichSideWins.Neither, 0f)]
    [InlineData(1f, 0f, WhichSideWins.Neither, -1f)]
    [InlineData(0f, 1f, WhichSideWins.Neither, 1f)]
    [InlineData(1f, 1f, WhichSideWins.Neither, 0f)]
    [InlineData(1f, 1f, WhichSideWins.Negative, -1f)]
    [InlineData(1f, 1f, WhichSideWins.Positive, 1f)]
    [InlineData(0.5f, 0f, WhichSideWins.Neither, -0.5f)]
    [InlineData(0.3f, 0.8f, WhichSideWins.Negative, -0.3f)]
    [InlineData(0.3f, 0.8f, WhichSideWins.Positive, 0.8f)]
    public void Axis_composite_sides(float negative, float positive, WhichSideWins rule, float expected)
    {
        var c = new AxisComposite { whichSideWins = rule };
        Assert.Equal(expected, c.Evaluate(negative, positive), 5);
    }

    /// <summary>
    /// Magnitudes up to 0.125 give 0 and those from 0.925 give 1; between them the value is
    /// rescaled and keeps its sign. For example, (0.525 - 0.125) / (0.925 - 0.125) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(0.125f, 0f)]
    [InlineData(0.525f, 0.5f)]
    [InlineData(-0.525f, -0.5f)]
    [InlineData(0.925f, 1f)]
    [InlineData(0.95f, 1f)]
    [InlineData(-1f, -1f)]
    public void Axis_dead_zone_uses_the_default_range(float input, float expected)
    {
        Assert.Equal(expected, new AxisDeadzoneProcessor().Process(input, 0.125f, 0.925f), 5);
    }

    /// <summary>
    /// The dead zone sits on the action, so it applies to whichever of the three composites drives
    /// it. Half-axis controls such as leftStick/left feed the stick into the same negative and
    /// positive parts as the keys.
    /// </summary>
    static InputAction SteeringOnKeys(InputRig rig)
    {
        var a = rig.NewMap().AddAction("KartHorizontal", InputActionType.Value, processors: "AxisDeadzone", expectedControlType: "Axis");
        a.AddCompositeBinding("1DAxis", "LeftRight", "Keyboard&Mouse").With("negative", "<Keyboard>/a").With("positive", "<Keyboard>/d");
        a.AddCompositeBinding("1DAxis", "LeftRight2", "Keyboard&Mouse").With("negative", "<Keyboard>/leftArrow").With("positive", "<Keyboard>/rightArrow");
        a.AddCompositeBinding("1DAxis", "LeftRight3", "Gamepad").With("negative", "<Gamepad>/leftStick/left").With("positive", "<Gamepad>/leftStick/right");
        a.Enable();
        return a;
    }

    /// <summary>
    /// The strongest composite drives: with the stick at 0.3 and d held, the key's 1 wins. A stick
    /// at -0.525 reads -0.5 after the dead zone.
    /// </summary>
    [Theory]
    [InlineData("", 0f)]
    [InlineData("a", -1f)]
    [InlineData("d", 1f)]
    [InlineData("a d", 0f)]
    [InlineData("leftArrow", -1f)]
    [InlineData("a rightArrow", -1f)] // two composites each at full strength: the first one drives
    [InlineData("stick:-0.525", -0.5f)]
    [InlineData("stick:0.1", 0f)]
    [InlineData("stick:0.3 d", 1f)]
    public void Steering_axis_from_keys_and_stick(string held, float expected)
    {
        using var rig = new InputRig();
        var a = SteeringOnKeys(rig);
        foreach (var h in held.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The slice skips the six characters of "stick:"; anything else is a Key name, matched
            // without regard to case.
            if (h.StartsWith("stick:")) rig.gamepad.SetLeftStick(new Vector2(F(h[6..]), 0));
            else rig.keyboard.Press(Enum.Parse<Key>(h, true));
        }
        rig.Frame();
        Assert.Equal(expected, a.ReadValue<float>(), 4);
    }

    /// <summary>The kart's vertical input: a button read as a float, brake winning on the gamepad.</summary>
    static InputAction Vertical(InputRig rig)
    {
        var a = rig.NewMap().AddAction("KartVertical", InputActionType.Button);
        a.AddCompositeBinding("1DAxis", "UpDown", "Keyboard&Mouse").With("negative", "<Keyboard>/downArrow").With("positive", "<Keyboard>/upArrow");
        a.AddCompositeBinding("1DAxis", "UpDown2", "Keyboard&Mouse").With("negative", "<Keyboard>/s").With("positive", "<Keyboard>/w");
        // whichSideWins=2 lets the negative side, the left trigger, win. Here the dead zone
        // belongs to this composite alone, so the key composites pass through unprocessed.
        a.AddCompositeBinding("1DAxis(whichSideWins=2)", "UpDown3", "Gamepad", "AxisDeadzone")
            .With("negative", "<Gamepad>/leftTrigger").With("positive", "<Gamepad>/rightTrigger");
        a.Enable();
        return a;
    }

    /// <summary>
    /// A left trigger at 0.6 gives (0.6 - 0.125) / 0.8 = 0.59375, negated because it is the
    /// negative side, even against a full right trigger.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 0f, -1f)]
    [InlineData(1f, 1f, -1f)]
    [InlineData(0.6f, 1f, -0.59375f)]
    [InlineData(0f, 0.1f, 0f)]
    [InlineData(0f, 0.765f, 0.8f)]
    [InlineData(0f, 0.95f, 1f)]
    public void Both_triggers_pulled_brake(float left, float right, float expected)
    {
        using var rig = new InputRig();
        var a = Vertical(rig);
        rig.gamepad.SetLeftTrigger(left);
        rig.gamepad.SetRightTrigger(right);
        rig.Frame();
        Assert.Equal(expected, a.ReadValue<float>(), 4);
        // Being pressed goes by magnitude, so braking at -1 presses the button just as
        // accelerating at 1 does.
        Assert.Equal(MathF.Abs(expected) >= 0.5f, a.IsPressed());
    }

    [Fact]
    public void Vertical_keys_press_the_button_and_read_as_a_float()
    {
        using var rig = new InputRig();
        var a = rig.Watch(Vertical(rig));
        rig.keyboard.Press(Key.S);
        rig.Frame();
        Assert.Equal(-1f, a.ReadValue<float>());
        Assert.Equal(["KartVertical started -1", "KartVertical performed -1"], rig.Take());

        rig.keyboard.Press(Key.W); // both held on one composite: neither side
        rig.Frame();
        Assert.Equal(0f, a.ReadValue<float>());
        // The value decides, not the number of keys down: two opposite keys cancel to 0, which
        // ends the press.
        Assert.Equal(["KartVertical canceled 0"], rig.Take());
    }

    /// <summary>
    /// Diagonals are scaled to length 1, so each part is 1/√2 ≈ 0.7071. Two keys on the same part
    /// do not add up, and opposite keys cancel: a, s and d together leave only down.
    /// </summary>
    [Theory]
    [InlineData("", 0f, 0f)]
    [InlineData("w", 0f, 1f)]
    [InlineData("s", 0f, -1f)]
    [InlineData("w d", 0.7071f, 0.7071f)]
    [InlineData("upArrow d", 0.7071f, 0.7071f)]
    [InlineData("w s", 0f, 0f)]
    [InlineData("a s d", 0f, -1f)]
    [InlineData("a leftArrow", -1f, 0f)]
    public void Four_direction_keys_make_a_unit_vector(string held, float x, float y)
    {
        using var rig = new InputRig();
        var a = rig.NewMap().AddAction("Move", expectedControlType: "Vector2");
        a.AddCompositeBinding("Dpad", "WASD", "Keyboard&Mouse")
            .With("up", "<Keyboard>/w").With("up", "<Keyboard>/upArrow")
            .With("down", "<Keyboard>/s").With("down", "<Keyboard>/downArrow")
            .With("left", "<Keyboard>/a").With("left", "<Keyboard>/leftArrow")
            .With("right", "<Keyboard>/d").With("right", "<Keyboard>/rightArrow");
        a.Enable();
        foreach (var k in held.Split(' ', StringSplitOptions.RemoveEmptyEntries)) rig.keyboard.Press(Enum.Parse<Key>(k, true));
        rig.Frame();
        var v = a.ReadValue<Vector2>();
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
    }

    /// <summary>
    /// Covers an out-of-range option value, an unknown option name and an unknown composite. The
    /// error must come from AddCompositeBinding itself, before the action is enabled.
    /// </summary>
    [Theory]
    [InlineData("1DAxis(whichSideWins=3)")]
    [InlineData("1DAxis(side=1)")]
    [InlineData("3DVector")]
    [InlineData("2DVector(mode=7)")]
    public void Bad_composites_are_refused_when_declared(string composite)
    {
        var a = new InputAction("X");
        Assert.ThrowsAny<ArgumentException>(() => a.AddCompositeBinding(composite));
    }

    [Fact]
    public void Parts_are_checked_against_the_composite()
    {
        var a = new InputAction("X");
        var ex = Assert.Throws<ArgumentException>(() => a.AddCompositeBinding("1DAxis").With("up", "<Keyboard>/w"));
        // The message has to list the part names that the composite does accept.
        Assert.Contains("negative, positive", ex.Message);
    }
}
