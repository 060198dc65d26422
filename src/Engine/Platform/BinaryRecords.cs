using System.Numerics;
using System.Text;

namespace KartEngine;

/// <summary>
/// A small plain record stored in a file of its own ("Save.bin", "UID.bin", ...). The record lists its
/// fields once, in file order, in <see cref="Fields"/>; the same list writes and reads.
/// <code>
/// sealed class KartUID : IBinaryRecord
/// {
///     public int vantorID;
///     public string RecordName => "KartUID";
///     public int RecordVersion => 1;
///     public void Fields(RecordFields f) => f.Field(ref vantorID);
/// }
/// </code>
/// </summary>
public interface IBinaryRecord
{
    /// <summary>Stored in the file: a file holding another kind of record reads as absent.</summary>
    string RecordName { get; }
    /// <summary>Raise it when the field list changes: files of other versions then read as absent.</summary>
    int RecordVersion { get; }
    /// <summary>Visit every field in file order with <see cref="RecordFields.Field(ref int)"/> and friends.</summary>
    void Fields(RecordFields fields);
}

/// <summary>Walks a record's fields, writing them or reading them back.</summary>
public sealed class RecordFields
{
    public const int DefaultMaxStringLength = 4096;
    public const int DefaultMaxArrayLength = 65536;

    readonly BinaryWriter? writer;
    readonly BinaryReader? reader;

    internal RecordFields(BinaryWriter w) => writer = w;
    internal RecordFields(BinaryReader r) => reader = r;

    public bool IsReading => reader != null;

    public void Field(ref bool value) { if (reader != null) value = ReadBool(); else writer!.Write(value); }
    public void Field(ref byte value) { if (reader != null) value = reader.ReadByte(); else writer!.Write(value); }
    public void Field(ref int value) { if (reader != null) value = reader.ReadInt32(); else writer!.Write(value); }
    public void Field(ref long value) { if (reader != null) value = reader.ReadInt64(); else writer!.Write(value); }
    public void Field(ref float value) { if (reader != null) value = reader.ReadSingle(); else writer!.Write(value); }
    public void Field(ref double value) { if (reader != null) value = reader.ReadDouble(); else writer!.Write(value); }

    public void Field(ref Vector3 value)
    {
        Field(ref value.X); Field(ref value.Y); Field(ref value.Z);
    }

    /// <summary>A string of at most <paramref name="maxLength"/> characters; null is stored as empty.</summary>
    public void Field(ref string value, int maxLength = DefaultMaxStringLength)
    {
        if (reader != null)
        {
            int bytes = ReadLength(maxLength * 4);
            var s = Encoding.UTF8.GetString(reader.ReadBytes(bytes) is var b && b.Length == bytes ? b : throw new EndOfStreamException());
            if (s.Length > maxLength) throw new InvalidDataException("string too long");
            value = s;
        }
        else
        {
            var s = value ?? "";
            if (s.Length > maxLength) throw new ArgumentException($"string longer than {maxLength} characters");
            var b = Encoding.UTF8.GetBytes(s);
            writer!.Write(b.Length);
            writer.Write(b);
        }
    }

    public void Field(ref int[] values, int maxLength = DefaultMaxArrayLength)
    {
        if (reader != null)
        {
            var a = new int[ReadLength(maxLength)];
            for (int i = 0; i < a.Length; i++) a[i] = reader.ReadInt32();
            values = a;
        }
        else
        {
            var a = values ?? [];
            if (a.Length > maxLength) throw new ArgumentException($"array longer than {maxLength}");
            writer!.Write(a.Length);
            foreach (var v in a) writer.Write(v);
        }
    }

    public void Field(ref float[] values, int maxLength = DefaultMaxArrayLength)
    {
        if (reader != null)
        {
            var a = new float[ReadLength(maxLength)];
            for (int i = 0; i < a.Length; i++) a[i] = reader.ReadSingle();
            values = a;
        }
        else
        {
            var a = values ?? [];
            if (a.Length > maxLength) throw new ArgumentException($"array longer than {maxLength}");
            writer!.Write(a.Length);
            foreach (var v in a) writer.Write(v);
        }
    }

    bool ReadBool()
    {
        byte b = reader!.ReadByte();
        return b switch { 0 => false, 1 => true, _ => throw new InvalidDataException("bad bool") };
    }

    int ReadLength(int max)
    {
        int n = reader!.ReadInt32();
        if (n < 0 || n > max) throw new InvalidDataException("bad length");
        return n;
    }
}

/// <summary>
/// Reads and writes <see cref="IBinaryRecord"/>s. A file that is missing, short, of another kind or
/// version, or damaged reads as absent (null) with one log line; nothing here throws to the caller.
/// Writes go to a temporary file first and then replace the old one, so a crash never leaves half a file.
/// </summary>
/// <remarks>
/// Layout (little-endian): magic "KRRC", format version (u16), record name (u8 length + ASCII),
/// record version (i32), payload length (i32), payload, CRC-32 of everything before it (u32).
/// </remarks>
public static class BinaryRecordFile
{
    public const uint Magic = 0x4352524B; // "KRRC"
    public const ushort FormatVersion = 1;
    public const int MaxPayloadBytes = 1 << 20;
    const int MaxNameLength = 64;

    /// <summary>The bytes of a record's file.</summary>
    public static byte[] Encode(IBinaryRecord record)
    {
        var name = Encoding.ASCII.GetBytes(record.RecordName);
        if (name.Length > MaxNameLength) throw new ArgumentException("record name too long");
        var payload = new MemoryStream();
        using (var pw = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true)) record.Fields(new RecordFields(pw));
        if (payload.Length > MaxPayloadBytes) throw new ArgumentException("record too large");

        var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write((byte)name.Length);
            w.Write(name);
            w.Write(record.RecordVersion);
            w.Write((int)payload.Length);
            w.Write(payload.GetBuffer(), 0, (int)payload.Length);
        }
        uint crc = Crc32.Compute(file.GetBuffer().AsSpan(0, (int)file.Length));
        file.Write(BitConverter.GetBytes(crc));
        return file.ToArray();
    }

    /// <summary>Read the record from file bytes into <paramref name="into"/>; the reason when it cannot.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, IBinaryRecord into, out string problem)
    {
        problem = "";
        try
        {
            if (bytes.Length < 4 + 2 + 1 + 4 + 4 + 4) { problem = "too short"; return false; }
            var body = bytes[..^4];
            uint storedCrc = BitConverter.ToUInt32(bytes[^4..]);
            using var r = new BinaryReader(new MemoryStream(body.ToArray()), Encoding.UTF8);
            if (r.ReadUInt32() != Magic) { problem = "not a record file"; return false; }
            ushort format = r.ReadUInt16();
            if (format != FormatVersion) { problem = $"format version {format}, expected {FormatVersion}"; return false; }
            if (Crc32.Compute(body) != storedCrc) { problem = "checksum mismatch (damaged or truncated)"; return false; }
            int nameLength = r.ReadByte();
            string name = Encoding.ASCII.GetString(r.ReadBytes(nameLength));
            if (name != into.RecordName) { problem = $"holds a {name}, expected a {into.RecordName}"; return false; }
            int version = r.ReadInt32();
            if (version != into.RecordVersion) { problem = $"{name} version {version}, expected {into.RecordVersion}"; return false; }
            int length = r.ReadInt32();
            if (length < 0 || length != body.Length - r.BaseStream.Position) { problem = "payload length does not match the file"; return false; }
            into.Fields(new RecordFields(r));
            if (r.BaseStream.Position != body.Length) { problem = "fields do not fill the payload"; return false; }
            return true;
        }
        catch (Exception e)
        {
            problem = $"unreadable ({e.GetType().Name}: {e.Message})";
            return false;
        }
    }

    /// <summary>The record in the file, or null when the file is missing or unreadable (logged).</summary>
    public static T? Load<T>(string path, Log? log = null) where T : class, IBinaryRecord, new()
    {
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            PlatformLog.Write(log, LogLevel.Info, $"No {Path.GetFileName(path)} at {path}");
            return null;
        }
        var bytes = BoundedFiles.TryRead(path, MaxPayloadBytes + 1024, out var readProblem);
        if (bytes == null)
        {
            PlatformLog.Write(log, LogLevel.Warning, $"Ignoring {path}: {readProblem}");
            return null;
        }
        var record = new T();
        if (!TryDecode(bytes, record, out var problem))
        {
            PlatformLog.Write(log, LogLevel.Warning, $"Ignoring {path}: {problem}");
            return null;
        }
        return record;
    }

    /// <summary>Write the record to the file, replacing it atomically; false (logged) when it fails.</summary>
    public static bool Save(string path, IBinaryRecord record, Log? log = null)
    {
        string? temp = null;
        try
        {
            var bytes = Encode(record);
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(dir);
            temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            temp = null;
            return true;
        }
        catch (Exception e)
        {
            PlatformLog.Write(log, LogLevel.Warning, $"Could not write {path}: {e.Message}");
            return false;
        }
        finally
        {
            if (temp != null) try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
        }
    }
}

/// <summary>CRC-32 (IEEE 802.3), enough to tell a damaged file from a good one.</summary>
internal static class Crc32
{
    static readonly uint[] table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
