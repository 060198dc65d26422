/*
 * Checks the pieces that sounds are synthesized from, mostly against values known from theory:
 * oscillators, the Adsr envelope, filters, and the helpers for notes, sweeps, random streams and
 * buffers. Signals are produced by calling a piece once per sample, usually through Render, and
 * then reduced to a figure such as RMS, mean or crossing rate by SignalMath. Oscillators, filters
 * and random streams carry state from call to call, so a measurement starts with a new instance.
 * Tolerances leave room for the difference between a sampled signal and the continuous formula.
 */
using KartGame.Presentation.Audio;
using static KartGame.Tests.Audio.SignalMath;

namespace KartGame.Tests.Audio;

public class OscillatorTests
{
    // RMS of a full-scale wave: sine 1/√2, square 1, saw and triangle 1/√3, uniform noise 1/√3
    [Theory]
    [InlineData(Waveform.Sine, 0.7071f)]
    [InlineData(Waveform.Square, 1.0f)]
    [InlineData(Waveform.Saw, 0.5774f)]
    [InlineData(Waveform.Triangle, 0.5774f)]
    [InlineData(Waveform.Noise, 0.5774f)]
    public void Waves_stay_in_range_centred_with_their_rms(Waveform wave, float expectedRms)
    {
        var osc = new Oscillator(wave, seed: 7);
        float hz = wave == Waveform.Noise ? Rate : 220.5f; // 220.5 Hz = 100 whole cycles a second
        // Rendering Rate samples gives one second of signal. The 4% allowance on RMS means 0.679
        // to 0.735 for the sine.
        var s = Render(_ => osc.Next(hz, Rate), Rate);

        Assert.True(Peak(s) <= 1f, $"peak {Peak(s)}");
        Assert.InRange(Mean(s), -0.02f, 0.02f);
        Assert.InRange(Rms(s), expectedRms * 0.96f, expectedRms * 1.04f);
    }

    [Theory]
    [InlineData(Waveform.Sine, 110f)]
    [InlineData(Waveform.Sine, 1000f)]
    [InlineData(Waveform.Square, 440f)]
    [InlineData(Waveform.Saw, 261.6f)]
    [InlineData(Waveform.Triangle, 3000f)]
    public void Pitched_waves_cross_zero_once_per_cycle(Waveform wave, float hz)
    {
        var osc = new Oscillator(wave);
        var s = Render(_ => osc.Next(hz, Rate), Rate);
        // Over one second the number of cycles equals the frequency; 2 Hz of slack covers a cycle
        // cut off at either end, as with 261.6 Hz.
        Assert.InRange(CrossingRate(s), hz - 2f, hz + 2f);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void Pulses_of_any_width_are_centred_and_reach_full_scale(float width)
    {
        var osc = new Oscillator(Waveform.Square, pulseWidth: width);
        var s = Render(_ => osc.Next(220.5f, Rate), Rate);
        Assert.InRange(Mean(s), -0.01f, 0.01f);
        Assert.InRange(Peak(s), 0.98f, 1f);
        // the wide side of the pulse is the low one, and it is exactly as far from zero as the mean needs
        float high = s.Max(), low = s.Min();
        // A zero mean requires width · high + (1 - width) · low = 0, which gives width = -low /
        // (high - low). For width 0.25, high is 1 and low is -1/3, so (1/3) / (4/3) = 0.25. For
        // 0.8 the low side reaches full scale instead: low -1, high 0.25.
        Assert.Equal(width, -low / (high - low), 2);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    public void Sine_like_waves_start_at_zero_and_rise(Waveform wave)
    {
        var osc = new Oscillator(wave);
        // The two calls run left to right, so a is the very first sample. It is zero only if Next
        // returns the value at the current phase before moving on.
        float a = osc.Next(100f, Rate), b = osc.Next(100f, Rate);
        Assert.Equal(0f, a, 1e-6f);
        Assert.True(b > 0f);
    }

    [Fact]
    public void Noise_depends_on_the_seed_only()
    {
        // Builds a new oscillator per call, so equal seeds start from the same state; reusing one
        // would continue its stream and break the first assertion.
        float[] Run(uint seed) { var o = new Oscillator(Waveform.Noise, seed); return Render(_ => o.Next(Rate, Rate), 256); }
        Assert.Equal(Run(3), Run(3));
        Assert.NotEqual(Run(3), Run(4));
    }

    [Fact]
    public void Band_limited_saw_has_less_energy_above_nyquist_fold_than_a_naive_one()
    {
        // a high saw: PolyBLEP must remove most of the aliasing step energy; compare against the ideal
        // harmonic sum, which has no aliasing at all
        const float hz = 3100f;
        var osc = new Oscillator(Waveform.Saw);
        var blep = Render(_ => osc.Next(hz, Rate), 4096);
        var ideal = Render(i =>
        {
            double v = 0;
            // A rising saw 2 · phase - 1 has the Fourier series -(2/π) · Σ sin(2πk · phase) / k,
            // hence the subtraction. Stopping below half the sample rate leaves out the harmonics
            // that would fold back as aliasing.
            for (int k = 1; k * hz < Rate / 2; k++) v -= 2 / Math.PI * Math.Sin(2 * Math.PI * k * hz * i / Rate) / k;
            return (float)v;
        }, 4096);
        double phase = 0;
        // The same saw with a hard jump at each wrap, so its error shows how much aliasing comes
        // from doing nothing.
        var naive = Render(_ => { float v = (float)(2 * phase - 1); phase = (phase + hz / Rate) % 1; return v; }, 4096);

        float ErrorAgainstIdeal(float[] s)
        {
            // best alignment over a small shift, since phase conventions differ by a sample or so
            float best = float.MaxValue;
            // Each signal gets its own best shift, so neither is penalised for a phase offset.
            // Summing over 10 to 3999 keeps i + shift between 7 and 4002, inside the 4096 samples.
            for (int shift = -3; shift <= 3; shift++)
            {
                double e = 0;
                for (int i = 10; i < 4000; i++) { double d = s[i] - ideal[i + shift]; e += d * d; }
                best = Math.Min(best, (float)e);
            }
            return best;
        }
        Assert.True(ErrorAgainstIdeal(blep) < 0.5f * ErrorAgainstIdeal(naive));
    }
}

public class EnvelopeTests
{
    /// <summary>
    /// Attack 0.1 s, decay 0.2 s, sustain level 0.5, release 0.4 s. Decay thus ends at 0.3 s, and a
    /// note held for 1 s is silent at 1.4 s.
    /// </summary>
    static readonly Adsr Shape = new(0.1f, 0.2f, 0.5f, 0.4f);

    [Theory]
    [InlineData(-0.01f, 1f, 0f)]      // before the note
    [InlineData(0f, 1f, 0f)]          // attack starts silent
    [InlineData(0.05f, 1f, 0.5f)]     // halfway up the linear attack
    [InlineData(0.1f, 1f, 1f)]        // top of the attack
    [InlineData(0.2f, 1f, 0.625f)]    // decay halfway: 0.5 + 0.5 × 0.5²
    [InlineData(0.3f, 1f, 0.5f)]      // sustain reached
    [InlineData(0.9f, 1f, 0.5f)]      // held
    [InlineData(1.2f, 1f, 0.125f)]    // release halfway: 0.5 × 0.5²
    [InlineData(1.4f, 1f, 0f)]        // released
    [InlineData(0.15f, 0.05f, 0.28125f)] // let go during the attack at 0.5: a quarter into the release, 0.5 × 0.75²
    public void Adsr_levels_at_key_times(float t, float gate, float expected)
    {
        // Decay and release follow a squared curve: with x the fraction done, release is L · (1 -
        // x)², where L is the level at the moment of letting go, not necessarily the sustain
        // level.
        Assert.Equal(expected, Shape.Level(t, gate), 3);
    }

    [Theory]
    [InlineData(0.1f, 0.2f, 0.5f, 0.4f, 1f, 1.4f)]   // held then released
    [InlineData(0.01f, 0.3f, 0f, 0f, 5f, 0.31f)]     // percussive: gate does not matter
    [InlineData(0.01f, 0.3f, 0f, 0.2f, 0.05f, 0.25f)] // no sustain, let go early: release cuts the decay
    [InlineData(0.01f, 0.3f, 0f, 0.2f, 1f, 0.31f)]    // no sustain, held past the decay: over at a + d
    public void Length_is_where_the_level_reaches_zero(float a, float d, float s, float r, float gate, float expected)
    {
        var env = new Adsr(a, d, s, r);
        // A sustained note ends at gate + release. With zero sustain it ends at the earlier of
        // attack + decay and gate + release: the third row takes 0.05 + 0.2 = 0.25 over 0.31, the
        // fourth 0.31 over 1.2.
        float length = env.Length(gate);
        Assert.Equal(expected, length, 3);
        Assert.True(env.Level(length * 0.98f, gate) > 0f, "still sounding just before the end");
        Assert.Equal(0f, env.Level(length + 0.001f, gate));
    }

    [Fact]
    public void Attack_rises_and_release_falls_monotonically()
    {
        // Starting at -1, and at 2 for the release, puts prev outside the envelope's range so that
        // the first comparison passes. The release loop runs past 1.4 s, where the level stays
        // flat at zero.
        float prev = -1;
        for (float t = 0; t <= 0.1f; t += 0.005f) { float v = Shape.Level(t, 1f); Assert.True(v >= prev); prev = v; }
        prev = 2;
        for (float t = 1f; t <= 1.45f; t += 0.005f) { float v = Shape.Level(t, 1f); Assert.True(v <= prev); prev = v; }
    }
}

public class FilterTests
{
    /// <summary>
    /// Measures gain as output RMS over input RMS for half a second of sine, leaving out the first
    /// eighth of a second on both sides. The filter remembers earlier samples, so pass a new one
    /// for each call.
    /// </summary>
    static float Gain(Func<float, float> filter, float hz)
    {
        var input = Sine(hz, Rate / 2);
        var output = input.Select(filter).ToArray();
        // skip the settling time
        return Rms(output.AsSpan(Rate / 8)) / Rms(input.AsSpan(Rate / 8));
    }

    [Theory]
    [InlineData("low", 100f, 0.9f, 1.01f)]
    [InlineData("low", 8000f, 0.0f, 0.2f)]
    [InlineData("high", 100f, 0.0f, 0.15f)]
    [InlineData("high", 8000f, 0.85f, 1.1f)]
    [InlineData("svf-low", 200f, 0.9f, 1.1f)]
    [InlineData("svf-low", 8000f, 0.0f, 0.05f)]
    [InlineData("svf-high", 200f, 0.0f, 0.05f)]
    [InlineData("svf-high", 8000f, 0.9f, 1.1f)]
    public void Filters_pass_and_stop_the_right_side_of_a_1kHz_cutoff(string kind, float hz, float min, float max)
    {
        // The limits follow the filter order. Three octaves above cutoff a one-pole low pass falls
        // to about 1/8 and a second-order one to about 1/64, hence 0.2 against 0.05. The default
        // arm serves svf-high, and would also accept a misspelt kind.
        Func<float, float> f = kind switch
        {
            "low" => new OnePoleLowPass(1000, Rate).Process,
            "high" => new OnePoleHighPass(1000, Rate).Process,
            "svf-low" => new ResonantFilter(1000, 0.707f, Rate).LowPass,
            _ => new ResonantFilter(1000, 0.707f, Rate).HighPass,
        };
        // the struct filters are boxed into the delegate, so each keeps its state between calls
        Assert.InRange(Gain(f, hz), min, max);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(8f)]
    public void Band_pass_has_unity_gain_at_its_centre_and_narrows_with_q(float q)
    {
        float centre = Gain(new ResonantFilter(1500, q, Rate).BandPass, 1500f);
        float octaveUp = Gain(new ResonantFilter(1500, q, Rate).BandPass, 3000f);
        Assert.InRange(centre, 0.95f, 1.05f);
        // a second-order band pass one octave off: 1 / sqrt(1 + (1.5 Q)²)
        float expected = 1f / MathF.Sqrt(1f + 2.25f * q * q);
        // The 1.5 is 2 - 1/2, the detuning one octave up. Q = 2 gives 1/√10 ≈ 0.316 and Q = 8
        // gives 1/√145 ≈ 0.083, so a higher Q must reject more.
        Assert.InRange(octaveUp, expected * 0.8f, expected * 1.25f);
    }

    [Fact]
    public void Resonance_peaks_the_low_pass_at_its_cutoff()
    {
        float flat = Gain(new ResonantFilter(1000, 0.707f, Rate).LowPass, 1000f);
        float sharp = Gain(new ResonantFilter(1000, 6f, Rate).LowPass, 1000f);
        // At its cutoff a second-order low pass has a gain equal to Q, so these ranges bracket
        // 0.707 and 6.
        Assert.InRange(flat, 0.6f, 0.8f);
        Assert.InRange(sharp, 5f, 7f);
    }
}

public class DspTests
{
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb5", 82)]
    [InlineData("c-1", 0)]
    [InlineData("G9", 127)]
    public void Note_names_parse_to_midi(string name, int midi)
    {
        // The number is 12 · (octave + 1) plus the semitone above C: F#3 is 48 + 6 = 54. The cases
        // c-1 and G9 are the two ends of the MIDI range, 0 and 127.
        Assert.True(Note.TryParse(name, out int m));
        Assert.Equal(midi, m);
    }

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    [InlineData("A10")]
    [InlineData("")]
    public void Bad_note_names_are_refused(string name)
    {
        // Both entry points must agree on what is invalid. A10 would come to 12 · 11 + 9 = 141,
        // above the MIDI limit.
        Assert.False(Note.TryParse(name, out _));
        Assert.Throws<FormatException>(() => Note.Parse(name));
    }

    /// <summary>
    /// Equal temperament from A4: 440 · 2^((midi - 69) / 12), so 57 is one octave down at 220 Hz.
    /// </summary>
    [Theory]
    [InlineData(69, 440f)]
    [InlineData(57, 220f)]
    [InlineData(60, 261.63f)]
    public void Midi_to_hertz(int midi, float hz) => Assert.Equal(hz, Note.Hz(midi), 0.01f);

    [Theory]
    [InlineData(100f, 400f, 0.5f, 200f)] // exponential midpoint is the geometric mean
    [InlineData(400f, 100f, 1f, 100f)]
    [InlineData(100f, 400f, 2f, 400f)]   // clamped
    public void Exponential_sweep(float from, float to, float x, float expected) =>
        Assert.Equal(expected, Sweep.Exp(from, to, x), 0.01f);

    [Theory]
    [InlineData(100f, 400f, 0.5f, 250f)]
    [InlineData(1f, 0f, 0.25f, 0.75f)]
    [InlineData(100f, 400f, -1f, 100f)]  // clamped
    public void Linear_sweep(float from, float to, float x, float expected) =>
        Assert.Equal(expected, Sweep.Lin(from, to, x), 0.001f);

    /// <summary>
    /// String.GetHashCode varies between .NET processes, so seeding from it would change the noise
    /// on every run; a fixed hash avoids that.
    /// </summary>
    [Theory]
    [InlineData("", 2166136261u)]  // FNV-1a offset basis
    [InlineData("a", 0xE40C292Cu)] // published FNV-1a value
    public void Sound_names_hash_the_same_in_every_process(string text, uint expected) =>
        Assert.Equal(expected, SynthRandom.Hash(text));

    [Fact]
    public void Random_streams_are_uniform_and_differ_per_sound_name()
    {
        var rng = SynthRandom.For(1, "Booster");
        var values = Enumerable.Range(0, 20000).Select(_ => rng.NextFloat()).ToArray();
        // 0.99999994 is the largest float below 1, so this demands a range that excludes 1 itself.
        Assert.All(values, v => Assert.InRange(v, 0f, 0.99999994f));
        Assert.InRange(values.Average(), 0.49, 0.51);
        // About 2000 of 20000 values should fall below 0.1, with a standard deviation near 42, so
        // 200 either way is generous. The seed is fixed, so the outcome does not vary between
        // runs.
        Assert.InRange(values.Count(v => v < 0.1f), 1800, 2200);

        var a = SynthRandom.For(1, "Booster");
        var b = SynthRandom.For(1, "Drift_Loop");
        var c = SynthRandom.For(2, "Booster");
        uint first = a.NextUInt();
        Assert.NotEqual(first, b.NextUInt());
        Assert.NotEqual(first, c.NextUInt());
        Assert.Equal(first, SynthRandom.For(1, "Booster").NextUInt());
    }

    [Fact]
    public void Mix_adds_with_gain_at_an_offset_and_drops_what_does_not_fit()
    {
        var dst = new float[4];
        // At offset 2, the halved values 0.5 and 1 land in the last two slots and 1.5 falls off
        // the end. At offset -1 the first value falls before the start and the second lands in
        // slot 0.
        Dsp.Mix(dst, new float[] { 1, 2, 3 }, 0.5f, offset: 2);
        Dsp.Mix(dst, new float[] { 1, 1 }, 1f, offset: -1);
        Assert.Equal(new float[] { 1, 0, 0.5f, 1 }, dst);
    }

    [Fact]
    public void Soft_clip_keeps_every_sample_under_the_ceiling_and_the_sign()
    {
        var s = new float[] { -50f, -1f, -0.01f, 0f, 0.01f, 1f, 50f };
        // Works in place. The curve is nearly straight at small levels, so 0.01 becomes about 0.97
        // · 0.01 = 0.0097, while ±50 flattens out at the ceiling.
        Dsp.SoftClip(s, 1f, 0.97f);
        Assert.All(s, v => Assert.InRange(v, -0.97f, 0.97f));
        Assert.Equal(0f, s[3]);
        Assert.True(s[0] < s[1] && s[1] < s[2] && s[4] < s[5] && s[5] < s[6]);
        Assert.Equal(0.0097f, s[4], 4); // quiet samples pass almost unchanged
    }

    [Fact]
    public void A_loop_rotated_to_a_zero_crossing_is_the_same_loop_starting_elsewhere()
    {
        // Three whole cycles fit into 300 samples, so the mean is just the added 0.2, which
        // RemoveDc must take out.
        var loop = Render(i => MathF.Sin(MathF.Tau * 3 * i / 300f + 1f) + 0.2f, 300);
        Dsp.RemoveDc(loop);
        Assert.InRange(Mean(loop), -1e-5f, 1e-5f);
        var rotated = Dsp.StartAtZeroCrossing(loop);

        Assert.True(rotated[^1] < 0f && rotated[0] >= 0f, "starts on an upward crossing");
        // Finds the rotation by looking up the new first sample. Exact equality works because
        // rotating moves samples without recomputing them.
        int shift = Array.IndexOf(loop, rotated[0]);
        for (int i = 0; i < loop.Length; i++) Assert.Equal(loop[(i + shift) % loop.Length], rotated[i]);
    }

    [Fact]
    public void Crossfaded_loop_of_noise_has_no_jump_at_its_seam()
    {
        var rng = new SynthRandom(5);
        // Smoothing the noise keeps neighbouring samples close, so a jump at the seam would stand
        // out.
        var lp = new OnePoleLowPass(300, SignalMath.Rate);
        var render = Render(_ => lp.Process(rng.NextSigned()), 12000);
        var loop = Dsp.CrossfadeLoop(render, 10000, 1000);

        Assert.Equal(10000, loop.Length);
        float seam = MathF.Abs(loop[0] - loop[^1]);
        Assert.True(seam <= SignalMath.StepQuantile(loop, 0.99), $"seam step {seam}");
        // the seam of the plain cut is what the fade hides
        Assert.Equal(render[10000], loop[0], 0.01f);
        // The fade needs length + fade samples of input: 10000 + 1000 fit into 12000, but 11500 +
        // 1000 do not.
        Assert.Throws<ArgumentException>(() => Dsp.CrossfadeLoop(render, 11500, 1000));
    }
}
