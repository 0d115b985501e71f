/*
 * Finds the cmap table of a font held in memory and gathers the characters it maps. ReadCodepoints
 * walks the table directory, then hands each accepted subtable to the reader for its format. Both
 * readers add to one sorted set, so the result is ascending and without duplicates where subtables
 * overlap. A font without a cmap gives an empty array; data cut short makes the span reads throw.
 */
using System.Buffers.Binary;

namespace Mergefront.Desktop;

/// <summary>
/// Reads which characters a TrueType file holds (its cmap, formats 4 and 12), so the font is loaded with
/// exactly the glyphs it has, no more and no fewer.
/// </summary>
internal static class TrueTypeCmap
{
    public static int[] ReadCodepoints(byte[] ttf)
    {
        var result = new SortedSet<int>();
        ReadOnlySpan<byte> d = ttf;
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(4));
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            // Directory records start at byte 12 and take 16 bytes each; the table's offset, at 8
            // in the record, counts from the start of the file.
            int rec = 12 + i * 16;
            if (d[rec] == 'c' && d[rec + 1] == 'm' && d[rec + 2] == 'a' && d[rec + 3] == 'p')
            {
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(rec + 8));
                break;
            }
        }
        if (cmap < 0) return Array.Empty<int>();
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(cmap + 2));
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(rec));
            // Subtable offsets count from the start of the cmap, not of the file.
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(rec + 4));
            // Only platforms 0 (Unicode) and 3 (Windows) pass; codes of others, such as Macintosh,
            // are not Unicode.
            if (platform != 0 && platform != 3) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(offset));
            if (format == 4) ReadFormat4(d, offset, result);
            else if (format == 12) ReadFormat12(d, offset, result);
        }
        return result.ToArray();
    }

    private static void ReadFormat4(ReadOnlySpan<byte> d, int at, SortedSet<int> into)
    {
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at + 6));
        // Four parallel arrays, with 2 bytes of padding after the end codes: for segX2 = 8 they
        // start at 14, 24, 32 and 40 from the subtable.
        int ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(ends + s * 2));
            int start = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(starts + s * 2));
            int delta = BinaryPrimitives.ReadInt16BigEndian(d.Slice(deltas + s * 2));
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(ranges + s * 2));
            // 0xFFFF only closes the segment list and is no character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts in bytes from its own entry in the array, hence the
                    // ranges + s * 2.
                    int gAt = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(gAt));
                    // Glyph 0 means missing and must stay 0, so the delta is added only to others.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) into.Add(c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> d, int at, SortedSet<int> into)
    {
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at + 12));
        for (int g = 0; g < groups; g++)
        {
            // Groups are 12 bytes each, follow a 16-byte header and include both ends.
            int rec = at + 16 + g * 12;
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(rec));
            int end = (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(rec + 4));
            for (int c = start; c <= end; c++) into.Add(c);
        }
    }
}
