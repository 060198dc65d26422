namespace KartGame.Net;

/// <summary>
/// What a fixed-rate loop's ticks cost: every tick's duration is recorded; <see cref="Read"/> gives the median
/// and 99th percentile of the current window and totals since the start. The loop's thread records, any
/// thread may read (a metrics endpoint does), so both take a lock; at 50 ticks a second it is never contended
/// for long.
/// </summary>
public sealed class TickStats
{
    /// <summary>A tick longer than this (its interval) is an overrun.</summary>
    public readonly double budgetMicroseconds;

    readonly object gate = new();
    readonly Func<double> clock;
    double windowStart;
    // The window's tick costs in microseconds; a minute at 60 Hz fits without growing.
    double[] window = new double[4096];
    int windowCount;
    double windowMax;
    long windowOverruns;
    long ticks, overruns, scheduleResets;
    double totalMicroseconds;
    Summary lastWindow;

    /// <param name="clock">Monotonic seconds, for how long a window lasted (a stopwatch by default).</param>
    public TickStats(double budgetMicroseconds, Func<double>? clock = null)
    {
        if (!(budgetMicroseconds > 0)) throw new ArgumentOutOfRangeException(nameof(budgetMicroseconds));
        this.budgetMicroseconds = budgetMicroseconds;
        if (clock == null)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            clock = () => System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        this.clock = clock;
        windowStart = clock();
    }

    /// <summary>Figures of a stretch of ticks.</summary>
    /// <param name="seconds">Wall seconds the stretch lasted.</param>
    public readonly record struct Summary(long ticks, double seconds, double medianMicroseconds, double p99Microseconds, double maxMicroseconds, long overruns)
    {
        public double ticksPerSecond => seconds > 0 ? ticks / seconds : 0;
        public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{ticks} ticks in {seconds:0.0} s, median {medianMicroseconds:0} µs, p99 {p99Microseconds:0} µs, max {maxMicroseconds:0} µs, {overruns} overruns");
    }

    /// <summary>The figures at one moment.</summary>
    public readonly record struct Snapshot(
        long ticks, long overruns, long scheduleResets, double meanMicroseconds,
        Summary currentWindow, Summary lastWindow)
    {
        /// <summary>The last complete window, or the current one before the first window closes.</summary>
        public Summary latest => lastWindow.ticks > 0 ? lastWindow : currentWindow;
        public double medianMicroseconds => latest.medianMicroseconds;
        public double p99Microseconds => latest.p99Microseconds;
    }

    public void Record(double microseconds)
    {
        lock (gate)
        {
            if (windowCount == window.Length) Array.Resize(ref window, window.Length * 2);
            window[windowCount++] = microseconds;
            if (microseconds > windowMax) windowMax = microseconds;
            ticks++;
            totalMicroseconds += microseconds;
            if (microseconds > budgetMicroseconds) { overruns++; windowOverruns++; }
        }
    }

    /// <summary>The loop gave up catching up and restarted its schedule from now.</summary>
    public void RecordScheduleReset()
    {
        lock (gate) scheduleResets++;
    }

    public long tickCount { get { lock (gate) return ticks; } }
    public long overrunCount { get { lock (gate) return overruns; } }
    public long scheduleResetCount { get { lock (gate) return scheduleResets; } }

    public Snapshot Read()
    {
        lock (gate)
            return new Snapshot(ticks, overruns, scheduleResets, ticks > 0 ? totalMicroseconds / ticks : 0, Summarise(), lastWindow);
    }

    /// <summary>Closes the current window (its figures become <see cref="Snapshot.lastWindow"/>) and returns them.</summary>
    public Summary CloseWindow()
    {
        lock (gate)
        {
            lastWindow = Summarise();
            windowStart = clock();
            windowCount = 0;
            windowMax = 0;
            windowOverruns = 0;
            return lastWindow;
        }
    }

    Summary Summarise()
    {
        double seconds = clock() - windowStart;
        if (windowCount == 0) return new Summary(0, seconds, 0, 0, 0, 0);
        var sorted = window.AsSpan(0, windowCount).ToArray();
        Array.Sort(sorted);
        return new Summary(windowCount, seconds, Percentile(sorted, 0.5), Percentile(sorted, 0.99), windowMax, windowOverruns);
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    static double Percentile(double[] sorted, double p)
    {
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
