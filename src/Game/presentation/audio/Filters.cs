namespace KartGame.Presentation.Audio;

/// <summary>One-pole low pass: gentle 6 dB/octave smoothing, cheap enough to sweep every sample.</summary>
public struct OnePoleLowPass
{
    float a, z;

    public OnePoleLowPass(float cutoffHz, int sampleRate) { a = 0; z = 0; SetCutoff(cutoffHz, sampleRate); }

    public void SetCutoff(float cutoffHz, int sampleRate)
    {
        float hz = Math.Clamp(cutoffHz, 1f, sampleRate * 0.49f);
        a = 1f - MathF.Exp(-MathF.Tau * hz / sampleRate);
    }

    public float Process(float x) => z += a * (x - z);

    public void Reset() => z = 0;
}

/// <summary>One-pole high pass (input minus its low pass): takes rumble and DC out.</summary>
public struct OnePoleHighPass
{
    OnePoleLowPass low;

    public OnePoleHighPass(float cutoffHz, int sampleRate) => low = new OnePoleLowPass(cutoffHz, sampleRate);

    public void SetCutoff(float cutoffHz, int sampleRate) => low.SetCutoff(cutoffHz, sampleRate);

    public float Process(float x) => x - low.Process(x);

    public void Reset() => low.Reset();
}

/// <summary>
/// Resonant state-variable filter (trapezoidal form, stays stable while its cutoff is swept). One call
/// gives low, band and high outputs; <see cref="BandPass"/> is scaled to unity gain at the centre so
/// raising Q narrows it without making it louder, which is what formants and squeals want.
/// </summary>
public struct ResonantFilter
{
    float g, k, a1, a2, a3, ic1, ic2;

    public float low, band, high;

    public ResonantFilter(float cutoffHz, float q, int sampleRate)
    {
        g = k = a1 = a2 = a3 = ic1 = ic2 = 0;
        low = band = high = 0;
        Set(cutoffHz, q, sampleRate);
    }

    public void Set(float cutoffHz, float q, int sampleRate)
    {
        float hz = Math.Clamp(cutoffHz, 10f, sampleRate * 0.45f);
        g = MathF.Tan(MathF.PI * hz / sampleRate);
        k = 1f / Math.Max(0.05f, q);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public void Process(float x)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        low = v2;
        band = v1;
        high = x - k * v1 - v2;
    }

    /// <summary>Band pass with unity gain at the centre frequency.</summary>
    public float BandPass(float x) { Process(x); return k * band; }

    /// <summary>Low pass with a resonant bump of height Q at the cutoff.</summary>
    public float LowPass(float x) { Process(x); return low; }

    public float HighPass(float x) { Process(x); return high; }

    public void Reset() { ic1 = ic2 = 0; low = band = high = 0; }
}
