/*
 * Tests SqliteLobbyStore, which keeps account ids and names, on real files in a temporary folder
 * that lives for one test. The tests change a store and read it back, in one case through a second
 * store on the same path so that the answer has to come from disk. The last one offers a text file
 * in place of a database.
 */
using Microsoft.Data.Sqlite;

namespace KartLobby.Tests;

public sealed class AccountStoreTests : IDisposable
{
    readonly TempFolder folder = new();
    public void Dispose() => folder.Dispose();

    [Fact]
    public void AccountsSurviveInTheFileAcrossStores()
    {
        var store = new SqliteLobbyStore(Path.Combine(folder.Path, "nested", "dir", "lobby.db"));
        // Has to make the two missing folders as well as the file.
        store.EnsureCreated();
        Assert.Equal(LobbySchema.Version, store.SchemaVersion());
        Assert.True(store.Add(20, "Bea"));
        Assert.True(store.Add(10, "Al"));

        var reopened = new SqliteLobbyStore(store.Path);
        // Bea was added first, so this also checks that List orders by id.
        Assert.Equal([new Account(10, "Al"), new Account(20, "Bea")], reopened.List());
        Assert.Equal("Bea", reopened.FindName(20));
        Assert.Null(reopened.FindName(30));
    }

    [Fact]
    public void ATakenIdKeepsItsFirstNameAndRemovalIsReported()
    {
        var store = TestStores.Store(folder);
        Assert.True(store.Add(11, "First"));
        Assert.False(store.Add(11, "Second"));
        Assert.Equal("First", store.FindName(11));

        Assert.True(store.Remove(11));
        Assert.False(store.Remove(11));
        Assert.Empty(store.List());
    }

    [Fact]
    public void NamesThatLookLikeSqlAreStoredAsText()
    {
        var store = TestStores.Store(folder);
        // The quote and bracket would end an INSERT built by joining strings, and the DELETE would
        // take Keep with it.
        const string sneaky = "x'); DELETE FROM accounts; --";
        Assert.True(store.Add(12, "Keep"));
        Assert.True(store.Add(13, sneaky));
        Assert.Equal([new Account(12, "Keep"), new Account(13, sneaky)], store.List());
    }

    [Fact]
    public void AFileThatIsNotADatabaseFailsLoudlyAndIsLeftAlone()
    {
        File.WriteAllText(folder.Db, "these are my notes, not a database, and they are long enough to matter");
        var store = new SqliteLobbyStore(folder.Db);
        Assert.Throws<SqliteException>(store.EnsureCreated);
        Assert.StartsWith("these are my notes", File.ReadAllText(folder.Db));
    }
}
