/*
 * Turns a clip's float samples into a 44-byte RIFF header followed by little-endian 16-bit data.
 * ExportAll walks the catalog and calls Save for each sound, which opens the file and hands the
 * stream to Write; Write itself leaves the stream open for its caller.
 */
using System.Buffers.Binary;
using KartEngine;

namespace KartGame.Presentation.Audio;

/// <summary>
/// Writes clips as 16-bit PCM WAV files, for listening to the synthesizer outside the game
/// (<see cref="ExportAll"/> dumps the whole bank into a folder).
/// </summary>
public static class WavFile
{
    public const int HeaderBytes = 44;

    public static void Write(Stream stream, AudioClip clip)
    {
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        Span<byte> header = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out the first 8 bytes, the tag and this field: 44 − 8 = 36, plus
        // the data.
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], clip.frequency);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], clip.frequency * clip.channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], (short)(clip.channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
        stream.Write(header);

        // Converts in chunks of at most 64 KiB, or 32768 samples, so a long clip needs no second
        // full-size array. An empty clip yields just the header.
        var buffer = new byte[Math.Min(dataBytes, 64 * 1024)];
        int at = 0;
        while (at < samples.Length)
        {
            int n = Math.Min(buffer.Length / 2, samples.Length - at);
            for (int i = 0; i < n; i++)
            {
                float v = samples[at + i];
                // Clamping comes before scaling so that loud samples flatten at ±32767 instead of
                // wrapping round; NaN and infinities, which have no usable 16-bit value, become
                // silence.
                short s = float.IsFinite(v) ? (short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767f) : (short)0;
                BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(i * 2), s);
            }
            stream.Write(buffer, 0, n * 2);
            at += n;
        }
    }

    public static void Save(string path, AudioClip clip)
    {
        // File.Create overwrites an existing file, so a repeated export replaces the earlier one.
        using var file = File.Create(path);
        Write(file, clip);
    }

    /// <summary>Writes every sound of the bank as NAME.wav into the folder; returns the paths.</summary>
    public static List<string> ExportAll(SoundBank bank, string folder, bool includeMusic = true)
    {
        Directory.CreateDirectory(folder);
        var paths = new List<string>();
        foreach (var info in SoundBank.Catalog)
        {
            if (!includeMusic && info.kind == SoundKind.Music) continue;
            var path = Path.Combine(folder, info.name + ".wav");
            Save(path, bank.Get(info.name));
            paths.Add(path);
        }
        return paths;
    }
}
