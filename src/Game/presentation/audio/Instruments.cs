/*
 * Sets the fields of Instrument objects that give the songs their drum, bass, melody and chord
 * sounds. Fields a factory doesn't name keep Instrument's defaults, so changing a default there
 * also alters these sounds. Nothing is rendered here: RenderNote later reads the settings,
 * skipping the filter when cutoff is 0 and an oscillator when its level is 0.
 */
namespace KartGame.Presentation.Audio;

/// <summary>The instrument palette the music and jingles share. Each call makes fresh settings.</summary>
public static class Instruments
{
    /// <summary>
    /// Note 31 is about 49 Hz; the 30-semitone drop starts the hit near 277 Hz and reaches pitch
    /// within 0.07 s, which makes the thump.
    /// </summary>
    public static Instrument Kick() => new()
    {
        name = "Kick", wave = Waveform.Sine, cutoff = 0, gain = 0.85f, drumNote = 31,
        envelope = Adsr.Percussive(0.001f, 0.28f), pitchDrop = 30, pitchDropTime = 0.07f,
    };

    public static Instrument Snare() => new()
    {
        name = "Snare", wave = Waveform.Triangle, tone = 0.5f, noise = 0.9f, noiseHighPass = 1200, cutoff = 7000,
        gain = 0.42f, drumNote = 55, envelope = Adsr.Percussive(0.001f, 0.17f), pitchDrop = 5, pitchDropTime = 0.03f,
    };

    /// <summary>
    /// Both oscillator levels are 0, so only high-passed noise sounds and pitch has no effect.
    /// </summary>
    public static Instrument Hat(float decay = 0.04f) => new()
    {
        name = "Hat", tone = 0, noise = 1, noiseHighPass = 6500, cutoff = 0, gain = 0.2f,
        envelope = Adsr.Percussive(0.0005f, decay),
    };

    public static Instrument Tom() => new()
    {
        name = "Tom", wave = Waveform.Sine, cutoff = 0, gain = 0.5f, drumNote = 45,
        envelope = Adsr.Percussive(0.001f, 0.22f), pitchDrop = 12, pitchDropTime = 0.08f,
    };

    /// <summary>
    /// The square runs an octave under the saw, while the cutoff falls from 1850 Hz towards 450 Hz.
    /// </summary>
    public static Instrument Bass() => new()
    {
        name = "Bass", wave = Waveform.Saw, wave2 = Waveform.Square, mix2 = 0.5f, octave2 = -1,
        envelope = new Adsr(0.003f, 0.15f, 0.6f, 0.05f), cutoff = 450, filterEnv = 1400, filterDecay = 0.12f,
        resonance = 2f, gain = 0.42f, gateFraction = 0.8f,
    };

    public static Instrument Lead() => new()
    {
        name = "Lead", wave = Waveform.Square, pulseWidth = 0.25f, wave2 = Waveform.Saw, mix2 = 0.5f, detuneCents = 8,
        envelope = new Adsr(0.01f, 0.2f, 0.7f, 0.12f), cutoff = 3000, filterEnv = 1500, filterDecay = 0.2f,
        vibratoDepth = 0.15f, gain = 0.24f,
    };

    /// <summary>
    /// Vibrato starts at 0.18 s, so notes that end sooner stay steady.
    /// </summary>
    public static Instrument Chip() => new()
    {
        name = "Chip", wave = Waveform.Square, pulseWidth = 0.5f, envelope = new Adsr(0.002f, 0.1f, 0.6f, 0.05f),
        cutoff = 5000, vibratoDepth = 0.2f, vibratoDelay = 0.18f, gain = 0.2f,
    };

    /// <summary>
    /// With no sustain or release the envelope ignores the gate: a long note still dies after 0.302
    /// s.
    /// </summary>
    public static Instrument Pluck() => new()
    {
        name = "Pluck", wave = Waveform.Saw, envelope = Adsr.Percussive(0.002f, 0.3f), cutoff = 1500,
        filterEnv = 2500, filterDecay = 0.08f, gain = 0.16f,
    };

    public static Instrument Pad() => new()
    {
        name = "Pad", wave = Waveform.Saw, wave2 = Waveform.Saw, mix2 = 0.8f, detuneCents = 12,
        envelope = new Adsr(0.25f, 0.4f, 0.7f, 0.5f), cutoff = 1300, resonance = 0.8f, gain = 0.08f, gateFraction = 0.95f,
    };

    public static Instrument Keys() => new()
    {
        name = "Keys", wave = Waveform.Triangle, wave2 = Waveform.Sine, mix2 = 0.4f, octave2 = 1,
        envelope = Adsr.Percussive(0.003f, 0.45f), cutoff = 0, gain = 0.13f,
    };

    /// <summary>
    /// The sine sits two octaves up, at four times the note's frequency.
    /// </summary>
    public static Instrument Bell() => new()
    {
        name = "Bell", wave = Waveform.Triangle, wave2 = Waveform.Sine, mix2 = 0.3f, octave2 = 2,
        envelope = new Adsr(0.002f, 0.5f, 0.25f, 0.4f), cutoff = 0, vibratoDepth = 0.08f, gain = 0.26f,
    };

    public static Instrument Brass() => new()
    {
        name = "Brass", wave = Waveform.Saw, wave2 = Waveform.Saw, mix2 = 0.7f, detuneCents = 7,
        envelope = new Adsr(0.03f, 0.2f, 0.8f, 0.2f), cutoff = 1400, filterEnv = 2200, filterDecay = 0.2f,
        vibratoDepth = 0.1f, gain = 0.2f,
    };
}
