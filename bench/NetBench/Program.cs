// Network figures of a real race: the game's own dedicated server world, 8 players and a spectator on UDP
// loopback, through the room, a race of 12 karts (8 humans driven by the game's autopilot, 4 AI) and its results.
// Prints bytes per second down and up per client by kind of message. Prints figures; never fails a build.
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using KartEngine;
using KartEngine.Networking;
using KartEngine.Networking.Diagnostics;
using KartGame;
using KartGame.Content.Scenes;
using KartGame.Net;
using RoadSystem;
using static KartGame.RacingGameController;

// Makes the printed figures use a decimal point whatever the machine's locale.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
if (args.Contains("--relay")) { RelayDelay.Run(); return; }
// Left infinite, the race runs to its results and the return to the room is measured too. A finite
// value cuts the race phase short and skips that last phase.
double raceSeconds = Arg("--race-seconds", double.PositiveInfinity);
int mapId = (int)Arg("--map", 1);
int seed = (int)Arg("--seed", 1);
// Optionally every player's link runs through the lossy relay: loss in percent and delay in ms each way.
double relayLoss = Arg("--loss", -1), relayDelay = Arg("--delay", 100);
// The 28 bytes are an IPv4 header of 20 plus a UDP header of 8, which the transport's own byte
// counts leave out, so the report adds them per datagram.
const int Players = 8, Karts = 12, UdpIpHeader = 28;

// Falls back when the name is absent, is the last argument or is followed by something that
// doesn't parse as a number. Integer options are cast from double, so "--map 2.7" gives 2.
double Arg(string name, double fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
}

int port;
using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
var folder = Directory.CreateTempSubdirectory("kart-netbench-").FullName;
var serverWorld = new World("KartServer", seed);
serverWorld.Log.WriteToConsole = false;
AppSettings.For(serverWorld).packagedDataDirectory = folder;
NetworkManager.Get(serverWorld).countTraffic = true;
var server = new DedicatedServer(new DedicatedServerOptions { positional = [port.ToString()], seed = seed }, serverWorld);
server.Start();

var peers = new List<Peer>();
// A loss of 0 still builds the relay, for delay and jitter alone; without --loss there is no relay
// and --delay has no effect. Each peer, the spectator included, gets a front port of its own.
UdpRelay? relay = relayLoss >= 0
    ? new UdpRelay(port, Players + 1, new RelaySettings { LossPercent = relayLoss, DelayMs = relayDelay, JitterMs = 20, Seed = seed, Lifetime = TimeSpan.FromMinutes(15) })
    : null;
// Builds a client world of its own for each peer. peers.Count is read before the peer is added, so
// it serves as the peer's index for both seed and relay port: with seed 1 the first world gets 100
// and the third 102.
Peer Join(string name, bool observer)
{
    var w = new World(name, seed * 100 + peers.Count);
    w.Log.WriteToConsole = false;
    AppSettings.For(w).packagedDataDirectory = folder;
    RoomScene.Register(w, new RoomScene.Options());
    DedicatedServer.RegisterContent(w);
    var profile = new Profile { targetPort = relay?.FrontPort(peers.Count) ?? port, localPlayerName = name, isInObserverMode = observer };
    // Both services are in place before the room scene starts loading, so whatever that scene
    // creates can look them up.
    w.SetService<IConnectionProfile>(profile);
    w.SetService<IRaceProfile>(profile);
    NetworkManager.Get(w).countTraffic = true;
    var p = new Peer(w, observer);
    peers.Add(p);
    w.Scenes.LoadSceneAsync(RoomScene.Name);
    return p;
}

var wall = Stopwatch.StartNew();
double lastTick = 0;
const double ServerFrame = 0.02, ClientFrame = 1.0 / 60;
double serverDue = 0, clientDue = 0;
// Real time: the server ticks at 50 Hz as a dedicated server does, the players at 60 frames a second.
void Tick()
{
    double now = wall.Elapsed.TotalSeconds;
    // The next due time keeps the cadence but drops a long backlog. Due at 1.00 s and run at 1.005
    // s, the next tick is due at 1.02 s; run at 1.50 s, it's due at 1.48 s, one frame behind
    // instead of 25. The step passed to the world is capped at 0.1 s.
    if (now >= serverDue) { server.Tick((float)Math.Min(now - lastTick, 0.1)); lastTick = now; serverDue = Math.Max(serverDue + ServerFrame, now - ServerFrame); }
    if (now >= clientDue)
    {
        foreach (var p in peers) p.Tick(now);
        clientDue = Math.Max(clientDue + ClientFrame, now - ClientFrame);
    }
    // Sleeps to 1 ms before the nearer due time and spins the rest, since a sleep may overrun.
    // With 10 ms to go it sleeps 9 ms; under 1.5 ms it doesn't sleep.
    double next = Math.Min(serverDue, clientDue) - wall.Elapsed.TotalSeconds;
    if (next > 0.0015) Thread.Sleep(TimeSpan.FromSeconds(next - 0.001));
}

// Keeps server and clients ticking until the condition holds; nothing here advances without Tick.
// The condition is tested before the clock, so one met by the last tick still counts. On a timeout
// it prints what was awaited and the run goes on.
bool Until(Func<bool> done, double seconds, string what)
{
    var watch = Stopwatch.StartNew();
    while (!done())
    {
        if (watch.Elapsed.TotalSeconds > seconds) { Console.WriteLine($"gave up waiting: {what}"); return false; }
        Tick();
    }
    return true;
}

Until(() => NetworkManager.Get(serverWorld).isServer, 20, "the server to listen");
// Players join one at a time, each waiting for its kart, so players[0] is the first in and is the
// one awaited as room host below.
for (int i = 0; i < Players; i++)
{
    var p = Join($"P{i}", observer: false);
    Until(() => p.kart.IsAlive(), 20, $"P{i}'s kart");
}
var spectator = Join("Spectator", observer: true);
Until(() => NetworkManager.Get(spectator.world).isClientConnected, 20, "the spectator");
var players = peers.Where(p => !p.observer).ToList();
var host = players[0];
Until(() => host.kart!.isHostPlayer, 10, "the room host");
// Each entry holds running totals at the end of its phase. A phase's traffic is the difference
// from the entry before it, so this first one is only a baseline.
var marks = new List<(string phase, Snapshot[] at)> { ("joined", Snap()) };

foreach (var p in players) p.Do(r => r.ToggleLocalPlayerReadyState());
Until(() => players.All(p => p.kart!.isHumanReady), 10, "everyone ready");
var settle = Stopwatch.StartNew();
while (settle.Elapsed.TotalSeconds < 1) Tick();
// The map and the kart count are set before the start is triggered, all with the host's world
// entered.
host.Do(r => { r.currentCarMapID = mapId; r.MaxAICount = Karts; r.GameStartTriggerByHostPlayer(); });
string map = host.In(r => r.carMapList[mapId].mapInnerName);
// The race phase starts once every player has the chosen map, a running race clock and a kart that
// can move.
Until(() => players.All(p => p.race.currentMapName == map && p.race.raceTimeUpdate && p.kart!.canMove), 120, "the release");
marks.Add(("room, map load and countdown", Snap()));
int field = host.In(r => r.playerList.Count(k => k.IsAlive()));
int ai = host.In(r => r.playerList.Count(k => k.IsAlive() && k.isAI));
var raceWatch = Stopwatch.StartNew();
// With raceSeconds infinite the first test never holds, so this waits for every player's results
// or the time limit plus 60 s.
Until(() => raceWatch.Elapsed.TotalSeconds >= raceSeconds || players.All(p => p.race.finalScoreList.Count > 0), RaceTimeLimit + 60, "the results");
marks.Add(("race", Snap()));
if (double.IsPositiveInfinity(raceSeconds))
{
    Until(() => players.All(p => p.world.Scenes.IsLoaded(RoomMapScene) && p.race.currentRaceState == RaceState.Idle), 60, "back in the room");
    marks.Add(("results and back to the room", Snap()));
}
int finished = host.race.finalScoreList.Count(r => r.isFinished);
var serverDrops = NetworkManager.Get(serverWorld).drops;

Console.WriteLine($"NetBench: map {map}, {Players} players + 1 spectator on UDP loopback, a field of {field} karts ({ai} AI), {finished} finished.");
for (int m = 1; m < marks.Count; m++) Report(marks[m].phase, marks[m - 1].at, marks[m].at);
if (relay != null)
{
    var j = players.SelectMany(p => p.jumps).ToList();
    // Watched time adds up over every kart seen: 8 players each watching 11 others for 60 s make
    // 88 kart-minutes.
    double minutes = players.Sum(p => p.watchedSeconds) / 60;
    Console.WriteLine($"relay {relayLoss}% loss, {relayDelay} ms (+0..20) each way: dropped {relay.Dropped} of {relay.Dropped + relay.Forwarded} datagrams");
    Console.WriteLine($"other karts as the players showed them in the race, frame to frame beyond their speed: {j.Count(x => x > 2) / minutes:F1} jumps over 2 m and {j.Count(x => x > 10) / minutes:F1} over 10 m per kart-minute watched; largest {(j.Count > 0 ? j.Max() : 0):F1} m; {players.Sum(p => p.teleports)} teleports shown as jumps (not counted)");
    relay.Dispose();
}
Console.WriteLine($"drops: server [{serverDrops}]; clients {string.Join(" ", peers.Select(p => $"[{NetworkManager.Get(p.world).drops}]"))}");

// Clients disconnect and go before the server, and the folder they all point to is deleted last.
foreach (var p in peers) p.Dispose();
server.Dispose();
try { Directory.Delete(folder, true); } catch (IOException) { }

// Snapshots follow the order of peers, and Report uses one index for both sets and for peers, so
// no peer may join or leave between marks.
Snapshot[] Snap() => peers.Select(p => p.Snap(wall.Elapsed.TotalSeconds, serverWorld)).ToArray();

void Report(string phase, Snapshot[] a, Snapshot[] b)
{
    double seconds = b[0].time - a[0].time;
    var ps = Enumerable.Range(0, a.Length).Where(i => !peers[i].observer).ToArray();
    Console.WriteLine($"\n== {phase}: {seconds:F1} s; per player (mean of {ps.Length}; spectator separately) ==");
    var down = new TrafficCounter();
    var up = new TrafficCounter();
    foreach (var i in ps) { down.AddAll(Diff(b[i].down, a[i].down)); up.AddAll(Diff(b[i].up, a[i].up)); }
    // Player-seconds, the divisor for summed traffic: 8 players over 100 s give 800, so 4,000,000
    // bytes come to 5000 B/s per player.
    double per = ps.Length * seconds;
    Console.WriteLine($"{"kind",-34} {"down B/s",10} {"msg/s",8} {"up B/s",10} {"msg/s",8}");
    // The union keeps kinds seen in one direction only; the missing side reads as zero.
    foreach (var k in down.Kinds.Keys.Union(up.Kinds.Keys).OrderByDescending(k => (down.Kinds.GetValueOrDefault(k).bytes + up.Kinds.GetValueOrDefault(k).bytes)))
    {
        var d = down.Kinds.GetValueOrDefault(k);
        var u = up.Kinds.GetValueOrDefault(k);
        Console.WriteLine($"{k,-34} {d.bytes / per,10:F0} {d.messages / per,8:F1} {u.bytes / per,10:F0} {u.messages / per,8:F1}");
    }
    double Mean(Func<Snapshot, double> f) => ps.Average(i => f(b[i]) - f(a[i])) / seconds;
    double ours = down.TotalBytes / per, oursUp = up.TotalBytes / per;
    double wireDown = Mean(s => s.link.BytesReceived), wireUp = Mean(s => s.link.BytesSent);
    double pktDown = Mean(s => s.link.PacketsReceived), pktUp = Mean(s => s.link.PacketsSent);
    // What the link carried beyond the counted messages, found by subtraction.
    Console.WriteLine($"{"transport (headers, acks, pings)",-34} {wireDown - ours,10:F0} {"",8} {wireUp - oursUp,10:F0}");
    Console.WriteLine($"{"UDP/IP headers",-34} {pktDown * UdpIpHeader,10:F0} {pktDown,8:F1} {pktUp * UdpIpHeader,10:F0} {pktUp,8:F1}  (datagrams/s)");
    double worst = ps.Max(i => (b[i].link.BytesReceived - a[i].link.BytesReceived + (b[i].link.PacketsReceived - a[i].link.PacketsReceived) * UdpIpHeader) / seconds);
    Console.WriteLine($"total down per player: {wireDown / 1024:F2} KiB/s without, {(wireDown + pktDown * UdpIpHeader) / 1024:F2} KiB/s with UDP/IP headers (worst player {worst / 1024:F2}); up {wireUp / 1024:F2} / {(wireUp + pktUp * UdpIpHeader) / 1024:F2} KiB/s");
    int s = Array.FindIndex(peers.ToArray(), p => p.observer);
    if (s >= 0)
    {
        double sd = (b[s].link.BytesReceived - a[s].link.BytesReceived + (b[s].link.PacketsReceived - a[s].link.PacketsReceived) * UdpIpHeader) / seconds;
        Console.WriteLine($"spectator down: {sd / 1024:F2} KiB/s with UDP/IP headers");
    }
}

// A kind absent from the earlier counter counts from zero, and kinds that didn't change are left
// out, so they get no row.
static TrafficCounter Diff(TrafficCounter later, TrafficCounter earlier)
{
    var d = new TrafficCounter();
    foreach (var (k, v) in later.Kinds)
    {
        var e = earlier.Kinds.GetValueOrDefault(k);
        if (v.bytes != e.bytes || v.messages != e.messages) d.Add(k, v.bytes - e.bytes, v.messages - e.messages);
    }
    return d;
}

record Snapshot(double time, TrafficCounter down, TrafficCounter up, TransportStatistics link);

sealed class Peer(World world, bool observer) : IDisposable
{
    public readonly World world = world;
    public readonly bool observer = observer;
    double lastTick = -1;
    /// <summary>
    /// Tick adds a new driver whenever the player's kart is alive and this one is missing or
    /// destroyed.
    /// </summary>
    AutopilotDriver? driver;
    public RacingGameController race => world.GetService<RacingGameController>()!;
    public CarBase? kart => world.GetService<RacingGameController>()?.localPlayer;
    /// <summary>
    /// Several worlds share this process, so the controller is used with this peer's world entered.
    /// </summary>
    public T In<T>(Func<RacingGameController, T> f) { using (world.Enter()) return f(race); }
    public void Do(Action<RacingGameController> f) { using (world.Enter()) f(race); }

    public readonly List<float> jumps = new();
    public double watchedSeconds;
    public int teleports;
    /// <summary>
    /// What was last shown of each other kart, by network id: the base for the next frame's
    /// comparison.
    /// </summary>
    readonly Dictionary<uint, (Vector3 pos, float speed, int snaps)> seen = new();

    public void Tick(double now)
    {
        float dt = (float)(lastTick < 0 ? 1.0 / 60 : Math.Min(now - lastTick, 0.1));
        world.Tick(dt);
        lastTick = now;
        WatchOthers(dt);
        // The players drive: the game's autopilot takes the keyboard driver's place.
        if (!observer && kart.IsAlive() && (driver == null || !driver.IsAlive()))
            using (world.Enter()) { driver = kart!.gameObject.AddComponent<AutopilotDriver>(); kart.carInput = driver; }
    }

    /// <summary>During the race: how far each other kart moved on screen this frame beyond what its speed explains.</summary>
    void WatchOthers(float dt)
    {
        var r = world.GetService<RacingGameController>();
        // Clearing here means the first frame after a break has nothing to compare with, so
        // movement between races isn't taken for a jump.
        if (observer || r == null || r.currentRaceState != RaceState.During || !r.raceTimeUpdate) { seen.Clear(); return; }
        foreach (var k in r.playerList)
        {
            if (!k.IsAlive() || k == kart) continue;
            var p = k.transform.position;
            float speed = k.carVelocity.Length();
            int snaps = k.GetComponent<NetworkTransform>()?.teleportsShown ?? 0;
            // At 30 m/s and 1/60 s, speed explains 0.5 m, or 0.55 m with the 10 % margin. A kart
            // shown 3 m further on records 2.45 m, a jump over 2 m. Ordinary frames record values
            // near or below zero.
            if (seen.TryGetValue(k.netId, out var last))
            {
                // A teleport the server or the owner made (recovery, a fall, the grid) is meant to jump.
                if (snaps != last.snaps) teleports++;
                else jumps.Add(Vector3.Distance(p, last.pos) - MathF.Max(speed, last.speed) * dt * 1.1f);
                watchedSeconds += dt;
            }
            seen[k.netId] = (p, speed, snaps);
        }
    }

    public Snapshot Snap(double now, World serverWorld)
    {
        var net = NetworkManager.Get(world);
        var c = net.connectionToServer;
        // Copied because the live counter keeps growing, while a snapshot must hold its totals.
        var down = Copy(c?.traffic);
        TrafficCounter up = new();
        var sn = NetworkManager.Get(serverWorld);
        // The server's view of this player's link: what the player sent.
        foreach (var sc in sn.connections.Values)
            if (sc.identity != null && c?.identity != null && sc.identity.netId == c.identity.netId) up = Copy(sc.traffic);
        // The spectator is recognised on the server as the connection whose identity is missing or
        // has no kart. This relies on a single observer, as a later match would replace an earlier
        // one.
        if (observer) foreach (var sc in sn.connections.Values) if (sc.identity == null || sc.identity.GetComponent<CarBase>() == null) up = Copy(sc.traffic);
        // Without a connection or transport the link figures are zeros.
        var link = c == null ? default : net.transport?.GetStatistics(c.connectionId) ?? default;
        return new Snapshot(now, down, up, link);
    }

    static TrafficCounter Copy(TrafficCounter? t)
    {
        var c = new TrafficCounter();
        if (t != null) c.AddAll(t);
        return c;
    }

    public void Dispose()
    {
        var starter = world.FindObjectOfType<RacingNetworkManagerAutoConnect>();
        if (starter != null) using (world.Enter()) starter.Disconnect();
        world.Dispose();
    }
}

sealed class Profile : IConnectionProfile, IRaceProfile
{
    public string targetIp { get; set; } = "127.0.0.1";
    public int targetPort { get; set; }
    public bool isClientMode => true;
    public bool isInObserverMode { get; set; }
    public string localPlayerName { get; set; } = "";
    public int localPlayerPluginID { get; set; }
    public int vantorID => 0;
}
