/*
 * Turns a texture into PNG bytes in memory and can save them to disk. Encode flips the pixels into
 * top-first rows, compresses them as one zlib stream, then has Chunk frame the header, the data
 * and the empty end marker, in that order after the signature.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace KartEngine;

/// <summary>Writes a <see cref="Texture2D"/> as an 8-bit RGBA PNG (top row first, as image files store it).</summary>
public static class PngFile
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(Texture2D texture)
    {
        int w = texture.width, h = texture.height;
        // Each row takes one filter byte plus four bytes per pixel: a 2×2 texture needs 2 * (2 * 4
        // + 1) = 18 bytes.
        var raw = new byte[h * (w * 4 + 1)];
        var px = texture.GetPixels32();
        for (int row = 0; row < h; row++)
        {
            int o = row * (w * 4 + 1);
            raw[o++] = 0; // no filter
            int src = (h - 1 - row) * w;  // texture rows count from the bottom
            for (int x = 0; x < w; x++, o += 4)
            {
                var c = px[src + x];
                raw[o] = c.r; raw[o + 1] = c.g; raw[o + 2] = c.b; raw[o + 3] = c.a;
            }
        }
        using var packed = new MemoryStream();
        // Disposing the zlib stream writes its final block and checksum, so this must finish
        // before packed is read.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        using var file = new MemoryStream();
        file.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    public static void Write(Texture2D texture, string path)
    {
        // The full path gives a bare file name a directory too, namely the current one.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(texture));
    }

    static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> four = stackalloc byte[4];
        // The length counts the data alone, so IEND stores 0.
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        // Type and data share one array because the CRC covers both but not the length.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed.AsSpan(4));
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32.Compute(typed));
        s.Write(four);
    }
}
