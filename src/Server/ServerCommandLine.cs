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
    public int? races { get; private set; }
    public string? map { get; private set; }
    public int? seed { get; private set; }
    public double tickRate { get; private set; } = 50;
    /// <summary>Game seconds per real second fed to the world (tests run whole races in less wall time).</summary>
    public int timeScale { get; private set; } = 1;
    /// <summary>Seconds between two log lines of tick cost.</summary>
    public int statsSeconds { get; private set; } = 60;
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
        "  --map NAME         simulated races on this map (scene or display name); default: random\n" +
        "  --fast             tick as fast as the machine allows instead of in real time\n" +
        "  --tick-rate HZ     ticks per second, 50..60 (default 50)\n" +
        "  --time-scale K     run the world's clock K times real time, 1..8 (default 1)\n" +
        "  --seed N           seed of the world's random source\n" +
        "  --stats-seconds N  seconds between two log lines of tick cost (default 60)\n" +
        AppCommandLine.Usage;

    public static ServerCommandLine Parse(IReadOnlyList<string> args, Log? log = null)
    {
        var c = new ServerCommandLine();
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
                case "--max-players": if (Int(1, 64) is { } mp) c.maxPlayers = mp; break;
                case "--seed": if (Int(int.MinValue, int.MaxValue) is { } s) c.seed = s; break;
                case "--map": if (TakeValue()) c.map = value; break;
                case "--time-scale": if (Int(1, MaxTimeScale) is { } ts) c.timeScale = ts; break;
                case "--stats-seconds": if (Int(1, 86400) is { } ss) c.statsSeconds = ss; break;
                case "--tick-rate": if (Int((int)MinTickRate, (int)MaxTickRate) is { } hz) c.tickRate = hz; break;
                default: c.rest.Add(arg); break;
            }
        }
        return c;
    }
}
