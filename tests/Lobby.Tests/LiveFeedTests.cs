/*
 * Covers what game servers send to the lobby and what comes back out: live race reports and
 * finished replays. Roster, Frame and ReplayBytes supply the sample data; the format tests encode
 * and decode it in memory, and the endpoint tests post it to a lobby. A roster describes a race
 * and its karts, a frame gives their state at one moment, and the two share one binary format and
 * one endpoint. The event stream test starts a server on a real port, while the other endpoint
 * tests use LobbyTestHost.
 */
using System.Net;
using System.Numerics;
using System.Text.Json;
using KartFormats;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace KartLobby.Tests;

public class LiveFeedTests
{
    /// <summary>
    /// The outline is a flat list of coordinate pairs in tenths: the third number, 1000, reaches
    /// the event stream as 100.
    /// </summary>
    static LiveRoster Roster(uint race = 7) => new(race, "Map_Riverside", "Riverside", 2,
        [0, 0, 1000, 0, 1000, 1000, 0, 1000],
        [new LiveKart(0, "Ann", 1, false, 0xff8800), new LiveKart(1, "AI_12", 4, true, 0x0088ff)]);

    /// <summary>
    /// Kart 1 comes before kart 0, so a reader has to go by the number in the entry and not by its
    /// place. The x of 10.26 falls between two decimetres and comes back as 10.3, which makes the
    /// rounding visible.
    /// </summary>
    static LiveFrame Frame(uint race = 7, LiveRaceState state = LiveRaceState.Racing) => new(race, state, 12.5f,
        [new LiveKartState(1, 10.26f, -3.4f, 64, 1, 1, false, 0f), new LiveKartState(0, 99.9f, 50f, 200, 2, 2, true, 71.5f)]);

    [Fact]
    public void RosterAndFrameReadBackAtTheirPrecision()
    {
        Assert.True(LiveRaceFormat.TryDecode(LiveRaceFormat.Encode(Roster()), out var roster, out var none, out var error), error);
        Assert.Null(none);
        Assert.Equal(("Map_Riverside", "Riverside", (byte)2), (roster!.map, roster.mapName, roster.laps));
        Assert.Equal(Roster().outline, roster.outline);
        Assert.Equal(Roster().karts, roster.karts);

        Assert.True(LiveRaceFormat.TryDecode(LiveRaceFormat.Encode(Frame()), out var noRoster, out var frame, out error), error);
        Assert.Null(noRoster);
        Assert.Equal((LiveRaceState.Racing, 12.5f), (frame!.state, frame.clock));
        // Decimetres: within 5 cm.
        Assert.Equal(10.3f, frame.karts[0].x, 3);
        Assert.Equal(-3.4f, frame.karts[0].z, 3);
        // Record equality compares floats exactly, so 999 tenths must decode to the very value the
        // literal 99.9f has.
        Assert.Equal(Frame().karts[1] with { x = 99.9f, z = 50f }, frame.karts[1]);
    }

    public static TheoryData<string, byte[], string> Malformed()
    {
        // In a frame, byte 0 is the version, byte 1 the kind, byte 6 the state and byte 11 the
        // kart count, so the slices below replace one byte and keep the rest. A new field ahead of
        // any of these shifts the positions, and the cases must move with it.
        var frame = LiveRaceFormat.Encode(Frame());
        var roster = LiveRaceFormat.Encode(Roster());
        var badName = (byte[])roster.Clone();
        int nameAt = 6 + 1; // version, kind, race id, then the map name's length byte
        // 0xFF occurs nowhere in valid UTF-8. Six header bytes and the length byte put the first
        // letter of the name at index 7.
        badName[nameAt] = 0xFF;
        return new()
        {
            { "empty", [], "ends early" },
            { "unknown version", [9, .. frame[1..]], "unknown version" },
            { "unknown kind", [frame[0], 7, .. frame[2..]], "unknown kind" },
            { "cut short", frame[..^3], "ends early" },
            { "trailing bytes", [.. frame, 0], "trailing" },
            { "unknown state", [.. frame[..6], 9, .. frame[7..]], "unknown state" },
            { "too many karts", [.. frame[..11], 200, .. frame[12..]], "too many karts" },
            { "not UTF-8", badName, "UTF-8" },
            { "too large", new byte[LiveRaceFormat.MaxBodyBytes + 1], "too large" },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedBodyIsRefusedWithItsReason(string what, byte[] body, string reason)
    {
        Assert.False(LiveRaceFormat.TryDecode(body, out var roster, out var frame, out var error), what);
        Assert.Null(roster);
        Assert.Null(frame);
        Assert.True(error.Contains(reason), $"{what}: {error}");
    }

    [Fact]
    public async Task ServersReportRacesFromThisMachineOnlyAndBadBodiesAreRefused()
    {
        await using var lobby = await LobbyTestHost.StartAsync();
        // A good report is accepted first, so the refusals after it come from what each one
        // changes: a remote sender, port 0, two ports, then bytes that do not decode.
        Assert.Equal(200, (await lobby.Post("/race?port=7001", LiveRaceFormat.Encode(Roster()))).Status);
        Assert.Equal(403, (await lobby.Post("/race?port=7001", LiveRaceFormat.Encode(Frame()), LobbyTestHost.Remote)).Status);
        Assert.Equal(400, (await lobby.Post("/race?port=0", LiveRaceFormat.Encode(Frame()))).Status);
        Assert.Equal(400, (await lobby.Post("/race?port=7001&port=7002", LiveRaceFormat.Encode(Frame()))).Status);
        var bad = await lobby.Post("/race?port=7001", [1, 2, 3]);
        Assert.Equal(400, bad.Status);
        Assert.Contains("Refused", bad.Body);
    }

    [Fact]
    public async Task TheEventStreamCarriesEveryRaceAsItStandsThenEachChange()
    {
        var folder = Directory.CreateTempSubdirectory("kartlobby-live-").FullName;
        try
        {
            // Port 0 lets the system pick a free port, so the address can be read only after
            // StartAsync has bound it.
            await using var app = LobbyServer.Build(new LobbySettings { Url = "http://127.0.0.1:0", DatabasePath = Path.Combine(folder, "lobby.db") });
            await app.StartAsync();
            string lobby = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
            // This timeout ends once the headers have arrived, as the stream request asks for
            // headers only; reading the open body is bounded by the timeout in NextEvent.
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(lobby + "/race?port=7001", new ByteArrayContent(LiveRaceFormat.Encode(Roster())))).StatusCode);

            // A viewer that arrives now gets the roster at once, then the frames as they come.
            using var response = await http.GetAsync(lobby + "/live", HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
            using var reader = new StreamReader(await response.Content.ReadAsStreamAsync());
            var roster = await NextEvent(reader, "roster");
            Assert.Equal("7001", roster.GetProperty("room").GetString());
            Assert.Equal("Ann", roster.GetProperty("karts")[0].GetProperty("name").GetString());
            Assert.Equal("#ff8800", roster.GetProperty("karts")[0].GetProperty("color").GetString());
            Assert.Equal(100f, roster.GetProperty("outline")[2].GetSingle());

            // Sent only after the roster was read, when the viewer is surely connected, so the
            // frame reaches it as a change.
            await http.PostAsync(lobby + "/race?port=7001", new ByteArrayContent(LiveRaceFormat.Encode(Frame())));
            var frame = await NextEvent(reader, "frame");
            Assert.Equal("racing", frame.GetProperty("state").GetString());
            var second = frame.GetProperty("karts")[1];
            // A kart in a frame is a bare array read by position, in which the flag true becomes
            // 1.
            Assert.Equal([0, 99.9f, 50f, 200, 2, 2, 1, 71.5f], second.EnumerateArray().Select(e => e.GetSingle()).ToArray());
            Assert.Equal(1, app.Services.GetRequiredService<LiveFeed>().ViewerCount);
        }
        finally
        {
            // The server is disposed when the try block ends, before this runs. A file still held
            // open must not fail the test, so an IOException is swallowed.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    static async Task<JsonElement> NextEvent(StreamReader reader, string name)
    {
        // One limit of ten seconds for the whole search, not for each line; when it runs out the
        // read throws.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        string? current = null;
        while (await reader.ReadLineAsync(timeout.Token) is { } line)
        {
            // An event's name comes on a line before its data, so it is remembered, and data under
            // another name is skipped. The result is cloned to stand without its JsonDocument.
            if (line.StartsWith("event: ", StringComparison.Ordinal)) current = line[7..];
            else if (line.StartsWith("data: ", StringComparison.Ordinal) && current == name)
                return JsonDocument.Parse(line[6..]).RootElement.Clone();
        }
        throw new InvalidOperationException("stream ended before " + name);
    }

    /// <summary>
    /// Two frames, at 0 and 61 seconds; the later time is the length the listing must show.
    /// </summary>
    static byte[] ReplayBytes() => ReplayFile.Write(new Replay("Map_Canyon", "Canyon", 2, 1_800_000_000_000,
        [new ReplayKart(1, "Ann", 0, false)],
        [new ReplayFrame(0f, 0f, 2, [new ReplayKartState(true, Vector3.One, Quaternion.Identity, 0, 1, false)]),
         new ReplayFrame(61f, 57f, 3, [new ReplayKartState(true, Vector3.UnitZ, Quaternion.Identity, 2, 1, true)])],
        [new ReplayResult(1, 57f, true)]));

    [Fact]
    public async Task OfferedReplaysAreCheckedListedAndDownloadedAsSent()
    {
        await using var lobby = await LobbyTestHost.StartAsync();
        var file = ReplayBytes();
        Assert.Equal(200, (await lobby.Post("/replays?port=7001&name=race-1.kreplay", file)).Status);

        var list = JsonDocument.Parse((await lobby.Get("/replays")).Body).RootElement;
        Assert.Equal(1, list.GetArrayLength());
        var entry = list[0];
        // The lobby puts the port in front of the offered name, so servers on different ports can
        // offer the same name.
        Assert.Equal("7001-race-1.kreplay", entry.GetProperty("file").GetString());
        Assert.Equal("Canyon", entry.GetProperty("map").GetString());
        Assert.Equal(1, entry.GetProperty("karts").GetInt32());
        Assert.Equal(61f, entry.GetProperty("seconds").GetSingle());

        var store = lobby.Service<ReplayStore>();
        Assert.Equal(file, File.ReadAllBytes(store.PathOf("7001-race-1.kreplay")!));
        Assert.Equal(404, (await lobby.Get("/replays/7001-race-2.kreplay")).Status);
    }

    [Theory]
    [InlineData("../../evil.kreplay")]
    [InlineData("..%2F..%2Fevil.kreplay")]
    [InlineData("sub%2Fdir.kreplay")]
    [InlineData("race.exe")]
    [InlineData(".hidden.kreplay")]
    [InlineData("")]
    public async Task AReplayNameThatIsNotAPlainFileNameIsRefused(string name)
    {
        await using var lobby = await LobbyTestHost.StartAsync();
        // The name goes into the query unescaped, so %2F arrives as an encoded slash and has to be
        // caught after decoding.
        var answer = await lobby.Post("/replays?port=7001&name=" + name, ReplayBytes());
        Assert.Equal(400, answer.Status);
        Assert.Empty(lobby.Service<ReplayStore>().List());
        // List could pass over a stray file, so the folder itself is checked too. It may not exist
        // yet, and enumerating a missing folder throws, hence the test for it first.
        Assert.False(Directory.Exists(lobby.Service<ReplayStore>().Folder) && Directory.EnumerateFileSystemEntries(lobby.Service<ReplayStore>().Folder).Any());
    }

    [Fact]
    public async Task ADamagedOrForeignOfferIsRefused()
    {
        await using var lobby = await LobbyTestHost.StartAsync();
        var file = ReplayBytes();
        // Flips one bit of the last byte: the length stays right, and the checksum has to catch
        // it.
        file[^1] ^= 1;
        var damaged = await lobby.Post("/replays?port=7001&name=race.kreplay", file);
        Assert.Equal(400, damaged.Status);
        Assert.Contains("checksum", damaged.Body);
        // An intact replay this time, so the sender's address is the only ground for refusal.
        Assert.Equal(403, (await lobby.Post("/replays?port=7001&name=race.kreplay", ReplayBytes(), LobbyTestHost.Remote)).Status);
        Assert.Empty(lobby.Service<ReplayStore>().List());
    }
}
