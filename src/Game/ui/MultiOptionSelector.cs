using KartEngine;
using KartEngine.UI;

namespace KartGame;

/// <summary>
/// An option that cycles through a fixed list of values with two arrow buttons. Each change sets the index,
/// runs the change action, then shows the value.
/// </summary>
public sealed class MultiOptionSelector : MonoBehaviour
{
    public Text? labelText;
    public Text? valueText;
    public string KeyName = "";
    public List<string> values = new();
    /// <summary>What the player reads for each value ("60 fps" for "60"); a value without a label shows itself.</summary>
    public List<string> labels = new();
    public int currentIndex;
    public Action? actionWhenIndexChange;

    public void SetUp(string name, int index)
    {
        KeyName = name;
        if (labelText != null) labelText.text = name;
        ChangeTo(index);
    }

    public void JumpToIndex(int value) => ChangeTo(value);

    public void NextValue()
    {
        if (values.Count == 0) return;
        ChangeTo((currentIndex + 1) % values.Count);
    }

    public void LastValue()
    {
        if (values.Count == 0) return;
        ChangeTo((currentIndex + values.Count - 1) % values.Count);
    }

    /// <summary>The value at the current index; empty when the index is outside the list.</summary>
    public string GetCurrentStrValue() => IndexIsValid(currentIndex) ? values[currentIndex] : "";

    /// <summary>The label of the current value (the value itself without one).</summary>
    public string GetCurrentLabel() => IndexIsValid(currentIndex) && currentIndex < labels.Count ? labels[currentIndex] : GetCurrentStrValue();

    bool IndexIsValid(int i) => i >= 0 && i < values.Count;

    void ChangeTo(int index)
    {
        // A stored index from an older list may point past the end: start from the first value then.
        if (!IndexIsValid(index))
        {
            if (values.Count == 0) return;
            world.Log.Warning($"Option {KeyName}: index {index} is outside its {values.Count} values; using 0.");
            index = 0;
        }
        currentIndex = index;
        actionWhenIndexChange?.Invoke();
        if (valueText != null) valueText.text = GetCurrentLabel();
    }
}
