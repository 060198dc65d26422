using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace KartEngine.Networking.Diagnostics;

/// <summary>Link conditions of the relay, per direction.</summary>
public sealed class RelaySettings
{
    /// <summary>Chance in percent that a datagram is lost.</summary>
    public double LossPercent { get; set; }
    /// <summary>Fixed one-way delay, milliseconds.</summary>
    public double DelayMs { get; set; }
    /// <summary>Extra random one-way delay, 0..JitterMs.</summary>
    public double JitterMs { get; set; }
    public int Seed { get; set; } = 1234;
    /// <summary>The relay stops by itself after this long, so a forgotten one cannot linger.</summary>
    public TimeSpan Lifetime { get; set; } = TimeSpan.FromSeconds(120);
}

/// <summary>
/// A UDP relay on 127.0.0.1 that drops and delays datagrams: the library's own simulation is compiled
/// out, so tests and benchmarks under loss run through this. Each client gets its own front port and its
/// own socket towards the server. One background thread; stop it with Dispose.
/// Scripted outages: <see cref="Cut"/> and <see cref="CutAll"/> take a link (both directions) down for a
/// while, now or after a pause; datagrams that arrive or fall due on a cut link are lost, as on a pulled cable.
/// </summary>
public sealed class UdpRelay : IDisposable
{
    sealed class Lane
    {
        public Socket Front = null!;   // clients talk to this
        public Socket Back = null!;    // talks to the server
        public EndPoint? Client;
    }

    readonly struct Pending(int lane, Socket via, EndPoint to, byte[] data)
    {
        public readonly int Lane = lane;
        public readonly Socket Via = via;
        public readonly EndPoint To = to;
        public readonly byte[] Data = data;
    }

    readonly RelaySettings settings;
    readonly IPEndPoint server;
    readonly Lane[] lanes;
    readonly Thread thread;
    readonly Random random;
    readonly PriorityQueue<Pending, long> queue = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly List<Outage> outages = new();   // guarded by itself
    volatile bool stopping;
    long forwarded, dropped, cutDropped;

    readonly record struct Outage(int Lane, long From, long Until); // Lane -1: every link

    public UdpRelay(int serverPort, int clients, RelaySettings settings)
    {
        this.settings = settings;
        random = new Random(settings.Seed);
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        lanes = new Lane[clients];
        for (int i = 0; i < clients; i++)
        {
            var front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            var back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            lanes[i] = new Lane { Front = front, Back = back };
        }
        thread = new Thread(Run) { IsBackground = true, Name = "UdpRelay" };
        thread.Start();
    }

    /// <summary>Port client i connects to instead of the server's.</summary>
    public int FrontPort(int client) => ((IPEndPoint)lanes[client].Front.LocalEndPoint!).Port;
    public long Forwarded => Interlocked.Read(ref forwarded);
    public long Dropped => Interlocked.Read(ref dropped);
    /// <summary>Datagrams lost to outages (not counted in <see cref="Dropped"/>).</summary>
    public long CutDropped => Interlocked.Read(ref cutDropped);
    public int Clients => lanes.Length;

    /// <summary>Takes client <paramref name="client"/>'s link down for <paramref name="duration"/>,
    /// starting <paramref name="after"/> from now (at once by default).</summary>
    public void Cut(int client, TimeSpan duration, TimeSpan after = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(client);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(client, lanes.Length);
        AddOutage(client, duration, after);
    }

    /// <summary>Takes every link down for <paramref name="duration"/>, starting <paramref name="after"/> from now.</summary>
    public void CutAll(TimeSpan duration, TimeSpan after = default) => AddOutage(-1, duration, after);

    /// <summary>Whether client <paramref name="client"/>'s link is down right now.</summary>
    public bool IsCut(int client) => IsCut(client, clock.ElapsedTicks);

    void AddOutage(int lane, TimeSpan duration, TimeSpan after)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(duration.Ticks);
        ArgumentOutOfRangeException.ThrowIfNegative(after.Ticks);
        long from = clock.ElapsedTicks + ToTicks(after);
        lock (outages) outages.Add(new Outage(lane, from, from + ToTicks(duration)));
    }

    static long ToTicks(TimeSpan t) => (long)(t.TotalSeconds * Stopwatch.Frequency);

    bool IsCut(int lane, long now)
    {
        lock (outages)
        {
            outages.RemoveAll(o => o.Until <= now);
            foreach (var o in outages)
                if ((o.Lane == lane || o.Lane == -1) && o.From <= now) return true;
        }
        return false;
    }

    void Run()
    {
        var buffer = new byte[65536];
        var readable = new List<Socket>();
        try
        {
            while (!stopping && clock.Elapsed < settings.Lifetime)
            {
                readable.Clear();
                foreach (var l in lanes) { readable.Add(l.Front); readable.Add(l.Back); }
                Socket.Select(readable, null, null, 1000);
                long now = clock.ElapsedTicks;
                foreach (var s in readable)
                {
                    while (s.Available > 0)
                    {
                        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                        int n;
                        try { n = s.ReceiveFrom(buffer, ref from); }
                        catch (SocketException) { break; }
                        int index = Array.FindIndex(lanes, l => l.Front == s || l.Back == s);
                        var lane = lanes[index];
                        if (IsCut(index, now)) { Interlocked.Increment(ref cutDropped); continue; }
                        Socket via; EndPoint to;
                        if (s == lane.Front) { lane.Client = from; via = lane.Back; to = server; }
                        else { if (lane.Client == null) continue; via = lane.Front; to = lane.Client; }
                        if (random.NextDouble() * 100 < settings.LossPercent) { Interlocked.Increment(ref dropped); continue; }
                        double delay = settings.DelayMs + random.NextDouble() * settings.JitterMs;
                        long due = now + (long)(delay * Stopwatch.Frequency / 1000.0);
                        queue.Enqueue(new Pending(index, via, to, buffer.AsSpan(0, n).ToArray()), due);
                    }
                }
                now = clock.ElapsedTicks;
                while (queue.TryPeek(out var p, out long due) && due <= now)
                {
                    queue.Dequeue();
                    if (IsCut(p.Lane, now)) { Interlocked.Increment(ref cutDropped); continue; }
                    try { p.Via.SendTo(p.Data, p.To); Interlocked.Increment(ref forwarded); }
                    catch (SocketException) { }
                }
            }
        }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join(2000);
        foreach (var l in lanes) { l.Front.Dispose(); l.Back.Dispose(); }
    }
}
