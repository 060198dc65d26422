/*
 * Turns a recorded race into one self-checking block of bytes and back again. Write deflates the
 * output of WriteBody, then puts a header in front and a hash behind. Read checks the header,
 * version, length and hash in that order, and only then inflates the body for ReadBody. The body
 * carries no field tags, so WriteBody and ReadBody must handle the same fields in the same order.
 * Both also keep a running last position per kart, which must advance at the same steps or later
 * positions drift.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace KartFormats;

/// <summary>A file that is not a replay this build can play, with the reason to show.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>One kart of a recorded race.</summary>
public sealed record ReplayKart(uint netId, string name, int character, bool isAI);

/// <summary>One kart in one sample; <see cref="present"/> false while it was not in the field.</summary>
public readonly record struct ReplayKartState(bool present, Vector3 position, Quaternion rotation, int lap, int place, bool finished);

/// <summary>All karts at one moment: seconds since the recording began, the race clock, the room's state.</summary>
public sealed record ReplayFrame(float time, float raceClock, byte state, ReplayKartState[] karts);

/// <summary>A kart's result as the server published it.</summary>
public readonly record struct ReplayResult(uint netId, float finishTime, bool finished);

/// <summary>A recorded race: the map, the field, the samples and the results.</summary>
public sealed record Replay(string map, string mapName, int laps, long recordedAtUnixMs,
    ReplayKart[] karts, ReplayFrame[] frames, ReplayResult[] results)
{
    /// <summary>
    /// Takes the last sample's time as the length, which relies on frames being in time order;
    /// ReadBody refuses files where they are not.
    /// </summary>
    public float duration => frames.Length > 0 ? frames[^1].time : 0f;
}

/// <summary>
/// The replay file: "KRPL", a format version, the length of a deflated body, the body, and a SHA-256 of
/// everything before it. Positions are centimetres, delta-coded per kart as zig-zag varints (karts move a few
/// metres between samples, so most take two bytes); rotations are the smallest three quaternion components
/// in 10 bits each. A truncated, altered or newer file is refused with a message, never half read.
/// </summary>
public static class ReplayFile
{
    public const ushort Version = 1;
    public const string Extension = ".kreplay";
    static readonly byte[] Magic = "KRPL"u8.ToArray();
    /// <summary>
    /// Header layout: magic at 0, version at 4, two zero bytes at 6, body length at 8, which makes
    /// 12. The hash is one SHA-256 digest.
    /// </summary>
    const int HeaderBytes = 12, HashBytes = 32;
    /// <summary>Larger bodies are refused before inflating (a 3-lap race is well under this).</summary>
    public const int MaxBodyBytes = 64 << 20;
    const int MaxKarts = 64, MaxText = 256;

    public static byte[] Write(Replay replay)
    {
        var body = new MemoryStream();
        // Both usings must close before the body is copied out: the deflater writes its final
        // block when disposed, and an earlier copy would be cut short.
        using (var z = new DeflateStream(body, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(z, Encoding.UTF8, leaveOpen: true))
            WriteBody(w, replay);
        var payload = body.ToArray();
        var file = new byte[HeaderBytes + payload.Length + HashBytes];
        Magic.CopyTo(file, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), Version);
        // Read does not interpret these two bytes, but the hash covers them.
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(6), 0);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), payload.Length);
        payload.CopyTo(file, HeaderBytes);
        // Hashing the header along with the payload means a changed version or length is caught
        // too.
        SHA256.HashData(file.AsSpan(0, HeaderBytes + payload.Length), file.AsSpan(HeaderBytes + payload.Length));
        return file;
    }

    public static Replay Read(ReadOnlySpan<byte> file)
    {
        // The length test comes first so that the header slices here and below stay in range.
        if (file.Length < HeaderBytes || !file[..4].SequenceEqual(Magic))
            throw new ReplayFormatException("This is not a replay file.");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        // Tested before the length and hash, so a newer file gets this message even if its layout
        // differs after the version field.
        if (version > Version)
            throw new ReplayFormatException($"This replay was made by a newer version of the game (format {version}; this one reads up to {Version}).");
        if (version == 0) throw new ReplayFormatException("This replay's format version is not valid.");
        int length = BinaryPrimitives.ReadInt32LittleEndian(file[8..]);
        // Bounding the length here also keeps the sums below from overflowing an int.
        if (length < 0 || length > MaxBodyBytes) throw new ReplayFormatException("This replay file is damaged (bad length).");
        if (file.Length < HeaderBytes + length + HashBytes)
            throw new ReplayFormatException("This replay file is incomplete (it was cut short).");
        if (file.Length > HeaderBytes + length + HashBytes)
            throw new ReplayFormatException("This replay file is damaged (extra bytes at its end).");
        Span<byte> hash = stackalloc byte[HashBytes];
        SHA256.HashData(file[..(HeaderBytes + length)], hash);
        if (!CryptographicOperations.FixedTimeEquals(hash, file.Slice(HeaderBytes + length, HashBytes)))
            throw new ReplayFormatException("This replay file is damaged (its checksum does not match).");
        try
        {
            // The slice is copied to an array because a MemoryStream cannot wrap a span.
            using var z = new DeflateStream(new MemoryStream(file.Slice(HeaderBytes, length).ToArray()), CompressionMode.Decompress);
            using var r = new BinaryReader(z, Encoding.UTF8);
            return ReadBody(r);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or FormatException or OverflowException)
        {
            // Early ends, broken deflate data, refused values and checked overflows all become the
            // one exception type callers show to the player.
            throw new ReplayFormatException($"This replay file is damaged ({e.Message}).");
        }
    }

    public static Replay Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new ReplayFormatException($"No replay file at {path}.");
        // The size limit is the largest file Read could accept, tested before the whole file is
        // loaded into memory.
        if ((info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0 || info.Length > MaxBodyBytes + HeaderBytes + HashBytes)
            throw new ReplayFormatException($"{path} is not a replay file.");
        return Read(File.ReadAllBytes(path));
    }

    // ---- body ----

    static void WriteBody(BinaryWriter w, Replay replay)
    {
        w.Write(replay.map); w.Write(replay.mapName); w.Write((byte)Math.Clamp(replay.laps, 0, 255));
        w.Write(replay.recordedAtUnixMs);
        w.Write((byte)replay.karts.Length);
        foreach (var k in replay.karts)
        {
            w.Write(k.netId); w.Write(k.name); w.Write((byte)Math.Clamp(k.character, 0, 255)); w.Write(k.isAI);
        }
        w.Write(replay.frames.Length);
        // Starts at zero, so a kart's first present sample is stored as its full position in
        // centimetres. It carries over from frame to frame.
        var last = new (int x, int y, int z)[replay.karts.Length];
        foreach (var f in replay.frames)
        {
            w.Write(f.time); w.Write(f.raceClock); w.Write(f.state);
            for (int i = 0; i < replay.karts.Length; i++)
            {
                // A frame with fewer states than the roster has karts gets absent entries for the
                // rest, because ReadBody expects one flags byte per roster kart.
                var k = i < f.karts.Length ? f.karts[i] : default;
                byte flags = (byte)((k.present ? 1 : 0) | (k.finished ? 2 : 0));
                w.Write(flags);
                if (!k.present) continue;
                var p = (Cm(k.position.X), Cm(k.position.Y), Cm(k.position.Z));
                // Differences are taken between rounded centimetres, so rounding errors do not add
                // up. Moving from 12.34 m to 12.90 m writes 1290 - 1234 = 56.
                WriteZigZag(w, p.Item1 - last[i].x); WriteZigZag(w, p.Item2 - last[i].y); WriteZigZag(w, p.Item3 - last[i].z);
                last[i] = p;
                w.Write(PackRotation(k.rotation));
                w.Write((byte)Math.Clamp(k.lap, 0, 255)); w.Write((byte)Math.Clamp(k.place, 0, 255));
            }
        }
        w.Write((byte)replay.results.Length);
        foreach (var r in replay.results) { w.Write(r.netId); w.Write(r.finishTime); w.Write(r.finished); }
    }

    static Replay ReadBody(BinaryReader r)
    {
        string map = Text(r), mapName = Text(r);
        int laps = r.ReadByte();
        long at = r.ReadInt64();
        int n = r.ReadByte();
        if (n > MaxKarts) throw new FormatException("too many karts");
        var karts = new ReplayKart[n];
        for (int i = 0; i < n; i++) karts[i] = new ReplayKart(r.ReadUInt32(), Text(r), r.ReadByte(), r.ReadBoolean());
        int frameCount = r.ReadInt32();
        if (frameCount < 0 || frameCount > 10_000_000) throw new FormatException("bad frame count");
        // The claimed count reserves at most 100,000 entries up front; beyond that the list grows
        // only as frames are really read.
        var frames = new List<ReplayFrame>(Math.Min(frameCount, 100_000));
        var last = new (int x, int y, int z)[n];
        // Lets the first sample have any finite time. Equal times in a row are accepted, a step
        // back is not.
        float previousTime = float.NegativeInfinity;
        for (int f = 0; f < frameCount; f++)
        {
            float time = r.ReadSingle(), clock = r.ReadSingle();
            byte state = r.ReadByte();
            if (!float.IsFinite(time) || !float.IsFinite(clock) || time < previousTime) throw new FormatException("bad sample time");
            previousTime = time;
            var states = new ReplayKartState[n];
            for (int i = 0; i < n; i++)
            {
                byte flags = r.ReadByte();
                // An absent kart keeps the default state, even if its finished bit is set. Its
                // last position stays put, so its next delta counts from where it was last
                // present.
                if ((flags & 1) == 0) continue;
                // Operands are evaluated left to right, which matches the written X, Y, Z order. A
                // sum outside int range throws, and Read reports it as damage.
                last[i] = (checked(last[i].x + ReadZigZag(r)), checked(last[i].y + ReadZigZag(r)), checked(last[i].z + ReadZigZag(r)));
                var rot = UnpackRotation(r.ReadUInt32());
                states[i] = new ReplayKartState(true, new Vector3(last[i].x, last[i].y, last[i].z) / 100f, rot,
                    r.ReadByte(), r.ReadByte(), (flags & 2) != 0);
            }
            frames.Add(new ReplayFrame(time, clock, state, states));
        }
        int results = r.ReadByte();
        var list = new ReplayResult[results];
        for (int i = 0; i < results; i++)
        {
            list[i] = new ReplayResult(r.ReadUInt32(), r.ReadSingle(), r.ReadBoolean());
            if (!float.IsFinite(list[i].finishTime)) throw new FormatException("bad finish time");
        }
        // The inflated data must end exactly here; -1 means the stream has no more bytes.
        if (r.BaseStream.ReadByte() != -1) throw new FormatException("extra data after the results");
        return new Replay(map, mapName, laps, at, karts, frames.ToArray(), list);
    }

    static string Text(BinaryReader r)
    {
        string s = r.ReadString();
        // Counts UTF-16 characters, not the bytes stored.
        if (s.Length > MaxText) throw new FormatException("text too long");
        return s;
    }

    /// <summary>
    /// Non-finite input becomes 0. The clamp to ±1e9 keeps the difference of two results within
    /// 2e9, which still fits an int.
    /// </summary>
    static int Cm(float metres) => float.IsFinite(metres) ? (int)Math.Clamp(MathF.Round(metres * 100f), -1e9f, 1e9f) : 0;

    /// <summary>
    /// Folds the sign into the lowest bit so small negatives stay short (0, -1, 1, -2 become 0, 1,
    /// 2, 3), then writes 7 bits per byte, lowest first, with the top bit set while more follow.
    /// For example, -300 becomes 599, written as D7 04. One byte covers -64 to 63, two cover -8192
    /// to 8191.
    /// </summary>
    static void WriteZigZag(BinaryWriter w, int v)
    {
        uint u = (uint)((v << 1) ^ (v >> 31));
        while (u >= 0x80) { w.Write((byte)(u | 0x80)); u >>= 7; }
        w.Write((byte)u);
    }

    static int ReadZigZag(BinaryReader r)
    {
        uint u = 0;
        for (int shift = 0; ; shift += 7)
        {
            // Five bytes, at shifts 0 to 28, are enough for 32 bits; a sixth is refused.
            if (shift > 28) throw new FormatException("bad number");
            byte b = r.ReadByte();
            u |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) break;
        }
        // An odd value flips all bits of the half: 599 gives 299 ^ -1 = -300.
        return (int)(u >> 1) ^ -(int)(u & 1);
    }

    // ---- rotations: index of the largest component in 2 bits, the other three in 10 bits each ----

    const float RotScale = 511f / 0.70710678f;

    /// <summary>
    /// The largest component is left out because unit length lets UnpackRotation recompute it. The
    /// others cannot exceed 1/√2 in size, so RotScale spreads them over -511 to 511. Identity packs
    /// to DFF7FDFF: index 3, then 511 three times.
    /// </summary>
    public static uint PackRotation(Quaternion q)
    {
        // Normalizing a zero or non-finite quaternion would give NaN, so these become identity.
        if (!float.IsFinite(q.X + q.Y + q.Z + q.W) || q.LengthSquared() < 1e-12f) q = Quaternion.Identity;
        q = Quaternion.Normalize(q);
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int largest = 0;
        for (int i = 1; i < 4; i++) if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        // q and -q are the same rotation. Flipping so that the dropped component is positive means
        // its sign need not be stored.
        float sign = c[largest] < 0 ? -1f : 1f;
        uint packed = (uint)largest << 30;
        int shift = 20;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            int v = (int)MathF.Round(c[i] * sign * RotScale) + 511;
            packed |= (uint)Math.Clamp(v, 0, 1023) << shift;
            shift -= 10;
        }
        return packed;
    }

    public static Quaternion UnpackRotation(uint packed)
    {
        int largest = (int)(packed >> 30);
        Span<float> c = stackalloc float[4];
        int shift = 20;
        float sum = 0f;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            // Must mirror the packing order and offset: a field of 511 gives exactly 0, and 1022
            // gives about 0.7071.
            c[i] = ((int)((packed >> shift) & 1023) - 511) / RotScale;
            sum += c[i] * c[i];
            shift -= 10;
        }
        // Fields that PackRotation would not produce can sum above 1, as three of 1022 give 1.5;
        // the floor at 0 keeps the root from being NaN.
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}
