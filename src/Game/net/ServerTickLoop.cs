using System.Diagnostics;

namespace KartGame.Net;

/// <summary>
/// A fixed-rate loop for a headless world: ticks at <see cref="tickRate"/> per second against a monotonic
/// clock, sleeping until each tick is due (coarse sleep, then a short spin for the last stretch). A tick that
/// comes late is run at once with the real time that passed (the world caps what one tick may simulate); when
/// the loop falls far behind it drops the backlog instead of racing to catch up.
/// </summary>
public sealed class ServerTickLoop
{
    /// <summary>Ticks per second.</summary>
    public readonly double tickRate;
    /// <summary>Behind by more than this many ticks, the schedule restarts from now.</summary>
    public int maxBacklogTicks = 5;
    /// <summary>Below this much time left the loop spins instead of sleeping (sleeps overshoot by about a millisecond).</summary>
    public double spinSeconds = 0.0015;

    readonly Func<double> now;
    readonly Action<double> sleep;

    public long ticks { get; private set; }
    /// <summary>Times the schedule was reset because ticks took too long.</summary>
    public long overruns { get; private set; }

    /// <param name="now">Monotonic seconds (a stopwatch by default).</param>
    /// <param name="sleep">Sleeps about that many seconds (Thread.Sleep by default).</param>
    public ServerTickLoop(double tickRate, Func<double>? now = null, Action<double>? sleep = null)
    {
        if (!(tickRate > 0) || double.IsInfinity(tickRate)) throw new ArgumentOutOfRangeException(nameof(tickRate));
        this.tickRate = tickRate;
        if (now == null)
        {
            var watch = Stopwatch.StartNew();
            now = () => watch.Elapsed.TotalSeconds;
        }
        this.now = now;
        this.sleep = sleep ?? (s => Thread.Sleep(TimeSpan.FromSeconds(s)));
    }

    public double interval => 1.0 / tickRate;

    /// <summary>Runs <paramref name="tick"/> (given the real seconds since the previous tick) until it returns false or the token is cancelled.</summary>
    public void Run(Func<double, bool> tick, CancellationToken cancel)
    {
        double last = now();
        double due = last + interval;
        while (!cancel.IsCancellationRequested)
        {
            WaitUntil(due, cancel);
            if (cancel.IsCancellationRequested) break;
            double t = now();
            double elapsed = t - last;
            last = t;
            ticks++;
            if (!tick(elapsed)) break;
            due += interval;
            if (now() - due > maxBacklogTicks * interval)
            {
                overruns++;
                due = now() + interval;
            }
        }
    }

    void WaitUntil(double due, CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            double left = due - now();
            if (left <= 0) return;
            if (left > spinSeconds) sleep(left - spinSeconds);
            else Thread.SpinWait(20);
        }
    }
}
