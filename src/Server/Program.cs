using System.Runtime.InteropServices;
using KartEngine;
using KartGame.Net;
using KartServer;

// The dedicated server: a headless world running the room scene as a server on the port of the first
// argument, ticked at a fixed rate until Ctrl+C or SIGTERM.
var bootLog = new Log();
var command = ServerCommandLine.Parse(args, bootLog);
if (command.help)
{
    Console.WriteLine(ServerCommandLine.Usage);
    return 0;
}
var common = AppCommandLine.Parse(command.rest, bootLog);

var server = new DedicatedServer(new DedicatedServerOptions
{
    positional = common.positional,
    simulate = command.simulate,
    simulateKarts = command.karts,
    races = command.races,
    maxPlayers = command.maxPlayers,
    keepReplays = command.keepReplays,
    map = command.map,
    seed = command.seed,
    lobby = command.LobbyLink(bootLog),
});
var world = server.world;
world.Log.WriteToConsole = true;
AppSettings.For(world).Apply(common);

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });

ServerMetrics? metrics = null;
if (command.metricsPort is { } metricsPort)
{
    try
    {
        metrics = new ServerMetrics(command.metricsHost, metricsPort);
        world.Log.Info($"Metrics at http://{command.metricsHost}:{metricsPort}/metrics");
    }
    catch (Exception e) when (e is System.Net.HttpListenerException or InvalidOperationException)
    {
        world.Log.Warning($"No metrics endpoint on {command.metricsHost}:{metricsPort}: {e.Message}");
    }
}

server.Start();
using var trim = new MemoryTrim(world);
float step = world.Clock.fixedDeltaTime;
var net = KartEngine.Networking.NetworkManager.Get(world);
double nextMetricsAt = 0;
ServerTickLoop? loop = null;
// The fixed-rate loop times its own ticks; a fast run is timed here, for the metrics.
TickStats? fastStats = command.fast && metrics != null ? new TickStats(1e6 * step) : null;
// One tick, with the metrics refreshed once a second of real time.
bool TimedTick(float seconds)
{
    long started = System.Diagnostics.Stopwatch.GetTimestamp();
    bool more = server.Tick(seconds);
    trim.AfterTick();
    if (metrics == null) return more;
    fastStats?.Record(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMicroseconds);
    double now = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
    if (now >= nextMetricsAt && (loop?.stats ?? fastStats) is { } stats)
    {
        nextMetricsAt = now + 1;
        fastStats?.CloseWindow();
        metrics.Update(net, server.controller, stats.Read());
    }
    return more;
}
try
{
    if (command.fast)
    {
        // Simulated time as fast as the machine allows: one physics step per tick.
        while (!stop.IsCancellationRequested && TimedTick(step)) { }
    }
    else
    {
        loop = new ServerTickLoop(command.tickRate)
        {
            reportSeconds = command.statsSeconds,
            report = window => world.Log.Info($"Tick cost: {window}."),
        };
        // The tick figures for whoever reports on the server (its log, a metrics endpoint).
        world.SetService(loop.stats);
        // Scaled time as K frames of the real frame time, not one long frame: the AI drivers and the
        // physics cap per frame behave as they do in real time.
        int frames = command.timeScale;
        loop.Run(elapsed =>
        {
            for (int i = 0; i < frames; i++)
                if (!TimedTick((float)elapsed)) return false;
            return true;
        }, stop.Token);
        var last = loop.stats.CloseWindow();
        var all = loop.stats.Read();
        if (last.ticks > 0) world.Log.Info($"Tick cost: {last}.");
        world.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Tick cost in all: {all.ticks} ticks, mean {all.meanMicroseconds:0} µs, {all.overruns} overruns, {all.scheduleResets} schedule resets."));
        if (all.scheduleResets > 0) world.Log.Warning($"{all.scheduleResets} times the server fell behind its tick rate.");
    }
}
finally
{
    world.Log.Info(stop.IsCancellationRequested ? "Stopping: signal received." : "Stopping: done.");
    metrics?.Dispose();
    server.Dispose();
}
return 0;
