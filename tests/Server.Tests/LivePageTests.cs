/*
 * Runs one long scenario in which a browser page follows a simulated race through a lobby. The
 * lobby runs inside the test on a port picked by the system, a server process finds it through a
 * host file, and Chromium opens the lobby's address. The test then checks the listing, the moving
 * karts, the results and the replay download, and finally restarts the lobby to see the page
 * recover. The steps build on each other, and the files they make share one temporary folder that
 * is deleted at the end.
 */
using System.Text.Json;
using KartGame.Net;
using KartLobby;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using Xunit.Abstractions;

namespace KartServer.Tests;

/// <summary>The lobby's live page in a real headless Chromium, fed by a <c>KartServer --simulate</c> process.</summary>
public class LivePageTests(ITestOutputHelper output)
{
    /// <summary>Debian's Chromium, or the one a setting names.</summary>
    static string Chromium() =>
        Environment.GetEnvironmentVariable("CHROMIUM_PATH") is { Length: > 0 } p ? p
        : File.Exists("/usr/bin/chromium") ? "/usr/bin/chromium"
        : throw new InvalidOperationException("The live page test needs Chromium: apt-get install chromium, or set CHROMIUM_PATH.");

    [Fact]
    public async Task ThePageShowsASimulatedRaceMovingAndItsResults()
    {
        var folder = Directory.CreateTempSubdirectory("kart-livepage-").FullName;
        try
        {
            var app = LobbyServer.Build(new LobbySettings { Url = "http://127.0.0.1:0", DatabasePath = Path.Combine(folder, "lobby.db") });
            await app.StartAsync();
            // Port 0 in the settings lets the system choose, so the real address can be read only
            // once the app has started.
            string lobby = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
            var data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
            // The server process learns the lobby's address from this file, so it has to exist
            // before the process starts.
            File.WriteAllText(Path.Combine(data, HostIpConfig.FileName), $"127.0.0.1:{new Uri(lobby).Port}\n");
            // This port also identifies the room: the page's list entry and its race state are
            // both looked up by it.
            int port = ServerProcessTests.FreeUdpPort();
            using var server = new ServerProcessTests.ServerProcess(port.ToString(), "--simulate", "--karts", "6",
                "--map", "Map_Riverside", "--time-scale", "8", "--seed", "3", "--packaged-data-dir", data, "--data-dir", Path.Combine(folder, "server"));

            using var pw = await Playwright.CreateAsync();
            await using var browser = await pw.Chromium.LaunchAsync(new() { ExecutablePath = Chromium(), Headless = true });
            var page = await browser.NewPageAsync(new() { ViewportSize = new() { Width = 1280, Height = 760 } });
            var errors = new List<string>();
            // Both handlers are attached before the page is opened, so errors during its first
            // load are caught too. Complaints about a missing favicon are left out.
            page.Console += (_, m) => { if (m.Type == "error" && !m.Text.Contains("favicon")) errors.Add(m.Text); };
            page.PageError += (_, e) => errors.Add(e);
            await page.GotoAsync(lobby);

            // The room is listed, then its race is shown with a marker and a row per kart.
            var room = page.Locator($"#rooms li.room[data-room='{port}']");
            // A locator is looked up afresh on each use, which is why the same one can serve again
            // after the lobby's restart.
            await Assertions.Expect(room).ToBeVisibleAsync(new() { Timeout = 60000 });
            await Assertions.Expect(page.Locator("#race-state")).ToHaveTextAsync("Racing", new() { Timeout = 60000 });
            await Assertions.Expect(page.Locator("#standings tbody tr")).ToHaveCountAsync(6, new() { Timeout = 10000 });
            Assert.Contains("Riverside", await page.Locator("#race-title").TextContentAsync());
            Assert.Equal("Live", await page.Locator("#status").TextContentAsync());

            // The clock and the karts come from one evaluation in the page, so they belong to the
            // same frame. In each kart's array, element 0 is the key and elements 1 and 2 are used
            // as its position.
            async Task<(float clock, float[][] karts)> Snapshot()
            {
                var json = await page.EvaluateAsync<string>($"JSON.stringify(window.liveState.races.get('{port}').frame)");
                var frame = JsonDocument.Parse(json).RootElement;
                return (frame.GetProperty("clock").GetSingle(),
                    frame.GetProperty("karts").EnumerateArray().Select(k => k.EnumerateArray().Select(v => v.GetSingle()).ToArray()).ToArray());
            }

            await Task.Delay(1500);
            var first = await Snapshot();
            await page.ScreenshotAsync(new() { Path = Path.Combine(folder, "live-page.png") });
            await Task.Delay(2500);
            var later = await Snapshot();
            // The snapshots are at least 2.5 real seconds apart, so a clock running at eight times
            // normal speed gains about 20 seconds. Asking for more than 4 leaves room for a slow
            // machine.
            Assert.True(later.clock > first.clock + 4f, $"clock {first.clock} -> {later.clock}");
            // Markers move: every kart is tens of metres on.
            foreach (var k in later.karts)
            {
                // Karts are paired by key and not by place in the array. Single also fails the
                // test if a kart is missing from the first frame or appears twice.
                var before = first.karts.Single(f => f[0] == k[0]);
                // This is the straight-line distance between the two frames, not the path driven:
                // 12 one way and 16 the other gives 20, which is just not enough.
                float moved = MathF.Sqrt((k[1] - before[1]) * (k[1] - before[1]) + (k[2] - before[2]) * (k[2] - before[2]));
                Assert.True(moved > 20f, $"kart {k[0]} moved {moved} m");
            }
            // The canvas shows them: it is not the empty-track picture.
            var pixels = await page.EvaluateAsync<int>("(() => { const c = document.getElementById('track'); const d = c.getContext('2d').getImageData(0, 0, c.width, c.height).data; let n = 0; for (let i = 0; i < d.length; i += 4) if (d[i] + d[i+1] + d[i+2] > 120) n++; return n; })()");
            // The script steps through four bytes per pixel and counts those whose red, green and
            // blue add up to more than 120.
            Assert.True(pixels > 2000, $"{pixels} bright pixels on the track canvas");

            // The standings change as the race goes on, and the results follow it.
            string standings = await page.Locator("#standings tbody").InnerTextAsync();
            // The table's text was saved before this wait, so that the finished standings can be
            // compared with those from mid-race.
            await Assertions.Expect(page.Locator("#board-title")).ToHaveTextAsync("Results", new() { Timeout = 90000 });
            await Assertions.Expect(page.Locator("#standings tbody tr.finished").First).ToBeVisibleAsync(new() { Timeout = 10000 });
            Assert.NotEqual(standings, await page.Locator("#standings tbody").InnerTextAsync());
            await page.ScreenshotAsync(new() { Path = Path.Combine(folder, "live-results.png") });

            // The race was recorded and the lobby lists it for download.
            await Assertions.Expect(page.Locator("#replays li a").First).ToBeVisibleAsync(new() { Timeout = 60000 });
            var href = await page.Locator("#replays li a").First.GetAttributeAsync("href");
            using var http = new HttpClient();
            // The link is appended to the lobby's address as it stands, so it must be a path that
            // starts with a slash.
            var file = await http.GetByteArrayAsync(lobby + href);
            Assert.Equal("Map_Riverside", KartFormats.ReplayFile.Read(file).map);

            // The lobby goes away: the page says so and keeps trying; back on the same address, it is live again
            // and the room is listed as the server's next heartbeat reaches it.
            await app.StopAsync();
            await app.DisposeAsync();
            await Assertions.Expect(page.Locator("#status")).ToHaveTextAsync(new System.Text.RegularExpressions.Regex("unreachable"), new() { Timeout = 15000 });
            await page.ScreenshotAsync(new() { Path = Path.Combine(folder, "live-reconnecting.png") });
            // The new lobby takes the actual address and not port 0, because the open page and the
            // server process both still use the old one. It also opens the same database.
            app = LobbyServer.Build(new LobbySettings { Url = lobby, DatabasePath = Path.Combine(folder, "lobby.db") });
            await app.StartAsync();
            await Assertions.Expect(page.Locator("#status")).ToHaveTextAsync("Live", new() { Timeout = 20000 });
            await Assertions.Expect(room).ToBeVisibleAsync(new() { Timeout = 40000 });
            // Errors while the lobby was away are the browser's own failed reconnects.
            errors.RemoveAll(e => e.Contains("ERR_CONNECTION_REFUSED") || e.Contains("Failed to load resource"));
            Assert.Empty(errors);
            await app.DisposeAsync();

            // Screenshots are copied only when this variable is set, and before the finally block
            // deletes the folder. The target directory must already exist, since File.Copy does
            // not create it.
            var keep = Environment.GetEnvironmentVariable("KART_SCREENSHOT_DIR");
            if (!string.IsNullOrEmpty(keep))
                foreach (var name in new[] { "live-page.png", "live-results.png", "live-reconnecting.png" })
                    File.Copy(Path.Combine(folder, name), Path.Combine(keep, name), true);
            output.WriteLine(server.Output.Split('\n').LastOrDefault(l => l.Contains("recorded")) ?? "");
        }
        finally
        {
            // The server process is disposed on leaving the try block, before this runs. A file
            // that is still locked must not fail the test or hide an earlier failure.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
