namespace KartEngine.Networking;

internal interface ISyncField
{
    ulong Bit { get; }
    string Name { get; }
    void Write(NetworkWriter w);
    /// <summary>Read into a pending slot; nothing changes until <see cref="Commit"/>.</summary>
    void Stage(NetworkReader r);
    /// <summary>Store the pending value; true when it differs from the stored one (its hook is then due).</summary>
    bool Commit();
    void Discard();
    void RunHook();
}

/// <summary>
/// A synchronized field. Only the server's writes travel: a write of an equal value does nothing, any
/// other write stores the value and sets the dirty bit. Clients run the hook (old, new) after storing a
/// received value that differs; a host runs it when the server writes.
/// </summary>
public sealed class SyncVar<T> : ISyncField
{
    readonly NetworkBehaviour owner;
    readonly NetType<T> type;
    readonly Action<T, T>? hook;
    T value;
    T pending = default!;
    T hookOld = default!;
    bool hasPending;

    internal SyncVar(NetworkBehaviour owner, ulong bit, string name, NetType<T> type, T initial, Action<T, T>? hook)
    {
        this.owner = owner;
        Bit = bit;
        Name = name;
        this.type = type;
        this.hook = hook;
        value = initial;
    }

    public ulong Bit { get; }
    public string Name { get; }

    public T Value
    {
        get => value;
        set
        {
            if (type.Same(this.value, value)) return;
            var old = this.value;
            this.value = value;
            owner.SetDirty(Bit);
            if (hook != null && owner.RunsServerHooks) hook(old, value);
        }
    }

    public static implicit operator T(SyncVar<T> v) => v.value;

    void ISyncField.Write(NetworkWriter w) => type.Write(w, value);

    void ISyncField.Stage(NetworkReader r)
    {
        pending = type.Read(r);
        hasPending = true;
    }

    bool ISyncField.Commit()
    {
        if (!hasPending) return false;
        hasPending = false;
        var incoming = pending;
        pending = default!;
        if (type.Same(value, incoming)) return false;
        hookOld = value;
        value = incoming;
        return hook != null;
    }

    void ISyncField.Discard() { hasPending = false; pending = default!; }

    void ISyncField.RunHook()
    {
        var old = hookOld;
        hookOld = default!;
        hook?.Invoke(old, value);
    }

    public override string ToString() => $"{Name} = {value}";
}
