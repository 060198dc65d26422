/*
 * Checks that a store is brought to the current schema version whatever state it is found in, and
 * that the SQLite and Postgres stores hold up in use. The SQLite tests prepare a file through a
 * raw connection and then open it through SqliteLobbyStore, where EnsureCreated does the upgrade
 * or refuses. The Postgres tests each start from a fresh database and cover a concurrent upgrade,
 * the account commands and two running lobbies that share rooms and accounts.
 */
using KartTests;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace KartLobby.Tests;

/// <summary>The schema steps and the two stores side by side.</summary>
public class StoreSchemaTests
{
    /// <summary>A store as the lobby before the version table left it: the accounts table only.</summary>
    static void MakeOldSqliteFile(string path)
    {
        // Pooling is off so that disposing the connection really closes the file; a pooled one
        // would keep it open after the method returns.
        using var conn = new SqliteConnection($"Data Source={path};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "CREATE TABLE accounts (id INTEGER PRIMARY KEY, name TEXT NOT NULL); INSERT INTO accounts VALUES (42, 'Old Timer')";
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void An_old_file_is_upgraded_in_place_and_keeps_its_accounts()
    {
        using var folder = new TempFolder();
        MakeOldSqliteFile(folder.Db);
        var store = new SqliteLobbyStore(folder.Db);
        store.EnsureCreated();
        Assert.Equal(LobbySchema.Version, store.SchemaVersion());
        Assert.Equal("Old Timer", store.FindName(42));
        // The old file had only the accounts table, so an accepted room report shows that the
        // upgrade added what rooms need.
        Assert.Equal(RoomReport.New, store.Report(new Room(7000, 1, false), "127.0.0.1", 100, 0));
        // Upgrading again changes nothing.
        new SqliteLobbyStore(folder.Db).EnsureCreated();
        Assert.Equal(LobbySchema.Version, store.SchemaVersion());
    }

    [Fact]
    public void A_store_from_a_newer_lobby_is_refused()
    {
        using var folder = new TempFolder();
        var store = new SqliteLobbyStore(folder.Db);
        store.EnsureCreated();
        // The block closes this connection before the next store opens the file.
        using (var conn = new SqliteConnection($"Data Source={folder.Db};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // One version above the current one is enough to look newer. The row is added beside
            // those already there, so the refusal depends on the highest version being noticed.
            cmd.CommandText = $"INSERT INTO schema_version VALUES ({LobbySchema.Version + 1})";
            cmd.ExecuteNonQuery();
        }
        var e = Assert.Throws<LobbyStoreException>(() => new SqliteLobbyStore(folder.Db).EnsureCreated());
        Assert.Contains("Run a newer lobby", e.Message);
    }

    [PostgresFact]
    public void Postgres_is_upgraded_once_by_lobbies_starting_together()
    {
        string cs = PostgresCluster.FreshDatabase();
        // Eight instances at once: the lock lets one upgrade and the others find it done.
        Parallel.For(0, 8, _ => new PostgresLobbyStore(cs).EnsureCreated());
        var store = new PostgresLobbyStore(cs);
        Assert.Equal(LobbySchema.Version, store.SchemaVersion());
        using var conn = new Npgsql.NpgsqlConnection(cs);
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM schema_version";
        // The table holds one row per schema version, so the count equals the version number. If
        // several of the eight had run the steps, there would be extra rows or a failed insert.
        Assert.Equal((long)LobbySchema.Version, (long)cmd.ExecuteScalar()!);
        // The description must not give away the connection string's password part.
        Assert.DoesNotContain("Password", store.Description, StringComparison.OrdinalIgnoreCase);
    }

    [PostgresFact]
    public void The_account_verbs_work_on_postgres()
    {
        string cs = PostgresCluster.FreshDatabase();
        var output = new StringWriter();
        Assert.Equal(0, LobbyCommands.Run(["add-account", "1001", "Alice", "--postgres", cs], output, TextWriter.Null));
        // A taken id makes the command return 1, and the list below still shows Alice under 1001.
        Assert.Equal(1, LobbyCommands.Run(["add-account", "1001", "Other", "--postgres", cs], TextWriter.Null, TextWriter.Null));
        Assert.Equal(0, LobbyCommands.Run(["list-accounts", "--postgres", cs], output, TextWriter.Null));
        Assert.Contains("1001\tAlice", output.ToString());
        Assert.Equal(0, LobbyCommands.Run(["remove-account", "1001", "--postgres", cs], output, TextWriter.Null));
        // The result is read through a new store, not from the command's own output, so it shows
        // that the row has left the database.
        Assert.Empty(new PostgresLobbyStore(cs).List());
    }

    [PostgresFact]
    public async Task Two_lobby_instances_on_one_database_answer_for_every_server()
    {
        string cs = PostgresCluster.FreshDatabase();
        using var folder = new TempFolder();
        // Port 0 lets the system pick a free port, so two lobbies can start from the same settings
        // without colliding.
        var settings = new LobbySettings { Url = "http://127.0.0.1:0", PostgresConnectionString = cs, DatabasePath = folder.Db };
        await using var first = LobbyServer.Build(settings);
        await using var second = LobbyServer.Build(settings);
        await first.StartAsync();
        await second.StartAsync();
        // The port chosen by the system is known only once the server has started, so this must be
        // called after StartAsync. Single also requires exactly one listening address.
        string Address(WebApplication app) => app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        using var http = new HttpClient();
        // The account is added while both lobbies are already running, so each has to find it in
        // the database and not in something loaded at start.
        new PostgresLobbyStore(cs).Add(77, "Shared");

        // Each lobby hears from just one game server, yet both must list the two ports below.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(Address(first) + "/update?port=7001&players=1&racing=0")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(Address(second) + "/update?port=7002&players=2&racing=1")).StatusCode);
        foreach (var app in new[] { first, second })
        {
            using var doc = JsonDocument.Parse(await http.GetStringAsync(Address(app) + "/RoomStatus"));
            Assert.Equal(["7001", "7002"], doc.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal("Shared", await http.GetStringAsync(Address(app) + "/PlayerLogin?id=77"));
        }
        // A room reported to the first lobby must outlive it: 7001 is still listed by the second
        // after the first has stopped.
        await first.StopAsync();
        using var after = JsonDocument.Parse(await http.GetStringAsync(Address(second) + "/RoomStatus"));
        Assert.Equal(2, after.RootElement.EnumerateObject().Count());
    }
}
