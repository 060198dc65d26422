namespace KartEngine.Networking;

/// <summary>
/// One link as the layer sees it: on the server, one per client (the host's own client is a local one);
/// on a client, the one to the server.
/// </summary>
public sealed class NetworkConnection
{
    internal readonly NetworkManager manager;
    internal readonly bool serverSide;
    internal readonly HashSet<NetworkIdentity> observing = new();
    internal readonly HashSet<NetworkIdentity> owned = new();
    internal double garbageScore;
    internal int loggedKinds;
    internal bool closing;
    // Reliable messages of this tick waiting to leave together (see NetworkManager.FlushReliable).
    internal NetworkWriter? bundle;
    internal int bundleCount;
    internal int firstPrefix, lastEntryAt, runStart;
    internal NetworkManager.EntryKind lastEntry;
    internal ulong lastKey;

    internal NetworkConnection(NetworkManager manager, int connectionId, bool isLocal, bool serverSide)
    {
        this.manager = manager;
        this.connectionId = connectionId;
        this.isLocal = isLocal;
        this.serverSide = serverSide;
    }

    /// <summary>The transport's id of this link (0 for the host's local link). Never reused by a transport.</summary>
    public int connectionId { get; }
    /// <summary>The host's own client: messages pass in memory, no socket.</summary>
    public bool isLocal { get; }
    /// <summary>Ready clients receive spawns and updates; not-ready ones are held back.</summary>
    public bool isReady { get; internal set; }
    /// <summary>The player object of this connection, if one was added.</summary>
    public NetworkIdentity? identity { get; internal set; }
    /// <summary>Objects this connection owns (server side).</summary>
    public IReadOnlyCollection<NetworkIdentity> ownedObjects => owned;
    /// <summary>Messages dropped from this connection, by kind.</summary>
    public DropCounters drops { get; } = new();
    /// <summary>Warnings this peer provoked, rate-limited per kind (see <see cref="Warn"/>).</summary>
    public PeerWarnings warnings { get; } = new();
    /// <summary>What arrived on this link by kind of message, when the manager counts traffic.</summary>
    public Diagnostics.TrafficCounter? traffic { get; internal set; }
    /// <summary>Free slot for game data about this connection.</summary>
    public object? tag { get; set; }
    public bool isConnected => !closing && manager.IsLive(this);

    /// <summary>Byte and packet counters and the round trip of the underlying link.</summary>
    public TransportStatistics? statistics => isLocal ? null : manager.TransportFor(this)?.GetStatistics(connectionId);

    /// <summary>Send a typed message over the reliable channel.</summary>
    public void Send<T>(T message) where T : INetworkMessage => manager.SendMessage(this, message);

    /// <summary>
    /// Logs a warning this peer provoked, limited per <paramref name="kind"/> (a short fixed name such as
    /// the refused call's): a flood of the same refusal writes a line per few seconds, with a count.
    /// </summary>
    public void Warn(string kind, string message)
    {
        var line = warnings.Raise(kind, message, manager.world.Clock.realtimeSinceStartupAsDouble);
        if (line != null) manager.world.Log.Warning($"{this}: {line}");
    }

    /// <summary>Close the link; the disconnect events follow.</summary>
    public void Disconnect() => manager.CloseConnection(this, "closed by this side");

    /// <summary>Close the link and tell the peer why (its disconnect reason becomes <paramref name="reasonForPeer"/>).</summary>
    public void Disconnect(string reasonForPeer) => manager.CloseConnection(this, reasonForPeer, tellPeer: true);

    public override string ToString() => isLocal ? "connection 0 (local)" : $"connection {connectionId}";
}
