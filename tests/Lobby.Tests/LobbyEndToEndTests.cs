/*
 * Exercises the lobby over real HTTP in two ways. The first test builds the server inside the test
 * process, with a manual clock, so heartbeat expiry can be checked without waiting. The second
 * starts the built program as child processes: RunToEnd runs the commands that finish, while Start
 * and ListeningAddress bring up the service and learn its port. Both add an account first, log in
 * with it, send a heartbeat and read the rooms back through ReadRooms.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace KartLobby.Tests;

/// <summary>The lobby on a real Kestrel socket on 127.0.0.1, called the way the game calls it.</summary>
public class LobbyEndToEndTests
{
    /// <summary>
    /// Returns one int array per room, in document order, and ignores the property names. Going
    /// through ToString accepts an element whether it is a JSON number or a string holding one.
    /// </summary>
    static int[][] ReadRooms(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject()
            .Select(p => p.Value.EnumerateArray().Select(e => int.Parse(e.ToString())).ToArray())
            .ToArray();
    }

    [Fact]
    public async Task Game_calls_over_a_real_socket()
    {
        using var folder = new TempFolder();
        var clock = new ManualClock();
        // Port 0 asks the system for a free port, so the test cannot collide with a running lobby.
        var settings = new LobbySettings { Url = "http://127.0.0.1:0", DatabasePath = folder.Db };
        Assert.Equal(0, LobbyCommands.Run(["add-account", "1001", "Alice", "--db", folder.Db], TextWriter.Null, TextWriter.Null));

        await using var app = LobbyServer.Build(settings, clock);
        await app.StartAsync();
        // Has to come after StartAsync, because the real port is known only once the socket is
        // bound.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        Assert.StartsWith("http://127.0.0.1:", address);

        using var http = new HttpClient();
        // The dedicated server's heartbeat: a base ending in "/" followed by the update query.
        string serverAddress = address + "/";
        var beat = await http.GetAsync(string.Format("{0}update?port={1}&players={2}&racing={3}", serverAddress, 7000, 2, "1"));
        Assert.Equal(HttpStatusCode.OK, beat.StatusCode);

        // The values are port, players and racing, in that order.
        Assert.Equal([[7000, 2, 1]], ReadRooms(await http.GetStringAsync(address + "/RoomStatus")));
        Assert.Equal("Alice", await http.GetStringAsync(address + "/PlayerLogin?id=1001"));
        // The front end sends what the player typed, URL-encoded.
        Assert.Equal("No results found", await http.GetStringAsync(address + "/PlayerLogin?id=" + Uri.EscapeDataString("1001' OR '1'='1")));

        // Sixteen seconds pass on the manual clock alone, one more than the default fifteen a
        // silent server is kept.
        clock.Advance(TimeSpan.FromSeconds(16));
        Assert.Empty(ReadRooms(await http.GetStringAsync(address + "/RoomStatus")));
        await app.StopAsync();
    }

    /// <summary>
    /// The built program itself: verbs in one process, the service in another, as an operator runs
    /// them. The lobby's output is read until it says where it listens; the test does not wait on a clock.
    /// </summary>
    [Fact]
    public async Task The_program_runs_its_verbs_and_serves_them()
    {
        using var folder = new TempFolder();
        // The program is expected beside the test assembly. The next check puts the full path in
        // the failure message if it is not there.
        string dll = Path.Combine(AppContext.BaseDirectory, "KartLobby.dll");
        Assert.True(File.Exists(dll), dll);

        var (code, output) = await RunToEnd(dll, "add-account", "2024", "Racer X", "--db", folder.Db);
        Assert.True(code == 0, output);
        (code, output) = await RunToEnd(dll, "list-accounts", "--db", folder.Db);
        Assert.Equal(0, code);
        Assert.Contains("2024\tRacer X", output);
        (code, output) = await RunToEnd(dll, "--url", "not-a-url", "--db", folder.Db);
        Assert.Equal(2, code);
        Assert.Contains("not of the form", output);

        using var lobby = Start(dll, "--url", "http://127.0.0.1:0", "--db", folder.Db);
        // The service does not end by itself, so the finally block must stop it even when an
        // assertion fails.
        try
        {
            string address = await ListeningAddress(lobby);
            using var http = new HttpClient();
            Assert.Equal("Racer X", await http.GetStringAsync(address + "/PlayerLogin?id=2024"));
            // 2025 was never added, so this shows that the service looks the id up and does not
            // answer any id with a name.
            Assert.Equal("No results found", await http.GetStringAsync(address + "/PlayerLogin?id=2025"));
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(address + "/update?port=55201&players=0&racing=0")).StatusCode);
            Assert.Equal([[55201, 0, 0]], ReadRooms(await http.GetStringAsync(address + "/RoomStatus")));
        }
        finally
        {
            lobby.Kill(entireProcessTree: true);
            await lobby.WaitForExitAsync();
        }
    }

    static Process Start(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList quotes each entry itself, so a name with a space such as Racer X arrives as
        // one argument.
        info.ArgumentList.Add(dll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // Keep the developer's own lobby settings out of the test.
        foreach (var key in new[] { "KARTLOBBY_URL", "KARTLOBBY_DB", "KARTLOBBY_HEARTBEAT_TIMEOUT", "KARTLOBBY_ALLOW_REMOTE_HEARTBEATS" })
            info.Environment.Remove(key);
        return Process.Start(info)!;
    }

    static async Task<(int Code, string Output)> RunToEnd(string dll, params string[] args)
    {
        using var p = Start(dll, args);
        // Both reads start before the wait. A child that filled either pipe with nobody reading
        // would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        // The two streams are joined, so callers can look for a message without knowing which one
        // it went to.
        return (p.ExitCode, await stdout + await stderr);
    }

    /// <summary>
    /// Reads the log until the host announces its address, the only place where the port chosen for
    /// port 0 can be learned from outside.
    /// </summary>
    static async Task<string> ListeningAddress(Process lobby)
    {
        const string marker = "Now listening on: ";
        // Errors are read and dropped, so that this pipe cannot fill up and stall the service.
        _ = lobby.StandardError.ReadToEndAsync();
        while (await lobby.StandardOutput.ReadLineAsync() is { } line)
        {
            // The marker may stand anywhere in the line, since a logger can put its own prefix
            // before it.
            int at = line.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0)
            {
                string address = line[(at + marker.Length)..].Trim();
                // Keep draining so the lobby never blocks on a full pipe.
                _ = lobby.StandardOutput.ReadToEndAsync();
                return address;
            }
        }
        // The loop ends without a return only when the output closes, which means no address will
        // follow.
        throw new Xunit.Sdk.XunitException("The lobby exited before it listened.");
    }
}
