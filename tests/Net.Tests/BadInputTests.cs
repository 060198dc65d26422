/*
 * Throws malformed, misdirected and random packets at a server and at a client, and checks that
 * they are dropped under the right kind while honest traffic continues. Setup connects one good
 * client and records real packets through the network's tap. Those samples are then altered, by
 * hand or by Mutate, and sent through a raw transport that bypasses the sender's own
 * NetworkManager. Drop counters, captured logs and the calls recorded by the kart probe show the
 * outcome.
 */
using KartEngine.Networking.Diagnostics;
using System.Numerics;
using KartEngine;
using KartEngine.Networking;

namespace KartEngine.Networking.Tests;

public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so worlds, network and
    /// counters are not shared between cases.
    /// </summary>
    readonly Harness h = new();
    public void Dispose() => h.Dispose();

    /// <summary>A raw transport speaking to the server: sends whatever bytes the test wants.</summary>
    sealed class Rogue
    {
        public readonly MemoryTransport T;
        /// <summary>
        /// Needed on every Send to pick the link that Connect opened.
        /// </summary>
        public int Id;
        /// <summary>
        /// Up is false both before the link opens and after it ends; Closed is set only by a
        /// disconnect, so a test can tell the two apart.
        /// </summary>
        public bool Up, Closed;
        readonly List<TransportEvent> ev = new();
        public Rogue(MemoryNetwork n, int port) { T = new MemoryTransport(n); Id = T.Connect("x", port); }
        /// <summary>
        /// Harness.Tick does not know about this transport, so a test has to call Poll itself to
        /// move it along and notice a connect or disconnect.
        /// </summary>
        public void Poll()
        {
            T.Update();
            ev.Clear();
            T.DrainEvents(ev);
            foreach (var e in ev)
            {
                if (e.Kind == TransportEventKind.Connected) Up = true;
                if (e.Kind == TransportEventKind.Disconnected) { Up = false; Closed = true; }
            }
        }
    }

    (Peer server, Peer good, KartProbe kart, List<byte[]> valid) Setup()
    {
        var server = h.Server();
        var valid = new List<byte[]>();
        // Set before the client connects, so the samples include its joining traffic as well as
        // the calls made below.
        h.network.Tap = p => { if (p.To == server.net.transport) Collect(valid, p.Data); };
        server.net.RegisterHandler<JoinMessage>((_, _) => { });
        var good = h.Client(server, "Good");
        var kart = h.SpawnKart(server, good.onServer);
        h.RunUntil(() => good.net.FindSpawned(kart.netId) != null);
        var mine = good.Find<KartProbe>(kart.netId);
        // The calls are made in the client's world, so they travel to the server as packets that
        // the tap can see.
        using (good.world.Enter())
        {
            mine.CmdSyncIsHumanReady(true);
            mine.CmdSyncCarVelocity(new Vector3(1, 2, 3));
            mine.CmdSay("hello");
            // Passes the kart itself, so the samples include an argument that refers to a
            // networked object.
            mine.CmdRequestKickPlayer(mine);
            good.net.Send(new JoinMessage { name = "n", pluginID = 1, vantorID = 2 });
            mine.transform.position = new Vector3(5, 0, 5);
        }
        h.Tick(20);
        // Stops recording here; otherwise packets sent later by a test, including broken ones,
        // would join the valid samples.
        h.network.Tap = null;
        // The first byte is the message type. Without these two kinds among the samples the
        // mutation tests could pass while hardly touching command and transform parsing.
        Assert.Contains(valid, v => v[0] == 6);  // commands
        Assert.Contains(valid, v => v[0] == 10); // transforms
        return (server, good, kart, valid);
    }

    /// <summary>
    /// The text both labels the case and selects the packet in the test's switch. The last entry is
    /// handled by the default arm, so a new fault needs its own arm or it will send the unknown net
    /// id packet.
    /// </summary>
    public static TheoryData<string, DropKind> Faults => new()
    {
        { "truncated command", DropKind.Malformed },
        { "command with trailing bytes", DropKind.Malformed },
        { "packet over the size limit", DropKind.Oversize },
        { "spawn sent to the server", DropKind.WrongDirection },
        { "unknown message type", DropKind.UnknownMessage },
        { "command for an unknown net id", DropKind.UnknownNetId },
    };

    [Theory, MemberData(nameof(Faults))]
    public void Each_kind_of_bad_packet_is_dropped_and_counted_as_its_kind(string fault, DropKind kind)
    {
        var (server, good, kart, valid) = Setup();
        var cmd = valid.First(v => v[0] == 6);
        // Each arm spoils one thing only, so that a single drop kind can be expected. The default
        // arm is a command for net id 99, which nothing has been spawned under.
        byte[] packet = fault switch
        {
            "truncated command" => cmd[..^1],
            "command with trailing bytes" => cmd.Append((byte)0).ToArray(),
            "packet over the size limit" => new byte[server.net.maxMessageSize + 1],
            "spawn sent to the server" => new byte[] { 3, 1, 0, 0, 0 },
            "unknown message type" => new byte[] { 77 },
            _ => new byte[] { 6, 99, 0, 0, 0, 0, 0 },
        };
        // Gives the oversized packet a real command type, so its length is what is wrong with it
        // and not an unknown type.
        packet[0] = fault == "packet over the size limit" ? (byte)6 : packet[0];
        var before = kart.log.Count;
        var t = (MemoryTransport)good.net.transport!;
        // Sent over the good client's own link, so the server charges the drop to good.onServer.
        t.Send(good.net.connectionToServer!.connectionId, packet, NetChannel.ReliableOrdered);
        h.Tick(5);
        Assert.Equal(1, good.onServer!.drops[kind]);
        // A total of one shows that the packet was not also counted under a second kind.
        Assert.Equal(1, good.onServer.drops.Total);
        Assert.Equal(before, kart.log.Count);
        Assert.True(good.net.isClientConnected); // one bad packet does not close a link
        Assert.Single(server.logs.Lines, l => l.Message.Contains($"Dropped a message from {good.onServer}: {kind}"));
    }

    [Fact]
    public void A_connection_that_keeps_sending_garbage_is_closed_and_others_are_unaffected()
    {
        var (server, good, kart, _) = Setup();
        var rogue = new Rogue(h.network, server.net.transport!.LocalPort);
        // A fixed seed makes the same junk, and so the same result, on each run.
        var rnd = new Random(5);
        h.RunUntil(() => { rogue.Poll(); return rogue.Up; });
        int sent = 0;
        // Sends up to five packets per frame until the link closes. RunUntil evaluates the
        // condition once more at the end, which sends nothing because Up is false by then.
        h.RunUntil(() =>
        {
            for (int i = 0; i < 5 && rogue.Up; i++)
            {
                var junk = new byte[1 + rnd.Next(30)];
                rnd.NextBytes(junk);
                junk[0] = (byte)(200 + rnd.Next(50)); // never a message type of ours
                rogue.T.Send(rogue.Id, junk, NetChannel.ReliableOrdered);
                sent++;
            }
            rogue.Poll();
            return rogue.Closed;
        });
        // The link must survive the first 20 bad packets. The upper bound leaves room for those
        // sent before the rogue sees the disconnect, as up to five go out each frame.
        Assert.InRange(sent, 21, 60);
        Assert.True(server.logs.Contains("too many bad messages"));
        // Read from the server's own counters, because the rogue's connection object is gone once
        // it has been closed.
        Assert.True(server.net.drops[DropKind.UnknownMessage] >= 21);
        Assert.Single(server.net.connections);

        using (good.world.Enter()) good.Find<KartProbe>(kart.netId).CmdCount(1);
        h.RunUntil(() => kart.counted.Count == 1);
        Assert.True(good.net.isClientConnected);
    }

    [Fact]
    public void Hundreds_of_thousands_of_random_and_mutated_packets_never_break_the_server()
    {
        var (server, good, kart, valid) = Setup();
        server.net.garbageLimit = double.MaxValue; // keep one rogue link open so every packet gets parsed
        var rogue = new Rogue(h.network, server.net.transport!.LocalPort);
        h.RunUntil(() => { rogue.Poll(); return rogue.Up; });
        var rnd = new Random(11);
        const int Total = 200_000;
        int sent = 0, round = 0;
        // 4,000 packets a round makes 50 rounds, each followed by one tick.
        while (sent < Total)
        {
            for (int i = 0; i < 4000; i++, sent++)
            {
                var p = Mutate(valid[rnd.Next(valid.Count)], rnd);
                // About a quarter of the packets take the unreliable channel, so both delivery
                // paths meet broken data.
                var ch = rnd.Next(4) == 0 ? NetChannel.UnreliableSequenced : NetChannel.ReliableOrdered;
                rogue.T.Send(rogue.Id, p, ch);
            }
            h.Tick();
            rogue.Poll();
            // The honest client keeps being served while the flood goes on.
            if (++round % 10 == 0) using (good.world.Enter()) good.Find<KartProbe>(kart.netId).CmdCount(round);
        }
        h.Tick(20);
        Assert.Empty(server.Errors);
        Assert.True(good.net.isClientConnected);
        // With 50 rounds this is 10, 20, 30, 40, 50. An exact match also shows that no altered
        // packet from the rogue got through to the counting command.
        Assert.Equal(Enumerable.Range(1, round / 10).Select(i => i * 10), kart.counted);
        // The lower bounds guard against an empty success: they show that the flood really reached
        // the parser and failed in several ways.
        var d = server.net.drops;
        Assert.True(d[DropKind.Malformed] > 10_000, d.ToString());
        Assert.True(d[DropKind.UnknownMessage] > 1_000, d.ToString());
        // Intact copies of the good client's commands arrive over the rogue's link, which does not
        // own the kart.
        Assert.True(d[DropKind.NotOwner] > 0, d.ToString());
        Assert.True(d.Total > Total / 2, d.ToString());
        Assert.Equal(0, good.onServer!.drops.Total);
        Assert.True(rogue.Up);
    }

    /// <summary>A bundle of reliable messages counts as a valid packet, and so does each message in it.</summary>
    static void Collect(List<byte[]> valid, byte[] packet)
    {
        var parts = WireMessages.Split(packet);
        if (parts.Count > 1) valid.Add(packet);
        valid.AddRange(parts.Select(m => m.Bytes));
    }

    /// <summary>
    /// Returns a new array and leaves the sample untouched, so it can be reused. The source must
    /// hold at least one byte. The result can still be valid, for instance when two flips hit the
    /// same bit or the new first byte equals the old, so callers test for minimum drop counts and
    /// not exact ones.
    /// </summary>
    static byte[] Mutate(byte[] src, Random rnd)
    {
        switch (rnd.Next(6))
        {
            case 0: { var b = new byte[1 + rnd.Next(64)]; rnd.NextBytes(b); return b; }
            // Keeps 1 to length - 1 bytes; a one-byte source comes back whole.
            case 1: return src.AsSpan(0, Math.Max(1, rnd.Next(src.Length))).ToArray(); // truncated
            case 2: { var b = src.Concat(new byte[1 + rnd.Next(8)]).ToArray(); return b; } // trailing bytes
            case 3: { var b = (byte[])src.Clone(); b[0] = (byte)rnd.Next(256); return b; }
            // Takes both 4 and 5, so bit flips make up a third of all mutations.
            default:
            {
                var b = (byte[])src.Clone();
                int flips = 1 + rnd.Next(3);
                for (int i = 0; i < flips; i++) b[rnd.Next(b.Length)] ^= (byte)(1 << rnd.Next(8));
                return b;
            }
        }
    }

    [Fact]
    public void A_client_fed_garbage_by_the_server_side_drops_it_and_keeps_working()
    {
        var server = h.Server();
        var good = h.Client(server);
        var kart = h.SpawnKart(server, good.onServer);
        h.RunUntil(() => good.net.FindSpawned(kart.netId) != null);
        var valid = new List<byte[]>();
        // Records the opposite direction from Setup: only what the server sends.
        h.network.Tap = p => { if (p.From == server.net.transport) Collect(valid, p.Data); };
        // Field changes, a call to all clients and a call to one client give the samples several
        // kinds of server message.
        kart.currentPluginID = 4;
        kart.characterName = "x";
        kart.RpcSyncTrackerLoopCount(1);
        kart.TargetUpdateFinalScore(good.onServer!, new List<Result> { new(1, 2, 3, true) });
        h.Tick(12);
        h.network.Tap = null;
        Assert.True(valid.Count >= 3);

        // Play the server's link: push mutated copies straight into the client's handling.
        good.net.garbageLimit = double.MaxValue;
        var rnd = new Random(3);
        var serverTransport = (MemoryTransport)server.net.transport!;
        for (int i = 0; i < 20_000; i++)
            serverTransport.Send(good.onServer!.connectionId, Mutate(valid[rnd.Next(valid.Count)], rnd), NetChannel.ReliableOrdered);
        h.Tick(5);
        Assert.Empty(good.Errors);
        Assert.True(good.net.drops.Total > 5_000, good.net.drops.ToString());
        // A new value has to get through after the flood. Find throws if the client has lost the
        // kart, so that would fail the test too.
        kart.presentSteerAngle = 0.5f;
        h.RunUntil(() => good.Find<KartProbe>(kart.netId).presentSteerAngle == 0.5f);
    }

    [Fact]
    public void A_spawn_naming_an_unregistered_template_is_refused()
    {
        var server = h.Server();
        // Registered on the server alone, so the client receives a spawn for a path it has no
        // template for.
        server.net.RegisterSpawnable("Test/Secret", w => { var go = new GameObject(w, "Secret"); go.AddComponent<NetworkIdentity>(); return go; });
        var c = h.Client(server);
        GameObject secret;
        using (server.world.Enter()) secret = server.net.SpawnTemplate("Test/Secret", Vector3.Zero, Quaternion.Identity)!;
        h.Tick(5);
        Assert.Null(c.net.FindSpawned(secret.GetComponent<NetworkIdentity>()!.netId));
        Assert.Equal(1, c.net.drops[DropKind.UnknownTemplate]);
        // Searches all objects by name, to catch one that was created but never registered under
        // its net id.
        Assert.DoesNotContain(c.world.AllObjects, o => o.name == "Secret");
    }
}
