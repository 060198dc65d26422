// Network figures of a race-sized room: 1 server and 8 clients on UDP loopback, 12 replicated objects,
// then reliable-call delay through a lossy relay. Prints figures; never fails a build.
using System.Diagnostics;
using System.Net;
using System.Numerics;
using KartEngine;
using KartEngine.Networking;
using KartEngine.Networking.Diagnostics;

double seconds = args.Length > 0 && double.TryParse(args[0], out var s) ? s : 10;
const int Clients = 8, AiObjects = 4;
const string Path = "Bench/Kart";

// A factory and not an instance, because every manager needs a transport of its own.
Func<ITransport> udp = () => new LiteNetLibTransport(new LiteNetLibSettings { BindAddress = IPAddress.Loopback });

// Server, clients and the relay pair all go through here, so each world registers the same path
// with the same components. A spawn sent by the server can then be built on the receiving side.
// Owner authority leaves a player object's movement to its client.
NetworkManager MakeNet(World w)
{
    w.Log.WriteToConsole = false;
    var nm = NetworkManager.Get(w);
    nm.transportFactory = udp;
    nm.networkAddress = "127.0.0.1";
    nm.RegisterSpawnable(Path, world =>
    {
        var go = new GameObject(world, "Kart");
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<BenchKart>();
        go.AddComponent<NetworkTransform>().authority = TransformAuthority.Owner;
        return go;
    });
    return nm;
}

var serverWorld = new World("Server", 1);
var server = MakeNet(serverWorld);
// Port 0 lets the system choose a free port, so the real number can be read only after StartServer
// and must be known before a client starts.
server.port = 0;
server.StartServer();
int port = server.transport!.LocalPort;
// Gives each client that becomes ready one player object, which that connection then owns. The
// server world is entered first because the object is built inside it.
server.ServerReady += c =>
{
    using var _ = serverWorld.Enter();
    var go = serverWorld.Templates.Instantiate(Path, Vector3.Zero, Quaternion.Identity);
    server.AddPlayerForConnection(c, go);
};
var clients = new List<(World w, NetworkManager n)>();
for (int i = 0; i < Clients; i++)
{
    var w = new World($"Client{i}", 10 + i);
    var n = MakeNet(w);
    n.port = port;
    n.StartClient();
    clients.Add((w, n));
}

const float Frame = 1f / 60f;
// Used only while the room fills. The measured loop ticks the worlds itself so that it can time
// the server's tick apart from the clients'.
void TickAll()
{
    serverWorld.Tick(Frame);
    foreach (var (w, _) in clients) w.Tick(Frame);
}

var wait = Stopwatch.StartNew();
// Waits for the 8 player objects, for at most 10 seconds. The server-driven objects are spawned
// after that, and the next wait lasts until each client sees all 12; its 20-second limit runs on
// the same stopwatch, so it includes this wait.
while (server.spawned.Count < Clients && wait.Elapsed.TotalSeconds < 10) { TickAll(); Thread.Sleep(1); }
using (serverWorld.Enter())
    for (int i = 0; i < AiObjects; i++)
        server.SpawnTemplate(Path, new Vector3(i * 5, 0, 0), Quaternion.Identity);
while (clients.Any(c => c.n.spawned.Count < Clients + AiObjects) && wait.Elapsed.TotalSeconds < 20) { TickAll(); Thread.Sleep(1); }
Console.WriteLine($"Room: {server.spawned.Count} objects, {server.connections.Count} clients connected.");

// Counters are read after the room is complete and subtracted later, which keeps connection and
// spawn traffic out of the rates.
var startStats = clients.Select(c => c.n.transport!.GetStatistics(c.n.connectionToServer!.connectionId)!.Value).ToArray();
var run = Stopwatch.StartNew();
double serverTickSeconds = 0;
var cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
long frame = 0;
while (run.Elapsed.TotalSeconds < seconds)
{
    float t = (float)run.Elapsed.TotalSeconds;
    // Every object drives around a circle and changes a handful of fields every frame; the server sends
    // them at each object's sync interval, the transforms at their send rate.
    foreach (var id in server.spawned.Values)
    {
        var k = id.GetComponent<BenchKart>()!;
        // Only objects without a client are moved here; player objects are moved by their owners
        // in the loop below.
        if (id.connectionToClient == null) Drive(id.transform, t + id.netId);
        // Adding netId shifts the phase, so the objects do not all hold the same values at the
        // same moment.
        k.steer = MathF.Sin(t * 3 + id.netId);
        k.boostPower = (t * 10 + id.netId) % 100;
        // On for half a second in every one and a half: netId 4 at t = 2.5 gives 5 + 4 = 9 and
        // true, while t = 3 gives 10 and false.
        k.drifting = ((int)(t * 2) + id.netId) % 3 == 0;
        k.booster = (int)(t + id.netId) % 5;
    }
    foreach (var (w, n) in clients)
        if (n.localPlayer is { } me)
        {
            Drive(me.transform, t * 1.1f + me.netId);
            // Every sixth frame makes 10 calls a second at full pace. The handler writes steer,
            // the same field the server loop sets.
            if (frame % 6 == 0) using (w.Enter()) me.GetComponent<BenchKart>()!.CmdUpdatePresentSteerAngle(MathF.Sin(t));
        }
    var tick = Stopwatch.StartNew();
    serverWorld.Tick(Frame);
    serverTickSeconds += tick.Elapsed.TotalSeconds;
    foreach (var (w, _) in clients) w.Tick(Frame);
    frame++;
    // Pace at 60 frames a second.
    double due = frame * Frame;
    // The due time comes from the frame count and not from the last frame, so a late frame is
    // caught up by skipping sleeps. After 60 frames 1 s is due; if 0.9 s has passed, the loop
    // sleeps 0.1 s.
    double ahead = due - run.Elapsed.TotalSeconds;
    if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
}
double elapsed = run.Elapsed.TotalSeconds;
var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalSeconds;

double maxDown = 0;
for (int i = 0; i < Clients; i++)
{
    var n = clients[i].n;
    var st = n.transport!.GetStatistics(n.connectionToServer!.connectionId)!.Value;
    double down = (st.BytesReceived - startStats[i].BytesReceived) / elapsed;
    double up = (st.BytesSent - startStats[i].BytesSent) / elapsed;
    double pktDown = (st.PacketsReceived - startStats[i].PacketsReceived) / elapsed;
    double pktUp = (st.PacketsSent - startStats[i].PacketsSent) / elapsed;
    // Adds 28 bytes of IP and UDP header per packet, which the payload counters are taken to leave
    // out: 60 packets a second add 1680 bytes. The goal below is checked against the worst client
    // with this included.
    maxDown = Math.Max(maxDown, down + pktDown * 28);
    Console.WriteLine($"client {i}: down {down / 1024:F1} KB/s ({pktDown:F0} pkt/s, {(down + pktDown * 28) / 1024:F1} KB/s with UDP/IP headers), up {up / 1024:F1} KB/s ({pktUp:F0} pkt/s)");
}
// Tick time is scaled to one second of running: 0.5 s spent over a 10 s run prints as 50 ms.
Console.WriteLine($"server world tick: {serverTickSeconds / elapsed * 1000:F1} ms of main-thread time per second; whole process CPU {cpu / elapsed * 100:F0}% of one core (9 worlds and the library's threads)");
Console.WriteLine($"goal: at most 24 KB/s down per client -> worst {maxDown / 1024:F1} KB/s: {(maxDown <= 24 * 1024 ? "met" : "NOT met")}");
Console.WriteLine($"server drops: {server.drops.Total}");

foreach (var (w, n) in clients) n.Shutdown();
server.Shutdown();

// Reliable calls through the relay at 10% loss and 50 ms each way.
var relayServerWorld = new World("RelayServer", 2);
var rs = MakeNet(relayServerWorld);
rs.port = 0;
rs.StartServer();
// The client connects to the relay's front port and not to the server, so its traffic passes
// through the loss and delay.
using var relay = new UdpRelay(rs.transport!.LocalPort, 1, new RelaySettings { LossPercent = 10, DelayMs = 50 });
var cw = new World("RelayClient", 3);
var cn = MakeNet(cw);
cn.port = relay.FrontPort(0);
// Set by the ready handler below; the wait loop needs both this and the client's localPlayer,
// since calls leave from one and are observed on the other.
BenchKart? serverKart = null;
rs.ServerReady += c =>
{
    using var _ = relayServerWorld.Enter();
    var go = relayServerWorld.Templates.Instantiate(Path, Vector3.Zero, Quaternion.Identity);
    rs.AddPlayerForConnection(c, go);
    serverKart = go.GetComponent<BenchKart>();
};
cn.StartClient();
wait.Restart();
while ((cn.localPlayer == null || serverKart == null) && wait.Elapsed.TotalSeconds < 20) { relayServerWorld.Tick(Frame); cw.Tick(Frame); Thread.Sleep(1); }
var sentAt = new double[1000];
var arrivedAt = new double[1000];
// Both ends live in this process and share this clock, so arrival minus sending is a true one-way
// delay.
var clock = Stopwatch.StartNew();
// Handlers are attached before the first call is sent, and the call number doubles as the index
// into both arrays.
serverKart!.onCount = i => arrivedAt[i] = clock.Elapsed.TotalSeconds;
int next = 0, arrived = 0;
serverKart.onCount += _ => arrived++;
var mine = cn.localPlayer!.GetComponent<BenchKart>()!;
while (arrived < 1000 && clock.Elapsed.TotalSeconds < 60)
{
    // 100 calls a second, the rate of a busy kart.
    while (next < 1000 && next < clock.Elapsed.TotalSeconds * 100)
    {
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

// Places the object on a circle of radius 400, turning 0.3 rad per unit of phase, so a lap takes
// about 21 units. Neighbouring netIds sit 0.3 rad apart.
static void Drive(Transform t, float phase)
{
    var p = new Vector3(MathF.Cos(phase * 0.3f) * 400, 0, MathF.Sin(phase * 0.3f) * 400);
    t.SetPositionAndRotation(p, Quaternion.CreateFromAxisAngle(Vector3.UnitY, phase * 0.3f));
}

/// <summary>
/// The replicated object of both tests. Its properties read and write SyncVars, and its commands
/// are delegates made in the constructor: the owner's client invokes them and the handler runs on
/// the server's copy.
/// </summary>
sealed class BenchKart : NetworkBehaviour
{
    readonly SyncVar<float> f_steer, f_boostPower;
    readonly SyncVar<bool> f_drifting;
    readonly SyncVar<int> f_booster;
    public float steer { get => f_steer.Value; set => f_steer.Value = value; }
    public float boostPower { get => f_boostPower.Value; set => f_boostPower.Value = value; }
    public bool drifting { get => f_drifting.Value; set => f_drifting.Value = value; }
    public int booster { get => f_booster.Value; set => f_booster.Value = value; }
    public readonly Action<float> CmdUpdatePresentSteerAngle;
    public readonly Action<int> CmdCount;
    public Action<int>? onCount;
    public bool inOrder = true;
    /// <summary>
    /// Starts at -1 so that call 0 counts as in order.
    /// </summary>
    int last = -1;

    public BenchKart()
    {
        // Fields change every frame, but this interval holds their sending to about ten times a
        // second.
        syncInterval = 0.1f;
        // Each field has a bit of its own in the mask; a new field needs the next unused one.
        f_steer = Sync(0x1, "steer", NetType.Float, 0f);
        f_boostPower = Sync(0x2, "boostPower", NetType.Float, 0f);
        f_drifting = Sync(0x4, "drifting", NetType.Bool, false);
        f_booster = Sync(0x8, "booster", NetType.Int32, 0);
        CmdUpdatePresentSteerAngle = Command("CmdUpdatePresentSteerAngle", NetType.Float, v => steer = v);
        // A gap, a repeat or a swap clears inOrder for good: after 0 and 1, a 3 differs from the
        // expected 2. The check then continues from the number that arrived.
        CmdCount = Command("CmdCount", NetType.Int32, i => { if (i != last + 1) inOrder = false; last = i; onCount?.Invoke(i); });
    }
}
