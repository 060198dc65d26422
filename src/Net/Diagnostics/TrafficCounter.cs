namespace KartEngine.Networking.Diagnostics;

/// <summary>
/// Bytes and messages received on one link, by kind of message: each remote call by its name, "fields",
/// "transforms", "spawn", ... and "framing" for the bytes that carry several messages in one packet.
/// Counted where the layer parses them, so the figures are what the game really receives.
/// </summary>
public sealed class TrafficCounter
{
    public const string Framing = "framing";

    readonly Dictionary<string, (long bytes, long messages)> kinds = new();

    public void Add(string kind, long bytes, long messages = 1)
    {
        kinds.TryGetValue(kind, out var v);
        kinds[kind] = (v.bytes + bytes, v.messages + messages);
    }

    public IReadOnlyDictionary<string, (long bytes, long messages)> Kinds => kinds;
    public long TotalBytes => kinds.Values.Sum(v => v.bytes);
    public void Clear() => kinds.Clear();

    /// <summary>Adds another counter's figures into this one.</summary>
    public void AddAll(TrafficCounter other)
    {
        foreach (var (k, v) in other.kinds) Add(k, v.bytes, v.messages);
    }
}
