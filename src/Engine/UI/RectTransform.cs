using System.Numerics;

namespace KartEngine.UI;

/// <summary>
/// Where a rectangle sits after layout: its size and pivot in its own units, and the matrix from its
/// own space (origin at the pivot, y up) to screen pixels (origin at the lower-left corner, y up).
/// </summary>
public readonly struct RectFrame
{
    public readonly Vector2 size;
    public readonly Vector2 pivot;
    public readonly Matrix3x2 toScreen;

    public RectFrame(Vector2 size, Vector2 pivot, Matrix3x2 toScreen) { this.size = size; this.pivot = pivot; this.toScreen = toScreen; }

    /// <summary>The rectangle in its own space (the pivot is the origin).</summary>
    public Rect localRect => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, toScreen);

    public bool TryToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(toScreen, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => TryToLocal(screen, out var l) && localRect.Contains(l);

    /// <summary>Screen pixels per own unit along x and y (canvas scale times every local scale on the way).</summary>
    public Vector2 pixelScale => new(new Vector2(toScreen.M11, toScreen.M12).Length(), new Vector2(toScreen.M21, toScreen.M22).Length());

    /// <summary>Counter-clockwise turn on screen, in degrees.</summary>
    public float rotationDegrees => MathF.Atan2(toScreen.M12, toScreen.M11) * (180f / MathF.PI);

    public bool isAxisAligned => MathF.Abs(toScreen.M12) < 1e-5f && MathF.Abs(toScreen.M21) < 1e-5f && toScreen.M11 > 0 && toScreen.M22 > 0;

    /// <summary>Axis-aligned bounds on screen.</summary>
    public Rect screenRect
    {
        get
        {
            var r = localRect;
            var a = ToScreen(r.min); var b = ToScreen(new Vector2(r.xMax, r.yMin));
            var c = ToScreen(r.max); var d = ToScreen(new Vector2(r.xMin, r.yMax));
            var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return Rect.MinMax(lo, hi);
        }
    }
}

/// <summary>
/// Layout of a widget inside its parent's rectangle. The anchors are fractions of the parent rectangle
/// (0,0 lower-left, 1,1 upper-right); with both anchors equal the widget keeps <see cref="sizeDelta"/> as
/// its size, with them apart it stretches and <see cref="sizeDelta"/> is what it adds to the stretched
/// size. <see cref="anchoredPosition"/> is the pivot's offset from the anchor point (the anchor rectangle
/// taken at the pivot's fractions). Units are canvas units: reference pixels of the 1920x1080 canvas.
/// Scale and the turn about z come from the object's Transform (localScale, localRotation); its position
/// is not used. Nothing is cached: every read lays out from the canvas down, so it is always current.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMinValue = new(0.5f, 0.5f), anchorMaxValue = new(0.5f, 0.5f);

    public Vector2 anchorMin { get => anchorMinValue; set => anchorMinValue = value; }
    public Vector2 anchorMax { get => anchorMaxValue; set => anchorMaxValue = value; }
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>The rectangle in own units, origin at the pivot.</summary>
    public Rect rect => ComputeFrame().localRect;

    /// <summary>Axis-aligned bounds in screen pixels (y up).</summary>
    public Rect screenRect => ComputeFrame().screenRect;

    /// <summary>The pivot in screen pixels (y up). Setting it moves the widget there, keeping its anchors.</summary>
    public Vector2 position
    {
        get => ComputeFrame().ToScreen(Vector2.Zero);
        set
        {
            var parent = ParentFrame(transform.parent, world);
            if (!parent.TryToLocal(value, out var local)) return;
            anchoredPosition = local - AnchorPoint(parent.localRect);
        }
    }

    /// <summary>The topmost canvas above (or on) this object.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    public RectFrame ComputeFrame()
    {
        var own = gameObject.GetComponent<Canvas>();
        if (own != null && own.isRootCanvas) return own.RootFrame();
        return ChildFrame(ParentFrame(transform.parent, world));
    }

    /// <summary>Layout of this rectangle inside the given parent frame.</summary>
    public RectFrame ChildFrame(in RectFrame parent)
    {
        var pr = parent.localRect;
        var refMin = pr.min + anchorMinValue * pr.size;
        var refMax = pr.min + anchorMaxValue * pr.size;
        var size = refMax - refMin + sizeDelta;
        var at = Vector2.Lerp(refMin, refMax, pivot) + anchoredPosition;
        var s = transform.localScale;
        var local = Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(ZTurn(transform.localRotation)) * Matrix3x2.CreateTranslation(at);
        return new RectFrame(size, pivot, local * parent.toScreen);
    }

    Vector2 AnchorPoint(Rect parentRect)
    {
        var refMin = parentRect.min + anchorMinValue * parentRect.size;
        var refMax = parentRect.min + anchorMaxValue * parentRect.size;
        return Vector2.Lerp(refMin, refMax, pivot);
    }

    /// <summary>The frame children of this transform are laid out in (objects without a RectTransform pass their parent's through).</summary>
    internal static RectFrame ParentFrame(Transform? t, World world)
    {
        for (; t != null; t = t.parent)
        {
            var go = t.gameObject;
            var c = go.GetComponent<Canvas>();
            if (c != null && c.isRootCanvas) return c.RootFrame();
            var rt = go.GetComponent<RectTransform>();
            if (rt != null) return rt.ComputeFrame();
        }
        return Canvas.ScreenFrame(world);
    }

    internal static float ZTurn(Quaternion q)
    {
        if (q == Quaternion.Identity) return 0;
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }

    /// <summary>Screen pixel to this rectangle's own space (origin at the pivot).</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local) => ComputeFrame().TryToLocal(screen, out local);

    public bool ContainsScreenPoint(Vector2 screen) => ComputeFrame().ContainsScreenPoint(screen);

    // ---- helpers for building screens ----

    /// <summary>Pin to one anchor point of the parent with a fixed size; the pivot defaults to the anchor.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchoredPos, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        anchoredPosition = anchoredPos;
        sizeDelta = size;
        return this;
    }

    /// <summary>Fill the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Keep the anchors and pivot, change the size along one axis (0 = x, 1 = y).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentFrame(transform.parent, world).size;
        var sd = sizeDelta;
        if (axis == 0) sd.X = size - parentSize.X * (anchorMaxValue.X - anchorMinValue.X);
        else sd.Y = size - parentSize.Y * (anchorMaxValue.Y - anchorMinValue.Y);
        sizeDelta = sd;
    }
}

/// <summary>Common anchor points.</summary>
public static class Anchor
{
    public static readonly Vector2 LowerLeft = new(0, 0), LowerCenter = new(0.5f, 0), LowerRight = new(1, 0);
    public static readonly Vector2 MiddleLeft = new(0, 0.5f), Center = new(0.5f, 0.5f), MiddleRight = new(1, 0.5f);
    public static readonly Vector2 UpperLeft = new(0, 1), UpperCenter = new(0.5f, 1), UpperRight = new(1, 1);
}
