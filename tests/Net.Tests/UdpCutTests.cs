/*
 * Runs a client and a server through a relay that loses 10 percent and delays by 100 ms, cuts the
 * client's link for five seconds, and checks that neither end reports a disconnect and that a call
 * still gets through afterwards. The link must be up and the kart spawned before the cut, so that
 * only the outage is under test.
 */
using System.Net;
using KartEngine.Networking.Diagnostics;

namespace KartEngine.Networking.Tests;

/// <summary>The shipped transport settings over real UDP through the lossy relay with its scripted outages.</summary>
public sealed class UdpCutTests : IDisposable
{
    readonly Harness h = new(() => new LiteNetLibTransport(new LiteNetLibSettings { BindAddress = IPAddress.Loopback })) { realTime = true };
    public void Dispose() => h.Dispose();

    [Fact]
    public void A_player_link_cut_for_five_seconds_at_ten_percent_loss_stays_connected_and_carries_calls_after()
    {
        var server = h.Server();
        using var relay = new UdpRelay(server.net.transport!.LocalPort, 1, new RelaySettings { LossPercent = 10, DelayMs = 100, Seed = 3 });
        var c = h.NewPeer("Client");
        // The relay stands in front of the server, so the port must be set before StartClient.
        c.net.port = relay.FrontPort(0);
        int drops = 0;
        c.net.ClientDisconnected += _ => drops++;
        // Both ends add to one counter; zero means neither gave up.
        server.net.ServerDisconnected += _ => drops++;
        c.net.StartClient();
        h.RunUntil(() => c.net.isClientConnected && server.net.connections.Values.Any(x => x.isReady), 20000);
        var kart = h.SpawnKart(server, server.net.connections.Values.Single());
        h.RunUntil(() => c.net.FindSpawned(kart.netId) != null, 20000);

        relay.Cut(0, TimeSpan.FromSeconds(5));
        // 5 s of cut, 0.1 s of delay and a second more make 6.1 s.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Through the cut and the delay after it, plus a second.
        while (watch.Elapsed.TotalSeconds < 6.2) h.Tick();
        Assert.True(relay.CutDropped > 0);
        Assert.Equal(0, drops);
        using (c.world.Enter()) c.Find<KartProbe>(kart.netId).CmdCount(7);
        h.RunUntil(() => kart.counted.Contains(7), 20000);
        // Checked again, since the link could also have dropped while the call was awaited.
        Assert.Equal(0, drops);
    }
}
