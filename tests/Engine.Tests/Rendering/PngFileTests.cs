/*
 * Encodes a 3 by 2 texture with PngFile and takes the bytes apart by hand. The test checks the
 * signature, walks the chunks while comparing each checksum with Crc32, reads the header fields,
 * then inflates the pixel data and compares it byte for byte.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using KartEngine;

namespace KartEngine.Tests.Rendering;

public class PngFileTests
{
    [Fact]
    public void A_texture_becomes_a_valid_png_with_the_top_row_first()
    {
        var t = new Texture2D(3, 2);
        // Texture row 0 is the bottom row.
        t.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        t.SetPixel(1, 0, new Color32(0, 255, 0, 128));
        t.SetPixel(2, 0, new Color32(0, 0, 255, 0));
        t.SetPixel(0, 1, new Color32(10, 20, 30, 40));
        t.SetPixel(1, 1, new Color32(50, 60, 70, 80));
        t.SetPixel(2, 1, new Color32(90, 100, 110, 120));
        var png = PngFile.Encode(t);

        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        var chunks = new List<(string type, byte[] data)>();
        int o = 8;
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence the
        // step of 12 + len. A wrong length would make a later slice or checksum fail.
        while (o < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(o));
            string type = Encoding.ASCII.GetString(png, o + 4, 4);
            var data = png.AsSpan(o + 8, len).ToArray();
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(o + 8 + len));
            // The checksum covers type and data but not the length field.
            Assert.Equal(Crc32(png.AsSpan(o + 4, 4 + len)), crc);
            chunks.Add((type, data));
            o += 12 + len;
        }
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, chunks.Select(c => c.type));
        var ihdr = chunks[0].data;
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(ihdr));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(ihdr.AsSpan(4)));
        // Eight bits per channel, and below it colour type 6, which is RGB with alpha.
        Assert.Equal(8, ihdr[8]);
        Assert.Equal(6, ihdr[9]);

        using var z = new ZLibStream(new MemoryStream(chunks[1].data), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        // Each row is 13 bytes: a filter byte of 0, meaning unfiltered, and three pixels of four
        // bytes.
        Assert.Equal(new byte[]
        {
            0, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120,
            0, 255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0,
        }, bytes);
    }

    // An independent bitwise CRC-32, so the table-driven one in the writer is checked against another form.
    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            // The negated low bit is a mask of all ones or all zeros, so the polynomial is applied
            // exactly when a 1 is shifted out.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
