using System.Numerics;

namespace KartEngine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>The tint a selectable lays over its target graphic in each state.</summary>
public record struct ColorBlock(Color normal, Color highlighted, Color pressed, Color selected, Color disabled)
{
    public static ColorBlock defaultBlock => new(
        Color.white, new Color(0.92f, 0.92f, 0.92f), new Color(0.7f, 0.7f, 0.7f),
        new Color(0.92f, 0.92f, 0.92f), new Color(0.6f, 0.6f, 0.6f, 0.5f));

    public Color this[SelectionState s] => s switch
    {
        SelectionState.Highlighted => highlighted, SelectionState.Pressed => pressed,
        SelectionState.Selected => selected, SelectionState.Disabled => disabled, _ => normal,
    };
}

public enum NavigationMode { None, Automatic, Explicit }

/// <summary>How the pad moves away from a selectable: to the nearest one in that direction, or to the ones named.</summary>
public sealed class Navigation
{
    public NavigationMode mode { get; set; } = NavigationMode.Automatic;
    public Selectable? selectOnUp { get; set; }
    public Selectable? selectOnDown { get; set; }
    public Selectable? selectOnLeft { get; set; }
    public Selectable? selectOnRight { get; set; }
}

/// <summary>
/// Base of everything the player can press or pick with the pad: interactable flag, state tint (normal,
/// hovered, pressed, selected, disabled) and optional sprites per state on the target graphic, and
/// navigation. The pressed look shows while a pointer holds it down over it, and for a moment after a
/// pad submit.
/// </summary>
public abstract class Selectable : Behaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    bool interactableFlag = true;
    Sprite? normalSprite;
    bool normalSpriteKnown;
    float pressedLookUntil = -1;
    readonly HashSet<int> downPointers = new();
    readonly HashSet<int> insidePointers = new();

    public bool interactable
    {
        get => interactableFlag;
        set
        {
            if (interactableFlag == value) return;
            interactableFlag = value;
            if (!value) { downPointers.Clear(); if (isSelected) EventSystem.For(world).SetSelectedGameObject(null); }
            RefreshVisual();
        }
    }

    /// <summary>The graphic tinted by state; the graphic on this object when not set.</summary>
    public Graphic? targetGraphic { get; set; }
    public ColorBlock colors { get; set; } = ColorBlock.defaultBlock;
    public Sprite? highlightedSprite { get; set; }
    public Sprite? pressedSprite { get; set; }
    public Sprite? selectedSprite { get; set; }
    public Sprite? disabledSprite { get; set; }
    public Navigation navigation { get; set; } = new();

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Some pointer holds this down (the touch controls read this as "button held").</summary>
    public bool isPressed => downPointers.Count > 0;
    public bool isPointerInside => insidePointers.Count > 0;
    public bool isSelected => gameObject.world.GetService<EventSystem>()?.currentSelectedGameObject == gameObject;

    /// <summary>Usable: enabled, active, interactable, and no canvas group above says otherwise.</summary>
    public bool IsInteractable() => interactableFlag && UITree.GroupsAllowInteraction(gameObject);

    internal bool IsNavigable() => isActiveAndEnabled && navigation.mode != NavigationMode.None && IsInteractable() && rectTransform.canvas != null;

    public SelectionState currentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            bool pressedByPointer = false;
            foreach (var id in downPointers) if (insidePointers.Contains(id)) { pressedByPointer = true; break; }
            if (pressedByPointer || world.Clock.realtimeSinceStartup < pressedLookUntil) return SelectionState.Pressed;
            var es = world.GetService<EventSystem>();
            if (isSelected && es != null && es.navigationHighlight) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected internal override void Awake()
    {
        if (gameObject.GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
        targetGraphic ??= gameObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        EventSystem.For(world).AddSelectable(this);
        RefreshVisual();
    }

    protected internal override void OnDisable()
    {
        downPointers.Clear();
        insidePointers.Clear();
        var es = world.GetService<EventSystem>();
        es?.RemoveSelectable(this);
        RefreshVisual();
    }

    /// <summary>Make this the selected widget (as the pad would).</summary>
    public void Select() => EventSystem.For(world).SetSelectedGameObject(gameObject);

    /// <summary>Apply the tint and sprite of the current state to the target graphic.</summary>
    public void RefreshVisual()
    {
        var g = targetGraphic;
        if (!g.IsAlive()) return;
        var state = isActiveAndEnabled ? currentState : SelectionState.Normal;
        g!.tint = colors[state];
        if (g is Image img)
        {
            if (!normalSpriteKnown) { normalSprite = img.sprite; normalSpriteKnown = true; }
            var swap = state switch
            {
                SelectionState.Highlighted => highlightedSprite, SelectionState.Pressed => pressedSprite,
                SelectionState.Selected => selectedSprite, SelectionState.Disabled => disabledSprite, _ => null,
            };
            if (highlightedSprite != null || pressedSprite != null || selectedSprite != null || disabledSprite != null)
                img.sprite = swap ?? normalSprite;
        }
    }

    /// <summary>Show the pressed look for a short moment (pad submit).</summary>
    protected void FlashPressed(float seconds = 0.12f)
    {
        pressedLookUntil = world.Clock.realtimeSinceStartup + seconds;
        RefreshVisual();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        downPointers.Add(e.pointerId);
        insidePointers.Add(e.pointerId);
        RefreshVisual();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        downPointers.Remove(e.pointerId);
        RefreshVisual();
    }

    public virtual void OnPointerEnter(PointerEventData e) { insidePointers.Add(e.pointerId); RefreshVisual(); }
    public virtual void OnPointerExit(PointerEventData e) { insidePointers.Remove(e.pointerId); RefreshVisual(); }
    public virtual void OnSelect(BaseEventData e)
    {
        GetComponentInParent<ScrollList>()?.ScrollIntoView(rectTransform);
        RefreshVisual();
    }
    public virtual void OnDeselect(BaseEventData e) => RefreshVisual();

    /// <summary>Default move: hand the selection to the neighbour in that direction.</summary>
    public virtual void OnMove(AxisEventData e)
    {
        var next = FindSelectable(e.moveDir);
        if (next != null) next.Select();
    }

    public Selectable? FindSelectable(MoveDirection dir)
    {
        if (navigation.mode == NavigationMode.None) return null;
        if (navigation.mode == NavigationMode.Explicit)
        {
            var s = dir switch
            {
                MoveDirection.Up => navigation.selectOnUp, MoveDirection.Down => navigation.selectOnDown,
                MoveDirection.Left => navigation.selectOnLeft, MoveDirection.Right => navigation.selectOnRight, _ => null,
            };
            return s.IsAlive() && s!.IsNavigable() ? s : null;
        }
        var d = new AxisEventData(EventSystem.For(world), dir).moveVector;
        if (d == Vector2.Zero) return null;
        var from = rectTransform.screenRect.center;
        Selectable? best = null;
        float bestCost = float.MaxValue;
        foreach (var s in EventSystem.For(world).selectables)
        {
            if (s == this || !s.IsNavigable()) continue;
            var v = s.rectTransform.screenRect.center - from;
            float along = Vector2.Dot(v, d);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * d.Y - v.Y * d.X);
            // sideways distance costs double, so the widget straight ahead wins over a nearer one off to the side
            float cost = along + 2f * across;
            if (cost < bestCost) { bestCost = cost; best = s; }
        }
        return best;
    }
}

/// <summary>A push button: <see cref="onClick"/> on a click released over it, or on submit while selected.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent onClick { get; } = new();

    /// <summary>
    /// Click it in code, as the pad's confirm would. A hidden, disabled or non-interactable widget does
    /// nothing, the same as a pointer click on it: a greyed-out button never acts, whoever presses it.
    /// </summary>
    public void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData e) => Press();

    public virtual void OnSubmit(BaseEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        FlashPressed();
        onClick.Invoke();
    }
}
