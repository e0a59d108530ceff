/*
 * Turns a PNG's bytes into an array of packed pixels that tests can compare and count. Load reads
 * a file and hands it to Decode, which walks the chunks, joins the compressed data, inflates it,
 * and then undoes the row filters from top to bottom. The order matters, because a filtered row
 * can depend on the decoded row above it. Unsupported formats raise InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Fennoch.Desktop.Tests;

/// <summary>Decodes 8-bit RGB and RGBA PNGs (non-interlaced): just enough to look at a screenshot's pixels.</summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public int Width { get; }
    public int Height { get; }
    /// <summary>Pixels as 0xRRGGBBAA, row by row from the top.</summary>
    public uint[] Pixels { get; }

    private PngImage(int width, int height, uint[] pixels) { Width = width; Height = height; Pixels = pixels; }

    /// <summary>
    /// There is no separate check of x: on a 3-pixel-wide image, [3, 0] reads index 3, which is the
    /// first pixel of the second row.
    /// </summary>
    public uint this[int x, int y] => Pixels[y * Width + x];

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[8] != 8) throw new InvalidDataException($"Bit depth {body[8]} is not supported.");
                    // Colour type 2 is RGB and 6 is RGBA, so the value chosen here is also the
                    // number of bytes per pixel at 8-bit depth.
                    channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"Colour type {body[9]} is not supported.") };
                    if (body[12] != 0) throw new InvalidDataException("Interlaced PNGs are not supported.");
                    break;
                // One zlib stream may be split over several IDAT chunks, so their bodies are
                // joined before inflating.
                case "IDAT": idat.Write(body); break;
                // The continue applies to the while loop, whose condition then fails, so anything
                // after IEND is ignored.
                case "IEND": pos = data.Length; continue;
            }
            // The 12 covers the length, type and CRC fields; a 13-byte IHDR at position 8 moves
            // pos to 33.
            pos += 12 + length;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("The PNG has no header.");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row carries one leading filter byte, so a 540-pixel RGB row takes 1621 bytes for a
        // stride of 1620.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        var pixels = new uint[width * height];
        // The first row has nothing above it and is predicted from these zeros. The two buffers
        // swap after each row, and stale bytes in line are overwritten before they are read.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast keeps the sum modulo 256, as PNG filtering requires: 200 + 100 gives
                // 44.
                line[i] = (byte)(src[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown filter {filter} on row {y}."),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = x * channels;
                uint alpha = channels == 4 ? line[o + 3] : 255u;
                pixels[y * width + x] = (uint)line[o] << 24 | (uint)line[o + 1] << 16 | (uint)line[o + 2] << 8 | alpha;
            }
            (prev, line) = (line, prev);
        }
        return new PngImage(width, height, pixels);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
