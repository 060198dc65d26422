/*
 * Holds the rules an ITransport must keep, written once in an abstract class and run by xUnit for
 * each concrete subclass, which supplies only NewTransport and Step. Tests wrap transports in a
 * Side, which gathers their events, and advance them with PumpUntil, which flushes, lets time pass
 * and polls until a condition holds. Most start from Connected, which returns both sides and the
 * id each uses for the link. The in-memory subclass advances a fake clock, while the LiteNetLib
 * one waits in real time.
 */
using System.Diagnostics;
using System.Net;
using KartEngine.Networking;

namespace KartEngine.Networking.Tests;

/// <summary>One contract, run against every transport.</summary>
public abstract class TransportContractTests : IDisposable
{
    /// <summary>
    /// Every transport built through Make lands here, so Dispose closes it even when a test fails
    /// halfway.
    /// </summary>
    protected readonly List<ITransport> made = new();
    protected abstract ITransport NewTransport();
    /// <summary>Let time pass a little: a clock step for the in-memory one, a short real wait for UDP.</summary>
    protected abstract void Step();

    public void Dispose()
    {
        foreach (var t in made) t.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The only way tests should obtain a transport: calling NewTransport directly would leave it
    /// out of the cleanup.
    /// </summary>
    ITransport Make() { var t = NewTransport(); made.Add(t); return t; }

    /// <summary>
    /// Events only grow unless a test clears them, so counts cover the whole test and not just the
    /// last poll.
    /// </summary>
    protected sealed class Side(ITransport t)
    {
        public readonly ITransport T = t;
        public readonly List<TransportEvent> Events = new();
        /// <summary>
        /// Update comes first, so that events it raises are drained in the same poll.
        /// </summary>
        public void Poll() { T.Update(); T.DrainEvents(Events); }
        /// <summary>
        /// A lazy query over the live list: each call sees the events gathered up to then, which
        /// the conditions given to PumpUntil rely on.
        /// </summary>
        public IEnumerable<TransportEvent> Of(TransportEventKind k) => Events.Where(e => e.Kind == k);
    }

    /// <summary>
    /// The condition is tested before the first step, so one that already holds costs no time. The
    /// order inside is flush, time, poll: packets sent by the test leave first, then have time to
    /// travel. The 10 s limit is real time for both transports, so a condition that never comes
    /// true fails instead of hanging.
    /// </summary>
    protected void PumpUntil(Func<bool> done, params Side[] sides)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("condition not reached");
            foreach (var s in sides) { s.T.Flush(); }
            Step();
            foreach (var s in sides) s.Poll();
        }
    }

    (Side server, Side client, int serverConn, int clientConn) Connected()
    {
        var server = new Side(Make());
        Assert.True(server.T.Listen(0));
        // Listening on port 0 lets the transport choose one, which the client can only learn from
        // LocalPort.
        Assert.NotEqual(0, server.T.LocalPort);
        var client = new Side(Make());
        int id = client.T.Connect("127.0.0.1", server.T.LocalPort);
        // The two sides learn of the connection at different moments, so both events are awaited
        // before either id is used.
        PumpUntil(() => client.Of(TransportEventKind.Connected).Any() && server.Of(TransportEventKind.Connected).Any(), server, client);
        // Connect hands out its id before the link is up, and the event must carry the same one.
        // The server has its own id for the link, so the two must not be mixed up.
        Assert.Equal(id, client.Of(TransportEventKind.Connected).Single().ConnectionId);
        return (server, client, server.Of(TransportEventKind.Connected).Single().ConnectionId, id);
    }

    [Fact]
    public void Connect_raises_connected_on_both_sides_and_bytes_flow_both_ways()
    {
        var (server, client, sc, cc) = Connected();
        Assert.True(client.T.Send(cc, new byte[] { 7, 1, 2 }, NetChannel.ReliableOrdered));
        Assert.True(server.T.Send(sc, new byte[] { 9 }, NetChannel.UnreliableSequenced));
        PumpUntil(() => server.Of(TransportEventKind.Data).Any() && client.Of(TransportEventKind.Data).Any(), server, client);
        var up = server.Of(TransportEventKind.Data).Single();
        Assert.Equal(new byte[] { 7, 1, 2 }, up.Data);
        Assert.Equal(NetChannel.ReliableOrdered, up.Channel);
        Assert.Equal(sc, up.ConnectionId);
        var down = client.Of(TransportEventKind.Data).Single();
        Assert.Equal(new byte[] { 9 }, down.Data);
        Assert.Equal(NetChannel.UnreliableSequenced, down.Channel);
    }

    [Fact]
    public void Reliable_messages_of_any_size_arrive_complete_and_in_order()
    {
        var (server, client, _, cc) = Connected();
        // Lengths run from 1 to 40 bytes, with 5000 at every fiftieth message: index 39 gives 40,
        // index 40 gives 1, index 50 gives 5000. The large ones sit between small ones that could
        // overtake them.
        var sizes = Enumerable.Range(0, 300).Select(i => i % 50 == 0 ? 5000 : 1 + i % 40).ToArray();
        for (int i = 0; i < sizes.Length; i++)
        {
            var msg = new byte[sizes[i]];
            // The index is cut to a byte, so message 256 carries 0 again; the check on the
            // receiving side casts the same way.
            msg[0] = (byte)i;
            // Marks the far end so that a cut-off or badly joined message shows. A one-byte
            // message has no room, as the mark would overwrite its index.
            if (msg.Length > 1) msg[^1] = (byte)(i * 7);
            Assert.True(client.T.Send(cc, msg, NetChannel.ReliableOrdered));
        }
        // Waits for the count only; the loop below then compares length, first and last byte at
        // each place, which proves the order too.
        PumpUntil(() => server.Of(TransportEventKind.Data).Count() >= sizes.Length, server, client);
        var got = server.Of(TransportEventKind.Data).Select(e => e.Data!).ToArray();
        Assert.Equal(sizes.Length, got.Length);
        for (int i = 0; i < got.Length; i++)
        {
            Assert.Equal(sizes[i], got[i].Length);
            Assert.Equal((byte)i, got[i][0]);
            if (got[i].Length > 1) Assert.Equal((byte)(i * 7), got[i][^1]);
        }
    }

    [Fact]
    public void Sequenced_packets_never_arrive_out_of_order()
    {
        var (server, client, _, cc) = Connected();
        for (int i = 1; i <= 60; i++)
        {
            client.T.Send(cc, BitConverter.GetBytes(i), NetChannel.UnreliableSequenced);
            // Sends in twelve groups of five with time and a poll between them, so packets are on
            // their way at different moments and get a chance to overtake each other.
            if (i % 5 == 0) { client.T.Flush(); Step(); server.Poll(); }
        }
        // Nothing may follow number 60, so its arrival closes the sequence.
        PumpUntil(() => server.Of(TransportEventKind.Data).Any(e => BitConverter.ToInt32(e.Data!) == 60), server, client);
        var seq = server.Of(TransportEventKind.Data).Select(e => BitConverter.ToInt32(e.Data!)).ToArray();
        Assert.True(seq.Length > 1);
        // Equal to its own sorted, distinct copy means strictly rising: 1, 3, 4 passes with its
        // gap, while 1, 3, 3 and 3, 1 fail.
        Assert.Equal(seq.OrderBy(x => x).Distinct(), seq);
    }

    [Fact]
    public void Sends_that_cannot_be_carried_are_refused_not_thrown()
    {
        var server = new Side(Make());
        server.T.Listen(0);
        var client = new Side(Make());
        int cc = client.T.Connect("127.0.0.1", server.T.LocalPort);
        // Still connecting: the library would silently lose this, so the transport refuses it.
        Assert.False(client.T.Send(cc, new byte[] { 1 }, NetChannel.ReliableOrdered));
        // An id that was never handed out is refused in the same way, with false.
        Assert.False(client.T.Send(cc + 1000, new byte[] { 1 }, NetChannel.ReliableOrdered));
        PumpUntil(() => client.Of(TransportEventKind.Connected).Any(), server, client);
        // One byte over the limit must be refused, and exactly the limit must be accepted by the
        // last check.
        var tooBig = new byte[client.T.GetMaxPayload(NetChannel.UnreliableSequenced) + 1];
        Assert.False(client.T.Send(cc, tooBig, NetChannel.UnreliableSequenced));
        // An empty message is the exception to the test's name: it throws rather than returning
        // false.
        Assert.Throws<ArgumentException>(() => client.T.Send(cc, ReadOnlySpan<byte>.Empty, NetChannel.ReliableOrdered));
        Assert.True(client.T.Send(cc, new byte[client.T.GetMaxPayload(NetChannel.UnreliableSequenced)], NetChannel.UnreliableSequenced));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Disconnect_is_reported_on_both_sides(bool clientCloses)
    {
        var (server, client, sc, cc) = Connected();
        if (clientCloses) client.T.Disconnect(cc); else server.T.Disconnect(sc);
        PumpUntil(() => server.Of(TransportEventKind.Disconnected).Any() && client.Of(TransportEventKind.Disconnected).Any(), server, client);
        Assert.Equal(sc, server.Of(TransportEventKind.Disconnected).Single().ConnectionId);
        Assert.Equal(cc, client.Of(TransportEventKind.Disconnected).Single().ConnectionId);
        // Once the link is closed, its id must stop working on both ends, whichever one closed it.
        Assert.False(client.T.Send(cc, new byte[] { 1 }, NetChannel.ReliableOrdered));
        Assert.False(server.T.Send(sc, new byte[] { 1 }, NetChannel.ReliableOrdered));
    }

    [Theory]
    [InlineData("room full", "room full")]
    [InlineData("bad\u0001text", null)] // control characters: the transport's own word instead
    public void A_disconnect_with_a_reason_tells_the_other_end_why(string sent, string? seen)
    {
        var (server, client, sc, cc) = Connected();
        server.T.Disconnect(sc, sent);
        PumpUntil(() => client.Of(TransportEventKind.Disconnected).Any(), server, client);
        var reason = client.Of(TransportEventKind.Disconnected).Single().Reason;
        // Without an expected text, the check is only that nothing of the sent reason came
        // through; the wording put in its place is left to the transport.
        if (seen != null) Assert.Equal(seen, reason);
        else Assert.DoesNotContain("bad", reason);
    }

    [Fact]
    public void Connection_ids_are_never_reused()
    {
        var server = new Side(Make());
        server.T.Listen(0);
        var ids = new List<int>();
        for (int round = 0; round < 3; round++)
        {
            var client = new Side(Make());
            int cc = client.T.Connect("127.0.0.1", server.T.LocalPort);
            // The server's events pile up over the rounds, so a new connection shows as a higher
            // count. Taking the count after Connect is sound because the server is not polled in
            // between.
            int before = server.Of(TransportEventKind.Connected).Count();
            PumpUntil(() => server.Of(TransportEventKind.Connected).Count() > before && client.Of(TransportEventKind.Connected).Any(), server, client);
            int sc = server.Of(TransportEventKind.Connected).Last().ConnectionId;
            ids.Add(sc);
            int gone = server.Of(TransportEventKind.Disconnected).Count();
            client.T.Disconnect(cc);
            // The round ends only when the server has seen the link go, so its id is free by then
            // and a transport that recycled ids would be caught in the next round.
            PumpUntil(() => server.Of(TransportEventKind.Disconnected).Count() > gone, server, client);
        }
        Assert.Equal(ids.Distinct().Count(), ids.Count);
    }

    [Fact]
    public void Connecting_to_nobody_ends_in_a_disconnect()
    {
        var probe = Make();
        probe.Listen(0);
        // Listening and stopping again yields a port number that was free a moment ago, with
        // nobody behind it.
        int deadPort = probe.LocalPort;
        probe.Stop();
        var client = new Side(Make());
        int cc = client.T.Connect("127.0.0.1", deadPort);
        PumpUntil(() => client.Of(TransportEventKind.Disconnected).Any(), client);
        Assert.Equal(cc, client.Of(TransportEventKind.Disconnected).Single().ConnectionId);
        Assert.Empty(client.Of(TransportEventKind.Connected));
    }

    [Fact]
    public void Statistics_count_traffic_per_connection()
    {
        var (server, client, sc, cc) = Connected();
        for (int i = 0; i < 20; i++) client.T.Send(cc, new byte[100], NetChannel.ReliableOrdered);
        PumpUntil(() => server.Of(TransportEventKind.Data).Count() == 20, server, client);
        var up = client.T.GetStatistics(cc)!.Value;
        var down = server.T.GetStatistics(sc)!.Value;
        // Twenty messages of 100 bytes make 2000. The check is a lower bound, since a transport
        // may count more than the payload.
        Assert.True(up.BytesSent >= 2000, $"sent {up.BytesSent}");
        Assert.True(down.BytesReceived >= 2000, $"received {down.BytesReceived}");
        Assert.Null(client.T.GetStatistics(cc + 1000));
    }

    [Fact]
    public void Stopping_a_server_disconnects_its_clients()
    {
        var (server, client, _, _) = Connected();
        server.T.Stop();
        // Clears the Connected event from the setup. Anything Stop itself raised would still be
        // drained by the next poll, so the empty list at the end shows that a stopped server
        // reports nothing.
        server.Events.Clear();
        PumpUntil(() => client.Of(TransportEventKind.Disconnected).Any(), server, client);
        Assert.Empty(server.Events);
        Assert.False(server.T.IsActive);
    }
}

public sealed class MemoryTransportContractTests : TransportContractTests
{
    /// <summary>
    /// The network reads this field through its lambda at each call, so adding to it in Step moves
    /// time for all transports of the test.
    /// </summary>
    double now;
    readonly MemoryNetwork network;
    /// <summary>
    /// The latency of 0.02 spans four steps of 0.005, and the jitter of 0.015 is larger than a
    /// step, so packets sent in neighbouring steps can be due in the opposite order.
    /// </summary>
    public MemoryTransportContractTests() { network = new MemoryNetwork(() => now) { Latency = 0.02, Jitter = 0.015 }; }
    protected override ITransport NewTransport() => new MemoryTransport(network);
    protected override void Step() => now += 0.005;
}

public sealed class LiteNetLibTransportContractTests : TransportContractTests
{
    /// <summary>
    /// Few attempts, close together, let the test that connects to nobody end well inside
    /// PumpUntil's 10 s.
    /// </summary>
    protected override ITransport NewTransport() => new LiteNetLibTransport(new LiteNetLibSettings
    {
        BindAddress = IPAddress.Loopback,
        MaxConnectAttempts = 3,
        ReconnectDelayMs = 100,
        DisconnectTimeoutMs = 2000,
    });
    protected override void Step() => Thread.Sleep(1);
}
