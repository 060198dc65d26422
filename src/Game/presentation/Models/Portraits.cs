/*
 * Paints a character's portrait into a square texture, one pixel at a time. Draw works from back
 * to front (background, shoulders, back hair, face, hair or hat, frame), and the shape helpers
 * overwrite whatever is beneath them, so the order of the calls is the layering. Larger y is
 * higher on the figure. The helpers keep no state and clip to Size, so shapes may run over the
 * edge.
 */
using System.Numerics;
using KartEngine;

namespace KartGame.Presentation;

/// <summary>Portrait pictures for the player and result lists, painted in code from a character's look.</summary>
public static class Portraits
{
    /// <summary>
    /// Draw's coordinates, such as the head centre at 64, 66, are written for 128 pixels; another
    /// value crops or shifts the figure unless they change too.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// Makes a new texture on each call and keeps no reference to it, so a caller showing one look
    /// repeatedly should hold on to the result.
    /// </summary>
    public static Texture2D Draw(CharacterLook look)
    {
        var tex = new Texture2D(Size, Size) { name = "Portrait " + look.name, wrapMode = TextureWrapMode.Clamp };
        var top = look.kartMain;
        var bottom = new Color(top.r * 0.45f, top.g * 0.45f, top.b * 0.45f);
        for (int y = 0; y < Size; y++)
        {
            // Dividing by Size - 1 lets the last row, 127, reach exactly 1 and so the full kart
            // colour.
            Color32 row = Color.Lerp(bottom, top, y / (float)(Size - 1));
            for (int x = 0; x < Size; x++) tex.SetPixel(x, y, row);
        }
        // Racing stripes behind the head.
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                if (((x + y) / 10) % 4 == 0) tex.SetPixel(x, y, Color.Lerp(tex.GetPixel(x, y), look.kartTrim, 0.35f));

        // The facial features and headgear are offsets from this centre, so moving it moves them
        // together; the shoulders, neck and long hair have fixed places.
        var head = new Vector2(64, 66);
        const float r = 34;
        // Shoulders.
        Ellipse(tex, new Vector2(64, 6), 50, 30, look.shirt);
        // The neck spans y 18 to 42 and the face begins at 32, so the face painted later hides its
        // top.
        Ellipse(tex, new Vector2(64, 30), 11, 12, Shade(look.skin, 0.9f));
        // Back hair (long styles) goes behind the face.
        switch (look.hairStyle)
        {
            case HairStyle.Afro: Ellipse(tex, head + new Vector2(0, 12), 50, 44, look.hair); break;
            case HairStyle.Long: Rect(tex, 22, 26, 106, 80, look.hair); break;
            case HairStyle.Bob: Ellipse(tex, head + new Vector2(0, 2), 40, 38, look.hair); break;
            // The tail spans x 88 to 108; the face reaches x 100 and covers the inner part.
            case HairStyle.Ponytail: Ellipse(tex, head + new Vector2(34, 6), 10, 22, look.hair); break;
        }
        Ellipse(tex, head + new Vector2(-r, 0), 7, 9, look.skin);
        Ellipse(tex, head + new Vector2(r, 0), 7, 9, look.skin);
        Ellipse(tex, head, r, r, look.skin);
        // Eyes, cheeks, smile.
        foreach (float sx in new[] { -1f, 1f })
        {
            Ellipse(tex, head + new Vector2(sx * 12, 4), 7, 9, Color.white);
            // The pupil's shift of 1 is not multiplied by sx, so both eyes look the same way
            // instead of being mirrored.
            Ellipse(tex, head + new Vector2(sx * 12 + 1, 3), 4, 5, new Color(0.08f, 0.08f, 0.12f));
            Ellipse(tex, head + new Vector2(sx * 12 + 2, 6), 1.5f, 1.5f, Color.white);
            Ellipse(tex, head + new Vector2(sx * 21, -10), 6, 4, Color.Lerp(look.skin, new Color(1f, 0.45f, 0.45f), 0.5f));
        }
        for (int x = -11; x <= 11; x++)
        {
            // A parabola through the mouth: at x = 0 it is 21 below the head centre, at x = 11 or
            // -11 it is 16 below, so the corners turn up.
            float yy = -16 - 5f * (1f - x * x / 121f);
            // Dots of radius 2 set one pixel apart merge into a continuous line.
            Ellipse(tex, head + new Vector2(x, yy), 2, 2, new Color(0.45f, 0.1f, 0.12f));
        }
        // Hair or hat on top.
        var hc = look.hair;
        // Long, Bob and Ponytail have no case here, so the default band covers the crown above the
        // back hair already painted.
        switch (look.hairStyle)
        {
            case HairStyle.Spiky:
                // Bases are 18 wide but 11 apart, so the spikes overlap without gaps. Tips fall
                // from 50 above the centre in the middle to 38 at the ends.
                for (int k = -3; k <= 3; k++) Triangle(tex, head + new Vector2(k * 11 - 9, 18), head + new Vector2(k * 11 + 9, 18), head + new Vector2(k * 13, 50 - Math.Abs(k) * 4), hc);
                Band(tex, head, r + 2, 14, 40, hc);
                break;
            case HairStyle.Cap:
                Band(tex, head, r + 2, 12, 40, look.kartMain);
                Rect(tex, 30, (int)head.Y + 10, 100, (int)head.Y + 16, Shade(look.kartMain, 0.7f));
                break;
            case HairStyle.Helmet:
                Band(tex, head, r + 6, 6, 42, look.kartTrim);
                Rect(tex, 36, (int)head.Y + 10, 92, (int)head.Y + 20, new Color(0.2f, 0.35f, 0.5f));
                break;
            case HairStyle.Beanie:
                Band(tex, head, r + 3, 12, 40, hc);
                Rect(tex, 28, (int)head.Y + 12, 100, (int)head.Y + 20, Shade(hc, 0.8f));
                Ellipse(tex, head + new Vector2(0, 44), 9, 9, Color.white);
                break;
            case HairStyle.Mohawk:
                for (int k = -2; k <= 2; k++) Rect(tex, 58, (int)head.Y + 24 + k, 70, (int)head.Y + 52 - Math.Abs(k) * 4, hc);
                break;
            case HairStyle.Buns:
                Band(tex, head, r + 2, 14, 40, hc);
                Ellipse(tex, head + new Vector2(-26, 30), 13, 13, hc);
                Ellipse(tex, head + new Vector2(26, 30), 13, 13, hc);
                break;
            case HairStyle.TopHat:
                Band(tex, head, r + 1, 16, 40, hc);
                Rect(tex, 24, (int)head.Y + 24, 104, (int)head.Y + 29, new Color(0.08f, 0.08f, 0.08f));
                Rect(tex, 42, (int)head.Y + 29, 86, (int)head.Y + 60, new Color(0.12f, 0.12f, 0.12f));
                // The ribbon must follow the crown, since it recolours the crown's lowest six
                // rows.
                Rect(tex, 42, (int)head.Y + 29, 86, (int)head.Y + 35, look.kartMain);
                break;
            case HairStyle.Goggles:
                Band(tex, head, r + 2, 14, 40, hc);
                Rect(tex, 28, (int)head.Y + 14, 100, (int)head.Y + 20, look.kartTrim);
                Ellipse(tex, head + new Vector2(-12, 18), 8, 7, new Color(0.5f, 0.85f, 1f));
                Ellipse(tex, head + new Vector2(12, 18), 8, 7, new Color(0.5f, 0.85f, 1f));
                break;
            case HairStyle.Afro: Band(tex, head, r + 4, 16, 40, hc); break;
            default: Band(tex, head, r + 3, 14, 40, hc); break;
        }
        // Frame.
        for (int i = 0; i < Size; i++)
            for (int k = 0; k < 4; k++)
            {
                tex.SetPixel(i, k, look.kartTrim); tex.SetPixel(i, Size - 1 - k, look.kartTrim);
                tex.SetPixel(k, i, look.kartTrim); tex.SetPixel(Size - 1 - k, i, look.kartTrim);
            }
        // Called once, after the last pixel is set; further painting belongs above it.
        tex.Apply();
        return tex;
    }

    static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    static void Ellipse(Texture2D t, Vector2 c, float rx, float ry, Color col)
    {
        Color32 c32 = col;
        for (int y = (int)(c.Y - ry); y <= (int)(c.Y + ry); y++)
            for (int x = (int)(c.X - rx); x <= (int)(c.X + rx); x++)
            {
                if (x < 0 || y < 0 || x >= Size || y >= Size) continue;
                // The rim counts as inside, and rx and ry must not be zero. The eye glint, with
                // radii of 1.5, comes out as a block of 3 by 3 pixels.
                float dx = (x - c.X) / rx, dy = (y - c.Y) / ry;
                if (dx * dx + dy * dy <= 1f) t.SetPixel(x, y, c32);
            }
    }

    /// <summary>
    /// x1 and y1 are exclusive: 42 to 86 paints 44 columns. A rectangle with its ends reversed
    /// paints nothing.
    /// </summary>
    static void Rect(Texture2D t, int x0, int y0, int x1, int y1, Color col)
    {
        Color32 c32 = col;
        for (int y = Math.Max(0, y0); y < Math.Min(Size, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Size, x1); x++) t.SetPixel(x, y, c32);
    }

    /// <summary>The top cap of a circle from <paramref name="fromY"/> above the centre up.</summary>
    static void Band(Texture2D t, Vector2 c, float r, float fromY, float height, Color col)
    {
        Color32 c32 = col;
        // The callers pass a height that runs past the circle, for instance 12 + 40 against a
        // radius of 36 for the cap, so the circle test shapes the top.
        for (int y = (int)(c.Y + fromY); y <= (int)(c.Y + fromY + height); y++)
            for (int x = (int)(c.X - r); x <= (int)(c.X + r); x++)
            {
                if (x < 0 || y < 0 || x >= Size || y >= Size) continue;
                float dx = x - c.X, dy = y - c.Y;
                if (dx * dx + dy * dy <= r * r) t.SetPixel(x, y, c32);
            }
    }

    static void Triangle(Texture2D t, Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        Color32 c32 = col;
        int minX = (int)MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = (int)MathF.Max(a.X, MathF.Max(b.X, c.X));
        int minY = (int)MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), maxY = (int)MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        for (int y = Math.Max(0, minY); y <= Math.Min(Size - 1, maxY); y++)
            for (int x = Math.Max(0, minX); x <= Math.Min(Size - 1, maxX); x++)
            {
                var p = new Vector2(x, y);
                // Each sign tells on which side of one edge the pixel lies.
                float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
                bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
                // A pixel is outside when the signs are mixed. Accepting all-positive and
                // all-negative alike lets the corners come in either winding, and a zero puts edge
                // pixels inside.
                if (!(neg && pos)) t.SetPixel(x, y, c32);
            }
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
