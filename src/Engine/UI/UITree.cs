using System.Numerics;

namespace KartEngine.UI;

/// <summary>
/// One graphic as it is drawn this frame: its frame, the canvas-group alpha above it, the clip of the
/// masks above it, and whether the pointer can reach it. The renderer draws a list of these in order; the
/// pointer takes the last one under it.
/// </summary>
public readonly struct UIDrawItem
{
    public readonly Graphic graphic;
    public readonly RectFrame frame;
    /// <summary>Product of the canvas-group alphas above.</summary>
    public readonly float groupAlpha;
    public readonly bool clipped;
    /// <summary>Screen pixels (y up), valid when <see cref="clipped"/>.</summary>
    public readonly Rect clip;
    /// <summary>False when a canvas group above lets the pointer through.</summary>
    public readonly bool blocksRaycasts;
    public readonly Canvas canvas;

    public UIDrawItem(Graphic g, RectFrame f, float alpha, bool clipped, Rect clip, bool blocks, Canvas canvas)
    {
        graphic = g; frame = f; groupAlpha = alpha; this.clipped = clipped; this.clip = clip; blocksRaycasts = blocks; this.canvas = canvas;
    }

    public Color finalColor { get { var c = graphic.drawColor; return c with { a = c.a * groupAlpha }; } }

    /// <summary>Could the pointer hit this item at this screen point?</summary>
    public bool HitTest(Vector2 screen) =>
        graphic.raycastTarget && blocksRaycasts && (!clipped || clip.Contains(screen)) && frame.ContainsScreenPoint(screen);
}

/// <summary>Walks canvases in draw order.</summary>
internal static class UITree
{
    public static void Collect(Canvas canvas, List<UIDrawItem> into)
    {
        if (!canvas.isActiveAndEnabled) return;
        Visit(canvas.transform, canvas.RootFrame(), 1f, true, false, default, canvas, into, true);
    }

    static void Visit(Transform t, RectFrame parentFrame, float alpha, bool blocks, bool clipped, Rect clip, Canvas canvas, List<UIDrawItem> into, bool isRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var rt = go.GetComponent<RectTransform>();
        var frame = isRoot ? parentFrame : rt != null ? rt.ChildFrame(parentFrame) : parentFrame;

        // the engine's own component list: no array per node on a walk that runs several times a frame
        var comps = go.components;
        foreach (var c in comps)
        {
            if (c is not CanvasGroup g || !g.enabled || g.IsDestroyed) continue;
            if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; }
            else { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
        }
        foreach (var c in comps)
            if (c is Graphic gr && gr.enabled && !gr.IsDestroyed)
                into.Add(new UIDrawItem(gr, frame, alpha, clipped, clip, blocks, canvas));
        foreach (var c in comps)
        {
            if (c is not RectMask m || !m.enabled || m.IsDestroyed) continue;
            var r = frame.screenRect;
            var pad = m.padding * frame.pixelScale;
            r = new Rect(r.x - pad.X, r.y - pad.Y, r.width + 2 * pad.X, r.height + 2 * pad.Y);
            clip = clipped ? clip.Intersect(r) : r;
            clipped = true;
        }

        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++)
            Visit(kids[i], frame, alpha, blocks, clipped, clip, canvas, into, false);
    }

    /// <summary>Is every canvas group above the object letting selectables work?</summary>
    public static bool GroupsAllowInteraction(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            foreach (var g in t.gameObject.GetComponents<CanvasGroup>())
            {
                if (!g.enabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
