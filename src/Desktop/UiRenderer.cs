using System.Numerics;
using System.Runtime.CompilerServices;
using KartEngine;
using KartEngine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using UiColor = KartEngine.Color;
using UiImage = KartEngine.UI.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace KartRacer;

/// <summary>
/// Draws a world's UI (every root canvas, back to front) with raylib. Call <see cref="Draw"/> between
/// BeginDrawing and EndDrawing, after the 3-D scene, once per frame after the world's tick. Images are
/// coloured rectangles, rounded rectangles, ellipses or triangles, or textures when their sprite has pixels
/// (uploaded on first use and again when the sprite's version changes) or a name given to
/// <see cref="RegisterTexture"/>. Text uses the UI font, whose atlas holds ASCII and the characters in
/// the font's character list; anything else draws as '?' and is reported once.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>Where the font is looked for beside the program.</summary>
    public static string DefaultFontPath => Path.Combine(AppContext.BaseDirectory, "data", "fonts", "ui-font.ttf");

    readonly Font font;
    readonly bool ownsFont;
    /// <summary>
    /// Characters the loaded font is expected to hold; ReportMissing warns about the others.
    /// </summary>
    readonly HashSet<int> codepoints;
    readonly HashSet<int> reportedMissing = new();
    readonly Dictionary<KartEngine.Texture2D, (RlTexture tex, int version)> ownTextures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, (RlTexture tex, bool flipY)> namedTextures = new();
    /// <summary>
    /// Weak keys: a text's cached lines go away with the text object, so nothing has to be removed
    /// by hand.
    /// </summary>
    readonly ConditionalWeakTable<Text, WrapCache> wraps = new();
    readonly List<UIDrawItem> items = new();
    float screenHeight;

    /// <summary>True when the UI font loaded (else raylib's built-in font, which has no Chinese).</summary>
    public bool fontLoaded { get; }
    public int fontBaseSize { get; }
    /// <summary>
    /// Turns an engine texture into the GPU texture to draw; set it to the scene renderer's texture cache
    /// so render targets (minimap, portraits) show. Unset or returning null: textures made in code are
    /// uploaded here, render targets are drawn as plain colour.
    /// </summary>
    public Func<KartEngine.Texture, RlTexture?>? textureSource { get; set; }
    /// <summary>Caret blink period in seconds.</summary>
    public float caretBlink { get; set; } = 1.0f;

    /// <param name="fontPath">The .ttf to use; <see cref="DefaultFontPath"/> when null.</param>
    /// <param name="fontBaseSize">Atlas glyph size in pixels; text of other sizes is scaled from it.</param>
    /// <param name="extraText">Strings whose characters must be in the atlas on top of the font's character list.</param>
    public UiRenderer(string? fontPath = null, int fontBaseSize = 64, IEnumerable<string>? extraText = null)
    {
        this.fontBaseSize = fontBaseSize;
        var path = fontPath ?? DefaultFontPath;
        codepoints = new HashSet<int>(Enumerable.Range(32, 95));
        var listFile = Path.Combine(Path.GetDirectoryName(path) ?? ".", "ui-font-chars.txt");
        if (File.Exists(listFile)) AddRunes(File.ReadAllText(listFile));
        if (extraText != null) foreach (var s in extraText) AddRunes(s);

        Font loaded = default;
        if (File.Exists(path))
        {
            var cps = codepoints.OrderBy(c => c).ToArray();
            loaded = Raylib.LoadFontEx(path, fontBaseSize, cps, cps.Length);
        }
        // a font raylib could not read comes back as its built-in one with BaseSize 10
        if (loaded.BaseSize == fontBaseSize && loaded.GlyphCount > 0 && Raylib.IsFontValid(loaded))
        {
            // Mipmaps, so text far below the atlas size (a small window, a scaled-down screen) keeps its thin
            // strokes instead of losing whole letters to minification.
            var atlas = loaded.Texture;
            Raylib.GenTextureMipmaps(ref atlas);
            loaded.Texture = atlas;
            font = loaded;
            ownsFont = true;
            fontLoaded = true;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        else
        {
            Console.Error.WriteLine($"UI font not loaded from {path}; using the built-in font (no Chinese).");
            if (loaded.GlyphCount > 0 && loaded.BaseSize != 10) Raylib.UnloadFont(loaded);
            font = Raylib.GetFontDefault();
            codepoints = new HashSet<int>(Enumerable.Range(32, 95));
        }

        void AddRunes(string s) { foreach (var r in s.EnumerateRunes()) if (r.Value >= 32) codepoints.Add(r.Value); }
    }

    /// <summary>Draw sprites of this name (<see cref="Sprite.Named"/>) with the texture (flipY for a render target's).</summary>
    public void RegisterTexture(string spriteName, RlTexture texture, bool flipY = false) => namedTextures[spriteName] = (texture, flipY);
    public void UnregisterTexture(string spriteName) => namedTextures.Remove(spriteName);

    /// <summary>Draw every canvas of the world. The layout is brought up to date first.</summary>
    public void Draw(World world)
    {
        var es = world.GetService<EventSystem>();
        if (es == null) return;
        // Layout and collection run with the world entered; the drawing below works from the
        // collected list after leaving it.
        using (world.Enter())
        {
            es.UpdateLayout();
            es.CollectDrawList(items);
        }
        screenHeight = es.screenSize.Y;
        bool scissor = false;
        Rect clip = default;
        foreach (var item in items)
        {
            // Neighbouring items with the same clip share one scissor, so the mode changes just
            // where the clip does. The old scissor ends before the new one begins, as raylib does
            // not nest them.
            if (item.clipped != scissor || (item.clipped && clip != item.clip))
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = item.clipped;
                clip = item.clip;
                // The scissor starts at the clip's upper edge, which is yMax in y-up coordinates.
                // On a screen 720 high, a clip from y 100 to 300 starts at 720 - 300 = 420 and is
                // 200 high.
                if (scissor)
                    Raylib.BeginScissorMode((int)MathF.Floor(clip.x), (int)MathF.Floor(screenHeight - clip.yMax),
                        (int)MathF.Ceiling(clip.width), (int)MathF.Ceiling(clip.height));
            }
            // A failing item is logged and skipped, so the rest is still drawn and the scissor
            // below still gets closed.
            try
            {
                if (item.graphic is UiImage img) DrawImage(item, img);
                else if (item.graphic is Text text) DrawText(item, text, world);
            }
            catch (Exception e) { world.Log.Error($"UI draw of {item.graphic.name} failed: {e.Message}"); }
        }
        // Without this, whatever the caller draws next would be cut to the last clip.
        if (scissor) Raylib.EndScissorMode();
    }

    // ---- images ----

    void DrawImage(in UIDrawItem item, UiImage img)
    {
        var col = ToRl(item.finalColor);
        var border = img.borderColor;
        border = border with { a = border.a * item.groupAlpha };
        bool hasBorder = img.borderWidth > 0 && border.a > 0;
        // An image with a transparent fill still goes on when it has a visible border.
        if (col.A == 0 && !hasBorder) return;
        var frame = item.frame;
        var full = frame.localRect;
        // The part of the rectangle that the image's fill leaves visible; the full rectangle is
        // kept to work out the matching part of the picture.
        var r = img.FilledRect(full);
        if (r.width <= 0 || r.height <= 0) return;

        var sprite = img.sprite;
        bool bottomUp = true;
        var tex = sprite == null ? null : TextureOf(sprite, out bottomUp);
        if (tex.HasValue)
        {
            var t = tex.Value;
            var region = sprite!.region ?? new Rect(0, 0, t.Width, t.Height);
            var dest = r;
            if (img.preserveAspect && region.height > 0 && r.height > 0)
            {
                // Fits the picture inside the rectangle, centred. A 200x100 region in a 100x100
                // rectangle has ta 2 and ra 1, so it keeps the width and becomes 100x50; a
                // narrower picture keeps the height instead.
                float ta = region.width / region.height, ra = r.width / r.height;
                dest = ta > ra ? new Rect(r.x, r.center.Y - r.width / ta / 2, r.width, r.width / ta)
                               : new Rect(r.center.X - r.height * ta / 2, r.y, r.height * ta, r.height);
            }
            // the part of the picture the fill leaves, as fractions of the region from its lower-left corner
            float fx0 = (r.x - full.x) / full.width, fx1 = (r.xMax - full.x) / full.width;
            float fy0 = (r.y - full.y) / full.height, fy1 = (r.yMax - full.y) / full.height;
            // With a rectangle 100 wide filled from 0 to 50, fx0 is 0 and fx1 is 0.5, so a region
            // 64 wide gives 32 pixels of source.
            float sx = region.x + fx0 * region.width, sw = (fx1 - fx0) * region.width;
            // Regions count from the bottom, so a texture with its top row first needs the start
            // converted. In one 128 high, a fully shown region at y 0 with height 64 starts at row
            // 128 - 0 - 64 = 64.
            float sh = (fy1 - fy0) * region.height;
            // engine textures and render targets keep their bottom row first: a negative height flips them upright
            var src = bottomUp
                ? new Rectangle(sx, region.y + fy0 * region.height, sw, -sh)
                : new Rectangle(sx, t.Height - region.y - fy1 * region.height, sw, sh);
            var (destRl, origin, rot) = Placement(frame, dest);
            Raylib.DrawTexturePro(t, src, destRl, origin, rot, col);
            // Textured images end here: shape, corner radius and border apply to untextured ones.
            return;
        }

        var s = frame.pixelScale;
        if (!frame.isAxisAligned)
        {
            // turned shapes are drawn as turned rectangles
            var (destRl, origin, rot) = Placement(frame, r);
            if (col.A > 0) Raylib.DrawRectanglePro(destRl, origin, rot, col);
            return;
        }
        var sr = ScreenRect(frame, r);
        switch (img.shape)
        {
            case ImageShape.Ellipse:
            {
                var c = new Vector2(sr.X + sr.Width / 2, sr.Y + sr.Height / 2);
                float rx = sr.Width / 2, ry = sr.Height / 2;
                float bw = img.borderWidth * s.Y;
                // Radii less than half a pixel apart count as a circle, whose border can be a ring
                // of real thickness. With radius 20 and border 3 the fill stops at 17 and the ring
                // covers 17 to 20, so a translucent border does not blend with the fill.
                bool circle = MathF.Abs(rx - ry) < 0.5f;
                if (hasBorder && circle)
                {
                    if (col.A > 0) Raylib.DrawCircleV(c, rx - bw, col);
                    Raylib.DrawRing(c, rx - bw, rx, 0, 360, 48, ToRl(border));
                }
                else
                {
                    // raylib's ellipse calls take a whole-number centre, hence the rounding, and
                    // the outline call takes no thickness.
                    if (col.A > 0) Raylib.DrawEllipse((int)MathF.Round(c.X), (int)MathF.Round(c.Y), rx, ry, col);
                    if (hasBorder) Raylib.DrawEllipseLines((int)MathF.Round(c.X), (int)MathF.Round(c.Y), rx, ry, ToRl(border));
                }
                break;
            }
            case ImageShape.Triangle:
            {
                // Screen y grows downwards, so the first and last corners are the upper ones and
                // the triangle points down. Keep this order: raylib does not show triangles wound
                // clockwise.
                var a = new Vector2(sr.X, sr.Y);
                var b = new Vector2(sr.X + sr.Width / 2, sr.Y + sr.Height);
                var c = new Vector2(sr.X + sr.Width, sr.Y);
                if (col.A > 0) Raylib.DrawTriangle(a, b, c, col);   // counter-clockwise as seen on screen
                break;
            }
            default:
            {
                float radius = img.cornerRadius * s.Y;
                float minSide = MathF.Min(sr.Width, sr.Height);
                if (radius > 0.5f && minSide > 0)
                {
                    // raylib wants the radius as a fraction of half the shorter side. A radius of
                    // 10 on a side of 40 gives 0.5; 20 or more clamps to 1, which rounds the short
                    // ends fully.
                    float roundness = Math.Clamp(2 * radius / minSide, 0, 1);
                    if (col.A > 0) Raylib.DrawRectangleRounded(sr, roundness, 8, col);
                    if (hasBorder) Raylib.DrawRectangleRoundedLinesEx(sr, roundness, 8, img.borderWidth * s.Y, ToRl(border));
                }
                else
                {
                    if (col.A > 0) Raylib.DrawRectangleRec(sr, col);
                    if (hasBorder) Raylib.DrawRectangleLinesEx(sr, img.borderWidth * s.Y, ToRl(border));
                }
                break;
            }
        }
    }

    /// <summary>
    /// Finds the texture for a sprite, or null to make DrawImage fall back to a coloured shape. A
    /// sprite's own texture goes first to textureSource; if that gives nothing or an id of 0, a
    /// pixel texture is uploaded by Own and a render target yields null.
    /// </summary>
    RlTexture? TextureOf(Sprite sprite, out bool bottomUp)
    {
        bottomUp = true;
        if (sprite.texture != null)
        {
            var fromScene = textureSource?.Invoke(sprite.texture);
            if (fromScene.HasValue && fromScene.Value.Id != 0) return fromScene;
            return sprite.texture is KartEngine.Texture2D t2 ? Own(t2) : null;
        }
        // Names are tried just for sprites without a texture of their own. The registered flipY
        // becomes bottomUp, which makes DrawImage use a negative source height.
        if (namedTextures.TryGetValue(sprite.name, out var named)) { bottomUp = named.flipY; return named.tex; }
        return null;
    }

    unsafe RlTexture Own(KartEngine.Texture2D t)
    {
        if (ownTextures.TryGetValue(t, out var known))
        {
            if (known.version != t.version)
            {
                // Overwrites the pixels under the same GPU id, so the size must match the first
                // upload. The pair is a value, so it is stored again with the new version;
                // otherwise the upload would repeat on each draw.
                fixed (Color32* p = t.GetPixels32()) Raylib.UpdateTexture(known.tex, p);
                ownTextures[t] = (known.tex, t.version);
            }
            return known.tex;
        }
        RlTexture tex;
        fixed (Color32* p = t.GetPixels32())
        {
            var image = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);   // copies the pixels
        }
        Raylib.SetTextureFilter(tex, t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        ownTextures[t] = (tex, t.version);
        return tex;
    }

    // ---- text ----

    sealed class WrapCache { public string text = ""; public float width = -1, size = -1; public bool wrap; public List<string> lines = new(); }

    /// <summary>
    /// Lays out lines in pixels relative to the frame's pivot, y up, and leaves flipping and
    /// turning to the origin and rotation given to DrawTextPro.
    /// </summary>
    void DrawText(in UIDrawItem item, Text text, World world)
    {
        var col = ToRl(item.finalColor);
        // A negative index means no caret. Otherwise it shows in the first half of the period:
        // with a period of 1 second, from 0 to 0.5.
        bool caret = text.caretIndex >= 0 && (Raylib.GetTime() % caretBlink) < caretBlink / 2;
        // An empty text goes on while its caret is visible, so an empty field still shows one.
        if ((col.A == 0 || text.text.Length == 0) && !caret) return;
        ReportMissing(text.text, world);
        var frame = item.frame;
        var s = frame.pixelScale;
        float px = text.fontSize * s.Y;
        if (px < 1) return;
        // Measuring and drawing must use the same spacing, or wrapped lines would not match the
        // width they were measured for.
        float spacing = px / 40f;
        var r = frame.localRect;
        float rw = r.width * s.X, rh = r.height * s.Y;
        float left = r.x * s.X, bottom = r.y * s.Y, top = bottom + rh;

        var lines = Wrap(text, rw, px, spacing);
        float lineH = px * text.lineSpacing;
        // The last line counts its glyph height, not the line step: 3 lines at 20 px with line
        // spacing 1.2 give 2 * 24 + 20 = 68. Empty text counts as one line so the caret has a
        // place.
        float blockH = lines.Count == 0 ? px : (lines.Count - 1) * lineH + px;
        // Relies on alignment values running row by row, three to a row: 5 gives row 1 and column
        // 2, the middle right.
        int row = (int)text.alignment / 3, colAlign = (int)text.alignment % 3;
        // Top of the first line. With bottom 0, height 100 and a block of 68, it is 100 for the
        // top row, 50 + 34 = 84 for the middle and 68 for the bottom.
        float firstTop = row switch { 0 => top, 1 => bottom + rh / 2 + blockH / 2, _ => bottom + blockH };

        var pivot = frame.ToScreen(Vector2.Zero);
        var pos = new Vector2(pivot.X, screenHeight - pivot.Y);
        float rot = -frame.rotationDegrees;
        bool straight = MathF.Abs(rot) < 0.01f;
        // Unturned text is put on whole pixels, here and for each line's origin, so that glyphs
        // are not smeared between pixels.
        if (straight) pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
        var outline = text.outlineColor with { a = text.outlineColor.a * item.groupAlpha };
        float ow = text.outlineWidth * s.Y;

        float caretX = left, caretTop = firstTop;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float w = Raylib.MeasureTextEx(font, line, px, spacing).X;
            float x = colAlign switch { 0 => left, 1 => left + (rw - w) / 2, _ => left + rw - w };
            float y = firstTop - i * lineH;
            // The origin runs from the line's top-left corner to the pivot, y down. A line
            // starting 50 left of the pivot and 20 above it has x -50 and y 20, giving (50, 20).
            var origin = new Vector2(-x, y);
            if (straight) origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
            if (ow > 0 && outline.a > 0)
            {
                var oc = ToRl(outline);
                // Draws eight copies, 45 degrees apart on a circle of the outline's width, before
                // the text itself so that the text covers their middle.
                for (int k = 0; k < 8; k++)
                {
                    float ang = k * MathF.PI / 4;
                    var off = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * ow;
                    Raylib.DrawTextPro(font, line, pos, origin - off, rot, px, spacing, oc);
                }
            }
            if (col.A > 0) Raylib.DrawTextPro(font, line, pos, origin, rot, px, spacing, col);
            // After the loop these hold the end and top of the last line, where the caret is
            // drawn.
            caretX = x + w; caretTop = y;
        }
        if (caret && straight)
        {
            // Wrap gives no lines for empty text, so the caret takes the place the alignment would
            // give a line of zero width.
            if (lines.Count == 0)
                caretX = colAlign switch { 0 => left, 1 => left + rw / 2, _ => left + rw };
            float cx = pos.X + caretX + 2, cy = pos.Y - caretTop;
            Raylib.DrawLineEx(new Vector2(cx, cy), new Vector2(cx, cy + px), MathF.Max(2, px / 16), ToRl(text.color.WithAlpha(item.finalColor.a)));
        }
    }

    /// <summary>
    /// Splits the text into lines, measuring again just when the string, width, pixel size or wrap
    /// flag differs from the last call. Spacing follows from the size and needs no check. The
    /// returned list is the cached one, so callers must not change it.
    /// </summary>
    List<string> Wrap(Text text, float width, float px, float spacing)
    {
        var cache = wraps.GetOrCreateValue(text);
        if (cache.text == text.text && cache.width == width && cache.size == px && cache.wrap == text.wrap) return cache.lines;
        cache.text = text.text; cache.width = width; cache.size = px; cache.wrap = text.wrap;
        cache.lines = new List<string>();
        if (text.text.Length == 0) return cache.lines;
        foreach (var para in text.text.Replace("\r", "").Split('\n'))
        {
            // A paragraph that fits is kept whole. An empty one passes here too, so blank lines
            // survive.
            if (!text.wrap || width <= 0 || Raylib.MeasureTextEx(font, para, px, spacing).X <= width) { cache.lines.Add(para); continue; }
            int start = 0;
            while (start < para.Length)
            {
                int end = start, lastBreak = -1;
                while (end < para.Length)
                {
                    // Steps over a surrogate pair as one character, so a cut cannot fall inside
                    // it.
                    int next = end + (char.IsHighSurrogate(para[end]) && end + 1 < para.Length ? 2 : 1);
                    // The first character of a line is accepted even when too wide, so each line
                    // makes progress and the loop ends for a very narrow width.
                    if (end > start && Raylib.MeasureTextEx(font, para[start..next], px, spacing).X > width) break;
                    // A line may break after a space and on either side of a wide character. If
                    // "ab c" fits but "ab cd" does not, lastBreak is 3, giving "ab" and then "cd".
                    if (para[end] == ' ' || IsWide(para[end]) || (next < para.Length && IsWide(para[next]))) lastBreak = next;
                    end = next;
                }
                if (end >= para.Length) { cache.lines.Add(para[start..]); break; }
                // Without a break point, as in one long word, the line is cut where the width ran
                // out.
                int cut = lastBreak > start ? lastBreak : Math.Max(end, start + 1);
                cache.lines.Add(para[start..cut].TrimEnd());
                start = cut;
                while (start < para.Length && para[start] == ' ') start++;
            }
        }
        return cache.lines;
    }

    /// <summary>
    /// Also true for surrogates, so characters beyond U+FFFF allow a break on both sides.
    /// </summary>
    static bool IsWide(char c) => c >= '\u2E80';

    void ReportMissing(string s, World world)
    {
        foreach (var r in s.EnumerateRunes())
        {
            // Adding to the set fails for a character already reported, which limits the log to
            // one warning for each, however often the text is drawn.
            if (r.Value < 32 || codepoints.Contains(r.Value) || !reportedMissing.Add(r.Value)) continue;
            world.Log.Warning($"UI font has no glyph for U+{r.Value:X4} '{r}'; add it to ui-font-chars.txt and rebuild the font.");
        }
    }

    // ---- placement ----

    /// <summary>Axis-aligned part of a frame in raylib's screen space (y down).</summary>
    Rectangle ScreenRect(in RectFrame frame, Rect local)
    {
        // Sorting the corners keeps width and height from going negative if the frame mirrors an
        // axis. The result fits unturned frames, which DrawImage checks first. On a screen 720
        // high, y from 100 to 150 becomes a top of 570 and a height of 50.
        var a = frame.ToScreen(local.min);
        var b = frame.ToScreen(local.max);
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X), y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        return new Rectangle(x0, screenHeight - y1, x1 - x0, y1 - y0);
    }

    /// <summary>Destination, origin and turn for raylib's Pro calls: the rectangle turns about the frame's pivot.</summary>
    (Rectangle dest, Vector2 origin, float rotation) Placement(in RectFrame frame, Rect local)
    {
        var s = frame.pixelScale;
        var pivot = frame.ToScreen(Vector2.Zero);
        // The position is the pivot, not a corner: raylib puts the origin point there and turns
        // the rectangle about it. A 100x40 rectangle centred on the pivot at scale 1 gets the
        // origin (50, 20).
        var dest = new Rectangle(pivot.X, screenHeight - pivot.Y, local.width * s.X, local.height * s.Y);
        // from the rectangle's top-left corner to the pivot, in y-down pixels
        var origin = new Vector2(-local.x * s.X, local.yMax * s.Y);
        // Flipping the y axis reverses the sense of rotation, hence the minus.
        return (dest, origin, -frame.rotationDegrees);
    }

    /// <summary>
    /// Clamping comes before the cast to byte, so out-of-range colours do not wrap round: 1.2
    /// becomes 306 and then 255.
    /// </summary>
    static RlColor ToRl(UiColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255), 0, 255));

    public void Dispose()
    {
        // Frees just what was uploaded here. Registered textures and those from textureSource stay
        // with their owners, and the built-in font with raylib. The window must still be open.
        foreach (var (_, v) in ownTextures) Raylib.UnloadTexture(v.tex);
        ownTextures.Clear();
        if (ownsFont) Raylib.UnloadFont(font);
    }
}
