/*
 * Renders the sounds of a SoundBank and measures their samples instead of comparing them with
 * stored recordings. The theories take their cases from the static SoundBank.Catalog, so a new
 * catalog entry is tested without further work here. Most SoundBankTests cases read one bank
 * shared through SoundBankFixture; tests that need an empty cache, another seed or another sample
 * rate build their own. Rate, Rms, Peak and the other measures come from the static SignalMath
 * import. WavFileTests then checks the exported form, first byte by byte and then as files in a
 * temporary folder.
 */
using System.Buffers.Binary;
using KartEngine;
using KartGame.Presentation.Audio;
using static KartGame.Tests.Audio.SignalMath;

namespace KartGame.Tests.Audio;

/// <summary>One bank for the whole class: the music renders once.</summary>
public sealed class SoundBankFixture
{
    /// <summary>
    /// xUnit constructs the test class anew for each case but hands it this same fixture, so the
    /// bank's state carries over between cases. Tests must therefore not assume that a clip is
    /// still unrendered here.
    /// </summary>
    public readonly SoundBank bank = new();
}

public class SoundBankTests : IClassFixture<SoundBankFixture>
{
    readonly SoundBank bank;

    public SoundBankTests(SoundBankFixture fixture) => bank = fixture.bank;

    public static TheoryData<string> AllNames() => new(SoundBank.Catalog.Select(i => i.name));
    public static TheoryData<string> OneShots() => new(SoundBank.Catalog.Where(i => i.kind == SoundKind.OneShot).Select(i => i.name));
    /// <summary>
    /// Selecting by "not OneShot" brings in music as well as effect loops, which is why the seam
    /// test branches on the kind again.
    /// </summary>
    public static TheoryData<string> Loops() => new(SoundBank.Catalog.Where(i => i.kind != SoundKind.OneShot).Select(i => i.name));

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_sound_renders_finite_audible_and_within_full_scale(string name)
    {
        var info = SoundBank.Info(name);
        var clip = bank.Get(name);
        var s = clip.Samples;

        Assert.Equal(name, clip.name);
        Assert.Equal(1, clip.channels);
        Assert.Equal(SoundBank.SampleRate, clip.frequency);
        // The length is the catalog's seconds times the rate, cut to an integer; one sample either
        // way absorbs float rounding.
        Assert.InRange(clip.samples, (int)(info.seconds * Rate) - 1, (int)(info.seconds * Rate) + 1);
        foreach (var v in s) Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f, $"sample {v}");
        Assert.InRange(Mean(s), -0.01f, 0.01f); // no DC offset eating headroom or thumping on start
        // Two floors catch different failures: the peak floor rejects a render that is too quiet,
        // while the RMS floor rejects one that is silent apart from a stray spike. The RMS floor
        // is ten times lower because a decaying sound spends much of its length near silence.
        Assert.True(Peak(s) > 0.3f, $"peak {Peak(s)}");
        Assert.True(Rms(s) > 0.03f, $"rms {Rms(s)}");
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void One_shots_start_silent_and_have_died_away_by_their_end(string name)
    {
        var s = bank.Get(name).Samples;
        int window = Rate / 50; // 20 ms
        Assert.True(MathF.Abs(s[0]) < 1e-3f, $"first sample {s[0]}");
        Assert.True(MathF.Abs(s[^1]) < 1e-3f, $"last sample {s[^1]}");
        // A last sample near zero could just be a wave crossing zero, so the last 20 ms are
        // measured as a whole. The limit is relative: if the loudest 20 ms have an RMS of 0.4, the
        // tail must stay below 0.04, which is 20 dB down.
        float tail = Rms(s[^window..]);
        Assert.True(tail < 0.1f * LoudestWindowRms(s, window), $"still loud at the end: {tail}, cut off?");
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_run_seamlessly_from_their_last_sample_into_their_first(string name)
    {
        var s = bank.Get(name).Samples;
        float seam = MathF.Abs(s[0] - s[^1]);
        // The limit is taken from the clip's own sample steps rather than a fixed number, so a
        // bright loop with steep steps may have a larger seam than a dull one.
        Assert.True(seam <= StepQuantile(s, 0.99), $"seam step {seam}");
        if (SoundBank.Info(name).kind == SoundKind.Loop)
        {
            // effect loops start on an upward zero crossing, so starting one cold does not click
            Assert.True(s[^1] < 0f && s[0] >= 0f && s[0] < 0.1f, $"starts at {s[0]} after {s[^1]}");
            // a steady loop keeps its level across the seam (no fade dip or swell); music may not
            int w = Rate / 20;
            // Compares the RMS of the last and first 50 ms. The range 0.7 to 1.4 is about 3 dB
            // either way, enough for noise but not for a fade left at the seam.
            float before = Rms(s[^w..]), after = Rms(s[..w]);
            Assert.InRange(after / before, 0.7f, 1.4f);
        }
    }

    [Fact]
    public void Music_tracks_last_half_a_minute_to_a_minute_and_a_half_in_whole_bars()
    {
        var music = SoundBank.Catalog.Where(i => i.kind == SoundKind.Music).ToList();
        Assert.True(music.Count >= 4);
        Assert.Contains(SoundBank.LobbyMusic, music.Select(m => m.name));
        Assert.Contains(SoundBank.ResultsMusic, music.Select(m => m.name));
        Assert.All(SoundBank.RaceMusic, n => Assert.Equal(SoundKind.Music, SoundBank.Info(n).kind));
        // MusicTracks.Loops holds factories, so each call builds a song description; its length
        // must agree with the catalog's separately read seconds to three decimals.
        foreach (var song in MusicTracks.Loops.Select(make => make()))
        {
            Assert.InRange(song.Seconds, 30, 90);
            // A remainder here would make the loop restart in the middle of a bar and lose the
            // beat.
            Assert.Equal(0, song.TotalSteps % song.StepsPerBar);
            Assert.Equal((float)song.Seconds, SoundBank.Info(song.name).seconds, 3);
            // headroom: the final saturation only touches the odd peak
            var s = bank.Get(song.name).Samples;
            int hot = 0;
            foreach (var v in s) if (MathF.Abs(v) > 0.9f) hot++;
            // Length / 200 allows fewer than 0.5% of the samples above 0.9.
            Assert.True(hot < s.Length / 200, $"{song.name}: {hot} samples above 0.9");
        }
    }

    public static TheoryData<int> MusicIndexes() => new(Enumerable.Range(0, MusicTracks.Loops.Count));

    [Theory]
    [MemberData(nameof(MusicIndexes))]
    public void A_music_loop_is_the_song_with_its_ring_out_folded_back_onto_its_start(int index)
    {
        var song = MusicTracks.Loops[index]();
        var loop = bank.Get(song.name).Samples;
        // Rebuilds the random stream for this bank seed and song name, and passes its first draw
        // to Render. An extra draw before that, or another name, would change the song's seed and
        // the two renders could no longer be compared.
        var rng = SynthRandom.For(bank.seed, song.name);
        var once = song.Render(Rate, rng.NextUInt(), loop: false);
        Assert.True(once.Length > loop.Length, "the song ends with notes still ringing");

        // undo the final soft clip to compare the mixes themselves
        static double Unclip(float y, float drive) => Math.Atanh(Math.Clamp(y / 0.97, -0.999999, 0.999999)) / drive;
        // Unclip inverts y = 0.97 · tanh(drive · x). Its clamp keeps the argument just inside ±1,
        // where atanh would become infinite.
        double worst = 0;
        for (int i = 0; i < loop.Length; i++)
        {
            // The expected loop is the single play-through plus whatever rings past the loop
            // length, added from the start. With a loop of 1000 samples and a full render of 1300,
            // samples 0 to 299 also receive 1000 to 1299. The sum must be made on unclipped
            // values, because tanh of a sum is not the sum of the tanh values.
            double expected = Unclip(once[i], song.drive) + (i < once.Length - loop.Length ? Unclip(once[loop.Length + i], song.drive) : 0);
            worst = Math.Max(worst, Math.Abs(Unclip(loop[i], song.drive) - expected));
        }
        Assert.True(worst < 2e-3, $"largest difference {worst}");
    }

    [Fact]
    public void Music_renders_only_when_asked_for()
    {
        // The shared bank may already hold music from other cases, so only a new one can show what
        // RenderEffects leaves out.
        var fresh = new SoundBank();
        fresh.RenderEffects();
        Assert.All(SoundBank.Catalog.Where(i => i.kind == SoundKind.Music), i => Assert.False(fresh.IsRendered(i.name)));
        Assert.True(fresh.IsRendered("Booster"));
        // Read before any music is fetched, so the count covers effects alone. At 4 bytes per
        // float sample, the 16 MiB limit allows 4,194,304 samples.
        long effects = fresh.CachedSamples;
        Assert.InRange(effects * 4, 1, 16L << 20); // effects stay a few megabytes
        fresh.Get(SoundBank.RoomMusic);
        Assert.True(fresh.IsRendered(SoundBank.RoomMusic));
        Assert.Same(fresh.Get(SoundBank.RoomMusic), fresh.Get(SoundBank.RoomMusic));
    }

    [Theory]
    [InlineData("Missile_Explosion")] // noise-driven
    [InlineData("Voice_04_Boost")]
    [InlineData("Drift_Loop")]
    public void The_same_seed_makes_the_same_samples_and_another_seed_other_noise(string name)
    {
        // Each call uses a new bank, so equal arrays come from rendering twice and not from one
        // cached clip.
        var a = new SoundBank(seed: 9).Get(name).Samples.ToArray();
        var b = new SoundBank(seed: 9).Get(name).Samples.ToArray();
        var c = new SoundBank(seed: 10).Get(name).Samples.ToArray();
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void A_music_track_is_deterministic_too()
    {
        var other = new SoundBank();
        Assert.Equal(bank.Get("Music_Celebration").Samples.ToArray(), other.Get("Music_Celebration").Samples.ToArray());
    }

    [Theory]
    [InlineData(VoiceCue.Boost)]
    [InlineData(VoiceCue.Hit)]
    [InlineData(VoiceCue.Win)]
    [InlineData(VoiceCue.Select)]
    public void Each_character_has_its_own_voice(VoiceCue cue)
    {
        var clips = Enumerable.Range(0, SoundBank.VoiceCount).Select(c => bank.Voice(c, cue).Samples.ToArray()).ToList();
        // Compares each pair once: 12 voices give 66 pairs. Clips of different length already
        // count as different.
        for (int i = 0; i < clips.Count; i++)
            for (int j = i + 1; j < clips.Count; j++)
                Assert.False(clips[i].Length == clips[j].Length && clips[i].SequenceEqual(clips[j]), $"voices {i} and {j} are the same");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]  // low
    [InlineData(8)]  // lowest
    [InlineData(9)]  // highest
    [InlineData(11)]
    public void A_voice_sings_at_its_characters_pitch(int character)
    {
        var profile = SoundBank.VoiceProfileOf(character);
        var syllable = FormantVoice.Cue(VoiceCue.Boost)[0];
        var s = bank.Voice(character, VoiceCue.Boost).Samples;
        // The first syllable's length in samples; a tempo of 2 would halve it. The 40 ms window is
        // centred on its middle, so the syllable has to be at least that long or the slice would
        // start before the clip.
        int n = (int)(syllable.seconds / profile.tempo * Rate);
        int window = Rate / 25;
        float hz = EstimatePitch(s.Slice(n / 2 - window / 2, window), 80f, 1200f);
        // A glide that is even in pitch passes the geometric mean halfway: factors 1 and 1.44 give
        // 1.2. The 6% allowed below is about one semitone.
        float expected = profile.pitch * MathF.Sqrt(syllable.pitchFrom * syllable.pitchTo); // glide midpoint
        Assert.InRange(hz, expected * 0.94f, expected * 1.06f);
    }

    [Theory]
    [InlineData(0, VoiceCue.Boost, "Voice_00_Boost")]
    [InlineData(11, VoiceCue.Select, "Voice_11_Select")]
    [InlineData(12, VoiceCue.Hit, "Voice_00_Hit")]   // indexes past the roster wrap
    [InlineData(-1, VoiceCue.Win, "Voice_11_Win")]
    public void Voice_names_by_character_index(int character, VoiceCue cue, string expected)
    {
        // The index wraps in both directions: 12 becomes 0 and -1 becomes 11. A plain C# remainder
        // would leave -1 negative, so the wrap has to correct for that.
        Assert.Equal(expected, SoundBank.VoiceName(character, cue));
        Assert.True(SoundBank.Has(expected));
    }

    [Theory]
    [InlineData(0f, "Engine_Idle", 1f)]
    [InlineData(0.1f, "Engine_Idle", 1.35f)]   // 54 Hz
    [InlineData(0.2f, "Engine_Low", 1.0625f)]  // 68 Hz
    [InlineData(0.5f, "Engine_Mid", 1.1458f)]  // 110 Hz
    [InlineData(1f, "Engine_High", 1.3235f)]   // 180 Hz
    [InlineData(1.4f, "Engine_High", 1.7353f)] // boosting: 236 Hz
    [InlineData(9f, "Engine_High", 1.7353f)]   // clamped
    [InlineData(-1f, "Engine_Idle", 1f)]
    [InlineData(float.NaN, "Engine_Idle", 1f)]
    public void Engine_loop_and_pitch_follow_the_revs(float revs, string loop, float pitch)
    {
        // The rows fit a target of 40 + 140 · revs hertz, with revs held between 0 and 1.4 and NaN
        // treated as 0. Pitch is that target over the loop's own frequency: 40, 64, 96 or 136 Hz
        // from idle to high. Revs of 0.5 give 110 Hz, and 110 / 96 = 1.1458. The chosen loop lies
        // at or below the target, so loops are only sped up.
        var (name, p) = SoundBank.EngineFor(revs);
        Assert.Equal(loop, name);
        Assert.Equal(pitch, p, 3);
        Assert.InRange(p, 1f, 3f); // within what a source can play
    }

    [Theory]
    [InlineData(0, "Countdown_1")]
    [InlineData(1, "Countdown_Go")]
    [InlineData(2, "Countdown_End")]
    [InlineData(3, null)]
    [InlineData(-1, null)]
    public void Countdown_sounds_by_type(int type, string? expected)
    {
        Assert.Equal(expected, SoundBank.CountdownName(type));
        if (expected != null) Assert.True(SoundBank.Has(expected));
    }

    [Fact]
    public void Every_usable_item_has_a_sound_and_none_and_sweeper_have_none()
    {
        // Items 1 to 7 must each map to a name in the catalog; 0 and 8 lie just outside that range
        // and give null.
        for (int item = 1; item <= 7; item++)
        {
            var name = SoundBank.ItemUseName(item);
            Assert.NotNull(name);
            Assert.True(SoundBank.Has(name!), name);
        }
        Assert.Null(SoundBank.ItemUseName(0));
        Assert.Null(SoundBank.ItemUseName(8));
    }

    [Fact]
    public void Names_the_game_wires_exist()
    {
        // Spelled out as literals, so renaming a catalog entry fails here even though the tests
        // driven by the catalog would follow the new name.
        string[] wired =
        {
            "Booster", "Small_Boost", "Drift_Start", "Drift_Loop", "Kart_Crash", "Item_Pickup", "GiftBox_Open",
            "Item_Throw", "Banana_Hit", "Missile_Launch", "Missile_Explosion", "Shield_Up", "Flash_Bomb",
            "Dron_Launch", "Dron_Loop", "Dron_Warning", "UI_Click", "UI_Back", "UI_Ready", "Countdown_3",
            "Countdown_2", "Countdown_1", "Countdown_Go", "Race_Win", "Race_Finish", "Race_TimeUp", "Race_ShowWinner",
            SoundBank.LobbyMusic, SoundBank.RoomMusic, SoundBank.CelebrationMusic, SoundBank.ResultsMusic,
        };
        Assert.All(wired.Concat(SoundBank.EngineLoops), n => Assert.True(SoundBank.Has(n), n));
        Assert.Equal(SoundBank.Catalog.Count, SoundBank.Catalog.Select(i => i.name).Distinct().Count());
    }

    [Fact]
    public void Unknown_names_throw_from_get_and_give_null_from_find()
    {
        Assert.Throws<KeyNotFoundException>(() => bank.Get("No_Such_Sound"));
        Assert.Throws<KeyNotFoundException>(() => SoundBank.Info("No_Such_Sound"));
        Assert.Null(bank.Find("No_Such_Sound"));
        Assert.NotNull(bank.Find("UI_Click"));
    }

    [Fact]
    public void Each_world_has_its_own_bank_which_the_kart_models_find()
    {
        using var host = new World("host");
        using var client = new World("client");
        var a = SoundBank.Of(host);
        Assert.Same(a, SoundBank.Of(host));
        // Looked up after Of has run for this world, which shows that the bank is also reachable
        // as the ISoundClips service.
        Assert.Same(a, host.GetService<KartGame.Presentation.ISoundClips>());
        Assert.NotSame(a, SoundBank.Of(client));
    }

    [Theory]
    [InlineData("Booster", "Booster")]
    [InlineData("Drift", "Drift_Start")]
    [InlineData("Voice_Bolt", "Voice_00_Boost")]
    [InlineData("Voice_Suki", "Voice_11_Boost")]
    [InlineData("Voice_Nobody", null)]
    [InlineData("Nope", null)]
    public void Kart_models_get_their_clips_by_their_own_short_names(string asked, string? expected)
    {
        // An exact catalog name returns itself, Drift stands for Drift_Start, and Voice_ plus a
        // character's name gives that character's Boost cue. Other names give null, not an
        // exception as Get does.
        Assert.Equal(expected, bank.GetClip(asked)?.name);
    }

    [Fact]
    public void There_is_a_voice_for_every_character_look()
    {
        // Voice indexes wrap, so a thirteenth look would silently share voice 0; this equality
        // makes such a mismatch visible.
        Assert.Equal(KartGame.Presentation.CharacterLooks.All.Length, SoundBank.VoiceCount);
    }

    [Fact]
    public void A_bank_can_render_at_another_sample_rate()
    {
        var hi = new SoundBank(sampleRate: 44100);
        var clip = hi.Get("Engine_Mid");
        Assert.Equal(44100, clip.frequency);
        Assert.Equal((int)(SoundEffects.EngineLoopSeconds * 44100), clip.samples);
        Assert.Throws<ArgumentOutOfRangeException>(() => new SoundBank(sampleRate: 100));
    }
}

public class WavFileTests
{
    [Fact]
    public void A_clip_writes_as_a_16_bit_pcm_wav_with_its_samples()
    {
        // Six mono samples make 12 data bytes, and the last one lies beyond full scale to exercise
        // the clamp.
        var clip = AudioClip.FromSamples("t", new[] { 0f, 0.5f, -0.5f, 1f, -1f, 2f }, 1, 22050);
        var ms = new MemoryStream();
        WavFile.Write(ms, clip);
        var b = ms.ToArray();

        Assert.Equal(WavFile.HeaderBytes + 12, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out its own tag and size field, 8 bytes together: 56 bytes in the
        // file give 48.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));      // channels
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)));  // bytes per second
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(32)));      // block align
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        short[] expected = { 0, 16384, -16384, 32767, -32767, 32767 }; // over-range samples are clamped
        // One step of tolerance admits either rounding of a half: 0.5 · 32767 = 16383.5. Data
        // starts at byte 44, two bytes per sample.
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i)), expected[i] - 1, expected[i] + 1);
    }

    [Fact]
    public void Exporting_the_bank_writes_one_file_per_sound()
    {
        // A new GUID keeps parallel runs apart, and the finally block removes the folder even when
        // an assertion fails.
        var folder = Path.Combine(Path.GetTempPath(), "kart-audio-" + Guid.NewGuid().ToString("N"));
        try
        {
            var bank = new SoundBank();
            var paths = WavFile.ExportAll(bank, folder, includeMusic: false);
            var expected = SoundBank.Catalog.Where(i => i.kind != SoundKind.Music).ToList();
            Assert.Equal(expected.Count, paths.Count);
            var booster = Path.Combine(folder, "Booster.wav");
            Assert.Contains(booster, paths);
            // The bank is mono with 16-bit output, so each sample adds two bytes to the header.
            Assert.Equal(WavFile.HeaderBytes + bank.Get("Booster").samples * 2, new FileInfo(booster).Length);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
