/*
 * Composes widgets from a small chain of helpers: CreateRect makes the object in the parent's
 * world, CreateImage and CreateText add a graphic to it, and the larger builders nest those parts.
 * A composite widget puts its behaviour component on the same object as its outermost image,
 * points it at the child parts, and sets the starting value last. UITree draws a parent before its
 * children and children in order, so the order of creation here is also the stacking order. The
 * class keeps nothing but the default colours; callers hold on to the returned component.
 */
using System.Numerics;

namespace KartEngine.UI;

/// <summary>
/// Builds the standard widget trees with the game's default look, so a screen is a few calls. Every
/// widget comes back placed at the parent's centre with the given size; move it with
/// <c>widget.rectTransform.Place(...)</c> or <c>Stretch(...)</c>. Colours are a starting point: change them
/// on the returned parts.
/// </summary>
public static class UIFactory
{
    /// <summary>
    /// These colours are not compile-time constants, so they cannot be default parameter values.
    /// Builders with a caller-chosen colour take a nullable one and fall back with ??.
    /// </summary>
    public static readonly Color PanelColor = new(0.07f, 0.08f, 0.11f, 0.85f);
    public static readonly Color AccentColor = new(0.18f, 0.45f, 0.92f);
    public static readonly Color FieldColor = new(0.95f, 0.95f, 0.97f);
    public static readonly Color DarkTextColor = new(0.1f, 0.1f, 0.12f);
    public static readonly Color MutedTextColor = new(0.5f, 0.52f, 0.56f);

    /// <summary>A root canvas scaled from 1920x1080 (match 0.5) in the given world.</summary>
    public static Canvas CreateCanvas(World world, string name = "Canvas", int sortingOrder = 0)
    {
        // Only the sorting order is set here; the scaling comes from the Canvas component's own
        // defaults.
        var go = new GameObject(world, name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty rectangle (a group, a holder for a layout).</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2? size = null)
    {
        // The world comes from the parent, so a widget always lands in the same world as the tree
        // it joins.
        var go = new GameObject(parent.world, name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size ?? new Vector2(100, 100);
        return rt;
    }

    public static Image CreateImage(Transform parent, string name, Color color, Vector2? size = null)
    {
        var img = CreateRect(parent, name, size).gameObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    /// <summary>A filled rectangle stretched over the parent (a background).</summary>
    public static Image CreatePanel(Transform parent, string name, Color? color = null)
    {
        var img = CreateImage(parent, name, color ?? PanelColor);
        // Replaces the 100x100 size that CreateImage gave it for want of one.
        img.rectTransform.Stretch();
        img.cornerRadius = 12;
        return img;
    }

    public static Text CreateText(Transform parent, string name, string text, float fontSize = 32, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? size = null)
    {
        // The default box depends on the font size and not on the text: size 32 gives 400x48. Pass
        // a size for long strings.
        var t = CreateRect(parent, name, size ?? new Vector2(400, fontSize * 1.5f)).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.white;
        t.alignment = alignment;
        return t;
    }

    /// <summary>A rounded button with a centred label (the first Text below it).</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2? size = null, float fontSize = 34)
    {
        var img = CreateImage(parent, name, AccentColor, size ?? new Vector2(320, 90));
        img.cornerRadius = 14;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var t = CreateText(img.transform, "Text", label, fontSize);
        // Insets keep the label off the rounded edge: a 320x90 button leaves it 304x82.
        t.rectTransform.Stretch(8, 4, 8, 4);
        return b;
    }

    public static InputField CreateInputField(Transform parent, string name, string placeholder = "", Vector2? size = null,
        int characterLimit = 0, float fontSize = 32)
    {
        var img = CreateImage(parent, name, FieldColor, size ?? new Vector2(480, 80));
        img.cornerRadius = 10;
        var f = img.gameObject.AddComponent<InputField>();
        f.targetGraphic = img;
        f.characterLimit = characterLimit;
        var ph = CreateText(img.transform, "Placeholder", placeholder, fontSize, MutedTextColor, TextAnchor.MiddleLeft);
        // Same insets and alignment as the typed text below, so the two start at the same spot.
        ph.rectTransform.Stretch(20, 4, 20, 4);
        var t = CreateText(img.transform, "Text", "", fontSize, DarkTextColor, TextAnchor.MiddleLeft);
        t.rectTransform.Stretch(20, 4, 20, 4);
        t.wrap = false;
        f.placeholder = ph;
        f.textComponent = t;
        // Runs after both texts are attached, so the field has them when its empty starting value
        // is applied.
        f.SetTextWithoutNotify("");
        return f;
    }

    public static Dropdown CreateDropdown(Transform parent, string name, IEnumerable<string> options, Vector2? size = null, float fontSize = 30)
    {
        var img = CreateImage(parent, name, new Color(0.2f, 0.22f, 0.28f), size ?? new Vector2(360, 72));
        img.cornerRadius = 10;
        var d = img.gameObject.AddComponent<Dropdown>();
        d.targetGraphic = img;
        d.itemFontSize = fontSize;
        var caption = CreateText(img.transform, "Label", "", fontSize, Color.white, TextAnchor.MiddleLeft);
        // The right inset of 56 keeps the caption clear of the arrow, which covers 20 to 42 units
        // from the right edge, leaving a gap of 14.
        caption.rectTransform.Stretch(18, 2, 56, 2);
        caption.wrap = false;
        var arrow = CreateImage(img.transform, "Arrow", Color.white, new Vector2(22, 14));
        arrow.shape = ImageShape.Triangle;
        // The pointer takes the last raycast target under it, and the arrow is drawn over the
        // dropdown's image; without this it would take the hit itself.
        arrow.raycastTarget = false;
        // The pivot is the arrow's right-middle point, so -20 measures from the parent's right
        // edge to the arrow's right edge.
        arrow.rectTransform.Place(Anchor.MiddleRight, new Vector2(-20, 0), new Vector2(22, 14), new Vector2(1, 0.5f));
        d.captionText = caption;
        d.AddOptions(options);
        return d;
    }

    /// <summary>A check box with a label on its right; the whole row is clickable.</summary>
    public static Toggle CreateToggle(Transform parent, string name, string label, Vector2? size = null, bool isOn = false, float fontSize = 30)
    {
        // Invisible, yet still able to catch the pointer, because the hit test looks at
        // raycastTarget and the frame and not at colour. This is what makes the whole row respond.
        var row = CreateImage(parent, name, Color.clear, size ?? new Vector2(360, 56));
        var box = CreateImage(row.transform, "Background", FieldColor, new Vector2(44, 44));
        box.cornerRadius = 8;
        box.rectTransform.Place(Anchor.MiddleLeft, new Vector2(4, 0), new Vector2(44, 44), new Vector2(0, 0.5f));
        var check = CreateImage(box.transform, "Checkmark", AccentColor);
        check.rectTransform.Stretch(8, 8, 8, 8);
        check.cornerRadius = 4;
        check.raycastTarget = false;
        var t = CreateText(row.transform, "Label", label, fontSize, Color.white, TextAnchor.MiddleLeft);
        // The box covers 4 to 48 from the left, so the label starts 16 units after it.
        t.rectTransform.Stretch(64, 0, 0, 0);
        var tg = row.gameObject.AddComponent<Toggle>();
        tg.targetGraphic = box;
        tg.graphic = check;
        tg.SetIsOnWithoutNotify(isOn);
        // UITree skips disabled graphics, so the check mark is drawn from the start only when isOn
        // is true.
        check.enabled = isOn;
        return tg;
    }

    /// <summary>A horizontal slider: track, fill and a round handle.</summary>
    public static Slider CreateSlider(Transform parent, string name, float min = 0, float max = 1, float value = 0, Vector2? size = null)
    {
        // Resolved once because the bar's thickness, corner radius and handle width all derive
        // from it. They are computed at build time and do not follow a later change of height.
        var sz = size ?? new Vector2(400, 40);
        var root = CreateImage(parent, name, Color.clear, sz);
        var track = CreateImage(root.transform, "Background", new Color(0.25f, 0.27f, 0.32f));
        // Insets of 35% above and below leave a bar 30% of the height, and a radius of 15% rounds
        // its ends fully. At height 40: insets 14, bar 12, radius 6.
        track.rectTransform.Stretch(0, sz.Y * 0.35f, 0, sz.Y * 0.35f);
        track.cornerRadius = sz.Y * 0.15f;
        var fillArea = CreateRect(root.transform, "Fill Area");
        // Matches the track's band, so the fill lies exactly over it.
        fillArea.Stretch(0, sz.Y * 0.35f, 0, sz.Y * 0.35f);
        var fill = CreateImage(fillArea.transform, "Fill", AccentColor);
        fill.rectTransform.Stretch();
        fill.cornerRadius = sz.Y * 0.15f;
        fill.raycastTarget = false;
        var handleArea = CreateRect(root.transform, "Handle Slide Area");
        handleArea.Stretch();
        var handle = CreateImage(handleArea.transform, "Handle", Color.white);
        handle.shape = ImageShape.Ellipse;
        // Both anchors sit on the left edge and span the full height, so sizeDelta adds only
        // width. With a width of sz.Y the ellipse comes out as a circle, 40x40 by default.
        handle.rectTransform.anchorMin = new Vector2(0, 0);
        handle.rectTransform.anchorMax = new Vector2(0, 1);
        handle.rectTransform.sizeDelta = new Vector2(sz.Y, 0);
        var s = root.gameObject.AddComponent<Slider>();
        s.targetGraphic = handle;
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        s.minValue = min;
        s.maxValue = max;
        // The range goes in first, so the value is applied against the caller's min and max and
        // not the component's initial ones.
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A fixed round stick: a faint base and a handle that follows the finger.</summary>
    public static Joystick CreateJoystick(Transform parent, string name, float diameter = 300)
    {
        var b = CreateImage(parent, name, new Color(1, 1, 1, 0.18f), new Vector2(diameter, diameter));
        b.shape = ImageShape.Ellipse;
        b.borderColor = new Color(1, 1, 1, 0.5f);
        b.borderWidth = 4;
        // Sized relative to the base: a diameter of 300 gives a handle of 126.
        var h = CreateImage(b.transform, "Handle", new Color(1, 1, 1, 0.75f), new Vector2(diameter * 0.42f, diameter * 0.42f));
        h.shape = ImageShape.Ellipse;
        // Lets a press on the handle reach the base beneath it, whose object carries the Joystick.
        h.raycastTarget = false;
        var j = b.gameObject.AddComponent<Joystick>();
        j.handle = h.rectTransform;
        j.handleRange = 0.6f;
        return j;
    }

    /// <summary>A clipped vertical list; add rows (with a height in sizeDelta.y) under <c>list.content</c>.</summary>
    public static ScrollList CreateScrollList(Transform parent, string name, Vector2? size = null, float spacing = 6)
    {
        var bg = CreateImage(parent, name, PanelColor, size ?? new Vector2(600, 500));
        bg.cornerRadius = 12;
        var content = CreateRect(bg.transform, "Content");
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = spacing;
        layout.padding = Padding.All(6);
        var list = bg.gameObject.AddComponent<ScrollList>();
        list.content = content;
        // Anchored along the list's top edge with the pivot at the top, so the content keeps its
        // top in place and extends downward as its height grows.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        // Clears the 100x100 default from CreateRect; with the anchors spread across the width,
        // that would make the content 100 wider than the list.
        content.sizeDelta = Vector2.Zero;
        return list;
    }
}
