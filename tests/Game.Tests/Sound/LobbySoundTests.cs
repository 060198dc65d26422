/*
 * Runs the real lobby in a LobbyFixture with the game's sound registered, and checks its music
 * switch and button sounds. Each test registers SoundContent before it loads the lobby, then ticks
 * two frames before it reads a result. The BGMControl found in the world is the way in: the music
 * tests read its player, and the button tests read the UIClickSounds on the same object.
 */
using System.Numerics;
using KartEngine;
using KartEngine.UI;
using KartGame.Presentation;
using KartGame.Presentation.Audio;
using KartGame.Tests.Frontend;

namespace KartGame.Tests.Sound;

/// <summary>The real lobby with the game's sound: its music switch and its buttons.</summary>
public class LobbySoundTests
{
    static BGMControl Music(World w) => w.FindObjectOfType<BGMControl>(includeInactive: true)!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_lobby_gets_the_music_switch_in_the_saved_state(bool disableBGM)
    {
        using var f = new LobbyFixture();
        SoundContent.Register(f.world);
        // The record has to be saved before the lobby loads, since the test sets the switch in no
        // other way. With disableBGM true it expects canPlay false, an inactive player object and
        // no clip.
        f.files.SaveRecord(KartSave.FileName, new KartSave { disableBGM = disableBGM });
        f.LoadLobby();
        f.Ticks(2);
        var music = Music(f.world);
        Assert.Same(music, f.lobby.bgmControl);
        Assert.Equal(!disableBGM, music.canPlay);
        Assert.Equal(!disableBGM, music.bgmPlayer!.gameObject.activeSelf);
        Assert.Equal(disableBGM ? null : SoundBank.LobbyMusic, music.bgmPlayer.currentClip?.name);
    }

    [Fact]
    public void The_settings_switch_drives_the_music_and_a_second_lobby_finds_the_same_one()
    {
        using var f = new LobbyFixture();
        SoundContent.Register(f.world);
        f.LoadLobby();
        f.Ticks(2);
        var music = Music(f.world);
        f.lobby.SetMusicOn(false);
        f.Tick();
        Assert.False(music.bgmPlayer!.gameObject.activeSelf);
        // The switch is turned off above, but the saved record is read only after hosting has
        // started.
        f.lobby.StartGameHost();
        Assert.True(f.files.LoadRecord<KartSave>(KartSave.FileName)!.disableBGM);

        f.ReturnToLobby();
        f.Ticks(2);
        Assert.Same(music, Music(f.world));
        Assert.Same(music, f.lobby.bgmControl);
        f.lobby.SetMusicOn(true);
        f.Tick();
        Assert.Equal(SoundBank.LobbyMusic, music.bgmPlayer.currentClip?.name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(11)]
    public void Choosing_a_character_plays_its_hello(int character)
    {
        using var f = new LobbyFixture();
        SoundContent.Register(f.world);
        f.LoadLobby();
        f.Ticks(2);
        var clicks = Music(f.world).GetComponent<UIClickSounds>()!;
        // The character number indexes the button list and also names the expected voice clip, so
        // a shifted list would show up as a wrong hello.
        f.lobby.characterSelect!.characterButtonList[character]!.Press();
        Assert.Equal(SoundBank.VoiceName(character, VoiceCue.Select), clicks.lastPlayed);
    }

    [Theory]
    [InlineData("StartHost", "UI_Ready")]
    [InlineData("ReadyBtn", "UI_Ready")]
    [InlineData("BackButton", "UI_Back")]
    [InlineData("Exit", "UI_Back")]
    [InlineData("Settings", "UI_Click")]
    [InlineData("MapTile", "UI_Click")]
    public void Buttons_click_with_their_sound(string buttonName, string sound)
    {
        using var f = new LobbyFixture();
        SoundContent.Register(f.world);
        f.LoadLobby();
        Button button;
        using (f.world.Enter())
        {
            var canvas = UIFactory.CreateCanvas(f.world, "TestCanvas");
            button = UIFactory.CreateButton(canvas.transform, buttonName, buttonName, new Vector2(100, 40));
        }
        // The button is created after the lobby has loaded, so these frames must run between its
        // creation and the press.
        f.Ticks(2);
        var clicks = Music(f.world).GetComponent<UIClickSounds>()!;
        button.Press();
        Assert.Equal(sound, clicks.lastPlayed);
        Assert.True(clicks.audioSource!.isPlaying);
    }
}
