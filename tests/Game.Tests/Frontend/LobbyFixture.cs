/*
 * Supplies what the lobby tests run on: a headless world with simulated input devices, throwaway
 * folders for its files and a small local web server. LobbyFixture points the settings at its
 * folders and registers the scenes in its constructor; a test then adds any extra objects or saved
 * records and calls LoadLobby. From there time moves only when the test ticks the world.
 * LocalLobbyService runs apart from that clock, answering on a background task, so tests that wait
 * for it use TickUntil.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using KartEngine;
using KartEngine.UI;
using KartGame.Content.Scenes;

namespace KartGame.Tests.Frontend;

/// <summary>A fresh folder under the system temp folder, deleted with its contents on dispose.</summary>
sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The GUID keeps tests that run at the same time out of each other's folders.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kart-frontend-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// A file that is still open raises IOException; the folder is then left behind and the test
    /// does not fail for it.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

/// <summary>
/// A headless world with its own data and packaged folders, the front end registered and a stand-in
/// "RoomScene" that only records that it was loaded. <see cref="LoadLobby"/> loads "CarSelect" and runs
/// the first frame.
/// </summary>
sealed class LobbyFixture : IDisposable
{
    public const string RoomMarker = "RoomSceneMarker";

    public readonly World world;
    public readonly TempFolder data = new();
    public readonly TempFolder packaged = new();
    public readonly LogCapture log;
    public readonly Keyboard keyboard;
    public readonly Gamepad gamepad;

    /// <summary>
    /// Passing null for hostIp writes no hostIP.txt at all, which differs from an empty file.
    /// </summary>
    public LobbyFixture(string? hostIp = "127.0.0.1:1\n", int seed = 5)
    {
        world = new World("lobby", seed);
        world.Log.WriteToConsole = false;
        log = world.Log.Capture();
        // The folders must be set before a scene loads, or the lobby would read and write its
        // records somewhere other than the temp folders.
        var settings = AppSettings.For(world);
        settings.dataDirectory = data.Path;
        settings.packagedDataDirectory = packaged.Path;
        if (hostIp != null) File.WriteAllText(packaged.File("hostIP.txt"), hostIp);
        var input = InputSystem.For(world);
        keyboard = input.AddDevice<Keyboard>();
        gamepad = input.AddDevice<Gamepad>();
        FrontendScenes.Register(world);
        world.Scenes.Register("RoomScene", (Scene s) => { new GameObject(World.Current, RoomMarker); });
        // Pins the screen size, on which pointer positions given in pixels by the tests depend.
        EventSystem.For(world).SetScreenSize(new Vector2(1920, 1080));
    }

    /// <summary>
    /// Looked up on each use, so after ReturnToLobby it gives the lobby registered then; a
    /// reference kept from before may be to the old one.
    /// </summary>
    public LobbyCharacterGenerator lobby => world.GetService<LobbyCharacterGenerator>() ?? throw new InvalidOperationException("no lobby");
    public LocalCarInfo profile => world.GetService<LocalCarInfo>() ?? throw new InvalidOperationException("no profile");
    public DataFolders files => DataFolders.For(world);
    public bool RoomLoaded => world.Find(RoomMarker) != null;

    public void LoadLobby()
    {
        using (world.Enter()) world.Scenes.LoadScene(CarSelect.Name);
        Tick();
    }

    public void Tick(float dt = 1f / 60f) => world.Tick(dt);

    public void Ticks(int n) { for (int i = 0; i < n; i++) Tick(); }

    /// <summary>Tick (without moving the clock) until a condition holds; the wall-clock bound only stops a hung test.</summary>
    public void TickUntil(Func<bool> condition, string what)
    {
        var guard = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(guard.Elapsed < TimeSpan.FromSeconds(20), "never happened: " + what);
            // Gives work on other threads, such as a web reply, time to finish between ticks.
            Thread.Sleep(1);
            world.Tick(0f);
        }
    }

    /// <summary>Load the room, then the lobby again, as leaving a room does.</summary>
    public void ReturnToLobby()
    {
        // A start must already have been requested; the assert below stops a test that forgot it.
        Ticks(2);
        Assert.True(RoomLoaded);
        using (world.Enter()) world.Scenes.LoadScene(CarSelect.Name);
        Tick();
    }

    /// <summary>
    /// The world goes before the folders, so that it is finished with its files when they are
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
        data.Dispose();
        packaged.Dispose();
    }
}

/// <summary>
/// A small HTTP server on 127.0.0.1 (HttpListener) answering by path; it records every request's raw
/// target and the decoded "id" value.
/// </summary>
sealed class LocalLobbyService : IDisposable
{
    readonly HttpListener listener = new();
    /// <summary>
    /// Guards pages and requests, which the test's thread and the Loop task both use.
    /// </summary>
    readonly object gate = new();
    readonly Dictionary<string, (int status, string body)> pages = new();
    readonly List<(string rawUrl, string? id)> requests = new();
    public int Port { get; }
    public string HostWithPort => $"127.0.0.1:{Port}";

    public LocalLobbyService()
    {
        // Another process can take the port between FreePort releasing it and Start claiming it.
        // Attempts 0 to 4 retry with a new port; a failure on the sixth try is thrown to the test.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try { listener.Start(); Port = port; break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Loop);
    }

    static int FreePort()
    {
        // Port 0 asks the system to pick an unused port, which is read back once the listener has
        // started.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Paths are matched without their query string. A later call for the same path replaces the
    /// answer, even while the server is running.
    /// </summary>
    public void Answer(string path, int status, string body) { lock (gate) pages[path] = (status, body); }

    public int RequestCount(string path)
    {
        lock (gate) return requests.Count(r => r.rawUrl.Split('?')[0] == path);
    }

    /// <summary>
    /// Throws InvalidOperationException if the path has not been requested, so wait for
    /// RequestCount to rise first.
    /// </summary>
    public (string rawUrl, string? id) LastRequestTo(string path)
    {
        lock (gate) return requests.Last(r => r.rawUrl.Split('?')[0] == path);
    }

    async Task Loop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes this pending call throw, which is how Dispose ends the
            // loop.
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            var raw = context.Request.RawUrl ?? "";
            (int status, string body) page;
            lock (gate)
            {
                // Recorded before the reply goes out, so a client that has its answer is already
                // included in RequestCount.
                requests.Add((raw, context.Request.QueryString["id"]));
                if (!pages.TryGetValue(raw.Split('?')[0], out page)) page = (404, "no such page");
            }
            try
            {
                var bytes = Encoding.UTF8.GetBytes(page.body);
                context.Response.StatusCode = page.status;
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
            catch (Exception) { /* the client went away */ }
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }
}
