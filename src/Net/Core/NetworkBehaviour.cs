using KartEngine;

namespace KartEngine.Networking;

internal enum CallKind : byte { Command, Rpc, Target }

internal sealed class RemoteCall(string name, CallKind kind, Func<NetworkReader, Action> parse, Type[]? args = null)
{
    public readonly Type[] Args = args ?? [];
    public readonly string Name = name;
    public readonly CallKind Kind = kind;
    /// <summary>Reads every argument, then returns the bound handler; nothing runs if a read fails.</summary>
    public readonly Func<NetworkReader, Action> Parse = parse;
}

/// <summary>
/// Base of networked components. Declare in the constructor, in wire order: synchronized fields with
/// <see cref="Sync{T}"/>, then remote calls with <see cref="Command"/>, <see cref="Rpc"/> and
/// <see cref="Target"/>; each returns the sending side as a delegate the game calls like a method.
/// </summary>
public abstract class NetworkBehaviour : MonoBehaviour
{
    internal readonly List<ISyncField> fields = new();
    internal readonly List<RemoteCall> calls = new();
    internal ulong dirtyMask;
    internal double lastSyncTime = double.NegativeInfinity;
    internal int componentIndex = -1;
    NetworkIdentity? identityCache;

    /// <summary>Seconds between change updates of this component's fields (set on the object's template).</summary>
    public float syncInterval { get; set; } = 0.1f;

    public NetworkIdentity? netIdentity
    {
        get
        {
            if (identityCache.IsAlive()) return identityCache;
            identityCache = GetComponentInParent<NetworkIdentity>(true);
            return identityCache;
        }
        internal set => identityCache = value;
    }

    public uint netId => netIdentity?.netId ?? 0;
    public bool isServer => netIdentity?.isServer ?? false;
    public bool isClient => netIdentity?.isClient ?? false;
    public bool isLocalPlayer => netIdentity?.isLocalPlayer ?? false;
    /// <summary>True on the client that owns this object (and on a host for objects its own client owns).</summary>
    public bool isOwned => netIdentity?.isOwned ?? false;
    public bool isServerOnly => isServer && !isClient;
    public bool isClientOnly => isClient && !isServer;
    /// <summary>Owner of the object, on the server; null for objects nobody owns (AI karts, items).</summary>
    public NetworkConnection? connectionToClient => netIdentity?.connectionToClient;
    /// <summary>The connection whose command is running (inside a command handler only).</summary>
    public NetworkConnection? commandSender { get; internal set; }

    /// <summary>
    /// Logs a warning provoked by a peer: rate-limited per connection and kind when it comes from a command
    /// (or concerns an owned object), written as is when no peer is involved.
    /// </summary>
    protected void WarnPeer(string kind, string message)
    {
        var from = commandSender ?? connectionToClient;
        if (from != null && !from.isLocal) from.Warn(kind, message);
        else world.Log.Warning(message);
    }

    /// <summary>
    /// The owner-side setter rule: on a process that is not a client, or for an object no client owns,
    /// act directly; otherwise send the command to the server.
    /// </summary>
    public bool sendsCommands => isClient && !(isServer && connectionToClient == null);

    /// <summary>An owner-side setter in one line: sends the command, or acts directly (see <see cref="sendsCommands"/>).</summary>
    protected void OwnerSide(Action command, Action direct) { if (sendsCommands) command(); else direct(); }
    protected void OwnerSide<T1>(Action<T1> command, Action<T1> direct, T1 a) { if (sendsCommands) command(a); else direct(a); }
    protected void OwnerSide<T1, T2>(Action<T1, T2> command, Action<T1, T2> direct, T1 a, T2 b) { if (sendsCommands) command(a, b); else direct(a, b); }

    internal NetworkManager? manager => netIdentity?.manager ?? (gameObjectOrNull?.world.GetService<NetworkManager>());
    GameObject? gameObjectOrNull { get { try { return gameObject; } catch (InvalidOperationException) { return null; } } }

    internal bool RunsServerHooks => manager?.isHost == true;
    internal void SetDirty(ulong bit) => dirtyMask |= bit;
    internal bool HasFields => fields.Count > 0;
    internal ulong AllBits => fields.Count == 64 ? ulong.MaxValue : (1UL << fields.Count) - 1;

    /// <summary>Clear pending changes, e.g. after changing fields that every client should not hear about.</summary>
    public void ClearDirtyBits() => dirtyMask = 0;

    // ---- declarations ----

    /// <summary>
    /// Declare the next synchronized field. Its dirty bit must be the next power of two (0x1, 0x2, 0x4 ...),
    /// so the declaration reads like the wire table and a field out of order fails at once.
    /// </summary>
    protected SyncVar<T> Sync<T>(ulong dirtyBit, string name, NetType<T> type, T initial, Action<T, T>? hook = null)
    {
        if (fields.Count >= 64) throw new InvalidOperationException("At most 64 synchronized fields per component.");
        ulong expected = 1UL << fields.Count;
        if (dirtyBit != expected)
            throw new InvalidOperationException($"{GetType().Name}.{name}: dirty bit 0x{dirtyBit:X} out of order, expected 0x{expected:X}.");
        var f = new SyncVar<T>(this, dirtyBit, name, type, initial, hook);
        fields.Add(f);
        return f;
    }

    int AddCall(string name, CallKind kind, Func<NetworkReader, Action> parse, params Type[] args)
    {
        if (calls.Count >= 255) throw new InvalidOperationException("At most 255 remote calls per component.");
        calls.Add(new RemoteCall(name, kind, parse, args));
        return calls.Count - 1;
    }

    /// <summary>
    /// This component's synchronized fields and remote calls in wire order, one line each ("field 0x1 canMove
    /// Boolean", "call 0 Command CmdSetIsDrifting(Boolean)"): peers of different builds talk only while these agree.
    /// </summary>
    public IReadOnlyList<string> WireTable
    {
        get
        {
            var lines = new List<string>(fields.Count + calls.Count);
            foreach (var f in fields) lines.Add($"field 0x{f.Bit:X} {f.Name} {FieldType(f)}");
            for (int i = 0; i < calls.Count; i++)
                lines.Add($"call {i} {calls[i].Kind} {calls[i].Name}({string.Join(", ", calls[i].Args.Select(TypeName))})");
            return lines;
        }
    }

    static string FieldType(ISyncField f)
    {
        var t = f.GetType();
        return t.IsGenericType ? TypeName(t.GetGenericArguments()[0]) : t.Name;
    }

    static string TypeName(Type t) => !t.IsGenericType ? t.Name
        : $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";

    NetworkWriter? Begin(int index, NetworkConnection? target) => manager?.BeginCall(this, index, calls[index].Kind, target)
        ?? LogNoManager(index);

    NetworkWriter? LogNoManager(int index)
    {
        gameObjectOrNull?.world.Log.Warning($"{calls[index].Name} on {name}: no network manager; not sent.");
        return null;
    }

    void End(int index, NetworkConnection? target) => manager!.EndCall(this, index, calls[index].Kind, target);

    // Server commands: sent by the owning client, run on the server.

    protected Action Command(string name, Action handler)
    {
        int i = AddCall(name, CallKind.Command, _ => handler);
        return () => { if (Begin(i, null) != null) End(i, null); };
    }

    protected Action<T1> Command<T1>(string name, NetType<T1> t1, Action<T1> handler)
    {
        int i = AddCall(name, CallKind.Command, r => { var a = t1.Read(r); return () => handler(a); }, typeof(T1));
        return a => { var w = Begin(i, null); if (w == null) return; t1.Write(w, a); End(i, null); };
    }

    protected Action<T1, T2> Command<T1, T2>(string name, NetType<T1> t1, NetType<T2> t2, Action<T1, T2> handler)
    {
        int i = AddCall(name, CallKind.Command, r => { var a = t1.Read(r); var b = t2.Read(r); return () => handler(a, b); }, typeof(T1), typeof(T2));
        return (a, b) => { var w = Begin(i, null); if (w == null) return; t1.Write(w, a); t2.Write(w, b); End(i, null); };
    }

    protected Action<T1, T2, T3> Command<T1, T2, T3>(string name, NetType<T1> t1, NetType<T2> t2, NetType<T3> t3, Action<T1, T2, T3> handler)
    {
        int i = AddCall(name, CallKind.Command, r => { var a = t1.Read(r); var b = t2.Read(r); var c = t3.Read(r); return () => handler(a, b, c); }, typeof(T1), typeof(T2), typeof(T3));
        return (a, b, c) => { var w = Begin(i, null); if (w == null) return; t1.Write(w, a); t2.Write(w, b); t3.Write(w, c); End(i, null); };
    }

    protected Action<T1, T2, T3, T4> Command<T1, T2, T3, T4>(string name, NetType<T1> t1, NetType<T2> t2, NetType<T3> t3, NetType<T4> t4, Action<T1, T2, T3, T4> handler)
    {
        int i = AddCall(name, CallKind.Command, r => { var a = t1.Read(r); var b = t2.Read(r); var c = t3.Read(r); var d = t4.Read(r); return () => handler(a, b, c, d); }, typeof(T1), typeof(T2), typeof(T3), typeof(T4));
        return (a, b, c, d) => { var w = Begin(i, null); if (w == null) return; t1.Write(w, a); t2.Write(w, b); t3.Write(w, c); t4.Write(w, d); End(i, null); };
    }

    // Client broadcasts: sent by the server, run on every client that sees the object, its owner included.

    protected Action Rpc(string name, Action handler)
    {
        int i = AddCall(name, CallKind.Rpc, _ => handler);
        return () => { if (Begin(i, null) != null) End(i, null); };
    }

    protected Action<T1> Rpc<T1>(string name, NetType<T1> t1, Action<T1> handler)
    {
        int i = AddCall(name, CallKind.Rpc, r => { var a = t1.Read(r); return () => handler(a); }, typeof(T1));
        return a => { var w = Begin(i, null); if (w == null) return; t1.Write(w, a); End(i, null); };
    }

    protected Action<T1, T2> Rpc<T1, T2>(string name, NetType<T1> t1, NetType<T2> t2, Action<T1, T2> handler)
    {
        int i = AddCall(name, CallKind.Rpc, r => { var a = t1.Read(r); var b = t2.Read(r); return () => handler(a, b); }, typeof(T1), typeof(T2));
        return (a, b) => { var w = Begin(i, null); if (w == null) return; t1.Write(w, a); t2.Write(w, b); End(i, null); };
    }

    protected Action<T1, T2, T3> Rpc<T1, T2, T3>(string name, NetType<T1> t1, NetType<T2> t2, NetType<T3> t3, Action<T1, T2, T3> handler)
    {
        int i = AddCall(name, CallKind.Rpc, r => { var a = t1.Read(r); var b = t2.Read(r); var c = t3.Read(r); return () => handler(a, b, c); }, typeof(T1), typeof(T2), typeof(T3));
        return (a, b, c) => { var w = Begin(i, null); if (w == null) return; t1.Write(w, a); t2.Write(w, b); t3.Write(w, c); End(i, null); };
    }

    // Targeted calls: sent by the server to one connection, run on that client only.

    protected Action<NetworkConnection> Target(string name, Action handler)
    {
        int i = AddCall(name, CallKind.Target, _ => handler);
        return conn => { if (Begin(i, conn) != null) End(i, conn); };
    }

    protected Action<NetworkConnection, T1> Target<T1>(string name, NetType<T1> t1, Action<T1> handler)
    {
        int i = AddCall(name, CallKind.Target, r => { var a = t1.Read(r); return () => handler(a); }, typeof(T1));
        return (conn, a) => { var w = Begin(i, conn); if (w == null) return; t1.Write(w, a); End(i, conn); };
    }

    protected Action<NetworkConnection, T1, T2> Target<T1, T2>(string name, NetType<T1> t1, NetType<T2> t2, Action<T1, T2> handler)
    {
        int i = AddCall(name, CallKind.Target, r => { var a = t1.Read(r); var b = t2.Read(r); return () => handler(a, b); }, typeof(T1), typeof(T2));
        return (conn, a, b) => { var w = Begin(i, conn); if (w == null) return; t1.Write(w, a); t2.Write(w, b); End(i, conn); };
    }

    protected Action<NetworkConnection, T1, T2, T3> Target<T1, T2, T3>(string name, NetType<T1> t1, NetType<T2> t2, NetType<T3> t3, Action<T1, T2, T3> handler)
    {
        int i = AddCall(name, CallKind.Target, r => { var a = t1.Read(r); var b = t2.Read(r); var c = t3.Read(r); return () => handler(a, b, c); }, typeof(T1), typeof(T2), typeof(T3));
        return (conn, a, b, c) => { var w = Begin(i, conn); if (w == null) return; t1.Write(w, a); t2.Write(w, b); t3.Write(w, c); End(i, conn); };
    }

    protected Action<NetworkConnection, T1, T2, T3, T4> Target<T1, T2, T3, T4>(string name, NetType<T1> t1, NetType<T2> t2, NetType<T3> t3, NetType<T4> t4, Action<T1, T2, T3, T4> handler)
    {
        int i = AddCall(name, CallKind.Target, r => { var a = t1.Read(r); var b = t2.Read(r); var c = t3.Read(r); var d = t4.Read(r); return () => handler(a, b, c, d); }, typeof(T1), typeof(T2), typeof(T3), typeof(T4));
        return (conn, a, b, c, d) => { var w = Begin(i, conn); if (w == null) return; t1.Write(w, a); t2.Write(w, b); t3.Write(w, c); t4.Write(w, d); End(i, conn); };
    }

    // ---- state of the whole component ----

    internal void WriteFull(NetworkWriter w)
    {
        for (int i = 0; i < fields.Count; i++) fields[i].Write(w);
    }

    internal void WriteChanged(NetworkWriter w, ulong mask)
    {
        w.WriteVarUInt(mask);
        for (int i = 0; i < fields.Count; i++) if ((mask & (1UL << i)) != 0) fields[i].Write(w);
    }

    // ---- life-cycle callbacks of the network ----

    /// <summary>On the server, when the object is spawned.</summary>
    public virtual void OnStartServer() { }
    public virtual void OnStopServer() { }
    /// <summary>On every client (a host included) once the object exists there with its full state.</summary>
    public virtual void OnStartClient() { }
    public virtual void OnStopClient() { }
    /// <summary>On the owning client.</summary>
    public virtual void OnStartAuthority() { }
    /// <summary>On the client whose player object this is.</summary>
    public virtual void OnStartLocalPlayer() { }

    /// <summary>Extra check hooks for subclasses of the layer (transform replication).</summary>
    internal virtual void OnSpawnedInternal() { }
}
