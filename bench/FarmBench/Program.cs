using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

// N KartServer rooms side by side, each its own process running AI-only races of 12 karts in real time
// (--simulate). After a warm-up, measures every room's CPU (user + system time of its process), its memory
// (resident and proportional set: the runtime's shared pages split among the rooms), and whether it kept
// its 50 Hz schedule (the tick-cost windows each server logs). Figures: README.md beside this file.
// Usage: dotnet run -c Release --project bench/FarmBench [-- --rooms 15,45,90 --karts 12 --warmup 20 --measure 30]
// Hold the farm to some cores with taskset; the servers inherit it.
var roomCounts = new List<int>();
int karts = 12;
double warmup = 20, measure = 30;
int driftRaces = 0;
const int StatsSeconds = 5;
string server = Path.Combine(AppContext.BaseDirectory, "KartServer.dll");
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : "";
    switch (args[i])
    {
        case "--rooms": roomCounts.AddRange(Next().Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))); break;
        case "--karts": karts = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 12); break;
        case "--warmup": warmup = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--measure": measure = Math.Max(2 * StatsSeconds, double.Parse(Next(), CultureInfo.InvariantCulture)); break;
        case "--server": server = Path.GetFullPath(Next()); break;
        case "--drift": driftRaces = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
        default: Console.WriteLine($"Ignoring {args[i]}"); break;
    }
}
if (roomCounts.Count == 0) roomCounts.AddRange([15, 45, 90]);
if (!OperatingSystem.IsLinux()) { Console.WriteLine("FarmBench reads /proc: Linux only."); return 1; }
if (driftRaces > 0) return Drift.Run(server, driftRaces, karts);

// The rooms' heartbeats go to a lobby address where nothing listens, not to a real lobby or a test's.
string data = Directory.CreateTempSubdirectory("farmbench-").FullName;
File.WriteAllText(Path.Combine(data, "hostIP.txt"), "127.0.0.1:9\n");
long pageSize = Environment.SystemPageSize;
const double ClockTicks = 100; // USER_HZ of /proc/PID/stat

Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"FarmBench: {Path.GetFileName(server)} rooms with {karts} AI karts each, real time at 50 Hz; {warmup:0} s warm-up, {measure:0} s measured; {Environment.ProcessorCount} cores visible, load average {LoadAverage()}"));
Console.WriteLine($"{"rooms",5} {"cores",6} {"cpu/room %",18} {"rss/room MiB",17} {"pss/room MiB",13} {"real time",10} {"ticks/s",13} {"median us",10} {"p99 us",13} {"overruns",9}");
Console.WriteLine($"{"",5} {"",6} {"mean (min-max)",18} {"mean (min-max)",17} {"mean",13} {"",10} {"min",13} {"median",10} {"worst",13} {"",9}");
foreach (int n in roomCounts)
{
    var rooms = new List<Room>();
    try
    {
        for (int r = 0; r < n; r++) rooms.Add(new Room(server, FreeUdpPort(), karts, data));
        Thread.Sleep(TimeSpan.FromSeconds(warmup));
        var dead = rooms.Where(r => r.process.HasExited).ToList();
        if (dead.Count > 0) { Console.WriteLine($"{n,5} {dead.Count} rooms exited during warm-up: {dead[0].Output()[^Math.Min(400, dead[0].Output().Length)..]}"); continue; }
        var cpu0 = rooms.Select(r => r.CpuTicks()).ToArray();
        var start = Stopwatch.GetTimestamp();
        foreach (var r in rooms) r.measureFrom = start;
        Thread.Sleep(TimeSpan.FromSeconds(measure));
        var cpu1 = rooms.Select(r => r.CpuTicks()).ToArray();
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        foreach (var r in rooms) r.measureTo = Stopwatch.GetTimestamp();
        var cpu = rooms.Select((r, k) => (cpu1[k] - cpu0[k]) / ClockTicks / seconds * 100).ToArray();
        var rss = rooms.Select(r => r.StatusKiB("VmRSS") / 1024.0).ToArray();
        var pss = rooms.Select(r => r.PssKiB() / 1024.0).ToArray();
        var windows = rooms.Select(r => r.MeasuredWindows()).ToArray();
        var rates = windows.Select(w => w.Sum(x => x.seconds) > 0 ? w.Sum(x => x.ticks) / w.Sum(x => x.seconds) : 0).ToArray();
        // Kept real time: over the measured stretch its ticks came at 50 a second (1 % slack for the window
        // edges). A tick longer than its interval (an overrun) is made up by the next ones coming early.
        int kept = rooms.Where((r, k) => windows[k].Count > 0 && rates[k] >= 49.5).Count();
        var medians = windows.SelectMany(w => w.Select(x => x.median)).DefaultIfEmpty(0).Order().ToArray();
        double worstP99 = windows.SelectMany(w => w.Select(x => x.p99)).DefaultIfEmpty(0).Max();
        long overruns = windows.Sum(w => w.Sum(x => x.overruns));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{n,5} {cpu.Sum() / 100,6:0.00} {cpu.Average(),6:0.00} ({cpu.Min():0.00}-{cpu.Max():0.00}) {rss.Average(),6:0.0} ({rss.Min():0}-{rss.Max():0}) {pss.Average(),13:0.0} {kept,5}/{n,-4} {rates.Min(),13:0.0} {medians[medians.Length / 2],10:0} {worstP99,13:0} {overruns,9}"));
    }
    finally
    {
        foreach (var r in rooms) r.Dispose();
    }
}
Directory.Delete(data, true);
return 0;

static int FreeUdpPort()
{
    using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
    return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
}

static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

/// <summary>One KartServer process and the tick-cost windows it logged, stamped with when they arrived.</summary>
sealed partial class Room : IDisposable
{
    public readonly Process process;
    public long measureFrom = long.MaxValue, measureTo = long.MaxValue;
    readonly List<string> lines = new();
    readonly List<(long at, Window window)> windows = new();

    public readonly record struct Window(long ticks, double seconds, double median, double p99, double max, long overruns);

    [GeneratedRegex(@"Tick cost: (\d+) ticks in ([\d.]+) s, median (\d+) µs, p99 (\d+) µs, max (\d+) µs, (\d+) overruns")]
    private static partial Regex WindowLine();

    public Room(string server, int port, int karts, string data)
    {
        // A KartServer.dll runs on the shared runtime; a server compiled ahead of time is a program of its own.
        bool managed = server.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(managed ? "dotnet" : server) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (managed) info.ArgumentList.Add(server);
        foreach (var a in new[] { port.ToString(CultureInfo.InvariantCulture), "--simulate", "--karts", karts.ToString(CultureInfo.InvariantCulture),
                     "--stats-seconds", "5", "--packaged-data-dir", data, "--data-dir", data })
            info.ArgumentList.Add(a);
        process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    void OnLine(string? line)
    {
        if (line == null) return;
        long at = Stopwatch.GetTimestamp();
        lock (lines)
        {
            if (lines.Count < 2000) lines.Add(line);
            var m = WindowLine().Match(line);
            if (m.Success)
            {
                double D(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
                windows.Add((at, new Window((long)D(1), D(2), D(3), D(4), D(5), (long)D(6))));
            }
        }
    }

    public string Output() { lock (lines) return string.Join("\n", lines); }

    /// <summary>The windows that began and ended inside the measured stretch.</summary>
    public List<Window> MeasuredWindows()
    {
        lock (lines)
            return windows.Where(w => w.at <= measureTo && w.at - (long)(w.window.seconds * Stopwatch.Frequency) >= measureFrom)
                .Select(w => w.window).ToList();
    }

    public long CpuTicks()
    {
        // Fields after the command name (which may hold spaces): utime and stime are the 14th and 15th.
        string stat = File.ReadAllText($"/proc/{process.Id}/stat");
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
    }

    public long StatusKiB(string key) => Field($"/proc/{process.Id}/status", key);
    public long PssKiB() => Field($"/proc/{process.Id}/smaps_rollup", "Pss");

    static long Field(string file, string key)
    {
        foreach (var line in File.ReadLines(file))
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
                return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return 0;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", process.Id.ToString(CultureInfo.InvariantCulture) } })!;
                kill.WaitForExit();
                if (!process.WaitForExit(10000)) process.Kill();
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
