using System.Diagnostics;
using Prometheus;

namespace KartLobby;

/// <summary>
/// The lobby's figures in Prometheus' text format at /metrics: requests by route and status, their
/// latency, logins, heartbeats, and rooms and players by state. One registry per lobby, so several lobbies
/// in one process (tests) keep their own counts.
/// </summary>
public sealed class LobbyMetrics
{
    public const string ContentType = "text/plain; version=0.0.4; charset=utf-8";

    readonly CollectorRegistry registry = Metrics.NewCustomRegistry();
    readonly Counter requests;
    readonly Histogram latency;
    readonly Counter logins;
    readonly Counter heartbeats;
    readonly Gauge rooms;
    readonly Gauge players;

    public LobbyMetrics()
    {
        var f = Metrics.WithCustomRegistry(registry);
        requests = f.CreateCounter("kartlobby_http_requests_total", "HTTP requests answered, by route and status code.",
            new CounterConfiguration { LabelNames = ["route", "status"] });
        latency = f.CreateHistogram("kartlobby_http_request_duration_seconds", "Time to answer an HTTP request, by route.",
            new HistogramConfiguration { LabelNames = ["route"], Buckets = Histogram.ExponentialBuckets(0.0005, 2, 14) });
        logins = f.CreateCounter("kartlobby_logins_total", "Player logins asked for, by whether the account was found.",
            new CounterConfiguration { LabelNames = ["result"] });
        heartbeats = f.CreateCounter("kartlobby_heartbeats_total", "Game server heartbeats, by result (accepted, refused, bad).",
            new CounterConfiguration { LabelNames = ["result"] });
        rooms = f.CreateGauge("kartlobby_rooms", "Rooms listed, by state (idle, racing).",
            new GaugeConfiguration { LabelNames = ["state"] });
        players = f.CreateGauge("kartlobby_players", "Human players in listed rooms, by the room's state.",
            new GaugeConfiguration { LabelNames = ["state"] });
        // Every series exists from the start, so a scrape sees zeros rather than nothing.
        foreach (var r in new[] { "found", "unknown" }) logins.WithLabels(r);
        foreach (var r in new[] { "accepted", "refused", "bad" }) heartbeats.WithLabels(r);
        Rooms([]);
    }

    public void Login(bool found) => logins.WithLabels(found ? "found" : "unknown").Inc();

    public void Heartbeat(string result) => heartbeats.WithLabels(result).Inc();

    public void Rooms(IReadOnlyCollection<Room> list)
    {
        rooms.WithLabels("idle").Set(list.Count(r => !r.Racing));
        rooms.WithLabels("racing").Set(list.Count(r => r.Racing));
        players.WithLabels("idle").Set(list.Where(r => !r.Racing).Sum(r => r.Players));
        players.WithLabels("racing").Set(list.Where(r => r.Racing).Sum(r => r.Players));
    }

    /// <summary>Middleware: counts and times every request under its route's pattern ("other" for unknown paths).</summary>
    public async Task Measure(HttpContext context, RequestDelegate next)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            // The pattern, not the raw path: a client cannot make new series by asking for made-up paths.
            string route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "other";
            requests.WithLabels(route, context.Response.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture)).Inc();
            latency.WithLabels(route).Observe(Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
    }

    /// <summary>GET /metrics: the room figures are read from the store at the scrape.</summary>
    public async Task Serve(HttpContext context, RoomRegistry registry)
    {
        Rooms(registry.Current());
        context.Response.ContentType = ContentType;
        await this.registry.CollectAndExportAsTextAsync(context.Response.Body, context.RequestAborted);
    }
}
