/*
 * Tests the settings controls from the single widget up to the saved lobby options. The first
 * class covers the option selector alone, the second how quality, resolution and frame rate reach
 * AppSettings, through LimitFrameRate or the whole lobby. The last two cover the sliding settings
 * panel and the frame-time readout. Each test builds its own world or lobby fixture and disposes
 * it, and time passes only through explicit ticks, so the timing checks are repeatable.
 */
using System.Numerics;
using KartEngine;
using KartEngine.UI;
using KartGame.Content.Scenes;

namespace KartGame.Tests.UI;

public class OptionSelectorTests
{
    /// <summary>
    /// Builds a selector over three values that starts at index 1, "60", and records what its
    /// action sees. The caller owns the returned world and must dispose it.
    /// </summary>
    static (World w, MultiOptionSelector s, List<string> seen) Selector()
    {
        var w = new World("options");
        w.Log.WriteToConsole = false;
        var canvas = UIFactory.CreateCanvas(w);
        var s = CarSelect.OptionSelector(canvas.transform, "Frame rate", ["30", "60", "120"], 1, 0);
        var seen = new List<string>();
        // The action sees the new index before the value text changes.
        s.actionWhenIndexChange = () => seen.Add($"{s.currentIndex}:{s.GetCurrentStrValue()}:{s.valueText!.text}");
        return (w, s, seen);
    }

    /// <summary>
    /// With three values, stepping on from index 2 wraps to 0 and stepping back from 0 wraps to 2.
    /// </summary>
    [Theory]
    [InlineData(2, true, 0)]
    [InlineData(0, false, 2)]
    [InlineData(1, true, 2)]
    [InlineData(1, false, 0)]
    public void Arrows_step_and_wrap(int from, bool next, int to)
    {
        var (w, s, _) = Selector();
        using var _w = w;
        s.JumpToIndex(from);
        if (next) s.NextValue(); else s.LastValue();
        // Index, value and visible text are compared together, because the text is updated
        // separately from the index and could fall behind.
        Assert.Equal((to, s.values[to], s.values[to]), (s.currentIndex, s.GetCurrentStrValue(), s.valueText!.text));
    }

    [Fact]
    public void Every_change_runs_the_action_first_even_to_the_same_index()
    {
        var (w, s, seen) = Selector();
        using var _w = w;
        s.JumpToIndex(1);
        s.JumpToIndex(1);
        s.NextValue();
        s.SetUp("Rate", 0);
        // Each entry is index, value, then the text still on screen. "2:120:60" shows the index
        // already at 2 while the label reads 60. The doubled first entry shows that a jump to the
        // current index still runs the action, and the last that SetUp runs it as well.
        Assert.Equal(["1:60:60", "1:60:60", "2:120:60", "0:30:120"], seen);
        Assert.Equal(("Rate", "Rate"), (s.KeyName, s.labelText!.text));
    }

    [Fact]
    public void The_arrow_buttons_are_bound()
    {
        var (w, s, _) = Selector();
        using var _w = w;
        var buttons = s.GetComponentsInChildren<Button>();
        buttons.Single(b => b.name == "Next").Press();
        // Next moves from the starting index 1 to 2; two presses of Last then reach 0.
        Assert.Equal(2, s.currentIndex);
        buttons.Single(b => b.name == "Last").Press();
        buttons.Single(b => b.name == "Last").Press();
        Assert.Equal(0, s.currentIndex);
    }
}

public class ApplyingSettingsTests
{
    static World NewWorld()
    {
        var w = new World("settings");
        w.Log.WriteToConsole = false;
        return w;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(5, 3)]
    public void Quality_is_capped_at_three(int asked, int applied)
    {
        using var w = NewWorld();
        var limit = new GameObject(w, "Limit").AddComponent<LimitFrameRate>();
        // Starting at 5, above the cap, means that even a result of 3 can only come from the call
        // under test.
        AppSettings.For(w).qualityLevel = 5;
        limit.SetGraphQuality(asked);
        Assert.Equal(applied, AppSettings.For(w).qualityLevel);
    }

    /// <summary>
    /// The scale applies to the 2400 by 1080 display, not to the current window: 0.75 gives 1800 by
    /// 810. A phone ends in full screen even when it started with the flag off.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0.5f, 1200, 540, true)]
    [InlineData(true, false, 1f, 2400, 1080, true)]
    [InlineData(false, false, 0.5f, 1280, 720, false)]   // a desktop window keeps its size
    [InlineData(false, false, 1f, 1280, 720, false)]
    [InlineData(false, true, 0.75f, 1800, 810, true)]
    [InlineData(false, true, 0.5f, 1200, 540, true)]
    public void Resolution_scale_multiplies_the_display_size_in_full_screen(bool phone, bool fullScreen, float scale, int width, int height, bool full)
    {
        using var w = NewWorld();
        var settings = AppSettings.For(w);
        settings.isPhone = phone;
        settings.fullScreen = fullScreen;
        settings.displayWidth = 2400;
        settings.displayHeight = 1080;
        // A starting size unlike any scaled result lets the desktop window cases show that nothing
        // was changed.
        settings.SetResolution(1280, 720, fullScreen);
        var limit = new GameObject(w, "Limit").AddComponent<LimitFrameRate>();
        limit.SetResolutionScale(scale);
        Assert.Equal((width, height, full), (settings.screenWidth, settings.screenHeight, settings.fullScreen));
    }

    [Fact]
    public void A_scale_that_is_not_a_positive_number_changes_nothing()
    {
        using var w = NewWorld();
        var settings = AppSettings.For(w);
        settings.SetResolution(1280, 720, false);
        var limit = new GameObject(w, "Limit").AddComponent<LimitFrameRate>();
        // NaN needs its own case because every ordered comparison with it is false, so a plain
        // "zero or less" test would let it through.
        limit.SetResolutionScale(float.NaN);
        limit.SetResolutionScale(0f);
        Assert.Equal((1280, 720), (settings.screenWidth, settings.screenHeight));
    }

    [Theory]
    [InlineData(false, 0, 60)]
    [InlineData(true, 120, 120)]
    [InlineData(true, 30, 30)]
    public void Frame_rate_comes_from_the_profile_or_defaults_to_sixty(bool withProfile, int preferred, int expected)
    {
        using var w = NewWorld();
        // Cleared to 0 so that the expected 60 must be written by the limiter and cannot be left
        // over from the settings.
        AppSettings.For(w).targetFrameRate = 0;
        // The profile is in place before the limiter is added and ticked, so its preference is
        // there to be found.
        if (withProfile) new GameObject(w, "Profile").AddComponent<LocalCarInfo>().preferFrameRate = preferred;
        new GameObject(w, "Limit").AddComponent<LimitFrameRate>();
        w.Tick(1f / 60f);
        Assert.Equal(expected, AppSettings.For(w).targetFrameRate);
    }

    [Fact]
    public void Lobby_options_apply_quality_and_resolution_from_the_saved_profile()
    {
        using var f = new Frontend.LobbyFixture();
        var settings = AppSettings.For(f.world);
        settings.isPhone = true;
        settings.displayWidth = 2400;
        settings.displayHeight = 1080;
        settings.qualityLevel = 5;
        // The record must be saved before the lobby loads, since loading is what applies it.
        // Resolution index 0 means a scale of 0.5, which turns 2400 by 1080 into 1200 by 540.
        f.files.SaveRecord(KartSave.FileName, new KartSave { graphicQuality = 1, screenResolution = 0 });
        f.LoadLobby();
        Assert.Equal((1, 1200, 540, true), (settings.qualityLevel, settings.screenWidth, settings.screenHeight, settings.fullScreen));
        Assert.Equal(0.5f, f.profile.resolutionScale);

        // Stepping the option from 1 to 2 changes the live setting at once, with no call to
        // SaveSettings.
        f.lobby.graphicQualityOptions!.NextValue();
        Assert.Equal(2, settings.qualityLevel);
    }

    /// <summary>Each option says what its value means; the stored index and the value read back stay as they were.</summary>
    [Theory]
    [InlineData("Steering", 1, "Buttons", "Buttons")]
    [InlineData("Quality", 2, "2", "Medium")]
    [InlineData("Quality", 0, "0", "Very Low")]
    [InlineData("Resolution", 0, "0.5", "50 %")]
    [InlineData("Resolution", 2, "1", "100 %")]
    [InlineData("Frame rate", 2, "120", "120 fps")]
    public void Options_read_as_what_they_mean_and_store_the_same_values(string option, int index, string value, string shown)
    {
        using var f = new Frontend.LobbyFixture();
        f.LoadLobby();
        var selector = option switch
        {
            "Steering" => f.lobby.leftRightHandleOptions!,
            "Quality" => f.lobby.graphicQualityOptions!,
            "Resolution" => f.lobby.resolutionScaleOptions!,
            _ => f.lobby.frameRateOptions!,
        };
        selector.JumpToIndex(index);
        // The label and the value are separate: quality index 2 shows "Medium" but still reads
        // back as "2".
        Assert.Equal(shown, selector.valueText!.text);
        Assert.Equal(value, selector.GetCurrentStrValue());
        f.lobby.SaveSettings();
        var save = f.files.LoadRecord<KartSave>(KartSave.FileName)!;
        // The file holds the option's index, not its value or label, so reordering an option's
        // values would change what existing saves mean.
        int stored = option switch
        {
            "Steering" => save.leftRightHandleType,
            "Quality" => save.graphicQuality,
            "Resolution" => save.screenResolution,
            _ => save.preferFrameRate,
        };
        Assert.Equal(index, stored);
        // Here the two forms part: the save holds index 2 while the profile holds the actual rate,
        // 120.
        if (option == "Frame rate") Assert.Equal(120, f.profile.preferFrameRate);
    }

    /// <summary>
    /// With no save written beforehand, the selector shows index 2 but the quality level keeps its
    /// earlier 5, so displaying a default must not run the apply step.
    /// </summary>
    [Fact]
    public void A_fresh_lobby_shows_quality_index_two_without_applying_it()
    {
        using var f = new Frontend.LobbyFixture();
        var settings = AppSettings.For(f.world);
        settings.qualityLevel = 5;
        f.LoadLobby();
        Assert.Equal(2, f.lobby.graphicQualityOptions!.currentIndex);
        Assert.Equal(5, settings.qualityLevel);
    }
}

public class SettingsPanelTests
{
    /// <summary>
    /// The button is created before SettingsUI is added because the component hides the children it
    /// finds on creation; one added later would miss that. The caller disposes the world.
    /// </summary>
    static (World w, SettingsUI panel, GameObject child) Panel()
    {
        var w = new World("panel");
        w.Log.WriteToConsole = false;
        var canvas = UIFactory.CreateCanvas(w);
        var rt = UIFactory.CreateRect(canvas.transform, "Settings", new Vector2(600, 600));
        rt.anchoredPosition = new Vector2(SettingsUI.HiddenX, 0);
        var child = UIFactory.CreateButton(rt.transform, "Close", "Close").gameObject;
        var panel = rt.gameObject.AddComponent<SettingsUI>();
        return (w, panel, child);
    }

    [Fact]
    public void Panel_hides_its_children_when_created_and_slides_in_over_a_fifth_of_a_second()
    {
        var (w, panel, child) = Panel();
        using var _ = w;
        Assert.False(child.activeSelf);

        panel.SettingsEnter();
        Assert.True(child.activeSelf);
        w.Tick(0.1f);
        // Halfway through the 0.2 second slide X is 500, and at the end it is 0, which fits a
        // steady move from 1000.
        Assert.Equal(500f, panel.rect!.anchoredPosition.X, 1);
        w.Tick(0.1f);
        Assert.Equal(new Vector2(0, 0), panel.rect.anchoredPosition);
    }

    [Fact]
    public void Exit_slides_out_and_only_then_hides_the_children()
    {
        var (w, panel, child) = Panel();
        using var _ = w;
        panel.SettingsEnter();
        // Half a second outlasts the 0.2 second slide, so the exit starts from a panel fully in
        // place.
        w.Advance(0.5f);

        panel.SettingsExit();
        w.Tick(0.05f);
        // A quarter of the slide has passed, 0.05 of 0.2 seconds, so X is a quarter of 1000. The
        // children stay active until the slide ends, or the panel would empty while still in view.
        Assert.Equal(250f, panel.rect!.anchoredPosition.X, 1);
        Assert.True(child.activeSelf);
        w.Advance(0.3f);
        Assert.Equal(new Vector2(SettingsUI.HiddenX, 0), panel.rect.anchoredPosition);
        Assert.False(child.activeSelf);
    }

    [Fact]
    public void Entering_during_an_exit_stops_it_and_keeps_the_children()
    {
        var (w, panel, child) = Panel();
        using var _ = w;
        panel.SettingsEnter();
        w.Advance(0.5f);
        panel.SettingsExit();
        // Leaves the exit half done, so the next enter has to interrupt a running slide.
        w.Tick(0.1f);
        panel.SettingsEnter();
        // Long enough for a leftover exit to finish as well; had it kept running, it would have
        // hidden the children by now.
        w.Advance(0.5f);
        Assert.Equal(Vector2.Zero, panel.rect!.anchoredPosition);
        Assert.True(child.activeSelf);
    }
}

public class FrameReadoutTests
{
    [Fact]
    public void Readout_smooths_the_frame_time_and_shows_interface_and_screen()
    {
        using var w = new World("fps");
        w.Log.WriteToConsole = false;
        var settings = AppSettings.For(w);
        settings.SetResolution(1920, 1080, false);
        settings.graphicsDeviceName = "OpenGL 3.3";
        var fps = new GameObject(w, "FPS").AddComponent<ShowFPS>();
        w.Tick(0.02f);
        Assert.Equal((27, 10f), (fps.fontSize, fps.label!.fontSize));
        // One tick moves the smoothed time a tenth of the way from 0 to 0.02, giving 0.002.
        Assert.Equal(0.002f, fps.deltaTime, 5);
        // Each tick leaves nine tenths of the gap, so after 400 more the value has settled at 0.02
        // seconds, which reads as 20.0 ms and 50 fps.
        for (int i = 0; i < 400; i++) w.Tick(0.02f);
        Assert.Equal("50 fps (20.0 ms)\nGraphic API: OpenGL 3.3\nScreenRes 1920x1080", fps.label.text);
    }
}
