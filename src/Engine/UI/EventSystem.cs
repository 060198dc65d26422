using System.Numerics;

namespace KartEngine.UI;

/// <summary>
/// The world's UI service: turns each tick's <see cref="UIInputState"/> into pointer events (enter, exit,
/// down, up, click, drag, drop, scroll) on the topmost raycast-target graphic, and navigation (move,
/// submit, cancel) on the selected widget, plus typing into the focused input field. It runs at the start
/// of the world's tick, so every handler runs on the main thread before physics and frame updates.
/// <see cref="For"/> installs it (as a service and a world system); the first canvas does that itself.
/// </summary>
public sealed class EventSystem : IWorldSystem
{
    public World world { get; }

    readonly List<Canvas> canvasList = new();
    readonly List<Selectable> selectableList = new();
    readonly Dictionary<int, PointerEventData> pointers = new();
    readonly List<UIDrawItem> hitList = new();
    readonly List<int> goneTouches = new();
    UIInputState input;
    int canvasCounter;
    GameObject? selected;
    MoveDirection heldDirection;
    float heldTime, nextRepeatAt;
    bool processing;

    EventSystem(World world) { this.world = world; }

    /// <summary>The world's event system, made and installed on first use.</summary>
    public static EventSystem For(World world)
    {
        var es = world.GetService<EventSystem>();
        if (es != null) return es;
        es = new EventSystem(world);
        world.SetService(es);
        world.AddSystem(es);
        return es;
    }

    /// <summary>The current world's event system, if it has one.</summary>
    public static EventSystem? current => World.CurrentOrNull?.GetService<EventSystem>();

    /// <summary>Window size in pixels as last fed.</summary>
    public Vector2 screenSize { get; private set; } = new(1920, 1080);
    /// <summary>Pixels a pressed pointer must move before a drag starts (unless the drag target opts out).</summary>
    public float dragThreshold { get; set; } = 8f;
    /// <summary>Off: the held direction, submit and cancel do nothing (a screen that reads the pad itself).</summary>
    public bool sendNavigationEvents { get; set; } = true;
    /// <summary>Seconds a held direction waits before it repeats, then seconds between repeats.</summary>
    public float repeatDelay { get; set; } = 0.4f;
    public float repeatRate { get; set; } = 0.12f;
    /// <summary>What the first navigation press selects when nothing is selected.</summary>
    public GameObject? firstSelectedGameObject { get; set; }
    public GameObject? currentSelectedGameObject => selected.IsAlive() ? selected : null;
    /// <summary>True after the keyboard or pad moved the selection, false after the pointer pressed: only then is the selection drawn.</summary>
    public bool navigationHighlight { get; private set; }
    public InputField? focusedInputField { get; internal set; }
    /// <summary>An input field has the keyboard: game keys should not act on typing.</summary>
    public bool isTextInputActive => focusedInputField.IsAlive() && focusedInputField!.isFocused;

    public IReadOnlyList<Canvas> canvases => canvasList;
    public IReadOnlyList<Selectable> selectables => selectableList;

    /// <summary>Hand over this tick's input; it is processed at the start of the next world tick.</summary>
    public void Feed(in UIInputState state)
    {
        input = state;
        if (state.screenSize.X > 0 && state.screenSize.Y > 0) screenSize = state.screenSize;
    }

    /// <summary>Change the screen size without a full feed.</summary>
    public void SetScreenSize(Vector2 size) { if (size.X > 0 && size.Y > 0) screenSize = size; }

    void IWorldSystem.OnTickStart() => Process();
    void IWorldSystem.OnTickEnd() { }

    // ---- registries ----

    internal void AddCanvas(Canvas c)
    {
        if (canvasList.Contains(c)) return;
        c.registrationOrder = canvasCounter++;
        canvasList.Add(c);
    }
    internal void RemoveCanvas(Canvas c) => canvasList.Remove(c);
    internal void AddSelectable(Selectable s) { if (!selectableList.Contains(s)) selectableList.Add(s); }
    internal void RemoveSelectable(Selectable s) => selectableList.Remove(s);

    /// <summary>Root canvases in draw order (lowest sorting order first, then the order they were enabled).</summary>
    public List<Canvas> CanvasesInDrawOrder()
    {
        var list = new List<Canvas>(canvasList.Count);
        foreach (var c in canvasList) if (c.IsAlive() && c.isActiveAndEnabled && c.isRootCanvas) list.Add(c);
        list.Sort((a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.registrationOrder.CompareTo(b.registrationOrder));
        return list;
    }

    // ---- layout and raycast ----

    /// <summary>Run the layout controllers (layout groups, scroll lists), children before parents.</summary>
    public void UpdateLayout()
    {
        foreach (var c in CanvasesInDrawOrder()) LayoutPass(c.transform);
    }

    void LayoutPass(Transform t)
    {
        if (!t.gameObject.activeSelf) return;
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) LayoutPass(kids[i]);
        foreach (var c in t.gameObject.components)
            if (c is ILayoutController lc && c is Behaviour { enabled: true } && !c.IsDestroyed)
                Guard(lc.ApplyLayout);
    }

    /// <summary>Everything drawn this frame, back to front. The renderer calls this after the tick.</summary>
    public void CollectDrawList(List<UIDrawItem> into)
    {
        into.Clear();
        foreach (var c in CanvasesInDrawOrder()) UITree.Collect(c, into);
    }

    /// <summary>The topmost graphic under the screen point that takes the pointer.</summary>
    public Graphic? RaycastTop(Vector2 screen)
    {
        CollectDrawList(hitList);
        for (int i = hitList.Count - 1; i >= 0; i--)
            if (hitList[i].HitTest(screen)) return hitList[i].graphic;
        return null;
    }

    /// <summary>Every graphic under the point that takes the pointer, topmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 screen)
    {
        CollectDrawList(hitList);
        var result = new List<Graphic>();
        for (int i = hitList.Count - 1; i >= 0; i--)
            if (hitList[i].HitTest(screen)) result.Add(hitList[i].graphic);
        return result;
    }

    /// <summary>Is that pointer over a widget (so the game should ignore it)?</summary>
    public bool IsPointerOverGameObject(int pointerId = PointerEventData.MouseId) =>
        pointers.TryGetValue(pointerId, out var p) && p.pointerCurrentRaycast != null;

    public PointerEventData? GetPointer(int pointerId) => pointers.TryGetValue(pointerId, out var p) ? p : null;

    // ---- selection ----

    public void SetSelectedGameObject(GameObject? go)
    {
        if (processingSelection) return;
        if (go == selected && (go == null || go.IsAlive())) return;
        processingSelection = true;
        try
        {
            var old = selected;
            selected = go;
            var e = new BaseEventData(this);
            if (old.IsAlive()) Execute<IDeselectHandler>(old!, h => h.OnDeselect(e));
            if (go.IsAlive()) Execute<ISelectHandler>(go!, h => h.OnSelect(e));
        }
        finally { processingSelection = false; }
    }
    bool processingSelection;

    // ---- the tick ----

    /// <summary>Process the fed input now (the world does this at the start of its tick).</summary>
    public void Process()
    {
        if (processing) return;
        processing = true;
        try
        {
            UpdateLayout();
            if (selected != null && (!selected.IsAlive() || !selected.activeInHierarchy)) selected = null;
            if (focusedInputField != null && (!focusedInputField.IsAlive() || !focusedInputField.isActiveAndEnabled)) focusedInputField = null;

            ProcessMouse();
            ProcessTouches();
            if (sendNavigationEvents) ProcessNavigation();
            ProcessText();

            foreach (var s in selectableList.ToArray()) if (s.IsAlive()) Guard(s.RefreshVisual);
        }
        finally
        {
            // edges count once
            input.submit = false; input.cancel = false; input.text = null; input.scroll = 0; input.mouseClicks = 0;
            processing = false;
        }
    }

    void ProcessMouse()
    {
        const int id = PointerEventData.MouseId;
        if (!input.mousePresent)
        {
            if (pointers.TryGetValue(id, out var gone))
            {
                if (gone.isDown) Release(gone, null);
                HandleEnterExit(gone, null);
                pointers.Remove(id);
            }
            return;
        }
        var p = GetOrAdd(id, input.mousePosition);
        Move(p, input.mousePosition, new Vector2(0, input.scroll));
        var hit = p.pointerCurrentRaycast;
        HandleEnterExit(p, hit);
        // Clicks the level missed are whole presses and releases on what is under the mouse now, in the
        // order they can have come: after a release the level shows, before a press it shows.
        int missed = Math.Min(input.mouseClicks, MaxClicksPerFeed);
        if (input.mouseDown && !p.isDown)
        {
            MissedClicks(p, hit, missed);
            Press(p, hit);
        }
        else if (input.mouseDown) Hold(p);
        else
        {
            if (p.isDown) Release(p, hit);
            MissedClicks(p, hit, missed);
        }
        if (input.scroll != 0 && hit != null)
            ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(p));
    }

    /// <summary>More clicks than this between two feeds are not a person clicking.</summary>
    public const int MaxClicksPerFeed = 3;

    void MissedClicks(PointerEventData p, GameObject? hit, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Press(p, hit);
            Release(p, hit);
        }
    }

    void ProcessTouches()
    {
        var touches = input.touches ?? Array.Empty<TouchPoint>();
        foreach (var t in touches)
        {
            var p = GetOrAdd(t.id, t.position);
            Move(p, t.position, Vector2.Zero);
            var hit = p.pointerCurrentRaycast;
            if (!p.isDown) { HandleEnterExit(p, hit); Press(p, hit); }
            else { HandleEnterExit(p, hit); Hold(p); }
        }
        goneTouches.Clear();
        foreach (var (id, p) in pointers)
        {
            if (id == PointerEventData.MouseId) continue;
            bool still = false;
            foreach (var t in touches) if (t.id == id) { still = true; break; }
            if (!still) goneTouches.Add(id);
        }
        foreach (var id in goneTouches)
        {
            var p = pointers[id];
            // a lifted finger is released where it was last seen
            p.delta = Vector2.Zero;
            p.pointerCurrentRaycast = RaycastTop(p.position)?.gameObject;
            if (p.isDown) Release(p, p.pointerCurrentRaycast);
            HandleEnterExit(p, null);
            pointers.Remove(id);
        }
    }

    PointerEventData GetOrAdd(int id, Vector2 at)
    {
        if (!pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData(this, id) { position = at };
            pointers[id] = p;
        }
        return p;
    }

    void Move(PointerEventData p, Vector2 at, Vector2 scroll)
    {
        p.Reset();
        p.delta = at - p.position;
        p.position = at;
        p.scrollDelta = scroll;
        p.pointerCurrentRaycast = RaycastTop(at)?.gameObject;
    }

    void Press(PointerEventData p, GameObject? hit)
    {
        p.isDown = true;
        p.pressPosition = p.position;
        p.eligibleForClick = true;
        p.dragging = false;
        p.useDragThreshold = true;
        p.delta = Vector2.Zero;

        // pressing moves the selection to what was pressed (or clears it), which ends typing elsewhere
        var selectTarget = hit == null ? null : FindHandler<ISelectHandler>(hit);
        navigationHighlight = false;
        if (selectTarget != selected) SetSelectedGameObject(selectTarget);

        var down = hit == null ? null : ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(p));
        p.pointerPress = down ?? (hit == null ? null : FindHandler<IPointerClickHandler>(hit));
        p.pointerDrag = hit == null ? null : FindHandler<IDragHandler>(hit);
        if (p.pointerDrag != null) Execute<IInitializeDragHandler>(p.pointerDrag, h => h.OnInitializeDrag(p));
    }

    void Hold(PointerEventData p)
    {
        if (p.pointerDrag != null && !p.pointerDrag.IsAlive()) p.pointerDrag = null;
        if (p.pointerDrag == null) return;
        if (!p.dragging && p.position != p.pressPosition &&
            (!p.useDragThreshold || (p.position - p.pressPosition).Length() >= dragThreshold))
        {
            Execute<IBeginDragHandler>(p.pointerDrag, h => h.OnBeginDrag(p));
            p.dragging = true;
            // a press that became a drag never clicks (a moved layout button must not fire), and a drag
            // that belongs to something else (a list under a button) takes the press away at once
            p.eligibleForClick = false;
            if (p.pointerPress != null && p.pointerPress != p.pointerDrag)
            {
                Execute<IPointerUpHandler>(p.pointerPress, h => h.OnPointerUp(p));
                p.pointerPress = null;
            }
            if (p.pointerDrag != null) Execute<IDragHandler>(p.pointerDrag, h => h.OnDrag(p));
        }
        else if (p.dragging && p.delta != Vector2.Zero)
            Execute<IDragHandler>(p.pointerDrag, h => h.OnDrag(p));
    }

    void Release(PointerEventData p, GameObject? hit)
    {
        var press = p.pointerPress;
        if (press != null) Execute<IPointerUpHandler>(press, h => h.OnPointerUp(p));
        var clickTarget = hit == null ? null : FindHandler<IPointerClickHandler>(hit);
        if (press != null && press == clickTarget && p.eligibleForClick)
            Execute<IPointerClickHandler>(press, h => h.OnPointerClick(p));
        if (p.dragging)
        {
            if (hit != null) ExecuteHierarchy<IDropHandler>(hit, h => h.OnDrop(p));
            if (p.pointerDrag != null) Execute<IEndDragHandler>(p.pointerDrag, h => h.OnEndDrag(p));
        }
        p.isDown = false;
        p.pointerPress = null;
        p.pointerDrag = null;
        p.dragging = false;
        p.eligibleForClick = false;
    }

    /// <summary>Exit the objects the pointer left (deepest first) and enter the ones it reached (outermost first).</summary>
    void HandleEnterExit(PointerEventData p, GameObject? now)
    {
        var old = p.pointerEnter;
        if (old == now && (old == null || old.IsAlive())) return;
        var oldChain = Chain(old);
        var newChain = Chain(now);
        p.pointerEnter = now;
        foreach (var go in oldChain)
            if (!newChain.Contains(go) && go.IsAlive()) Execute<IPointerExitHandler>(go, h => h.OnPointerExit(p));
        for (int i = newChain.Count - 1; i >= 0; i--)
            if (!oldChain.Contains(newChain[i])) Execute<IPointerEnterHandler>(newChain[i], h => h.OnPointerEnter(p));
    }

    static List<GameObject> Chain(GameObject? go)
    {
        var list = new List<GameObject>();
        for (var t = go?.transform; t != null; t = t.parent) list.Add(t.gameObject);
        return list;
    }

    void ProcessNavigation()
    {
        var dir = DirectionOf(input.navigate);
        if (dir == MoveDirection.None) heldDirection = MoveDirection.None;
        else if (dir != heldDirection)
        {
            heldDirection = dir;
            heldTime = 0;
            nextRepeatAt = repeatDelay;
            Navigate(dir);
        }
        else
        {
            heldTime += world.Clock.unscaledDeltaTime;
            if (heldTime >= nextRepeatAt)
            {
                nextRepeatAt = heldTime + Math.Max(0.01f, repeatRate);
                Navigate(dir);
            }
        }

        var sel = currentSelectedGameObject;
        if (input.submit && sel != null)
        {
            var e = new BaseEventData(this);
            Execute<ISubmitHandler>(sel, h => h.OnSubmit(e));
        }
        sel = currentSelectedGameObject;
        if (input.cancel && sel != null)
        {
            var e = new BaseEventData(this);
            Execute<ICancelHandler>(sel, h => h.OnCancel(e));
        }
    }

    static MoveDirection DirectionOf(Vector2 v)
    {
        if (MathF.Abs(v.X) < 0.5f && MathF.Abs(v.Y) < 0.5f) return MoveDirection.None;
        if (MathF.Abs(v.X) > MathF.Abs(v.Y)) return v.X > 0 ? MoveDirection.Right : MoveDirection.Left;
        return v.Y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    void Navigate(MoveDirection dir)
    {
        if (isTextInputActive) return; // arrows belong to the text being typed
        navigationHighlight = true;
        var sel = currentSelectedGameObject;
        if (sel == null || !sel.activeInHierarchy)
        {
            SetSelectedGameObject(DefaultSelection());
            return;
        }
        var e = new AxisEventData(this, dir);
        Execute<IMoveHandler>(sel, h => h.OnMove(e));
    }

    GameObject? DefaultSelection()
    {
        if (firstSelectedGameObject.IsAlive() && firstSelectedGameObject!.activeInHierarchy)
        {
            var s = firstSelectedGameObject.GetComponent<Selectable>();
            if (s == null || s.IsInteractable()) return firstSelectedGameObject;
        }
        // else the upper-left-most widget that can be used
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in selectableList)
        {
            if (!s.IsNavigable()) continue;
            var c = s.rectTransform.screenRect.center;
            float score = -c.Y * 4 + c.X;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best?.gameObject;
    }

    void ProcessText()
    {
        if (string.IsNullOrEmpty(input.text)) return;
        var f = focusedInputField;
        if (f.IsAlive() && f!.isFocused) Guard(() => f.ProcessTextInput(input.text!));
    }

    // ---- dispatch ----

    internal static bool Accepts<T>(Component c) where T : class, IEventHandler =>
        c is T && !c.IsDestroyed && c.isActiveAndEnabled && (c is not IEventFilter f || f.Accepts(typeof(T)));

    static bool HasHandler<T>(GameObject go) where T : class, IEventHandler
    {
        foreach (var c in go.components) if (Accepts<T>(c)) return true;
        return false;
    }

    /// <summary>The object, from this one up through its parents, with a live component for the event.</summary>
    public static GameObject? FindHandler<T>(GameObject go) where T : class, IEventHandler
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>Send the event to every live component of the object that takes it; false when none did.</summary>
    public bool Execute<T>(GameObject go, Action<T> call) where T : class, IEventHandler
    {
        if (!go.IsAlive()) return false;
        bool any = false;
        foreach (var c in go.components.ToArray())
        {
            if (!Accepts<T>(c)) continue;
            any = true;
            var h = (T)(object)c;
            Guard(() => call(h));
        }
        return any;
    }

    /// <summary>Send to the first object up the parents that takes the event; returns it.</summary>
    public GameObject? ExecuteHierarchy<T>(GameObject go, Action<T> call) where T : class, IEventHandler
    {
        var target = FindHandler<T>(go);
        if (target != null) Execute(target, call);
        return target;
    }

    void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { world.Log.Error($"UI handler failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }
}

/// <summary>Something that arranges rectangles once per tick before the pointer is processed and before drawing.</summary>
public interface ILayoutController { void ApplyLayout(); }
