/*
 * Exercises the lobby's command line by calling LobbyCommands.Run with real arguments and checking
 * exit code, output and error text. The helper Run captures both writers and points the database
 * variable at a file in the test's own temporary folder, so successive calls within a test share
 * one database. Exit code 0 means done, 1 that a well-formed command could not be carried out, and
 * 2 that the command line itself was wrong.
 */
namespace KartLobby.Tests;

/// <summary>The account verbs, run as the program runs them, on a real database file.</summary>
public sealed class LobbyCommandsTests : IDisposable
{
    readonly TempFolder folder = new();
    public void Dispose() => folder.Dispose();

    (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The database comes from the environment here, as a deployment would set it.
        int code = LobbyCommands.Run(args, output, errors, name => name == "KARTLOBBY_DB" ? folder.Db : null);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void AddListAndRemoveWorkOnTheFile()
    {
        Assert.Equal(0, Run("add-account", "1001", "  Alice\t").Code);
        Assert.Equal(0, Run("add-account", "42", "Bob the Quick").Code);

        var list = Run("list-accounts");
        Assert.Equal(0, list.Code);
        // Ordered by id as a number: as text, 1001 would come before 42. The spaces and the tab
        // around Alice were dropped when she was added.
        Assert.Equal($"42\tBob the Quick{Environment.NewLine}1001\tAlice{Environment.NewLine}", list.Out);

        Assert.Equal(0, Run("remove-account", "42").Code);
        Assert.Equal([new Account(1001, "Alice")], new SqliteLobbyStore(folder.Db).List());
    }

    [Fact]
    public void TheDbOptionWinsOverTheEnvironment()
    {
        string other = Path.Combine(folder.Path, "other.db");
        Assert.Equal(0, Run("add-account", "77", "Opt", "--db", other).Code);
        Assert.Equal("Opt", new SqliteLobbyStore(other).FindName(77));
        // The environment still names folder.Db, so its absence shows that the option replaced it.
        Assert.False(File.Exists(folder.Db));
    }

    [Fact]
    public void AnEmptyStoreSaysSo()
    {
        var list = Run("list-accounts");
        Assert.Equal(0, list.Code);
        Assert.Equal("No accounts.", list.Out.Trim());
    }

    [Fact]
    public void ATakenIdIsRefusedAndKeepsItsName()
    {
        Run("add-account", "50", "Owner");
        var again = Run("add-account", "50", "Thief");
        Assert.Equal(1, again.Code);
        Assert.Contains("already exists as \"Owner\"", again.Err);
        Assert.Equal("Owner", new SqliteLobbyStore(folder.Db).FindName(50));
    }

    [Fact]
    public void RemovingAnUnknownAccountFails()
    {
        var result = Run("remove-account", "404");
        Assert.Equal(1, result.Code);
        Assert.Contains("no account 404", result.Err);
    }

    /// <summary>
    /// Several values lie right at a limit: 9 is one below the lowest id, 4294967296 is one more
    /// than 32 bits hold, and the long name has 33 characters. "No results found" is what the login
    /// endpoint answers for an unknown id, so an account of that name could not be told from none.
    /// </summary>
    [Theory]
    [InlineData("is not a whole number", "add-account", "ten", "Bob")]
    [InlineData("below 10", "add-account", "9", "Bob")]
    [InlineData("too large", "add-account", "4294967296", "Bob")]
    [InlineData("the limit is 32", "add-account", "10", "abcdefghijklmnopqrstuvwxyz0123456")]
    [InlineData("The name is empty", "add-account", "10", "\u0001 ")]
    [InlineData("choose another name", "add-account", "10", "No results found")]
    [InlineData("Usage: KartLobby add-account", "add-account", "10")]
    [InlineData("Usage: KartLobby add-account", "add-account", "10", "Bob", "extra")]
    [InlineData("Usage: KartLobby remove-account", "remove-account")]
    [InlineData("is not a whole number", "remove-account", "1 OR 1=1")]
    [InlineData("Usage: KartLobby list-accounts", "list-accounts", "stray")]
    [InlineData("Unknown option --nope", "list-accounts", "--nope")]
    [InlineData("needs a value", "list-accounts", "--db")]
    [InlineData("Unknown command", "delete-everything")]
    public void BadUsageExplainsItselfAndChangesNothing(string message, params string[] args)
    {
        var result = Run(args);
        Assert.Equal(2, result.Code);
        Assert.Contains(message, result.Err);
        Assert.Equal("", result.Out);
        // Arguments are checked before the store is opened, so a bad command leaves no new file
        // behind.
        Assert.False(File.Exists(folder.Db));
    }

    [Fact]
    public void ANameMayStartWithDashesAfterABareDoubleDash()
    {
        // After the bare double dash nothing is read as an option, so the id and the dashed name
        // both count as plain arguments.
        Assert.Equal(0, Run("add-account", "--", "60", "--Dash--").Code);
        Assert.Equal("--Dash--", new SqliteLobbyStore(folder.Db).FindName(60));
    }

    [Fact]
    public void ABrokenDatabaseFileIsReportedNotThrown()
    {
        File.WriteAllText(folder.Db, "not a database, just some text that happens to sit here");
        var result = Run("list-accounts");
        Assert.Equal(1, result.Code);
        Assert.Contains("Cannot use the account database", result.Err);
    }

    [Fact]
    public void HelpListsEveryVerb()
    {
        var help = Run("help");
        Assert.Equal(0, help.Code);
        foreach (var verb in new[] { "add-account ID NAME", "list-accounts", "remove-account ID", "--allow-remote-heartbeats" })
            Assert.Contains(verb, help.Out);
    }
}
