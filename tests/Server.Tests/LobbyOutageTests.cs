/*
 * Puts real server processes under strain and watches them from outside. One test kills and
 * restarts the lobby beneath a racing server and an open browser scene, one floods a server with
 * joins while its lobby never answers, and one scrapes the server's metrics as a player joins. All
 * three judge the server by its log, its HTTP output or its process state, and drive headless
 * client worlds by ticking them in a loop. Since they depend on wall-clock time, they share a
 * collection that keeps them from running at once.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using System.Text.Json;
using KartEngine;
using KartEngine.Networking;
using KartEngine.UI;
using KartGame;
using KartGame.Content.Scenes;
using KartGame.Net;

namespace KartServer.Tests;

/// <summary>Tests that start several programs at once run one after another, not side by side.</summary>
static class ProcessHeavy
{
    /// <summary>
    /// xUnit runs the classes of one collection in sequence, so a test class that starts several
    /// processes should carry this name. It is a const because attribute arguments must be
    /// compile-time constants.
    /// </summary>
    public const string Name = "Several processes";
}

/// <summary>The lobby and the dedicated server as processes, with the lobby failing under them.</summary>
[Collection(ProcessHeavy.Name)]
public class LobbyOutageTests
{
    /// <summary>
    /// Only the first three numbers of each row are kept, so a row may carry more without upsetting
    /// the checks on port, players and racing flag.
    /// </summary>
    static async Task<int[][]> Rooms(HttpClient http, string lobby)
    {
        using var doc = JsonDocument.Parse(await http.GetStringAsync(lobby + "/RoomStatus"));
        return doc.RootElement.EnumerateObject().Select(p => p.Value.EnumerateArray().Take(3).Select(e => e.GetInt32()).ToArray()).ToArray();
    }

    /// <summary>
    /// The heartbeat time-out of 6 seconds is tied to the 7-second wait in the outage test; raise
    /// one and the other must follow.
    /// </summary>
    static ServerProcessTests.ServerProcess StartLobby(int port, string db) =>
        ServerProcessTests.ServerProcess.Of("KartLobby.dll", "--url", $"http://127.0.0.1:{port}", "--db", db, "--heartbeat-timeout", "6");

    /// <summary>The front end's lobby scene in a headless world, its browser asking the given lobby.</summary>
    sealed class Browser : IDisposable
    {
        public readonly World world = new("Browser", 3);
        readonly string folder = Directory.CreateTempSubdirectory("kart-browser-").FullName;

        public Browser(int lobbyPort)
        {
            world.Log.WriteToConsole = false;
            // The directories and the host file have to be in place before the scene loads, as the
            // scene's browser takes the lobby's address from them.
            var settings = AppSettings.For(world);
            settings.dataDirectory = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
            settings.packagedDataDirectory = Directory.CreateDirectory(Path.Combine(folder, "packaged")).FullName;
            File.WriteAllText(Path.Combine(settings.packagedDataDirectory, HostIpConfig.FileName), $"127.0.0.1:{lobbyPort}\n");
            FrontendScenes.Register(world);
            EventSystem.For(world).SetScreenSize(new Vector2(1920, 1080));
            // The scene is loaded inside the world's Enter scope and ticked once before its hint
            // text is looked up. The lookup is made only here and the component is kept for later
            // reads.
            using (world.Enter()) world.Scenes.LoadScene(CarSelect.Name);
            world.Tick(0.02f);
            // Found while the list is empty and the line shown; it hides once entries come.
            hintText = world.Find("ServerHint")!.GetComponent<Text>()!;
        }

        readonly Text hintText;
        /// <summary>
        /// Looked up on each access, so it fails if no LobbyCharacterGenerator is registered in the
        /// world at that moment.
        /// </summary>
        public ServerSelectUI ui => world.GetService<LobbyCharacterGenerator>()!.serverUI!;
        public string hint => hintText.text;

        /// <summary>Ticks in real time until the condition holds or the wall-clock limit passes.</summary>
        public bool Until(Func<bool> condition, double seconds)
        {
            var watch = Stopwatch.StartNew();
            var last = watch.Elapsed.TotalSeconds;
            while (!condition())
            {
                // The condition gets one last check at the limit, so a change made by the final
                // tick still counts. A condition that is never true turns the method into a plain
                // wait that keeps the world running.
                if (watch.Elapsed.TotalSeconds > seconds) return condition();
                Thread.Sleep(20);
                double now = watch.Elapsed.TotalSeconds;
                // Each tick is given the real time since the one before, so the world's timers
                // keep pace with the processes outside. A 20 ms sleep after a 5 ms tick gives a
                // step of about 0.025.
                world.Tick((float)(now - last));
                last = now;
            }
            return true;
        }

        public void Dispose()
        {
            // The world goes first, so that it no longer uses the folder when that is deleted.
            world.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task ARacingServerAndAnOpenBrowserFindTheLobbyAgainAfterItIsKilledAndRestarted()
    {
        var folder = Directory.CreateTempSubdirectory("kart-outage-").FullName;
        try
        {
            // The port is fixed for the whole test, because the restarted lobby must answer where
            // the server and the browser already look.
            int lobbyPort = ServerProcessTests.FreeTcpPort();
            string lobby = $"http://127.0.0.1:{lobbyPort}";
            string db = Path.Combine(folder, "lobby.db");
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            // Polls until the lobby lists the port, and returns null when time runs out. With
            // racing set, a row counts only if its third number is 1.
            async Task<int[]?> Listed(int port, double seconds, bool racing = false)
            {
                var watch = Stopwatch.StartNew();
                while (watch.Elapsed.TotalSeconds < seconds)
                {
                    try
                    {
                        if ((await Rooms(http, lobby)).FirstOrDefault(r => r[0] == port && (!racing || r[2] == 1)) is { } room) return room;
                    }
                    catch (HttpRequestException) { }
                    // A refused connection is expected while the lobby is still starting, so it
                    // only leads to another try after this pause.
                    await Task.Delay(100);
                }
                return null;
            }

            // Not declared with using, because the test decides when this lobby ends: the finally
            // block below is the outage itself. It also stops the process when a check before it
            // fails.
            var first = StartLobby(lobbyPort, db);
            int gamePort = ServerProcessTests.FreeUdpPort();
            using var server = new ServerProcessTests.ServerProcess(gamePort.ToString(), "--simulate", "--karts", "2",
                "--lobby", lobby + "/");
            using var browser = new Browser(lobbyPort);
            try
            {
                // Mid-race: the simulated race is reported as racing.
                var room = await Listed(gamePort, 40, racing: true);
                Assert.True(room != null, server.Output + "\n" + first.Output);
                Assert.True(browser.Until(() => browser.ui.serverBtnDict.ContainsKey(gamePort), 15), browser.hint);
            }
            finally
            {
                first.Dispose();
            }

            // The lobby is gone: the browser empties its list and says it keeps trying.
            Assert.True(browser.Until(() => browser.ui.lobbyUnreachable, 10), browser.hint);
            Assert.Empty(browser.ui.serverBtnDict);
            Assert.StartsWith("Lobby unreachable, retrying", browser.hint);
            // Longer than the lobby's time-out, so only a new report can list the room again.
            browser.Until(() => false, 7);
            // One failure would only show that the lobby was lost; a second one shows that the
            // browser has polled again since.
            Assert.True(browser.ui.failedPolls >= 2);

            using var second = StartLobby(lobbyPort, db);
            // The racing flag is not asked for here, so the row counts whether or not the
            // simulated race is still on.
            var again = await Listed(gamePort, 25);
            Assert.True(again != null, "the server was not listed again\n" + server.Output + "\n" + second.Output);
            // The lobby lists the room as it takes the report; the server logs it once the answer is back.
            Assert.True(server.WaitForLine("The lobby took the report again", 15000), server.Output);
            Assert.True(browser.Until(() => browser.ui.serverBtnDict.ContainsKey(gamePort), 25), browser.hint);
            Assert.False(browser.ui.lobbyUnreachable);
            // The server has to come through the outage as the same process.
            Assert.False(server.process.HasExited, server.Output);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

/// <summary>A dedicated server process taking a flood of join messages while its lobby hangs.</summary>
[Collection(ProcessHeavy.Name)]
public class LoginFloodProcessTests
{
    /// <summary>Accepts HTTP connections, reads each request line, never answers.</summary>
    sealed class HangingLobby : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which can be read only after Start.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource stop = new();
        /// <summary>
        /// Keeps each accepted connection referenced and open, so the server is left waiting for an
        /// answer instead of seeing a closed socket.
        /// </summary>
        readonly ConcurrentBag<TcpClient> held = new();
        /// <summary>
        /// Filled by one task per connection and read by the test's thread, hence the concurrent
        /// queue.
        /// </summary>
        public readonly ConcurrentQueue<string> requests = new();
        public int connections;
        public int Port { get; }

        public HangingLobby()
        {
            listener.Start();
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            _ = Task.Run(Accept);
        }

        async Task Accept()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient c;
                // Cancelling the token or stopping the listener ends the wait with an exception,
                // which is the normal way out of this loop.
                try { c = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (Exception) { return; }
                Interlocked.Increment(ref connections);
                held.Add(c);
                // Each connection is read in its own task, so one that sends nothing does not hold
                // up the next accept.
                _ = Task.Run(async () =>
                {
                    try
                    {
                        var reader = new StreamReader(c.GetStream(), Encoding.ASCII);
                        while (await reader.ReadLineAsync(stop.Token) is { } line)
                            if (line.StartsWith("GET ", StringComparison.Ordinal)) requests.Enqueue(line.Split(' ')[1]);
                    }
                    catch (Exception) { }
                });
            }
        }

        /// <summary>
        /// Compares only the start of the path, so a query string after it makes no difference.
        /// </summary>
        public int Logins => requests.Count(r => r.StartsWith("/PlayerLogin", StringComparison.Ordinal));

        public void Dispose()
        {
            // Cancelling first lets the pending accept and reads finish before their sockets are
            // closed.
            stop.Cancel();
            listener.Stop();
            foreach (var c in held) c.Dispose();
        }
    }

    [Fact]
    public void ThousandsOfJoinsFromOneConnectionAskTheHangingLobbyOnceAndTheLoginTimesOut()
    {
        using var lobby = new HangingLobby();
        int port = ServerProcessTests.FreeUdpPort();
        using var server = new ServerProcessTests.ServerProcess(port.ToString(), "--lobby", $"http://127.0.0.1:{lobby.Port}/");
        Assert.True(server.WaitForLine("Trigger Server Start"), server.Output);

        using var player = new World("Flooder", 1);
        player.Log.WriteToConsole = false;
        DedicatedServer.RegisterContent(player);
        // The flood below repeats this name and vantorID, so its messages look like the same
        // player joining again.
        var profile = new LobbyListingTests.Profile { targetPort = port, localPlayerName = "Flooder", vantorID = 4711 };
        player.SetService<IConnectionProfile>(profile);
        player.SetService<IRaceProfile>(profile);
        player.Scenes.LoadSceneAsync(RoomScene.Name);
        var net = NetworkManager.Get(player);
        var watch = Stopwatch.StartNew();
        // Ticks the client until the condition holds, counting the limit from the start of this
        // call. Each step is 0.02 s for a pause of about 5 ms, so the client's own time can run
        // ahead of the wall clock.
        bool Tick(Func<bool> until, double seconds)
        {
            var start = watch.Elapsed.TotalSeconds;
            while (!until() && watch.Elapsed.TotalSeconds - start < seconds) { player.Tick(0.02f); Thread.Sleep(5); }
            return until();
        }
        // A loaded machine may take a while to start the server process and connect.
        Assert.True(Tick(() => net.isClientConnected && lobby.Logins == 1, 60), server.Output);

        // Sends 3000 joins but ticks only on each hundredth, 30 times in all, so the messages
        // leave in dense bursts while the connection is still served.
        for (int i = 0; i < 3000; i++)
        {
            using (player.Enter()) net.Send(new RacingGameController.CreateCarCharacterMessage { name = "Flooder", vantorID = 4711 });
            if (i % 100 == 0) player.Tick(0.02f);
        }
        double floodedAt = watch.Elapsed.TotalSeconds;
        // The login's time-out ends the wait: the player gets a kart under a generated name.
        Assert.True(Tick(() => server.Output.Contains("Client Name Failed"), 20), server.Output);
        // The wait above allows 20 seconds so that a slow run fails here, on the time itself. The
        // login must give up within 10 seconds of the end of the flood.
        Assert.True(watch.Elapsed.TotalSeconds - floodedAt < 10);
        // A further second of ticking gives a late second login request time to arrive before the
        // count is checked.
        Tick(() => false, 1);
        Assert.Equal(1, lobby.Logins);
        Assert.Contains("another join while its login is pending", server.Output);
        int lines = server.Output.Split('\n').Length;
        // A line for each refused join would make thousands, so this limit shows that the flood
        // does not fill the log.
        Assert.True(lines < 100, $"{lines} lines of log");
        Assert.False(server.process.HasExited);
    }
}

/// <summary>The dedicated server's /metrics, scraped from the process.</summary>
[Collection(ProcessHeavy.Name)]
public class ServerMetricsTests
{
    /// <summary>
    /// Parses the Prometheus text format. Samples are returned under their full name, labels
    /// included, while the declared types are added to the caller's dictionary, which keeps growing
    /// over several scrapes.
    /// </summary>
    static Dictionary<string, double> Samples(string text, Dictionary<string, string> types)
    {
        var samples = new Dictionary<string, double>();
        foreach (var line in text.Split('\n'))
        {
            // "# TYPE kartserver_players gauge" splits into four words, of which the third is the
            // name and the fourth the type.
            if (line.StartsWith("# TYPE ", StringComparison.Ordinal)) { var p = line.Split(' '); types[p[2]] = p[3]; continue; }
            if (line.Length == 0 || line[0] == '#') continue;
            // The last space is the divider, because a label value may contain spaces itself. This
            // relies on the value ending the line, with no timestamp after it.
            int space = line.LastIndexOf(' ');
            // The invariant culture keeps the decimal point readable on machines whose language
            // uses a comma.
            samples[line[..space]] = double.Parse(line[(space + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        }
        return samples;
    }

    [Fact]
    public async Task TheServerServesItsTickCostsPlayersAndTrafficAndTheyMove()
    {
        int port = ServerProcessTests.FreeUdpPort(), metricsPort = ServerProcessTests.FreeTcpPort();
        using var server = new ServerProcessTests.ServerProcess(port.ToString(),
            "--metrics-port", metricsPort.ToString(), "--lobby", $"http://127.0.0.1:{ServerProcessTests.FreeTcpPort()}/");
        Assert.True(server.WaitForLine("Metrics at"), server.Output);
        Assert.True(server.WaitForLine("Trigger Server Start"), server.Output);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        string url = $"http://127.0.0.1:{metricsPort}/metrics";
        var types = new Dictionary<string, string>();

        async Task<Dictionary<string, double>> Scrape()
        {
            // Refused connections are retried up to 50 times, 100 ms apart. On the next failure
            // the filter no longer matches and the exception reaches the test, so there is no
            // endless loop.
            for (int i = 0; ; i++)
            {
                try { return Samples(await http.GetStringAsync(url), types); }
                catch (HttpRequestException) when (i < 50) { await Task.Delay(100); }
            }
        }

        var first = await Scrape();
        Assert.Equal("counter", types["kartserver_ticks_total"]);
        Assert.Equal("gauge", types["kartserver_tick_cost_median_microseconds"]);
        Assert.Equal("gauge", types["kartserver_tick_cost_p99_microseconds"]);
        Assert.Equal("counter", types["kartserver_tick_overruns_total"]);
        Assert.Equal("counter", types["kartserver_tick_schedule_resets_total"]);
        Assert.Equal("gauge", types["kartserver_players"]);
        Assert.Equal("counter", types["kartserver_received_bytes_total"]);
        Assert.Equal("counter", types["kartserver_sent_bytes_total"]);
        Assert.Equal("counter", types["kartserver_refused_messages_total"]);
        // The player count and the counters of this scrape are the baseline for the comparisons at
        // the end.
        Assert.Equal(0, first["kartserver_players"]);

        // A player joins over UDP and stays for a few seconds.
        using var player = new World("Metered", 1);
        player.Log.WriteToConsole = false;
        DedicatedServer.RegisterContent(player);
        var profile = new LobbyListingTests.Profile { targetPort = port, localPlayerName = "Metered" };
        player.SetService<IConnectionProfile>(profile);
        player.SetService<IRaceProfile>(profile);
        player.Scenes.LoadSceneAsync(RoomScene.Name);
        var watch = Stopwatch.StartNew();
        // Starts out as the first scrape, so that the loop can test the player count before it has
        // made a scrape of its own.
        Dictionary<string, double> second = first;
        while (watch.Elapsed.TotalSeconds < 30)
        {
            player.Tick(0.02f);
            await Task.Delay(10);
            // Scrapes only within the first 20 ms of each half second, to avoid a request on each
            // pass: at 1012 ms the remainder is 12 and it scrapes, at 1030 ms it is 30 and it does
            // not.
            if (watch.ElapsedMilliseconds % 500 < 20) second = await Scrape();
            // The player stays for at least 2.5 seconds even if counted sooner, so that the tick
            // and traffic counters have time to move.
            if (second["kartserver_players"] == 1 && watch.Elapsed.TotalSeconds > 2.5) break;
        }
        // The loop's last scrape may be about half a second old, or older if a window was missed,
        // so the checks use a new one.
        second = await Scrape();
        Assert.True(second["kartserver_players"] == 1, server.Output);
        // 50 ticks a second, the figures refreshed once a second: at least a second of ticks between the scrapes.
        Assert.InRange(second["kartserver_ticks_total"] - first["kartserver_ticks_total"], 50, 2000);
        Assert.True(second["kartserver_tick_cost_median_microseconds"] > 0);
        Assert.True(second["kartserver_tick_cost_p99_microseconds"] >= second["kartserver_tick_cost_median_microseconds"]);
        Assert.True(second["kartserver_received_bytes_total"] > first["kartserver_received_bytes_total"]);
        Assert.True(second["kartserver_sent_bytes_total"] > first["kartserver_sent_bytes_total"]);
        // The key includes the label exactly as it is served. The lookup throws if the series is
        // absent, so the server must report it even while it is zero.
        Assert.Equal(0, second["kartserver_refused_messages_total{kind=\"Malformed\"}"]);
    }
}
