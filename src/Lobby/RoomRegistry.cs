namespace KartLobby;

/// <summary>One game server as its last heartbeat told it.</summary>
public sealed record Room(int Port, int Players, bool Racing);

/// <summary>
/// The game servers that reported recently, one entry per game port (the port is what players
/// connect to, so it is the room's identity). Kept in memory only: after a restart the servers
/// reappear with their next heartbeat. Request handlers run in parallel, hence the lock.
/// </summary>
public sealed class RoomRegistry(TimeProvider time, TimeSpan timeout)
{
    readonly record struct Entry(Room Room, long LastHeard);

    readonly object gate = new();
    readonly Dictionary<int, Entry> rooms = [];

    public TimeSpan Timeout { get; } = timeout;

    /// <summary>Records a heartbeat. True when the port was not listed before.</summary>
    public bool Report(Room room)
    {
        long now = time.GetTimestamp();
        lock (gate)
        {
            DropSilent(now);
            bool isNew = !rooms.ContainsKey(room.Port);
            rooms[room.Port] = new Entry(room, now);
            return isNew;
        }
    }

    /// <summary>The rooms heard from within the timeout, by port.</summary>
    public List<Room> Current()
    {
        long now = time.GetTimestamp();
        lock (gate)
        {
            DropSilent(now);
            var list = rooms.Values.Select(e => e.Room).ToList();
            list.Sort((a, b) => a.Port.CompareTo(b.Port));
            return list;
        }
    }

    void DropSilent(long now)
    {
        List<int>? silent = null;
        foreach (var (port, entry) in rooms)
            if (time.GetElapsedTime(entry.LastHeard, now) > Timeout)
                (silent ??= []).Add(port);
        if (silent is null)
            return;
        foreach (int port in silent)
            rooms.Remove(port);
    }
}
