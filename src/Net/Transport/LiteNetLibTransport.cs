using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace KartEngine.Networking;

/// <summary>Tuning of the UDP transport. The defaults are the values measured to recover fast under loss.</summary>
public sealed class LiteNetLibSettings
{
    /// <summary>Both ends must use the same key; a wrong key is refused at connect.</summary>
    public string ConnectionKey { get; set; } = "KartRacer";
    /// <summary>Address to listen on; null for every interface.</summary>
    public IPAddress? BindAddress { get; set; }
    /// <summary>Pings often, so a lost ping does not inflate the resend delay for seconds.</summary>
    public int PingIntervalMs { get; set; } = 100;
    /// <summary>
    /// Silence after which a link counts as gone. A little over 5 s so an outage of up to 5 s (a radio
    /// hand-over, a router blip) leaves the player in the race; a peer that really went is noticed 8 s after
    /// its last packet.
    /// </summary>
    public int DisconnectTimeoutMs { get; set; } = 8000;
    public int ResendFixedDelayMs { get; set; } = 10;
    public float ResendRttMultiplier { get; set; } = 1.2f;
    public int MaxConnectAttempts { get; set; } = 10;
    public int ReconnectDelayMs { get; set; } = 500;
    /// <summary>Largest reliable message we hand to the library (it fragments; our receivers cap it too).</summary>
    public int MaxReliablePayload { get; set; } = 256 * 1024;
    /// <summary>
    /// Milliseconds between the library's own sending rounds. Every flush of ours (once per tick) runs one
    /// at once, so acknowledgements and resends ride in the datagram of the tick's messages; this timer only
    /// covers a world that stops ticking.
    /// </summary>
    public int UpdateTimeMs { get; set; } = 100;
}

/// <summary>
/// UDP transport over LiteNetLib, threaded mode with events dispatched inside <see cref="Update"/> on the
/// calling thread. Handlers only copy bytes into our queue: a throwing handler would lose or jam messages.
/// </summary>
public sealed class LiteNetLibTransport : ITransport
{
    const int ChannelCount = 2;

    readonly LiteNetLibSettings settings;
    readonly EventBasedNetListener listener = new();
    readonly NetManager net;
    readonly List<TransportEvent> queue = new();
    readonly Dictionary<int, Conn> conns = new();
    int nextId = 1;
    bool listening;

    sealed class Conn(int id, NetPeer peer)
    {
        public readonly int Id = id;
        public readonly NetPeer Peer = peer;
        public bool Up;
        public bool Closing;
    }

    public LiteNetLibTransport(LiteNetLibSettings? settings = null)
    {
        this.settings = settings ?? new LiteNetLibSettings();
        RateLimitedNetLogger.Install();
        net = new NetManager(listener)
        {
            ChannelsCount = ChannelCount,
            EnableStatistics = true,
            PingInterval = this.settings.PingIntervalMs,
            UpdateTime = this.settings.UpdateTimeMs,
            DisconnectTimeout = this.settings.DisconnectTimeoutMs,
            MaxConnectAttempts = this.settings.MaxConnectAttempts,
            ReconnectDelay = this.settings.ReconnectDelayMs,
            UnsyncedEvents = false,
            AutoRecycle = true,
        };
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
    }

    public bool IsActive => net.IsRunning;
    public int LocalPort => net.IsRunning ? net.LocalPort : 0;

    /// <summary>Whole-transport counters (every connection together).</summary>
    public TransportStatistics TotalStatistics
    {
        get
        {
            var s = net.Statistics;
            return new TransportStatistics(s.BytesSent, s.BytesReceived, s.PacketsSent, s.PacketsReceived, 0);
        }
    }

    public bool Listen(int port)
    {
        if (net.IsRunning) { listening = true; return true; }
        bool ok = settings.BindAddress is { } a
            ? net.Start(a, IPAddress.IsLoopback(a) ? IPAddress.IPv6Loopback : IPAddress.IPv6Any, port)
            : net.Start(port);
        listening = ok;
        return ok;
    }

    public int Connect(string address, int port)
    {
        int id = nextId++;
        try
        {
            if (!net.IsRunning && !net.Start())
            {
                queue.Add(TransportEvent.Disconnected(id, "SocketError"));
                return id;
            }
            var peer = net.Connect(address, port, settings.ConnectionKey);
            if (peer == null)
            {
                queue.Add(TransportEvent.Disconnected(id, "ConnectionFailed"));
                return id;
            }
            ApplyPeerTuning(peer);
            var c = new Conn(id, peer);
            peer.Tag = c;
            conns[id] = c;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException or InvalidOperationException)
        {
            queue.Add(TransportEvent.Disconnected(id, "ConnectionFailed"));
        }
        return id;
    }

    public bool Send(int connectionId, ReadOnlySpan<byte> payload, NetChannel channel)
    {
        // An empty reliable message is lost and takes its neighbours with it: every message has a type byte.
        if (payload.Length == 0) throw new ArgumentException("Empty payloads are not sent.", nameof(payload));
        if (!conns.TryGetValue(connectionId, out var c) || !c.Up || c.Closing) return false;
        if (payload.Length > GetMaxPayload(c, channel)) return false;
        try
        {
            if (channel == NetChannel.ReliableOrdered) c.Peer.Send(payload, 0, DeliveryMethod.ReliableOrdered);
            else c.Peer.Send(payload, 1, DeliveryMethod.Sequenced);
            return true;
        }
        catch (ArgumentException) { return false; } // too big after an MTU change
    }

    public void Disconnect(int connectionId) => Disconnect(connectionId, null);

    public void Disconnect(int connectionId, string? reason)
    {
        if (!conns.TryGetValue(connectionId, out var c) || c.Closing) return;
        c.Closing = true;
        try
        {
            if (reason == null) net.DisconnectPeer(c.Peer);
            else
            {
                var w = new NetDataWriter();
                w.Put(reason.Length > DisconnectReasons.MaxLength ? reason[..DisconnectReasons.MaxLength] : reason, DisconnectReasons.MaxLength);
                net.DisconnectPeer(c.Peer, w);
            }
        }
        catch (InvalidOperationException) { }
        // The library reports our own disconnect later in a poll; if it never comes (peer not yet up) we still report.
        if (!c.Up) Finish(c, "DisconnectPeerCalled");
    }

    public void Update()
    {
        if (net.IsRunning) net.PollEvents();
    }

    public void Flush()
    {
        if (net.IsRunning) net.TriggerUpdate();
    }

    public void DrainEvents(List<TransportEvent> into)
    {
        into.AddRange(queue);
        queue.Clear();
    }

    public int GetMaxPayload(NetChannel channel)
        => channel == NetChannel.ReliableOrdered ? settings.MaxReliablePayload : 1020;

    int GetMaxPayload(Conn c, NetChannel channel)
        => channel == NetChannel.ReliableOrdered ? settings.MaxReliablePayload : c.Peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced);

    public TransportStatistics? GetStatistics(int connectionId)
    {
        if (!conns.TryGetValue(connectionId, out var c)) return null;
        var s = c.Peer.Statistics;
        return new TransportStatistics(s.BytesSent, s.BytesReceived, s.PacketsSent, s.PacketsReceived, c.Peer.RoundTripTime);
    }

    public void Stop()
    {
        if (net.IsRunning) net.Stop(true);
        conns.Clear();
        queue.Clear();
        listening = false;
    }

    public void Dispose() => Stop();

    void ApplyPeerTuning(NetPeer peer)
    {
        peer.ResendFixedDelay = settings.ResendFixedDelayMs;
        peer.ResendRttMultiplier = settings.ResendRttMultiplier;
    }

    void Finish(Conn c, string reason)
    {
        if (!conns.Remove(c.Id)) return;
        queue.Add(TransportEvent.Disconnected(c.Id, reason));
    }

    // ---- library callbacks: copy and queue only, never throw ----

    void OnConnectionRequest(ConnectionRequest request)
    {
        try
        {
            if (listening) request.AcceptIfKey(settings.ConnectionKey);
            else request.Reject();
        }
        catch { /* a malformed request must not reach the caller of PollEvents */ }
    }

    void OnPeerConnected(NetPeer peer)
    {
        try
        {
            if (peer.Tag is not Conn c)
            {
                c = new Conn(nextId++, peer);
                peer.Tag = c;
                conns[c.Id] = c;
                ApplyPeerTuning(peer);
            }
            if (c.Closing) return; // we gave up on it while it was connecting
            c.Up = true;
            queue.Add(TransportEvent.Connected(c.Id));
        }
        catch { }
    }

    /// <summary>The other end's own reason when it sent one (a bounded, printable text), else the library's.</summary>
    static string ReasonOf(DisconnectInfo info)
    {
        var data = info.AdditionalData;
        if (info.Reason == DisconnectReason.RemoteConnectionClose && data != null && data.AvailableBytes > 0
            && data.TryGetString(out var text) && DisconnectReasons.Usable(text) is { } usable)
            return usable;
        return info.Reason.ToString();
    }

    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        try
        {
            if (peer.Tag is Conn c) Finish(c, ReasonOf(info));
            peer.Tag = null;
        }
        catch { }
    }

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            if (peer.Tag is not Conn c || !c.Up || c.Closing) return;
            var bytes = reader.GetRemainingBytes();
            var ch = channel == 1 && method == DeliveryMethod.Sequenced ? NetChannel.UnreliableSequenced : NetChannel.ReliableOrdered;
            queue.Add(TransportEvent.Received(c.Id, ch, bytes));
        }
        catch { }
    }
}

/// <summary>
/// The library logs to stdout and floods on garbage datagrams; keep warnings and errors, at most a few a second.
/// </summary>
sealed class RateLimitedNetLogger : INetLogger
{
    static readonly object gate = new();
    static bool installed;
    long windowStart;
    int inWindow;

    public static void Install()
    {
        lock (gate)
        {
            if (installed) return;
            NetDebug.Logger = new RateLimitedNetLogger();
            installed = true;
        }
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level is NetLogLevel.Trace or NetLogLevel.Info) return;
        long now = Environment.TickCount64;
        lock (gate)
        {
            if (now - windowStart > 1000) { windowStart = now; inWindow = 0; }
            if (++inWindow > 3) return;
        }
        try { Console.Error.WriteLine("[net] " + (args.Length == 0 ? str : string.Format(str, args))); }
        catch (FormatException) { Console.Error.WriteLine("[net] " + str); }
    }
}
