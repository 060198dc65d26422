/*
 * Drives PeerWarnings.Raise with made-up times instead of a clock, and checks when it returns a
 * line to log and when it returns null and counts the call as held back.
 */
namespace KartEngine.Networking.Tests;

public class PeerWarningsTests
{
    [Fact]
    public void EachKindLogsOncePerWindowAndThenReportsWhatItHeldBack()
    {
        var w = new PeerWarnings();
        // (kind, time, expected line or null)
        (string kind, double t, string? line)[] steps =
        [
            ("a", 0.0, "m"),
            ("a", 1.0, null),
            ("b", 1.0, "m"),                       // another kind has its own window
            ("a", 9.9, null),
            ("a", 10.0, "m (2 more like it in the last 10 s)"),
            ("a", 15.0, null),
            ("a", 40.0, "m (1 more like it in the last 30 s)"),
            ("a", 60.0, "m"),                      // nothing held back: the plain line
        ];
        foreach (var (kind, t, line) in steps) Assert.Equal(line, w.Raise(kind, "m", t));
        // Total includes held-back calls: 8 raises here, of which 5 returned a line and 3 returned
        // null.
        Assert.Equal(steps.Length, w.Total);
        Assert.Equal(0, w.Suppressed("a"));
    }

    [Fact]
    public void KindsPastTheCapShareOneEntrySoManyNamesCannotGrowIt()
    {
        var w = new PeerWarnings();
        int logged = 0;
        for (int i = 0; i < 10_000; i++) if (w.Raise("kind" + i, "m", 0) != null) logged++;
        // Time stays at 0, so no window ends: the first MaxKinds names log once, the next one logs
        // for the shared entry, and the rest are held back there.
        Assert.Equal(PeerWarnings.MaxKinds + 1, logged);
        Assert.Equal(10_000 - PeerWarnings.MaxKinds - 1, w.Suppressed("(other)"));
    }
}
