using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace KartLobby;

public sealed record Account(int Id, string Name);

/// <summary>
/// Where the lobby keeps its accounts and its room registry. Every lobby instance on one store answers
/// for every server, so several instances can stand behind one load balancer.
/// </summary>
public interface ILobbyStore
{
    /// <summary>What the store is, for the log: the file, or the database and host (never a password).</summary>
    string Description { get; }

    /// <summary>Creates the schema or upgrades it to <see cref="LobbySchema.Version"/>; fails on a store made by a newer lobby.</summary>
    void EnsureCreated();

    /// <summary>The schema version the store is at.</summary>
    int SchemaVersion();

    /// <summary>False when the id is taken; the stored account is left as it was.</summary>
    bool Add(int id, string name);
    bool Remove(int id);
    string? FindName(int id);
    List<Account> List();

    /// <summary>
    /// Records a heartbeat heard at <paramref name="heardAt"/> (UTC ticks) from <paramref name="reporter"/>.
    /// <see cref="RoomReport.Refused"/> when the room is live and another address reports it.
    /// </summary>
    RoomReport Report(Room room, string reporter, long heardAt, long liveSince);

    /// <summary>Rooms heard from at or after <paramref name="liveSince"/> (UTC ticks), by port then address.</summary>
    List<Room> Rooms(long liveSince);

    /// <summary>Removes rooms last heard before <paramref name="liveSince"/>; how many went.</summary>
    int DropSilent(long liveSince);
}

public enum RoomReport { Updated, New, Refused }

/// <summary>The schema both stores share, as forward-only steps; step i brings the store to version i + 1.</summary>
public static class LobbySchema
{
    public static readonly string[][] Steps =
    [
        // 1: accounts. A file from before the version table already has this table.
        ["CREATE TABLE IF NOT EXISTS accounts (id INTEGER PRIMARY KEY, name TEXT NOT NULL)"],
        // 2: the room registry, shared by every lobby instance. Times are UTC ticks.
        [
            """
            CREATE TABLE IF NOT EXISTS rooms (
                address TEXT NOT NULL, port INTEGER NOT NULL, players INTEGER NOT NULL, racing INTEGER NOT NULL,
                reporter TEXT NOT NULL, last_heard BIGINT NOT NULL, PRIMARY KEY (address, port))
            """,
            "CREATE INDEX IF NOT EXISTS rooms_last_heard ON rooms (last_heard)",
        ],
    ];

    public static int Version => Steps.Length;
}

/// <summary>
/// The store over plain SQL that both engines take unchanged (parameters as @name, upserts with ON
/// CONFLICT). A subclass opens the connection and takes the lock that keeps two instances from
/// upgrading the schema at once.
/// </summary>
public abstract class SqlLobbyStore : ILobbyStore
{
    public abstract string Description { get; }

    protected abstract DbConnection Connect();

    /// <summary>Inside <paramref name="tx"/>: wait until no other instance is upgrading.</summary>
    protected abstract void LockForUpgrade(DbConnection conn, DbTransaction tx);

    /// <summary>Opens a connection; the SQLite file form also makes sure the schema is current.</summary>
    protected virtual DbConnection Open()
    {
        var conn = Connect();
        try
        {
            conn.Open();
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    public virtual void EnsureCreated()
    {
        using var conn = Open();
        Upgrade(conn);
    }

    protected void Upgrade(DbConnection conn)
    {
        using var tx = conn.BeginTransaction();
        LockForUpgrade(conn, tx);
        Exec(conn, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        int current = ReadVersion(conn, tx);
        if (current > LobbySchema.Version)
            throw new LobbyStoreException(
                $"The store is at schema version {current}; this lobby knows up to {LobbySchema.Version}. Run a newer lobby.");
        for (int v = current; v < LobbySchema.Version; v++)
        {
            foreach (var sql in LobbySchema.Steps[v]) Exec(conn, tx, sql);
            Exec(conn, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("v", v + 1));
        }
        tx.Commit();
    }

    static int ReadVersion(DbConnection conn, DbTransaction? tx) =>
        Convert.ToInt32(Scalar(conn, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version") ?? 0);

    public int SchemaVersion()
    {
        using var conn = Open();
        return ReadVersion(conn, null);
    }

    public bool Add(int id, string name)
    {
        using var conn = Open();
        return Exec(conn, null, "INSERT INTO accounts (id, name) VALUES (@id, @name) ON CONFLICT (id) DO NOTHING",
            ("id", id), ("name", name)) == 1;
    }

    public bool Remove(int id)
    {
        using var conn = Open();
        return Exec(conn, null, "DELETE FROM accounts WHERE id = @id", ("id", id)) == 1;
    }

    public string? FindName(int id)
    {
        using var conn = Open();
        return Scalar(conn, null, "SELECT name FROM accounts WHERE id = @id", ("id", id)) as string;
    }

    public List<Account> List()
    {
        using var conn = Open();
        using var cmd = Command(conn, null, "SELECT id, name FROM accounts ORDER BY id");
        using var reader = cmd.ExecuteReader();
        var list = new List<Account>();
        while (reader.Read())
            list.Add(new Account(Convert.ToInt32(reader.GetValue(0)), reader.GetString(1)));
        return list;
    }

    public RoomReport Report(Room room, string reporter, long heardAt, long liveSince)
    {
        using var conn = Open();
        using var tx = conn.BeginTransaction();
        string? boundTo = null;
        long lastHeard = long.MinValue;
        using (var cmd = Command(conn, tx, "SELECT reporter, last_heard FROM rooms WHERE address = @a AND port = @p",
                   ("a", room.Address), ("p", room.Port)))
        using (var reader = cmd.ExecuteReader())
            if (reader.Read())
            {
                boundTo = reader.GetString(0);
                lastHeard = Convert.ToInt64(reader.GetValue(1));
            }
        bool live = boundTo != null && lastHeard >= liveSince;
        if (live && boundTo != reporter)
            return RoomReport.Refused;
        Exec(conn, tx, """
            INSERT INTO rooms (address, port, players, racing, reporter, last_heard) VALUES (@a, @p, @n, @r, @from, @t)
            ON CONFLICT (address, port) DO UPDATE SET players = excluded.players, racing = excluded.racing,
                reporter = excluded.reporter, last_heard = excluded.last_heard
            """, ("a", room.Address), ("p", room.Port), ("n", room.Players), ("r", room.Racing ? 1 : 0),
            ("from", reporter), ("t", heardAt));
        tx.Commit();
        return live ? RoomReport.Updated : RoomReport.New;
    }

    public List<Room> Rooms(long liveSince)
    {
        using var conn = Open();
        using var cmd = Command(conn, null,
            "SELECT address, port, players, racing FROM rooms WHERE last_heard >= @t ORDER BY port, address", ("t", liveSince));
        using var reader = cmd.ExecuteReader();
        var list = new List<Room>();
        while (reader.Read())
            list.Add(new Room(Convert.ToInt32(reader.GetValue(1)), Convert.ToInt32(reader.GetValue(2)),
                Convert.ToInt32(reader.GetValue(3)) != 0, reader.GetString(0)));
        return list;
    }

    public int DropSilent(long liveSince)
    {
        using var conn = Open();
        return Exec(conn, null, "DELETE FROM rooms WHERE last_heard < @t", ("t", liveSince));
    }

    protected static DbCommand Command(DbConnection conn, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static int Exec(DbConnection conn, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(conn, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    protected static object? Scalar(DbConnection conn, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(conn, tx, sql, args);
        var value = cmd.ExecuteScalar();
        return value is DBNull ? null : value;
    }
}

/// <summary>
/// The embedded default: one SQLite file. A connection is opened per call and not pooled, so the
/// command-line verbs and a running lobby can share the file and nothing keeps it open between requests.
/// </summary>
public sealed class SqliteLobbyStore : SqlLobbyStore
{
    readonly string connectionString;

    public string Path { get; }

    public SqliteLobbyStore(string path)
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

    public override string Description => "SQLite file " + Path;

    protected override DbConnection Connect() => new SqliteConnection(connectionString);

    // A write transaction from the start: a second process waits on the file's lock.
    protected override void LockForUpgrade(DbConnection conn, DbTransaction tx) =>
        Exec(conn, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");

    /// <summary>Creates the folder, the file and the schema when missing; fails on a file that is not a database.</summary>
    public override void EnsureCreated()
    {
        string? dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        base.EnsureCreated();
    }

    // Cheap when the schema is current; keeps a file that was replaced under a running lobby usable.
    protected override DbConnection Open()
    {
        var conn = base.Open();
        try
        {
            if (!IsCurrent(conn))
                Upgrade(conn);
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    static bool IsCurrent(DbConnection conn)
    {
        try
        {
            return Convert.ToInt32(Scalar(conn, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version") ?? 0) == LobbySchema.Version;
        }
        catch (SqliteException)
        {
            return false;
        }
    }
}

/// <summary>PostgreSQL through Npgsql, for several lobby instances on one database.</summary>
public sealed class PostgresLobbyStore : SqlLobbyStore
{
    // Any fixed number: the key of the advisory lock held while the schema is upgraded.
    const long UpgradeLockKey = 0x4b617274_4c6f6279;

    readonly string connectionString;

    public PostgresLobbyStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.Timeout == 15) builder.Timeout = 5;
        this.connectionString = builder.ToString();
        Description = $"PostgreSQL database {builder.Database ?? "(default)"} on {builder.Host ?? "localhost"}" +
            (builder.Port != 5432 ? ":" + builder.Port : "");
    }

    public override string Description { get; }

    /// <summary>The connection string in use (it may hold a password: not for logs).</summary>
    public string ConnectionString => connectionString;

    protected override DbConnection Connect() => new NpgsqlConnection(connectionString);

    protected override void LockForUpgrade(DbConnection conn, DbTransaction tx) =>
        Scalar(conn, tx, "SELECT pg_advisory_xact_lock(@k)", ("k", UpgradeLockKey));
}

/// <summary>The store cannot be used as it is; the message is meant for the operator.</summary>
public sealed class LobbyStoreException(string message) : Exception(message);

public static class LobbyStore
{
    /// <summary>PostgreSQL when a connection string is set, else the SQLite file.</summary>
    public static SqlLobbyStore For(LobbySettings settings) =>
        settings.PostgresConnectionString is { Length: > 0 } cs ? new PostgresLobbyStore(cs) : new SqliteLobbyStore(settings.DatabasePath);

    /// <summary>True for the errors a store reports when it cannot be reached or used.</summary>
    public static bool IsStoreError(Exception e) =>
        e is DbException or LobbyStoreException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException;
}
