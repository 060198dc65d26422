/*
 * Shows one room in the server list and turns a click on it into the player's choice of server.
 * ServerSelectUI creates the entry and refills its port, address, texts and validity from each
 * room list it can read. A click writes port and address to the profile, then goes back through
 * parentUI, which deselects the listed entries before selecting this one.
 */
using System.Globalization;
using KartEngine;
using KartEngine.UI;

namespace KartGame;

/// <summary>One server of the browser: name, player count, idle or racing; a click picks its port.</summary>
public sealed class ServerSelectBtn : MonoBehaviour
{
    public Text? serverNameText;
    public Text? serverPlayerCount;
    public Text? statusText;
    public Image? buttonBackgroundImage;
    public Button? button;
    public ServerSelectUI? parentUI;
    public int PortNum;
    /// <summary>The server's address as the lobby listed it; none: the lobby's own host.</summary>
    public string? address;
    public bool isValid = true;
    public bool isSelected;

    protected override void Awake()
    {
        // Replaces any button assigned earlier; without a Button component the entry still
        // displays but takes no clicks.
        button = GetComponent<Button>();
        button?.onClick.AddListener(UpdateSelectPort);
    }

    public void UpdateServerName(string name) { if (serverNameText != null) serverNameText.text = name; }

    public void UpdatePlayerCount(int playerCount)
    {
        if (serverPlayerCount != null) serverPlayerCount.text = playerCount.ToString(CultureInfo.InvariantCulture);
    }

    public void SetPortNum(int num) => PortNum = num;

    public void SetIsValid(bool value)
    {
        isValid = value;
        // A room that starts racing loses its selection, and turning idle again does not restore
        // it.
        if (!value) isSelected = false;
        UpdateButtonColor();
    }

    public void SetIsSelected(bool value)
    {
        isSelected = value;
        UpdateButtonColor();
    }

    public bool GetIsSelected() => isSelected;

    public void UpdateButtonColor()
    {
        var white = new Color(1, 1, 1, 1);
        Color background;
        // Validity outranks selection, so a racing room keeps the invalid colour even when
        // selected.
        if (!isValid) background = parentUI?.inValidColor ?? ServerSelectUI.DefaultInvalidColor;
        else if (isSelected) background = parentUI?.highLightColor ?? ServerSelectUI.DefaultHighlightColor;
        else background = white;
        if (buttonBackgroundImage != null) buttonBackgroundImage.color = background;
        if (button != null) button.interactable = isValid;
        if (statusText != null) statusText.text = isValid ? "Idle" : "Racing";
    }

    public void UpdateSelectPort()
    {
        var profile = LocalCarInfo.For(world);
        // Without a profile nothing is stored, yet the entry is still highlighted.
        if (profile != null)
        {
            profile.hasPortUpdate = true;
            profile.targetPort = PortNum;
            profile.listedAddress = address;
        }
        parentUI?.OnButtonClick(this);
    }
}
