using System.Text;

namespace KartEngine.UI;

public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>Digits, with an optional leading minus.</summary>
    IntegerNumber,
}

/// <summary>
/// A one-line text box. Clicking it (or submit while it is selected) focuses it; while focused, the
/// characters of <see cref="UIInputState.text"/> are appended at the end and '\b' takes the last one away.
/// Focus ends with submit, cancel, or selecting anything else; <see cref="onEndEdit"/> then reports the
/// text. <see cref="characterLimit"/> counts UTF-16 units (0 = no limit) and never splits a character.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    string value = "";

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();
    /// <summary>Shows the text (and the caret while focused).</summary>
    public Text? textComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }
    public int characterLimit { get; set; }
    public InputContentType contentType { get; set; } = InputContentType.Standard;
    public bool readOnly { get; set; }
    public bool isFocused { get; private set; }

    /// <summary>Setting it cuts to the limit and reports the change like typing would.</summary>
    public string text { get => value; set => SetText(value, true); }
    public void SetTextWithoutNotify(string t) => SetText(t, false);

    void SetText(string? t, bool notify)
    {
        t = Limit(t ?? "");
        if (t == value) { UpdateLabel(); return; }
        value = t;
        UpdateLabel();
        if (notify) onValueChanged.Invoke(value);
    }

    string Limit(string t)
    {
        if (characterLimit <= 0 || t.Length <= characterLimit) return t;
        int n = characterLimit;
        if (char.IsHighSurrogate(t[n - 1])) n--;
        return t[..n];
    }

    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable() || readOnly || isFocused) return;
        var es = EventSystem.For(world);
        isFocused = true;
        if (es.focusedInputField.IsAlive() && es.focusedInputField != this) es.focusedInputField!.DeactivateInputField();
        es.focusedInputField = this;
        if (!isSelected) Select();
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        var es = world.GetService<EventSystem>();
        if (es != null && es.focusedInputField == this) es.focusedInputField = null;
        UpdateLabel();
        onEndEdit.Invoke(value);
    }

    /// <summary>Apply typed characters; '\b' is a backspace. Does nothing unless focused.</summary>
    public void ProcessTextInput(string typed)
    {
        if (!isFocused) return;
        var sb = new StringBuilder(value);
        foreach (var rune in typed.EnumerateRunes())
        {
            if (rune.Value == '\b')
            {
                if (sb.Length == 0) continue;
                int cut = sb.Length >= 2 && char.IsLowSurrogate(sb[^1]) && char.IsHighSurrogate(sb[^2]) ? 2 : 1;
                sb.Length -= cut;
                continue;
            }
            if (!Allowed(rune, sb)) continue;
            if (characterLimit > 0 && sb.Length + rune.Utf16SequenceLength > characterLimit) continue;
            sb.Append(rune.ToString());
        }
        SetText(sb.ToString(), true);
    }

    bool Allowed(Rune r, StringBuilder sofar)
    {
        if (Rune.IsControl(r)) return false;
        if (contentType == InputContentType.IntegerNumber)
            return Rune.IsDigit(r) && r.Value < 128 || (r.Value == '-' && sofar.Length == 0);
        return true;
    }

    void UpdateLabel()
    {
        if (textComponent.IsAlive())
        {
            textComponent!.text = value;
            textComponent.caretIndex = isFocused ? value.Length : -1;
        }
        if (placeholder.IsAlive()) placeholder!.enabled = value.Length == 0;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData e) => ActivateInputField();

    public virtual void OnSubmit(BaseEventData e)
    {
        if (isFocused) DeactivateInputField();
        else ActivateInputField();
    }

    public virtual void OnCancel(BaseEventData e) => DeactivateInputField();

    public override void OnDeselect(BaseEventData e)
    {
        DeactivateInputField();
        base.OnDeselect(e);
    }
}
