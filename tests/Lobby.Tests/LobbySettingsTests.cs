/*
 * Checks how lobby settings are put together from command-line options, environment variables and
 * defaults, and which inputs stop the lobby with a SettingsException. The environment reaches the
 * parser as a lookup function, so the tests feed it from dictionaries and the variables of the
 * machine running them play no part. Most tests go through the private Parse helper, which throws
 * the operands away; the one about precedence calls LobbySettings.Parse itself because it checks
 * the operands too. The token tests write real files into a temporary folder, since a token file
 * is named by its path.
 */
namespace KartLobby.Tests;

public class LobbySettingsTests
{
    /// <summary>
    /// With no dictionary, or with a name missing from it, the lookup gives null, which stands for
    /// a variable that is not set.
    /// </summary>
    static LobbySettings Parse(string[] args, Dictionary<string, string>? env = null) =>
        LobbySettings.Parse(args, out _, name => env is not null && env.TryGetValue(name, out var v) ? v : null);

    [Fact]
    public void Defaults_listen_on_loopback_55200_and_refuse_remote_heartbeats()
    {
        var s = Parse([], new() { ["XDG_DATA_HOME"] = "/srv/data" });
        Assert.Equal("http://127.0.0.1:55200", s.Url);
        Assert.Equal(TimeSpan.FromSeconds(15), s.HeartbeatTimeout);
        Assert.False(s.AllowRemoteHeartbeats);
    }

    [Theory]
    [InlineData("/srv/data", "/srv/data/KartRacer/lobby.db")]
    [InlineData("relative/data", null)]
    [InlineData("", null)]
    public void Default_database_sits_in_the_game_data_folder(string xdg, string? expected)
    {
        // The lookup answers for XDG_DATA_HOME only. A relative or empty value must be passed over
        // for some other rooted folder, which differs between machines. Those rows therefore carry
        // null and check just the ending, the root and that the relative value was not used.
        string path = LobbySettings.DefaultDatabasePath(name => name == "XDG_DATA_HOME" ? xdg : null);
        Assert.EndsWith(Path.Combine("KartRacer", "lobby.db"), path);
        Assert.True(Path.IsPathRooted(path));
        if (expected is not null)
            Assert.Equal(expected, path);
        else
            Assert.DoesNotContain("relative", path);
    }

    [Fact]
    public void Options_win_over_the_environment_and_operands_stay_in_order()
    {
        var env = new Dictionary<string, string>
        {
            ["KARTLOBBY_URL"] = "http://0.0.0.0:6000",
            ["KARTLOBBY_DB"] = "/env/lobby.db",
            ["KARTLOBBY_HEARTBEAT_TIMEOUT"] = "30",
            ["KARTLOBBY_ALLOW_REMOTE_HEARTBEATS"] = "true",
        };
        // With no options given, each of the four variables must reach its setting, which shows
        // that the overrides below have something to win over.
        var fromEnv = Parse([], env);
        Assert.Equal(("http://0.0.0.0:6000", "/env/lobby.db", 30.0, true),
            (fromEnv.Url, fromEnv.DatabasePath, fromEnv.HeartbeatTimeout.TotalSeconds, fromEnv.AllowRemoteHeartbeats));

        // Both spellings are mixed on purpose: "--url value" takes the next argument, "--db=value"
        // carries its own. An option must consume exactly its value, or "b" would be lost from the
        // operands or a value would turn up among them. The "=off" has to beat the "true" from the
        // environment.
        var s = LobbySettings.Parse(
            ["a", "--url", "http://*:7000", "b", "--db=/opt/x.db", "--heartbeat-timeout", "2.5", "--allow-remote-heartbeats=off", "c"],
            out var operands, name => env.GetValueOrDefault(name));
        Assert.Equal(("http://*:7000", "/opt/x.db", 2.5, false),
            (s.Url, s.DatabasePath, s.HeartbeatTimeout.TotalSeconds, s.AllowRemoteHeartbeats));
        Assert.Equal(["a", "b", "c"], operands);
    }

    [Fact]
    public void A_bare_flag_turns_remote_heartbeats_on()
    {
        Assert.True(Parse(["--allow-remote-heartbeats"]).AllowRemoteHeartbeats);
        // The flag must not swallow the argument after it: "--db" here is the next option, not a
        // value for the flag. The capitals show that option names match in any case.
        Assert.True(Parse(["--Allow-Remote-Heartbeats", "--db", "/x.db"]).AllowRemoteHeartbeats);
    }

    /// <summary>
    /// The first string of each row is a piece of the expected message and the rest are the
    /// arguments. "--db" followed by "--url" counts as a missing value, while "-5" is taken as a
    /// value and then refused for its range. 1e300 is a valid double but far beyond what a TimeSpan
    /// can hold, so it must be caught before the conversion overflows.
    /// </summary>
    [Theory]
    [InlineData("Unknown option --port", "--port", "7000")]
    [InlineData("needs a value", "--url")]
    [InlineData("needs a value", "--db", "--url", "http://127.0.0.1:1")]
    [InlineData("not of the form", "--url", "127.0.0.1:55200")]
    [InlineData("not of the form", "--url", "ftp://127.0.0.1:21")]
    [InlineData("not of the form", "--url", "http://127.0.0.1:55200/lobby")]
    [InlineData("heartbeat timeout", "--heartbeat-timeout", "0")]
    [InlineData("heartbeat timeout", "--heartbeat-timeout", "-5")]
    [InlineData("heartbeat timeout", "--heartbeat-timeout", "NaN")]
    [InlineData("heartbeat timeout", "--heartbeat-timeout", "1e300")]
    [InlineData("heartbeat timeout", "--heartbeat-timeout", "soon")]
    [InlineData("takes true or false", "--allow-remote-heartbeats=maybe")]
    [InlineData("database path is empty", "--db", " ")]
    public void Unusable_settings_say_why(string message, params string[] args)
    {
        var e = Assert.Throws<SettingsException>(() => Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_bad_environment_value_is_caught_too()
    {
        var e = Assert.Throws<SettingsException>(() => Parse([], new() { ["KARTLOBBY_HEARTBEAT_TIMEOUT"] = "fifteen" }));
        // The message has to quote the bad value, so that whoever set the variable can recognise
        // it.
        Assert.Contains("fifteen", e.Message);
    }

    [Fact]
    public void The_store_and_the_token_come_from_options_files_or_the_environment()
    {
        using var folder = new TempFolder();
        string tokenFile = Path.Combine(folder.Path, "token");
        // The spaces in front and the newline behind must be trimmed, since the token is compared
        // without them below.
        File.WriteAllText(tokenFile, "  from-the-file-0123456789\n");
        // A token is also set in the environment, so the result shows that the file wins.
        var s = Parse(["--postgres", "Host=db;Database=kart;Username=kart;Password=pw", "--token-file", tokenFile],
            new() { ["KARTLOBBY_TOKEN"] = "from-the-environment-0123" });
        Assert.Equal("Host=db;Database=kart;Username=kart;Password=pw", s.PostgresConnectionString);
        Assert.Equal("from-the-file-0123456789", s.Token);
        // Neither the flag nor its variable is given here, yet remote heartbeats are taken; with
        // no settings at all, the last line of this test expects false.
        Assert.True(s.TakesRemoteHeartbeats);
        // The record's text names neither the secret nor the password.
        Assert.DoesNotContain("from-the-file", s.ToString());
        Assert.DoesNotContain("pw", s.ToString());
        Assert.Contains("Token = (set)", s.ToString());

        var fromEnv = Parse([], new() { ["KARTLOBBY_TOKEN"] = "from-the-environment-0123", ["KARTLOBBY_POSTGRES"] = "Host=x" });
        Assert.Equal(("from-the-environment-0123", "Host=x"), (fromEnv.Token, fromEnv.PostgresConnectionString));
        Assert.False(Parse([]).TakesRemoteHeartbeats);
    }

    [Theory]
    [InlineData("short", "shorter than 16")]
    [InlineData("", "is empty")]
    public void A_token_that_is_too_short_or_empty_stops_the_lobby(string content, string message)
    {
        using var folder = new TempFolder();
        string tokenFile = Path.Combine(folder.Path, "token");
        File.WriteAllText(tokenFile, content);
        // An empty file is an error of its own and is not treated as if no token had been
        // configured.
        var e = Assert.Throws<SettingsException>(() => Parse(["--token-file", tokenFile]));
        Assert.Contains(message, e.Message);
        // The message must not leak the token. The token "short" is also the start of the word
        // "shorter" in the expected text, so that word is cut out before the search.
        if (content.Length > 0) Assert.DoesNotContain(content, e.Message.Replace("shorter", ""));
    }

    [Fact]
    public void A_missing_token_file_or_a_bad_connection_string_is_named_plainly()
    {
        Assert.Contains("does not exist", Assert.Throws<SettingsException>(() => Parse(["--token-file", "/no/such/token"])).Message);
        Assert.Contains("cannot be read", Assert.Throws<SettingsException>(() => Parse(["--postgres", "Host=a;;=;Bogus Key=1"])).Message);
    }
}
