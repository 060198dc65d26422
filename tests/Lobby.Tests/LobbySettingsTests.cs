/*
 * Checks how LobbySettings.Parse merges command line options, environment variables and built-in
 * defaults into one settings object, and which inputs it rejects with a SettingsException. The
 * environment arrives as a lookup delegate, so the tests feed it from dictionaries or lambdas
 * instead of the process's own variables. Accepted input is compared value by value, while
 * rejected input is matched on a piece of the message that tells the user what was wrong.
 */
namespace KartLobby.Tests;

public class LobbySettingsTests
{
    /// <summary>
    /// Without a dictionary, and for a name the dictionary lacks, the lookup answers null, which
    /// stands for an unset variable. Operands are discarded, so a test that needs them calls
    /// LobbySettings.Parse itself.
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
        string path = LobbySettings.DefaultDatabasePath(name => name == "XDG_DATA_HOME" ? xdg : null);
        Assert.EndsWith(Path.Combine("KartRacer", "lobby.db"), path);
        Assert.True(Path.IsPathRooted(path));
        // A null expectation marks the rows where XDG_DATA_HOME is relative or empty and must be
        // ignored. The fallback folder varies with the machine, so only its shape is checked.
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
        var fromEnv = Parse([], env);
        Assert.Equal(("http://0.0.0.0:6000", "/env/lobby.db", 30.0, true),
            (fromEnv.Url, fromEnv.DatabasePath, fromEnv.HeartbeatTimeout.TotalSeconds, fromEnv.AllowRemoteHeartbeats));

        // Each variable set above has a rival option here, in the spaced or the equals form, so 30
        // seconds gives way to 2.5 and true to off.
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
        // The flag must not swallow the option after it as its value, and its name matches in any
        // letter case.
        Assert.True(Parse(["--Allow-Remote-Heartbeats", "--db", "/x.db"]).AllowRemoteHeartbeats);
    }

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
        Assert.Contains("fifteen", e.Message);
    }
}
