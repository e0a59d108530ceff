/*
 * Collects the codepoints a font file can draw, so that tests can compare them with the texts.
 * Read finds the cmap table through the table directory, walks its subtables and passes each
 * Unicode one to Format4 or Format12, which add to one shared set. Glyph 0 stands for a missing
 * character and is left out. Numbers in the file are big-endian, so all go through U16 and U32.
 */
using System.Buffers.Binary;

namespace Fennoch.Tests.Localization;

/// <summary>Reads which codepoints a TrueType font maps to a glyph (its Unicode cmap, formats 4 and 12).</summary>
internal static class TrueTypeCmap
{
    public static HashSet<int> Read(string path)
    {
        var f = File.ReadAllBytes(path);
        int tables = U16(f, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // The directory starts after a 12-byte header and has 16 bytes per table: a
            // four-letter tag, then the table's offset at byte 8.
            int rec = 12 + 16 * i;
            if (f[rec] == 'c' && f[rec + 1] == 'm' && f[rec + 2] == 'a' && f[rec + 3] == 'p') cmap = (int)U32(f, rec + 8);
        }
        if (cmap < 0) throw new InvalidDataException($"{path} has no cmap table.");

        var set = new HashSet<int>();
        int subtables = U16(f, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int platform = U16(f, cmap + 4 + 8 * i), encoding = U16(f, cmap + 6 + 8 * i);
            // Subtable offsets count from the start of the cmap table, not of the file.
            int at = cmap + (int)U32(f, cmap + 8 + 8 * i);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the basic
            // plane and 10 the full range.
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            switch (U16(f, at))
            {
                case 4: Format4(f, at, set); break;
                case 12: Format12(f, at, set); break;
            }
        }
        return set;
    }

    private static void Format4(byte[] f, int at, HashSet<int> set)
    {
        int segs = U16(f, at + 6) / 2;
        // Four parallel arrays, one 16-bit entry per segment; the extra 2 skips a padding field
        // after the end codes.
        int ends = at + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, offsets = deltas + segs * 2;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
            short delta = (short)U16(f, deltas + s * 2);
            int rangeOffset = U16(f, offsets + s * 2);
            // 0xFFFF only closes the segment list and is no character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: codepoint 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own position in the offsets array, which is
                    // why that address is part of the sum.
                    int g = U16(f, offsets + s * 2 + rangeOffset + (c - start) * 2);
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
    }

    private static void Format12(byte[] f, int at, HashSet<int> set)
    {
        long groups = U32(f, at + 12);
        for (long g = 0; g < groups; g++)
        {
            int rec = at + 16 + (int)g * 12;
            long start = U32(f, rec), end = U32(f, rec + 4), glyph = U32(f, rec + 8);
            // A group maps a run of codepoints to consecutive glyphs, so only the first glyph is
            // stored.
            for (long c = start; c <= end; c++) if (glyph + (c - start) != 0) set.Add((int)c);
        }
    }

    private static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));
    private static long U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at));
}
