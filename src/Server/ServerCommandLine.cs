using System.Globalization;
using KartEngine;

namespace KartServer;

/// <summary>
/// The server's own options, taken out before the rest goes to the app's common command line (data folders
/// and the like). What is left that is not an option is positional: the first is the game port.
/// </summary>
public sealed class ServerCommandLine
{
    public bool simulate { get; private set; }
    public bool fast { get; private set; }
    public bool help { get; private set; }
    public int karts { get; private set; } = 8;
    public int maxPlayers { get; private set; } = KartGame.Net.RoomLimits.DefaultMaxHumanPlayers;
    /// <summary>Recorded races kept in the data folder's replays/; 0 records none.</summary>
    public int keepReplays { get; private set; } = KartGame.Replays.ReplaySettings.DefaultKeep;
    public int? races { get; private set; }
    public string? map { get; private set; }
    public int? seed { get; private set; }
    public double tickRate { get; private set; } = 50;
    /// <summary>Game seconds per real second fed to the world (tests run whole races in less wall time).</summary>
    public int timeScale { get; private set; } = 1;
    /// <summary>Seconds between two log lines of tick cost.</summary>
    public int statsSeconds { get; private set; } = 60;
    /// <summary>The lobby to report to and ask for names (base address); none: the one "hostIP.txt" names on this machine.</summary>
    public string? lobby { get; private set; }
    /// <summary>The address players reach this server at, sent with each report.</summary>
    public string? publicAddress { get; private set; }
    /// <summary>File holding the shared secret a lobby on another machine asks for.</summary>
    public string? tokenFile { get; private set; }
    /// <summary>The secret itself, from the environment only (a command line is visible to every user).</summary>
    public string? token { get; private set; }
    /// <summary>TCP port of the HTTP endpoint serving /metrics; none: no endpoint.</summary>
    public int? metricsPort { get; private set; }
    /// <summary>Address the metrics endpoint listens on.</summary>
    public string metricsHost { get; private set; } = "127.0.0.1";
    /// <summary>Everything that was not a server option, in order.</summary>
    public List<string> rest { get; } = new();

    public const double MinTickRate = 50, MaxTickRate = 60;
    public const int MaxTimeScale = 8;

    public static string Usage =>
        "Usage: KartServer [PORT] [options]\n" +
        "  PORT               game port (default: the lobby port in data/hostIP.txt + 1)\n" +
        "  --simulate         run AI-only races back to back (soak tests)\n" +
        "  --karts N          AI karts per simulated race (1..12, default 8)\n" +
        "  --races N          stop after N simulated races\n" +
        "  --max-players N    human players the room takes (1..64, default 8); more are refused as room full\n" +
        "  --keep-replays N   recorded races kept in the data folder's replays/ (default 20; 0 records none)\n" +
        "  --map NAME         simulated races on this map (scene or display name); default: random\n" +
        "  --fast             tick as fast as the machine allows instead of in real time\n" +
        "  --tick-rate HZ     ticks per second, 50..60 (default 50)\n" +
        "  --time-scale K     run the world's clock K times real time, 1..8 (default 1)\n" +
        "  --seed N           seed of the world's random source\n" +
        "  --stats-seconds N  seconds between two log lines of tick cost (default 60)\n" +
        "  --lobby URL        lobby to report to, e.g. http://lobby:55200/ [KARTSERVER_LOBBY]\n" +
        "                     (default: 127.0.0.1 at the port in data/hostIP.txt)\n" +
        "  --public-address H address players reach this server at [KARTSERVER_PUBLIC_ADDRESS]\n" +
        "  --lobby-token-file F  file holding the lobby's shared secret [KARTSERVER_LOBBY_TOKEN_FILE];\n" +
        "                     or the secret itself in KARTSERVER_LOBBY_TOKEN\n" +
        "  --metrics-port N   serve /metrics over HTTP on this port [KARTSERVER_METRICS_PORT]\n" +
        "  --metrics-host H   address of the metrics endpoint, default 127.0.0.1 [KARTSERVER_METRICS_HOST]\n" +
        AppCommandLine.Usage;

    public static ServerCommandLine Parse(IReadOnlyList<string> args, Log? log = null, Func<string, string?>? env = null)
    {
        var c = new ServerCommandLine();
        env ??= Environment.GetEnvironmentVariable;
        string? Env(string name) => env(name) is { Length: > 0 } v ? v : null;
        c.lobby = Env("KARTSERVER_LOBBY");
        c.publicAddress = Env("KARTSERVER_PUBLIC_ADDRESS");
        c.tokenFile = Env("KARTSERVER_LOBBY_TOKEN_FILE");
        c.token = Env("KARTSERVER_LOBBY_TOKEN");
        if (Env("KARTSERVER_METRICS_HOST") is { } mh) c.metricsHost = mh;
        if (Env("KARTSERVER_METRICS_PORT") is { } mp)
        {
            if (int.TryParse(mp, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= ushort.MaxValue) c.metricsPort = port;
            else log?.Warning($"Ignoring KARTSERVER_METRICS_PORT: '{mp}' is not a port");
        }
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg, value = "";
            int eq = arg.IndexOf('=');
            bool inlineValue = arg.StartsWith("--", StringComparison.Ordinal) && eq > 0;
            if (inlineValue) { name = arg[..eq]; value = arg[(eq + 1)..]; }
            bool TakeValue()
            {
                if (inlineValue) return true;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) { value = args[++i]; return true; }
                log?.Warning($"Ignoring option {name}: it needs a value");
                return false;
            }
            int? Int(int min, int max)
            {
                if (!TakeValue()) return null;
                if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max) return v;
                log?.Warning($"Ignoring option {name}: '{value}' is not a number from {min} to {max}");
                return null;
            }
            switch (name.ToLowerInvariant())
            {
                case "--simulate": c.simulate = true; break;
                case "--fast": c.fast = true; break;
                case "--help": case "-h": c.help = true; break;
                case "--karts": if (Int(1, 12) is { } k) c.karts = k; break;
                case "--races": if (Int(1, int.MaxValue) is { } r) c.races = r; break;
                case "--max-players": if (Int(1, 64) is { } most) c.maxPlayers = most; break;
                case "--keep-replays": if (Int(0, 10000) is { } keep) c.keepReplays = keep; break;
                case "--seed": if (Int(int.MinValue, int.MaxValue) is { } s) c.seed = s; break;
                case "--map": if (TakeValue()) c.map = value; break;
                case "--time-scale": if (Int(1, MaxTimeScale) is { } ts) c.timeScale = ts; break;
                case "--stats-seconds": if (Int(1, 86400) is { } ss) c.statsSeconds = ss; break;
                case "--lobby": if (TakeValue()) c.lobby = value; break;
                case "--public-address": if (TakeValue()) c.publicAddress = value; break;
                case "--lobby-token-file": if (TakeValue()) c.tokenFile = value; break;
                case "--metrics-port": if (Int(1, ushort.MaxValue) is { } m) c.metricsPort = m; break;
                case "--metrics-host": if (TakeValue()) c.metricsHost = value; break;
                case "--tick-rate": if (Int((int)MinTickRate, (int)MaxTickRate) is { } hz) c.tickRate = hz; break;
                default: c.rest.Add(arg); break;
            }
        }
        if (c.lobby != null && !IsHttpUrl(c.lobby))
        {
            log?.Warning($"Ignoring the lobby address '{c.lobby}': it is not of the form http://HOST:PORT/");
            c.lobby = null;
        }
        return c;
    }

    static bool IsHttpUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// The lobby link the options describe, or none when no lobby was configured (then "hostIP.txt" names the
    /// lobby on this machine). The token comes from its file (surrounding white space trimmed) or the
    /// environment; a file that cannot be read is reported by name, its content never.
    /// </summary>
    public KartGame.Net.LobbyLink? LobbyLink(Log? log = null)
    {
        string? secret = token;
        if (tokenFile != null)
        {
            try
            {
                var info = new FileInfo(tokenFile);
                if (!info.Exists || info.Length > 4096) throw new IOException("missing, or larger than 4 KiB");
                secret = File.ReadAllText(tokenFile).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Warning($"Cannot read the lobby token file {tokenFile}: {e.Message}");
            }
        }
        if (lobby == null)
        {
            if (publicAddress != null || secret != null)
                log?.Warning("A public address or token without --lobby: reporting to the lobby on this machine.");
            return publicAddress != null || secret != null
                ? new KartGame.Net.LobbyLink(KartGame.Net.HostIpConfig.Default.serverAddress, publicAddress, secret)
                : null;
        }
        return new KartGame.Net.LobbyLink(lobby, publicAddress, secret);
    }
}
