/*
 * Runs dedicated servers against a FakeLobby over real HTTP, and one player against a server over
 * real UDP. A server peer gets the lobby's address as file text and a free game port as launch
 * argument, and having no profile it starts in server mode with a heartbeat. World time moves only
 * when a test ticks it, while requests arrive on other threads, so the tests wait with Until
 * before reading lobby.Requests.
 */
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

    [Theory]
    [InlineData(true)]   // the service answers with an error status
    [InlineData(false)]  // nothing listens at the address
    public void AFailedReportEndsTheHeartbeatAndTheServerKeepsRunning(bool reachable)
    {
        using var lobby = new FakeLobby { answer = _ => (500, "broken") };
        int lobbyPort = reachable ? lobby.Port : Ports.ClosedTcp();
        using var server = new StarterPeer("Server", $"127.0.0.1:{lobbyPort}", args: [Ports.FreeUdp().ToString()]);
        var starter = server.Start();

        Assert.True(server.Until(() => starter.heartBeatStopped));
        int sent = lobby.Requests.Length;
        // An error status means the request did arrive, so one is recorded; with a closed port
        // none can be.
        Assert.Equal(reachable ? 1 : 0, sent);
        Assert.True(server.log.Contains(reachable ? "500" : "Cannot connect"));

        // Twenty seconds would hold at least three more reports at five-second spacing, so an
        // unchanged count shows there is no retry.
        server.RunFor(20f);
        Assert.Equal(sent, lobby.Requests.Length);
        // Counts successful reports only: it stays 0 even where the lobby received the request and
        // answered 500.
        Assert.Equal(0, starter.heartBeatCount);
        Assert.Equal(NetworkMode.Server, server.net.mode);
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
