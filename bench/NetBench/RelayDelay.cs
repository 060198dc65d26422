// Reliable-call delay through a lossy relay: one client sends 100 calls a second to the server.
using System.Diagnostics;
using System.Net;
using System.Numerics;
using KartEngine;
using KartEngine.Networking;
using KartEngine.Networking.Diagnostics;

/// <summary>
/// Measures one-way delay with both ends in one process: a server world and a client world, ticked
/// in turn on one thread. Run starts the server, puts a UdpRelay in front of it and connects the
/// client to the relay. Once both copies of the kart exist, CmdCount on the client's copy carries a
/// number to OnCmdCount on the server's copy, whose onCount stamps the arrival. Both stamps come
/// from one Stopwatch, so no clocks need matching.
/// </summary>
static class RelayDelay
{
    const string Path = "Bench/Kart";
    const float Frame = 1f / 60f;

    static NetworkManager MakeNet(World w)
    {
        w.Log.WriteToConsole = false;
        var nm = NetworkManager.Get(w);
        nm.transportFactory = () => new LiteNetLibTransport(new LiteNetLibSettings { BindAddress = IPAddress.Loopback });
        nm.networkAddress = "127.0.0.1";
        nm.RegisterSpawnable(Path, world =>
        {
            var go = new GameObject(world, "Kart");
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<BenchKart>();
            return go;
        });
        return nm;
    }

    public static void Run()
    {
        // Reliable calls through the relay at 10% loss and 50 ms each way.
        var relayServerWorld = new World("RelayServer", 2);
        var rs = MakeNet(relayServerWorld);
        // Port 0 lets the system pick a free port, which the relay takes from LocalPort, so the
        // server must start before the relay is built.
        rs.port = 0;
        rs.StartServer();
        using var relay = new UdpRelay(rs.transport!.LocalPort, 1, new RelaySettings { LossPercent = 10, DelayMs = 50 });
        var cw = new World("RelayClient", 3);
        var cn = MakeNet(cw);
        cn.port = relay.FrontPort(0);
        BenchKart? serverKart = null;
        rs.ServerReady += c =>
        {
            using var _ = relayServerWorld.Enter();
            var go = relayServerWorld.Templates.Instantiate(Path, Vector3.Zero, Quaternion.Identity);
            rs.AddPlayerForConnection(c, go);
            serverKart = go.GetComponent<BenchKart>();
        };
        cn.StartClient();
        var wait = Stopwatch.StartNew();
        while ((cn.localPlayer == null || serverKart == null) && wait.Elapsed.TotalSeconds < 20) { relayServerWorld.Tick(Frame); cw.Tick(Frame); Thread.Sleep(1); }
        var sentAt = new double[1000];
        var arrivedAt = new double[1000];
        var clock = Stopwatch.StartNew();
        // This assignment replaces the whole delegate, so the arrival counter has to be added
        // after it.
        serverKart!.onCount = i => arrivedAt[i] = clock.Elapsed.TotalSeconds;
        int next = 0, arrived = 0;
        serverKart.onCount += _ => arrived++;
        var mine = cn.localPlayer!.GetComponent<BenchKart>()!;
        while (arrived < 1000 && clock.Elapsed.TotalSeconds < 60)
        {
            // 100 calls a second, the rate of a busy kart.
            while (next < 1000 && next < clock.Elapsed.TotalSeconds * 100)
            {
                // The loop sends whatever has fallen due: by 0.25 s numbers 0 to 24 have gone out,
                // and a slow pass is made up for in one burst. Stamping before the call counts its
                // own cost as delay.
                sentAt[next] = clock.Elapsed.TotalSeconds;
                using (cw.Enter()) mine.CmdCount(next);
                next++;
            }
            cw.Tick(Frame);
            relayServerWorld.Tick(Frame);
            Thread.Sleep(1);
        }
        var delays = Enumerable.Range(0, 1000).Select(i => arrivedAt[i] - sentAt[i]).OrderBy(d => d).ToArray();
        Console.WriteLine($"relay, 10% loss and 50 ms each way: {arrived}/1000 reliable calls arrived, in order: {serverKart.inOrder}; one-way delay p50 {delays[500] * 1000:F0} ms, p95 {delays[950] * 1000:F0} ms, max {delays[^1] * 1000:F0} ms (goal p95 under 300 ms: {(delays[950] < 0.3 ? "met" : "NOT met")})");
        Console.WriteLine($"relay dropped {relay.Dropped} of {relay.Dropped + relay.Forwarded} datagrams");
        cn.Shutdown();
        rs.Shutdown();
    }
}

/// <summary>A networked object with one numbered command, to see order and delay of reliable calls.</summary>
sealed partial class BenchKart : NetworkBehaviour
{
    public Action<int>? onCount;
    public bool inOrder = true;
    int last = -1;

    [Command(0)] public partial void CmdCount(int i);

    void OnCmdCount(int i)
    {
        // With last starting at -1, the first number expected is 0. A gap (0, 1, 3) or a repeat
        // (3, 3) clears inOrder, and nothing sets it again.
        if (i != last + 1) inOrder = false;
        last = i;
        onCount?.Invoke(i);
    }
}
