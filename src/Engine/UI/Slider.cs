/*
 * Turns pointer presses, drags and pad moves into a number within a range, and shows it by moving
 * anchors. Pointer input goes through DragTo, which converts the screen point to a fraction of the
 * track; pad input adds a step. Both end in Set, which cleans the value, stores it, updates the
 * fill and handle, and then notifies listeners.
 */
using System.Numerics;

namespace KartEngine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along
/// the track (the handle's parent, else the fill's parent, else the slider itself) or by the pad along
/// its axis. It keeps the fill rectangle and the handle anchored at the value.
/// </summary>
public class Slider : Selectable, IInitializeDragHandler, IDragHandler
{
    float min, max = 1, current;
    bool whole;

    public UIEvent<float> onValueChanged { get; } = new();
    /// <summary>
    /// Plain properties: assigning a rectangle or the direction moves nothing until the next
    /// UpdateVisuals.
    /// </summary>
    public RectTransform? fillRect { get; set; }
    public RectTransform? handleRect { get; set; }
    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>
    /// Set returns early when the value still fits, yet its fraction of the range has changed, so
    /// the visuals are updated here as well.
    /// </summary>
    public float minValue { get => min; set { min = value; Set(current, true); UpdateVisuals(); } }
    public float maxValue { get => max; set { max = value; Set(current, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => whole; set { whole = value; Set(current, true); UpdateVisuals(); } }

    public float value { get => current; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. A descending range works too: min
        // 10, max 0, current 4 gives -6 / -10 = 0.6.
        get => MathF.Abs(max - min) < 1e-9f ? 0 : (current - min) / (max - min);
        set => this.value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    bool vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    float Clean(float v)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the ends are sorted first.
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        return whole ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clean(v);
        // Compared after cleaning, so a drag that stays within one whole number raises no event.
        if (v == current) return;
        current = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        float n = Math.Clamp(normalizedValue, 0f, 1f);
        int axis = vertical ? 1 : 0;
        if (fillRect.IsAlive())
        {
            var amin = fillRect!.anchorMin; var amax = fillRect.anchorMax;
            // Reversed fills grow from the far end: n = 0.3 spans anchors 0.7 to 1. Only the
            // slider's axis is written.
            if (reversed) { Set(ref amin, axis, 1 - n); Set(ref amax, axis, 1); }
            else { Set(ref amin, axis, 0); Set(ref amax, axis, n); }
            fillRect.anchorMin = amin; fillRect.anchorMax = amax;
        }
        if (handleRect.IsAlive())
        {
            var amin = handleRect!.anchorMin; var amax = handleRect.anchorMax;
            float at = reversed ? 1 - n : n;
            Set(ref amin, axis, at); Set(ref amax, axis, at);
            handleRect.anchorMin = amin; handleRect.anchorMax = amax;
            // Clears the offset along the axis so the handle's pivot sits exactly on its anchor;
            // the cross-axis offset is kept.
            var p = handleRect.anchoredPosition; Set(ref p, axis, 0); handleRect.anchoredPosition = p;
        }
    }

    static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    RectTransform Track() =>
        handleRect.IsAlive() && handleRect!.parentRect != null ? handleRect.parentRect! :
        fillRect.IsAlive() && fillRect!.parentRect != null ? fillRect.parentRect! : rectTransform;

    void DragTo(PointerEventData e)
    {
        var track = Track();
        var frame = track.ComputeFrame();
        if (!frame.TryToLocal(e.position, out var local)) return;
        var r = frame.localRect;
        // Local coordinates start at the pivot, so the rectangle's lower edge is subtracted: width
        // 200, centred pivot, local x 50 gives (50 + 100) / 200 = 0.75.
        float n = vertical ? (r.height <= 0 ? 0 : (local.Y - r.yMin) / r.height) : (r.width <= 0 ? 0 : (local.X - r.xMin) / r.width);
        n = Math.Clamp(n, 0f, 1f);
        normalizedValue = reversed ? 1 - n : n;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (isActiveAndEnabled && IsInteractable()) DragTo(e);
    }

    public void OnInitializeDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (isActiveAndEnabled && IsInteractable()) DragTo(e);
    }

    /// <summary>One pad step: 1 for whole numbers, else a tenth of the range.</summary>
    public float stepSize => whole ? 1f : (max - min) * 0.1f;

    public override void OnMove(AxisEventData e)
    {
        if (!IsInteractable()) { base.OnMove(e); return; }
        float sign = (e.moveDir, vertical) switch
        {
            (MoveDirection.Right, false) => 1, (MoveDirection.Left, false) => -1,
            (MoveDirection.Up, true) => 1, (MoveDirection.Down, true) => -1,
            _ => 0,
        };
        // Moves across the axis pass to the base, which hands selection to a neighbour. Moves
        // along it keep selection here, even at the end of the range.
        if (sign == 0) { base.OnMove(e); return; }
        if (reversed) sign = -sign;
        value = current + sign * stepSize * MathF.Sign(max - min);
    }
}
