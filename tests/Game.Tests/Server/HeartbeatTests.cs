using KartEngine.Networking;

namespace KartGame.Tests.Server;

/// <summary>A dedicated server's reports to a real HTTP service on 127.0.0.1.</summary>
public class HeartbeatTests
{
    [Fact]
    public void ADedicatedServerReportsItsPortPlayersAndRacingEveryFiveSeconds()
    {
        using var lobby = new FakeLobby();
        int gamePort = Ports.FreeUdp();
        using var server = new StarterPeer("Server", $"lobby.example:{lobby.Port}\n", args: [gamePort.ToString()]);
        var starter = server.Start(humans: 2, racing: true);
        Assert.Equal(NetworkMode.Server, server.net.mode);

        Assert.True(server.Until(() => starter.heartBeatCount >= 1));
        Assert.Equal([$"/update?port={gamePort}&players=2&racing=1"], lobby.Requests);

        // The next one waits five seconds of the server's clock after the answer.
        server.room!.racing = false;
        float answeredAt = server.world.Clock.time;
        Assert.True(server.Until(() => lobby.Requests.Length >= 2));
        // Measured on the server's clock, which moves 0.1 s per tick here; 4.9 instead of 5 leaves
        // one tick of slack. The changed racing flag in the second request shows that the figures
        // are read anew for each report.
        Assert.True(server.world.Clock.time - answeredAt >= 4.9f);
        Assert.Equal($"/update?port={gamePort}&players=2&racing=0", lobby.Requests[1]);
    }

    [Fact]
    public void AFailedReportIsRetriedAfterAGrowingPauseUntilTheLobbyTakesItAgain()
    {
        var askedAt = new System.Collections.Concurrent.ConcurrentQueue<float>();
        StarterPeer? peer = null;
        int calls = 0;
        using var lobby = new FakeLobby
        {
            answer = target =>
            {
                // The server's live race reports go to the same lobby; only heartbeats are counted here.
                if (!target.StartsWith("/update", StringComparison.Ordinal)) return (200, "ok");
                askedAt.Enqueue(peer!.world.Clock.time);
                return Interlocked.Increment(ref calls) <= 4 ? (500, "broken") : (200, "ok");
            },
        };
        using var server = peer = new StarterPeer("Server", $"127.0.0.1:{lobby.Port}", args: [Ports.FreeUdp().ToString()]);
        var starter = server.Start();

        Assert.True(Wait.Until(() => askedAt.Count >= 6, () => StepWaitingForAnswers(server)), $"only {askedAt.Count} reports");
        var t = askedAt.ToArray();
        // Four refusals: 1, 2, 4 and 8 s between the tries; then the normal 5 s after the one that was taken.
        float[] pauses = [1, 2, 4, 8, 5];
        for (int i = 0; i < pauses.Length; i++)
        {
            float gap = t[i + 1] - t[i];
            Assert.True(gap >= pauses[i] - 0.05f && gap < pauses[i] + 0.25f, $"gap {i}: {gap:0.00} s, expected about {pauses[i]} s");
        }
        Assert.True(starter.heartBeatCount >= 1);
        Assert.Equal(0, starter.heartBeatFailures);
        Assert.Equal(1, server.log.Lines.Count(l => l.Message.Contains("retrying")));
        Assert.True(server.log.Contains("took the report again after 4 failed tries"));
    }

    [Fact]
    public void AnUnreachableLobbyIsAskedEveryHalfMinuteAtMostAndTheServerKeepsRunning()
    {
        using var server = new StarterPeer("Server", $"127.0.0.1:{Ports.ClosedTcp()}", args: [Ports.FreeUdp().ToString()]);
        var starter = server.Start();

        float start = server.world.Clock.time;
        void RunUntil(float t)
        {
            while (server.world.Clock.time - start < t) StepWaitingForAnswers(server);
        }
        // Pauses of 1, 2, 4, 8 and 16 s, then 30 s: tries at 0, 1, 3, 7, 15, 31, 61, 91 and 121 s.
        RunUntil(3.5f);
        Assert.Equal(3, starter.heartBeatFailures);
        Assert.True(server.log.Contains("Cannot connect"));
        RunUntil(60.5f);
        Assert.Equal(6, starter.heartBeatFailures);
        RunUntil(121.5f);
        Assert.Equal(9, starter.heartBeatFailures);
        Assert.Equal(0, starter.heartBeatCount);
        Assert.Equal(NetworkMode.Server, server.net.mode);
        Assert.NotNull(starter.heartBeatRoutine);
    }

    /// <summary>
    /// One 0.1 s tick of world time, but only once no report is waiting for its answer: the pauses are then
    /// measured in world time alone, however slow the sockets are on a busy machine.
    /// </summary>
    static void StepWaitingForAnswers(StarterPeer server)
    {
        var service = KartEngine.WebRequestService.For(server.world);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (service.pendingCount > 0 && wall.Elapsed.TotalSeconds < Wait.MaxWallSeconds)
        {
            Thread.Sleep(1);
            server.world.Tick(0f);
        }
        server.world.Tick(0.1f);
    }

    [Fact]
    public void TheHeartbeatStopsWithTheRoomObjectInactive()
    {
        using var lobby = new FakeLobby();
        using var server = new StarterPeer("Server", $"127.0.0.1:{lobby.Port}", args: [Ports.FreeUdp().ToString()]);
        var starter = server.Start();
        Assert.True(server.Until(() => starter.heartBeatCount >= 1));
        starter.gameObject.SetActive(false);
        // Long enough for two more reports if the heartbeat were still running.
        server.RunFor(12f);
        Assert.Single(lobby.Requests);
    }
}

/// <summary>A dedicated server and a player client, each its own world, over real UDP on 127.0.0.1.</summary>
public class DedicatedServerUdpTests
{
    [Fact]
    public void AClientProfileJoinsTheDedicatedServerAndLeavesAgain()
    {
        using var lobby = new FakeLobby();
        int gamePort = Ports.FreeUdp();
        using var server = new StarterPeer("Server", $"127.0.0.1:{lobby.Port}", args: [gamePort.ToString()]);
        // Client mode must be set, because a loopback target without it would make this peer a
        // host.
        using var client = new StarterPeer("Player", null, new TestProfile { targetIp = "127.0.0.1", targetPort = gamePort, isClientMode = true });
        int joined = 0, left = 0;
        server.net.ServerConnected += _ => joined++;
        server.net.ServerDisconnected += _ => left++;
        bool connected = false;
        client.net.ClientConnected += () => connected = true;

        server.Start();
        var starter = client.Start();
        Assert.Equal(NetworkMode.Client, client.net.mode);
        Assert.Equal(gamePort, client.net.port);

        // Both worlds advance in each step, since a connection needs each side to handle the
        // other's packets; StarterPeer.Until would tick only one.
        bool Both(Func<bool> c) => Wait.Until(c, () => { server.world.Tick(0.02f); client.world.Tick(0.02f); });
        Assert.True(Both(() => connected && joined == 1));

        using (client.world.Enter()) starter.Disconnect();
        // No tick lies between, so the client is offline as soon as Disconnect returns. The server
        // learns of it only through later ticks.
        Assert.Equal(NetworkMode.Offline, client.net.mode);
        Assert.True(Both(() => left == 1));
        Assert.Equal(NetworkMode.Server, server.net.mode);
    }
}
