/*
 * Exercises the lobby's list of game servers, from the JSON answer to the buttons on screen.
 * Several tests hand an answer straight to UpdateServerButtonByJson, then compare the entry
 * dictionary, the children of the list root and the look of the buttons; the fixture's profile
 * shows what a pick recorded. Others call ParseRoomStatus alone to pin down how single elements
 * are read. The polling tests talk to a local HTTP service or a dead port and move the world's
 * clock by hand, so that request and failure counts tell when the browser asked.
 */
using KartEngine;
using KartEngine.UI;

namespace KartGame.Tests.Frontend;

public class ServerBrowserTests
{
    /// <summary>
    /// Expected button backgrounds: white for an idle server, green for the picked one, red for one
    /// that is racing.
    /// </summary>
    static readonly Color White = new(1, 1, 1, 1), Green = new(0, 1, 0, 1), Red = new(1, 0, 0, 1);

    /// <summary>
    /// Without a host address no polling starts, so only the answers a test feeds in change the
    /// list. The caller has to dispose the returned fixture.
    /// </summary>
    static (LobbyFixture f, ServerSelectUI ui) Browser()
    {
        var f = new LobbyFixture(hostIp: null);
        f.LoadLobby();
        return (f, f.lobby.serverUI!);
    }

    /// <summary>
    /// The int is converted to the dictionary's own key type and finds the entry listed without an
    /// address; an entry with an address needs a key made of both.
    /// </summary>
    static ServerSelectBtn Entry(ServerSelectUI ui, int port) => ui.serverBtnDict[port];

    static (string name, string players, string status, bool clickable, Color color) Look(ServerSelectBtn e) =>
        (e.serverNameText!.text, e.serverPlayerCount!.text, e.statusText!.text, e.button!.interactable, e.buttonBackgroundImage!.color);

    [Fact]
    public void Answers_create_update_and_remove_entries_by_port()
    {
        var (f, ui) = Browser();
        using var _ = f;

        // Each value holds port, player count and racing flag: [55201, 3, 0] becomes
        // "Server_55201", "3", "Idle" and clickable, while a flag of 1 gives "Racing", red and not
        // clickable.
        ui.UpdateServerButtonByJson("""{"a": [55201, 3, 0], "b": [55203, 8, 1]}""");
        f.Tick();
        Assert.Equal(("Server_55201", "3", "Idle", true, White), Look(Entry(ui, 55201)));
        Assert.Equal(("Server_55203", "8", "Racing", false, Red), Look(Entry(ui, 55203)));
        Assert.Equal(2, ui.serverBtnUIRoot!.childCount);
        var kept = Entry(ui, 55203);

        // The property name changes from "b" to "x", yet the button object stays the same: the
        // port identifies an entry, not the name. 55201 is missing from this answer, so its entry
        // goes.
        ui.UpdateServerButtonByJson("""{"x": [55203, 0, 0]}""");
        f.Tick();
        Assert.Equal([55203], ui.serverBtnDict.Keys);
        Assert.Same(kept, Entry(ui, 55203));
        Assert.Equal(("Server_55203", "0", "Idle", true, White), Look(kept));
        Assert.Equal(1, ui.serverBtnUIRoot.childCount);

        // An empty object is a valid answer that means no rooms, so it clears the list; a
        // malformed answer leaves the list as it was.
        ui.UpdateServerButtonByJson("{}");
        f.Tick();
        Assert.Empty(ui.serverBtnDict);
        Assert.Equal(0, ui.serverBtnUIRoot.childCount);
    }

    [Fact]
    public void Two_values_naming_one_port_update_one_entry()
    {
        var (f, ui) = Browser();
        using var _ = f;
        // Values are applied in their order and the later one wins: 3 players and idle is
        // overwritten by 5 players and racing.
        ui.UpdateServerButtonByJson("""{"a": [55201, 3, 0], "b": [55201, 5, 1]}""");
        f.Tick();
        Assert.Single(ui.serverBtnDict);
        Assert.Equal(1, ui.serverBtnUIRoot!.childCount);
        Assert.Equal(("Server_55201", "5", "Racing", false, Red), Look(Entry(ui, 55201)));
    }

    [Fact]
    public void Picking_an_entry_selects_only_it_and_records_its_port()
    {
        var (f, ui) = Browser();
        using var _ = f;
        ui.UpdateServerButtonByJson("""{"a": [55201, 3, 0], "b": [55202, 1, 0]}""");
        Entry(ui, 55201).button!.Press();
        // The second pick has to undo the first, so that one entry at most is green.
        Entry(ui, 55202).button!.Press();

        Assert.Equal(White, Entry(ui, 55201).buttonBackgroundImage!.color);
        Assert.False(Entry(ui, 55201).GetIsSelected());
        Assert.Equal(Green, Entry(ui, 55202).buttonBackgroundImage!.color);
        Assert.Equal((true, 55202), (f.profile.hasPortUpdate, f.profile.targetPort));

        // The picked server starts racing: it is greyed out as racing, the recorded port stays.
        ui.UpdateServerButtonByJson("""{"b": [55202, 4, 1], "a": [55201, 3, 0]}""");
        // Racing outranks being picked: the background turns from green to red and the selection
        // is dropped.
        Assert.Equal(("Racing", false, Red), (Entry(ui, 55202).statusText!.text, Entry(ui, 55202).button!.interactable, Entry(ui, 55202).buttonBackgroundImage!.color));
        Assert.False(Entry(ui, 55202).GetIsSelected());
        Assert.Equal(55202, f.profile.targetPort);

        // A racing entry cannot be picked.
        Entry(ui, 55202).button!.Press();
        Assert.False(Entry(ui, 55202).GetIsSelected());
    }

    /// <summary>
    /// One bad value spoils the whole answer: the well-formed 55209 is not listed either, because
    /// 55210 comes with one element. The other cases cover a root that is no object, elements that
    /// are no whole numbers, 99999999999, which does not fit an int, and JSON that is cut off.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[[55201, 3, 0]]")]
    [InlineData("42")]
    [InlineData("""{"a": 55201}""")]
    [InlineData("""{"a": [55201, 3]}""")]
    [InlineData("""{"a": [55201, "three", 0]}""")]
    [InlineData("""{"a": [55201, 3.5, 0]}""")]
    [InlineData("""{"a": [55201, 3, null]}""")]
    [InlineData("""{"a": [55201, 3, true]}""")]
    [InlineData("""{"a": [99999999999, 3, 0]}""")]
    [InlineData("""{"a": [[55201], 3, 0]}""")]
    [InlineData("""{"ok": [55209, 1, 0], "bad": [55210]}""")]
    [InlineData("""{"a": [55201, 3, 0]""")]
    public void An_answer_that_is_not_an_object_of_number_triples_leaves_the_list_and_is_logged(string answer)
    {
        var (f, ui) = Browser();
        using var _ = f;
        ui.UpdateServerButtonByJson("""{"a": [55201, 3, 0]}""");
        // Kept to show below that the very same button survives, not a new one built with equal
        // content.
        var before = Entry(ui, 55201);

        ui.UpdateServerButtonByJson(answer);
        f.Tick();

        Assert.Equal([55201], ui.serverBtnDict.Keys);
        Assert.Same(before, Entry(ui, 55201));
        Assert.Equal("3", before.serverPlayerCount!.text);
        Assert.Equal(1, ui.serverBtnUIRoot!.childCount);
        Assert.Contains(f.log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Room status ignored"));
    }

    /// <summary>
    /// Digits in quotes count as numbers, elements past those needed are ignored, and -1 and 7 come
    /// through unchanged. The 5 in fourth place is no string, so it gives no address.
    /// </summary>
    [Theory]
    [InlineData("""{"a": ["55201", "3", "0"]}""", 55201, 3, 0)]
    [InlineData("""{"a": [55201, 3, 0, 5, "extra"]}""", 55201, 3, 0)]
    [InlineData("""{"a": [-1, 0, 7]}""", -1, 0, 7)]
    public void Elements_are_read_as_whole_numbers_in_their_text(string answer, int port, int players, int racing)
    {
        var entries = ServerSelectUI.ParseRoomStatus(answer, out var error);
        Assert.Equal("", error);
        Assert.Equal([new ServerSelectUI.RoomStatusEntry(port, players, racing)], entries!);
    }

    [Fact]
    public void Polling_asks_again_five_seconds_after_each_answer_and_after_an_error_with_a_growing_pause()
    {
        using var service = new LocalLobbyService();
        service.Answer("/RoomStatus", 200, """{"a": [55201, 3, 0]}""");
        using var f = new LobbyFixture(hostIp: service.HostWithPort);
        f.LoadLobby();
        var ui = f.lobby.serverUI!;
        var hint = f.world.Find("ServerHint")!.GetComponent<Text>()!;

        f.TickUntil(() => ui.serverBtnDict.Count == 1, "first answer");
        Assert.Equal(1, service.RequestCount("/RoomStatus"));

        service.Answer("/RoomStatus", 200, """{"a": [55201, 3, 0], "b": [55202, 2, 0]}""");
        // 4.9 s and then 0.2 s bracket the five-second pause: no request at 4.9, one by 5.1. The
        // world's clock is moved, while TickUntil waits for the HTTP answer to arrive.
        f.world.Advance(4.9f);
        Assert.Equal(1, service.RequestCount("/RoomStatus"));
        f.world.Advance(0.2f);
        f.TickUntil(() => ui.serverBtnDict.Count == 2, "second answer");
        Assert.Equal(2, service.RequestCount("/RoomStatus"));

        // The lobby fails: the list empties, the player is told, and the browser asks again after 1 s, then 2 s.
        service.Answer("/RoomStatus", 500, "down");
        f.world.Advance(5.1f);
        f.TickUntil(() => ui.failedPolls == 1, "first failure");
        Assert.Empty(ui.serverBtnDict);
        // The handle stays set after a failure because the same polling goes on and will retry.
        Assert.NotNull(ui.serverListRoutine);
        f.Tick();
        Assert.Equal(0, ui.serverBtnUIRoot!.childCount);
        Assert.True(hint.gameObject.activeSelf);
        Assert.Equal("Lobby unreachable, retrying in 1 s", hint.text);

        // The pause doubles with each failure. Every round checks that nothing is asked 0.1 s
        // before the pause ends and exactly one request is made by 0.1 s after it. Three rounds
        // take failedPolls from 1 to 4, which makes the next pause 8 s.
        foreach (float pause in new[] { 1f, 2f, 4f })
        {
            int asked = service.RequestCount("/RoomStatus");
            int failed = ui.failedPolls;
            f.world.Advance(pause - 0.1f);
            Assert.Equal(asked, service.RequestCount("/RoomStatus"));
            f.world.Advance(0.2f);
            f.TickUntil(() => ui.failedPolls == failed + 1, $"failure after {pause} s");
            Assert.Equal(asked + 1, service.RequestCount("/RoomStatus"));
        }
        f.Tick();
        Assert.StartsWith("Lobby unreachable, retrying in ", hint.text);

        // Back: the next try, 8 s on, lists the rooms again and the pause is the normal one.
        service.Answer("/RoomStatus", 200, """{"a": [55201, 1, 0]}""");
        f.world.Advance(8.1f);
        f.TickUntil(() => ui.serverBtnDict.Count == 1, "answer after the outage");
        Assert.False(ui.lobbyUnreachable);
        Assert.Equal("1", Entry(ui, 55201).serverPlayerCount!.text);
        int after = service.RequestCount("/RoomStatus");
        // A pause still at a retry length of 1, 2 or 4 s would show up as an extra request within
        // these 4.9 s.
        f.world.Advance(4.9f);
        Assert.Equal(after, service.RequestCount("/RoomStatus"));
    }

    [Fact]
    public void Without_the_lobby_service_the_console_says_which_service_where_and_what_still_works()
    {
        // Port 1 of this machine: nothing listens there.
        using var f = new LobbyFixture(hostIp: "127.0.0.1:1");
        f.LoadLobby();
        var ui = f.lobby.serverUI!;
        f.TickUntil(() => ui.failedPolls == 1, "first failure");
        var line = Assert.Single(f.log.Lines, l => l.Message.Contains("lobby service")).Message;
        // The space after the address shows that no path follows it, and the open bracket in the
        // next check that a cause is given.
        Assert.Contains("http://127.0.0.1:1 ", line);
        Assert.Contains("does not answer (", line);
        Assert.Contains("no server list", line);
        Assert.Contains("Host works", line);
        Assert.Contains("address typed in", line);
        // Said once, not at every try.
        f.world.Advance(1.1f);
        // 1.1 s passes the first retry pause of 1 s, so a second failure happens and could have
        // logged again.
        f.TickUntil(() => ui.failedPolls == 2, "the second failure");
        Assert.Single(f.log.Lines, l => l.Message.Contains("lobby service"));
    }

    [Fact]
    public void A_room_with_an_address_is_its_own_entry_and_picking_it_records_the_address()
    {
        var (f, ui) = Browser();
        using var _ = f;
        // One port appears three times, twice with different addresses and once with none. Address
        // and port together form the key, so three entries result.
        ui.UpdateServerButtonByJson("""{"a": [55201, 3, 0, "10.20.0.2"], "b": [55201, 1, 0, "10.20.0.3"], "c": [55201, 0, 0]}""");
        f.Tick();
        Assert.Equal(3, ui.serverBtnDict.Count);
        var there = ui.serverBtnDict[new("10.20.0.3", 55201)];
        Assert.Equal("Server_55201 @ 10.20.0.3", there.serverNameText!.text);
        Assert.Equal("Server_55201", Entry(ui, 55201).serverNameText!.text);

        there.button!.Press();
        Assert.Equal((true, 55201, "10.20.0.3"), (f.profile.hasPortUpdate, f.profile.targetPort, f.profile.listedAddress));
        // Picking an entry without an address has to clear the earlier one, or its port would be
        // paired with 10.20.0.3.
        Entry(ui, 55201).button!.Press();
        Assert.Null(f.profile.listedAddress);
    }

    /// <summary>
    /// An empty, malformed or non-string address becomes null, but the room is still listed and no
    /// error is reported. That is milder than a bad element among the first three, which rejects
    /// the whole answer.
    /// </summary>
    [Theory]
    [InlineData("""{"a": [55201, 3, 0, "10.0.0.9"]}""", "10.0.0.9")]
    [InlineData("""{"a": [55201, 3, 0, "game-1.karts.example"]}""", "game-1.karts.example")]
    [InlineData("""{"a": [55201, 3, 0, "::1"]}""", "::1")]
    [InlineData("""{"a": [55201, 3, 0, ""]}""", null)]
    [InlineData("""{"a": [55201, 3, 0, "bad host/../x"]}""", null)]
    [InlineData("""{"a": [55201, 3, 0, 17]}""", null)]
    public void Element_three_is_the_address_when_it_is_a_host(string answer, string? address)
    {
        var entries = ServerSelectUI.ParseRoomStatus(answer, out var error);
        Assert.Equal("", error);
        Assert.Equal([new ServerSelectUI.RoomStatusEntry(55201, 3, 0, address)], entries!);
    }

    [Fact]
    public void A_hidden_panel_ends_polling_and_keeps_its_handle()
    {
        using var service = new LocalLobbyService();
        service.Answer("/RoomStatus", 200, """{"a": [55201, 3, 0]}""");
        using var f = new LobbyFixture(hostIp: service.HostWithPort);
        f.LoadLobby();
        var ui = f.lobby.serverUI!;
        f.TickUntil(() => ui.serverBtnDict.Count == 1, "first answer");

        ui.gameObject.SetActive(false);
        // 12 s is more than two normal pauses, so polling that was still alive would have raised
        // the request count.
        f.world.Advance(12f);
        ui.gameObject.SetActive(true);
        // Showing the panel and asking for the list again starts nothing new: the first run's
        // handle is still set and the count stays at 1.
        ui.GetServerInfoList();
        f.world.Advance(12f);

        Assert.Equal(1, service.RequestCount("/RoomStatus"));
        Assert.NotNull(ui.serverListRoutine);
    }
}
