/*
 * Checks that BoundedFiles.TryRead returns bytes only for regular files from one byte up to the
 * cap, and a reason otherwise, and that LogText.Printable escapes and shortens text. Make builds
 * each kind of path in a temp folder that goes away with the test. The FIFO and device rows need a
 * Unix system.
 */
using System.Diagnostics;

namespace KartEngine.Tests.Platform;

public class BoundedFilesTests
{
    const int Cap = 1000;

    /// <summary>
    /// An unknown kind throws, so a mistyped row can't pass as a missing file.
    /// </summary>
    static void Make(string path, string kind)
    {
        switch (kind)
        {
            case "missing": break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "small": File.WriteAllBytes(path, [1, 2, 3]); break;
            case "at the cap": File.WriteAllBytes(path, new byte[Cap]); break;
            case "one over the cap": File.WriteAllBytes(path, new byte[Cap + 1]); break;
            // Sets a length of 1 TiB without writing any data.
            case "huge sparse": using (var s = File.OpenWrite(path)) s.SetLength(1L << 40); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo":
                // Waits for the tool to end, so the FIFO exists before the read starts.
                using (var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!) p.WaitForExit();
                break;
            case "link to an endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to a random device": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("missing", null, "missing")]
    [InlineData("empty", null, "empty or not a regular file")]
    [InlineData("small", 3, null)]
    [InlineData("at the cap", Cap, null)]
    [InlineData("one over the cap", null, "too large")]
    [InlineData("huge sparse", null, "too large")]
    [InlineData("folder", null, "missing")]
    [InlineData("fifo", null, "not a regular file")]
    [InlineData("link to an endless device", null, "not a regular file")]
    [InlineData("link to a random device", null, "not a regular file")]
    public async Task OnlyNonEmptyRegularFilesWithinTheCapAreRead(string kind, int? length, string? problem)
    {
        using var dir = new TempFolder();
        var path = dir.File("f");
        Make(path, kind);
        // A read that blocks (a FIFO with no writer) fails the test instead of hanging it.
        var read = Task.Run(() => (BoundedFiles.TryRead(path, Cap, out var why), why));
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))) == read, "the read hung");
        // WhenAny only tells which task ended first; this await fetches the result and rethrows a
        // failure of the read.
        var (bytes, why) = await read;
        Assert.Equal(length, bytes?.Length);
        if (problem == null) Assert.Null(why);
        else Assert.Contains(problem, why);
    }

    /// <summary>
    /// Backslashes are doubled, so a typed \n can't be mistaken for an escaped line break. A cut
    /// text keeps its first max characters and states its full length.
    /// </summary>
    [Theory]
    [InlineData("plain text", 200, "plain text")]
    [InlineData("a\nb\r\tc\\d", 200, "a\\nb\\r\\tc\\\\d")]
    [InlineData("bell\u0007 nul\u0000 esc\u001b[2J", 200, "bell\\u0007 nul\\u0000 esc\\u001B[2J")]
    [InlineData("line\u2028sep", 200, "line\\u2028sep")]
    [InlineData("abcdefghij", 4, "abcd... (10 characters)")]
    [InlineData("kart 🏎 go", 200, "kart 🏎 go")]              // a whole surrogate pair stays
    [InlineData("", 200, "")]
    public void OutsideTextIsEscapedAndCutForTheLog(string text, int max, string logged)
        => Assert.Equal(logged, LogText.Printable(text, max));

    /// <summary>
    /// 0xD83C is a first half and a space follows it, so there is no pair to keep.
    /// </summary>
    [Fact]
    public void ALoneHalfOfASurrogatePairIsEscaped()
        => Assert.Equal("half \\uD83C pair", LogText.Printable("half " + (char)0xD83C + " pair"));
}
