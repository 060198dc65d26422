/*
 * Runs a server and its clients as separate worlds in one process, so that tests can step them
 * frame by frame. A test starts a Server, connects each Client to it, spawns karts and then moves
 * everything with Tick or RunUntil. All peers and the in-memory network read the same clock, which
 * only Tick advances. KartProbe and ItemProbe are the networked objects; the kart writes down
 * hooks, calls and start events, so a test can compare what arrived on each side.
 */
using System.Diagnostics;
using System.Numerics;
using KartEngine;
using KartEngine.Networking;

namespace KartEngine.Networking.Tests;

/// <summary>A networked component shaped like the kart's wire table, recording what reaches it.</summary>
public sealed partial class KartProbe : NetworkBehaviour
{
    /// <summary>
    /// Hooks, most call handlers and start events append here in the order they happen, so tests
    /// can check both content and sequence.
    /// </summary>
    public readonly List<string> log = new();

    // Synchronized fields, wire order.
    [SyncField(0x1, Hook = nameof(SetCarCanMove))] public partial bool canMove { get; set; }
    /// <summary>
    /// Each field has a bit of its own, from 0x1 to 0x1000; a new field must not reuse one of them.
    /// </summary>
    [SyncField(0x2, Initial = 1f, Hook = nameof(ServerControlCarSpeed))] public partial float serverControlSpeedScale { get; set; }
    [SyncField(0x4, Initial = Skill.None)] partial Skill selfBoosterType { get; set; }
    [SyncField(0x8)] partial float currentBoostPowerValue { get; set; }
    [SyncField(0x10)] public partial bool isDrifting { get; set; }
    [SyncField(0x20)] partial bool isBoosting { get; set; }
    [SyncField(0x40)] public partial float presentSteerAngle { get; set; }
    [SyncField(0x80)] partial bool currentCarFinishRace { get; set; }
    [SyncField(0x100, Initial = -1, Hook = nameof(GenerateCarPlugin))] public partial int currentPluginID { get; set; }
    [SyncField(0x200, Hook = nameof(SetCharacterName)), Max(64)] public partial string characterName { get; set; }
    [SyncField(0x400, Hook = nameof(SetHumanIsReady))] public partial bool isHumanReady { get; set; }
    [SyncField(0x800)] partial bool isHostPlayer { get; set; }
    [SyncField(0x1000)] partial bool inverseLeftRight { get; set; }

    /// <summary>
    /// Hooks receive the old value first and then the new one, giving entries such as
    /// "SetCarCanMove False-&gt;True".
    /// </summary>
    void SetCarCanMove(bool o, bool n) => log.Add($"SetCarCanMove {o}->{n}");
    void ServerControlCarSpeed(float o, float n) => log.Add($"ServerControlCarSpeed {o}->{n}");
    void GenerateCarPlugin(int o, int n) => log.Add($"GenerateCarPlugin {o}->{n}");
    void SetCharacterName(string o, string n) => log.Add($"SetCharacterName {o}->{n}");
    /// <summary>
    /// Also records whether this copy is the local player's, which tells the owner's log from that
    /// of another client.
    /// </summary>
    void SetHumanIsReady(bool o, bool n) => log.Add($"SetHumanIsReady {o}->{n} local={isLocalPlayer}");

    /// <summary>
    /// Commands and both kinds of server call share one sequence of numbers, 0 to 10. A call X is
    /// handled by OnX unless Handler names another method.
    /// </summary>
    [Command(0)] public partial void CmdSyncIsHumanReady(bool v);
    [Command(1)] public partial void CmdSyncCarVelocity(Vector3 v);
    [Command(2)] public partial void CmdRequestKickPlayer(KartProbe? car);
    [Command(3)] public partial void CmdCount(int n);
    [Command(4, Handler = nameof(ApplyDrifting))] public partial void CmdSetIsDrifting(bool v);
    [Command(5)] public partial void CmdSay([Max(32)] string s);
    [ClientRpc(6)] public partial void RpcSyncTrackerLoopCount(int n);
    /// <summary>
    /// The target only selects who receives the call; it is not passed on to the handler.
    /// </summary>
    [TargetRpc(7)] public partial void TargetToggleGameStartBtn(NetworkConnection target, bool v);
    [TargetRpc(8)] public partial void TargetUpdateFinalScore(NetworkConnection target, [Max(16)] List<Result> l);
    [TargetRpc(9)] public partial void TargetSetCarPosTo(NetworkConnection target, Vector3 p, Quaternion q, bool a, bool b);
    [TargetRpc(10)] public partial void TargetRefreshPlayerList(NetworkConnection target, NetworkIdentity? id);

    void OnCmdSyncIsHumanReady(bool v) { isHumanReady = v; log.Add($"CmdSyncIsHumanReady {v} from {commandSender?.connectionId}"); }
    void OnCmdSyncCarVelocity(Vector3 v) { lastVelocity = v; log.Add("CmdSyncCarVelocity"); }
    /// <summary>
    /// A null reference is kept in the list and logged as "none", so a test can see that the
    /// command ran without a car.
    /// </summary>
    void OnCmdRequestKickPlayer(KartProbe? car) { kicked.Add(car); log.Add($"CmdRequestKickPlayer {(car == null ? "none" : car.netId.ToString())}"); }
    /// <summary>
    /// Kept out of the log, so tests can compare the numbers directly for order, loss and
    /// duplicates.
    /// </summary>
    void OnCmdCount(int n) => counted.Add(n);
    void OnCmdSay(string s) => log.Add($"CmdSay {s}");
    void OnRpcSyncTrackerLoopCount(int n) => log.Add($"RpcSyncTrackerLoopCount {n}");
    void OnTargetToggleGameStartBtn(bool v) => log.Add($"TargetToggleGameStartBtn {v}");
    void OnTargetUpdateFinalScore(List<Result> l) => log.Add($"TargetUpdateFinalScore {l.Count}");
    void OnTargetSetCarPosTo(Vector3 p, Quaternion q, bool a, bool b) => log.Add($"TargetSetCarPosTo {p.X},{p.Y},{p.Z} {a} {b}");
    void OnTargetRefreshPlayerList(NetworkIdentity? id) => log.Add($"TargetRefreshPlayerList {(id == null ? "none" : id.netId.ToString())}");

    /// <summary>Owner-side setter: the owner's client sends the command, a server acts at once for an AI kart.</summary>
    public void SetIsDrifting(bool v)
    {
        if (sendsCommands) CmdSetIsDrifting(v);
        else ApplyDrifting(v);
    }

    /// <summary>
    /// Shared by the command and by the direct path in SetIsDrifting, so both leave the same state
    /// and log entry.
    /// </summary>
    void ApplyDrifting(bool v) { isDrifting = v; log.Add($"ApplyDrifting {v}"); }

    public readonly List<int> counted = new();
    public Vector3 lastVelocity;
    public readonly List<KartProbe?> kicked = new();

    public override void OnStartClient() => log.Add("OnStartClient");
    public override void OnStartLocalPlayer() => log.Add("OnStartLocalPlayer");
}

/// <summary>A small networked object with no fields besides one, moved by the server.</summary>
public sealed partial class ItemProbe : NetworkBehaviour
{
    [SyncField(0x1)] public partial int ID { get; set; }
}

/// <summary>
/// Read must take the fields in the order Write puts them, as nothing in the data names them.
/// Reading passes a limit of 256 for the name.
/// </summary>
public sealed class JoinMessage : INetworkMessage
{
    public string name = "";
    public int pluginID;
    public int vantorID;
    public void Write(NetworkWriter w) { w.WriteString(name); w.WriteInt32(pluginID); w.WriteInt32(vantorID); }
    public void Read(NetworkReader r) { name = r.ReadString(256); pluginID = r.ReadInt32(); vantorID = r.ReadInt32(); }
}

public sealed class Peer
{
    public required World world;
    public required NetworkManager net;
    public required LogCapture logs;
    /// <summary>For a client: the server's connection object for it.</summary>
    public NetworkConnection? onServer;
    /// <summary>
    /// Built anew from the captured lines on each access, so it reflects the moment of the call.
    /// </summary>
    public List<string> Errors => logs.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();

    /// <summary>
    /// Throws when the object or the component is missing, which gives a test a clear failure in
    /// place of a null.
    /// </summary>
    public T Find<T>(uint netId) where T : class
        => net.FindSpawned(netId)?.GetComponent<T>() ?? throw new InvalidOperationException($"{world.Name} has no {netId}");
}

/// <summary>A server and clients as separate worlds in one process, ticked in turn on one clock.</summary>
public sealed class Harness : IDisposable
{
    public const string KartPath = "Test/Kart";
    public const string ItemPath = "Test/Item";
    /// <summary>
    /// Simulated seconds. The network reads this field through a closure, so packets come due only
    /// as Tick moves it.
    /// </summary>
    double now;
    public readonly MemoryNetwork network;
    readonly List<Peer> peers = new();
    readonly Func<ITransport>? transportFactory;
    public float frame = 1f / 60f;
    /// <summary>
    /// For transports that need real time to pass: each frame then also sleeps for at least a
    /// millisecond.
    /// </summary>
    public bool realTime;

    public Harness(Func<ITransport>? transportFactory = null)
    {
        // The delay is shorter than a frame of 1/60 s (about 0.0167), so a packet sent in one tick
        // is due by the next.
        network = new MemoryNetwork(() => now) { Latency = 0.01 };
        this.transportFactory = transportFactory;
    }

    public double Now => now;

    public Peer NewPeer(string name)
    {
        // The same seed for each world keeps runs repeatable.
        var w = new World(name, seed: 7);
        w.Log.WriteToConsole = false;
        var logs = w.Log.Capture();
        var nm = NetworkManager.Get(w);
        nm.transportFactory = transportFactory ?? (() => new MemoryTransport(network));
        nm.port = 7777;
        nm.networkAddress = "127.0.0.1";
        // Both templates are registered on every peer, because a client refuses a spawn whose path
        // it does not know.
        nm.RegisterSpawnable(KartPath, world =>
        {
            var go = new GameObject(world, "Kart");
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<KartProbe>();
            var nt = go.AddComponent<NetworkTransform>();
            nt.authority = TransformAuthority.Owner;
            return go;
        });
        nm.RegisterSpawnable(ItemPath, world =>
        {
            var go = new GameObject(world, "Item");
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<ItemProbe>();
            go.AddComponent<NetworkTransform>();
            return go;
        });
        var p = new Peer { world = w, net = nm, logs = logs };
        // Joins the list that Tick walks in order of creation, so a server made first also ticks
        // first.
        peers.Add(p);
        return p;
    }

    public Peer Server(bool host = false)
    {
        var p = NewPeer(host ? "Host" : "Server");
        // Asks for any free port; the one actually obtained is copied back below, and Client reads
        // it from the transport.
        p.net.port = 0;
        Assert.True(host ? p.net.StartHost() : p.net.StartServer());
        if (p.net.transport is { } t && t.LocalPort != 0) p.net.port = t.LocalPort;
        return p;
    }

    public Peer Client(Peer server, string name = "Client")
    {
        var p = NewPeer(name);
        p.net.port = server.net.transport!.LocalPort;
        // Remembers the connections that exist beforehand, as that is how the new one is
        // recognised afterwards. Clients must therefore be connected one at a time.
        var known = server.net.connections.Values.ToHashSet();
        Assert.True(p.net.StartClient());
        // Waits for both sides: the client considers itself connected and the server has marked
        // the new connection ready.
        RunUntil(() => p.net.isClientConnected && server.net.connections.Values.Any(c => !known.Contains(c) && c.isReady));
        p.onServer = server.net.connections.Values.Single(c => !known.Contains(c));
        return p;
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The clock moves before any peer ticks, so all of them see the same time within a
            // frame.
            now += frame;
            foreach (var p in peers) p.world.Tick(frame);
            if (realTime) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Gives up after maxFrames or 20 seconds of real time. The condition is tested before the
    /// first tick and once more in the final assert, so one with side effects must tolerate that
    /// extra call.
    /// </summary>
    public void RunUntil(Func<bool> done, int maxFrames = 2000)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Tick();
            if (sw.Elapsed > TimeSpan.FromSeconds(20)) break;
        }
        Assert.True(done(), "condition not reached");
    }

    /// <summary>Spawn a kart as the player object of the connection (null: an AI kart).</summary>
    public KartProbe SpawnKart(Peer server, NetworkConnection? owner, Action<KartProbe>? setup = null)
    {
        using var _ = server.world.Enter();
        var go = server.world.Templates.Instantiate(KartPath, Vector3.Zero, Quaternion.Identity);
        var kart = go.GetComponent<KartProbe>()!;
        // Runs before the spawn, so a test can set fields while the kart is not yet networked.
        setup?.Invoke(kart);
        if (owner != null) Assert.True(server.net.AddPlayerForConnection(owner, go));
        else Assert.True(server.net.Spawn(go));
        return kart;
    }

    public void Dispose()
    {
        // Networking is shut down while the world still exists, and the world is disposed last.
        foreach (var p in peers) { p.net.Shutdown(); p.logs.Dispose(); p.world.Dispose(); }
    }
}
