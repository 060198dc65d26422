using System.Diagnostics;
using System.Runtime.InteropServices;

namespace KartGame.Net;

/// <summary>
/// A fixed-rate loop for a headless world: ticks at <see cref="tickRate"/> per second against a monotonic
/// clock, sleeping until each tick is due (a precise sleep to just before, then a spin of at most
/// <see cref="spinSeconds"/>). A tick that comes late is run at once with the real time that passed (the world
/// caps what one tick may simulate); when the loop falls far behind it drops the backlog instead of racing to
/// catch up. Every tick's cost goes into <see cref="stats"/>; every <see cref="reportSeconds"/> the window's
/// figures are handed to <see cref="report"/>.
/// </summary>
public sealed class ServerTickLoop
{
    /// <summary>Ticks per second.</summary>
    public readonly double tickRate;
    /// <summary>Behind by more than this many ticks, the schedule restarts from now.</summary>
    public int maxBacklogTicks = 5;
    /// <summary>Below this much time left the loop spins instead of sleeping (what a sleep may overshoot by).</summary>
    public double spinSeconds = PreciseSleep.IsPrecise ? 0.00005 : 0.0015;
    /// <summary>Seconds between two calls of <see cref="report"/>.</summary>
    public double reportSeconds = 60;
    /// <summary>Called on the loop's thread with the figures of the window that just closed.</summary>
    public Action<TickStats.Summary>? report;

    public readonly TickStats stats;

    readonly Func<double> now;
    readonly Action<double> sleep;

    /// <summary>Ticks started (the one running counts).</summary>
    public long ticks { get; private set; }
    /// <summary>Ticks that took longer than their interval.</summary>
    public long overruns => stats.overrunCount;
    /// <summary>Times the loop fell so far behind that it dropped the backlog and restarted its schedule.</summary>
    public long scheduleResets => stats.scheduleResetCount;

    /// <param name="now">Monotonic seconds (a stopwatch by default).</param>
    /// <param name="sleep">Sleeps about that many seconds (<see cref="PreciseSleep.Sleep"/> by default).</param>
    public ServerTickLoop(double tickRate, Func<double>? now = null, Action<double>? sleep = null)
    {
        if (!(tickRate > 0) || double.IsInfinity(tickRate)) throw new ArgumentOutOfRangeException(nameof(tickRate));
        this.tickRate = tickRate;
        if (now == null)
        {
            long start = Stopwatch.GetTimestamp();
            now = () => Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        this.now = now;
        stats = new TickStats(1e6 / tickRate, now);
        this.sleep = sleep ?? PreciseSleep.Sleep;
    }

    public double interval => 1.0 / tickRate;

    /// <summary>Runs <paramref name="tick"/> (given the real seconds since the previous tick) until it returns false or the token is cancelled.</summary>
    public void Run(Func<double, bool> tick, CancellationToken cancel)
    {
        PreciseSleep.TightenTimerSlack();
        double last = now();
        double due = last + interval;
        double nextReport = last + reportSeconds;
        while (!cancel.IsCancellationRequested)
        {
            WaitUntil(due, cancel);
            if (cancel.IsCancellationRequested) break;
            double t = now();
            double elapsed = t - last;
            last = t;
            ticks++;
            bool more = tick(elapsed);
            double end = now();
            stats.Record((end - t) * 1e6);
            if (end >= nextReport)
            {
                var window = stats.CloseWindow();
                report?.Invoke(window);
                nextReport = end + reportSeconds;
            }
            if (!more) break;
            due += interval;
            if (end - due > maxBacklogTicks * interval)
            {
                stats.RecordScheduleReset();
                due = end + interval;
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

/// <summary>
/// Sleeps for a fraction of a millisecond where the system allows it: Thread.Sleep counts whole milliseconds,
/// so a loop on it either wakes up to a millisecond early and spins, or late. On Linux and macOS nanosleep
/// wakes within about 50-100 µs of the time asked; on Linux within about 30 µs once the thread's timer
/// slack (how late the kernel may fire its timers to group them) is cut from 50 µs to 1 µs.
/// </summary>
public static class PreciseSleep
{
    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long seconds; public long nanoseconds; }

    [DllImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
    static extern int nanosleep(ref Timespec request, IntPtr remaining);

    [DllImport("libc", EntryPoint = "prctl", SetLastError = true)]
    static extern int prctl(int option, ulong arg2, ulong arg3, ulong arg4, ulong arg5);

    const int SetTimerSlack = 29;   // PR_SET_TIMERSLACK

    /// <summary>On Linux, lets the kernel fire the calling thread's timers at most 1 µs late. Nothing elsewhere.</summary>
    public static void TightenTimerSlack()
    {
        if (!OperatingSystem.IsLinux() || !IsPrecise) return;
        try { prctl(SetTimerSlack, 1000, 0, 0, 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>True where <see cref="Sleep"/> is finer than a millisecond.</summary>
    public static readonly bool IsPrecise =
        (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) && Environment.Is64BitProcess && Probe();

    static bool Probe()
    {
        try { var ts = new Timespec(); return nanosleep(ref ts, IntPtr.Zero) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public static void Sleep(double seconds)
    {
        if (!(seconds > 0)) return;
        if (!IsPrecise) { Thread.Sleep(TimeSpan.FromSeconds(seconds)); return; }
        long ns = (long)(seconds * 1e9);
        var ts = new Timespec { seconds = ns / 1_000_000_000, nanoseconds = ns % 1_000_000_000 };
        // An interrupted sleep (a signal) returns early; the caller's loop sleeps again for what is left.
        nanosleep(ref ts, IntPtr.Zero);
    }
}
