using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace KartEngine.Networking;

/// <summary>A received message could not be read: truncated, over a cap, or holding a value we refuse.</summary>
public class NetworkFormatException(string message) : Exception(message) { }

/// <summary>A float, vector or rotation that is NaN or infinite (or a zero rotation).</summary>
public sealed class NonFiniteValueException(string message) : NetworkFormatException(message) { }

/// <summary>A string or list longer than its cap.</summary>
public sealed class OversizeValueException(string message) : NetworkFormatException(message) { }

/// <summary>
/// Bounds-checked little-endian reader over untrusted bytes. Every failure is a
/// <see cref="NetworkFormatException"/>; callers drop the whole message on one.
/// </summary>
public sealed class NetworkReader
{
    static readonly UTF8Encoding Utf8 = new(false, true);
    public const int DefaultMaxStringBytes = 4096;
    public const int DefaultMaxListCount = 1024;

    byte[] data;
    int start, end, position;

    public NetworkReader(byte[] data) : this(data, 0, data.Length) { }

    public NetworkReader(byte[] data, int offset, int count)
    {
        this.data = data;
        SetSource(data, offset, count);
    }

    public void SetSource(byte[] source, int offset, int count)
    {
        if ((uint)offset > (uint)source.Length || (uint)count > (uint)(source.Length - offset)) throw new ArgumentOutOfRangeException(nameof(count));
        data = source;
        start = position = offset;
        end = offset + count;
    }

    /// <summary>Resolves net ids of networked-object references; unknown ids read as none.</summary>
    public Func<uint, NetworkIdentity?>? Resolver { get; set; }

    public int Position => position - start;
    public int Remaining => end - position;
    public bool AtEnd => position == end;

    ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || end - position < count)
            throw new NetworkFormatException($"Truncated: wanted {count} bytes at {position - start}, {end - position} left.");
        var s = data.AsSpan(position, count);
        position += count;
        return s;
    }

    public byte ReadByte() => Take(1)[0];

    /// <summary>Only 0 and 1 are booleans; anything else marks a forged or broken message.</summary>
    public bool ReadBool()
    {
        byte b = Take(1)[0];
        if (b > 1) throw new NetworkFormatException($"Bad boolean byte {b}.");
        return b == 1;
    }

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    /// <summary>A finite float; NaN and infinities are refused.</summary>
    public float ReadFloat()
    {
        float f = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        if (!float.IsFinite(f)) throw new NonFiniteValueException("Non-finite float.");
        return f;
    }

    public double ReadDouble()
    {
        double d = BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
        if (!double.IsFinite(d)) throw new NonFiniteValueException("Non-finite double.");
        return d;
    }

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>A rotation: finite, not zero, returned normalized (a zero quaternion would turn into NaN later).</summary>
    public Quaternion ReadQuaternion()
    {
        var q = new Quaternion(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());
        float l = q.LengthSquared();
        if (!float.IsFinite(l) || l < 1e-6f) throw new NonFiniteValueException("Degenerate rotation.");
        return Quaternion.Normalize(q);
    }

    public string ReadString(int maxBytes = DefaultMaxStringBytes)
    {
        int n = ReadUInt16();
        if (n > maxBytes) throw new OversizeValueException($"String of {n} bytes over the cap of {maxBytes}.");
        var bytes = Take(n);
        try { return Utf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw new NetworkFormatException("Invalid UTF-8."); }
    }

    /// <summary>Element count of a list, checked against the cap and against the bytes left.</summary>
    public int ReadCount(int maxCount = DefaultMaxListCount, int minElementBytes = 0)
    {
        int n = ReadUInt16();
        if (n > maxCount) throw new OversizeValueException($"List of {n} elements over the cap of {maxCount}.");
        if (minElementBytes > 0 && (long)n * minElementBytes > Remaining) throw new NetworkFormatException("List count larger than the message.");
        return n;
    }

    public ReadOnlySpan<byte> ReadBytes(int count) => Take(count);

    /// <summary>A variable-length unsigned integer; more than ten bytes, or bits past 64, is a format error.</summary>
    public ulong ReadVarUInt()
    {
        ulong v = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 63 && b > 1) break;
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new NetworkFormatException("Variable-length integer too long.");
    }

    /// <summary>A variable-length unsigned integer that must fit 32 bits (net ids, counts).</summary>
    public uint ReadVarUInt32()
    {
        ulong v = ReadVarUInt();
        if (v > uint.MaxValue) throw new NetworkFormatException($"Value {v} out of range.");
        return (uint)v;
    }

    public long ReadVarInt()
    {
        ulong u = ReadVarUInt();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    /// <summary>The counterpart of <see cref="NetworkWriter.WriteQuantizedVector3"/>; an escaped component is a checked float.</summary>
    public Vector3 ReadQuantizedVector3(float stepsPerUnit)
        => new(ReadQuantized(stepsPerUnit), ReadQuantized(stepsPerUnit), ReadQuantized(stepsPerUnit));

    float ReadQuantized(float stepsPerUnit)
    {
        ulong u = ReadVarUInt();
        if (u == 0) return ReadFloat();
        u--;
        long n = (long)(u >> 1) ^ -(long)(u & 1);
        if (Math.Abs(n) >= NetworkWriter.QuantizedLimit) throw new NetworkFormatException("Quantized value out of range.");
        return (float)(n / (double)stepsPerUnit);
    }

    /// <summary>The counterpart of <see cref="NetworkWriter.WriteSmallestThree"/>: always a unit rotation.</summary>
    public Quaternion ReadSmallestThree()
    {
        uint packed = ReadUInt32();
        int big = (int)(packed & 3);
        Span<float> c = stackalloc float[4];
        int shift = 2;
        float sum = 0;
        for (int i = 0; i < 4; i++)
        {
            if (i == big) continue;
            uint bits = (packed >> shift) & 1023;
            shift += 10;
            float u = bits / NetworkWriter.SmallestThreeMax * 2f - 1f;
            c[i] = u / NetworkWriter.SmallestThreeScale;
            sum += c[i] * c[i];
        }
        c[big] = MathF.Sqrt(MathF.Max(0, 1 - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }

    /// <summary>The message must have been read completely; trailing bytes mean it is not what it claims.</summary>
    public void ExpectEnd()
    {
        if (position != end) throw new NetworkFormatException($"{end - position} unexpected trailing bytes.");
    }
}
