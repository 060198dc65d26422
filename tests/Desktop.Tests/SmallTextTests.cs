using System.Globalization;
using System.Text.RegularExpressions;

namespace KartRacer.Desktop.Tests;

/// <summary>
/// Text drawn far below the font atlas's size (the lobby in a 640x360 window, where a character's name is
/// about a sixth of its glyph in the atlas) keeps whole letters.
/// </summary>
public sealed class SmallTextTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("kartracer-small-text-").FullName;

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static readonly Regex CharacterButton = new(@"^UI (?<name>Character_\d+) (?<x>\d+),(?<y>\d+) (?<w>\d+)x(?<h>\d+)$", RegexOptions.Multiline);

    static double Luminance((byte r, byte g, byte b, byte a) p) => 0.299 * p.r + 0.587 * p.g + 0.114 * p.b;

    /// <summary>
    /// The light ink of a button's label, column by column: how much lighter than the button's own colour
    /// each column inside the button is (summed over its rows).
    /// </summary>
    static double[] InkColumns(PngImage png, int cx, int cy, int w, int h)
    {
        // Inside the button's rounded corners and the outline of the chosen one.
        int x0 = cx - w / 2 + 4, x1 = cx + w / 2 - 4, y0 = cy - h / 2 + 4, y1 = cy + h / 2 - 4;
        var top = Enumerable.Range(x0, x1 - x0).Select(x => Luminance(png[x, y0])).Order().ToArray();
        double fill = top[top.Length / 2];
        var columns = new double[x1 - x0];
        for (int x = x0; x < x1; x++)
            for (int y = y0; y < y1; y++)
                columns[x - x0] += Math.Max(0, Luminance(png[x, y]) - fill);
        return columns;
    }

    [WindowFact]
    public void CharacterNamesInASmallWindowKeepEveryStrokeOfTheirLetters()
    {
        var shot = Path.Combine(dir, "lobby.png");
        var run = AppRunner.Run(new[]
        {
            "--data-dir", Path.Combine(dir, "data"), "--packaged-data-dir", Path.Combine(dir, "packaged"), "--no-audio", "--print-ui",
            "--width", "640", "--height", "360", "--screenshot", shot, "--frames", "40",
        }, underXvfb: !AppRunner.HasDisplay);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        var png = PngImage.Read(File.ReadAllBytes(shot));
        Assert.Equal((640, 360), (png.Width, png.Height));

        var buttons = CharacterButton.Matches(run.Output).DistinctBy(m => m.Groups["name"].Value).ToList();
        Assert.Equal(12, buttons.Count);
        int spanned = 0, empty = 0;
        foreach (var b in buttons)
        {
            int G(string k) => int.Parse(b.Groups[k].Value, CultureInfo.InvariantCulture);
            var ink = InkColumns(png, G("x"), G("y"), G("w"), G("h"));
            // A column with less ink than a fifth of one white pixel is empty.
            const double Trace = 20;
            int first = Array.FindIndex(ink, c => c > Trace), last = Array.FindLastIndex(ink, c => c > Trace);
            Assert.True(first >= 0, $"{b.Groups["name"].Value}: no label drawn on the button");
            Assert.True(ink.Max() > 120, $"{b.Groups["name"].Value}: the label is too faint to read (brightest column {ink.Max():0})");
            spanned += last - first + 1;
            empty += ink[first..(last + 1)].Count(c => c <= Trace);
        }
        // Letters of one word stand close: a name whose glyphs lost strokes to minification shows blank
        // columns inside it (about one in five when the atlas was sampled without smaller levels).
        Assert.True(spanned > 150, $"the names span only {spanned} columns");
        Assert.True(empty * 10 < spanned, $"{empty} of the {spanned} columns across the names are blank: letters lost strokes");
    }
}
