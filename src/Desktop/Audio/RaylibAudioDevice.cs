using KartEngine;
using Rl = Raylib_cs;

namespace KartRacer.Audio;

/// <summary>
/// Sound through raylib. Each clip is loaded once as a sound; every voice is an alias of it, so one clip
/// can play several times at once. raylib sounds do not loop, so looping voices are restarted when they
/// run out (checked once per frame in <see cref="Update"/>). Without a sound card <see cref="TryOpen"/>
/// gives null and the game runs on the null device.
/// </summary>
sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    sealed class ClipSound
    {
        public Rl.Sound sound;
        public int version;
        public bool valid;
        public readonly Stack<Rl.Sound> freeAliases = new();
        public readonly List<Rl.Sound> allAliases = new();
    }

    sealed class Voice
    {
        public ClipSound owner = null!;
        public Rl.Sound alias;
        public bool loop, paused;
    }

    readonly Dictionary<AudioClip, ClipSound> clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> voices = new();
    readonly List<int> finished = new();
    int nextVoice;

    RaylibAudioDevice() { }

    /// <summary>
    /// Open the sound device; null when there is none, said in one line (the sound library's and raylib's
    /// own complaints about it are held back).
    /// </summary>
    public static RaylibAudioDevice? TryOpen(Log log)
    {
        bool ready;
        using (SoundLibraryMessages.Hide())
        {
            Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Error);
            Rl.Raylib.InitAudioDevice();
            ready = Rl.Raylib.IsAudioDeviceReady();
            Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        }
        if (ready) return new RaylibAudioDevice();
        log.Warning("No sound device (no sound card or sound server found): the game runs without sound. --no-audio skips the attempt.");
        return null;
    }

    public bool isReady => true;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var cs = Load(clip);
        if (!cs.valid) return 0;
        var alias = cs.freeAliases.Count > 0 ? cs.freeAliases.Pop() : NewAlias(cs);
        Rl.Raylib.SetSoundVolume(alias, volume);
        Rl.Raylib.SetSoundPitch(alias, Math.Max(0.01f, pitch));
        Rl.Raylib.PlaySound(alias);
        int id = ++nextVoice;
        voices[id] = new Voice { owner = cs, alias = alias, loop = loop };
        return id;
    }

    static Rl.Sound NewAlias(ClipSound cs)
    {
        var a = Rl.Raylib.LoadSoundAlias(cs.sound);
        cs.allAliases.Add(a);
        return a;
    }

    ClipSound Load(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var cs))
        {
            if (cs.version == clip.version) return cs;
            Release(cs);
            clips.Remove(clip);
        }
        cs = new ClipSound { version = clip.version };
        var samples = clip.Samples;
        if (samples.Length > 0)
        {
            // UnloadWave frees this buffer, so it comes from raylib's allocator.
            var data = (float*)Rl.Raylib.MemAlloc((uint)(samples.Length * sizeof(float)));
            samples.CopyTo(new Span<float>(data, samples.Length));
            var wave = new Rl.Wave { SampleCount = (uint)clip.samples, SampleRate = (uint)clip.frequency, SampleSize = 32, Channels = (uint)clip.channels, Data = data };
            cs.sound = Rl.Raylib.LoadSoundFromWave(wave);
            Rl.Raylib.UnloadWave(wave);
            cs.valid = Rl.Raylib.IsSoundValid(cs.sound);
        }
        clips[clip] = cs;
        return cs;
    }

    void Release(ClipSound cs)
    {
        foreach (var (id, v) in voices.ToArray()) if (v.owner == cs) voices.Remove(id);
        foreach (var a in cs.allAliases) { Rl.Raylib.StopSound(a); Rl.Raylib.UnloadSoundAlias(a); }
        if (cs.valid) Rl.Raylib.UnloadSound(cs.sound);
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Rl.Raylib.StopSound(v.alias);
        v.owner.freeAliases.Push(v.alias);
    }

    public void Pause(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || v.paused) return;
        v.paused = true;
        Rl.Raylib.PauseSound(v.alias);
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || !v.paused) return;
        v.paused = false;
        Rl.Raylib.ResumeSound(v.alias);
    }

    public void SetVolume(int voice, float volume) { if (voices.TryGetValue(voice, out var v)) Rl.Raylib.SetSoundVolume(v.alias, volume); }
    public void SetPitch(int voice, float pitch) { if (voices.TryGetValue(voice, out var v)) Rl.Raylib.SetSoundPitch(v.alias, Math.Max(0.01f, pitch)); }

    /// <summary>Once per frame: restart looping voices that ran out, hand finished ones' aliases back.</summary>
    public void Update()
    {
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.paused || Rl.Raylib.IsSoundPlaying(v.alias)) continue;
            if (v.loop) Rl.Raylib.PlaySound(v.alias);
            else finished.Add(id);
        }
        foreach (var id in finished) Stop(id);
    }

    public void Dispose()
    {
        foreach (var cs in clips.Values) Release(cs);
        clips.Clear();
        voices.Clear();
        Rl.Raylib.CloseAudioDevice();
    }
}
