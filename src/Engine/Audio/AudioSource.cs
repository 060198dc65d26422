using System.Numerics;

namespace KartEngine;

/// <summary>
/// Plays a clip (and one-shots) through the world's audio device. Playback time is counted by the frame
/// update from the world's unscaled clock times the pitch, with or without a device, so music logic runs
/// the same headless. A clip that ends without looping stops with <see cref="time"/> left at its
/// length (Play and Stop put it back to 0). Disabling the source stops it; enabling it plays the clip
/// when <see cref="playOnAwake"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    struct OneShot { public int voice; public float left; public float scale; }

    readonly List<OneShot> oneShots = new();
    int voice;
    bool playing, pausedByUser, pausedByWorld;
    float playTime;
    float sentVolume = -1, sentPitch = -1;

    public AudioClip? clip { get; set; }
    public float volume { get; set; } = 1f;
    public float pitch { get; set; } = 1f;
    public bool loop { get; set; }
    public bool mute { get; set; }
    public bool playOnAwake { get; set; } = true;
    /// <summary>0: plain 2-D sound; 1: fully faded by distance to the listener.</summary>
    public float spatialBlend { get; set; }
    public float minDistance { get; set; } = 1f;
    public float maxDistance { get; set; } = 500f;

    /// <summary>True while the clip or a one-shot plays (not while paused).</summary>
    public bool isPlaying => (playing || oneShots.Count > 0) && !pausedByUser;

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => playTime;
        set => playTime = clip == null ? 0 : Math.Clamp(value, 0, clip.length);
    }

    public int timeSamples
    {
        get => clip == null ? 0 : Math.Min(clip.samples, (int)(playTime * clip.frequency));
        set => time = clip == null ? 0 : value / (float)clip.frequency;
    }

    IAudioDevice Device => AudioScene.Of(world).device;

    /// <summary>Play the clip from its start (a playing clip restarts).</summary>
    public void Play()
    {
        StopVoice();
        playTime = 0;
        pausedByUser = false;
        if (clip == null || !isActiveAndEnabled) { playing = false; return; }
        playing = true;
        sentVolume = EffectiveVolume();
        sentPitch = ClampPitch(pitch);
        voice = Device.Play(clip, sentVolume, sentPitch, loop);
    }

    /// <summary>Play a clip once over whatever plays, at the source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot == null || !isActiveAndEnabled) return;
        int v = Device.Play(shot, EffectiveVolume() * volumeScale, ClampPitch(pitch), false);
        oneShots.Add(new OneShot { voice = v, left = shot.length, scale = volumeScale });
    }

    /// <summary>Stop the clip and the one-shots.</summary>
    public void Stop()
    {
        StopVoice();
        playing = false;
        pausedByUser = false;
        playTime = 0;
        var dev = Device;
        foreach (var s in oneShots) if (s.voice != 0) dev.Stop(s.voice);
        oneShots.Clear();
    }

    public void Pause()
    {
        if (pausedByUser || !(playing || oneShots.Count > 0)) return;
        pausedByUser = true;
        PauseVoices(true);
    }

    public void UnPause()
    {
        if (!pausedByUser) return;
        pausedByUser = false;
        if (!pausedByWorld) PauseVoices(false);
    }

    void PauseVoices(bool pause)
    {
        var dev = Device;
        if (voice != 0) { if (pause) dev.Pause(voice); else dev.Resume(voice); }
        foreach (var s in oneShots) if (s.voice != 0) { if (pause) dev.Pause(s.voice); else dev.Resume(s.voice); }
    }

    void StopVoice()
    {
        if (voice != 0) Device.Stop(voice);
        voice = 0;
    }

    static float ClampPitch(float p) => float.IsFinite(p) ? Math.Clamp(p, 0f, 3f) : 1f;

    float EffectiveVolume()
    {
        if (mute) return 0;
        var scene = AudioScene.Of(world);
        float v = Math.Max(0, volume) * Math.Max(0, scene.volume);
        if (spatialBlend > 0 && scene.listener is { } ear)
        {
            float d = Vector3.Distance(ear.transform.position, transform.position);
            float fade = d <= minDistance ? 1f : d >= maxDistance ? 0f : 1f - (d - minDistance) / Math.Max(1e-3f, maxDistance - minDistance);
            v *= MathEx.LerpUnclamped(1f, fade, MathEx.Clamp01(spatialBlend));
        }
        return v;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void Update()
    {
        var scene = AudioScene.Of(world);
        if (scene.paused != pausedByWorld)
        {
            pausedByWorld = scene.paused;
            if (!pausedByUser) PauseVoices(pausedByWorld);
        }
        if (pausedByUser || pausedByWorld) return;

        float dt = world.Clock.unscaledDeltaTime * ClampPitch(pitch);
        var dev = Device;

        if (playing && clip != null)
        {
            playTime += dt;
            float len = clip.length;
            if (playTime >= len)
            {
                if (loop && len > 0) playTime %= len;
                else
                {
                    playTime = len;
                    playing = false;
                    StopVoice();
                }
            }
        }

        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var s = oneShots[i];
            s.left -= dt;
            if (s.left <= 0)
            {
                if (s.voice != 0) dev.Stop(s.voice);
                oneShots.RemoveAt(i);
            }
            else oneShots[i] = s;
        }

        if (voice != 0)
        {
            float v = EffectiveVolume(), p = ClampPitch(pitch);
            if (v != sentVolume) { dev.SetVolume(voice, v); sentVolume = v; }
            if (p != sentPitch) { dev.SetPitch(voice, p); sentPitch = p; }
        }
    }
}
