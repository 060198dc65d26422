namespace KartGame.Presentation.Audio;

/// <summary>Which of a character's voice lines to make.</summary>
public enum VoiceCue { Boost, Hit, Win, Select }

/// <summary>
/// How one character sounds: base pitch, formant scale (above 1 = smaller, brighter throat), how
/// breathy and how buzzy the source is, vibrato speed, and talking speed.
/// </summary>
public readonly record struct VoiceProfile(float pitch, float formantScale, float breath, float buzz, float vibratoRate, float tempo);

/// <summary>
/// Cartoon voice chirps: a buzzy glottal source through three band passes at vowel formants that glide
/// between vowels within a syllable. Not speech, but reads as a cheerful little "wa-hoo!" or "oof".
/// </summary>
public static class FormantVoice
{
    /// <summary>One syllable: vowels glided through (e.g. "ua" for "wa"), length, pitch from/to as
    /// ratios of the voice's base pitch, seconds of breathy "h" at its start, and loudness.</summary>
    public readonly record struct Syllable(string vowels, float seconds, float pitchFrom, float pitchTo, float breath = 0f, float level = 1f);

    readonly record struct Formants(float f1, float f2, float f3);

    static Formants Vowel(char c) => c switch
    {
        'a' => new(800, 1250, 2600),
        'e' => new(480, 1800, 2550),
        'i' => new(300, 2250, 3000),
        'o' => new(480, 850, 2450),
        'u' => new(330, 750, 2350),
        _ => throw new ArgumentException($"No vowel '{c}'."),
    };

    /// <summary>The syllables of a cue, before the character's tempo is applied.</summary>
    public static Syllable[] Cue(VoiceCue cue) => cue switch
    {
        VoiceCue.Boost => new Syllable[]
        {
            new("ua", 0.15f, 1.0f, 1.15f),
            new("u", 0.34f, 1.3f, 1.7f, breath: 0.05f),
        },
        VoiceCue.Hit => new Syllable[]
        {
            new("oua", 0.36f, 1.45f, 0.75f, breath: 0.04f),
        },
        VoiceCue.Win => new Syllable[]
        {
            new("iae", 0.3f, 1.2f, 1.55f),
            new("i", 0.09f, 1.7f, 1.55f, breath: 0.03f, level: 0.8f),
            new("i", 0.12f, 1.75f, 1.5f, breath: 0.03f, level: 0.8f),
        },
        _ => new Syllable[]
        {
            new("ai", 0.22f, 1.1f, 1.35f, breath: 0.045f),
            new("o", 0.2f, 1.25f, 1.0f, level: 0.85f),
        },
    };

    const float Gap = 0.045f, Tail = 0.08f;

    public static float Seconds(VoiceProfile voice, VoiceCue cue) => Seconds(voice, Cue(cue));

    public static float[] Render(VoiceProfile voice, VoiceCue cue, int sampleRate, SynthRandom rng) =>
        Render(voice, Cue(cue), sampleRate, rng);

    public static float Seconds(VoiceProfile voice, ReadOnlySpan<Syllable> syllables)
    {
        float s = Tail - Gap; // gaps only between syllables
        foreach (var syl in syllables) s += syl.seconds / voice.tempo + Gap;
        return s;
    }

    /// <summary>Any line of syllables in this voice.</summary>
    public static float[] Render(VoiceProfile voice, ReadOnlySpan<Syllable> syllables, int sampleRate, SynthRandom rng)
    {
        if (syllables.Length == 0) throw new ArgumentException("A voice line needs a syllable.", nameof(syllables));
        var buffer = new float[Dsp.Samples(Seconds(voice, syllables), sampleRate)];
        var source = new Oscillator(Waveform.Saw, rng.NextUInt());
        var buzzOsc = new Oscillator(Waveform.Square, rng.NextUInt(), 0f, 0.3f);
        var f1 = new ResonantFilter(500, 7, sampleRate);
        var f2 = new ResonantFilter(1500, 9, sampleRate);
        var f3 = new ResonantFilter(2500, 11, sampleRate);
        var dc = new OnePoleHighPass(90, sampleRate);
        float vibPhase = rng.NextFloat();
        int at = 0;
        foreach (var syl in syllables)
        {
            int n = Dsp.Samples(syl.seconds / voice.tempo, sampleRate);
            int attack = Math.Max(1, sampleRate / 70), release = Math.Max(1, sampleRate / 25);
            for (int i = 0; i < n && at + i < buffer.Length; i++)
            {
                float x = i / (float)n;
                if (i % 16 == 0)
                {
                    var fm = Blend(syl.vowels, x, voice.formantScale);
                    f1.Set(fm.f1, 7, sampleRate);
                    f2.Set(fm.f2, 9, sampleRate);
                    f3.Set(fm.f3, 11, sampleRate);
                }
                float t = (at + i) / (float)sampleRate;
                float vib = 1f + 0.02f * MathF.Sin(MathF.Tau * (voice.vibratoRate * t + vibPhase));
                float hz = voice.pitch * Sweep.Exp(syl.pitchFrom, syl.pitchTo, x) * vib;
                float glottal = (1f - voice.buzz) * source.Next(hz, sampleRate) + voice.buzz * buzzOsc.Next(hz, sampleRate);
                float breathLevel = voice.breath + (i < syl.breath * sampleRate ? 0.7f : 0f);
                float voiced = i < syl.breath * sampleRate * 0.7f ? 0.15f : 1f;
                float src = voiced * glottal + breathLevel * rng.NextSigned();
                float y = f1.BandPass(src) + 0.7f * f2.BandPass(src) + 0.35f * f3.BandPass(src);
                float env = Math.Min(1f, Math.Min(i / (float)attack, (n - i) / (float)release)) * syl.level;
                buffer[at + i] += dc.Process(y) * env;
            }
            at += n + Dsp.Samples(Gap, sampleRate);
        }
        Dsp.Normalize(buffer, 0.8f);
        Dsp.Declick(buffer, 32, Dsp.Samples(Tail * 0.5f, sampleRate));
        return buffer;
    }

    static Formants Blend(string vowels, float x, float scale)
    {
        if (vowels.Length == 1) return Scale(Vowel(vowels[0]), scale);
        float pos = x * (vowels.Length - 1);
        int k = Math.Min((int)pos, vowels.Length - 2);
        float u = pos - k;
        u = u * u * (3f - 2f * u);
        var a = Vowel(vowels[k]);
        var b = Vowel(vowels[k + 1]);
        return Scale(new Formants(a.f1 + (b.f1 - a.f1) * u, a.f2 + (b.f2 - a.f2) * u, a.f3 + (b.f3 - a.f3) * u), scale);
    }

    static Formants Scale(Formants f, float s) => new(f.f1 * s, f.f2 * s, f.f3 * s);
}
