using KartEngine.UI;

namespace KartEngine.Tests.UI;

public class MissedClickCounterTests
{
    /// <summary>
    /// Frames as "system presses,releases | level" where the level is u (up), d (down), P (pressed this
    /// frame), R (released this frame), and o for the pointer over another window. The answer is the
    /// missed clicks reported per frame.
    /// </summary>
    [Theory]
    [InlineData("0,0 u; 1,1 u; 1,1 u", "0 1 0")]                    // a tap between two frames
    [InlineData("0,0 u; 2,2 u", "0 2")]                              // a double tap in one frame
    [InlineData("1,0 P; 1,0 d; 1,1 R; 1,1 u", "0 0 0 0")]           // an ordinary click
    [InlineData("1,0 u; 1,0 P; 1,1 d; 1,1 R", "0 0 0 0")]           // the system counts a frame before the level
    [InlineData("0,0 P; 1,0 d; 1,0 R; 1,1 u", "0 0 0 0")]           // the level a frame before the system
    [InlineData("1,1 P; 1,1 R", "0 0")]                             // press seen, release after the read
    [InlineData("1,1 o; 1,1 u; 2,2 u", "0 0 1")]                    // a click on another window, then one here
    [InlineData("1,0 P; 2,1 R; 2,1 u", "0 0 0")]                    // release and a new press: no whole click
    [InlineData("1,0 P; 2,2 R; 2,2 u", "0 1 0")]                    // release, then a whole click
    [InlineData("0,1 u; 1,2 u", "0 1")]                             // a release without its press (pressed elsewhere)
    public void Whole_clicks_between_two_reads_are_reported_once(string frames, string expected)
    {
        var counter = new MissedClickCounter();
        var answers = new List<int>();
        foreach (var frame in frames.Split(';', StringSplitOptions.TrimEntries))
        {
            var parts = frame.Split(' ');
            var counts = parts[0].Split(',').Select(long.Parse).ToArray();
            char level = parts[1][0];
            answers.Add(counter.Take(counts[0], counts[1], level is 'd' or 'P', level == 'P', level == 'R', level != 'o'));
        }
        Assert.Equal(expected, string.Join(" ", answers));
    }
}
