using KartEngine;
using KartEngine.UI;

namespace KartGame;

/// <summary>One map tile of the picker: picture, name, button and selection mark.</summary>
public sealed class MapGridItem : MonoBehaviour
{
    public Image? mapImage;
    public Button? relateButton;
    public Text? mapName;
    public GameObject? onSelectionTransform;
    public string relateMapName = "";
    public int relateMapIndex;

    public void SetMapName(string text)
    {
        relateMapName = text ?? "";
        if (mapName != null) mapName.text = relateMapName;
    }

    public void SetMapImage(object? mapSprite)
    {
        if (mapImage == null) return;
        placeholderColor ??= mapImage.color;
        mapImage.sprite = mapSprite as Sprite;
        // A picture shows in its own colours; without one the tile keeps its placeholder colour.
        mapImage.color = mapImage.sprite != null ? Color.white : placeholderColor.Value;
    }

    Color? placeholderColor;

    public string GetMapName() => relateMapName;
    public void SetRelateIndex(int index) => relateMapIndex = index;
    public int GetRelateIndex() => relateMapIndex;

    public void ToggleOnSelect(bool isActive) => onSelectionTransform?.SetActive(isActive);
}
