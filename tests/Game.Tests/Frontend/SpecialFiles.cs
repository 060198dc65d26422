using System.Diagnostics;

namespace KartGame.Tests.Frontend;

static class SpecialFiles
{
    /// <summary>A named pipe at <paramref name="path"/> (Linux' mkfifo).</summary>
    public static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
