namespace KartEngine.Networking;

/// <summary>
/// A typed network message: its fields written and read in a fixed order. Register a handler with
/// <see cref="NetworkManager.RegisterHandler{T}"/> (server) or <see cref="NetworkManager.RegisterClientHandler{T}"/>.
/// </summary>
public interface INetworkMessage
{
    void Write(NetworkWriter writer);
    /// <summary>Read the fields; throw <see cref="NetworkFormatException"/> (the reader does) on bad input.</summary>
    void Read(NetworkReader reader);
}

/// <summary>Message identifiers: a stable hash of the message type's full name, the same on every peer.</summary>
public static class MessageId
{
    public static uint Of<T>() => Of(typeof(T));
    public static uint Of(Type t) => Fnv1a(t.FullName ?? t.Name);

    public static uint Fnv1a(string s)
    {
        uint h = 2166136261;
        foreach (char ch in s) { h ^= ch; h *= 16777619; }
        return h == 0 ? 1 : h;
    }
}

/// <summary>The first byte of every packet of ours.</summary>
internal enum MsgType : byte
{
    Ready = 1,
    NotReady = 2,
    Spawn = 3,
    Destroy = 4,
    Sync = 5,
    Command = 6,
    Rpc = 7,
    Target = 8,
    Message = 9,
    Transform = 10,
    /// <summary>Several reliable messages of one tick in one packet, each behind its byte count.</summary>
    Bundle = 11,
    /// <summary>Calls of one kind and slot on several objects: the header once, then per call its net id, argument byte count and arguments.</summary>
    CallRun = 12,
}
