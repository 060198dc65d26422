using KartEngine;
using KartEngine.UI;
using KartGame.Presentation.Audio;

namespace KartGame.Presentation;

/// <summary>Which music fits what the player is looking at.</summary>
public enum MusicContext { None, Lobby, Room, Race }

/// <summary>
/// Plays tracks drawn at random from <see cref="relateAudioClipList"/>: a new one each time its object is
/// activated and each time the playing track has run to its end. Changing the list crossfades: the old
/// track fades out on a second source while the new one fades in.
/// </summary>
public sealed class BGMPlayer : MonoBehaviour
{
    public List<AudioClip> relateAudioClipList = new();
    public AudioSource? relateAudioSource;
    /// <summary>The source the previous track fades out on.</summary>
    public AudioSource? fadeSource;
    public float volume = 0.6f;
    public float crossfadeSeconds = 1.5f;

    float fadeIn = 1f, fadeOut;

    protected override void Awake() => FindSources();

    void FindSources()
    {
        if (relateAudioSource != null && fadeSource != null) return;
        var sources = new List<AudioSource>();
        gameObject.GetComponents(sources);
        relateAudioSource ??= sources.Count > 0 ? sources[0] : null;
        if (fadeSource == null)
            foreach (var s in sources) if (s != relateAudioSource) { fadeSource = s; break; }
    }

    protected override void OnEnable()
    {
        FindSources();
        fadeIn = 1f;
        fadeOut = 0f;
        PlayNext();
    }

    /// <summary>Stop and play a track drawn uniformly from the list (the same one may come again).</summary>
    public void PlayNext()
    {
        var src = relateAudioSource;
        if (src == null || relateAudioClipList.Count == 0) return;
        src.Stop();
        src.loop = false;
        src.clip = relateAudioClipList[world.Random.Next(relateAudioClipList.Count)];
        src.volume = volume * fadeIn;
        src.Play();
    }

    /// <summary>Switch to these tracks, fading the playing one out.</summary>
    public void CrossfadeTo(IReadOnlyList<AudioClip> tracks)
    {
        relateAudioClipList = new List<AudioClip>(tracks);
        if (!isActiveAndEnabled) return;
        FindSources();
        bool fading = MoveToFade();
        fadeIn = fading || fadeOut > 0f ? 0f : 1f;
        PlayNext();
    }

    /// <summary>Fade the playing track out; nothing new starts until the list changes or the object is activated.</summary>
    public void FadeOut()
    {
        if (!isActiveAndEnabled) return;
        FindSources();
        MoveToFade();
    }

    /// <summary>The playing track goes to the fade source; false when nothing played.</summary>
    bool MoveToFade()
    {
        if (fadeSource == null || relateAudioSource == null || !relateAudioSource.isPlaying) return false;
        fadeSource.Stop();
        (relateAudioSource, fadeSource) = (fadeSource, relateAudioSource);
        fadeOut = fadeIn;
        fadeIn = 0f;
        return true;
    }

    /// <summary>Silence both sources at once.</summary>
    public void StopAll()
    {
        relateAudioSource?.Stop();
        fadeSource?.Stop();
        fadeOut = 0f;
    }

    public AudioClip? currentClip => relateAudioSource is { isPlaying: true } s ? s.clip : null;

    protected override void Update()
    {
        var src = relateAudioSource;
        float step = crossfadeSeconds > 0f ? world.Clock.unscaledDeltaTime / crossfadeSeconds : 1f;
        // A fade to silence (an empty list) runs out too.
        if (fadeSource != null && fadeOut > 0f)
        {
            fadeOut = MathF.Max(0f, fadeOut - step);
            fadeSource.volume = volume * fadeOut;
            if (fadeOut <= 0f) fadeSource.Stop();
        }
        if (src == null || relateAudioClipList.Count == 0) return;
        if (fadeIn < 1f) fadeIn = MathF.Min(1f, fadeIn + step);
        src.volume = volume * fadeIn;
        if (src.clip != null && src.time >= src.clip.length) PlayNext();
    }
}

/// <summary>
/// The background music and its on/off switch: lobby music in the lobby, room music in the room, the
/// map's race music from the grid until the race controller stops it (the finish, time up, the results);
/// silence from then until the room. The race controller drives the race part through
/// <see cref="IRaceMusic"/>; the rest follows the controller's state each frame.
/// </summary>
public sealed class BGMControl : MonoBehaviour, IMusicSwitch, IRaceMusic
{
    public bool canPlay { get; private set; } = true;
    public Sprite? startPlaySprite, stopPlaySprite;
    public Image? voiceBtnImage;
    public BGMPlayer? bgmPlayer;

    public MusicContext context { get; private set; } = MusicContext.None;
    /// <summary>The current map's race tracks (its music list).</summary>
    public readonly List<AudioClip> raceTracks = new();
    bool raceStopped;
    bool shown;

    SoundBank Bank => SoundBank.Of(world);

    protected override void Start() => ApplySwitch();

    /// <summary>The music switch: flips <see cref="canPlay"/>; the music's object is active exactly when on.</summary>
    public void ToggleCanPlay()
    {
        canPlay = !canPlay;
        ApplySwitch();
    }

    void ApplySwitch()
    {
        shown = true;
        if (voiceBtnImage != null) voiceBtnImage.sprite = canPlay ? startPlaySprite : stopPlaySprite;
        if (bgmPlayer != null && bgmPlayer.gameObject.activeSelf != canPlay)
        {
            // Activation draws from the list, so it must already be the one for where we are.
            Follow(force: false);
            bgmPlayer.gameObject.SetActive(canPlay);
        }
    }

    /// <summary>A new random track from the current list.</summary>
    public void Play() => bgmPlayer?.PlayNext();

    // ---- IRaceMusic ----

    public bool isActive => bgmPlayer != null && bgmPlayer.gameObject.activeInHierarchy;

    /// <summary>
    /// Stop the music with a short fade. The race music stays stopped until the next grid
    /// (<see cref="Restart"/>) or the room; room music stopped at a race start gives way to the race music.
    /// </summary>
    public void Stop()
    {
        if (context == MusicContext.Race) { raceStopped = true; Follow(force: false); }
        else bgmPlayer?.FadeOut();
    }

    /// <summary>The grid is up: a fresh race track from its start.</summary>
    public void Restart()
    {
        raceStopped = false;
        SwitchTo(MusicContext.Race);
    }

    public void SetTracks(IReadOnlyList<AudioClip> clips)
    {
        raceTracks.Clear();
        foreach (var c in clips) if (c != null) raceTracks.Add(c);
    }

    // ---- following the game ----

    protected override void Update()
    {
        if (!shown) ApplySwitch();
        Follow(force: false);
    }

    /// <summary>Where the player is, from the race controller's state (none: the lobby).</summary>
    public MusicContext WantedContext()
    {
        var race = world.GetService<RacingGameController>();
        if (race == null || !race.IsAlive()) return MusicContext.Lobby;
        switch (race.currentRaceState)
        {
            case RacingGameController.RaceState.Idle:
                raceStopped = false;
                return MusicContext.Room;
            case RacingGameController.RaceState.End:
                return MusicContext.None;
            default:
                return raceStopped ? MusicContext.None : MusicContext.Race;
        }
    }

    void Follow(bool force)
    {
        var wanted = WantedContext();
        if (wanted != context || force) SwitchTo(wanted);
    }

    void SwitchTo(MusicContext next)
    {
        context = next;
        bgmPlayer?.CrossfadeTo(TracksFor(next));
    }

    /// <summary>The tracks of a context; a race without a map list draws from the game's race tracks.</summary>
    public IReadOnlyList<AudioClip> TracksFor(MusicContext c)
    {
        switch (c)
        {
            case MusicContext.Lobby: return [Bank.Get(SoundBank.LobbyMusic)];
            case MusicContext.Room: return [Bank.Get(SoundBank.RoomMusic)];
            case MusicContext.Race:
                if (raceTracks.Count > 0) return raceTracks.ToArray();
                return SoundBank.RaceMusic.Select(Bank.Get).ToArray();
            default: return [];
        }
    }
}
