namespace KartEngine;

/// <summary>
/// Where the app keeps its files: the writable per-user data folder (profiles, layouts) and the read-only
/// packaged data folder beside the program. Both follow the world's <see cref="AppSettings"/>, so each peer
/// of a test, or a second window on one machine, can have a folder of its own.
/// </summary>
public sealed class DataFolders
{
    public const string AppFolderName = "KartRacer";
    public const string PackagedFolderName = "data";

    readonly AppSettings settings;
    readonly Func<string, string?> getEnvironment;
    readonly Log? log;

    public DataFolders(AppSettings settings, Log? log = null, Func<string, string?>? environment = null)
    {
        this.settings = settings;
        this.log = log;
        getEnvironment = environment ?? Environment.GetEnvironmentVariable;
    }

    /// <summary>The writable data folder (not created until something is written).</summary>
    public string persistentDataPath => ResolvePersistentPath(settings.dataDirectory, getEnvironment);

    /// <summary>The read-only packaged data folder.</summary>
    public string packagedDataPath => settings.packagedDataDirectory is { Length: > 0 } p
        ? Path.GetFullPath(p)
        : Path.Combine(AppContext.BaseDirectory, PackagedFolderName);

    public string PersistentFile(string fileName) => Path.Combine(persistentDataPath, fileName);
    public string PackagedFile(string fileName) => Path.Combine(packagedDataPath, fileName);

    /// <summary>
    /// The per-user data folder: the override when given, else <c>$XDG_DATA_HOME/KartRacer</c>, else
    /// <c>~/.local/share/KartRacer</c>. A relative XDG_DATA_HOME is ignored, as the convention asks.
    /// </summary>
    public static string ResolvePersistentPath(string? overrideDirectory, Func<string, string?> getEnvironment)
    {
        if (!string.IsNullOrWhiteSpace(overrideDirectory)) return Path.GetFullPath(overrideDirectory);
        var xdg = getEnvironment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        var home = getEnvironment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    // ---- records in the persistent folder ----

    public bool PersistentFileExists(string fileName) => File.Exists(PersistentFile(fileName));

    /// <summary>The record stored in the file, or null when it is missing or cannot be read.</summary>
    public T? LoadRecord<T>(string fileName) where T : class, IBinaryRecord, new() =>
        BinaryRecordFile.Load<T>(PersistentFile(fileName), log);

    /// <summary>Write the record (atomically); false when it could not be written.</summary>
    public bool SaveRecord<T>(string fileName, T record) where T : IBinaryRecord =>
        BinaryRecordFile.Save(PersistentFile(fileName), record, log);

    /// <summary>Delete a file of the persistent folder if it is there; false only when deleting failed.</summary>
    public bool DeletePersistentFile(string fileName)
    {
        var path = PersistentFile(fileName);
        try { if (File.Exists(path)) File.Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Write(log, LogLevel.Warning, $"Could not delete {path}: {e.Message}");
            return false;
        }
    }

    // ---- packaged files ----

    /// <summary>Largest packaged text file read (settings such as "hostIP.txt" are a line long).</summary>
    public const int MaxPackagedTextBytes = 64 * 1024;

    /// <summary>The whole text of a packaged file, or null when it is missing, not a regular file, too large or unreadable.</summary>
    public string? ReadPackagedText(string fileName)
    {
        var path = PackagedFile(fileName);
        var text = BoundedFiles.TryReadText(path, MaxPackagedTextBytes, out var problem);
        if (text == null) PlatformLog.Write(log, LogLevel.Warning, $"Could not read {path}: {problem}");
        return text;
    }

    /// <summary>The folders of the world, made on first use from its settings.</summary>
    public static DataFolders For(World world)
    {
        var f = world.GetService<DataFolders>();
        if (f == null) { f = new DataFolders(AppSettings.For(world), world.Log); world.SetService(f); }
        return f;
    }

    public static DataFolders Current => For(World.Current);
}

/// <summary>Where platform services write their lines when no world log was handed to them.</summary>
internal static class PlatformLog
{
    public static void Write(Log? log, LogLevel level, string message)
    {
        log ??= World.CurrentOrNull?.Log;
        if (log != null) { log.Write(level, message); return; }
        if (level == LogLevel.Info) Console.Out.WriteLine(message);
        else Console.Error.WriteLine(message);
    }
}
