/*
 * Runs a complete lobby inside the test process, with time, storage and sender address under the
 * test's control. StartAsync builds the server on a manual clock, a fresh store and an in-memory
 * test server, and can copy its log lines into a queue. Get and Post hand a request straight to
 * that server and reduce the response to an Answer. The server and the Accounts store share one
 * settings object, so a test can read or prepare the data that the server works on.
 */
using Microsoft.Extensions.Logging;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;

namespace KartLobby.Tests;

/// <summary>A clock that moves only when told to.</summary>
sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Time since the start, in 100 ns units; both the timestamp and the UTC time derive from it,
    /// so they cannot drift apart.
    /// </summary>
    long ticks;
    readonly DateTimeOffset start = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Matches the unit of the counter: advancing by one second adds 10,000,000 to GetTimestamp,
    /// which elapsed-time arithmetic turns back into exactly one second.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => ticks;
    public override DateTimeOffset GetUtcNow() => start.AddTicks(ticks);
    public void Advance(TimeSpan by) => ticks += by.Ticks;
}

/// <summary>A fresh folder for one test's database file, removed afterwards.</summary>
sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("kartlobby-").FullName;
    public string Db => System.IO.Path.Combine(Path, "lobby.db");
    public void Dispose()
    {
        // A file still held open can make the delete fail with an IOException; the folder is then
        // left behind rather than failing the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

sealed record Answer(int Status, string Body, string? ContentType);

/// <summary>
/// The lobby on an in-memory test server, so a request can claim any sender address without
/// touching the network.
/// </summary>
sealed class LobbyTestHost : IAsyncDisposable
{
    /// <summary>
    /// A sender that is not loopback, from a range reserved for documentation.
    /// </summary>
    public static readonly IPAddress Remote = IPAddress.Parse("203.0.113.7");

    readonly TempFolder folder = new();
    readonly WebApplication app;

    public ManualClock Clock { get; } = new();
    public SqlLobbyStore Accounts { get; }

    LobbyTestHost(LobbySettings settings, System.Collections.Concurrent.ConcurrentQueue<string>? log)
    {
        // Resolved once and used for both Build and Accounts; a second call to Fresh could name
        // another new database, and Accounts would then miss what the server writes.
        settings = TestStores.Fresh(folder, settings);
        app = LobbyServer.Build(settings, Clock, b =>
        {
            b.WebHost.UseTestServer();
            if (log != null) b.Logging.AddProvider(new QueueLogger(log));
        });
        Accounts = LobbyStore.For(settings);
    }

    public static async Task<LobbyTestHost> StartAsync(LobbySettings? settings = null,
        System.Collections.Concurrent.ConcurrentQueue<string>? log = null)
    {
        var host = new LobbyTestHost(settings ?? new LobbySettings(), log);
        await host.app.StartAsync();
        return host;
    }

    /// <summary>GET of a raw path and query, as if sent from <paramref name="from"/> (loopback by default).</summary>
    public async Task<Answer> Get(string pathAndQuery, IPAddress? from = null, bool noAddress = false, string? authorization = null)
    {
        // Splits by hand, keeping the question mark with the query as QueryString requires:
        // "/a?x=1" gives path "/a" and query "?x=1".
        int q = pathAndQuery.IndexOf('?');
        var context = await app.GetTestServer().SendAsync(c =>
        {
            c.Request.Method = HttpMethods.Get;
            c.Request.Path = q < 0 ? pathAndQuery : pathAndQuery[..q];
            c.Request.QueryString = q < 0 ? QueryString.Empty : new QueryString(pathAndQuery[q..]);
            // noAddress wins over from and leaves the connection without any remote address.
            c.Connection.RemoteIpAddress = noAddress ? null : from ?? IPAddress.Loopback;
            if (authorization != null) c.Request.Headers.Authorization = authorization;
        });
        string body = await new StreamReader(context.Response.Body).ReadToEndAsync();
        return new Answer(context.Response.StatusCode, body, context.Response.ContentType);
    }

    /// <summary>POST of a body to a raw path and query, as if sent from <paramref name="from"/> (loopback by default).</summary>
    public async Task<Answer> Post(string pathAndQuery, byte[] body, IPAddress? from = null)
    {
        int q = pathAndQuery.IndexOf('?');
        var context = await app.GetTestServer().SendAsync(c =>
        {
            c.Request.Method = HttpMethods.Post;
            c.Request.Path = q < 0 ? pathAndQuery : pathAndQuery[..q];
            c.Request.QueryString = q < 0 ? QueryString.Empty : new QueryString(pathAndQuery[q..]);
            c.Request.ContentType = "application/octet-stream";
            // The context is filled in directly, with no HTTP client to derive the length from the
            // body.
            c.Request.ContentLength = body.Length;
            c.Request.Body = new MemoryStream(body);
            c.Connection.RemoteIpAddress = from ?? IPAddress.Loopback;
        });
        string text = await new StreamReader(context.Response.Body).ReadToEndAsync();
        return new Answer(context.Response.StatusCode, text, context.Response.ContentType);
    }

    /// <summary>A service of the running lobby.</summary>
    public T Service<T>() where T : notnull => app.Services.GetRequiredService<T>();

    public async ValueTask DisposeAsync()
    {
        // The server goes first, so that it has stopped using the database file before the folder
        // is deleted.
        await app.DisposeAsync();
        folder.Dispose();
    }
}

/// <summary>Every log line of a lobby, formatted, into a queue.</summary>
sealed class QueueLogger(System.Collections.Concurrent.ConcurrentQueue<string> lines) : Microsoft.Extensions.Logging.ILoggerProvider, Microsoft.Extensions.Logging.ILogger
{
    /// <summary>
    /// One object serves as provider and as logger for every category, so all lines land in one
    /// queue in the order they are logged.
    /// </summary>
    public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => this;
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;
    /// <summary>
    /// The exception text follows the message after a space; without an exception the line just
    /// ends in that space.
    /// </summary>
    public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state,
        Exception? exception, Func<TState, Exception?, string> formatter) => lines.Enqueue(formatter(state, exception) + " " + exception);
    public void Dispose() { }
}
