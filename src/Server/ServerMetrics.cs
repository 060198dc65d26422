using KartEngine;
using KartEngine.Networking;
using KartGame;
using KartGame.Net;
using Prometheus;

namespace KartServer;

/// <summary>
/// The dedicated server's figures in Prometheus' text format on an HTTP port of its own: tick cost (median
/// and 99th percentile of the tick loop's latest window), ticks, overruns and schedule resets, human
/// players, bytes in and out, and refused messages by kind. Values are set on the world's thread once a
/// second; a scrape on the listener's thread only reads them.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    readonly CollectorRegistry registry = Metrics.NewCustomRegistry();
    readonly MetricServer server;
    readonly Gauge tickMedian, tickP99, players, connections;
    readonly Counter ticks, overruns, resets, bytesIn, bytesOut, refused;
    // Bytes of connections that are gone, and the last figures of those still here.
    long retiredIn, retiredOut;
    readonly Dictionary<int, (long sent, long received)> lastSeen = new();

    public int Port { get; }

    public ServerMetrics(string host, int port)
    {
        var f = Metrics.WithCustomRegistry(registry);
        tickMedian = f.CreateGauge("kartserver_tick_cost_median_microseconds", "Median time one tick took, latest window of the tick loop.");
        tickP99 = f.CreateGauge("kartserver_tick_cost_p99_microseconds", "99th percentile of the time one tick took, latest window.");
        ticks = f.CreateCounter("kartserver_ticks_total", "Ticks run.");
        overruns = f.CreateCounter("kartserver_tick_overruns_total", "Ticks that took longer than their interval.");
        resets = f.CreateCounter("kartserver_tick_schedule_resets_total", "Times the server fell behind its tick rate and dropped the backlog.");
        players = f.CreateGauge("kartserver_players", "Human players in the room.");
        connections = f.CreateGauge("kartserver_connections", "Connected peers (players and spectators).");
        bytesIn = f.CreateCounter("kartserver_received_bytes_total", "Bytes received from peers.");
        bytesOut = f.CreateCounter("kartserver_sent_bytes_total", "Bytes sent to peers.");
        refused = f.CreateCounter("kartserver_refused_messages_total", "Received messages dropped, by kind.",
            new CounterConfiguration { LabelNames = ["kind"] });
        foreach (var kind in Enum.GetValues<DropKind>()) refused.WithLabels(kind.ToString());
        Port = port;
        server = new MetricServer(host, port, "metrics/", registry);
        server.Start();
    }

    /// <summary>Refreshes every figure from the world and the tick loop's figures (world thread).</summary>
    public void Update(NetworkManager net, RacingGameController? race, TickStats.Snapshot tickFigures)
    {
        tickMedian.Set(tickFigures.medianMicroseconds);
        tickP99.Set(tickFigures.p99Microseconds);
        ticks.IncTo(tickFigures.ticks);
        overruns.IncTo(tickFigures.overruns);
        resets.IncTo(tickFigures.scheduleResets);
        players.Set(race != null && race.IsAlive() ? race.GetHumanPlayerCount() : 0);
        connections.Set(net.connections.Count);

        var (sent, received) = Traffic(net);
        bytesOut.IncTo(sent);
        bytesIn.IncTo(received);
        foreach (var kind in Enum.GetValues<DropKind>()) refused.WithLabels(kind.ToString()).IncTo(net.drops[kind]);
    }

    /// <summary>Bytes out and in since the server started, connections that left included.</summary>
    (long sent, long received) Traffic(NetworkManager net)
    {
        if (net.transport is LiteNetLibTransport udp)
        {
            var total = udp.TotalStatistics;
            return (total.BytesSent, total.BytesReceived);
        }
        // Other transports count per connection: keep the last figures of the ones that are gone.
        var present = new HashSet<int>();
        foreach (var id in net.connections.Keys)
        {
            if (net.transport?.GetStatistics(id) is not { } s) continue;
            present.Add(id);
            lastSeen[id] = (s.BytesSent, s.BytesReceived);
        }
        foreach (var id in lastSeen.Keys.Where(id => !present.Contains(id)).ToList())
        {
            retiredOut += lastSeen[id].sent;
            retiredIn += lastSeen[id].received;
            lastSeen.Remove(id);
        }
        long sent = retiredOut, received = retiredIn;
        foreach (var (s, r) in lastSeen.Values) { sent += s; received += r; }
        return (sent, received);
    }

    public void Dispose() => server.Dispose();
}
