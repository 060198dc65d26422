namespace KartEngine;

/// <summary>
/// The sound output a world plays through, set as the world's service by the back end. Playback time is
/// kept by <see cref="AudioSource"/> from the world's clock, so a device only makes the sound: it may
/// be missing or fail and game logic behaves the same.
/// </summary>
public interface IAudioDevice
{
    /// <summary>True when sound really comes out.</summary>
    bool isReady { get; }
    /// <summary>Start a voice of the clip; a handle above 0, or 0 when nothing plays.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
}

/// <summary>A device that plays nothing (servers, tests, machines without sound).</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public static readonly NullAudioDevice Instance = new();
    public bool isReady => false;
    public int Play(AudioClip clip, float volume, float pitch, bool loop) => 0;
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
}

/// <summary>Audio state of one world: its device, listeners and master volume.</summary>
public sealed class AudioScene
{
    internal readonly List<AudioListener> listeners = new();
    readonly World world;

    AudioScene(World world) => this.world = world;

    public static AudioScene Of(World world)
    {
        var s = world.GetService<AudioScene>();
        if (s == null) { s = new AudioScene(world); world.SetService(s); }
        return s;
    }

    /// <summary>The world's device service, or the null device.</summary>
    public IAudioDevice device => world.GetService<IAudioDevice>() ?? NullAudioDevice.Instance;

    /// <summary>Master volume multiplied into every source.</summary>
    public float volume { get; set; } = 1f;
    /// <summary>While set, sources hold their time and their voices are paused.</summary>
    public bool paused { get; set; }

    /// <summary>The first enabled listener, or null.</summary>
    public AudioListener? listener => listeners.Count > 0 ? listeners[0] : null;
}
