using System.Globalization;

namespace KartRacer.Diagnostics;

/// <summary>
/// Numbered screenshots in one folder: "shot-0001.png", "shot-0002.png", ... The next number is one past
/// the highest already there, so earlier pictures are never overwritten, also across runs.
/// </summary>
sealed class ScreenshotFolder(string directory)
{
    public const string Prefix = "shot-";
    public string directory { get; } = Path.GetFullPath(directory);

    public string NextPath()
    {
        int last = 0;
        if (Directory.Exists(directory))
            foreach (var f in Directory.EnumerateFiles(directory, Prefix + "*.png"))
            {
                var stem = Path.GetFileNameWithoutExtension(f)[Prefix.Length..];
                if (int.TryParse(stem, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) last = Math.Max(last, n);
            }
        return Path.Combine(directory, $"{Prefix}{last + 1:0000}.png");
    }
}
