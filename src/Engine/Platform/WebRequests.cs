using System.Collections.Concurrent;
using System.Net;
using System.Net.Http;

namespace KartEngine;

public enum WebRequestResult
{
    /// <summary>Not answered yet.</summary>
    InProgress,
    /// <summary>The server answered with a success status; <see cref="WebRequest.text"/> holds the body.</summary>
    Success,
    /// <summary>No answer: refused, unreachable, reset, timed out, aborted or an invalid address.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP error status (4xx, 5xx); the body is still read.</summary>
    ProtocolError,
}

/// <summary>
/// One HTTP GET. Yield it from a timed routine to wait for the answer; the answer is filled in on the
/// world's main thread at the start of a tick, never on the network thread.
/// <code>
/// var request = WebRequest.Get(url + "?id=" + WebRequest.EscapeQueryValue(typed));
/// yield return request;
/// if (request.result != WebRequestResult.Success) Debug.Log(request.error); else Use(request.text);
/// </code>
/// </summary>
public sealed class WebRequest : CustomYieldInstruction
{
    internal readonly CancellationTokenSource cancel = new();

    public string url { get; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    public bool isDone { get; private set; }
    /// <summary>Why the request failed; empty on success.</summary>
    public string error { get; private set; } = "";
    /// <summary>HTTP status code of the answer; 0 when there was none.</summary>
    public int responseCode { get; private set; }
    /// <summary>The body of the answer as text (also for error statuses); empty when there was none.</summary>
    public string text { get; private set; } = "";

    /// <summary>Raised on the main thread once the answer is in.</summary>
    public event Action<WebRequest>? completed;

    public override bool keepWaiting => !isDone;

    internal WebRequest(string url) => this.url = url;

    /// <summary>Start a GET with the current world's web service.</summary>
    public static WebRequest Get(string url) => WebRequestService.For(World.Current).Get(url);

    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        WebRequestService.For(World.Current).Post(url, body, contentType);

    /// <summary>Give up waiting; the request ends as a connection error at the next tick.</summary>
    public void Abort()
    {
        if (isDone) return;
        abortedByCaller = true;
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    internal volatile bool abortedByCaller;

    /// <summary>A value made safe to put after "=" in a query string.</summary>
    public static string EscapeQueryValue(string? value) => Uri.EscapeDataString(value ?? "");

    /// <summary>"?a=1&amp;b=x%20y" from names and values, each escaped.</summary>
    public static string QueryString(params (string name, string? value)[] parameters) =>
        parameters.Length == 0 ? "" :
        "?" + string.Join("&", parameters.Select(p => Uri.EscapeDataString(p.name) + "=" + EscapeQueryValue(p.value)));

    internal void Finish(in Outcome o)
    {
        result = o.Result;
        error = o.Error;
        responseCode = o.Status;
        text = o.Body;
        isDone = true;
        cancel.Dispose();
        completed?.Invoke(this);
    }

    internal readonly record struct Outcome(WebRequestResult Result, string Error, int Status, string Body);

    public override string ToString() => $"GET {url}: {result}{(error.Length > 0 ? " (" + error + ")" : "")}";
}

/// <summary>
/// A world's HTTP client. Requests run on the thread pool; their answers wait in a queue until the
/// world's next tick start, where they are handed to the waiting routines. Register with
/// <see cref="For(World)"/>, which also adds it to the world's systems.
/// </summary>
public sealed class WebRequestService : IWorldSystem, IDisposable
{
    readonly World world;
    readonly HttpClient client;
    readonly ConcurrentQueue<(WebRequest request, WebRequest.Outcome outcome)> answered = new();
    readonly HashSet<WebRequest> inFlight = new();
    volatile bool disposed;

    /// <summary>Seconds a request may take before it fails as a connection error; 0 or less waits forever.</summary>
    public float timeoutSeconds { get; set; } = 30f;

    /// <summary>Largest body read, so a misbehaving server cannot fill the memory.</summary>
    public int maxBodyBytes { get; set; } = 4 << 20;

    public WebRequestService(World world) : this(world, new SocketsHttpHandler
    {
        UseProxy = false,
        AllowAutoRedirect = true,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    { }

    /// <summary>A service sending through the given handler (tests give one that makes its sockets elsewhere).</summary>
    public WebRequestService(World world, HttpMessageHandler handler)
    {
        this.world = world;
        client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Makes <paramref name="service"/> the world's service (before anything asks for one).</summary>
    public static void Use(World world, WebRequestService service)
    {
        world.SetService(service);
        world.AddSystem(service);
    }

    /// <summary>The world's service, made and registered on first use.</summary>
    public static WebRequestService For(World world)
    {
        var s = world.GetService<WebRequestService>();
        if (s == null)
        {
            s = new WebRequestService(world);
            Use(world, s);
        }
        return s;
    }

    /// <summary>Requests sent and not yet handed over.</summary>
    public int pendingCount => inFlight.Count;

    /// <summary>Answers that came in and wait for the next tick.</summary>
    internal int queuedCount => answered.Count;

    public WebRequest Get(string url) => Get(url, timeoutSeconds, null);

    /// <summary>
    /// A GET with its own time-out (0 or less waits forever) and extra headers. Header values are
    /// sent only, never kept in the request's text or logged, so they may carry a secret.
    /// </summary>
    public WebRequest Get(string url, float timeout, IReadOnlyList<KeyValuePair<string, string>>? headers = null) =>
        Start(url, timeout, headers, null, null);

    /// <summary>Sends <paramref name="body"/> with a POST; the answer comes back as for a GET.</summary>
    public WebRequest Post(string url, byte[] body, string contentType, IReadOnlyList<KeyValuePair<string, string>>? headers = null) =>
        Start(url, timeoutSeconds, headers, body, contentType);

    WebRequest Start(string url, float timeout, IReadOnlyList<KeyValuePair<string, string>>? headers, byte[]? upload, string? contentType)
    {
        var request = new WebRequest(url);
        if (disposed)
        {
            answered.Enqueue((request, new(WebRequestResult.ConnectionError, "Web requests are shut down", 0, "")));
            return request;
        }
        inFlight.Add(request);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            answered.Enqueue((request, new(WebRequestResult.ConnectionError, $"Invalid URL: {url}", 0, "")));
            return request;
        }
        if (timeout > 0) request.cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        _ = Task.Run(() => Send(request, uri, headers, upload, contentType));
        return request;
    }

    async Task Send(WebRequest request, Uri uri, IReadOnlyList<KeyValuePair<string, string>>? headers, byte[]? upload, string? contentType)
    {
        WebRequest.Outcome outcome;
        var token = request.cancel.Token;
        try
        {
            using var message = new HttpRequestMessage(upload == null ? HttpMethod.Get : HttpMethod.Post, uri);
            if (upload != null)
            {
                message.Content = new ByteArrayContent(upload);
                message.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType ?? "application/octet-stream");
            }
            if (headers != null)
                foreach (var (name, value) in headers) message.Headers.TryAddWithoutValidation(name, value);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            string body = await ReadBody(response, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            outcome = response.IsSuccessStatusCode
                ? new(WebRequestResult.Success, "", status, body)
                : new(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd(), status, body);
        }
        catch (OperationCanceledException)
        {
            string why = request.abortedByCaller ? "Request aborted" : disposed ? "Web requests are shut down" : "Request timeout";
            outcome = new(WebRequestResult.ConnectionError, why, 0, "");
        }
        catch (HttpRequestException e)
        {
            outcome = new(WebRequestResult.ConnectionError, ConnectionText(e), 0, "");
        }
        catch (Exception e)
        {
            outcome = new(WebRequestResult.ConnectionError, e.Message, 0, "");
        }
        answered.Enqueue((request, outcome));
    }

    async Task<string> ReadBody(HttpResponseMessage response, CancellationToken token)
    {
        using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > maxBodyBytes) throw new HttpRequestException("Answer too large");
            buffer.Write(chunk, 0, n);
        }
        var charset = response.Content.Headers.ContentType?.CharSet;
        var encoding = System.Text.Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
            try { encoding = System.Text.Encoding.GetEncoding(charset.Trim('"')); } catch (ArgumentException) { }
        return encoding.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    static string ConnectionText(HttpRequestException e)
    {
        if (e.HttpRequestError == HttpRequestError.ConnectionError || e.InnerException is System.Net.Sockets.SocketException)
            return "Cannot connect to destination host";
        if (e.HttpRequestError == HttpRequestError.NameResolutionError) return "Cannot resolve destination host";
        return e.Message;
    }

    /// <summary>Hand the answers that came in to their requests (main thread, start of the tick).</summary>
    public void OnTickStart()
    {
        while (answered.TryDequeue(out var item))
        {
            inFlight.Remove(item.request);
            var outcome = item.outcome;
            try { item.request.Finish(outcome); }
            catch (Exception e) { world.Log.Error($"{e.GetType().Name} in web request listener: {e.Message}"); }
        }
    }

    public void OnTickEnd() { }

    /// <summary>Abort everything in flight and release the connections.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var r in inFlight) r.Abort();
        world.RemoveSystem(this);
        client.Dispose();
    }
}
