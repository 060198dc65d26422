namespace KartEngine.Networking;

// The declaration attributes of networked components. Each synchronized field and each remote call is one
// partial member carrying its wire mask or id; the network generator writes its storage, its registration
// and its sending side. Ids and masks are explicit so that adding or moving a declaration never renumbers
// the others.

/// <summary>
/// A synchronized field: <c>[SyncField(0x1, Hook = nameof(OnX))] public partial bool x { get; set; }</c>.
/// The mask is the field's dirty bit; a component's masks are 0x1, 0x2, 0x4 ... with no gap.
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = false)]
public sealed class SyncFieldAttribute(ulong mask) : Attribute
{
    public ulong Mask { get; } = mask;
    /// <summary>Method run with (old, new) when the value changes (see <see cref="SyncVar{T}"/>).</summary>
    public string? Hook { get; set; }
    /// <summary>Value before the first write; the type's default when left out ("" for text).</summary>
    public object? Initial { get; set; }
}

/// <summary>
/// A server command, sent by the owning client: <c>[Command(0)] public partial void CmdX(float v);</c>.
/// Runs <c>OnCmdX</c> (or <see cref="Handler"/>) on the server.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class CommandAttribute(int id) : Attribute
{
    public int Id { get; } = id;
    /// <summary>Method that handles the call; <c>On</c> + the call's name when left out.</summary>
    public string? Handler { get; set; }
}

/// <summary>A client broadcast, sent by the server to every client that sees the object: <c>[ClientRpc(3)]</c>.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class ClientRpcAttribute(int id) : Attribute
{
    public int Id { get; } = id;
    /// <summary>Method that handles the call; <c>On</c> + the call's name when left out.</summary>
    public string? Handler { get; set; }
}

/// <summary>
/// A targeted call, sent by the server to one connection (the first parameter):
/// <c>[TargetRpc(5)] public partial void TargetX(NetworkConnection target, bool on);</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class TargetRpcAttribute(int id) : Attribute
{
    public int Id { get; } = id;
    /// <summary>Method that handles the call; <c>On</c> + the call's name when left out.</summary>
    public string? Handler { get; set; }
}

/// <summary>
/// Names the <see cref="NetType{T}"/> a parameter or synchronized field travels as, where its C# type alone
/// does not say it: <c>[Wire(nameof(VelocityNet))] Vector3 v</c>. The text is a static member in reach of
/// the component (<c>"CarRecord.ListType"</c> works too).
/// </summary>
[AttributeUsage(AttributeTargets.Parameter | AttributeTargets.Property, Inherited = false)]
public sealed class WireAttribute(string netType) : Attribute
{
    public string NetType { get; } = netType;
}

/// <summary>Cap of a text (bytes, on receipt) or a list (elements) on the wire.</summary>
[AttributeUsage(AttributeTargets.Parameter | AttributeTargets.Property, Inherited = false)]
public sealed class MaxAttribute(int max) : Attribute
{
    public int Max { get; } = max;
}
