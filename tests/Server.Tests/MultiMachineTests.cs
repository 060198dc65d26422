using System.Diagnostics;
using System.Net;
using System.Numerics;
using System.Text.Json;
using KartEngine;
using KartEngine.Networking;
using KartEngine.UI;
using KartGame;
using KartGame.Content.Scenes;
using KartGame.Net;
using KartTests;
using static KartGame.RacingGameController;

namespace KartServer.Tests;

/// <summary>A test that makes network namespaces; skipped, saying why, where it cannot.</summary>
sealed class MachinesFactAttribute : FactAttribute
{
    public MachinesFactAttribute()
    {
        if (Machines.CannotMake() is { } why) Skip = why;
        else if (PostgresCluster.Binaries == null) Skip = "PostgreSQL's server tools are not installed (Debian: apt-get install postgresql).";
    }
}

/// <summary>
/// Servers on several machines: two hosts with two KartServers each, two lobby instances on a third sharing
/// one PostgreSQL database, and a client machine whose players find a room through the server browser and
/// race on it. Machines are network namespaces on this computer.
/// </summary>
[Collection(ProcessHeavy.Name)]
public sealed class MultiMachineTests : IDisposable
{
    // Real time: the players only need the race to start, and scaled clocks drift apart on a busy machine.
    const int TimeScale = 1;
    const string Token = "multi-machine-test-token-0123456789";

    readonly string folder = Directory.CreateTempSubdirectory("kart-machines-").FullName;
    readonly List<ServerProcessTests.ServerProcess> processes = new();

    public void Dispose()
    {
        // Every one, even when one of them fails to stop.
        foreach (var p in processes)
            try { p.Dispose(); } catch (Exception e) { Console.WriteLine($"Could not stop a test process: {e.Message}"); }
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>The rooms a lobby lists, as (address, port, players, racing); address "" when it names none.</summary>
    static List<(string address, int port, int players, int racing)> Rooms(HttpClient http, string lobby)
    {
        using var doc = JsonDocument.Parse(http.GetStringAsync(lobby + "/RoomStatus").GetAwaiter().GetResult());
        return doc.RootElement.EnumerateObject().Select(p =>
        {
            var a = p.Value.EnumerateArray().ToArray();
            return (a.Length > 3 ? a[3].GetString()! : "", a[0].GetInt32(), a[1].GetInt32(), a[2].GetInt32());
        }).ToList();
    }

    static bool WaitFor(Func<bool> done, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try { if (done()) return true; }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(100);
        }
    }

    string Logs() => string.Join("\n", processes.Select(p => "--- " + string.Join(' ', p.process.StartInfo.ArgumentList.Skip(4).Take(2)) + "\n" + p.Output));

    /// <summary>A player's front end on the client machine: the lobby scene with its server browser, then the room.</summary>
    sealed class Player
    {
        public required World world;
        public required UdpRaceTests.Hud hud;
        public required LogCapture log;
        public string Log() => string.Join("\n", log.Lines.TakeLast(40).Select(l => $"{l.Level}: {l.Message}"));
        public LobbyCharacterGenerator lobby => world.GetService<LobbyCharacterGenerator>()!;
        public RacingGameController? race => world.GetService<RacingGameController>();
        public CarBase? kart => race?.localPlayer;
        public void Do(Action<RacingGameController> f) { using (world.Enter()) f(race!); }
    }

    Player MakePlayer(string name, int seed, string lobbyHostPort, NetnsThread sockets)
    {
        var w = new World(name, seed);
        w.Log.WriteToConsole = false;
        var settings = AppSettings.For(w);
        settings.dataDirectory = Directory.CreateDirectory(Path.Combine(folder, name, "data")).FullName;
        settings.packagedDataDirectory = Directory.CreateDirectory(Path.Combine(folder, name, "packaged")).FullName;
        File.WriteAllText(Path.Combine(settings.packagedDataDirectory, HostIpConfig.FileName), lobbyHostPort + "\n");
        WebRequestService.Use(w, new WebRequestService(w, sockets.Handler()));
        var hud = new UdpRaceTests.Hud();
        FrontendScenes.Register(w);
        RoomScene.Register(w, new RoomScene.Options { addHud = _ => hud });
        DedicatedServer.RegisterContent(w);
        EventSystem.For(w).SetScreenSize(new Vector2(1920, 1080));
        using (w.Enter()) w.Scenes.LoadScene(CarSelect.Name);
        return new Player { world = w, hud = hud, log = w.Log.Capture() };
    }

    [MachinesFact]
    public void ServersOnTwoHostsAreListedByBothLobbiesAndAClientRacesOnTheOtherHost()
    {
        using var machines = new Machines("lobby", "hostA", "hostB", "client");
        string L = machines.Address("lobby"), A = machines.Address("hostA"), B = machines.Address("hostB");
        string db = PostgresCluster.FreshDatabase();
        string tokenFile = Path.Combine(folder, "token");
        File.WriteAllText(tokenFile, Token + "\n");
        string lobby1 = $"http://{L}:55200", lobby2 = $"http://{L}:55210";

        ServerProcessTests.ServerProcess Lobby(string url) => Track(ServerProcessTests.ServerProcess.InNamespace(machines.Netns("lobby"), "KartLobby.dll",
            "--url", url, "--postgres", db, "--token-file", tokenFile, "--heartbeat-timeout", "6"));
        // Only the room the players race in runs its clock fast; the others idle at real time.
        ServerProcessTests.ServerProcess Server(string host, string address, int port, string lobby, int timeScale = 1) => Track(ServerProcessTests.ServerProcess.InNamespace(
            machines.Netns(host), "KartServer.dll", port.ToString(), "--lobby", lobby + "/", "--public-address", address,
            "--lobby-token-file", tokenFile, "--time-scale", timeScale.ToString()));

        var firstLobby = Lobby(lobby1);
        Lobby(lobby2);
        var hostA = new[] { Server("hostA", A, 7000, lobby1), Server("hostA", A, 7001, lobby1) };
        var raceRoom = Server("hostB", B, 7000, lobby2, TimeScale);
        Server("hostB", B, 7001, lobby2);

        using var clientMain = new NetnsThread(machines.Netns("client"));
        using var clientSockets = new NetnsThread(machines.Netns("client"));
        using var http = new HttpClient(clientSockets.Handler()) { Timeout = TimeSpan.FromSeconds(5) };

        // Either lobby lists all four rooms with the address of their host.
        var all = new[] { (A, 7000), (A, 7001), (B, 7000), (B, 7001) };
        foreach (var lobby in new[] { lobby1, lobby2 })
            Assert.True(WaitFor(() => Rooms(http, lobby).Select(r => (r.address, r.port)).Order().SequenceEqual(all.Order()), 60),
                $"{lobby} lists {string.Join(", ", SafeRooms(http, lobby))}\n{Logs()}");

        // Heartbeats from the client machine: no token, a wrong one, and host A's own heartbeat replayed.
        string beat = "/update?port=7002&players=0&racing=0";
        Assert.Equal(HttpStatusCode.Unauthorized, Send(http, lobby1 + beat, null));
        Assert.Equal(HttpStatusCode.Unauthorized, Send(http, lobby1 + beat, "Bearer not-the-token-at-all-really"));
        Assert.Equal(HttpStatusCode.Conflict, Send(http, lobby2 + $"/update?port=7000&players=5&racing=1&address={A}", "Bearer " + Token));
        Assert.Equal(HttpStatusCode.OK, Send(http, lobby1 + beat, "Bearer " + Token));
        Assert.Contains(Rooms(http, lobby2), r => r.address == machines.Address("client") && r.port == 7002);

        // Two players on the client machine pick host B's room on port 7000 in the browser of lobby 1 and race there.
        clientMain.Run(() =>
        {
            var players = new[] { MakePlayer("Ann", 21, $"{L}:55200", clientSockets), MakePlayer("Bob", 22, $"{L}:55200", clientSockets) };
            var clock = Stopwatch.StartNew();
            double last = 0, longestStep = 0;
            bool Until(Func<bool> done, double seconds)
            {
                var watch = Stopwatch.StartNew();
                while (!done())
                {
                    if (watch.Elapsed.TotalSeconds > seconds) return false;
                    double now = clock.Elapsed.TotalSeconds;
                    longestStep = Math.Max(longestStep, now - last);
                    float dt = (float)Math.Min(now - last, 0.1);
                    last = now;
                    for (int i = 0; i < TimeScale; i++)
                        foreach (var p in players) p.world.Tick(dt);
                    Thread.Sleep(15);
                }
                return true;
            }
            var key = new ServerSelectUI.RoomKey(B, 7000);
            foreach (var p in players)
            {
                // A player whose link drops before the kart comes goes back to the lobby and picks the room
                // again, once, as a player would (seen only on a heavily loaded machine: the server times the
                // link out while the client still sends).
                for (int attempt = 1; ; attempt++)
                {
                    Assert.True(Until(() => p.lobby != null && p.lobby.serverUI!.serverBtnDict.ContainsKey(key), 60), Logs());
                    p.lobby.serverUI!.serverBtnDict[key].button!.Press();
                    var net = NetworkManager.Get(p.world);
                    bool dropped = false;
                    void OnDrop(string _) => dropped = true;
                    net.ClientDisconnected += OnDrop;
                    using (p.world.Enter()) p.lobby.StartGameClient();
                    Until(() => p.kart.IsAlive() || dropped, 60);
                    net.ClientDisconnected -= OnDrop;
                    if (p.kart.IsAlive() || attempt == 2) break;
                    Console.WriteLine($"Multi-machine test: a player's link dropped before its kart came; joining again.\n{p.Log()}");
                    // A lost link already takes the player back to the lobby; if the room is still up, leave it.
                    using (p.world.Enter()) p.world.FindObjectOfType<RacingNetworkManagerAutoConnect>()?.BackToCarSelect();
                }
                Assert.True(p.kart.IsAlive(), "no kart on " + key + $" (longest step {longestStep:0.00} s)\n--- the player:\n" + p.Log() + "\n--- the room's server:\n" + raceRoom.Output);
                Assert.Equal(NetworkMode.Client, NetworkManager.Get(p.world).mode);
            }
            var (ann, bob) = (players[0], players[1]);
            Assert.True(Until(() => ann.race!.humanPlayerList.Count == 2 && bob.race!.humanPlayerList.Count == 2, 20));
            Assert.True(Until(() => ann.kart!.isHostPlayer || bob.kart!.isHostPlayer, 10));
            var host = ann.kart!.isHostPlayer ? ann : bob;
            ann.Do(r => r.ToggleLocalPlayerReadyState());
            bob.Do(r => r.ToggleLocalPlayerReadyState());
            Assert.True(Until(() => host.hud.startButton == true, 20), "the start button never showed\n" + Logs());
            host.hud.aiCountText = "4"; // the field: two players and two AI karts
            host.Do(r => r.currentCarMapID = 1);
            host.Do(r => r.GameStartTriggerByHostPlayer());
            Assert.True(Until(() => players.All(p => p.race!.currentRaceState == RaceState.Prepare && p.race.playerList.Count(k => k.IsAlive()) == 4), 90),
                "the race was never prepared\n" + Logs());
            Assert.True(Until(() => players.All(p => p.race!.raceTimeUpdate && p.kart!.canMove), 90), "the karts were never released\n" + Logs());
            // Both lobbies list the room as racing with its two players, at host B's address.
            Assert.True(Until(() => SafeRooms(http, lobby1).Contains((B, 7000, 2, 1)) && SafeRooms(http, lobby2).Contains((B, 7000, 2, 1)), 20),
                string.Join(", ", SafeRooms(http, lobby1)));
            foreach (var p in players) p.world.Dispose();
        });

        // Host A's servers stop: their rooms leave both lists after the time-out; host B's stay.
        foreach (var s in hostA) s.Dispose();
        var bRooms = new[] { (B, 7000), (B, 7001) };
        foreach (var lobby in new[] { lobby1, lobby2 })
            Assert.True(WaitFor(() => Rooms(http, lobby).Where(r => r.address != machines.Address("client")).Select(r => (r.address, r.port)).Order().SequenceEqual(bRooms), 20),
                $"{lobby} lists {string.Join(", ", SafeRooms(http, lobby))}");

        // Lobby 1 is killed: lobby 2 keeps serving, and host B's rooms stay listed past the time-out.
        firstLobby.Dispose();
        Assert.ThrowsAny<Exception>(() => Rooms(http, lobby1));
        Thread.Sleep(8000);
        Assert.Equal(bRooms, Rooms(http, lobby2).Select(r => (r.address, r.port)).Order());
    }

    ServerProcessTests.ServerProcess Track(ServerProcessTests.ServerProcess p)
    {
        processes.Add(p);
        return p;
    }

    static List<(string, int, int, int)> SafeRooms(HttpClient http, string lobby)
    {
        try { return Rooms(http, lobby); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return []; }
    }

    static HttpStatusCode Send(HttpClient http, string url, string? authorization)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (authorization != null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var answer = http.Send(request);
        return answer.StatusCode;
    }
}
