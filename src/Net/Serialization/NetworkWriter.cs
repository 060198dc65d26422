using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace KartEngine.Networking;

/// <summary>
/// Little-endian writer of one message. Reused: <see cref="Reset"/> before each message. Grows up to
/// <see cref="MaxLength"/>; writing past it throws, which the layer treats as a bug in the sender.
/// </summary>
public sealed class NetworkWriter
{
    static readonly UTF8Encoding Utf8 = new(false, true);
    byte[] buffer;
    int position;

    public NetworkWriter(int initialCapacity = 256, int maxLength = 256 * 1024)
    {
        buffer = new byte[Math.Max(16, initialCapacity)];
        MaxLength = maxLength;
    }

    public int MaxLength { get; }
    public int Length => position;
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, position);
    public byte[] ToArray() => Span.ToArray();
    public void Reset() => position = 0;

    /// <summary>Move back (or forward, within what was written) to patch a value written earlier.</summary>
    public int Position { get => position; set => position = Math.Clamp(value, 0, buffer.Length); }

    Span<byte> Grow(int count)
    {
        int need = position + count;
        if (need > MaxLength) throw new InvalidOperationException($"Message exceeds {MaxLength} bytes.");
        if (need > buffer.Length) Array.Resize(ref buffer, Math.Min(MaxLength, Math.Max(need, buffer.Length * 2)));
        var span = buffer.AsSpan(position, count);
        position = need;
        return span;
    }

    public void WriteByte(byte v) => Grow(1)[0] = v;
    public void WriteBool(bool v) => Grow(1)[0] = v ? (byte)1 : (byte)0;
    public void WriteUInt16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);
    public void WriteInt32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    public void WriteUInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v);
    public void WriteUInt64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Grow(8), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), v);

    public void WriteVector3(Vector3 v) { WriteFloat(v.X); WriteFloat(v.Y); WriteFloat(v.Z); }
    public void WriteQuaternion(Quaternion q) { WriteFloat(q.X); WriteFloat(q.Y); WriteFloat(q.Z); WriteFloat(q.W); }

    /// <summary>UTF-8 with a 16-bit byte count. Null is written as empty.</summary>
    public void WriteString(string? s)
    {
        s ??= "";
        int n = Utf8.GetByteCount(s);
        if (n > ushort.MaxValue) throw new InvalidOperationException("String longer than 65535 bytes.");
        WriteUInt16((ushort)n);
        Utf8.GetBytes(s, Grow(n));
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    /// <summary>Element count of a list (16 bits).</summary>
    public void WriteCount(int count)
    {
        if ((uint)count > ushort.MaxValue) throw new InvalidOperationException("List longer than 65535 elements.");
        WriteUInt16((ushort)count);
    }
}
