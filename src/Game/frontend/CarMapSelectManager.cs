/*
 * Shows the picked map and hides or shows the host's controls; callers push both in, as nothing
 * here watches the room.
 */
using KartEngine;
using KartEngine.UI;

namespace KartGame;

/// <summary>The room's current map (picture and name) and the controls only the room host sees.</summary>
public sealed class CarMapSelectManager : MonoBehaviour
{
    public Image? carMapImage;
    public Text? mapNameText;
    public List<GameObject> hideList = new();

    public void UpdateCurrentMapInfo(object? sprite, string name)
    {
        if (carMapImage != null)
        {
            // Remembered once, before the first overwrite, so a later map without a picture gets
            // the scene's own colour back, not white.
            placeholderColor ??= carMapImage.color;
            carMapImage.sprite = sprite as Sprite;
            carMapImage.color = carMapImage.sprite != null ? Color.white : placeholderColor.Value;
        }
        if (mapNameText != null) mapNameText.text = name ?? "";
    }

    Color? placeholderColor;

    public void ToggleBtnWorkable(bool isVisible)
    {
        foreach (var go in hideList)
            if (go.IsAlive()) go.SetActive(isVisible);
    }
}
