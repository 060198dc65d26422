using System.Diagnostics;
using System.Text.Json;
using KartEngine;
using KartEngine.Networking;
using KartGame;
using KartGame.Content.Maps;
using KartGame.Content.Scenes;
using KartGame.Net;
using static KartGame.RacingGameController;

namespace KartServer.Tests;

/// <summary>
/// A whole race over real UDP on 127.0.0.1: <c>KartLobby</c> and <c>KartServer</c> as processes, two player
/// worlds in this one, from joining to the results and back to the room, with the lobby's room list checked
/// along the way.
/// </summary>
public sealed class UdpRaceTests : IDisposable
{
    // A real race (countdown, two laps, end countdown) is about two minutes of game time; the server and the
    // players run their clocks this many times real time to keep the test short.
    const int TimeScale = 5;

    sealed class Profile : IConnectionProfile, IRaceProfile
    {
        public string targetIp { get; set; } = "127.0.0.1";
        public int targetPort { get; set; }
        public bool isClientMode => true;
        public bool isInObserverMode => false;
        public string localPlayerName { get; set; } = "";
        public int localPlayerPluginID { get; set; }
        public int vantorID => 0;
    }

    /// <summary>A HUD that remembers what the room shows: the start button and the results.</summary>
    internal sealed class Hud : IRaceHud
    {
        public bool isInEditMode => false;
        public string aiCountText { get; set; } = "";
        public bool? startButton;
        public readonly List<List<CarRecord>> finalScores = new();
        public void ToggleUIState(RaceState state) { }
        public void ToggleTimeUI(bool visible) { }
        public void DisplayTimeText(float seconds) { }
        public void UpdateRanking(IReadOnlyList<CarBase> playerList) { }
        public void UpdateCircleCountUI(int lap, int laps) { }
        public void ToggleGameCircleCountUI(bool visible) { }
        public void PlayShowWinnerSpoundClip() { }
        public void PlayTimeUpSpoundClip() { }
        public void ToggleReadyBtn(bool isReady) { }
        public void ToggleReadyBtnVisible(bool visible) { }
        public void ToggleReadyBtnWord(bool isReady) { }
        public void ToggleCarSwitchBtn(bool visible) { }
        public void ToggleReadyPlayerList(bool visible) { }
        public void ToggleGameStartBtn(bool isActive) => startButton = isActive;
        public void ToggleMapSelectPanel(bool isActive) { }
        public void ToggleMapSelector(bool visible) { }
        public void UpdateCurrentMapInfo(object? sprite, string mapName) { }
        public void ToggleDisconnectMessage(bool isActive) { }
        public void CloseCarSwitchUI() { }
        public void ToggleMobileUI(bool visible) { }
        public void ToggleRankingList(bool visible) { }
        public void SetReachEndActive(bool active) { }
        public void PlayEndAnim(bool isWinner) { }
        public void ToggleLookAtOtherClientBtn(bool visible) { }
        public void SetLookAtOtherClientInfo(string characterName) { }
        public void UpdateFinalScore(IReadOnlyList<CarRecord> pList) => finalScores.Add(pList.ToList());
    }

    sealed class Player
    {
        public required World world;
        public required Hud hud;
        public RacingGameController race => world.GetService<RacingGameController>()!;
        public CarBase? kart => world.GetService<RacingGameController>()?.localPlayer;
        public T In<T>(Func<RacingGameController, T> f) { using (world.Enter()) return f(race); }
        public void Do(Action<RacingGameController> f) { using (world.Enter()) f(race); }
    }

    readonly string folder = Directory.CreateTempSubdirectory("kart-udprace-").FullName;
    readonly List<ServerProcessTests.ServerProcess> processes = new();
    readonly List<Player> players = new();
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(5) };
    readonly Stopwatch clock = Stopwatch.StartNew();
    double lastTick;
    ServerProcessTests.ServerProcess lobby = null!, server = null!;
    string lobbyUrl = "";
    int port;

    Player Join(string name)
    {
        var w = new World(name, 11 + players.Count);
        w.Log.WriteToConsole = false;
        var hud = new Hud();
        // The player's room: the game's maps and karts, this HUD and the ordinary connection starter.
        RoomScene.Register(w, new RoomScene.Options { addHud = _ => hud });
        DedicatedServer.RegisterContent(w);
        var profile = new Profile { targetPort = port, localPlayerName = name };
        w.SetService<IConnectionProfile>(profile);
        w.SetService<IRaceProfile>(profile);
        var p = new Player { world = w, hud = hud };
        players.Add(p);
        w.Scenes.LoadSceneAsync(RoomScene.Name);
        return p;
    }

    /// <summary>Every player world as the server ticks its own: the real time since the last tick, TimeScale times over.</summary>
    void Tick()
    {
        double now = clock.Elapsed.TotalSeconds;
        float dt = (float)Math.Min(now - lastTick, 0.1);
        lastTick = now;
        for (int i = 0; i < TimeScale; i++)
            foreach (var p in players) p.world.Tick(dt);
        double left = 0.02 - (clock.Elapsed.TotalSeconds - now);
        if (left > 0.001) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    bool Until(Func<bool> done, double wallSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds || server.process.HasExited) return false;
            Tick();
        }
        return true;
    }

    int[][] Rooms()
    {
        using var doc = JsonDocument.Parse(http.GetStringAsync(lobbyUrl + "/RoomStatus").GetAwaiter().GetResult());
        return doc.RootElement.EnumerateObject().Select(p => p.Value.EnumerateArray().Select(e => e.GetInt32()).ToArray()).ToArray();
    }

    /// <summary>Ticks the players until the lobby lists this server as [port, players, racing].</summary>
    bool Listed(int humans, int racing, double wallSeconds)
    {
        double asked = -1;
        int[]? last = null;
        bool done = Until(() =>
        {
            if (clock.Elapsed.TotalSeconds - asked < 0.2) return false;
            asked = clock.Elapsed.TotalSeconds;
            last = Rooms().FirstOrDefault(r => r[0] == port);
            return last != null && last.SequenceEqual([port, humans, racing]);
        }, wallSeconds);
        if (!done) lastListing = last == null ? "not listed" : $"[{string.Join(",", last)}]";
        return done;
    }
    string lastListing = "";

    string Why(string what) => $"{what}\n--- lobby listing: {lastListing}\n--- server:\n{server.Output}\n--- lobby:\n{lobby.Output}";

    [Fact]
    public void TwoPlayersRaceOnTheServerProcessWhileTheLobbyListsIt()
    {
        var start = Stopwatch.StartNew();
        int lobbyPort = ServerProcessTests.FreeTcpPort();
        lobbyUrl = $"http://127.0.0.1:{lobbyPort}";
        lobby = ServerProcessTests.ServerProcess.Of("KartLobby.dll", "--url", lobbyUrl, "--db", Path.Combine(folder, "lobby.db"));
        processes.Add(lobby);
        var data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        File.WriteAllText(Path.Combine(data, HostIpConfig.FileName), $"127.0.0.1:{lobbyPort}\n");
        port = ServerProcessTests.FreeUdpPort();
        // Wait for the lobby first: the server's first failed heartbeat would end its reports for good.
        Assert.True(WaitFor(() => { try { Rooms(); return true; } catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return false; } }, 30), lobby.Output);
        server = new ServerProcessTests.ServerProcess(port.ToString(), "--packaged-data-dir", data, "--time-scale", TimeScale.ToString());
        processes.Add(server);
        Assert.True(server.WaitForLine($"Server listening on port {port}"), server.Output);
        Assert.True(Listed(0, 0, 20), Why("the empty room was never listed"));

        // Two players join; the server names them by its clock and makes the first the room host.
        var a = Join("Ann");
        Assert.True(Until(() => a.kart.IsAlive(), 20), Why("Ann got no kart"));
        var b = Join("Bob");
        Assert.True(Until(() => b.kart.IsAlive(), 20), Why("Bob got no kart"));
        Assert.All(players, p => Assert.Equal(NetworkMode.Client, NetworkManager.Get(p.world).mode));
        Assert.True(Until(() => players.All(p => p.race.humanPlayerList.Count == 2
            && p.race.humanPlayerList.All(k => k.characterName.StartsWith("K_", StringComparison.Ordinal))), 10), Why("the players were not named"));
        Assert.All(players, p => Assert.All(p.race.humanPlayerList, k => Assert.Matches(@"^K_\d\d:\d\d$", k.characterName)));
        Assert.True(Until(() => a.kart!.isHostPlayer, 10), Why("Ann never became the room host"));
        Assert.False(b.kart!.isHostPlayer);
        Assert.True(Listed(2, 0, 20), Why("the room was never listed with two players"));

        // Both ready; the host starts a field of 6 on the first race map.
        a.Do(r => r.ToggleLocalPlayerReadyState());
        b.Do(r => r.ToggleLocalPlayerReadyState());
        Assert.True(Until(() => a.hud.startButton == true, 10), Why("start button never shown"));
        Assert.Null(b.hud.startButton);
        a.hud.aiCountText = "6";
        a.Do(r => r.currentCarMapID = 1);
        string map = a.In(r => r.carMapList[1].mapInnerName);
        a.Do(r => r.GameStartTriggerByHostPlayer());

        // Every process loads the map; once all have reported, the grid gets four AI karts and the countdown runs.
        Assert.True(Until(() => players.All(p => p.world.Scenes.IsLoaded(map) && p.race.currentMapName == map), 20), Why("the map did not load"));
        Assert.All(players, p => Assert.True(p.world.Scenes.IsLoaded(RoomScene.Name)));
        Assert.True(Until(() => players.All(p => p.race.currentRaceState == RaceState.Prepare), 20), Why("the grid was never prepared"));
        Assert.True(Until(() => players.All(p => p.race.playerList.Count(k => k.IsAlive()) == 6), 10), Why("the field is not six karts"));
        Assert.All(players, p => Assert.Equal(4, p.race.playerList.Count(k => k.IsAlive() && k.isAI)));
        // Taken now: the AI karts are gone again a few seconds after the results, which on a busy machine may be
        // before this thread looks at the results.
        var aiIds = a.In(r => r.playerList.Where(k => k.IsAlive() && k.isAI).Select(k => k.netId).ToHashSet());
        var fieldIds = a.In(r => r.playerList.Where(k => k.IsAlive()).Select(k => k.netId).Order().ToList());
        Assert.True(Until(() => players.All(p => p.race.raceTimeUpdate && p.kart!.canMove), 20), Why("the karts were never released"));

        // The lobby lists the room as racing with its two players.
        Assert.True(Listed(2, 1, 20), Why("the room was never listed as racing"));

        // Nobody drives the players' karts: the race ends when three quarters of the field (four AI karts)
        // have done their laps, or at the time limit should an AI kart be held up.
        Assert.True(Until(() => players.All(p => p.race.finalScoreList.Count == 6), (RaceTimeLimit + 30) / TimeScale + 10), Why("no results"));
        var results = a.race.finalScoreList.ToList();
        Assert.Equal(results, b.race.finalScoreList);
        Assert.Equal(results, a.hud.finalScores.Last());
        Assert.Equal(results, b.hud.finalScores.Last());
        var finished = results.TakeWhile(r => r.isFinished).ToList();
        Assert.True(finished.Count >= 3, Why($"only {finished.Count} karts finished"));
        Assert.All(results.Skip(finished.Count), r => Assert.False(r.isFinished));
        Assert.All(finished, r => Assert.Contains(r.carId, aiIds));
        Assert.Equal(finished.Select(r => r.finishTime).Order(), finished.Select(r => r.finishTime));
        Assert.Equal(fieldIds, results.Select(r => r.carId).Order());

        // Back to the room: the room map on both players, the AI karts gone, and the lobby lists it open again.
        Assert.True(Until(() => players.All(p => p.world.Scenes.IsLoaded(RoomMapScene) && !p.world.Scenes.IsLoaded(map)
            && p.race.currentRaceState == RaceState.Idle), 20), Why("the players never got back to the room"));
        Assert.True(Listed(2, 0, 20), Why("the room was never listed as open after the race"));
        Assert.True(Until(() => players.All(p => p.race.playerList.Count(k => k.IsAlive()) == 2), 10), Why("the AI karts stayed"));
        Assert.All(players, p => Assert.All(p.race.humanPlayerList, k => Assert.False(k.isHumanReady)));
        Assert.False(server.process.HasExited, server.Output);
        Console.WriteLine($"UDP race: {finished.Count} finished, {start.Elapsed.TotalSeconds:0.0} s wall");
    }

    static bool WaitFor(Func<bool> done, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    [Fact]
    public void TheTimeScaleOptionIsTakenInRange()
    {
        Assert.Equal(4, ServerCommandLine.Parse(["7000", "--time-scale", "4"]).timeScale);
        Assert.Equal(1, ServerCommandLine.Parse(["--time-scale", "0"], new Log { WriteToConsole = false }).timeScale);
        Assert.Equal(1, ServerCommandLine.Parse(["--time-scale=9"], new Log { WriteToConsole = false }).timeScale);
        Assert.Equal(["7000"], ServerCommandLine.Parse(["--time-scale", "2", "7000"]).rest);
    }

    public void Dispose()
    {
        foreach (var p in players)
        {
            try
            {
                var starter = p.world.FindObjectOfType<RacingNetworkManagerAutoConnect>();
                if (starter != null) using (p.world.Enter()) starter.Disconnect();
            }
            catch (Exception) { }
            p.world.Dispose();
        }
        foreach (var process in processes) process.Dispose();
        http.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
