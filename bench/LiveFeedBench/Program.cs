/*
 * Runs a race server inside this process and the lobby as a child process, and measures the
 * traffic and CPU time between them. The server reaches the lobby through a CountingRelay whose
 * port is written to a host file, so relay and file must exist before the server starts. RunFor is
 * where the server is ticked, so the race advances only during those calls. Phase reads the
 * counters before and after one RunFor and returns the differences, first without viewers and then
 * with them. Viewers connect straight to the lobby, which keeps their bytes out of the relay's
 * counts.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using KartEngine;
using KartGame;
using KartGame.Net;

// The live page's cost: a dedicated server racing 12 AI karts reports to a lobby process through a
// byte-counting TCP relay (what the server sends and gets back, headers included), while 0 and then
// N page viewers follow the race's event stream. Prints bytes per second per race and the lobby's CPU.
int viewers = args.Length > 0 && int.TryParse(args[0], out var v) ? v : 100;
double phaseSeconds = args.Length > 1 && double.TryParse(args[1], out var s) ? s : 20;

var folder = Directory.CreateTempSubdirectory("livefeedbench-").FullName;
int lobbyPort = FreeTcp();
var lobbyInfo = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
lobbyInfo.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "KartLobby.dll"));
foreach (var a in new[] { "--url", $"http://127.0.0.1:{lobbyPort}", "--db", Path.Combine(folder, "lobby.db") }) lobbyInfo.ArgumentList.Add(a);
using var lobby = Process.Start(lobbyInfo)!;
// The empty handlers drain the redirected pipes; left unread, a full pipe would block the lobby on
// its next write.
lobby.OutputDataReceived += (_, _) => { };
lobby.ErrorDataReceived += (_, _) => { };
lobby.BeginOutputReadLine(); lobby.BeginErrorReadLine();
using var http = new HttpClient();
// Polls until the lobby answers, pausing 50 ms after each failed request, so 200 tries give it at
// least 10 seconds to start.
for (int i = 0; i < 200; i++)
{
    try { await http.GetStringAsync($"http://127.0.0.1:{lobbyPort}/RoomStatus"); break; }
    catch (HttpRequestException) { await Task.Delay(50); }
}

var relay = new CountingRelay(lobbyPort);
File.WriteAllText(Path.Combine(folder, HostIpConfig.FileName), $"127.0.0.1:{relay.Port}\n");

var world = new World("Server", 1);
world.Log.WriteToConsole = false;
AppSettings.For(world).packagedDataDirectory = folder;
AppSettings.For(world).dataDirectory = Path.Combine(folder, "server");
using var server = new DedicatedServer(new DedicatedServerOptions
{
    positional = [FreeUdp().ToString()], simulate = true, simulateKarts = 12, map = "Map_Riverside",
}, world);
server.Start();

// Real time, so the reports come at their real pace.
var wall = Stopwatch.StartNew();
// The due time of the next tick, kept across RunFor calls. With next at 1.00 s and the clock at
// 0.97 s the loop sleeps 30 ms; at 1.05 s it doesn't sleep, and ticks follow back to back until
// the schedule is caught up.
double next = 0;
void RunFor(double seconds)
{
    double until = wall.Elapsed.TotalSeconds + seconds;
    while (wall.Elapsed.TotalSeconds < until)
    {
        server.Tick(0.02f);
        next += 0.02;
        double wait = next - wall.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}

// Wait for the race to be on.
while (server.controller is not { roomIsInRacing: true, raceTimeUpdate: true }) RunFor(0.5);
Console.WriteLine($"Race on {server.controller!.carMapList[server.controller.currentCarMapID].mapDescription} with {server.controller.playerList.Count} karts.");

(long up, long down, double cpu, double secs) Phase(double seconds)
{
    long up0 = relay.Up, down0 = relay.Down;
    double cpu0 = Cpu(lobby), t0 = wall.Elapsed.TotalSeconds;
    RunFor(seconds);
    double dt = wall.Elapsed.TotalSeconds - t0;
    return (relay.Up - up0, relay.Down - down0, Cpu(lobby) - cpu0, dt);
}

var quiet = Phase(phaseSeconds);
var clients = new List<(HttpClient client, Task reader)>();
long viewerBytes = 0;
using var stop = new CancellationTokenSource();
for (int i = 0; i < viewers; i++)
{
    var c = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
    var task = Task.Run(async () =>
    {
        try
        {
            using var stream = await c.GetStreamAsync($"http://127.0.0.1:{lobbyPort}/live", stop.Token);
            var buffer = new byte[8192];
            int n;
            while ((n = await stream.ReadAsync(buffer, stop.Token)) > 0) Interlocked.Add(ref viewerBytes, n);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or HttpRequestException) { }
    });
    clients.Add((c, task));
}
// Two seconds for the viewers to connect, so that their opening traffic falls before the measured
// phase while the race keeps ticking.
RunFor(2);
long viewerBytes0 = Interlocked.Read(ref viewerBytes);
var watched = Phase(phaseSeconds);
long viewerBytesPhase = Interlocked.Read(ref viewerBytes) - viewerBytes0;
// Cancelling ends the pending reads with an exception that each reader catches, so WhenAll
// completes before the clients are disposed.
stop.Cancel();
await Task.WhenAll(clients.Select(c => c.reader));
foreach (var c in clients) c.client.Dispose();

Console.WriteLine(FormattableString.Invariant($"Server -> lobby: {quiet.up / quiet.secs:F0} B/s sent, {quiet.down / quiet.secs:F0} B/s of answers (HTTP headers included), one race of 12 karts"));
Console.WriteLine(FormattableString.Invariant($"Lobby CPU, no viewers: {100 * quiet.cpu / quiet.secs:F2} % of a core"));
// Per viewer figure: 4,000,000 bytes over 20 s among 100 viewers is 2000 B/s each.
Console.WriteLine(FormattableString.Invariant($"Lobby CPU, {viewers} viewers: {100 * watched.cpu / watched.secs:F2} % of a core; each viewer gets {viewerBytesPhase / (double)viewers / watched.secs:F0} B/s"));
Console.WriteLine(FormattableString.Invariant($"Server -> lobby with viewers: {watched.up / watched.secs:F0} B/s (unchanged by the viewers)"));
// The lobby keeps its database in the folder, so it's killed before the folder is deleted.
lobby.Kill(true);
try { Directory.Delete(folder, true); } catch (IOException) { }

// Process caches its figures; without Refresh a later reading could repeat the earlier one.
static double Cpu(Process p) { p.Refresh(); return p.TotalProcessorTime.TotalSeconds; }

static int FreeTcp()
{
    var l = new TcpListener(IPAddress.Loopback, 0);
    // Port 0 lets the system pick a free port, known only once the listener has started. It's
    // stopped again so that the lobby can bind that port.
    l.Start();
    int port = ((IPEndPoint)l.LocalEndpoint).Port;
    l.Stop();
    return port;
}

static int FreeUdp()
{
    using var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
    return ((IPEndPoint)u.Client.LocalEndPoint!).Port;
}

/// <summary>Forwards TCP to the lobby and counts the bytes each way.</summary>
sealed class CountingRelay
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly int target;
    /// <summary>
    /// Pump tasks of several connections add to these at once, hence the Interlocked access.
    /// </summary>
    long up, down;
    public long Up => Interlocked.Read(ref up);
    public long Down => Interlocked.Read(ref down);
    public int Port { get; }

    public CountingRelay(int target)
    {
        this.target = target;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    async Task Accept()
    {
        while (true)
        {
            var client = await listener.AcceptTcpClientAsync();
            _ = Task.Run(async () =>
            {
                using var c = client;
                using var s = new TcpClient();
                await s.ConnectAsync(IPAddress.Loopback, target);
                var a = c.GetStream(); var b = s.GetStream();
                // When either direction ends, both sockets are disposed, which makes the other
                // pump fail and end through its catch blocks.
                await Task.WhenAny(Pump(a, b, true), Pump(b, a, false));
            });
        }
    }

    async Task Pump(NetworkStream from, NetworkStream to, bool isUp)
    {
        var buffer = new byte[16384];
        try
        {
            int n;
            while ((n = await from.ReadAsync(buffer)) > 0)
            {
                if (isUp) Interlocked.Add(ref up, n); else Interlocked.Add(ref down, n);
                await to.WriteAsync(buffer.AsMemory(0, n));
            }
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }
}
