/*
 * Pins down the layout of the KartControlInput action set and the way it reports to callback
 * objects. The first tests only build the set and compare its maps, actions, binding counts,
 * control schemes and composite names with fixed tables, so a changed binding must be changed here
 * too. The last test needs a live world: it ties the set to that world's input system, enables the
 * Player map, and ticks after each key change so that the events reach the Recorder objects.
 */
using KartEngine;

namespace KartGame.Tests.Input;

public class KartControlInputTests
{
    [Theory]
    [InlineData("Player", "Move", InputActionType.Value, 4)]
    [InlineData("Player", "Look", InputActionType.Value, 3)]
    [InlineData("Player", "Fire", InputActionType.Button, 5)]
    [InlineData("Player", "KartHorizontal", InputActionType.Value, 3)]
    [InlineData("Player", "KartDrift", InputActionType.Button, 2)]
    [InlineData("Player", "KartUseItem", InputActionType.Button, 2)]
    [InlineData("Player", "KartSwapItem", InputActionType.Button, 2)]
    [InlineData("Player", "KartResetPos", InputActionType.Button, 2)]
    [InlineData("Player", "KartVertical", InputActionType.Button, 3)]
    [InlineData("Player", "KartLeftKey", InputActionType.Button, 4)]
    [InlineData("Player", "KartRightKey", InputActionType.Button, 4)]
    [InlineData("UI", "Navigate", InputActionType.PassThrough, 4)]
    [InlineData("UI", "Submit", InputActionType.Button, 1)]
    [InlineData("UI", "Cancel", InputActionType.Button, 1)]
    [InlineData("UI", "Point", InputActionType.PassThrough, 3)]
    [InlineData("UI", "Click", InputActionType.PassThrough, 4)]
    [InlineData("UI", "ScrollWheel", InputActionType.PassThrough, 1)]
    [InlineData("UI", "MiddleClick", InputActionType.PassThrough, 1)]
    [InlineData("UI", "RightClick", InputActionType.PassThrough, 1)]
    [InlineData("UI", "TrackedDevicePosition", InputActionType.PassThrough, 1)]
    [InlineData("UI", "TrackedDeviceOrientation", InputActionType.PassThrough, 1)]
    [InlineData("UI", "KartUILeft", InputActionType.Button, 3)]
    [InlineData("UI", "KartUIRight", InputActionType.Button, 3)]
    [InlineData("UI", "KartUIUp", InputActionType.Button, 3)]
    [InlineData("UI", "KartUIDown", InputActionType.Button, 3)]
    [InlineData("UI", "KartUIHorizontal", InputActionType.Value, 1)]
    [InlineData("UI", "KartUISelect", InputActionType.Button, 1)]
    [InlineData("UI", "KartUIStart", InputActionType.Button, 1)]
    [InlineData("UI", "KartUICancel", InputActionType.Button, 1)]
    [InlineData("UI", "KartUISubmit", InputActionType.Button, 1)]
    [InlineData("UI", "KartUIReady", InputActionType.Button, 1)]
    [InlineData("UI", "KartUIExit", InputActionType.Button, 1)]
    public void EveryActionHasItsKindAndBindings(string map, string action, InputActionType type, int topLevelBindings)
    {
        using var input = new KartControlInput();
        // The map/action path keeps the lookup within one map, and a missing action throws here
        // instead of failing later on a null.
        var a = input.FindAction($"{map}/{action}", throwIfNotFound: true)!;
        Assert.Equal(type, a.type);
        Assert.Equal(map, a.actionMap!.name);
        // The binding list is flat, with the parts of a composite stored beside it. Leaving the
        // parts out makes a composite count as one: a four-key composite takes five entries but
        // adds 1 to the expected number.
        Assert.Equal(topLevelBindings, a.bindings.Count(b => !b.isPartOfComposite));
        Assert.True(input.Contains(a));
    }

    [Fact]
    public void SetHasTwoMapsThirtyTwoActionsAndFiveSchemes()
    {
        using var input = new KartControlInput();
        Assert.Equal("KartControlInput", input.asset.name);
        Assert.Equal(new[] { "Player", "UI" }, input.asset.actionMaps.Select(m => m.name));
        Assert.Equal(11, input.Player.Get().actions.Count);
        Assert.Equal(21, input.UI.Get().actions.Count);
        // Enumerating the set runs through both maps, so 11 Player and 21 UI actions must add up
        // to 32. An added action changes its map's count and this total.
        Assert.Equal(32, input.Count());
        Assert.Equal(new[] { "Keyboard&Mouse", "Gamepad", "Touch", "Joystick", "XR" }, input.controlSchemes.Select(s => s.name));
        // Order counts in this comparison, as it does for the map and scheme names above.
        Assert.Equal(new[] { "<Keyboard>", "<Mouse>" }, input.KeyboardMouseScheme.deviceRequirements.Select(r => r.controlPath));
        Assert.All(input.controlSchemes.SelectMany(s => s.deviceRequirements), r => Assert.False(r.isOptional));
        Assert.Equal("<XRController>", Assert.Single(input.XRScheme.deviceRequirements).controlPath);
        // Reading the property twice must give the same object, not an equal copy; the two lines
        // below check that the properties and a lookup by name agree in the same way.
        Assert.Same(input.GamepadScheme, input.GamepadScheme);
        Assert.Same(input.asset.FindControlScheme("Touch"), input.TouchScheme);
        Assert.Same(input.asset.FindControlScheme("Joystick"), input.JoystickScheme);
    }

    [Theory]
    [InlineData("Player/KartVertical", "UpDown3", "1DAxis(whichSideWins=2)")]
    [InlineData("Player/KartHorizontal", "LeftRight3", "1DAxis")]
    [InlineData("Player/Move", "WASD", "Dpad")]
    [InlineData("UI/Navigate", "Keyboard", "2DVector")]
    public void CompositesKeepTheirNames(string action, string name, string composite)
    {
        using var input = new KartControlInput();
        // Single also fails when two composites of the action share a name. For a composite, path
        // holds its type with any parameters, so a lost whichSideWins=2 would show up here.
        var b = input.FindAction(action)!.bindings.Single(x => x.isComposite && x.name == name);
        Assert.Equal(composite, b.path);
    }

    /// <summary>
    /// Writes every Player callback to one list as "action:phase", so a test can compare the exact
    /// order and also notice an event from an action it did not expect.
    /// </summary>
    sealed class Recorder : KartControlInput.IPlayerActions
    {
        public readonly List<string> events = new();
        void Add(InputAction.CallbackContext c) => events.Add($"{c.action.name}:{c.phase}");
        public void OnMove(InputAction.CallbackContext c) => Add(c);
        public void OnLook(InputAction.CallbackContext c) => Add(c);
        public void OnFire(InputAction.CallbackContext c) => Add(c);
        public void OnKartHorizontal(InputAction.CallbackContext c) => Add(c);
        public void OnKartDrift(InputAction.CallbackContext c) => Add(c);
        public void OnKartUseItem(InputAction.CallbackContext c) => Add(c);
        public void OnKartSwapItem(InputAction.CallbackContext c) => Add(c);
        public void OnKartResetPos(InputAction.CallbackContext c) => Add(c);
        public void OnKartVertical(InputAction.CallbackContext c) => Add(c);
        public void OnKartLeftKey(InputAction.CallbackContext c) => Add(c);
        public void OnKartRightKey(InputAction.CallbackContext c) => Add(c);
    }

    [Fact]
    public void CallbackObjectsHearStartedPerformedAndCanceledUntilRemoved()
    {
        using var world = new World("Input", 1);
        var system = InputSystem.For(world);
        var keyboard = system.AddDevice<Keyboard>();
        // Built on this world's input system, so that the keyboard added above drives its actions.
        // It is declared after the world and is therefore disposed before it.
        using var input = new KartControlInput(system);
        input.Player.Enable();
        Assert.True(input.Player.enabled);
        Assert.False(input.UI.enabled);
        var a = new Recorder();
        var b = new Recorder();
        input.Player.AddCallbacks(a);
        input.Player.AddCallbacks(a);       // once only
        world.Tick(0.02f);

        // A button press gives Started and Performed in the same tick and the release gives
        // Canceled, so one press makes three entries. Had the second AddCallbacks registered the
        // object again, there would be six.
        keyboard.Press(Key.LeftShift);
        world.Tick(0.02f);
        keyboard.Release(Key.LeftShift);
        world.Tick(0.02f);
        Assert.Equal(new[] { "KartDrift:Started", "KartDrift:Performed", "KartDrift:Canceled" }, a.events);

        // SetCallbacks replaces whoever was registered, so the recorder a hears nothing from here
        // on and stays at three entries.
        input.Player.SetCallbacks(b);
        keyboard.Press(Key.R);
        world.Tick(0.02f);
        // Removed while the key is still down: b has heard Started and Performed, and the Canceled
        // of the release must not reach it.
        input.Player.RemoveCallbacks(b);
        keyboard.Release(Key.R);
        world.Tick(0.02f);
        Assert.Equal(3, a.events.Count);
        Assert.Equal(new[] { "KartResetPos:Started", "KartResetPos:Performed" }, b.events);

        // Disposed by hand so that the state can be checked afterwards. The using declaration
        // disposes the set once more when the method ends, so a second call has to be harmless.
        input.Dispose();
        Assert.True(input.asset.isDisposed);
        Assert.False(input.enabled);
    }
}
