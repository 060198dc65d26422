namespace KartEngine;

public enum FilterMode { Point, Bilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Something a material can sample: a picture made in code or a camera's render target.</summary>
public abstract class Texture
{
    public string name { get; set; } = "";
    public abstract int width { get; }
    public abstract int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
}

/// <summary>
/// An RGBA picture made in code (row 0 is the bottom row). Write pixels, then <see cref="Apply"/> so the
/// renderer uploads the new version.
/// </summary>
public sealed class Texture2D : Texture
{
    readonly int w, h;
    readonly Color32[] pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        w = width; h = height;
        pixels = new Color32[width * height];
    }

    public override int width => w;
    public override int height => h;

    /// <summary>Bumped by <see cref="Apply"/>.</summary>
    public int version { get; private set; }

    /// <summary>The pixel array itself, row by row from the bottom.</summary>
    public Color32[] GetPixels32() => pixels;

    public void SetPixel(int x, int y, Color32 c) => pixels[y * w + x] = c;
    public Color32 GetPixel(int x, int y) => pixels[y * w + x];
    public void Fill(Color32 c) => Array.Fill(pixels, c);
    public void Apply() => version++;

    /// <summary>A one-colour texture.</summary>
    public static Texture2D Solid(Color c, int size = 1)
    {
        var t = new Texture2D(size, size);
        t.Fill(c);
        t.Apply();
        return t;
    }
}

/// <summary>A render target a camera draws into (minimap, previews); materials can show it.</summary>
public sealed class RenderTexture : Texture
{
    int w, h;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        w = width; h = height;
    }

    public override int width => w;
    public override int height => h;

    /// <summary>Bumped when the size changes; the back end then remakes the target.</summary>
    public int version { get; private set; }

    /// <summary>How many times the back end drew a camera's picture into this target.</summary>
    public int timesDrawn { get; private set; }

    /// <summary>Called by the back end after drawing into the target.</summary>
    public void MarkDrawn() => timesDrawn++;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        if (width == w && height == h) return;
        w = width; h = height;
        version++;
    }
}
