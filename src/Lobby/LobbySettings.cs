using System.Globalization;

namespace KartLobby;

/// <summary>
/// Everything the lobby can be told from outside. Command-line options win over environment
/// variables, which win over the defaults.
/// </summary>
public sealed record LobbySettings
{
    public const string DefaultUrl = "http://127.0.0.1:55200";
    public static readonly TimeSpan DefaultHeartbeatTimeout = TimeSpan.FromSeconds(15);
    static readonly TimeSpan MaxHeartbeatTimeout = TimeSpan.FromHours(1);

    /// <summary>Address Kestrel listens on.</summary>
    public string Url { get; init; } = DefaultUrl;

    /// <summary>SQLite file holding the accounts.</summary>
    public string DatabasePath { get; init; } = DefaultDatabasePath();

    /// <summary>A game server not heard from for longer than this leaves the room list.</summary>
    public TimeSpan HeartbeatTimeout { get; init; } = DefaultHeartbeatTimeout;

    /// <summary>
    /// Dedicated servers run beside the lobby and report over loopback; anyone else reporting a
    /// server could fill the room list with rooms that do not exist.
    /// </summary>
    public bool AllowRemoteHeartbeats { get; init; }

    /// <summary>PostgreSQL connection string; when set, accounts and rooms live there instead of the SQLite file.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>
    /// The shared secret servers on other machines send with each heartbeat. Never logged or printed: this
    /// record's text leaves it (and the connection string, which may hold a password) out.
    /// </summary>
    public string? Token { get; init; }

    /// <summary>
    /// Folder of the replays servers offer; none: "replays" beside the SQLite file. Lobby instances behind
    /// one load balancer share a folder (a shared volume) to list the same replays.
    /// </summary>
    public string? ReplaysDirectory { get; init; }

    /// <summary>Heartbeats from other machines are taken when they carry the token, or from anyone when explicitly allowed.</summary>
    public bool TakesRemoteHeartbeats => AllowRemoteHeartbeats || Token != null;

    /// <summary>Largest token file read.</summary>
    public const int MaxTokenFileBytes = 4096;

    /// <summary>(option, environment variable, takes a value)</summary>
    internal static readonly (string Option, string Env, bool HasValue)[] Known =
    [
        ("--url", "KARTLOBBY_URL", true),
        ("--db", "KARTLOBBY_DB", true),
        ("--heartbeat-timeout", "KARTLOBBY_HEARTBEAT_TIMEOUT", true),
        ("--allow-remote-heartbeats", "KARTLOBBY_ALLOW_REMOTE_HEARTBEATS", false),
        ("--postgres", "KARTLOBBY_POSTGRES", true),
        ("--token-file", "KARTLOBBY_TOKEN_FILE", true),
        ("--replays-dir", "KARTLOBBY_REPLAYS_DIR", true),
    ];

    /// <summary>The secret itself may come from the environment only: a command line is visible to every user.</summary>
    public const string TokenEnv = "KARTLOBBY_TOKEN";

    /// <summary>
    /// <c>$XDG_DATA_HOME/KartRacer/lobby.db</c> (absolute values only), else the user's local
    /// application data folder (<c>~/.local/share</c> on Linux), else beside the program.
    /// </summary>
    public static string DefaultDatabasePath(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        string? root = env("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root))
            root = AppContext.BaseDirectory;
        return Path.Combine(root, "KartRacer", "lobby.db");
    }

    /// <summary>
    /// Reads options (<c>--url X</c> or <c>--url=X</c>) and environment variables. Arguments that
    /// are not options are returned in order. Throws <see cref="SettingsException"/> with a message
    /// fit for the user on anything it cannot take.
    /// </summary>
    public static LobbySettings Parse(IReadOnlyList<string> args, out List<string> positional,
        Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var known in Known)
        {
            string? fromEnv = env(known.Env);
            if (!string.IsNullOrEmpty(fromEnv))
                values[known.Option] = fromEnv;
        }

        positional = [];
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == "--")
            {
                // Everything after a bare "--" is an operand, so a name may start with dashes.
                positional.AddRange(args.Skip(i + 1));
                break;
            }
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                positional.Add(arg);
                continue;
            }
            int eq = arg.IndexOf('=');
            string name = (eq < 0 ? arg : arg[..eq]).ToLowerInvariant();
            string? inline = eq < 0 ? null : arg[(eq + 1)..];
            var match = Array.Find(Known, k => k.Option == name);
            if (match.Option is null)
                throw new SettingsException($"Unknown option {name}.");
            if (!match.HasValue)
            {
                values[name] = inline ?? "true";
                continue;
            }
            if (inline is null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new SettingsException($"Option {name} needs a value.");
                inline = args[++i];
            }
            values[name] = inline;
        }

        var settings = new LobbySettings();
        if (values.TryGetValue("--url", out var url))
            settings = settings with { Url = ParseUrl(url) };
        if (values.TryGetValue("--db", out var db))
        {
            if (string.IsNullOrWhiteSpace(db))
                throw new SettingsException("The database path is empty.");
            settings = settings with { DatabasePath = Path.GetFullPath(db) };
        }
        if (values.TryGetValue("--heartbeat-timeout", out var timeout))
            settings = settings with { HeartbeatTimeout = ParseTimeout(timeout) };
        if (values.TryGetValue("--allow-remote-heartbeats", out var allow))
            settings = settings with { AllowRemoteHeartbeats = ParseFlag("--allow-remote-heartbeats", allow) };
        if (values.TryGetValue("--postgres", out var pg))
        {
            if (string.IsNullOrWhiteSpace(pg))
                throw new SettingsException("The PostgreSQL connection string is empty.");
            try { _ = new Npgsql.NpgsqlConnectionStringBuilder(pg); }
            catch (ArgumentException) { throw new SettingsException("The PostgreSQL connection string cannot be read."); }
            settings = settings with { PostgresConnectionString = pg };
        }
        if (values.TryGetValue("--replays-dir", out var replays))
        {
            if (string.IsNullOrWhiteSpace(replays))
                throw new SettingsException("The replays folder is empty.");
            settings = settings with { ReplaysDirectory = Path.GetFullPath(replays) };
        }
        string? token = env(TokenEnv) is { Length: > 0 } t ? t.Trim() : null;
        if (values.TryGetValue("--token-file", out var tokenFile))
            token = ReadToken(tokenFile);
        if (token != null)
        {
            if (token.Length < 16)
                throw new SettingsException("The heartbeat token is shorter than 16 characters.");
            settings = settings with { Token = token };
        }
        return settings;
    }

    /// <summary>The token file's text, trimmed; the message on failure names the file, never its content.</summary>
    static string ReadToken(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                throw new SettingsException($"The token file {path} does not exist.");
            if (info.Length > MaxTokenFileBytes)
                throw new SettingsException($"The token file {path} is larger than {MaxTokenFileBytes} bytes.");
            string token = File.ReadAllText(path).Trim();
            if (token.Length == 0)
                throw new SettingsException($"The token file {path} is empty.");
            return token;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"Cannot read the token file {path}: {e.Message}");
        }
    }

    // Records print every property; the secret and the connection string stay out.
    bool PrintMembers(System.Text.StringBuilder builder)
    {
        builder.Append($"Url = {Url}, Store = {(PostgresConnectionString != null ? "PostgreSQL" : DatabasePath)}, ");
        builder.Append($"HeartbeatTimeout = {HeartbeatTimeout}, AllowRemoteHeartbeats = {AllowRemoteHeartbeats}, ");
        builder.Append($"Token = {(Token != null ? "(set)" : "(none)")}");
        return true;
    }

    static string ParseUrl(string text)
    {
        // Kestrel's "any address" hosts are not host names to Uri.
        string checkable = text.Replace("://*:", "://0.0.0.0:").Replace("://+:", "://0.0.0.0:");
        if (!Uri.TryCreate(checkable, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.PathAndQuery != "/")
            throw new SettingsException($"The listen address \"{text}\" is not of the form http://HOST:PORT.");
        return text;
    }

    static TimeSpan ParseTimeout(string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
            || !double.IsFinite(seconds) || seconds <= 0 || seconds > MaxHeartbeatTimeout.TotalSeconds)
            throw new SettingsException(
                $"The heartbeat timeout \"{text}\" is not a number of seconds above 0 and at most {MaxHeartbeatTimeout.TotalSeconds}.");
        return TimeSpan.FromSeconds(seconds);
    }

    static bool ParseFlag(string name, string text) => text.Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        _ => throw new SettingsException($"Option {name} takes true or false, not \"{text}\"."),
    };
}

/// <summary>A setting the lobby cannot use; the message is meant for the user.</summary>
public sealed class SettingsException(string message) : Exception(message);
