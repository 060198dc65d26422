using System.Numerics;
using System.Runtime.CompilerServices;
using KartEngine;

namespace KartEngine.Networking;

/// <summary>
/// How one argument or field type travels: its writer, its checked reader and the equality a server
/// setter uses to skip unchanged values. Instances are immutable and shared.
/// </summary>
public abstract class NetType<T>
{
    public abstract void Write(NetworkWriter w, T value);
    /// <summary>Reads one value or throws <see cref="NetworkFormatException"/>.</summary>
    public abstract T Read(NetworkReader r);
    public virtual bool Same(T a, T b) => EqualityComparer<T>.Default.Equals(a, b);
    /// <summary>Smallest encoded size, so a list count can be checked against the bytes left.</summary>
    public virtual int MinBytes => 1;
}

/// <summary>The argument and field types of the wire, and builders for lists, records and references.</summary>
public static class NetType
{
    sealed class Simple<T>(Action<NetworkWriter, T> write, Func<NetworkReader, T> read, int minBytes) : NetType<T>
    {
        public override void Write(NetworkWriter w, T value) => write(w, value);
        public override T Read(NetworkReader r) => read(r);
        public override int MinBytes => minBytes;
    }

    public static readonly NetType<bool> Bool = new Simple<bool>((w, v) => w.WriteBool(v), r => r.ReadBool(), 1);
    public static readonly NetType<int> Int32 = new Simple<int>((w, v) => w.WriteInt32(v), r => r.ReadInt32(), 4);
    public static readonly NetType<uint> UInt32 = new Simple<uint>((w, v) => w.WriteUInt32(v), r => r.ReadUInt32(), 4);
    public static readonly NetType<float> Float = new Simple<float>((w, v) => w.WriteFloat(v), r => r.ReadFloat(), 4);
    public static readonly NetType<Vector3> Vector3 = new Simple<Vector3>((w, v) => w.WriteVector3(v), r => r.ReadVector3(), 12);
    public static readonly NetType<Quaternion> Rotation = new Simple<Quaternion>((w, v) => w.WriteQuaternion(v), r => r.ReadQuaternion(), 16);
    /// <summary>
    /// A vector in steps of 1/<paramref name="stepsPerUnit"/> (each component within half a step after the
    /// trip), one to three bytes a component for everyday values; values too large or not finite travel
    /// exactly, so a receiver still sees and refuses them.
    /// </summary>
    public static NetType<Vector3> QuantizedVector3(float stepsPerUnit)
        => new Simple<Vector3>((w, v) => w.WriteQuantizedVector3(v, stepsPerUnit), r => r.ReadQuantizedVector3(stepsPerUnit), 3);

    /// <summary>UTF-8 text of at most <see cref="NetworkReader.DefaultMaxStringBytes"/> bytes.</summary>
    public static readonly NetType<string> String = StringOf(NetworkReader.DefaultMaxStringBytes);

    /// <summary>UTF-8 text capped at <paramref name="maxBytes"/> bytes on receipt.</summary>
    public static NetType<string> StringOf(int maxBytes)
        => new Simple<string>((w, v) => w.WriteString(v), r => r.ReadString(maxBytes), 2);

    /// <summary>An enumeration carried as its int32 value; values outside the enumeration pass unchanged.</summary>
    public static NetType<T> Enum<T>() where T : struct, System.Enum
    {
        if (System.Enum.GetUnderlyingType(typeof(T)) != typeof(int))
            throw new ArgumentException($"{typeof(T).Name} must be backed by int to travel as int32.");
        return new Simple<T>((w, v) => w.WriteInt32(Unsafe.As<T, int>(ref v)), r => { int i = r.ReadInt32(); return Unsafe.As<int, T>(ref i); }, 4);
    }

    /// <summary>A list: 16-bit count (capped on receipt), then each element. Null is sent as empty.</summary>
    public static NetType<List<T>> List<T>(NetType<T> element, int maxCount = NetworkReader.DefaultMaxListCount)
        => new ListType<T>(element, maxCount);

    sealed class ListType<T>(NetType<T> element, int maxCount) : NetType<List<T>>
    {
        public override void Write(NetworkWriter w, List<T> value)
        {
            int n = value?.Count ?? 0;
            if (n > maxCount) throw new InvalidOperationException($"List of {n} over its cap of {maxCount}.");
            w.WriteCount(n);
            for (int i = 0; i < n; i++) element.Write(w, value![i]);
        }

        public override List<T> Read(NetworkReader r)
        {
            int n = r.ReadCount(maxCount, element.MinBytes);
            var list = new List<T>(n);
            for (int i = 0; i < n; i++) list.Add(element.Read(r));
            return list;
        }

        public override bool Same(List<T> a, List<T> b)
        {
            if (ReferenceEquals(a, b)) return true;
            if (a == null || b == null || a.Count != b.Count) return false;
            for (int i = 0; i < a.Count; i++) if (!element.Same(a[i], b[i])) return false;
            return true;
        }

        public override int MinBytes => 2;
    }

    /// <summary>A record written and read field by field in a fixed order.</summary>
    public static NetType<T> Record<T>(Action<NetworkWriter, T> write, Func<NetworkReader, T> read, int minBytes = 1)
        => new Simple<T>(write, read, minBytes);

    /// <summary>
    /// A networked object (its identity, game object or a component on it) sent as its net id, 0 for none.
    /// A net id the receiver does not know arrives as null.
    /// </summary>
    public static NetType<T?> Reference<T>() where T : class => new ReferenceType<T>();

    sealed class ReferenceType<T> : NetType<T?> where T : class
    {
        public override void Write(NetworkWriter w, T? value) => w.WriteUInt32(NetIdOf(value));

        public override T? Read(NetworkReader r)
        {
            uint id = r.ReadUInt32();
            if (id == 0) return null;
            var identity = r.Resolver?.Invoke(id);
            if (identity == null || !identity.IsAlive()) return null;
            if (identity is T t) return t;
            if (typeof(T) == typeof(GameObject)) return identity.gameObject as T;
            return identity.gameObject.GetComponent<T>();
        }

        public override bool Same(T? a, T? b) => ReferenceEquals(a, b);
        public override int MinBytes => 4;
    }

    /// <summary>Net id of a networked object reference; 0 for none or for an object that is gone.</summary>
    public static uint NetIdOf(object? value)
    {
        switch (value)
        {
            case null: return 0;
            case NetworkIdentity id: return id.IsAlive() ? id.netId : 0;
            case GameObject go: return go.IsAlive() ? go.GetComponentInParent<NetworkIdentity>(true)?.netId ?? 0 : 0;
            case Component c: return c.IsAlive() && c.gameObject.IsAlive() ? c.gameObject.GetComponentInParent<NetworkIdentity>(true)?.netId ?? 0 : 0;
            default: return 0;
        }
    }
}
