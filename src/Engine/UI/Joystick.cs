using System.Numerics;

namespace KartEngine.UI;

public enum JoystickAxes { Both, HorizontalOnly, VerticalOnly }

/// <summary>
/// A fixed on-screen stick: press inside its base (this rectangle, which needs a raycast-target graphic
/// on it or below it) and drag; <see cref="value"/> is the offset from the base's centre divided by the
/// base radius (half its smaller side), at most 1 long. The handle follows, and both go back to the centre
/// when the finger that started it lifts. Other fingers pressing the base meanwhile are ignored.
/// </summary>
public sealed class Joystick : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IInitializeDragHandler
{
    int pointer = int.MinValue;

    public RectTransform? handle { get; set; }
    /// <summary>How far the handle travels, as a fraction of the base radius.</summary>
    public float handleRange { get; set; } = 1f;
    /// <summary>Values shorter than this read as zero.</summary>
    public float deadZone { get; set; }
    public JoystickAxes axes { get; set; } = JoystickAxes.Both;
    public bool interactable { get; set; } = true;

    public Vector2 value { get; private set; }
    public float horizontal => value.X;
    public float vertical => value.Y;
    public bool isHeld => pointer != int.MinValue;
    public UIEvent<Vector2> onValueChanged { get; } = new();

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public void OnPointerDown(PointerEventData e)
    {
        if (!interactable || isHeld || !UITree.GroupsAllowInteraction(gameObject)) return;
        pointer = e.pointerId;
        Follow(e.position);
    }

    public void OnInitializeDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (e.pointerId == pointer) Follow(e.position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.pointerId == pointer) Release();
    }

    /// <summary>Let go: value and handle back to the centre.</summary>
    public void Release()
    {
        pointer = int.MinValue;
        if (handle.IsAlive()) handle!.anchoredPosition = Vector2.Zero;
        SetValue(Vector2.Zero);
    }

    void Follow(Vector2 screen)
    {
        var frame = rectTransform.ComputeFrame();
        if (!frame.TryToLocal(screen, out var local)) return;
        var r = frame.localRect;
        float radius = MathF.Min(r.width, r.height) / 2;
        if (radius <= 0) return;
        var v = (local - r.center) / radius;
        if (axes == JoystickAxes.HorizontalOnly) v.Y = 0;
        else if (axes == JoystickAxes.VerticalOnly) v.X = 0;
        if (v.LengthSquared() > 1) v = Vector2.Normalize(v);
        if (handle.IsAlive()) handle!.anchoredPosition = v * radius * handleRange;
        SetValue(v.Length() < deadZone ? Vector2.Zero : v);
    }

    void SetValue(Vector2 v)
    {
        if (v == value) return;
        value = v;
        onValueChanged.Invoke(v);
    }

    protected internal override void OnDisable() => Release();
}
