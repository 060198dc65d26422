using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace KartRacer.Desktop.Tests;

[CollectionDefinition(RaceEndToEndTests.Alone, DisableParallelization = true)]
public sealed class RaceAloneCollection { }

/// <summary>
/// A whole race played unattended in three windows: a host on the autopilot, a spectator who came into the
/// room first, and a second player on the autopilot. The games print their race readouts (--print-ui), and
/// the test follows them from the room to the results and back.
/// </summary>
[Collection(Alone)]
public sealed class RaceEndToEndTests : IDisposable
{
    /// <summary>
    /// Three games and their displays are load enough: the race runs after the other window tests, never
    /// beside one (two xvfb-run starts at once may also pick the same display).
    /// </summary>
    public const string Alone = "Whole race, run alone";

    // A race of two laps takes about two minutes on a quiet machine; the rest is room for a loaded one.
    static readonly TimeSpan Budget = TimeSpan.FromSeconds(480);

    readonly string dir = Directory.CreateTempSubdirectory("kartracer-race-e2e-").FullName;

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static int FreeGamePort()
    {
        while (true)
        {
            int port;
            using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
            if (port > 1025 && port < 65535) return port;
        }
    }

    string[] Args(string who, params string[] more)
    {
        var common = new[]
        {
            "--data-dir", Path.Combine(dir, who), "--packaged-data-dir", Path.Combine(dir, "packaged"),
            "--screenshot-dir", Path.Combine(dir, "shots-" + who), "--no-audio", "--print-ui", "--name", who,
        };
        return common.Concat(more).ToArray();
    }

    readonly record struct Box(float x, float y, float w, float h)
    {
        public bool Overlaps(Box o) => Math.Abs(x - o.x) * 2 < w + o.w && Math.Abs(y - o.y) * 2 < h + o.h;
    }

    static readonly Regex Placed = new(@"^HUD (?<key>Banner|ScoreName \d+) ""(?<text>[^""]*)"" (?<x>-?\d+),(?<y>-?\d+) (?<w>\d+)x(?<h>\d+)$");
    static readonly Regex Gone = new(@"^HUD (?<key>Banner|ScoreName \d+) hidden$");

    /// <summary>
    /// Replays the readout lines in order and fails when a results row is on screen under the finish banner.
    /// Returns the most rows shown at once.
    /// </summary>
    static int CheckRowsUncovered(IEnumerable<string> lines, string who)
    {
        var shown = new Dictionary<string, (Box box, string text)>();
        int most = 0;
        foreach (var line in lines)
        {
            if (Gone.Match(line) is { Success: true } g) { shown.Remove(g.Groups["key"].Value); continue; }
            if (Placed.Match(line) is not { Success: true } m) continue;
            float F(string k) => float.Parse(m.Groups[k].Value, CultureInfo.InvariantCulture);
            shown[m.Groups["key"].Value] = (new Box(F("x"), F("y"), F("w"), F("h")), m.Groups["text"].Value);
            most = Math.Max(most, shown.Keys.Count(k => k.StartsWith("ScoreName", StringComparison.Ordinal)));
            if (!shown.TryGetValue("Banner", out var banner)) continue;
            foreach (var (key, row) in shown)
                if (key != "Banner" && row.box.Overlaps(banner.box))
                    Assert.Fail($"{who}: results row {key} \"{row.text}\" at {row.box} lies under the banner \"{banner.text}\" at {banner.box}");
        }
        return most;
    }

    [EndToEndFact]
    public void A_host_on_autopilot_a_second_player_and_a_spectator_play_two_laps_to_the_results_and_back_to_the_room()
    {
        int port = FreeGamePort();
        var packaged = Directory.CreateDirectory(Path.Combine(dir, "packaged")).FullName;
        // The host's game port is the one after the lobby address of hostIP.txt; no lobby answers there.
        File.WriteAllText(Path.Combine(packaged, "hostIP.txt"), $"127.0.0.1:{port - 1}");
        string address = $"127.0.0.1:{port}";

        using var host = new XSession(Args("Ann", "--autopilot", "--players", "2", "--map", "Riverside", "--ai", "2"), Budget);
        host.WaitFor($"Server listening on port {port}\\.$");
        host.WaitFor("Scene loaded: CityMap1_Additive$");

        using var watcher = new XSession(Args("Eve", "--watch", address), Budget);
        watcher.WaitFor("Scene loaded: CityMap1_Additive$");
        watcher.WaitFor("Players: Ann ready$");

        using var guest = new XSession(Args("Bob", "--join", address, "--autopilot"), Budget);
        guest.WaitFor("Autopilot: ready\\.$");
        var all = new[] { ("host", host), ("guest", guest), ("spectator", watcher) };

        // Nobody touches anything: the host starts once both players are ready.
        host.WaitFor("Autopilot: start on Riverside with a field of 4\\.$");
        int raceStart = host.Mark();
        var marks = all.ToDictionary(p => p.Item1, p => p.Item2.Mark());

        // The countdown ends in "GO!", which is gone again within a few seconds, on every screen.
        foreach (var (who, s) in all)
        {
            s.WaitFor("^HUD Number \"GO!\"", marks[who]);
            int go = s.Find("^HUD Number \"GO!\"", marks[who]);
            try { s.WaitFor("^HUD Number hidden$", go, TimeSpan.FromSeconds(5)); }
            catch (TimeoutException e) { Assert.Fail($"{who}: \"GO!\" still shown 5 s after it came up.\n{e.Message}"); }
        }
        string raceShot = host.Screenshot();
        string chaseShot = watcher.Screenshot();

        // Every lap counts on the players' screens, and on the spectator's for the kart it watches.
        foreach (var (who, s) in all.Take(2)) s.WaitFor("^HUD Lap \"1 / 2\"", marks[who]);
        foreach (var (who, s) in all) s.WaitFor("^HUD Lap \"2 / 2\"", marks[who]);
        string lapShot = host.Screenshot();
        // By now the spectator has left the fixed view of the start and chases a kart, minimap and all.
        string watcherLapShot = watcher.Screenshot();

        // The results: the finish banner and the table's rows side by side, none under the banner.
        foreach (var (who, s) in all) s.WaitFor("^HUD ScoreName 4 \"", marks[who]);
        string resultsShot = host.Screenshot();
        string watcherResultsShot = watcher.Screenshot();

        // Back in the room, on every screen.
        foreach (var (who, s) in all) s.WaitFor("Race state: Idle$", marks[who]);
        host.WaitFor("Scene loaded: CityMap1_Additive$", raceStart);

        foreach (var (who, s) in all)
        {
            var race = s.Lines(marks[who], s.Find("Race state: Idle$", marks[who]));
            Assert.True(CheckRowsUncovered(race, who) >= 5, $"{who}: fewer than the header and four karts in the results");
            // A wall between the race camera and its kart hides the kart: never, from the start to the results.
            var blocked = race.FindIndex(l => l == "VIEW blocked");
            Assert.True(blocked < 0, $"{who}: the camera was behind a wall:\n{string.Join("\n", race.Skip(Math.Max(0, blocked - 5)).Take(10))}");
            Assert.Contains("VIEW clear", race);
        }

        // The pictures: a real race was drawn (not a blank or one-colour window).
        foreach (var shot in new[] { raceShot, chaseShot, lapShot, watcherLapShot, resultsShot, watcherResultsShot })
        {
            var png = PngImage.Read(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (png.Width, png.Height));
            var colours = new HashSet<int>();
            for (int y = 0; y < png.Height; y += 4)
                for (int x = 0; x < png.Width; x += 4) { var (r, g, b, _) = png[x, y]; colours.Add(r << 16 | g << 8 | b); }
            Assert.True(colours.Count > 200, $"{Path.GetFileName(shot)} has only {colours.Count} colours");
        }
        // The minimap in the lower left shows the followed kart's yellow arrow, for the player and the spectator.
        foreach (var shot in new[] { raceShot, lapShot, watcherLapShot })
        {
            var png = PngImage.Read(File.ReadAllBytes(shot));
            int yellow = 0;
            for (int y = png.Height * 3 / 5; y < png.Height; y++)
                for (int x = 0; x < png.Width / 3; x++)
                {
                    var (r, g, b, _) = png[x, y];
                    if (Math.Abs(r - 255) < 24 && Math.Abs(g - 217) < 24 && Math.Abs(b - 26) < 32) yellow++;
                }
            Assert.True(yellow >= 12, $"{Path.GetFileName(shot)}: no followed kart's arrow on the minimap ({yellow} yellow pixels)");
        }
        Keep(("race-autopilot-go.png", raceShot), ("spectator-race.png", chaseShot), ("race-autopilot-lap2.png", lapShot),
            ("results-host.png", resultsShot), ("results-spectator.png", watcherResultsShot));
    }

    /// <summary>KARTRACER_E2E_SHOTS=DIR keeps the pictures (how the ones under docs/screenshots are made).</summary>
    static void Keep(params (string name, string path)[] shots)
    {
        var keep = Environment.GetEnvironmentVariable("KARTRACER_E2E_SHOTS");
        if (string.IsNullOrEmpty(keep)) return;
        Directory.CreateDirectory(keep);
        foreach (var (name, path) in shots) File.Copy(path, Path.Combine(keep, name), true);
    }
}
