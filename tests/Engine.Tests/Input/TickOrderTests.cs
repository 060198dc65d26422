/*
 * Checks when queued input reaches game code within a tick, and that one world's input stays out
 * of another's. Every test builds an InputRig, changes its devices, then calls Frame, since
 * actions and listeners see the changes only there. Driver appends a string for each callback and
 * update it receives, so the order of the strings in its list is the order of the calls.
 */
namespace KartEngine.Tests.Input;

public class TickOrderTests
{
    sealed class Driver : MonoBehaviour
    {
        public InputAction? drift;
        public bool isDriftKeyPressing;
        public readonly List<string> seen = new();
        public World? callbackWorld;

        protected internal override void OnEnable()
        {
            drift!.started += OnStarted;
            drift.canceled += OnCanceled;
            drift.Enable();
        }

        protected internal override void OnDisable()
        {
            // Unsubscribing comes before Disable, so a cancel raised by disabling a held action
            // would not be recorded either.
            drift!.started -= OnStarted;
            drift.canceled -= OnCanceled;
            drift.Disable();
        }

        void OnStarted(InputAction.CallbackContext c) { isDriftKeyPressing = true; callbackWorld = World.CurrentOrNull; seen.Add("started"); }
        void OnCanceled(InputAction.CallbackContext c) { isDriftKeyPressing = false; seen.Add("canceled"); }
        protected internal override void FixedUpdate() => seen.Add("fixed " + isDriftKeyPressing);
        protected internal override void Update() => seen.Add("update " + isDriftKeyPressing);
    }

    [Fact]
    public void Callbacks_run_at_the_start_of_the_tick_before_physics_and_updates()
    {
        using var rig = new InputRig();
        Driver d;
        using (rig.world.Enter())
        {
            var go = new GameObject("kart");
            // The object stays inactive while the component is added, so OnEnable waits for
            // SetActive(true). By then drift is assigned, which OnEnable dereferences.
            go.SetActive(false);
            d = go.AddComponent<Driver>();
            d.drift = new InputAction("KartDrift", InputActionType.Button, "<Gamepad>/buttonSouth");
            go.SetActive(true);
        }
        rig.Frame(0.02f);
        d.seen.Clear();

        rig.gamepad.Press(GamepadButton.South);
        // One frame of 0.02 s holds one fixed step, hence a single "fixed" entry. It already reads
        // True, which proves that the callback ran before FixedUpdate.
        rig.Frame(0.02f);
        Assert.Equal(["started", "fixed True", "update True"], d.seen);
        Assert.Same(rig.world, d.callbackWorld);

        d.seen.Clear();
        d.enabled = false;
        rig.gamepad.Release(GamepadButton.South);
        rig.Frame(0.02f);
        Assert.Empty(d.seen); // its callbacks were removed with it
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_hear_the_action()
    {
        using var rig = new InputRig();
        using var log = rig.world.Log.Capture();
        var a = rig.NewMap().AddAction("Fire", InputActionType.Button, "<Mouse>/leftButton");
        // The throwing listener is added first, so heard reaches 1 only if its exception does not
        // end the calls to the listeners after it.
        a.performed += _ => throw new InvalidOperationException("boom");
        int heard = 0;
        a.performed += _ => heard++;
        a.Enable();
        rig.mouse.Press();
        rig.Frame();
        Assert.Equal(1, heard);
        Assert.True(log.Contains("boom"));
    }

    [Fact]
    public void Each_world_has_its_own_devices()
    {
        using var a = new InputRig();
        using var b = new InputRig();
        var actionA = a.NewMap().AddAction("Go", InputActionType.Button, "<Keyboard>/w");
        var actionB = b.NewMap().AddAction("Go", InputActionType.Button, "<Keyboard>/w");
        actionA.Enable(); actionB.Enable();

        a.keyboard.Press(Key.W);
        // Both worlds advance, so actionB cannot read as unpressed merely because its own input
        // was not updated.
        a.Frame(); b.Frame();
        Assert.True(actionA.IsPressed());
        Assert.False(actionB.IsPressed());
        using (b.world.Enter()) Assert.Same(b.keyboard, Keyboard.current);
    }

    [Fact]
    public void Typed_text_arrives_in_order_during_the_update()
    {
        using var rig = new InputRig();
        var typed = new List<char>();
        rig.keyboard.onTextInput += typed.Add;
        rig.keyboard.TypeText("ab");
        rig.keyboard.TypeText("c");
        // Typing only queues the characters; the listener hears them in the next frame, in the
        // order of both calls.
        Assert.Empty(typed);
        rig.Frame();
        Assert.Equal("abc", new string(typed.ToArray()));
    }
}
