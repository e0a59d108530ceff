/*
 * Checks PngImage.Decode by a round trip through a small PNG encoder kept here, and by giving it
 * bytes that are no PNG. Encode filters each row, compresses the result and frames it with Chunk.
 * Its filter arithmetic must stay the exact inverse of the reader's, or the round trip fails.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Fennoch.Desktop.Tests;

public class PngReaderTests
{
    [Fact]
    public void Every_row_filter_decodes_to_the_same_pixels()
    {
        // Five rows of 3 RGBA pixels, each row written with a different filter (none, sub, up, average, paeth).
        var rows = new uint[5][];
        // The additions work on the whole packed value and carry between channels: the third pixel
        // is 0x00FF7F01 in row 0 and 0x01027F01 in row 1. Expected and decoded values are compared
        // packed, so this is harmless.
        for (int y = 0; y < 5; y++) rows[y] = [0x10203040u + (uint)y * 0x01010101u, 0xFF00FF80u - (uint)y, 0x00FF7F01u + (uint)y * 0x00030000u];
        var png = Encode(rows);

        var image = PngImage.Decode(png);

        Assert.Equal((3, 5), (image.Width, image.Height));
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 3; x++)
                Assert.Equal(rows[y][x], image[x, y]);
    }

    [Fact]
    public void A_file_that_is_not_a_png_is_refused()
    {
        // Nine bytes are enough to pass the length check, so it is the signature comparison that
        // refuses them.
        Assert.Throws<InvalidDataException>(() => PngImage.Decode([1, 2, 3, 4, 5, 6, 7, 8, 9]));
    }

    private static byte[] Encode(uint[][] rows)
    {
        int w = rows[0].Length, h = rows.Length, stride = w * 4;
        var raw = new List<byte>();
        var prev = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            var line = new byte[stride];
            for (int x = 0; x < w; x++) BinaryPrimitives.WriteUInt32BigEndian(line.AsSpan(x * 4), rows[y][x]);
            // The filter follows the row number, so at least five rows are needed to exercise all
            // five.
            int filter = y % 5;
            raw.Add((byte)filter);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= 4 ? line[i - 4] : 0, b = prev[i], c = i >= 4 ? prev[i - 4] : 0;
                int predictor = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => Paeth(a, b, c) };
                // A negative difference wraps: 5 - 10 is stored as 251, and the reader's 251 + 10
                // wraps back to 5.
                raw.Add((byte)(line[i] - predictor));
            }
            // Prediction uses the unfiltered bytes of the row above, so line is kept rather than
            // what went into raw.
            prev = line;
        }
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bit depth 8 and colour type 6 (RGBA) match the four-byte stride; the bytes left at zero
        // include the interlace flag, which the reader requires to be 0.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // Disposing zs writes out the last compressed bytes, so z.ToArray must come after it;
            // leaveOpen keeps z usable.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    // The reader does not check CRCs, so they are left zero.
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(body);
        s.Write(new byte[4]);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
