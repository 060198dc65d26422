using System.Numerics;
using KartEngine;
using KartEngine.UI;

namespace KartGame;

/// <summary>
/// The controls card: what each key and pad button does, as the kart's input bindings have them. The room
/// shows it while the players wait; in a race it stays hidden until F1; the lobby opens it from a button.
/// </summary>
public static class ControlsHelp
{
    public const string PanelName = "ControlsHelp";
    public const Key ToggleKey = Key.F1;

    /// <summary>Action, keyboard, gamepad; in the order a newcomer needs them.</summary>
    public static readonly (string action, string keys, string pad)[] Rows =
    [
        ("Drive", "W / Up", "RT"),
        ("Brake, reverse", "S / Down", "LT"),
        ("Steer", "A D / Left Right", "Left stick"),
        ("Drift (hold)", "Shift", "A"),
        ("Use item", "Ctrl", "X"),
        ("Swap items", "Alt", "Y"),
        ("Back on the track", "R", "LB"),
    ];

    public const string Footer = "F1: show this in a race      Esc: menu";
    const float RowHeight = 40;

    /// <summary>The card, placed by the caller; a close button when <paramref name="closable"/>.</summary>
    public static RectTransform Build(Transform parent, bool closable)
    {
        var size = new Vector2(620, 110 + Rows.Length * RowHeight + 56);
        var panel = UIFactory.CreateImage(parent, PanelName, new Color(0.06f, 0.07f, 0.10f, 0.86f), size);
        panel.cornerRadius = 18;
        var title = UIFactory.CreateText(panel.transform, "Title", "Controls", 40, Color.white, TextAnchor.MiddleLeft);
        title.rectTransform.Place(Anchor.UpperLeft, new Vector2(28, -14), new Vector2(300, 60));
        var padHead = UIFactory.CreateText(panel.transform, "PadHead", "Pad", 26, new Color(0.7f, 0.75f, 0.85f), TextAnchor.MiddleLeft);
        padHead.rectTransform.Place(Anchor.UpperLeft, new Vector2(480, -26), new Vector2(120, 40));
        for (int i = 0; i < Rows.Length; i++)
        {
            var (action, keys, pad) = Rows[i];
            float y = -84 - i * RowHeight;
            Cell(panel.transform, "Action_" + i, action, new Vector2(28, y), 220, Color.white);
            Cell(panel.transform, "Keys_" + i, keys, new Vector2(250, y), 230, new Color(1f, 0.8f, 0.2f));
            Cell(panel.transform, "Pad_" + i, pad, new Vector2(480, y), 130, new Color(0.6f, 0.85f, 1f));
        }
        var footer = UIFactory.CreateText(panel.transform, "Footer", Footer, 24, new Color(0.75f, 0.78f, 0.85f), TextAnchor.MiddleLeft);
        footer.rectTransform.Place(Anchor.LowerLeft, new Vector2(28, 14), new Vector2(560, 40));
        if (closable)
        {
            var close = UIFactory.CreateButton(panel.transform, "CloseControls", "Close", new Vector2(140, 56), 28);
            close.rectTransform.Place(Anchor.UpperRight, new Vector2(-20, -16), new Vector2(140, 56));
            close.onClick.AddListener(() => panel.gameObject.SetActive(false));
        }
        return panel.rectTransform;
    }

    static void Cell(Transform parent, string name, string text, Vector2 at, float width, Color color)
    {
        var t = UIFactory.CreateText(parent, name, text, 28, color, TextAnchor.MiddleLeft);
        t.rectTransform.Place(Anchor.UpperLeft, at, new Vector2(width, 42));
    }
}

/// <summary>
/// Shows the room's controls card while the room waits for a race, hides it while a race runs, and lets F1
/// show or hide it at any time (the choice holds until the race state changes).
/// </summary>
public sealed class ControlsCardToggle : MonoBehaviour
{
    public GameObject? card;
    bool? racing;
    bool shown;

    /// <summary>Whether the card shows now.</summary>
    public bool isShown => card.IsAlive() && card!.activeSelf;

    protected override void Update()
    {
        if (!card.IsAlive()) return;
        var race = world.GetService<RacingGameController>();
        bool inRace = race != null && race.currentRaceState != RacingGameController.RaceState.Idle;
        if (racing != inRace)
        {
            racing = inRace;
            // A spectator drives nothing: the card waits for F1.
            shown = !inRace && LocalCarInfo.For(world) is not { isInObserverMode: true };
        }
        var keyboard = InputSystem.For(world).keyboard;
        bool typing = world.GetService<EventSystem>()?.isTextInputActive ?? false;
        if (!typing && keyboard != null && keyboard[ControlsHelp.ToggleKey].wasPressedThisFrame) shown = !shown;
        if (card!.activeSelf != shown) card.SetActive(shown);
        // In the room under the map panel; in a race in the middle, clear of the race readouts.
        var rt = card.GetComponent<RectTransform>()!;
        var size = rt.sizeDelta;
        if (inRace) rt.Place(Anchor.Center, Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        else rt.Place(Anchor.UpperRight, new Vector2(-30, -460), size, new Vector2(1f, 1f));
    }

    /// <summary>Show the card now (the menu's Controls button).</summary>
    public void Show() => shown = true;
}
