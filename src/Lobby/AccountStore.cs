using Microsoft.Data.Sqlite;

namespace KartLobby;

public sealed record Account(int Id, string Name);

/// <summary>
/// Accounts in one SQLite file. Every statement takes its values as parameters. A connection is
/// opened per call and not pooled, so the command-line verbs and a running lobby can share the file
/// and nothing keeps it open between requests.
/// </summary>
public sealed class AccountStore
{
    const string Schema = "CREATE TABLE IF NOT EXISTS accounts (id INTEGER PRIMARY KEY, name TEXT NOT NULL)";

    readonly string connectionString;

    public string Path { get; }

    public AccountStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString();
    }

    /// <summary>Creates the folder, the file and the table when missing; fails on a file that is not a database.</summary>
    public void EnsureCreated()
    {
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        using var conn = Open();
    }

    /// <summary>False when the id is taken; the stored account is left as it was.</summary>
    public bool Add(int id, string name)
    {
        using var conn = Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "INSERT OR IGNORE INTO accounts (id, name) VALUES ($id, $name)";
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$name", name);
        return cmd.ExecuteNonQuery() == 1;
    }

    public bool Remove(int id)
    {
        using var conn = Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "DELETE FROM accounts WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", id);
        return cmd.ExecuteNonQuery() == 1;
    }

    public string? FindName(int id)
    {
        using var conn = Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT name FROM accounts WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", id);
        return cmd.ExecuteScalar() as string;
    }

    public List<Account> List()
    {
        using var conn = Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT id, name FROM accounts ORDER BY id";
        using var reader = cmd.ExecuteReader();
        var list = new List<Account>();
        while (reader.Read())
            list.Add(new Account(reader.GetInt32(0), reader.GetString(1)));
        return list;
    }

    SqliteConnection Open()
    {
        var conn = new SqliteConnection(connectionString);
        try
        {
            conn.Open();
            // Cheap when the table exists; keeps a file that was replaced under a running lobby usable.
            using var cmd = conn.CreateCommand();
            cmd.CommandText = Schema;
            cmd.ExecuteNonQuery();
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }
}
