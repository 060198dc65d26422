/*
 * Checks how AppCommandLine.Parse turns program arguments into settings, log lines and positional
 * arguments. The first test applies the parsed result to fresh AppSettings and compares them as
 * one line of text from Summary, so an option that changes a wrong setting shows up too. The
 * others look at the log and at the parsed object itself.
 */
namespace KartEngine.Tests.Platform;

public class CommandLineTests
{
    static string Summary(AppSettings s) =>
        $"dir={s.dataDirectory ?? "-"} phone={s.isPhone} {s.screenWidth}x{s.screenHeight} full={s.fullScreen} fps={s.targetFrameRate} vsync={s.vSyncCount} quality={s.qualityLevel}";

    /// <summary>
    /// An empty string would split into one empty argument, so it is turned into no arguments at
    /// all. Values with spaces can't be written in these cases.
    /// </summary>
    static string[] Split(string args) => args.Length == 0 ? [] : args.Split(' ');

    /// <summary>
    /// Quality is clamped to 0 to 5, so 99 gives 5 and -4 gives 0, while a height of 0 is refused
    /// and 720 stays. A value may start with a single dash, as -4 does, but --phone after
    /// --data-dir is read as the next option and not as the folder.
    /// </summary>
    [Theory]
    [InlineData("", "dir=- phone=False 1280x720 full=False fps=60 vsync=0 quality=3")]
    [InlineData("--data-dir /srv/p2 --phone", "dir=/srv/p2 phone=True 1280x720 full=False fps=60 vsync=0 quality=3")]
    [InlineData("--data-dir=/srv/p3 --width=800 --height 600", "dir=/srv/p3 phone=False 800x600 full=False fps=60 vsync=0 quality=3")]
    [InlineData("--fps 30 --vsync 1 --quality 99 --fullscreen", "dir=- phone=False 1280x720 full=True fps=30 vsync=1 quality=5")]
    [InlineData("--fullscreen --windowed --quality -4", "dir=- phone=False 1280x720 full=False fps=60 vsync=0 quality=0")]
    // Tolerated mistakes: each bad option is skipped, the others still apply.
    [InlineData("--bogus --phone", "dir=- phone=True 1280x720 full=False fps=60 vsync=0 quality=3")]
    [InlineData("--width wide --height 0 --fps 45", "dir=- phone=False 1280x720 full=False fps=45 vsync=0 quality=3")]
    [InlineData("--data-dir --phone", "dir=- phone=True 1280x720 full=False fps=60 vsync=0 quality=3")]
    [InlineData("--PHONE --Width 640", "dir=- phone=True 640x720 full=False fps=60 vsync=0 quality=3")]
    public void Options_reach_the_settings(string args, string expected)
    {
        var settings = new AppSettings();
        settings.Apply(AppCommandLine.Parse(Split(args), new Log { WriteToConsole = false }));
        Assert.Equal(expected, Summary(settings));
    }

    [Theory]
    [InlineData("--bogus", "Ignoring unknown option --bogus")]
    [InlineData("--width", "Ignoring option --width: it needs a value")]
    [InlineData("--fps fast", "Ignoring option --fps: 'fast' is not a valid number")]
    [InlineData("--phone=yes", "Option --phone takes no value")]
    public void Every_skipped_option_is_logged(string args, string line)
    {
        var log = new Log { WriteToConsole = false };
        using var lines = log.Capture();
        AppCommandLine.Parse(Split(args), log);
        Assert.True(lines.Contains(line), string.Join("; ", lines.Lines));
    }

    [Fact]
    public void Plain_arguments_stay_in_order_around_options()
    {
        var cl = AppCommandLine.Parse(["7000", "--screenshot", "shot.png", "extra", "--frames", "5", "--unknown", "value"],
            new Log { WriteToConsole = false });
        // An unknown option does not swallow the argument after it, so "value" counts as
        // positional, whereas shot.png and 5 belong to their options.
        Assert.Equal(["7000", "extra", "value"], cl.positional);
        Assert.Equal("shot.png", cl.screenshotPath);
        Assert.Equal(5, cl.frames);
    }
}
