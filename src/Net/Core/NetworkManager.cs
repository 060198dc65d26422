using System.Numerics;
using KartEngine;

namespace KartEngine.Networking;

/// <summary>
/// Offline is the zero value, so a new manager starts out stopped without setting its mode.
/// </summary>
public enum NetworkMode { Offline, Server, Host, Client }

/// <summary>
/// The networking layer of one world: server, host (server plus local client, no socket between them)
/// or client. Polls its transports at the start of the world's tick and sends at its end. Every byte a
/// peer sends is checked; a bad message is dropped and counted and never throws out of the poll.
/// </summary>
public sealed partial class NetworkManager : IWorldSystem, IDisposable
{
    // ---- per-world access ----

    /// <summary>The world's manager, made on first use.</summary>
    public static NetworkManager Get(World world)
    {
        var m = world.GetService<NetworkManager>();
        if (m != null) return m;
        // The manager is stored as a service before it is added as a system, so a later Get finds
        // this one instead of making a second.
        m = new NetworkManager(world);
        world.SetService(m);
        world.AddSystem(m, SystemOrder.Network);
        return m;
    }

    /// <summary>The manager of the world being ticked.</summary>
    public static NetworkManager singleton => Get(World.Current);

    /// <summary>Back to a fresh manager state for the current world (going back to the lobby).</summary>
    public static void ResetStatics()
    {
        // Looks the manager up without Get, so a reset neither creates one nor needs a current
        // world.
        var w = World.CurrentOrNull;
        w?.GetService<NetworkManager>()?.ResetAll();
    }

    NetworkManager(World world)
    {
        this.world = world;
        // The lambda reads connectionKey when it runs, so a key set after construction is used by
        // the next start.
        transportFactory = () => new LiteNetLibTransport(new LiteNetLibSettings { ConnectionKey = connectionKey });
        // Gives the reader a lookup from net id to object that yields null for ids that are
        // unknown or whose object is dead.
        reader.Resolver = Resolve;
        world.Scenes.sceneLoaded += OnSceneLoaded;
    }

    public World world { get; }

    // ---- settings ----

    /// <summary>Address a client connects to.</summary>
    public string networkAddress { get; set; } = "localhost";
    /// <summary>Port the server listens on and a client connects to.</summary>
    public int port { get; set; } = 7777;
    /// <summary>Makes the transport for each start (tests give a MemoryTransport).</summary>
    public Func<ITransport> transportFactory { get; set; }
    /// <summary>Key of the default UDP transport; both ends must agree.</summary>
    public string connectionKey { get; set; } = "KartRacer";
    /// <summary>Received packets larger than this are dropped unread.</summary>
    public int maxMessageSize { get; set; } = 64 * 1024;
    /// <summary>Garbage messages a connection may send (leaking at <see cref="garbageLeakPerSecond"/>) before it is closed.</summary>
    public double garbageLimit { get; set; } = 20;
    public double garbageLeakPerSecond { get; set; } = 1;
    /// <summary>Count what arrives on each new link by kind of message (<see cref="NetworkConnection.traffic"/>).</summary>
    public bool countTraffic { get; set; }
    /// <summary>A client reports ready as soon as it connects.</summary>
    public bool autoReady { get; set; } = true;
    /// <summary>A server spawns the networked objects of every scene it loads.</summary>
    public bool autoSpawnSceneObjects { get; set; } = true;
    /// <summary>When a client leaves, the server destroys the objects it owned (after the disconnect event).</summary>
    public bool destroyOwnedObjectsOnDisconnect { get; set; } = true;

    // ---- state ----

    public NetworkMode mode { get; private set; }
    /// <summary>
    /// A host answers true to both isServer and isClient, so code meant only for a remote client
    /// has to compare mode with Client.
    /// </summary>
    public bool isServer => mode is NetworkMode.Server or NetworkMode.Host;
    public bool isClient => mode is NetworkMode.Client or NetworkMode.Host;
    public bool isHost => mode == NetworkMode.Host;
    /// <summary>A client whose link to the server is up (always true for a host's client).</summary>
    public bool isClientConnected => toServer != null && !toServer.closing;
    /// <summary>The client's link to the server (local on a host).</summary>
    public NetworkConnection? connectionToServer => toServer;
    /// <summary>Server side: the host's own client.</summary>
    public NetworkConnection? localConnection => localClient;
    /// <summary>Server side: every client connection by id (the host's own client is id 0).</summary>
    public IReadOnlyDictionary<int, NetworkConnection> connections => conns;
    /// <summary>The player object of this process's client.</summary>
    public NetworkIdentity? localPlayer { get; private set; }
    /// <summary>Every networked object this side knows, by net id.</summary>
    public IReadOnlyDictionary<uint, NetworkIdentity> spawned => spawnedById;
    /// <summary>Messages dropped on this side, all connections together.</summary>
    public DropCounters drops { get; } = new();
    /// <summary>The transport the server listens on, or the client connects with.</summary>
    public ITransport? transport => serverTransport ?? clientTransport;

    // ---- events (handlers run on the main thread, inside the poll) ----

    public event Action<NetworkConnection>? ServerConnected;
    /// <summary>
    /// Raised while the connection still lists its owned objects, so a handler can look at them. It
    /// is also raised when a host's own client stops.
    /// </summary>
    public event Action<NetworkConnection>? ServerDisconnected;
    public event Action<NetworkConnection>? ServerReady;
    public event Action? ClientConnected;
    /// <summary>The client's link ended (or the connect failed); the string is the reason.</summary>
    public event Action<string>? ClientDisconnected;
    public event Action? ClientNotReady;

    /// <summary>
    /// At most one of the two is set, because a start is refused unless the mode is Offline. A host
    /// uses only serverTransport.
    /// </summary>
    ITransport? serverTransport, clientTransport;
    /// <summary>
    /// The id that Connect returned; client events carrying another id are ignored.
    /// </summary>
    int clientConnectionId;
    readonly Dictionary<int, NetworkConnection> conns = new();
    /// <summary>
    /// The two ends of a host's in-memory link: localClient is the server's view of the client,
    /// toServer the client's view of the server. A remote client has only toServer, and only once
    /// its Connected event has arrived.
    /// </summary>
    NetworkConnection? localClient, toServer;
    /// <summary>
    /// Messages waiting between a host's two ends, named by who receives them. They are delivered
    /// in OnTickStart, not at the moment of sending.
    /// </summary>
    readonly Queue<byte[]> toLocalServer = new(), toLocalClient = new();
    /// <summary>
    /// spawnedById and spawnedList hold the same objects, one for lookup and one for ordered walks,
    /// so an add or remove must touch both.
    /// </summary>
    readonly Dictionary<uint, NetworkIdentity> spawnedById = new();
    readonly List<NetworkIdentity> spawnedList = new();
    /// <summary>
    /// StopServer leaves this counter alone; ResetAll sets it back to 1.
    /// </summary>
    uint nextNetId = 1;
    readonly HashSet<string> spawnables = new(StringComparer.Ordinal);
    readonly Dictionary<uint, NetworkIdentity> sceneObjectsWaiting = new();
    readonly Dictionary<uint, byte[]> spawnsWaitingForScene = new();
    /// <summary>
    /// A handler has two stages: the outer function parses the payload, and the action it returns
    /// runs the game code. This way bad bytes count against the sender, while a failing handler is
    /// only logged.
    /// </summary>
    readonly Dictionary<uint, Func<NetworkReader, Action<NetworkConnection>>> serverHandlers = new();
    readonly Dictionary<uint, Func<NetworkReader, Action>> clientHandlers = new();
    /// <summary>
    /// Reused for each packet that Dispatch takes, so a parsed action must hold its values and not
    /// read from here later.
    /// </summary>
    readonly NetworkReader reader = new(Array.Empty<byte>());
    readonly NetworkWriter callWriter = new(), stateWriter = new(), messageWriter = new();
    readonly List<TransportEvent> events = new();
    readonly HashSet<string> warnedOnce = new(StringComparer.Ordinal);
    /// <summary>
    /// NaN means no tick has ended yet, which makes the first elapsed time zero.
    /// </summary>
    double lastTickEnd = double.NaN;

    internal double Now => world.Clock.realtimeSinceStartupAsDouble;

    // ---- start and stop ----

    /// <summary>Listen on <see cref="port"/>. False if already running or the port cannot be bound.</summary>
    public bool StartServer()
    {
        if (mode != NetworkMode.Offline) { world.Log.Warning("StartServer: networking is already running."); return false; }
        // A failed Listen disposes the new transport and leaves the mode Offline, so the caller
        // can try again, for example on another port.
        var t = transportFactory();
        if (!t.Listen(port))
        {
            world.Log.Error($"Server could not listen on port {port}.");
            t.Dispose();
            return false;
        }
        serverTransport = t;
        // Set before the scene objects are spawned, so isServer is already true for that work.
        mode = NetworkMode.Server;
        world.Log.Info($"Server listening on port {t.LocalPort}.");
        if (autoSpawnSceneObjects) SpawnSceneObjects();
        return true;
    }

    /// <summary>Server plus this world's own client; calls between them pass in memory.</summary>
    public bool StartHost()
    {
        // StartServer may already spawn scene objects here, before a local client exists; the loop
        // below gives those objects their client-side start.
        if (!StartServer()) return false;
        mode = NetworkMode.Host;
        localClient = new NetworkConnection(this, 0, isLocal: true, serverSide: true);
        toServer = new NetworkConnection(this, 0, isLocal: true, serverSide: false);
        conns[0] = localClient;
        // Walks a copy, since start callbacks may spawn or destroy objects and so change the list.
        foreach (var id in spawnedList.ToArray()) StartOnHostClient(id);
        // Both ends of the link and the conns entry exist by now, so handlers of either event can
        // send at once. Ready comes last, after game code has seen the connection.
        Guard(() => ServerConnected?.Invoke(localClient), "ServerConnected");
        Guard(() => ClientConnected?.Invoke(), "ClientConnected");
        if (autoReady) Ready();
        return true;
    }

    /// <summary>Connect to <see cref="networkAddress"/>:<see cref="port"/>. ClientConnected or ClientDisconnected follows.</summary>
    public bool StartClient()
    {
        if (mode != NetworkMode.Offline) { world.Log.Warning("StartClient: networking is already running."); return false; }
        clientTransport = transportFactory();
        mode = NetworkMode.Client;
        // Done before connecting, so the objects of scenes already loaded are dealt with before
        // any spawn message can arrive.
        foreach (var s in world.Scenes.LoadedScenes) HoldSceneObjects(s);
        // Only begins the attempt: true from this method does not mean connected, and toServer
        // stays null until the Connected event.
        clientConnectionId = clientTransport.Connect(networkAddress, port);
        return true;
    }

    /// <summary>
    /// StopClient takes a host down to Server, and StopServer then finishes. On a remote client the
    /// first call already reaches Offline and the second returns at once.
    /// </summary>
    public void StopHost() { StopClient(); StopServer(); }

    /// <summary>Close every connection (no disconnect events), destroy spawned objects, reset scene objects.</summary>
    public void StopServer()
    {
        if (!isServer) return;
        if (isHost) StopClient();
        foreach (var c in conns.Values) FlushReliable(c);
        foreach (var id in spawnedList.ToArray())
        {
            foreach (var b in id.Behaviours) Guard(b.OnStopServer, "OnStopServer");
            CleanUpObject(id);
        }
        spawnedList.Clear();
        spawnedById.Clear();
        conns.Clear();
        serverTransport?.Stop();
        serverTransport?.Dispose();
        serverTransport = null;
        mode = NetworkMode.Offline;
    }

    /// <summary>Leave the server. ClientDisconnected is raised here (the transport raises none for a stop).</summary>
    public void StopClient()
    {
        if (!isClient) return;
        if (isHost)
        {
            var local = localClient;
            foreach (var id in spawnedList) { if (id.isClient) foreach (var b in id.Behaviours) Guard(b.OnStopClient, "OnStopClient"); id.isClient = id.isOwned = id.isLocalPlayer = false; }
            localClient = null;
            toServer = null;
            localPlayer = null;
            conns.Remove(0);
            toLocalClient.Clear();
            toLocalServer.Clear();
            mode = NetworkMode.Server;
            if (local != null) Guard(() => ServerDisconnected?.Invoke(local), "ServerDisconnected");
            Guard(() => ClientDisconnected?.Invoke("stopped"), "ClientDisconnected");
            return;
        }
        if (toServer != null) FlushReliable(toServer);
        clientTransport?.Stop();
        clientTransport?.Dispose();
        clientTransport = null;
        EndClient("stopped");
    }

    /// <summary>
    /// Shared end for a local stop and for a lost link. The event comes last, when the state is
    /// already Offline and empty, so a ClientDisconnected handler may call StartClient straight
    /// away.
    /// </summary>
    void EndClient(string reason)
    {
        foreach (var id in spawnedList.ToArray())
        {
            foreach (var b in id.Behaviours) Guard(b.OnStopClient, "OnStopClient");
            CleanUpObject(id);
        }
        spawnedList.Clear();
        spawnedById.Clear();
        spawnsWaitingForScene.Clear();
        toServer = null;
        localPlayer = null;
        clientTransport?.Dispose();
        clientTransport = null;
        mode = NetworkMode.Offline;
        Guard(() => ClientDisconnected?.Invoke(reason), "ClientDisconnected");
    }

    /// <summary>The world is going away: close the links.</summary>
    public void Dispose() => Shutdown();

    /// <summary>Stop whatever runs.</summary>
    public void Shutdown()
    {
        // On a host StopServer ends the client too, so the second line serves a remote client.
        if (isServer) StopServer();
        if (isClient) StopClient();
    }

    void ResetAll()
    {
        // Must run first: the stop events and object callbacks should still reach the present
        // subscribers, which are dropped further down. Settings such as port and transportFactory
        // keep their values.
        Shutdown();
        serverHandlers.Clear();
        clientHandlers.Clear();
        spawnables.Clear();
        startPositionsStore.Clear();
        startPositionIndexStore = 0;
        sceneObjectsWaiting.Clear();
        spawnsWaitingForScene.Clear();
        warnedOnce.Clear();
        drops.Clear();
        nextNetId = 1;
        ServerConnected = ServerDisconnected = ServerReady = null;
        ClientConnected = ClientNotReady = null;
        ClientDisconnected = null;
    }

    /// <summary>Destroy template objects; scene objects only go back to waiting for a spawn.</summary>
    void CleanUpObject(NetworkIdentity id)
    {
        // Whether the object is alive and whether it belongs to a scene are both read before
        // ResetState changes the identity. An identity whose engine object is already gone is
        // still reset, but not destroyed again.
        var live = id.IsAlive();
        bool sceneObject = id.sceneId != 0;
        id.ResetState();
        id.manager = null;
        if (!live) return;
        if (sceneObject) return;
        EngineObject.Destroy(id.gameObject);
    }

    // ---- the tick ----

    // Between the start and the end of this world's tick, reliable messages wait for the tick's bundle;
    // anything sent outside a tick (a tool, a test between frames) leaves at once.
    bool inTick;

    void IWorldSystem.OnTickStart()
    {
        inTick = true;
        if (serverTransport != null)
        {
            serverTransport.Update();
            events.Clear();
            serverTransport.DrainEvents(events);
            foreach (var e in events) HandleServerEvent(e);
        }
        if (clientTransport != null)
        {
            var t = clientTransport;
            t.Update();
            events.Clear();
            t.DrainEvents(events);
            foreach (var e in events) { if (clientTransport != t) break; HandleClientEvent(e); }
        }
        for (int n = toLocalServer.Count; n > 0 && toLocalServer.Count > 0; n--)
        {
            var data = toLocalServer.Dequeue();
            if (localClient != null) HandleServerData(localClient, data);
        }
        for (int n = toLocalClient.Count; n > 0 && toLocalClient.Count > 0; n--)
        {
            var data = toLocalClient.Dequeue();
            if (toServer != null) HandleClientData(data);
        }
    }

    void IWorldSystem.OnTickEnd()
    {
        try { SendAtTickEnd(); }
        finally { inTick = false; }
    }

    void SendAtTickEnd()
    {
        double now = Now;
        double dt = double.IsNaN(lastTickEnd) ? 0 : Math.Max(0, now - lastTickEnd);
        lastTickEnd = now;
        if (isServer)
        {
            foreach (var c in conns.Values) c.garbageScore = Math.Max(0, c.garbageScore - garbageLeakPerSecond * dt);
            try { SendFieldUpdates(now); } catch (Exception e) { world.Log.Error($"Sending field updates failed: {e}"); }
            foreach (var c in conns.Values) FlushReliable(c);
            try { SendServerTransforms(now); } catch (Exception e) { world.Log.Error($"Sending transforms failed: {e}"); }
            serverTransport?.Flush();
        }
        if (mode == NetworkMode.Client && toServer != null)
        {
            toServer.garbageScore = Math.Max(0, toServer.garbageScore - garbageLeakPerSecond * dt);
            FlushReliable(toServer);
            try { SendClientTransforms(now); } catch (Exception e) { world.Log.Error($"Sending transforms failed: {e}"); }
            clientTransport?.Flush();
        }
    }

    void HandleServerEvent(TransportEvent e)
    {
        switch (e.Kind)
        {
            case TransportEventKind.Connected:
            {
                var c = new NetworkConnection(this, e.ConnectionId, isLocal: false, serverSide: true);
                if (countTraffic) c.traffic = new();
                conns[e.ConnectionId] = c;
                world.Log.Info($"Client connected: {c}.");
                Guard(() => ServerConnected?.Invoke(c), "ServerConnected");
                break;
            }
            case TransportEventKind.Disconnected:
                if (conns.Remove(e.ConnectionId, out var gone)) OnServerLostConnection(gone, e.Reason ?? "");
                break;
            case TransportEventKind.Data:
                if (conns.TryGetValue(e.ConnectionId, out var from)) HandleServerData(from, e.Data!);
                break;
        }
    }

    void OnServerLostConnection(NetworkConnection c, string reason)
    {
        // Set first, so anything a handler tries to send to the departed client is dropped in
        // SendRaw.
        c.closing = true;
        world.Log.Info($"Client disconnected: {c} ({reason}).");
        Guard(() => ServerDisconnected?.Invoke(c), "ServerDisconnected");
        // Loops over a copy of the owned set, because destroying an object may take it out of that
        // set.
        if (destroyOwnedObjectsOnDisconnect)
            foreach (var id in c.owned.ToArray()) if (id.IsAlive()) Destroy(id.gameObject);
        c.owned.Clear();
        c.observing.Clear();
        c.identity = null;
    }

    void HandleClientEvent(TransportEvent e)
    {
        if (e.ConnectionId != clientConnectionId) return;
        switch (e.Kind)
        {
            case TransportEventKind.Connected:
                toServer = new NetworkConnection(this, e.ConnectionId, isLocal: false, serverSide: false);
                if (countTraffic) toServer.traffic = new();
                world.Log.Info("Connected to the server.");
                Guard(() => ClientConnected?.Invoke(), "ClientConnected");
                if (autoReady && toServer != null) Ready();
                break;
            case TransportEventKind.Disconnected:
                world.Log.Info($"Disconnected from the server ({e.Reason}).");
                clientTransport?.Stop();
                EndClient(e.Reason ?? "");
                break;
            case TransportEventKind.Data:
                if (toServer != null) HandleClientData(e.Data!);
                break;
        }
    }

    /// <summary>
    /// Compares the object as well as the id, so an old connection does not count as live when its
    /// id now belongs to another one.
    /// </summary>
    internal bool IsLive(NetworkConnection c)
        => c.serverSide ? conns.TryGetValue(c.connectionId, out var x) && x == c : toServer == c;

    internal ITransport? TransportFor(NetworkConnection c) => c.serverSide ? serverTransport : clientTransport;

    internal void CloseConnection(NetworkConnection c, string reason, bool tellPeer = false)
    {
        if (c.closing) return;
        if (c.isLocal) { StopClient(); return; } // the host's own client leaves
        FlushReliable(c);
        c.closing = true;
        world.Log.Info($"Closing {c}: {reason}.");
        if (tellPeer) TransportFor(c)?.Disconnect(c.connectionId, reason);
        else TransportFor(c)?.Disconnect(c.connectionId);
    }

    /// <summary>
    /// An entry whose engine object is dead counts as missing, so callers never get a destroyed
    /// object.
    /// </summary>
    NetworkIdentity? Resolve(uint id) => spawnedById.TryGetValue(id, out var x) && x.IsAlive() ? x : null;

    /// <summary>The object with this net id on this side, or null.</summary>
    public NetworkIdentity? FindSpawned(uint netId) => Resolve(netId);

    // ---- raw sends ----

    void SendRaw(NetworkConnection c, ReadOnlySpan<byte> bytes, NetChannel channel)
    {
        if (c.closing) return;
        if (c.isLocal)
        {
            (c.serverSide ? toLocalClient : toLocalServer).Enqueue(bytes.ToArray());
            return;
        }
        if (channel == NetChannel.ReliableOrdered) { QueueReliable(c, bytes); return; }
        TransportFor(c)?.Send(c.connectionId, bytes, channel);
    }

    /// <summary>A bundle is sent once it holds about this much; one message larger than it goes alone.</summary>
    internal const int BundleTarget = 1000;
    const int MaxBundleEntries = 4096;

    // Every reliable message of a tick to one link leaves in one packet: one transport header and one
    // acknowledgement instead of one per message. Calls of one kind in a row (every kart's velocity in a
    // step) share one header: a run of [net id][argument bytes][arguments].
    void QueueReliable(NetworkConnection c, ReadOnlySpan<byte> bytes)
    {
        var w = c.bundle ??= new NetworkWriter(BundleTarget + 64, maxMessageSize + 16);
        if (c.bundleCount > 0 && (w.Length + bytes.Length + 5 > BundleTarget || c.bundleCount >= MaxBundleEntries)) FlushReliable(c);
        if (c.bundleCount == 0) { w.Reset(); w.WriteByte((byte)MsgType.Bundle); c.lastEntry = EntryKind.Other; }
        if (TryReadCallHeader(bytes, out ulong key, out int slotStart, out int argStart))
        {
            if (c.lastEntry != EntryKind.Other && c.lastKey == key)
            {
                AppendToRun(c, w, bytes, slotStart, argStart);
                if (!inTick) FlushReliable(c);
                return;
            }
            c.lastEntry = EntryKind.Call;
            c.lastKey = key;
        }
        else c.lastEntry = EntryKind.Other;
        c.lastEntryAt = w.Length;
        w.WriteVarUInt((ulong)bytes.Length);
        if (c.bundleCount == 0) c.firstPrefix = w.Length - c.lastEntryAt;
        w.WriteBytes(bytes);
        c.bundleCount++;
        if (!inTick) FlushReliable(c);
    }

    internal enum EntryKind : byte { Other, Call, Run }

    void AppendToRun(NetworkConnection c, NetworkWriter w, ReadOnlySpan<byte> bytes, int slotStart, int argStart)
    {
        if (c.lastEntry == EntryKind.Call)
        {
            // The call before becomes the first of a run.
            var prev = w.Span[c.lastEntryAt..].ToArray();
            int prefix = 1;
            while (VarUIntSize((ulong)(prev.Length - prefix)) != prefix) prefix++;
            var msg = prev.AsSpan(prefix);
            TryReadCallHeader(msg, out _, out int pSlot, out int pArgs);
            w.Position = c.lastEntryAt;
            w.WriteByte(0x80); w.WriteByte(0); // two-byte count, patched below
            c.runStart = w.Length;
            w.WriteByte((byte)MsgType.CallRun);
            w.WriteByte(msg[0]);
            w.WriteBytes(msg[pSlot..pArgs]);
            WriteRunElement(w, msg[1..pSlot], msg[pArgs..]);
            if (c.bundleCount == 1) c.firstPrefix = 2;
            c.lastEntry = EntryKind.Run;
        }
        WriteRunElement(w, bytes[1..slotStart], bytes[argStart..]);
        int n = w.Length - c.runStart, end = w.Length;
        w.Position = c.runStart - 2;
        w.WriteByte((byte)(0x80 | (n & 0x7F)));
        w.WriteByte((byte)(n >> 7));
        w.Position = end;
    }

    static void WriteRunElement(NetworkWriter w, ReadOnlySpan<byte> netId, ReadOnlySpan<byte> args)
    {
        w.WriteBytes(netId);
        w.WriteVarUInt((ulong)args.Length);
        w.WriteBytes(args);
    }

    /// <summary>A call's header: its kind and slot as one key, where the slot and the arguments begin.</summary>
    static bool TryReadCallHeader(ReadOnlySpan<byte> m, out ulong key, out int slotStart, out int argStart)
    {
        key = 0; slotStart = argStart = 0;
        if (m.Length < 3 || m[0] < (byte)MsgType.Command || m[0] > (byte)MsgType.Target) return false;
        int at = 1;
        if (!SkipVarUInt(m, ref at, out _)) return false;
        slotStart = at;
        if (!SkipVarUInt(m, ref at, out ulong slot)) return false;
        ulong comp = 0;
        if ((slot & 7) == 7 && !SkipVarUInt(m, ref at, out comp)) return false;
        argStart = at;
        key = ((ulong)m[0] << 56) | (slot << 16) | comp;
        return true;
    }

    static bool SkipVarUInt(ReadOnlySpan<byte> m, ref int at, out ulong v)
    {
        v = 0;
        for (int shift = 0; shift < 35 && at < m.Length; shift += 7)
        {
            byte b = m[at++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    internal void FlushReliable(NetworkConnection c)
    {
        if (c.bundleCount == 0 || c.bundle == null) return;
        var w = c.bundle;
        int n = c.bundleCount;
        c.bundleCount = 0;
        var span = w.Span;
        // A lone message needs no bundle around it.
        if (n == 1) span = span[(1 + c.firstPrefix)..];
        TransportFor(c)?.Send(c.connectionId, span, NetChannel.ReliableOrdered);
        w.Reset();
    }

    internal static int VarUIntSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }

    void Guard(Action a, string what)
    {
        // Swallows every exception after logging it, so failing game code cannot break off a poll
        // or a shutdown halfway.
        try { a(); }
        catch (Exception e) { world.Log.Error($"{what} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    void WarnOnce(string key, string message)
    {
        // Add returns false for a key already present, which is what limits the warning to one per
        // key until ResetAll.
        if (warnedOnce.Add(key)) world.Log.Warning(message);
    }

    // ---- dropping bad input ----

    internal void Drop(NetworkConnection c, DropKind kind, string detail)
    {
        c.drops.Add(kind);
        drops.Add(kind);
        // One bit per kind, so a kind with value 3 uses bit 8. A bit already set in loggedKinds
        // means this connection has had its warning for that kind, which keeps a flood of bad
        // packets out of the log.
        int bit = 1 << (int)kind;
        if ((c.loggedKinds & bit) == 0)
        {
            c.loggedKinds |= bit;
            world.Log.Warning($"Dropped a message from {c}: {kind} ({detail}). Later ones of this kind are only counted.");
        }
        if (DropCounters.IsGarbage(kind) && !c.isLocal)
        {
            c.garbageScore += 1;
            // A score of exactly the limit is still allowed. Once the connection is closing,
            // Dispatch ignores the rest of its packets, even those already drained in this tick.
            if (c.garbageScore > garbageLimit) CloseConnection(c, "too many bad messages");
        }
    }

    /// <summary>Parse and dispatch one packet; every failure of the bytes is a counted drop.</summary>
    void Dispatch(NetworkConnection c, byte[] data, Action<NetworkConnection, MsgType, NetworkReader> handle)
    {
        if (c.closing) return;
        if (data.Length == 0) { Drop(c, DropKind.Malformed, "empty packet"); return; }
        if (data.Length > maxMessageSize) { Drop(c, DropKind.Oversize, $"{data.Length} bytes"); return; }
        if (data[0] == (byte)MsgType.Bundle) DispatchBundle(c, data, handle);
        else DispatchEntry(c, data, 0, data.Length, handle);
    }

    /// <summary>Each message of a bundle is dispatched on its own: a bad one is dropped, the others still run.</summary>
    void DispatchBundle(NetworkConnection c, byte[] data, Action<NetworkConnection, MsgType, NetworkReader> handle)
    {
        int pos = 1, framing = 1;
        while (pos < data.Length && !c.closing)
        {
            ulong len = 0;
            int shift = 0, at = pos;
            while (true)
            {
                if (at >= data.Length || shift > 28) { Drop(c, DropKind.Malformed, "bundle framing"); return; }
                byte b = data[at++];
                len |= (ulong)(b & 0x7F) << shift;
                shift += 7;
                if (b < 0x80) break;
            }
            if (len == 0 || len > (ulong)(data.Length - at)) { Drop(c, DropKind.Malformed, $"bundle entry of {len} bytes"); return; }
            framing += at - pos;
            if (data[at] == (byte)MsgType.Bundle) Drop(c, DropKind.Malformed, "bundle inside a bundle");
            else DispatchEntry(c, data, at, (int)len, handle);
            pos = at + (int)len;
        }
        c.traffic?.Add(Diagnostics.TrafficCounter.Framing, framing, 0);
    }

    void DispatchEntry(NetworkConnection c, byte[] data, int offset, int count, Action<NetworkConnection, MsgType, NetworkReader> handle)
    {
        if (data[offset] == (byte)MsgType.CallRun) DispatchRun(c, data, offset, count, handle);
        else DispatchOne(c, data, offset, count, handle);
    }

    readonly NetworkReader runReader = new(Array.Empty<byte>());
    byte[] runScratch = new byte[256];

    /// <summary>
    /// A run of calls is handled as the calls it stands for, one by one: each is checked, counted and dropped
    /// on its own, and one for an object this side does not have does not take its neighbours with it.
    /// </summary>
    void DispatchRun(NetworkConnection c, byte[] data, int offset, int count, Action<NetworkConnection, MsgType, NetworkReader> handle)
    {
        var r = runReader;
        r.SetSource(data, offset, count);
        try
        {
            r.ReadByte();
            byte type = r.ReadByte();
            if (type < (byte)MsgType.Command || type > (byte)MsgType.Target) throw new NetworkFormatException($"a run of type {type}");
            int slotStart = r.Position;
            ReadCallSlot(r);
            var slot = data.AsSpan(offset + slotStart, r.Position - slotStart);
            c.traffic?.Add(Diagnostics.TrafficCounter.Framing, r.Position, 0);
            if (r.AtEnd) throw new NetworkFormatException("an empty run");
            while (!r.AtEnd && !c.closing)
            {
                int start = r.Position;
                uint netId = r.ReadVarUInt32();
                int argBytes = (int)r.ReadVarUInt32();
                if (argBytes > r.Remaining) throw new NetworkFormatException($"{argBytes} argument bytes in a run");
                var args = r.ReadBytes(argBytes);
                int n = 1 + VarUIntSize(netId) + slot.Length + argBytes;
                if (runScratch.Length < n) runScratch = new byte[Math.Max(n, runScratch.Length * 2)];
                var m = runScratch.AsSpan();
                m[0] = type;
                int at = 1;
                for (uint v = netId; ; v >>= 7) { if (v < 0x80) { m[at++] = (byte)v; break; } m[at++] = (byte)(v | 0x80); }
                slot.CopyTo(m[at..]); at += slot.Length;
                args.CopyTo(m[at..]);
                DispatchOne(c, runScratch, 0, n, handle, r.Position - start);
            }
        }
        catch (NetworkFormatException e) { Drop(c, DropKind.Malformed, "run of calls: " + e.Message); }
    }

    void DispatchOne(NetworkConnection c, byte[] data, int offset, int count, Action<NetworkConnection, MsgType, NetworkReader> handle, int wireBytes = -1)
    {
        reader.SetSource(data, offset, count);
        currentPacket = data;
        currentOffset = offset;
        currentCount = count;
        trafficKind = "?";
        try
        {
            var type = (MsgType)reader.ReadByte();
            trafficKind = KindName(type);
            handle(c, type, reader);
        }
        catch (NonFiniteValueException e) { Drop(c, DropKind.NonFinite, e.Message); }
        catch (OversizeValueException e) { Drop(c, DropKind.Oversize, e.Message); }
        catch (NetworkFormatException e) { Drop(c, DropKind.Malformed, e.Message); }
        catch (Exception e) { Drop(c, DropKind.Malformed, $"{e.GetType().Name}: {e.Message}"); }
        finally { c.traffic?.Add(trafficKind, wireBytes >= 0 ? wireBytes : count); }
    }

    // The packet being handled (a private copy already) and where the message being handled lies in it.
    byte[] currentPacket = Array.Empty<byte>();
    int currentOffset, currentCount;
    byte[] CurrentMessageCopy() => currentOffset == 0 && currentCount == currentPacket.Length
        ? currentPacket : currentPacket.AsSpan(currentOffset, currentCount).ToArray();

    // What the packet being dispatched carries, for the traffic counters.
    string trafficKind = "?";

    static string KindName(MsgType t) => t switch
    {
        MsgType.Sync => "fields",
        MsgType.Transform => "transforms",
        MsgType.Ready => "ready",
        MsgType.NotReady => "not ready",
        MsgType.Spawn => "spawn",
        MsgType.Destroy => "destroy",
        MsgType.Message => "message",
        _ => t.ToString(),
    };

    /// <summary>Game code run for a message: its failures are logged, never counted against the sender.</summary>
    void RunHandler(Action a, string what) => Guard(a, what);

    static bool IsKnown(MsgType t) => t >= MsgType.Ready && t <= MsgType.CallRun;

    // ---- server side receive ----

    void HandleServerData(NetworkConnection c, byte[] data) => Dispatch(c, data, ServerMessage);

    void ServerMessage(NetworkConnection c, MsgType type, NetworkReader r)
    {
        switch (type)
        {
            case MsgType.Ready:
                // Checked before acting, here and in the other cases, so a message with bytes left
                // over is dropped without having had any effect.
                r.ExpectEnd();
                SetReady(c);
                break;
            case MsgType.Command:
                ServerCommand(c, r);
                break;
            case MsgType.Message:
            {
                uint id = r.ReadUInt32();
                if (!serverHandlers.TryGetValue(id, out var parse)) { Drop(c, DropKind.UnknownMessage, $"message id {id:X8}"); return; }
                var run = parse(r);
                r.ExpectEnd();
                RunHandler(() => run(c), $"Handler of message {id:X8}");
                break;
            }
            case MsgType.Transform:
                ServerTransforms(c, r);
                break;
            default:
                // Separates a real type that only the other side should receive, such as a Spawn
                // sent to the server, from a number that is no type at all.
                Drop(c, IsKnown(type) ? DropKind.WrongDirection : DropKind.UnknownMessage, $"type {(byte)type}");
                break;
        }
    }

    void ServerCommand(NetworkConnection c, NetworkReader r)
    {
        uint netId = r.ReadVarUInt32();
        var (comp, call) = ReadCallSlot(r);
        if (!spawnedById.TryGetValue(netId, out var id) || !id.IsAlive()) { Drop(c, DropKind.UnknownNetId, $"command for net id {netId}"); return; }
        var bs = id.Behaviours;
        if (comp >= bs.Length) throw new NetworkFormatException($"component {comp} of {bs.Length}");
        var b = bs[comp];
        if (call >= b.calls.Count || b.calls[call].Kind != CallKind.Command) throw new NetworkFormatException($"call {call} is not a command");
        var rc = b.calls[call];
        trafficKind = rc.Name;
        if (id.connectionToClient != c)
        {
            Drop(c, DropKind.NotOwner, $"{rc.Name} on {id.name} ({netId})");
            return;
        }
        var run = rc.Parse(r);
        r.ExpectEnd();
        b.commandSender = c;
        try { RunHandler(run, rc.Name); }
        finally { b.commandSender = null; }
    }

    // A call names its component and its index in one small number: index × 8 + component, and a
    // component of 7 or more follows on its own. The kart's busy calls fit one byte.
    internal static void WriteCallSlot(NetworkWriter w, int component, int call)
    {
        int c = Math.Min(component, 7);
        w.WriteVarUInt((ulong)((call << 3) | c));
        if (c == 7) w.WriteVarUInt((ulong)component);
    }

    internal static (int component, int call) ReadCallSlot(NetworkReader r)
    {
        ulong v = r.ReadVarUInt();
        if (v > 255 * 8 + 7) throw new NetworkFormatException($"call slot {v}");
        int comp = (int)(v & 7), call = (int)(v >> 3);
        if (comp == 7)
        {
            ulong full = r.ReadVarUInt();
            if (full < 7 || full > 255) throw new NetworkFormatException($"component {full}");
            comp = (int)full;
        }
        return (comp, call);
    }

    // ---- client side receive ----

    void HandleClientData(byte[] data) { if (toServer != null) Dispatch(toServer, data, ClientMessage); }

    void ClientMessage(NetworkConnection c, MsgType type, NetworkReader r)
    {
        switch (type)
        {
            case MsgType.Spawn: ClientSpawn(c, r); break;
            case MsgType.Destroy:
            {
                uint netId = r.ReadVarUInt32();
                r.ExpectEnd();
                if (isHost) return;
                if (!spawnedById.TryGetValue(netId, out var id)) { Drop(c, DropKind.UnknownNetId, $"destroy of net id {netId}"); return; }
                RemoveClientObject(id);
                break;
            }
            case MsgType.Sync: ClientSync(c, r); break;
            case MsgType.Rpc:
            case MsgType.Target: ClientCall(c, r, type == MsgType.Rpc ? CallKind.Rpc : CallKind.Target); break;
            case MsgType.NotReady:
                r.ExpectEnd();
                c.isReady = false;
                Guard(() => ClientNotReady?.Invoke(), "ClientNotReady");
                break;
            case MsgType.Message:
            {
                uint mid = r.ReadUInt32();
                if (!clientHandlers.TryGetValue(mid, out var parse)) { Drop(c, DropKind.UnknownMessage, $"message id {mid:X8}"); return; }
                var run = parse(r);
                r.ExpectEnd();
                RunHandler(run, $"Handler of message {mid:X8}");
                break;
            }
            case MsgType.Transform: ClientTransforms(c, r); break;
            default:
                Drop(c, IsKnown(type) ? DropKind.WrongDirection : DropKind.UnknownMessage, $"type {(byte)type}");
                break;
        }
    }

    void ClientCall(NetworkConnection c, NetworkReader r, CallKind kind)
    {
        uint netId = r.ReadVarUInt32();
        var (comp, call) = ReadCallSlot(r);
        if (!spawnedById.TryGetValue(netId, out var id) || !id.IsAlive()) { Drop(c, DropKind.UnknownNetId, $"{kind} for net id {netId}"); return; }
        var bs = id.Behaviours;
        if (comp >= bs.Length) throw new NetworkFormatException($"component {comp} of {bs.Length}");
        var b = bs[comp];
        if (call >= b.calls.Count || b.calls[call].Kind != kind) throw new NetworkFormatException($"call {call} is not a {kind}");
        var rc = b.calls[call];
        trafficKind = rc.Name;
        var run = rc.Parse(r);
        r.ExpectEnd();
        RunHandler(run, rc.Name);
    }

    void RemoveClientObject(NetworkIdentity id)
    {
        // The object leaves both tables, under its still valid net id, before any callback or
        // destruction. OnIdentityDestroyed then no longer finds it, and OnStopClient does not run
        // twice.
        spawnedById.Remove(id.netId);
        spawnedList.Remove(id);
        if (localPlayer == id) localPlayer = null;
        foreach (var b in id.Behaviours) Guard(b.OnStopClient, "OnStopClient");
        CleanUpObject(id);
        // CleanUpObject leaves scene objects in place, which suits a disconnect; when the server
        // orders a destroy, they have to go as well.
        if (id.sceneId != 0 && id.IsAlive()) EngineObject.Destroy(id.gameObject);
    }

    /// <summary>Called by an identity being destroyed by the engine.</summary>
    internal void OnIdentityDestroyed(NetworkIdentity id)
    {
        // Ignores identities that were never spawned or are already removed, and those whose net
        // id now stands for another object.
        if (!id.isSpawned || !spawnedById.TryGetValue(id.netId, out var known) || known != id) return;
        // The server goes through Unspawn; a client only forgets the object and runs its stop
        // callbacks, as the engine is already destroying it.
        if (id.isServer) Unspawn(id);
        else
        {
            spawnedById.Remove(id.netId);
            spawnedList.Remove(id);
            if (localPlayer == id) localPlayer = null;
            foreach (var b in id.Behaviours) Guard(b.OnStopClient, "OnStopClient");
        }
    }
}
