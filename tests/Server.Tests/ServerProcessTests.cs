using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using KartEngine;
using KartEngine.Networking;
using KartGame.Content.Maps;

namespace KartServer.Tests;

public class ServerCommandLineTests
{
    /// <summary>
    /// Values that are out of range or not numbers fall back to the defaults and are not clamped:
    /// 40 karts become 8 and a tick rate of 500 becomes 50. They are still taken out together with
    /// their option, so rest stays empty.
    /// </summary>
    [Theory]
    [InlineData(new[] { "7000" }, false, false, 8, null, null, 50.0, new[] { "7000" })]
    [InlineData(new[] { "--simulate", "7000", "--karts", "12", "--races=3" }, true, false, 12, 3, null, 50.0, new[] { "7000" })]
    [InlineData(new[] { "--fast", "--map", "Map_Canyon", "--tick-rate", "60" }, false, true, 8, null, "Map_Canyon", 60.0, new string[0])]
    [InlineData(new[] { "--karts", "40", "--tick-rate", "500", "--races", "x" }, false, false, 8, null, null, 50.0, new string[0])] // out of range: ignored
    [InlineData(new[] { "--data-dir", "d", "7001" }, false, false, 8, null, null, 50.0, new[] { "--data-dir", "d", "7001" })]  // common options passed on
    public void ServerOptionsAreTakenOutAndTheRestPassedOn(string[] args, bool simulate, bool fast, int karts, int? races, string? map, double tickRate, string[] rest)
    {
        var log = new Log { WriteToConsole = false };
        var c = ServerCommandLine.Parse(args, log);
        Assert.Equal(simulate, c.simulate);
        Assert.Equal(fast, c.fast);
        Assert.Equal(karts, c.karts);
        Assert.Equal(races, c.races);
        Assert.Equal(map, c.map);
        Assert.Equal(tickRate, c.tickRate);
        Assert.Equal(rest, c.rest);
    }

    [Theory]
    [InlineData(new[] { "7000" }, 60)]
    [InlineData(new[] { "--stats-seconds", "5" }, 5)]
    [InlineData(new[] { "--stats-seconds=0" }, 60)] // out of range: ignored
    [InlineData(new[] { "--stats-seconds", "x" }, 60)]
    public void TheTickCostLogIntervalIsAnOption(string[] args, int seconds)
    {
        Assert.Equal(seconds, ServerCommandLine.Parse(args, new Log { WriteToConsole = false }).statsSeconds);
    }

    [Theory]
    [InlineData(new[] { "7000" }, 8)]
    [InlineData(new[] { "--max-players", "4" }, 4)]
    [InlineData(new[] { "--max-players=64" }, 64)]
    [InlineData(new[] { "--max-players", "0" }, 8)]   // out of range: ignored
    [InlineData(new[] { "--max-players", "200" }, 8)]
    public void ThePlayerCapIsAnOptionWithTheHostsCapAsDefault(string[] args, int max)
        => Assert.Equal(max, ServerCommandLine.Parse(args, new Log { WriteToConsole = false }).maxPlayers);

    [Theory]
    [InlineData(new[] { "7000" }, 20)]
    [InlineData(new[] { "--keep-replays", "5" }, 5)]
    [InlineData(new[] { "--keep-replays=0" }, 0)]      // records none
    [InlineData(new[] { "--keep-replays", "-1" }, 20)] // out of range: ignored
    public void HowManyReplaysAreKeptIsAnOption(string[] args, int keep)
        => Assert.Equal(keep, ServerCommandLine.Parse(args, new Log { WriteToConsole = false }).keepReplays);

    [Fact]
    public void TheLobbyLinkComesFromOptionsOrTheEnvironmentAndTheTokenFromAFileOrTheEnvironment()
    {
        var log = new Log { WriteToConsole = false };
        using var lines = log.Capture();
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "token-in-a-file-0123\n");
            var c = ServerCommandLine.Parse(["7000", "--lobby", "http://lobby.example:55200", "--public-address", "203.0.113.10",
                "--lobby-token-file", file, "--metrics-port", "9100"], log, _ => null);
            var link = c.LobbyLink(log)!;
            Assert.Equal(("http://lobby.example:55200/", "203.0.113.10", true), (link.baseAddress, link.publicAddress, link.hasToken));
            Assert.Equal([new KeyValuePair<string, string>("Authorization", "Bearer token-in-a-file-0123")], link.headers!);
            Assert.DoesNotContain("token-in-a-file", link.ToString());
            Assert.Equal(9100, c.metricsPort);
            Assert.Equal(["7000"], c.rest);

            var env = new Dictionary<string, string>
            {
                ["KARTSERVER_LOBBY"] = "http://10.0.0.1:55200/", ["KARTSERVER_PUBLIC_ADDRESS"] = "10.0.0.2",
                ["KARTSERVER_LOBBY_TOKEN"] = "token-in-the-environment", ["KARTSERVER_METRICS_PORT"] = "9200",
            };
            var fromEnv = ServerCommandLine.Parse(["7000"], log, n => env.GetValueOrDefault(n));
            var envLink = fromEnv.LobbyLink(log)!;
            Assert.Equal(("http://10.0.0.1:55200/", "10.0.0.2", 9200), (envLink.baseAddress, envLink.publicAddress, fromEnv.metricsPort));
            Assert.Equal("Bearer token-in-the-environment", envLink.headers!.Single().Value);

            // No lobby named: "hostIP.txt" decides, as on one machine.
            Assert.Null(ServerCommandLine.Parse(["7000"], log, _ => null).LobbyLink(log));
            // Not a web address: ignored with a warning.
            Assert.Null(ServerCommandLine.Parse(["--lobby", "lobby:55200"], log, _ => null).lobby);
            Assert.Contains(lines.Lines, l => l.Message.Contains("Ignoring the lobby address"));
            // An unreadable token file is named, and the server reports without a token.
            var noFile = ServerCommandLine.Parse(["--lobby", "http://l/", "--lobby-token-file", "/no/such/file"], log, _ => null).LobbyLink(log)!;
            Assert.False(noFile.hasToken);
            Assert.Contains(lines.Lines, l => l.Message.Contains("Cannot read the lobby token file /no/such/file"));
            Assert.DoesNotContain(lines.Lines, l => l.Message.Contains("token-in"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void TheFirstPositionalArgumentAfterCommonOptionsIsThePort()
    {
        // Here "d" belongs to --data-dir and must not be mistaken for the port, so both parsers
        // run in turn as they depend on each other's result.
        var c = ServerCommandLine.Parse(["--simulate", "--data-dir", "d", "7001"]);
        var common = AppCommandLine.Parse(c.rest);
        Assert.Equal(["7001"], common.positional);
        Assert.Equal("d", common.dataDirectory);
    }
}

/// <summary><c>KartServer</c> as its own process, with a client world in this one over UDP on 127.0.0.1.</summary>
public class ServerProcessTests
{
    internal static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Binding to port 0 lets the system choose. The socket is closed on return so that the
    /// caller's process can bind the number, which is not reserved meanwhile.
    /// </summary>
    internal static int FreeUdpPort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    internal sealed class ServerProcess : IDisposable
    {
        public readonly Process process;
        readonly List<string> lines = new();

        public ServerProcess(params string[] args) : this("KartServer.dll", args, 0) { }

        /// <summary>Another program built beside the tests (the lobby).</summary>
        public static ServerProcess Of(string dll, params string[] args) => new(dll, args, 0);

        /// <summary>A program built beside the tests, run inside a network namespace.</summary>
        public static ServerProcess InNamespace(string netns, string dll, params string[] args) => new(dll, args, netns);

        ServerProcess(string dll, string[] args, int _) : this(dll, args, null) { }

        ServerProcess(string dll, string[] args, string? netns)
        {
            var info = new ProcessStartInfo(netns == null ? "dotnet" : "ip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (netns != null)
                foreach (var a in new[] { "netns", "exec", netns, "dotnet" }) info.ArgumentList.Add(a);
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
            foreach (var a in args) info.ArgumentList.Add(a);
            process = Process.Start(info)!;
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Output { get { lock (lines) return string.Join("\n", lines); } }

        /// <summary>
        /// Looks for the text anywhere in the output, not for a whole line. The loop ends early
        /// when the process exits, and the last check catches text that came in after the previous
        /// look. For a process that has already exited, this is the only check.
        /// </summary>
        public bool WaitForLine(string text, int maxMilliseconds = 30000)
        {
            var watch = Stopwatch.StartNew();
            while (watch.ElapsedMilliseconds < maxMilliseconds && !process.HasExited)
            {
                if (Output.Contains(text)) return true;
                Thread.Sleep(20);
            }
            return Output.Contains(text);
        }

        bool disposed;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }

    [Fact]
    public void TwoSimulatedRacesWithOneSeedEndInTheSamePlacesAndTimes()
    {
        // Separate processes: native memory lands elsewhere each time, which is what an order kept by
        // address would give away.
        static string[] Places(ServerProcess server)
        {
            Assert.True(server.WaitForLine("Simulated race 1 on", 120000), server.Output);
            Assert.True(server.process.WaitForExit(120000), server.Output);
            // Keeps the part from ". kart " onwards, so whatever stands before it, such as a log
            // prefix, does not matter. The finishing order is still compared, through the order of
            // the lines.
            return server.Output.Split('\n').Where(l => l.Contains(". kart ")).Select(l => l[l.IndexOf(". kart ", StringComparison.Ordinal)..]).ToArray();
        }
        // A function and not a value, so each of the two processes, which run side by side, gets a
        // port of its own.
        string[] Args() => [FreeUdpPort().ToString(), "--simulate", "--fast", "--races", "1", "--karts", "12", "--map", MapCatalog.Canyon, "--seed", "7"];
        using var first = new ServerProcess(Args());
        using var second = new ServerProcess(Args());
        var a = Places(first);
        var b = Places(second);
        // Without this, two runs that printed no results would count as equal.
        Assert.Equal(12, a.Length);
        Assert.Equal(a, b);
    }

    [Fact]
    public void TheServerListensOnItsPortTakesAClientAndStopsCleanlyOnSigterm()
    {
        int port = FreeUdpPort();
        using var server = new ServerProcess(port.ToString(), "--stats-seconds", "1");
        Assert.True(server.WaitForLine($"Server listening on port {port}"), server.Output);
        Assert.Contains($"Trigger Server Start {port}", server.Output);

        using var client = new World("Client", 1);
        client.Log.WriteToConsole = false;
        var net = NetworkManager.Get(client);
        net.networkAddress = "127.0.0.1";
        net.port = port;
        bool connected = false;
        net.ClientConnected += () => connected = true;
        net.StartClient();
        var watch = Stopwatch.StartNew();
        while (!connected && watch.Elapsed.TotalSeconds < 20) { client.Tick(0.02f); Thread.Sleep(5); }
        Assert.True(connected, server.Output);
        // Tick cost every second of the option, with the ticks of that second.
        Assert.True(server.WaitForLine("Tick cost: "), server.Output);
        var window = System.Text.RegularExpressions.Regex.Match(server.Output, @"Tick cost: (\d+) ticks in ([\d.]+) s");
        Assert.True(window.Success, server.Output);
        // Never faster than the tick rate (how many come in a loaded machine's first second varies).
        int windowTicks = int.Parse(window.Groups[1].Value);
        double windowSeconds = double.Parse(window.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(windowTicks, 1, 50 * windowSeconds + 3);
        Assert.InRange(windowSeconds, 0.95, 30);

        // SIGTERM: the server stops its room and exits with 0.
        Assert.Equal(0, Kill(server.process.Id, "TERM"));
        Assert.True(server.process.WaitForExit(20000), server.Output);
        Assert.Equal(0, server.process.ExitCode);
        Assert.True(server.WaitForLine("Stopping: signal received."), server.Output);
        Assert.Matches(@"Tick cost in all: [1-9]\d* ticks, mean \d+ µs", server.Output);
    }

    [Fact]
    public void AnArgumentThatIsNotAPortFallsBackToTheGamePortOfHostIpTxt()
    {
        // The packaged hostIP.txt names the lobby on 55200, so the game port is 55201.
        using var server = new ServerProcess("not-a-port", "--seed", "3");
        Assert.True(server.WaitForLine("Trigger Server Start 55201"), server.Output);
        Kill(server.process.Id, "TERM");
        Assert.True(server.process.WaitForExit(20000), server.Output);
    }

    /// <summary>
    /// Uses the Unix kill command because Process.Kill ends a process outright on Unix and would
    /// give the server no chance to stop its room. Returns the exit code of kill itself, 0 when the
    /// signal was sent.
    /// </summary>
    static int Kill(int pid, string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + signal, pid.ToString() } })!;
        kill.WaitForExit();
        return kill.ExitCode;
    }
}
