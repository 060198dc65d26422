namespace KartLobby;

/// <summary>
/// One game server as its last heartbeat told it. <see cref="Address"/> is where players reach it; empty
/// for a server on the lobby's own machine that named no address (players use the lobby's host then).
/// </summary>
public sealed record Room(int Port, int Players, bool Racing, string Address = "");

/// <summary>
/// The game servers that reported recently, one entry per address and game port, kept in the lobby's
/// store with the time each was last heard, so every lobby instance on the store lists them all. A room
/// not heard from for longer than the time-out leaves the list.
/// </summary>
public sealed class RoomRegistry(TimeProvider time, TimeSpan timeout, ILobbyStore store)
{
    public TimeSpan Timeout { get; } = timeout;

    long Now => time.GetUtcNow().UtcTicks;
    long LiveSince(long now) => now - Timeout.Ticks;

    /// <summary>Records a heartbeat from a server on this machine. True when the room was not listed before.</summary>
    public bool Report(Room room) => Report(room, "127.0.0.1") == RoomReport.New;

    /// <summary>Records a heartbeat sent from <paramref name="reporter"/>; a live room stays bound to the address that reported it.</summary>
    public RoomReport Report(Room room, string reporter)
    {
        long now = Now;
        store.DropSilent(LiveSince(now));
        return store.Report(room, reporter, now, LiveSince(now));
    }

    /// <summary>The rooms heard from within the time-out, by port then address.</summary>
    public List<Room> Current()
    {
        long now = Now;
        store.DropSilent(LiveSince(now));
        return store.Rooms(LiveSince(now));
    }
}
