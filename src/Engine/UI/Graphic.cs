using System.Numerics;

namespace KartEngine.UI;

/// <summary>
/// Something drawn in a canvas: a colour, and whether the pointer can hit it. What is drawn on top is
/// what the pointer hits first. <see cref="tint"/> is the colour a selectable lays over its target graphic
/// for its state (normal, hovered, pressed, disabled).
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.white;
    /// <summary>Can the pointer hit this graphic (and so the widget it belongs to)?</summary>
    public bool raycastTarget { get; set; } = true;
    /// <summary>Set by the selectable that uses this graphic as its target.</summary>
    public Color tint { get; set; } = Color.white;

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Colour times tint, before any canvas group alpha.</summary>
    public Color drawColor => color * tint;

    public Canvas? canvas => rectTransform.canvas;

    protected internal override void Awake()
    {
        if (gameObject.GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
    }
}

/// <summary>
/// A picture for an image: an engine texture (a <see cref="Texture2D"/> made in code, or a
/// <see cref="RenderTexture"/> a camera draws into, such as the minimap), optionally only a region of it,
/// or only a name the renderer has been handed a texture for. An image whose sprite the renderer cannot
/// resolve is drawn as a plain coloured rectangle. Changing the texture's pixels and calling its Apply
/// is enough for the renderer to upload them again.
/// </summary>
public sealed class Sprite
{
    readonly int namedWidth, namedHeight;

    public string name { get; }
    public Texture? texture { get; }
    /// <summary>The part of the texture shown, in texture pixels with y up from the bottom row; null for all of it.</summary>
    public Rect? region { get; }

    public int width => region.HasValue ? (int)region.Value.width : texture?.width ?? namedWidth;
    public int height => region.HasValue ? (int)region.Value.height : texture?.height ?? namedHeight;
    public Vector2 size => new(width, height);

    Sprite(string name, Texture? texture, Rect? region, int w = 0, int h = 0)
    {
        this.name = name; this.texture = texture; this.region = region; namedWidth = w; namedHeight = h;
    }

    public static Sprite Create(Texture texture, string? name = null, Rect? region = null) =>
        new(name ?? texture.name, texture ?? throw new ArgumentNullException(nameof(texture)), region);

    /// <summary>A sprite the renderer looks up by name.</summary>
    public static Sprite Named(string name, int width = 0, int height = 0) => new(name, null, null, width, height);

    /// <summary>From RGBA bytes (4 a pixel) listed top row first, as image files store them.</summary>
    public static Sprite FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height} RGBA, got {rgba.Length}.");
        var t = new Texture2D(width, height) { name = name };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = ((height - 1 - y) * width + x) * 4;   // texture rows count from the bottom
                t.SetPixel(x, y, new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]));
            }
        t.Apply();
        return new Sprite(name, t, null);
    }

    public override string ToString() => $"Sprite {name} {width}x{height}";
}

public enum ImageShape
{
    Rectangle,
    Ellipse,
    /// <summary>Points down; turn the object for other directions.</summary>
    Triangle,
}

public enum FillMethod { None, Horizontal, Vertical }

/// <summary>A coloured rectangle, ellipse or picture; optionally only partly filled (bars).</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    public ImageShape shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Rounded corners, in canvas units (rectangles without a sprite).</summary>
    public float cornerRadius { get; set; }
    public Color borderColor { get; set; } = Color.clear;
    /// <summary>Outline thickness in canvas units; 0 = none.</summary>
    public float borderWidth { get; set; }
    public FillMethod fillMethod { get; set; } = FillMethod.None;
    /// <summary>0..1 of the rectangle drawn, from the left (or bottom; the other end with <see cref="fillFromEnd"/>).</summary>
    public float fillAmount { get => fill; set => fill = Math.Clamp(value, 0f, 1f); }
    public bool fillFromEnd { get; set; }
    /// <summary>Fit the sprite inside the rectangle without stretching it.</summary>
    public bool preserveAspect { get; set; }

    float fill = 1f;

    /// <summary>The part of the own-space rectangle that is drawn, after the fill.</summary>
    public Rect FilledRect(Rect r)
    {
        float f = fillMethod == FillMethod.None ? 1f : fill;
        if (fillMethod == FillMethod.Horizontal)
            return fillFromEnd ? new Rect(r.xMax - r.width * f, r.y, r.width * f, r.height) : new Rect(r.x, r.y, r.width * f, r.height);
        if (fillMethod == FillMethod.Vertical)
            return fillFromEnd ? new Rect(r.x, r.yMax - r.height * f, r.width, r.height * f) : new Rect(r.x, r.y, r.width, r.height * f);
        return r;
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A string drawn with the UI font. Sizes are canvas units (a 40 unit line is 40 px on a 1080 p screen).</summary>
public sealed class Text : Graphic
{
    string value = "";

    public Text() { raycastTarget = false; }

    public string text { get => value; set => this.value = value ?? ""; }
    public float fontSize { get; set; } = 32;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Break lines at spaces (or anywhere in a long word) to fit the width; '\n' always breaks.</summary>
    public bool wrap { get; set; } = true;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing { get; set; } = 1.15f;
    public Color outlineColor { get; set; } = Color.clear;
    /// <summary>Outline thickness in canvas units; 0 = none.</summary>
    public float outlineWidth { get; set; }
    /// <summary>Where a caret is drawn (character index), or -1; set by a focused input field.</summary>
    public int caretIndex { get; set; } = -1;
}
