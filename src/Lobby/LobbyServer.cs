using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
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
        Action<WebApplicationBuilder>? configure = null, ILobbyStore? store = null)
    {
        store ??= LobbyStore.For(settings);
        store.EnsureCreated();
        var metrics = new LobbyMetrics();

        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(settings.Url);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(metrics);
        builder.Services.AddSingleton(new RoomRegistry(time ?? TimeProvider.System, settings.HeartbeatTimeout, store));
        LiveEndpoints.AddServices(builder, settings, time ?? TimeProvider.System);
        configure?.Invoke(builder);

        var app = builder.Build();
        app.Use(metrics.Measure);
        app.MapGet("/PlayerLogin", PlayerLogin);
        app.MapGet("/RoomStatus", RoomStatus);
        app.MapGet("/update", Heartbeat);
        app.MapGet("/metrics", metrics.Serve);
        LiveEndpoints.Map(app);
        return app;
    }

    /// <summary>The account's name, or "No results found" for an id that is unknown or not an id.</summary>
    static IResult PlayerLogin(HttpContext context, ILobbyStore store, LobbyMetrics metrics)
    {
        string answer = AccountName.NoResults;
        if (Single(context.Request.Query["id"]) is { } text && AccountId.TryParse(text, out int id)
            && store.FindName(id) is { } name)
            answer = AccountName.ForAnswer(name);
        metrics.Login(answer != AccountName.NoResults);
        return Results.Text(answer, TextType);
    }

    /// <summary>
    /// One property per room: [game port, human players, racing 0 or 1], and the address players reach the
    /// server at as element [3] when it has one. A room of this machine is keyed by its port, as before;
    /// one elsewhere by "address:port". The game reads only the arrays.
    /// </summary>
    static IResult RoomStatus(RoomRegistry registry, LobbyMetrics metrics)
    {
        var body = new Dictionary<string, object[]>();
        var rooms = registry.Current();
        foreach (var room in rooms)
        {
            string port = room.Port.ToString(CultureInfo.InvariantCulture);
            body[room.Address.Length == 0 ? port : room.Address + ":" + port] = room.Address.Length == 0
                ? [room.Port, room.Players, room.Racing ? 1 : 0]
                : [room.Port, room.Players, room.Racing ? 1 : 0, room.Address];
        }
        metrics.Rooms(rooms);
        return Results.Json(body);
    }

    static IResult Heartbeat(HttpContext context, LobbySettings settings, RoomRegistry registry, LobbyMetrics metrics,
        ILoggerFactory logs)
    {
        var log = logs.CreateLogger("KartLobby.Heartbeat");
        IPAddress? from = context.Connection.RemoteIpAddress;
        bool local = IsLoopback(from);
        if (RefuseReport(context, settings, logs, metrics) is { } refused) return refused;

        var query = context.Request.Query;
        if (!TryReadInt(query["port"], 1, ushort.MaxValue, out int port))
            return BadHeartbeat(metrics, "port must be a whole number from 1 to 65535");
        if (!TryReadInt(query["players"], 0, MaxPlayers, out int players))
            return BadHeartbeat(metrics, $"players must be a whole number from 0 to {MaxPlayers}");
        bool racing;
        switch (Single(query["racing"]))
        {
            case "0": racing = false; break;
            case "1": racing = true; break;
            default: return BadHeartbeat(metrics, "racing must be 0 or 1");
        }
        string sender = Normalize(from);
        string address;
        if (query["address"].Count == 0)
            address = local ? "" : sender;
        else if (Single(query["address"]) is { } given && IsHost(given))
            address = given;
        else
            return BadHeartbeat(metrics, "address must be one host name or IP address");

        var outcome = registry.Report(new Room(port, players, racing, address), sender);
        if (outcome == RoomReport.Refused)
        {
            metrics.Heartbeat("refused");
            log.LogWarning("Refused a heartbeat for {Room} from {Address}: another address reports that room",
                RoomName(address, port), sender);
            return Results.Text("Another address reports this room.", TextType, statusCode: StatusCodes.Status409Conflict);
        }
        metrics.Heartbeat("accepted");
        if (outcome == RoomReport.New)
            log.LogInformation("Game server {Room} reported from {Address}", RoomName(address, port), sender);
        return Results.Text("OK", TextType);
    }

    /// <summary>
    /// What a game server sends (heartbeats, race reports, replays) is taken from this machine, or from another
    /// one when the lobby takes remote reports and the request carries its token; null when this one is taken,
    /// else the answer that refuses it.
    /// </summary>
    internal static IResult? RefuseReport(HttpContext context, LobbySettings settings, ILoggerFactory logs, LobbyMetrics? metrics = null)
    {
        IPAddress? from = context.Connection.RemoteIpAddress;
        if (IsLoopback(from)) return null;
        var log = logs.CreateLogger("KartLobby.Heartbeat");
        if (!settings.TakesRemoteHeartbeats)
        {
            metrics?.Heartbeat("refused");
            log.LogWarning("Refused a heartbeat from {Address}: only this machine may report servers", from);
            return Results.Text("Heartbeats are accepted from this machine only.", TextType, statusCode: StatusCodes.Status403Forbidden);
        }
        if (settings.Token != null && !TokenMatches(context.Request.Headers.Authorization, settings.Token))
        {
            // The header's content is not logged: a wrong token may be a right one for another lobby.
            metrics?.Heartbeat("refused");
            log.LogWarning("Refused a heartbeat from {Address}: missing or wrong token", from);
            return Results.Text("A valid token is needed to report a server from another machine.", TextType,
                statusCode: StatusCodes.Status401Unauthorized);
        }
        return null;
    }

    /// <summary>
    /// The address a server's report stands for: the one it names, else none for this machine and the
    /// sender's own for another; null when the named one is not a host.
    /// </summary>
    internal static string? ReportedAddress(HttpContext context)
    {
        var given = context.Request.Query["address"];
        if (given.Count == 0) return IsLoopback(context.Connection.RemoteIpAddress) ? "" : Normalize(context.Connection.RemoteIpAddress);
        return Single(given) is { } text && IsHost(text) ? text : null;
    }

    /// <summary>How the room list names a room: its port on this machine, "address:port" elsewhere.</summary>
    public static string RoomKey(string address, int port) =>
        address.Length == 0 ? port.ToString(CultureInfo.InvariantCulture) : address + ":" + port.ToString(CultureInfo.InvariantCulture);

    static string RoomName(string address, int port) =>
        address.Length == 0 ? "on port " + port.ToString(CultureInfo.InvariantCulture) : address + ":" + port.ToString(CultureInfo.InvariantCulture);

    static string Normalize(IPAddress? address)
    {
        if (address is null) return "";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return address.ToString();
    }

    static bool IsHost(string text) =>
        text.Length is > 0 and <= 253 && (IPAddress.TryParse(text, out _) || Uri.CheckHostName(text) == UriHostNameType.Dns);

    /// <summary>"Bearer TOKEN" against the lobby's token, in time that does not depend on where they differ.</summary>
    internal static bool TokenMatches(StringValues header, string token)
    {
        if (Single(header) is not { } value || !value.StartsWith("Bearer ", StringComparison.Ordinal))
            return false;
        // Equal-length digests, so neither the length nor the first difference shows in the time taken.
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(value["Bearer ".Length..].Trim()));
        var expected = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }

    static IResult BadHeartbeat(LobbyMetrics metrics, string why)
    {
        metrics.Heartbeat("bad");
        return Results.Text($"Bad heartbeat: {why}.", TextType, statusCode: StatusCodes.Status400BadRequest);
    }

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
