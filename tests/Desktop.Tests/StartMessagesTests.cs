/*
 * Checks what the app tells the user when sound, the lobby service or a requested scene is
 * missing, and that a map opened directly is visible. Each test starts the app through AppRunner,
 * then reads the exit code and the combined console output, and the map test also counts colours
 * in the screenshot. The attribute decides at discovery whether the sound test can run on this
 * machine.
 */
namespace KartRacer.Desktop.Tests;

/// <summary>Runs on a machine without a sound card (as CI's is): the sound library's own complaints stay out of sight.</summary>
public sealed class NoSoundCardFactAttribute : FactAttribute
{
    public NoSoundCardFactAttribute()
    {
        // The first reason that applies becomes Skip, and a null Skip lets the test run. Without
        // /proc/asound/cards no branch applies on Linux, so the test runs then too.
        if (!OperatingSystem.IsLinux()) Skip = "Reads the Linux sound cards.";
        else if (!AppRunner.HasDisplay && AppRunner.XvfbRun == null) Skip = "Needs a display or xvfb-run.";
        else if (File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards"))
            Skip = "This machine has a sound card.";
    }
}

/// <summary>What the app says on the console when something it would like is not there.</summary>
public sealed class StartMessagesTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("kartracer-start-").FullName;

    /// <summary>
    /// A directory that cannot be deleted is left behind rather than failing a test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [NoSoundCardFact]
    public void Without_sound_or_lobby_each_is_said_in_one_clear_line()
    {
        var packaged = Directory.CreateDirectory(Path.Combine(dir, "packaged")).FullName;
        // Port 1: no lobby service there.
        File.WriteAllText(Path.Combine(packaged, "hostIP.txt"), "127.0.0.1:1");
        var shot = Path.Combine(dir, "lobby.png");
        // Unlike the other runs here, this one omits --no-audio, because the app must try to open
        // a sound device before it can report that there is none.
        var run = AppRunner.Run(new[] { "--data-dir", Path.Combine(dir, "data"), "--packaged-data-dir", packaged, "--screenshot", shot, "--frames", "90" },
            underXvfb: !AppRunner.HasDisplay);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        var lines = run.Output.Split('\n');
        // Output holds stderr as well as stdout, so complaints that the sound library prints
        // itself would show up here.
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:"));
        // Assert.Single fails on no match and on a repeated one, which holds the app to exactly
        // one line, and returns that line for the next check.
        var sound = Assert.Single(lines, l => l.Contains("No sound device"));
        Assert.Contains("runs without sound", sound);
        var lobby = Assert.Single(lines, l => l.Contains("lobby service"));
        Assert.Contains("http://127.0.0.1:1 does not answer", lobby);
        Assert.Contains("Host works", lobby);
    }

    [WindowFact]
    public void An_unknown_scene_is_refused_with_the_scenes_there_are()
    {
        var shot = Path.Combine(dir, "none.png");
        var run = AppRunner.Run(new[] { "--scene", "Map_Nowhere", "--no-audio", "--screenshot", shot, "--frames", "5" }, underXvfb: !AppRunner.HasDisplay);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("There is no scene 'Map_Nowhere'. Scenes: ", run.Output);
        foreach (var known in new[] { "CarSelect", "RoomScene", "Map_Riverside", "Demo" }) Assert.Contains(known, run.Output);
        // A refused scene must end the run before any frame is saved.
        Assert.False(File.Exists(shot));
    }

    [WindowFact]
    public void A_maps_own_scene_gets_a_view_from_above_instead_of_a_black_window()
    {
        var shot = Path.Combine(dir, "map.png");
        var run = AppRunner.Run(new[] { "--scene", "Map_Riverside", "--no-audio", "--screenshot", shot, "--frames", "10" }, underXvfb: !AppRunner.HasDisplay);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains("viewing it from above", run.Output);
        var png = PngImage.Read(File.ReadAllBytes(shot));
        int dark = 0, green = 0, road = 0, total = 0;
        for (int y = 0; y < png.Height; y += 4)
            for (int x = 0; x < png.Width; x += 4)
            {
                var (r, g, b, _) = png[x, y];
                total++;
                if (r + g + b < 30) dark++;
                // Green must lead both other channels by more than 30: (60, 120, 50) counts, (100,
                // 120, 50) does not.
                if (g > r + 30 && g > b + 30) green++;
                if (Math.Abs(r - g) < 12 && Math.Abs(g - b) < 12 && r < 110) road++;
            }
        // At 1280x720 a step of 4 gives 57,600 samples, so fewer than 2,880 may be near black and
        // more than 5,760 must be green.
        Assert.True(dark < total / 20, $"{dark} of {total} samples black");
        Assert.True(green > total / 10, $"the ground: {green} of {total} samples green");
        Assert.True(road > 30, $"the road: {road} grey samples");
    }
}
