/*
 * Runs a server and its clients inside one test process, each as a Peer with its own World,
 * NetworkManager and captured log. A test calls Server first, then Client for each player and
 * SpawnKart for the objects, and drives everything with Tick or RunUntil. All peers share one
 * simulated clock and, unless another transport factory is given, one MemoryNetwork that reads
 * that clock. KartProbe, ItemProbe and JoinMessage are the sample traffic: their hooks and
 * handlers write down what arrives, so tests can assert on it. Disposing the harness shuts down
 * the peers it made.
 */
using System.Diagnostics;
using System.Numerics;
using KartEngine;
using KartEngine.Networking;

namespace KartEngine.Networking.Tests;

/// <summary>A networked component shaped like the kart's wire table, recording what reaches it.</summary>
public sealed class KartProbe : NetworkBehaviour
{
    /// <summary>
    /// Field hooks, call handlers and start callbacks append here in the order they run, so a test
    /// can check order as well as content.
    /// </summary>
    public readonly List<string> log = new();

    // Synchronized fields, wire order.
    readonly SyncVar<bool> f_canMove;
    readonly SyncVar<float> f_serverControlSpeedScale;
    readonly SyncVar<Skill> f_selfBoosterType;
    readonly SyncVar<float> f_currentBoostPowerValue;
    readonly SyncVar<bool> f_isDrifting;
    readonly SyncVar<bool> f_isBoosting;
    readonly SyncVar<float> f_presentSteerAngle;
    readonly SyncVar<bool> f_currentCarFinishRace;
    readonly SyncVar<int> f_currentPluginID;
    readonly SyncVar<string> f_characterName;
    readonly SyncVar<bool> f_isHumanReady;
    readonly SyncVar<bool> f_isHostPlayer;
    readonly SyncVar<bool> f_inverseLeftRight;

    public bool canMove { get => f_canMove.Value; set => f_canMove.Value = value; }
    public float serverControlSpeedScale { get => f_serverControlSpeedScale.Value; set => f_serverControlSpeedScale.Value = value; }
    public float presentSteerAngle { get => f_presentSteerAngle.Value; set => f_presentSteerAngle.Value = value; }
    public int currentPluginID { get => f_currentPluginID.Value; set => f_currentPluginID.Value = value; }
    public string characterName { get => f_characterName.Value; set => f_characterName.Value = value; }
    public bool isHumanReady { get => f_isHumanReady.Value; set => f_isHumanReady.Value = value; }
    public bool isDrifting { get => f_isDrifting.Value; set => f_isDrifting.Value = value; }

    /// <summary>
    /// Calling one of these delegates sends the call over the network; the handler given in the
    /// constructor runs on the receiving side.
    /// </summary>
    public readonly Action<bool> CmdSyncIsHumanReady;
    public readonly Action<Vector3> CmdSyncCarVelocity;
    public readonly Action<KartProbe?> CmdRequestKickPlayer;
    public readonly Action<int> CmdCount;
    public readonly Action<bool> CmdSetIsDrifting;
    /// <summary>Owner-side setter: the owner's client sends the command, a server acts at once for an AI kart.</summary>
    public void SetIsDrifting(bool v) => OwnerSide(CmdSetIsDrifting, ApplyDrifting, v);
    /// <summary>
    /// Serves as the command's handler and as the direct path in SetIsDrifting, so both routes
    /// leave the same state and log line.
    /// </summary>
    void ApplyDrifting(bool v) { isDrifting = v; log.Add($"ApplyDrifting {v}"); }
    public readonly Action<string> CmdSay;
    public readonly Action<int> RpcSyncTrackerLoopCount;
    public readonly Action<NetworkConnection, bool> TargetToggleGameStartBtn;
    public readonly Action<NetworkConnection, List<Result>> TargetUpdateFinalScore;
    public readonly Action<NetworkConnection, Vector3, Quaternion, bool, bool> TargetSetCarPosTo;
    public readonly Action<NetworkConnection, NetworkIdentity?> TargetRefreshPlayerList;

    public readonly List<int> counted = new();
    public Vector3 lastVelocity;
    public readonly List<KartProbe?> kicked = new();

    /// <summary>
    /// Each field takes a bit of its own, doubling from 0x1 to 0x1000, and is declared in that
    /// order. A new field needs the next free bit, 0x2000, and the same declaration in both peers,
    /// which holds here because both build this class.
    /// </summary>
    public KartProbe()
    {
        f_canMove = Sync(0x1, "canMove", NetType.Bool, false, (o, n) => log.Add($"SetCarCanMove {o}->{n}"));
        f_serverControlSpeedScale = Sync(0x2, "serverControlSpeedScale", NetType.Float, 1f, (o, n) => log.Add($"ServerControlCarSpeed {o}->{n}"));
        f_selfBoosterType = Sync(0x4, "selfBoosterType", NetType.Enum<Skill>(), Skill.None);
        f_currentBoostPowerValue = Sync(0x8, "currentBoostPowerValue", NetType.Float, 0f);
        f_isDrifting = Sync(0x10, "isDrifting", NetType.Bool, false);
        f_isBoosting = Sync(0x20, "isBoosting", NetType.Bool, false);
        f_presentSteerAngle = Sync(0x40, "presentSteerAngle", NetType.Float, 0f);
        f_currentCarFinishRace = Sync(0x80, "currentCarFinishRace", NetType.Bool, false);
        // The hook logs old and new value, so setting 4 on a fresh kart gives "GenerateCarPlugin
        // -1->4".
        f_currentPluginID = Sync(0x100, "currentPluginID", NetType.Int32, -1, (o, n) => log.Add($"GenerateCarPlugin {o}->{n}"));
        f_characterName = Sync(0x200, "characterName", NetType.StringOf(64), "", (o, n) => log.Add($"SetCharacterName {o}->{n}"));
        f_isHumanReady = Sync(0x400, "isHumanReady", NetType.Bool, false, (o, n) => log.Add($"SetHumanIsReady {o}->{n} local={isLocalPlayer}"));
        f_isHostPlayer = Sync(0x800, "isHostPlayer", NetType.Bool, false);
        f_inverseLeftRight = Sync(0x1000, "inverseLeftRight", NetType.Bool, false);

        // Writing the field on the server is what sends the value on to clients. The sender's id
        // is logged so that a test can tell who issued the command.
        CmdSyncIsHumanReady = Command("CmdSyncIsHumanReady", NetType.Bool, v => { isHumanReady = v; log.Add($"CmdSyncIsHumanReady {v} from {commandSender?.connectionId}"); });
        CmdSyncCarVelocity = Command("CmdSyncCarVelocity", NetType.Vector3, v => { lastVelocity = v; log.Add("CmdSyncCarVelocity"); });
        // A reference may arrive as null, which is recorded as such and logged as "none".
        CmdRequestKickPlayer = Command("CmdRequestKickPlayer", NetType.Reference<KartProbe>(), car => { kicked.Add(car); log.Add($"CmdRequestKickPlayer {(car == null ? "none" : car.netId.ToString())}"); });
        CmdCount = Command("CmdCount", NetType.Int32, n => counted.Add(n));
        CmdSetIsDrifting = Command("CmdSetIsDrifting", NetType.Bool, ApplyDrifting);
        CmdSay = Command("CmdSay", NetType.StringOf(32), s => log.Add($"CmdSay {s}"));
        RpcSyncTrackerLoopCount = Rpc("RpcSyncTrackerLoopCount", NetType.Int32, n => log.Add($"RpcSyncTrackerLoopCount {n}"));
        TargetToggleGameStartBtn = Target("TargetToggleGameStartBtn", NetType.Bool, v => log.Add($"TargetToggleGameStartBtn {v}"));
        TargetUpdateFinalScore = Target("TargetUpdateFinalScore", NetType.List(Result.Type, 16), l => log.Add($"TargetUpdateFinalScore {l.Count}"));
        TargetSetCarPosTo = Target("TargetSetCarPosTo", NetType.Vector3, NetType.Rotation, NetType.Bool, NetType.Bool, (p, q, a, b) => log.Add($"TargetSetCarPosTo {p.X},{p.Y},{p.Z} {a} {b}"));
        TargetRefreshPlayerList = Target("TargetRefreshPlayerList", NetType.Reference<NetworkIdentity>(), id => log.Add($"TargetRefreshPlayerList {(id == null ? "none" : id.netId.ToString())}"));
    }

    public override void OnStartClient() => log.Add("OnStartClient");
    public override void OnStartLocalPlayer() => log.Add("OnStartLocalPlayer");
}

/// <summary>A small networked object with no fields besides one, moved by the server.</summary>
public sealed class ItemProbe : NetworkBehaviour
{
    readonly SyncVar<int> f_ID;
    public int ID { get => f_ID.Value; set => f_ID.Value = value; }
    public ItemProbe() { f_ID = Sync(0x1, "ID", NetType.Int32, 0); }
}

public sealed class JoinMessage : INetworkMessage
{
    public string name = "";
    public int pluginID;
    public int vantorID;
    /// <summary>
    /// Read must take the fields in just this order and with the same types, because nothing in the
    /// written data names them.
    /// </summary>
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
    /// Built anew from the captured log at each access, so it reflects errors logged up to that
    /// moment.
    /// </summary>
    public List<string> Errors => logs.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();

    /// <summary>
    /// Throws both when the object is not spawned in this world and when it lacks the component, so
    /// a test fails here and not on a later null.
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
    /// Simulated seconds, advanced only by Tick. The network reads it through a closure, so packets
    /// do not move between ticks.
    /// </summary>
    double now;
    public readonly MemoryNetwork network;
    readonly List<Peer> peers = new();
    readonly Func<ITransport>? transportFactory;
    public float frame = 1f / 60f;
    /// <summary>
    /// Set for transports that need real time to pass: Tick then sleeps a millisecond per frame.
    /// </summary>
    public bool realTime;

    public Harness(Func<ITransport>? transportFactory = null)
    {
        // The latency is shorter than a frame, 0.01 against about 0.0167, so a packet is due by
        // the frame after it was sent.
        network = new MemoryNetwork(() => now) { Latency = 0.01 };
        this.transportFactory = transportFactory;
    }

    public double Now => now;

    /// <summary>
    /// Creates a peer without starting it. It joins the tick list at once, and each peer gets the
    /// same templates, so kart and item can be spawned on any client.
    /// </summary>
    public Peer NewPeer(string name)
    {
        var w = new World(name, seed: 7);
        w.Log.WriteToConsole = false;
        var logs = w.Log.Capture();
        var nm = NetworkManager.Get(w);
        nm.transportFactory = transportFactory ?? (() => new MemoryTransport(network));
        nm.port = 7777;
        nm.networkAddress = "127.0.0.1";
        nm.RegisterSpawnable(KartPath, world =>
        {
            var go = new GameObject(world, "Kart");
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<KartProbe>();
            var nt = go.AddComponent<NetworkTransform>();
            // The owner's client decides where the kart is; the item keeps the default authority.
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
        peers.Add(p);
        return p;
    }

    public Peer Server(bool host = false)
    {
        var p = NewPeer(host ? "Host" : "Server");
        // Port 0 leaves the choice to the transport. The number it picked is read back below, so
        // clients and tests see the real one.
        p.net.port = 0;
        Assert.True(host ? p.net.StartHost() : p.net.StartServer());
        if (p.net.transport is { } t && t.LocalPort != 0) p.net.port = t.LocalPort;
        return p;
    }

    public Peer Client(Peer server, string name = "Client")
    {
        var p = NewPeer(name);
        p.net.port = server.net.transport!.LocalPort;
        // Taken before connecting, so that the one connection missing from this set afterwards is
        // the new client's. Clients therefore have to be added one at a time.
        var known = server.net.connections.Values.ToHashSet();
        Assert.True(p.net.StartClient());
        // Both sides must agree: the client believes it is connected and the server has marked the
        // new connection ready. Stopping earlier could leave onServer without a match.
        RunUntil(() => p.net.isClientConnected && server.net.connections.Values.Any(c => !known.Contains(c) && c.isReady));
        p.onServer = server.net.connections.Values.Single(c => !known.Contains(c));
        return p;
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // Time moves before the peers run, and they run in the order they were created, so the
            // server normally goes ahead of its clients.
            now += frame;
            foreach (var p in peers) p.world.Tick(frame);
            if (realTime) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no tick. It gives up
    /// after 2000 frames, about 33 simulated seconds, or after 20 real seconds, whichever comes
    /// first.
    /// </summary>
    public void RunUntil(Func<bool> done, int maxFrames = 2000)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Tick();
            if (sw.Elapsed > TimeSpan.FromSeconds(20)) break;
        }
        // The condition is called once more here, so one with side effects, such as polling or
        // sending, must bear an extra call.
        Assert.True(done(), "condition not reached");
    }

    /// <summary>Spawn a kart as the player object of the connection (null: an AI kart).</summary>
    public KartProbe SpawnKart(Peer server, NetworkConnection? owner, Action<KartProbe>? setup = null)
    {
        // Stays in the server's world until the method returns, so instantiating, setup and
        // spawning all happen there.
        using var _ = server.world.Enter();
        var go = server.world.Templates.Instantiate(KartPath, Vector3.Zero, Quaternion.Identity);
        var kart = go.GetComponent<KartProbe>()!;
        // Runs before the kart is spawned, so values set here are already in place when clients
        // first hear of it.
        setup?.Invoke(kart);
        if (owner != null) Assert.True(server.net.AddPlayerForConnection(owner, go));
        else Assert.True(server.net.Spawn(go));
        return kart;
    }

    public void Dispose()
    {
        // The network is shut down while its world and log still exist, since closing may use
        // both; the world goes last.
        foreach (var p in peers) { p.net.Shutdown(); p.logs.Dispose(); p.world.Dispose(); }
    }
}
