using KartEngine;

namespace KartEngine.Networking;

/// <summary>What a remote call is: a server command, a client broadcast or a targeted call.</summary>
public enum CallKind : byte { Command, Rpc, Target }

internal sealed class RemoteCall(string name, CallKind kind, Func<NetworkReader, Action> parse, Type[]? args = null)
{
    public readonly Type[] Args = args ?? [];
    public readonly string Name = name;
    public readonly CallKind Kind = kind;
    /// <summary>Reads every argument, then returns the bound handler; nothing runs if a read fails.</summary>
    public readonly Func<NetworkReader, Action> Parse = parse;
}

/// <summary>
/// Base of networked components. A component declares each synchronized field as a partial property with
/// [SyncField(mask)] and each remote call as a partial method with [Command(id)], [ClientRpc(id)] or
/// [TargetRpc(id)]; the network generator writes the storage, the registration in wire order and the
/// sending side (see docs/networking.md).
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

    // ---- roles ----
    // A component that is not spawned in a session (a world with no network, a map built for a test) plays
    // every role at once, as a host does: it is server and client, and its remote calls run their handler
    // here at once instead of travelling.

    /// <summary>The object is spawned in a running session: fields and calls travel.</summary>
    public bool isNetworked => netIdentity is { isSpawned: true };
    /// <summary>This copy decides as the server: the server's (a host's included), or an unspawned one.</summary>
    public bool onServer => !isNetworked || isServer;
    /// <summary>This copy shows as a client: a client's (a host's included), or an unspawned one.</summary>
    public bool onClient => !isNetworked || isClient;
    public bool isServer => netIdentity?.isServer ?? false;
    public bool isClient => netIdentity?.isClient ?? false;
    public bool isLocalPlayer => netIdentity?.isLocalPlayer ?? false;
    /// <summary>True on the client that owns this object (and on a host for objects its own client owns).</summary>
    public bool isOwned => netIdentity?.isOwned ?? false;
    public bool isServerOnly => isServer && !isClient;
    public bool isClientOnly => isClient && !isServer;
    /// <summary>Owner of the object, on the server; null for objects nobody owns (AI karts, items).</summary>
    public NetworkConnection? connectionToClient => netIdentity?.connectionToClient;
    /// <summary>
    /// Server: where a targeted call for this object's owner goes. Spawned: the owner's connection (false when
    /// nobody owns it); unspawned: true without a connection, since the call then runs here.
    /// </summary>
    public bool TryGetOwnerTarget(out NetworkConnection target)
    {
        if (!isNetworked)
        {
            target = null!;
            return true;
        }
        target = connectionToClient!;
        return target != null;
    }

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


    internal NetworkManager? manager => netIdentity?.manager ?? (gameObjectOrNull?.world.GetService<NetworkManager>());
    GameObject? gameObjectOrNull { get { try { return gameObject; } catch (InvalidOperationException) { return null; } } }

    internal bool RunsServerHooks => manager?.isHost == true;
    internal void SetDirty(ulong bit) => dirtyMask |= bit;
    internal bool HasFields => fields.Count > 0;
    internal ulong AllBits => fields.Count == 64 ? ulong.MaxValue : (1UL << fields.Count) - 1;

    /// <summary>Clear pending changes, e.g. after changing fields that every client should not hear about.</summary>
    public void ClearDirtyBits() => dirtyMask = 0;

    // ---- declarations ----

    protected NetworkBehaviour()
    {
        // The generated declarations of the component: storage, fields and calls in wire order. Runs before
        // the subclass's constructor body, after its field initialisers, so hooks and handlers are in reach.
#pragma warning disable CA2214 // generated, and touches nothing the subclass constructor sets up
        DeclareNetworkMembers();
#pragma warning restore CA2214
    }

    /// <summary>Written by the network generator from the component's [SyncField], [Command], [ClientRpc] and [TargetRpc] members.</summary>
    protected virtual void DeclareNetworkMembers() { }

    /// <summary>Generated code: the synchronized field with dirty bit <paramref name="dirtyBit"/> (the next power of two).</summary>
    protected SyncVar<T> DeclareField<T>(ulong dirtyBit, string name, NetType<T> type, T initial, Action<T, T>? hook)
    {
        if (fields.Count >= 64) throw new InvalidOperationException("At most 64 synchronized fields per component.");
        ulong expected = 1UL << fields.Count;
        if (dirtyBit != expected)
            throw new InvalidOperationException($"{GetType().Name}.{name}: dirty bit 0x{dirtyBit:X} out of order, expected 0x{expected:X}.");
        var f = new SyncVar<T>(this, dirtyBit, name, type, initial, hook);
        fields.Add(f);
        return f;
    }

    /// <summary>Generated code: the remote call with wire id <paramref name="id"/> (the next free one).</summary>
    protected void DeclareCall(int id, string name, CallKind kind, Func<NetworkReader, Action> parse, params Type[] args)
    {
        if (calls.Count >= 255) throw new InvalidOperationException("At most 255 remote calls per component.");
        if (id != calls.Count)
            throw new InvalidOperationException($"{GetType().Name}.{name}: call id {id} out of order, expected {calls.Count}.");
        calls.Add(new RemoteCall(name, kind, parse, args));
    }

    /// <summary>Generated code: starts call <paramref name="id"/>; null when it cannot be sent (logged).</summary>
    protected NetworkWriter? BeginCall(int id, NetworkConnection? target)
    {
        var m = manager;
        if (m != null) return m.BeginCall(this, id, calls[id].Kind, target);
        gameObjectOrNull?.world.Log.Warning($"{calls[id].Name} on {name}: no network manager; not sent.");
        return null;
    }

    /// <summary>Generated code: sends call <paramref name="id"/> written since <see cref="BeginCall"/>.</summary>
    protected void EndCall(int id, NetworkConnection? target) => manager!.EndCall(this, id, calls[id].Kind, target);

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
