/*
 * Checks how a peer picks its network role and what it sends to the lobby: the parsed address
 * text, the URLs built from it, and the mode and port that RacingNetworkManagerAutoConnect settles
 * on. The first two classes call static functions on plain strings. The other two build a
 * StarterPeer over an in-memory transport, call Start, which creates the room object and ticks the
 * world once, and then read peer.net and the starter. In those tests the profile and the network
 * have to be in place before Start, because the role is chosen there.
 */
using KartEngine;
using KartEngine.Networking;
using KartGame.Net;

namespace KartGame.Tests.Server;

public class HostIpConfigTests
{
    [Theory]
    [InlineData("127.0.0.1:55200", "http://127.0.0.1:55200/", "55201")]
    [InlineData("lobby.example:60000", "http://127.0.0.1:60000/", "60001")]  // host name ignored, port kept
    [InlineData("127.0.0.1:55200\n", "http://127.0.0.1:55200/", "55201")]    // an editor's line break is trimmed
    [InlineData("  10.0.0.2:7100 \r\n", "http://127.0.0.1:7100/", "7101")]
    [InlineData("host:7000:9", "http://127.0.0.1:7000/", "7001")]             // only the piece after the first ':'
    [InlineData("host:abc", "http://127.0.0.1:abc/", "55201")]                // not a number: address as read, default game port
    [InlineData("host:65535", "http://127.0.0.1:65535/", "55201")]            // the next port would not be a port
    [InlineData("no-colon", "http://127.0.0.1:55200/", "55201")]
    [InlineData("", "http://127.0.0.1:55200/", "55201")]
    [InlineData(null, "http://127.0.0.1:55200/", "55201")]                    // missing file
    public void FileTextGivesLobbyAddressAndGamePort(string? text, string serverAddress, string portNumStr)
    {
        var config = HostIpConfig.Parse(text);
        Assert.Equal(serverAddress, config.serverAddress);
        Assert.Equal(portNumStr, config.portNumStr);
    }

    [Fact]
    public void TheShippedFileNamesTheLocalLobby()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "data", HostIpConfig.FileName);
        Assert.Equal("127.0.0.1:55200", File.ReadAllText(shipped).Trim());
        // Ties the shipped file to the built-in fallback: changing the port in only one of them
        // fails here.
        Assert.Equal(HostIpConfig.Default, HostIpConfig.Parse(File.ReadAllText(shipped)));
    }
}

public class LobbyWebServiceTests
{
    /// <summary>
    /// The id goes into a query string, so reserved characters must be percent-encoded: a raw &amp;
    /// would begin a second parameter and a raw # would cut off the rest. Dots need no encoding and
    /// stay as typed.
    /// </summary>
    [Theory]
    [InlineData("10", "http://127.0.0.1:55200/PlayerLogin?id=10")]
    [InlineData("a b&c=d", "http://127.0.0.1:55200/PlayerLogin?id=a%20b%26c%3Dd")]
    [InlineData("1#2/../x?y", "http://127.0.0.1:55200/PlayerLogin?id=1%232%2F..%2Fx%3Fy")]
    public void TypedIdsAreEncodedInTheLoginUrl(string id, string url)
    {
        Assert.Equal(url, LobbyWebService.PlayerLoginUrl("http://127.0.0.1:55200/", id));
        // The base address may come with or without its final slash; both must give one URL, with
        // neither a doubled nor a missing slash.
        Assert.Equal(url, LobbyWebService.PlayerLoginUrl("http://127.0.0.1:55200", id));
    }

    /// <summary>
    /// Null stands for a failed login. The length limit counts UTF-16 units: the last case is 31
    /// digits plus an emoji of two units, 33 in all, and a plain cut at 32 would keep half of the
    /// emoji, so the name ends after 31.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("No results found", null)]
    [InlineData("Alice", "Alice")]
    [InlineData("  Bob  ", "  Bob  ")]                                                   // kept as received
    [InlineData("Ev\u0000e\r\n", "Eve")]                                                 // control characters dropped
    [InlineData("0123456789012345678901234567890123456789", "01234567890123456789012345678901")] // 32 at most
    [InlineData("0123456789012345678901234567890\U0001F600", "0123456789012345678901234567890")] // no half a pair
    public void LoginAnswerBecomesACappedName(string? body, string? name)
    {
        Assert.Equal(name, LobbyWebService.NameFromLoginAnswer(body));
    }

    /// <summary>
    /// The racing flag travels as 1 or 0, and the port is the caller's game port, not the 55200 of
    /// the lobby address.
    /// </summary>
    [Theory]
    [InlineData(7000, 0, false, "http://127.0.0.1:55200/update?port=7000&players=0&racing=0")]
    [InlineData(55201, 3, true, "http://127.0.0.1:55200/update?port=55201&players=3&racing=1")]
    public void HeartbeatUrlCarriesPortPlayersAndRacing(int port, int players, bool racing, string url)
    {
        Assert.Equal(url, LobbyWebService.HeartbeatUrl("http://127.0.0.1:55200/", port, players, racing));
    }
}

public class ConnectionStarterRoleTests
{

    /// <summary>
    /// The peer's lobby text ends in 60000, which makes 60001 the default game port, while the
    /// profile asks for 7010; the port in each row therefore shows which source was used. For
    /// LOCALHOST without client mode the result is a host on 60001 and the 7010 is ignored. The
    /// address comparison disregards case.
    /// </summary>
    [Theory]
    //          targetIp      targetPort client observer  mode                port
    [InlineData("10.1.2.3",   7010,      true,  false,    NetworkMode.Client, 7010)]
    [InlineData("127.0.0.1",  7010,      true,  false,    NetworkMode.Client, 7010)]  // client mode wins over a local address
    [InlineData("LOCALHOST",  7010,      false, false,    NetworkMode.Host,   60001)] // this machine: host on the default game port
    [InlineData("localhost",  7010,      false, true,     NetworkMode.Client, 60001)] // spectator of a server on this machine
    [InlineData("127.0.0.1",  7010,      false, false,    NetworkMode.Host,   60001)]
    [InlineData("10.1.2.3",   7010,      false, true,     NetworkMode.Client, 7010)]  // spectator elsewhere
    public void AProfileChoosesClientHostOrSpectator(string ip, int targetPort, bool clientMode, bool observer, NetworkMode mode, int port)
    {
        var profile = new TestProfile { targetIp = ip, targetPort = targetPort, isClientMode = clientMode, isInObserverMode = observer };
        MemoryNetwork? network = null;
        using var peer = new StarterPeer("Player", "lobby:60000", profile, transport: () => new MemoryTransport(network!));
        // The network takes its time from the peer's world, so it can only be made after the peer.
        // The transport lambda captures the variable rather than its null, and finds this network
        // as long as it is assigned before the transport is created.
        network = new MemoryNetwork(() => peer.world.Clock.realtimeSinceStartupAsDouble);
        var starter = peer.Start();
        Assert.Equal(mode, peer.net.mode);
        Assert.Equal(port, peer.net.port);
        Assert.Equal(port, starter.port);
        Assert.Equal(ip, peer.net.networkAddress);
        // With a profile no heartbeat is started, not even for a host; the start from launch
        // arguments below does have one.
        Assert.Null(starter.heartBeatRoutine);
    }

    /// <summary>
    /// With no profile in the world the starter runs as a dedicated server. An unusable first
    /// argument does not stop it: the port falls back to 60001, one above the lobby port. Further
    /// arguments are ignored.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 60001)]
    [InlineData(new[] { "7000" }, 7000)]
    [InlineData(new[] { "7000", "extra" }, 7000)]
    [InlineData(new[] { "seven" }, 60001)]   // not a number: the default game port
    [InlineData(new[] { "70000" }, 60001)]   // not a 16-bit port
    [InlineData(new[] { "-1" }, 60001)]
    public void WithoutAProfileTheFirstArgumentIsTheGamePort(string[] args, int port)
    {
        MemoryNetwork? network = null;
        using var peer = new StarterPeer("Server", "lobby:60000", args: args, transport: () => new MemoryTransport(network!));
        network = new MemoryNetwork(() => peer.world.Clock.realtimeSinceStartupAsDouble);
        var starter = peer.Start();
        Assert.Equal(NetworkMode.Server, peer.net.mode);
        Assert.Equal(port, peer.net.port);
        Assert.Equal("127.0.0.1", peer.net.networkAddress);
        // The log names the port finally chosen, so for "seven" it ends in 60001.
        Assert.True(peer.log.Contains("Trigger Server Start " + port));
        Assert.NotNull(starter.heartBeatRoutine);
    }

    [Fact]
    public void AProcessWhoseClientAlreadyRunsStartsNothingMore()
    {
        MemoryNetwork? network = null;
        using var peer = new StarterPeer("Player", null, new TestProfile { isClientMode = true, targetPort = 7001 }, transport: () => new MemoryTransport(network!));
        network = new MemoryNetwork(() => peer.world.Clock.realtimeSinceStartupAsDouble);
        // 7100 differs from the profile's 7001 on purpose: had the starter acted on the profile,
        // the manager's port would have changed. The starter's own port stays 0 because it never
        // chose one.
        peer.net.port = 7100;
        Assert.True(peer.net.StartClient());
        var starter = peer.Start();
        Assert.Equal(7100, peer.net.port);
        Assert.Equal(0, starter.port);
    }

    [Fact]
    public void BackToCarSelectStopsTheHostRemovesTheRoomObjectAndLoadsTheLobby()
    {
        MemoryNetwork? network = null;
        using var peer = new StarterPeer("Player", null, new TestProfile { targetIp = "localhost" }, transport: () => new MemoryTransport(network!));
        network = new MemoryNetwork(() => peer.world.Clock.realtimeSinceStartupAsDouble);
        // BackToCarSelect loads this scene by name, so the peer's world needs a builder for it
        // first.
        peer.world.Scenes.Register(RacingNetworkManagerAutoConnect.LobbyScene, _ => new GameObject(World.Current, "Lobby"));
        var starter = peer.Start();
        Assert.Equal(NetworkMode.Host, peer.net.mode);
        // Kept before the call, so that the object's removal can be checked afterwards.
        var room = starter.gameObject;
        using (peer.world.Enter()) starter.BackToCarSelect();
        peer.Until(() => peer.world.Scenes.IsLoaded(RacingNetworkManagerAutoConnect.LobbyScene));
        Assert.Equal(NetworkMode.Offline, peer.net.mode);
        Assert.False(room.IsAlive());
        Assert.True(peer.world.Scenes.IsLoaded(RacingNetworkManagerAutoConnect.LobbyScene));
    }

    [Fact]
    public void DestroyingTheRoomObjectStopsAClient()
    {
        MemoryNetwork? network = null;
        using var peer = new StarterPeer("Player", null, new TestProfile { targetIp = "10.0.0.9", targetPort = 7003 }, transport: () => new MemoryTransport(network!));
        network = new MemoryNetwork(() => peer.world.Clock.realtimeSinceStartupAsDouble);
        var starter = peer.Start();
        Assert.Equal(NetworkMode.Client, peer.net.mode);
        using (peer.world.Enter()) EngineObject.Destroy(starter.gameObject);
        // The mode is read after one tick, so the test does not demand that the client stops
        // inside Destroy itself.
        peer.world.Tick(0.02f);
        Assert.Equal(NetworkMode.Offline, peer.net.mode);
    }
}

public class ConnectionStarterProfileTests
{
    [Theory]
    [InlineData(false, NetworkMode.Host)]   // the lobby's host start: loopback address, not client mode
    [InlineData(true, NetworkMode.Client)]  // its client start
    public void TheLobbysLocalCarInfoIsTheProfile(bool clientMode, NetworkMode mode)
    {
        MemoryNetwork? network = null;
        using var peer = new StarterPeer("Player", null, transport: () => new MemoryTransport(network!));
        network = new MemoryNetwork(() => peer.world.Clock.realtimeSinceStartupAsDouble);
        LocalCarInfo info;
        // No profile is handed to the peer; the starter has to find this component. It is added
        // and filled before Start, since later changes would miss the choice of role.
        using (peer.world.Enter()) info = new GameObject(peer.world, "LocalCarInfo").AddComponent<LocalCarInfo>();
        info.isClientMode = clientMode;
        info.targetPort = 7020;
        peer.Start();
        Assert.Equal(mode, peer.net.mode);
        // The client takes the profile's 7020. The host ignores it and, with no address file in
        // its folder, uses the default 55201.
        Assert.Equal(clientMode ? 7020 : 55201, peer.net.port);
    }
}
