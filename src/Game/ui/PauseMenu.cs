/*
 * Runs an in-game menu that opens over the HUD and calls out to the services that do the work: the
 * music switch, the app settings, the controls card and the HUD. Build creates the hidden panel
 * and a separate logic object, then wires each button to a method here. Update polls the keyboard,
 * and opening, closing by key and most buttons go through SetOpen, which reloads the music and
 * quality displays when it opens. Music and quality changes take effect first and are then written
 * to the player's save record.
 */
using System.Numerics;
using KartEngine;
using KartEngine.UI;

namespace KartGame;

/// <summary>
/// The room's menu on Escape: back to the race, the controls card, music and picture settings, leave the
/// room, quit the game. It is only a panel over the screen: the server's race, and the player's kart, go on.
/// </summary>
public sealed class PauseMenu : MonoBehaviour
{
    public const string PanelName = "PauseMenu";
    public const Key OpenKey = Key.Escape;

    /// <summary>
    /// Build keeps this on a different object from the component, so hiding the panel does not
    /// deactivate Update, which must still see the key that reopens it.
    /// </summary>
    public GameObject? panel;
    public Text? musicLabel;
    public MultiOptionSelector? quality;
    public CarUIManager? hud;
    public ControlsCardToggle? controls;

    public bool isOpen => panel.IsAlive() && panel!.activeSelf;

    protected override void Update()
    {
        var keyboard = InputSystem.For(world).keyboard;
        // While a text field has input, the key is left alone; without an event system nobody
        // counts as typing.
        bool typing = world.GetService<EventSystem>()?.isTextInputActive ?? false;
        if (!typing && keyboard != null && keyboard[OpenKey].wasPressedThisFrame) SetOpen(!isOpen);
        // Repeated each frame while open, so a switch made elsewhere also reaches the label.
        if (isOpen) RefreshMusicLabel();
    }

    public void SetOpen(bool open)
    {
        if (!panel.IsAlive()) return;
        panel!.SetActive(open);
        if (!open) return;
        RefreshMusicLabel();
        ShowCurrentQuality();
    }

    // The selector shows the level in force (the lobby or the command line may have set it), without applying it again.
    void ShowCurrentQuality()
    {
        if (quality == null) return;
        // The selector runs its action on every jump, even to the same index. With the action left
        // in place, opening the menu would run ApplyQuality and write the save file.
        var apply = quality.actionWhenIndexChange;
        quality.actionWhenIndexChange = null;
        // The level is used directly as a list index and clamped to the list: with four values,
        // level 7 selects index 3.
        quality.JumpToIndex(Math.Clamp(AppSettings.For(world).qualityLevel, 0, quality.values.Count - 1));
        quality.actionWhenIndexChange = apply;
    }

    public void Resume() => SetOpen(false);

    public void ShowControls()
    {
        // Show only sets a flag that the card's own Update acts on; closing the menu then uncovers
        // the card.
        controls?.Show();
        SetOpen(false);
    }

    /// <summary>
    /// Looked up on each use: the HUD's music control comes first, then a scene search that
    /// includes inactive objects.
    /// </summary>
    IMusicSwitch? Music => hud?.raceBGMControl ?? world.FindObjectOfType<IMusicSwitch>(includeInactive: true);

    public void ToggleMusic()
    {
        var music = Music;
        if (music == null) return;
        music.ToggleCanPlay();
        // canPlay is read after the toggle, so the stored flag is the inverse of the new state.
        if (LocalCarInfo.For(world) is { } profile) profile.disableBGM = !music.canPlay;
        SaveToProfileFile(save => save.disableBGM = !music.canPlay);
        RefreshMusicLabel();
    }

    void RefreshMusicLabel()
    {
        if (musicLabel == null) return;
        var music = Music;
        musicLabel.text = music == null ? "Music: none" : music.canPlay ? "Music: On" : "Music: Off";
    }

    /// <summary>The quality choice applies at once and is kept in "Save.bin" for the next start.</summary>
    public void ApplyQuality()
    {
        // The selector sets its index before it runs this action, so the text read here is already
        // the new choice. Text that is not a whole number changes nothing.
        if (quality == null || !int.TryParse(quality.GetCurrentStrValue(), out int level)) return;
        AppSettings.For(world).qualityLevel = Math.Min(level, LimitFrameRate.MaxQualityLevel);
        // The record keeps the selector's index, not the capped level applied above.
        SaveToProfileFile(save => save.graphicQuality = quality.currentIndex);
    }

    void SaveToProfileFile(Action<KartSave> change)
    {
        var files = DataFolders.For(world);
        // Loading before changing keeps the record's other settings; a fresh record is used only
        // when none loads.
        var save = files.LoadRecord<KartSave>(KartSave.FileName) ?? new KartSave();
        change(save);
        files.SaveRecord(KartSave.FileName, save);
    }

    public void LeaveRoom()
    {
        SetOpen(false);
        hud?.ExitRoom();
    }

    public void QuitGame() => AppSettings.For(world).Quit();

    /// <summary>The menu's panel, hidden, in the middle of the screen, over the HUD.</summary>
    public static PauseMenu Build(Transform parent, CarUIManager hud, ControlsCardToggle? controls)
    {
        var w = parent.gameObject.world;
        var holder = new GameObject(w, "PauseMenuLogic");
        holder.transform.SetParent(parent, false);
        var menu = holder.AddComponent<PauseMenu>();
        menu.hud = hud;
        menu.controls = controls;

        var panel = UIFactory.CreateImage(parent, PanelName, new Color(0.05f, 0.06f, 0.09f, 0.94f), new Vector2(720, 760));
        panel.cornerRadius = 22;
        panel.rectTransform.Place(Anchor.Center, Vector2.Zero, new Vector2(720, 760), new Vector2(0.5f, 0.5f));
        var title = UIFactory.CreateText(panel.transform, "Title", "Menu", 52, Color.white);
        title.rectTransform.Place(Anchor.UpperCenter, new Vector2(0, -20), new Vector2(560, 70));
        var note = UIFactory.CreateText(panel.transform, "Note", "The race goes on while this is open.", 26, new Color(0.75f, 0.78f, 0.85f));
        note.rectTransform.Place(Anchor.UpperCenter, new Vector2(0, -88), new Vector2(560, 40));

        // Row and the quality selector share this offset, so call order is screen order: buttons
        // at -150, -240 and -330, the selector at -420, then buttons at -520 and -610. A new row
        // must still fit the 760-high panel.
        float y = -150;
        Button Row(string name, string label, Action onClick)
        {
            var b = UIFactory.CreateButton(panel.transform, name, label, new Vector2(520, 74), 34);
            b.rectTransform.Place(Anchor.UpperCenter, new Vector2(0, y), new Vector2(520, 74));
            b.onClick.AddListener(onClick);
            y -= 90;
            return b;
        }
        Row("Resume", "Back to the game", menu.Resume);
        Row("ShowControls", "Controls", menu.ShowControls);
        var music = Row("MusicSwitch", "Music: On", menu.ToggleMusic);
        menu.musicLabel = music.GetComponentInChildren<Text>();

        var q = Content.Scenes.CarSelect.OptionSelector(panel.transform, "Quality", Content.Scenes.CarSelect.QualityLevels, 2, 0, Content.Scenes.CarSelect.QualityLabels);
        q.GetComponent<RectTransform>()!.Place(Anchor.UpperCenter, new Vector2(0, y), new Vector2(640, 84), new Vector2(0.5f, 1f));
        // Attached only after the selector is built, so building it cannot apply or save a quality
        // level.
        q.actionWhenIndexChange = menu.ApplyQuality;
        menu.quality = q;
        y -= 100;

        var leave = Row("LeaveRoom", "Leave room", menu.LeaveRoom);
        leave.GetComponent<Image>()!.color = new Color(0.55f, 0.32f, 0.12f);
        var quit = Row("QuitGame", "Quit game", menu.QuitGame);
        quit.GetComponent<Image>()!.color = new Color(0.62f, 0.16f, 0.16f);

        panel.gameObject.SetActive(false);
        menu.panel = panel.gameObject;
        return menu;
    }
}
