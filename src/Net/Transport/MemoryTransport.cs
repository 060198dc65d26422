/*
 * Simulates connections between transports living in one process, with delay, loss and jitter
 * taken from a shared clock and a seeded random generator. Each connection is a pair of Link
 * objects, one per end, that point at each other. Connect, Send and closing never call into the
 * other end's logic: they put a Pending with a due time into the receiving transport's inbox. That
 * transport's Update takes out what is due, changes the link states and adds events to its ready
 * list, which DrainEvents hands to the caller. So both ends must keep calling Update, and nothing
 * here locks, so they must share one thread.
 */
namespace KartEngine.Networking;

/// <summary>
/// The shared "network" of in-process transports: a port table, a clock and the link settings. No threads;
/// everything is delivered when a transport's Update sees that its due time has come.
/// </summary>
public sealed class MemoryNetwork
{
    readonly Func<double> clock;
    readonly Dictionary<int, MemoryTransport> listeners = new();
    /// <summary>
    /// Loss and jitter draw from this one generator, so a run repeats only with the same seed and
    /// the same order of sends.
    /// </summary>
    readonly Random random;
    int nextEphemeralPort = 50000;

    /// <param name="clock">Seconds; tests advance it by hand, a world passes its own clock.</param>
    public MemoryNetwork(Func<double> clock, int seed = 1)
    {
        this.clock = clock;
        random = new Random(seed);
    }

    /// <summary>One-way delay of every packet, seconds.</summary>
    public double Latency { get; set; }
    /// <summary>Chance (0..1) that an unreliable packet is lost. Reliable packets are never lost.</summary>
    public double UnreliableLoss { get; set; }
    /// <summary>Extra random one-way delay of unreliable packets, 0..Jitter seconds (may reorder; sequencing drops the late ones).</summary>
    public double Jitter { get; set; }

    /// <summary>Called for every packet handed to the network (before loss), for tests that look at the wire.</summary>
    public Action<MemoryPacketInfo>? Tap { get; set; }

    public double Now => clock();

    internal int NextPort() => nextEphemeralPort++;
    internal bool Bind(int port, MemoryTransport t) => listeners.TryAdd(port, t);
    /// <summary>
    /// Removes the entry only if it belongs to the caller, so one transport cannot unbind a port
    /// another one holds.
    /// </summary>
    internal void Unbind(int port, MemoryTransport t) { if (listeners.TryGetValue(port, out var x) && x == t) listeners.Remove(port); }
    internal MemoryTransport? Find(int port) => listeners.TryGetValue(port, out var t) ? t : null;
    internal double Chance() => random.NextDouble();
}

/// <summary>A packet as the network saw it: from which transport's connection, on which channel, which bytes.</summary>
public readonly record struct MemoryPacketInfo(MemoryTransport From, int FromConnection, MemoryTransport To, NetChannel Channel, byte[] Data);

/// <summary>
/// In-process transport for tests: same contract and size limits as the UDP one, deterministic, driven
/// by the clock of its <see cref="MemoryNetwork"/>.
/// </summary>
public sealed class MemoryTransport : ITransport
{
    public const int MaxUnreliablePayload = 1020;
    public const int MaxReliablePayload = 256 * 1024;

    readonly MemoryNetwork network;
    /// <summary>
    /// Keyed by this end's own id. A link leaves the table when it closes, so an unknown id and a
    /// closed one look the same to callers.
    /// </summary>
    readonly Dictionary<int, Link> links = new();
    readonly List<TransportEvent> ready = new();
    readonly List<Pending> inbox = new();
    int nextId = 1;
    int port;
    bool listening, active;

    enum LinkState { Connecting, Up, Closed }

    /// <summary>
    /// One end of a connection. The two ends have separate ids, states and counters; Remote stays
    /// null on the connecting side until the server handles its Accept.
    /// </summary>
    sealed class Link
    {
        public int Id;
        public MemoryTransport Owner = null!;
        public Link? Remote;
        public LinkState State;
        /// <summary>
        /// Counts unreliable messages only; the first one carries 1. Reliable messages travel with
        /// 0 and are not checked against it.
        /// </summary>
        public uint SendSeq;
        public uint LastDeliveredSeq;
        public bool AnyDelivered;
        public long BytesSent, BytesReceived, PacketsSent, PacketsReceived;
    }

    enum PendingKind { Accept, Connected, Data, Closed, Refused }

    /// <summary>
    /// Something on its way to the inbox it sits in. Link is the receiver's own end, except for
    /// Accept, where it is the client's end because the server has none yet.
    /// </summary>
    readonly struct Pending(PendingKind kind, Link link, double due, long order, NetChannel ch = default, byte[]? data = null, uint seq = 0, string? reason = null)
    {
        public readonly PendingKind Kind = kind;
        public readonly Link Link = link;
        public readonly double Due = due;
        public readonly long Order = order;
        public readonly NetChannel Channel = ch;
        public readonly byte[]? Data = data;
        public readonly uint Seq = seq;
        public readonly string? Reason = reason;
    }

    /// <summary>
    /// Numbers the entries of this inbox. Senders take the number from the receiver's counter, so
    /// entries with equal due times keep the order they were sent in, whoever sent them.
    /// </summary>
    long order;

    public MemoryTransport(MemoryNetwork network) { this.network = network; }

    public MemoryNetwork Network => network;
    public bool IsActive => active;
    public int LocalPort => listening ? port : 0;

    public bool Listen(int port)
    {
        // A second call succeeds without looking at the port; the first binding stays.
        if (listening) return true;
        if (port == 0) port = network.NextPort();
        if (!network.Bind(port, this)) return false;
        this.port = port;
        listening = active = true;
        return true;
    }

    public int Connect(string address, int port)
    {
        active = true;
        var link = new Link { Id = nextId++, Owner = this, State = LinkState.Connecting };
        links[link.Id] = link;
        var server = network.Find(port);
        double now = network.Now;
        // Only the port selects the server; the address is not used. The refusal below takes a
        // round trip but at least half a second: latency 0.1 gives 0.5 s, latency 0.4 gives 0.8 s.
        if (server == null || !server.listening)
        {
            // Nothing listens: the attempt fails after the connect timeout, reported as a disconnect.
            Enqueue(new Pending(PendingKind.Refused, link, now + Math.Max(network.Latency * 2, 0.5), order++, reason: "ConnectionFailed"));
            return link.Id;
        }
        server.Enqueue(new Pending(PendingKind.Accept, link, now + network.Latency, server.order++));
        return link.Id;
    }

    public bool Send(int connectionId, ReadOnlySpan<byte> payload, NetChannel channel)
    {
        if (payload.Length == 0) throw new ArgumentException("Empty payloads are not sent.", nameof(payload));
        if (!links.TryGetValue(connectionId, out var link) || link.State != LinkState.Up || link.Remote == null) return false;
        if (payload.Length > GetMaxPayload(channel)) return false;
        // The caller's span may be reused after the call, so the bytes are copied. Tap gets the
        // same array that is delivered, so changing it there changes what arrives.
        var data = payload.ToArray();
        var remote = link.Remote;
        link.BytesSent += data.Length;
        link.PacketsSent++;
        network.Tap?.Invoke(new MemoryPacketInfo(this, link.Id, remote.Owner, channel, data));
        double due = network.Now + network.Latency;
        uint seq = 0;
        if (channel == NetChannel.UnreliableSequenced)
        {
            // The number is taken before the loss check, so a lost message leaves a gap, which the
            // receiver accepts.
            seq = ++link.SendSeq;
            // Still true: as with a real datagram, the sender does not learn of the loss.
            if (network.UnreliableLoss > 0 && network.Chance() < network.UnreliableLoss) return true;
            if (network.Jitter > 0) due += network.Chance() * network.Jitter;
        }
        remote.Owner.Enqueue(new Pending(PendingKind.Data, remote, due, remote.Owner.order++, channel, data, seq));
        return true;
    }

    public void Disconnect(int connectionId)
    {
        if (!links.TryGetValue(connectionId, out var link) || link.State == LinkState.Closed) return;
        Close(link, "DisconnectPeerCalled", "RemoteConnectionClose");
    }

    public void Disconnect(int connectionId, string reason)
    {
        if (!links.TryGetValue(connectionId, out var link) || link.State == LinkState.Closed) return;
        Close(link, "DisconnectPeerCalled", DisconnectReasons.Usable(reason) ?? "RemoteConnectionClose");
    }

    /// <summary>Cut a connection as if the link died: both ends see a timeout (tests).</summary>
    public void Sever(int connectionId)
    {
        if (links.TryGetValue(connectionId, out var link) && link.State != LinkState.Closed)
            Close(link, "Timeout", "Timeout");
    }

    /// <summary>
    /// The local end is closed and reported at once, without waiting for Update; the other end
    /// hears after the latency. Whatever it sends until then is accepted but dropped on arrival,
    /// since this link is no longer Up. If the server has not accepted yet, Remote is null and the
    /// waiting Accept is discarded when it finds the link closed.
    /// </summary>
    void Close(Link link, string localReason, string remoteReason)
    {
        bool wasUp = link.State == LinkState.Up;
        link.State = LinkState.Closed;
        links.Remove(link.Id);
        ready.Add(TransportEvent.Disconnected(link.Id, localReason));
        var remote = link.Remote;
        if (remote != null && remote.State != LinkState.Closed)
            remote.Owner.Enqueue(new Pending(PendingKind.Closed, remote, network.Now + network.Latency, remote.Owner.order++, reason: remoteReason));
        _ = wasUp;
    }

    void Enqueue(Pending p) => inbox.Add(p);

    public void Update()
    {
        if (inbox.Count == 0) return;
        double now = network.Now;
        // Due items in send order; the list is short, so a stable scan is enough.
        var due = new List<Pending>();
        // The tolerance absorbs floating-point error: a packet sent at 0.1 with latency 0.2 is due
        // at 0.30000000000000004, which a clock at 0.3 would otherwise miss.
        for (int i = 0; i < inbox.Count; i++) if (inbox[i].Due <= now + 1e-9) due.Add(inbox[i]);
        if (due.Count == 0) return;
        // Must use the same test and the same now as the scan, or entries would be lost or
        // delivered twice.
        inbox.RemoveAll(p => p.Due <= now + 1e-9);
        // List.Sort is not stable, so Order settles ties. Jitter can swap messages here: number 1
        // due at 1.05 comes after number 2 due at 1.02 and is then dropped as late.
        due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var p in due) Deliver(p, now);
    }

    void Deliver(Pending p, double now)
    {
        switch (p.Kind)
        {
            case PendingKind.Accept:
            {
                var client = p.Link;
                if (!listening || client.State != LinkState.Connecting) return;
                // The server's end is Up one latency before the client's. Data it sends straight
                // away still follows the Connected entry, which has the earlier order number.
                var mine = new Link { Id = nextId++, Owner = this, State = LinkState.Up, Remote = client };
                client.Remote = mine;
                links[mine.Id] = mine;
                ready.Add(TransportEvent.Connected(mine.Id));
                client.Owner.Enqueue(new Pending(PendingKind.Connected, client, now + network.Latency, client.Owner.order++));
                break;
            }
            case PendingKind.Connected:
                if (p.Link.State != LinkState.Connecting) return;
                // The server may have closed its end while the answer travelled. The attempt then
                // ends as failed, and the Closed entry that follows finds the link closed and adds
                // no second event.
                if (p.Link.Remote == null || p.Link.Remote.State != LinkState.Up)
                {
                    p.Link.State = LinkState.Closed;
                    links.Remove(p.Link.Id);
                    ready.Add(TransportEvent.Disconnected(p.Link.Id, "ConnectionFailed"));
                    return;
                }
                p.Link.State = LinkState.Up;
                ready.Add(TransportEvent.Connected(p.Link.Id));
                break;
            case PendingKind.Data:
            {
                var link = p.Link;
                if (link.State != LinkState.Up) return;
                if (p.Channel == NetChannel.UnreliableSequenced)
                {
                    // With 5 delivered last, 4 and 5 are dropped while 6 or 8 passes.
                    if (link.AnyDelivered && p.Seq <= link.LastDeliveredSeq) return;
                    link.AnyDelivered = true;
                    link.LastDeliveredSeq = p.Seq;
                }
                link.BytesReceived += p.Data!.Length;
                link.PacketsReceived++;
                ready.Add(TransportEvent.Received(link.Id, p.Channel, p.Data));
                break;
            }
            case PendingKind.Closed:
            case PendingKind.Refused:
                // Both ends may close before hearing from each other; this keeps it to one
                // Disconnected event per end.
                if (p.Link.State == LinkState.Closed) return;
                p.Link.State = LinkState.Closed;
                links.Remove(p.Link.Id);
                ready.Add(TransportEvent.Disconnected(p.Link.Id, p.Reason ?? "RemoteConnectionClose"));
                break;
        }
    }

    /// <summary>
    /// Nothing to push out: Send has already placed the message in the receiver's inbox.
    /// </summary>
    public void Flush() { }

    public void DrainEvents(List<TransportEvent> into)
    {
        into.AddRange(ready);
        ready.Clear();
    }

    public int GetMaxPayload(NetChannel channel)
        => channel == NetChannel.ReliableOrdered ? MaxReliablePayload : MaxUnreliablePayload;

    public TransportStatistics? GetStatistics(int connectionId)
    {
        if (!links.TryGetValue(connectionId, out var l)) return null;
        // One-way seconds to round-trip milliseconds: 0.05 becomes 100.
        return new TransportStatistics(l.BytesSent, l.BytesReceived, l.PacketsSent, l.PacketsReceived, (int)Math.Round(network.Latency * 2000));
    }

    /// <summary>
    /// The other ends are told after the latency, but this side gets no Disconnected events, and
    /// events not yet drained are discarded. Ids keep counting, so a transport used again does not
    /// repeat old ones.
    /// </summary>
    public void Stop()
    {
        foreach (var link in links.Values.ToArray())
        {
            link.State = LinkState.Closed;
            var remote = link.Remote;
            if (remote != null && remote.State != LinkState.Closed)
                remote.Owner.Enqueue(new Pending(PendingKind.Closed, remote, network.Now + network.Latency, remote.Owner.order++, reason: "RemoteConnectionClose"));
        }
        links.Clear();
        inbox.Clear();
        ready.Clear();
        if (listening) network.Unbind(port, this);
        listening = active = false;
    }

    public void Dispose() => Stop();
}
