using System.Diagnostics;
using Npgsql;

namespace KartTests;

/// <summary>
/// A throw-away PostgreSQL cluster for this test run: made with Debian's server tools in a fresh folder
/// under the temp folder, listening on a socket in that folder only (no port to clash over), stopped and
/// removed when the test process ends. Each test gets a database of its own.
/// </summary>
static class PostgresCluster
{
    /// <summary>The folder of initdb and pg_ctl (the highest version installed), or null.</summary>
    public static readonly string? Binaries = FindBinaries();

    static readonly Lazy<string> socketDir = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    static string? dataDir;

    static string? FindBinaries()
    {
        if (Environment.GetEnvironmentVariable("KARTLOBBY_TEST_PG_BIN") is { Length: > 0 } given)
            return File.Exists(Path.Combine(given, "initdb")) ? given : null;
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => (dir: Path.Combine(d, "bin"), version: int.TryParse(Path.GetFileName(d), out int v) ? v : 0))
            .Where(d => File.Exists(Path.Combine(d.dir, "initdb")))
            .OrderByDescending(d => d.version).Select(d => d.dir).FirstOrDefault();
    }

    /// <summary>Runs a server tool; as root through runuser, since initdb refuses root.</summary>
    static void Tool(string name, params string[] args)
    {
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Environment.IsPrivilegedProcess)
        {
            info.FileName = "runuser";
            foreach (var a in new[] { "-u", "postgres", "--", Path.Combine(Binaries!, name) }) info.ArgumentList.Add(a);
        }
        else info.FileName = Path.Combine(Binaries!, name);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60000)) { p.Kill(true); throw new InvalidOperationException($"{name} did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{name} failed ({p.ExitCode}): {errors.Result}{output.Result}");
    }

    static string Start()
    {
        if (Binaries == null) throw new InvalidOperationException("PostgreSQL's server tools are not installed (Debian: apt-get install postgresql).");
        SweepStale();
        // initdb makes the folder itself, under a parent the postgres user may write to.
        var dir = Path.Combine(Path.GetTempPath(), "pgtest-" + Guid.NewGuid().ToString("N"));
        Tool("initdb", "-D", dir, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--locale=C.UTF-8", "-N");
        dataDir = dir;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        Tool("pg_ctl", "-D", dir, "-l", Path.Combine(dir, "server.log"), "-w", "-t", "30", "-o",
            $"-k {dir} -c listen_addresses='' -p 5432 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c timezone=UTC",
            "start");
        return dir;
    }

    /// <summary>
    /// A test process that is killed leaves its folder behind: remove the stopped ones (no postmaster.pid)
    /// that are old enough not to be another run's cluster being made.
    /// </summary>
    static void SweepStale()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), "pgtest-*"))
        {
            try
            {
                if (File.Exists(Path.Combine(dir, "postmaster.pid"))) continue;
                // initdb takes well under a second; a younger folder may be another run's cluster being made.
                if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(dir) < TimeSpan.FromMinutes(2)) continue;
                Directory.Delete(dir, true);
            }
            catch (Exception) { }
        }
    }

    static void Stop()
    {
        if (dataDir == null) return;
        NpgsqlConnection.ClearAllPools();
        // The test host may be ended at any moment once it exits: stopping the server and removing its
        // folder is left to a detached shell of its own, which outlives it.
        string pgCtl = Path.Combine(Binaries!, "pg_ctl");
        string stop = (Environment.IsPrivilegedProcess ? "runuser -u postgres -- " : "") + $"{pgCtl} -D {dataDir} -m immediate -w stop";
        var info = new ProcessStartInfo("setsid") { UseShellExecute = false };
        foreach (var a in new[] { "sh", "-c", $"{stop} >/dev/null 2>&1; rm -rf {dataDir}" }) info.ArgumentList.Add(a);
        try { Process.Start(info)?.Dispose(); }
        catch (Exception) { try { Tool("pg_ctl", "-D", dataDir, "-m", "immediate", "-w", "stop"); } catch (Exception) { } }
        dataDir = null;
    }

    /// <summary>Connection string of the cluster's "postgres" database.</summary>
    public static string Admin => $"Host={socketDir.Value};Port=5432;Username=postgres;Database=postgres;Pooling=false";

    /// <summary>A new empty database; its connection string.</summary>
    public static string FreshDatabase()
    {
        string name = "t_" + Guid.NewGuid().ToString("N");
        using (var conn = new NpgsqlConnection(Admin))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name}";
            cmd.ExecuteNonQuery();
        }
        return $"Host={socketDir.Value};Port=5432;Username=postgres;Database={name}";
    }
}

/// <summary>A test that needs PostgreSQL's server tools; skipped, saying why, where they are not installed.</summary>
sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresCluster.Binaries == null)
            Skip = "PostgreSQL's server tools are not installed (Debian: apt-get install postgresql; .ci/run installs them).";
    }
}

