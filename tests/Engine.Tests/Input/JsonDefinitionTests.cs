/*
 * Tests loading an action asset from JSON. One shared definition is parsed and checked for
 * structure, for lookups of missing names, and for behaviour when driven through an InputRig. A
 * separate set of small broken definitions checks the error messages. Each test parses its own
 * asset, so disposing one does not affect another.
 */
using System.Numerics;

namespace KartEngine.Tests.Input;

public class JsonDefinitionTests
{
    /// <summary>
    /// The text also exercises the leniency of the loader: it holds a line comment and a trailing
    /// comma after the Move action. A device may be a plain string or an object with an optional
    /// flag, and a part may take one path or a list of paths.
    /// </summary>
    const string Definition = """
    {
      "name": "Controls",
      // schemes first, maps after
      "controlSchemes": [
        { "name": "Keyboard&Mouse", "bindingGroup": "Keyboard&Mouse", "devices": [ "<Keyboard>", { "path": "<Mouse>", "optional": true } ] },
        { "name": "Gamepad", "devices": [ "<Gamepad>" ] }
      ],
      "maps": [
        { "name": "Player", "actions": [
          { "name": "KartVertical", "type": "Button", "bindings": [
            { "composite": "1DAxis", "name": "UpDown", "groups": "Keyboard&Mouse",
              "parts": { "negative": "<Keyboard>/downArrow", "positive": "<Keyboard>/upArrow" } },
            { "composite": "1DAxis(whichSideWins=2)", "name": "UpDown3", "groups": "Gamepad", "processors": "AxisDeadzone",
              "parts": { "negative": "<Gamepad>/leftTrigger", "positive": "<Gamepad>/rightTrigger" } }
          ] },
          { "name": "Move", "type": "Value", "controlType": "Vector2", "initialStateCheck": true, "bindings": [
            { "path": "<Gamepad>/leftStick", "groups": "Gamepad" },
            { "composite": "Dpad", "name": "WASD", "groups": "Keyboard&Mouse",
              "parts": { "up": ["<Keyboard>/w", "<Keyboard>/upArrow"], "down": ["<Keyboard>/s"], "left": ["<Keyboard>/a"], "right": ["<Keyboard>/d"] } }
          ] },
        ] },
        { "name": "UI", "actions": [
          { "name": "Submit", "type": "Button", "bindings": [ { "path": "*/{Submit}", "groups": "Keyboard&Mouse;Gamepad" } ] },
          { "name": "KartUIHorizontal", "type": "Value", "controlType": "Axis", "processors": "AxisDeadzone", "bindings": [
            { "composite": "1DAxis", "name": "LeftRight3", "groups": "Gamepad",
              "parts": { "negative": "<Gamepad>/leftStick/left", "positive": "<Gamepad>/leftStick/right" } }
          ] }
        ] }
      ]
    }
    """;

    [Fact]
    public void A_definition_builds_maps_actions_bindings_and_schemes()
    {
        var asset = InputActionAsset.FromJson(Definition);
        Assert.Equal("Controls", asset.name);
        Assert.Equal(["Player", "UI"], asset.actionMaps.Select(m => m.name));
        // Enumerating the asset walks the actions of all its maps, in the order they are declared.
        Assert.Equal(["KartVertical", "Move", "Submit", "KartUIHorizontal"], asset.Select(a => a.name));
        Assert.Equal([("<Keyboard>", false), ("<Mouse>", true)],
            asset.FindControlScheme("Keyboard&Mouse")!.deviceRequirements.Select(r => (r.controlPath, r.isOptional)));
        // The Gamepad scheme gives no bindingGroup in the JSON, so its name is used.
        Assert.Equal("Gamepad", asset.FindControlScheme("Gamepad")!.bindingGroup);

        var vertical = asset.FindAction("Player/KartVertical", throwIfNotFound: true)!;
        Assert.Equal(InputActionType.Button, vertical.type);
        // A composite is stored flat, as a header followed by its parts, so two composites with
        // two parts each make six bindings.
        Assert.Equal(
            ["UpDown (1DAxis)", "negative: <Keyboard>/downArrow", "positive: <Keyboard>/upArrow",
             "UpDown3 (1DAxis(whichSideWins=2))", "negative: <Gamepad>/leftTrigger", "positive: <Gamepad>/rightTrigger"],
            vertical.bindings.Select(b => b.ToString()));
        // Skipping four leaves just the two trigger parts, which have no groups of their own in
        // the JSON.
        Assert.All(vertical.bindings.Skip(4), b => Assert.Equal("Gamepad", b.groups)); // parts take the composite's groups
        Assert.True(asset["Move"].wantsInitialStateCheck);
        Assert.True(asset.Contains(asset["UI/Submit"]));
        // Membership goes by identity: a separate action with the same name is not contained.
        Assert.False(asset.Contains(new InputAction("Submit")));
    }

    /// <summary>
    /// FindAction returns null for a missing name unless asked to throw, while the indexer throws
    /// without being asked.
    /// </summary>
    [Fact]
    public void Missing_names_are_errors()
    {
        var asset = InputActionAsset.FromJson(Definition);
        Assert.Null(asset.FindAction("Player/Jump"));
        Assert.Throws<ArgumentException>(() => asset.FindAction("Player/Jump", throwIfNotFound: true));
        Assert.Throws<ArgumentException>(() => asset.FindActionMap("Menu", throwIfNotFound: true));
        Assert.Throws<ArgumentException>(() => asset.FindActionMap("UI")!["Jump"]);
    }

    [Fact]
    public void A_loaded_set_drives_like_one_built_in_code()
    {
        using var rig = new InputRig();
        var asset = InputActionAsset.FromJson(Definition);
        // A parsed asset is not tied to the rig, so it gets the rig's input system before it is
        // enabled.
        asset.inputSystem = rig.input;
        asset.Enable();
        rig.gamepad.SetLeftTrigger(1);
        rig.gamepad.SetRightTrigger(1);
        rig.gamepad.SetLeftStick(new Vector2(-0.6f, 0));
        rig.keyboard.Press(Key.Enter);
        rig.Frame();

        // Both triggers are fully pulled and the negative side wins, so the result is -1.
        Assert.Equal(-1f, asset["KartVertical"].ReadValue<float>());
        // The stick at -0.6 passes the dead zone as -(0.6 - 0.125) / 0.8 = -0.59375, whereas Move
        // has no processor and returns the stick unchanged.
        Assert.Equal(-0.59375f, asset["KartUIHorizontal"].ReadValue<float>(), 4);
        Assert.True(asset["Submit"].WasPressedThisFrame());
        Assert.Equal(new Vector2(-0.6f, 0), asset["Move"].ReadValue<Vector2>());

        // Disposing also disables the asset, and it cannot be enabled again afterwards.
        asset.Dispose();
        Assert.False(asset.enabled);
        Assert.Throws<ObjectDisposedException>(asset.Enable);
    }

    /// <summary>
    /// Leaving out "parts" is an error of its own, while an empty "parts" object lets the later
    /// rows reach the checks for an unknown composite and a wrong value type.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "A", "type": "Hold" } ] } ] }""", "unknown type 'Hold'")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "A", "bindings": [ { "composite": "1DAxis" } ] } ] } ] }""", "has no parts")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "A", "bindings": [ { "composite": "1DAxis", "parts": { "up": "<Keyboard>/w" } } ] } ] } ] }""", "no part 'up'")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "A", "bindings": [ { "composite": "Spiral", "parts": {} } ] } ] } ] }""", "Unknown composite")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "A" }, { "name": "A" } ] } ] }""", "already has an action A")]
    [InlineData("""{ "maps": [ { "name": "P", "actions": [ { "name": "A", "controlType": "Vector2", "bindings": [ { "composite": "1DAxis", "parts": {} } ] } ] } ] }""", "expects Vector2")]
    [InlineData("""{ "maps": [ { "actions": [] } ] }""", "a map has no name")]
    public void Broken_definitions_say_what_is_wrong(string json, string message)
    {
        // Assert.Throws wants exactly FormatException. Mistakes that raise an ArgumentException
        // when declared in code, such as a wrong part name, must therefore surface from the loader
        // as a FormatException.
        var ex = Assert.Throws<FormatException>(() => InputActionAsset.FromJson(json));
        Assert.Contains(message, ex.Message);
    }
}
