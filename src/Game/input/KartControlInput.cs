/*
 * Gives typed access to an action set that is parsed from the JSON text in Definition. The
 * constructor builds the asset first, then looks up the "Player" and "UI" maps in it, and each map
 * wrapper resolves its actions by name once and keeps them in fields. Enabling, disposal,
 * searching, masks and devices on the outer class are forwarded to the one shared asset, so they
 * concern both maps, while the wrappers enable or disable only their own map. Listeners implement
 * IPlayerActions or IUIActions and are attached through AddCallbacks or SetCallbacks, which a list
 * per wrapper keeps free of duplicates. The constructor does not enable anything, so the caller
 * has to call Enable on the set or on one map.
 */
using KartEngine;

namespace KartGame;

/// <summary>
/// The kart's input-action set "KartControlInput": the "Player" map the drivers read, the "UI" map the HUD
/// and the lobby listen to, and five control schemes. Built from its embedded definition.
/// </summary>
public sealed partial class KartControlInput : IDisposable, IEnumerable<InputAction>
{
    /// <summary>
    /// The one object behind every forwarded member below. Both map wrappers hold maps found in it,
    /// so a change made through this property also shows in Player and UI.
    /// </summary>
    public InputActionAsset asset { get; }
    /// <summary>
    /// Created once in the constructor and never replaced, so callers may keep this wrapper, or an
    /// action taken from it, for as long as they keep the set.
    /// </summary>
    public PlayerActions Player { get; }
    public UIActions UI { get; }

    /// <summary>
    /// Chains with null, which skips the assignment of inputSystem and leaves the asset with
    /// whatever system it has by itself.
    /// </summary>
    public KartControlInput() : this(null) { }

    /// <summary>A set that listens to the given world's devices (the current world's when null).</summary>
    public KartControlInput(InputSystem? system)
    {
        // Has to come first: FindMap reads asset, so the two wrappers below can't be built before
        // the definition is parsed.
        asset = InputActionAsset.FromJson(Definition);
        // Assigned only for a real system, so that null keeps the asset's own choice instead of
        // overwriting it. It is done before the maps are handed out, so no caller sees the set
        // without its chosen system.
        if (system != null) asset.inputSystem = system;
        Player = new PlayerActions(FindMap("Player"));
        UI = new UIActions(FindMap("UI"));
    }

    /// <summary>
    /// A missing map makes the lookup throw, which is why the null-forgiving mark is justified. A
    /// map renamed in the definition but not here therefore fails in the constructor and not later,
    /// at the first input.
    /// </summary>
    InputActionMap FindMap(string name) => asset.FindActionMap(name, throwIfNotFound: true)!;

    /// <summary>
    /// Static so that the nested wrappers can call it without a reference to the outer object. As
    /// with FindMap, an unknown name throws during construction, so the action fields are never
    /// null afterwards.
    /// </summary>
    static InputAction Find(InputActionMap map, string name) => map.FindAction(name, throwIfNotFound: true)!;

    /// <summary>
    /// Acts on the whole asset, gameplay and menu maps together. Both maps bind keys such as A and
    /// the left arrow, so use Player.Enable or UI.Enable where one key press must not drive both.
    /// </summary>
    public void Enable() => asset.Enable();
    public void Disable() => asset.Disable();
    public bool enabled => asset.enabled;
    /// <summary>
    /// Hands disposal to the asset that the constructor created, and with it the maps and actions
    /// that Player and UI refer to. Treat those wrappers as finished too once this has run.
    /// </summary>
    public void Dispose() => asset.Dispose();

    /// <summary>
    /// Unlike the private Find, this searches the whole asset and by default reports an unknown
    /// name as null, so callers must check the result or pass true.
    /// </summary>
    public InputAction? FindAction(string actionNameOrPath, bool throwIfNotFound = false) => asset.FindAction(actionNameOrPath, throwIfNotFound);
    /// <summary>
    /// The action comes back through the out parameter and may be null, so test it before use.
    /// </summary>
    public int FindBinding(InputBinding bindingMask, out InputAction? action) => asset.FindBinding(bindingMask, out action);
    public bool Contains(InputAction action) => asset.Contains(action);
    /// <summary>
    /// Lets the set be used directly in a foreach; the asset decides the order of the actions.
    /// </summary>
    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Kept in the asset and not copied here, so reads give the asset's present value and a write
    /// concerns both maps. The groups in the definition, such as "Gamepad", are the names that
    /// bindings are sorted by.
    /// </summary>
    public InputBinding? bindingMask { get => asset.bindingMask; set => asset.bindingMask = value; }
    /// <summary>
    /// Forwarded like bindingMask. Null is an accepted value and differs from an empty list, so
    /// don't replace one by the other when passing it on.
    /// </summary>
    public IReadOnlyList<InputDevice>? devices { get => asset.devices; set => asset.devices = value; }
    public IReadOnlyList<InputControlScheme> controlSchemes => asset.controlSchemes;

    /// <summary>
    /// Caches for the properties below. Each stays null until its property is first read, and is
    /// not looked up again after that, so a later change of the asset's scheme list is not picked
    /// up through them.
    /// </summary>
    InputControlScheme? keyboardMouseScheme, gamepadScheme, touchScheme, joystickScheme, xrScheme;
    /// <summary>
    /// The first read finds the field null, calls Scheme("Keyboard&amp;Mouse") and stores the
    /// answer; the second returns the stored scheme without a search. The ampersand belongs to the
    /// name and must match the definition exactly.
    /// </summary>
    public InputControlScheme KeyboardMouseScheme => keyboardMouseScheme ??= Scheme("Keyboard&Mouse");
    public InputControlScheme GamepadScheme => gamepadScheme ??= Scheme("Gamepad");
    public InputControlScheme TouchScheme => touchScheme ??= Scheme("Touch");
    public InputControlScheme JoystickScheme => joystickScheme ??= Scheme("Joystick");
    public InputControlScheme XRScheme => xrScheme ??= Scheme("XR");

    /// <summary>
    /// Turns a missing scheme into an exception that names it. Because the properties call this
    /// lazily, a wrong scheme name shows up only when that property is read, whereas a wrong map or
    /// action name already stops the constructor.
    /// </summary>
    InputControlScheme Scheme(string name) => asset.FindControlScheme(name)
        ?? throw new InvalidOperationException($"KartControlInput has no control scheme '{name}'.");

    /// <summary>The "Player" map and one accessor per action.</summary>
    public sealed class PlayerActions
    {
        readonly InputActionMap map;
        /// <summary>
        /// Objects now subscribed, each held once and never null. AddCallbacks and RemoveCallbacks
        /// both consult it, so it must change together with the event subscriptions: an object
        /// subscribed twice would be called twice for each event.
        /// </summary>
        readonly List<IPlayerActions> callbacks = new();
        /// <summary>
        /// Resolved once in the constructor, so reading an accessor during play costs no search by
        /// name. One key can feed several of these: A is the left part of Move, the negative side
        /// of KartHorizontal and a binding of KartLeftKey, so a listener to all three hears of the
        /// same press through each.
        /// </summary>
        readonly InputAction m_Move;
        readonly InputAction m_Look;
        readonly InputAction m_Fire;
        /// <summary>
        /// A single axis made of three pairs: A and D, the left and right arrows, and the two
        /// directions of the gamepad's left stick. The d-pad is not among them; in this map it
        /// reaches only KartLeftKey and KartRightKey.
        /// </summary>
        readonly InputAction m_KartHorizontal;
        readonly InputAction m_KartDrift;
        readonly InputAction m_KartUseItem;
        readonly InputAction m_KartSwapItem;
        readonly InputAction m_KartResetPos;
        /// <summary>
        /// Declared as a Button although its three bindings are two-sided axes. S, the down arrow
        /// and the left trigger are the negative side; W, the up arrow and the right trigger are
        /// the positive one. The right trigger is also bound to Fire, so pulling it feeds both
        /// actions.
        /// </summary>
        readonly InputAction m_KartVertical;
        readonly InputAction m_KartLeftKey;
        readonly InputAction m_KartRightKey;

        /// <summary>
        /// Internal because the map has to come from the outer class's own asset. The strings must
        /// equal the action names in the "Player" map of the definition; one mismatch throws and
        /// the whole set fails to build.
        /// </summary>
        internal PlayerActions(InputActionMap map)
        {
            this.map = map;
            m_Move = Find(map, "Move");
            m_Look = Find(map, "Look");
            m_Fire = Find(map, "Fire");
            m_KartHorizontal = Find(map, "KartHorizontal");
            m_KartDrift = Find(map, "KartDrift");
            m_KartUseItem = Find(map, "KartUseItem");
            m_KartSwapItem = Find(map, "KartSwapItem");
            m_KartResetPos = Find(map, "KartResetPos");
            m_KartVertical = Find(map, "KartVertical");
            m_KartLeftKey = Find(map, "KartLeftKey");
            m_KartRightKey = Find(map, "KartRightKey");
        }

        public InputAction Move => m_Move;
        public InputAction Look => m_Look;
        public InputAction Fire => m_Fire;
        public InputAction KartHorizontal => m_KartHorizontal;
        public InputAction KartDrift => m_KartDrift;
        public InputAction KartUseItem => m_KartUseItem;
        public InputAction KartSwapItem => m_KartSwapItem;
        public InputAction KartResetPos => m_KartResetPos;
        public InputAction KartVertical => m_KartVertical;
        public InputAction KartLeftKey => m_KartLeftKey;
        public InputAction KartRightKey => m_KartRightKey;

        /// <summary>
        /// Gives out the wrapped map itself, for calls that this wrapper doesn't offer.
        /// </summary>
        public InputActionMap Get() => map;
        /// <summary>
        /// Touches this map alone and leaves the "UI" map as it is, unlike Enable on the outer
        /// class.
        /// </summary>
        public void Enable() => map.Enable();
        public void Disable() => map.Disable();
        public bool enabled => map.enabled;
        /// <summary>
        /// Allows the wrapper to be passed where a map is expected. It calls Get on its argument,
        /// so converting a null wrapper throws instead of giving a null map.
        /// </summary>
        public static implicit operator InputActionMap(PlayerActions set) => set.Get();

        /// <summary>The object receives started, performed and canceled of every action of the map.</summary>
        public void AddCallbacks(IPlayerActions instance)
        {
            // Null and an object already in the list are ignored without an error, so calling this
            // twice with one listener still leaves a single set of subscriptions.
            if (instance == null || callbacks.Contains(instance)) return;
            callbacks.Add(instance);
            // All three phases go to the same method, here and for the ten other actions, which
            // makes 33 subscriptions per listener. The handler must therefore use its context to
            // tell started from canceled; one that acts on every call would react to a release as
            // well as to a press.
            m_Move.started += instance.OnMove;
            m_Move.performed += instance.OnMove;
            m_Move.canceled += instance.OnMove;
            m_Look.started += instance.OnLook;
            m_Look.performed += instance.OnLook;
            m_Look.canceled += instance.OnLook;
            m_Fire.started += instance.OnFire;
            m_Fire.performed += instance.OnFire;
            m_Fire.canceled += instance.OnFire;
            m_KartHorizontal.started += instance.OnKartHorizontal;
            m_KartHorizontal.performed += instance.OnKartHorizontal;
            m_KartHorizontal.canceled += instance.OnKartHorizontal;
            m_KartDrift.started += instance.OnKartDrift;
            m_KartDrift.performed += instance.OnKartDrift;
            m_KartDrift.canceled += instance.OnKartDrift;
            m_KartUseItem.started += instance.OnKartUseItem;
            m_KartUseItem.performed += instance.OnKartUseItem;
            m_KartUseItem.canceled += instance.OnKartUseItem;
            m_KartSwapItem.started += instance.OnKartSwapItem;
            m_KartSwapItem.performed += instance.OnKartSwapItem;
            m_KartSwapItem.canceled += instance.OnKartSwapItem;
            m_KartResetPos.started += instance.OnKartResetPos;
            m_KartResetPos.performed += instance.OnKartResetPos;
            m_KartResetPos.canceled += instance.OnKartResetPos;
            m_KartVertical.started += instance.OnKartVertical;
            m_KartVertical.performed += instance.OnKartVertical;
            m_KartVertical.canceled += instance.OnKartVertical;
            m_KartLeftKey.started += instance.OnKartLeftKey;
            m_KartLeftKey.performed += instance.OnKartLeftKey;
            m_KartLeftKey.canceled += instance.OnKartLeftKey;
            m_KartRightKey.started += instance.OnKartRightKey;
            m_KartRightKey.performed += instance.OnKartRightKey;
            m_KartRightKey.canceled += instance.OnKartRightKey;
        }

        /// <summary>
        /// Exact mirror of AddCallbacks. Every subscription made there needs its counterpart here,
        /// or a removed listener would go on receiving that event and be kept alive by it.
        /// </summary>
        public void RemoveCallbacks(IPlayerActions instance)
        {
            // Remove returns false for an object that isn't registered, and for null, which
            // AddCallbacks never stores; either way nothing is unsubscribed. Otherwise the object
            // leaves the list here, so it can be added again later.
            if (!callbacks.Remove(instance)) return;
            // Each line builds a new delegate, yet it removes the earlier one, because delegates
            // with the same target and method compare as equal.
            m_Move.started -= instance.OnMove;
            m_Move.performed -= instance.OnMove;
            m_Move.canceled -= instance.OnMove;
            m_Look.started -= instance.OnLook;
            m_Look.performed -= instance.OnLook;
            m_Look.canceled -= instance.OnLook;
            m_Fire.started -= instance.OnFire;
            m_Fire.performed -= instance.OnFire;
            m_Fire.canceled -= instance.OnFire;
            m_KartHorizontal.started -= instance.OnKartHorizontal;
            m_KartHorizontal.performed -= instance.OnKartHorizontal;
            m_KartHorizontal.canceled -= instance.OnKartHorizontal;
            m_KartDrift.started -= instance.OnKartDrift;
            m_KartDrift.performed -= instance.OnKartDrift;
            m_KartDrift.canceled -= instance.OnKartDrift;
            m_KartUseItem.started -= instance.OnKartUseItem;
            m_KartUseItem.performed -= instance.OnKartUseItem;
            m_KartUseItem.canceled -= instance.OnKartUseItem;
            m_KartSwapItem.started -= instance.OnKartSwapItem;
            m_KartSwapItem.performed -= instance.OnKartSwapItem;
            m_KartSwapItem.canceled -= instance.OnKartSwapItem;
            m_KartResetPos.started -= instance.OnKartResetPos;
            m_KartResetPos.performed -= instance.OnKartResetPos;
            m_KartResetPos.canceled -= instance.OnKartResetPos;
            m_KartVertical.started -= instance.OnKartVertical;
            m_KartVertical.performed -= instance.OnKartVertical;
            m_KartVertical.canceled -= instance.OnKartVertical;
            m_KartLeftKey.started -= instance.OnKartLeftKey;
            m_KartLeftKey.performed -= instance.OnKartLeftKey;
            m_KartLeftKey.canceled -= instance.OnKartLeftKey;
            m_KartRightKey.started -= instance.OnKartRightKey;
            m_KartRightKey.performed -= instance.OnKartRightKey;
            m_KartRightKey.canceled -= instance.OnKartRightKey;
        }

        /// <summary>Replaces every registered callback object by this one (none for null).</summary>
        public void SetCallbacks(IPlayerActions? instance)
        {
            // Walks a copy because RemoveCallbacks takes entries out of the list, and changing a
            // List during its own foreach throws.
            foreach (var old in callbacks.ToArray()) RemoveCallbacks(old);
            // Runs after the removal, so an object that was already registered is attached afresh.
            // With A and B registered, SetCallbacks(B) first empties the list and then leaves only
            // B, subscribed once; SetCallbacks(null) leaves nobody.
            if (instance != null) AddCallbacks(instance);
        }
    }

    /// <summary>
    /// One handler for each action in the "Player" map. A new action needs an entry in the
    /// definition, a field, its Find call, an accessor, three lines each in AddCallbacks and
    /// RemoveCallbacks, and a method here, which every implementing class must then supply.
    /// </summary>
    public interface IPlayerActions
    {
        /// <summary>
        /// The definition gives Move and Look the control type Vector2, so these two handlers read
        /// a two-part value, while OnKartHorizontal reads a single axis.
        /// </summary>
        void OnMove(InputAction.CallbackContext context);
        void OnLook(InputAction.CallbackContext context);
        void OnFire(InputAction.CallbackContext context);
        void OnKartHorizontal(InputAction.CallbackContext context);
        void OnKartDrift(InputAction.CallbackContext context);
        void OnKartUseItem(InputAction.CallbackContext context);
        void OnKartSwapItem(InputAction.CallbackContext context);
        void OnKartResetPos(InputAction.CallbackContext context);
        /// <summary>
        /// Called for both directions, so the sign of the value has to be looked at to tell W from
        /// S.
        /// </summary>
        void OnKartVertical(InputAction.CallbackContext context);
        void OnKartLeftKey(InputAction.CallbackContext context);
        void OnKartRightKey(InputAction.CallbackContext context);
    }

    /// <summary>The "UI" map and one accessor per action.</summary>
    public sealed class UIActions
    {
        readonly InputActionMap map;
        /// <summary>
        /// Plays the same part as the list in PlayerActions but is separate from it: an object that
        /// implements both interfaces has to be added to, and removed from, each wrapper.
        /// </summary>
        readonly List<IUIActions> callbacks = new();
        readonly InputAction m_Navigate;
        readonly InputAction m_Submit;
        readonly InputAction m_Cancel;
        readonly InputAction m_Point;
        readonly InputAction m_Click;
        readonly InputAction m_ScrollWheel;
        readonly InputAction m_MiddleClick;
        readonly InputAction m_RightClick;
        /// <summary>
        /// This action and TrackedDeviceOrientation are bound to XR controllers only, and deliver a
        /// Vector3 and a Quaternion.
        /// </summary>
        readonly InputAction m_TrackedDevicePosition;
        readonly InputAction m_TrackedDeviceOrientation;
        /// <summary>
        /// The four direction actions take the d-pad, WASD and the arrow keys but not a stick.
        /// Sideways movement of the left stick arrives through KartUIHorizontal instead, so a menu
        /// that should follow both must listen to both.
        /// </summary>
        readonly InputAction m_KartUILeft;
        readonly InputAction m_KartUIRight;
        readonly InputAction m_KartUIUp;
        readonly InputAction m_KartUIDown;
        /// <summary>
        /// Has only the left stick as its source, so unlike KartHorizontal in the "Player" map it
        /// gets nothing from the keyboard.
        /// </summary>
        readonly InputAction m_KartUIHorizontal;
        /// <summary>
        /// From here to KartUIExit each action has one binding, a gamepad button, so no key press
        /// raises them. The south button of KartUISubmit is also KartDrift in the "Player" map,
        /// which matters when both maps are enabled.
        /// </summary>
        readonly InputAction m_KartUISelect;
        readonly InputAction m_KartUIStart;
        readonly InputAction m_KartUICancel;
        readonly InputAction m_KartUISubmit;
        readonly InputAction m_KartUIReady;
        readonly InputAction m_KartUIExit;

        /// <summary>
        /// Resolves the 21 actions of the "UI" map in the same way as PlayerActions does its own,
        /// and throws just as early on a name that the definition lacks.
        /// </summary>
        internal UIActions(InputActionMap map)
        {
            this.map = map;
            m_Navigate = Find(map, "Navigate");
            m_Submit = Find(map, "Submit");
            m_Cancel = Find(map, "Cancel");
            m_Point = Find(map, "Point");
            m_Click = Find(map, "Click");
            m_ScrollWheel = Find(map, "ScrollWheel");
            m_MiddleClick = Find(map, "MiddleClick");
            m_RightClick = Find(map, "RightClick");
            m_TrackedDevicePosition = Find(map, "TrackedDevicePosition");
            m_TrackedDeviceOrientation = Find(map, "TrackedDeviceOrientation");
            m_KartUILeft = Find(map, "KartUILeft");
            m_KartUIRight = Find(map, "KartUIRight");
            m_KartUIUp = Find(map, "KartUIUp");
            m_KartUIDown = Find(map, "KartUIDown");
            m_KartUIHorizontal = Find(map, "KartUIHorizontal");
            m_KartUISelect = Find(map, "KartUISelect");
            m_KartUIStart = Find(map, "KartUIStart");
            m_KartUICancel = Find(map, "KartUICancel");
            m_KartUISubmit = Find(map, "KartUISubmit");
            m_KartUIReady = Find(map, "KartUIReady");
            m_KartUIExit = Find(map, "KartUIExit");
        }

        public InputAction Navigate => m_Navigate;
        public InputAction Submit => m_Submit;
        public InputAction Cancel => m_Cancel;
        public InputAction Point => m_Point;
        public InputAction Click => m_Click;
        public InputAction ScrollWheel => m_ScrollWheel;
        public InputAction MiddleClick => m_MiddleClick;
        public InputAction RightClick => m_RightClick;
        public InputAction TrackedDevicePosition => m_TrackedDevicePosition;
        public InputAction TrackedDeviceOrientation => m_TrackedDeviceOrientation;
        public InputAction KartUILeft => m_KartUILeft;
        public InputAction KartUIRight => m_KartUIRight;
        public InputAction KartUIUp => m_KartUIUp;
        public InputAction KartUIDown => m_KartUIDown;
        public InputAction KartUIHorizontal => m_KartUIHorizontal;
        public InputAction KartUISelect => m_KartUISelect;
        public InputAction KartUIStart => m_KartUIStart;
        public InputAction KartUICancel => m_KartUICancel;
        public InputAction KartUISubmit => m_KartUISubmit;
        public InputAction KartUIReady => m_KartUIReady;
        public InputAction KartUIExit => m_KartUIExit;

        public InputActionMap Get() => map;
        /// <summary>
        /// Switches the menu map alone, so menus can be opened or closed to input without changing
        /// the state of the "Player" map.
        /// </summary>
        public void Enable() => map.Enable();
        public void Disable() => map.Disable();
        public bool enabled => map.enabled;
        /// <summary>
        /// Stands in for Get where a map is expected; a null wrapper throws here too.
        /// </summary>
        public static implicit operator InputActionMap(UIActions set) => set.Get();

        /// <summary>The object receives started, performed and canceled of every action of the map.</summary>
        public void AddCallbacks(IUIActions instance)
        {
            // The list check is what makes repeated calls harmless, since an event would accept
            // the same handler a second time.
            if (instance == null || callbacks.Contains(instance)) return;
            callbacks.Add(instance);
            // Three phases for each of 21 actions make 63 subscriptions per listener. A menu step
            // that should happen once per press has to pick one phase from the context, or it may
            // run again when the key is let go.
            m_Navigate.started += instance.OnNavigate;
            m_Navigate.performed += instance.OnNavigate;
            m_Navigate.canceled += instance.OnNavigate;
            m_Submit.started += instance.OnSubmit;
            m_Submit.performed += instance.OnSubmit;
            m_Submit.canceled += instance.OnSubmit;
            m_Cancel.started += instance.OnCancel;
            m_Cancel.performed += instance.OnCancel;
            m_Cancel.canceled += instance.OnCancel;
            m_Point.started += instance.OnPoint;
            m_Point.performed += instance.OnPoint;
            m_Point.canceled += instance.OnPoint;
            m_Click.started += instance.OnClick;
            m_Click.performed += instance.OnClick;
            m_Click.canceled += instance.OnClick;
            m_ScrollWheel.started += instance.OnScrollWheel;
            m_ScrollWheel.performed += instance.OnScrollWheel;
            m_ScrollWheel.canceled += instance.OnScrollWheel;
            m_MiddleClick.started += instance.OnMiddleClick;
            m_MiddleClick.performed += instance.OnMiddleClick;
            m_MiddleClick.canceled += instance.OnMiddleClick;
            m_RightClick.started += instance.OnRightClick;
            m_RightClick.performed += instance.OnRightClick;
            m_RightClick.canceled += instance.OnRightClick;
            m_TrackedDevicePosition.started += instance.OnTrackedDevicePosition;
            m_TrackedDevicePosition.performed += instance.OnTrackedDevicePosition;
            m_TrackedDevicePosition.canceled += instance.OnTrackedDevicePosition;
            m_TrackedDeviceOrientation.started += instance.OnTrackedDeviceOrientation;
            m_TrackedDeviceOrientation.performed += instance.OnTrackedDeviceOrientation;
            m_TrackedDeviceOrientation.canceled += instance.OnTrackedDeviceOrientation;
            m_KartUILeft.started += instance.OnKartUILeft;
            m_KartUILeft.performed += instance.OnKartUILeft;
            m_KartUILeft.canceled += instance.OnKartUILeft;
            m_KartUIRight.started += instance.OnKartUIRight;
            m_KartUIRight.performed += instance.OnKartUIRight;
            m_KartUIRight.canceled += instance.OnKartUIRight;
            m_KartUIUp.started += instance.OnKartUIUp;
            m_KartUIUp.performed += instance.OnKartUIUp;
            m_KartUIUp.canceled += instance.OnKartUIUp;
            m_KartUIDown.started += instance.OnKartUIDown;
            m_KartUIDown.performed += instance.OnKartUIDown;
            m_KartUIDown.canceled += instance.OnKartUIDown;
            m_KartUIHorizontal.started += instance.OnKartUIHorizontal;
            m_KartUIHorizontal.performed += instance.OnKartUIHorizontal;
            m_KartUIHorizontal.canceled += instance.OnKartUIHorizontal;
            m_KartUISelect.started += instance.OnKartUISelect;
            m_KartUISelect.performed += instance.OnKartUISelect;
            m_KartUISelect.canceled += instance.OnKartUISelect;
            m_KartUIStart.started += instance.OnKartUIStart;
            m_KartUIStart.performed += instance.OnKartUIStart;
            m_KartUIStart.canceled += instance.OnKartUIStart;
            m_KartUICancel.started += instance.OnKartUICancel;
            m_KartUICancel.performed += instance.OnKartUICancel;
            m_KartUICancel.canceled += instance.OnKartUICancel;
            m_KartUISubmit.started += instance.OnKartUISubmit;
            m_KartUISubmit.performed += instance.OnKartUISubmit;
            m_KartUISubmit.canceled += instance.OnKartUISubmit;
            m_KartUIReady.started += instance.OnKartUIReady;
            m_KartUIReady.performed += instance.OnKartUIReady;
            m_KartUIReady.canceled += instance.OnKartUIReady;
            m_KartUIExit.started += instance.OnKartUIExit;
            m_KartUIExit.performed += instance.OnKartUIExit;
            m_KartUIExit.canceled += instance.OnKartUIExit;
        }

        /// <summary>
        /// Has to stay in step with AddCallbacks above, line for line. Call it when a listener such
        /// as a closed screen is done, since the actions otherwise still hold a reference to it.
        /// </summary>
        public void RemoveCallbacks(IUIActions instance)
        {
            // Leaves early for null or an unknown object, so a listener may be removed twice
            // without harm.
            if (!callbacks.Remove(instance)) return;
            m_Navigate.started -= instance.OnNavigate;
            m_Navigate.performed -= instance.OnNavigate;
            m_Navigate.canceled -= instance.OnNavigate;
            m_Submit.started -= instance.OnSubmit;
            m_Submit.performed -= instance.OnSubmit;
            m_Submit.canceled -= instance.OnSubmit;
            m_Cancel.started -= instance.OnCancel;
            m_Cancel.performed -= instance.OnCancel;
            m_Cancel.canceled -= instance.OnCancel;
            m_Point.started -= instance.OnPoint;
            m_Point.performed -= instance.OnPoint;
            m_Point.canceled -= instance.OnPoint;
            m_Click.started -= instance.OnClick;
            m_Click.performed -= instance.OnClick;
            m_Click.canceled -= instance.OnClick;
            m_ScrollWheel.started -= instance.OnScrollWheel;
            m_ScrollWheel.performed -= instance.OnScrollWheel;
            m_ScrollWheel.canceled -= instance.OnScrollWheel;
            m_MiddleClick.started -= instance.OnMiddleClick;
            m_MiddleClick.performed -= instance.OnMiddleClick;
            m_MiddleClick.canceled -= instance.OnMiddleClick;
            m_RightClick.started -= instance.OnRightClick;
            m_RightClick.performed -= instance.OnRightClick;
            m_RightClick.canceled -= instance.OnRightClick;
            m_TrackedDevicePosition.started -= instance.OnTrackedDevicePosition;
            m_TrackedDevicePosition.performed -= instance.OnTrackedDevicePosition;
            m_TrackedDevicePosition.canceled -= instance.OnTrackedDevicePosition;
            m_TrackedDeviceOrientation.started -= instance.OnTrackedDeviceOrientation;
            m_TrackedDeviceOrientation.performed -= instance.OnTrackedDeviceOrientation;
            m_TrackedDeviceOrientation.canceled -= instance.OnTrackedDeviceOrientation;
            m_KartUILeft.started -= instance.OnKartUILeft;
            m_KartUILeft.performed -= instance.OnKartUILeft;
            m_KartUILeft.canceled -= instance.OnKartUILeft;
            m_KartUIRight.started -= instance.OnKartUIRight;
            m_KartUIRight.performed -= instance.OnKartUIRight;
            m_KartUIRight.canceled -= instance.OnKartUIRight;
            m_KartUIUp.started -= instance.OnKartUIUp;
            m_KartUIUp.performed -= instance.OnKartUIUp;
            m_KartUIUp.canceled -= instance.OnKartUIUp;
            m_KartUIDown.started -= instance.OnKartUIDown;
            m_KartUIDown.performed -= instance.OnKartUIDown;
            m_KartUIDown.canceled -= instance.OnKartUIDown;
            m_KartUIHorizontal.started -= instance.OnKartUIHorizontal;
            m_KartUIHorizontal.performed -= instance.OnKartUIHorizontal;
            m_KartUIHorizontal.canceled -= instance.OnKartUIHorizontal;
            m_KartUISelect.started -= instance.OnKartUISelect;
            m_KartUISelect.performed -= instance.OnKartUISelect;
            m_KartUISelect.canceled -= instance.OnKartUISelect;
            m_KartUIStart.started -= instance.OnKartUIStart;
            m_KartUIStart.performed -= instance.OnKartUIStart;
            m_KartUIStart.canceled -= instance.OnKartUIStart;
            m_KartUICancel.started -= instance.OnKartUICancel;
            m_KartUICancel.performed -= instance.OnKartUICancel;
            m_KartUICancel.canceled -= instance.OnKartUICancel;
            m_KartUISubmit.started -= instance.OnKartUISubmit;
            m_KartUISubmit.performed -= instance.OnKartUISubmit;
            m_KartUISubmit.canceled -= instance.OnKartUISubmit;
            m_KartUIReady.started -= instance.OnKartUIReady;
            m_KartUIReady.performed -= instance.OnKartUIReady;
            m_KartUIReady.canceled -= instance.OnKartUIReady;
            m_KartUIExit.started -= instance.OnKartUIExit;
            m_KartUIExit.performed -= instance.OnKartUIExit;
            m_KartUIExit.canceled -= instance.OnKartUIExit;
        }

        /// <summary>Replaces every registered callback object by this one (none for null).</summary>
        public void SetCallbacks(IUIActions? instance)
        {
            // The copy is needed for the same reason as in PlayerActions: the loop body shrinks
            // the list it would otherwise be walking.
            foreach (var old in callbacks.ToArray()) RemoveCallbacks(old);
            // Since the old listeners are gone by now, the duplicate check in AddCallbacks can't
            // turn this one away.
            if (instance != null) AddCallbacks(instance);
        }
    }

    /// <summary>
    /// One handler for each action in the "UI" map, each called for all three phases. Implementers
    /// must supply all 21, even when a screen uses only a few; unused ones can have an empty body.
    /// </summary>
    public interface IUIActions
    {
        void OnNavigate(InputAction.CallbackContext context);
        void OnSubmit(InputAction.CallbackContext context);
        void OnCancel(InputAction.CallbackContext context);
        void OnPoint(InputAction.CallbackContext context);
        void OnClick(InputAction.CallbackContext context);
        void OnScrollWheel(InputAction.CallbackContext context);
        void OnMiddleClick(InputAction.CallbackContext context);
        void OnRightClick(InputAction.CallbackContext context);
        void OnTrackedDevicePosition(InputAction.CallbackContext context);
        void OnTrackedDeviceOrientation(InputAction.CallbackContext context);
        void OnKartUILeft(InputAction.CallbackContext context);
        void OnKartUIRight(InputAction.CallbackContext context);
        void OnKartUIUp(InputAction.CallbackContext context);
        void OnKartUIDown(InputAction.CallbackContext context);
        /// <summary>
        /// Receives an axis value from the stick, not a press, so the handler has to judge
        /// direction by its sign, unlike OnKartUILeft and OnKartUIRight, which each stand for one
        /// direction.
        /// </summary>
        void OnKartUIHorizontal(InputAction.CallbackContext context);
        void OnKartUISelect(InputAction.CallbackContext context);
        void OnKartUIStart(InputAction.CallbackContext context);
        void OnKartUICancel(InputAction.CallbackContext context);
        void OnKartUISubmit(InputAction.CallbackContext context);
        void OnKartUIReady(InputAction.CallbackContext context);
        void OnKartUIExit(InputAction.CallbackContext context);
    }

}
