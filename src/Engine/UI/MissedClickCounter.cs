namespace KartEngine.UI;

/// <summary>
/// For a back end that reads a button's level once a frame and can also count the system's own press
/// and release events: how many whole clicks fell between two reads, so the level never showed them
/// (<see cref="UIInputState.mouseClicks"/>). The two sources need not arrive in step: events counted a
/// frame before the level shows them are not clicks, and a click is reported only once. Whenever both
/// agree that the button is up, the counts start afresh, so a lost event cannot skew them for long.
/// </summary>
public sealed class MissedClickCounter
{
    long levelPresses, levelReleases, reported;

    /// <summary>
    /// One frame: the totals of system events so far, and the level now with its edges this frame.
    /// With <paramref name="pointerInside"/> false (the pointer over another window) nothing is reported.
    /// </summary>
    public int Take(long systemPresses, long systemReleases, bool levelDown, bool levelPressed, bool levelReleased, bool pointerInside)
    {
        if (levelPressed) levelPresses++;
        if (levelReleased) levelReleases++;
        int count = 0;
        long missed = Math.Min(systemPresses - levelPresses, systemReleases - levelReleases);
        if (pointerInside && missed > reported)
        {
            count = (int)Math.Min(missed - reported, int.MaxValue);
            reported = missed;
        }
        if (!pointerInside || (!levelDown && systemPresses == systemReleases))
        {
            levelPresses = systemPresses;
            levelReleases = systemReleases;
            reported = 0;
        }
        return count;
    }
}
