using System.Diagnostics;
using System.Reflection;

namespace KartRacer.Desktop.Tests;

/// <summary>A test that needs a real window: runs with a display, or under Xvfb when xvfb-run is installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xUnit report the test as skipped with that text. DISPLAY and xvfb-run are
    /// consulted on Linux alone.
    /// </summary>
    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()) Skip = "No window system here.";
        else if (OperatingSystem.IsLinux() && !AppRunner.HasDisplay && AppRunner.XvfbRun == null)
            Skip = "No display and xvfb-run is not installed (apt-get install xvfb xauth).";
    }
}

public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute() { if (!OperatingSystem.IsLinux()) Skip = "Only Linux reads DISPLAY."; }
}

static class AppRunner
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Searches the PATH directories in order and yields the first hit, or null when there is none.
    /// The search is repeated on each access.
    /// </summary>
    public static string? XvfbRun => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, "xvfb-run"))
        .FirstOrDefault(File.Exists);

    /// <summary>
    /// The path is baked into the test assembly as metadata under the key KartRacerPath; First
    /// throws if that entry is absent.
    /// </summary>
    public static string AppPath => typeof(AppRunner).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .First(a => a.Key == "KartRacerPath").Value!;

    /// <summary>
    /// Output is the whole of standard output followed by the whole of standard error, so it does
    /// not show how the two interleaved in time.
    /// </summary>
    public sealed record Result(int ExitCode, string Output);

    /// <summary>Run the built app; under Xvfb when asked or when there is no display.</summary>
    public static Result Run(IEnumerable<string> args, bool underXvfb, Action<ProcessStartInfo>? adjust = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (underXvfb)
        {
            psi.FileName = XvfbRun!;
            // The -a option lets xvfb-run pick a free display number, so runs side by side do not
            // collide. The text after -s goes to the X server as one argument, and what follows is
            // the command to run.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", AppPath }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(AppPath);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        // llvmpipe takes every core by default; tests run side by side.
        psi.Environment["LP_NUM_THREADS"] = "4";
        // Runs last, so the caller can override the arguments and environment set above.
        adjust?.Invoke(psi);

        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs. If one were left unread, a chatty child
        // could fill its buffer, block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // Killing the whole tree matters under xvfb-run, where the app is a child of the
            // started process and would otherwise be left behind.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("KartRacer did not exit; it hung.");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result + stderr.Result);
    }
}

public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests do not share this
    /// directory.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("kartracer-window-").FullName;

    /// <summary>
    /// An IOException, such as a file still in use, is swallowed so that cleanup does not turn a
    /// passing test into a failing one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [WindowFact]
    public void Screenshot_of_the_demo_scene_shows_sky_ground_and_lit_shapes()
    {
        var shot = Path.Combine(dir, "shot.png");
        var run = AppRunner.Run(new[] { "--scene", "Demo", "--screenshot", shot, "--frames", "30" }, underXvfb: !AppRunner.HasDisplay);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.True(File.Exists(shot), $"no screenshot written\n{run.Output}");

        var png = PngImage.Read(File.ReadAllBytes(shot));
        Assert.Equal(1280, png.Width);
        Assert.Equal(720, png.Height);

        var colours = new HashSet<int>();
        int red = 0, blue = 0;
        int redMin = 255, redMax = 0;
        // Steps of two in both directions sample a quarter of the picture, 640 * 360 = 230400
        // points. The limit of 500 below therefore stands for about 2000 real pixels.
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r, g, b, _) = png[x, y];
                colours.Add(r << 16 | g << 8 | b);
                // The range starts inverted (255 and 0), so the first red sample sets both ends.
                if (r > 120 && g < 80 && b < 80) { red++; redMin = Math.Min(redMin, r); redMax = Math.Max(redMax, r); }
                // Blue must stand clear of green: (60, 100, 150) counts, while (60, 120, 150) does
                // not because 150 is not above 160.
                if (b > 120 && r < 90 && g < 140 && b > g + 40) blue++;
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the picture is (nearly) flat");

        // Sky above, ground below: the top row is bluish and lighter than the bottom row.
        var (tr, tg, tb, _) = png[640, 2];
        var (br, bg, bb, _) = png[640, 700];
        Assert.True(tb > tr && tb > 150, $"top pixel ({tr},{tg},{tb}) is not sky");
        Assert.NotEqual((tr, tg, tb), (br, bg, bb));

        // The red box and the blue ball are drawn, and lighting shades the box's faces differently.
        Assert.True(red > 500, $"red box: {red} pixels");
        Assert.True(blue > 500, $"blue ball: {blue} pixels");
        Assert.True(redMax - redMin > 30, $"the red box is flat-coloured ({redMin}..{redMax}): no lighting");
    }

    [WindowFact]
    public void The_sun_casts_shadows_with_a_shadow_map_and_the_lowest_quality_still_draws_the_scene()
    {
        PngImage Shot(int quality)
        {
            var path = Path.Combine(dir, $"q{quality}.png");
            var run = AppRunner.Run(new[] { "--scene", "Demo", "--quality", quality.ToString(), "--screenshot", path, "--frames", "20" },
                underXvfb: !AppRunner.HasDisplay);
            Assert.True(run.ExitCode == 0, $"quality {quality}: exit code {run.ExitCode}\n{run.Output}");
            // Every program compiled, the lowest quality's light per vertex too (else it would fall back quietly).
            Assert.DoesNotContain("did not compile", run.Output);
            return PngImage.Read(File.ReadAllBytes(path));
        }
        var low = Shot(0);
        var high = Shot(3);

        // Both show the sky at the top and the lit red box.
        foreach (var png in new[] { low, high })
        {
            var (tr, tg, tb, _) = png[640, 2];
            Assert.True(tb > tr && tb > 150, $"top pixel ({tr},{tg},{tb}) is not sky");
            int red = 0, redMin = 255, redMax = 0;
            for (int y = 0; y < png.Height; y += 2)
                for (int x = 0; x < png.Width; x += 2)
                {
                    var (r, g, b, _) = png[x, y];
                    if (r > 120 && g < 80 && b < 80) { red++; redMin = Math.Min(redMin, r); redMax = Math.Max(redMax, r); }
                }
            Assert.True(red > 500, $"red box: {red} pixels");
            // The sun shades the box's faces differently at every level, lit per vertex at the lowest.
            Assert.True(redMax - redMin > 30, $"the red box is flat-coloured ({redMin}..{redMax}): no lighting");
        }

        // With the shadow map, patches of ground the sun no longer reaches turn clearly darker; without it they do not.
        int darker = 0;
        for (int y = 360; y < high.Height; y += 2)
            for (int x = 0; x < high.Width; x += 2)
            {
                var (lr, lg, lb, _) = low[x, y];
                var (hr, hg, hb, _) = high[x, y];
                if (hg < lg * 0.8 && hr < lr * 0.85 && lg > 60) darker++;
            }
        Assert.True(darker > 400, $"only {darker} ground pixels are shadowed");
    }

    [WindowFact]
    public void Karts_drawn_as_merged_parts_stand_where_the_grid_puts_them()
    {
        var shot = Path.Combine(dir, "grid.png");
        var run = AppRunner.Run(new[] { "--scene", "GridShowcase", "--quality", "2", "--screenshot", shot, "--frames", "40" },
            underXvfb: !AppRunner.HasDisplay);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        var png = PngImage.Read(File.ReadAllBytes(shot));
        // The front kart (red body, blue rider) stands in the lower right of the start camera's view, clear of
        // the kerb; the karts' parts are merged into few draws, so a wrong transform would leave them elsewhere.
        int red = 0, blue = 0;
        var seen = new HashSet<int>();
        for (int y = 420; y < 560; y += 2)
            for (int x = 640; x < 800; x += 2)
            {
                var (r, g, b, _) = png[x, y];
                if (r > 100 && r > 2.2 * g && r > 2.2 * b) red++;
                if (b > 150 && r < 90) blue++;
                seen.Add(r / 16 << 8 | g / 16 << 4 | b / 16);
            }
        Assert.True(red > 500, $"red kart body: {red} pixels");
        Assert.True(blue > 50, $"blue rider: {blue} pixels");
        Assert.True(seen.Count > 30, $"only {seen.Count} colour classes: flat picture");
    }

    [WindowFact]
    public void TwoScreenshotRunsOfASceneWithParticlesGiveTheSamePicture()
    {
        // Comparing pictures (as the speed-lines test does) needs runs that repeat: the boost flames and
        // sparkles behind the kart are random.
        var shots = new[] { "repeat-1.png", "repeat-2.png" }.Select(name =>
        {
            var path = Path.Combine(dir, name);
            var run = AppRunner.Run(new[] { "--scene", "SpeedShowcase", "--screenshot", path, "--frames", "90" }, underXvfb: !AppRunner.HasDisplay,
                psi => psi.Environment["SHOWCASE_SPEED_LINES"] = "0");
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
            return PngImage.Read(File.ReadAllBytes(path));
        }).ToArray();
        int differing = 0;
        for (int y = 0; y < shots[0].Height; y++)
            for (int x = 0; x < shots[0].Width; x++)
                if (shots[0][x, y] != shots[1][x, y]) differing++;
        Assert.Equal(0, differing);
    }

    [WindowFact]
    public void Speed_lines_whiten_thin_streaks_out_towards_the_edges_and_leave_the_centre_alone()
    {
        PngImage Shot(string name, bool lines)
        {
            var path = Path.Combine(dir, name);
            var run = AppRunner.Run(new[] { "--scene", "SpeedShowcase", "--screenshot", path, "--frames", "90" }, underXvfb: !AppRunner.HasDisplay,
                psi => { if (!lines) psi.Environment["SHOWCASE_SPEED_LINES"] = "0"; });
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
            return PngImage.Read(File.ReadAllBytes(path));
        }
        var with = Shot("with-lines.png", lines: true);
        var without = Shot("without-lines.png", lines: false);
        // The same frame of the same drive, with and without the lines: where they differ, the lines laid white
        // over the picture, in bands from a third of the screen height out; nothing is blurred or drawn nearer in.
        int ring = 0, centre = 0, rows = 0;
        for (int y = 0; y < with.Height; y += 2)
        {
            bool rowHasLine = false;
            for (int x = 0; x < with.Width; x += 2)
            {
                var (r1, g1, b1, _) = with[x, y];
                var (r0, g0, b0, _) = without[x, y];
                if (r1 < r0 + 25 || g1 < g0 + 25 || b1 < b0 + 25) continue;
                float dx = (x - with.Width / 2f) / with.Height, dy = (y - with.Height / 2f) / with.Height;
                float radius = MathF.Sqrt(dx * dx + dy * dy);
                if (radius < 0.28f) centre++;
                else if (radius > 0.32f) { ring++; rowHasLine = true; }
            }
            if (rowHasLine) rows++;
        }
        Assert.True(ring > 600, $"only {ring} pixels whitened by speed lines");
        Assert.True(centre < ring / 20, $"{centre} pixels whitened near the centre, {ring} further out");
        // Thin streaks, not a wash: a small share of the picture, over many of its rows.
        Assert.True(ring < with.Width * with.Height / 4 / 10, $"{ring} of {with.Width * with.Height / 4} pixels whitened");
        Assert.True(rows > with.Height / 2 / 5, $"lines on only {rows} rows");
    }

    [LinuxFact]
    public void Without_a_display_it_refuses_with_a_message_instead_of_crashing()
    {
        // DISPLAY is removed from the child's environment alone, so the test also works on a
        // machine that has a display.
        var run = AppRunner.Run(new[] { "--screenshot", Path.Combine(dir, "none.png") }, underXvfb: false,
            psi => psi.Environment.Remove("DISPLAY"));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("DISPLAY is not set", run.Output);
        Assert.False(File.Exists(Path.Combine(dir, "none.png")));
    }
}
