/*
 * Checks AudioSource playback and the sample bookkeeping of AudioClip without making a sound. Most
 * tests have no device, so a source's time comes purely from World.Tick. Two tests register a
 * RecordingDevice as the world's IAudioDevice before creating the source, then compare the text of
 * the calls it received. Source and Clip build the objects; Run advances the world by equal steps.
 */
using System.Numerics;

namespace KartEngine.Tests.Rendering;

public class AudioTests
{
    /// <summary>
    /// At the default 1000 frames per second the lengths used here come out as whole frames: 0.5 s
    /// is 500.
    /// </summary>
    static AudioClip Clip(float seconds, int rate = 1000) => AudioClip.Create("tone", (int)(seconds * rate), 1, rate);

    /// <summary>
    /// The object is inactive while the source is set up, because activation is what triggers play
    /// on awake. On an active object that moment would pass before clip and playOnAwake were
    /// assigned.
    /// </summary>
    static AudioSource Source(World w, AudioClip? clip = null, bool playOnAwake = false)
    {
        var go = new GameObject(w, "speaker");
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.playOnAwake = playOnAwake;
        go.SetActive(true);
        return s;
    }

    static void Run(World w, int ticks, float dt) { for (int i = 0; i < ticks; i++) w.Tick(dt); }

    /// <summary>Records what a source asks of its device.</summary>
    sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<string> Calls = new();
        int next;
        public bool isReady => true;
        /// <summary>
        /// Voices are numbered from 1, so a later "stop 1" in the log can be matched to the first
        /// play. Pitch is left out of the text.
        /// </summary>
        public int Play(AudioClip clip, float volume, float pitch, bool loop) { Calls.Add($"play {clip.name} v{volume} l{loop}"); return ++next; }
        public void Stop(int voice) => Calls.Add($"stop {voice}");
        public void Pause(int voice) => Calls.Add($"pause {voice}");
        public void Resume(int voice) => Calls.Add($"resume {voice}");
        public void SetVolume(int voice, float volume) => Calls.Add($"volume {voice} {volume}");
        public void SetPitch(int voice, float pitch) => Calls.Add($"pitch {voice} {pitch}");
    }

    /// <summary>
    /// The clip lasts 1 s; the first readings are taken at 0.5 s and the second at 1.25 s of world
    /// time. At half speed 1.25 s advances the clip by 0.625 s, so it is still playing.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.5f, true, 1f, false)]    // ends at its length, time left there
    [InlineData(1f, true, 0.5f, true, 0.25f, true)]   // wraps round
    [InlineData(2f, false, 1f, false, 1f, false)]     // twice as fast: done by the halfway mark
    [InlineData(0.5f, false, 0.25f, true, 0.625f, true)]
    public void Time_advances_with_the_world_clock_without_a_device(float pitch, bool loop, float halfway, bool playingHalfway, float after, bool playingAfter)
    {
        using var w = new World();
        var s = Source(w, Clip(1f));
        s.pitch = pitch;
        s.loop = loop;
        s.Play();
        Run(w, 2, 0.25f);
        Assert.Equal(halfway, s.time, 4);
        Assert.Equal(playingHalfway, s.isPlaying);
        Run(w, 3, 0.25f);
        Assert.Equal(after, s.time, 4);
        Assert.Equal(playingAfter, s.isPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_on_activation_and_deactivation_stops()
    {
        using var w = new World();
        var s = Source(w, Clip(2f), playOnAwake: true);
        Assert.True(s.isPlaying);
        Run(w, 2, 0.25f);
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        // Deactivation resets the time, not merely the playing flag, so the next activation starts
        // the clip from its beginning.
        Assert.Equal(0f, s.time);
        s.gameObject.SetActive(true);
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Scaled_game_time_does_not_slow_the_music()
    {
        using var w = new World();
        var s = Source(w, Clip(4f));
        s.Play();
        // A time scale of 0 freezes scaled game time, yet the source advances by the raw tick: 4 ×
        // 0.25 = 1 s.
        w.Clock.timeScale = 0f;
        Run(w, 4, 0.25f);
        Assert.Equal(1f, s.time, 4);
    }

    [Fact]
    public void One_shots_play_for_their_length_and_stop_with_the_source()
    {
        using var w = new World();
        // This source has no clip of its own, so isPlaying reflects the one-shots alone.
        var s = Source(w);
        s.PlayOneShot(Clip(0.5f));
        Assert.True(s.isPlaying);
        Run(w, 2, 0.25f);
        Assert.False(s.isPlaying);

        s.PlayOneShot(Clip(1f));
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Pause_holds_the_time_until_unpaused_and_a_paused_world_holds_it_too()
    {
        using var w = new World();
        var s = Source(w, Clip(4f));
        s.Play();
        w.Tick(0.25f);
        s.Pause();
        Assert.False(s.isPlaying);
        // A full second passes while paused, and the time stays at 0.25.
        Run(w, 4, 0.25f);
        Assert.Equal(0.25f, s.time, 4);
        s.UnPause();
        w.Tick(0.25f);
        Assert.Equal(0.5f, s.time, 4);

        // The pause flag is static but belongs to the current world, so that world has to be
        // entered to set it. It holds the source without a call to its own Pause.
        using (w.Enter()) AudioListener.pause = true;
        Run(w, 4, 0.25f);
        Assert.Equal(0.5f, s.time, 4);
    }

    [Fact]
    public void The_device_gets_one_voice_per_play_volume_changes_and_a_stop_when_the_clip_ends()
    {
        using var w = new World();
        var dev = new RecordingDevice();
        w.SetService<IAudioDevice>(dev);
        var s = Source(w, Clip(1f));
        s.volume = 0.5f;
        s.Play();
        w.Tick(0.25f);
        // Muting sends volume 0 and keeps the voice running, so the clip still ends on time.
        s.mute = true;
        w.Tick(0.25f);
        w.Tick(0.5f);
        w.Tick(0.5f);
        // The third tick reaches the clip's 1 s. The extra tick shows that the voice is stopped
        // once, and unchanged volume or pitch causes no calls.
        Assert.Equal(new[] { "play tone v0.5 lFalse", "volume 1 0", "stop 1" }, dev.Calls);
    }

    [Fact]
    public void Distance_to_the_listener_fades_a_3d_source()
    {
        using var w = new World();
        var dev = new RecordingDevice();
        w.SetService<IAudioDevice>(dev);
        new GameObject(w, "ears").AddComponent<AudioListener>();
        var s = Source(w, Clip(5f));
        s.spatialBlend = 1f;
        s.minDistance = 1f;
        s.maxDistance = 11f;
        // The listener stays at the origin, so the distance is 6. A straight-line fade between 1
        // and 11 gives (11 - 6) / (11 - 1) = 0.5, and the device gets it with the play call,
        // before a tick.
        s.transform.position = new Vector3(6, 0, 0);
        s.Play();
        Assert.Equal("play tone v0.5 lFalse", dev.Calls[0]);
    }

    /// <summary>
    /// The clip holds 10 samples: 6 + 4 just fits, 7 + 4 runs over, and a negative offset is
    /// refused. A refused write stores nothing, not even the part that would fit, and leaves the
    /// version unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 4, true)]
    [InlineData(6, 4, true)]
    [InlineData(7, 4, false)]
    [InlineData(-1, 1, false)]
    public void Clip_data_is_written_only_where_it_fits(int offset, int count, bool fits)
    {
        var clip = AudioClip.Create("c", 10, 1, 100);
        Assert.Equal(fits, clip.SetData(Enumerable.Repeat(0.5f, count).ToArray(), offset));
        Assert.Equal(fits ? 1 : 0, clip.version);
        Assert.Equal(fits ? count : 0, clip.Samples.ToArray().Count(v => v == 0.5f));
    }

    [Fact]
    public void A_stereo_clip_counts_frames_not_samples()
    {
        // 8820 values in two channels make 4410 frames, and 4410 / 44100 is 0.1 s. Three values
        // cannot be split into stereo frames, so they are rejected.
        var clip = AudioClip.FromSamples("st", new float[4410 * 2], 2, 44100);
        Assert.Equal(4410, clip.samples);
        Assert.Equal(0.1f, clip.length, 5);
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("bad", new float[3], 2, 44100));
    }
}
