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
/// </summary>
public sealed class UdpRelay : IDisposable
{
    sealed class Lane
    {
        public Socket Front = null!;   // clients talk to this
        public Socket Back = null!;    // talks to the server
        public EndPoint? Client;
    }

    readonly struct Pending(Socket via, EndPoint to, byte[] data)
    {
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
    volatile bool stopping;
    long forwarded, dropped;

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

    void Run()
    {
        var sw = Stopwatch.StartNew();
        var buffer = new byte[65536];
        var readable = new List<Socket>();
        try
        {
            while (!stopping && sw.Elapsed < settings.Lifetime)
            {
                readable.Clear();
                foreach (var l in lanes) { readable.Add(l.Front); readable.Add(l.Back); }
                Socket.Select(readable, null, null, 1000);
                long now = sw.ElapsedTicks;
                foreach (var s in readable)
                {
                    while (s.Available > 0)
                    {
                        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                        int n;
                        try { n = s.ReceiveFrom(buffer, ref from); }
                        catch (SocketException) { break; }
                        var lane = Array.Find(lanes, l => l.Front == s || l.Back == s)!;
                        Socket via; EndPoint to;
                        if (s == lane.Front) { lane.Client = from; via = lane.Back; to = server; }
                        else { if (lane.Client == null) continue; via = lane.Front; to = lane.Client; }
                        if (random.NextDouble() * 100 < settings.LossPercent) { Interlocked.Increment(ref dropped); continue; }
                        double delay = settings.DelayMs + random.NextDouble() * settings.JitterMs;
                        long due = now + (long)(delay * Stopwatch.Frequency / 1000.0);
                        queue.Enqueue(new Pending(via, to, buffer.AsSpan(0, n).ToArray()), due);
                    }
                }
                now = sw.ElapsedTicks;
                while (queue.TryPeek(out var p, out long due) && due <= now)
                {
                    queue.Dequeue();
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
