/*
 * Turns engine textures into the raylib textures used for drawing. Get sends a Texture2D to a
 * pixel upload, a RenderTexture to the colour texture of its target through GetTarget, and null or
 * any other kind to White. Both dictionaries go by object identity, and an entry remembers the
 * version it was made from: a moved version refreshes a texture in place but replaces a target.
 * Ask again before drawing instead of keeping a target's handle, since replacement unloads the old
 * one.
 */
using KartEngine;
using Rl = Raylib_cs;

namespace KartRacer.Rendering;

/// <summary>GPU copies of engine textures and render targets, remade when their version moves.</summary>
sealed unsafe class TextureCache : IDisposable
{
    sealed class Entry { public Rl.Texture2D texture; public int version; }
    sealed class Target { public Rl.RenderTexture2D target; public int version; }

    readonly Dictionary<Texture2D, Entry> textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTexture, Target> targets = new(ReferenceEqualityComparer.Instance);

    public static Rl.Texture2D White => new()
    {
        Id = Rl.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>The GPU texture for a material's texture (white for none).</summary>
    public Rl.Texture2D Get(Texture? texture) => texture switch
    {
        Texture2D t => Get(t),
        RenderTexture rt => GetTarget(rt).Texture,
        _ => White,
    };

    Rl.Texture2D Get(Texture2D t)
    {
        if (textures.TryGetValue(t, out var e))
        {
            if (e.version != t.version)
            {
                fixed (Color32* p = t.GetPixels32()) Rl.Raylib.UpdateTexture(e.texture, p);
                // Only the full-size level was replaced, so the smaller ones are rebuilt from it;
                // otherwise distant surfaces would keep the old picture.
                if (e.texture.Mipmaps > 1) Rl.Raylib.GenTextureMipmaps(ref e.texture);
                e.version = t.version;
            }
            return e.texture;
        }
        Rl.Texture2D tex;
        fixed (Color32* p = t.GetPixels32())
        {
            var img = new Rl.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            tex = Rl.Raylib.LoadTextureFromImage(img);  // copies the pixels; the image is not raylib's to free
        }
        // Repeating pictures (ground, walls) are seen far off at a slant: mipmaps keep them from shimmering and
        // are cheaper to sample there.
        if (t.wrapMode == TextureWrapMode.Repeat && t.filterMode != FilterMode.Point && IsPowerOfTwo(t.width) && IsPowerOfTwo(t.height))
            Rl.Raylib.GenTextureMipmaps(ref tex);
        // Has to follow mipmap generation, because Apply chooses trilinear filtering by
        // tex.Mipmaps, which GenTextureMipmaps updates through the ref.
        Apply(tex, t);
        textures[t] = new Entry { texture = tex, version = t.version };
        return tex;
    }

    public Rl.RenderTexture2D GetTarget(RenderTexture rt)
    {
        if (targets.TryGetValue(rt, out var e))
        {
            if (e.version == rt.version) return e.target;
            // The replacement is created at the current width and height and does not carry over
            // the old picture, so it must be rendered to again.
            Rl.Raylib.UnloadRenderTexture(e.target);
            targets.Remove(rt);
        }
        var target = Rl.Raylib.LoadRenderTexture(rt.width, rt.height);
        Apply(target.Texture, rt);
        targets[rt] = new Target { target = target, version = rt.version };
        return target;
    }

    /// <summary>
    /// A power of two has a single bit set: 64 &amp; 63 is 0, while 96 &amp; 95 is 64. Zero and
    /// negative sizes fail the first test.
    /// </summary>
    static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;

    static void Apply(Rl.Texture2D tex, Texture t)
    {
        Rl.Raylib.SetTextureFilter(tex, t.filterMode == FilterMode.Point ? Rl.TextureFilter.Point
            : tex.Mipmaps > 1 ? Rl.TextureFilter.Trilinear : Rl.TextureFilter.Bilinear);
        Rl.Raylib.SetTextureWrap(tex, t.wrapMode == TextureWrapMode.Clamp ? Rl.TextureWrap.Clamp : Rl.TextureWrap.Repeat);
    }

    /// <summary>
    /// White is in neither dictionary, so raylib's shared default texture is not unloaded here.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in textures.Values) Rl.Raylib.UnloadTexture(e.texture);
        foreach (var e in targets.Values) Rl.Raylib.UnloadRenderTexture(e.target);
        textures.Clear();
        targets.Clear();
    }
}
