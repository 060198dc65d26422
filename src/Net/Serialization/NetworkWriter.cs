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

    /// <summary>Seven bits a byte, low bits first; the top bit says another byte follows (net ids, masks, lengths).</summary>
    public void WriteVarUInt(ulong v)
    {
        while (v >= 0x80) { WriteByte((byte)(v | 0x80)); v >>= 7; }
        WriteByte((byte)v);
    }

    /// <summary>A signed value as a variable-length unsigned one: 0, -1, 1, -2 ... become 0, 1, 2, 3 ...</summary>
    public void WriteVarInt(long v) => WriteVarUInt((ulong)((v << 1) ^ (v >> 63)));

    /// <summary>
    /// A vector in steps of 1/<paramref name="stepsPerUnit"/>, each component a variable-length integer (one
    /// byte near zero, two up to 128 steps either way, ...). A component too large for that, or not finite,
    /// goes as its exact float behind a marker, so nothing is clipped and the receiver still refuses NaN.
    /// </summary>
    public void WriteQuantizedVector3(Vector3 v, float stepsPerUnit)
    {
        WriteQuantized(v.X, stepsPerUnit); WriteQuantized(v.Y, stepsPerUnit); WriteQuantized(v.Z, stepsPerUnit);
    }

    internal const long QuantizedLimit = 1L << 40;

    void WriteQuantized(float f, float stepsPerUnit)
    {
        double q = Math.Round((double)f * stepsPerUnit);
        if (double.IsFinite(q) && Math.Abs(q) < QuantizedLimit)
        {
            long n = (long)q;
            WriteVarUInt(((ulong)((n << 1) ^ (n >> 63))) + 1);
        }
        else
        {
            WriteByte(0);
            WriteFloat(f);
        }
    }

    /// <summary>
    /// A unit rotation in four bytes: the index of its largest component, then the other three in 10 bits
    /// each (the largest follows from the unit length and is made positive): within 0.2° of the original (a centimetre at the nose of a kart 3 m long).
    /// </summary>
    public void WriteSmallestThree(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int big = 0;
        for (int i = 1; i < 4; i++) if (MathF.Abs(c[i]) > MathF.Abs(c[big])) big = i;
        float sign = c[big] < 0 ? -1 : 1;
        uint packed = (uint)big;
        int shift = 2;
        for (int i = 0; i < 4; i++)
        {
            if (i == big) continue;
            float u = Math.Clamp(c[i] * sign * SmallestThreeScale, -1f, 1f); // -1 .. 1
            uint bits = (uint)MathF.Round((u + 1f) * 0.5f * SmallestThreeMax);
            packed |= bits << shift;
            shift += 10;
        }
        WriteUInt32(packed);
    }

    internal const float SmallestThreeScale = 1.41421356f; // components other than the largest lie within ±1/√2
    internal const float SmallestThreeMax = 1022f; // an odd count of levels, so zero is one of them

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    /// <summary>Element count of a list (16 bits).</summary>
    public void WriteCount(int count)
    {
        if ((uint)count > ushort.MaxValue) throw new InvalidOperationException("List longer than 65535 elements.");
        WriteUInt16((ushort)count);
    }
}
