/*
 * Checks how the lobby's music setting travels between the saved KartSave record, the profile, the
 * toggle on screen and whatever music switch the world holds. Two recording components stand in
 * for the music and the celebration mode. They are created before LoadLobby and marked to survive
 * scene loads, so the lobby finds them when it starts. Note the inversion throughout: the record
 * stores disableBGM, while the switch and the toggle mean "playing".
 */
using KartEngine;

namespace KartGame.Tests.Frontend;

/// <summary>A music switch and a celebration mode that record what the lobby asks of them.</summary>
sealed class FakeMusic : MonoBehaviour, IMusicSwitch
{
    /// <summary>
    /// Setting this directly leaves the toggles count alone, so tests can arrange a state without
    /// spoiling the count.
    /// </summary>
    public bool canPlay { get; set; } = true;
    public int toggles;
    public void ToggleCanPlay() { canPlay = !canPlay; toggles++; }
}

sealed class FakeCelebration : MonoBehaviour, ICelebrationMode
{
    /// <summary>
    /// One list for all three calls, so that their order can be checked and not just their number.
    /// </summary>
    public readonly List<string> calls = new();
    public void SwitchToLoopMode() => calls.Add("loop");
    public void StartF1MemeMode() => calls.Add("start");
    public void EndF1MemeMode() => calls.Add("end");
}

public class LobbyMusicTests
{
    static (FakeMusic music, FakeCelebration party) AddPresentation(LobbyFixture f)
    {
        var go = new GameObject(f.world, "Presentation");
        f.world.Scenes.DontDestroyOnLoad(go);
        var party = new GameObject(f.world, "Celebration");
        party.transform.SetParent(go.transform, false);
        // Starts inactive, so the test can see that entering celebration mode is what switches the
        // object on.
        party.SetActive(false);
        return (go.AddComponent<FakeMusic>(), party.AddComponent<FakeCelebration>());
    }

    /// <summary>
    /// The fake starts out playing. A saved disableBGM of true therefore needs one toggle to
    /// silence it, while false already matches and must cause none.
    /// </summary>
    [Theory]
    [InlineData(true, 1, false)]
    [InlineData(false, 0, true)]
    public void Saved_music_flag_sets_the_switch_toggling_only_when_it_differs(bool disableBGM, int toggles, bool playing)
    {
        using var f = new LobbyFixture();
        var (music, _) = AddPresentation(f);
        f.files.SaveRecord(KartSave.FileName, new KartSave { disableBGM = disableBGM });
        f.LoadLobby();
        Assert.Equal((toggles, playing, disableBGM), (music.toggles, music.canPlay, f.profile.disableBGM));
    }

    [Fact]
    public void Starting_saves_the_switch_state()
    {
        using var f = new LobbyFixture();
        var (music, _) = AddPresentation(f);
        f.LoadLobby();
        // Flipped after loading, so the saved value can only come from reading the switch at the
        // start press.
        music.ToggleCanPlay();
        f.lobby.StartGameHost();
        Assert.True(f.files.LoadRecord<KartSave>(KartSave.FileName)!.disableBGM);
        Assert.True(f.profile.disableBGM);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Celebration_mode_silences_the_music_and_gives_it_back_only_if_it_was_on(bool playingBefore, bool playingAfter)
    {
        using var f = new LobbyFixture();
        var (music, party) = AddPresentation(f);
        f.LoadLobby();
        // Set after LoadLobby because loading applies the saved flag to the switch and would
        // overwrite it.
        music.canPlay = playingBefore;
        var settings = AppSettings.For(f.world);

        f.lobby.StartF1MemeModeInCarSelect();
        Assert.True(party.gameObject.activeSelf);
        Assert.Equal(["loop", "start"], party.calls);
        Assert.False(music.canPlay);
        // The mode also raises vSyncCount to 1 while it runs; ending it must bring back 0.
        Assert.Equal(1, settings.vSyncCount);

        f.lobby.EndF1MemeModeInCarSelect();
        Assert.Equal(["loop", "start", "end"], party.calls);
        Assert.Equal(playingAfter, music.canPlay);
        Assert.Equal(0, settings.vSyncCount);
    }
}

public class LobbyMusicToggleTests
{
    [Fact]
    public void The_music_toggle_is_saved_even_without_music_in_the_scene_and_shown_next_time()
    {
        // No music switch exists in this world, so the toggle itself has to carry the setting into
        // the record.
        using var f = new LobbyFixture();
        f.LoadLobby();
        Assert.True(f.lobby.musicToggle!.isOn);
        f.lobby.musicToggle.isOn = false;
        f.lobby.StartGameHost();
        Assert.True(f.files.LoadRecord<KartSave>(KartSave.FileName)!.disableBGM);

        f.ReturnToLobby();
        // Read through f.lobby again because the reload builds a new toggle.
        Assert.False(f.lobby.musicToggle!.isOn);
        Assert.True(f.profile.disableBGM);
    }

    [Fact]
    public void The_music_toggle_switches_the_music()
    {
        using var f = new LobbyFixture();
        var go = new GameObject(f.world, "Music");
        f.world.Scenes.DontDestroyOnLoad(go);
        var music = go.AddComponent<FakeMusic>();
        f.LoadLobby();
        f.lobby.musicToggle!.isOn = false;
        Assert.False(music.canPlay);
        f.lobby.musicToggle.isOn = true;
        // Two flips give exactly two toggles, so loading with the music already on added none.
        Assert.Equal((true, 2), (music.canPlay, music.toggles));
    }
}
