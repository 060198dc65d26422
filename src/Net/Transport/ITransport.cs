namespace KartEngine.Networking;

/// <summary>The two delivery kinds the game uses: calls and state on one, transform snapshots on the other.</summary>
public enum NetChannel : byte
{
    /// <summary>No loss, no duplicates, in order. Remote calls, spawns, field updates, messages.</summary>
    ReliableOrdered = 0,
    /// <summary>May drop, never delivers an older packet after a newer one. Transform snapshots.</summary>
    UnreliableSequenced = 1,
}

public enum TransportEventKind : byte { Connected, Disconnected, Data }

/// <summary>One thing that happened on a transport, drained on the main thread.</summary>
public readonly struct TransportEvent
{
    public TransportEventKind Kind { get; }
    /// <summary>Our own connection id (never reused within a transport).</summary>
    public int ConnectionId { get; }
    public NetChannel Channel { get; }
    /// <summary>A private copy of the payload (Data events only).</summary>
    public byte[]? Data { get; }
    /// <summary>Why a connection ended (Disconnected events only).</summary>
    public string? Reason { get; }

    TransportEvent(TransportEventKind kind, int id, NetChannel ch, byte[]? data, string? reason)
    { Kind = kind; ConnectionId = id; Channel = ch; Data = data; Reason = reason; }

    public static TransportEvent Connected(int id) => new(TransportEventKind.Connected, id, default, null, null);
    public static TransportEvent Disconnected(int id, string reason) => new(TransportEventKind.Disconnected, id, default, null, reason);
    public static TransportEvent Received(int id, NetChannel ch, byte[] data) => new(TransportEventKind.Data, id, ch, data, null);

    public override string ToString() => Kind switch
    {
        TransportEventKind.Data => $"Data({ConnectionId}, {Channel}, {Data?.Length ?? 0} B)",
        TransportEventKind.Disconnected => $"Disconnected({ConnectionId}, {Reason})",
        _ => $"Connected({ConnectionId})",
    };
}

/// <summary>Counters of one connection (or of a whole transport).</summary>
public readonly record struct TransportStatistics(long BytesSent, long BytesReceived, long PacketsSent, long PacketsReceived, int RoundTripMs);

/// <summary>
/// The byte-level boundary under the networking layer. Everything above sees only connection ids, spans
/// and <see cref="NetChannel"/>. All calls are made from the main thread.
/// </summary>
public interface ITransport : IDisposable
{
    /// <summary>True after a successful Listen or Connect, until Stop.</summary>
    bool IsActive { get; }

    /// <summary>The port actually bound by <see cref="Listen"/> (useful with port 0).</summary>
    int LocalPort { get; }

    /// <summary>Accept connections on the port (0 picks a free one). False when the port cannot be bound.</summary>
    bool Listen(int port);

    /// <summary>
    /// Start connecting; returns the connection id at once. A Connected event follows on success, a
    /// Disconnected event on failure. Sends before the Connected event are refused.
    /// </summary>
    int Connect(string address, int port);

    /// <summary>Send a non-empty payload. False (nothing sent) if the connection is not up or the payload is too big.</summary>
    bool Send(int connectionId, ReadOnlySpan<byte> payload, NetChannel channel);

    /// <summary>Close a connection. The local Disconnected event follows on a later drain.</summary>
    void Disconnect(int connectionId);

    /// <summary>
    /// Close a connection and tell the other end why: its Disconnected event carries <paramref name="reason"/>
    /// (a short text such as "room full") instead of the transport's own word.
    /// </summary>
    void Disconnect(int connectionId, string reason) => Disconnect(connectionId);

    /// <summary>Poll: receive what arrived and move it to the event queue. Call once per tick.</summary>
    void Update();

    /// <summary>Push out what was sent since the last flush (end of the tick).</summary>
    void Flush();

    /// <summary>Move the queued events, oldest first, into the list.</summary>
    void DrainEvents(List<TransportEvent> into);

    /// <summary>Largest payload one Send may carry on the channel.</summary>
    int GetMaxPayload(NetChannel channel);

    /// <summary>Counters of one connection; null for an unknown id.</summary>
    TransportStatistics? GetStatistics(int connectionId);

    /// <summary>Close everything. No Disconnected events are raised for connections closed by Stop.</summary>
    void Stop();
}

/// <summary>The reason text one end may send with a disconnect: short and printable, or not used.</summary>
public static class DisconnectReasons
{
    public const int MaxLength = 64;

    /// <summary>The text if it can be shown as a reason, else null.</summary>
    public static string? Usable(string? text)
        => text is { Length: > 0 and <= MaxLength } && !text.Any(char.IsControl) ? text : null;
}
