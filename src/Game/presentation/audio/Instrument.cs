namespace KartGame.Presentation.Audio;

/// <summary>
/// A synth voice for the sequencer and the jingles: two oscillators, a noise source, an envelope, a
/// resonant low pass with its own decaying sweep, vibrato and a pitch drop for drums and zaps.
/// Instances are settings only; every note renders with fresh state.
/// </summary>
public sealed class Instrument
{
    public string name = "";
    public Waveform wave = Waveform.Saw;
    public float pulseWidth = 0.5f;
    /// <summary>Level of the first oscillator (0 for pure noise drums).</summary>
    public float tone = 1f;
    public Waveform wave2 = Waveform.Saw;
    /// <summary>Level of the second oscillator; 0 leaves it out.</summary>
    public float mix2;
    public float detuneCents;
    public int octave2;
    /// <summary>White noise level, high-passed at <see cref="noiseHighPass"/> when above 0.</summary>
    public float noise;
    public float noiseHighPass;
    public Adsr envelope = new(0.005f, 0.2f, 0.6f, 0.12f);
    /// <summary>Low-pass cutoff in Hz; 0 or less leaves the voice unfiltered.</summary>
    public float cutoff = 4000f;
    /// <summary>Extra cutoff at the note start that falls away over <see cref="filterDecay"/> seconds.</summary>
    public float filterEnv;
    public float filterDecay = 0.15f;
    public float resonance = 0.7f;
    public float gain = 0.4f;
    /// <summary>Vibrato depth in semitones, faded in after <see cref="vibratoDelay"/>.</summary>
    public float vibratoDepth;
    public float vibratoRate = 5.5f;
    public float vibratoDelay = 0.12f;
    /// <summary>The note starts this many semitones high and falls to pitch over <see cref="pitchDropTime"/>.</summary>
    public float pitchDrop;
    public float pitchDropTime = 0.05f;
    /// <summary>Fraction of the written length a note is held (the release rings on after it).</summary>
    public float gateFraction = 0.85f;
    /// <summary>Pitch of a drum hit written as "x" or "o" in a pattern.</summary>
    public int drumNote = 60;

    const int ControlRate = 16; // samples between pitch and filter updates

    /// <summary>Seconds a note held <paramref name="gate"/> seconds sounds for.</summary>
    public float Length(float gate) => envelope.Length(gate);

    /// <summary>
    /// Adds one note into <paramref name="dst"/> starting at <paramref name="start"/>. With
    /// <paramref name="wrap"/> the tail that runs past the end comes back in at the start, which is how
    /// a music loop rings seamlessly into its own beginning.
    /// </summary>
    public void RenderNote(Span<float> dst, int start, float gate, float hz, float velocity, uint seed, int sampleRate, bool wrap = false)
    {
        int n = (int)MathF.Ceiling(Length(gate) * sampleRate);
        if (n <= 0 || dst.Length == 0) return;
        if (wrap) n = Math.Min(n, dst.Length);

        var osc1 = new Oscillator(wave, seed, 0f, pulseWidth);
        var osc2 = new Oscillator(wave2, seed * 2654435761u + 1u, 0.25f, pulseWidth);
        var rng = new SynthRandom(seed ^ 0xA5A5A5A5u);
        var noiseHp1 = new OnePoleHighPass(Math.Max(1f, noiseHighPass), sampleRate);
        var noiseHp2 = new OnePoleHighPass(Math.Max(1f, noiseHighPass), sampleRate);
        var filter = new ResonantFilter(cutoff > 0 ? cutoff : 1000f, resonance, sampleRate);
        float ratio2 = MathF.Pow(2f, octave2 + detuneCents / 1200f);
        float amp = gain * velocity;
        float f = hz;

        for (int i = 0; i < n; i++)
        {
            int j = start + i;
            if (wrap) { j %= dst.Length; if (j < 0) j += dst.Length; }
            else if (j >= dst.Length) break;
            float t = i / (float)sampleRate;

            if (i % ControlRate == 0)
            {
                float semis = 0f;
                if (pitchDrop != 0f && t < pitchDropTime)
                {
                    float k = 1f - t / pitchDropTime;
                    semis += pitchDrop * k * k;
                }
                if (vibratoDepth > 0f && t > vibratoDelay)
                {
                    float fadeIn = Math.Min(1f, (t - vibratoDelay) / 0.2f);
                    semis += vibratoDepth * fadeIn * MathF.Sin(MathF.Tau * vibratoRate * t);
                }
                f = semis == 0f ? hz : hz * MathF.Pow(2f, semis / 12f);
                if (cutoff > 0f && filterEnv != 0f)
                    filter.Set(cutoff + filterEnv * MathF.Exp(-t / Math.Max(1e-3f, filterDecay)), resonance, sampleRate);
            }

            float s = 0f;
            if (tone != 0f) s += tone * osc1.Next(f, sampleRate);
            if (mix2 != 0f) s += mix2 * osc2.Next(f * ratio2, sampleRate);
            if (noise != 0f)
            {
                float w = rng.NextSigned();
                if (noiseHighPass > 0f) w = noiseHp2.Process(noiseHp1.Process(w));
                s += noise * w;
            }
            if (cutoff > 0f) s = filter.LowPass(s);
            if (j < 0) continue;
            dst[j] += s * amp * envelope.Level(t, gate);
        }
    }
}
