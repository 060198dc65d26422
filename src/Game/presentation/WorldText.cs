/*
 * Turns a short string into a textured quad. Setting the text, or waking up without a texture,
 * leads to one rebuild step that has the block font paint a new texture, sizes a quad to that
 * texture's proportions and puts both on the object's mesh components. The font class holds no
 * state beyond its glyph table; its renderer paints plate, accent bar, ink and outline in that
 * order, asking for one glyph pixel at a time. A non-null texture serves as the sign that a label
 * has already been built.
 */
using System.Numerics;
using KartEngine;

namespace KartGame;

/// <summary>
/// A text plate in the world (name labels): the text is drawn into a small texture with the game's
/// block font and shown on a quad that faces −z.
/// </summary>
public class WorldText : MonoBehaviour
{
    string current = "";
    /// <summary>
    /// Height of the quad; its width follows from the texture. Like the colours, it is read only
    /// during a rebuild, so a later change shows once the text next changes.
    /// </summary>
    public float height = 0.42f;
    public Color textColor = Color.white;
    public Color plateColor = new(0.05f, 0.06f, 0.12f, 0.72f);
    public Color accentColor = new(1f, 0.8f, 0.2f, 1f);
    public Texture2D? texture;
    MeshRenderer? plate;
    MeshFilter? filter;

    public string text
    {
        get => current;
        set
        {
            value ??= "";
            // The texture test lets the first assignment build even when it equals the initial
            // empty string; after that, repeating the same text costs nothing.
            if (value == current && texture != null) return;
            current = value;
            Rebuild();
        }
    }

    protected override void Awake()
    {
        // Skipped when text was assigned before waking, since that setter has already built the
        // label.
        if (texture == null) Rebuild();
    }

    void Rebuild()
    {
        // An empty text is drawn as one space, which gives a blank plate of one character's width
        // (27 pixels).
        texture = BlockFont.Render(current.Length == 0 ? " " : current, textColor, plateColor, accentColor);
        // Keeps font pixels square: "AB" gives a 45×36 texture, so a height of 0.42 yields a width
        // of 0.525.
        float width = height * texture.width / texture.height;
        // Reuses a component already on the object and adds one only if there is none; later
        // rebuilds use the cached reference.
        filter ??= GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        filter.mesh = MeshFactory.Quad(width, height);
        plate ??= GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        plate.shadowCastingMode = ShadowCastingMode.Off;
        plate.sharedMaterial = new Material(Shader.Unlit, "NameLabel")
        {
            mainTexture = texture,
            transparent = true,
            doubleSided = false,
            renderQueue = 50,
        };
    }
}

/// <summary>A 5×7 block font for labels and portraits; lower case is drawn as upper case.</summary>
public static class BlockFont
{
    const int W = 5, H = 7;

    // Rows top to bottom, five bits each, the leftmost pixel in bit 4.
    static readonly Dictionary<char, byte[]> Glyphs = new()
    {
        ['A'] = [0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11], ['B'] = [0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E],
        ['C'] = [0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E], ['D'] = [0x1E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x1E],
        ['E'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F], ['F'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10],
        ['G'] = [0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F], ['H'] = [0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11],
        ['I'] = [0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E], ['J'] = [0x07, 0x02, 0x02, 0x02, 0x02, 0x12, 0x0C],
        ['K'] = [0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11], ['L'] = [0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F],
        ['M'] = [0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11], ['N'] = [0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11],
        ['O'] = [0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E], ['P'] = [0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10],
        ['Q'] = [0x0E, 0x11, 0x11, 0x11, 0x15, 0x12, 0x0D], ['R'] = [0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11],
        ['S'] = [0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E], ['T'] = [0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04],
        ['U'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E], ['V'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x0A, 0x04],
        ['W'] = [0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A], ['X'] = [0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11],
        ['Y'] = [0x11, 0x11, 0x0A, 0x04, 0x04, 0x04, 0x04], ['Z'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x10, 0x1F],
        ['0'] = [0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E], ['1'] = [0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E],
        ['2'] = [0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F], ['3'] = [0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E],
        ['4'] = [0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02], ['5'] = [0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E],
        ['6'] = [0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E], ['7'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08],
        ['8'] = [0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E], ['9'] = [0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C],
        ['-'] = [0x00, 0x00, 0x00, 0x1F, 0x00, 0x00, 0x00], ['_'] = [0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x1F],
        ['.'] = [0x00, 0x00, 0x00, 0x00, 0x00, 0x0C, 0x0C], ['!'] = [0x04, 0x04, 0x04, 0x04, 0x04, 0x00, 0x04],
        ['?'] = [0x0E, 0x11, 0x01, 0x02, 0x04, 0x00, 0x04], [' '] = [0, 0, 0, 0, 0, 0, 0],
        [':'] = [0x00, 0x0C, 0x0C, 0x00, 0x0C, 0x0C, 0x00], ['\''] = [0x04, 0x04, 0x08, 0x00, 0x00, 0x00, 0x00],
    };

    /// <summary>Whether pixel (x, y) of a glyph is set, y counted from the top.</summary>
    public static bool Pixel(char c, int x, int y)
    {
        // Characters without a glyph appear as a question mark, so that entry must stay in the
        // table.
        if (!Glyphs.TryGetValue(char.ToUpperInvariant(c), out var rows)) rows = Glyphs['?'];
        // x = 0 tests bit 4 and x = 4 tests bit 0. Callers must keep x within 0–4 and y within
        // 0–6; Render does so through its Ink check.
        return (rows[y] >> (W - 1 - x) & 1) != 0;
    }

    /// <summary>
    /// The text on a rounded plate: each font pixel is a 3×3 block, outlined dark, with a thin accent bar
    /// under it. Longer texts are cut at 16 characters.
    /// </summary>
    public static Texture2D Render(string text, Color ink, Color plate, Color accent)
    {
        // Cutting first bounds the texture width: 16 characters give 95 font columns and 297
        // pixels.
        if (text.Length > 16) text = text[..16];
        const int scale = 3, pad = 6;
        // Each character takes five columns plus a blank one, less the blank after the last: two
        // characters give 11.
        int cols = text.Length * (W + 1) - 1;
        // The 3 extra rows make room for the accent bar below the text, so the height is 36 for
        // any text.
        int width = cols * scale + pad * 2, height = H * scale + pad * 2 + 3;
        var tex = new Texture2D(width, height) { name = "Label " + text, wrapMode = TextureWrapMode.Clamp };
        Color32 plate32 = plate, ink32 = ink, outline = new Color(0.02f, 0.02f, 0.05f, 1f), accent32 = accent;
        // The corner pixels skipped below keep this transparent fill.
        tex.Fill(new Color32(0, 0, 0, 0));
        int radius = 6;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // dx and dy measure how far a pixel lies beyond the corner circles' centres and
                // are 0 in between. Pixel (0, 0) gives 36 + 36 > 36 and stays clear, while (0, 6)
                // gives 36 and is filled.
                int dx = Math.Max(Math.Max(radius - x, x - (width - 1 - radius)), 0);
                int dy = Math.Max(Math.Max(radius - y, y - (height - 1 - radius)), 0);
                if (dx * dx + dy * dy <= radius * radius) tex.SetPixel(x, y, plate32);
            }
        for (int x = pad; x < width - pad; x++) { tex.SetPixel(x, 3, accent32); tex.SetPixel(x, 4, accent32); }

        bool Ink(int px, int py)
        {
            // px, py in font pixels from the top-left of the text.
            if (py < 0 || py >= H || px < 0) return false;
            // Splits a column into character and column within its cell: px = 7 is column 1 of the
            // second character. Column 5 is the gap and never has ink.
            int ci = px / (W + 1), gx = px % (W + 1);
            if (ci >= text.Length || gx >= W) return false;
            return Pixel(text[ci], gx, py);
        }

        for (int y = 0; y < H * scale; y++)
            for (int x = 0; x < cols * scale; x++)
            {
                int fx = x / scale, fy = y / scale;
                // Glyph rows count from the top but texture rows from the bottom, so y is flipped:
                // text fills rows 29 down to 9, clear of the bar at rows 3 and 4.
                int tx = pad + x, ty = height - 1 - (pad + y);
                if (Ink(fx, fy)) tex.SetPixel(tx, ty, ink32);
                else
                {
                    // Outline: any ink within one screen pixel.
                    bool near = false;
                    // Both loops stop at the first hit; otherwise a later neighbour without ink
                    // would overwrite the result.
                    for (int oy = -1; oy <= 1 && !near; oy++)
                        for (int ox = -1; ox <= 1 && !near; ox++)
                        {
                            int sx = x + ox, sy = y + oy;
                            // Integer division rounds towards zero, so -1 / 3 would be 0 and pass
                            // for the first font pixel; negatives must be dropped before dividing.
                            // Overshoot at the right or bottom is rejected by Ink.
                            if (sx < 0 || sy < 0) continue;
                            near = Ink(sx / scale, sy / scale);
                        }
                    if (near) tex.SetPixel(tx, ty, outline);
                }
            }
        tex.Apply();
        return tex;
    }
}
