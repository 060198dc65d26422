using System.Numerics;

namespace KartEngine.UI;

public enum CanvasScaleMode
{
    /// <summary>Scale from the reference resolution to the screen, blending width and height by the match factor.</summary>
    ScaleWithScreenSize,
    /// <summary>A fixed scale factor (1 = one canvas unit per pixel).</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a screen overlay. Its rectangle is the whole screen, measured in canvas units: with
/// <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the scale factor is
/// (screenW/refW)^(1-m) × (screenH/refH)^m for the match factor m, so m = 0 keeps the reference width
/// across the screen, m = 1 keeps the reference height, and 0.5 splits the difference on odd shapes.
/// Canvases draw in <see cref="sortingOrder"/> (higher on top), and inside one canvas children draw
/// after (over) their parent, later siblings over earlier ones. A Canvas below another canvas is plain
/// content of the outer one.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasScaleMode scaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution { get; set; } = new(1920, 1080);
    /// <summary>0 = match width, 1 = match height.</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Scale used by <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float constantScaleFactor { get; set; } = 1f;
    public int sortingOrder { get; set; }

    internal int registrationOrder;

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The window size in pixels, as the event system was last fed.</summary>
    public Vector2 screenSize => world.GetService<EventSystem>()?.screenSize ?? referenceResolution;

    public float scaleFactor => ScaleFor(screenSize);

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 size => screenSize / scaleFactor;

    public float ScaleFor(Vector2 screen)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize) return constantScaleFactor > 0 ? constantScaleFactor : 1f;
        if (screen.X <= 0 || screen.Y <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float lw = MathF.Log2(screen.X / referenceResolution.X), lh = MathF.Log2(screen.Y / referenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    internal RectFrame RootFrame()
    {
        float s = scaleFactor;
        var sz = screenSize / s;
        return new RectFrame(sz, new Vector2(0.5f, 0.5f), Matrix3x2.CreateTranslation(sz / 2) * Matrix3x2.CreateScale(s));
    }

    /// <summary>One unit per pixel over the whole screen: the frame of rectangles outside any canvas.</summary>
    internal static RectFrame ScreenFrame(World? world)
    {
        var sz = world?.GetService<EventSystem>()?.screenSize ?? new Vector2(1920, 1080);
        return new RectFrame(sz, new Vector2(0.5f, 0.5f), Matrix3x2.CreateTranslation(sz / 2));
    }

    protected internal override void Awake()
    {
        if (gameObject.GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => EventSystem.For(world).AddCanvas(this);
    protected internal override void OnDisable() => world.GetService<EventSystem>()?.RemoveCanvas(this);
}

/// <summary>
/// Fades, locks or lets clicks through a whole panel: alpha multiplies into every graphic below,
/// <see cref="interactable"/> false makes every selectable below non-interactable, and
/// <see cref="blocksRaycasts"/> false makes the panel invisible to the pointer.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    /// <summary>Stop the groups above from having any say below here.</summary>
    public bool ignoreParentGroups { get; set; }
}

/// <summary>Clips everything below this rectangle (its own graphic is not clipped) for drawing and for the pointer.</summary>
public sealed class RectMask : Behaviour
{
    /// <summary>Grow the clip area by this many canvas units on every side (negative shrinks it).</summary>
    public float padding { get; set; }
}
