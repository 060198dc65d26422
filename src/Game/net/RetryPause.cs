namespace KartGame.Net;

/// <summary>
/// The pause before the next call to a service that failed: 1 s after the first failure, doubling with
/// each one after it up to 30 s, so a short outage costs a few seconds and a long one a call every half
/// minute. A success starts again from the first pause.
/// </summary>
public struct RetryPause
{
    public const float First = 1f;
    public const float Longest = 30f;

    /// <summary>Failures in a row so far.</summary>
    public int failures { get; private set; }

    /// <summary>Records a failure and returns the seconds to wait before trying again.</summary>
    public float Failed()
    {
        failures++;
        return PauseAfter(failures);
    }

    public void Succeeded() => failures = 0;

    /// <summary>The pause after <paramref name="failuresInARow"/> failures (1 or more).</summary>
    public static float PauseAfter(int failuresInARow)
    {
        if (failuresInARow <= 1) return First;
        // 2^5 = 32 already passes the cap; no need to shift further.
        int doublings = Math.Min(failuresInARow - 1, 5);
        return Math.Min(Longest, First * (1 << doublings));
    }
}
