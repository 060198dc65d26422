using System.Globalization;

namespace KartEngine;

/// <summary>
/// The app's command-line options. Parsing is tolerant: an unknown option, a missing value or a value that
/// does not read as a number is logged and skipped, never fatal. Arguments that are not options are kept in
/// order in <see cref="positional"/> (the dedicated server's game port is the first of them).
/// Options take their value as the next argument or after '=': <c>--data-dir DIR</c>, <c>--width=800</c>.
/// </summary>
public sealed class AppCommandLine
{
    public string? dataDirectory { get; private set; }
    public string? packagedDataDirectory { get; private set; }
    public bool phone { get; private set; }
    public int? width { get; private set; }
    public int? height { get; private set; }
    public bool? fullScreen { get; private set; }
    public int? targetFrameRate { get; private set; }
    public int? vSyncCount { get; private set; }
    public int? qualityLevel { get; private set; }
    /// <summary>Save a picture of a frame to this file and quit (window smoke test).</summary>
    public string? screenshotPath { get; private set; }
    /// <summary>Frames to run before the screenshot.</summary>
    public int? frames { get; private set; }
    public IReadOnlyList<string> positional => positionalList;

    readonly List<string> positionalList = new();

    enum Kind { Flag, Text, Int }
    sealed record Option(string Name, Kind Kind, Action<AppCommandLine, string> Apply, string Help);

    static readonly Option[] options =
    [
        new("--data-dir", Kind.Text, (c, v) => c.dataDirectory = v, "persistent data folder (profile files)"),
        new("--packaged-data-dir", Kind.Text, (c, v) => c.packagedDataDirectory = v, "read-only data folder (hostIP.txt)"),
        new("--phone", Kind.Flag, (c, _) => c.phone = true, "behave as the app on a phone"),
        new("--width", Kind.Int, (c, v) => c.width = Positive(v), "window width in pixels"),
        new("--height", Kind.Int, (c, v) => c.height = Positive(v), "window height in pixels"),
        new("--fullscreen", Kind.Flag, (c, _) => c.fullScreen = true, "start full screen"),
        new("--windowed", Kind.Flag, (c, _) => c.fullScreen = false, "start in a window"),
        new("--fps", Kind.Int, (c, v) => c.targetFrameRate = int.Parse(v, CultureInfo.InvariantCulture), "target frame rate (0 = unlimited)"),
        new("--vsync", Kind.Int, (c, v) => c.vSyncCount = int.Parse(v, CultureInfo.InvariantCulture), "vertical sync (0 off, 1 on)"),
        new("--quality", Kind.Int, (c, v) => c.qualityLevel = int.Parse(v, CultureInfo.InvariantCulture), "quality level index"),
        new("--screenshot", Kind.Text, (c, v) => c.screenshotPath = v, "save a frame to FILE and quit"),
        new("--frames", Kind.Int, (c, v) => c.frames = Positive(v), "frames to run before the screenshot"),
    ];

    static int Positive(string v)
    {
        int n = int.Parse(v, CultureInfo.InvariantCulture);
        if (n <= 0) throw new FormatException();
        return n;
    }

    /// <summary>One line per option, for a --help text.</summary>
    public static string Usage => string.Join("\n", options.Select(o =>
        $"  {o.Name}{(o.Kind == Kind.Flag ? "" : o.Kind == Kind.Int ? " N" : " VALUE")}  {o.Help}"));

    public static AppCommandLine Parse(IReadOnlyList<string> args, Log? log = null)
    {
        var result = new AppCommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg == "--")
            {
                result.positionalList.Add(arg);
                continue;
            }
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            if (eq > 0) { name = arg[..eq]; value = arg[(eq + 1)..]; }

            var option = Array.Find(options, o => string.Equals(o.Name, name, StringComparison.OrdinalIgnoreCase));
            if (option == null)
            {
                PlatformLog.Write(log, LogLevel.Warning, $"Ignoring unknown option {name}");
                continue;
            }
            if (option.Kind == Kind.Flag)
            {
                if (value != null) PlatformLog.Write(log, LogLevel.Warning, $"Option {name} takes no value; ignoring '{value}'");
                option.Apply(result, "");
                continue;
            }
            if (value == null)
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else
                {
                    PlatformLog.Write(log, LogLevel.Warning, $"Ignoring option {name}: it needs a value");
                    continue;
                }
            }
            try { option.Apply(result, value); }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                PlatformLog.Write(log, LogLevel.Warning, $"Ignoring option {name}: '{value}' is not a valid number");
            }
        }
        return result;
    }
}
