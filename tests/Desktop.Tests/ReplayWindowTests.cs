/*
 * Runs the built app with --replay through AppRunner and judges it from outside, by exit code,
 * console text and screenshot. One test plays the recorded fixture and samples the picture for
 * colours and road; the other damages a copy of that fixture, or leaves it out, and expects a
 * refusal. Both write into a temporary directory that Dispose removes.
 */
namespace KartRacer.Desktop.Tests;

/// <summary>"--replay FILE" in a real window: a recorded race plays in the chase view; a broken file is refused before any window opens.</summary>
public sealed class ReplayWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the three damage cases never share
    /// broken.kreplay.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("kartracer-replay-").FullName;
    static string Fixture => Path.Combine(AppContext.BaseDirectory, "Fixtures", "crossover-6-karts.kreplay");

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [WindowFact]
    public void ARecordedRacePlaysOnItsMapBehindTheLeadingKart()
    {
        var shot = Path.Combine(dir, "replay.png");
        var run = AppRunner.Run(["--replay", Fixture, "--replay-at", "40", "--no-audio", "--screenshot", shot, "--frames", "90"],
            underXvfb: !AppRunner.HasDisplay);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains("Replay of Crossover (Map_Crossover), 6 karts", run.Output);
        Assert.Contains("Scene loaded: Map_Crossover", run.Output);
        Assert.DoesNotContain("Cannot play", run.Output);

        var png = PngImage.Read(File.ReadAllBytes(shot));
        var colours = new HashSet<int>();
        int road = 0;
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r, g, b, _) = png[x, y];
                colours.Add(r << 16 | g << 8 | b);
                // Near-equal channels of middling brightness count as asphalt: (90, 95, 100)
                // passes, while green ground or a bright sky does not. At 1280x720 the lower half
                // gives about 114,600 samples, so the 20000 required below is roughly a sixth of
                // them.
                if (y > png.Height / 2 && Math.Abs(r - g) < 12 && Math.Abs(g - b) < 16 && r is > 40 and < 140) road++;
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");
        // The chase view looks down the road: grey asphalt fills much of the lower half.
        Assert.True(road > 20000, $"{road} road pixels in the lower half");
        // File.Copy creates no directories, so the directory named here must already exist.
        var keep = Environment.GetEnvironmentVariable("KART_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, "replay-chase.png"), true);
    }

    [Theory]
    [InlineData("cut", "cut short")]
    [InlineData("changed", "checksum")]
    [InlineData("missing", "No replay file")]
    public void ABrokenReplayIsRefusedWithTheReasonAndNoWindow(string damage, string reason)
    {
        var bytes = File.ReadAllBytes(Fixture);
        var path = Path.Combine(dir, "broken.kreplay");
        // For "missing" neither branch writes anything, so the path names a file that does not
        // exist.
        if (damage == "cut") File.WriteAllBytes(path, bytes[..(bytes.Length / 3)]);
        // Flipping one bit keeps the length intact, so the checksum has to catch it rather than
        // the length.
        if (damage == "changed") { bytes[bytes.Length / 2] ^= 0x10; File.WriteAllBytes(path, bytes); }
        // No display is needed to be refused: the file is read before the window opens.
        var run = AppRunner.Run(["--replay", path], underXvfb: false, psi => psi.Environment.Remove("DISPLAY"));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Cannot play " + path, run.Output);
        Assert.Contains(reason, run.Output);
        Assert.DoesNotContain("Exception", run.Output);
    }
}
