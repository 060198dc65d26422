/*
 * Tests web requests against a real HTTP server on the loopback address. LocalHttpServer answers
 * on background tasks, while a request is completed by ticking the world it was made in, so tests
 * either loop in TickUntilDone or tick by hand. Each test starts its own server and world, and
 * disposing them ends connections that are still hanging.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace KartEngine.Tests.Platform;

/// <summary>A minimal HTTP/1.1 server on 127.0.0.1 with a few fixed pages.</summary>
sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers of different tests don't collide.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Shared by the accept loop and all open connections; cancelling it ends both.
    /// </summary>
    readonly CancellationTokenSource stop = new();
    public int Port { get; }
    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    public LocalHttpServer()
    {
        // Must come before the port is read: the system assigns the real number only when
        // listening starts.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            // Cancelling or stopping the listener surfaces here as an exception, which is the
            // normal way out of the loop.
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a connection that hangs doesn't hold up the next one.
            _ = Task.Run(() => Serve(c));
        }
    }

    /// <summary>
    /// Answers one request and closes. The head is read byte by byte up to its blank line. If the
    /// client leaves before sending a target, the index below throws and the catch ends the
    /// connection.
    /// </summary>
    async Task Serve(TcpClient c)
    {
        using var _ = c;
        var stream = c.GetStream();
        var head = new StringBuilder();
        var buf = new byte[1];
        try
        {
            while (!head.ToString().EndsWith("\r\n\r\n") && await stream.ReadAsync(buf, stop.Token) == 1) head.Append((char)buf[0]);
            // From "GET /echo?id=1 HTTP/1.1" this takes "/echo?id=1". It stays escaped, so /echo
            // shows exactly what was sent.
            var target = head.ToString().Split(' ')[1];
            var path = target.Split('?')[0];
            (int code, string reason, string body) = path switch
            {
                "/ok" => (200, "OK", "hello"),
                "/echo" => (200, "OK", target),
                "/auth" => (200, "OK", head.ToString().Split("\r\n").FirstOrDefault(l => l.StartsWith("Authorization: ", StringComparison.OrdinalIgnoreCase)) ?? "none"),
                "/missing" => (404, "Not Found", "no such page"),
                "/fail" => (500, "Internal Server Error", "broken"),
                "/hang" => (0, "", ""),
                _ => (400, "Bad Request", ""),
            };
            // Holds the connection open without a byte of answer until the server is disposed and
            // the delay is cancelled.
            if (code == 0) { await Task.Delay(Timeout.Infinite, stop.Token); return; }
            // Encoded first because Content-Length counts bytes, not characters.
            var bytes = Encoding.UTF8.GetBytes(body);
            var answer = $"HTTP/1.1 {code} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), stop.Token);
            await stream.WriteAsync(bytes, stop.Token);
        }
        catch (Exception) { /* client went away or server stopped */ }
    }

    public void Dispose() { stop.Cancel(); listener.Stop(); }
}

public class WebRequestTests
{
    static World NewWorld(string name = "web")
    {
        var w = new World(name);
        w.Log.WriteToConsole = false;
        return w;
    }

    /// <summary>Tick the world until the request is answered; the wall-clock bound only stops a hung test.</summary>
    static void TickUntilDone(World world, WebRequest request)
    {
        // The short sleep in the loop gives the network time, and the tick lets the world take in
        // an answer that has arrived.
        var guard = Stopwatch.StartNew();
        while (!request.isDone)
        {
            Assert.True(guard.Elapsed < TimeSpan.FromSeconds(20), $"no answer for {request.url}");
            Thread.Sleep(1);
            world.Tick(1f / 60f);
        }
    }

    [Theory]
    [InlineData("/ok", WebRequestResult.Success, 200, "hello", "")]
    [InlineData("/missing", WebRequestResult.ProtocolError, 404, "no such page", "HTTP/1.1 404 Not Found")]
    [InlineData("/fail", WebRequestResult.ProtocolError, 500, "broken", "HTTP/1.1 500 Internal Server Error")]
    public void Answers_are_sorted_by_status(string path, WebRequestResult result, int status, string body, string error)
    {
        using var server = new LocalHttpServer();
        using var world = NewWorld();
        WebRequest request;
        // The static Get takes no world, so it is called with the world entered. Tests that use
        // WebRequestService.For name the world instead.
        using (world.Enter()) request = WebRequest.Get(server.Url(path));
        TickUntilDone(world, request);

        // An error status still keeps the body the server sent, next to the status line as error.
        Assert.Equal((result, status, body, error), (request.result, request.responseCode, request.text, request.error));
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        // Taking a port and releasing it gives a number on which nothing listens, so the
        // connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using var world = NewWorld();
        var request = WebRequestService.For(world).Get($"http://127.0.0.1:{closedPort}/ok");
        TickUntilDone(world, request);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Cannot connect to destination host", request.error);
        Assert.Equal((0, ""), (request.responseCode, request.text));
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    public void An_unusable_address_is_a_connection_error(string url)
    {
        using var world = NewWorld();
        var request = WebRequestService.For(world).Get(url);
        // A bad address neither throws nor completes the request on the spot; the error arrives
        // with the next tick.
        Assert.False(request.isDone);
        world.Tick(0.02f);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("Invalid URL", request.error);
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        using var server = new LocalHttpServer();
        using var world = NewWorld();
        var service = WebRequestService.For(world);
        // Set before Get, which is given no time-out of its own here.
        service.timeoutSeconds = 0.2f;
        var request = service.Get(server.Url("/hang"));
        TickUntilDone(world, request);

        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout", 0), (request.result, request.error, request.responseCode));
    }

    [Fact]
    public void A_request_can_have_its_own_time_out_and_headers()
    {
        using var server = new LocalHttpServer();
        using var world = NewWorld();
        var service = WebRequestService.For(world);
        Assert.Equal(30f, service.timeoutSeconds);
        var watch = Stopwatch.StartNew();
        var hanging = service.Get(server.Url("/hang"), 0.3f);
        TickUntilDone(world, hanging);
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (hanging.result, hanging.error));
        // The lower bound leaves some slack under 0.3 s. The upper one is far below the default of
        // 30 s, so the request's own limit must have ended it.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.25, 10);

        var withHeader = service.Get(server.Url("/auth"), 5f, [new("Authorization", "Bearer s3cret")]);
        TickUntilDone(world, withHeader);
        Assert.Equal("Authorization: Bearer s3cret", withHeader.text);
        // The header is sent, not kept where a log line would show it.
        Assert.DoesNotContain("s3cret", withHeader.ToString());

        // Made by the same service without headers: those of the request before must not carry
        // over.
        var without = service.Get(server.Url("/auth"));
        TickUntilDone(world, without);
        Assert.Equal("none", without.text);
    }

    [Fact]
    public void Abort_ends_a_request_as_aborted()
    {
        using var server = new LocalHttpServer();
        using var world = NewWorld();
        var request = WebRequestService.For(world).Get(server.Url("/hang"));
        // The page never answers and the default time-out of 30 s lies beyond the 20 s guard, so
        // only the abort can end this request in time.
        request.Abort();
        TickUntilDone(world, request);
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (request.result, request.error));
    }

    /// <summary>
    /// Records on which thread and in which world the routine goes on after its yield.
    /// </summary>
    sealed class Fetcher : MonoBehaviour
    {
        public string url = "";
        public WebRequest? request;
        public int resumedOnThread = -1;
        public World? resumedInWorld;
        public string? answer;

        public IEnumerator Fetch()
        {
            request = WebRequest.Get(url);
            yield return request;
            resumedOnThread = Environment.CurrentManagedThreadId;
            resumedInWorld = World.CurrentOrNull;
            answer = request.text;
        }
    }

    [Fact]
    public void The_answer_resumes_the_routine_on_the_ticking_thread_of_its_own_world()
    {
        using var server = new LocalHttpServer();
        using var world = NewWorld("client");
        using var other = NewWorld("other");
        Fetcher fetcher;
        using (world.Enter())
        {
            fetcher = new GameObject("fetcher").AddComponent<Fetcher>();
            fetcher.url = server.Url("/ok");
            // The wait below doesn't tick this world, so the routine has to reach its yield, and
            // send the request, during this call.
            fetcher.StartCoroutine(fetcher.Fetch());
        }
        var service = world.GetService<WebRequestService>()!;

        // Wait for the network thread to finish; the answer must then wait for a tick of its own world.
        var guard = Stopwatch.StartNew();
        while (service.queuedCount == 0)
        {
            Assert.True(guard.Elapsed < TimeSpan.FromSeconds(20), "no answer");
            Thread.Sleep(1);
        }
        // Ticking another world must leave the queued answer alone.
        other.Tick(1f / 60f);
        Assert.False(fetcher.request!.isDone);
        Assert.Null(fetcher.answer);

        // A single tick both completes the request and resumes the routine that waits for it.
        world.Tick(1f / 60f);
        Assert.Equal("hello", fetcher.answer);
        // The test never awaits, so this is the same thread that called Tick.
        Assert.Equal(Environment.CurrentManagedThreadId, fetcher.resumedOnThread);
        Assert.Same(world, fetcher.resumedInWorld);
        Assert.Equal(0, service.pendingCount);
    }

    /// <summary>
    /// Text is escaped as its UTF-8 bytes, three for each of the two Chinese characters. A space
    /// becomes %20, and a plus sign %2B.
    /// </summary>
    [Theory]
    [InlineData("12345", "12345")]
    [InlineData("a b&c=d", "a%20b%26c%3Dd")]
    [InlineData("赛车/?#+", "%E8%B5%9B%E8%BD%A6%2F%3F%23%2B")]
    public void Escaped_query_values_arrive_intact(string typed, string onTheWire)
    {
        using var server = new LocalHttpServer();
        using var world = NewWorld();
        var request = WebRequestService.For(world).Get(server.Url("/echo?id=" + WebRequest.EscapeQueryValue(typed)));
        TickUntilDone(world, request);

        Assert.Equal("/echo?id=" + onTheWire, request.text);
        // Cutting off the fixed prefix and unescaping the rest must give back what was typed.
        Assert.Equal(typed, Uri.UnescapeDataString(request.text["/echo?id=".Length..]));
    }

    [Fact]
    public void Query_strings_escape_names_and_values()
    {
        // The pairs keep their order. Unescaped, the & inside the name would start a new
        // parameter.
        Assert.Equal("?port=7001&players=3&name=a%26b", WebRequest.QueryString(("port", "7001"), ("players", "3"), ("name", "a&b")));
        // Without pairs there is no lone question mark either.
        Assert.Equal("", WebRequest.QueryString());
    }
}
