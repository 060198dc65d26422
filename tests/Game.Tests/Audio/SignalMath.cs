namespace KartGame.Tests.Audio;

/// <summary>Measurements the audio tests make on rendered samples.</summary>
static class SignalMath
{
    public const int Rate = 22050;

    public static float[] Render(Func<int, float> next, int count)
    {
        var s = new float[count];
        for (int i = 0; i < count; i++) s[i] = next(i);
        return s;
    }

    public static float[] Sine(float hz, int count, float amplitude = 1f) =>
        Render(i => amplitude * MathF.Sin(MathF.Tau * hz * i / Rate), count);

    public static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return s.Length == 0 ? 0 : (float)Math.Sqrt(sum / s.Length);
    }

    public static float Mean(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v;
        return s.Length == 0 ? 0 : (float)(sum / s.Length);
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (var v in s) p = Math.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>Upward zero crossings per second.</summary>
    public static float CrossingRate(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) n++;
        return n * Rate / (float)s.Length;
    }

    /// <summary>Loudest RMS over windows of the given length.</summary>
    public static float LoudestWindowRms(ReadOnlySpan<float> s, int window)
    {
        float best = 0;
        for (int at = 0; at + window <= s.Length; at += window / 2) best = Math.Max(best, Rms(s.Slice(at, window)));
        return best;
    }

    /// <summary>The given quantile (0..1) of |s[i+1] − s[i]| inside the clip.</summary>
    public static float StepQuantile(ReadOnlySpan<float> s, double q)
    {
        var d = new float[s.Length - 1];
        for (int i = 0; i + 1 < s.Length; i++) d[i] = MathF.Abs(s[i + 1] - s[i]);
        Array.Sort(d);
        return d[(int)Math.Min(d.Length - 1, q * d.Length)];
    }

    /// <summary>Fundamental by normalised autocorrelation between the given pitch bounds.</summary>
    public static float EstimatePitch(ReadOnlySpan<float> s, float minHz, float maxHz)
    {
        int minLag = (int)(Rate / maxHz), maxLag = (int)(Rate / minHz);
        var r = new double[maxLag + 3];
        int bestLag = minLag;
        for (int lag = minLag; lag <= maxLag + 2; lag++)
        {
            double num = 0, e1 = 0, e2 = 0;
            for (int i = 0; i + lag < s.Length; i++)
            {
                num += s[i] * s[i + lag];
                e1 += s[i] * s[i];
                e2 += s[i + lag] * s[i + lag];
            }
            r[lag] = num / Math.Sqrt(e1 * e2 + 1e-12);
            if (lag <= maxLag && r[lag] > r[bestLag]) bestLag = lag;
        }
        // the best lag may be a multiple of the period: take the shortest whole fraction of it that
        // correlates nearly as well
        for (int k = 5; k >= 2; k--)
        {
            int c = (int)Math.Round(bestLag / (double)k);
            if (c - 2 < minLag) continue;
            int peak = c;
            for (int lag = c - 2; lag <= c + 2; lag++) if (r[lag] > r[peak]) peak = lag;
            if (r[peak] >= 0.95 * r[bestLag]) return Rate / (float)peak;
        }
        return Rate / (float)bestLag;
    }
}
