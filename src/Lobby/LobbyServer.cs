using System.Globalization;
using System.Net;
using Microsoft.Extensions.Primitives;

namespace KartLobby;

/// <summary>
/// The lobby's three GET endpoints. Answers are plain text except the room list; a query value that
/// is missing, repeated, not a number or out of range gets an ordinary answer, never a server error.
/// </summary>
public static class LobbyServer
{
    const string TextType = "text/plain; charset=utf-8";
    const int MaxPlayers = 1000;

    /// <summary>
    /// Builds the lobby on <paramref name="settings"/>. <paramref name="time"/> drives heartbeat
    /// expiry; <paramref name="configure"/> lets a caller adjust the builder (a test server, logging).
    /// </summary>
    public static WebApplication Build(LobbySettings settings, TimeProvider? time = null,
        Action<WebApplicationBuilder>? configure = null)
    {
        var store = new AccountStore(settings.DatabasePath);
        store.EnsureCreated();

        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(settings.Url);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(new RoomRegistry(time ?? TimeProvider.System, settings.HeartbeatTimeout));
        LiveEndpoints.AddServices(builder, settings, time ?? TimeProvider.System);
        configure?.Invoke(builder);

        var app = builder.Build();
        app.MapGet("/PlayerLogin", PlayerLogin);
        app.MapGet("/RoomStatus", RoomStatus);
        app.MapGet("/update", Heartbeat);
        LiveEndpoints.Map(app);
        return app;
    }

    /// <summary>The account's name, or "No results found" for an id that is unknown or not an id.</summary>
    static IResult PlayerLogin(HttpContext context, AccountStore store)
    {
        string answer = AccountName.NoResults;
        if (Single(context.Request.Query["id"]) is { } text && AccountId.TryParse(text, out int id)
            && store.FindName(id) is { } name)
            answer = AccountName.ForAnswer(name);
        return Results.Text(answer, TextType);
    }

    /// <summary>
    /// One property per room, keyed by its port: [game port, human players, racing 0 or 1]. The
    /// game reads only the arrays.
    /// </summary>
    static IResult RoomStatus(RoomRegistry registry)
    {
        var body = new Dictionary<string, int[]>();
        foreach (var room in registry.Current())
            body[room.Port.ToString(CultureInfo.InvariantCulture)] = [room.Port, room.Players, room.Racing ? 1 : 0];
        return Results.Json(body);
    }

    static IResult Heartbeat(HttpContext context, LobbySettings settings, RoomRegistry registry, ILoggerFactory logs)
    {
        var log = logs.CreateLogger("KartLobby.Heartbeat");
        IPAddress? from = context.Connection.RemoteIpAddress;
        if (RefuseReport(context, settings, logs) is { } refused) return refused;

        var query = context.Request.Query;
        if (!TryReadInt(query["port"], 1, ushort.MaxValue, out int port))
            return BadHeartbeat("port must be a whole number from 1 to 65535");
        if (!TryReadInt(query["players"], 0, MaxPlayers, out int players))
            return BadHeartbeat($"players must be a whole number from 0 to {MaxPlayers}");
        bool racing;
        switch (Single(query["racing"]))
        {
            case "0": racing = false; break;
            case "1": racing = true; break;
            default: return BadHeartbeat("racing must be 0 or 1");
        }

        if (registry.Report(new Room(port, players, racing)))
            log.LogInformation("Game server on port {Port} reported from {Address}", port, from);
        return Results.Text("OK", TextType);
    }

    /// <summary>
    /// What a game server sends (heartbeats, race reports, replays) is taken only from the senders allowed to
    /// report servers; null when this one is, else the answer that refuses it.
    /// </summary>
    internal static IResult? RefuseReport(HttpContext context, LobbySettings settings, ILoggerFactory logs)
    {
        IPAddress? from = context.Connection.RemoteIpAddress;
        if (settings.AllowRemoteHeartbeats || IsLoopback(from)) return null;
        logs.CreateLogger("KartLobby.Heartbeat").LogWarning("Refused a heartbeat from {Address}: only this machine may report servers", from);
        return Results.Text("Heartbeats are accepted from this machine only.", TextType, statusCode: StatusCodes.Status403Forbidden);
    }

    static IResult BadHeartbeat(string why) =>
        Results.Text($"Bad heartbeat: {why}.", TextType, statusCode: StatusCodes.Status400BadRequest);

    /// <summary>Null for a missing or repeated query value.</summary>
    static string? Single(StringValues values) => values.Count == 1 ? values[0] : null;

    static bool TryReadInt(StringValues values, int min, int max, out int value)
    {
        value = 0;
        string? text = Single(values);
        if (text is null || text.Length is 0 or > 10 || !text.All(char.IsAsciiDigit))
            return false;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value)
            && value >= min && value <= max;
    }

    /// <summary>The connection's own address; forwarding headers are not consulted, since anyone can write them.</summary>
    internal static bool IsLoopback(IPAddress? address)
    {
        if (address is null)
            return false;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        return IPAddress.IsLoopback(address);
    }
}
