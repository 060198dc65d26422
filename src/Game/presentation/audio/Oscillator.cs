namespace KartGame.Presentation.Audio;

public enum Waveform { Sine, Square, Saw, Triangle, Noise }

/// <summary>
/// One oscillator with its own phase. Saw and square are band-limited with PolyBLEP so high notes do not
/// alias into whistles at 22 kHz; a square of any pulse width has zero mean. Noise is sample-and-hold: a new value each cycle, so its frequency sets
/// how gritty it is (at the sample rate it is plain white noise).
/// </summary>
public struct Oscillator
{
    public Waveform wave;
    /// <summary>Duty cycle of the square wave (0.5 = square, smaller = thinner pulse).</summary>
    public float pulseWidth;
    double phase;
    SynthRandom rng;
    float held;

    public Oscillator(Waveform wave, uint seed = 1, float startPhase = 0f, float pulseWidth = 0.5f)
    {
        this.wave = wave;
        this.pulseWidth = pulseWidth;
        phase = startPhase - Math.Floor(startPhase);
        rng = new SynthRandom(seed);
        held = rng.NextSigned();
    }

    /// <summary>Phase in [0, 1) of the next sample.</summary>
    public readonly double Phase => phase;

    /// <summary>Next sample in [−1, 1] at the given frequency.</summary>
    public float Next(float hz, int sampleRate)
    {
        float dt = Math.Clamp(hz / sampleRate, 0f, 1f);
        float p = (float)phase;
        float v;
        switch (wave)
        {
            case Waveform.Sine:
                v = MathF.Sin(MathF.Tau * p);
                break;
            case Waveform.Saw:
                v = 2f * p - 1f - PolyBlep(p, dt);
                break;
            case Waveform.Square:
            {
                float pw = Math.Clamp(pulseWidth, 0.02f, 0.98f);
                v = p < pw ? 1f : -1f;
                v += PolyBlep(p, dt);
                float q = p + 1f - pw;
                v -= PolyBlep(q >= 1f ? q - 1f : q, dt);
                // a thin pulse sits off centre; shift it back to zero mean (as a coupling capacitor
                // would) and rescale so it still spans at most −1..1
                float dc = 2f * pw - 1f;
                v = (v - dc) / (1f + MathF.Abs(dc));
                break;
            }
            case Waveform.Triangle:
            {
                // shifted so it starts at 0 and rises, like the sine
                float q = p + 0.25f;
                if (q >= 1f) q -= 1f;
                v = 1f - 4f * MathF.Abs(q - 0.5f);
                break;
            }
            default:
                v = held;
                break;
        }
        phase += dt;
        if (phase >= 1.0)
        {
            phase -= Math.Floor(phase);
            if (wave == Waveform.Noise) held = rng.NextSigned();
        }
        return Math.Clamp(v, -1f, 1f);
    }

    static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}
