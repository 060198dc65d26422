/*
 * Paints textures on the CPU, one pixel at a time. Paint gives each surface kind its own seeded
 * TileNoise and asks Shade for every pixel's colour; Clouds turns the same noise straight into
 * grey levels, and SoftDisc uses plain geometry instead. Seamless edges rest on two rules: noise
 * lattice corners wrap, and stripes, waves and blocks fit a whole number of times into the 0..1
 * range. Nothing is kept between calls, so each one paints a new texture and the caller should
 * hold on to the result.
 */
using KartEngine;

namespace KartGame.Presentation.Materials;

/// <summary>
/// Pictures of the surface kinds, painted in code. Every one tiles: its noise repeats over the picture, so
/// the right edge runs on into the left one and the top into the bottom. The same kind and seed always give
/// the same pixels.
/// </summary>
public static class SurfaceTextures
{
    public const int Size = 128;

    public static Texture2D Paint(Surface surface, int size = Size)
    {
        var t = new Texture2D(size, size) { name = surface + "Texture", wrapMode = TextureWrapMode.Repeat };
        // The seed comes from the enum's position, so Grass (2) gets 17 + 262 = 279. Reordering
        // the enum would change the pictures.
        var noise = new TileNoise(size, 17 + (int)surface * 131);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples pixel centres: at size 128, u runs from 0.0039 to 0.9961, so the step
                // across the seam equals the step between neighbouring pixels.
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                t.SetPixel(x, y, Shade(surface, noise, u, v, x, y));
            }
        t.Apply();
        return t;
    }

    /// <summary>Tiling cloud noise for the sky (grey levels: brighter is thicker cloud).</summary>
    public static Texture2D Clouds(int size = 256)
    {
        var t = new Texture2D(size, size) { name = "Clouds", wrapMode = TextureWrapMode.Repeat };
        // This seed lies above those of the surface kinds, which end at 17 + 17 * 131 = 2244.
        var noise = new TileNoise(size, 9001);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float n = noise.Fbm(u, v, 4, 5);
                // Stretches contrast around 0.5: noise below about 0.22 becomes black and above
                // about 0.78 white.
                n = Math.Clamp((n - 0.5f) * 1.8f + 0.5f, 0f, 1f);
                t.SetPixel(x, y, new Color(n, n, n));
            }
        t.Apply();
        return t;
    }

    /// <summary>A black disc whose alpha falls off smoothly to its rim (blob shadows).</summary>
    public static Texture2D SoftDisc(int size = 64)
    {
        var t = new Texture2D(size, size) { name = "SoftDisc", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Corners lie up to about 1.41 from the centre, so without the clamp their alpha
                // would go negative.
                float a = Math.Clamp(1f - r, 0f, 1f);
                // Smoothstep flattens the fall-off at the centre and the rim: 0.25 becomes about
                // 0.16, while 0.5 stays 0.5.
                a = a * a * (3f - 2f * a);
                t.SetPixel(x, y, new Color(0f, 0f, 0f, a));
            }
        t.Apply();
        return t;
    }

    static Color Shade(Surface s, TileNoise n, float u, float v, int x, int y)
    {
        // These three lie in 0..1, so the cases subtract 0.5 to vary brightness around a base
        // without shifting it.
        float fine = n.Fbm(u, v, 16, 3);   // grain
        float mid = n.Fbm(u, v, 4, 3);     // patches
        float pix = n.Hash(x, y);          // per-pixel speckle
        switch (s)
        {
            case Surface.Asphalt:
            {
                // Speckle brightens roughly 3% of the pixels and darkens another 3%.
                float g = 0.34f + 0.10f * (fine - 0.5f) + 0.05f * (mid - 0.5f) + (pix > 0.97f ? 0.12f : 0f) - (pix < 0.03f ? 0.06f : 0f);
                return new Color(g, g, g * 1.04f);
            }
            case Surface.Kerb:
            {
                // Vertex colours paint the stripes; the kerb adds wear at its ends.
                float g = 0.88f + 0.1f * (fine - 0.5f) - 0.1f * Edge(u, 0.06f);
                return new Color(g, g, g);
            }
            case Surface.Grass:
            {
                float blades = n.Fbm(u, v, 32, 2);
                float k = 0.75f + 0.35f * (mid - 0.5f) + 0.3f * (blades - 0.5f) + (pix > 0.93f ? 0.1f : 0f);
                return new Color(0.30f * k, 0.52f * k, 0.22f * k);
            }
            case Surface.Sand:
            {
                // The 12 waves up and 2 across must stay whole numbers or the ripples break at the
                // seam; mid bends them by up to one wave.
                float ripple = 0.5f + 0.5f * MathF.Sin((v * 12f + 0.35f * MathF.Sin(u * MathF.Tau * 2f) + mid) * MathF.Tau);
                float k = 0.92f + 0.06f * (fine - 0.5f) + 0.05f * ripple + (pix > 0.95f ? 0.06f : 0f);
                return new Color(0.88f * k, 0.78f * k, 0.56f * k);
            }
            case Surface.Rock:
            {
                // Folds the noise so that 0.5 becomes the peak. Cracks therefore follow the thin
                // band where the noise is about 0.465 to 0.535.
                float ridged = 1f - MathF.Abs(n.Fbm(u, v, 8, 3) * 2f - 1f);
                float crack = ridged > 0.93f ? 0.65f : 1f;
                float strata = 0.04f * MathF.Sin(v * MathF.Tau * 6f + mid * 3f);
                float k = (0.8f + 0.3f * (mid - 0.5f) + 0.15f * (fine - 0.5f) + strata) * crack;
                return new Color(0.6f * k, 0.52f * k, 0.46f * k);
            }
            case Surface.Water:
            {
                float w1 = MathF.Sin((u * 3f + v * 2f + mid * 0.6f) * MathF.Tau);
                float w2 = MathF.Sin((u * -2f + v * 5f + fine * 0.4f) * MathF.Tau);
                // Two crossing waves light up where both are high or both are low; squaring the
                // crest later narrows the highlights.
                float crest = MathF.Max(0f, w1 * w2);
                float k = 0.85f + 0.15f * (mid - 0.5f);
                return new Color((0.14f + 0.5f * crest * crest) * k, (0.36f + 0.45f * crest * crest) * k, (0.55f + 0.35f * crest * crest) * k);
            }
            case Surface.Snow:
            {
                float k = 0.93f + 0.06f * (mid - 0.5f) + 0.03f * (fine - 0.5f) + (pix > 0.985f ? 0.05f : 0f);
                return new Color(0.94f * k, 0.96f * k, 1f * k);
            }
            case Surface.Dirt:
            {
                float pebble = n.Fbm(u, v, 24, 1) > 0.72f ? 0.82f : 1f;
                float k = (0.8f + 0.3f * (mid - 0.5f) + 0.2f * (fine - 0.5f)) * pebble;
                return new Color(0.52f * k, 0.39f * k, 0.26f * k);
            }
            case Surface.Concrete:
            {
                // The joint lies on the picture's border, so each repeat is one slab. At size 128
                // it is two pixels per side, four where repeats meet.
                float joint = Edge(u, 0.015f) + Edge(v, 0.015f) > 0f ? 0.8f : 1f;
                float k = (0.86f + 0.12f * (fine - 0.5f) + 0.06f * (mid - 0.5f) - (pix < 0.02f ? 0.08f : 0f)) * joint;
                return new Color(0.68f * k, 0.67f * k, 0.65f * k);
            }
            case Surface.Metal:
            {
                // Scaling v by 8 squeezes the noise vertically, leaving streaks along u. The
                // lattice wraps, so the pattern repeats 8 times upwards.
                float brushed = n.Fbm(u, v * 8f, 4, 2);
                float k = 0.88f + 0.12f * (brushed - 0.5f) + 0.03f * MathF.Sin(v * MathF.Tau);
                return new Color(0.72f * k, 0.74f * k, 0.78f * k);
            }
            case Surface.Wood:
            {
                float plank = Edge(Frac(v * 4f), 0.04f) > 0f ? 0.7f : 1f;
                // 40 / 4 gives 10 whole grain waves across, which keeps the seam closed.
                float grain = 0.5f + 0.5f * MathF.Sin((u * 40f + mid * 6f) * MathF.Tau / 4f);
                float k = (0.82f + 0.18f * grain + 0.08f * (fine - 0.5f)) * plank;
                return new Color(0.58f * k, 0.4f * k, 0.24f * k);
            }
            case Surface.Foliage:
            {
                float clumps = n.Fbm(u, v, 8, 2);
                float leaf = n.Fbm(u, v, 32, 1);
                float k = 0.6f + 0.5f * clumps + 0.25f * (leaf - 0.5f);
                return new Color(0.22f * k, 0.48f * k, 0.2f * k);
            }
            case Surface.Bark:
            {
                // Squeezed along u instead of v, so the ridges run up the trunk.
                float ridges = n.Fbm(u * 8f, v, 2, 2);
                float k = 0.7f + 0.5f * (ridges - 0.5f) + 0.12f * (fine - 0.5f);
                return new Color(0.42f * k, 0.3f * k, 0.2f * k);
            }
            case Surface.Tyre:
            {
                // Eight blocks across, each with a groove a quarter wide; the upper half is
                // shifted by half a block.
                float tread = Frac(u * 8f + (v > 0.5f ? 0.5f : 0f)) < 0.25f ? 0.7f : 1f;
                float k = (0.95f + 0.1f * (fine - 0.5f)) * tread;
                return new Color(0.12f * k, 0.12f * k, 0.13f * k);
            }
            case Surface.Brick:
            {
                float row = v * 8f;
                // Odd rows shift by half a brick. The row count must stay even, so that the last
                // row, 7, differs from row 0 above it.
                float offset = ((int)row % 2) * 0.5f;
                float col = u * 4f + offset;
                bool mortar = Edge(Frac(row), 0.06f) > 0f || Edge(Frac(col), 0.03f) > 0f;
                // In shifted rows col reaches 4.5; the % 4 gives the half brick at the right edge
                // the tone of its other half at the left.
                float k = mortar ? 0.85f : 0.78f + 0.3f * (n.Hash(((int)col % 4) * 7, (int)row * 13) - 0.5f) + 0.12f * (fine - 0.5f);
                return mortar ? new Color(0.75f * k, 0.72f * k, 0.68f * k) : new Color(0.66f * k, 0.34f * k, 0.26f * k);
            }
            case Surface.Glass:
            {
                bool frame = Edge(Frac(u * 2f), 0.05f) + Edge(Frac(v * 2f), 0.05f) > 0f;
                float sheen = 0.75f + 0.25f * Frac(u * 2f + v * 2f);
                return frame ? new Color(0.3f, 0.32f, 0.35f) : new Color(0.5f * sheen, 0.66f * sheen, 0.8f * sheen);
            }
            case Surface.Fabric:
            {
                // Checks of 2 by 2 pixels repeat every 4, so the weave tiles only when the size is
                // a multiple of 4.
                float weave = ((x / 2 + y / 2) % 2 == 0 ? 0.04f : -0.04f) + 0.05f * (mid - 0.5f);
                float k = 0.9f + weave;
                return new Color(k, k, k);
            }
            default:
            {
                // Surface.Paint lands here too: nearly white, so vertex colours show almost
                // unchanged.
                float k = 0.96f + 0.04f * (fine - 0.5f);
                return new Color(k, k, k);
            }
        }
    }

    /// <summary>1 within <paramref name="width"/> of either edge of the 0..1 range, else 0.</summary>
    static float Edge(float t, float width) => t < width || t > 1f - width ? 1f : 0f;
    /// <summary>
    /// Floor keeps the result in 0..1 for negatives as well: -0.25 gives 0.75.
    /// </summary>
    static float Frac(float t) => t - MathF.Floor(t);

    /// <summary>Value noise on a lattice that wraps at the picture's size, so it tiles.</summary>
    readonly struct TileNoise(int size, int seed)
    {
        public float Hash(int x, int y)
        {
            // C#'s % keeps the sign, so the size is added before a second %: for 128, -1 becomes
            // 127.
            x = ((x % size) + size) % size;
            y = ((y % size) + size) % size;
            // The products are expected to overflow; they wrap silently in the default unchecked
            // context, which the mixing relies on.
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144269);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // A float holds 24 bits exactly, so the result reaches 0 but stays below 1.
            return (h & 0xFFFFFF) / (float)0x1000000;
        }

        /// <summary>Smooth noise at (u, v) in 0..1 with <paramref name="cells"/> lattice cells across; cells divides the size.</summary>
        public float Value(float u, float v, int cells)
        {
            float fx = u * cells, fy = v * cells;
            int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
            float tx = fx - x0, ty = fy - y0;
            // Smoothstep makes the slope zero at lattice corners, which hides the cell borders.
            tx = tx * tx * (3f - 2f * tx);
            ty = ty * ty * (3f - 2f * ty);
            // If cells exceeded size, step would be 0 and every corner would read the same hash.
            int step = size / cells;
            float a = Lattice(x0, y0, cells, step), b = Lattice(x0 + 1, y0, cells, step);
            float c = Lattice(x0, y0 + 1, cells, step), d = Lattice(x0 + 1, y0 + 1, cells, step);
            // Bilinear blend, multiplied out: tx = ty = 0 gives a, and tx = ty = 1 gives d.
            return a + (b - a) * tx + (c - a + (a - b + d - c) * tx) * ty;
        }

        float Lattice(int x, int y, int cells, int step)
        {
            // Wrapping by cells makes the noise tile: with 4 cells, the corner right of the last
            // cell, 4, reads corner 0.
            x = ((x % cells) + cells) % cells;
            y = ((y % cells) + cells) % cells;
            // Adding cells shifts each octave to other hash points; otherwise corner (0, 0) would
            // have the same value in all of them.
            return Hash(x * step + cells, y * step + cells * 3);
        }

        /// <summary>Octaves of <see cref="Value"/>, doubling the cells each time (capped at the size).</summary>
        public float Fbm(float u, float v, int cells, int octaves)
        {
            float sum = 0f, amp = 0.5f, norm = 0f;
            for (int o = 0; o < octaves; o++)
            {
                int c = Math.Min(cells << o, size);
                sum += Value(u, v, c) * amp;
                norm += amp;
                amp *= 0.5f;
            }
            // Dividing by the summed weights keeps the result in 0..1: three octaves weigh 0.5 +
            // 0.25 + 0.125 = 0.875. This needs at least one octave.
            return sum / norm;
        }
    }
}
