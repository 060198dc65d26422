using System.Globalization;
using KartEngine;

using KartFormats;

namespace KartGame.Net.Live;

/// <summary>
/// Dedicated server: tells the lobby what the room's race looks like, five times a second of real time,
/// for the lobby's live page. One request is in flight at most, so a slow lobby never piles them up, and a
/// failed one waits a growing pause (1 s doubling to 30 s) before the next. The roster goes again every few
/// seconds, so a lobby that restarted knows the race again at once.
/// </summary>
public sealed class LiveRaceReporter : MonoBehaviour
{
    public const float FrameInterval = 0.2f;
    public const float RosterInterval = 10f;
    const float RoomInterval = 1f;
    const float MaxPause = 30f;

    public string lobbyAddress = "";
    public ushort gamePort;
    /// <summary>A lobby on another machine: the address players reach this server at, and the token.</summary>
    public LobbyLink? lobbyLink;

    /// <summary>Bodies sent and their bytes (for the feed's cost figures).</summary>
    public long bodiesSent { get; private set; }
    public long bytesSent { get; private set; }
    public int failures { get; private set; }

    readonly List<SampledKart> karts = new();
    readonly Dictionary<uint, byte> slots = new();
    WebRequest? inFlight;
    double nextSendAt, nextRosterAt, pause;
    uint raceId;
    bool wasRacing;
    string lastRosterKey = "";

    protected override void Start() => raceId = (uint)world.Random.Next();

    protected override void Update()
    {
        if (lobbyAddress.Length == 0) return;
        if (inFlight != null)
        {
            if (!inFlight.isDone) return;
            if (inFlight.result == WebRequestResult.Success) pause = 0;
            else
            {
                failures++;
                pause = pause <= 0 ? 1 : Math.Min(MaxPause, pause * 2);
                nextSendAt = Now + pause;
            }
            inFlight = null;
        }
        var race = RacingGameController.getInstance();
        if (race == null || Now < nextSendAt) return;

        var state = RaceSampler.State(race);
        bool racing = state != LiveRaceState.Room;
        if (racing && !wasRacing) { raceId++; lastRosterKey = ""; slots.Clear(); }
        wasRacing = racing;

        RaceSampler.Karts(race, karts);
        if (racing)
        {
            string key = RosterKey();
            if (key != lastRosterKey || Now >= nextRosterAt)
            {
                lastRosterKey = key;
                nextRosterAt = Now + RosterInterval;
                Send(LiveRaceFormat.Encode(Roster(race)));
                return;
            }
        }
        nextSendAt = Now + (racing ? FrameInterval : RoomInterval);
        Send(LiveRaceFormat.Encode(Frame(race, state)));
    }

    double Now => world.Clock.realtimeSinceStartupAsDouble;

    string RosterKey()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var k in karts.OrderBy(k => k.netId)) sb.Append(k.netId).Append(':').Append(k.character).Append(':').Append(k.name).Append(';');
        return sb.ToString();
    }

    LiveRoster Roster(RacingGameController race)
    {
        var (scene, name) = RaceSampler.Map(race);
        var sorted = karts.OrderBy(k => k.netId).ToArray();
        var list = new LiveKart[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
            list[i] = new LiveKart(Slot(sorted[i].netId), sorted[i].name, (byte)Math.Clamp(sorted[i].character, 0, 255),
                sorted[i].isAI, RaceSampler.ColorOf(sorted[i].character));
        return new LiveRoster(raceId, scene, name, (byte)Math.Clamp(race.MaxLoopCount, 0, 255), RaceSampler.Outline(race, 20f), list);
    }

    LiveFrame Frame(RacingGameController race, LiveRaceState state)
    {
        var list = new LiveKartState[state == LiveRaceState.Room ? 0 : karts.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var k = karts[i];
            list[i] = new LiveKartState(Slot(k.netId), k.position.X, k.position.Z, RaceSampler.Heading(k.rotation),
                (byte)Math.Clamp(k.lap, 0, 255), (byte)Math.Clamp(k.place, 0, 255), k.finished, k.finishTime);
        }
        return new LiveFrame(raceId, state, RaceSampler.Clock(race), list);
    }

    /// <summary>The kart's slot in the roster last sent; a kart that joined since gets the next free one.</summary>
    byte Slot(uint netId)
    {
        if (!slots.TryGetValue(netId, out byte slot))
        {
            slot = (byte)Math.Min(slots.Count, 255);
            slots[netId] = slot;
        }
        return slot;
    }

    void Send(byte[] body)
    {
        string url = (lobbyAddress.EndsWith('/') ? lobbyAddress : lobbyAddress + "/")
            + "race?port=" + gamePort.ToString(CultureInfo.InvariantCulture) + LobbyWebService.AddressQuery(lobbyLink?.publicAddress);
        inFlight = WebRequestService.For(world).Post(url, body, "application/octet-stream", lobbyLink?.headers);
        bodiesSent++;
        bytesSent += body.Length;
    }
}
