using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;
using KartFormats;

namespace KartLobby;

/// <summary>
/// The races the game servers describe to the lobby, and the page viewers they go out to. A server's
/// roster and frames are turned into JSON once, whatever the number of viewers; each viewer has a small
/// queue of its own that drops its oldest events when it cannot keep up, so one slow viewer never holds up
/// the others or the servers.
/// </summary>
public sealed class LiveFeed(TimeProvider time)
{
    const int ViewerQueue = 64;
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    sealed class RoomRace
    {
        public string? rosterEvent;
        public string? frameEvent;
        public uint raceId;
        public long lastHeard;
    }

    readonly ConcurrentDictionary<string, RoomRace> races = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<long, Channel<string>> viewers = new();
    long nextViewer;

    public int ViewerCount => viewers.Count;
    public long EventsPublished => Interlocked.Read(ref published);
    long published;

    /// <summary>
    /// Takes one body from the server of the room <paramref name="room"/> (named as the room list names it);
    /// false with the reason when it is not one.
    /// </summary>
    public bool Accept(string room, ReadOnlySpan<byte> body, out string error)
    {
        if (!LiveRaceFormat.TryDecode(body, out var roster, out var frame, out error)) return false;
        var race = races.GetOrAdd(room, _ => new RoomRace());
        string text;
        lock (race)
        {
            race.lastHeard = time.GetTimestamp();
            if (roster != null)
            {
                race.raceId = roster.raceId;
                race.rosterEvent = text = Event("roster", RosterJson(room, roster));
            }
            else
            {
                if (frame!.raceId != race.raceId && frame.state != LiveRaceState.Room) race.rosterEvent = null;
                race.raceId = frame.raceId;
                race.frameEvent = text = Event("frame", FrameJson(room, frame));
            }
        }
        Publish(text);
        return true;
    }

    /// <summary>Forgets the races of rooms that are no longer listed, and tells the viewers.</summary>
    public void Retain(IReadOnlyCollection<string> listed)
    {
        foreach (var room in races.Keys)
            if (!listed.Contains(room) && races.TryRemove(room, out _))
                Publish(Event("gone", JsonSerializer.Serialize(new { room }, Json)));
    }

    public void PublishRooms(IEnumerable<Room> rooms) =>
        Publish(Event("rooms", JsonSerializer.Serialize(
            rooms.Select(r => new { room = LobbyServer.RoomKey(r.Address, r.Port), port = r.Port, address = r.Address, players = r.Players, racing = r.Racing }), Json)));

    public void PublishReplays() => Publish(Event("replays", "{}"));

    /// <summary>A new viewer's queue, primed with every race as it stands.</summary>
    public (long id, ChannelReader<string> events) Subscribe()
    {
        var channel = Channel.CreateBounded<string>(new BoundedChannelOptions(ViewerQueue)
        {
            FullMode = BoundedChannelFullMode.DropOldest,
            SingleReader = true,
        });
        foreach (var race in races.Values)
            lock (race)
            {
                if (race.rosterEvent != null) channel.Writer.TryWrite(race.rosterEvent);
                if (race.frameEvent != null) channel.Writer.TryWrite(race.frameEvent);
            }
        long id = Interlocked.Increment(ref nextViewer);
        viewers[id] = channel;
        return (id, channel.Reader);
    }

    public void Unsubscribe(long id)
    {
        if (viewers.TryRemove(id, out var channel)) channel.Writer.TryComplete();
    }

    void Publish(string text)
    {
        Interlocked.Increment(ref published);
        foreach (var viewer in viewers.Values) viewer.Writer.TryWrite(text);
    }

    static string Event(string name, string json) => $"event: {name}\ndata: {json}\n\n";

    static string RosterJson(string room, LiveRoster r)
    {
        var outline = new float[r.outline.Length];
        for (int i = 0; i < outline.Length; i++) outline[i] = r.outline[i] / 10f;
        return JsonSerializer.Serialize(new
        {
            room, raceId = r.raceId, map = r.map, mapName = r.mapName, laps = (int)r.laps, outline,
            karts = r.karts.Select(k => new
            {
                slot = (int)k.slot, name = k.name, character = (int)k.character, ai = k.isAI,
                color = "#" + k.color.ToString("x6", CultureInfo.InvariantCulture),
            }),
        }, Json);
    }

    static string FrameJson(string room, LiveFrame f) => JsonSerializer.Serialize(new
    {
        room, raceId = f.raceId, state = f.state.ToString().ToLowerInvariant(), clock = MathF.Round(f.clock, 2),
        karts = f.karts.Select(k => new object[]
        {
            (int)k.slot, MathF.Round(k.x, 1), MathF.Round(k.z, 1), (int)k.heading, (int)k.lap, (int)k.place,
            k.finished ? 1 : 0, MathF.Round(k.finishTime, 2),
        }),
    }, Json);
}
