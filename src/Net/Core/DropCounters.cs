namespace KartEngine.Networking;

/// <summary>Why a received message was dropped.</summary>
public enum DropKind
{
    /// <summary>Truncated, trailing bytes, a bad bool, bad UTF-8, an index out of range.</summary>
    Malformed,
    /// <summary>NaN or infinity in a float, vector or rotation.</summary>
    NonFinite,
    /// <summary>A string or list over its cap, or a packet over the message size limit.</summary>
    Oversize,
    /// <summary>A message type or message id nobody registered.</summary>
    UnknownMessage,
    /// <summary>A net id this side does not have (often a call racing a destroy; not counted as garbage).</summary>
    UnknownNetId,
    /// <summary>A spawn naming a template this side did not register as spawnable.</summary>
    UnknownTemplate,
    /// <summary>A command for an object the sender does not own.</summary>
    NotOwner,
    /// <summary>A message the receiving side never accepts from that direction or in that state.</summary>
    WrongDirection,
}

/// <summary>Counts of dropped messages by kind, per connection and per manager.</summary>
public sealed class DropCounters
{
    static readonly int KindCount = Enum.GetValues<DropKind>().Length;
    readonly long[] counts = new long[KindCount];

    public long this[DropKind kind] => counts[(int)kind];
    public long Total { get { long t = 0; foreach (var c in counts) t += c; return t; } }
    internal void Add(DropKind kind) => counts[(int)kind]++;
    public void Clear() => Array.Clear(counts);

    /// <summary>Kinds that only a broken or hostile peer produces; enough of them closes the connection.</summary>
    public static bool IsGarbage(DropKind kind) => kind is DropKind.Malformed or DropKind.NonFinite or DropKind.Oversize
        or DropKind.UnknownMessage or DropKind.WrongDirection or DropKind.UnknownTemplate;

    public override string ToString()
        => string.Join(", ", Enum.GetValues<DropKind>().Where(k => counts[(int)k] > 0).Select(k => $"{k}={counts[(int)k]}"));
}
