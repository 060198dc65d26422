using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using KartEngine;
using KartEngine.Networking;
using KartGame.Net;

namespace KartGame.Tests.Server;

/// <summary>
/// A stand-in lobby web service on 127.0.0.1: a small HTTP/1.1 server that records every request line and
/// answers each with the status and body the test chooses.
/// </summary>
sealed class FakeLobby : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    public readonly ConcurrentQueue<string> requests = new();
    public Func<string, (int status, string body)> answer = _ => (200, "ok");
    public int Port { get; }

    public FakeLobby()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public string[] Requests => requests.ToArray();

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(c));
        }
    }

    async Task Serve(TcpClient c)
    {
        using var _ = c;
        try
        {
            var stream = c.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            string? requestLine = await reader.ReadLineAsync();
            if (requestLine == null) return;
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
            var target = requestLine.Split(' ')[1];
            requests.Enqueue(target);
            var (status, body) = answer(target);
            var bytes = Encoding.UTF8.GetBytes(body);
            var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(bytes);
        }
        catch (IOException) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}

/// <summary>A profile as the lobby leaves it for the room.</summary>
sealed class TestProfile : IConnectionProfile, IRaceProfile
{
    public string localPlayerName { get; set; } = "Tester";
    public int localPlayerPluginID { get; set; }
    public int vantorID { get; set; }
    public string targetIp { get; set; } = "127.0.0.1";
    public int targetPort { get; set; } = 55201;
    public bool isClientMode { get; set; }
    public bool isInObserverMode { get; set; }
}

/// <summary>The figures the heartbeat reports, set by the test.</summary>
sealed class StubRoom : MonoBehaviour, IRoomStatus
{
    public int humans;
    public bool racing;
    public int GetHumanPlayerCount() => humans;
    public bool GetIsInRacing() => racing;
}

/// <summary>
/// One peer for the connection starter: its own world, packaged data folder (holding the given
/// "hostIP.txt"), optional profile and launch arguments, and a transport (UDP unless given).
/// </summary>
sealed class StarterPeer : IDisposable
{
    public readonly World world;
    public readonly NetworkManager net;
    public readonly string folder = Path.Combine(Path.GetTempPath(), "kart-server-tests-" + Guid.NewGuid().ToString("N"));
    public RacingNetworkManagerAutoConnect? starter;
    public StubRoom? room;
    public LogCapture log;

    public StarterPeer(string name, string? hostIp, IConnectionProfile? profile = null, string[]? args = null, Func<ITransport>? transport = null)
    {
        world = new World(name, 1);
        world.Log.WriteToConsole = false;
        log = world.Log.Capture();
        Directory.CreateDirectory(folder);
        if (hostIp != null) File.WriteAllText(Path.Combine(folder, HostIpConfig.FileName), hostIp);
        AppSettings.For(world).packagedDataDirectory = folder;
        net = NetworkManager.Get(world);
        if (transport != null) net.transportFactory = transport;
        if (profile != null) world.SetService(profile);
        if (args != null) world.SetService(new LaunchArguments(args));
    }

    /// <summary>Builds the controller object with a stub room and the starter, and lets it start.</summary>
    public RacingNetworkManagerAutoConnect Start(int humans = 0, bool racing = false)
    {
        using (world.Enter())
        using (world.DeferActivation())
        {
            var go = new GameObject(world, "RacingGameController");
            room = go.AddComponent<StubRoom>();
            room.humans = humans;
            room.racing = racing;
            starter = go.AddComponent<RacingNetworkManagerAutoConnect>();
        }
        world.Tick(0.02f);
        return starter!;
    }

    /// <summary>
    /// Ticks (0.1 s of world time each, pausing a moment for answers from other threads) until the condition
    /// holds or 20 s of wall time have gone by: answers from the sockets can be slow on a busy machine.
    /// </summary>
    public bool Until(Func<bool> condition) => Wait.Until(condition, () => world.Tick(0.1f));

    /// <summary>Ticks through this much world time.</summary>
    public void RunFor(float worldSeconds)
    {
        for (float t = 0; t < worldSeconds; t += 0.1f) { world.Tick(0.1f); Thread.Sleep(1); }
    }

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

static class Wait
{
    public const double MaxWallSeconds = 20;

    /// <summary>Runs the step (then a short pause) until the condition holds or the wall-time limit passes.</summary>
    public static bool Until(Func<bool> condition, Action step)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > MaxWallSeconds) return condition();
            step();
            Thread.Sleep(2);
        }
        return true;
    }
}

static class Ports
{
    /// <summary>A UDP port on 127.0.0.1 that nobody uses right now.</summary>
    public static int FreeUdp()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    /// <summary>A TCP port on 127.0.0.1 with nothing listening on it.</summary>
    public static int ClosedTcp()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
