using System.Numerics;
using KartEngine;
using KartEngine.UI;

namespace KartGame;

/// <summary>
/// The character button grid and its highlight frame. The scene binds each button to its own action (show
/// the character in the lobby, ask the server to switch in the room); this moves the highlight.
/// </summary>
public sealed class CharacterSelectUI : MonoBehaviour
{
    /// <summary>One button per character, in character order; entries may be empty.</summary>
    public List<Button?> characterButtonList = new();
    public RectTransform? highLightUI;
    public int currentSelectID = -1;

    protected override void Awake()
    {
        for (int i = 0; i < characterButtonList.Count; i++)
        {
            var button = characterButtonList[i];
            if (button == null) continue;
            int index = i;
            button.onClick.AddListener(() => OnButtonSelect(index));
        }
    }

    bool HasButton(int index) => index >= 0 && index < characterButtonList.Count && characterButtonList[index].IsAlive();

    public void OnButtonSelect(int index)
    {
        if (index < 0 || index == currentSelectID || index >= characterButtonList.Count) return;
        MoveHighlightTo(index);
        currentSelectID = index;
    }

    public void SelectCharacterButtonByOffset(int offset)
    {
        int target = currentSelectID + offset;
        if (target < 0 || target >= characterButtonList.Count) return;
        MoveHighlightTo(target);
        currentSelectID = target;
    }

    public void TriggerCharacterButtonByOffset(int offset)
    {
        int target = currentSelectID + offset;
        if (HasButton(target)) characterButtonList[target]!.Press();
    }

    public void TriggerCharacterButtonWithFallback(int index)
    {
        if (index < 0 || index >= characterButtonList.Count) index = 0;
        if (HasButton(index)) characterButtonList[index]!.Press();
    }

    void MoveHighlightTo(int index)
    {
        if (highLightUI == null || !HasButton(index)) return;
        highLightUI.transform.SetParent(characterButtonList[index]!.transform, false);
        highLightUI.anchoredPosition = Vector2.Zero;
    }
}
