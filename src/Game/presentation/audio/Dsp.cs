namespace KartGame.Presentation.Audio;

/// <summary>Note names and pitch arithmetic (MIDI numbers, A4 = 69 = 440 Hz).</summary>
public static class Note
{
    static readonly int[] Offsets = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G from C

    public static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    public static float Semitones(float hz, float semitones) => hz * MathF.Pow(2f, semitones / 12f);

    /// <summary>"C4" = 60, "F#3", "Bb5"; false for anything else.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out int midi)
    {
        midi = 0;
        if (text.Length < 2) return false;
        char letter = char.ToUpperInvariant(text[0]);
        if (letter < 'A' || letter > 'G') return false;
        int n = Offsets[letter - 'A'];
        int i = 1;
        while (i < text.Length && (text[i] == '#' || text[i] == 'b'))
        {
            n += text[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(text[i..], out int octave) || octave < -1 || octave > 9) return false;
        midi = (octave + 1) * 12 + n;
        return midi >= 0 && midi <= 127;
    }

    public static int Parse(string text) =>
        TryParse(text, out int m) ? m : throw new FormatException($"Not a note name: \"{text}\".");
}

/// <summary>Pitch and level sweeps over a normalised position x in [0, 1].</summary>
public static class Sweep
{
    /// <summary>Exponential glide: equal musical steps per unit of x (a falling whistle sounds even).</summary>
    public static float Exp(float from, float to, float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return from * MathF.Pow(to / from, x);
    }

    public static float Lin(float from, float to, float x) => from + (to - from) * Math.Clamp(x, 0f, 1f);
}

/// <summary>Buffer helpers shared by the effects and the music renderer.</summary>
public static class Dsp
{
    public static int Samples(float seconds, int sampleRate) => Math.Max(1, (int)MathF.Round(seconds * sampleRate));

    /// <summary>Adds <paramref name="src"/> × gain into <paramref name="dst"/> from a sample offset (what does not fit is dropped).</summary>
    public static void Mix(Span<float> dst, ReadOnlySpan<float> src, float gain, int offset = 0)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int j = offset + i;
            if (j < 0) continue;
            if (j >= dst.Length) break;
            dst[j] += src[i] * gain;
        }
    }

    /// <summary>tanh saturation scaled so the output never reaches full scale: the last stage of every clip.</summary>
    public static void SoftClip(Span<float> buffer, float drive = 1f, float ceiling = 0.97f)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = ceiling * MathF.Tanh(buffer[i] * drive);
    }

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        float p = 0;
        foreach (float v in buffer) p = Math.Max(p, MathF.Abs(v));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> buffer)
    {
        if (buffer.Length == 0) return 0;
        double s = 0;
        foreach (float v in buffer) s += v * v;
        return (float)Math.Sqrt(s / buffer.Length);
    }

    /// <summary>Scales the buffer so its peak is <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public static void Normalize(Span<float> buffer, float peak)
    {
        float p = Peak(buffer);
        if (p < 1e-9f) return;
        float g = peak / p;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= g;
    }

    /// <summary>Short linear fades at both ends so a one-shot never starts or stops with a click.</summary>
    public static void Declick(Span<float> buffer, int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, buffer.Length);
        fadeOut = Math.Min(fadeOut, buffer.Length);
        for (int i = 0; i < fadeIn; i++) buffer[i] *= i / (float)fadeIn;
        for (int i = 0; i < fadeOut; i++) buffer[buffer.Length - 1 - i] *= i / (float)fadeOut;
    }

    /// <summary>Subtracts the mean. On a loop that is exact DC removal and keeps the seam intact.</summary>
    public static void RemoveDc(Span<float> buffer)
    {
        if (buffer.Length == 0) return;
        double sum = 0;
        foreach (float v in buffer) sum += v;
        float mean = (float)(sum / buffer.Length);
        for (int i = 0; i < buffer.Length; i++) buffer[i] -= mean;
    }

    /// <summary>
    /// Rotates a loop so it starts on the upward zero crossing closest to zero, so starting or stopping
    /// it cold does not click. The loop itself (and its seam) is unchanged, only where it begins.
    /// </summary>
    public static float[] StartAtZeroCrossing(ReadOnlySpan<float> loop)
    {
        int best = 0;
        float bestValue = float.MaxValue;
        for (int i = 0; i < loop.Length; i++)
        {
            float before = loop[i == 0 ? loop.Length - 1 : i - 1];
            if (before < 0f && loop[i] >= 0f && loop[i] - before < bestValue)
            {
                // the flattest crossing keeps both neighbours of the new seam nearest zero
                bestValue = loop[i] - before;
                best = i;
            }
        }
        var rotated = new float[loop.Length];
        loop[best..].CopyTo(rotated);
        loop[..best].CopyTo(rotated.AsSpan(loop.Length - best));
        return rotated;
    }

    /// <summary>
    /// Turns a render longer than <paramref name="loopLength"/> into a seamless loop: the part past the
    /// loop end is cross-faded into the start, so the last sample flows into the first as it did in the
    /// render. Needs at least <paramref name="fade"/> extra samples. Equal-power weights suit noisy
    /// material that is unrelated across the seam; linear ones suit periodic material that lines up.
    /// </summary>
    public static float[] CrossfadeLoop(ReadOnlySpan<float> render, int loopLength, int fade, bool equalPower = true)
    {
        if (loopLength <= 0 || fade < 0 || render.Length < loopLength + fade)
            throw new ArgumentException("The render must run at least the fade past the loop end.");
        var loop = render[..loopLength].ToArray();
        for (int i = 0; i < fade; i++)
        {
            float x = (i + 0.5f) / fade;
            float wIn = equalPower ? MathF.Sin(x * MathF.PI * 0.5f) : x;
            float wOut = equalPower ? MathF.Cos(x * MathF.PI * 0.5f) : 1f - x;
            loop[i] = render[i] * wIn + render[loopLength + i] * wOut;
        }
        return loop;
    }
}
