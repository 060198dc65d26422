using System.Numerics;

namespace KartEngine.UI;

/// <summary>
/// A vertical list that scrolls its <see cref="content"/> inside a clipped viewport (this rectangle
/// unless <see cref="viewport"/> is set) by dragging or by the wheel. The content is pinned to the top of
/// the viewport and moved up by <see cref="scrollOffset"/> units; give the content a
/// <see cref="VerticalLayoutGroup"/> so it grows with its rows. A drag that starts on a button in the
/// list scrolls and cancels that button's click.
/// </summary>
public sealed class ScrollList : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILayoutController
{
    float offset;

    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 80;
    public bool isDragging { get; private set; }
    public UIEvent<float> onValueChanged { get; } = new();

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
    RectTransform view => viewport.IsAlive() ? viewport! : rectTransform;

    public float contentHeight => content.IsAlive() ? content!.rect.height : 0;
    public float viewportHeight => view.rect.height;
    public float maxOffset => MathF.Max(0, contentHeight - viewportHeight);

    /// <summary>How far the content is scrolled down from its top, 0..<see cref="maxOffset"/>.</summary>
    public float scrollOffset { get => offset; set => SetOffset(value, true); }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get { float m = maxOffset; return m <= 0 ? 1 : 1 - offset / m; }
        set => scrollOffset = (1 - Math.Clamp(value, 0f, 1f)) * maxOffset;
    }

    void SetOffset(float v, bool notify)
    {
        v = Math.Clamp(v, 0, maxOffset);
        bool changed = v != offset;
        offset = v;
        Pin();
        if (changed && notify) onValueChanged.Invoke(verticalNormalizedPosition);
    }

    void Pin()
    {
        if (!content.IsAlive()) return;
        var c = content!;
        c.anchorMin = new Vector2(0, 1);
        c.anchorMax = new Vector2(1, 1);
        c.pivot = new Vector2(0.5f, 1);
        c.anchoredPosition = new Vector2(0, offset);
        if (c.sizeDelta.X != 0) c.sizeDelta = new Vector2(0, c.sizeDelta.Y);
    }

    protected internal override void OnEnable()
    {
        if (view.GetComponent<RectMask>() == null) view.gameObject.AddComponent<RectMask>();
        Pin();
    }

    /// <summary>Keeps the offset in range after the content changed size.</summary>
    public void ApplyLayout() => SetOffset(offset, true);

    public void OnBeginDrag(PointerEventData e) => isDragging = true;

    public void OnDrag(PointerEventData e)
    {
        float perUnit = view.ComputeFrame().pixelScale.Y;
        if (perUnit <= 0) return;
        // pulling the content up shows what is further down
        scrollOffset = offset + e.delta.Y / perUnit;
    }

    public void OnEndDrag(PointerEventData e) => isDragging = false;

    public void OnScroll(PointerEventData e) => scrollOffset = offset - e.scrollDelta.Y * scrollSensitivity;

    /// <summary>Scroll the least needed so that the row is fully inside the viewport.</summary>
    public void ScrollIntoView(RectTransform row)
    {
        if (!content.IsAlive() || !row.transform.IsChildOf(content!.transform)) return;
        var vr = view.screenRect;
        var rr = row.screenRect;
        float perUnit = view.ComputeFrame().pixelScale.Y;
        if (perUnit <= 0) return;
        if (rr.yMax > vr.yMax) scrollOffset = offset - (rr.yMax - vr.yMax) / perUnit;
        else if (rr.yMin < vr.yMin) scrollOffset = offset + (vr.yMin - rr.yMin) / perUnit;
    }
}
