/*
 * Checks how the lobby uses the address in its host file: building the service URLs, coping with a
 * missing, oversized or odd file, and confirming a player's account id. A LobbyFixture receives
 * the file's text, and LoadLobby has to run before the lobby's fields are read. The account tests
 * mostly add a local HTTP service whose answer is set first; Check then types an id, starts the
 * request and ticks until isCheckingUID is false. Results are read from the lobby's controls, the
 * profile, the saved file and the requests the service recorded.
 */
using KartEngine;

namespace KartGame.Tests.Frontend;

public class ServiceAddressTests
{
    [Theory]
    [InlineData("127.0.0.1:1", "127.0.0.1", "127.0.0.1:1")]
    [InlineData("127.0.0.1:1\n", "127.0.0.1", "127.0.0.1:1")]
    [InlineData("  10.1.2.3:8080 \r\n", "10.1.2.3", "10.1.2.3:8080")]
    [InlineData("\tlobby.local:9000\n\n", "lobby.local", "lobby.local:9000")]
    [InlineData("10.0.0.5", "10.0.0.5", "10.0.0.5")]
    public void Host_file_is_trimmed_once_and_gives_the_service_urls(string fileText, string host, string hostWithPort)
    {
        using var f = new LobbyFixture(hostIp: fileText);
        f.LoadLobby();
        var lobby = f.lobby;
        Assert.Equal((hostWithPort, host), (lobby.serverIpWithPort, lobby.serverIp));
        Assert.Equal($"http://{hostWithPort}/RoomStatus", lobby.targetURL);
        Assert.Equal($"http://{hostWithPort}/PlayerLogin", lobby.uidCheckURL);
        Assert.Equal(lobby.targetURL, lobby.serverUI!.targetURL);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" \r\n")]
    public void Missing_or_empty_host_file_leaves_the_addresses_empty_and_the_rest_runs(string? fileText)
    {
        using var f = new LobbyFixture(hostIp: fileText);
        // The saved name is there before the lobby loads; finding it in the name field shows that
        // loading went on past the missing address.
        f.files.SaveRecord(KartSave.FileName, new KartSave { playerName = "Kit" });
        f.LoadLobby();
        var lobby = f.lobby;
        Assert.Equal(("", "", ""), (lobby.serverIp, lobby.targetURL, lobby.uidCheckURL));
        // No address means no polling, so the handle was never set.
        Assert.Null(lobby.serverUI!.serverListRoutine);
        Assert.Equal("Kit", lobby.nameInputText!.text);
        Assert.True(f.log.Contains("hostIP.txt is missing or empty"));

        // With no address known anywhere a client start still has somewhere to go.
        lobby.StartGameClient();
        Assert.Equal(LocalCarInfo.LoopbackAddress, f.profile.targetIp);
    }
}

public class HostFileLimitsTests
{
    [Fact]
    public void AnOversizedHostFileCountsAsMissingAndWritesOneShortLine()
    {
        // The text begins with a usable address and is 11 characters over the limit. Reading only
        // the part within the limit would still yield that address, so the empty URL below proves
        // that the whole file is refused.
        var huge = "127.0.0.1:1" + new string('\u0007', DataFolders.MaxPackagedTextBytes);
        using var f = new LobbyFixture(hostIp: huge);
        f.LoadLobby();
        Assert.Equal("", f.lobby.targetURL);
        Assert.True(f.log.Contains("too large"));
        Assert.All(f.log.Lines, l => Assert.True(l.Message.Length < 1000, LogText.Printable(l.Message)));
    }

    [Fact]
    public void ControlCharactersOfTheHostFileAreEscapedAndCutInTheLog()
    {
        // The escape and null characters sit in the middle, where trimming does not reach them,
        // and the 5000 letters force the log to shorten the value.
        var odd = "127.0.0.1:1\u001b[2J\u0000" + new string('x', 5000);
        using var f = new LobbyFixture(hostIp: odd);
        f.LoadLobby();
        f.lobby.uidInputField!.text = "42";
        f.lobby.CheckUIDIsValid();
        f.TickUntil(() => !f.lobby.isCheckingUID, "account answer");
        var line = Assert.Single(f.log.Lines, l => l.Message.StartsWith("Checking account id: "));
        // The log must show each control character as six visible ones: a backslash, a u and four
        // hex digits.
        Assert.Contains("\\u001B[2J\\u0000", line.Message);
        Assert.DoesNotContain(line.Message, char.IsControl);
        // The extra 100 leaves room for the words around the shortened value.
        Assert.True(line.Message.Length < LogText.DefaultMax + 100);
    }
}

public class AccountCheckTests
{
    static LobbyFixture LobbyOn(LocalLobbyService service)
    {
        // The added line end makes the tests that use this helper depend on the trimming of the
        // host file too.
        var f = new LobbyFixture(hostIp: service.HostWithPort + "\n");
        f.LoadLobby();
        return f;
    }

    static void Check(LobbyFixture f, string typed)
    {
        f.lobby.uidInputField!.text = typed;
        f.lobby.CheckUIDIsValid();
        f.TickUntil(() => !f.lobby.isCheckingUID, "account answer");
    }

    /// <summary>
    /// The status is judged first, so 404 and 500 give "Failed" whatever the body. With 200, an
    /// empty body or "No results found" counts as an unknown id; if a name comes back, the typed
    /// text must still be a number, which "12ab" and "" are not.
    /// </summary>
    [Theory]
    [InlineData(200, "No results found", "123", "Empty UID, please check.")]
    [InlineData(200, "", "123", "Empty UID, please check.")]
    [InlineData(200, "Ana", "12ab", "Invalid UID, please check.")]
    [InlineData(200, "Ana", "", "Invalid UID, please check.")]
    [InlineData(404, "nobody", "123", "Failed, please check.")]
    [InlineData(500, "broken", "123", "Failed, please check.")]
    public void A_failed_check_shows_its_message_keeps_the_prompt_and_writes_nothing(int status, string body, string typed, string message)
    {
        using var service = new LocalLobbyService();
        service.Answer("/PlayerLogin", status, body);
        using var f = LobbyOn(service);

        Check(f, typed);

        Assert.Equal(message, f.lobby.errorText!.text);
        Assert.True(f.lobby.uidInputField!.gameObject.activeSelf);
        Assert.True(f.lobby.checkUIDBtn!.gameObject.activeSelf);
        Assert.False(File.Exists(f.data.File(KartUID.FileName)));
        Assert.Equal(0, f.profile.vantorID);
    }

    [Fact]
    public void An_unreachable_service_fails_the_check()
    {
        // Nothing listens on port 1 of the loopback address.
        using var f = new LobbyFixture(hostIp: "127.0.0.1:1");
        f.LoadLobby();
        Check(f, "123");
        Assert.Equal("Failed, please check.", f.lobby.errorText!.text);
    }

    [Fact]
    public void A_confirmed_id_is_stored_hides_the_prompt_and_is_not_asked_again()
    {
        using var service = new LocalLobbyService();
        service.Answer("/PlayerLogin", 200, "Ana");
        using (var f = LobbyOn(service))
        {
            Check(f, "4711");
            Assert.Equal("", f.lobby.errorText!.text);
            Assert.False(f.lobby.uidInputField!.gameObject.activeSelf);
            Assert.False(f.lobby.errorText.gameObject.activeSelf);
            Assert.False(f.lobby.checkUIDBtn!.gameObject.activeSelf);
            Assert.Equal(4711, f.profile.vantorID);
            Assert.Equal(4711, f.files.LoadRecord<KartUID>(KartUID.FileName)!.vantorID);
            Assert.Equal("/PlayerLogin?id=4711", service.LastRequestTo("/PlayerLogin").rawUrl);

            // A later run finds the file: no prompt, the id is in the profile.
            using var again = new LobbyFixture(hostIp: service.HostWithPort);
            // The second lobby is pointed at the first one's data folder before it loads, since
            // loading is when the stored id is read. It runs inside the first fixture's block, so
            // that folder is still in use.
            AppSettings.For(again.world).dataDirectory = f.data.Path;
            again.LoadLobby();
            Assert.False(again.lobby.uidInputField!.gameObject.activeSelf);
            Assert.Equal(4711, again.profile.vantorID);
        }
    }

    /// <summary>
    /// None of these is a number, yet each is sent once: the service is asked before the text is
    /// judged as an id.
    /// </summary>
    [Theory]
    [InlineData("12 3&x=1")]
    [InlineData("a/b?c#d")]
    [InlineData("名字+%")]
    public void The_typed_id_reaches_the_service_whole(string typed)
    {
        using var service = new LocalLobbyService();
        service.Answer("/PlayerLogin", 200, "No results found");
        using var f = LobbyOn(service);

        Check(f, typed);

        var (rawUrl, id) = service.LastRequestTo("/PlayerLogin");
        Assert.Equal(typed, id);
        Assert.StartsWith("/PlayerLogin?id=", rawUrl);
        // An unescaped & would end the id early, so "12 3&x=1" would arrive as "12 3", and
        // everything from a # on would be dropped as a fragment.
        Assert.DoesNotContain('&', rawUrl);
        Assert.DoesNotContain('#', rawUrl);
        Assert.Equal(1, service.RequestCount("/PlayerLogin"));
    }

    [Fact]
    public void A_second_press_while_a_check_runs_sends_nothing()
    {
        using var service = new LocalLobbyService();
        service.Answer("/PlayerLogin", 200, "Ana");
        using var f = LobbyOn(service);
        f.lobby.uidInputField!.text = "8";
        f.lobby.checkUIDBtn!.Press();
        // No tick lies between the two presses, so the first check must already block the second
        // when Press returns.
        f.lobby.checkUIDBtn.Press();
        f.TickUntil(() => !f.lobby.isCheckingUID, "account answer");
        // The answer may be handed over before the server counted the second request; give it the same chance.
        f.Ticks(3);
        Assert.Equal(1, service.RequestCount("/PlayerLogin"));
    }
}
