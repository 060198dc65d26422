/*
 * Runs the networking layer over LiteNetLib on loopback UDP. One test walks two clients through
 * joining, commands, remote calls, movement, destruction and a disconnect; one throws random
 * datagrams at the server's port; one sends a thousand reliable calls through a lossy relay and
 * prints their delays. Everything waits through the harness's RunUntil, which keeps the peers
 * ticking until a condition holds, and what arrived is read from the lists kept by KartProbe.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using KartEngine;
using KartEngine.Networking;
using KartEngine.Networking.Diagnostics;
using Xunit.Abstractions;

namespace KartEngine.Networking.Tests;

/// <summary>The same layer over real UDP on 127.0.0.1, each peer its own world.</summary>
public sealed class UdpTests(ITestOutputHelper output) : IDisposable
{
    readonly Harness h = new(() => new LiteNetLibTransport(new LiteNetLibSettings { BindAddress = IPAddress.Loopback, DisconnectTimeoutMs = 3000 })) { realTime = true };
    public void Dispose() => h.Dispose();

    [Fact]
    public void Server_and_two_clients_over_udp_share_objects_fields_and_calls()
    {
        var server = h.Server();
        // Keyed by the server's connection id, which is how the test later finds the kart of A and
        // that of B.
        var karts = new Dictionary<int, KartProbe>();
        // The handler must be registered before the clients send their join messages. It fills in
        // name and plugin in the spawn callback, and the checks below expect clients to receive
        // them.
        server.net.RegisterHandler<JoinMessage>((c, m) =>
            karts[c.connectionId] = h.SpawnKart(server, c, k => { k.characterName = m.name; k.currentPluginID = m.pluginID; }));
        var a = h.Client(server, "A");
        var b = h.Client(server, "B");
        a.net.Send(new JoinMessage { name = "Ann", pluginID = 1 });
        b.net.Send(new JoinMessage { name = "Bob", pluginID = 2 });
        h.RunUntil(() => karts.Count == 2 && karts.Values.All(k => a.net.FindSpawned(k.netId) != null && b.net.FindSpawned(k.netId) != null));
        var kartA = karts[a.onServer!.connectionId];
        var kartB = karts[b.onServer!.connectionId];
        var aOnB = b.Find<KartProbe>(kartA.netId);
        Assert.Equal("Ann", aOnB.characterName);
        // The hook ran once on B, straight from -1 to the joined value, with no step in between.
        Assert.Equal(1, aOnB.log.Count(l => l == "GenerateCarPlugin -1->1"));
        Assert.True(a.Find<KartProbe>(kartA.netId).isLocalPlayer);

        using (a.world.Enter()) a.Find<KartProbe>(kartA.netId).CmdSyncIsHumanReady(true);
        // B asks for false on A's kart. If that were obeyed, the flag could not be relied on to
        // stay true in the check further down.
        using (b.world.Enter()) b.Find<KartProbe>(kartA.netId).CmdSyncIsHumanReady(false); // not B's kart
        h.RunUntil(() => aOnB.isHumanReady);
        Assert.Single(aOnB.log, l => l.StartsWith("SetHumanIsReady False->True"));
        // Waiting for the drop shows that B's command did reach the server, so the flag checked
        // next held because it was refused and not because it was late.
        h.RunUntil(() => b.onServer.drops[DropKind.NotOwner] == 1);
        Assert.True(kartA.isHumanReady);

        kartB.TargetToggleGameStartBtn(b.onServer, true);
        kartB.RpcSyncTrackerLoopCount(3);
        h.RunUntil(() => a.Find<KartProbe>(kartB.netId).log.Contains("RpcSyncTrackerLoopCount 3")
                      && b.Find<KartProbe>(kartB.netId).log.Contains("RpcSyncTrackerLoopCount 3")
                      && b.Find<KartProbe>(kartB.netId).log.Contains("TargetToggleGameStartBtn True"));
        // Checked only after A has the broadcast that was sent after the targeted call, so the
        // targeted call had its chance to arrive.
        Assert.DoesNotContain("TargetToggleGameStartBtn True", a.Find<KartProbe>(kartB.netId).log);

        using (a.world.Enter()) a.Find<KartProbe>(kartA.netId).transform.position = new Vector3(4, 0, 2);
        h.RunUntil(() => Vector3.Distance(b.Find<KartProbe>(kartA.netId).transform.position, new Vector3(4, 0, 2)) < 1e-3f);

        // The id is read before the kart is destroyed, because it is needed afterwards to look for
        // the copies.
        uint idB = kartB.netId;
        server.net.Destroy(kartB.gameObject);
        h.RunUntil(() => a.net.FindSpawned(idB) == null && b.net.FindSpawned(idB) == null);

        var serverSaw = new List<int>();
        var clientSaw = new List<string>();
        // Subscribed only now, so the lists hold just the disconnect that follows.
        server.net.ServerDisconnected += c => serverSaw.Add(c.connectionId);
        a.net.ClientDisconnected += r => clientSaw.Add(r);
        a.onServer.Disconnect();
        h.RunUntil(() => serverSaw.Count == 1 && clientSaw.Count == 1);
        Assert.Equal(a.onServer.connectionId, serverSaw[0]);
        // Closing A's connection must leave B's alone.
        Assert.True(b.net.isClientConnected);
        Assert.Empty(server.Errors);
    }

    [Fact]
    public void Raw_datagrams_at_the_server_port_do_not_disturb_it()
    {
        var server = h.Server();
        var a = h.Client(server);
        var kart = h.SpawnKart(server, a.onServer);
        h.RunUntil(() => a.net.FindSpawned(kart.netId) != null);
        using var sock = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var to = new IPEndPoint(IPAddress.Loopback, server.net.transport!.LocalPort);
        // A fixed seed gives the same junk in every run.
        var rnd = new Random(2);
        for (int i = 0; i < 3000; i++)
        {
            // Lengths run from 1 to 80 bytes; never 0, since the next lines write the first byte.
            var junk = new byte[1 + rnd.Next(80)];
            rnd.NextBytes(junk);
            // 3000 datagrams go through all 256 values more than eleven times.
            junk[0] = (byte)(i % 256); // every header byte
            sock.SendTo(junk, to);
            // The server has to read the junk while it comes in, not only at the end, so the peers
            // are ticked every 200 datagrams.
            if (i % 200 == 0) h.Tick();
        }
        // A real call from the client that was connected all along shows that its link still works
        // after the junk.
        using (a.world.Enter()) a.Find<KartProbe>(kart.netId).CmdCount(7);
        h.RunUntil(() => kart.counted.Contains(7));
        // Only A's connection is left, so none of the junk opened a new one.
        Assert.Single(server.net.connections);
        Assert.Empty(server.Errors);
    }

    [Fact]
    public void A_thousand_reliable_calls_cross_a_lossy_slow_link_complete_and_in_order()
    {
        var server = h.Server();
        using var relay = new UdpRelay(server.net.transport!.LocalPort, 1, new RelaySettings { LossPercent = 10, DelayMs = 50 });
        var c = h.NewPeer("Client");
        // The client is started by hand, not through h.Client, because it must be pointed at the
        // relay's port first.
        c.net.port = relay.FrontPort(0);
        c.net.StartClient();
        h.RunUntil(() => c.net.isClientConnected && server.net.connections.Values.Any(x => x.isReady), 20000);
        var kart = h.SpawnKart(server, server.net.connections.Values.Single());
        h.RunUntil(() => c.net.FindSpawned(kart.netId) != null, 20000);
        var mine = c.Find<KartProbe>(kart.netId);

        // Both arrays are indexed by the number that a call carries, so sending and arrival pair
        // up whatever the timing.
        var sentAt = new double[1000];
        var arrivedAt = new double[1000];
        var clock = Stopwatch.StartNew();
        int next = 0;
        // The condition also does the sending: four calls each time it is evaluated, so the
        // thousand are spread over at least 250 evaluations and new calls go out while lost ones
        // are still being repeated.
        h.RunUntil(() =>
        {
            for (int i = 0; i < 4 && next < 1000; i++, next++)
            {
                sentAt[next] = clock.Elapsed.TotalSeconds;
                using (c.world.Enter()) mine.CmdCount(next);
            }
            // Zero means not yet seen. The first sighting is kept, so later passes over the same
            // list do not move the time; it is the moment of this check, accurate to about one
            // round of the loop.
            for (int i = 0; i < kart.counted.Count; i++) if (arrivedAt[kart.counted[i]] == 0) arrivedAt[kart.counted[i]] = clock.Elapsed.TotalSeconds;
            return kart.counted.Count == 1000;
        }, 100_000);

        // Comparing with 0 to 999 in sequence catches a missing, a repeated and a misplaced call
        // alike.
        Assert.Equal(Enumerable.Range(0, 1000), kart.counted);
        Assert.True(relay.Dropped > 0);
        // Sorted, so that an index is a percentile: 500 of 1000 is the median and 950 the 95th.
        // The figures are only printed; no limit is set on them.
        var delays = Enumerable.Range(0, 1000).Select(i => arrivedAt[i] - sentAt[i]).OrderBy(d => d).ToArray();
        output.WriteLine($"one-way delay of reliable calls at 10% loss, 50 ms each way: p50 {delays[500] * 1000:F0} ms, p95 {delays[950] * 1000:F0} ms, max {delays[^1] * 1000:F0} ms; relay dropped {relay.Dropped} of {relay.Dropped + relay.Forwarded}");
    }
}
