using System.Numerics;

namespace KartEngine.UI;

/// <summary>One entry of a drop-down.</summary>
public sealed record class OptionData(string text, Sprite? image = null);

/// <summary>
/// A button showing the chosen option that opens a list of all options over everything else. Picking an
/// entry (click, or pad submit on it) sets <see cref="value"/> and closes the list; a click outside the
/// list or cancel closes it unchanged. The list is built when shown (its own canvas above all others, with
/// a full-screen catcher behind it) and destroyed when hidden; with more than
/// <see cref="maxVisibleItems"/> entries it scrolls.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    int current;
    GameObject? list;

    public List<OptionData> options { get; } = new();
    public UIEvent<int> onValueChanged { get; } = new();
    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText { get; set; }

    // look of the list
    public float itemHeight { get; set; } = 56;
    public float itemFontSize { get; set; } = 30;
    public int maxVisibleItems { get; set; } = 6;
    public Color listColor { get; set; } = new(0.12f, 0.13f, 0.17f, 0.97f);
    public Color itemColor { get; set; } = new(0.2f, 0.22f, 0.28f, 1f);
    public Color chosenItemColor { get; set; } = new(0.25f, 0.45f, 0.85f, 1f);
    public Color itemTextColor { get; set; } = Color.white;

    public bool isExpanded => list.IsAlive() && list!.activeSelf;
    /// <summary>The shown list's root (its own canvas), while expanded.</summary>
    public GameObject? listObject => isExpanded ? list : null;

    public int value { get => current; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == current) { RefreshShownValue(); return; }
        current = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) options.Add(new OptionData(t)); RefreshShownValue(); }
    public void AddOptions(IEnumerable<OptionData> items) { options.AddRange(items); RefreshShownValue(); }
    public void ClearOptions() { options.Clear(); current = 0; RefreshShownValue(); }

    public void RefreshShownValue()
    {
        if (captionText.IsAlive()) captionText!.text = current < options.Count ? options[current].text : "";
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (isActiveAndEnabled && IsInteractable()) Show();
    }

    public virtual void OnSubmit(BaseEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        FlashPressed();
        Show();
    }

    public virtual void OnCancel(BaseEventData e) => Hide();

    /// <summary>Open the list (if there is anything to choose).</summary>
    public void Show()
    {
        if (isExpanded || options.Count == 0 || !isActiveAndEnabled || !IsInteractable()) return;
        var ownCanvas = rectTransform.canvas;
        if (ownCanvas == null) return;

        var root = new GameObject(world, name + " List");
        var canvas = root.AddComponent<Canvas>();
        canvas.scaleMode = ownCanvas.scaleMode;
        canvas.referenceResolution = ownCanvas.referenceResolution;
        canvas.matchWidthOrHeight = ownCanvas.matchWidthOrHeight;
        canvas.constantScaleFactor = ownCanvas.constantScaleFactor;
        canvas.sortingOrder = ownCanvas.sortingOrder + 30000;
        list = root;

        var blocker = UIFactory.CreateImage(root.transform, "Blocker", Color.clear);
        blocker.rectTransform.Stretch();
        blocker.gameObject.AddComponent<PointerEvents>().onClick.AddListener(_ => Hide());

        // where the drop-down is, in the list canvas's units (its origin is the screen centre)
        var frame = rectTransform.ComputeFrame();
        var sr = frame.screenRect;
        var rootFrame = canvas.rectTransform.ComputeFrame();
        rootFrame.TryToLocal(sr.min, out var lowLeft);
        rootFrame.TryToLocal(sr.max, out var upRight);
        float width = upRight.X - lowLeft.X;
        int shown = Math.Min(options.Count, Math.Max(1, maxVisibleItems));
        float height = shown * itemHeight + 8;
        float bottomOfCanvas = -rootFrame.size.Y / 2;
        bool above = lowLeft.Y - height < bottomOfCanvas && upRight.Y + height <= rootFrame.size.Y / 2;

        var panel = UIFactory.CreateImage(root.transform, "Panel", listColor);
        panel.cornerRadius = 8;
        panel.rectTransform.Place(Anchor.Center, above ? new Vector2(lowLeft.X, upRight.Y) : new Vector2(lowLeft.X, lowLeft.Y),
            new Vector2(width, height), above ? Anchor.LowerLeft : Anchor.UpperLeft);

        Transform itemsParent;
        ScrollList? scroll = null;
        if (options.Count > shown)
        {
            scroll = UIFactory.CreateScrollList(panel.transform, "Items", Vector2.Zero);
            scroll.rectTransform.Stretch(4, 4, 4, 4);
            scroll.GetComponent<Image>()!.color = Color.clear;
            itemsParent = scroll.content!.transform;
        }
        else
        {
            var holder = UIFactory.CreateRect(panel.transform, "Items");
            holder.Stretch(4, 4, 4, 4);
            var layout = holder.gameObject.AddComponent<VerticalLayoutGroup>();
            layout.fitHeight = false;
            itemsParent = holder.transform;
        }

        Button? chosen = null;
        var items = new List<DropdownItem>();
        for (int i = 0; i < options.Count; i++)
        {
            int index = i;
            var item = UIFactory.CreateRect(itemsParent, "Item " + i);
            item.sizeDelta = new Vector2(0, itemHeight);
            var bg = item.gameObject.AddComponent<Image>();
            bg.color = i == current ? chosenItemColor : itemColor;
            var b = item.gameObject.AddComponent<DropdownItem>();
            b.owner = this;
            b.targetGraphic = bg;
            b.onClick.AddListener(() => Choose(index));
            var label = UIFactory.CreateText(item.transform, "Label", options[i].text, itemFontSize, itemTextColor, TextAnchor.MiddleLeft);
            label.rectTransform.Stretch(16, 0, 12, 0);
            if (i == current) chosen = b;
            items.Add(b);
        }
        // the pad walks the list only, never out to the widgets behind it
        for (int i = 0; i < items.Count; i++)
            items[i].navigation = new Navigation
            {
                mode = NavigationMode.Explicit,
                selectOnUp = i > 0 ? items[i - 1] : null,
                selectOnDown = i + 1 < items.Count ? items[i + 1] : null,
            };
        var es = EventSystem.For(world);
        es.UpdateLayout();
        if (chosen != null)
        {
            chosen.Select();
            scroll?.ScrollIntoView(chosen.rectTransform);
        }
    }

    /// <summary>Close the list without choosing.</summary>
    public void Hide()
    {
        if (!list.IsAlive()) { list = null; return; }
        var l = list!;
        list = null;
        // inactive at once, so the rest of this tick's pointers go through; gone at the end of the tick
        l.SetActive(false);
        Destroy(l);
        if (isActiveAndEnabled) Select();
    }

    void Choose(int index)
    {
        Hide();
        value = index;
    }
}

/// <summary>An entry of an open drop-down list: a button that also closes the list on cancel.</summary>
public sealed class DropdownItem : Button, ICancelHandler
{
    internal Dropdown? owner;
    public void OnCancel(BaseEventData e) => owner?.Hide();
}
