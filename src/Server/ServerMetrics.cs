using KartEngine;
using KartEngine.Networking;
using KartGame;
using Prometheus;

namespace KartServer;

/// <summary>
/// The dedicated server's figures in Prometheus' text format on an HTTP port of its own: tick cost
/// (median and 99th percentile over the last ten seconds of ticks), overruns, ticks, human players, bytes in
/// and out, and refused messages by kind. Values are set on the world's thread once a second; a scrape on
/// the listener's thread only reads them.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    const int Window = 500;

    readonly CollectorRegistry registry = Metrics.NewCustomRegistry();
    readonly MetricServer server;
    readonly Gauge tickMedian, tickP99, players, connections;
    readonly Counter ticks, overruns, bytesIn, bytesOut, refused;
    readonly double[] costs = new double[Window];
    readonly double[] sorted = new double[Window];
    int count, next;
    // Bytes of connections that are gone, and the last figures of those still here.
    long retiredIn, retiredOut;
    readonly Dictionary<int, (long sent, long received)> lastSeen = new();

    public int Port { get; }

    public ServerMetrics(string host, int port)
    {
        var f = Metrics.WithCustomRegistry(registry);
        tickMedian = f.CreateGauge("kartserver_tick_cost_median_microseconds", "Median time one tick took, last 500 ticks.");
        tickP99 = f.CreateGauge("kartserver_tick_cost_p99_microseconds", "99th percentile of the time one tick took, last 500 ticks.");
        ticks = f.CreateCounter("kartserver_ticks_total", "Ticks run.");
        overruns = f.CreateCounter("kartserver_tick_overruns_total", "Times the server fell behind its tick rate and dropped the backlog.");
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

    /// <summary>One tick's cost in seconds (world thread).</summary>
    public void RecordTick(double seconds)
    {
        costs[next] = seconds * 1e6;
        next = (next + 1) % Window;
        if (count < Window) count++;
        ticks.Inc();
    }

    /// <summary>Refreshes everything but the tick count from the world (world thread).</summary>
    public void Update(NetworkManager net, RacingGameController? race, long loopOverruns)
    {
        if (count > 0)
        {
            Array.Copy(costs, sorted, count);
            Array.Sort(sorted, 0, count);
            tickMedian.Set(sorted[(count - 1) / 2]);
            tickP99.Set(sorted[Math.Min(count - 1, (int)Math.Ceiling(count * 0.99) - 1)]);
        }
        overruns.IncTo(loopOverruns);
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
