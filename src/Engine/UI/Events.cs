using System.Numerics;

namespace KartEngine.UI;

/// <summary>What every UI event carries.</summary>
public class BaseEventData
{
    public EventSystem eventSystem { get; }
    public bool used { get; private set; }
    public BaseEventData(EventSystem es) { eventSystem = es; }
    public void Use() => used = true;
    internal void Reset() => used = false;
    public GameObject? selectedObject => eventSystem.currentSelectedGameObject;
}

/// <summary>One pointer (the mouse or one touch) as the event system tracks it from press to release.</summary>
public sealed class PointerEventData : BaseEventData
{
    public const int MouseId = -1;

    public PointerEventData(EventSystem es, int id) : base(es) { pointerId = id; }

    /// <summary><see cref="MouseId"/> for the mouse, the touch id otherwise.</summary>
    public int pointerId { get; }
    public bool isTouch => pointerId != MouseId;
    /// <summary>Screen pixels, y up.</summary>
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the previous tick, in screen pixels.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>Wheel notches this tick; + y scrolls up.</summary>
    public Vector2 scrollDelta { get; internal set; }
    public bool isDown { get; internal set; }

    /// <summary>What the pointer is over now (the graphic's object).</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }
    /// <summary>The object that got the enter event.</summary>
    public GameObject? pointerEnter { get; internal set; }
    /// <summary>The object that took the press (gets up and maybe click).</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The object that takes drags from this press.</summary>
    public GameObject? pointerDrag { get; internal set; }
    public bool dragging { get; internal set; }
    /// <summary>False once a drag took over the press: no click on release.</summary>
    public bool eligibleForClick { get; internal set; }
    /// <summary>A drag handler may clear this when the drag begins to start dragging with the first movement.</summary>
    public bool useDragThreshold { get; set; } = true;

    public override string ToString() => $"pointer {pointerId} at {position} down={isDown} press={pointerPress?.name} drag={pointerDrag?.name}";
}

public enum MoveDirection { None, Left, Up, Right, Down }

/// <summary>A navigation step (arrow keys, d-pad, stick).</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem es, MoveDirection dir) : base(es) { moveDir = dir; }
    public MoveDirection moveDir { get; }
    public Vector2 moveVector => moveDir switch
    {
        MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX,
        MoveDirection.Up => Vector2.UnitY, MoveDirection.Down => -Vector2.UnitY, _ => Vector2.Zero,
    };
}

// Handlers: any component implementing one of these gets that event. Pointer events go to the first
// object, from the hit graphic up through its parents, that has a component for it.
public interface IEventHandler { }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Called on the drag target at the press, before any drag; may clear useDragThreshold.</summary>
public interface IInitializeDragHandler : IEventHandler { void OnInitializeDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventHandler { void OnSelect(BaseEventData e); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(BaseEventData e); }
public interface IMoveHandler : IEventHandler { void OnMove(AxisEventData e); }
public interface ISubmitHandler : IEventHandler { void OnSubmit(BaseEventData e); }
public interface ICancelHandler : IEventHandler { void OnCancel(BaseEventData e); }

/// <summary>A handler that only takes some of the events its interfaces name (see <see cref="PointerEvents"/>).</summary>
public interface IEventFilter { bool Accepts(Type handlerInterface); }

/// <summary>
/// Pointer events as listener lists, for widgets that are not buttons: put it on any object under a
/// canvas (with a raycast-target graphic on it or below it) and add listeners. It only claims the
/// events that have listeners, so an unused onDrag does not steal drags from a scroll list above.
/// </summary>
public sealed class PointerEvents : Behaviour, IEventFilter,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, IInitializeDragHandler
{
    public UIEvent<PointerEventData> onPointerEnter { get; } = new();
    public UIEvent<PointerEventData> onPointerExit { get; } = new();
    public UIEvent<PointerEventData> onPointerDown { get; } = new();
    public UIEvent<PointerEventData> onPointerUp { get; } = new();
    public UIEvent<PointerEventData> onClick { get; } = new();
    public UIEvent<PointerEventData> onBeginDrag { get; } = new();
    public UIEvent<PointerEventData> onDrag { get; } = new();
    public UIEvent<PointerEventData> onEndDrag { get; } = new();
    public UIEvent<PointerEventData> onDrop { get; } = new();
    public UIEvent<PointerEventData> onScroll { get; } = new();
    /// <summary>Start the drag with the first movement instead of after the drag threshold.</summary>
    public bool dragWithoutThreshold { get; set; }

    bool Any(UIEvent<PointerEventData> e) => e.listenerCount > 0;
    bool AnyDrag => Any(onBeginDrag) || Any(onDrag) || Any(onEndDrag);

    public bool Accepts(Type t) =>
        t == typeof(IPointerEnterHandler) ? Any(onPointerEnter) :
        t == typeof(IPointerExitHandler) ? Any(onPointerExit) :
        // a press is claimed when anything of the press is wanted, so up and click find the same object
        t == typeof(IPointerDownHandler) || t == typeof(IPointerUpHandler) ? Any(onPointerDown) || Any(onPointerUp) || Any(onClick) :
        t == typeof(IPointerClickHandler) ? Any(onClick) :
        t == typeof(IBeginDragHandler) || t == typeof(IDragHandler) || t == typeof(IEndDragHandler) || t == typeof(IInitializeDragHandler) ? AnyDrag :
        t == typeof(IDropHandler) ? Any(onDrop) :
        t == typeof(IScrollHandler) ? Any(onScroll) : false;

    public void OnPointerEnter(PointerEventData e) => onPointerEnter.Invoke(e);
    public void OnPointerExit(PointerEventData e) => onPointerExit.Invoke(e);
    public void OnPointerDown(PointerEventData e) => onPointerDown.Invoke(e);
    public void OnPointerUp(PointerEventData e) => onPointerUp.Invoke(e);
    public void OnPointerClick(PointerEventData e) => onClick.Invoke(e);
    public void OnInitializeDrag(PointerEventData e) { if (dragWithoutThreshold) e.useDragThreshold = false; }
    public void OnBeginDrag(PointerEventData e) => onBeginDrag.Invoke(e);
    public void OnDrag(PointerEventData e) => onDrag.Invoke(e);
    public void OnEndDrag(PointerEventData e) => onEndDrag.Invoke(e);
    public void OnDrop(PointerEventData e) => onDrop.Invoke(e);
    public void OnScroll(PointerEventData e) => onScroll.Invoke(e);
}
