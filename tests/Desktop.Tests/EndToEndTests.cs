using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace KartRacer.Desktop.Tests;

/// <summary>Needs Linux with xvfb-run and xdotool: the game gets a display of its own and is driven through X.</summary>
public sealed class EndToEndFactAttribute : FactAttribute
{
    public EndToEndFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Drives the window through X11.";
        else if (AppRunner.XvfbRun == null) Skip = "xvfb-run is not installed (apt-get install xvfb xauth).";
        else if (XSession.FindOnPath("xdotool") == null) Skip = "xdotool is not installed (apt-get install xdotool).";
    }
}

/// <summary>
/// KartRacer running under its own Xvfb display: its output read line by line, and xdotool to move the
/// pointer, click and type. The game prints where its buttons are (<c>--print-ui</c>), so clicks follow
/// the real layout.
/// </summary>
sealed class XSession : IDisposable
{
    readonly Process process;
    readonly List<string> lines = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly TimeSpan budget;
    string? display, xauthority, window;
    int gamePid;
    int closedStreams;

    public XSession(IEnumerable<string> args, TimeSpan budget)
    {
        this.budget = budget;
        var psi = new ProcessStartInfo(AppRunner.XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The shell tells which display xvfb-run picked, and its own pid, which exec hands to the game.
        const string script = "echo \"E2E pid=$$\"; echo \"E2E display=$DISPLAY\"; echo \"E2E xauthority=$XAUTHORITY\"; exec dotnet \"$0\" \"$@\"";
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", "-c", script, AppRunner.AppPath }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LP_NUM_THREADS"] = "4";
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        gamePid = int.Parse(WaitFor(@"^E2E pid=(\d+)$").Groups[1].Value);
        display = WaitFor(@"^E2E display=(.+)$").Groups[1].Value;
        xauthority = WaitFor(@"^E2E xauthority=(.*)$").Groups[1].Value;
    }

    /// <summary>A line of either stream; null when that stream ended.</summary>
    void Add(string? line)
    {
        lock (lines)
        {
            if (line != null) lines.Add(line);
            else closedStreams++;
            Monitor.PulseAll(lines);
        }
    }

    public string Output { get { lock (lines) return string.Join("\n", lines); } }

    /// <summary>The number of lines so far: a wait from here on sees only what comes after an action.</summary>
    public int Mark() { lock (lines) return lines.Count; }

    TimeSpan Left => budget - clock.Elapsed;

    /// <summary>The first line from <paramref name="since"/> on that matches; fails when the time is up or the game quit.</summary>
    public Match WaitFor(string pattern, int since = 0) => WaitFor(pattern, since, out _);

    /// <summary>Waits for <paramref name="count"/> matching lines.</summary>
    public void WaitForLines(string pattern, int count, int since = 0)
    {
        for (int i = 0; i < count; i++) { WaitFor(pattern, since, out int at); since = at + 1; }
    }

    /// <summary>The first matching line from <paramref name="since"/> on, which must come within <paramref name="within"/> from now.</summary>
    public Match WaitFor(string pattern, int since, TimeSpan within) => WaitFor(pattern, since, out _, within);

    /// <summary>The index of the first line matching from <paramref name="since"/> on, or −1.</summary>
    public int Find(string pattern, int since = 0)
    {
        var re = new Regex(pattern);
        lock (lines)
            for (int i = since; i < lines.Count; i++)
                if (re.IsMatch(lines[i])) return i;
        return -1;
    }

    /// <summary>The lines from <paramref name="since"/> up to (not including) <paramref name="until"/>.</summary>
    public List<string> Lines(int since, int until = int.MaxValue)
    {
        lock (lines) return lines.Skip(since).Take(Math.Max(0, Math.Min(until, lines.Count) - since)).ToList();
    }

    Match WaitFor(string pattern, int since, out int index, TimeSpan? within = null)
    {
        var re = new Regex(pattern);
        var deadline = within is { } w ? clock.Elapsed + w : budget;
        lock (lines)
        {
            for (int i = since; ; i++)
            {
                while (i >= lines.Count)
                {
                    if (closedStreams == 2)
                        throw new Xunit.Sdk.XunitException($"The game quit before a line matching /{pattern}/.\n{Tail()}");
                    var left = deadline - clock.Elapsed;
                    if (left <= TimeSpan.Zero) throw new TimeoutException($"No line matching /{pattern}/ within {(within ?? budget).TotalSeconds:0} s.\n{Tail()}");
                    Monitor.Wait(lines, left < TimeSpan.FromMilliseconds(250) ? left : TimeSpan.FromMilliseconds(250));
                }
                var m = re.Match(lines[i]);
                if (m.Success) { index = i; return m; }
            }
        }
    }

    string Tail()
    {
        lock (lines) return string.Join("\n", lines.Skip(Math.Max(0, lines.Count - 60)));
    }

    /// <summary>The last place the game printed for a widget, once it is on screen and nothing covers it.</summary>
    public readonly record struct Place(int x, int y, int w, int h);

    public Place PlaceOf(string widget, int since = 0)
    {
        var pattern = $@"^UI {Regex.Escape(widget)} (-?\d+),(-?\d+) (\d+)x(\d+)$";
        var m = WaitFor(pattern, since);
        lock (lines)
        {
            var re = new Regex(pattern);
            for (int i = lines.Count - 1; i >= since; i--)
                if (re.Match(lines[i]) is { Success: true } last) { m = last; break; }
        }
        return new Place(int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value));
    }

    /// <summary>
    /// Press and release a widget with the mouse. The button stays down until the game has seen the
    /// press, so a slow frame cannot swallow the click.
    /// </summary>
    public void Click(string widget, int since = 0)
    {
        var (x, y, _, _) = PlaceOf(widget, since);
        var mark = Mark();
        XDo("mousemove", "--window", Window, x.ToString(), y.ToString(), "mousedown", "1");
        try { WaitFor($"^UI {Regex.Escape(widget)} pressed$", mark); }
        finally { XDo("mouseup", "1"); }
    }

    /// <summary>A quick click: press and release sent back to back, as a touchpad tap comes.</summary>
    public void Tap(string widget, int since = 0)
    {
        var (x, y, _, _) = PlaceOf(widget, since);
        XDo("mousemove", "--window", Window, x.ToString(), y.ToString(), "click", "1");
    }

    public void MoveMouse(int x, int y) => XDo("mousemove", "--window", Window, x.ToString(), y.ToString());

    public void Type(string text) => XDo("type", "--delay", "60", text);

    public void KeyDown(string key) => XDo("keydown", key);
    public void KeyUp(string key) => XDo("keyup", key);

    /// <summary>F12, held until the game reports the file it wrote.</summary>
    public string Screenshot()
    {
        var mark = Mark();
        KeyDown("F12");
        try { return WaitFor(@"^Screenshot saved to (.+\.png)$", mark).Groups[1].Value; }
        finally { KeyUp("F12"); }
    }

    string Window
    {
        get
        {
            while (window == null)
            {
                var found = XDo(allowFailure: true, "search", "--name", "^KartRacer$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (found.Length > 0) window = found[0].Trim();
                else if (Left <= TimeSpan.Zero) throw new TimeoutException("The KartRacer window never showed.\n" + Tail());
                else Thread.Sleep(100);
            }
            return window;
        }
    }

    string XDo(params string[] args) => XDo(false, args);

    string XDo(bool allowFailure, params string[] args)
    {
        var psi = new ProcessStartInfo(FindOnPath("xdotool")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        if (!string.IsNullOrEmpty(xauthority)) psi.Environment["XAUTHORITY"] = xauthority;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"xdotool {string.Join(' ', args)} hung.");
        }
        p.WaitForExit();
        if (p.ExitCode != 0 && !allowFailure)
            throw new Xunit.Sdk.XunitException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }

    public static string? FindOnPath(string name) => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, name))
        .FirstOrDefault(File.Exists);

    public void Dispose()
    {
        // The game first, so xvfb-run stops its server and removes its files; the whole tree if that stalls.
        try { if (gamePid > 0) Process.GetProcessById(gamePid).Kill(); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
        try
        {
            if (!process.WaitForExit(TimeSpan.FromSeconds(10))) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}

public sealed class EndToEndTests : IDisposable
{
    static readonly TimeSpan Budget = TimeSpan.FromSeconds(90);

    readonly string dir = Directory.CreateTempSubdirectory("kartracer-e2e-").FullName;

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// A game port (UDP) nobody holds right now, and the stand-in lobby service listening on the port
    /// below it, as hostIP.txt pairs them.
    /// </summary>
    static (int gamePort, StandInLobby lobby) OpenPorts()
    {
        for (int attempt = 0; ; attempt++)
        {
            int port;
            using (var probe = new UdpClient(new IPEndPoint(IPAddress.Any, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
            if (port <= 1025) continue;
            try
            {
                return (port, new StandInLobby(port - 1, $$"""{"a":[{{port}},0,0],"b":[{{port + 2}},8,1],"c":[{{port + 3}},1,0]}"""));
            }
            catch (HttpListenerException) when (attempt < 20) { }
        }
    }

    [EndToEndFact]
    public void A_player_types_a_name_hosts_a_room_gets_ready_starts_and_races_with_the_HUD()
    {
        // The game port follows the lobby address in hostIP.txt; ports of our own keep parallel runs apart.
        var ports = OpenPorts();
        int gamePort = ports.gamePort;
        using var lobbyService = ports.lobby;
        var packaged = Directory.CreateDirectory(Path.Combine(dir, "packaged")).FullName;
        File.WriteAllText(Path.Combine(packaged, "hostIP.txt"), $"127.0.0.1:{gamePort - 1}");
        var shots = Path.Combine(dir, "shots");

        using var game = new XSession(new[]
        {
            "--data-dir", Path.Combine(dir, "data"), "--packaged-data-dir", packaged,
            "--screenshot-dir", shots, "--no-audio", "--print-ui",
        }, Budget);

        // The lobby: the server list from the lobby service, then a name typed into the name field.
        game.WaitFor("Scene loaded: CarSelect$");
        game.WaitForLines(@"^UI ServerEntry \d+,\d+ ", 3);
        var host = game.PlaceOf("StartHost");
        var nameField = game.PlaceOf("NameField");
        int mark = game.Mark();
        game.Click("NameField");
        game.WaitFor("^UI NameField focused$", mark);
        game.Type("Zoe");
        game.WaitFor("^UI NameField text \"Zoe\"$", mark);
        game.MoveMouse(640, 40);   // off the widgets, so nothing is drawn hovered
        var lobbyShot = game.Screenshot();

        // Host a room: the server listens on our port and the room lists the typed name.
        mark = game.Mark();
        game.Click("StartHost");
        game.WaitFor("Scene loaded: RoomScene$", mark);
        game.WaitFor($"Server listening on port {gamePort}\\.$", mark);
        game.WaitFor("Players: Zoe not ready$", mark);
        game.WaitFor("Scene loaded: CityMap1_Additive$", mark);
        int room = mark;

        // Ready: the list says so and the host's start button shows up.
        var ready = game.PlaceOf("Ready", room);
        mark = game.Mark();
        game.Click("Ready", room);
        game.WaitFor("Players: Zoe ready$", mark);
        var start = game.PlaceOf("GameStart", mark);
        game.MoveMouse(640, 300);
        var roomShot = game.Screenshot();

        // Start: the race map loads, the countdown runs and the karts are let go.
        mark = game.Mark();
        game.Click("GameStart", room);
        game.WaitFor("Race state: Prepare$", mark);
        game.WaitFor("Race state: During$", mark);
        game.WaitFor("^UI Ready hidden$", mark);
        game.WaitFor("Race clock started\\.$", mark);
        string raceShot;
        game.KeyDown("w");
        try
        {
            Thread.Sleep(2500);   // pacing, not a check: the kart picks up speed for the picture
            raceShot = game.Screenshot();
        }
        finally { game.KeyUp("w"); }

        var lobby = Load(lobbyShot);
        var roomPicture = Load(roomShot);
        var race = Load(raceShot);

        // Lobby: the name field holds dark typed text (its placeholder is light grey); Host is drawn green.
        Assert.True(Count(lobby, Inside(nameField), Dark) > 40, "no typed name in the lobby's name field");
        Assert.True(Share(lobby, LeftEdge(host), Near(HostGreen)) > 0.8, "the Host button is not drawn where the game says it is");

        // Room: the ready button and, after ready, the orange start button where the game says they are.
        Assert.True(Share(roomPicture, LeftEdge(ready), Near(ReadyGreen)) > 0.8, "no ready button in the room");
        Assert.True(Share(roomPicture, LeftEdge(start), Near(StartOrange)) > 0.8, "no start button in the room after ready");

        // Race: both buttons are gone and the race clock shows in white in the upper right corner.
        Assert.True(Share(race, LeftEdge(ready), Near(ReadyGreen)) < 0.2, "the ready button is still up in the race");
        Assert.True(Share(race, LeftEdge(start), Near(StartOrange)) < 0.2, "the start button is still up in the race");
        var clock = new Box(1013, 16, 240, 60);
        Assert.True(Count(race, clock, White) > 150, "no race clock in the upper right corner");
        Assert.True(Count(roomPicture, clock, White) < 50, "the room already shows something white where the race clock goes");

        KeepFor(lobbyShot, roomShot, raceShot);
    }

    readonly record struct Box(int x, int y, int w, int h);

    /// <summary>Answers the lobby's room list the way the lobby web service does.</summary>
    sealed class StandInLobby : IDisposable
    {
        readonly HttpListener listener = new();

        public StandInLobby(int port, string rooms)
        {
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            listener.Start();
            _ = Serve(rooms);
        }

        async Task Serve(string rooms)
        {
            var body = System.Text.Encoding.UTF8.GetBytes(rooms);
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try { context = await listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                bool known = context.Request.Url?.AbsolutePath == "/RoomStatus";
                context.Response.StatusCode = known ? 200 : 404;
                context.Response.ContentType = "application/json";
                if (known) await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
        }

        public void Dispose() => listener.Close();
    }

    // Colours of the buttons as the scenes build them.
    static readonly (int, int, int) HostGreen = (41, 158, 82), ReadyGreen = (41, 158, 82), StartOrange = (237, 115, 31);

    static bool Dark(int r, int g, int b) => r < 90 && g < 90 && b < 90;
    static bool White(int r, int g, int b) => r > 230 && g > 230 && b > 230;

    /// <summary>A strip just inside a button's left edge, clear of its label.</summary>
    static Box LeftEdge(XSession.Place p) => new(p.x - p.w / 2 + 6, p.y - p.h / 4, 14, p.h / 2);

    static Box Inside(XSession.Place p) => new(p.x - p.w / 2 + 4, p.y - p.h / 2 + 4, p.w - 8, p.h - 8);

    static PngImage Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var png = PngImage.Read(File.ReadAllBytes(path));
        Assert.Equal((1280, 720), (png.Width, png.Height));
        var colours = new HashSet<int>();
        for (int y = 0; y < png.Height; y += 4)
            for (int x = 0; x < png.Width; x += 4) { var (r, g, b, _) = png[x, y]; colours.Add(r << 16 | g << 8 | b); }
        Assert.True(colours.Count > 200, $"{Path.GetFileName(path)} has only {colours.Count} colours");
        return png;
    }

    static Func<int, int, int, bool> Near((int r, int g, int b) c) =>
        (r, g, b) => Math.Abs(r - c.r) < 40 && Math.Abs(g - c.g) < 40 && Math.Abs(b - c.b) < 40;

    static int Count(PngImage png, Box box, Func<int, int, int, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, box.y); y < Math.Min(png.Height, box.y + box.h); y++)
            for (int x = Math.Max(0, box.x); x < Math.Min(png.Width, box.x + box.w); x++)
            {
                var (r, g, b, _) = png[x, y];
                if (test(r, g, b)) n++;
            }
        return n;
    }

    static double Share(PngImage png, Box box, Func<int, int, int, bool> test) =>
        Count(png, box, test) / (double)Math.Max(1, box.w * box.h);

    /// <summary>KARTRACER_E2E_SHOTS=DIR keeps the three pictures (how the ones under docs/screenshots are made).</summary>
    static void KeepFor(string lobby, string room, string race)
    {
        var keep = Environment.GetEnvironmentVariable("KARTRACER_E2E_SHOTS");
        if (string.IsNullOrEmpty(keep)) return;
        Directory.CreateDirectory(keep);
        File.Copy(lobby, Path.Combine(keep, "lobby.png"), true);
        File.Copy(room, Path.Combine(keep, "room-ready-list.png"), true);
        File.Copy(race, Path.Combine(keep, "race-hud.png"), true);
    }
}
