/*
 * Tests the lobby's HTTP surface: login by id, which looks up an account's name, and heartbeats,
 * by which game servers get into the room list. PlayerLoginTests prepares a host with three
 * accounts before each case, while HeartbeatTests starts a host inside each test with the settings
 * the case needs. Requests go through LobbyTestHost, which can also set the sender's address and
 * the authorization header and has a clock the tests move forward. Rooms and Raw turn the room
 * list into arrays for comparison.
 */
using System.Net;
using System.Text.Json;

namespace KartLobby.Tests;

public class PlayerLoginTests : IAsyncLifetime
{
    LobbyTestHost lobby = null!;

    public async Task InitializeAsync()
    {
        // The test framework makes a new instance and calls this for each test case, so a case
        // that adds or removes accounts cannot disturb another.
        lobby = await LobbyTestHost.StartAsync();
        lobby.Accounts.Add(10, "Ten");
        lobby.Accounts.Add(1001, "Alice Ö");
        // The largest id an int can hold, for the upper edge of the parser; one more has to count
        // as unknown.
        lobby.Accounts.Add(int.MaxValue, "Max");
    }

    public async Task DisposeAsync() => await lobby.DisposeAsync();

    /// <summary>
    /// Leading zeros and the letter case of the path do not matter: 0010 finds account 10.
    /// </summary>
    [Theory]
    [InlineData("/PlayerLogin?id=1001", "Alice Ö")]
    [InlineData("/PlayerLogin?id=10", "Ten")]
    [InlineData("/PlayerLogin?id=0010", "Ten")]
    [InlineData("/PlayerLogin?id=2147483647", "Max")]
    [InlineData("/playerlogin?id=10", "Ten")]
    public async Task A_known_id_answers_its_name_and_nothing_else(string url, string name)
    {
        var answer = await lobby.Get(url);
        Assert.Equal(200, answer.Status);
        Assert.Equal(name, answer.Body);
        Assert.StartsWith("text/plain", answer.ContentType);
    }

    /// <summary>
    /// A failed login is still status 200, and the text alone tells the client, so unknown and
    /// malformed ids look alike. Several inputs sit close to the existing 1001, with a sign, a
    /// space, a decimal part or a second id, so a lenient parser would show itself by answering a
    /// name.
    /// </summary>
    [Theory]
    [InlineData("/PlayerLogin?id=1002")]
    [InlineData("/PlayerLogin?id=0")]
    [InlineData("/PlayerLogin")]
    [InlineData("/PlayerLogin?id=")]
    [InlineData("/PlayerLogin?id")]
    [InlineData("/PlayerLogin?ID2=1001")]
    [InlineData("/PlayerLogin?id=-1001")]
    [InlineData("/PlayerLogin?id=%201001")]
    [InlineData("/PlayerLogin?id=1001.0")]
    [InlineData("/PlayerLogin?id=2147483648")]
    [InlineData("/PlayerLogin?id=999999999999999999999999999999999999999")]
    [InlineData("/PlayerLogin?id=1001&id=10")]
    [InlineData("/PlayerLogin?id=%00")]
    [InlineData("/PlayerLogin?id=%FF%FE")]
    [InlineData("/PlayerLogin?id=abc")]
    [InlineData("/PlayerLogin?id=1001%27%20OR%20%271%27=%271")]
    [InlineData("/PlayerLogin?id=1%20OR%201=1")]
    [InlineData("/PlayerLogin?id=1001;%20DROP%20TABLE%20accounts")]
    public async Task Unknown_or_malformed_ids_answer_no_results(string url)
    {
        var answer = await lobby.Get(url);
        Assert.Equal(200, answer.Status);
        Assert.Equal("No results found", answer.Body);
    }

    [Fact]
    public async Task Injection_attempts_leave_the_accounts_as_they_were()
    {
        // The ids are sent percent-encoded, so the lobby sees the quotes, semicolons and spaces
        // after decoding.
        foreach (var id in new[] { "1;%20DELETE%20FROM%20accounts", "1'%3B%20DROP%20TABLE%20accounts%3B--", "10%20UNION%20SELECT%20name%20FROM%20sqlite_master" })
            Assert.Equal("No results found", (await lobby.Get("/PlayerLogin?id=" + id)).Body);
        // Counts the accounts directly in the store; the login answers alone would not show a
        // deleted row.
        Assert.Equal(3, lobby.Accounts.List().Count);
        Assert.Equal("Alice Ö", (await lobby.Get("/PlayerLogin?id=1001")).Body);
    }

    [Fact]
    public async Task Accounts_added_while_running_are_found_and_removed_ones_are_not()
    {
        Assert.Equal("No results found", (await lobby.Get("/PlayerLogin?id=77")).Body);
        lobby.Accounts.Add(77, "Late");
        Assert.Equal("Late", (await lobby.Get("/PlayerLogin?id=77")).Body);
        lobby.Accounts.Remove(77);
        Assert.Equal("No results found", (await lobby.Get("/PlayerLogin?id=77")).Body);
    }

    [Theory]
    [InlineData("/AddAccount?id=55&name=Mallory")]
    [InlineData("/PlayerLogin/55")]
    public async Task No_request_creates_an_account(string url)
    {
        var answer = await lobby.Get(url);
        Assert.Equal(404, answer.Status);
        Assert.Null(lobby.Accounts.FindName(55));
    }
}

public class HeartbeatTests
{
    /// <summary>
    /// Gives port, players and racing per room as numbers, after checking the status and content
    /// type. Parsing the text of each value accepts a JSON number and a JSON string alike.
    /// </summary>
    static int[][] Rooms(Answer status)
    {
        Assert.Equal(200, status.Status);
        Assert.StartsWith("application/json", status.ContentType);
        // The document is disposed on return, so ToArray has to read the elements before that.
        using var doc = JsonDocument.Parse(status.Body);
        // Read as the server browser reads it: every value an array, by position; [3], the address, is text.
        return doc.RootElement.EnumerateObject()
            .Select(p => p.Value.EnumerateArray().Take(3).Select(e => int.Parse(e.ToString())).ToArray())
            .ToArray();
    }

    [Fact]
    public async Task Heartbeats_fill_the_room_status_and_silent_servers_leave_it()
    {
        await using var lobby = await LobbyTestHost.StartAsync();
        Assert.Equal("{}", (await lobby.Get("/RoomStatus")).Body);

        Assert.Equal(200, (await lobby.Get("/update?port=55203&players=8&racing=1")).Status);
        Assert.Equal(200, (await lobby.Get("/update?port=55201&players=3&racing=0")).Status);
        // Listed by port, though 55203 reported first.
        Assert.Equal([[55201, 3, 0], [55203, 8, 1]], Rooms(await lobby.Get("/RoomStatus")));

        // Follow the clock from 0: both rooms report at 0, 55203 again at 10. At 15 room 55201 is
        // exactly at the limit and still listed, at 16 it is gone. At 31 the last word from 55203
        // is 21 seconds old, so the list is empty.
        lobby.Clock.Advance(TimeSpan.FromSeconds(10));
        await lobby.Get("/update?port=55203&players=0&racing=0");
        lobby.Clock.Advance(TimeSpan.FromSeconds(5)); // 55201 silent for exactly 15 s
        Assert.Equal([[55201, 3, 0], [55203, 0, 0]], Rooms(await lobby.Get("/RoomStatus")));

        lobby.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal([[55203, 0, 0]], Rooms(await lobby.Get("/RoomStatus")));

        lobby.Clock.Advance(TimeSpan.FromSeconds(15));
        Assert.Empty(Rooms(await lobby.Get("/RoomStatus")));
    }

    [Fact]
    public async Task The_timeout_setting_reaches_the_service()
    {
        await using var lobby = await LobbyTestHost.StartAsync(new LobbySettings { HeartbeatTimeout = TimeSpan.FromSeconds(60) });
        await lobby.Get("/update?port=7000&players=1&racing=0");
        // 59 seconds is past the 15 after which a room drops out by default, and still within the
        // 60 set here.
        lobby.Clock.Advance(TimeSpan.FromSeconds(59));
        Assert.Equal([[7000, 1, 0]], Rooms(await lobby.Get("/RoomStatus")));
    }

    /// <summary>
    /// Bad values are refused, not clamped: a port must be 1 to 65535, players 0 to 1000, racing 0
    /// or 1, and a port given twice is bad too. Each request is wrong in one field only, so the
    /// field named at the start of the answer can be checked.
    /// </summary>
    [Theory]
    [InlineData("port", "/update?players=1&racing=0")]
    [InlineData("port", "/update?port=&players=1&racing=0")]
    [InlineData("port", "/update?port=0&players=1&racing=0")]
    [InlineData("port", "/update?port=65536&players=1&racing=0")]
    [InlineData("port", "/update?port=-7000&players=1&racing=0")]
    [InlineData("port", "/update?port=7000.5&players=1&racing=0")]
    [InlineData("port", "/update?port=99999999999999999999999&players=1&racing=0")]
    [InlineData("port", "/update?port=7000&port=7001&players=1&racing=0")]
    [InlineData("port", "/update?port=7000%27%20OR%201=1&players=1&racing=0")]
    [InlineData("players", "/update?port=7000&racing=0")]
    [InlineData("players", "/update?port=7000&players=-1&racing=0")]
    [InlineData("players", "/update?port=7000&players=1001&racing=0")]
    [InlineData("players", "/update?port=7000&players=2147483648&racing=0")]
    [InlineData("players", "/update?port=7000&players=two&racing=0")]
    [InlineData("racing", "/update?port=7000&players=1")]
    [InlineData("racing", "/update?port=7000&players=1&racing=2")]
    [InlineData("racing", "/update?port=7000&players=1&racing=true")]
    [InlineData("racing", "/update?port=7000&players=1&racing=")]
    public async Task Malformed_heartbeats_are_refused_plainly_and_list_nothing(string field, string url)
    {
        await using var lobby = await LobbyTestHost.StartAsync();
        var answer = await lobby.Get(url);
        Assert.Equal(400, answer.Status);
        Assert.StartsWith($"Bad heartbeat: {field} ", answer.Body);
        Assert.Empty(Rooms(await lobby.Get("/RoomStatus")));
    }

    /// <summary>
    /// The accepted side of the same limits, with leading zeros, a path in capitals and an unknown
    /// parameter.
    /// </summary>
    [Theory]
    [InlineData("/update?port=1&players=0&racing=0", 1, 0, 0)]
    [InlineData("/update?port=65535&players=1000&racing=1", 65535, 1000, 1)]
    [InlineData("/update?port=07000&players=002&racing=1", 7000, 2, 1)]
    [InlineData("/UPDATE?port=7000&players=2&racing=0&extra=ignored", 7000, 2, 0)]
    public async Task Edge_values_are_accepted(string url, int port, int players, int racing)
    {
        await using var lobby = await LobbyTestHost.StartAsync();
        Assert.Equal(200, (await lobby.Get(url)).Status);
        Assert.Equal([[port, players, racing]], Rooms(await lobby.Get("/RoomStatus")));
    }

    /// <summary>
    /// The last one is an IPv4 address in IPv6 form, as a dual-stack socket reports it; it must
    /// count as remote just as its plain form does.
    /// </summary>
    public static TheoryData<string> OtherMachines => ["203.0.113.7", "192.0.2.1", "2001:db8::5", "::ffff:203.0.113.7"];

    [Theory]
    [MemberData(nameof(OtherMachines))]
    public async Task Heartbeats_from_other_machines_are_refused_by_default(string address)
    {
        await using var lobby = await LobbyTestHost.StartAsync();
        var answer = await lobby.Get("/update?port=7000&players=1&racing=0", IPAddress.Parse(address));
        Assert.Equal(403, answer.Status);
        Assert.Empty(Rooms(await lobby.Get("/RoomStatus", IPAddress.Parse(address))));
    }

    [Fact]
    public async Task A_request_without_a_sender_address_is_not_taken_for_loopback()
    {
        await using var lobby = await LobbyTestHost.StartAsync();
        // A missing address must fall to the refusing side, since nothing shows that the sender is
        // on this machine.
        Assert.Equal(403, (await lobby.Get("/update?port=7000&players=1&racing=0", noAddress: true)).Status);
    }

    /// <summary>
    /// The whole 127 block is loopback, also when written in IPv6 form, not just the usual address.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("127.8.9.10")]
    [InlineData("::1")]
    [InlineData("::ffff:127.0.0.1")]
    public async Task Every_loopback_form_may_report(string address)
    {
        await using var lobby = await LobbyTestHost.StartAsync();
        Assert.Equal(200, (await lobby.Get("/update?port=7000&players=1&racing=0", IPAddress.Parse(address))).Status);
        Assert.Equal([[7000, 1, 0]], Rooms(await lobby.Get("/RoomStatus")));
    }

    [Fact]
    public async Task Remote_heartbeats_are_taken_when_allowed()
    {
        await using var lobby = await LobbyTestHost.StartAsync(new LobbySettings { AllowRemoteHeartbeats = true });
        Assert.Equal(200, (await lobby.Get("/update?port=7000&players=4&racing=1", LobbyTestHost.Remote)).Status);
        Assert.Equal([[7000, 4, 1]], Rooms(await lobby.Get("/RoomStatus")));
        Assert.Equal([["7000", "4", "1", "203.0.113.7"]], Raw(await lobby.Get("/RoomStatus")));
    }

    /// <summary>
    /// Keeps each value as text and the whole row, so the address in fourth place can be checked,
    /// which Rooms leaves out.
    /// </summary>
    static string[][] Raw(Answer status)
    {
        using var doc = JsonDocument.Parse(status.Body);
        return doc.RootElement.EnumerateObject().Select(p => p.Value.EnumerateArray().Select(e => e.ToString()).ToArray()).ToArray();
    }

    const string Token = "a-long-shared-secret-for-tests";
    static readonly IPAddress HostA = IPAddress.Parse("10.20.0.2"), HostB = IPAddress.Parse("10.20.0.3");

    /// <summary>
    /// 401 means the token is missing or wrong, where 403 is the answer when no token is set and
    /// remote reports are off.
    /// </summary>
    [Theory]
    [InlineData(null, 401)]
    [InlineData("Bearer wrong-secret-of-some-length", 401)]
    [InlineData("Bearer a-long-shared-secret-for-test", 401)]   // one character short
    [InlineData("Bearer a-long-shared-secret-for-testsX", 401)] // one character long
    [InlineData("a-long-shared-secret-for-tests", 401)]         // not a bearer header
    [InlineData("Bearer a-long-shared-secret-for-tests", 200)]
    public async Task With_a_token_set_remote_heartbeats_need_it_and_local_ones_do_not(string? header, int status)
    {
        await using var lobby = await LobbyTestHost.StartAsync(new LobbySettings { Token = Token });
        var answer = await lobby.Get("/update?port=7000&players=2&racing=0", HostA, authorization: header);
        Assert.Equal(status, answer.Status);
        // A refused heartbeat must also leave no room behind, so the list is checked along with
        // the status.
        Assert.Equal(status == 200 ? [["7000", "2", "0", "10.20.0.2"]] : [], Raw(await lobby.Get("/RoomStatus")));
        Assert.Equal(200, (await lobby.Get("/update?port=7001&players=0&racing=0")).Status);
    }

    [Fact]
    public async Task Rooms_are_keyed_by_address_and_port_and_a_replay_from_another_machine_is_refused()
    {
        await using var lobby = await LobbyTestHost.StartAsync(new LobbySettings { Token = Token });
        string bearer = "Bearer " + Token;
        Assert.Equal(200, (await lobby.Get("/update?port=7000&players=1&racing=0", HostA, authorization: bearer)).Status);
        Assert.Equal(200, (await lobby.Get("/update?port=7000&players=2&racing=1", HostB, authorization: bearer)).Status);
        // A server behind a translating router names the address players use.
        Assert.Equal(200, (await lobby.Get("/update?port=7002&players=0&racing=0&address=game.karts.example", HostA, authorization: bearer)).Status);
        Assert.Equal(200, (await lobby.Get("/update?port=7003&players=0&racing=0")).Status);
        // Two rows share port 7000 and differ in address, so the port alone is no key. The room
        // reported from this machine has no fourth value.
        Assert.Equal([["7000", "1", "0", "10.20.0.2"], ["7000", "2", "1", "10.20.0.3"], ["7002", "0", "0", "game.karts.example"], ["7003", "0", "0"]],
            Raw(await lobby.Get("/RoomStatus")));

        // The same heartbeat, token and all, sent from host B for host A's room.
        var replay = await lobby.Get("/update?port=7000&players=8&racing=1&address=10.20.0.2", HostB, authorization: bearer);
        Assert.Equal(409, replay.Status);
        // Still one player: the refused heartbeat claimed 8 and changed nothing.
        Assert.Equal(["7000", "1", "0", "10.20.0.2"], Raw(await lobby.Get("/RoomStatus"))[0]);

        Assert.Equal(400, (await lobby.Get("/update?port=7004&players=0&racing=0&address=a%20b/c", HostA, authorization: bearer)).Status);
    }

    [Fact]
    public async Task The_token_is_never_written_to_the_log()
    {
        // Log lines may be written from several server threads, hence a concurrent queue.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var lobby = await LobbyTestHost.StartAsync(new LobbySettings { Token = Token }, lines);
        // Three outcomes: accepted, wrong token, right token for another host's room. The wrong
        // one contains the real token, so a log that quoted it would be caught too.
        await lobby.Get("/update?port=7000&players=1&racing=0", HostA, authorization: "Bearer " + Token);
        await lobby.Get("/update?port=7000&players=1&racing=0", HostB, authorization: "Bearer " + Token + "-guess");
        await lobby.Get("/update?port=7000&players=1&racing=0&address=10.20.0.2", HostB, authorization: "Bearer " + Token);
        // The two lines expected here prove that refusals reach the log; an empty log would pass
        // the check below for nothing.
        Assert.Contains(lines, l => l.Contains("missing or wrong token"));
        Assert.Contains(lines, l => l.Contains("another address reports that room"));
        Assert.DoesNotContain(lines, l => l.Contains("shared-secret"));
        Assert.DoesNotContain("shared-secret", new LobbySettings { Token = Token }.ToString());
    }

    [Fact]
    public async Task Anyone_may_read_the_room_status_and_log_in()
    {
        await using var lobby = await LobbyTestHost.StartAsync();
        lobby.Accounts.Add(10, "Ten");
        await lobby.Get("/update?port=7000&players=1&racing=0");
        // Remote heartbeats are off by default, so this shows that the limit on senders applies to
        // reports and not to reading.
        Assert.Equal([[7000, 1, 0]], Rooms(await lobby.Get("/RoomStatus", LobbyTestHost.Remote)));
        Assert.Equal("Ten", (await lobby.Get("/PlayerLogin?id=10", LobbyTestHost.Remote)).Body);
    }
}
