using KartTests;

namespace KartLobby.Tests;

/// <summary>
/// The store each lobby test runs on: a SQLite file by default, a fresh PostgreSQL database when
/// KARTLOBBY_TEST_POSTGRES=1 (the second pass of .ci/run), so the whole suite runs on both.
/// </summary>
static class TestStores
{
    public static bool OnPostgres => Environment.GetEnvironmentVariable("KARTLOBBY_TEST_POSTGRES") == "1";

    /// <summary>Settings pointing at a fresh store (a file in <paramref name="folder"/>, or a new database).</summary>
    public static LobbySettings Fresh(TempFolder folder, LobbySettings? settings = null)
    {
        settings ??= new LobbySettings();
        return OnPostgres
            ? settings with { PostgresConnectionString = PostgresCluster.FreshDatabase(), DatabasePath = folder.Db }
            : settings with { DatabasePath = folder.Db };
    }

    public static SqlLobbyStore Store(TempFolder folder)
    {
        var store = LobbyStore.For(Fresh(folder));
        store.EnsureCreated();
        return store;
    }
}
