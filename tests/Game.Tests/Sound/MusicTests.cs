/*
 * Checks that the background music matches the player's situation: lobby, room, race, or silence
 * after the finish. PlayerWorld registers the scenes and the sound content, Load moves between
 * scenes, and the tests then read the context of the BGMControl and the clip of its player. That
 * player works with two audio sources: relateAudioSource carries the current track while
 * fadeSource lets the previous one die away. The race controller changes the music through the
 * same BGMControl, either called directly on one world or in a full networked race built by
 * RaceRig.
 */
using KartEngine;
using KartEngine.UI;
using KartGame.Content.Scenes;
using KartGame.Presentation;
using KartGame.Presentation.Audio;
using KartGame.Tests.Race;
using static KartGame.RacingGameController;

namespace KartGame.Tests.Sound;

/// <summary>The background music follows where the player is and obeys its switch.</summary>
public class MusicTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// Inactive objects are searched too, so the control is found whatever its active state.
    /// </summary>
    static BGMControl Music(World w) => w.FindObjectOfType<BGMControl>(includeInactive: true)!;

    /// <summary>
    /// Names the player's current clip, or null if it has none. It does not tell whether sound is
    /// coming out; tests that care also check isPlaying on the sources.
    /// </summary>
    static string? Playing(World w) => Music(w).bgmPlayer!.currentClip?.name;

    /// <summary>A player's world with a stand-in lobby scene and the room scene (no network roles, no room map).</summary>
    static World PlayerWorld(bool disableBGM = false)
    {
        var w = new World("Player", 3);
        w.Log.WriteToConsole = false;
        using (w.Enter())
        {
            // The profile has to be in the world, with its music setting, before a scene loads,
            // because the music takes its initial on or off state from it.
            var profile = new GameObject(w, "LocalCarInfo").AddComponent<LocalCarInfo>();
            profile.disableBGM = disableBGM;
        }
        w.Scenes.Register(SoundContent.LobbyScene, _ => new GameObject(w, "LobbyStandIn"));
        RoomScene.Register(w, new RoomScene.Options { addConnectionStarter = null, roomMap = "" });
        SoundContent.Register(w);
        return w;
    }

    /// <summary>
    /// Requests the scene and ticks until it is loaded, for 30 ticks at most, then twice more so
    /// that the music can react to the change. Callers may therefore check the new context and clip
    /// at once.
    /// </summary>
    static void Load(World w, string scene)
    {
        w.Scenes.LoadSceneAsync(scene);
        for (int i = 0; i < 30 && !w.Scenes.IsLoaded(scene); i++) w.Tick(Frame);
        w.Tick(Frame);
        w.Tick(Frame);
    }

    [Fact]
    public void The_lobby_plays_lobby_music_and_the_room_crossfades_to_room_music_on_the_same_player()
    {
        using var w = PlayerWorld();
        Load(w, SoundContent.LobbyScene);
        var music = Music(w);
        Assert.Equal(MusicContext.Lobby, music.context);
        Assert.Equal(SoundBank.LobbyMusic, Playing(w));
        float before = music.bgmPlayer!.relateAudioSource!.time;
        w.Advance(1f);
        // The 0.1 s of slack allows for the steps in which playback time advances.
        Assert.True(music.bgmPlayer.relateAudioSource!.time > before + 0.9f, "the lobby track does not advance");

        Load(w, RoomScene.Name);
        // The control outlives the change of scene; a second one would start its track without
        // fading the old one.
        Assert.Same(music, Music(w));
        Assert.Equal(MusicContext.Room, music.context);
        Assert.Equal(SoundBank.RoomMusic, Playing(w));
        // The lobby track fades out on the second source while the room track fades in.
        var fading = music.bgmPlayer.fadeSource!;
        Assert.Equal(SoundBank.LobbyMusic, fading.clip!.name);
        Assert.True(fading.isPlaying);
        // Load returns a few frames into the crossfade, so the outgoing track is still the louder
        // one.
        Assert.True(fading.volume > music.bgmPlayer.relateAudioSource!.volume);
        // Once the crossfade time has passed, the old source must have stopped and the new one
        // must have reached the player's full volume, to three decimals.
        w.Advance(music.bgmPlayer.crossfadeSeconds + 0.1f);
        Assert.False(fading.isPlaying);
        Assert.Equal(music.bgmPlayer.volume, music.bgmPlayer.relateAudioSource!.volume, 3);
    }

    [Fact]
    public void The_room_hands_the_music_to_the_race_controller()
    {
        using var w = PlayerWorld();
        Load(w, RoomScene.Name);
        // Loading the room is enough for the controller to receive its music and both countdown
        // animators; no race has to begin.
        var race = w.GetService<RacingGameController>()!;
        Assert.Same(Music(w), race.raceMusic);
        Assert.NotNull(race.gameStartCountDownAnimator);
        Assert.NotNull(race.gameEndCountDownAnimator);
    }

    [Fact]
    public void The_room_overlay_gets_the_switch_and_its_race_jingles()
    {
        // Built by hand instead of with PlayerWorld, because this test needs the front-end scenes
        // and a room that builds its overlay.
        var w = new World("Player", 3);
        using var _ = w;
        w.Log.WriteToConsole = false;
        using (w.Enter()) new GameObject(w, "LocalCarInfo").AddComponent<LocalCarInfo>();
        FrontendScenes.Register(w);
        RoomScene.Register(w, new RoomScene.Options { addConnectionStarter = null, roomMap = "", addHud = RoomHud.Build });
        SoundContent.Register(w);
        Load(w, RoomScene.Name);
        var hud = w.FindObjectOfType<CarUIManager>(includeInactive: true)!;
        Assert.Same(Music(w), hud.raceBGMControl);
        Assert.Equal(["Race_Win", "Race_Finish", "Race_TimeUp", "Race_ShowWinner"],
            new[] { hud.winnerClip, hud.finishClip, hud.timeupClip, hud.showWinnerClip }.Select(c => c?.name));
        hud.PlayEndAnim(true);
        Assert.True(hud.audioSource!.isPlaying);
        // Item pop-ups sound by item number.
        var clips = hud.itemTriggerUI!.skillRelateAudioClip;
        // The clip list is indexed by the item number itself, so items 1 to 7 sit in slots 1 to 7
        // and slot 0 is not checked.
        for (int item = 1; item <= 7; item++) Assert.Equal(SoundBank.ItemUseName(item), clips[item]!.name);
    }

    [Fact]
    public void The_switch_turns_the_music_off_and_on_again()
    {
        using var w = PlayerWorld();
        Load(w, SoundContent.LobbyScene);
        var music = Music(w);
        // Two separate one-pixel sprites, so that Assert.Same can tell which of them the button
        // shows.
        var on = Sprite.FromPixels("On", 1, 1, [255, 255, 255, 255]);
        var off = Sprite.FromPixels("Off", 1, 1, [0, 0, 0, 255]);
        Image image;
        using (w.Enter()) image = UIFactory.CreateImage(UIFactory.CreateCanvas(w, "C").transform, "Switch", Color.white);
        music.startPlaySprite = on;
        music.stopPlaySprite = off;
        music.voiceBtnImage = image;

        // Switching off deactivates the player's object, which silences its source, and swaps the
        // button's sprite. Switching on again must bring back the track of the current context,
        // here the lobby's.
        music.ToggleCanPlay();
        w.Tick(Frame);
        Assert.False(music.canPlay);
        Assert.False(music.bgmPlayer!.gameObject.activeSelf);
        // Read through the interface because that is the view of the music a race has.
        Assert.False(((IRaceMusic)music).isActive);
        Assert.False(music.bgmPlayer.relateAudioSource!.isPlaying);
        Assert.Same(off, image.sprite);

        music.ToggleCanPlay();
        w.Tick(Frame);
        Assert.True(music.canPlay);
        Assert.True(music.bgmPlayer.gameObject.activeSelf);
        Assert.Same(on, image.sprite);
        Assert.Equal(SoundBank.LobbyMusic, Playing(w));
    }

    [Fact]
    public void A_profile_with_music_disabled_starts_silent_and_the_lobby_gets_the_switch()
    {
        using var w = PlayerWorld(disableBGM: true);
        Load(w, SoundContent.LobbyScene);
        var music = Music(w);
        Assert.False(music.canPlay);
        Assert.False(music.bgmPlayer!.gameObject.activeSelf);
        // With music disabled in the profile, entering the lobby does not even choose a track.
        Assert.Null(music.bgmPlayer.currentClip);
    }

    [Fact]
    public void A_track_that_ends_is_followed_by_another_from_the_list()
    {
        using var w = PlayerWorld();
        Load(w, SoundContent.LobbyScene);
        var player = Music(w).bgmPlayer!;
        var src = player.relateAudioSource!;
        float length = src.clip!.length;
        // Jump to just before the end instead of playing the whole track.
        src.time = length - 0.05f;
        // Passes the end by about 0.15 s. The lobby's next track has the same name as the last, so
        // the small playback time is what proves that a new start took place.
        w.Advance(0.2f);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, 0f, 0.5f);
        Assert.Equal(SoundBank.LobbyMusic, src.clip!.name);
    }

    /// <summary>room → race → results → room, on a host and on a player of a dedicated server.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Music_follows_the_room_the_race_the_finish_and_the_room_again(bool onHost)
    {
        using var rig = new RaceRig();
        // On a host, the listening player is the server itself and there are no others. Otherwise
        // Ann listens and Bob is a second player of a dedicated server, so the music must follow
        // state that arrives over the network.
        var server = onHost ? rig.Host("Hana") : rig.DedicatedServer();
        var a = onHost ? server : rig.Player(server, "Ann");
        var others = onHost ? [] : new[] { rig.Player(server, "Bob") };
        SoundContent.Register(a.world);
        rig.Tick(5);
        var music = Music(a.world);
        Assert.Equal(MusicContext.Room, music.context);
        Assert.Equal(SoundBank.RoomMusic, Playing(a.world));
        // The others get ready first; the listener follows inside the loop and then waits for the
        // start button.
        foreach (var o in others) o.Do(r => r.ToggleLocalPlayerReadyState());

        // The test maps have no music list: the race draws from the game's race tracks.
        bool raceMusicBeforeRelease = false;
        // The release and the finishes are read and triggered on the server's controller, while
        // the music is judged by the state of the listener's own controller.
        var sr = server.race;
        for (int i = 0; i < 600 && !sr.raceTimeUpdate; i++)
        {
            if (i == 0)
            {
                a.Do(r => r.ToggleLocalPlayerReadyState());
                Assert.True(rig.Until(() => a.hud.startButton == true, 2f), "start button never shown");
                // AI count and map are set before the start is triggered, since the race is built
                // from them.
                a.hud.aiCountText = "3";
                a.Do(r => r.currentCarMapID = 1);
                a.Do(r => r.GameStartTriggerByHostPlayer());
            }
            rig.Tick();
            // During preparation the context may be Room or Race, and anything else fails. The
            // flag records that Race was seen before the karts were released.
            if (a.race.currentRaceState == RaceState.Prepare)
            {
                // Room music plays until the grid; from then on race music.
                if (music.context == MusicContext.Race) raceMusicBeforeRelease = true;
                else Assert.Equal(MusicContext.Room, music.context);
            }
        }
        Assert.True(sr.raceTimeUpdate, "the karts were never released");
        Assert.True(raceMusicBeforeRelease, "the grid had no race music");
        // The track is drawn from a list, so any of the race tracks will do.
        Assert.Contains(Playing(a.world), SoundBank.RaceMusic);

        // The player finishes first: the race music stops there and stays stopped through the results.
        var kart = sr.humanPlayerList.First(k => k.netId == a.kart!.netId);
        // A lap count one above MaxLoopCount is what reports the kart as finished.
        server.Do(r => r.OnCarEnterGoal(kart, r.MaxLoopCount + 1));
        Assert.True(rig.Until(() => music.context == MusicContext.None, 1f), "the race music did not stop at the finish");
        var player = music.bgmPlayer!;
        // The context changes at once but the sound fades, and a crossfade may have left either
        // source playing, so both must fall silent.
        Assert.True(rig.Until(() => !player.relateAudioSource!.isPlaying && !player.fadeSource!.isPlaying, 3f), "the race music did not fade out");

        // The others finish, the results show, the room reopens: room music again.
        foreach (var k in sr.playerList.ToList())
            if (k != kart) server.Do(r => r.OnCarEnterGoal(k, r.MaxLoopCount + 1));
        // The remaining karts, AI ones included, were just sent over the line, so the results need
        // not wait for them to drive there.
        Assert.True(rig.Until(() => a.race.finalScoreList.Count > 0, 20f), "no results");
        rig.Tick(2);
        Assert.Equal(MusicContext.None, music.context);
        Assert.False(player.relateAudioSource!.isPlaying || player.fadeSource!.isPlaying, "music came back for the results");
        // Both sides are awaited, because the player's state and the server's racing flag need not
        // change in the same tick.
        Assert.True(rig.Until(() => a.race.currentRaceState == RaceState.Idle && !sr.roomIsInRacing, 40f), "the room did not reopen");
        rig.Tick(2);
        Assert.Equal(MusicContext.Room, music.context);
        Assert.Equal(SoundBank.RoomMusic, Playing(a.world));
    }

    [Fact]
    public void With_the_switch_off_the_controller_leaves_the_music_alone_and_it_plays_the_right_track_when_on()
    {
        using var w = PlayerWorld();
        Load(w, RoomScene.Name);
        var music = Music(w);
        var race = w.GetService<RacingGameController>()!;
        music.ToggleCanPlay();
        // Calls the grid step directly, which brings on the race context without a networked race.
        using (w.Enter()) race.GameReadyOnClient();
        w.Tick(Frame);
        // The context is kept up to date while the switch is off, though no clip is chosen. That
        // is how switching on later finds a race track and not the room's.
        Assert.Equal(MusicContext.Race, music.context);
        Assert.Null(music.bgmPlayer!.currentClip);
        music.ToggleCanPlay();
        w.Tick(Frame);
        Assert.Contains(Playing(w), SoundBank.RaceMusic);
    }

    [Fact]
    public void The_grid_stops_the_room_music_by_fading_it_under_the_race_music()
    {
        using var w = PlayerWorld();
        Load(w, RoomScene.Name);
        w.Advance(2f);
        var player = Music(w).bgmPlayer!;
        var race = w.GetService<RacingGameController>()!;
        using (w.Enter()) race.GameReadyOnClient();
        // After one tick the sources have changed roles: the race track is the current one, still
        // quiet, and the room track is fading on the other.
        w.Tick(Frame);
        Assert.Contains(player.relateAudioSource!.clip!.name, SoundBank.RaceMusic);
        Assert.Equal(SoundBank.RoomMusic, player.fadeSource!.clip!.name);
        Assert.True(player.fadeSource.isPlaying);
        Assert.True(player.relateAudioSource.volume < player.fadeSource.volume);
        w.Advance(player.crossfadeSeconds + 0.1f);
        Assert.False(player.fadeSource.isPlaying);
        Assert.Equal(player.volume, player.relateAudioSource.volume, 3);
    }

    [Fact]
    public void A_maps_music_list_becomes_the_race_tracks()
    {
        using var w = PlayerWorld();
        Load(w, RoomScene.Name);
        var music = Music(w);
        var track = AudioClip.FromSamples("MapTrack", new float[22050 * 3], 1, 22050);
        // The list is handed over before the grid, where the race track is drawn. With a single
        // entry the draw has one possible result, so the name can be compared exactly.
        music.SetTracks([track]);
        var race = w.GetService<RacingGameController>()!;
        using (w.Enter()) race.GameReadyOnClient();
        w.Tick(Frame);
        Assert.Equal("MapTrack", Playing(w));
    }
}
