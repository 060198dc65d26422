/*
 * Carries race data from the game servers to the browsers that watch. AddServices runs while the
 * host is being built and Map once it exists, because the handlers take the shared LiveFeed and
 * ReplayStore from the container. Report hands each body to the feed, which queues events that
 * every open Stream call drains to its own viewer; Offer stores a replay and then announces it the
 * same way. RoomsTicker works beside the requests and builds its room keys as Report does, which
 * is how a stored race is matched to a listed room.
 */
using System.Globalization;
using Microsoft.Extensions.Primitives;

namespace KartLobby;

/// <summary>
/// The live page and what feeds it: the page itself (static files), the viewers' event stream, the servers'
/// race reports and replay offers (accepted from the same senders as heartbeats), and the replay list and
/// downloads.
/// </summary>
public static class LiveEndpoints
{
    const string TextType = "text/plain; charset=utf-8";
    /// <summary>
    /// Counted afresh from each wake-up in Stream, so the comment goes out only after 15 seconds
    /// without an event.
    /// </summary>
    static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);

    public static void AddServices(WebApplicationBuilder builder, LobbySettings settings, TimeProvider time)
    {
        builder.Services.AddSingleton(new LiveFeed(time));
        // A configured folder wins. Otherwise /data/lobby.db gives /data/replays, and a bare
        // lobby.db has an empty directory part, which gives replays under the working directory.
        string folder = settings.ReplaysDirectory ?? Path.Combine(Path.GetDirectoryName(settings.DatabasePath) ?? ".", "replays");
        builder.Services.AddSingleton(new ReplayStore(folder));
        builder.Services.AddHostedService<RoomsTicker>();
    }

    public static void Map(WebApplication app)
    {
        // Must come before UseStaticFiles: it only rewrites a folder request to its default page,
        // which the static file middleware then sends.
        app.UseDefaultFiles();
        app.UseStaticFiles();
        app.MapPost("/race", Report);
        app.MapGet("/live", Stream);
        app.MapPost("/replays", Offer);
        app.MapGet("/replays", (ReplayStore store) => Results.Json(store.List()));
        app.MapGet("/replays/{file}", Download);
    }

    /// <summary>
    /// The sender, port and address are checked before the body is read, so a refused request costs
    /// no buffering.
    /// </summary>
    static async Task<IResult> Report(HttpContext context, LobbySettings settings, LiveFeed feed, ILoggerFactory logs)
    {
        if (LobbyServer.RefuseReport(context, settings, logs) is { } refused) return refused;
        if (!TryPort(context.Request.Query["port"], out int port)) return Bad("port must be a whole number from 1 to 65535");
        if (LobbyServer.ReportedAddress(context) is not { } address) return Bad("address must be one host name or IP address");
        var body = await ReadBody(context, KartFormats.LiveRaceFormat.MaxBodyBytes);
        if (body == null) return Bad("the body is too large");
        return feed.Accept(LobbyServer.RoomKey(address, port), body, out var error) ? Results.Text("OK", TextType) : Bad(error);
    }

    static async Task<IResult> Offer(HttpContext context, LobbySettings settings, ReplayStore store, LiveFeed feed, ILoggerFactory logs)
    {
        if (LobbyServer.RefuseReport(context, settings, logs) is { } refused) return refused;
        if (!TryPort(context.Request.Query["port"], out int port)) return Bad("port must be a whole number from 1 to 65535");
        if (LobbyServer.ReportedAddress(context) is not { } address) return Bad("address must be one host name or IP address");
        var body = await ReadBody(context, ReplayStore.MaxFileBytes);
        if (body == null) return Bad("the file is too large");
        var name = context.Request.Query["name"];
        // A missing or repeated name reaches the store as null, and the store decides what to do
        // with it.
        if (!store.Add(address, port, name.Count == 1 ? name[0] : null, body, out var error)) return Bad(error);
        // Sent only after the file is stored. The event carries no list, so a page has to ask GET
        // /replays for the new one.
        feed.PublishReplays();
        return Results.Text("OK", TextType);
    }

    static IResult Download(string file, ReplayStore store) =>
        store.PathOf(file) is { } path
            ? Results.File(path, "application/octet-stream", file)
            : Results.Text("No such replay.", TextType, statusCode: StatusCodes.Status404NotFound);

    /// <summary>Server-Sent Events: every race as it stands, then each change, with a comment now and then to keep proxies open.</summary>
    static async Task Stream(HttpContext context, LiveFeed feed)
    {
        context.Response.Headers.ContentType = "text/event-stream";
        context.Response.Headers.CacheControl = "no-cache";
        // Asks a reverse proxy that knows this header to pass events on at once instead of
        // collecting them.
        context.Response.Headers["X-Accel-Buffering"] = "no";
        var (id, events) = feed.Subscribe();
        var token = context.RequestAborted;
        try
        {
            // Sets the browser's reconnect delay to 1000 ms; the flush delivers the headers before
            // any event exists.
            await context.Response.WriteAsync("retry: 1000\n\n", token);
            await context.Response.Body.FlushAsync(token);
            while (!token.IsCancellationRequested)
            {
                // Ends the wait on either a departed client or the timeout. Only the client
                // cancels token itself, which is how the catch filter below tells them apart.
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(token);
                wait.CancelAfter(KeepAlive);
                bool more;
                try { more = await events.WaitToReadAsync(wait.Token); }
                catch (OperationCanceledException) when (!token.IsCancellationRequested)
                {
                    await context.Response.WriteAsync(": keep-alive\n\n", token);
                    await context.Response.Body.FlushAsync(token);
                    continue;
                }
                // False means the channel was completed and drained, so no further event can come.
                if (!more) break;
                while (events.TryRead(out var text)) await context.Response.WriteAsync(text, token);
                // One flush covers everything that was queued, rather than one per event.
                await context.Response.Body.FlushAsync(token);
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        finally { feed.Unsubscribe(id); }
    }

    /// <summary>
    /// Null means over the limit, while an empty body gives an empty array. A body of exactly max
    /// bytes is accepted.
    /// </summary>
    static async Task<byte[]?> ReadBody(HttpContext context, int max)
    {
        if (context.Request.ContentLength is long declared && declared > max) return null;
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            // A chunked request declares no length, so the bytes are counted here too, before the
            // write, and the buffer never grows past max.
            if (buffer.Length + n > max) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Wants exactly one value of one to five digits: "00080" gives 80, while "99999" parses but
    /// fails the range check. Use port only when the result is true.
    /// </summary>
    static bool TryPort(StringValues values, out int port)
    {
        port = 0;
        return values.Count == 1 && values[0] is { Length: > 0 and <= 5 } text && text.All(char.IsAsciiDigit)
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 1 and <= ushort.MaxValue;
    }

    static IResult Bad(string why) => Results.Text($"Refused: {why}.", TextType, statusCode: StatusCodes.Status400BadRequest);

    /// <summary>Once a second: the room list to the viewers, and races of rooms that left it forgotten.</summary>
    sealed class RoomsTicker(RoomRegistry registry, LiveFeed feed) : BackgroundService
    {
        protected override async Task ExecuteAsync(CancellationToken stop)
        {
            using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
            try
            {
                while (await timer.WaitForNextTickAsync(stop))
                {
                    var rooms = registry.Current();
                    // Runs even with nobody watching, since kept races would otherwise pile up and
                    // be replayed to the next viewer.
                    feed.Retain(rooms.Select(r => LobbyServer.RoomKey(r.Address, r.Port)).ToHashSet(StringComparer.Ordinal));
                    // Skips the serializing when no one would receive it; a new viewer gets the
                    // room list at the next tick.
                    if (feed.ViewerCount > 0) feed.PublishRooms(rooms);
                }
            }
            catch (OperationCanceledException) { }
        }
    }
}
