/*
 * Checks how the HUD's touch controls are moved, saved and restored through two record files in a
 * data folder. Most tests build a TouchKart, drive it with taps and drags, and compare the
 * positions from Positions, or the record from Read, with what the gestures should have produced.
 * Handing the same TempFolder to a second TouchKart stands for entering the next room, and the
 * first must have left edit mode by then, because that is when the layout is saved. The last test
 * needs no HUD and checks only the record's encoding.
 */
using System.Numerics;
using KartEngine;
using KartEngine.UI;
using KartGame.Tests.Frontend;
using KartGame.Tests.Input;

namespace KartGame.Tests.UI;

/// <summary>The movable touch layout: edit mode, "UICustom.bin" and "UIOrigin.bin".</summary>
public class TouchLayoutTests
{
    /// <summary>
    /// Takes a snapshot in the order MovableControls gives. The tests rely on that order matching
    /// the record's slots, since they compare both by index.
    /// </summary>
    static Vector2[] Positions(CarUIManager hud) => hud.MovableControls().Select(c => c!.position).ToArray();

    static KartGameUISettings Read(TempFolder data, string file) =>
        BinaryRecordFile.Load<KartGameUISettings>(data.File(file)) ?? throw new InvalidOperationException($"no {file}");

    /// <summary>
    /// Allows a hundredth of a unit, because saved positions go through float offsets and scaling
    /// and may not come back bit for bit.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void Start_keeps_the_scenes_layout_in_UIOrigin_and_no_custom_file_leaves_it_in_place()
    {
        using var t = new TouchKart(withKart: false);
        var origin = Read(t.data, KartGameUISettings.OriginFileName);
        Assert.Equal(1f, origin.screenResolution);
        var now = Positions(t.hud);
        // The origin record holds the positions just as they are on screen. The custom record
        // differs: its numbers are offsets from the centre (960, 540).
        for (int i = 0; i < KartGameUISettings.ControlCount; i++) Near(now[i], new Vector2(origin.Get(i).X, origin.Get(i).Y));
        // Seven different places mean that two swapped slots could not pass the comparison above
        // unnoticed.
        Assert.Equal(7, now.Distinct().Count());
        Assert.False(File.Exists(t.data.File(KartGameUISettings.CustomFileName)));
    }

    [Fact]
    public void Edit_mode_lets_the_controls_be_dragged_saves_them_on_leaving_and_the_next_room_puts_them_back()
    {
        // Declared outside both using blocks so that the second HUD finds the files the first one
        // left.
        using var data = new TempFolder();
        Vector2 itemTo, steeringTo;
        Vector2[] scene;
        using (var t = new TouchKart(dataFolder: data, withKart: false))
        {
            var h = t.hud;
            scene = Positions(h);
            // Outside edit mode a drag on a button moves nothing.
            t.Drag(TouchKart.Centre(h.itemBtn1!), TouchKart.Centre(h.itemBtn1!) + new Vector2(-200, 150));
            Assert.Equal(scene, Positions(h));

            // The same button enters and leaves edit mode, so this tap pairs with the one that
            // saves further down.
            t.Tap(h.uiSettingsBtnImage!);
            Assert.True(h.inUIEditMode);
            Assert.Equal(CarUIManager.EditModeOnColor, h.uiSettingsBtnImage!.color);
            Assert.True(h.leftRightHandleEditBtn!.enabled);
            Assert.True(HudFixture.Shown(h.mannualForwardBtn) && HudFixture.Shown(h.gameStartBtn) && HudFixture.Shown(h.reloadDefaultUIBtn));

            // The drag starts at the button's centre, so the button's position should end exactly
            // where the pointer does.
            itemTo = TouchKart.Centre(h.itemBtn1!) + new Vector2(-300, 220);
            t.Drag(TouchKart.Centre(h.itemBtn1!), itemTo);
            Near(itemTo, h.itemBtn1!.rectTransform.position);
            // A drag on the stick moves the whole steering control.
            steeringTo = TouchKart.Centre(h.relateJoyStick!) + new Vector2(260, 120);
            t.Drag(TouchKart.Centre(h.relateJoyStick!), steeringTo);
            Near(steeringTo, h.leftRightHandleEditBtn.rectTransform.position);
            // The stick must stay at zero: in edit mode the drag belongs to the layout and must
            // not steer as well.
            Assert.Equal(Vector2.Zero, h.relateJoyStick!.value);

            t.Tap(h.uiSettingsBtnImage!);
            Assert.False(h.inUIEditMode);
            Assert.Equal(CarUIManager.EditModeOffColor, h.uiSettingsBtnImage.color);
            Assert.False(h.leftRightHandleEditBtn.enabled);
            Assert.False(HudFixture.Shown(h.mannualForwardBtn) || HudFixture.Shown(h.gameStartBtn) || HudFixture.Shown(h.reloadDefaultUIBtn));
            var custom = Read(data, KartGameUISettings.CustomFileName);
            // Stored relative to the screen centre, which is what lets another resolution scale it
            // about that point.
            Near(itemTo - new Vector2(960, 540), new Vector2(custom.itemBtnPosX, custom.itemBtnPosY));
        }

        using (var again = new TouchKart(dataFolder: data, withKart: false))
        {
            var h = again.hud;
            Near(itemTo, h.itemBtn1!.rectTransform.position);
            Near(steeringTo, h.leftRightHandleEditBtn!.rectTransform.position);
            // The stick came along: pressing where it now is steers.
            again.Down(1, steeringTo + new Vector2(75, 0));
            again.Frame();
            Assert.Equal(0.6f, h.GetMobileCarDirection(), 3);
            // The finger is lifted, and a frame run, before the settings button is tapped, so the
            // steering touch does not overlap the next gesture.
            again.Lift(1);
            again.Frame();

            // "Default layout" puts the scene's layout back.
            again.Tap(h.uiSettingsBtnImage!);
            again.Tap(h.reloadDefaultUIBtn!);
            var now = Positions(h);
            // The expected positions come from the first HUD before any drag. This would fail if
            // the second start had written the custom layout over the origin file.
            for (int i = 0; i < scene.Length; i++) Near(scene[i], now[i]);
        }
    }

    [Fact]
    public void A_layout_saved_at_full_resolution_and_loaded_at_half_puts_each_control_at_half_its_offset()
    {
        using var data = new TempFolder();
        var centre = new Vector2(960, 540);
        Vector2[] saved;
        using (var t = new TouchKart(steeringLayout: 0, resolutionScale: 1f, dataFolder: data, withKart: false))
        {
            t.Tap(t.hud.uiSettingsBtnImage!);
            // Moves the button to an offset of (540, 160) from the centre, which at half
            // resolution must become (270, 80).
            t.Drag(TouchKart.Centre(t.hud.backBtn!), new Vector2(1500, 700));
            t.Tap(t.hud.uiSettingsBtnImage!);
            saved = Positions(t.hud);
        }
        using var half = new TouchKart(steeringLayout: 0, resolutionScale: 0.5f, dataFolder: data, withKart: false);
        var now = Positions(half.hud);
        // Covers the controls that were not dragged too, so leaving edit mode has to save the
        // whole layout and not just what moved.
        for (int i = 0; i < saved.Length; i++) Near(centre + (saved[i] - centre) * 0.5f, now[i]);
        Near(new Vector2(960 + 270, 540 + 80), half.hud.backBtn!.rectTransform.position);
    }

    /// <summary>
    /// The first value only labels the case in the test output. The second picks the damage in
    /// WriteBad, where a value without a case of its own is written out as the file's text.
    /// </summary>
    public static TheoryData<string, string> UnreadableFiles() => new()
    {
        { "garbage", "not a record" },
        { "empty", "" },
        { "another record", "KartSave" },
        { "truncated", "truncated" },
        { "not a number", "NaN" },
        { "zero resolution", "zero" },
    };

    static void WriteBad(string path, string kind)
    {
        // A valid record to start from, so each case that uses it is wrong in one respect only.
        var good = new KartGameUISettings { itemBtnPosX = 50, itemBtnPosY = 60 };
        switch (kind)
        {
            case "KartSave": BinaryRecordFile.Save(path, new KartSave { playerName = "x" }); break;
            case "truncated": File.WriteAllBytes(path, BinaryRecordFile.Encode(good)[..^6]); break;
            // This record and the zero-resolution one are well formed, so they can be refused only
            // by looking at the values and not by a decoding failure.
            case "NaN": good.itemBtnPosY = float.NaN; BinaryRecordFile.Save(path, good); break;
            case "zero": good.screenResolution = 0f; BinaryRecordFile.Save(path, good); break;
            default: File.WriteAllText(path, kind); break;
        }
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_layout_file_counts_as_absent_and_is_deleted(string _, string kind)
    {
        using var data = new TempFolder();
        Vector2[] scene;
        // Starting and closing a HUD without entering edit mode gives the baseline and leaves no
        // custom file behind.
        using (var clean = new TouchKart(dataFolder: data, withKart: false)) scene = Positions(clean.hud);
        WriteBad(data.File(KartGameUISettings.CustomFileName), kind);

        using var t = new TouchKart(dataFolder: data, withKart: false);
        Assert.Equal(scene, Positions(t.hud));
        Assert.False(File.Exists(data.File(KartGameUISettings.CustomFileName)));

        // The same for the scene's layout when "Default layout" finds it damaged.
        t.Tap(t.hud.uiSettingsBtnImage!);
        t.Drag(TouchKart.Centre(t.hud.itemBtn1!), new Vector2(900, 600));
        var moved = Positions(t.hud);
        // Makes sure the drag took effect. Otherwise the check after the reset could not tell a
        // layout left alone from one put back.
        Assert.NotEqual(scene, moved);
        WriteBad(data.File(KartGameUISettings.OriginFileName), kind);
        t.Tap(t.hud.reloadDefaultUIBtn!);
        // With no readable origin there is nothing to go back to, so the controls stay where they
        // were dragged.
        Assert.Equal(moved, Positions(t.hud));
        Assert.False(File.Exists(data.File(KartGameUISettings.OriginFileName)));
        // A damaged file is an expected case and must not be logged as an error; lower levels are
        // not checked.
        Assert.DoesNotContain(t.log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_layout_record_reads_back_all_twenty_two_numbers_in_order()
    {
        var written = new KartGameUISettings { screenResolution = 0.75f };
        // Each number is different, so a swapped slot or axis shows up. Slot 2, the item button,
        // gets (21, 22, 23). Seven slots of three plus the resolution make the twenty-two.
        for (int i = 0; i < KartGameUISettings.ControlCount; i++) written.Set(i, new Vector3(i * 10 + 1, i * 10 + 2, i * 10 + 3));
        var read = new KartGameUISettings();
        Assert.True(BinaryRecordFile.TryDecode(BinaryRecordFile.Encode(written), read, out var problem), problem);
        Assert.Equal(0.75f, read.screenResolution);
        Assert.Equal(new Vector3(21, 22, 23), new Vector3(read.itemBtnPosX, read.itemBtnPosY, read.itemBtnPosZ));
        for (int i = 0; i < KartGameUISettings.ControlCount; i++) Assert.Equal(written.Get(i), read.Get(i));
    }
}
