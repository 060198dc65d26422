using KartEngine;

namespace KartRacer;

/// <summary>
/// Command line of the desktop app: the app-wide options (<see cref="AppCommandLine"/>) plus a few of the
/// window's own, taken out before the rest is parsed.
/// </summary>
sealed class DesktopOptions
{
    public AppCommandLine app { get; private set; } = AppCommandLine.Parse(Array.Empty<string>());
    /// <summary>Scene to load at start (default: the demo scene).</summary>
    public string? scene { get; private set; }
    public bool noAudio { get; private set; }
    public bool debugLines { get; private set; }
    public bool help { get; private set; }
    /// <summary>Print frame-time figures of the run when it ends (with --frames for a fixed-length measurement).</summary>
    public bool fpsReport { get; private set; }
    /// <summary>Where F12 saves its numbered screenshots (default: "screenshots" in the data folder).</summary>
    public string? screenshotDirectory { get; private set; }
    /// <summary>A replay file to watch instead of starting in the lobby.</summary>
    public string? replay { get; private set; }
    /// <summary>Where in the replay to start, in seconds.</summary>
    public float replayAt { get; private set; }
    /// <summary>Print where the UI's buttons and fields are, for scripts that click them.</summary>
    public bool printUi { get; private set; }
    /// <summary>--host / --join HOST:PORT / --watch HOST:PORT with --name and --character.</summary>
    public KartGame.Content.LaunchRoles roles { get; private set; } = KartGame.Content.LaunchRoles.Parse(Array.Empty<string>());

    public const string Usage = """
        KartRacer [options]
          --scene NAME  scene to load at start (default CarSelect, the lobby; Demo shows the renderer);
                        an unknown name lists the scenes; a scene without a camera is seen from above
          --host        host a room with this app's kart (skips the lobby)
          --join HOST:PORT   join a room as a player; --watch HOST:PORT joins as a spectator
          --name NAME   player name for --host/--join; --character N picks character N (0-11)
          --autopilot   the player plays itself: readies, starts as room host, drives (hosts without a role)
          --map NAME    the map the autopilot's host picks; --ai N the AI karts it adds (0-12);
                        --players N  the humans it waits for before starting
          --no-audio    do not open the sound device
          --fps-report  print frame times and frames per second when the window closes
          --debug-lines draw debug lines (F3 toggles them)
          --screenshot-dir DIR  where F12 saves numbered screenshots (default: screenshots/ in the data folder)
          --replay FILE watch a recorded race (Space pause, Up/Down speed, Left/Right seek)
          --replay-at S start the replay S seconds in
          --print-ui    print the window position of buttons and fields as they appear ("UI Name X,Y WxH"),
                        the race readouts ("HUD Lap "2 / 2" X,Y WxH") and whether a wall hides the kart ("VIEW")
        """;

    public static DesktopOptions Parse(IReadOnlyList<string> args, Log? log = null)
    {
        var o = new DesktopOptions();
        o.roles = KartGame.Content.LaunchRoles.Parse(args);
        foreach (var e in o.roles.errors) Console.Error.WriteLine(e);
        args = o.roles.rest;
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--scene" when i + 1 < args.Count: o.scene = args[++i]; break;
                case "--no-audio": o.noAudio = true; break;
                case "--debug-lines": o.debugLines = true; break;
                case "--screenshot-dir" when i + 1 < args.Count: o.screenshotDirectory = args[++i]; break;
                case "--print-ui": o.printUi = true; break;
                case "--replay" when i + 1 < args.Count: o.replay = args[++i]; break;
                case "--replay-at" when i + 1 < args.Count:
                    if (float.TryParse(args[++i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var at) && float.IsFinite(at))
                        o.replayAt = Math.Max(0f, at);
                    else Console.Error.WriteLine($"Ignoring --replay-at {args[i]}: not a number of seconds.");
                    break;
                case "--fps-report": o.fpsReport = true; break;
                case "--help" or "-h": o.help = true; break;
                default:
                    if (a.StartsWith("--scene=", StringComparison.Ordinal)) o.scene = a["--scene=".Length..];
                    else if (a.StartsWith("--screenshot-dir=", StringComparison.Ordinal)) o.screenshotDirectory = a["--screenshot-dir=".Length..];
                    else rest.Add(a);
                    break;
            }
        }
        o.app = AppCommandLine.Parse(rest, log);
        return o;
    }
}
