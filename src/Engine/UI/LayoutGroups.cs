using System.Numerics;

namespace KartEngine.UI;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public record struct Padding(float left, float right, float top, float bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}

/// <summary>Marks a child a layout group should leave where it is.</summary>
public sealed class LayoutIgnore : Behaviour { }

/// <summary>
/// Stacks the active children top to bottom with <see cref="spacing"/> between them. Each child keeps
/// its own height (its sizeDelta.y); with <see cref="controlChildWidth"/> it is stretched across the
/// group's width, else it keeps its width at the left. With <see cref="fitHeight"/> the group's own
/// height becomes the height of the stack (what a scroll list's content needs).
/// </summary>
public sealed class VerticalLayoutGroup : Behaviour, ILayoutController
{
    public Padding padding { get; set; }
    public float spacing { get; set; } = 4;
    public bool controlChildWidth { get; set; } = true;
    public bool fitHeight { get; set; } = true;

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public void ApplyLayout()
    {
        float y = padding.top;
        bool first = true;
        foreach (var rt in LayoutChildren.Of(transform))
        {
            if (!first) y += spacing;
            first = false;
            var sd = rt.sizeDelta;
            if (controlChildWidth)
            {
                rt.anchorMin = new Vector2(0, 1);
                rt.anchorMax = new Vector2(1, 1);
                sd.X = -(padding.left + padding.right);
                rt.sizeDelta = sd;
                rt.anchoredPosition = new Vector2(padding.left - rt.pivot.X * (padding.left + padding.right), -y - (1 - rt.pivot.Y) * sd.Y);
            }
            else
            {
                rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
                rt.anchoredPosition = new Vector2(padding.left + rt.pivot.X * sd.X, -y - (1 - rt.pivot.Y) * sd.Y);
            }
            y += sd.Y;
        }
        if (fitHeight) rectTransform.SetSizeWithCurrentAnchors(1, y + padding.bottom);
    }
}

/// <summary>Lines the active children up left to right, each keeping its width; the mirror of <see cref="VerticalLayoutGroup"/>.</summary>
public sealed class HorizontalLayoutGroup : Behaviour, ILayoutController
{
    public Padding padding { get; set; }
    public float spacing { get; set; } = 4;
    public bool controlChildHeight { get; set; } = true;
    public bool fitWidth { get; set; }

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public void ApplyLayout()
    {
        float x = padding.left;
        bool first = true;
        foreach (var rt in LayoutChildren.Of(transform))
        {
            if (!first) x += spacing;
            first = false;
            var sd = rt.sizeDelta;
            if (controlChildHeight)
            {
                rt.anchorMin = new Vector2(0, 0);
                rt.anchorMax = new Vector2(0, 1);
                sd.Y = -(padding.top + padding.bottom);
                rt.sizeDelta = sd;
                rt.anchoredPosition = new Vector2(x + rt.pivot.X * sd.X, padding.bottom - rt.pivot.Y * (padding.top + padding.bottom));
            }
            else
            {
                rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
                rt.anchoredPosition = new Vector2(x + rt.pivot.X * sd.X, -padding.top - (1 - rt.pivot.Y) * sd.Y);
            }
            x += sd.X;
        }
        if (fitWidth) rectTransform.SetSizeWithCurrentAnchors(0, x + padding.right);
    }
}

/// <summary>
/// Cells of <see cref="cellSize"/> filled row by row from the upper left, <see cref="columns"/> to a row
/// (0 = as many as fit the width).
/// </summary>
public sealed class GridLayoutGroup : Behaviour, ILayoutController
{
    public Padding padding { get; set; }
    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    public int columns { get; set; }
    public bool fitHeight { get; set; }

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public void ApplyLayout()
    {
        int cols = columns;
        if (cols <= 0)
        {
            float w = rectTransform.rect.width - padding.left - padding.right;
            cols = Math.Max(1, (int)MathF.Floor((w + spacing.X) / (cellSize.X + spacing.X)));
        }
        int i = 0;
        foreach (var rt in LayoutChildren.Of(transform))
        {
            int col = i % cols, row = i / cols;
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.sizeDelta = cellSize;
            rt.anchoredPosition = new Vector2(
                padding.left + col * (cellSize.X + spacing.X) + rt.pivot.X * cellSize.X,
                -padding.top - row * (cellSize.Y + spacing.Y) - (1 - rt.pivot.Y) * cellSize.Y);
            i++;
        }
        if (fitHeight)
        {
            int rows = (i + cols - 1) / cols;
            float h = padding.top + padding.bottom + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
            rectTransform.SetSizeWithCurrentAnchors(1, h);
        }
    }
}

static class LayoutChildren
{
    public static IEnumerable<RectTransform> Of(Transform t)
    {
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].gameObject;
            if (!go.activeSelf || go.GetComponent<LayoutIgnore>() != null) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt != null) yield return rt;
        }
    }
}
