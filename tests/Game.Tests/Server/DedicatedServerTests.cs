using KartEngine;
using KartEngine.Networking;
using KartGame.AI;
using KartGame.Content.Scenes;
using KartGame.Net;

namespace KartGame.Tests.Server;

public class ServerTickLoopTests
{
    /// <summary>A clock that moves 10 µs per reading, and by what the loop sleeps or a tick spends.</summary>
    sealed class FakeClock
    {
        public double now;
        public double Read() => now += 0.00001;
        public int sleeps;
        public void Sleep(double s) { sleeps++; now += s + 0.0005; } // sleeps overshoot a little
    }

    [Theory]
    [InlineData(50.0)]
    [InlineData(60.0)]
    public void TicksComeAtTheRateWithTheRealTimeBetweenThem(double rate)
    {
        var clock = new FakeClock();
        var loop = new ServerTickLoop(rate, clock.Read, clock.Sleep);
        var gaps = new List<double>();
        loop.Run(dt => { gaps.Add(dt); return gaps.Count < 300; }, CancellationToken.None);
        Assert.Equal(300, loop.ticks);
        Assert.Equal(300 / rate, clock.now, 0.01);
        Assert.All(gaps, g => Assert.InRange(g, 1 / rate - 0.001, 1 / rate + 0.002));
        Assert.Equal(0, loop.overruns);
        Assert.Equal(0, loop.scheduleResets);
        Assert.True(clock.sleeps >= 300);
    }

    [Fact]
    public void ALongTickIsFollowedAtOnceAndTheBacklogIsDroppedNotReplayed()
    {
        var clock = new FakeClock();
        var loop = new ServerTickLoop(50, clock.Read, clock.Sleep);
        var gaps = new List<double>();
        loop.Run(dt =>
        {
            gaps.Add(dt);
            if (gaps.Count == 10) clock.now += 1.0; // a one-second hitch
            return gaps.Count < 20;
        }, CancellationToken.None);
        Assert.Equal(1, loop.overruns);
        Assert.Equal(1, loop.scheduleResets);
        Assert.True(gaps[10] >= 1.0);
        // After the hitch the ticks keep their spacing instead of bunching up to catch up.
        Assert.All(gaps.Skip(11), g => Assert.InRange(g, 0.019, 0.022));
    }

    [Fact]
    public void CancellingStopsTheLoop()
    {
        var clock = new FakeClock();
        var loop = new ServerTickLoop(50, clock.Read, clock.Sleep);
        using var cancel = new CancellationTokenSource();
        loop.Run(_ => { if (loop.ticks == 5) cancel.Cancel(); return true; }, cancel.Token);
        Assert.Equal(5, loop.ticks);
    }

    [Fact]
    public void ItSleepsToWithinItsSpinOfEachTickAndSpinsNoLonger()
    {
        // Exact sleeps: every clock reading after the sleep is a turn of the spin.
        var clock = new FakeClock();
        int reads = 0;
        var loop = new ServerTickLoop(50, () => { reads++; return clock.Read(); }, s => { clock.sleeps++; clock.now += s; });
        loop.Run(_ => loop.ticks < 99, CancellationToken.None);
        Assert.True(loop.spinSeconds <= 0.0015);
        if (OperatingSystem.IsLinux()) Assert.True(loop.spinSeconds <= 0.0005, $"spins {loop.spinSeconds * 1e6:0} µs a tick");
        // Each reading moves the clock 10 µs: the spin is at most spinSeconds of readings, plus a few per tick.
        double readsPerTick = reads / (double)loop.ticks;
        Assert.InRange(readsPerTick, 3, loop.spinSeconds / 0.00001 + 6);
    }

    [Fact]
    public void TickCostsAreReportedEveryWindowWithTheirMedianPercentileAndOverruns()
    {
        var clock = new FakeClock();
        var reports = new List<TickStats.Summary>();
        var loop = new ServerTickLoop(50, clock.Read, clock.Sleep) { reportSeconds = 1, report = reports.Add };
        // Ticks cost 1 ms, every tenth 5 ms, the 30th 30 ms (longer than its 20 ms interval).
        loop.Run(_ =>
        {
            long n = loop.ticks;
            clock.now += n == 30 ? 0.030 : n % 10 == 0 ? 0.005 : 0.001;
            return n < 160;
        }, CancellationToken.None);
        Assert.Equal(160, loop.ticks);
        Assert.Equal(1, loop.overruns);
        Assert.Equal(3, reports.Count);
        Assert.All(reports, r => Assert.InRange(r.ticks, 45, 55));
        Assert.All(reports, r => Assert.InRange(r.seconds, 0.99, 1.05));
        Assert.All(reports, r => Assert.InRange(r.ticksPerSecond, 48, 51));
        Assert.Equal(160, reports.Sum(r => r.ticks) + loop.stats.Read().currentWindow.ticks);
        var first = reports[0];
        Assert.InRange(first.medianMicroseconds, 1000, 1030);
        Assert.InRange(first.p99Microseconds, 5000, 30030);
        Assert.InRange(first.maxMicroseconds, 30000, 30030);
        Assert.Equal(1, first.overruns);
        Assert.Equal(0, reports[1].overruns);
        Assert.InRange(reports[1].maxMicroseconds, 5000, 5030);
        Assert.Equal(reports[^1], loop.stats.Read().lastWindow);
    }

    [Theory]
    // costs (µs), budget, median, p99, overruns
    [InlineData(new double[] { 5 }, 20000, 5, 5, 0)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 20000, 2, 4, 0)]
    [InlineData(new double[] { 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 900, 25000 }, 20000, 10, 900, 1)]
    [InlineData(new double[] { 30, 20, 10 }, 15, 20, 30, 2)]
    public void TickStatsGiveTheMedianAndNearestRankPercentile(double[] costs, double budget, double median, double p99, long overruns)
    {
        var stats = new TickStats(budget, () => 0);
        foreach (var c in costs) stats.Record(c);
        var read = stats.Read();
        Assert.Equal(costs.Length, read.ticks);
        Assert.Equal(overruns, read.overruns);
        Assert.Equal(median, read.medianMicroseconds);
        Assert.Equal(p99, read.p99Microseconds);
        Assert.Equal(costs.Average(), read.meanMicroseconds, 6);
        // Closing the window keeps its figures as the last window and starts an empty one; totals go on.
        var closed = stats.CloseWindow();
        Assert.Equal(read.currentWindow, closed);
        stats.Record(1);
        read = stats.Read();
        Assert.Equal(costs.Length + 1, read.ticks);
        Assert.Equal(1, read.currentWindow.ticks);
        Assert.Equal(closed, read.lastWindow);
        Assert.Equal(median, read.medianMicroseconds);
    }

    [Fact]
    public async Task TickStatsReadWhileTheLoopRecordsStayConsistent()
    {
        var stats = new TickStats(20000);
        using var stop = new CancellationTokenSource();
        var writer = Task.Run(() =>
        {
            for (int i = 0; i < 200_000; i++) { stats.Record(i % 100); if (i % 5000 == 4999) stats.CloseWindow(); }
        });
        long lastTicks = 0;
        while (!writer.IsCompleted)
        {
            var r = stats.Read();
            Assert.True(r.ticks >= lastTicks);
            Assert.InRange(r.currentWindow.ticks, 0, 5000);
            Assert.True(r.currentWindow.medianMicroseconds <= r.currentWindow.maxMicroseconds);
            lastTicks = r.ticks;
        }
        await writer;
        Assert.Equal(200_000, stats.Read().ticks);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-5.0)]
    [InlineData(double.NaN)]
    public void ARateThatIsNotPositiveIsRefused(double rate)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new ServerTickLoop(rate));
    }
}

/// <summary>The dedicated server's world in this process, a player's world beside it, real UDP on 127.0.0.1.</summary>
public class DedicatedServerTests
{
    static World NewWorld(string name, string packagedFolder)
    {
        var w = new World(name, 1);
        w.Log.WriteToConsole = false;
        AppSettings.For(w).packagedDataDirectory = packagedFolder;
        return w;
    }

    [Fact]
    public void APlayerJoinsOverUdpIsNamedAndCountedInTheHeartbeat()
    {
        using var lobby = new FakeLobby();
        var folder = Directory.CreateTempSubdirectory("kart-dedicated-").FullName;
        File.WriteAllText(Path.Combine(folder, HostIpConfig.FileName), $"127.0.0.1:{lobby.Port}\n");
        int gamePort = Ports.FreeUdp();
        using var server = new DedicatedServer(new DedicatedServerOptions { positional = [gamePort.ToString()] }, NewWorld("Server", folder));
        using var log = server.world.Log.Capture();
        server.Start();

        var player = NewWorld("Player", folder);
        using var _ = player;
        DedicatedServer.RegisterContent(player);
        var profile = new TestProfile { targetIp = "127.0.0.1", targetPort = gamePort, isClientMode = true, localPlayerName = "Zed", vantorID = 3 };
        player.SetService<IConnectionProfile>(profile);
        player.SetService<IRaceProfile>(profile);
        player.Scenes.LoadSceneAsync(RoomScene.Name);

        bool Until(Func<bool> c) => Wait.Until(c, () => { server.Tick(0.02f); player.Tick(0.02f); });
        Assert.True(Until(() => server.controller?.GetHumanPlayerCount() == 1), "the player's kart was not created");
        Assert.True(log.Contains("Trigger Server Start " + gamePort));
        var kart = server.controller!.humanPlayerList[0];
        Assert.StartsWith("K_", kart.characterName); // a small account id is named from the server clock
        Assert.Equal(NetworkMode.Server, NetworkManager.Get(server.world).mode);
        Assert.Equal(NetworkMode.Client, NetworkManager.Get(player).mode);

        // The heartbeat after the join reports one player.
        Assert.True(Until(() => lobby.Requests.Any(r => r.Contains("players=1"))));
        Assert.Contains($"/update?port={gamePort}&players=1&racing=0", lobby.Requests);
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void SimulateModeRunsAnAIOnlyRaceFromTheRoomBackToTheRoomAndTheHeartbeatShowsIt()
    {
        using var lobby = new FakeLobby();
        var folder = Directory.CreateTempSubdirectory("kart-simulate-").FullName;
        File.WriteAllText(Path.Combine(folder, HostIpConfig.FileName), $"127.0.0.1:{lobby.Port}");
        var world = NewWorld("Server", folder);
        // The room offers the test oval only, so the race is short.
        RoomScene.Register(world, new RoomScene.Options
        {
            maps = [RoomScene.AnyMap, new RacingGameController.CarMapInfo(SimulationMaps.Oval, "Oval")],
            addConnectionStarter = root => root.AddComponent<RacingNetworkManagerAutoConnect>(),
        });
        int gamePort = Ports.FreeUdp();
        using var server = new DedicatedServer(new DedicatedServerOptions
        {
            positional = [gamePort.ToString()], simulate = true, races = 1, simulateKarts = 4,
        }, world);
        using var log = world.Log.Capture();
        server.Start();

        bool sawRace = false, heardRacing = false;
        string racingReport = $"/update?port={gamePort}&players=0&racing=1";
        int ticks = 0;
        while (server.Tick(0.02f) && ticks++ < 10000)
        {
            if (server.controller is { } c && c.aiList.Count == 4 && c.currentRaceState == RacingGameController.RaceState.During) sawRace = true;
            // The heartbeat waits for the lobby's answer in wall time: once the race runs, go at a pace the
            // answers keep up with until the lobby has heard about it, however slow the machine's first request.
            if (sawRace && !heardRacing)
            {
                heardRacing = lobby.Requests.Contains(racingReport);
                Thread.Sleep(4);
            }
        }

        Assert.True(server.simulation!.done, $"races finished: {server.simulation.racesFinished}");
        Assert.True(sawRace);
        // AI karts use the Boost items their full tanks give them, and a long boost into a tight bend of the oval
        // can cost a kart its place in the end countdown: the finishers that end the race are what counts.
        var over = log.Lines.Select(l => System.Text.RegularExpressions.Regex.Match(l.Message, @"^Simulated race 1 on SimulationOval over: (\d)/4 finished"))
            .FirstOrDefault(m => m.Success);
        Assert.True(over != null, "no results line");
        Assert.InRange(int.Parse(over!.Groups[1].Value), 3, 4);
        var room = server.controller!;
        Assert.False(room.roomIsInRacing);
        Assert.Empty(room.aiList);
        Assert.True(world.Scenes.IsLoaded(RacingGameController.RoomMapScene));

        // Racing while the race ran, idle again once the room is back.
        int seen = lobby.Requests.Length;
        string idle = $"/update?port={gamePort}&players=0&racing=0";
        Assert.True(Wait.Until(() => lobby.Requests.Skip(seen).Contains(idle), () => server.Tick(0.1f)));
        Assert.True(heardRacing, "the lobby never heard that the room was racing");
        Assert.Contains(racingReport, lobby.Requests.Take(seen));
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
