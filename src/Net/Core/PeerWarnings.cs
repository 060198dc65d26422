namespace KartEngine.Networking;

/// <summary>
/// Warnings a peer can provoke (a refused command, a value out of range), limited per connection and kind:
/// the first of a kind is logged at once, later ones within <see cref="Window"/> seconds are only counted,
/// and the next one after the window is logged with that count. A peer sending thousands of refused
/// commands writes a handful of lines.
/// </summary>
public sealed class PeerWarnings
{
    /// <summary>Seconds of quiet logging per kind after a line is written.</summary>
    public const double Window = 10.0;
    /// <summary>Distinct kinds tracked per connection; kinds past it share one entry.</summary>
    public const int MaxKinds = 64;

    sealed class Entry { public double LoggedAt; public long Suppressed; }

    readonly Dictionary<string, Entry> kinds = new(StringComparer.Ordinal);
    long total;

    /// <summary>Warnings of every kind raised by this peer, logged or not.</summary>
    public long Total => total;

    /// <summary>Warnings of one kind raised by this peer and not (yet) logged.</summary>
    public long Suppressed(string kind) => kinds.TryGetValue(kind, out var e) ? e.Suppressed : 0;

    /// <summary>Counts the warning and returns the line to log now, or null to stay quiet.</summary>
    public string? Raise(string kind, string message, double now)
    {
        total++;
        if (!kinds.TryGetValue(kind, out var e))
        {
            if (kinds.Count >= MaxKinds) kind = "(other)";
            if (!kinds.TryGetValue(kind, out e)) kinds[kind] = e = new Entry { LoggedAt = double.NegativeInfinity };
        }
        if (now - e.LoggedAt < Window)
        {
            e.Suppressed++;
            return null;
        }
        string line = e.Suppressed > 0 ? $"{message} ({e.Suppressed} more like it in the last {now - e.LoggedAt:0} s)" : message;
        e.LoggedAt = now;
        e.Suppressed = 0;
        return line;
    }
}
