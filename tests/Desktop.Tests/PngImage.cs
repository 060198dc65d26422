/*
 * Decodes a PNG held in memory into RGBA bytes so that tests can look up single pixels. Read walks
 * the chunks, gathers the compressed image data, inflates it, undoes the row filters and widens
 * the pixels to four bytes, and the private constructor then receives the finished array. Bit
 * depths other than 8, interlacing and colour types other than RGB and RGBA end in
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace KartRacer.Desktop.Tests;

/// <summary>A minimal PNG reader for 8-bit RGB and RGBA pictures, enough to check screenshots.</summary>
sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    readonly byte[] rgba;

    PngImage(int w, int h, byte[] rgba) { Width = w; Height = h; this.rgba = rgba; }

    /// <summary>
    /// Pixels lie row by row from the top left, four bytes each: in a picture 1280 wide, (640, 2)
    /// starts at byte (2 * 1280 + 640) * 4 = 12800.
    /// </summary>
    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get { int i = (y * Width + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]); }
    }

    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static PngImage Read(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file.");
        int pos = 8, w = 0, h = 0, colorType = -1;
        // A PNG may split its image data over several IDAT chunks that form one zlib stream, so
        // they are joined here before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    w = BinaryPrimitives.ReadInt32BigEndian(data);
                    h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (data[8] != 8) throw new InvalidDataException($"Bit depth {data[8]} is not handled.");
                    colorType = data[9];
                    if (colorType != 2 && colorType != 6) throw new InvalidDataException($"Colour type {colorType} is not handled.");
                    if (data[12] != 0) throw new InvalidDataException("Interlaced PNGs are not handled.");
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
            }
            // The 12 bytes are the length, type and CRC fields of four bytes each; len counts the
            // data alone.
            pos += 12 + len;
            if (type == "IEND") break;
        }
        if (w <= 0 || h <= 0) throw new InvalidDataException("No image header.");

        int bpp = colorType == 6 ? 4 : 3;
        int stride = w * bpp;
        // Each row is preceded by one filter byte, hence stride + 1. ReadExactly throws if the
        // stream holds fewer bytes than the header promises.
        var raw = new byte[(stride + 1) * h];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);

        var pixels = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : default;
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left bytes come from rows already rebuilt, so the order of
                // both loops matters. Neighbours outside the picture count as 0.
                int a = i >= bpp ? row[i - bpp] : 0;
                int b = y > 0 ? up[i] : 0;
                int c = i >= bpp && y > 0 ? up[i - bpp] : 0;
                int pred = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown filter {filter}."),
                };
                // The cast wraps modulo 256, as PNG filtering requires: 200 + 100 gives 44.
                row[i] = (byte)(src[i] + pred);
            }
        }

        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            rgba[i * 4] = pixels[i * bpp];
            rgba[i * 4 + 1] = pixels[i * bpp + 1];
            rgba[i * 4 + 2] = pixels[i * bpp + 2];
            rgba[i * 4 + 3] = bpp == 4 ? pixels[i * bpp + 3] : (byte)255;
        }
        return new PngImage(w, h, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, so c wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
