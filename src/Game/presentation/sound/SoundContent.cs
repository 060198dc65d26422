using KartEngine;
using KartGame.Presentation.Audio;

namespace KartGame.Presentation;

/// <summary>
/// Puts the game's sound into a player's world: the music and its switch (kept across scenes), click
/// sounds for the screens, and in the room the countdown sounds, the HUD's race jingles and every kart's
/// engine. A world without a player profile is a dedicated server and gets none of it.
/// </summary>
public static class SoundContent
{
    public const string MusicObjectName = "BGMControl";
    public const string LobbyScene = "CarSelect";
    public const string RoomScene = RacingGameController.RoomSceneName;

    sealed class Registered { }

    /// <summary>Follow this world's scene loads; scenes loaded already are wired at once.</summary>
    public static void Register(World world)
    {
        if (world.GetService<Registered>() != null) return;
        world.SetService(new Registered());
        world.Scenes.sceneLoaded += (scene, _) => OnSceneLoaded(world, scene);
        foreach (var scene in world.Scenes.LoadedScenes.ToArray()) OnSceneLoaded(world, scene);
    }

    static bool IsPlayerWorld(World world) => world.GetService<IRaceProfile>() != null;

    static void OnSceneLoaded(World world, Scene scene)
    {
        if (!scene.isLoaded) return;
        if (scene.name == LobbyScene) WireLobby(world);
        else if (scene.name == RoomScene) WireRoom(world);
    }

    /// <summary>The world's music, made the first time (a player's world only).</summary>
    public static BGMControl? MusicOf(World world)
    {
        foreach (var c in world.FindObjectsOfType<BGMControl>(includeInactive: true))
            if (c.IsAlive()) return c;
        if (!IsPlayerWorld(world)) return null;

        // The bank first: it is also where kart models built from now on take their clips.
        SoundBank.Of(world);
        var root = new GameObject(world, MusicObjectName);
        var control = root.AddComponent<BGMControl>();
        var ui = root.AddComponent<AudioSource>();
        ui.playOnAwake = false;
        root.AddComponent<UIClickSounds>().audioSource = ui;

        var playerObject = new GameObject(world, "BGMPlayer");
        playerObject.transform.SetParent(root.transform, false);
        var a = playerObject.AddComponent<AudioSource>();
        var b = playerObject.AddComponent<AudioSource>();
        a.playOnAwake = b.playOnAwake = false;
        var player = playerObject.AddComponent<BGMPlayer>();
        player.relateAudioSource = a;
        player.fadeSource = b;
        control.bgmPlayer = player;
        CelebrationBuilder.Build(world, root.transform);

        // The saved switch applies from the first note.
        if (world.GetService<LocalCarInfo>() is { } profile && profile.IsAlive() && profile.disableBGM) control.ToggleCanPlay();
        world.Scenes.DontDestroyOnLoad(root);
        return control;
    }

    /// <summary>The world's celebration mode (made with the music).</summary>
    public static F1MemeController? CelebrationOf(World world) =>
        world.FindObjectOfType<F1MemeController>(includeInactive: true);

    static void WireLobby(World world)
    {
        var music = MusicOf(world);
        if (music == null) return;
        // A lobby built before the music existed found no switch; hand it over now.
        var lobby = world.FindObjectOfType<LobbyCharacterGenerator>(includeInactive: true);
        if (lobby != null && lobby.bgmControl == null) lobby.bgmControl = music;
        if (lobby != null && lobby.f1Controller == null) lobby.f1Controller = CelebrationOf(world);
        // Choosing a character: that character says hello.
        var clicks = music.GetComponent<UIClickSounds>();
        if (lobby?.characterSelect is { } select && clicks != null)
            for (int i = 0; i < select.characterButtonList.Count; i++)
            {
                int id = i;
                var button = select.characterButtonList[i];
                if (button == null) continue;
                clicks.Claim(button);
                button.onClick.AddListener(() => clicks.PlayClip(SoundBank.Of(world).Voice(id, VoiceCue.Select)));
            }
    }

    static void WireRoom(World world)
    {
        var music = MusicOf(world);
        if (music == null) return;
        var race = world.GetService<RacingGameController>();
        if (race == null || !race.IsAlive()) return;
        var bank = SoundBank.Of(world);
        race.raceMusic ??= music;
        if (race.currentMapInfo.IsAlive()) music.SetTracks(race.currentMapInfo!.mapRelateClip);

        var root = race.gameObject;
        if (!race.gameStartCountDownAnimator.IsAlive()) race.gameStartCountDownAnimator = CountDownSoundControl.BuildStartCountdown(root, bank);
        if (!race.gameEndCountDownAnimator.IsAlive()) race.gameEndCountDownAnimator = CountDownSoundControl.BuildEndCountdown(root, bank);
        if (root.GetComponent<KartSoundDirector>() == null) root.AddComponent<KartSoundDirector>().race = race;

        if (race.uiManager is CarUIManager hud)
        {
            hud.raceBGMControl ??= music;
            hud.f1Controller ??= CelebrationOf(world);
            if (hud.audioSource == null)
            {
                hud.audioSource = hud.GetComponent<AudioSource>() ?? hud.gameObject.AddComponent<AudioSource>();
                hud.audioSource.playOnAwake = false;
            }
            hud.winnerClip ??= bank.Get("Race_Win");
            hud.finishClip ??= bank.Get("Race_Finish");
            hud.timeupClip ??= bank.Get("Race_TimeUp");
            hud.showWinnerClip ??= bank.Get("Race_ShowWinner");
            if (hud.itemTriggerUI is { } popups)
            {
                popups.audioSource ??= hud.audioSource;
                // Index = item number; 0 is no item.
                while (popups.skillRelateAudioClip.Count <= 7) popups.skillRelateAudioClip.Add(null);
                for (int item = 1; item <= 7; item++)
                    popups.skillRelateAudioClip[item] ??= bank.Get(SoundBank.ItemUseName(item)!);
            }
        }
    }
}
